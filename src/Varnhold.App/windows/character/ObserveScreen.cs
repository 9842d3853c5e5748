/*
 * Shows worn gear around a turning figure, in one of two modes told apart by _ownInventory: null
 * for another player, set for the hero. Open resets the cells and keeps the player's reported
 * appearance as _baseLook, after which Add fills cells from item records. OpenOwn goes through
 * Open first and then attaches the inventory. The paper doll calls PreviewLook for what to draw,
 * and that call also refreshes the nobility badge and, for the hero, copies inventory changes into
 * the cells. _items is the shared state: Put and Clear write it, while ShowTip and PreviewLook
 * read it.
 */
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Items;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Character;

/// <summary>
/// The outfit window: a character's worn gear in eleven cells around a turning figure, the
/// tooltip of a tapped cell and the nobility badge. Either the hero's own outfit, following the
/// inventory live, or another player's equipment as the server reports it. Main thread only.
/// </summary>
public sealed class ObserveScreen : GameWindow
{
    public static readonly IReadOnlyList<string> SlotNames = Inventory.SlotNames;

    /// <summary>Slots in display order: even positions in the left column, odd in the right; the Talisman slot has no cell.</summary>
    public static readonly IReadOnlyList<int> CellOrder = [1, 4, 3, 5, 8, 2, 9, 6, 10, 11, 12];

    const string NotEquipped = "<color=#a9b4ad>Not equipped</color>";

    readonly Game.World? _world;
    readonly Label _title;
    /// <summary>
    /// Indexed directly by slot number, with 12 the highest, hence 13 entries. Null means that
    /// nothing is known to be worn there.
    /// </summary>
    readonly Item?[] _items = new Item?[13];
    /// <summary>
    /// Entries stay null for numbers missing from CellOrder, such as 0 and 7. Put and Clear unwrap
    /// them unchecked, so they must be given a slot that has a cell.
    /// </summary>
    readonly (RawImage Icon, Label Name)?[] _slots = new (RawImage, Label)?[13];
    readonly UiNode?[] _cells = new UiNode?[13];
    readonly UiNode _tip;
    readonly Label _tipText;
    readonly UiNode _nobleBadge;
    readonly RawImage _nobleIcon, _nobleTitle;
    readonly PaperDollPreview _paperDoll;
    /// <summary>
    /// Meaningful while the tip is active; ShowTip compares it to tell a second tap on the same
    /// cell from a tap on another.
    /// </summary>
    int _tipSlot;
    int _nobility = -1;
    bool _female;
    /// <summary>
    /// The appearance captured by Open. PreviewLook builds a new look over it and leaves this one
    /// unchanged.
    /// </summary>
    CharacterLook _baseLook = new();
    Inventory? _ownInventory;
    /// <summary>
    /// The inventory version last copied into the cells, which spares rewriting them on calls where
    /// nothing changed.
    /// </summary>
    int _inventoryVersion = -1;

    /// <summary>The observed player's id; 0 for none and for the own outfit.</summary>
    public uint Target { get; set; }

    /// <summary>The hero's rank and sex for the own outfit; none without a hero.</summary>
    public Func<(int Medal, bool Female)?>? OwnNobility;

    /// <summary>The item descriptions this window shows; its own until the composer hands it the one that knows the hero.</summary>
    public ItemTooltip Tooltip { get; set; }

