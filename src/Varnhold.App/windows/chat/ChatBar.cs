using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Chat;

/// <summary>
/// The one-row chat bar at the bottom of the HUD, built into the HUD's chat row: recent-names
/// button, name box (the whisper target, "All" when empty), log-size button, channel button, chat
/// line, actions, send, clear and log buttons; above the row the channel list, the recent-names
/// list and the whisper strip with the faces of the latest whisper partners. The bar knows no
/// channels and sends nothing: every button runs its owner's callback, and the owner reads
/// <see cref="Name"/> and <see cref="Line"/> when it sends. Controls sit on a 720 x 30 grid laid
/// over the row (x from the row's left, y from its top down), so they scale with the row.
/// </summary>
public sealed class ChatBar
{
    public const float W = 720, H = 30;
    public const int WhisperKept = 12;
    public const float BlinkSeconds = 6;
    public const float LookSeconds = 1;

    static readonly UiColor BarColour = new(0.05f, 0.09f, 0.12f, 0.95f);
    static readonly UiColor StripFill = new(0.03f, 0.05f, 0.07f, 0.85f);
    static readonly UiColor FrameFill = new(0.03f, 0.05f, 0.07f, 0.9f);
    static readonly UiColor FrameBlink = new(0.45f, 0.32f, 0.05f, 0.95f);
    static readonly UiColor StripGold = new(1, 0.82f, 0.3f, 1);
    static readonly UiColor ArrowGold = new(0.85f, 0.7f, 0.3f, 1);

    readonly UiNode _row;
    readonly RawImage _bar;
    readonly ArtButtons _art = new();
    readonly Dictionary<Image, string> _artKeys = [];
    readonly Image _mode, _size;
    readonly Label _modeWord;
    readonly UiNode _names;
    readonly Func<IReadOnlyList<string>> _recentNames;
    UiNode? _channels;
    bool _artDone;

    readonly List<(string Name, uint Look)> _whispered = [];
    readonly UiNode _whisperStrip;
    readonly RawImage _whisperFace, _whisperArrow;
    readonly Image _whisperFrame;
    readonly Label _whisperName, _whisperInitial;
    int _whisperAt;
    float _blinkUntil, _lookAgain;

    /// <summary>The name box: whom the whisper channel talks to.</summary>
    public readonly InputField Name;

    /// <summary>The chat line.</summary>
    public readonly InputField Line;

    /// <summary>What a tap on the whisper face does with the shown partner's name.</summary>
    public Action<string>? WhisperTo;

    /// <summary>The look of a player of that name now in sight; 0 when there is none.</summary>
    public Func<string, uint>? LookOf;

    readonly Func<float> _now;

    public ChatBar(UiNode row, Action send, Action nextChannel, Action nextSize, Action actions, Action clear, Action log,
        Func<IReadOnlyList<string>> recentNames, Func<float> now)
    {
        _now = now;
        _row = row;
        _recentNames = recentNames;

        _bar = UiKit.Stretch("Bar", row).AddComponent<RawImage>();
        _bar.Color = BarColour;

        Button(17, 6, 13, 14, "list", ToggleNames, 8);
        Name = Box(37, 1, 93, 21, "All", "Name");
        _size = Button(148, 5, 19, 15, "add1", nextSize, 8);
        _mode = Button(172, 4, 43, 18, "talk", nextChannel, 4);
        _modeWord = UiKit.Label(_mode.Node, "", 13, TextAnchor.MiddleCenter, new UiColor(0.95f, 0.9f, 0.75f, 1));
        _modeWord.RaycastTarget = false;
        _modeWord.Node.AddComponent<Outline>().EffectColor = UiColor.Black;
        Line = Box(230, 1, 327, 21, "Say something (or /command)");
        // Only a submit key sends: tapping elsewhere ends the edit and keeps the line.
        Line.AddEndEditListener((_, submitted) => { if (submitted) send(); });
        Button(573, 4, 20, 20, "face", actions, 7);
        Button(597, 6, 19, 15, "send", send, 8);
        Button(619, 4, 43, 18, "clear", clear, 4);
        Button(670, 4, 43, 18, "log", log, 4);

        (_whisperStrip, _whisperName, _whisperArrow, _whisperFrame, _whisperFace, _whisperInitial) = BuildStrip();
        _whisperStrip.SetActive(false);
        _names = BuildNames();
        _names.SetActive(false);
        if (row.Canvas?.System?.Events is { } events)
            events.KeyUnclaimed += OnKey;
    }

