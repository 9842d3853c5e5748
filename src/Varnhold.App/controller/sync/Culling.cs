using Varnhold.App.Controller.Combat;
using Varnhold.Core;
using Varnhold.Game;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Sync;

/// <summary>
/// Keeps the entity table to what the hero can see: players, monsters and bosses that are no
/// companions are dropped once they lie outside the part of the map the server shows around the
/// hero, or are not kept when they arrive there, and no target stays on an entity that left. The
/// table holds at most <see cref="MaxEntities"/>: past it the oldest out of sight go first, and
/// when everything left is in sight a newcomer is not kept, so a flood cannot push out the world
/// the hero already sees.
/// </summary>
internal sealed class Culling
{
    /// <summary>
    /// Most entities the table keeps: the part of the map the server shows has 1,296 cells, and a
    /// crowded one holds a few hundred figures; a table past this is being flooded.
    /// </summary>
    public const int MaxEntities = 2000;

    /// <summary>Room a full table makes at once, so that a flood pays for one scan in this many arrivals.</summary>
    public const int Room = MaxEntities / 8;

    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly Targeting _targets;
    private readonly FloodNotice _full;
    private readonly List<uint> _culls = [];
    private readonly List<Entity> _outOfSight = [];
    private int _culledX = -1, _culledY = -1;
    private uint _culledMap;
    // The last scan of a full table found nothing out of sight; newcomers are refused without another until the hero moves.
    private bool _crowded;

    public Culling(ControllerContext ctx, HeroRecord session, Targeting targets)
    {
        _ctx = ctx;
        _session = session;
        _targets = targets;
        _full = new FloodNotice(() => ctx.Now, "WorldController: the entity table is full (" + MaxEntities.ToString(Inv)
            + "); the oldest out of sight are dropped and newcomers in sight are not kept");
    }

    /// <summary>True when both offsets from (cx, cy) lie in -18..17: the part of the map the server shows.</summary>
    public static bool OnScreenOf(int cx, int cy, int x, int y) => x - cx is >= -18 and <= 17 && y - cy is >= -18 and <= 17;

    /// <summary>Only players, monsters and bosses that are not companions are culled.</summary>
    public static bool Culled(Entity e) => e.Kind is EntityKind.Player or EntityKind.Monster or EntityKind.Boss && !e.Companion;

    /// <summary>When the hero moved or changed maps, drops the players and monsters it can no longer see.</summary>
    public void CullByHero()
    {
        var world = _ctx.World;
        if (!_session.Located || (world.HeroX == _culledX && world.HeroY == _culledY && world.MapId == _culledMap)) return;
        _culledX = world.HeroX;
        _culledY = world.HeroY;
        _culledMap = world.MapId;
        _crowded = false;
        _culls.Clear();
        foreach (var e in world.Entities.Values)
            if (Culled(e) && !OnScreenOf(_culledX, _culledY, e.X, e.Y)) _culls.Add(e.Id);
        foreach (var id in _culls) Drop(id);
    }

    /// <summary>Another entity moved: dropped when it walked out of sight.</summary>
    public void CullMover(uint id)
    {
        var world = _ctx.World;
        if (world.Entities.TryGetValue(id, out var e) && Culled(e) && !OnScreenOf(world.HeroX, world.HeroY, e.X, e.Y)) Drop(id);
    }

    /// <summary>
    /// After a spawn of any kind: whether the table keeps the entity. Once the hero is placed, a
    /// player or monster outside the part of the map the server shows is dropped as a move out of
    /// it would be; a newcomer past <see cref="MaxEntities"/> makes room or is not kept.
    /// </summary>
    public bool Keep(uint id, bool created)
    {
        var world = _ctx.World;
        if (!world.Entities.TryGetValue(id, out var e)) return false;
        if (_session.Located && Culled(e) && !OnScreenOf(world.HeroX, world.HeroY, e.X, e.Y))
        {
            Drop(id);
            return false;
        }
        if (!created) return true;
        if (world.Entities.Count <= MaxEntities)
        {
            _crowded = false;
            return true;
        }
        _full.Refused();
        if (!_crowded) MakeRoom();
        if (world.Entities.Count <= MaxEntities) return world.Entities.ContainsKey(id);
        _crowded = true;
        Forget(id);
        return false;
    }

    /// <summary>Drops the oldest entities out of sight until <see cref="Room"/> places are free, or none is left out of sight.</summary>
    private void MakeRoom()
    {
        var world = _ctx.World;
        _outOfSight.Clear();
        foreach (var e in world.Entities.Values)
            if (!OnScreenOf(world.HeroX, world.HeroY, e.X, e.Y)) _outOfSight.Add(e);
        _outOfSight.Sort(static (a, b) => a.Arrival.CompareTo(b.Arrival));
        foreach (var e in _outOfSight)
        {
            if (world.Entities.Count <= MaxEntities - Room) break;
            Forget(e.Id);
        }
        _outOfSight.Clear();
    }

    // The bound's drops are told once per flood, not one line each.
    private void Forget(uint id)
    {
        _ctx.World.Remove(id);
        _targets.Forget(id);
    }

    /// <summary>Forgets an entity, and the targets that were on it.</summary>
    public void Drop(uint id)
    {
        var world = _ctx.World;
        if (_ctx.Tracing && world.Entities.TryGetValue(id, out var e))
            _ctx.Trace.Write($"cull {e.Name} at {e.X},{e.Y} hero {world.HeroX},{world.HeroY}");
        world.Remove(id);
        _targets.Forget(id);
    }
}