    /// <param name="services">The clock of the paper doll's turns, the scene its figure stands in and the packs it is built from.</param>
    public ObserveScreen(UiNode hud, GameServices services, Game.World? world)
        : base(UiKit.Box("Observe", hud, 1440, 900, UiKit.Panel))
    {
        // The pack is looked up through a function, so it need not be loaded when the window is
        // built.
        Tooltip = new ItemTooltip(() => UiKit.PackOf(Root));
        _world = world;
        Root.AnchoredPosition = new Vector2(0, 40);
        _title = UiKit.Heading(Root, "Outfit", "Character paper doll and equipment  /  Drag to rotate");
        WindowKit.Close(Root, RequestClose);
        UiKit.Caption(Root, "ARMOR", 30, 112, 320);
        UiKit.Caption(Root, "CHARACTER", 390, 112, 640);
        UiKit.Caption(Root, "WEAPONS & ACCESSORIES", 1090, 112, 320);

        var panel = UiKit.Rect("PaperDollPanel", Root, Vector2.Zero, Vector2.One, new Vector2(390, 44), new Vector2(-390, -146));
        UiKit.Surface(panel);
        var doll = UiKit.Rect("PaperDoll", panel, Vector2.Zero, Vector2.One, new Vector2(20, 62), new Vector2(-20, -84));
        var image = UiKit.Stretch("CharacterImage", doll).AddComponent<RawImage>();
        _paperDoll = image.Node.AddComponent<PaperDollPreview>();
        _paperDoll.Now = () => (float)services.Time.UnscaledTime;
        _paperDoll.Figures = services.Figures;
        // The scene is read when a stage is asked for, not now; without a scene the answer is
        // null. The model pack is likewise passed as a function, so a later pack is picked up.
        _paperDoll.Stages = n => services.Figures.Scene is { } scene ? new PaperDollStage(scene, n, () => services.Packs.Models) : null;
        _paperDoll.Appearance = PreviewLook;

        _nobleBadge = UiKit.Stretch("Nobility", panel);
        _nobleIcon = WindowKit.TopLeftRect("Emblem", _nobleBadge, new Vector2(18, -134), new Vector2(134, -18)).AddComponent<RawImage>();
        var top = new Vector2(0.5f, 1);
        _nobleTitle = UiKit.Rect("Title", _nobleBadge, top, top, new Vector2(-64, -112), new Vector2(64, 16)).AddComponent<RawImage>();
        // The badge lies over the doll's panel, so its pictures are kept out of hit tests and do
        // not take the drags that turn the figure.
        _nobleIcon.RaycastTarget = _nobleTitle.RaycastTarget = false;
        _nobleBadge.SetActive(false);
        WindowKit.Quiet(UiKit.Rect("RotateHint", panel, Vector2.Zero, new Vector2(1, 0), new Vector2(16, 12), new Vector2(-16, 52)), "DRAG TO ROTATE", 20,
            TextAnchor.MiddleCenter, UiKit.Muted);

        for (int i = 0; i < CellOrder.Count; i++)
        {
            int slot = CellOrder[i];
            // Position decides the place: i = 0 (slot 1) is left in row 0, i = 1 (slot 4) is right
            // in row 0, and i = 10 (slot 12) is left in row 5. Rows are 104 units apart and cells
            // 100 high, leaving a gap of 4.
            float x = i % 2 == 0 ? 30 : 1090;
            int r = i / 2;
            var cell = WindowKit.TopLeftRect("Cell", Root, new Vector2(x, -250 - 104 * r), new Vector2(x + 320, -150 - 104 * r));
            var fill = UiKit.Surface(cell);
            UiKit.Caption(cell, SlotNames[slot].ToUpperInvariant(), 90, 6, 220);
            var icon = UiKit.Rect("Icon", cell, Vector2.Zero, new Vector2(0, 1), new Vector2(6, 4), new Vector2(78, -4)).AddComponent<RawImage>();
            icon.RaycastTarget = false;
            icon.Enabled = false;
            var name = WindowKit.Quiet(UiKit.Rect("Name", cell, Vector2.Zero, Vector2.One, new Vector2(90, 10), new Vector2(-10, -36)), "", 22, TextAnchor.MiddleLeft);
            var button = cell.AddComponent<Button>();
            button.TargetGraphic = fill;
            // slot is declared inside the loop body, so each listener keeps its own value.
            button.AddListener(() => ShowTip(slot));
            _slots[slot] = (icon, name);
            _cells[slot] = cell;
        }
        (_tip, _tipText) = BagScreen.FloatingTip(Root, 0.92f);
        HideBuilt();
    }

    public PaperDollPreview PaperDoll => _paperDoll;

    /// <summary>
    /// With no target, Add drops item records that arrive after the window has closed.
    /// </summary>
    protected override void OnHidden() => Target = 0;

    /// <summary>Shows another player's equipment; the cells fill as the server reports the items.</summary>
    public void Open(Entity player)
    {
        // Leaves own-outfit mode before anything else is set; OpenOwn relies on this and attaches
        // its inventory after the call.
        _ownInventory = null;
        Target = player.Id;
        _nobility = player.Nobility;
        int body = CharacterLook.BodyFromLookface(player.Lookface);
        // The sex chooses the badge art for an observed player; the hero's comes from OwnNobility
        // instead.
        _female = body is 1 or 2;
        // Both the riding status and a steed are required. The look then stores the coat plus one,
        // so that coat 0 becomes 1 and 0 can mean no mount.
        bool riding = (player.Status & SkillCatalog.RidingEffect) != 0 && player.SteedType != 0;
        _baseLook = new CharacterLook
        {
            Body = body,
            Armor = player.Armor,
            Helmet = player.Helmet,
            Garment = player.Garment,
            WeaponR = player.WeaponR,
            WeaponL = player.WeaponL,
            ArmorColor = player.ArmorColor,
            HelmetColor = player.HelmetColor,
            Hair = player.Hair,
            Steed = riding ? CharacterLook.SteedCoat(player.SteedColor) + 1 : 0,
            SteedPlus = riding ? player.SteedPlus : 0,
        };
        // The name joins a rich text label, so it is put on one line and escaped to keep any
        // markup in it from being applied.
        _title.Text = RichText.Escape(RichText.OneLine(player.Name)) + "'s equipment";
        _tip.SetActive(false);
        // Removes the gear of whoever was shown before, as cells without a new record would
        // otherwise keep the old items.
        foreach (int slot in Inventory.GearSlots) Clear(slot);
        Show();
    }

