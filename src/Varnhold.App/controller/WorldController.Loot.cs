using Varnhold.App.Audio;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.App.World;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Controller;

// Items on the ground around the hero: the table kept from the ground-item messages, forgetting
// what lies far away or is old, picking up on a tap or automatically, and the map's portals.
public sealed partial class WorldController
{
    public const int AutoLootRange = 2;
    public const int DropViewRange = 18;
    public const float DropLifetime = 125;
    public const string AutoLootSetting = "set.autoLoot";

    private uint _pickUid;
    private float _nextLoot;
    private readonly Dictionary<uint, float> _lootTried = [];
    private readonly HashSet<uint> _ownDrops = [];
    private float _droppedAt = -10;
    private readonly Dictionary<uint, float> _dropSeenAt = [];
    private readonly List<uint> _staleDrops = [];
    private float _nextDropSweep;
    private bool _portalArmed;
    private float _portalSentAt = -10;

    /// <summary>The ground item the hero walks to pick up, 0 for none.</summary>
    internal uint PickUid => _pickUid;

    internal bool PortalArmed => _portalArmed;

    private void OnGroundItem(GroundItemPacket g)
    {
        TraceLine("AUTOTEST rx grounditem uid=" + g.Uid.ToString(Inv) + " type=" + g.ItemType.ToString(Inv) + " action=" + g.Action.ToString(Inv)
            + " at " + g.X.ToString(Inv) + "," + g.Y.ToString(Inv));
        float now = Now;
        switch (g.Action)
        {
            case GroundItemPacket.Create:
                World.GroundItems[g.Uid] = new GroundItem { Uid = g.Uid, ItemType = g.ItemType, X = g.X, Y = g.Y, Color = g.Color };
                GameAudio.Current?.Play(GameAudio.DropSound(g.ItemType), 1);
                _dropSeenAt.TryAdd(g.Uid, now);
                if (now - _droppedAt < 3 && Distance(g.X, g.Y) <= 1) _ownDrops.Add(g.Uid);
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
        if (_pickUid == uid) _pickUid = 0;
    }

    /// <summary>Forgets, at most every 0.5 s, the items beyond the view or first reported more than 125 s ago.</summary>
    private void SweepDrops()
    {
        float now = Now;
        if (now < _nextDropSweep) return;
        _nextDropSweep = now + 0.5f;
        _staleDrops.Clear();
        foreach (var item in World.GroundItems.Values)
        {
            bool far = Distance(item.X, item.Y) > DropViewRange;
            bool old = _dropSeenAt.TryGetValue(item.Uid, out var seen) && now - seen > DropLifetime;
            if (far || old) _staleDrops.Add(item.Uid);
        }
        foreach (var uid in _staleDrops)
        {
            TraceLine("AUTOTEST drop forgotten uid=" + uid.ToString(Inv));
            ForgetDrop(uid);
        }
        _staleDrops.Clear();
        foreach (var (uid, seen) in _dropSeenAt)
            if (now - seen > 2 * DropLifetime) _staleDrops.Add(uid);
        foreach (var uid in _staleDrops) _dropSeenAt.Remove(uid);
    }

    private void TickPickUp()
    {
        SweepDrops();
        if (_pickUid != 0)
        {
            if (!World.GroundItems.TryGetValue(_pickUid, out var item)) _pickUid = 0;
            else if (item.X == World.HeroX && item.Y == World.HeroY)
            {
                Pick(item);
                _pickUid = 0;
            }
        }
        float now = Now;
        if (Setting(AutoLootSetting, 0) != 1 || now < _nextLoot) return;
        _nextLoot = now + 0.4f;
        foreach (var item in World.GroundItems.Values)
        {
            if (Distance(item.X, item.Y) > AutoLootRange || _ownDrops.Contains(item.Uid)) continue;
            if (_lootTried.TryGetValue(item.Uid, out var tried) && now - tried < 5) continue;
            Pick(item);
            break;
        }
    }

    /// <summary>Asks the server for the item; it stays on the ground until the server deletes it.</summary>
    private void Pick(GroundItem item)
    {
        _lootTried[item.Uid] = Now;
        Send(Msg.GroundItem, w => GroundItemPacket.WritePick(w, item.Uid, item.ItemType, item.X, item.Y, item.Color));
    }

    /// <summary>A tap on an item: the hero walks there and picks it up, at once when it stands on it.</summary>
    internal void OnDropTapped(GroundItem item)
    {
        _targets.DropFoes();
        _casts.Drop();
        _pickUid = item.Uid;
        if (item.X != World.HeroX || item.Y != World.HeroY) MoveTo(item.X, item.Y);
        else TickPickUp();
    }

    /// <summary>A walk ending near a portal arms it.</summary>
    private void ArmPortal(int x, int y)
    {
        _portalArmed = false;
        if (_view.Map is not { } map) return;
        foreach (var (px, py) in map.Portals)
            if (MapPath.Chebyshev(px, py, x, y) <= 2)
            {
                _portalArmed = true;
                return;
            }
    }

    /// <summary>An armed walk uses the first portal that comes within a cell of the hero, at most every 3 s.</summary>
    private void TickPortal()
    {
        float now = Now;
        if (!_portalArmed || _view.Map is not { } map || now - _portalSentAt < 3) return;
        foreach (var (px, py) in map.Portals)
        {
            if (Distance(px, py) > 1) continue;
            _portalArmed = false;
            _portalSentAt = now;
            _moves.ClearTarget();
            _moves.DropPath();
            SendAction(DataAction.UsePortal, Cell(px, py), 0);
            SetStatus("Through the portal...");
            return;
        }
    }
}
