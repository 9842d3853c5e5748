/*
 * Shows what an NPC holds in store and turns taps into requests. Open resets the visit and asks
 * for the list and the silver; OnPacket then edits _items and OnSilver writes the total. Cell and
 * page taps change _picked, _pickedStored or _page and set _shown to null, and the owner has to
 * call Tick for the result to be drawn. Move and Silver send requests without touching _items, so
 * a moved item stays listed until a message takes it out.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using static Varnhold.App.Windows.Items.ItemText;

namespace Varnhold.App.Windows.Items;

/// <summary>
/// An NPC warehouse: the stored items in pages of 40 beside the hero's bag, the picked item's
/// tooltip with a move button, and the stored silver with deposit and withdraw. The stored list is
/// the window's own copy, built only from the list messages the owner hands in; every request
/// leaves through the two callbacks and the server decides. Main thread only.
/// </summary>
public sealed class WarehouseScreen : GameWindow
{
    public const int Cols = 5, Rows = 8, PageSize = 40, Cell = 74;
    public const string Hint = "Tap an item to deposit or withdraw it.";

    /// <summary>Request actions of the warehouse message: list, deposit a bag item, withdraw a stored one.</summary>
    public const byte ListRequest = 0, DepositRequest = 1, WithdrawRequest = 2;

    public static readonly UiColor Slot = new(0.12f, 0.1f, 0.15f, 0.95f);
    public static readonly UiColor PickedFill = new(0.78f, 0.62f, 0.3f, 1);

    readonly Inventory _inventory;
    /// <summary>
    /// Takes the NPC, one of the request actions, and the item Uid, which is 0 for a list request.
    /// </summary>
    readonly Action<uint, byte, uint> _warehouse;
    /// <summary>
    /// Takes the NPC, the silver amount (0 when only viewing) and the action.
    /// </summary>
    readonly Action<uint, uint, ItemAction> _item;
    readonly Label _title, _detail, _silver, _pageLabel;
    readonly Button _move, _prev, _next;
    readonly InputField _amount;
    /// <summary>
    /// Cells in reading order; a cell's index plus the page offset gives the place in _items, while
    /// bag cells use the index as it is.
    /// </summary>
    readonly List<ItemCell> _stored = [], _bag = [];
    /// <summary>
    /// Kept in order of arrival and free of duplicate Uids, which Append checks.
    /// </summary>
    readonly List<Item> _items = [];

    uint _npc;
    /// <summary>
    /// Uid of the picked item, 0 for none. It is a Uid and not an index, so the pick survives list
    /// changes and page turns.
    /// </summary>
    uint _picked;
    /// <summary>
    /// Says which list _picked belongs to; the two sides are searched and validated separately.
    /// </summary>
    bool _pickedStored;
    /// <summary>
    /// Set by a Clear message so that the next List message adds to what has arrived since, instead
    /// of wiping it.
    /// </summary>
    bool _cleared;
    int _page;
    // Compared whole: packing the three into one number collides after enough changes.
    (int Version, int Count, int Page)? _shown;

    readonly TraceSink _trace;

    /// <summary>The item descriptions this window shows; its own until the composer hands it the one that knows the hero.</summary>
    public ItemTooltip Tooltip { get; set; }

    public WarehouseScreen(UiNode hud, GameServices services, Inventory inventory, Action<uint, byte, uint> warehouse, Action<uint, uint, ItemAction> item)
        : base(UiKit.Box("Warehouse", hud, 1560, 760, UiKit.Panel))
    {
        Tooltip = new ItemTooltip(() => UiKit.PackOf(Root));
        _trace = services.Trace;
        _inventory = inventory;
        _warehouse = warehouse;
        _item = item;
        Root.AnchoredPosition = new Vector2(0, 30);
        _title = UiKit.Label(WindowKit.TopLeftRect("Title", Root, new Vector2(30, -64), new Vector2(430, -10)), "Warehouse", 34, TextAnchor.MiddleLeft, UiKit.Accent);
        _prev = UiKit.Button(WindowKit.TopLeftRect("Prev", Root, new Vector2(440, -66), new Vector2(530, -10)), "<", () => Turn(-1), 30);
        _pageLabel = UiKit.Label(WindowKit.TopLeftRect("Page", Root, new Vector2(536, -66), new Vector2(714, -10)), "", 26, TextAnchor.MiddleCenter);
        _next = UiKit.Button(WindowKit.TopLeftRect("Next", Root, new Vector2(720, -66), new Vector2(810, -10)), ">", () => Turn(1), 30);
        WindowKit.Close(Root, RequestClose);
        UiKit.Label(WindowKit.TopLeftRect("BagTitle", Root, new Vector2(440, -100), new Vector2(800, -70)), "Bag", 24, TextAnchor.MiddleLeft, UiKit.Muted);

        for (int i = 0; i < Cols * Rows; i++)
        {
            // The tap handler needs its own copy: a for loop has one shared i, which would equal
            // 40 for every cell by the time of a tap.
            int index = i;
            // Five cells to a row at a pitch of 80, leaving a gap of 6 around the 74 wide cells.
            // Cell 7 lands at column 2, row 1, so its offset is (160, -80).
            var offset = new Vector2(i % Cols * 80, -(i / Cols) * 80);
            _stored.Add(CellAt(new Vector2(30, -104) + offset, () => Pick(index, true)));
        }
        for (int i = 0; i < Cols * Rows; i++)
        {
            int index = i;
            var offset = new Vector2(i % Cols * 80, -(i / Cols) * 80);
            _bag.Add(CellAt(new Vector2(440, -104) + offset, () => Pick(index, false)));
        }

        var pane = UiKit.Rect("Detail", Root, Vector2.Zero, Vector2.One, new Vector2(850, 150), new Vector2(-24, -80));
        pane.AddComponent<Image>().Color = Slot;
        _detail = UiKit.Label(UiKit.Rect("Text", pane, Vector2.Zero, Vector2.One, new Vector2(16, 80), new Vector2(-16, -12)), Hint, 22, TextAnchor.UpperLeft);
        _move = WindowKit.ButtonAt("Move", pane, Vector2.Zero, new Vector2(1, 0), new Vector2(16, 12), new Vector2(-16, 68), "", Move, 26);
        WindowKit.Show(_move, false);

        var row = UiKit.Rect("Silver", Root, Vector2.Zero, new Vector2(1, 0), new Vector2(850, 24), new Vector2(-24, 134));
        row.AddComponent<Image>().Color = Slot;
        _silver = UiKit.Label(UiKit.Rect("Stored", row, new Vector2(0, 0.5f), Vector2.One, new Vector2(16, 0), new Vector2(-16, -4)),
            "Stored silver: ...", 24, TextAnchor.MiddleLeft, new UiColor(0.9f, 0.76f, 0.36f, 1));
        _amount = UiKit.Input(UiKit.Rect("Amount", row, Vector2.Zero, new Vector2(0.4f, 0.5f)), "Silver amount");
        // Only steers typing; Silver still parses the text and rejects what does not fit.
        _amount.ContentType = ContentType.IntegerNumber;
        WindowKit.ButtonAt("Deposit", row, new Vector2(0.4f, 0), new Vector2(0.7f, 0.5f), Vector2.Zero, Vector2.Zero, "Deposit", () => Silver(ItemAction.WarehouseDeposit), 22);
        WindowKit.ButtonAt("Withdraw", row, new Vector2(0.7f, 0), new Vector2(1, 0.5f), Vector2.Zero, Vector2.Zero, "Withdraw", () => Silver(ItemAction.WarehouseWithdraw), 22);

        HideBuilt();
    }

    /// <summary>
    /// Forgetting the drawn key makes the next Tick repaint even if version, count and page are
    /// unchanged.
    /// </summary>
    protected override void OnShown(bool wasShown) => _shown = null;

    protected override void OnHidden() => _shown = null;

    /// <summary>The server opened the warehouse of <paramref name="npc"/>: a fresh visit, then the list and silver requests.</summary>
    public void Open(uint npc)
    {
        // The visit's state is reset before the requests go out, so a reply is never mixed with
        // the previous NPC's items or page.
        _npc = npc;
        _items.Clear();
        _picked = 0;
        _page = 0;
        _silver.Text = "Stored silver: ...";
        Show();
        _warehouse(npc, ListRequest, 0);
        _item(npc, 0, ItemAction.ViewWarehouse);
    }

    /// <summary>A warehouse list message, whatever its NPC.</summary>
    public void OnPacket(WarehousePacket p)
    {
        switch (p.Action)
        {
            case WarehousePacket.List:
                // A List normally replaces everything. After Clear, Add, List the added items
                // stay, because Clear has already emptied the old content.
                if (!_cleared) _items.Clear();
                _cleared = false;
                Append(p);
                break;
            case WarehousePacket.Add:
                Append(p);
                break;
            case WarehousePacket.Remove:
                // In a Remove message the Count field carries the Uid of the item to drop, not a
                // quantity.
                _items.RemoveAll(i => i.Uid == p.Count);
                break;
            case WarehousePacket.Clear:
                _items.Clear();
                _cleared = true;
                break;
            default:
                // An unknown action changes nothing, so it also skips the redraw.
                return;
        }
        // Drops a stored pick whose item has gone, so Move cannot ask for it. Bag picks are
        // checked in Tick, where the bag is read.
        if (_pickedStored && _items.All(i => i.Uid != _picked)) _picked = 0;
        // Needed because a removal and an addition between two ticks leave the count, and so the
        // key, the same.
        _shown = null;
    }

    public void OnSilver(uint silver) => _silver.Text = string.Format(CultureInfo.CurrentCulture, "Stored silver: {0:N0}", silver);

    /// <summary>
    /// Rounds up and is at least 1, so an empty warehouse still reads "1 / 1": 40 items give 1
    /// page, 41 give 2.
    /// </summary>
    int Pages => Math.Max(1, (_items.Count + PageSize - 1) / PageSize);

    /// <summary>
    /// Repaints only when the key differs from the last one drawn or was set to null, so calling it
    /// each frame is cheap.
    /// </summary>
    public void Tick()
    {
        if (!Visible) return;
        var key = (_inventory.Version, _items.Count, _page);
        if (_shown == key) return;
        _shown = key;
        var bag = _inventory.Bag();
        if (!_pickedStored && bag.All(i => i.Uid != _picked)) _picked = 0;
        _title.Text = "Warehouse  " + UiKit.Count(_items.Count, "item", "items");
        // Removals can leave _page past the end. When the clamp changes it, the key saved above
        // holds the old page, so the next Tick paints once more and then settles.
        _page = Math.Clamp(_page, 0, Pages - 1);
        _pageLabel.Text = D(_page + 1) + " / " + D(Pages);
        _prev.Interactable = _page > 0;
        _next.Interactable = _page < Pages - 1;
        for (int i = 0; i < _stored.Count; i++)
        {
            // On the second page (_page 1) cell 3 shows item 43; places past the end are drawn
            // empty.
            int at = _page * PageSize + i;
            Show(_stored[i], at < _items.Count ? _items[at] : null, _pickedStored);
        }
        for (int i = 0; i < _bag.Count; i++) Show(_bag[i], i < bag.Count ? bag[i] : null, !_pickedStored);

        // Searches only the side the pick came from.
        var picked = _picked == 0 ? null : (_pickedStored ? _items : bag).Find(i => i.Uid == _picked);
        _detail.Text = picked != null ? Tooltip.Text(picked) : Hint;
        WindowKit.Show(_move, picked != null);
        if (picked != null) WindowKit.SetLabel(_move, _pickedStored ? "WITHDRAW to bag" : "DEPOSIT to warehouse");
    }

    ItemCell CellAt(Vector2 topLeft, Action onTap) =>
        ItemCell.At(Root, topLeft, new Vector2(Cell, Cell), Slot, onTap)
            .WithIcon(Vector2.Zero, Vector2.One, new Vector2(6, 6), new Vector2(-6, -6))
            .WithText(18, TextAnchor.UpperRight, Vector2.Zero, new Vector2(-4, -2));

    /// <summary>
    /// The side flag tells whether this cell's list is the one picked from, so the highlight
    /// appears on that side only. A null item resets fill, icon and text, since cells are reused
    /// across pages.
    /// </summary>
    void Show(ItemCell cell, Item? item, bool side)
    {
        cell.Fill.Color = item != null && side && item.Uid == _picked ? PickedFill : Slot;
        ItemArt.ShowIcon(cell.Icon, item?.Type ?? 0, item?.Color ?? 0);
        cell.Text.Text = item == null ? "" : Corner(item);
    }

    /// <summary>
    /// Skips Uids already listed, so overlapping or repeated messages do no harm; the first copy
    /// received is the one kept.
    /// </summary>
    void Append(WarehousePacket p)
    {
        foreach (var item in p.Items)
            if (_items.All(i => i.Uid != item.Uid)) _items.Add(item.ToItem());
    }

    /// <summary>
    /// Stored cells are shifted by the page, so cell 5 with _page 2 means item 85. Tapping an empty
    /// cell gives Uid 0 and thereby clears the pick.
    /// </summary>
    void Pick(int index, bool stored)
    {
        if (stored) index += _page * PageSize;
        var list = stored ? _items : _inventory.Bag();
        _picked = index < list.Count ? list[index].Uid : 0;
        _pickedStored = stored;
        _shown = null;
    }

    /// <summary>
    /// Clears the pick after sending, so a second quick tap sends nothing until an item is picked
    /// again.
    /// </summary>
    void Move()
    {
        if (_picked == 0) return;
        _warehouse(_npc, _pickedStored ? WithdrawRequest : DepositRequest, _picked);
        _picked = 0;
        _shown = null;
    }

    void Turn(int by)
    {
        // Clamped here as well as in Tick, so stepping beyond either end stays on the last valid
        // page.
        _page = Math.Clamp(_page + by, 0, Pages - 1);
        _shown = null;
    }

    /// <summary>
    /// Text that is blank, negative, zero or above the uint range is ignored and stays in the
    /// field. After a valid request the silver is asked for again, in that order, because the total
    /// is not adjusted locally.
    /// </summary>
    void Silver(ItemAction action)
    {
        if (!uint.TryParse(_amount.Text, NumberStyles.Integer, CultureInfo.CurrentCulture, out uint amount) || amount == 0) return;
        _item(_npc, amount, action);
        _amount.Text = "";
        _item(_npc, 0, ItemAction.ViewWarehouse);
    }

    /// <summary>
    /// Takes a page counted from 1. With 85 items, page 3 becomes _page 2 and the trace reports 5
    /// shown.
    /// </summary>
    public void AutoTestPage(int page)
    {
        _page = Math.Clamp(page - 1, 0, Pages - 1);
        _shown = null;
        int shows = Math.Clamp(_items.Count - _page * PageSize, 0, PageSize);
        _trace.Write($"warehouse {D(_items.Count)} items, page {D(_page + 1)}/{D(Pages)} shows {D(shows)}");
    }
}