    /// <summary>Shows the hero's own outfit, following the inventory.</summary>
    public void OpenOwn(string hero, Inventory inventory)
    {
        // Id 0 leaves Target at 0, so server records cannot fill the hero's cells. Without a world
        // a default lookface and hair stand in.
        Open(new Entity { Id = 0, Name = hero, Lookface = _world?.HeroLookface ?? 1003, Hair = _world?.HeroHair ?? 0 });
        _ownInventory = inventory;
        // Forgets the version seen on an earlier opening, so PreviewLook compares the inventory
        // afresh.
        _inventoryVersion = -1;
        _title.Text = "Outfit";
        // Fills the cells at once. Without a world PreviewLook does not follow the inventory, and
        // this is then the content that stays.
        foreach (int slot in Inventory.GearSlots)
            if (inventory.Worn(slot) is { } item) Put(slot, item);
    }

    /// <summary>One worn item of the observed player; records of anyone else or of other places are ignored.</summary>
    public void Add(ItemInfoPacket p)
    {
        // The test for 0 is needed because a record with Uid 0 would otherwise match the own
        // outfit, whose Target is also 0.
        if (Target == 0 || p.Uid != Target || !Inventory.GearSlots.Contains(p.Location)) return;
        Put(p.Location, new Item
        {
            Type = p.ItemType, Durability = p.Durability, MaxDurability = p.MaxDurability, Location = p.Location, Plus = p.Plus, Bless = p.Bless,
            Enchant = p.Enchant, Gem1 = p.Gem1, Gem2 = p.Gem2, Color = p.Color, CompositionProgress = p.CompositionProgress,
        });
    }

    /// <summary>
    /// Stores the item and updates its cell together, so the doll, the tip and the cell agree. An
    /// item already in the slot is replaced.
    /// </summary>
    void Put(int slot, Item item)
    {
        _items[slot] = item;
        var (icon, name) = _slots[slot]!.Value;
        ItemArt.ShowIcon(icon, item.Type, item.Color);
        name.Text = ItemText.NamePlus(item.Type, item.Plus);
    }

    void Clear(int slot)
    {
        _items[slot] = null;
        var (icon, name) = _slots[slot]!.Value;
        icon.Texture = null;
        icon.Enabled = false;
        name.Text = NotEquipped;
    }

    void ShowTip(int slot)
    {
        // An empty cell closes the tip, and so does a second tap on the cell it belongs to; a tap
        // on another filled cell moves it there.
        if (_items[slot] is not { } item || (_tip.ActiveSelf && _tipSlot == slot))
        {
            _tip.SetActive(false);
            return;
        }
        _tipSlot = slot;
        _tipText.Text = Tooltip.Text(item);
        _tip.SetActive(true);
        // The layout must be rebuilt before the size is read, because the text has just changed
        // and the placement below depends on its new extent.
        UiLayout.Rebuild(_tip);
        var size = _tip.Rect.Size;
        var cell = _cells[slot]!;
        var window = Root.SizeDelta;
        // Cells in the left half open the tip to their right and the others to their left, so it
        // grows towards the middle of the window.
        bool left = cell.OffsetMin.X < window.X / 2;
        // The cell's corners in the window's own space, whose origin is the window's centre.
        float top = window.Y / 2 + cell.OffsetMax.Y;
        // The edge facing the middle. In a window 1440 wide a left cell ending at 350 gives -720 +
        // 350 = -370, and the tip starts 12 further in at -358; a right cell starting at 1090
        // mirrors this with 370 and 358.
        float px = -window.X / 2 + (left ? cell.OffsetMax.X : cell.OffsetMin.X);
        _tip.Pivot = new Vector2(left ? 0 : 1, 1);
        float x = left ? px + 12 : px - 12;
        // Limits for the pivot that keep 12 units free at both sides. The pivot is the tip's left
        // edge for left cells and its right edge for right ones, so the width counts against the
        // opposite side.
        float low = left ? -window.X / 2 + 12 : -window.X / 2 + size.X + 12;
        float high = left ? window.X / 2 - size.X - 12 : window.X / 2 - 12;
        if (x < low) x = low;
        else if (x > high) x = high;
        // Starts level with the cell's top but is raised when the tip would pass the bottom. At
        // height 900, the last row's top is -220; a tip 300 high moves up to 300 - 450 + 8 = -142
        // and ends 8 above the edge. The upper limit, 334 here, is applied last and wins for a
        // very tall tip.
        float y = Math.Min(Math.Max(top, size.Y - window.Y / 2 + 8), window.Y / 2 - 116);
        _tip.AnchoredPosition = new Vector2(x, y);
        _tip.SetAsLastSibling();
    }

