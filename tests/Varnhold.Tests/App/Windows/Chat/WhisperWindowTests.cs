/*
 * Tests the window for private talks with other players: the list of talks, the partner's details,
 * the reply field and the keyboard. The constructor hands the window lookups and callbacks backed
 * by this class's fields, so a test sets _inSight, _power or _online, calls the window as its
 * owner would, and reads _sent, _acts or the labels. Received and Sent report finished messages to
 * the window, while a typed reply leaves through the callback that fills _sent. A change in
 * _inSight shows after Tick, and one in _power after Changed.
 */
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Platform.UI;

namespace Varnhold.Tests.App.Windows.Chat;

public sealed class WhisperWindowTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly WhisperWindow _window;
    /// <summary>
    /// Ignores case, as the window does when it matches a name to a talk.
    /// </summary>
    readonly Dictionary<string, Entity> _inSight = new(StringComparer.OrdinalIgnoreCase);
    readonly List<string> _sent = [];
    readonly List<string> _acts = [];
    int? _power;
    bool _online = true;

    /// <summary>
    /// The lambdas read the fields when they are called, so a test can change them after the window
    /// is built. Guild 7 is the one id with a name, and 20003 is the player's own look. The send
    /// callback records the words even when it returns false, so an entry in _sent does not prove
    /// that the reply was accepted.
    /// </summary>
    public WhisperWindowTests()
    {
        _window = new WhisperWindow(_rig.Root, name => _inSight.GetValueOrDefault(name), g => g == 7 ? "Wolves" : null, () => 20003,
            (to, words) =>
            {
                _sent.Add(to + ": " + words);
                return _online;
            }, (verb, id) => _acts.Add(verb + " " + id), _ => _power);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Inactive labels are included so that tests can also read rows and texts that are hidden at
    /// the moment.
    /// </summary>
    Label Text(string name) => _window.Root.FindInChildren(name)!.GetComponentInChildren<Label>(includeInactive: true)!;
    Label Row(int i) => Text("Row" + i);
    UiNode Art(string key) => _window.Root.FindInChildren(key)!;

    /// <summary>
    /// Assigning through the indexer replaces an earlier entity of the same name, which lets a test
    /// bring a player back under a new id.
    /// </summary>
    void Near(string name, uint id = 41, ushort level = 52) =>
        _inSight[name] = new Entity { Id = id, Name = name, Kind = EntityKind.Player, Level = level, GuildId = 7, Lookface = 50003 };

    /// <summary>
    /// Opening Tom puts his talk on top and leaves Mira marked with a star and the unread colour.
    /// Opening "mira" must find the talk named "Mira", clear its mark and add no third talk, hence
    /// list=2.
    /// </summary>
    [Fact]
    public void AWhisperToAHiddenWindowIsUnreadUntilOpened()
    {
        _window.Received("Mira", "hi", 0);
        _window.Open("Tom");
        Assert.Equal("Tom", Row(0).Text);
        Assert.Equal("* Mira", Row(1).Text);
        Assert.Equal(new UiColor(1, 0.82f, 0.3f, 1), Row(1).Color);
        Assert.Equal(Varnhold.App.Ui.UiKit.Accent, Row(0).Color);

        _window.Open("mira");
        Assert.False(_window.Talks[0].Unread);
        Assert.Equal("Mira", Row(0).Text);
        Assert.Equal("open with Mira face=none lines=1 list=2 reply='' power='-'", _window.Describe());
    }

    /// <summary>
    /// Order and unread state are separate: a new whisper moves its talk to the top, but the open
    /// talk stays open, and a line that goes into it counts as read.
    /// </summary>
    [Fact]
    public void IntoTheOpenTalkIsReadAndFromSomeoneElseIsUnreadOnTop()
    {
        _window.Open("Mira");
        _window.Received("Mira", "one", 0);
        Assert.False(_window.Talks[0].Unread);
        _window.Received("Tom", "two", 0);
        Assert.Equal(["Tom", "Mira"], _window.Talks.Select(t => t.Name));
        Assert.True(_window.Talks[0].Unread);
        Assert.Equal("Mira", Text("Name").Text);
        Assert.Equal("* Tom", Row(0).Text);
    }

    [Fact]
    public void SentLinesMoveTheTalkUpButKeepTheOpenTalk()
    {
        _window.Open("Mira");
        _window.Received("Tom", "hi", 0);
        // Sending to someone without a talk creates one on top. It neither opens that talk nor
        // clears Tom's unread mark.
        _window.Sent("Ann", "hello");
        Assert.Equal(["Ann", "Tom", "Mira"], _window.Talks.Select(t => t.Name));
        Assert.True(_window.Talks[1].Unread);
        Assert.Equal("Mira", Text("Name").Text);
    }

    [Fact]
    public void TheSixtyFirstLineDropsTheFirst()
    {
        for (int i = 1; i <= 61; i++)
            _window.Received("Mira", "line " + i, 0);
        var lines = _window.Talks[0].Lines;
        Assert.Equal(60, lines.Count);
        Assert.Equal("line 2", lines[0].Words);
    }

    [Fact]
    public void MarkupFromPlayersShowsLiterally()
    {
        _window.Received("<b>Eve", "<color=#ff0000>red</color>", 0);
        _window.Open("<b>Eve");
        _window.Sent("<b>Eve", "back");
        // A zero-width space after each < from a player keeps the label from reading it as a tag,
        // while the window's own colour tags stay intact. Names need the same treatment as words,
        // in the history, the heading and the list.
        Assert.Equal("<color=#ff8ad8><\u200Bb>Eve:</color> <\u200Bcolor=#ff0000>red<\u200B/color>\n<color=#9fd8ff>You:</color> back",
            Text("History").Text);
        Assert.Equal("<\u200Bb>Eve", Text("Name").Text);
        Assert.Equal("<\u200Bb>Eve", Row(0).Text);
    }

    [Fact]
    public void ANameInAnotherCaseGoesIntoTheSameTalk()
    {
        _window.Received("Mira", "a", 0);
        _window.Received("MIRA", "b", 0);
        Assert.Single(_window.Talks);
        Assert.Equal("Mira", _window.Talks[0].Name);
        Assert.Equal(2, _window.Talks[0].Lines.Count);
    }

    /// <summary>
    /// Thirteen talks meet twelve rows. With P13 on top, row 11 shows P2 (13 - 11) and P1 has no
    /// row, yet its talk is kept: the next whisper brings it back on top with both lines.
    /// </summary>
    [Fact]
    public void TheListShowsTwelveAndAnOlderTalkComesBackWhenActive()
    {
        for (int i = 1; i <= 13; i++)
            _window.Received("P" + i, "x", 0);
        _window.Open("P13");
        Assert.Equal("P13", Row(0).Text);
        Assert.Equal("* P2", Row(11).Text);
        Assert.Equal(13, _window.Talks.Count);
        _window.Received("P1", "again", 0);
        Assert.Equal("* P1", Row(0).Text);
        Assert.Equal(2, _window.Talks.Single(t => t.Name == "P1").Lines.Count);
    }

    /// <summary>
    /// Twelve newer talks would push Mira to thirteenth place and out of the list. The open talk
    /// takes the last row instead, so the player can still see and tap it.
    /// </summary>
    [Fact]
    public void TheOpenTalkStaysListedAndReadWhateverComesAfter()
    {
        _window.Open("Mira");
        for (int i = 1; i <= 12; i++)
            _window.Received("P" + i, "x", 0);
        Assert.Equal("Mira", Text("Name").Text);
        Assert.Equal(("Mira", Varnhold.App.Ui.UiKit.Accent), (Row(11).Text, Row(11).Color));
        Row(11).Node.Parent!.GetComponent<Button>()!.Click();
        Assert.Equal("Mira", Text("Name").Text);

        // A whisper to the open talk while the window is hidden counts as read once the window
        // shows again, because that talk is then on screen.
        _window.Visible = false;
        _window.Received("Mira", "while away", 0);
        _window.Visible = true;
        Assert.Equal(("Mira", "Mira"), (Text("Name").Text, Row(0).Text));
        Assert.False(_window.Talks[0].Unread);
    }

    [Fact]
    public void RowsWithoutATalkAreHiddenAndATapOpensItsTalk()
    {
        _window.Received("Mira", "a", 0);
        _window.Open("Tom");
        Assert.False(Row(2).Node.Parent!.ActiveSelf);
        Row(1).Node.Parent!.GetComponent<Button>()!.Click();
        Assert.Equal("Mira", Text("Name").Text);
        Assert.Equal("Mira", Row(0).Text);
    }

    /// <summary>
    /// Keep is opened first and so is the least recent of 206 talks, but the open talk is spared
    /// and the oldest of the others, starting with P1, go instead.
    /// </summary>
    [Fact]
    public void AtMostTwoHundredTalksAreKeptDroppingTheLeastRecent()
    {
        _window.Open("Keep");
        for (int i = 1; i <= 205; i++)
            _window.Received("P" + i, "x", 0);
        Assert.Equal(WhisperWindow.MaxTalks, _window.Talks.Count);
        Assert.Contains(_window.Talks, t => t.Name == "Keep");
        Assert.DoesNotContain(_window.Talks, t => t.Name == "P1");
        Assert.Contains(_window.Talks, t => t.Name == "P205");
    }

    [Fact]
    public void ThePartnerNearbyShowsGuildLevelOrPowerAndFace()
    {
        // The face number is the look divided by 10000: 50003 gives face 5 for Mira and 20003
        // gives face 2 for the player.
        _rig.Art("face/5", "face/2");
        Near("Mira");
        _window.Open("Mira");
        Assert.Equal("Wolves", Text("Guild").Text);
        Assert.Equal("Nearby", Text("Class").Text);
        Assert.Equal("Lv 52", Text("Level").Text);
        Assert.Equal("open with Mira face=5 lines=0 list=1 reply='' power='Lv 52'", _window.Describe());
        var own = _window.Root.FindInChildren("OwnFace")!.GetComponent<RawImage>()!;
        Assert.True(own.Enabled);
        Assert.Equal(ChatRig.Shade("face/2"), ChatRig.ShadeOf(own.Texture));

        // A known power takes the place of the level. As long as the lookup returns null, the
        // label falls back to "Lv 52".
        _power = 1234;
        _window.Changed();
        Assert.Equal("1234", Text("Level").Text);
    }

    [Fact]
    public void ThePartnerLeavingSightDimsTheButtonsWithinAFrame()
    {
        Near("Mira");
        _window.Open("Mira");
        var friend = Art("friend").GetComponent<RawImage>()!;
        Assert.Equal(1f, friend.Color.A);
        Art("friend").GetComponent<Button>()!.Click();
        Assert.Equal(["friend 41"], _acts);

        // Tick looks the partner up again by name. Out of sight, the buttons fade to 0.35 and
        // neither a click nor AutoTestDetails sends anything, since there is no entity id to send.
        _inSight.Clear();
        _window.Tick();
        Assert.Equal("Not nearby", Text("Class").Text);
        Assert.Equal("-", Text("Level").Text);
        Assert.Equal("", Text("Guild").Text);
        Assert.Equal(0.35f, friend.Color.A);
        Assert.Equal(0.35f, Art("details").GetComponent<RawImage>()!.Color.A);
        Art("details").GetComponent<Button>()!.Click();
        _window.AutoTestDetails();
        Assert.Equal(["friend 41"], _acts);

        // Mira comes back with id 42, and the next action must carry that id and not the 41 from
        // before.
        Near("Mira", 42);
        _window.Tick();
        Assert.Equal(1f, friend.Color.A);
        _window.AutoTestDetails();
        Assert.Equal(["friend 41", "observe 42"], _acts);
    }

    /// <summary>
    /// A reply of spaces is not sent and stays in the field. A real one is trimmed, sent to the
    /// open talk's partner and cleared from the field once the callback returns true.
    /// </summary>
    [Fact]
    public void RepliesAreTrimmedAndBlankOnesStay()
    {
        _window.Open("Mira");
        _window.Reply.Text = "   ";
        Art("send").GetComponent<Button>()!.Click();
        Assert.Empty(_sent);
        Assert.Equal("   ", _window.Reply.Text);

        _window.AutoTestReply("  hi there ");
        Assert.Equal(["Mira: hi there"], _sent);
        Assert.Equal("", _window.Reply.Text);
        // The window adds the line only when the owner reports it sent.
        Assert.Empty(_window.Talks[0].Lines);

        // A whisper that could not go out stays in the field.
        _online = false;
        _window.AutoTestReply("later");
        Assert.Equal("later", _window.Reply.Text);
    }

    /// <summary>
    /// Closing hides the window but keeps its state: the same talk is open afterwards and the
    /// unsent draft is still in the reply.
    /// </summary>
    [Fact]
    public void ClosingKeepsTheTalksAndDescribeSaysClosed()
    {
        _window.Received("Mira", "a", 0);
        Assert.Equal("closed", _window.Describe());
        _window.Open("Mira");
        _window.Reply.Text = "draft";
        _window.Root.FindInChildren("XHit")!.GetComponent<Button>()!.Click();
        Assert.False(_window.Visible);
        Assert.Equal("closed", _window.Describe());
        _window.Visible = true;
        Assert.Equal("open with Mira face=none lines=1 list=1 reply='draft' power='-'", _window.Describe());
    }

    [Fact]
    public void PicturesLoadTheFirstTimeTheWindowShowsWithAPack()
    {
        _rig.Art("chat/window", "chat/send");
        _window.Open("Mira");
        var back = _window.Root.Find("Window")!.Find("Back")!.GetComponent<RawImage>()!;
        Assert.Equal(ChatRig.Shade("chat/window"), ChatRig.ShadeOf(back.Texture));
        // The pack has no picture for this button, so its texture stays null while the others
        // load.
        Assert.Null(Art("close").GetComponent<RawImage>()!.Texture);
        Assert.Equal("send", Art("send").GetComponent<WhisperWindow.PressSwap>()!.Key);
    }

    // The window is for typing: the reply has the keyboard as the talk opens and again after each
    // send; Return sends, Escape closes.
    [Theory]
    [InlineData("'hi' return 'again' return", "Mira: hi;Mira: again", true)]
    [InlineData("'hi' enter", "Mira: hi", true)]
    [InlineData("return", "", true)]
    [InlineData("'hi' escape", "", false)]
    public void TheReplyHasTheKeyboard(string keys, string sent, bool open)
    {
        // In the first case the second text arrives only if the reply still has the keyboard after
        // the first send. Return on an empty reply sends nothing and leaves the window open.
        _window.Open("Mira");
        _rig.Stage.Frame();
        Assert.True(_window.Reply.IsFocused);
        KeyScript.Play(_rig.Stage.Ui.Events, keys);
        Assert.Equal(sent, string.Join(";", _sent));
        Assert.Equal(open, _window.Visible);
        Assert.Equal(open, _window.Reply.IsFocused);
    }

    [Fact]
    public void ShownAgainTheWindowTakesTheKeyboardBackFromTheChatLine()
    {
        var line = UiKit.Input(UiKit.Rect("Line", _rig.Root, default, default), "");
        _window.Open("Mira");
        line.ActivateInputField();
        // The window is already open here, so Show has to move the keyboard even when visibility
        // does not change.
        _window.Show();
        Assert.True(_window.Reply.IsFocused);
        Assert.False(line.IsFocused);
        // With the reply left empty and the keyboard elsewhere, Return goes back to the reply.
        line.ActivateInputField();
        line.DeactivateInputField();
        _rig.Stage.Ui.Events.Key(UiKey.Return);
        Assert.True(_window.Reply.IsFocused);
        Assert.Empty(_sent);
    }
}
