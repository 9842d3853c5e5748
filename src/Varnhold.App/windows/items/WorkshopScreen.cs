/*
 * Lists inventory items in rows and walks the player through picking a main item, picking up to
 * two minors and confirming with a second tap; the repair mode shares the same rows and button.
 * SetMode, Tap, Go and Page change the state and then call Refresh, which rebuilds _list, the
 * rows, the hint and the button label together. Tick, called by the owner, refreshes when the
 * inventory version moves or a confirmation runs out. Requests start a short capture in which Take
 * claims system lines for the status line.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using static Varnhold.App.Windows.Items.ItemText;

namespace Varnhold.App.Windows.Items;

/// <summary>
/// Composing gear to a higher plus from one or two minor items, with a preview of the points, and
/// repairing worn gear for silver. Requests leave through the callbacks; the realm's explanation,
/// a system line within a few seconds of a request, is shown in the status line instead of the
/// chat. The preview is arithmetic only: the server decides. Main thread only.
/// </summary>
public sealed class WorkshopScreen : GameWindow
{
    public enum Mode { Compose = 0, Repair = 1 }

    public const int Rows = 8;
    /// <summary>
    /// Counted from the latest request; a new one restarts it.
    /// </summary>
    public const float CaptureSeconds = 3;
    /// <summary>
    /// Time left for the second tap on the go button before it falls back to its first label.
    /// </summary>
    public const float ConfirmSeconds = 4;

    /// <summary>Points a minor item of plus 0..12 is worth.</summary>
    public static readonly IReadOnlyList<uint> MaterialValue = [0, 10, 40, 120, 360, 1080, 3240, 9720, 29160, 87480, 90180, 95680, 104680];

    /// <summary>Points from +n to +n+1, by plus 0..11.</summary>
    public static IReadOnlyList<uint> Required => ItemTooltip.Required;

    internal static readonly UiColor MinorFill = new(0.45f, 0.36f, 0.14f, 0.95f);

    readonly Label _hint, _status, _page;
    readonly Button _go, _composeTab, _repairTab;
    readonly UiNode _pager;
    /// <summary>
    /// A fixed set of Rows widgets, reused for each page; row k shows _list[_offset + k].
    /// </summary>
    readonly List<(Button Button, Image Fill, RawImage Icon, Label Text)> _rows = [];
    readonly Inventory _inventory;
    readonly Func<uint> _silver;
    readonly Action<uint, uint[]> _compose;
    readonly Action<uint> _repair;
    /// <summary>
    /// The items that fit the current mode and step, over all pages. Rebuilt by Refresh, so indexes
    /// into it hold only until then.
    /// </summary>
    readonly List<Item> _list = [];
    /// <summary>
    /// Uids of the chosen minors, at most two. Uids are kept because the item objects are looked up
    /// again when points are summed.
    /// </summary>
    readonly List<uint> _minors = [];
    Mode _mode = Mode.Compose;
    /// <summary>
    /// Null means the player is still choosing the item to improve; once set, the list offers
    /// minors for it.
    /// </summary>
    Item? _main;
    /// <summary>
    /// Index of the first visible item, kept a multiple of Rows so the page number divides evenly.
    /// </summary>
    int _offset;
    /// <summary>
    /// Inventory version last drawn; Tick compares against it.
    /// </summary>
    int _seen = -1;
    float _captureUntil;
    /// <summary>
    /// Clock time at which an armed confirmation ends, 0 when none is armed.
    /// </summary>
    float _confirmUntil;

    /// <summary>The unscaled frame clock in seconds.</summary>
    internal Func<float> Now;

    readonly TraceSink _trace;

    public WorkshopScreen(UiNode hud, GameServices services, Inventory inventory, Func<uint> silver, Action<uint, uint[]> compose, Action<uint> repair)
        : base(UiKit.Box("Workshop", hud, 1240, 900, UiKit.Panel))
    {
        _trace = services.Trace;
        Now = () => (float)services.Time.UnscaledTime;
        _inventory = inventory;
        _silver = silver;
        _compose = compose;
        _repair = repair;
        Root.AnchoredPosition = new Vector2(0, 40);
        UiKit.Heading(Root, "Workshop", "Compose equipment and +stones");
        WindowKit.Close(Root, RequestClose);
        var tabAt = new Vector2(0.4f, 1);
        _composeTab = WindowKit.ButtonAt("ComposeTab", Root, tabAt, tabAt, new Vector2(0, -66), new Vector2(220, -14), "Compose", () => SetMode(Mode.Compose), 26);
        _repairTab = WindowKit.ButtonAt("RepairTab", Root, tabAt, tabAt, new Vector2(232, -66), new Vector2(452, -14), "Repair", () => SetMode(Mode.Repair), 26);
        _hint = UiKit.Label(Across("Hint", -184, -124), "", 24, TextAnchor.MiddleLeft, UiKit.Muted);
        for (int k = 0; k < Rows; k++)
        {
            // Copied for the tap handler, since the loop's k is shared and would end as 8 for all
            // rows.
            int row = k;
            // Rows are 60 high at a pitch of 66, measured down from the top edge: row 2 spans -388
            // to -328.
            var node = Across("Row", -(256 + 66 * k), -(196 + 66 * k));
            var fill = UiKit.Surface(node);
            var button = node.AddComponent<Button>();
            button.TargetGraphic = fill;
            button.AddListener(() => Tap(row));
            var icon = UiKit.Rect("Icon", node, Vector2.Zero, new Vector2(0, 1), new Vector2(4, 3), new Vector2(58, -3)).AddComponent<RawImage>();
            // Lets a tap on the icon fall through to the row's button.
            icon.RaycastTarget = false;
            icon.Enabled = false;
            var text = WindowKit.Quiet(UiKit.Rect("Text", node, Vector2.Zero, Vector2.One, new Vector2(70, 0), new Vector2(-12, 0)), "", 24, TextAnchor.MiddleLeft);
            _rows.Add((button, fill, icon, text));
        }
        _status = UiKit.Label(UiKit.Rect("Status", Root, Vector2.Zero, new Vector2(1, 0), new Vector2(30, 76), new Vector2(-30, 136)), "", 24, TextAnchor.MiddleLeft, UiKit.Accent);
        _pager = UiKit.Rect("Pager", Root, Vector2.Zero, Vector2.Zero, new Vector2(30, 14), new Vector2(330, 66));
        (_, _page, _) = WindowKit.Pager(_pager, () => Page(-1), () => Page(1));
        var corner = new Vector2(1, 0);
        _go = WindowKit.ButtonAt("Go", Root, corner, corner, new Vector2(-480, 14), new Vector2(-30, 66), "", Go, 26);
        // Repair is reached through the test mode only; players stay in compose.
        WindowKit.Show(_composeTab, false);
        WindowKit.Show(_repairTab, false);
        HideBuilt();
    }

    /// <summary>
    /// Stretches over the window's width with a margin of 30 on both sides. Both offsets are
    /// negative distances from the top edge, the bottom one being the lower number.
    /// </summary>
    UiNode Across(string name, float bottom, float top) =>
        UiKit.Rect(name, Root, new Vector2(0, 1), Vector2.One, new Vector2(30, bottom), new Vector2(-30, top));

    // An opening starts with an empty status line in the current mode; showing it again only brings it forward.
    protected override void OnShown(bool wasShown)
    {
        if (wasShown) return;
        _status.Text = "";
        SetMode(_mode);
    }

    /// <summary>
    /// Ends the capture, so reopening within the few seconds does not claim lines for a request
    /// made before.
    /// </summary>
    protected override void OnHidden() => _captureUntil = 0;

    /// <summary>The server (or the VIP rights window) opened the compose window.</summary>
    public void OpenCompose()
    {
        Show();
        // Repeated from OnShown because that returns early when the window is already open; here a
        // request to compose must reset it in either case.
        _status.Text = "";
        SetMode(Mode.Compose);
        Log.Info("Workshop: compose window opened by the server");
    }

    /// <summary>Takes a realm line into the status line while a request's answer is awaited; true keeps it out of the chat.</summary>
    public bool Take(TalkMessage m)
    {
        // The deadline itself still counts, and taking a line does not end the capture, so a later
        // line replaces an earlier one in the status.
        if (!Visible || Now() > _captureUntil || m.Type != ChatType.System || m.Speaker != "SYSTEM" || string.IsNullOrEmpty(m.Words)) return false;
        // Joined to one line and escaped, so that markup characters in the words are shown as text
        // in the rich text label.
        _status.Text = RichText.Escape(RichText.OneLine(m.Words));
        return true;
    }

    public void Tick()
    {
        if (!Visible) return;
        // Expiry changes no inventory version, so it needs its own refresh to take the "TAP AGAIN"
        // label away.
        if (_confirmUntil > 0 && Now() >= _confirmUntil)
        {
            _confirmUntil = 0;
            Refresh();
        }
        if (_inventory.Version == _seen) return;
        // Looked up again by Uid to pick up a changed plus or progress. If the item has gone this
        // gives null, and the list returns to choosing gear.
        if (_main != null) _main = _inventory.Items.GetValueOrDefault(_main.Uid);
        _minors.RemoveAll(uid => !_inventory.Items.ContainsKey(uid));
        Refresh();
    }

    /// <summary>
    /// True from the first tap until just before the deadline: armed at 10.0 s, it holds up to but
    /// not including 14.0 s.
    /// </summary>
    bool Armed => _confirmUntil > 0 && Now() < _confirmUntil;

    // ---- rules ----

    public static bool IsEquipment(uint type) => Item.EquipmentKinds.Contains(type / 1000);

    public static bool IsStone(uint type) => type is >= 730001 and <= 730009;

    /// <summary>
    /// Covers types 400000 to 699999.
    /// </summary>
    public static bool IsWeapon(uint type) => type / 100000 is 4 or 5 or 6;

    /// <summary>
    /// Only bag items (location 0) qualify. Plus 11 is the highest that can still rise, and an item
    /// the catalog does not know fails the level test.
    /// </summary>
    public static bool CanBeMain(Item item) =>
        item.Location == 0 && IsEquipment(item.Type) && item.Plus <= 11 && ItemCatalog.Get(item.Type) is { LevelReq: >= 15 };

    /// <summary>
    /// Stones fit any main item. A weapon accepts any other weapon, while other gear needs the same
    /// kind, the type divided by 1000. Plus 0 is refused, and the upper limit of 12 matches the
    /// last entry of MaterialValue.
    /// </summary>
    public static bool CanBeMinor(Item item, Item main)
    {
        if (item.Location != 0 || item.Uid == main.Uid || item.Plus is < 1 or > 12 || item.Locked) return false;
        if (IsStone(item.Type)) return true;
        return IsWeapon(main.Type) ? IsWeapon(item.Type) : item.Type / 1000 == main.Type / 1000;
    }

    /// <summary>
    /// Locations 1 to 12 are the worn slots, so damaged gear in the bag is not listed.
    /// </summary>
    public static bool NeedsRepair(Item item) =>
        IsEquipment(item.Type) && item.MaxDurability > 0 && item.Durability < item.MaxDurability && item.Location is >= 1 and <= 12;

    public static string Name(Item item) => NamePlus(item.Type, item.Plus);

    /// <summary>
    /// Plus 12 is answered first because Required has no step beyond 11.
    /// </summary>
    public static string Progress(Item item) =>
        item.Plus >= 12 ? "+12"
        : string.Format(CultureInfo.CurrentCulture, "+{0}: {1:N0}/{2:N0} to +{3}", item.Plus, item.CompositionProgress, Required[item.Plus], item.Plus + 1);

    /// <summary>
    /// The table value of the plus plus the progress already gathered: a +2 item with 5 progress is
    /// worth 45. Above 12 there is no table entry, so only the progress counts.
    /// </summary>
    public static uint Points(Item item) =>
        item.Plus > 12 ? item.CompositionProgress : unchecked(MaterialValue[item.Plus] + item.CompositionProgress);

    /// <summary>
    /// Adds the points to the main item's own progress and spends them level by level, carrying the
    /// rest over; reaching a threshold exactly also raises the level. The sum is 64 bits wide so it
    /// cannot overflow, and the loop returns at 12 before it would read past Required.
    /// </summary>
    public static string Outcome(Item main, uint points)
    {
        if (main.Plus > 11) return "+12";
        int level = main.Plus;
        ulong p = (ulong)points + main.CompositionProgress;
        while (p >= Required[level])
        {
            p -= Required[level];
            if (++level == 12) return "+12";
        }
        return string.Format(CultureInfo.CurrentCulture, "+{0} ({1:N0}/{2:N0})", level, p, Required[level]);
    }

    /// <summary>
    /// The catalog price scaled by the share of durability lost, rounded down: price 10000 at 2000
    /// of 3000 costs 3333. Multiplying before dividing keeps that share from rounding to zero. An
    /// unknown item or a negative price costs 0, and the first check also rules out dividing by
    /// zero.
    /// </summary>
    public static uint RepairCost(Item item)
    {
        if (item.MaxDurability == 0 || item.Durability >= item.MaxDurability) return 0;
        long price = Math.Max(ItemCatalog.Get(item.Type)?.Price ?? 0, 0);
        return (uint)(price * (item.MaxDurability - item.Durability) / item.MaxDurability);
    }

    /// <summary>
    /// Minors no longer in the inventory add nothing.
    /// </summary>
    uint ChosenPoints()
    {
        uint sum = 0;
        foreach (uint uid in _minors)
            if (_inventory.Items.TryGetValue(uid, out var m)) sum = unchecked(sum + Points(m));
        return sum;
    }

    /// <summary>
    /// Sums the whole of _list, not just the visible page, to match what the repair-all button
    /// requests.
    /// </summary>
    uint TotalCost()
    {
        uint sum = 0;
        foreach (var item in _list) sum = unchecked(sum + RepairCost(item));
        return sum;
    }

    // ---- drawing ----

    void Refresh()
    {
        // Records the version before drawing, so Tick does not repeat the work for the same
        // inventory.
        _seen = _inventory.Version;
        _list.Clear();
        foreach (var item in _inventory.Items.Values)
        {
            bool listed = _mode == Mode.Repair ? NeedsRepair(item) : _main == null ? CanBeMain(item) : CanBeMinor(item, _main);
            if (listed) _list.Add(item);
        }
        // Worn gear goes by slot. Otherwise stones come first, then the highest plus. The Uid
        // breaks ties because List.Sort is not stable, and rows could otherwise swap between
        // refreshes.
        if (_mode == Mode.Repair) _list.Sort((a, b) => a.Location != b.Location ? a.Location.CompareTo(b.Location) : a.Uid.CompareTo(b.Uid));
        else _list.Sort((a, b) =>
            IsStone(a.Type) != IsStone(b.Type) ? (IsStone(a.Type) ? -1 : 1)
            : a.Plus != b.Plus ? b.Plus.CompareTo(a.Plus)
            : a.Uid.CompareTo(b.Uid));
        // A shorter list may no longer reach the current page, so the view returns to the first
        // one.
        if (_offset >= _list.Count) _offset = 0;

        for (int k = 0; k < Rows; k++)
        {
            var row = _rows[k];
            int at = _offset + k;
            row.Button.Node.SetActive(at < _list.Count);
            if (at >= _list.Count) continue;
            var item = _list[at];
            ItemArt.ShowIcon(row.Icon, item.Type, item.Color);
            row.Fill.Color = _minors.Contains(item.Uid) ? MinorFill : UiKit.Inset;
            // Durability is shown in hundreds, so 2350 reads as 23, while the cost uses the full
            // values.
            row.Text.Text = _mode == Mode.Repair
                ? Name(item) + string.Format(CultureInfo.CurrentCulture, "   durability {0}/{1}   <color=#e6c35c>{2:N0} silver</color>",
                    item.Durability / 100, item.MaxDurability / 100, RepairCost(item))
                : _main == null ? Name(item) + "   <color=#8a8494>" + Progress(item) + "</color>"
                : Name(item) + string.Format(CultureInfo.CurrentCulture, "   <color=#8a8494>adds {0:N0} pts</color>", Points(item));
        }

        _pager.SetActive(_list.Count > Rows);
        // With 17 items and an offset of 8 this reads "2 / 3"; an empty list reads "1 / 1".
        _page.Text = D(_offset / Rows + 1) + " / " + D(Math.Max(1, (_list.Count + Rows - 1) / Rows));
        ShowHintAndGo();
    }

    /// <summary>
    /// The go button's label mirrors the branch Go() will take: BACK without minors, then the
    /// offer, then the confirmation while armed. Change both together. It is hidden while no main
    /// item is chosen or nothing needs repair.
    /// </summary>
    void ShowHintAndGo()
    {
        bool any = _list.Count > 0;
        if (_mode == Mode.Repair)
        {
            _hint.Text = any ? "Tap an item to repair it, or repair everything. You carry " + N0(_silver()) + " silver." : "Nothing needs repair.";
            Go(any, Armed ? "TAP AGAIN TO PAY " + N0(TotalCost()) : "REPAIR ALL (" + N0(TotalCost()) + ")");
        }
        else if (_main == null)
        {
            _hint.Text = any ? "1. Pick the item to improve (from the bag)." : "No gear in the bag can take a + (level 15+ gear below +12).";
            Go(false, "");
        }
        else
        {
            string tail = _minors.Count > 0 ? "  ->  " + Outcome(_main, ChosenPoints())
                : any ? ". Pick one or two minor items." : ". No minor in the bag (a +stone or + gear of the same kind).";
            _hint.Text = "2. " + Name(_main) + " " + Progress(_main) + tail;
            Go(true, _minors.Count == 0 ? "BACK"
                : Armed ? "TAP AGAIN TO COMPOSE"
                : string.Format(CultureInfo.CurrentCulture, "COMPOSE (+{0:N0} pts)", ChosenPoints()));
        }
    }

    /// <summary>
    /// Only shows and labels the button; the overload without parameters carries out the tap.
    /// </summary>
    void Go(bool shown, string label)
    {
        WindowKit.Show(_go, shown);
        WindowKit.SetLabel(_go, label);
    }

    // ---- actions ----

    public void SetMode(Mode mode)
    {
        _mode = mode;
        _main = null;
        _minors.Clear();
        _offset = 0;
        _confirmUntil = 0;
        UiKit.Tab(_composeTab, mode == Mode.Compose);
        UiKit.Tab(_repairTab, mode == Mode.Repair);
        Refresh();
    }

    /// <summary>
    /// In repair mode a row tap requests at once, without confirmation. When composing, the first
    /// tap sets the main item and later ones toggle minors; a third minor is ignored until one is
    /// removed.
    /// </summary>
    void Tap(int k)
    {
        int at = _offset + k;
        // The row number may also come from AutoTest, so it is checked against both the rows and
        // the list.
        if (k is < 0 or >= Rows || at >= _list.Count) return;
        // A tap alters what would be confirmed, so the player must confirm anew.
        _confirmUntil = 0;
        var item = _list[at];
        if (_mode == Mode.Repair)
        {
            _repair(item.Uid);
            Capture("Repairing " + Name(item) + "...");
        }
        else if (_main == null)
        {
            _main = item;
            // The list now changes from gear to minors, so it starts at its first page.
            _offset = 0;
        }
        else if (!_minors.Remove(item.Uid) && _minors.Count < 2) _minors.Add(item.Uid);
        Refresh();
    }

    void Go()
    {
        // Nothing to compose yet: the button acts as BACK and lets the main item go.
        if (_mode == Mode.Compose && _minors.Count == 0)
        {
            _main = null;
            Refresh();
            return;
        }
        // The first tap only arms the button and relabels it; the request needs a second tap in
        // time.
        if (!Armed)
        {
            _confirmUntil = Now() + ConfirmSeconds;
            Refresh();
            return;
        }
        _confirmUntil = 0;
        if (_mode == Mode.Repair)
        {
            // Sends one request per listed item, including those on other pages.
            foreach (var item in _list) _repair(item.Uid);
            Capture("Repairing " + D(_list.Count) + " item(s)...");
        }
        else if (_main != null)
        {
            // The Uids are copied into a new array, so clearing _minors below does not empty what
            // was handed over. The main item stays chosen, ready for another round.
            _compose(_main.Uid, [.. _minors]);
            Capture("Composing " + Name(_main) + "...");
            _minors.Clear();
        }
        Refresh();
    }

    /// <summary>Shows what was asked and takes the realm's lines for the next few seconds.</summary>
    public void Capture(string what)
    {
        _status.Text = what;
        _captureUntil = Now() + CaptureSeconds;
    }

    void Page(int step)
    {
        // Start of the last page: 17 items give 16, 16 items give 8. Clamping to it keeps _offset
        // a multiple of Rows.
        int last = _list.Count == 0 ? 0 : (_list.Count - 1) / Rows * Rows;
        _offset = Math.Clamp(_offset + Rows * step, 0, last);
        Refresh();
    }

    /// <summary>
    /// Drives the window through the same methods as the buttons, with words such as "repair",
    /// "go", "tap3" or "pick=" and a name prefix. The state is traced in every case, so an unknown
    /// word simply reports it.
    /// </summary>
    public void AutoTest(string what)
    {
        if (what == "compose") SetMode(Mode.Compose);
        else if (what == "repair") SetMode(Mode.Repair);
        else if (what == "go") Go();
        else if (what.StartsWith("tap", StringComparison.Ordinal) && int.TryParse(what.AsSpan(3), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) Tap(n);
        else if (what.StartsWith("pick=", StringComparison.Ordinal))
        {
            string prefix = what[5..];
            // Searches all pages and skips chosen minors, so picking the same name twice selects a
            // second item instead of removing the first.
            int index = _list.FindIndex(i => Name(i).StartsWith(prefix, StringComparison.Ordinal) && !_minors.Contains(i.Uid));
            if (index >= 0)
            {
                // Turns to the item's page first, because Tap takes a visible row: index 13
                // becomes offset 8, row 5.
                _offset = index / Rows * Rows;
                Tap(index - _offset);
            }
        }
        _trace.Write($"workshop {_mode} main={(_main != null ? Name(_main) : "-")} minors={D(_minors.Count)} hint={_hint.Text} status={_status.Text} list=[{string.Join("; ", _list.Select(i => Name(i) + " dur " + D(i.Durability) + "/" + D(i.MaxDurability)))}]");
    }
}
