/*
 * Builds every widget once in the constructor and then switches between selling and browsing by
 * the _browsing flag, which must be set before the window shows because OnShown lays it out by
 * that flag. Server messages reach AddGood and OnItemAction, which change _goods or _mine and set
 * _dirty without drawing. Tick, which the owner has to keep calling, redraws when something
 * changed and also ends requests that got no answer. The price dialog, hawk panel and tip hang
 * under the HUD, so they are hidden separately from the frame.
 */
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Items;

/// <summary>
/// The market booth in the classic booth art: the hero's own stall (a side bag to price goods in
/// silver or KVs, remove, hawk, close) or another player's stall (its goods six to a page with a
/// Buy each). Five plain rects under the HUD root that the window switches itself; every request
/// leaves through a callback, and at most one waits for its reply. Main thread only.
/// </summary>
public sealed partial class BoothScreen : GameWindow
{
    public const int StallNpc = 14;
    public const int FreeCarpet = 16;
    public const int SellerCellsEast = 2;
    /// <summary>
    /// HUD units per art unit for the frame and dialogs. The root's size in the constructor is the
    /// frame art times this, 455 x 263 to 910 x 526, and must change with it.
    /// </summary>
    public const float S = 2.0f;
    /// <summary>
    /// The same for the side bag: its 270 x 500 art becomes the 432 x 800 rect, whose width
    /// OnShown's layout also relies on.
    /// </summary>
    public const float BagS = 1.6f;
    public const float AnswerWait = 3.0f;
    public const int PerPage = 6;
    public const int BagCols = 5, BagRows = 8;
    public const float BagCell = 43.0f;
    public const string BoothOf = "'s booth";

    public const string OwnHelp = "Tap an item in your bag to set its price, in silver or KVs.\nRemove takes it off the booth; it stays in your bag.\nHawk calls out to passers-by. Close ends the booth; the X only hides this window.";
    public const string BrowseHelp = "Tap an item to see it. Buy takes it for the price beside it.";

    /// <summary>
    /// These tables are indexed by slot in art units, two columns by three rows: even slots are
    /// left, odd ones right. Each needs PerPage entries.
    /// </summary>
    static readonly float[] GoodX = [32, 223, 32, 223, 32, 223], GoodY = [54, 54, 111, 110, 168, 166];
    static readonly float[] CoinX = [75, 270, 75, 270, 75, 270], CoinY = [50, 50, 106, 106, 162, 162];
    static readonly float[] PriceX = [122, 317, 122, 317, 122, 317], PriceY = [52, 52, 110, 110, 168, 168];
    static readonly float[] ButtonX = [133, 328, 133, 328, 133, 328], ButtonY = [73, 73, 129, 129, 185, 185];

    /// <summary>One good: the item, its price and whether the price is in KVs.</summary>
    public sealed record Listing(Item Item, uint Price, bool Kv);

    /// <summary>The widgets of one of the six goods places.</summary>
    public sealed record Slot(UiNode Cell, RawImage Icon, RawImage Coin, Label Price, Label Grade, UiNode Remove, UiNode Buy);

    readonly Inventory _inventory;
    readonly Func<HeroInfo?> _hero;
    /// <summary>
    /// Takes a uid, a value and the action. The value is the price when listing a good and 0 in the
    /// other requests.
    /// </summary>
    readonly Action<uint, uint, ItemAction> _send;
    readonly Action _close;
    readonly Action<string> _hawk, _say;
    readonly Action<string, Action> _ask;

    readonly UiNode _bag, _tip;
    readonly GameWindow _price, _hawkPanel;
    readonly Label _tipText, _owner, _pageLine, _question, _silverLine, _kvLine;
    readonly InputField _silverField, _kvField, _hawkField;
    readonly UiNode _hawkButton;
    readonly List<Slot> _slots = [];
    readonly List<(UiNode Cell, RawImage Icon, Label Grade)> _bagCells = [];
    /// <summary>
    /// Pictures waiting for LoadArt to give them their texture. It runs through the list once, so a
    /// picture registered after that would stay without one.
    /// </summary>
    readonly List<(RawImage Image, string Key)> _art = [];