    /// <summary>The look the paper doll draws: the gear shown in the cells over the base look.</summary>
    CharacterLook PreviewLook()
    {
        // The badge is refreshed with each look asked for, so a change in the hero's rank appears
        // without reopening the window.
        ShowNobility();
        bool own = _ownInventory != null;
        int body = _baseLook.Body;
        ushort hair = _baseLook.Hair;
        if (own && _world != null)
        {
            body = CharacterLook.BodyFromLookface(_world.HeroLookface);
            hair = _world.HeroHair;
            // Must run before the items are read below, so that the figure wears the same gear as
            // the cells. Emptied slots are cleared as well as filled ones written.
            if (_ownInventory!.Version != _inventoryVersion)
            {
                _inventoryVersion = _ownInventory.Version;
                foreach (int slot in Inventory.GearSlots)
                {
                    if (_ownInventory.Worn(slot) is { } item) Put(slot, item);
                    else Clear(slot);
                }
            }
        }
        // An empty cell means different things in the two modes. For the hero it is bare, giving
        // 0; for another player the record may not have arrived, so the appearance captured by
        // Open is used, such as player.Armor for slot 3.
        uint Gear(int slot, uint fallback) => _items[slot]?.Type ?? (own ? 0 : fallback);
        byte Colour(int slot, byte fallback) => _items[slot]?.Color ?? (own ? (byte)0 : fallback);
        int steed = _baseLook.Steed, steedPlus = _baseLook.SteedPlus;
        if (own && _world != null)
        {
            // Slot 12 holds the mount. The hero counts as riding when the status is set and a
            // mount is worn, and its coat is stored plus one as in Open.
            var mount = _items[12];
            bool riding = (_world.HeroStatus & SkillCatalog.RidingEffect) != 0 && mount != null;
            steed = riding ? CharacterLook.SteedCoat(mount!.SteedColor) + 1 : 0;
            steedPlus = riding ? mount!.Plus : 0;
        }
        return new CharacterLook
        {
            Body = body,
            Hair = hair,
            Helmet = Gear(1, _baseLook.Helmet),
            HelmetColor = Colour(1, _baseLook.HelmetColor),
            Armor = Gear(3, _baseLook.Armor),
            ArmorColor = Colour(3, _baseLook.ArmorColor),
            WeaponR = Gear(4, _baseLook.WeaponR),
            WeaponL = Gear(5, _baseLook.WeaponL),
            Garment = Gear(9, _baseLook.Garment),
            Steed = steed,
            SteedPlus = steedPlus,
        };
    }

    /// <summary>
    /// Takes rank and sex from OwnNobility for the hero and from the values Open stored for others.
    /// A missing callback or a null answer gives rank -1.
    /// </summary>
    void ShowNobility()
    {
        int rank;
        bool female;
        if (_ownInventory != null)
        {
            var own = OwnNobility?.Invoke();
            rank = own?.Medal ?? -1;
            female = own?.Female ?? false;
        }
        else
        {
            rank = _nobility;
            female = _female;
        }
        // Ranks of 0 and below have no badge, and returning here keeps them from being turned into
        // an art name.
        _nobleBadge.SetActive(rank > 0);
        if (rank <= 0) return;
        string art = "nob/" + NobilityArt.ArtName(rank, female);
        _nobleTitle.Texture = ItemArt.Ui(_nobleTitle.Node, art + "font64");
        // A picture missing from the pack is disabled by itself, so the title and the emblem can
        // appear independently.
        _nobleTitle.Enabled = _nobleTitle.Texture != null;
        _nobleIcon.Texture = ItemArt.Ui(_nobleIcon.Node, art + "64");
        _nobleIcon.Enabled = _nobleIcon.Texture != null;
    }
}