    // The desktop keyboard: Return starts typing in the chat line (Return sends it, Escape leaves
    // it, as the line's own keys do), and Escape outside it closes the bar's lists.
    void OnKey(UiKey key, UiKeyModifiers modifiers)
    {
        if (!_row.ActiveInHierarchy)
            return;
        if (key is UiKey.Return or UiKey.KeypadEnter)
            Line.ActivateInputField();
        else if (key == UiKey.Escape)
            HidePopups();
    }

    /// <summary>A grid rectangle (x, y from the row's top-left, y down) as anchors inside the row.</summary>
    static (Vector2 Min, Vector2 Max) Grid(float x, float y, float w, float h) =>
        (new Vector2(x / W, 1 - (y + h) / H), new Vector2((x + w) / W, 1 - y / H));

    /// <summary>A rect under the strip's parent placed by grid x and grid y measured up from the row's bottom.</summary>
    static UiNode Above(string name, UiNode parent, float x0, float x1, float y0, float y1) =>
        UiKit.Rect(name, parent, new Vector2(x0 / W, y0 / H), new Vector2(x1 / W, y1 / H));

    Image Button(float x, float y, float w, float h, string key, Action action, float pad)
    {
        var (min, max) = Grid(x - pad, y - pad, w + 2 * pad, h + 2 * pad);
        var hit = UiKit.Rect(key, _row, min, max);
        return ArtButton(hit, key, action, new Vector2(pad / (w + 2 * pad), pad / (h + 2 * pad)));
    }

    // A hit rect whose "Art" is inset by the given fractions of it.
    Image ArtButton(UiNode hit, string key, Action action, Vector2 inset)
    {
        var art = _art.Add(hit, key, action);
        art.Node.SetAnchors(inset, Vector2.One - inset);
        return art;
    }

    InputField Box(float x, float y, float w, float h, string placeholder, string? name = null)
    {
        var (min, max) = Grid(x + 3, y + 1, w - 6, h - 1);
        var at = UiKit.Rect(name ?? placeholder, _row, min, max);
        var field = UiKit.Input(at, placeholder);
        var node = field.Node;
        if (node.GetComponent<ThemeSurface>() is { } theme)
            node.RemoveComponent(theme);
        ((Image)node.Graphic!).Color = new UiColor(0, 0, 0, 0.01f);
        foreach (var label in new[] { field.TextComponent!, (Label)field.Placeholder! })
        {
            label.FontSize = 22;
            label.Wrap = false;
            // A little above and below the field, on the row's bar, so a small window's legible size still fits.
            label.Node.SetOffsets(new Vector2(6, -4), new Vector2(-4, 4));
        }
        ((Label)field.Placeholder!).Color = new UiColor(0.65f, 0.7f, 0.72f, 0.8f);
        return field;
    }

    // ---- channel list ----

    /// <summary>Builds the channel list, one entry per key, the first at the top; a tap hides it and picks that index. Call once.</summary>
    public void Channels(IReadOnlyList<string> keys, Action<int> pick)
    {
        int n = keys.Count;
        var centre = new Vector2(0.5f, 0.5f);
        var list = UiKit.Rect("Channels", _row.Parent!, centre, centre);
        list.Pivot = Vector2.Zero;
        list.SizeDelta = new Vector2(W, 28 * n + 20);
        for (int i = 0; i < n; i++)
        {
            string key = keys[i];
            int index = i;
            bool world = key == "world";
            float c = 20 + 28 * (n - 1 - i), height = world ? 22 : 18, right = world ? 222 : 219;
            var hit = UiKit.Rect(key, list, Vector2.Zero, Vector2.Zero, new Vector2(168, c - 4), new Vector2(right, c + height + 4));
            var size = new Vector2(right - 168, height + 8);
            ArtButton(hit, key, () =>
            {
                list.SetActive(false);
                pick(index);
            }, new Vector2(4 / size.X, 4 / size.Y));
        }
        list.SetActive(false);
        _channels = list;
        _artDone = false;
    }

