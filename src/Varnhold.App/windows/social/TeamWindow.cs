/*
 * Places the classic art at fixed coordinates and then shows the team's state by swapping picture
 * keys. Tick redraws when the social version differs from _shown, and setting _shown to -1 forces
 * a redraw. Pictures arrive late: until the art pack is there SetKey only records keys, and
 * LoadArt paints them all once it is. Presses go out through the callbacks given to the
 * constructor, except for portrait selection, the panes, the pick mode and auto-join, which change
 * here at once.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// The team window in the classic team art, hanging from the top of the screen: five portraits,
/// create or invite, join or leave or dismiss, the captain's setup and kick, help, the auto-invite
/// (captain) or auto-join (member) box, the captain's three switches and a help pane. It sends
/// nothing itself: team requests leave through its callbacks and the owner's answers change the
/// social model, whose version drives the redraw. Main thread only.
/// </summary>
public sealed class TeamWindow : GameWindow
{
    /// <summary>
    /// Scales art coordinates to screen units: the window's 290 by 94 becomes 464 by 150.4.
    /// </summary>
    public const float S = 1.6f;
    public const int PickNone = 0, PickInvite = 1, PickJoin = 2;
    public const byte TeamPacketCreate = TeamPacket.Create;

    public const string HelpText = "Create a team, then Invite and tap a player. Join, then tap a team captain. Up to five members. Kick removes the picked portrait. Options: Forbid new members, share Money and Items.";

    /// <summary>
    /// Left edges of the five portraits in art units. The slot starts one unit further left and is
    /// 44 wide, and the face is inset by one unit on each side, which makes it 42 wide.
    /// </summary>
    static readonly float[] SlotX = [19, 68, 116, 165, 214];
    static readonly UiColor PickColour = new(1, 0.85f, 0.3f, 0.9f);
    static readonly UiColor Clear = new(0, 0, 0, 0);

    /// <summary>The team art's pressed pictures: "team/" + key + "click" while held.</summary>
    public sealed class PressSwap() : PressedArtSwap("team/", "click", "", blankWhenMissing: true);

    /// <summary>One picture with the key it shows now (the pressed swap follows it).</summary>
    sealed class Piece(RawImage image, string key, PressSwap? swap)
    {
        public readonly RawImage Image = image;
        public readonly PressSwap? Swap = swap;
        /// <summary>
        /// The wanted picture, which is correct even before the art has loaded; LoadArt relies on
        /// that.
        /// </summary>
        public string Key = key;
    }

    readonly UiNode _options, _help;
    readonly Varnhold.Game.Social _social;
    readonly Func<uint> _heroId;
    readonly Action<byte, uint> _team;
    readonly Action<bool> _autoInvite;
    readonly Action<string> _say;
    /// <summary>
    /// Every picture made by Art, including plain decoration, so that LoadArt can paint them in one
    /// pass.
    /// </summary>
    readonly List<Piece> _art = [];
    readonly RawImage[] _faces = new RawImage[5];
    readonly Image[] _picked = new Image[5];
    readonly Piece _btn1, _btn2, _setup, _kick, _box, _words, _forbid, _money, _item;
    bool _artDone;
    /// <summary>
    /// The social version last drawn; -1 forces the next Tick to redraw.
    /// </summary>
    int _shown = -1;
    /// <summary>
    /// A member's id and not a slot number, so the mark follows the member when the list shifts. 0
    /// means no selection.
    /// </summary>
    uint _selected;

    /// <summary>What the next tapped player is for; the owner clears it on every entity tap.</summary>
    public int Picking;

    public TeamWindow(UiNode hud, Varnhold.Game.Social social, Func<uint> heroId, Action<byte, uint> team, Action<bool> autoInvite, Action<string> say)
        : base(UiKit.Rect("Team", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1)))
    {
        _social = social;
        _heroId = heroId;
        _team = team;
        _autoInvite = autoInvite;
        _say = say;
        var top = new Vector2(0.5f, 1);
        Root.Pivot = top;
        Root.SizeDelta = new Vector2(290 * S, 94 * S);
        Root.AnchoredPosition = new Vector2(-150, -6);

        Art(Root, "frame", -9, -8, 300, 114, null);
        for (int i = 0; i < 5; i++)
        {
            var slot = ClassicArt.Place("Slot", Root, SlotX[i] - 1, 11, 44, 44, S);
            _picked[i] = ClassicArt.Hit(slot);
            int index = i;
            ClassicArt.Press(_picked[i], () => Select(index));
            var face = UiKit.Rect("Face", slot, Vector2.Zero, Vector2.One, new Vector2(S, S), new Vector2(-S, -S)).AddComponent<RawImage>();
            face.RaycastTarget = false;
            face.Enabled = false;
            _faces[i] = face;
        }
        _btn1 = Art(Root, "groupbtncreate", 1, 50, 64, 32, () => Press(1));
        _btn2 = Art(Root, "groupbtnjoin", 56, 50, 64, 32, () => Press(2));
        _setup = Art(Root, "groupbtnsetup", 107, 50, 64, 32, () => Press(3));
        _kick = Art(Root, "groupbtnkickoutfalse", 158, 50, 64, 32, () => Press(4));
        Art(Root, "helpbtn2", 211, 50, 64, 32, () => Press(5));
        _box = Art(Root, "box", 11, 77, 16, 16, ToggleAuto);
        _words = Art(Root, "autoinvite", 37, 77, 128, 16, ToggleAuto);

        // The touch area is 62 by 54 around a cross of 20 by 20. The press swap therefore sits on
        // the area and targets the picture, and the cross itself gets no press action.
        var closeHit = ClassicArt.Place("CloseHit", Root, 258, -4, 62, 54, S);
        var close = Art(closeHit, "close", 4, 9, 20, 20, null);
        ClassicArt.Press(ClassicArt.Hit(closeHit), RequestClose);
        closeHit.AddComponent<PressSwap>().Key = "close";
        closeHit.GetComponent<PressSwap>()!.Target = close.Image;

        _options = ClassicArt.Place("Options", Root, 51, 96, 186, 24, S);
        _options.AddComponent<Image>().Color = new UiColor(0.08f, 0.14f, 0.2f, 0.92f);
        _forbid = Art(_options, "groupchkstop1", 2, 2, 64, 32, () => Option(0));
        _money = Art(_options, "groupchkmoney1", 64, 2, 64, 32, () => Option(1));
        _item = Art(_options, "groupchkitem1", 126, 2, 64, 32, () => Option(2));
        _options.SetActive(false);

        _help = ClassicArt.Place("Help", Root, 0, 96, 290, 64, S);
        var helpFill = _help.AddComponent<Image>();
        helpFill.Color = new UiColor(0.08f, 0.14f, 0.2f, 0.95f);
        ClassicArt.Press(helpFill, () => _help.SetActive(false));
        var words = UiKit.Label(ClassicArt.Place("Text", _help, 6, 4, 278, 56, S), HelpText, 17, TextAnchor.UpperLeft, new UiColor(1, 0.93f, 0.78f, 1));
        words.RaycastTarget = false;
        _help.SetActive(false);
        HideBuilt();
    }

    protected override void OnShown(bool wasShown)
    {
        LoadArt();
        // Without this, Tick would return early whenever the model has not changed since the
        // window was last drawn.
        _shown = -1;
        Tick();
    }

    /// <summary>The portrait number of a look.</summary>
    public static uint FaceOf(uint lookface) => lookface / 10000 % 1000;

    bool Captain => _social.InTeam && _social.Leader;

    // ---- what tests read ----

    internal uint Selected => _selected;

    internal bool OptionsShown => _options.ActiveSelf;

    internal bool HelpShown => _help.ActiveSelf;

    /// <summary>The key a button picture shows ("" while it is hidden): 1 to 4 the first buttons, "box" and "words" the auto switch, "forbid", "money", "item" the options.</summary>
    internal string KeyOf(string piece)
    {
        var p = piece switch
        {
            "1" => _btn1, "2" => _btn2, "3" => _setup, "4" => _kick, "box" => _box, "words" => _words,
            "forbid" => _forbid, "money" => _money, _ => _item,
        };
        return p.Image.Node.ActiveSelf ? p.Key : "";
    }

    internal RawImage Face(int slot) => _faces[slot];

    internal UiColor PickMark(int slot) => _picked[slot].Color;

    // ---- test hooks ----

    public void AutoTestPress(int button) => Press(button);

    public void AutoTestSelect(int slot) => Select(slot);

    public void AutoTestOption(int which) => Option(which);

    public void AutoTestAuto() => ToggleAuto();

    public void Tick()
    {
        if (!IsShown || _social.Version == _shown) return;
        _shown = _social.Version;
        LoadArt();
        // The version is taken back so that the next Tick tries again; otherwise the window would
        // wait for a model change before its art and state appeared.
        if (!_artDone)
        {
            _shown = -1;
            return;
        }
        var team = _social.Team;
        // A selected member who has left is forgotten here, so a later kick cannot name an id that
        // is no longer in the team.
        if (!team.Exists(m => m.Id == _selected)) _selected = 0;
        for (int i = 0; i < 5; i++)
        {
            var member = i < team.Count ? team[i] : null;
            // The portrait number drops the last four digits and keeps the next three: 2341003
            // gives 234, and so does 12341003. Looks below 10000 give 0, which shows no face.
            uint face = member != null ? FaceOf(member.Mesh) : 0;
            _faces[i].Texture = face != 0 ? ClassicArt.Ui(Root, "face/" + face) : null;
            _faces[i].Enabled = _faces[i].Texture != null;
            _picked[i].Color = member != null && member.Id == _selected ? PickColour : Clear;
        }
        bool captain = Captain;
        bool inTeam = _social.InTeam;
        // The first two buttons depend on the role: create and join without a team, invite and
        // dismiss for a captain, and leave alone for a member, whose first button is hidden.
        SetKey(_btn1, captain ? "groupbtninvite" : inTeam ? "groupbtninvite" : "groupbtncreate");
        _btn1.Image.Node.SetActive(captain || !inTeam);
        SetKey(_btn2, !inTeam ? "groupbtnjoin" : captain ? "groupbtnunlay" : "groupbtnout");
        _setup.Image.Node.SetActive(captain);
        // The kick button stays visible for everyone and only changes its picture; Press ignores
        // it for anyone but a captain.
        SetKey(_kick, captain ? "groupbtnkickout" : "groupbtnkickoutfalse");
        SetKey(_box, (captain ? _social.AutoInvite : _social.AutoJoin) ? "tick" : "box");
        SetKey(_words, captain ? "autoinvite" : "autojoin");
        // Closes the switches when the hero stops being captain. A captain's pane is left as it
        // was, so a redraw does not shut it.
        if (!captain) _options.SetActive(false);
        SetKey(_forbid, _social.JoinForbidden ? "groupchkstop2" : "groupchkstop1");
        SetKey(_money, _social.MoneyShared ? "groupchkmoney2" : "groupchkmoney1");
        SetKey(_item, _social.ItemsShared ? "groupchkitem2" : "groupchkitem1");
    }

    /// <summary>Runs one of the five buttons; presses that make no sense for the hero's role do nothing.</summary>
    public void Press(int button)
    {
        uint hero = _heroId();
        bool captain = Captain;
        switch (button)
        {
            case 1 when !_social.InTeam:
                _team(TeamPacket.Create, hero);
                break;
            case 1 when captain:
                Picking = PickInvite;
                _say("Tap a player to invite to your team.");
                break;
            // Must come before the plain case 2, which is then reached only without a team.
            case 2 when _social.InTeam:
                _team(captain ? TeamPacket.Dismiss : TeamPacket.Leave, hero);
                break;
            case 2:
                Picking = PickJoin;
                _say("Tap a team captain to ask to join.");
                break;
            case 3 when captain:
                _options.SetActive(!_options.ActiveSelf);
                break;
            case 4 when captain:
                // Needs a picked portrait other than the hero's own; otherwise nothing is sent and
                // the player gets a hint.
                if (_selected == 0 || _selected == hero)
                {
                    _say("Pick a member's portrait to kick first.");
                    break;
                }
                _team(TeamPacket.Kick, _selected);
                // Clears the pick at once, and the forced redraw removes its mark on the next Tick
                // without waiting for the team list to change.
                _selected = 0;
                _shown = -1;
                break;
            case 5:
                _help.SetActive(!_help.ActiveSelf);
                break;
        }
    }

    /// <summary>A captain's switch; the picture follows only the server's answer.</summary>
    public void Option(int which)
    {
        if (!Captain) return;
        // Each switch asks for the opposite of the state now in the model: if money is shared,
        // option 1 sends ForbidMoney. An unknown option yields byte.MaxValue, which is not sent.
        byte code = which switch
        {
            0 => _social.JoinForbidden ? TeamPacket.AllowNewMembers : TeamPacket.ForbidNewMembers,
            1 => _social.MoneyShared ? TeamPacket.ForbidMoney : TeamPacket.AllowMoney,
            2 => _social.ItemsShared ? TeamPacket.ForbidItems : TeamPacket.AllowItems,
            _ => byte.MaxValue,
        };
        if (code != byte.MaxValue) _team(code, _heroId());
    }

    void Select(int slot)
    {
        // Tapping an empty slot clears the selection. With three members, slot 3 gives 0.
        _selected = slot >= 0 && slot < _social.Team.Count ? _social.Team[slot].Id : 0;
        _shown = -1;
        Tick();
    }

    /// <summary>A captain asks the server for auto-invite; anyone else flips the local auto-join at once.</summary>
    void ToggleAuto()
    {
        if (Captain)
        {
            _autoInvite(!_social.AutoInvite);
            return;
        }
        _social.AutoJoin = !_social.AutoJoin;
        // Auto-join has no answer to wait for, so the version is raised here; this is what lets
        // the following Tick past its early return.
        _social.Version++;
        Tick();
    }

    /// <summary>Closing ends the wait for a tapped player.</summary>
    protected override void OnHidden() => Picking = PickNone;

    /// <summary>
    /// A null press action makes plain decoration without a pressed picture. Pictures made with an
    /// action keep their swap in the Piece, so SetKey can change both together.
    /// </summary>
    Piece Art(UiNode parent, string key, float x, float y, float w, float h, Action? press)
    {
        var image = ClassicArt.Picture(parent, key, x, y, w, h, S);
        PressSwap? swap = null;
        if (press != null)
        {
            ClassicArt.Press(image, press);
            swap = image.Node.AddComponent<PressSwap>();
            swap.Key = key;
        }
        var piece = new Piece(image, key, swap);
        _art.Add(piece);
        return piece;
    }

    void SetKey(Piece p, string key)
    {
        // Tick calls this for each picture on every redraw, so an unchanged key costs no art
        // lookup.
        if (p.Key == key) return;
        p.Key = key;
        if (p.Swap != null) p.Swap.Key = key;
        if (_artDone) ClassicArt.Show(p.Image, ClassicArt.Ui(Root, "team/" + key));
    }

    void LoadArt()
    {
        // Does nothing until the window's art pack exists and runs its loop once, so it can be
        // called on every show and redraw.
        if (_artDone || UiKit.PackOf(Root) == null) return;
        _artDone = true;
        foreach (var p in _art) ClassicArt.Show(p.Image, ClassicArt.Ui(Root, "team/" + p.Key));
    }
}
