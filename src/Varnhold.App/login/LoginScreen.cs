using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Login;

/// <summary>
/// The first full screen: a backdrop, the brand block and the sign-in card of a 1920 x 1080
/// composition scaled to the screen. It logs nobody in: it remembers the account per realm,
/// switches the selected realm and hands every action to its owner's callbacks.
/// </summary>
public sealed class LoginScreen : UiScreen
{
    public const string Caret = "   ▾";

    public readonly InputField Host;
    public readonly InputField Account;
    public readonly InputField Password;
    private readonly Label _status;
    private readonly Button _serverButton;
    private readonly Label _serverHint;
    private readonly UiNode _serverMenu;
    public Action? OnServerChanged;
    private readonly Button _update;
    private readonly Label _version;
    private char[] _versionLine = new char[64];
    public Action? OnUpdate;
    public Action? OnRegister;
    private UiNode? _news;
    private Label? _newsTitle;
    private Label? _newsBody;
    private Button? _newsAction;
    private readonly Image _fill;
    private readonly GameServices _services;

    public LoginScreen(UiNode canvas, GameServices services, Action onLogin)
    {
        _services = services;
        Root = UiKit.Stretch("Login", canvas, UiKit.Bg);
        _fill = Root.GetComponent<Image>()!;

        var backdrop = UiKit.Stretch("CitadelBackdrop", Root);
        bool pictured = PackagedPicture(backdrop, "UI/login-citadel-v2", AspectMode.EnvelopeParent, 16f / 9f);
        var shade = UiKit.Stretch("BackdropShade", Root, new UiColor(0, 0.015f, 0.02f, 0.18f));
        shade.GetComponent<Image>()!.RaycastTarget = false;
        // The shade darkens the picture; over the plain fill it would tint one flat colour by less
        // than a colour step, one more full-window layer for nothing.
        shade.SetActive(pictured);

        var composition = UiKit.Rect("LoginComposition", Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        composition.SizeDelta = new Vector2(1920, 1080);
        composition.AddComponent<LoginComposition>().Fit();

        BuildBrand(composition);

        var card = UiKit.Box("Card", composition, 660, 900, new UiColor(0.025f, 0.04f, 0.045f, 0.96f));
        card.AnchoredPosition = new Vector2(560, 0);
        var realm = services.Realms.Current;

        UiKit.Label(UiKit.Row(card, 28, 30, 40), "V A R N H O L D", 19, TextAnchor.MiddleLeft, UiKit.Accent);
        UiKit.Label(UiKit.Row(card, 70, 58, 40), "Welcome back", 44, TextAnchor.MiddleLeft).FontStyle = FontStyle.Bold;
        UiKit.Label(UiKit.Row(card, 133, 38, 40), "Sign in to continue your journey.", 24, TextAnchor.MiddleLeft, UiKit.Muted);
        UiKit.Label(UiKit.Row(card, 196, 26, 40), "SERVER", 20, TextAnchor.MiddleLeft, UiKit.Accent);
        var hostRow = UiKit.Row(card, 230, 68, 40);
        Host = UiKit.Input(hostRow, "", false, realm.Endpoint);
        Host.Node.SetActive(false);
        _serverButton = UiKit.Button(UiKit.Row(card, 230, 68, 40), realm.Name + Caret, ToggleServerMenu, 28,
            new UiColor(0.12f, 0.105f, 0.07f, 1));
        _serverHint = UiKit.Label(UiKit.Row(card, 301, 22, 40), realm.Hint, 17, TextAnchor.MiddleLeft, UiKit.Muted);

        _serverMenu = UiKit.Row(card, 302, 268, 40);
        _serverMenu.Name = "ServerDropdown";
        _serverMenu.AddComponent<Image>().Color = UiKit.Panel;
        MenuRow(3, "Existing Beta account and characters", new UiColor(0.2f, 0.16f, 0.08f, 1), services.Realms.Beta);
        MenuRow(91, "Second realm, same game", new UiColor(0.18f, 0.1f, 0.07f, 1), services.Realms.Server2);
        MenuRow(179, "Private test accounts", new UiColor(0.07f, 0.15f, 0.18f, 1), services.Realms.Dev);
        _serverMenu.SetActive(false);

        UiKit.Label(UiKit.Row(card, 322, 26, 40), "ACCOUNT", 20, TextAnchor.MiddleLeft, UiKit.Accent);
        Account = UiKit.Input(UiKit.Row(card, 356, 68, 40), "Enter your account", false, StoredAccount(realm));
        UiKit.Label(UiKit.Row(card, 448, 26, 40), "PASSWORD", 20, TextAnchor.MiddleLeft, UiKit.Accent);
        Password = UiKit.Input(UiKit.Row(card, 482, 68, 40), "Enter your password", true, "");
        var enter = UiKit.Button(UiKit.Row(card, 584, 82, 40), "ENTER THE REALM", onLogin, 32, new UiColor(0.43f, 0.29f, 0.1f, 1));
        UiKit.Button(UiKit.Row(card, 680, 58, 40), "NEW ADVENTURER?   REGISTER", () => OnRegister?.Invoke(), 23,
            new UiColor(0.08f, 0.105f, 0.11f, 1));
        _status = UiKit.Label(UiKit.Row(card, 754, 54, 40), "", 23, TextAnchor.UpperCenter, UiKit.Muted);
        _update = UiKit.Button(UiKit.Row(card, 816, 56, 40), "", () => OnUpdate?.Invoke(), 24, UiKit.Positive);
        _update.Node.Parent!.SetActive(false);

        var version = UiKit.Rect("Version", composition, new Vector2(0, 0), new Vector2(1, 0), new Vector2(32, 14), new Vector2(-32, 55));
        _version = UiKit.Label(version, "", 21, TextAnchor.MiddleCenter, UiKit.Muted);

        // Return signs in, Tab walks account and password; the realm list closes on Escape.
        var form = Root.AddComponent<UiForm>();
        form.DefaultButton(enter);
        _serverMenu.AddComponent<UiForm>().Close = () => SetServerMenu(false);
        // Typing goes to the account, or to the password when the account is remembered.
        form.Initial = () => Account.Text.Length == 0 ? Account : Password;
        form.FocusInitial();

        void MenuRow(float y, string line, UiColor colour, ServerRealm target)
        {
            var row = UiKit.Row(_serverMenu, y, 82, 8);
            UiKit.Button(row, target.Name + "\n" + line, () => SelectServer(target), 23, colour);
        }
    }

    /// <summary>The status line's text (the owners write it).</summary>
    public string Status => _status.Text;

    public string VersionText => _version.Text;

    public bool ServerEnabled => _serverButton.Interactable;

    public bool ServerMenuOpen => _serverMenu.ActiveSelf;

    public bool UpdateShown => _update.Node.Parent!.ActiveSelf;

    public string UpdateCaption => Caption(_update).Text;

    public bool WhatsNewShown => _news?.ActiveSelf == true;

    public string? WhatsNewTitle => _newsTitle?.Text;

    public string? WhatsNewBody => _newsBody?.Text;

    // The status, the version line and the update captions carry server texts (a lost link's
    // reason, the update server's error and reason phrase): no tags and no line breaks of theirs reach the labels.
    public void SetStatus(string text) => _status.Text = RichText.Escape(RichText.OneLine(text));

    /// <summary>
    /// The version line, made one line and its tags plain as <see cref="SetStatus"/> does, built in a
    /// buffer the screen keeps: a line written again as it stands (a retry's failure) makes nothing.
    /// </summary>
    public void SetVersion(ReadOnlySpan<char> text)
    {
        int length = text.Length + text.Count('<');
        if (_versionLine.Length < length) _versionLine = new char[Math.Max(length, 2 * _versionLine.Length)];
        int n = 0;
        foreach (char c in text)
        {
            _versionLine[n++] = RichText.BreaksLine(c) ? ' ' : c;
            if (c == '<') _versionLine[n++] = '\u200B'; // what RichText.Escape puts after a '<'
        }
        _version.SetText(_versionLine.AsSpan(0, n));
    }

    public void SetServerMenu(bool open)
    {
        _serverMenu.SetActive(open);
        if (open) _serverMenu.SetAsLastSibling();
    }

    public void SetServerEnabled(bool enabled)
    {
        _serverButton.Interactable = enabled;
        if (!enabled) SetServerMenu(false);
    }

    private void ToggleServerMenu()
    {
        if (_serverButton.Interactable) SetServerMenu(!_serverMenu.ActiveSelf);
    }

    /// <summary>The realm change: stores the typed account for the old realm and fills the new realm's.</summary>
    public void SelectServer(ServerRealm realm)
    {
        SetServerMenu(false);
        var previous = _services.Realms.Current;
        if (ReferenceEquals(realm, previous)) return;
        _services.Prefs.SetString(previous.AccountPreference, Account.Text.Trim());
        _services.Realms.Select(realm, true);
        Host.Text = realm.Endpoint;
        Caption(_serverButton).Text = realm.Name + Caret;
        _serverHint.Text = realm.Hint;
        Account.Text = StoredAccount(realm);
        Password.Text = "";
        SetStatus("");
        HideUpdate();
        HideWhatsNew();
        OnServerChanged?.Invoke();
    }

    public void ShowUpdate(string caption, float progress)
    {
        SetUpdateButton(_update, caption, progress);
        _update.Node.Parent!.SetActive(true);
        if (_newsAction != null) SetUpdateButton(_newsAction, caption, progress);
    }

    public void HideUpdate() => _update.Node.Parent!.SetActive(false);

    public void ShowWhatsNew(string? version, string? notes, string hint)
    {
        if (_news == null) BuildWhatsNew(hint);
        // Both come from the update server: no tags of theirs reach the labels.
        _newsTitle!.Text = "What's new in " + RichText.Escape(version);
        _newsBody!.Text = RichText.Escape(WhatsNewText(notes));
        Caption(_newsAction!).Text = Caption(_update).Text;
        _news!.SetActive(true);
        _news.SetAsLastSibling();
    }

    public void HideWhatsNew() => _news?.SetActive(false);

    /// <summary>Release notes as bullet lines: "\r" dropped, blank lines skipped, one "- " or "* " prefix removed.</summary>
    public static string WhatsNewText(string? notes)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var raw in (notes ?? "").Replace("\r", "").Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0) continue;
            if (line.StartsWith("- ", StringComparison.Ordinal) || line.StartsWith("* ", StringComparison.Ordinal)) line = line[2..];
            sb.Append("•  ").Append(line).Append('\n');
        }
        var body = sb.ToString().TrimEnd();
        return body.Length == 0 ? "This build came without release notes." : body;
    }

    private void BuildWhatsNew(string hint)
    {
        _news = UiKit.Stretch("WhatsNew", Root, new UiColor(0, 0, 0, 0.62f));
        var box = UiKit.Box("WhatsNewBox", _news, 1120, 760, UiKit.Panel);
        _newsTitle = UiKit.Heading(box, "", hint);
        var notes = UiKit.Rect("Notes", box, new Vector2(0, 0), new Vector2(1, 1), new Vector2(24, 120), new Vector2(-24, -120));
        UiKit.Surface(notes, false);
        _newsBody = UiKit.ScrollBody(notes, 20);
        var action = UiKit.Rect("Update", box, new Vector2(0, 0), new Vector2(1, 0), new Vector2(24, 24), new Vector2(-260, 96));
        _newsAction = UiKit.Button(action, "", () => OnUpdate?.Invoke(), 26, UiKit.Positive);
        var hide = UiKit.Rect("Hide", box, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-244, 24), new Vector2(-24, 96));
        UiKit.Button(hide, "HIDE", HideWhatsNew, 26, new UiColor(0.08f, 0.105f, 0.11f, 1));
        _news.AddComponent<UiForm>().Close = HideWhatsNew;
    }

    /// <summary>The caption and a bar filling progress (0..1) of the button from the left; no bar below 0.</summary>
    private static void SetUpdateButton(Button button, string caption, float progress)
    {
        Caption(button).Text = RichText.Escape(caption);
        var bar = button.Node.Find("Progress");
        if (bar == null)
        {
            bar = UiKit.Stretch("Progress", button.Node, new UiColor(1, 0.78f, 0.25f, 0.42f));
            bar.GetComponent<Image>()!.RaycastTarget = false;
            bar.SetAsFirstSibling();
        }
        bar.SetActive(progress >= 0);
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(Math.Clamp(float.IsFinite(progress) ? progress : 0, 0, 1), 1);
        bar.OffsetMin = bar.OffsetMax = Vector2.Zero;
    }

    /// <summary>The fill fraction of a button's progress bar, none when hidden (tests and the what's-new mirror).</summary>
    internal float? UpdateProgress(bool whatsNew)
    {
        var bar = (whatsNew ? _newsAction : _update)?.Node.Find("Progress");
        return bar is { ActiveSelf: true } ? bar.AnchorMax.X : null;
    }

    private void BuildBrand(UiNode composition)
    {
        var brand = UiKit.Rect("Brand", composition, Vector2.Zero, Vector2.Zero, new Vector2(80, 230), new Vector2(1090, 1000));
        UiNode Strip(string name, float top, float bottom, float from = 0, float to = 1) =>
            UiKit.Rect(name, brand, new Vector2(from, 1), new Vector2(to, 1), new Vector2(0, -bottom), new Vector2(0, -top));

        var crest = UiKit.Rect("OfficialCrest", brand, new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        crest.Pivot = new Vector2(0.5f, 1);
        crest.SizeDelta = new Vector2(188, 188);
        PackagedPicture(crest, "UI/official-crest", null, 1);
        var wordmark = UiKit.Stretch("Wordmark", Strip("BrandTitle", 196, 610));
        PackagedPicture(wordmark, HudButton.WordmarkArt, AspectMode.FitInParent, 2.5f);
        UiKit.Label(Strip("BrandSubtitle", 620, 660), "P C   H E R I T A G E   /   M O B I L E   V A R N H O L D", 21, TextAnchor.MiddleCenter);
        Strip("BrandRule", 682, 684, 0.15f, 0.85f).AddComponent<Image>().Color = UiKit.Accent;
        UiKit.Label(Strip("BrandMotto", 704, 754), "Your legend awaits beyond the gates.", 28, TextAnchor.MiddleCenter,
            new UiColor(0.91f, 0.88f, 0.79f, 1));
    }

    /// <summary>
    /// The frame behind the screen is already cleared in <see cref="UiKit.Bg"/> (the root object's
    /// camera does): the root's own full-window fill then paints every pixel again in the same colour.
    /// It still takes the taps that reach it.
    /// </summary>
    public bool ClearedInBg
    {
        get => _fill.Color.A == 0;
        set => _fill.Color = value ? UiKit.Bg with { A = 0 } : UiKit.Bg;
    }

    /// <summary>A packaged picture on a raw image that ignores taps; a missing picture leaves it empty. True when the picture is there.</summary>
    private static bool PackagedPicture(UiNode node, string name, AspectMode? mode, float fallbackAspect)
    {
        var texture = PackagedPictures.Load(name);
        var image = node.AddComponent<RawImage>();
        image.Texture = texture;
        image.RaycastTarget = false;
        if (texture == null) image.Color = new UiColor(1, 1, 1, 0);
        if (mode is { } m)
        {
            var fitter = node.AddComponent<AspectRatioFitter>();
            fitter.Mode = m;
            fitter.AspectRatio = texture is { Height: > 0 } ? (float)texture.Width / texture.Height : fallbackAspect;
        }
        return texture != null;
    }

    private string StoredAccount(ServerRealm realm) => _services.Prefs.GetString(realm.AccountPreference, "") ?? "";

    /// <summary>The caption of a kit button (its label child).</summary>
    private static Label Caption(Button button) => button.Node.GetComponentInChildren<Label>(true)!;
}

/// <summary>Scales the 1920 x 1080 login composition to fit its parent; runs at build and in every late step.</summary>
public sealed class LoginComposition : UiComponent, IUiLateTick
{
    public void Fit()
    {
        if (Node.Parent is not { } parent) return;
        var (w, h) = (parent.Rect.Width, parent.Rect.Height);
        var s = MathF.Max(0.01f, MathF.Min(w / 1920f, h / 1080f));
        if (!float.IsFinite(s)) s = 0.01f;
        if (Node.LocalScale != new Vector2(s, s)) Node.LocalScale = new Vector2(s, s);
    }

    public void LateTick(float unscaledDelta) => Fit();
}