    /// <summary>Shows or hides the channel list; nothing before <see cref="Channels"/>.</summary>
    public void ToggleChannels()
    {
        if (_channels == null)
            return;
        if (_channels.ActiveSelf)
        {
            _channels.SetActive(false);
            return;
        }
        _channels.SetActive(true);
        _channels.SetAsLastSibling();
        PlaceChannels();
    }

    /// <summary>Whether the channel list is shown.</summary>
    public bool ChannelsShown => _channels is { ActiveSelf: true };

    // The list's lower-left corner sits on the row's top-left corner, scaled as the row is to the grid.
    void PlaceChannels()
    {
        var parent = _row.Parent!;
        Span<Vector2> corners = stackalloc Vector2[4];
        _row.GetCornersIn(parent, corners);
        float scale = (corners[2].X - corners[1].X) / W;
        if (!(scale > 0))
            return;
        _channels!.LocalScale = new Vector2(scale, scale);
        _channels.AnchoredPosition = corners[1] - parent.Rect.Center;
    }

    /// <summary>The channel button shows the art of <paramref name="key"/> and the caption <paramref name="word"/>, at once.</summary>
    public void ShowChannel(string key, string word)
    {
        _artKeys[_mode] = key;
        _modeWord.Text = RichText.Escape(word);
        _artDone = false;
        Tick();
    }

    /// <summary>The log-size button shows the art of that step (1 to 3), at once.</summary>
    public void ShowSize(int step)
    {
        _artKeys[_size] = "add" + step.ToString(CultureInfo.InvariantCulture);
        _artDone = false;
        Tick();
    }

    // ---- recent names ----

    UiNode BuildNames()
    {
        var anchor = new Vector2(17 / W, 1);
        var names = UiKit.Rect("Names", _row, anchor, anchor);
        names.Pivot = Vector2.Zero;
        names.AddComponent<Image>().Color = new UiColor(0.03f, 0.05f, 0.07f, 0.95f);
        names.AddComponent<Outline>().EffectColor = new UiColor(0.72f, 0.6f, 0.32f, 1);
        return names;
    }

    /// <summary>Whether the recent-names list is shown.</summary>
    public bool NamesShown => _names.ActiveSelf;

    void ToggleNames()
    {
        if (_names.ActiveSelf)
        {
            _names.SetActive(false);
            return;
        }
        foreach (var child in _names.Children.ToArray())
            child.Destroy();
        var names = new List<string> { "" };
        foreach (var name in _recentNames())
        {
            if (names.Count >= 9)
                break;
            if (!names.Contains(name, StringComparer.Ordinal))
                names.Add(name);
        }
        _names.SizeDelta = new Vector2(260, 44 * names.Count + 8);
        _names.AnchoredPosition = new Vector2(0, 6);
        for (int i = 0; i < names.Count; i++)
        {
            string name = names[i];
            string shown = name.Length == 0 ? "All" : name;
            var entry = UiKit.Rect(shown, _names, new Vector2(0, 1), new Vector2(1, 1), new Vector2(4, -4 - 44 * (i + 1)), new Vector2(-4, -4 - 44 * i));
            UiKit.Button(entry, RichText.Escape(RichText.OneLine(shown)), () =>
            {
                Name.Text = name;
                _names.SetActive(false);
            }, 22, new UiColor(0.08f, 0.13f, 0.17f, 0.95f));
        }
        _names.SetAsLastSibling();
        _names.SetActive(true);
    }

    /// <summary>Hides the channel and recent-names lists.</summary>
    public void HidePopups()
    {
        _channels?.SetActive(false);
        _names.SetActive(false);
    }

    // ---- whisper strip ----

    /// <summary>The whisper strip's parts that stand above the chat row, over the chat log's lower edge while the strip shows.</summary>
    public IReadOnlyList<UiNode> StripRaised { get; private set; } = [];

