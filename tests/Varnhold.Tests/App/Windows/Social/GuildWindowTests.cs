/*
 * Drives a GuildWindow built on a ChatRig and checks what its pages show and what it sends. Two of
 * the window's callbacks write into _sent as "action:data" or "action:text"; the third keeps a
 * question together with its yes action in _asked, so a test can look at the question before it
 * runs the action. Tests inside a guild start from Member, press a page by its name, type or pick
 * a row, and then read the window's properties. When a test plays the server's answer, it sets
 * Attr or Announce on the window and calls Refresh so that the open page is drawn again.
 */
using System.Globalization;
using Varnhold.App.Windows.Social;
using Varnhold.Net.Messages;
using Varnhold.Tests.App.Windows.Chat;
using Page = Varnhold.App.Windows.Social.GuildWindow.Page;

namespace Varnhold.Tests.App.Windows.Social;

public sealed class GuildWindowTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly GuildWindow _window;
    readonly List<string> _sent = [];
    readonly List<(string Question, Action Yes)> _asked = [];

    public GuildWindowTests()
    {
        _rig.Art("guild/frame");
        _window = new GuildWindow(_rig.Root, (action, data) => _sent.Add(action + ":" + data), (action, text) => _sent.Add(action + ":" + text),
            (q, yes) => _asked.Add((q, yes)));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Puts the window in a guild, with the record and the name set before it is shown. The fixed
    /// numbers come back in the expected Values of the status page, and 12345 is the donation that
    /// later records build on.
    /// </summary>
    void Member(byte rank, string? name = "Lions")
    {
        _window.Attr = new GuildAttrPacket { GuildId = 9, Donation = 12345, Fund = 900000, Members = 17, Rank = rank, Leader = "Leo" };
        _window.Name = name;
        _window.Visible = true;
    }

    [Fact]
    public void WithoutAGuildTheWindowSaysSoOnEveryPage()
    {
        _window.Visible = true;
        // Values holds, in order, the place, the hero's own donation, the guild's name, its
        // leader, the fund and the member count; the seventh text is empty with and without a
        // guild.
        Assert.Equal(["None", "", "None", "", "0", "0", ""], _window.Values);
        Assert.True(_window.JoinShown);
        Assert.False(_window.QuitShown);
        foreach (var page in new[] { "bulletin", "donate" })
        {
            _window.AutoTestPress(page);
            Assert.Equal(GuildWindow.NotInGuild, _window.Body);
            Assert.False(_window.InputShown);
        }
        Assert.True(_window.HasArt);
    }

    [Theory]
    [InlineData((byte)100, "Guild Leader")]
    [InlineData((byte)90, "Deputy Leader")]
    [InlineData((byte)50, "Member")]
    public void TheStatusPageShowsThePlaceAndTheGuildsNumbers(byte rank, string place)
    {
        Member(rank);
        Assert.Equal([place, "12345", "Lions", "Leo", "900000", "17", ""], _window.Values);
        Assert.False(_window.JoinShown);
        Assert.True(_window.QuitShown);
        Assert.Equal("", _window.Body);
        Assert.Contains("page=Status guild=9 name=Lions values=" + place + "|12345|Lions|Leo|900000|17| body=", _window.Describe());
    }

    /// <summary>Which pages give the input row (and with which button) to which rank.</summary>
    [Theory]
    [InlineData((byte)100, "bulletin", "Post")]
    [InlineData((byte)100, "allies", "Add")]
    [InlineData((byte)100, "enemies", "Add")]
    [InlineData((byte)100, "donate", "Give")]
    [InlineData((byte)90, "bulletin", null)]
    [InlineData((byte)90, "allies", null)]
    [InlineData((byte)90, "donate", "Give")]
    [InlineData((byte)50, "enemies", null)]
    [InlineData((byte)100, "help", null)]
    [InlineData((byte)100, "status", null)]
    public void TheInputRowBelongsToTheLeaderExceptForDonations(byte rank, string page, string? button)
    {
        Member(rank);
        _window.AutoTestPress(page);
        // A null button in the data means that no input row is expected, so the button's text is
        // compared only when there is one.
        Assert.Equal(button != null, _window.InputShown);
        if (button != null) Assert.Equal(button, _window.InputButton);
    }

    [Theory]
    [InlineData("0", false)]
    [InlineData("-5", false)]
    [InlineData("abc", false)]
    [InlineData("  ", false)]
    [InlineData("1500", true)]
    public void ADonationMustBeAPositiveNumberAndShowsAsSentUntilTheNextRecord(string text, bool sent)
    {
        // Rank 50 is enough here because giving silver, unlike the other input pages, is open to
        // plain members.
        Member(50);
        _window.AutoTestPress("donate");
        _window.AutoTestInput(text);
        if (!sent)
        {
            Assert.Empty(_sent);
            // Refused text stays in the field for the player to correct, while an accepted amount
            // empties it.
            Assert.Equal(text, _window.Input.Text);
            return;
        }
        // A donation leaves as action 11 with the amount as plain digits, without the group
        // separators that the body text uses.
        Assert.Equal(["11:1500"], _sent);
        Assert.Equal("", _window.Input.Text);
        // Formatted with the current culture, as the window does, so the comparison holds whatever
        // group separator the machine uses.
        string sentText = "Donation of " + 1500.ToString("N0", CultureInfo.CurrentCulture) + " silver sent. Your total shows once the guild confirms it.";
        Assert.Equal(sentText, _window.Body);
        // The same record again (a name update) is no answer; a new record is, and brings the total.
        _window.Attr = _window.Attr;
        _window.Refresh();
        Assert.Equal(sentText, _window.Body);
        // A different packet object counts as the guild's answer, and its total is the old one
        // plus the gift: 12345 + 1500 = 13845.
        _window.Attr = new GuildAttrPacket { GuildId = 9, Donation = 13845, Rank = 50 };
        _window.Refresh();
        Assert.Equal("Donate silver to the guild fund. Your donation so far: " + 13845.ToString("N0", CultureInfo.CurrentCulture) + ".", _window.Body);
    }

    [Fact]
    public void ABulletinShowsAsSentUntilTheServerSendsIt()
    {
        Member(100);
        _window.AutoTestPress("bulletin");
        Assert.Equal("No bulletin yet.", _window.Body);
        // The spaces around the text are cut before it is sent, and Announce stays empty: the
        // window does not take its own bulletin as the guild's until the server sends one.
        _window.AutoTestInput("  War at dawn ");
        Assert.Equal(["27:War at dawn"], _sent);
        Assert.Equal("", _window.Announce);
        Assert.Equal("Bulletin sent. It shows here once the guild has it.", _window.Body);
        _window.Announce = "War at <b>dawn</b>";
        _window.Refresh();
        // A zero-width space after each "<" keeps text from other players from being read as
        // markup, so the tags show as plain characters.
        Assert.Equal("War at <\u200Bb>dawn<\u200B/b>", _window.Body);
    }

    [Fact]
    public void ALeaderPicksAnAllyToRemoveAndAPageButtonClearsThePick()
    {
        Member(100);
        // The keys are added as 5 and then 3, and the rows are expected in that order, so row 0 is
        // Wolves although its key is the higher.
        _window.Allies[5] = "Wolves";
        _window.Allies[3] = "<i>Bears</i>";
        _window.AutoTestPress("allies");
        Assert.Equal([("  Wolves", false), ("  <\u200Bi>Bears<\u200B/i>", false)], _window.ListRows);
        Assert.False(_window.DeleteShown);
        _window.PickRow(0);
        Assert.Equal([("  Wolves", true), ("  <\u200Bi>Bears<\u200B/i>", false)], _window.ListRows);
        Assert.True(_window.DeleteShown);
        _window.AutoTestPress("delete");
        var (question, yes) = Assert.Single(_asked);
        Assert.Equal("Remove Wolves?", question);
        // Pressing delete only asks. The removal, action 8 with the picked name, goes out when the
        // stored yes action runs.
        Assert.Empty(_sent);
        yes();
        Assert.Equal(["8:Wolves"], _sent);
        // Pressing the button of the page already shown still drops the pick, and the delete
        // button goes with it.
        _window.AutoTestPress("allies");
        Assert.Null(_window.Picked);
        Assert.False(_window.DeleteShown);
        _window.AutoTestInput("Foxes");
        Assert.Equal("7:Foxes", _sent[^1]);
        // Adding Foxes only sends action 7. The list keeps its two rows, because a new ally shows
        // only once it is in Allies.
        Assert.Equal(2, _window.ListRows.Count);
    }

    [Fact]
    public void AMemberSeesNoDeleteEvenWithARowPicked()
    {
        Member(90);
        _window.Enemies[4] = "Crows";
        _window.AutoTestPress("enemies");
        _window.PickRow(0);
        // The pick itself is kept for a deputy of rank 90; what the rank withholds is the delete
        // button.
        Assert.Equal("Crows", _window.Picked);
        Assert.False(_window.DeleteShown);
    }

    [Theory]
    [InlineData("allies", "  No allied guilds.")]
    [InlineData("enemies", "  No enemy guilds.")]
    public void AnEmptyListSaysSo(string page, string line)
    {
        Member(100);
        _window.AutoTestPress(page);
        Assert.Equal([(line, false)], _window.ListRows);
    }

    [Theory]
    [InlineData("Lions", "Leave Lions?")]
    [InlineData(null, "Leave your guild?")]
    public void QuittingAsksFirst(string? name, string question)
    {
        Member(50, name);
        _window.AutoTestPress("quit");
        Assert.Equal(question, Assert.Single(_asked).Question);
        // Leaving goes out as action 3 with data 0, sent by the yes action. A guild whose name is
        // not known yet is called "your guild" in the question.
        _asked[0].Yes();
        Assert.Equal(["3:0"], _sent);
    }

    [Fact]
    public void RefreshKeepsThePageAndEveryShowingStartsOnStatus()
    {
        Member(100);
        _window.AutoTestPress("help");
        _window.Refresh();
        Assert.Equal(Page.Help, _window.Shown);
        Assert.Equal(GuildWindow.HelpText, _window.Body);
        _window.AutoTestPress("close");
        Assert.False(_window.Visible);
        // Showing the window again goes back to Status, whereas Refresh above left the Help page
        // open.
        _window.Visible = true;
        Assert.Equal(Page.Status, _window.Shown);
    }
}
