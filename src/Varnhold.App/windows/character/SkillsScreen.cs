/*
 * Shows the hero's skills and weapon proficiencies as pages of cells that the constructor builds
 * once and Tick refills. Entries turns the world's records into a flat list for one tab; Tick cuts
 * the current page out of it, centres the cells and sets the page buttons. Choosing a tab, turning
 * a page or showing the window draws nothing by itself: each sets _shownVersion to -1 and leaves
 * the redraw to the next Tick, so Tick has to be called repeatedly while the window is visible.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using static Varnhold.App.Windows.Items.ItemText;

namespace Varnhold.App.Windows.Character;

/// <summary>
/// What the hero has learned, on three tabs (magic, weapon skills, weapon proficiency), twelve
/// cells to a page. It only reads the world model and redraws when its skill counter moves.
/// </summary>
public sealed class SkillsScreen : GameWindow
{
    /// <summary>
    /// PerPage has to equal Columns * Rows: Tick places cells by Columns alone, so a larger PerPage
    /// would add a row below the space planned for three.
    /// </summary>
    public const int Columns = 4, Rows = 3, PerPage = 12;
    /// <summary>
    /// The grid is what the margins leave, 1080 - 2 * 24 = 1032 by 620 - 184 - 70 = 366 units; four
    /// columns take 4 * 236 + 3 * 10 = 974 and three rows 3 * 96 + 2 * 10 = 308, so a full page
    /// fits.
    /// </summary>
    public const float Width = 1080, Height = 620, GridTop = 184, GridBottom = 70, Margin = 24, Gap = 10;
    public const float CellW = 236, CellH = 96, IconSize = 76;

    public static readonly IReadOnlyList<string> TabNames = ["Magic", "Weapon skills", "Proficiency"];

    /// <summary>
    /// Indexed by tab like TabNames, so both lists keep the same order.
    /// </summary>
    static readonly string[] EmptyTexts = ["No magic learned yet.", "No weapon skills yet.", "None yet: fight with a weapon to train it."];

    static readonly Dictionary<int, string> WeaponNames = new()
    {
        [0] = "Bare hand", [410] = "Blade", [420] = "Sword", [421] = "Backsword", [430] = "Hook", [440] = "Whip", [450] = "Axe",
        [460] = "Hammer", [480] = "Club", [481] = "Scepter", [490] = "Dagger", [500] = "Bow", [510] = "Glaive", [530] = "Poleaxe",
        [540] = "Long hammer", [560] = "Spear", [561] = "Wand", [580] = "Halbert", [601] = "Katana", [900] = "Shield",
    };

    /// <summary>One cell's content; the icon is looked up when the cell is drawn.</summary>
    public sealed record Entry(string Name, string Level, string Detail, Func<ITexture?> Icon);

    static readonly UiColor NoIcon = new(0, 0, 0, 0.35f);

    readonly Game.World _world;
    readonly Button[] _tabs = new Button[3];
    /// <summary>
    /// The page of each tab, kept separately so that returning to a tab finds the page it was left
    /// on.
    /// </summary>
    readonly int[] _pages = new int[3];
    readonly List<(UiNode Cell, RawImage Icon, Label Caption, Label Text)> _cells = [];
    readonly Label _pageLabel, _empty;
    readonly Button _prev, _next;
    int _tab;
    /// <summary>
    /// The skill counter value last drawn; -1 is set to force a redraw.
    /// </summary>
    int _shownVersion = -1;

    public SkillsScreen(UiNode hud, Game.World world)
        : base(UiKit.Box("Skills", hud, Width, Height, UiKit.Panel))
    {
        _world = world;
        Root.AnchoredPosition = new Vector2(0, 30);
        UiKit.Heading(Root, "Skills", "Magic, weapon skills and weapon proficiency");
        WindowKit.Close(Root, RequestClose, 56, 24);
        for (int i = 0; i < 3; i++)
        {
            // The click handler needs its own copy: a captured loop variable would be 3 for all
            // the tabs once the loop ends.
            int tab = i;
            // Three tabs of 337.33 with gaps of 10 fill the 1032 units between the margins.
            float x = Margin + 347.33f * i;
            _tabs[i] = UiKit.Button(WindowKit.TopLeftRect("Tab" + i, Root, new Vector2(x, -170), new Vector2(x + 337.33f, -116)), TabNames[i], () => ShowTab(tab), 24);
        }
        var grid = UiKit.Rect("Grid", Root, Vector2.Zero, Vector2.One, new Vector2(Margin, GridBottom), new Vector2(-Margin, -GridTop));
        for (int i = 0; i < PerPage; i++)
        {
            var cell = UiKit.Rect("Cell" + i, grid, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
            cell.SizeDelta = new Vector2(CellW, CellH);
            UiKit.Surface(cell);
            var iconNode = UiKit.Rect("Icon", cell, new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            iconNode.SizeDelta = new Vector2(IconSize, IconSize);
            iconNode.AnchoredPosition = new Vector2(46, 0);
            var icon = iconNode.AddComponent<RawImage>();
            icon.RaycastTarget = false;
            var caption = WindowKit.Quiet(iconNode, "", 16, TextAnchor.MiddleCenter, UiKit.Muted);
            var text = WindowKit.Quiet(UiKit.Rect("Text", cell, Vector2.Zero, Vector2.One, new Vector2(92, 4), new Vector2(-6, -4)), "", 19, TextAnchor.MiddleLeft);
            text.BestFit = true;
            text.BestFitMin = 12;
            text.BestFitMax = 19;
            _cells.Add((cell, icon, caption, text));
        }
        _empty = WindowKit.Quiet(UiKit.Stretch("Empty", grid), "", 24, TextAnchor.MiddleCenter, UiKit.Muted);
        var bottom = new Vector2(0.5f, 0);
        _prev = WindowKit.ButtonAt("Prev", Root, bottom, bottom, new Vector2(-190, 14), new Vector2(-90, 60), "<", () => Turn(-1), 30);
        _pageLabel = UiKit.Label(UiKit.Rect("Page", Root, bottom, bottom, new Vector2(-80, 14), new Vector2(80, 60)), "", 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _next = WindowKit.ButtonAt("Next", Root, bottom, bottom, new Vector2(90, 14), new Vector2(190, 60), ">", () => Turn(1), 30);
        HideBuilt();
    }

    protected override void OnShown(bool wasShown) => _shownVersion = -1;

    public void ShowTab(int tab)
    {
        _tab = Math.Clamp(tab, 0, 2);
        _shownVersion = -1;
    }

    /// <summary>
    /// The page may leave the valid range here; Tick clamps it before anything is read with it.
    /// </summary>
    void Turn(int by)
    {
        _pages[_tab] += by;
        _shownVersion = -1;
    }

    public static string WeaponName(int subtype) => WeaponNames.TryGetValue(subtype, out var name) ? name : "Weapon " + D(subtype);

    static string Percent(double value) => value.ToString("0.0", CultureInfo.InvariantCulture) + "%";

    public List<Entry> Entries(int tab)
    {
        var list = new List<Entry>();
        if (tab == 2)
        {
            foreach (var (subtype, (level, exp)) in _world.Proficiencies)
            {
                // The table is indexed by the current level; a level past its end gives 0, which
                // reads as the maximum and also keeps the division below from running.
                uint need = level < ProficiencyPacket.LevelExperience.Count ? ProficiencyPacket.LevelExperience[level] : 0;
                string progress = need == 0 ? "Max level"
                    : exp == uint.MaxValue ? "Training to Lv " + D(level + 1)
                    : Percent(exp * 100.0 / need) + " to Lv " + D(level + 1);
                int sub = subtype;
                list.Add(new Entry(WeaponName(sub), "Lv " + D(level), progress, () => ItemArt.Texture(Root, "vh/ui/proficiency/" + D(sub))));
            }
            return list;
        }
        foreach (var (id, level) in _world.Skills)
        {
            var info = SkillCatalog.Get(id, level);
            // A skill the catalog doesn't know gives null here, counts as not a weapon skill and
            // so appears on the magic tab under its number.
            bool weapon = info is { WeaponSubtype: > 0 };
            // Tab 1 keeps only weapon skills and tab 0 only the others, so a skill is listed on
            // exactly one of them.
            if (weapon != (tab == 1)) continue;
            uint exp = _world.SkillExp.GetValueOrDefault(id);
            string kind = info == null ? "" : info.Passive ? "Passive" : info.UseXP == 1 ? "XP skill" : "";
            // A weapon skill leads with its weapon, as in "Blade · Passive"; info can't be null
            // here because weapon is true only for a found record.
            if (weapon) kind = WeaponName(info!.WeaponSubtype) + (kind.Length > 0 ? " · " + kind : "");
            // A percentage needs the catalog record of exactly this level: 250 of 1000 at level 2
            // gives "25.0% to Lv 3", capped at 100. With a record of another level, or none, the
            // requirement is unknown and the raw experience is shown.
            string progress = info != null && info.Level == level
                ? info.NeedExp > 0 ? Percent(Math.Min(100, exp * 100.0 / info.NeedExp)) + " to Lv " + D(level + 1) : "Max level"
                : "Exp " + N0(exp);
            ushort skill = id;
            list.Add(new Entry(info?.Name ?? "Skill " + D(id), "Lv " + D(level), kind.Length > 0 ? kind + " · " + progress : progress,
                () => ItemArt.Texture(Root, "vh/ui/skill/" + D(skill))));
        }
        return list;
    }

    public void Tick()
    {
        // A hidden window leaves _shownVersion alone, so changes made meanwhile are drawn once it
        // is visible.
        if (!Visible || _world.SkillsVersion == _shownVersion) return;
        _shownVersion = _world.SkillsVersion;
        for (int i = 0; i < 3; i++) UiKit.Tab(_tabs[i], i == _tab);
        var list = Entries(_tab);
        // Rounds up: 14 entries make (14 + 11) / 12 = 2 pages, and an empty list makes 0, which is
        // why last is held at 0 or more.
        int pages = (list.Count + PerPage - 1) / PerPage;
        int last = Math.Max(0, pages - 1);
        // The clamped page is written back, so a turn past the end or a list that has shrunk
        // doesn't leave a stale number behind.
        int page = _pages[_tab] = Math.Clamp(_pages[_tab], 0, last);
        int n = Math.Min(PerPage, list.Count - PerPage * page);
        int rows = (n + Columns - 1) / Columns;
        // The middle row index, from which rows are offset so that the block is centred
        // vertically: for three rows it is 1, giving offsets of +1, 0 and -1.
        float c = (rows - 1) * 0.5f;
        for (int i = 0; i < PerPage; i++)
        {
            var (cell, icon, caption, text) = _cells[i];
            cell.SetActive(i < n);
            if (i >= n) continue;
            int row = i / Columns, col = i % Columns;
            // The last row may be short and is centred by its own count: two cells land at -0.5
            // and +0.5 steps of 246, that is x = -123 and 123.
            int k = Math.Min(Columns, n - Columns * row);
            cell.AnchoredPosition = new Vector2((col - (k - 1) * 0.5f) * (CellW + Gap), (c - row) * (CellH + Gap));
            var entry = list[PerPage * page + i];
            // The icon is fetched here, so textures are looked up only for the cells of the page
            // on view.
            var texture = entry.Icon();
            icon.Texture = texture;
            icon.Color = texture != null ? UiColor.White : NoIcon;
            // Without a texture the name stands in for the icon, cut to its first six characters
            // when it has seven or more.
            caption.Text = texture != null ? "" : entry.Name.Length >= 7 ? entry.Name[..6] : entry.Name;
            text.Text = entry.Name + "\n<color=#f2c46a>" + entry.Level + "</color>\n<color=#a9b4ad>" + entry.Detail + "</color>";
        }
        _empty.Text = list.Count == 0 ? EmptyTexts[_tab] : "";
        // An empty tab reads "1 / 1" rather than "1 / 0".
        _pageLabel.Text = D(page + 1) + " / " + D(Math.Max(1, pages));
        _prev.Interactable = page > 0;
        _next.Interactable = page < last;
    }
}
