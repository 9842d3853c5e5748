using Varnhold.App.Controller.Combat;
using Varnhold.Core;
using Varnhold.Game;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Sync;

/// <summary>
/// Keeps the entity table to what the hero can see: players, monsters and bosses that are no
/// companions are dropped once they lie outside the part of the map the server shows around the
/// hero, and no target stays on an entity that left.
/// </summary>
internal sealed class Culling
{
    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly Targeting _targets;
    private readonly List<uint> _culls = [];
    private int _culledX = -1, _culledY = -1;
    private uint _culledMap;

    public Culling(ControllerContext ctx, HeroRecord session, Targeting targets)
    {
        _ctx = ctx;
        _session = session;
        _targets = targets;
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

    /// <summary>Forgets an entity, and the targets that were on it.</summary>
    public void Drop(uint id)
    {
        var world = _ctx.World;
        if (Tracing && world.Entities.TryGetValue(id, out var e))
            Log.Info("AUTOTEST cull " + e.Name + " at " + e.X.ToString(Inv) + "," + e.Y.ToString(Inv)
                + " hero " + world.HeroX.ToString(Inv) + "," + world.HeroY.ToString(Inv));
        world.Remove(id);
        _targets.Forget(id);
    }
}
