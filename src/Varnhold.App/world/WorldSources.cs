using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;

namespace Varnhold.App.World;

/// <summary>
/// Where the world view finds what it draws from: the loaded packs, the packaged resources and the
/// world's step clock. The app hands in its shelf's packs; tests hand in their own; without any the
/// view draws its placeholders.
/// </summary>
public sealed class WorldSources
{
    /// <summary>The loaded map pack, none while it loads or after it failed.</summary>
    public Func<MapPack?> Maps { get; init; } = () => null;

    /// <summary>Why the map pack failed to load, none while it loads or when it loaded.</summary>
    public Func<string?> MapError { get; init; } = () => null;

    /// <summary>The loaded interface pack, none until it is loaded.</summary>
    public Func<UiPack?> Ui { get; init; } = () => null;

    /// <summary>A packaged resource by name (the aim art pictures).</summary>
    public Func<string, byte[]?> Resource { get; init; } = PackagedResources.Read;

    /// <summary>The clock that stamps <see cref="Entity.StepAt"/>.</summary>
    public Func<float> WorldNow { get; init; } = () => Game.World.Now;

    /// <summary>The character models, none without a model pack.</summary>
    public ICharacterSource? Characters { get; init; }

    /// <summary>The effects, none without a model pack.</summary>
    public IEffectSource? Effects { get; init; }

    /// <summary>The step and bruise sounds: (sound body, action, volume scale); silent unless given (the app hands in its sound player's).</summary>
    public Action<int, int, float> ActionSound { get; init; } = (_, _, _) => { };
}
