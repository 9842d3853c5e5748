using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Create;

/// <summary>
/// The hero-creation screen: a painted, side-scrolling class page with ten heroes (five
/// professions, each as a man or a woman), a body page with a big and a small body and the name
/// field, and a confirm panel. Everything is drawn from the interface pack's "create" art and two
/// text files on a 1024 x 768 stage that scales to the screen; the stage is rebuilt whenever another
/// pack is loaded, keeping the picks. The owner's create action sends the request; its answers
/// come back through <see cref="SetStatus"/>.
/// </summary>
public sealed partial class CreateScreen : UiScreen
{
    public const float StageW = 1024;
    public const float StageH = 768;
    public const string Art = "vh/ui/create/";
    public const string LayoutFile = Art + "layout.ini";
    public const string SelectionFile = Art + "selectCharacter.ini";
    public const string Loading = "Loading...";
    public const string ArtMissing = "Hero creation art missing from the UI pack.";

    static readonly StartClass[] Professions = [StartClass.Taoist, StartClass.Trojan, StartClass.Archer, StartClass.Warrior, StartClass.Ninja];
    static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>One hero of the class page.</summary>
    public sealed class Hero
    {
        public int Vocation;
        public float X, Y, Z;
        public UiNode Root = null!;
        public CanvasGroup Lit = null!;
        public float Shown;
    }

    private readonly Action _onCreate;
    private readonly InputField _name;
    private readonly Label _status;
    private readonly List<Hero> _heroes = [];
    private readonly Dictionary<int, (Vector2 At, Vector2 Size)> _silhouettes = [];
    private UiNode? _stage, _classPage, _bodyPage, _confirm;
    private UiPack? _builtFor;
    private Label? _classInfo, _bodyInfo, _confirmName, _confirmBody, _confirmClass;
    private Button? _next, _create;
    private Image? _bigButton, _smallButton, _head;
    private Sprite? _big, _bigSelected, _small, _smallSelected;
    private Vector2 _bigOrigin, _smallOrigin;
    private float _smallScale = 0.63f;
    private RawImage? _bigSil, _smallSil;
    private UiNode? _painting;
    private float _paintingX;
    private Dictionary<string, string> _ini = [];
    private int _vocation, _body;
    private float _camX = 510, _camTarget;
    private Vector2 _pressAt;
    private bool _pressing, _dragged;
    private float _pressCam;

    /// <summary>Called by the class page's back button.</summary>
    public Action? OnBack;

    /// <summary>The profession sent with the request; Trojan until a hero is picked.</summary>
    public StartClass Class { get; set; } = StartClass.Trojan;

    /// <summary>The body model sent with the request; the small man until a body is picked.</summary>
    public ushort Mesh { get; set; } = CharacterCreation.MaleMeshes[0];

    /// <summary>Where the art comes from; the loaded interface pack unless set (tests hand in their own).</summary>
    public Func<UiPack?> Pack { get; set; }

    readonly FrameTime _time;

    /// <param name="time">The frame clock of the stage's turns and eases.</param>
    public CreateScreen(UiNode canvas, FrameTime time, Action onCreate)
    {
        _time = time;
        Pack = () => UiKit.PackOf(Root);
        _onCreate = onCreate;
        Root = UiKit.Stretch("Create", canvas, UiColor.Black);

        var field = UiKit.Rect("Name", Root, TopLeft, TopLeft);
        field.Pivot = TopLeft;
        field.AddComponent<Image>().Color = new UiColor(0.17f, 0.11f, 0.08f, 1);
        _name = field.AddComponent<InputField>();
        var text = UiKit.Label(field, "", 15, TextAnchor.MiddleLeft, new UiColor(0.95f, 0.92f, 0.85f, 1));
        text.Node.SetOffsets(new Vector2(4, 0), Vector2.Zero);
        text.Wrap = false;
        _name.TextComponent = text;
        _name.CharacterLimit = CharacterCreation.MaxNameLength;
        _name.ContentType = ContentType.Alphanumeric;
        field.SetActive(false);

        var band = UiKit.Rect("Status", Root, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(40, -60), new Vector2(-40, 60));
        _status = UiKit.Label(band, "", 30, TextAnchor.MiddleCenter, new UiColor(1, 0.86f, 0.55f, 1));
        _status.RaycastTarget = false;
        // The server's refusal texts land here: shown as typed, never read as markup.
        _status.SupportRichText = false;
        _status.Node.AddComponent<Outline>().EffectColor = UiColor.Black;
    }

