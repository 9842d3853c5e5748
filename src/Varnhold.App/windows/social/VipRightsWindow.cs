/*
 * Lays out two panels in the units of the art, scaled by one factor, and starts them with plain
 * colours and invisible button images. Button records each image with its key, and Tick later uses
 * those keys to fetch textures once an art pack is available. Tick also polls the tier for the
 * package line, so it has to keep being called while the window is shown. Taps go to the callbacks
 * given to the constructor, except for the help pane, closing and the forum link, which are
 * handled here.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// The window behind the HUD's "Vip" button, in the classic VIP-rights art: the hero's package,
/// the remote warehouse, repair and compose, the VIP-service panel, a two-page help pane and the
/// realm's VIP forum. Each button calls the owner; the server decides what the hero is entitled
/// to. Not a focus window: it shows by activating its root. Main thread only.
/// </summary>
public sealed class VipRightsWindow : GameWindow
{
    /// <summary>
    /// Screen units per art unit. Layout numbers below are in art units and the helpers multiply
    /// them, so the root of 558 by 327 becomes about 1172 by 687.
    /// </summary>
    public const float Scale = 2.1f;

    /// <summary>The VIP forum's path on the realm's web site.</summary>
    public const string ForumPath = "/Ostra/";

    /// <summary>
    /// Indexed by tier; Tick clamps the tier to this range, so a number above 4 reads as the last
    /// name and a negative one as the first.
    /// </summary>
    public static readonly IReadOnlyList<string> Packages = ["None", "Bronze", "Silver", "Gold", "Legend"];

    /// <summary>
    /// The pager takes its limits and its "1/2" counter from this list's length, so a page added
    /// here needs no other change.
    /// </summary>
    public static readonly IReadOnlyList<string> HelpPages =
    [
        "<color=#ffe08a>RemoteWarehouse</color>: open your warehouse from anywhere (needs the remote warehouse unlocked).\n\n<color=#ffe08a>RemoteRepair</color>: repair everything you wear at once, paid from the silver in your bag.\n\n<color=#ffe08a>RemoteCompose</color>: compose gear and +stones without going to an NPC.",
        "<color=#ffe08a>Varnhold VIP</color>: the realm's VIP services: city teleport, loot filter, Meteor and DragonBall bank and gear upgrades.\n\n<color=#ffe08a>VIP Forums</color> opens the realm's site, where VIP packages are bought.",
    ];

    static readonly UiColor Placeholder = new(0.55f, 0.3f, 0.12f, 1);
    static readonly UiColor DefaultWords = new(1, 0.92f, 0.7f, 1);
    static readonly UiColor Clear = new(0, 0, 0, 0);

    readonly UiNode _main, _help;
    readonly RawImage _frame, _helpFrame;
    readonly Label _package, _helpText, _pageText;
    /// <summary>
    /// Filled by Button while the constructor runs and read once by Tick. The key is both the name
    /// of the button's node and the name of its texture under "vipr/".
    /// </summary>
    readonly List<(Image Image, string Key)> _art = [];
    /// <summary>
    /// Asked at each Tick while shown, not stored, so the package line follows a tier that arrives
    /// after the window opened.
    /// </summary>
    readonly Func<int> _tier;
    readonly Action _refresh;
    int _page;
    bool _artDone;

    readonly RealmWeb _web;

    public VipRightsWindow(UiNode hud, GameServices services, Func<int> tier, Action warehouse, Action repair, Action compose, Action varnhold, Action refresh)
        : base(InTheWindowRule(UiKit.Rect("VipRights", hud, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f))))
    {
        _web = services.Web;
        _tier = tier;
        _refresh = refresh;
        Root.SizeDelta = new Vector2(558 * Scale, 327 * Scale);
        Root.AnchoredPosition = new Vector2(0, 30);
        (_main, _frame) = Panel("Main", 0, 0, 314, 327, new UiColor(0.45f, 0.28f, 0.14f, 0.97f));
        (_help, _helpFrame) = Panel("Help", 300, 65, 258, 254, new UiColor(0.4f, 0.25f, 0.12f, 0.97f));

        Button(_main, 278, 33, 16, 18, "close", RequestClose, 10);
        // Hides this window before handing over, as compose and varnhold do; repair runs with the
        // window left open.
        Button(_main, 40, 90, 109, 21, "warehouse", () =>
        {
            Hide();
            warehouse();
        }, 3);
        Button(_main, 40, 120, 109, 21, "repair", repair, 3);
        Button(_main, 40, 150, 109, 21, "compose", () =>
        {
            Hide();
            compose();
        }, 3);
        Button(_main, 40, 180, 109, 21, "varnhold", () =>
        {
            Hide();
            varnhold();
        }, 3);
        Button(_main, 120, 280, 76, 20, "query", () => ShowHelp(!_help.ActiveSelf), 3);
        Button(_main, 200, 280, 76, 20, "forum", () => _web.Open(ForumPath), 3);
        _package = Words(_main, 90, 60, 200, 20, 12, TextAnchor.MiddleLeft, new UiColor(0.871f, 0.784f, 0.243f, 1), false);

        Button(_help, 227, 10, 16, 18, "close", () => ShowHelp(false), 10);
        _helpText = Words(_help, 12, 40, 234, 170, 13, TextAnchor.UpperLeft, null, true);
        Button(_help, 90, 215, 20, 20, "left", () => Page(-1), 8);
        _pageText = Words(_help, 110, 215, 30, 20, 13, TextAnchor.MiddleCenter, null, true);
        Button(_help, 140, 215, 20, 20, "right", () => Page(1), 8);
        HideBuilt();
    }

    /// <summary>Each showing opens the help beside it and asks for a fresh snapshot.</summary>
    protected override void OnShown(bool wasShown)
    {
        // Also turns the help back to its first page, whichever page was last read.
        ShowHelp(true);
        // Requests new data, while the Tick after it paints the tier known right now; an answer
        // that comes later is picked up by a later Tick.
        _refresh();
        Tick();
    }

    // ---- what tests read ----

    internal string PackageLine => _package.Text;

    internal bool HelpShown => _help.ActiveSelf;

    internal string HelpPage => _helpText.Text;

    internal string PageCounter => _pageText.Text;

    /// <summary>
    /// Both panels have a button with the key "close", so the panel must be named as well. Any name
    /// other than "Help" means the main panel.
    /// </summary>
    internal void Press(string panel, string key) =>
        (panel == "Help" ? _help : _main).Find(key)!.GetComponent<Button>()!.Click();

    /// <summary>The art image of a button.</summary>
    internal Image ArtOf(string panel, string key) => (panel == "Help" ? _help : _main).Find(key)!.Find("Art")!.GetComponent<Image>()!;

    public void Tick()
    {
        // Nothing is updated while hidden; OnShown calls Tick itself, so the texts are current as
        // soon as the window appears.
        if (!IsShown) return;
        _package.Text = "Your VIP package: " + Packages[Math.Clamp(_tier(), 0, Packages.Count - 1)];
        // Without a pack the window keeps its plain colours and tries again at the next Tick; with
        // one, the dressing below runs a single time.
        if (_artDone || UiKit.PackOf(Root) is not { } pack) return;
        _artDone = true;
        if (pack.Ui("vipr/frame") is { } frame) Dress(_frame, frame);
        if (pack.Ui("vipr/help") is { } help) Dress(_helpFrame, help);
        foreach (var (image, key) in _art)
        {
            if (pack.Ui("vipr/" + key) is not { } texture)
            {
                // The image has been transparent until now, so a button whose texture is missing
                // gets a solid colour to stay visible.
                image.Color = Placeholder;
                continue;
            }
            image.Sprite = ArtSprites.Of(texture);
            image.Color = UiColor.White;
            // The Button component sits on the enlarged hit area, which is the parent of the art
            // image. Without a "click" texture the button keeps its usual transition.
            if (pack.Ui("vipr/" + key + "click") is { } pressed && image.Node.Parent!.GetComponent<Button>() is { } button)
            {
                button.Transition = Transition.SpriteSwap;
                button.PressedSprite = ArtSprites.Of(pressed);
            }
        }
    }

    static void Dress(RawImage image, Varnhold.Platform.Imaging.ITexture texture)
    {
        image.Texture = texture;
        image.Color = UiColor.White;
    }

    void ShowHelp(bool shown)
    {
        _help.SetActive(shown);
        if (shown) Page(0);
    }

    /// <summary>A step of 0 goes to the first page; any other moves by it, within the pages.</summary>
    void Page(int step)
    {
        // With two pages, a step of 1 from index 1 gives 2 and is clamped back to 1, and a step of
        // -1 from index 0 stays at 0: the arrows stop at the ends and do not wrap round.
        _page = Math.Clamp(step == 0 ? 0 : _page + step, 0, HelpPages.Count - 1);
        _helpText.Text = HelpPages[_page];
        _pageText.Text = (_page + 1).ToString(CultureInfo.InvariantCulture) + "/" + HelpPages.Count.ToString(CultureInfo.InvariantCulture);
    }

    (UiNode Panel, RawImage Frame) Panel(string name, float x, float y, float w, float h, UiColor colour)
    {
        var node = TopLeftRect(name, Root, x, y, w, h);
        var image = node.AddComponent<RawImage>();
        image.Color = colour;
        return (node, image);
    }

    /// <summary>
    /// Takes x and y from the parent's top left corner with y growing downwards, hence the minus
    /// sign: y = 90 becomes -189.
    /// </summary>
    static UiNode TopLeftRect(string name, UiNode parent, float x, float y, float w, float h)
    {
        var corner = new Vector2(0, 1);
        var node = UiKit.Rect(name, parent, corner, corner);
        node.Pivot = corner;
        node.SizeDelta = new Vector2(w * Scale, h * Scale);
        node.AnchoredPosition = new Vector2(x * Scale, -y * Scale);
        return node;
    }

    static Label Words(UiNode parent, float x, float y, float w, float h, float size, TextAnchor anchor, UiColor? colour, bool edge)
    {
        // Font sizes are whole numbers, so the scaled size is rounded: 12 gives 25.2 and becomes
        // 25, 13 gives 27.3 and becomes 27.
        var label = UiKit.Label(TopLeftRect("Words", parent, x, y, w, h), "", (int)Math.Round(size * Scale, MidpointRounding.ToEven), anchor,
            colour ?? DefaultWords);
        label.RaycastTarget = false;
        // The flag decides wrapping too: only words without an outline have it switched off here,
        // which keeps the package line on one line.
        if (edge) label.Node.AddComponent<Outline>().EffectColor = new UiColor(0.2f, 0.08f, 0.02f, 0.9f);
        else label.Wrap = false;
        return label;
    }

    void Button(UiNode parent, float x, float y, float w, float h, string key, Action onClick, float pad)
    {
        // The touch area is the art's rectangle grown by pad on all sides: the main close button,
        // 16 by 18 at (278, 33) with pad 10, reacts over 36 by 38 from (268, 23). The menu rows
        // are 30 apart and 21 high, so their pad of 3 leaves 3 between touch areas; 5 would make
        // them overlap.
        var hit = TopLeftRect(key, parent, x - pad, y - pad, w + 2 * pad, h + 2 * pad);
        var fill = hit.AddComponent<Image>();
        fill.Color = Clear;
        // Offset by pad inside the enlarged area, which puts the art back exactly at the x and y
        // the caller gave.
        var art = TopLeftRect("Art", hit, pad, pad, w, h).AddComponent<Image>();
        art.Color = Clear;
        art.RaycastTarget = false;
        UiKit.PlainButton(hit, art, onClick);
        _art.Add((art, key));
    }
}
