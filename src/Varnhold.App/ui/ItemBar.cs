/*
 * Binds four HUD boxes to item types held in one array, which is loaded from preferences in the
 * constructor and changed only by the picker's choice. A press on a box ends either in the
 * caller's use callback, with the uid of a matching bag item, or in the picker, which records the
 * box being edited so that the later choice knows where to go. Drawing is separate: Tick compares
 * the inventory's version with the last one drawn, and an assignment resets that memory to make
 * the next Tick draw.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// The four quick-item boxes at the lower left. Each remembers an item type across runs: a tap uses
/// the first bag item of that type, a hold opens a picker of the bag's item types to reassign the
/// box. The boxes redraw only when the inventory's change counter moved.
/// </summary>
public sealed class ItemBar
{
    private const int Slots = 4;
    private const float Size = 84;
    private const float Gap = 10;
    /// <summary>
    /// Twenty choices make 4 rows of 5. At a 112 step they take 440 units of height, within the 460
    /// that the 640-high picker leaves the list after its offsets of 100 and 80.
    /// </summary>
    private const int PickerRows = 20;

    public const float BoxSize = Size;
    public const string KeyPrefix = "itembar.";

    public static readonly UiColor SlotColour = new(0.08f, 0.07f, 0.1f, 0.85f);
    public static readonly UiColor Missing = new(1, 1, 1, 0.35f);

    readonly Inventory _inventory;
    readonly Action<uint> _use;
    /// <summary>
    /// Indexed by box in step with _cells; 0 means empty, so it can't stand for a real item type.
    /// </summary>
    readonly uint[] _types = new uint[Slots];
    readonly (RawImage Icon, Label Count)[] _cells = new (RawImage, Label)[Slots];
    readonly GameWindow _picker;
    readonly UiNode _pickerList;
    readonly List<UiNode> _pickerRows = [];
    readonly Preferences _prefs;
    /// <summary>
    /// The box that the picker edits, -1 until it is first opened. It keeps its value after the
    /// picker closes.
    /// </summary>
    int _picking = -1;
    int _shownVersion;

    /// <summary>Where the next HUD box goes, from the HUD's lower-left corner.</summary>
    public Vector2 NextBoxAt { get; private set; }

    /// <param name="use">Called with an item's uid to use it.</param>
    /// <param name="prefs">Where the boxes' choices are stored.</param>
    /// <param name="now">Unscaled seconds for telling taps from holds.</param>
    public ItemBar(UiNode hud, Inventory inventory, Action<uint> use, Preferences prefs, Func<float> now)
    {
        _inventory = inventory;
        _use = use;
        _prefs = prefs;
        for (int i = 0; i < Slots; i++)
        {
            // Preferences hold a signed int, so the type's bits are reinterpreted both here and in
            // Assign: 3000000000 is stored as -1294967296 and reads back unchanged.
            _types[i] = unchecked((uint)Prefs.GetInt(Key(i)));
            var slot = UiKit.Rect("ItemSlot", hud, Vector2.Zero, Vector2.Zero);
            slot.Pivot = Vector2.Zero;
            slot.SizeDelta = new Vector2(Size, Size);
            slot.AnchoredPosition = new Vector2(20 + (Size + Gap) * i, 360);
            slot.AddComponent<Image>().Color = SlotColour;
            var iconNode = UiKit.Stretch("Icon", slot);
            iconNode.SetOffsets(new Vector2(6, 6), new Vector2(-6, -6));
            var icon = iconNode.AddComponent<RawImage>();
            icon.RaycastTarget = false;
            icon.Enabled = false;
            var count = UiKit.Label(slot, "", 20, TextAnchor.LowerRight, UiColor.White);
            count.Node.OffsetMax = new Vector2(-5, 0);
            count.RaycastTarget = false;
            count.Node.AddComponent<Outline>().EffectColor = UiColor.Black;
            var number = UiKit.Label(slot, (i + 1).ToString(CultureInfo.InvariantCulture), 16, TextAnchor.UpperLeft, UiKit.Muted);
            number.Node.OffsetMin = new Vector2(5, 0);
            number.RaycastTarget = false;
            // The handlers run after the loop and a for variable is shared by its closures, so
            // without this copy every box would act as number 4.
            int box = i;
            var press = slot.Add(new PressCatcher(now));
            press.OnTap = () => Tap(box);
            press.OnHold = () => OpenPicker(box);
            _cells[i] = (icon, count);
        }
        // One step past the last box: 20 + 94 * 4 = 396.
        NextBoxAt = new Vector2(20 + (Size + Gap) * Slots, 360);

        var picker = UiKit.Box("ItemPicker", hud, 900, 640, UiKit.Panel);
        _picker = new GameWindow(picker);
        var top = new Vector2(0, 1);
        UiKit.Label(UiKit.Rect("Title", picker, top, Vector2.One, new Vector2(24, -64), new Vector2(-90, -10)), "Choose an item for this box", 30,
            TextAnchor.MiddleLeft, UiKit.Accent);
        UiKit.RoundButton(picker, Vector2.One, new Vector2(-40, -40), 56, "X", _picker.RequestClose, 24, new UiColor(0.45f, 0.15f, 0.12f, 1));
        _pickerList = UiKit.Stretch("List", picker);
        _pickerList.SetOffsets(new Vector2(24, 100), new Vector2(-24, -80));
        var clear = UiKit.Rect("Clear", picker, Vector2.Zero, new Vector2(1, 0), new Vector2(24, 20), new Vector2(-24, 84));
        UiKit.Button(clear, "EMPTY THIS BOX", () => Assign(0), 24, new UiColor(0.45f, 0.2f, 0.17f, 1));
        _picker.Hide();
    }

    Preferences Prefs => _prefs;

    /// <summary>
    /// Numbered from 0 although the boxes are labelled from 1, so box 1 is saved as "itembar.0".
    /// Changing the format would lose saved choices.
    /// </summary>
    static string Key(int box) => KeyPrefix + box.ToString(CultureInfo.InvariantCulture);

    /// <summary>The item type of each box, 0 for an empty box.</summary>
    public IReadOnlyList<uint> Types => _types;

    /// <summary>The picker window.</summary>
    public UiNode Picker => _picker.Root;

    /// <summary>
    /// An empty box opens the picker instead; a type with no item in the bag does nothing.
    /// </summary>
    void Tap(int slot)
    {
        uint type = _types[slot];
        if (type == 0)
        {
            OpenPicker(slot);
            return;
        }
        foreach (var item in _inventory.Bag())
            if (item.Type == type)
            {
                // Returning straight after the call uses one item only and leaves the bag's
                // enumeration, whatever the callback does to the inventory.
                _use(item.Uid);
                return;
            }
    }

    void OpenPicker(int slot)
    {
        _picking = slot;
        // The list is rebuilt on each opening, so the rows of the previous one must go first or
        // they would pile up underneath.
        foreach (var row in _pickerRows)
            row.Destroy();
        _pickerRows.Clear();
        var seen = new HashSet<uint>();
        int n = 0;
        var topLeft = new Vector2(0, 1);
        foreach (var item in _inventory.Bag())
        {
            if (n >= PickerRows)
                break;
            // Only the first item of a type gets a choice, and its colour picks the icon. Skipped
            // duplicates don't count towards the row limit.
            if (!seen.Add(item.Type))
                continue;
            uint type = item.Type;
            var choice = UiKit.Rect("Choice", _pickerList, topLeft, topLeft);
            choice.Pivot = topLeft;
            choice.SizeDelta = new Vector2(160, 104);
            // Fills left to right, then down: the eighth choice (n = 7) lands at column 2, row 1,
            // which is (340, -112).
            choice.AnchoredPosition = new Vector2(n % 5 * 170, -(n / 5) * 112);
            choice.AddComponent<Image>().Color = new UiColor(0.12f, 0.1f, 0.15f, 0.95f);
            var icon = UiKit.Rect("Icon", choice, new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-34, 30), new Vector2(34, -4))
                .AddComponent<RawImage>();
            icon.RaycastTarget = false;
            icon.Texture = UiKit.PackOf(icon.Node)?.Icon(type, item.Color);
            icon.Enabled = icon.Texture != null;
            // A type that is not in the catalogue, or has an empty name, is shown by its number.
            string name = ItemCatalog.Get(type)?.Name is { Length: > 0 } known ? known : type.ToString(CultureInfo.InvariantCulture);
            UiKit.Label(choice, RichText.Escape(name), 16, TextAnchor.LowerCenter, UiColor.White).RaycastTarget = false;
            choice.AddComponent<Button>().AddListener(() => Assign(type));
            _pickerRows.Add(choice);
            n++;
        }
        _picker.Show();
    }

    /// <summary>
    /// Stores the choice for the box last opened, in memory and in preferences; type 0 empties it.
    /// </summary>
    void Assign(uint type)
    {
        if (_picking < 0)
            return;
        _types[_picking] = type;
        Prefs.SetInt(Key(_picking), unchecked((int)type));
        Prefs.Save();
        _picker.Hide();
        // The inventory itself has not changed, so its version alone would not bring about a
        // redraw.
        _shownVersion = -1;
    }

    /// <summary>Redraws the boxes when the inventory changed; once per frame.</summary>
    public void Tick()
    {
        if (_shownVersion == _inventory.Version)
            return;
        _shownVersion = _inventory.Version;
        var bag = _inventory.Bag();
        for (int i = 0; i < Slots; i++)
        {
            var (icon, count) = _cells[i];
            uint t = _types[i];
            if (t == 0)
            {
                icon.Enabled = false;
                count.Text = "";
                continue;
            }
            // Counts matching bag entries, not any quantity inside them; the last match sets the
            // icon's colour.
            int n = 0, colour = 0;
            foreach (var item in bag)
                if (item.Type == t)
                {
                    n++;
                    colour = item.Color;
                }
            icon.Texture = UiKit.PackOf(icon.Node)?.Icon(t, colour);
            icon.Enabled = icon.Texture != null;
            // A box whose type has run out keeps its assignment and shows a faded icon with a
            // count of 0.
            icon.Color = n == 0 ? Missing : UiColor.White;
            count.Text = n.ToString(CultureInfo.InvariantCulture);
        }
    }
}