    /// <summary>The typed hero name.</summary>
    public string Name
    {
        get => _name.Text;
        set => _name.Text = value;
    }

    public InputField NameField => _name;

    public string Status => _status.Text;

    /// <summary>The stage exists.</summary>
    public bool Ready => _stage != null;

    /// <summary>The picked hero (1..10, 0 none) and body (1 big, 2 small, 0 none).</summary>
    public int Vocation => _vocation;

    public int Body => _body;

    public float CameraX => _camX;

    public float CameraTarget => _camTarget;

    /// <summary>1 the class page, 2 the body page, 0 neither.</summary>
    public int Page => _classPage?.ActiveSelf == true ? 1 : _bodyPage?.ActiveSelf == true ? 2 : 0;

    public bool ConfirmOpen => _confirm?.ActiveSelf == true;

    internal Button? NextButton => _next;

    internal Button? CreateButton => _create;

    internal IReadOnlyList<Hero> Heroes => _heroes;

    internal string ClassInfo => _classInfo?.Text ?? "";

    internal string BodyInfo => _bodyInfo?.Text ?? "";

    internal (string Name, string Body, string Class) ConfirmTexts =>
        (_confirmName?.Text ?? "", _confirmBody?.Text ?? "", _confirmClass?.Text ?? "");

    // ---- the owner's calls ----

    public void Tick()
    {
        var pack = Pack();
        if (pack == null)
        {
            if (_stage == null) _status.Text = Loading;
            return;
        }
        if (pack != _builtFor) Build(pack);
        if (_stage == null) return;

        var size = Root.Rect.Size;
        float s = MathF.Min(size.Y / StageH, size.X / StageW);
        var scale = s > 0 ? new Vector2(s, s) : Vector2.One;
        if (_stage.LocalScale != scale) _stage.LocalScale = scale;

        Pan();
        foreach (var hero in _heroes) PlaceHero(hero);
        if (_painting != null) Move(_painting, new Vector2(_paintingX - 0.3f * _camX, _painting.AnchoredPosition.Y));
        if (_next != null) _next.Interactable = _vocation > 0;
        if (_create != null) _create.Interactable = _body > 0 && _name.Text.Trim().Length > 0;
    }

    /// <summary>Shows a status in front of everything; any text but progress closes the confirm panel.</summary>
    public void SetStatus(string text)
    {
        text ??= "";
        _status.Text = text;
        _status.Node.Parent!.SetAsLastSibling();
        if (!text.StartsWith("Creating", StringComparison.Ordinal) && !text.StartsWith("Hero created", StringComparison.Ordinal))
            _confirm?.SetActive(false);
    }

    /// <summary>The confirm panel's OK: runs the create action while the panel is open.</summary>
    public void PressOk()
    {
        if (_confirm is { ActiveSelf: true }) _onCreate();
    }

    /// <summary>For the developer test mode: picks, shows a page, types a name, opens the confirm panel at page 3.</summary>
    public void Preview(int vocation, int body, int page, string? name)
    {
        if (_stage == null) return;
        if (vocation > 0) PickHero(vocation);
        if (page == 1) ShowPage(1);
        else if (page >= 2) ShowPage(2);
        else ShowPage(0);
        if (body > 0) PickBody(body);
        if (!string.IsNullOrEmpty(name)) _name.Text = name;
        if (page == 3) OpenConfirm();
        _camX = _camTarget;
    }

    // ---- picks and pages ----

    /// <summary>The profession of a vocation (1..10): odd ones are men, even ones women.</summary>
    public static StartClass ProfessionOf(int vocation) => Professions[Math.Clamp((vocation - 1) / 2, 0, Professions.Length - 1)];

