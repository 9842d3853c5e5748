/*
 * Builds every page of the guild window once, over the same art frame, and switches between them
 * by turning nodes on and off. Show is the one redraw path: the tab buttons call it with a fresh
 * start, while Refresh, a row tap and Submit call it to redraw the current page in place. Data
 * flows in through Attr, Announce, Name, Allies and Enemies, none of which redraws by itself, so
 * the owner must call Refresh after writing them. Requests flow out of Submit, DeletePicked and
 * Quit, the last two only through the confirm callback.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// The hero's guild in the classic guild art: status, bulletin, donation, allies, enemies, help and
/// how to join, one input row for the page's action, leave and close. The owner writes the guild
/// data into the public members and refreshes; the window sends requests only through its
/// callbacks. A donation or a bulletin shows as sent until the server's answer reaches the window
/// (a new guild record, a new bulletin). Names and the bulletin come from other players and are
/// escaped. Main thread only.
/// </summary>
public sealed class GuildWindow : GameWindow
{
    /// <summary>
    /// Units per art pixel: positions below are in the art's own pixels and are multiplied by this,
    /// so the 250 x 392 frame becomes 400 x 627.2. FontSize is not scaled by it.
    /// </summary>
    public const float S = 1.6f;
    public const int FontSize = 20;

    public enum Page { Status = 0, Bulletin = 1, Donate = 2, Allies = 3, Enemies = 4, Help = 5, Join = 6 }

    /// <summary>
    /// Value colours the status cells and the guild rows; Words colours the body text, the input
    /// button and the line of an empty list.
    /// </summary>
    public static readonly UiColor Value = new(1, 0.96f, 0.86f, 1);
    public static readonly UiColor Words = new(1, 0.93f, 0.78f, 1);

    public const string HelpText = "Status: your place in the guild. Bulletin: the leader's announcement. Donate: silver for the guild fund. Allies and Enemies: up to five guilds each, set by the leader. Quit leaves the guild.";
    public const string JoinText = "To join a guild, tap one of its members and pick Join Guild; they accept it. A guild leader or deputy can also invite you. The Guild Director in Ziva Rovu creates guilds.";
    public const string NotInGuild = "You are not in a guild.";

    /// <summary>
    /// Art y of each status cell, index for index with _values and with the texts in ShowStatus;
    /// adding a cell means changing all three, or an index runs past the end.
    /// </summary>
    static readonly float[] ValueY = [67, 90, 113, 139, 161, 186, 210];
    static readonly UiColor PickedRow = new(0.95f, 0.8f, 0.4f, 0.25f);
    /// <summary>
    /// An unpicked row still needs an Image as its button's target graphic, so it gets one with
    /// zero alpha; ListRows tells picked rows by an alpha above 0.
    /// </summary>
    static readonly UiColor Clear = new(0, 0, 0, 0);

    /// <summary>The guild art's pressed pictures: "guild/" + key + "click" while held.</summary>
    public sealed class PressSwap() : PressedArtSwap("guild/", "click", "", blankWhenMissing: true);

    readonly UiNode _state, _list, _text, _inputRow, _rows;
    /// <summary>
    /// Each picture made by Art with its key, kept because the pictures are built before the art
    /// pack need be there; LoadArt walks this list later.
    /// </summary>
    readonly List<(RawImage Image, string Key)> _art = [];
    readonly Label[] _values = new Label[7];
    readonly Label _body, _inputButton;
    readonly InputField _input;
    readonly RawImage _join, _quit, _delete;
    /// <summary>
    /// Takes an action code from GuildPacket and a number: the silver for Donate, 0 for Leave.
    /// _requestText is the same with a text, the bulletin or a guild name.
    /// </summary>
    readonly Action<uint, uint> _request;
    readonly Action<uint, string> _requestText;
    readonly Action<string, Action> _confirm;
    Page _page;
    /// <summary>
    /// Raw name of the tapped row, or null. Only a row tap sets it and each page change clears it,
    /// so a pick always belongs to the list page now shown.
    /// </summary>
    string? _picked;
    bool _artDone;
    GuildAttrPacket? _attr;
    string _announce = "";
    /// <summary>
    /// Silver sent and not yet answered; 0 means nothing is pending, which works because Submit
    /// refuses a donation of 0.
    /// </summary>
    uint _donationSent;
    bool _bulletinSent;

    /// <summary>The guild's name; none until known.</summary>
    public string? Name;

    /// <summary>Allied and enemy guilds by id, in the order the owner added them.</summary>
    public readonly Dictionary<uint, string> Allies = new(), Enemies = new();

    public GuildWindow(UiNode hud, Action<uint, uint> request, Action<uint, string> requestText, Action<string, Action> confirm)
        : base(InTheWindowRule(UiKit.Rect("Guild", hud, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f))))
    {
        _request = request;
        _requestText = requestText;
        _confirm = confirm;
        Root.SizeDelta = new Vector2(250 * S, 392 * S);

        Art(Root, "frame", 0, 0, 250, 392, null).RaycastTarget = true;
        // The status and list backgrounds fill the same rectangle, so Show must keep at most one
        // of them active.
        _state = ClassicArt.Place("State", Root, 20, 52, 204, 201, S);
        Art(_state, "state", 0, 0, 204, 201, null);
        _list = ClassicArt.Place("List", Root, 20, 52, 204, 201, S);
        Art(_list, "list", 0, 0, 204, 201, null);
        _delete = Art(Root, "delete", 160, 222, 64, 22, DeletePicked);
        Art(Root, "status", 23, 266, 64, 22, () => Show(Page.Status, true));
        Art(Root, "bulletin", 90, 266, 64, 22, () => Show(Page.Bulletin, true));
        Art(Root, "donate", 157, 266, 64, 22, () => Show(Page.Donate, true));
        Art(Root, "allies", 46, 293, 64, 22, () => Show(Page.Allies, true));
        Art(Root, "enemies", 134, 293, 64, 22, () => Show(Page.Enemies, true));
        _quit = Art(Root, "quit", 46, 320, 64, 22, Quit);
        _join = Art(Root, "join", 134, 320, 64, 22, () => Show(Page.Join, true));
        Art(Root, "help", 56, 350, 64, 22, () => Show(Page.Help, true));
        Art(Root, "close", 144, 350, 64, 22, RequestClose);
        // The tap area is larger than the cross it holds: 36 x 32 art pixels around a 16 x 16
        // picture.
        var closeHit = ClassicArt.Place("CloseHit", Root, 200, 12, 36, 32, S);
        ClassicArt.Press(ClassicArt.Hit(closeHit), RequestClose);
        var x = Art(closeHit, "x", 9, 11, 16, 16, null);
        // The swap sits on the hit area and not on the picture, so it must be given its Target;
        // the buttons made by Art carry the swap on the picture's own node and set only the Key.
        var swap = closeHit.AddComponent<PressSwap>();
        swap.Key = "x";
        swap.Target = x;

        for (int i = 0; i < _values.Length; i++)
        {
            var label = UiKit.Label(ClassicArt.Place("Value", Root, 122, ValueY[i], 100, 20, S), "", FontSize, TextAnchor.MiddleLeft, Value);
            label.RaycastTarget = false;
            label.Wrap = false;
            _values[i] = label;
        }
        _rows = ClassicArt.Place("Rows", Root, 29, 80, 190, 140, S);
        _text = ClassicArt.Place("Text", Root, 30, 58, 188, 160, S);
        _body = UiKit.Label(_text, "", FontSize, TextAnchor.UpperLeft, Words);
        _body.RaycastTarget = false;

        _inputRow = ClassicArt.Place("InputRow", Root, 26, 222, 196, 24, S);
        _input = UiKit.Input(ClassicArt.Place("Field", _inputRow, 0, 0, 140, 24, S), "");
        // Typed text and placeholder get the same size and insets, so the hint stands where the
        // typing will appear.
        foreach (var label in new[] { _input.TextComponent!, (Label)_input.Placeholder! })
        {
            label.FontSize = FontSize;
            label.Node.SetOffsets(new Vector2(8, 2), new Vector2(-8, -2));
        }
        var ok = ClassicArt.Place("Ok", _inputRow, 144, 0, 52, 24, S);
        var okFill = ok.AddComponent<Image>();
        okFill.Color = new UiColor(0.12f, 0.22f, 0.3f, 0.95f);
        ok.AddComponent<Outline>().EffectColor = new UiColor(0.75f, 0.6f, 0.3f, 0.9f);
        ClassicArt.Press(okFill, Submit);
        _inputButton = UiKit.Label(ok, "OK", FontSize, TextAnchor.MiddleCenter, Words);
        _inputButton.RaycastTarget = false;
        HideBuilt();
    }

    /// <summary>The hero's guild record; none until the first arrives. A new record ends a pending donation.</summary>
    public GuildAttrPacket? Attr
    {
        get => _attr;
        set
        {
            // Compared by reference: setting the same object again, even with changed fields,
            // leaves the donation pending, while a different object ends it even if its numbers
            // are equal.
            if (!ReferenceEquals(value, _attr)) _donationSent = 0;
            _attr = value;
        }
    }

    /// <summary>The guild bulletin; setting it (the server's answer) ends a pending post.</summary>
    public string Announce
    {
        get => _announce;
        set
        {
            _announce = RichText.OneLine(value);
            // Cleared without comparing texts, so an answer that repeats the old bulletin also
            // ends the wait.
            _bulletinSent = false;
        }
    }

    /// <summary>The pack holds the guild art.</summary>
    public bool HasArt => UiKit.PackOf(Root)?.Ui("guild/frame") != null;

    /// <summary>Each showing starts on the status page.</summary>
    protected override void OnShown(bool wasShown)
    {
        LoadArt();
        Show(Page.Status, true);
    }

    public Page Shown => _page;

    /// <summary>
    /// False both before the first record and for a record whose guild id is 0, so code behind this
    /// check may read _attr without a null test.
    /// </summary>
    bool InGuild => _attr is { GuildId: not 0 };

    /// <summary>
    /// Rank 100 only: a deputy, rank 90, gets neither the delete button nor the input row on the
    /// bulletin and list pages.
    /// </summary>
    bool Leader => InGuild && _attr!.Rank == 100;

    /// <summary>Shows the current page again, keeping the pick and the input.</summary>
    public void Refresh()
    {
        // A hidden window needs no redraw, since the next showing rebuilds the status page from
        // the current data.
        if (IsShown) Show(_page, false);
    }

    // ---- what tests read ----

    internal string Body => _text.ActiveSelf ? _body.Text : "";

    internal IReadOnlyList<string> Values => [.. _values.Select(v => v.Text)];

    internal bool InputShown => _inputRow.ActiveSelf;

    internal string InputButton => _inputButton.Text;

    internal InputField Input => _input;

    internal bool JoinShown => _join.Node.ActiveSelf;

    internal bool QuitShown => _quit.Node.ActiveSelf;

    internal bool DeleteShown => _delete.Node.ActiveSelf;

    internal string? Picked => _picked;

    /// <summary>The list rows' texts and whether each is highlighted.</summary>
    internal IReadOnlyList<(string Text, bool Picked)> ListRows =>
        [.. _rows.Children.Select(r => (r.GetComponentInChildren<Label>()!.Text, r.GetComponent<Image>() is { } i && i.Color.A > 0))];

    /// <summary>
    /// The index must be that of a guild row; the line shown for an empty list is also a child of
    /// _rows but has no Button.
    /// </summary>
    internal void PickRow(int i) => _rows.Children[i].GetComponent<Button>()!.Click();

    // ---- test hooks ----

    public void AutoTestPress(string button)
    {
        switch (button)
        {
            case "status": Show(Page.Status, true); break;
            case "bulletin": Show(Page.Bulletin, true); break;
            case "donate": Show(Page.Donate, true); break;
            case "allies": Show(Page.Allies, true); break;
            case "enemies": Show(Page.Enemies, true); break;
            case "help": Show(Page.Help, true); break;
            case "join": Show(Page.Join, true); break;
            case "quit": Quit(); break;
            case "close": Hide(); break;
            case "delete": DeletePicked(); break;
        }
    }

    public void AutoTestInput(string text)
    {
        // Goes through the same Submit as the OK button, so the text acts on whichever page is
        // current.
        _input.Text = text;
        Submit();
    }

    public string Describe() =>
        "page=" + _page + " guild=" + (_attr?.GuildId ?? 0).ToString(CultureInfo.InvariantCulture) + " name=" + Name + " values="
        + string.Join("|", _values.Select(v => v.Text)) + " body=" + Body;

    void Show(Page page, bool fresh)
    {
        _page = page;
        // A fresh start drops the pick and the half-typed text; a redraw in place keeps both, so
        // data arriving from the server does not wipe what the player is typing.
        if (fresh)
        {
            _picked = null;
            _input.SetTextWithoutNotify("");
        }
        bool inGuild = InGuild, leader = Leader;
        bool list = page is Page.Allies or Page.Enemies;
        _state.SetActive(page == Page.Status);
        foreach (var v in _values) v.Node.Parent!.SetActive(page == Page.Status);
        _list.SetActive(list);
        _rows.SetActive(list);
        _text.SetActive(page is Page.Bulletin or Page.Donate or Page.Help or Page.Join);
        _join.Node.SetActive(!inGuild);
        _quit.Node.SetActive(inGuild);
        _delete.Node.SetActive(list && leader && _picked != null);
        // The "or" patterns bind tighter than &&, so this reads: on Donate any member sees the
        // row; on Bulletin, Allies and Enemies only the leader does; elsewhere nobody.
        _inputRow.SetActive(page == Page.Donate ? inGuild : leader && page is Page.Bulletin or Page.Allies or Page.Enemies);
        // Return is the input row's OK while the row is there.
        Form.Submit = _inputRow.ActiveSelf ? Submit : null;
        var placeholder = (Label)_input.Placeholder!;
        switch (page)
        {
            case Page.Donate:
                _inputButton.Text = "Give";
                placeholder.Text = "Silver";
                _input.ContentType = ContentType.IntegerNumber;
                // Ten digits are enough for the largest uint, 4294967295; a larger ten-digit
                // number still fits the field and is turned down by the parse in Submit.
                _input.CharacterLimit = 10;
                break;
            case Page.Bulletin:
                _inputButton.Text = "Post";
                placeholder.Text = "New bulletin";
                _input.ContentType = ContentType.Standard;
                _input.CharacterLimit = 120;
                break;
            // Serves Allies and Enemies; the pages without an input row pass here too, with no
            // visible effect.
            default:
                _inputButton.Text = "Add";
                placeholder.Text = "Guild name";
                _input.ContentType = ContentType.Standard;
                _input.CharacterLimit = 15;
                break;
        }
        var n0 = CultureInfo.CurrentCulture;
        switch (page)
        {
            case Page.Status:
                ShowStatus();
                break;
            case Page.Bulletin:
                // The order of the tests matters: no guild hides everything else, and a pending
                // post hides the old bulletin until Announce is set.
                _body.Text = !inGuild ? NotInGuild
                    : _bulletinSent ? "Bulletin sent. It shows here once the guild has it."
                    : _announce.Length == 0 ? "No bulletin yet." : RichText.Escape(_announce);
                break;
            case Page.Donate:
                _body.Text = !inGuild ? NotInGuild
                    : _donationSent > 0 ? "Donation of " + _donationSent.ToString("N0", n0) + " silver sent. Your total shows once the guild confirms it."
                    : "Donate silver to the guild fund. Your donation so far: " + _attr!.Donation.ToString("N0", n0) + ".";
                break;
            case Page.Allies:
                ShowList(Allies, "  No allied guilds.");
                break;
            case Page.Enemies:
                ShowList(Enemies, "  No enemy guilds.");
                break;
            case Page.Help:
                _body.Text = HelpText;
                break;
            case Page.Join:
                _body.Text = JoinText;
                break;
        }
    }

    void ShowStatus()
    {
        var inv = CultureInfo.InvariantCulture;
        // Cells run rank, donation, guild name, leader, fund, members and one left blank. Both
        // branches must give seven texts, because the loop below indexes them by _values.
        string[] texts = InGuild
            ?
            [
                _attr!.Rank switch { 100 => "Guild Leader", 90 => "Deputy Leader", _ => "Member" },
                _attr.Donation.ToString(inv), RichText.Escape(RichText.OneLine(Name)), RichText.Escape(RichText.OneLine(_attr.Leader)), _attr.Fund.ToString(inv),
                _attr.Members.ToString(inv), "",
            ]
            : ["None", "", "None", "", "0", "0", ""];
        for (int i = 0; i < _values.Length; i++) _values[i].Text = texts[i];
    }

    void ShowList(Dictionary<uint, string> guilds, string none)
    {
        // Rows are rebuilt on each redraw. The children are copied to an array first, so that
        // destroying them does not disturb the list being walked.
        foreach (var child in _rows.Children.ToArray()) child.Destroy();
        var top = new Vector2(0, 1);
        float h = 22 * S;
        int i = 0;
        foreach (var name in guilds.Values)
        {
            // Rows stack downward from the top edge, each h = 22 * 1.6 = 35.2 high: the second
            // one, i = 1, spans -35.2 to -70.4.
            var row = UiKit.Rect("Row", _rows, top, Vector2.One, new Vector2(0, -h * (i + 1)), new Vector2(0, -h * i));
            var fill = row.AddComponent<Image>();
            fill.Color = string.Equals(name, _picked, StringComparison.Ordinal) ? PickedRow : Clear;
            string picked = name;
            var button = row.AddComponent<Button>();
            button.TargetGraphic = fill;
            button.AddListener(() =>
            {
                _picked = picked;
                // Redrawing replaces all rows, this one included, which moves the highlight and
                // lets the leader's delete button appear.
                Show(_page, false);
            });
            // The name stays the guild's key for the pick; it shows as one line.
            UiKit.Label(row, "  " + RichText.Escape(RichText.OneLine(name)), FontSize, TextAnchor.MiddleLeft, Value).RaycastTarget = false;
            i++;
        }
        if (i > 0) return;
        var empty = UiKit.Rect("Empty", _rows, top, Vector2.One, new Vector2(0, -h), Vector2.Zero);
        UiKit.Label(empty, none, FontSize, TextAnchor.MiddleLeft, Words).RaycastTarget = false;
    }

    void Submit()
    {
        string text = _input.Text.Trim();
        // Blank input sends nothing and leaves the page as it is.
        if (text.Length == 0) return;
        switch (_page)
        {
            case Page.Bulletin:
                _requestText(GuildPacket.SetAnnounce, text);
                _bulletinSent = true;
                break;
            case Page.Donate:
                // Text that is no uint, such as "-5" or "9999999999", and zero are refused before
                // anything is sent; the early return leaves the typed text in place to be
                // corrected.
                if (!uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount) || amount == 0) return;
                _request(GuildPacket.Donate, amount);
                _donationSent = amount;
                break;
            case Page.Allies:
                _requestText(GuildPacket.SetAlly, text);
                break;
            case Page.Enemies:
                _requestText(GuildPacket.SetEnemy, text);
                break;
        }
        // Runs after the pending marks are set, so the redraw already shows the "sent" text on the
        // Donate and Bulletin pages. The lists stay as they were until the owner changes them.
        _input.SetTextWithoutNotify("");
        Show(_page, false);
    }

    void DeletePicked()
    {
        if (_picked == null) return;
        // Name and list are copied now because the confirmation may come after the player has
        // changed the pick or the page; the request then still matches the question asked.
        string name = _picked;
        bool allies = _page == Page.Allies;
        _confirm((allies ? "Remove " : "Make peace with ") + name + "?",
            () => _requestText(allies ? GuildPacket.ClearAlly : GuildPacket.ClearEnemy, name));
    }

    void Quit() => _confirm("Leave " + (Name ?? "your guild") + "?", () => _request(GuildPacket.Leave, 0));

    /// <summary>
    /// Places a picture and enters it in _art for LoadArt. With a press action it also becomes a
    /// button with a held-down picture; with null it is plain decoration.
    /// </summary>
    RawImage Art(UiNode parent, string key, float x, float y, float w, float h, Action? press)
    {
        var image = ClassicArt.Picture(parent, key, x, y, w, h, S);
        if (press != null)
        {
            ClassicArt.Press(image, press);
            image.Node.AddComponent<PressSwap>().Key = key;
        }
        _art.Add((image, key));
        return image;
    }

    void LoadArt()
    {
        // Without a pack nothing is marked done, so the next showing tries again; once a pack is
        // there the pictures are filled a single time.
        if (_artDone || UiKit.PackOf(Root) == null) return;
        _artDone = true;
        foreach (var (image, key) in _art) ClassicArt.Show(image, ClassicArt.Ui(Root, "guild/" + key));
    }
}