    /// <summary>
    /// The hero's listings by item uid. Entries are added only on the server's reply, not when the
    /// price is submitted.
    /// </summary>
    readonly Dictionary<uint, Listing> _mine = [];
    readonly List<Listing> _goods = [];
    /// <summary>
    /// The goods in the order last drawn, across all pages.
    /// </summary>
    List<Listing> _rows = [];
    List<Item> _bagItems = [];

    bool _browsing;
    uint _stall;
    string _seller = "";
    /// <summary>
    /// Uid of the item whose reply is awaited; 0 means nothing is pending.
    /// </summary>
    uint _waitingFor;
    string _waitingWhat = "";
    float _waitUntil;
    /// <summary>
    /// Uid of the item the price dialog was last opened for.
    /// </summary>
    uint _pricing;
    int _pageIndex;
    bool _dirty;
    /// <summary>
    /// Inventory version at the last redraw, compared in Tick.
    /// </summary>
    int _shownVersion = -1;
    // Compared whole: a combined number misses changes that cancel out.
    (uint Money, uint Kvs) _shownMoney;
    bool _artDone;

    /// <summary>The unscaled frame clock in seconds.</summary>
    internal Func<float> Now;

    readonly TraceSink _trace;

    /// <summary>The item descriptions this window shows; its own until the composer hands it the one that knows the hero.</summary>
    public ItemTooltip Tooltip { get; set; }

