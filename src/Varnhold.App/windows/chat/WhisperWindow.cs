using System.Globalization;
using System.Numerics;
using System.Text;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Chat;

/// <summary>
/// The private-chat window in the classic chat art: on the left the recent talks, on the right the
/// open talk with the partner's name, guild, whether the partner is in sight, faces, battle power
/// or level, the conversation, a reply field and the send, befriend, details and close buttons.
/// It sends nothing: replies and social requests leave through its callbacks (the reply's answers
/// whether it went out), and the owner feeds back every whisper sent and received. Art coordinates are doubled (the list part x 1.76).
/// Text from players is escaped, so only the window's own colour tags take effect.
/// </summary>
public sealed class WhisperWindow : GameWindow
{
    public const float S = 2f, ListS = 1.76f;
    public const int Kept = 60, ListRows = 12;

    /// <summary>Most talks remembered; the least recently active goes first.</summary>
    public const int MaxTalks = 200;

    static readonly UiColor LineColour = new(1, 0.93f, 0.78f, 1);
    static readonly UiColor UnreadGold = new(1, 0.82f, 0.3f, 1);

    /// <summary>One conversation.</summary>
    public sealed class Talk(string name)
    {
        public readonly string Name = name;
        public uint Look;
        public readonly List<(bool Mine, string Words)> Lines = [];
        public bool Unread;
    }

    /// <summary>The chat art's pressed pictures: "chat/" + key + "click" while held.</summary>
    public sealed class PressSwap() : PressedArtSwap("chat/", "click", "", blankWhenMissing: true);

    readonly List<Talk> _talks = [];
    readonly List<(RawImage Image, string Key)> _art = [];
    readonly Label _name, _guild, _class, _history, _level;
    readonly RawImage _face, _ownFace, _friendArt, _detailsArt;
    readonly InputField _reply;
    readonly Label[] _rows = new Label[ListRows];

    readonly Func<string, Entity?> _find;
    readonly Func<uint, string?> _guildOf;
    readonly Func<uint> _ownLook;
    readonly Func<string, string, bool> _send;
    readonly Action<string, uint> _act;
    readonly Func<Entity, int?> _power;

    Talk? _open;
    bool _wasNear;
    bool? _usable;
    bool _artDone;