    (UiNode, Label, RawImage, Image, RawImage, Label) BuildStrip()
    {
        var strip = UiKit.Rect("Whispers", _row.Parent!, _row.AnchorMin, _row.AnchorMax, _row.OffsetMin, _row.OffsetMax);
        strip.SetAsLastSibling();

        var nameBack = Above("WhisperName", strip, 352, 490, 39, 63);
        var back = nameBack.AddComponent<Image>();
        back.Color = StripFill;
        back.RaycastTarget = false;
        var name = UiKit.Label(nameBack, "", 22, TextAnchor.MiddleRight, StripGold);
        name.Node.SetOffsets(Vector2.Zero, new Vector2(-6, 0));
        // A long name with its "n/12" shrinks onto the strip, then gives up letters to keep the count.
        UiKit.FitLine(name, 22);
        name.RaycastTarget = false;

        var arrowHit = Above("WhisperArrow", strip, 489, 521, 27, 76);
        arrowHit.AddComponent<Image>().Color = UiColor.Clear;
        var arrow = UiKit.Stretch("Art", arrowHit).AddComponent<RawImage>();
        arrow.Node.SetOffsets(new Vector2(6, 6), new Vector2(-6, -6));
        arrow.RaycastTarget = false;
        UiKit.PlainButton(arrowHit, null, NextWhisper);

        var faceHit = Above("WhisperFace", strip, 518, 558, 32, 72);
        var frame = faceHit.AddComponent<Image>();
        frame.Color = FrameFill;
        faceHit.AddComponent<Outline>().EffectColor = new UiColor(0.85f, 0.7f, 0.3f, 1);
        var face = UiKit.Stretch("Face", faceHit).AddComponent<RawImage>();
        face.Node.SetOffsets(new Vector2(2, 2), new Vector2(-2, -2));
        face.RaycastTarget = false;
        var initial = UiKit.Label(faceHit, "", 34, TextAnchor.MiddleCenter, new UiColor(1, 0.9f, 0.6f, 1));
        initial.RaycastTarget = false;
        UiKit.PlainButton(faceHit, null, AutoTestWhisperFace);
        StripRaised = [nameBack, arrowHit, faceHit];
        return (strip, name, arrow, frame, face, initial);
    }

