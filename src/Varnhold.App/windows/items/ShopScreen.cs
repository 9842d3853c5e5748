/*
 * Builds one fixed window with 40 reusable cells, which Open points at a shop and Tick fills from
 * either the catalogue or the bag. Tick draws only while the window is visible and the inventory
 * version differs from the one last drawn; taps change the selection state and then force a draw
 * through Redraw. The pick, page, amount and armed flags are shared by the grid, the detail pane
 * and the buttons, so each handler resets those that its change makes stale. Buy and Sell only
 * send a request and leave the inventory untouched.
 */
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
/// An NPC shop: the catalogue in pages of 40 with prices to buy from, or the bag to sell from, and
/// a detail pane with the amount and the action. It checks neither money nor bag space; purchases
/// and sales leave through the callback and show up only as inventory changes. Main thread only.
/// </summary>
public sealed class ShopScreen : GameWindow
{
    /// <summary>
    /// Cell is the height of a cell; the width is set where the cells are built. Cols * Rows is
    /// also the page size used by Pages and Offset.
    /// </summary>
    public const int Cols = 8, Rows = 5, Cell = 104;
    /// <summary>
    /// The NPC id of a shop that shows its prices in "bound KVs" and asks for a second tap,
    /// whatever its ForKv flag says.
    /// </summary>
    public const uint BoundKvShop = 30330;
    public const uint MaxAmount = 40;

    public static readonly UiColor SlotColor = UiKit.Inset;
    public static readonly UiColor Picked = UiKit.Selected;
    static readonly UiColor TabOff = new(0.22f, 0.2f, 0.27f, 1);

    readonly Inventory _inventory;
    readonly Func<HeroInfo?> _hero;
    readonly Action<uint, uint, ItemAction, uint> _send;
    readonly Label _title, _detail, _amountText, _pageText;
    readonly RawImage _detailIcon;
    readonly UiNode _amountRow, _pager;
    readonly Button _buy, _sell, _buyTab, _sellTab;
    readonly List<ItemCell> _cells = [];

    Shop? _shop;
    bool _selling;
    /// <summary>
    /// Index into the whole catalogue when buying or into the bag when selling, not the cell
    /// number; -1 means nothing is picked.
    /// </summary>
    int _picked = -1;
    int _page;
    uint _amount = 1;
    /// <summary>
    /// Set by the first tap on Sell, so that the second one sends; _buyArmed does the same for
    /// purchases with KVs.
    /// </summary>
    bool _sellArmed;
    bool _buyArmed;
    /// <summary>
    /// Inventory version of the last draw; -1 marks the window as stale.
    /// </summary>
    int _shownVersion = -1;

    readonly TraceSink _trace;

    public ShopScreen(UiNode hud, GameServices services, Inventory inventory, Func<HeroInfo?> hero, Action<uint, uint, ItemAction, uint> send)
        : base(UiKit.Box("Shop", hud, 1560, 800, UiKit.Panel))
    {
        _trace = services.Trace;
        _inventory = inventory;
        _hero = hero;
        _send = send;
        Root.AnchoredPosition = new Vector2(0, 40);
        _title = UiKit.Heading(Root, "Shop", "Browse goods, compare details and manage purchases");
        UiKit.FitLine(_title, 34);
        _buyTab = UiKit.Button(WindowKit.TopLeftRect("BuyTab", Root, new Vector2(600, -66), new Vector2(780, -12)), "BUY", () => SetSelling(false), 26);
        _sellTab = UiKit.Button(WindowKit.TopLeftRect("SellTab", Root, new Vector2(790, -66), new Vector2(970, -12)), "SELL", () => SetSelling(true), 26);
        WindowKit.Close(Root, RequestClose);
        _pager = WindowKit.TopLeftRect("Pager", Root, new Vector2(990, -66), new Vector2(1170, -12));
        (_, _pageText, _) = WindowKit.Pager(_pager, () => Turn(-1), () => Turn(1));
        UiKit.Caption(Root, "CATALOG", 30, 112, 1100);
        UiKit.Caption(Root, "ITEM DETAILS", 1180, 112, 330);
        for (int i = 0; i < Cols * Rows; i++)
        {
            // Each closure needs its own copy, because the loop variable is shared and would read
            // 40 by the time of a tap. The position comes from column and row: cell 9 is column 1,
            // row 1, at (170, -264).
            int index = i;
            _cells.Add(ItemCell.At(Root, new Vector2(30 + 140 * (i % Cols), -146 - 118 * (i / Cols)), new Vector2(132, Cell), SlotColor, () => Pick(index), themed: true)
                .WithIcon(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-40, 22), new Vector2(40, -4))
                .WithText(20, TextAnchor.LowerCenter, new Vector2(0, 2), Vector2.Zero));
        }

