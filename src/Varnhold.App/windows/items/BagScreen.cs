/*
 * Builds the bag window once and then redraws it by polling: Tick compares the inventory's Version
 * with _shownVersion and repaints cells and details when they differ. Code that changes the
 * selection, the question or the hint sets _shownVersion to -1, so the effect appears at the next
 * Tick, while the two-tap buttons call ShowDetail at once. The picked item is held as a uid, which
 * drawing, tooltip and item buttons share and look up again when needed. In the details text a
 * question outranks the picked item, which outranks the hint. The owner has to keep calling Tick
 * and to set Wallet before silver can be dropped.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Core;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using static Varnhold.App.Windows.Items.ItemText;

namespace Varnhold.App.Windows.Items;

/// <summary>
/// The hero's bag: eleven gear cells, the 40 bag cells, a details pane with the buttons that act on
/// the picked item, a floating tooltip beside the picked cell, and the wallet with the silver drop.
/// It sends nothing itself: requests leave through the callbacks, and it learns their outcome only
/// from the shared inventory, whose version change makes it redraw. Main thread only.
/// </summary>
public sealed partial class BagScreen : GameWindow
{
    /// <summary>
    /// The bag list fills the grid row by row, so column 2 of row 1 is index 10. Items past the
    /// fortieth get no cell.
    /// </summary>
    public const int Cols = 8, Rows = 5;
    public const int Cell = 104, GearCell = 88;
    /// <summary>
    /// Enforced in DropSilver, where it also guarantees that the amount fits the uint DropMoney
    /// takes.
    /// </summary>
    public const uint MaxSilverDrop = 10000000;
    /// <summary>
    /// Left edge of the details pane, which the tooltip also uses as its right-hand limit.
    /// </summary>
    public const float DetailLeft = 1210;
    public const string DefaultHint = "Tap an item, or drag it.";

    public static readonly UiColor SlotColor = UiKit.Inset;
    public static readonly UiColor Picked = UiKit.Selected;
    static readonly UiColor FeedBlue = new(0.18f, 0.36f, 0.5f, 1);

    readonly Inventory _inventory;
    /// <summary>
    /// The first argument is the uid acted on; the second depends on the action: the current
    /// location for Unequip, slot 5 for Equip, the uid of the item to use up for TalismanSocket,
    /// and 0 for Use, Drop and TalismanFinishWithKv.
    /// </summary>
    readonly Action<uint, uint, ItemAction> _send;

    /// <summary>(silver, KVs, bound KVs) of the hero; set by the owner.</summary>
    public Func<(uint Silver, uint Kv, uint BoundKv)>? Wallet;

    /// <summary>Drops that much silver on the ground.</summary>
    public Action<uint>? DropMoney;

    /// <summary>(gear uid, gem uid or 0, socket 1 or 2, remove).</summary>
    public Action<uint, uint, ushort, bool>? SocketGem;

    readonly Label _title, _detail, _wallet;
    readonly RawImage _detailIcon;
    readonly InputField _silverAmount;
    readonly Button _use, _takeOff, _left, _feedFan, _feedTower, _finish, _embed, _nextGem, _unsocket, _yes, _no, _dropSilver;
    readonly List<ItemCell> _bagCells = [];
    /// <summary>
    /// Indexed by slot number, which is also a worn item's Location. Entries whose number isn't in
    /// Inventory.GearSlots stay null.
    /// </summary>
    readonly ItemCell?[] _gearCells = new ItemCell?[13];
    readonly UiNode _tip;
    readonly Label _tipText;
    readonly RawImage _ghost;

    /// <summary>
    /// Uid of the picked item, 0 for none. It can outlive the item until the next redraw, so read
    /// it through PickedItem when the item itself is needed.
    /// </summary>
    uint _picked;
    /// <summary>
    /// The cell beside which the tooltip stands. It may be left over from an earlier pick, so it
    /// counts only together with a picked item.
    /// </summary>
    UiNode? _pickedCell;
    /// <summary>
    /// Set and cleared together with _onYes; while it isn't null the pane shows Confirm and Cancel
    /// and no item buttons.
    /// </summary>
    string? _question;
    Action? _onYes;
    string _hint = DefaultHint;
    /// <summary>
    /// The inventory version last drawn; -1 forces a redraw, which relies on Version never being -1
    /// itself.
    /// </summary>
    int _shownVersion = -1;
    /// <summary>
    /// True after the first press of the drop button, until the drop, a refusal or an edit of the
    /// amount.
    /// </summary>
    bool _silverArmed;

    readonly TraceSink _trace;

    /// <summary>The item descriptions this window shows; its own until the composer hands it the one that knows the hero.</summary>
    public ItemTooltip Tooltip { get; set; }

    /// <summary>
    /// Creates the controls once; later code only fills, shows and hides them. The button closures
    /// read _picked when tapped, so they follow the selection.
    /// </summary>
    public BagScreen(UiNode hud, GameServices services, Inventory inventory, Action<uint, uint, ItemAction> send)
        : base(UiKit.Box("Bag", hud, 1560, 800, UiKit.Panel))
    {
        Tooltip = new ItemTooltip(() => UiKit.PackOf(Root));
        _trace = services.Trace;
        _inventory = inventory;
        _send = send;
        Root.AnchoredPosition = new Vector2(0, 40);
        _title = UiKit.Heading(Root, "Bag", "Equipment, inventory and item actions");
        WindowKit.Close(Root, RequestClose);
        UiKit.Caption(Root, "EQUIPPED", 30, 112, 270);
        UiKit.Caption(Root, "INVENTORY", 320, 112, 860);
        UiKit.Caption(Root, "ITEM DETAILS", DetailLeft, 112, 300);

        for (int i = 0; i < Inventory.GearSlots.Count; i++)
        {
            // A local for each pass, because the closures below would otherwise share the loop
            // variable and see its final value. Three cells make a row: i = 4 lands in column 1 of
            // row 1, at x = 124 and y = -266.
            int slot = Inventory.GearSlots[i];
            var cell = CellAt(new Vector2(30 + i % 3 * 94, -146 - i / 3 * 120), Inventory.SlotNames[slot], GearCell, () => PickSlot(slot));
            Draggable(cell, () => _inventory.Worn(slot));
            _gearCells[slot] = cell;
        }
        for (int j = 0; j < Cols * Rows; j++)
        {
            // Copied for the closures for the same reason; with j itself, a tap on any bag cell
            // would ask for index 40.
            int index = j;
            var cell = CellAt(new Vector2(320 + j % Cols * 110, -146 - j / Cols * 110), null, Cell, () => PickBag(index));
            // The item is passed as a lookup, since the cell stays while the bag's content moves
            // through it.
            Draggable(cell, () => BagItem(index));
            _bagCells.Add(cell);
        }

        var bottomLeft = Vector2.Zero;
        _wallet = UiKit.Label(UiKit.Rect("Wallet", Root, bottomLeft, bottomLeft, new Vector2(320, 8), new Vector2(866, 56)), "", 22);
        // A rich hero's three figures stay on the one line, smaller, beside the silver field.
        UiKit.FitLine(_wallet, 22);
        _silverAmount = UiKit.Input(UiKit.Rect("SilverAmount", Root, bottomLeft, bottomLeft, new Vector2(872, 10), new Vector2(1030, 54)), "Silver");
        _silverAmount.ContentType = ContentType.IntegerNumber;
        // Eight digits are needed to type the maximum, but they also allow up to 99,999,999, so
        // DropSilver still has to check the limit.
        _silverAmount.CharacterLimit = 8;
        _silverAmount.AddValueChangedListener(_ =>
        {
            // An edit disarms the button, so the second press can't drop an amount other than the
            // one first confirmed.
            _silverArmed = false;
            ShowSilverDrop();
        });
        _dropSilver = WindowKit.ButtonAt("DropSilver", Root, bottomLeft, bottomLeft, new Vector2(1036, 10), new Vector2(1200, 54),
            "Drop silver", DropSilver, 20, new UiColor(0.6f, 0.45f, 0.15f, 1));
        // The armed label carries the amount, up to eight digits.
        UiKit.FitLine(WindowKit.LabelOf(_dropSilver), 20);

        var pane = UiKit.Rect("Detail", Root, Vector2.Zero, Vector2.One, new Vector2(DetailLeft, 30), new Vector2(-24, -146));
        UiKit.Surface(pane);
        _detailIcon = WindowKit.TopLeftRect("Icon", pane, new Vector2(14, -110), new Vector2(110, -14)).AddComponent<RawImage>();
        _detailIcon.Enabled = false;
        _detail = UiKit.Label(UiKit.Rect("Text", pane, new Vector2(0, 1), Vector2.One, new Vector2(14, -250), new Vector2(-12, -116)),
            "Tap an item.", 21, TextAnchor.UpperLeft);
        _use = DetailButton(pane, "Use", "Use / Equip", 0, 0.5f, new(12, 62), new(-6, 108), 24, null, Use);
        // Lies exactly over the Use button; ShowDetail shows one for a bag item and the other for
        // a worn one.
        _takeOff = DetailButton(pane, "TakeOff", "Take off", 0, 0.5f, new(12, 62), new(-6, 108), 24, null, TakeOff);
        _left = DetailButton(pane, "Left", "Equip in left hand", 0, 1, new(12, 114), new(-12, 160), 24, null, () =>
        {
            if (_picked != 0) _send(_picked, 5, ItemAction.Equip);
        });
        // 10 and 11 are the gear slots of the Fan and the Tower, the same numbers
        // ShowSocketButtons passes to ShowFeed.
        _feedFan = DetailButton(pane, "FeedFan", "Feed Fan", 0, 0.5f, new(12, 166), new(-6, 212), 22, FeedBlue, () => Feed(10));
        _feedTower = DetailButton(pane, "FeedTower", "Feed Tower", 0.5f, 1, new(6, 166), new(-12, 212), 22, FeedBlue, () => Feed(11));
        _finish = DetailButton(pane, "Finish", "Finish socket", 0, 1, new(12, 166), new(-12, 212), 22, new UiColor(0.5f, 0.38f, 0.12f, 1), Finish);
        _embed = DetailButton(pane, "Embed", "Embed gem", 0, 0.72f, new(12, 218), new(-6, 264), 21, new UiColor(0.15f, 0.42f, 0.25f, 1), Embed);
        _nextGem = DetailButton(pane, "NextGem", "Next gem", 0.72f, 1, new(6, 218), new(-12, 264), 21, null, () =>
        {
            // May run past the last gem; the ShowDetail call wraps it through ShowSocketButtons.
            _gemChoice++;
            ShowDetail();
        });
        _unsocket = DetailButton(pane, "Unsocket", "Remove gem", 0, 1, new(12, 270), new(-12, 316), 21, new UiColor(0.5f, 0.22f, 0.18f, 1), Unsocket);
        // Confirm and Cancel reuse the row of Use and Take off, which are hidden while a question
        // is up.
        _yes = DetailButton(pane, "Yes", "Confirm", 0, 0.5f, new(12, 62), new(-6, 108), 24, new UiColor(0.6f, 0.25f, 0.2f, 1), Confirm);
        _no = DetailButton(pane, "No", "Cancel", 0.5f, 1, new(6, 62), new(-12, 108), 24, null, () =>
        {
            _question = null;
            _onYes = null;
            _shownVersion = -1;
        });

        (_tip, _tipText) = FloatingTip(Root, 0.86f);
        // Anchor and pivot at the top left let ShowTooltip compute in the same coordinates as the
        // cells' positions.
        _tip.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        _tip.Pivot = new Vector2(0, 1);

        var ghostNode = UiKit.Rect("Dragged", Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        ghostNode.SizeDelta = new Vector2(104, 104);
        _ghost = ghostNode.AddComponent<RawImage>();
        _ghost.Color = new UiColor(1, 1, 1, 0.8f);
        // The ghost stays under the finger, so it must not catch the pointer events itself.
        _ghost.RaycastTarget = false;
        ghostNode.SetActive(false);

        HideBuilt();
    }

    /// <summary>
    /// Tick skips a hidden window, so each showing forces a full redraw to catch up with the
    /// inventory.
    /// </summary>
    protected override void OnShown(bool wasShown)
    {
        _hint = DefaultHint;
        _shownVersion = -1;
    }

    /// <summary>A gem-socketing NPC was tapped: the bag opens with nothing picked and the embed hint.</summary>
    public void OpenEmbed(string npc)
    {
        Visible = true;
        _question = null;
        _onYes = null;
        _picked = 0;
        _shownVersion = -1;
        // Set after Visible, because OnShown puts the default hint back. The name goes into a
        // rich-text label, so it is flattened to one line and escaped to keep its characters from
        // acting as markup.
        _hint = RichText.Escape(RichText.OneLine(npc)) + ": drag a gem onto gear (or the worn Fan / Tower) with an open socket to embed it.";
    }

    public void Tick()
    {
        if (!Visible) return;
        // The wallet is refreshed before the version test, because it comes from the owner and can
        // change while the inventory's version doesn't.
        if (Wallet != null)
        {
            var (silver, kv, bound) = Wallet();
            string text = string.Format(CultureInfo.CurrentCulture,
                "<color=#e6c35c>Silver</color> {0:N0}     <color=#8fd0ff>KVs</color> {1:N0}     <color=#c9a0ff>Bound KVs</color> {2:N0}", silver, kv, bound);
            if (_wallet.Text != text) _wallet.Text = text;
        }
        if (_inventory.Version == _shownVersion) return;
        _shownVersion = _inventory.Version;
        var bag = _inventory.Bag();
        _title.Text = "Bag  " + D(bag.Count) + "/" + D(Inventory.BagSize);
        // The list has no gaps: item j sits in cell j, and the cells after the last item are
        // emptied.
        for (int j = 0; j < _bagCells.Count; j++) Show(_bagCells[j], j < bag.Count ? bag[j] : null);
        foreach (int slot in Inventory.GearSlots) Show(_gearCells[slot]!, _inventory.Worn(slot));
        // A null result keeps the old cell, which does no harm, because the tooltip needs an item
        // as well.
        if (CellOf(_picked, bag) is { } at) _pickedCell = at;
        // The picked item may have been sold, dropped or used up since the last redraw; the pane
        // then falls back to the hint.
        if (_picked != 0 && !_inventory.Items.ContainsKey(_picked)) _picked = 0;
        ShowDetail();
    }

    // ---- picking ----

    public void PickBag(int index)
    {
        // An index outside the grid gives no cell, and a cell without an item gives uid 0, so
        // tapping an empty cell clears the pick.
        _pickedCell = index is >= 0 and < Cols * Rows ? _bagCells[index].Node : null;
        _picked = BagItem(index)?.Uid ?? 0;
        Reset();
    }

    public void PickFirst() => PickBag(0);

    void PickSlot(int slot)
    {
        _pickedCell = _gearCells[slot]?.Node;
        _picked = _inventory.Worn(slot)?.Uid ?? 0;
        Reset();
    }

    /// <summary>
    /// Leaves _pickedCell as it was; the next redraw finds the right cell through CellOf.
    /// </summary>
    void Pick(uint uid)
    {
        _picked = uid;
        Reset();
    }

    /// <summary>What every pick clears: a question, the armed buttons, the gem choice; and a redraw.</summary>
    void Reset()
    {
        _question = null;
        _onYes = null;
        _feedArmed = 0;
        _gemChoice = 0;
        // If the armed flags survived a pick, the first tap on the new item would already destroy
        // its gem or spend KVs.
        _unsocketArmed = false;
        _finishArmed = false;
        _shownVersion = -1;
    }

    /// <summary>
    /// The cell that now shows the item: equipping, taking off or a sale before it moves the picked
    /// item to another cell, and its tooltip follows it there rather than describe a neighbour.
    /// </summary>
    UiNode? CellOf(uint uid, List<Item> bag)
    {
        if (uid == 0 || !_inventory.Items.TryGetValue(uid, out var item)) return null;
        // A location beyond the array gives null here and no exception.
        if (item.Location != 0) return _gearCells.ElementAtOrDefault(item.Location)?.Node;
        int j = bag.FindIndex(i => i.Uid == uid);
        return j is >= 0 and < Cols * Rows ? _bagCells[j].Node : null;
    }

    /// <summary>
    /// Reads the bag anew at each call, so the index refers to its present order. Out of range
    /// gives null.
    /// </summary>
    Item? BagItem(int index)
    {
        var bag = _inventory.Bag();
        return index >= 0 && index < bag.Count ? bag[index] : null;
    }

    /// <summary>
    /// Null when nothing is picked and also when the item has left the inventory since the last
    /// redraw.
    /// </summary>
    Item? PickedItem => _picked != 0 ? _inventory.Items.GetValueOrDefault(_picked) : null;

    // ---- drawing ----

    ItemCell CellAt(Vector2 topLeft, string? caption, float size, Action onTap)
    {
        var cell = ItemCell.At(Root, topLeft, new Vector2(size, size), SlotColor, onTap, themed: true)
            .WithIcon(Vector2.Zero, Vector2.One, new Vector2(8, 8), new Vector2(-8, -8))
            .WithText(20, TextAnchor.UpperRight, Vector2.Zero, new Vector2(-6, -2));
        if (caption != null)
        {
            var label = WindowKit.OutlinedLabel(cell.Node, 15, TextAnchor.LowerCenter, UiKit.Muted);
            label.Text = caption;
            label.Node.SetOffsets(new Vector2(0, 2), Vector2.Zero);
        }
        return cell;
    }

    /// <summary>A button of the details column; its label shrinks to stay inside, since gem and feed labels carry names and numbers.</summary>
    static Button DetailButton(UiNode pane, string name, string text, float from, float to, Vector2 offsetMin, Vector2 offsetMax,
        int size, UiColor? colour, Action onClick)
    {
        var button = WindowKit.ButtonAt(name, pane, new Vector2(from, 0), new Vector2(to, 0), offsetMin, offsetMax, text, onClick, size, colour);
        UiKit.FitLine(WindowKit.LabelOf(button), size);
        return button;
    }

    void Show(ItemCell cell, Item? item)
    {
        cell.Fill.Color = item != null && item.Uid == _picked ? Picked : SlotColor;
        ItemArt.ShowIcon(cell.Icon, item?.Type ?? 0, item?.Color ?? 0);
        // Has to follow ShowIcon, since the texture decides the text: without an icon the short
        // name identifies the item, otherwise only the corner text is drawn.
        cell.Text.Text = item == null ? ""
            : cell.Icon.Texture == null ? ShortName(item)
            : Corner(item);
    }

    /// <summary>The catalogue name, or the type number, cut to 9 characters: what a cell shows without an icon.</summary>
    static string ShortName(Item item)
    {
        string name = ItemCatalog.Get(item.Type)?.Name is { Length: > 0 } n ? n : D(item.Type);
        // "ThunderGem" has ten characters and becomes "ThunderGe".
        return name.Length > 9 ? name[..9] : name;
    }

    void ShowDetail()
    {
        // With a question up the item is treated as absent, which hides every item button and the
        // tooltip in one go.
        var item = _question != null ? null : PickedItem;
        WindowKit.Show(_yes, _question != null);
        WindowKit.Show(_no, _question != null);
        WindowKit.Show(_use, item is { Location: 0 });
        WindowKit.Show(_left, item is { Location: 0 } && LeftHanded(item.Type));
        WindowKit.Show(_takeOff, item is { Location: not 0 });
        ShowSocketButtons(item);
        ItemArt.ShowIcon(_detailIcon, item?.Type ?? 0, item?.Color ?? 0);
        // Only the first line goes into the narrow pane; the tooltip carries the full text.
        _detail.Text = _question ?? (item != null ? FirstLine(Tooltip.Text(item)) : _hint);
        ShowTooltip(item);
    }

    static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return end < 0 ? text : text[..end];
    }

    void ShowTooltip(Item? item)
    {
        bool shown = item != null && _pickedCell != null;
        _tip.SetActive(shown);
        if (!shown) return;
        _tipText.Text = Tooltip.Text(item!);
        // The box takes its size from the text through the layout, so without a rebuild the size
        // read next would belong to the previous text.
        UiLayout.Rebuild(_tip);
        var size = _tip.Rect.Size;
        var cell = _pickedCell!;
        var topLeft = cell.AnchoredPosition;
        float x = topLeft.X + cell.SizeDelta.X + 6;
        // Too wide for the right side, the tip moves to the left of the cell. For the last column
        // x starts at 1090 + 104 + 6 = 1200; a tip 300 wide would end at 1500, beyond 1202, so it
        // goes to 1090 - 300 - 6 = 784.
        if (x + size.X > DetailLeft - 8) x = topLeft.X - size.X - 6;
        x = Math.Max(x, 8);
        // y runs negative downward, and the larger value lifts a tip that would hang out at the
        // bottom. In a root 800 high, a tip of 400 beside a cell at -586 is raised to -392, so it
        // ends 8 above the edge.
        float y = Math.Max(topLeft.Y, size.Y - Root.SizeDelta.Y + 8);
        _tip.AnchoredPosition = new Vector2(x, y);
        _tip.SetAsLastSibling();
    }

    /// <summary>A tooltip box sized to its rich text: dark fill, light outline, margins 12/14/8/10, no taps.</summary>
    internal static (UiNode Box, Label Text) FloatingTip(UiNode parent, float alpha)
    {
        var box = UiKit.Rect("Tooltip", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var fill = box.AddComponent<Image>();
        fill.Color = new UiColor(0.16f, 0.16f, 0.16f, alpha);
        fill.RaycastTarget = false;
        box.AddComponent<Outline>().EffectColor = new UiColor(0.62f, 0.62f, 0.62f, 0.9f);
        var layout = box.AddComponent<VerticalLayoutGroup>();
        layout.SetPadding(12, 14, 8, 10);
        // The group passes the label's preferred size on and the fitter below applies it to the
        // box; both are needed for the box to follow its text.
        layout.ChildControlWidth = layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = false;
        var fit = box.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = fit.VerticalFit = FitMode.PreferredSize;
        var text = WindowKit.Quiet(box, "", 22, TextAnchor.UpperLeft);
        // Without wrapping, the longest line sets the width of the box.
        text.Wrap = false;
        text.LineSpacing = 1.05f;
        box.SetActive(false);
        return (box, text);
    }

    // ---- item actions ----

    void Use()
    {
        if (_picked != 0) _send(_picked, 0, ItemAction.Use);
    }

    void TakeOff()
    {
        // The request needs the slot the item is in now, so the item is looked up and not just its
        // uid sent.
        if (PickedItem is { Location: not 0 } item) _send(item.Uid, item.Location, ItemAction.Unequip);
    }

    /// <summary>Shows a hint in the details pane with nothing picked.</summary>
    void Say(string text)
    {
        _hint = text;
        // ShowDetail prefers a picked item to the hint, so the text would stay unseen with the
        // pick in place.
        _picked = 0;
        _shownVersion = -1;
    }

    /// <summary>Puts a yes/no question into the details pane; Confirm runs <paramref name="yes"/>.</summary>
    void Ask(string? question, Action? yes)
    {
        _question = question;
        _onYes = yes;
        // Since the pick is gone by the time the answer comes, the action has to capture the uids
        // it needs and can't read _picked.
        if (question != null) _picked = 0;
        _shownVersion = -1;
    }

    void Confirm()
    {
        // The action is copied and the question cleared before it runs, so an action that asks or
        // says something new isn't wiped afterwards.
        var yes = _onYes;
        _question = null;
        _onYes = null;
        _shownVersion = -1;
        yes?.Invoke();
    }

    // ---- silver ----

    ulong SilverToDrop() =>
        ulong.TryParse(_silverAmount.Text, NumberStyles.None, CultureInfo.InvariantCulture, out ulong a) ? a : 0;

    void DropSilver()
    {
        // Empty or unreadable text counts as 0, which the range test below refuses.
        ulong a = SilverToDrop();
        var wallet = Wallet?.Invoke();
        // Without a wallet the hero counts as having no silver, and nothing can be armed.
        ulong silver = wallet?.Silver ?? 0;
        if (wallet != null && a <= MaxSilverDrop && a >= 1 && a <= silver)
        {
            if (_silverArmed)
            {
                // The first valid press only arms; this second one drops the amount, and the
                // emptied field keeps a further press from repeating it.
                _silverArmed = false;
                DropMoney?.Invoke((uint)a);
                _silverAmount.Text = "";
            }
            else _silverArmed = true;
        }
        else
        {
            // The cases are tested in this order, so 20,000,000 is reported as over the limit even
            // when the hero has less; what remains is an amount of 0. The text is written straight
            // to the label and lasts only until the next redraw.
            _detail.Text = a > MaxSilverDrop ? "At most 10,000,000 silver per drop."
                : a > silver ? "You don't carry that much silver."
                : "Type how much silver to drop.";
            _silverArmed = false;
        }
        ShowSilverDrop();
    }

    void ShowSilverDrop()
    {
        // While armed, the label repeats the amount, so the player sees what the second press will
        // drop.
        WindowKit.SetLabel(_dropSilver, _silverArmed ? "Tap: drop " + N0(SilverToDrop()) : "Drop silver");
        // With an amount typed, Return presses the drop button (arm, then drop); with none it goes on to the chat line.
        Form.Submit = _silverArmed || _silverAmount.Text.Length > 0 ? DropSilver : null;
    }

    // ---- test hooks ----

    public void AutoTestPickType(uint type)
    {
        int index = _inventory.Bag().FindIndex(i => i.Type == type);
        if (index < 0)
        {
            _trace.Write($"bag: no item of type {D(type)}");
            return;
        }
        // The position in the bag is also the cell index, so this acts like a tap on that cell.
        PickBag(index);
        _trace.Write($"tooltip {D(type)}:\n{Tooltip.Text(BagItem(index)!)}");
    }

    public void AutoTestDropSilver(uint amount)
    {
        Visible = true;
        _silverAmount.Text = D(amount);
        // The first call arms and the second drops; an amount the wallet doesn't cover is refused
        // both times.
        DropSilver();
        DropSilver();
    }
}
