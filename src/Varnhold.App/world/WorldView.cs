using Varnhold.Game;
using Varnhold.Platform.UI;

namespace Varnhold.App.World;

/// <summary>
/// The world renderer on the world canvas and its overlay. Only what the root object needs is
/// here; the drawing of the map, the entities and the effects is filled in by the world view.
/// </summary>
public sealed class WorldView
{
    private readonly Game.World _world;

    public WorldView(Canvas worldCanvas, Canvas overlay, Game.World world)
    {
        _world = world;
    }

    public bool Visible { get; set; }

    /// <summary>Name of the drawn map, none before a map is drawn.</summary>
    public string? Map => null;

    public void Tick()
    {
    }

    /// <summary>Drops the models kept for the realm being left.</summary>
    public void ClearRealmModels()
    {
    }

    public string HeroGlowDebug() => "no hero model";

    public string EffectsDebug() => "";
}
