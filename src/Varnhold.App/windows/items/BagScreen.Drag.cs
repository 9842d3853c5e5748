/*
 * Lets the player act on items by dragging cells and through the socket buttons of the details
 * pane. Draggable gives a cell an ItemDrag whose delegates move a ghost picture and, on release,
 * let DropAt decide by position: a gear cell leads to OntoGear, a gem on another bag item to
 * Insert, a spot outside the window to dropping the item. The dragged item is remembered by uid
 * between events and looked up again at the end. Requests leave through _send or SocketGem.
 * Feeding, finishing and unsocketing arm on the first tap and send on the second; Reset clears the
 * armed state on each pick.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Core;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using static Varnhold.App.Windows.Items.ItemText;

namespace Varnhold.App.Windows.Items;

// Drag and drop, gems and the two worn talismans.
public sealed partial class BagScreen
{
    /// <summary>Relays the drag events of one cell to the bag.</summary>
    public sealed class ItemDrag : UiComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Each may stay null; its handler then does nothing but still returns true.
        /// </summary>
        public Action<PointerEvent>? Begin, Move, End;

        public bool OnBeginDrag(PointerEvent e)
        {
            Begin?.Invoke(e);
            return true;
        }

        public bool OnDrag(PointerEvent e)
        {
            Move?.Invoke(e);
            return true;
        }

        public bool OnEndDrag(PointerEvent e)
        {
            End?.Invoke(e);
            return true;
        }
    }

    /// <summary>
    /// Uid of the item being dragged, 0 when there is none.
    /// </summary>
    uint _dragged;
    /// <summary>
    /// Uid of the talisman whose feed button was tapped once, 0 when neither is armed. Because it
    /// holds a uid and not a flag, arming one talisman's button disarms the other's.
    /// </summary>
    uint _feedArmed;
    /// <summary>
    /// Index into the list that GemsFor returns for the picked item, not a bag index or a uid.
    /// </summary>
    int _gemChoice;
    bool _unsocketArmed;
    bool _finishArmed;

    // ---- rules ----

    public static bool IsGem(uint type) => type is >= 700000 and <= 700999;

    /// <summary>The socket a gem would go into: 1 or 2, 0 when none is open.</summary>
    public static ushort OpenSocket(Item item) =>
        item.Gem1 == 0 ? (ushort)0 : item.Gem1 == 255 ? (ushort)1 : item.Gem2 == 255 ? (ushort)2 : (ushort)0;

    /// <summary>The socket whose gem would come out: 2 before 1, 0 when none holds one.</summary>
    public static ushort FilledSocket(Item? item)
    {
        if (item == null) return 0;
        // 0 is a closed socket and 255 an open, empty one, so only other values are gems. With
        // Gem1 = 13 and Gem2 = 255 this test fails and the next line returns 1.
        if (item.Gem2 is not (0 or 255)) return 2;
        return item.Gem1 is not (0 or 255) ? (ushort)1 : (ushort)0;
    }

    /// <summary>
    /// True exactly when OpenSocket returns 1 or 2. A Gem1 of 0 rules out the second socket too,
    /// whatever Gem2 holds.
    /// </summary>
    static bool HasOpenSocket(Item gear) => gear.Gem1 != 0 && (gear.Gem1 == 255 || gear.Gem2 == 255);

    /// <summary>Thunder gems go only into Fans, glory gems only into Towers, ordinary gems into anything else.</summary>
    public static bool GemFits(uint gear, uint gem)
    {
        // The last three digits carry the kind of gem: 700103 gives 103 and so fits only gear
        // 201000 to 201999. Values of 80 and above outside the two ranges below fit nothing.
        uint c = gem % 1000;
        if (c is >= 100 and <= 109) return gear is >= 201000 and <= 201999;
        if (c is >= 120 and <= 129) return gear is >= 202000 and <= 202999;
        return c < 80 && !Talisman.Is(gear);
    }

    /// <summary>
    /// Decides both whether the left-hand button shows and whether a release on slot 5 sends Equip.
    /// </summary>
    public static bool LeftHanded(uint type) => type is (>= 400000 and <= 499999) or (>= 601000 and <= 601999) or (>= 900000 and <= 900999);

    /// <summary>Items worth a question before they go on the ground.</summary>
    public static bool Rare(Item item)
    {
        // A type unknown to the catalogue gives null, which the pattern doesn't match, so the
        // other tests decide. An open, empty socket (255) also makes an item rare, since it is not
        // 0.
        var info = ItemCatalog.Get(item.Type);
        return info is { Quality: "Elite" or "Super" } or { PriceKV: > 0 }
            || item.Plus != 0 || item.Gem1 != 0 || item.Gem2 != 0 || item.Bless != 0 || item.Enchant != 0
            || LegendaryItems.Name(item.Type) != null
            || IsGem(item.Type) || item.Type is 1088000 or 1088001 or 720027 or 720028;
    }

    static string PlusText(Item item) => item.Plus > 0 ? " (+" + D(item.Plus) + ")" : "";

    /// <summary>
    /// An empty catalogue name becomes null too, so callers can supply their fallback with ??
    /// alone.
    /// </summary>
    static string? CatalogName(uint type) => ItemCatalog.Get(type)?.Name is { Length: > 0 } n ? n : null;

    // ---- drag ----

    void Draggable(ItemCell cell, Func<Item?> item)
    {
        var drag = cell.Node.AddComponent<ItemDrag>();
        drag.Begin = e =>
        {
            // The cell is asked at this moment, because its content may have changed since the
            // delegate was made. An empty cell leaves _dragged at 0, and the moves and the release
            // that follow then touch no item.
            var it = item();
            if (it == null)
            {
                _dragged = 0;
                return;
            }
            _dragged = it.Uid;
            // A pending question is dropped without running its action, since this drag may end in
            // a new one.
            _question = null;
            _onYes = null;
            _shownVersion = -1;
            _ghost.Texture = ItemArt.Icon(_ghost.Node, it.Type, it.Color);
            _ghost.Node.SetActive(_ghost.Texture != null);
            // The last sibling is drawn on top, so cells and tooltip don't cover the ghost.
            _ghost.Node.SetAsLastSibling();
            FollowFinger(e);
        };
        drag.Move = FollowFinger;
        drag.End = e =>
        {
            _ghost.Node.SetActive(false);
            uint uid = _dragged;
            _dragged = 0;
            // The item may have left the inventory during the drag; the lookup then fails and the
            // release has no effect.
            if (uid != 0 && _inventory.Items.TryGetValue(uid, out var dropped)) DropAt(dropped, e);
        };
    }

    void FollowFinger(PointerEvent e)
    {
        if (_dragged == 0) return;
        // Anchoring at the root's pivot gives the anchored position the same origin as the local
        // point computed below.
        _ghost.Node.SetAnchors(Root.Pivot, Root.Pivot);
        if (Root.ScreenToLocal(e.Position, out var local)) _ghost.Node.AnchoredPosition = local;
    }

    static bool Over(UiNode rect, PointerEvent e) => rect.ContainsScreenPoint(e.Position);

    /// <summary>
    /// Gear cells are tested first, then bag cells. A release inside the window but over neither
    /// does nothing.
    /// </summary>
    void DropAt(Item item, PointerEvent e)
    {
        string name = CatalogName(item.Type) ?? "item " + D(item.Type);
        if (Over(Root, e))
        {
            foreach (int slot in Inventory.GearSlots)
            {
                if (!Over(_gearCells[slot]!.Node, e)) continue;
                OntoGear(item, slot, name);
                return;
            }
            int cell = _bagCells.FindIndex(c => Over(c.Node, e));
            if (cell < 0) return;
            var target = BagItem(cell);
            // Only a gem released on a different item means embedding. Otherwise a bag cell just
            // means "into the bag": a worn item is taken off and a bag item stays where it is,
            // because cells follow the order of _inventory.Bag().
            if (target != null && target.Uid != item.Uid && IsGem(item.Type))
            {
                Insert(item, target);
                return;
            }
            if (item.Location != 0) _send(item.Uid, item.Location, ItemAction.Unequip);
            return;
        }
        // From here the release was outside the window. Worn gear is left alone, so it has to be
        // taken off before it can be dropped.
        if (item.Location != 0) return;
        if (item.Locked) Say("This equipment is locked. It can't be discarded.");
        else if (Rare(item)) Ask("Drop " + name + PlusText(item) + " on the ground?", () => _send(item.Uid, 0, ItemAction.Drop));
        else _send(item.Uid, 0, ItemAction.Drop);
    }

    /// <summary>
    /// The order of the checks matters: the item's own cell, then gems, then feeding a worn
    /// talisman, and equipping only when none of those applied.
    /// </summary>
    void OntoGear(Item item, int slot, string name)
    {
        var worn = _inventory.Worn(slot);
        if (worn != null && worn.Uid == item.Uid) return;
        if (IsGem(item.Type))
        {
            if (worn != null) Insert(item, worn);
            return;
        }
        // A bag item that is no talisman counts as material when released on a worn one. A
        // talisman released there falls through and is equipped instead.
        if (item.Location == 0 && !Talisman.Is(item.Type) && worn != null && Talisman.Is(worn.Type))
        {
            string talisman = slot == 10 ? "Fan" : "Tower";
            if (worn.Gem2 != 0) Say("Both sockets of the " + talisman + " are open.");
            else if (Talisman.Material(item))
            {
                uint points = Talisman.Contribution(item.Type, item.Plus, item.Gem1, item.Gem2);
                // A Gem1 other than 0 means the first socket is open, so progress counts toward
                // the second at 20000 points, otherwise toward the first at 8000. With Gem1 = 0
                // and 3000 points so far, the question shows 3000 of 8000.
                uint need = worn.Gem1 != 0 ? 20000u : 8000u;
                Ask("Use up " + name + PlusText(item) + " for the " + talisman + "'s socket: +" + N0(points) + (points == 1 ? " point (" : " points (") + N0(worn.SocketProgress) + "/" + N0(need) + ")?",
                    () => _send(worn.Uid, item.Uid, ItemAction.TalismanSocket));
            }
            else Say(name + " can't open sockets (it needs Refined or better gear, unlocked).");
            return;
        }
        if (item.Location != 0) return;
        // Only slot 5 is named in the request. On other cells Use goes out with 0, so the cell
        // chosen for the release makes no difference to what is sent.
        if (slot == 5 && LeftHanded(item.Type)) _send(item.Uid, 5, ItemAction.Equip);
        else if ((ItemCatalog.Get(item.Type) != null && item.Type <= 699999) || Talisman.Is(item.Type) || item.Type is >= 900000 and <= 900999)
            _send(item.Uid, 0, ItemAction.Use);
    }

    /// <summary>
    /// Either refusal ends in a hint and sends nothing. HasOpenSocket has to pass first, so the
    /// socket number below is 1 or 2.
    /// </summary>
    void Insert(Item gem, Item gear)
    {
        string g = CatalogName(gear.Type) ?? "the gear";
        if (!HasOpenSocket(gear)) Say(g + " has no open socket.");
        else if (!GemFits(gear.Type, gem.Type)) Say((CatalogName(gem.Type) ?? "This gem") + " doesn't fit " + g + ".");
        else
        {
            ushort socket = OpenSocket(gear);
            SocketGem?.Invoke(gear.Uid, gem.Uid, socket, false);
            Say("Embedding " + (CatalogName(gem.Type) ?? "the gem") + " in " + g + " (socket " + D(socket) + ").");
        }
    }

    /// <summary>The bag's gems that fit the gear's open socket, in bag order.</summary>
    List<Item> GemsFor(Item? gear)
    {
        if (gear == null || IsGem(gear.Type) || !HasOpenSocket(gear)) return [];
        // Only gems in the bag are offered, though the gear itself may be worn.
        return _inventory.Bag().FindAll(i => IsGem(i.Type) && GemFits(gear.Type, i.Type));
    }

    // ---- detail buttons ----

    void ShowSocketButtons(Item? item)
    {
        ShowFeed(_feedFan, item, 10, "Fan");
        ShowFeed(_feedTower, item, 11, "Tower");

        // Finishing is offered for a worn talisman alone; a cost of 0 hides the button.
        uint cost = item != null && item.Location != 0 && Talisman.Is(item.Type) ? Talisman.FinishCost(item.SocketProgress, item.Gem1, item.Gem2) : 0;
        WindowKit.Show(_finish, cost != 0);
        if (cost != 0) WindowKit.SetLabel(_finish, _finishArmed ? "Tap again: pay " + N0(cost) + " KVs" : "Finish socket (" + N0(cost) + " KVs)");

        var gems = GemsFor(item);
        // The "Next gem" button only counts up, so wrapping happens here: with three gems a choice
        // of 3 becomes 0. A list that has grown shorter is handled the same way.
        if (_gemChoice < 0 || _gemChoice >= gems.Count) _gemChoice = 0;
        WindowKit.Show(_embed, gems.Count >= 1);
        WindowKit.Show(_nextGem, gems.Count >= 2);
        if (gems.Count >= 1)
        {
            var gem = gems[_gemChoice];
            WindowKit.SetLabel(_embed, "Embed " + (CatalogName(gem.Type) ?? "gem " + D(gem.Type)) + " (socket " + D(OpenSocket(item!)) + ")");
        }

        ushort filled = FilledSocket(item);
        WindowKit.Show(_unsocket, filled != 0);
        if (filled != 0) WindowKit.SetLabel(_unsocket, _unsocketArmed ? "Tap again: the gem is destroyed" : "Remove gem " + D(filled));
    }

    void ShowFeed(Button button, Item? item, byte slot, string name)
    {
        var talisman = _inventory.Worn(slot);
        // Gem2 = 0 means the talisman still has a socket to open; once it is open the button goes
        // away.
        bool shown = item != null && Talisman.Material(item) && talisman != null && Talisman.Is(talisman.Type) && talisman.Gem2 == 0;
        WindowKit.Show(button, shown);
        if (shown)
            WindowKit.SetLabel(button, _feedArmed == talisman!.Uid ? "Tap again: use it up"
                : "Feed " + name + " +" + N0(Talisman.Contribution(item!.Type, item.Plus, item.Gem1, item.Gem2)));
    }

    void Feed(byte slot)
    {
        var talisman = _inventory.Worn(slot);
        if (_picked == 0 || talisman == null) return;
        if (_feedArmed == talisman.Uid)
        {
            _feedArmed = 0;
            // The talisman comes first and the item to be used up second, the reverse of what the
            // picked item might suggest.
            _send(talisman.Uid, _picked, ItemAction.TalismanSocket);
        }
        else _feedArmed = talisman.Uid;
        // Arming doesn't change the inventory's version, so Tick would not redraw the label by
        // itself.
        ShowDetail();
    }

    /// <summary>Finishing a socket spends KVs, so it takes a second tap like every paying action.</summary>
    void Finish()
    {
        if (PickedItem is not { Location: not 0 } item || !Talisman.Is(item.Type)) return;
        if (_finishArmed)
        {
            // Disarmed along with sending, so a third tap arms again and doesn't pay a second
            // time.
            _finishArmed = false;
            _send(item.Uid, 0, ItemAction.TalismanFinishWithKv);
        }
        else _finishArmed = true;
        ShowDetail();
    }

    void Embed()
    {
        var gear = PickedItem;
        var gems = GemsFor(gear);
        if (gems.Count == 0 || SocketGem == null) return;
        // The bag may have shrunk since the buttons were drawn, so the index is capped at the end
        // of the fresh list. gear can't be null here, because GemsFor(null) is empty.
        SocketGem(gear!.Uid, gems[Math.Min(_gemChoice, gems.Count - 1)].Uid, OpenSocket(gear), false);
    }

    void Unsocket()
    {
        var item = PickedItem;
        ushort filled = FilledSocket(item);
        if (filled == 0) return;
        if (_unsocketArmed)
        {
            _unsocketArmed = false;
            // The gem is named by its socket alone: 0 takes the place of its uid, and true marks a
            // removal.
            SocketGem?.Invoke(item!.Uid, 0, filled, true);
        }
        else _unsocketArmed = true;
        ShowDetail();
    }

    // ---- test hooks ----

    public void AutoTestGem(uint gearType, uint gemType)
    {
        Visible = true;
        // false sorts before true, so a worn piece wins over one in the bag, and the lowest uid
        // settles ties.
        var gear = _inventory.Items.Values.Where(i => i.Type == gearType).OrderBy(i => i.Location == 0).ThenBy(i => i.Uid).FirstOrDefault();
        if (gear == null)
        {
            _trace.Write($"gem: no item {D(gearType)}");
            return;
        }
        Pick(gear.Uid);
        bool found = true;
        if (gemType == 0)
        {
            // Pick has cleared any earlier arming, so the first call arms and the second sends.
            Unsocket();
            Unsocket();
        }
        else
        {
            int index = GemsFor(gear).FindIndex(g => g.Type == gemType);
            found = index >= 0;
            if (found)
            {
                // Has to follow Pick, whose Reset puts the choice back to 0.
                _gemChoice = index;
                Embed();
            }
        }
        _trace.Write($"gem: {D(gearType)} socket {D(OpenSocket(gear))} <- {D(gemType)}{(found ? "" : " (does not fit / not in bag)")}");
    }

    public void AutoTestFeed(uint type, byte slot)
    {
        Visible = true;
        var item = _inventory.Bag().Find(i => i.Type == type);
        if (item == null)
        {
            _trace.Write($"feed: no bag item {D(type)}");
            return;
        }
        Pick(item.Uid);
        // As with the gem test, the first call arms and the second sends.
        Feed(slot);
        Feed(slot);
    }

    /// <summary>
    /// where is "ground", "gem" or a slot number in plain digits; gearType is used for "gem" alone,
    /// to find the piece with the lowest uid.
    /// </summary>
    public void AutoTestDrag(uint type, string where, uint gearType)
    {
        Visible = true;
        var item = _inventory.Bag().Find(i => i.Type == type);
        if (item == null)
        {
            _trace.Write($"drag: no bag item {D(type)}");
            return;
        }
        string name = CatalogName(item.Type) ?? "item";
        if (where == "ground")
        {
            if (item.Locked)
            {
                Say("This equipment is locked. It can't be discarded.");
                _trace.Write($"drop refused: locked {D(item.Uid)}");
                return;
            }
            if (Rare(item)) Ask("Drop " + name + "?", () => _send(item.Uid, 0, ItemAction.Drop));
            else _send(item.Uid, 0, ItemAction.Drop);
        }
        else if (where == "gem")
        {
            var gear = _inventory.Items.Values.Where(i => i.Type == gearType).OrderBy(i => i.Uid).FirstOrDefault();
            if (gear == null) return;
            Insert(item, gear);
        }
        else if (int.TryParse(where, NumberStyles.None, CultureInfo.InvariantCulture, out int slot))
            OntoGear(item, slot, name);
        // Written before Confirm, which clears the question this line records.
        _trace.Write($"drag {D(type)} -> {where}: {(_question ?? _hint)} | detail '{_detail.Text}' h={_detail.Node.Rect.Height} pref={_detail.PreferredHeight}");
        if (_onYes != null) Confirm();
    }
}