    /// <summary>Notes a whisper with <paramref name="name"/>: the partner goes to the front, blinking when it was incoming.</summary>
    public void Whispered(string name, uint look, bool incoming)
    {
        if (string.IsNullOrEmpty(name))
            return;
        int at = _whispered.FindIndex(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
        if (look == 0 && at >= 0)
            look = _whispered[at].Look;
        if (look == 0 && LookOf != null)
            look = LookOf(name);
        if (at >= 0)
            _whispered.RemoveAt(at);
        _whispered.Insert(0, (name, look));
        if (_whispered.Count > WhisperKept)
            _whispered.RemoveAt(_whispered.Count - 1);
        _whisperAt = 0;
        if (incoming)
            _blinkUntil = _now() + BlinkSeconds;
        ShowStrip();
    }

    /// <summary>Empties the chat line and the name box and forgets the whisper partners: the session they belonged to has ended.</summary>
    public void Forget()
    {
        Line.Text = "";
        Name.Text = "";
        _whispered.Clear();
        _whisperAt = 0;
        _blinkUntil = 0;
        _whisperStrip.SetActive(false);
        _names.SetActive(false);
        _channels?.SetActive(false);
    }

    /// <summary>Shows the next partner in the strip; stepping stops the blink.</summary>
    public void NextWhisper()
    {
        if (_whispered.Count == 0)
            return;
        _whisperAt = (_whisperAt + 1) % _whispered.Count;
        _blinkUntil = 0;
        ShowStrip();
    }

    /// <summary>What a tap on the strip's face does: whisper the shown partner.</summary>
    public void AutoTestWhisperFace()
    {
        if (_whispered.Count > 0 && WhisperTo != null)
            WhisperTo(_whispered[_whisperAt].Name);
    }

    static uint FaceNumber(uint look) => look / 10000 % 1000;

    void ShowStrip()
    {
        _whisperStrip.SetActive(_whispered.Count > 0);
        if (_whispered.Count == 0)
            return;
        FollowRow();
        if (_whisperArrow.Texture == null)
            _whisperArrow.Texture = ArtSprites.Ui(_row, "chat/conceal");
        _whisperArrow.Color = _whisperArrow.Texture != null ? UiColor.White : ArrowGold;
        // The partner's name stays as the server sent it for the whisper; it shows as one line.
        var (partner, look) = _whispered[_whisperAt];
        string name = RichText.OneLine(partner);
        _whisperFace.Texture = look > 9999 ? ArtSprites.Ui(_row, "face/" + FaceNumber(look).ToString(CultureInfo.InvariantCulture)) : null;
        _whisperFace.Enabled = _whisperFace.Texture != null;
        _whisperInitial.Text = _whisperFace.Enabled ? "" : RichText.Escape(name[..1].ToUpperInvariant());
        ShowStripName();
    }

    void ShowStripName()
    {
        string name = RichText.OneLine(_whispered[_whisperAt].Name);
        string count = _whispered.Count > 1
            ? "  " + (_whisperAt + 1).ToString(CultureInfo.InvariantCulture) + "/" + _whispered.Count.ToString(CultureInfo.InvariantCulture)
            : "";
        _whisperName.Text = UiKit.KeepTail(_whisperName, name, count);
        _nameWidth = _whisperName.Node.Rect.Width;
    }

    float _nameWidth;

    // The strip keeps the row's place and shows only while the row does.
    void FollowRow()
    {
        _whisperStrip.SetAnchors(_row.AnchorMin, _row.AnchorMax);
        _whisperStrip.SetOffsets(_row.OffsetMin, _row.OffsetMax);
        if (_whisperStrip.ActiveSelf != _row.ActiveInHierarchy)
            _whisperStrip.SetActive(_row.ActiveInHierarchy);
    }

    /// <summary>A one-line state of the whisper strip for the test mode.</summary>
    public string DescribeWhispers()
    {
        var items = new List<string>();
        for (int i = 0; i < _whispered.Count; i++)
        {
            var (name, look) = _whispered[i];
            uint face = FaceNumber(look);
            string item = name + ":face" + face.ToString(CultureInfo.InvariantCulture)
                + (ArtSprites.Ui(_row, "face/" + face.ToString(CultureInfo.InvariantCulture)) == null ? "(no art)" : "");
            items.Add(i == _whisperAt ? "[" + item + "]" : item);
        }
        return "shown=" + (_whisperStrip.ActiveSelf ? "True" : "False") + " arrowArt=" + (_whisperArrow.Texture != null ? "True" : "False")
            + " label='" + _whisperName.Text + "' " + string.Join(" ", items);
    }

    // ---- per frame ----

    public void Tick()
    {
        if (_channels is { ActiveSelf: true })
            PlaceChannels();
        if (_whispered.Count > 0)
            TickStrip();
        if (!_artDone && UiKit.PackOf(_row) != null)
            ApplyArt();
    }

    void TickStrip()
    {
        FollowRow();
        if (_whisperName.Node.Rect.Width != _nameWidth)
            ShowStripName();
        float now = _now();
        bool blinking = now < _blinkUntil;
        _whisperFace.Color = UiColor.White.WithAlpha(blinking && now % 0.6f < 0.3f ? 0.35f : 1);
        _whisperFrame.Color = blinking ? FrameBlink : FrameFill;
        if (now < _lookAgain || LookOf == null)
            return;
        _lookAgain = now + LookSeconds;
        bool stored = false;
        for (int i = 0; i < _whispered.Count; i++)
        {
            if (_whispered[i].Look != 0)
                continue;
            uint look = LookOf(_whispered[i].Name);
            if (look == 0)
                continue;
            _whispered[i] = (_whispered[i].Name, look);
            stored = true;
        }
        if (stored || (!_whisperFace.Enabled && _whispered[_whisperAt].Look != 0))
            ShowStrip();
    }

    void ApplyArt()
    {
        _artDone = true;
        ArtSprites.Backdrop(_bar, "chatbar/bar");
        foreach (var (image, key, button) in _art.All)
            ArtSprites.Dress(image, "chatbar/" + _artKeys.GetValueOrDefault(image, key), button);
    }
}