    public WhisperWindow(UiNode hud, Func<string, Entity?> find, Func<uint, string?> guild, Func<uint> ownLook,
        Func<string, string, bool> send, Action<string, uint> act, Func<Entity, int?> power)
        : base(UiKit.Rect("Whisper", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1)))
    {
        _find = find;
        _guildOf = guild;
        _ownLook = ownLook;
        _send = send;
        _act = act;
        _power = power;

        var topCentre = new Vector2(0.5f, 1);
        Root.Pivot = topCentre;
        Root.SizeDelta = new Vector2(1220.08f, 638);
        Root.AnchoredPosition = new Vector2(0, -8);

        var topLeft = new Vector2(0, 1);
        var list = UiKit.Rect("List", Root, topLeft, topLeft, new Vector2(0, -637.12f), new Vector2(322.08f, 0));
        Back(list, "list");
        var title = UiKit.Label(UiKit.Rect("Title", list, topLeft, Vector2.One, new Vector2(10 * ListS, -30 * ListS), new Vector2(-10 * ListS, -4 * ListS)),
            "WHISPERS", 22, TextAnchor.MiddleCenter, UiKit.Accent);
        title.RaycastTarget = false;
        for (int i = 0; i < ListRows; i++)
        {
            var row = UiKit.Rect("Row" + i.ToString(CultureInfo.InvariantCulture), list, topLeft, Vector2.One,
                new Vector2(12 * ListS, -(60 + 26 * i) * ListS), new Vector2(-12 * ListS, -(35 + 26 * i) * ListS));
            row.AddComponent<Image>().Color = UiColor.Clear;
            int index = i;
            row.AddComponent<Button>().AddListener(() =>
            {
                if (Listed(index) is { } talk)
                    Open(talk.Name);
            });
            var label = UiKit.Label(row, "", 24, TextAnchor.MiddleLeft);
            label.Node.SetOffsets(new Vector2(10, 0), Vector2.Zero);
            UiKit.FitLine(label);
            label.RaycastTarget = false;
            _rows[i] = label;
        }

        var window = UiKit.Rect("Window", Root, topLeft, topLeft, new Vector2(322.08f, -638), new Vector2(1220.08f, 0));
        Back(window, "window");
        _name = Text(window, "Name", 96, 14, 258, 20, 26, TextAnchor.MiddleCenter, UiKit.Accent);
        _guild = Text(window, "Guild", 22, 46, 146, 20, 20, TextAnchor.MiddleLeft, LineColour);
        _class = Text(window, "Class", 181, 46, 146, 20, 20, TextAnchor.MiddleLeft, LineColour);

        var history = At("History", window, 22, 76, 316, 108);
        history.AddComponent<RectMask>();
        _history = UiKit.Label(history, "", 22, TextAnchor.LowerLeft);
        _history.RaycastTarget = false;

        _face = Face(window, "Face", 361, 73);
        Art(window, "power", 346, 152, 90, 37, null);
        _level = Text(window, "Level", 352, 168, 78, 20, 20, TextAnchor.MiddleCenter, UiColor.White);
        _friendArt = Art(window, "friend", 257, 189, 23, 23, () => Social("friend"));
        _detailsArt = Art(window, "details", 303, 194, 49, 13, () => Social("observe"));

        var reply = At("Reply", window, 20, 214, 320, 60);
        _reply = UiKit.Input(reply, "Whisper...");
        ((Image)_reply.Node.Graphic!).Color = new UiColor(0.05f, 0.1f, 0.14f, 0.85f);
        // The window is for typing: the reply takes the keyboard whenever it shows, Return sends it
        // (or, with the field left empty and unfocused, goes back to typing in it).
        Form.Initial = () => _reply;
        Form.Submit = () =>
        {
            if (_reply.IsFocused || _reply.Text.Trim().Length > 0)
                SendReply();
            else
                _reply.ActivateInputField();
        };

        _ownFace = Face(window, "OwnFace", 361, 213);
        Art(window, "send", 300, 290, 64, 22, SendReply);
        Art(window, "close", 373, 290, 64, 22, RequestClose);

        var xHit = At("XHit", window, 400, 4, 44, 40);
        xHit.AddComponent<Image>().Color = UiColor.Clear;
        xHit.AddComponent<Button>().AddListener(RequestClose);
        Art(xHit, "x", 13, 13, 17, 16, null);

        HideBuilt();
    }

    /// <summary>A rect at art coordinates (x, y, w, h) from the part's top-left corner, doubled.</summary>
    static UiNode At(string name, UiNode parent, float x, float y, float w, float h)
    {
        var topLeft = new Vector2(0, 1);
        return UiKit.Rect(name, parent, topLeft, topLeft, new Vector2(S * x, -S * (y + h)), new Vector2(S * (x + w), -S * y));
    }

    static Label Text(UiNode parent, string name, float x, float y, float w, float h, int size, TextAnchor anchor, UiColor colour)
    {
        var label = UiKit.Label(At(name, parent, x, y, w, h), "", size, anchor, colour);
        label.RaycastTarget = false;
        return label;
    }

    // A face picture drawn 4 art units inside its 64-unit square, off until it has a texture.
    static RawImage Face(UiNode parent, string name, float x, float y)
    {
        var face = At(name, parent, x + 4, y + 4, 56, 56).AddComponent<RawImage>();
        face.RaycastTarget = false;
        face.Enabled = false;
        return face;
    }

    void Back(UiNode part, string key)
    {
        var back = UiKit.Stretch("Back", part).AddComponent<RawImage>();
        _art.Add((back, key));
    }

    RawImage Art(UiNode parent, string key, float x, float y, float w, float h, Action? action)
    {
        var image = At(key, parent, x, y, w, h).AddComponent<RawImage>();
        image.RaycastTarget = action != null;
        _art.Add((image, key));
        if (action == null)
            return image;
        UiKit.PlainButton(image.Node, null, action);
        image.Node.AddComponent<PressSwap>().Key = key;
        return image;
    }

    // ---- operations ----

    protected override void OnShown(bool wasShown)
    {
        LoadArt();
        Redraw();
    }

    /// <summary>The talks, most recently active first.</summary>
    public IReadOnlyList<Talk> Talks => _talks;

    /// <summary>The reply field.</summary>
    public InputField Reply => _reply;

    /// <summary>Opens the talk with <paramref name="name"/>, read, on top, with an empty focused reply field.</summary>
    public void Open(string name)
    {
        var talk = Find(name);
        _open = talk;
        talk.Unread = false;
        Visible = true;
        _reply.Text = "";
        _reply.ActivateInputField();
    }

    /// <summary>A whisper from another player; unread unless it lands in the open talk of the shown window.</summary>
    public void Received(string from, string words, uint look)
    {
        var talk = Find(from);
        if (look != 0)
            talk.Look = look;
        Add(talk, false, RichText.OneLine(words));
        talk.Unread = !(Visible && talk == _open);
        if (Visible)
            Redraw();
    }

    /// <summary>A whisper of the player; the open talk and the unread marks stay.</summary>
    public void Sent(string to, string words)
    {
        Add(Find(to), true, RichText.OneLine(words));
        if (Visible)
            Redraw();
    }

    /// <summary>Closes the window and forgets every talk: the session they belonged to has ended.</summary>
    public void Forget()
    {
        Visible = false;
        _talks.Clear();
        _open = null;
        _reply.Text = "";
    }

    /// <summary>Redraws a shown window (the observed player's gear arrived).</summary>
    public void Changed()
    {
        if (Visible)
            Redraw();
    }

    Talk Find(string name)
    {
        int at = _talks.FindIndex(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase));
        var talk = at >= 0 ? _talks[at] : new Talk(name);
        if (at >= 0)
            _talks.RemoveAt(at);
        _talks.Insert(0, talk);
        if (_talks.Count > MaxTalks)
            _talks.RemoveAt(_talks.FindLastIndex(t => t != _open && t != talk));
        return talk;
    }

    static void Add(Talk talk, bool mine, string? words)
    {
        talk.Lines.Add((mine, words ?? ""));
        if (talk.Lines.Count > Kept)
            talk.Lines.RemoveAt(0);
    }

    void LoadArt()
    {
        if (_artDone || UiKit.PackOf(Root) is not { } pack)
            return;
        _artDone = true;
        foreach (var (image, key) in _art)
            image.Texture = pack.Ui("chat/" + key);
    }

    void Redraw()
    {
        if (_open == null && _talks.Count > 0)
            _open = _talks[0];
        var partner = _open != null ? _find(_open.Name) : null;
        bool near = partner != null;
        // A name is the partner's key (found and answered as sent) and is made one line only where it shows.
        _name.Text = RichText.Escape(RichText.OneLine(_open?.Name));
        _guild.Text = partner != null ? RichText.Escape(RichText.OneLine(_guildOf(partner.GuildId))) : "";
        _class.Text = _open == null ? "" : near ? "Nearby" : "Not nearby";
        _wasNear = near;
        _level.Text = partner == null ? "-"
            : _power(partner) is { } power ? power.ToString(CultureInfo.InvariantCulture)
            : "Lv " + partner.Level.ToString(CultureInfo.InvariantCulture);
        if (_open != null && partner is { Lookface: not 0 })
            _open.Look = partner.Lookface;
        ShowFace(_face, _open?.Look ?? 0);
        ShowFace(_ownFace, _ownLook());
        _history.Text = _open == null ? "" : History(_open);
        // The talk the window shows is read, and listed even when newer talks pushed it past the rows.
        if (_open != null && Visible)
            _open.Unread = false;
        for (int i = 0; i < ListRows; i++)
        {
            var row = _rows[i];
            var talk = Listed(i);
            row.Node.Parent!.SetActive(talk != null);
            if (talk == null)
                continue;
            row.Text = (talk.Unread ? "* " : "") + RichText.Escape(RichText.OneLine(talk.Name));
            row.Color = talk == _open ? UiKit.Accent : talk.Unread ? UnreadGold : UiColor.White;
        }
        Tick();
    }

    // The talk in a row of the list: the first ones in order, the last row giving way to the open talk when it lies further down.
    Talk? Listed(int row)
    {
        if (row == ListRows - 1 && _open != null && _talks.IndexOf(_open) >= ListRows)
            return _open;
        return row < _talks.Count ? _talks[row] : null;
    }

    static string History(Talk talk)
    {
        var text = new StringBuilder();
        string partner = RichText.Escape(RichText.OneLine(talk.Name));
        foreach (var (mine, words) in talk.Lines)
        {
            if (text.Length > 0)
                text.Append('\n');
            text.Append(mine ? "<color=#9fd8ff>You:</color> " : "<color=#ff8ad8>" + partner + ":</color> ");
            text.Append(RichText.Escape(words));
        }
        return text.ToString();
    }

    static void ShowFace(RawImage image, uint look)
    {
        uint number = look / 10000 % 1000;
        image.Texture = number != 0 ? UiKit.PackOf(image.Node)?.Ui("face/" + number.ToString(CultureInfo.InvariantCulture)) : null;
        image.Enabled = image.Texture != null;
    }

    /// <summary>Per frame: redraws when the partner comes into or leaves sight, and dims the buttons that need the partner near.</summary>
    public void Tick()
    {
        if (!Visible || _open == null)
            return;
        bool near = _find(_open.Name) != null;
        if (near != _wasNear)
        {
            Redraw();
            return;
        }
        if (_usable == near)
            return;
        _usable = near;
        var tint = UiColor.White.WithAlpha(near ? 1 : 0.35f);
        _friendArt.Color = tint;
        _detailsArt.Color = tint;
    }

    void SendReply()
    {
        if (_open == null)
            return;
        string text = _reply.Text.Trim();
        if (text.Length == 0)
            return;
        // A whisper that could not go out stays in the field.
        if (!_send(_open.Name, text))
            return;
        _reply.Text = "";
        _reply.ActivateInputField();
    }

    void Social(string verb)
    {
        if (_open != null && _find(_open.Name) is { } partner)
            _act(verb, partner.Id);
    }

    // ---- test hooks ----

    /// <summary>"closed", or a one-line state of the open talk.</summary>
    public string Describe()
    {
        if (!Visible || _open == null)
            return "closed";
        string face = _face.Enabled ? (_open.Look / 10000).ToString(CultureInfo.InvariantCulture) : "none";
        return "open with " + _open.Name + " face=" + face + " lines=" + _open.Lines.Count.ToString(CultureInfo.InvariantCulture)
            + " list=" + _talks.Count.ToString(CultureInfo.InvariantCulture) + " reply='" + _reply.Text + "' power='" + _level.Text + "'";
    }

    /// <summary>Types <paramref name="words"/> into the reply field and sends them as the send button does.</summary>
    public void AutoTestReply(string words)
    {
        _reply.Text = words;
        SendReply();
    }

    /// <summary>What the details button does.</summary>
    public void AutoTestDetails() => Social("observe");
}
