using Varnhold.App.Audio;
using Varnhold.App.Controller.Movement;
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Loot;

/// <summary>
/// Items on the ground around the hero: the table kept from the ground-item messages, forgetting
/// what lies far away or is old, picking up on a tap or automatically (never what the hero just
/// dropped itself), and the map's portals, which a walk ending near one arms.
/// </summary>
internal sealed class GroundLoot
{
    public const int AutoLootRange = 2;
    public const int DropViewRange = 18;
    public const float DropLifetime = 125;
    public const string AutoLootSetting = "set.autoLoot";

    private readonly ControllerContext _ctx;
    private readonly HeroMovement _moves;
    private float _nextLoot;
    private readonly Dictionary<uint, float> _lootTried = [];
    private readonly HashSet<uint> _ownDrops = [];
    private float _droppedAt = -10;
    private readonly Dictionary<uint, float> _dropSeenAt = [];
    private readonly List<uint> _staleDrops = [];
    private float _nextDropSweep;
    private float _portalSentAt = -10;

    public GroundLoot(ControllerContext ctx, HeroMovement moves, MessageRouter router)
    {
        _ctx = ctx;
        _moves = moves;
        moves.TargetSet += ArmPortal;
        router.Take(Msg.GroundItem, f => OnGroundItem(GroundItemPacket.Parse(f)));
    }

    private Game.World World => _ctx.World;

    /// <summary>The ground item the hero walks to pick up, 0 for none.</summary>
    public uint PickUid { get; private set; }

    /// <summary>The walk target lies near a portal.</summary>
    public bool PortalArmed { get; private set; }

    public void CancelPick() => PickUid = 0;

    /// <summary>The hero dropped an item or silver: what lands beside it in the next 3 s is its own.</summary>
    public void NoteOwnDrop() => _droppedAt = _ctx.Now;

    private void OnGroundItem(GroundItemPacket g)
    {
        _ctx.Trace.Write($"rx grounditem uid={g.Uid} type={g.ItemType} action={g.Action} at {g.X},{g.Y}");
        float now = _ctx.Now;
        switch (g.Action)
        {
            case GroundItemPacket.Create:
                World.GroundItems[g.Uid] = new GroundItem { Uid = g.Uid, ItemType = g.ItemType, X = g.X, Y = g.Y, Color = g.Color };
                _ctx.Sound?.Play(GameAudio.DropSound(g.ItemType), 1);
                _dropSeenAt.TryAdd(g.Uid, now);
                if (now - _droppedAt < 3 && _ctx.Distance(g.X, g.Y) <= 1) _ownDrops.Add(g.Uid);
                break;
            case GroundItemPacket.Delete:
                ForgetDrop(g.Uid);
                _dropSeenAt.Remove(g.Uid);
                break;
        }
    }

    private void ForgetDrop(uint uid)
    {
        World.GroundItems.Remove(uid);
        _lootTried.Remove(uid);
        _ownDrops.Remove(uid);
        if (PickUid == uid) PickUid = 0;
    }

    /// <summary>Forgets, at most every 0.5 s, the items beyond the view or first reported more than 125 s ago.</summary>
    private void SweepDrops()
    {
        float now = _ctx.Now;
        if (now < _nextDropSweep) return;
        _nextDropSweep = now + 0.5f;
        _staleDrops.Clear();
        foreach (var item in World.GroundItems.Values)
        {
            bool far = _ctx.Distance(item.X, item.Y) > DropViewRange;
            bool old = _dropSeenAt.TryGetValue(item.Uid, out var seen) && now - seen > DropLifetime;
            if (far || old) _staleDrops.Add(item.Uid);
        }
        foreach (var uid in _staleDrops)
        {
            _ctx.Trace.Write($"drop forgotten uid={uid}");
            ForgetDrop(uid);
        }
        _staleDrops.Clear();
        foreach (var (uid, seen) in _dropSeenAt)
            if (now - seen > 2 * DropLifetime) _staleDrops.Add(uid);
        foreach (var uid in _staleDrops) _dropSeenAt.Remove(uid);
    }

    /// <summary>Each frame while located and alive: the sweep, the item walked to, then the automatic pick-up.</summary>
    public void TickPickUp()
    {
        SweepDrops();
        if (PickUid != 0)
        {
            if (!World.GroundItems.TryGetValue(PickUid, out var item)) PickUid = 0;
            else if (item.X == World.HeroX && item.Y == World.HeroY)
            {
                Pick(item);
                PickUid = 0;
            }
        }
        float now = _ctx.Now;
        if (_ctx.Setting(AutoLootSetting, 0) != 1 || now < _nextLoot) return;
        _nextLoot = now + 0.4f;
        foreach (var item in World.GroundItems.Values)
        {
            if (_ctx.Distance(item.X, item.Y) > AutoLootRange || _ownDrops.Contains(item.Uid)) continue;
            if (_lootTried.TryGetValue(item.Uid, out var tried) && now - tried < 5) continue;
            Pick(item);
            break;
        }
    }

    /// <summary>Asks the server for the item; it stays on the ground until the server deletes it.</summary>
    private void Pick(GroundItem item)
    {
        _lootTried[item.Uid] = _ctx.Now;
        _ctx.Send(Msg.GroundItem, w => GroundItemPacket.WritePick(w, item.Uid, item.ItemType, item.X, item.Y, item.Color));
    }

    /// <summary>The hero walks to an item and picks it up, at once when it stands on it.</summary>
    public void PickUp(GroundItem item)
    {
        PickUid = item.Uid;
        if (item.X != World.HeroX || item.Y != World.HeroY) _moves.MoveTo(item.X, item.Y);
        else TickPickUp();
    }

    /// <summary>A walk ending near a portal arms it.</summary>
    private void ArmPortal(int x, int y)
    {
        PortalArmed = false;
        if (_ctx.View.Map is not { } map) return;
        foreach (var (px, py) in map.Portals)
            if (MapPath.Chebyshev(px, py, x, y) <= 2)
            {
                PortalArmed = true;
                return;
            }
    }

    /// <summary>An armed walk uses the first portal that comes within a cell of the hero, at most every 3 s.</summary>
    public void TickPortal()
    {
        float now = _ctx.Now;
        if (!PortalArmed || _ctx.View.Map is not { } map || now - _portalSentAt < 3) return;
        foreach (var (px, py) in map.Portals)
        {
            if (_ctx.Distance(px, py) > 1) continue;
            PortalArmed = false;
            _portalSentAt = now;
            _moves.ClearTarget();
            _moves.DropPath();
            _ctx.SendAction(DataAction.UsePortal, Cell(px, py), 0);
            _ctx.SetStatus("Through the portal...");
            return;
        }
    }
}