    public BoothScreen(UiNode hud, GameServices services, Inventory inventory, Func<HeroInfo?> hero, Action<uint, uint, ItemAction> send, Action close,
        Action<string> hawk, Action<string> say, Action<string, Action> ask)
        : base(InTheWindowRule(Part("Booth", hud, new Vector2(910, 526))))
    {
        Tooltip = new ItemTooltip(() => UiKit.PackOf(Root));
        _trace = services.Trace;
        Now = () => (float)services.Time.UnscaledTime;
        _inventory = inventory;
        _hero = hero;
        _send = send;
        _close = close;
        _hawk = hawk;
        _say = say;
        _ask = ask;

        Art(Root, "frame", 0, 0, 455, 263, S);
        for (int i = 0; i < PerPage; i++)
        {
            // A copy for the lambdas: they would otherwise share the loop variable and all pass 6
            // after the loop.
            int slot = i;
            var (cell, icon, grade) = GoodsCell("Good", Root, GoodX[i], GoodY[i], 39, S, 2, () => PressGood(slot));
            // Not registered, because the coin has no fixed picture: Redraw picks silver or KVs
            // for each listing.
            var coin = Art(Root, "Coin", CoinX[i], CoinY[i], 42, 19, S, register: false);
            var price = Money(Words(Root, PriceX[i], PriceY[i], 86, 16, S, 24, TextAnchor.MiddleRight, UiColor.White));
            // Remove and Buy occupy the same spot; Redraw shows one of them at most, by mode.
            var remove = ArtButton(Root, "getback", ButtonX[i], ButtonY[i], 64, 32, S, 0, () => PressRemove(slot));
            var buy = ArtButton(Root, "buy", ButtonX[i], ButtonY[i], 64, 32, S, 0, () => PressBuy(slot));
            _slots.Add(new Slot(cell, icon, coin, price, grade, remove, buy));
        }
        _owner = Words(Root, 30, 17, 165, 18, S, 22, TextAnchor.MiddleLeft, UiKit.Accent);
        _pageLine = Words(Root, 409, 186, 40, 16, S, 20, TextAnchor.MiddleCenter, UiColor.White);
        // The padding of 8 makes the 19-unit arrow a 35-unit target, 70 HUD units a side.
        ArtButton(Root, "up", 420, 167, 19, 19, S, 8, () => Turn(-1));
        ArtButton(Root, "down", 420, 204, 19, 19, S, 8, () => Turn(1));
        ArtButton(Root, "x", 412, 22, 16, 16, S, 12, RequestClose);
        _hawkButton = ArtButton(Root, "hawk", 54, 230, 64, 32, S, 0, OpenHawk);
        ArtButton(Root, "help", 201, 226, 64, 32, S, 0, ToggleHelp);
        ArtButton(Root, "close", 331, 226, 64, 32, S, 0, PressClose);

        // The side bag is a part of the window's own tree, so it fades and hides with the frame.
        _bag = Part("BoothBag", Root, new Vector2(432, 800));
        Art(_bag, "bag", 0, 0, 270, 500, BagS);
        for (int i = 0; i < BagCols * BagRows; i++)
        {
            int index = i;
            // Cells fill row by row: index 7 is column 2, row 1, at x = 26 + 86 = 112 and y = 28 +
            // 43 = 71.
            _bagCells.Add(GoodsCell("Cell", _bag, 26 + BagCell * (i % BagCols), 28 + BagCell * (i / BagCols), BagCell, BagS, 3, () => PressBag(index)));
        }
        Art(_bag, "silver", 71, 384, 42, 19, BagS);
        _silverLine = Money(Words(_bag, 118, 386, 68, 16, BagS, 20, TextAnchor.MiddleRight, UiColor.White));
        Art(_bag, "kv", 71, 412, 42, 19, BagS);
        _kvLine = Money(Words(_bag, 118, 414, 68, 16, BagS, 20, TextAnchor.MiddleRight, UiColor.White));

        var pricePart = Part("BoothPrice", hud, new Vector2(600, 220));
        _price = new GameWindow(pricePart);
        Art(pricePart, "confirm", 0, 0, 300, 110, S);
        _question = Words(pricePart, 8, 10, 276, 22, S, 24, TextAnchor.MiddleCenter, UiColor.White);
        Art(pricePart, "silver", 7, 41, 42, 19, S);
        Art(pricePart, "edit", 50, 39, 86, 20, S);
        // Ten characters are just enough for the largest uint, 4294967295.
        _silverField = Edit(pricePart, 52, 40, 84, 18, S, 10, ContentType.IntegerNumber);
        Art(pricePart, "kv", 143, 41, 42, 19, S);
        Art(pricePart, "edit", 187, 39, 86, 20, S);
        _kvField = Edit(pricePart, 189, 40, 84, 18, S, 10, ContentType.IntegerNumber);
        ArtButton(pricePart, "ok", 145, 67, 64, 32, S, 0, SubmitPrice);
        ArtButton(pricePart, "cancel", 215, 67, 64, 32, S, 0, _price.RequestClose);
        // The price dialog is for typing: the silver field takes the keyboard, Tab goes on to KVs, Return is OK.
        _price.Form.Initial = () => _silverField;
        _price.Form.Submit = SubmitPrice;

        var bottom = new Vector2(0.5f, 0);
        var hawkPart = UiKit.Rect("BoothHawk", hud, bottom, bottom);
        _hawkPanel = new GameWindow(hawkPart);
        hawkPart.SizeDelta = new Vector2(968, 270);
        hawkPart.AnchoredPosition = new Vector2(0, 155);
        Art(hawkPart, "hawkframe", 0, 0, 484, 135, S);
        _hawkField = Edit(hawkPart, 38, 58, 404, 23, S, 60, ContentType.Standard);
        ArtButton(hawkPart, "x", 440, 20, 16, 16, S, 12, _hawkPanel.RequestClose);
        ArtButton(hawkPart, "ok", 400, 100, 64, 32, S, 0, SendHawk);
        _hawkPanel.Form.Initial = () => _hawkField;
        _hawkPanel.Form.Submit = SendHawk;

        (_tip, _tipText) = BagScreen.FloatingTip(hud, 0.9f);
        _tip.Name = "BoothTip";
        // Comes last because OnHidden touches the bag, both dialogs and the tip, which must exist
        // by then.
        Hide();
    }

    // ---- state the owner reads ----

    /// <summary>The hero's own booth is open.</summary>
    public bool Selling { get; private set; }

    /// <summary>The hero's own carpet, 0 when not selling.</summary>
    public uint MyStall { get; private set; }

    /// <summary>The booth's frame, the window's root.</summary>
    public UiNode Frame => Root;