    /// <summary>The body model of a vocation and body (1 big, 2 small).</summary>
    public static ushort MeshOf(int vocation, int body)
    {
        var meshes = vocation % 2 == 1 ? CharacterCreation.MaleMeshes : CharacterCreation.FemaleMeshes;
        return meshes[body == 1 ? 1 : 0];
    }

    internal void PickHero(int vocation)
    {
        _vocation = vocation;
        Class = ProfessionOf(vocation);
        if (_classInfo != null) _classInfo.Text = Ini("info.info" + (vocation - 1) / 2);
        if (_body != 0) PickBody(_body);
    }

    internal void PickBody(int body)
    {
        _body = body;
        if (body != 0 && _vocation > 0) Mesh = MeshOf(_vocation, body);
        if (_bigSil == null || _smallSil == null) return;
        _bigSil.Color = UiColor.White.WithAlpha(body == 1 ? 1 : 0.5f);
        _smallSil.Color = UiColor.White.WithAlpha(body == 2 ? 1 : 0.5f);
        if (_bigButton != null) SetSprite(_bigButton, body == 1 ? _bigSelected : _big);
        if (_smallButton != null) SetSprite(_smallButton, body == 2 ? _smallSelected : _small);
    }

    internal void ShowPage(int page)
    {
        _classPage?.SetActive(page == 1);
        _bodyPage?.SetActive(page == 2);
        _confirm?.SetActive(false);
        if (page != 2) return;
        ShowBodies();
        // The name is what the body page waits for: typing goes there at once.
        _name.ActivateInputField();
    }

    internal void OpenConfirm()
    {
        var refusal = CharacterCreation.ValidateName(_name.Text);
        if (refusal != null)
        {
            SetStatus(refusal);
            return;
        }
        _status.Text = "";
        if (_head != null) SetSprite(_head, SpriteOf("head" + _vocation));
        if (_confirmName != null) _confirmName.Text = _name.Text;
        if (_confirmBody != null) _confirmBody.Text = Ini("affirmPanel.shape" + ((_vocation % 2 == 1 ? 0 : 2) + (_body == 2 ? 1 : 0)));
        if (_confirmClass != null) _confirmClass.Text = Ini("affirmPanel.vocation" + (_vocation - 1));
        if (_confirm == null) return;
        _confirm.SetActive(true);
        _confirm.SetAsLastSibling();
    }

    internal void Back()
    {
        if (_bodyPage is { ActiveSelf: true }) ShowPage(1);
        else OnBack?.Invoke();
    }

    // ---- per frame ----

    private void PlaceHero(Hero hero)
    {
        float x = MathF.Round(512 - (_camX - hero.X) * 1800 / (1800 - hero.Z), MidpointRounding.ToEven);
        Move(hero.Root, new Vector2(x, -hero.Y));
        float target = hero.Vocation == _vocation ? 1 : 0;
        float step = 3 * _time.UnscaledDeltaTime;
        hero.Shown = hero.Shown < target ? MathF.Min(target, hero.Shown + step) : MathF.Max(target, hero.Shown - step);
        hero.Lit.Alpha = hero.Shown;
    }

    private void Pan()
    {
        if (_classPage is not { ActiveSelf: true } || _confirm is { ActiveSelf: true })
        {
            _pressing = false;
            return;
        }
        var pointer = PrimaryPointer(out float screenHeight);
        if (pointer is { IsPressed: true })
        {
            if (!_pressing)
            {
                _pressAt = pointer.Position;
                _pressCam = _camTarget;
                _pressing = true;
                _dragged = false;
            }
            else
            {
                float dx = (pointer.Position.X - _pressAt.X) / MathF.Max(1, screenHeight / StageH);
                if (MathF.Abs(dx) > 12 || _dragged)
                {
                    _dragged = true;
                    _camTarget = Math.Clamp(_pressCam - 1.4f * dx, -420, 420);
                }
            }
        }
        else _pressing = false;
        Ease(_time.UnscaledDeltaTime);
    }

