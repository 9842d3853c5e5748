/*
 * Keeps a local copy of both offers and repaints the whole window from it in Redraw after each
 * change. The hero's side changes through the picker and the two amount fields: each step updates
 * the copy at once, sends a value with an action code, and redraws without waiting for a reply.
 * The partner's side changes when the owner calls TheirItem, TheirMoney, TheirKvs or TheyAccepted.
 * Open has to come first, since it sets the partner id that Accept and Close carry and empties the
 * copy; End hides both windows and sets that id to 0.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.Core;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// The trade with one other player: the hero's offer and the partner's side by side, silver and
/// KVs on each, an item picker over the bag, ACCEPT and CANCEL. The server runs the trade; the
/// window shows both offers, lets the hero add to the own one and reports acceptance, and any
/// change to either offer clears both acceptances. Locked gear goes only to trade partners. The
/// partner's name is escaped wherever it is shown. Main thread only.
/// </summary>
public sealed class TradeScreen : GameWindow
{
    /// <summary>
    /// Action codes, passed as the second argument of the send callback. What the first argument
    /// means depends on the code: the partner's id for Close and Accept, an item uid for AddItem,
    /// an amount for SetMoney and SetTarvicPoints.
    /// </summary>
    public const byte Request = 1, Close = 2, ShowTable = 3, HideTable = 5, AddItem = 6, SetMoney = 7, ShowMoney = 8, Accept = 10,
        ShowTarvicPoints = 12, SetTarvicPoints = 13;

    public const string LockedText = "<color=#ff8080>This equipment is locked. You can only trade it to your trade partners.</color>";

    /// <summary>Items drawn per side; the picker lists at most this many bag items twice over.</summary>
    const int Shown = 20, PickerCells = 40;

    static readonly UiColor Cell = new(0.12f, 0.1f, 0.15f, 0.95f);
    static readonly UiColor AcceptGreen = new(0.2f, 0.42f, 0.22f, 1);

    readonly UiNode _pickerList;
    readonly GameWindow _picker;
    readonly List<UiNode> _pickerRows = [];
    readonly Inventory _inventory;
    /// <summary>
    /// Takes the value first and the action code second.
    /// </summary>
    readonly Action<uint, byte> _send;
    /// <summary>
    /// May be null. The callers compare its result with true, so a missing callback counts as "not
    /// a trade partner" and locked items are refused.
    /// </summary>
    readonly Func<uint, bool>? _isTradePartner;
    readonly Label _title, _mine, _theirs, _status;
    readonly InputField _money, _kvs;
    readonly RawImage[] _mineIcons = new RawImage[Shown], _theirIcons = new RawImage[Shown];
    /// <summary>
    /// Uids in the order offered; the index is also the icon slot. The look of each item is fetched
    /// from the inventory at every redraw, so only the uid is kept.
    /// </summary>
    readonly List<uint> _myItems = [];
    /// <summary>
    /// Holds the looks themselves, not uids, because Redraw paints this side without consulting the
    /// hero's inventory.
    /// </summary>
    readonly List<(uint Type, byte Color, byte Plus)> _theirItems = [];
    uint _myMoney, _myKvs, _theirMoney, _theirKvs;
    /// <summary>
    /// An acceptance holds only for the offers as they stood when it was given, so code that alters
    /// an offer must reset both flags before it redraws.
    /// </summary>
    bool _iAccepted, _theyAccepted;

    /// <summary>
    /// Kept raw; Redraw does the escaping. Assigning it does not repaint, so a new name shows at
    /// the next Redraw.
    /// </summary>
    public string PartnerName = "";

    readonly TraceSink _trace;

    public TradeScreen(UiNode hud, GameServices services, Inventory inventory, Action<uint, byte> send, Func<uint, bool>? isTradePartner)
        : base(UiKit.Box("Trade", hud, 1500, 760, UiKit.Panel))
    {
        _trace = services.Trace;
        _inventory = inventory;
        _send = send;
        _isTradePartner = isTradePartner;
        Root.AnchoredPosition = new Vector2(0, 40);
        var top = new Vector2(0, 1);
        _title = WindowKit.Quiet(UiKit.Rect("Title", Root, top, Vector2.One, new Vector2(30, -64), new Vector2(-30, -10)), "", 34, TextAnchor.MiddleLeft, UiKit.Accent);
        (_mine, var mineIcons) = Column("Mine", 0);
        (_theirs, var theirIcons) = Column("Theirs", 1);
        mineIcons.CopyTo(_mineIcons, 0);
        theirIcons.CopyTo(_theirIcons, 0);

        var bottom = Vector2.Zero;
        _money = Amount("Silver", new Vector2(0, 0), new Vector2(0.25f, 0), new Vector2(30, 112), new Vector2(-6, 168), "Silver", text => SetOwn(text, false));
        _kvs = Amount("Kvs", new Vector2(0.25f, 0), new Vector2(0.5f, 0), new Vector2(6, 112), new Vector2(-15, 168), "KVs", text => SetOwn(text, true));
        _status = WindowKit.Quiet(UiKit.Rect("Status", Root, new Vector2(0.5f, 0), new Vector2(1, 0), new Vector2(15, 112), new Vector2(-30, 168)), "", 24,
            TextAnchor.MiddleLeft, UiKit.Muted);
        WindowKit.ButtonAt("AddItem", Root, bottom, new Vector2(0.33f, 0), new Vector2(30, 24), new Vector2(-8, 96), "ADD ITEM", OpenPicker, 26);
        WindowKit.ButtonAt("Accept", Root, new Vector2(0.33f, 0), new Vector2(0.66f, 0), new Vector2(8, 24), new Vector2(-8, 96), "ACCEPT", AcceptPressed, 26, AcceptGreen);
        WindowKit.ButtonAt("Cancel", Root, new Vector2(0.66f, 0), new Vector2(1, 0), new Vector2(8, 24), new Vector2(-30, 96), "CANCEL",
            RequestClose, 26, new UiColor(0.45f, 0.2f, 0.17f, 1));

        // The picker hangs from the HUD, not from this window's root, so hiding the trade does not
        // hide it and End has to do both.
        var picker = UiKit.Box("TradePicker", hud, 900, 640, new UiColor(0.06f, 0.05f, 0.08f, 0.98f));
        _picker = new GameWindow(picker);
        WindowKit.Quiet(UiKit.Rect("Title", picker, top, Vector2.One, new Vector2(24, -64), new Vector2(-90, -10)), "Choose an item to offer", 30,
            TextAnchor.MiddleLeft, UiKit.Accent);
        // Goes to the picker's own RequestClose, not to the override in this class, so dismissing
        // the picker does not send Close for the trade.
        UiKit.RoundButton(picker, Vector2.One, new Vector2(-40, -40), 56, "X", _picker.RequestClose, 24, WindowKit.CloseColour);
        _pickerList = UiKit.Rect("List", picker, Vector2.Zero, Vector2.One, new Vector2(24, 24), new Vector2(-24, -80));
        HideBuilt();
        _picker.Hide();
    }

    public UiNode Picker => _picker.Root;

    /// <summary>Closing the trade is its CANCEL: the server ends the trade for both sides and then closes the window.</summary>
    public override void RequestClose() => _send(Partner, Close);

    /// <summary>The partner's id; 0 while there is no trade.</summary>
    public uint Partner { get; private set; }

    // ---- what tests read ----

    internal string Title => _title.Text;

    internal string MineLine => _mine.Text;

    internal string TheirLine => _theirs.Text;

    internal string Status => _status.Text;

    internal bool IAccepted => _iAccepted;

    internal bool TheyHaveAccepted => _theyAccepted;

    internal IReadOnlyList<uint> MyItems => _myItems;

    internal InputField Money => _money;

    internal InputField Kvs => _kvs;

    internal IReadOnlyList<UiNode> PickerCellsShown => _pickerRows;

    internal RawImage MineIcon(int i) => _mineIcons[i];

    internal RawImage TheirIcon(int i) => _theirIcons[i];

    internal void PressAccept() => AcceptPressed();

    internal void PressCancel() => RequestClose();

    internal void PressAddItem() => OpenPicker();

    /// <summary>Starts an empty trade and shows the window in front.</summary>
    public void Open(uint partner, string name)
    {
        Partner = partner;
        PartnerName = name ?? "";
        _myItems.Clear();
        _theirItems.Clear();
        _myMoney = _myKvs = _theirMoney = _theirKvs = 0;
        _iAccepted = _theyAccepted = false;
        _money.SetTextWithoutNotify("");
        _kvs.SetTextWithoutNotify("");
        Show();
        Redraw();
    }

    /// <summary>
    /// Appends to the partner's side; an item past the last icon slot is kept in the list but has
    /// no icon to draw it.
    /// </summary>
    public void TheirItem(ItemInfoPacket item)
    {
        _theirItems.Add((item.ItemType, item.Color, item.Plus));
        Changed();
    }

    /// <summary>
    /// The amount is the new total and replaces the old one; it is not added to it.
    /// </summary>
    public void TheirMoney(uint amount)
    {
        _theirMoney = amount;
        Changed();
    }

    public void TheirKvs(uint amount)
    {
        _theirKvs = amount;
        Changed();
    }

    /// <summary>
    /// Redraws directly and does not go through Changed, which would clear the very flag set here.
    /// </summary>
    public void TheyAccepted()
    {
        _theyAccepted = true;
        Redraw();
    }

    /// <summary>Hides the window and the picker; the offers stay until the next opening.</summary>
    public void End()
    {
        _picker.Hide();
        Hide();
        // 0 is what AutoTestAdd and AutoTestAccept test for, so after this they do nothing until
        // the next Open.
        Partner = 0;
    }

    /// <summary>Offers an item as a picker tap would; the uid need not be in the bag.</summary>
    public void AutoTestAdd(uint uid)
    {
        // Offer does not look for duplicates, so a uid already on the table is stopped here.
        if (Partner == 0 || _myItems.Contains(uid)) return;
        if (_inventory.Items.TryGetValue(uid, out var item) && LockedHere(item))
        {
            // LockedHere has just put the refusal on the status line, so the trace records the
            // text the user sees. The order matters: read earlier, the line would still hold the
            // previous status.
            _trace.Write($"trade refused: {_status.Text}");
            return;
        }
        Offer(uid);
    }

    public void AutoTestAccept()
    {
        if (Partner != 0) AcceptPressed();
    }

    /// <summary>Taps a picker cell as the user would.</summary>
    internal void PickCell(int n) => _pickerRows[n].GetComponent<Button>()!.Click();

    (Label Text, RawImage[] Icons) Column(string name, int side)
    {
        var min = new Vector2(side * 0.5f, 0);
        var max = new Vector2(side * 0.5f + 0.5f, 1);
        // The insets are 30 at the window's edges and 15 on each side of the middle, giving a gap
        // of 30 between the columns. The bottom inset of 184 keeps them above the amount fields,
        // which end at 168.
        var inner = side == 0 ? new Vector2(30, 184) : new Vector2(15, 184);
        var outer = side == 0 ? new Vector2(-15, -80) : new Vector2(-30, -80);
        var column = UiKit.Rect(name, Root, min, max, inner, outer);
        column.AddComponent<Image>().Color = Cell;
        var top = new Vector2(0, 1);
        var text = WindowKit.Quiet(UiKit.Rect("Text", column, top, Vector2.One, new Vector2(14, -46), new Vector2(-14, -6)), "", 24, TextAnchor.MiddleLeft);
        var icons = new RawImage[Shown];
        for (int i = 0; i < Shown; i++)
        {
            // Ten icons to a row, two rows for the 20 slots. Slot 13 is column 3 of row 1: x = 14
            // + 210 = 224, y = -54 - 72 = -126, measured from the column's top left corner.
            var at = new Vector2(14 + 70 * (i % 10), -54 - 72 * (i / 10));
            var node = UiKit.Rect("Icon", column, top, top);
            node.Pivot = top;
            node.SizeDelta = new Vector2(64, 64);
            node.AnchoredPosition = at;
            var icon = node.AddComponent<RawImage>();
            icon.RaycastTarget = false;
            icon.Enabled = false;
            icons[i] = icon;
        }
        return (text, icons);
    }

    InputField Amount(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax, string placeholder, Action<string> ended)
    {
        var field = UiKit.Input(UiKit.Rect(name, Root, anchorMin, anchorMax, offsetMin, offsetMax), placeholder);
        field.ContentType = ContentType.IntegerNumber;
        // Runs when editing ends, not at each keystroke, so typing 1500 sends one amount and not
        // 1, 15, 150 and 1500.
        field.AddEndEditListener((text, _) => ended(text));
        return field;
    }

    /// <summary>A typed amount that parses and differs from the present one is offered; anything else changes nothing.</summary>
    void SetOwn(string text, bool kvs)
    {
        // Empty text, a negative number such as -5 and anything above 4294967295 fail to parse,
        // and the amount offered before stays in force.
        if (!uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount)) return;
        // Leaving the field without changing the number also ends an edit. Returning here keeps
        // that from sending again and from clearing both acceptances.
        if (amount == (kvs ? _myKvs : _myMoney)) return;
        if (kvs) _myKvs = amount;
        else _myMoney = amount;
        _iAccepted = _theyAccepted = false;
        _send(amount, kvs ? SetTarvicPoints : SetMoney);
        Redraw();
    }

    void AcceptPressed()
    {
        // Set before any answer arrives, so the status line reacts to the tap itself. A later
        // change to either offer takes it back.
        _iAccepted = true;
        _send(Partner, Accept);
        Redraw();
    }

    void Changed()
    {
        _iAccepted = _theyAccepted = false;
        Redraw();
    }

    /// <summary>
    /// Adds without any check of its own: callers must have ruled out duplicates and refused locked
    /// items before they get here.
    /// </summary>
    void Offer(uint uid)
    {
        _myItems.Add(uid);
        _iAccepted = _theyAccepted = false;
        _send(uid, AddItem);
        Redraw();
    }

    /// <summary>A locked item may go only to a trade partner; a refusal says so on the status line.</summary>
    bool LockedHere(Item item)
    {
        // An unlocked item passes without the partner lookup. For a locked one only an explicit
        // true from the callback lets it through.
        if (!item.Locked || _isTradePartner?.Invoke(Partner) == true) return false;
        _status.Text = LockedText;
        return true;
    }

    void OpenPicker()
    {
        // The cells are rebuilt at each opening, because the bag and the list of offered items may
        // have changed since the last one.
        foreach (var row in _pickerRows) row.Destroy();
        _pickerRows.Clear();
        bool partner = _isTradePartner?.Invoke(Partner) == true;
        var top = new Vector2(0, 1);
        foreach (var item in _inventory.Bag())
        {
            // Counts cells made, not bag items visited, so items already on the table take up no
            // place and leave no gap in the grid.
            if (_pickerRows.Count == PickerCells) break;
            if (_myItems.Contains(item.Uid)) continue;
            int n = _pickerRows.Count;
            var cell = UiKit.Rect("Choice", _pickerList, top, top);
            cell.Pivot = top;
            cell.SizeDelta = new Vector2(96, 96);
            // Eight cells to a row with a pitch of 106, which leaves 10 between cells of 96. Cell
            // 10 is column 2 of row 1, at (212, -106).
            cell.AnchoredPosition = new Vector2(106 * (n % 8), -106 * (n / 8));
            var fill = cell.AddComponent<Image>();
            fill.Color = Cell;
            var icon = UiKit.Rect("Icon", cell, Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8)).AddComponent<RawImage>();
            icon.RaycastTarget = false;
            ItemArt.ShowIcon(icon, item.Type, item.Color);
            // Only dims the icon. The cell can still be tapped, and Pick then explains the refusal
            // on the status line.
            if (item.Locked && !partner) icon.Color = UiColor.White.WithAlpha(0.35f);
            var picked = item;
            var button = cell.AddComponent<Button>();
            button.TargetGraphic = fill;
            button.AddListener(() => Pick(picked));
            _pickerRows.Add(cell);
        }
        _picker.Show();
    }

    void Pick(Item item)
    {
        // The lock is judged again at the tap, whatever the cell looked like. On a refusal Offer
        // is not reached, so no Redraw follows to overwrite the message.
        if (LockedHere(item))
        {
            _picker.Hide();
            return;
        }
        _picker.Hide();
        Offer(item.Uid);
    }

    /// <summary>
    /// Rewrites every text and icon from the fields, the status line included, so a lock refusal
    /// shown there lasts only until the next call.
    /// </summary>
    void Redraw()
    {
        var n0 = CultureInfo.CurrentCulture;
        // Escaped because the name goes into labels that carry colour markup; unescaped, tags in a
        // name could restyle the text around it.
        string name = RichText.Escape(RichText.OneLine(PartnerName));
        _title.Text = "Trading with " + name;
        _mine.Text = "Your offer   <color=#d9b45a>" + _myMoney.ToString("N0", n0) + " silver, " + _myKvs.ToString("N0", n0) + " KVs</color>";
        _theirs.Text = name + "'s offer   <color=#d9b45a>" + _theirMoney.ToString("N0", n0) + " silver, " + _theirKvs.ToString("N0", n0) + " KVs</color>";
        for (int i = 0; i < Shown; i++)
        {
            // An offered uid that is not in the inventory, which AutoTestAdd permits, still
            // occupies its slot but is drawn like an empty one, with type 0.
            if (i < _myItems.Count && _inventory.Items.TryGetValue(_myItems[i], out var mine)) ItemArt.ShowIcon(_mineIcons[i], mine.Type, mine.Color);
            else ItemArt.ShowIcon(_mineIcons[i], 0, 0);
            if (i < _theirItems.Count) ItemArt.ShowIcon(_theirIcons[i], _theirItems[i].Type, _theirItems[i].Color);
            else ItemArt.ShowIcon(_theirIcons[i], 0, 0);
        }
        // The case of both flags is tested first, since either single test below would also match
        // it.
        _status.Text = _iAccepted && _theyAccepted ? "Both accepted..."
            : _iAccepted ? "You accepted. Waiting for " + name + "."
            : _theyAccepted ? name + " accepted. Check their offer, then accept."
            : "Add items or money, then accept.";
    }
}