    // The own booth opens beside its bag; another player's opens alone, centred.
    protected override void OnShown(bool wasShown)
    {
        // Tried on each show, since the art pack may not have been there earlier.
        LoadArt();
        _bag.SetActive(!_browsing);
        // The bag adds a 12 gap and its own 432 width, 444 in all. Moving the frame left by half
        // of that, 222, centres the pair on the HUD.
        float a = _browsing ? 0 : 444;
        Root.AnchoredPosition = new Vector2(-a / 2, 40);
        // Right of the frame, centred on the HUD's middle line.
        _bag.AnchoredPosition = new Vector2(Root.SizeDelta.X / 2 + 12 + 216, -40);
        _dirty = true;
        Tick();
    }

    /// <summary>
    /// The dialogs and the tip aren't children of Root, so without these calls they would stay on
    /// screen after the frame is gone.
    /// </summary>
    protected override void OnHidden()
    {
        _bag.SetActive(false);
        _price.Hide();
        _hawkPanel.Hide();
        _tip.SetActive(false);
    }

    // ---- what the owner calls ----

    public void Opened(uint carpet)
    {
        MyStall = carpet;
        Selling = true;
        // A newly opened booth starts empty; its goods come in through the BoothAdd and BoothAddKV
        // replies.
        _mine.Clear();
        ShowMine();
    }

    /// <summary>
    /// Also the way back from another player's stall: _mine is kept, so the goods already listed
    /// reappear. Clearing _waitingFor stops a request made while browsing from being reported as
    /// failed here.
    /// </summary>
    public void ShowMine()
    {
        _browsing = false;
        _pageIndex = 0;
        _waitingFor = 0;
        _owner.Text = RichText.Escape(RichText.OneLine(_hero()?.Name)) + BoothOf;
        _tip.SetActive(false);
        Visible = true;
    }

    public void Browse(uint stall, string? seller)
    {
        _browsing = true;
        _stall = stall;
        _seller = RichText.OneLine(seller);
        // The old stall's goods must go before the query at the end. _stall is already set by
        // then, which AddGood needs to accept the answers.
        _goods.Clear();
        _pageIndex = 0;
        _waitingFor = 0;
        _owner.Text = RichText.Escape(_seller) + BoothOf;
        _price.Hide();
        _hawkPanel.Hide();
        _tip.SetActive(false);
        Visible = true;
        _send(stall, 0, ItemAction.BoothQuery);
    }

    /// <summary>
    /// Ends the own booth's state, but leaves the window up if the hero is looking at another
    /// stall. The old value of Selling is read first, so a call with no booth open hides nothing.
    /// </summary>
    public void Closed()
    {
        bool was = Selling;
        Selling = false;
        MyStall = 0;
        _mine.Clear();
        if (was && !_browsing) Hide();
    }

    public void Reset()
    {
        Closed();
        _goods.Clear();
        _browsing = false;
        _waitingFor = 0;
        // Needed besides Closed, which doesn't hide the window while browsing.
        Hide();
    }

    public void AddGood(VendorItemPacket p)
    {
        // Late answers from a stall browsed earlier are dropped by the owner check.
        if (!_browsing || p.Owner != _stall) return;
        // A good sent again replaces its old entry, so repeated queries make no duplicates and a
        // new price takes effect.
        _goods.RemoveAll(g => g.Item.Uid == p.Uid);
        _goods.Add(new Listing(p.ToItem(), p.Price, p.Kv));
        _dirty = true;
    }

    /// <summary>Takes the booth replies of the item message; false leaves the message to others.</summary>
    public bool OnItemAction(ItemActionPacket a)
    {
        switch (a.Action)
        {
            case ItemAction.BoothAdd or ItemAction.BoothAddKV:
                // In these replies a.Id carries the price. An item no longer in the inventory
                // isn't listed.
                if (_inventory.Items.TryGetValue(a.Uid, out var item)) _mine[a.Uid] = new Listing(item, a.Id, a.Action == ItemAction.BoothAddKV);
                break;
            case ItemAction.BoothDelete:
                _mine.Remove(a.Uid);
                break;
            case ItemAction.BoothBuy:
                _goods.RemoveAll(g => g.Item.Uid == a.Uid);
                break;
            default:
                return false;
        }
        // Only a reply for the awaited item ends the wait; one for another item still updates the
        // lists above.
        if (_waitingFor == a.Uid) _waitingFor = 0;
        _tip.SetActive(false);
        _dirty = true;
        return true;
    }

