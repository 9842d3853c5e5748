using Varnhold.Game;
using Varnhold.Formats;
using Varnhold.Models;

namespace Varnhold.App.Controller.Movement;

/// <summary>
/// The city gates of the hero's map and what they block: every gate seen on the map is kept,
/// also after it leaves the view, until the map changes; the path search and the jumps test the
/// gates' footprints beside the map's own blocked cells.
/// </summary>
internal sealed class GateMap
{
    private readonly Game.World _world;
    private readonly List<Entity> _gates = [];
    private readonly Dictionary<uint, Entity> _seen = [];
    private uint _seenMap;
    private int _version = -1;

    // The path search's blocked test, made once per map.
    private GameMapData? _blockedMap;
    private Func<int, int, bool>? _mapBlocked, _cellBlocked;

    public GateMap(Game.World world) => _world = world;

    /// <summary>The gates of this map, rebuilt only when the world changed.</summary>
    public List<Entity> Gates()
    {
        if (_version == _world.Version) return _gates;
        _version = _world.Version;
        if (_world.MapId != _seenMap)
        {
            _seen.Clear();
            _seenMap = _world.MapId;
        }
        foreach (var e in _world.Entities.Values)
            if (e.Gate) _seen[e.Id] = e;
        _gates.Clear();
        _gates.AddRange(_seen.Values);
        return _gates;
    }

    public bool GateBlocked(int x, int y)
    {
        foreach (var g in Gates())
            if (Math.Abs(g.X - x) <= 8 && Math.Abs(g.Y - y) <= 8 && TerrainNpc.Blocks(g.Mesh / 10, g.X, g.Y, x, y)) return true;
        return false;
    }

    public bool CellBlocked(GameMapData map, int x, int y) =>
        x < 0 || y < 0 || x >= map.Width || y >= map.Height || map.Blocked(x, y) || GateBlocked(x, y);

    public bool CrossesGate(int x0, int y0, int x1, int y1)
    {
        if (Gates().Count == 0) return false;
        int dx = x1 - x0, dy = y1 - y0, n = Math.Max(Math.Abs(dx), Math.Abs(dy));
        for (int k = 1; k <= n; k++)
        {
            var (x, y) = MoveRules.Along(x0, y0, dx, dy, k, n);
            if (GateBlocked(x, y)) return true;
        }
        return false;
    }

    /// <summary>A jump's line crosses a gate or climbs too high.</summary>
    public bool JumpBlocked(GameMapData map, int x0, int y0, int x1, int y1) =>
        CrossesGate(x0, y0, x1, y1) || MapAltitude.JumpTooHigh(map.Name, x0, y0, x1, y1);

    /// <summary>The path search's blocked test: the map's cells, and the gates' footprints when there are gates.</summary>
    public Func<int, int, bool> Blocked(GameMapData map)
    {
        if (_blockedMap != map)
        {
            _blockedMap = map;
            _mapBlocked = map.Blocked;
            _cellBlocked = (x, y) => CellBlocked(map, x, y);
        }
        return Gates().Count == 0 ? _mapBlocked! : _cellBlocked!;
    }
}
