
namespace Varnhold.App.World;

/// <summary>Makes character models from the loaded model pack.</summary>
public interface ICharacterSource
{
    /// <summary>A model pack is loaded; without one nothing is made, played or placed.</summary>
    bool Ready { get; }

    /// <summary>An empty character under the world scene's "Actors".</summary>
    ICharacterModel Create();
}