    public void Tick()
    {
        // Checked before IsShown, so an unanswered request is reported even if the window was
        // hidden meanwhile.
        if (_waitingFor != 0 && Now() > _waitUntil)
        {
            _say(_waitingWhat);
            _waitingFor = 0;
            _dirty = true;
            if (_browsing)
            {
                // A failed purchase suggests the list is out of date, so it is emptied and asked
                // for again.
                _goods.Clear();
                _send(_stall, 0, ItemAction.BoothQuery);
            }
        }
        // _dirty stays set while hidden, so changes made then are drawn on the next show.
        if (!IsShown) return;
        var hero = _hero();
        var money = hero == null ? (0u, 0u) : (hero.Money, hero.TarvicPoints);
        // Spares a full redraw on calls where neither the booth, the inventory nor the hero's
        // money changed.
        if (!_dirty && _inventory.Version == _shownVersion && money == _shownMoney) return;
        _dirty = false;
        _shownVersion = _inventory.Version;
        _shownMoney = money;
        Redraw(hero);
    }

    // ---- tip, help, hawk, close ----

    void Tip(Item item, string? extra, UiNode beside, bool toTheLeft)
    {
        string text = Tooltip.Text(item);
        _tipText.Text = extra != null ? extra + "\n" + text : text;
        _tip.SetActive(true);
        _tip.SetAsLastSibling();
        var parent = _tip.Parent!;
        parent.ScreenToLocal(beside.ScreenBounds.Center, out var c);
        // The cell's centre measured from the middle of the tip's parent; the sign of dy tells
        // which half of the screen it is in.
        float dx = c.X - parent.Rect.Center.X, dy = c.Y - parent.Rect.Center.Y;
        var size = beside.Rect.Size;
        // The pivot decides which way the tip grows. A cell in the upper half, dy = 100 say, gives
        // a top pivot at the cell's upper edge, so the text runs downwards; in the lower half it
        // runs upwards from the lower edge. Sideways it keeps a gap of 8 from the cell.
        _tip.Pivot = new Vector2(toTheLeft ? 1 : 0, dy > 0 ? 1 : 0);
        _tip.AnchoredPosition = new Vector2(dx + (toTheLeft ? -(size.X / 2 + 8) : size.X / 2 + 8), dy + (dy > 0 ? size.Y / 2 : -size.Y / 2));
    }

    /// <summary>
    /// Help shares the one tip with the item descriptions, so a press while either is open only
    /// closes it.
    /// </summary>
    public void ToggleHelp()
    {
        if (_tip.ActiveSelf)
        {
            _tip.SetActive(false);
            return;
        }
        _tipText.Text = _browsing ? BrowseHelp : OwnHelp;
        _tip.SetActive(true);
        _tip.SetAsLastSibling();
        _tip.Pivot = new Vector2(0.5f, 1);
        // The top pivot sits 8 below the frame's lower edge: 40 - (263 + 8) = -231.
        _tip.AnchoredPosition = new Vector2(Root.AnchoredPosition.X, Root.AnchoredPosition.Y - (Root.SizeDelta.Y / 2 + 8));
    }

    void OpenHawk()
    {
        _hawkPanel.Show();
    }

    void SendHawk()
    {
        string text = _hawkField.Text.Trim();
        // Blank text sends nothing and keeps the panel open for typing.
        if (text.Length == 0) return;
        _hawk(text);
        _hawkPanel.Hide();
    }

    void PressClose()
    {
        // Confirming only calls _close; the booth's own state is cleared when the owner calls
        // Closed. Another player's stall is simply hidden, with no question.
        if (!_browsing && Selling) _ask("Close your booth? Your goods stay in your bag.", _close);
        else Hide();
    }

    void LoadArt()
    {
        // Without a pack _artDone stays false, so the next show tries again.
        if (_artDone || ItemArt.Pack(Root) == null) return;
        foreach (var (image, key) in _art) image.Texture = ItemArt.Ui(image.Node, "booth/" + key);
        _artDone = true;
    }
}
