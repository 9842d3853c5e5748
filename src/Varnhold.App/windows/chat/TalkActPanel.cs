using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Chat;

/// <summary>
/// The picker the chat bar's actions button opens above the right end of the chat row. Three tabs:
/// "act", seven body actions the hero performs; "phiz", the chat emotions as animated icons, 48 to
/// a page on two pages, whose code a tap appends to the chat line; "mut", a page saying couple
/// actions are not available. Coordinates are (x, y, w, h) from the panel's top-left, y down, on
/// the chat bar's 720-wide grid; the panel follows the chat row's size every frame it is shown.
/// </summary>
public sealed class TalkActPanel : GameWindow
{
    public const float W = 226, H = 172, Tabs = 21;
    public const int Columns = 8, Rows = 6, PerPage = 48;

    public const string Help = "Pick an emotion to add it to your line; it shows animated in the chat log. Last and Next turn the page.";
    public const string Couples =
        "Couple actions (embrace, hold hands, walk or ride together, kisses) need the other player's consent and aren't on this server yet.";

    /// <summary>The body actions, in button order ("a0" to "a6").</summary>
    public static readonly IReadOnlyList<(string Name, uint Code)> Acts =
    [
        ("Cool", 230), ("Kneel", 210), ("Lie", 270), ("Dance", 1), ("Wave", 190), ("Bow", 200), ("Sit", 250),
    ];

    static readonly string[] _tabKeys = ["act", "phiz", "mut"];

    public static IReadOnlyList<string> TabKeys => _tabKeys;

    readonly UiNode _row;
    readonly RawImage _frame;
    readonly InputField _line;
    readonly Action<uint> _act;
    readonly Action<string> _say;
    readonly UiNode[] _pages = new UiNode[3];
    readonly ArtButtons _art = new();
    readonly List<(RawImage Icon, int Code)> _icons = [];
    int _tab = 1;
    int _page;
    bool _artDone, _built;

    readonly Func<float> _now;

