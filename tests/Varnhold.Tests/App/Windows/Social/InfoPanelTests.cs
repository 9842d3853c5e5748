/*
 * Checks the InfoPanel, which sends chat commands when it opens and for a short time catches the
 * system lines that answer them as its rows. The panel gets _sent.Add as its sender and a clock
 * that reads _now, so a test moves time by changing that field. Lines are fed in through Take,
 * whose result tells whether the panel swallowed the line, while Rows tells whether it was listed;
 * the two differ for repeats and for some notices. An owner can also fill the panel itself with
 * Prepend, SetLines and SetAction.
 */
using Varnhold.App.Windows.Social;
using Varnhold.Net.Messages;
using Varnhold.Tests.App.Windows.Chat;
using Line = Varnhold.App.Windows.Social.InfoPanel.Line;

namespace Varnhold.Tests.App.Windows.Social;

public sealed class InfoPanelTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly InfoPanel _panel;
    readonly List<string> _sent = [];
    /// <summary>
    /// The clock in seconds. The lambda given to the panel reads the field at each call, so adding
    /// to it after opening ages the last send by that much.
    /// </summary>
    float _now = 50;

    public InfoPanelTests() => _panel = new InfoPanel(_rig.Root, _sent.Add, () => _now);

    public void Dispose() => _rig.Dispose();

    static TalkMessage System(string words, string speaker = "SYSTEM", ChatType type = ChatType.System) =>
        new() { Type = type, Speaker = speaker, Words = words };

    /// <summary>
    /// Opens a page with one command to send and three actions. The last action has an empty
    /// command, which lets a test press a button that has nothing to send.
    /// </summary>
    void Arena() => _panel.Open("Arena - Class PK tournament", ["/classpk"], [("Join", "/classpk join"), ("Leave", "/classpk leave"), ("Empty", "")], null,
        "Asking the server...");

    /// <summary>
    /// The title is matched at its start and with its case: "Arena - Class PK tournament" gets the
    /// arena's text, while "arena" falls through to the general one.
    /// </summary>
    [Theory]
    [InlineData("Arena - Class PK tournament", "CLASS PK  /  Tournament entry and rewards")]
    [InlineData("Events", "WORLD EVENTS  /  Encounters, locations and tournament information")]
    [InlineData("Guild", "GUILD HALL  /  Members, treasury and contributions")]
    [InlineData("Rank list", "NOBILITY  /  Standings, contributions and donations")]
    [InlineData("arena", "Account information and available actions")]
    public void TheDescriptionFollowsTheTitlesBeginning(string title, string description)
    {
        _panel.Open(title, null, null, null, "");
        Assert.Equal(description, _panel.Description);
        Assert.Equal(title, _panel.Title);
    }

    [Fact]
    public void OpeningSendsTheCommandsAndShowsTheWaitingText()
    {
        Arena();
        Assert.Equal(["/classpk"], _sent);
        Assert.Equal(["Join", "Leave", "Empty"], _panel.ActionLabels);
        Assert.Equal("Asking the server...", _panel.EmptyText);
        _panel.PressAction(1);
        // The action with the empty command adds nothing to _sent, so no blank chat line goes out.
        _panel.PressAction(2);
        Assert.Equal(["/classpk", "/classpk leave"], _sent);
    }

    /// <summary>What a talk line arriving this many seconds after the send does: taken (kept from the log) and listed.</summary>
    [Theory]
    [InlineData(1.0f, "SYSTEM", ChatType.System, "Round 3 starts", true, true)]
    [InlineData(3.0f, "SYSTEM", ChatType.System, "Round 3 starts", true, true)]
    [InlineData(3.1f, "SYSTEM", ChatType.System, "Round 3 starts", false, false)]
    [InlineData(1.0f, "System", ChatType.System, "Round 3 starts", false, false)]
    [InlineData(1.0f, "SYSTEM", ChatType.Talk, "Round 3 starts", false, false)]
    [InlineData(1.0f, "SYSTEM", ChatType.Whisper, "Round 3 starts", false, false)]
    [InlineData(1.0f, "SYSTEM", ChatType.System, "", false, false)]
    [InlineData(1.0f, "SYSTEM", ChatType.System, "GM: server restart at noon", true, false)]
    public void OnlyTheRealmsSystemLinesWithinThreeSecondsAreCaptured(float after, string speaker, ChatType type, string words, bool taken, bool listed)
    {
        Arena();
        // The limit is inclusive: an answer exactly 3.0 seconds after the send is caught and one
        // at 3.1 is not. The speaker must be "SYSTEM" in capitals, and a line starting with "GM:"
        // is swallowed without being listed.
        _now += after;
        Assert.Equal(taken, _panel.Take(System(words, speaker, type)));
        Assert.Equal(listed ? [(words, false)] : [], _panel.Rows);
    }

    [Fact]
    public void ARepeatedLineIsListedOnceAndStillSwallowed()
    {
        Arena();
        Assert.True(_panel.Take(System("Champion: Leo")));
        // The repeat still returns true, which keeps it out of the chat log although no second row
        // appears.
        Assert.True(_panel.Take(System("Champion: Leo")));
        Assert.Single(_panel.Rows);
    }

    [Fact]
    public void NineEntriesMakeTwoPages()
    {
        Arena();
        // A page holds eight rows. With eight lines there is one page and no page text; the ninth
        // line opens page 2.
        for (int i = 1; i <= 8; i++) _panel.Take(System("line " + i));
        Assert.Equal("", _panel.PageText);
        _panel.Take(System("line 9"));
        Assert.Equal("1 / 2", _panel.PageText);
        _panel.Turn(1);
        Assert.Equal([("line 9", false)], _panel.Rows);
        Assert.Equal("2 / 2", _panel.PageText);
        _panel.Turn(1);
        Assert.Equal("2 / 2", _panel.PageText);
        // Turning is held within the pages in both directions, so five steps back from page 2 stop
        // at page 1.
        _panel.Turn(-5);
        Assert.Equal("1 / 2", _panel.PageText);
    }

    [Fact]
    public void OwnRowsStandInFrontAndDoNotCountAsRepeats()
    {
        var tapped = new List<string>();
        // The function given here decides for each caught line whether it can be tapped: an action
        // makes the row tappable (true in Rows) and null leaves it plain.
        _panel.Open("Events", ["/classpk"], null, words => words.StartsWith("Go", StringComparison.Ordinal) ? () => tapped.Add(words) : null, "Asking the server...");
        _panel.Prepend([new Line("World boss: Ape King - Ape City", null)]);
        // The same words as the prepended row are listed again, because repeats are looked for
        // only among the caught lines.
        Assert.True(_panel.Take(System("World boss: Ape King - Ape City")));
        Assert.True(_panel.Take(System("Go to <b>Ape City</b>")));
        Assert.Equal([("World boss: Ape King - Ape City", false), ("World boss: Ape King - Ape City", false), ("Go to <\u200Bb>Ape City<\u200B/b>", true)],
            _panel.Rows);
        _panel.PressRow(2);
        _panel.PressRow(0);
        // The action was given the words as they arrived, while Rows shows them with the markup
        // broken up. The press on row 0, which has no action, adds nothing.
        Assert.Equal(["Go to <b>Ape City</b>"], tapped);
    }

    [Fact]
    public void SetLinesAndSetActionRebuildThePageForTheOwner()
    {
        var runs = new List<string>();
        _panel.Open("Guild", null, [("Refresh", ""), ("Leave guild", "")], null, "Asking the server...");
        Assert.Empty(_sent);
        _panel.SetAction(0, () => runs.Add("refresh"));
        // Only indexes 0 and 1 exist, so setting an action at 2 is ignored.
        _panel.SetAction(2, () => runs.Add("never"));
        _panel.PressAction(0);
        // "Leave guild" has neither a command nor an action set, so pressing it does nothing.
        _panel.PressAction(1);
        Assert.Equal(["refresh"], runs);
        Assert.Empty(_sent);
        _panel.SetLines([], "You are not in a guild.");
        Assert.Equal("You are not in a guild.", _panel.EmptyText);
        _panel.SetLines([new Line("Guild: Lions", null)], "");
        Assert.Equal([("Guild: Lions", false)], _panel.Rows);
    }

    [Fact]
    public void HidingEndsTheCaptureAtOnce()
    {
        Arena();
        // The clock has not moved, so the three seconds are still running. Hiding alone ends the
        // capture, and showing the panel again does not resume it.
        _panel.Visible = false;
        Assert.Null(_panel.Title);
        Assert.False(_panel.Take(System("late")));
        _panel.Visible = true;
        Assert.False(_panel.Take(System("late")));
    }
}