        var pane = UiKit.Rect("Detail", Root, Vector2.Zero, Vector2.One, new Vector2(1180, 30), new Vector2(-24, -146));
        UiKit.Surface(pane);
        _detailIcon = WindowKit.TopLeftRect("Icon", pane, new Vector2(14, -110), new Vector2(110, -14)).AddComponent<RawImage>();
        _detailIcon.Enabled = false;
        _detail = UiKit.Label(UiKit.Rect("Text", pane, Vector2.Zero, Vector2.One, new Vector2(14, 180), new Vector2(-12, -120)), "", 23, TextAnchor.UpperLeft);
        _amountRow = UiKit.Rect("Amount", pane, Vector2.Zero, new Vector2(1, 0), new Vector2(12, 116), new Vector2(-12, 170));
        WindowKit.ButtonAt("Less", _amountRow, Vector2.Zero, new Vector2(0.25f, 1), Vector2.Zero, Vector2.Zero, "-", () => Amount(-1), 30);
        _amountText = UiKit.Label(UiKit.Rect("Count", _amountRow, new Vector2(0.25f, 0), new Vector2(0.75f, 1)), "1", 30, TextAnchor.MiddleCenter);
        WindowKit.ButtonAt("More", _amountRow, new Vector2(0.75f, 0), Vector2.One, Vector2.Zero, Vector2.Zero, "+", () => Amount(1), 30);
        var bottom = new Vector2(1, 0);
        // Buy and Sell occupy the same rectangle; ShowDetail shows at most one of them.
        _buy = WindowKit.ButtonAt("Buy", pane, Vector2.Zero, bottom, new Vector2(12, 50), new Vector2(-12, 104), "Buy", Buy, 26, WindowKit.BuyGreen);
        _sell = WindowKit.ButtonAt("Sell", pane, Vector2.Zero, bottom, new Vector2(12, 50), new Vector2(-12, 104), "Sell", Sell, 26, new UiColor(0.6f, 0.25f, 0.2f, 1));
        // The second-tap label names the whole payment, which can run to ten digits and "bound KVs".
        UiKit.FitLine(WindowKit.LabelOf(_buy), 26);
        HideBuilt();
    }

    /// <summary>
    /// SetSelling clears what was left from the previous shop. If the window is still hidden its
    /// redraw returns early but leaves the version at -1, so the first Tick after Show draws.
    /// </summary>
    public void Open(Shop shop)
    {
        _shop = shop;
        WindowKit.Show(_buyTab, !shop.ForKv);
        WindowKit.Show(_sellTab, !shop.ForKv);
        // The title with its wallet stops short of the tabs, or of the pager when there are none.
        var titleRect = _title.Node.Parent!;
        titleRect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        titleRect.SetOffsets(new Vector2(30, -62), new Vector2(shop.ForKv ? 980 : 590, -12));
        SetSelling(false);
        Show();
    }

    /// <summary>
    /// Rounds up: 80 items give 2 pages and 81 give 3. An empty catalogue still counts as one page,
    /// which keeps the modulo in Turn from dividing by zero.
    /// </summary>
    int Pages => _shop == null ? 1 : Math.Max(1, (_shop.Items.Count + Cols * Rows - 1) / (Cols * Rows));

    /// <summary>
    /// The bound shop is tested first, so its label wins even when ForKv is set.
    /// </summary>
    string Currency => _shop?.NpcId == BoundKvShop ? "bound KVs" : _shop is { ForKv: true } ? "KVs" : "silver";

    /// <summary>Buying with KVs of either kind is confirmed by a second tap.</summary>
    bool PaysKvs => _shop != null && (_shop.ForKv || _shop.NpcId == BoundKvShop);

    /// <summary>
    /// Negative catalogue prices count as 0 so the cast to uint cannot wrap. A non-null info needs
    /// an open shop.
    /// </summary>
    uint Price(ItemInfo? info) => info == null ? 0 : (uint)Math.Max(0, _shop!.ForKv ? info.PriceKV : info.Price);

    /// <summary>
    /// Catalogue index of the first cell on the page; the bag is not paged, so selling starts at 0.
    /// </summary>
    int Offset => _selling ? 0 : _page * Cols * Rows;

    /// <summary>
    /// Cheap to call often, since it returns at once when nothing changed. The wallet text is
    /// renewed on the same draws as the grid.
    /// </summary>
    public void Tick()
    {
        if (!Visible || _shop == null || _inventory.Version == _shownVersion) return;
        _shownVersion = _inventory.Version;
        var bag = _inventory.Bag();
        var hero = _hero();
        string wallet = hero == null ? ""
            : _shop.NpcId == BoundKvShop || _shop.ForKv ? N0(hero.TarvicPoints) + " KVs"
            : N0(hero.Money) + " silver";
        _title.Text = (_selling ? "Sell to " : "") + _shop.Name + "   <size=24><color=#8a8494>" + wallet + "</color></size>";
        _pager.SetActive(!_selling && Pages > 1);
        _pageText.Text = D(_page + 1) + "/" + D(Pages);
        for (int i = 0; i < _cells.Count; i++)
        {
            var cell = _cells[i];
            int at = Offset + i;
            // Type 0 stands for "no item here" and hides the cell. With 45 goods on the second
            // page, cells 0 to 4 show entries 40 to 44 and the rest disappear.
            uint type = _selling ? (i < bag.Count ? bag[i].Type : 0) : (at < _shop.Items.Count ? _shop.Items[at] : 0);
            cell.Node.SetActive(type != 0);
            if (type == 0) continue;
            cell.Fill.Color = at == _picked ? Picked : SlotColor;
            ItemArt.ShowIcon(cell.Icon, type, _selling ? bag[i].Color : 0);
            var info = ItemCatalog.Get(type);
            cell.Text.Text = _selling ? "" : info == null ? "?" : N0(Price(info));
        }
        ShowDetail(bag);
    }

    /// <summary>
    /// Checks the pick against the current list, so an index past the end of a shrunken bag shows
    /// the "tap an item" hint instead of failing.
    /// </summary>
    void ShowDetail(List<Item> bag)
    {
        Item? item = _selling && _picked >= 0 && _picked < bag.Count ? bag[_picked] : null;
        uint type = _selling ? item?.Type ?? 0 : _picked >= 0 && _picked < _shop!.Items.Count ? _shop.Items[_picked] : 0;
        bool picked = type != 0;
        WindowKit.Show(_buy, !_selling && picked);
        WindowKit.Show(_sell, _selling && picked);
        // Also true when item is null, because the pattern matches only a present, locked item.
        _sell.Interactable = item is not { Locked: true };
        _amountRow.SetActive(!_selling && picked);
        ItemArt.ShowIcon(_detailIcon, type, 0);
        if (!picked)
        {
            _detail.Text = _selling ? "Tap an item in your bag to sell it." : "Tap an item to buy it.";
            return;
        }
        string name = "<b>" + NamePlus(type, item?.Plus ?? 0) + "</b>";
        if (_selling)
        {
            _detail.Text = name + "\n\n" + (item!.Locked
                ? "This equipment is locked. It can't be sold. Unlock it in More > Item Locks."
                : "Sold for the shop's price in silver.");
            WindowKit.SetLabel(_sell, _sellArmed ? "Tap again to sell" : "Sell");
            return;
        }
        var info = ItemCatalog.Get(type);
        uint price = Price(info);
        _amountText.Text = D(_amount);
        // Multiplied as ulong because the total can exceed a uint: 200,000,000 times 40 is
        // 8,000,000,000. The total line appears from an amount of 2.
        _detail.Text = name + "\n" + (info?.TypeDesc ?? "") + (info is { LevelReq: >= 1 } ? "\nLevel " + D(info.LevelReq) : "")
            + "\n\nPrice: " + N0(price) + " " + Currency
            + (_amount >= 2 ? "\nTotal: " + N0((ulong)price * _amount) + " " + Currency : "");
        WindowKit.SetLabel(_buy, _buyArmed ? "Tap again: pay " + N0((ulong)price * _amount) + " " + Currency : "Buy");
    }

    /// <summary>
    /// Resetting the version makes Tick draw even though the inventory is unchanged; while hidden,
    /// the reset stays in force until the window is visible.
    /// </summary>
    void Redraw()
    {
        _shownVersion = -1;
        Tick();
    }

    /// <summary>
    /// The pick must go, since the same index means a different thing in the other list.
    /// </summary>
    void SetSelling(bool selling)
    {
        _picked = -1;
        _selling = selling;
        _amount = 1;
        _sellArmed = _buyArmed = false;
        _page = 0;
        _buyTab.TargetGraphic!.Color = selling ? TabOff : Picked;
        _sellTab.TargetGraphic!.Color = selling ? Picked : TabOff;
        Redraw();
    }

    /// <summary>
    /// Turns a cell number into a list index: cell 3 with _page at 2 is entry 83. Disarming keeps a
    /// first tap made for one item from confirming another.
    /// </summary>
    void Pick(int i)
    {
        _picked = i + Offset;
        _sellArmed = _buyArmed = false;
        _amount = 1;
        Redraw();
    }

    void Turn(int delta)
    {
        // Wraps both ways. Adding Pages keeps the value from going negative: with 3 pages, one
        // step back from page 0 gives (0 - 1 + 3) % 3 = 2.
        _page = (_page + delta + Pages) % Pages;
        _picked = -1;
        _amount = 1;
        _buyArmed = false;
        Redraw();
    }

    void Amount(int delta)
    {
        // Computed as long so that 1 - 1 yields 0 rather than trouble with unsigned values; the
        // result is then held between 1 and MaxAmount.
        long next = Math.Min((long)_amount + delta, MaxAmount);
        _amount = next < 1 ? 1 : (uint)next;
        _amountText.Text = D(_amount);
        // The armed label names the old total, so a new amount needs a new first tap. The count is
        // updated at once, the total and the button label on the next Tick.
        _buyArmed = false;
        _shownVersion = -1;
    }

    /// <summary>
    /// Silver purchases go out on the first tap; KV purchases arm first and send on the second. The
    /// pick and amount survive the send, so the same purchase can be repeated, with KVs arming
    /// again each time.
    /// </summary>
    void Buy()
    {
        if (_selling || _shop == null || _picked < 0 || _picked >= _shop.Items.Count) return;
        if (PaysKvs && !_buyArmed)
        {
            _buyArmed = true;
            Redraw();
            return;
        }
        _buyArmed = false;
        _send(_shop.NpcId, _shop.Items[_picked], ItemAction.BuyFromNpc, _amount);
        Redraw();
    }

    /// <summary>
    /// Reads the bag afresh and checks the lock again before acting. A sale names the item by its
    /// Uid, whereas a purchase names the type, and it always takes two taps.
    /// </summary>
    void Sell()
    {
        var bag = _inventory.Bag();
        if (!_selling || _shop == null || _picked < 0 || _picked >= bag.Count || bag[_picked].Locked) return;
        if (!_sellArmed)
        {
            _sellArmed = true;
            Redraw();
            return;
        }
        _send(_shop.NpcId, bag[_picked].Uid, ItemAction.SellToNpc, 0);
        _sellArmed = false;
        _picked = -1;
        // A refused sale changes nothing, so redraw now rather than leave the armed label up.
        Redraw();
    }

    /// <summary>
    /// The index is a cell on the current page, as Pick expects. The second Buy runs only if the
    /// first one armed; the trace shows type 0 when the index lies outside the catalogue.
    /// </summary>
    public void AutoTestBuy(int index)
    {
        if (!Visible) return;
        Pick(index);
        Buy();
        if (_buyArmed) Buy();
        uint type = _shop != null && index + Offset >= 0 && index + Offset < _shop.Items.Count ? _shop.Items[index + Offset] : 0;
        _trace.Write($"buy {D(type)} from {D(_shop?.NpcId ?? 0)}");
    }

    /// <summary>
    /// Switching to selling first makes Offset 0, so the bag index can be passed to Pick directly.
    /// The trace shows index -1 when no such item is carried.
    /// </summary>
    public void AutoTestSell(uint type)
    {
        if (!Visible) return;
        SetSelling(true);
        int index = _inventory.Bag().FindIndex(i => i.Type == type);
        _trace.Write($"sell {D(type)} at {D(index)} to {D(_shop?.NpcId ?? 0)}");
        if (index < 0) return;
        Pick(index);
        // The first call arms and the second sends; for a locked item both return without sending.
        Sell();
        Sell();
    }
}