    private void Ease(float dt)
    {
        float step = Math.Clamp((_camTarget - _camX) * 0.2f, -50, 50);
        if (MathF.Abs(_camTarget - _camX) < 1) _camX = _camTarget;
        else _camX += dt * 30 * step;
    }

    private PointerEvent? PrimaryPointer(out float screenHeight)
    {
        var ui = Root.Canvas?.System;
        screenHeight = ui?.ScreenSize.Y ?? StageH;
        if (ui == null) return null;
        var touch = ui.Events.Pointer(0);
        return touch is { IsPressed: true } ? touch : ui.Events.Pointer(-1);
    }

    // ---- widget helpers ----

    private string Ini(string key) => _ini.GetValueOrDefault(key, "");

    private ITexture? Tex(string key) => _builtFor?.Texture(Art + key);

    private Sprite? SpriteOf(string key) => Tex(key) is { Width: > 0, Height: > 0 } t ? Sprite.Whole(t, 100) : null;

    // Rects only change (and ask for a layout pass) when they really move.
    private static void Move(UiNode rect, Vector2 to)
    {
        if (rect.AnchoredPosition != to) rect.AnchoredPosition = to;
    }

    private static void Place(UiNode rect, float x, float y, float w, float h)
    {
        rect.SetAnchors(TopLeft, TopLeft);
        rect.Pivot = TopLeft;
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, -y);
    }

    private RawImage Img(UiNode parent, string key, CreateLayout layout, float extendLeft = 0, float extendWidth = 0)
    {
        var node = UiKit.Rect(key, parent, TopLeft, TopLeft);
        var (x, y, w, h) = layout.Find("img", key);
        Place(node, x + extendLeft, y, w + extendWidth, h);
        var image = node.AddComponent<RawImage>();
        image.RaycastTarget = false;
        SetTexture(image, Tex(key));
        return image;
    }

    /// <summary>
    /// A button drawn with the picture key, its hover form <paramref name="over"/> while the pointer is over it
    /// and its pressed form while pressed. Focused or locked it keeps its own picture, so a body button that
    /// shows its picked form keeps showing it.
    /// </summary>
    private Button AddButton(UiNode parent, CreateLayout layout, string key, string over, string pressed, Action onClick)
    {
        var node = UiKit.Rect(key, parent, TopLeft, TopLeft);
        var (x, y, w, h) = layout.Find("img", key);
        Place(node, x, y, w, h);
        var image = node.AddComponent<Image>();
        SetSprite(image, SpriteOf(key));
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.SpriteSwap;
        button.HighlightedSprite = SpriteOf(over);
        button.PressedSprite = SpriteOf(pressed);
        button.AddListener(onClick);
        return button;
    }

    private static Label TextAt(UiNode parent, CreateLayout layout, string key, float w, float h, int size, UiColor colour)
    {
        var node = UiKit.Rect(key, parent, TopLeft, TopLeft);
        var (x, y, _, _) = layout.Find("text", key);
        Place(node, x, y, w, h);
        var label = UiKit.Label(node, "", size, TextAnchor.UpperLeft, colour);
        label.RaycastTarget = false;
        return label;
    }

    private void Bands(UiNode page, CreateLayout layout, float side)
    {
        Beyond(Img(page, "bandtop", layout, -side, 2 * side).Node, top: true);
        Beyond(Img(page, "bandbottom", layout, -side, 2 * side).Node, top: false);
    }

    private static void Beyond(UiNode band, bool top)
    {
        var node = top
            ? UiKit.Rect("Beyond", band, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 600))
            : UiKit.Rect("Beyond", band, Vector2.Zero, new Vector2(1, 0), new Vector2(0, -600), Vector2.Zero);
        var image = node.AddComponent<Image>();
        image.Color = UiColor.Black;
        image.RaycastTarget = false;
    }

    // A picture that is not there leaves its image empty rather than a white box.
    private static void SetTexture(RawImage image, ITexture? texture)
    {
        image.Texture = texture;
        image.Enabled = texture != null;
    }

    private static void SetSprite(Image image, Sprite? sprite)
    {
        image.Sprite = sprite;
        image.Color = sprite == null ? UiColor.Clear : UiColor.White;
    }
}