    /// <param name="act">Performs a body action (sends it and shows it on the hero).</param>
    /// <param name="say">Shows a hint on the status line.</param>
    public TalkActPanel(UiNode hud, UiNode chatRow, InputField line, Action<uint> act, Action<string> say, Func<float> now)
        : base(UiKit.Rect("TalkAct", hud, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)))
    {
        _now = now;
        _row = chatRow;
        _line = line;
        _act = act;
        _say = say;

        Root.Pivot = new Vector2(1, 0);
        Root.SizeDelta = new Vector2(W, H);
        _frame = At("Body", Root, 0, Tabs, W, H - Tabs).AddComponent<RawImage>();
        _frame.Color = new UiColor(0.05f, 0.07f, 0.06f, 0.92f);

        for (int i = 0; i < 3; i++)
        {
            int tab = i;
            Button(Root, 62 * i, 0, 64, 24, TabKeys[i], () => ShowTab(tab), 0);
            _pages[i] = At(TabKeys[i] + "Page", Root, 0, Tabs, W, H - Tabs);
        }
        for (int j = 0; j < Acts.Count; j++)
        {
            uint code = Acts[j].Code;
            Button(_pages[0], j % 5 * 43 + 8, j / 5 * 48 + 22, 35, 35, "a" + j.ToString(CultureInfo.InvariantCulture), () =>
            {
                Hide();
                _act(code);
            }, 2);
        }
        Button(_pages[1], 22, 129, 46, 24, "help", () => _say(Help), 0);
        Button(_pages[1], 70, 129, 46, 24, "last", () => Turn(-1), 0);
        Button(_pages[1], 115, 129, 46, 24, "next", () => Turn(1), 0);
        var words = UiKit.Label(At("Words", _pages[2], 12, 14, 202, 120), Couples, 11, TextAnchor.MiddleCenter, new UiColor(0.9f, 0.84f, 0.66f, 1));
        words.RaycastTarget = false;
        words.Node.AddComponent<Outline>().EffectColor = new UiColor(0, 0, 0, 0.9f);

        Root.AddComponent<EmotionTicker>().Tick = Tick;
        HideBuilt();
        ShowTab(_tab);
    }

    /// <summary>A rect at (x, y, w, h) from the parent's top-left corner, y down.</summary>
    static UiNode At(string name, UiNode parent, float x, float y, float w, float h)
    {
        var topLeft = new Vector2(0, 1);
        var node = UiKit.Rect(name, parent, topLeft, topLeft);
        node.Pivot = topLeft;
        node.SizeDelta = new Vector2(w, h);
        node.AnchoredPosition = new Vector2(x, -y);
        return node;
    }

    void Button(UiNode parent, float x, float y, float w, float h, string key, Action action, float pad) =>
        _art.Add(At(key, parent, x - pad, y - pad, w + 2 * pad, h + 2 * pad), key, action).Node.SetOffsets(new Vector2(pad, pad), new Vector2(-pad, -pad));

    /// <summary>The current tab (0 actions, 1 emotions, 2 couple actions).</summary>
    public int Tab => _tab;

    /// <summary>The current emotion page, 0 or 1.</summary>
    public int Page => _page;

    /// <summary>The emotion icons built, in code order.</summary>
    public IReadOnlyList<(RawImage Icon, int Code)> Icons => _icons;

    public void Toggle()
    {
        if (IsShown)
        {
            Hide();
            return;
        }
        Show();
    }

    protected override void OnShown(bool wasShown)
    {
        ShowTab(_tab);
        Tick();
    }

    public void ShowTab(int tab)
    {
        _tab = Math.Clamp(tab, 0, 2);
        for (int i = 0; i < 3; i++)
            _pages[i].SetActive(i == _tab);
        _artDone = false;
    }

    /// <summary>Appends emotion <paramref name="n"/> ("#" and two digits) to the chat line when it fits, and closes the picker.</summary>
    public void Pick(int n)
    {
        UiKit.ClickSound(Root);
        string code = "#" + n.ToString("00", CultureInfo.InvariantCulture);
        if (_line.CharacterLimit <= 0 || _line.Text.Length + code.Length <= _line.CharacterLimit)
            _line.Text += code;
        Hide();
    }

    public void Turn(int step)
    {
        _page = Math.Clamp(_page + step, 0, 1);
        ShowPage();
    }

    /// <summary>Shows the cells of the current page; codes 0 to 47 are on page 0, 48 to 67 on page 1.</summary>
    public void ShowPage()
    {
        foreach (var (icon, code) in _icons)
            icon.Node.Parent!.SetActive(code / PerPage == _page);
    }

    /// <summary>Every frame while shown: follows the chat row, builds the cells once a pack is there, animates and dresses.</summary>
    public void Tick()
    {
        Follow();
        if (UiKit.PackOf(Root) is not { } pack)
            return;
        if (!_built)
            Build(pack);
        float now = _now();
        foreach (var (icon, _) in _icons)
            if (icon.Node.ActiveInHierarchy)
                ChatEmotions.ShowFrame(icon, icon.Texture, now);
        if (!_artDone)
            ApplyArt();
    }

    // Scaled as the row is to the 720-wide grid, the panel's lower-right corner 8 grid units above the row's top-right corner.
    void Follow()
    {
        var parent = Root.Parent!;
        Span<Vector2> corners = stackalloc Vector2[4];
        _row.GetCornersIn(parent, corners);
        float scale = (corners[2].X - corners[1].X) / ChatBar.W;
        if (!(scale > 0))
            return;
        Root.LocalScale = new Vector2(scale, scale);
        Root.AnchoredPosition = corners[2] + new Vector2(0, 8 * scale) - parent.Rect.Center;
    }

    void Build(UiPack pack)
    {
        _built = true;
        for (int i = 0; i < ChatEmotions.Count; i++)
        {
            if (ChatEmotions.Art(pack, i) is not { } art)
                continue;
            int k = i % PerPage, code = i;
            var cell = At("Emotion" + i.ToString(CultureInfo.InvariantCulture), _pages[1], k % Columns * 28 - 1, k / Columns * 20 + 8, 28, 20);
            cell.AddComponent<Image>().Color = UiColor.Clear;
            cell.AddComponent<Button>().AddListener(() => Pick(code));
            var icon = UiKit.Rect("Icon", cell, new Vector2(1 / 7f, 0), new Vector2(6 / 7f, 1)).AddComponent<RawImage>();
            icon.Texture = art;
            icon.RaycastTarget = false;
            _icons.Add((icon, code));
        }
        ShowPage();
    }

    void ApplyArt()
    {
        _artDone = true;
        ArtSprites.Backdrop(_frame, "talkact/frame");
        foreach (var (image, key, button) in _art.All)
        {
            int tab = Array.IndexOf(_tabKeys, key);
            if (tab >= 0)
                ArtSprites.Dress(image, "talkact/" + key + (tab == _tab ? "sel" : ""));
            else
                ArtSprites.Dress(image, "talkact/" + key, button);
        }
    }
}
