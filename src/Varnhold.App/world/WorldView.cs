using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Platform.UI;

namespace Varnhold.App.World;

/// <summary>
/// The world renderer on the world canvas and its overlay. Only what the root object and the world
/// controller need is here; the drawing of the map, the entities and the effects is filled in by
/// the world view.
/// </summary>
public sealed partial class WorldView
{
    private readonly Game.World _world;
    private GameMapData? _map;
    private uint _mapId;
    private MapPack? _mapPack;

    public WorldView(Canvas worldCanvas, Canvas overlay, Game.World world)
    {
        _world = world;
    }

    public bool Visible { get; set; }

    /// <summary>The map drawn now, none before one is drawn or when the map pack lacks it.</summary>
    public GameMapData? Map => _map;

    public void Tick()
    {
        var pack = MapPack.Current;
        if (pack == _mapPack && _world.MapId == _mapId) return;
        _mapPack = pack;
        _mapId = _world.MapId;
        try
        {
            _map = _mapId != 0 ? pack?.Map(_mapId) : null;
        }
        catch (InvalidDataException)
        {
            _map = null;
        }
    }

    /// <summary>Drops the models kept for the realm being left.</summary>
    public void ClearRealmModels()
    {
    }

    public string HeroGlowDebug() => "no hero model";

    public string EffectsDebug() => "";
}
