/*
 * Tests the controller on a ControllerRig, with no realm behind it. A test feeds it server frames
 * through Deliver or talk lines through TakeTalk and OnTalk, acts on its windows, and reads the
 * outcome from the status line, the windows and the frames recorded in r.Sent. Waits pass by
 * calling r.Run, so limits such as four or five seconds can be checked from both sides. In the
 * theories an empty string or a 0 stands for "nothing sent" or "nothing shown".
 */
using DevRealm.Wire;
using Varnhold.App.Controller;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Prompts;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Controller;

/// <summary>What the chat bar, the private chat and the dialogs send, the talk lines the controller takes, and the ways out of the world.</summary>
public sealed class ChatRoutingTests : IDisposable
{
    private const uint Hero = ControllerRig.HeroId;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list holds the rigs of
    /// one case, and Dispose releases them even when the case fails.
    /// </summary>
    private readonly List<ControllerRig> _rigs = [];

    public void Dispose()
    {
        foreach (var r in _rigs) r.Dispose();
    }

    /// <summary>A rig in the world whose windows run on its clock.</summary>
    private ControllerRig Rig(bool connected = true)
    {
        // Entered hands back the rig itself, so it is put into the world and noted for disposal in
        // one step. Tests that need a hero without a place build their rig by hand and must add it
        // to the list themselves.
        var rig = new ControllerRig(connected);
        _rigs.Add(rig.Entered());
        return rig;
    }

    /// <summary>
    /// Covers everything sent since the rig was made or Sent was last cleared. Filtering by type
    /// leaves out broadcasts, actions and dialog answers.
    /// </summary>
    private static List<ClientMessages.Talk> Talks(ControllerRig r) =>
        [.. r.Sent.Where(s => s.Type == Msg.Talk).Select(s => ClientMessages.DecodeTalk(s.Frame))];

    private static string Log(ControllerRig r) => r.Hud.RootTransform.Find("Chat")!.GetComponentInChildren<Label>(true)!.Text;

    /// <summary>
    /// Clicks the button in the channel list directly, without opening the list first as a player
    /// would.
    /// </summary>
    private static void Channel(ControllerRig r, string word) =>
        r.Hud.RootTransform.Find("Channels")!.Find(word)!.GetComponent<Button>()!.Click();

    public static TheoryData<string, string, string, int, string, string, string> Lines => new()
    {
        // channel, the hero's state, the line, channel sent (0 none), hearer and words sent, status, line left
        { "talk", "", "  hello  ", 2000, "ALLUSERS:hello", "", "" },
        { "talk", "dead", "hello", 2012, "ALLUSERS:hello", "", "" },
        { "talk", "dead", "/revive", 2000, "ALLUSERS:/revive", "", "" },
        { "team", "", "/quest auto", 2000, "ALLUSERS:/quest auto", "", "" },
        { "team", "", "hi", 0, "", "You are not in a team.", "hi" },
        { "team", "team", "hi", 2003, "ALLUSERS:hi", "", "" },
        { "guild", "", "hi", 0, "", "You are not in a guild.", "hi" },
        { "guild", "guild", "hi", 2004, "ALLUSERS:hi", "", "" },
        { "clan", "", "hi", 0, "", "There are no clans on this server.", "hi" },
        { "friend", "", "hi", 2009, "ALLUSERS:hi", "", "" },
        { "service", "", "hi", 0, "", "The Service channel isn't answered on this server; ask a GM in Talk or on the website.", "hi" },
        { "world", "", "hi", 2021, "ALLUSERS:hi", "", "" },
        { "whisper", "", "hi", 0, "", "Type the player's name in the name box to whisper.", "hi" },
        { "whisper", "named", "hi", 2001, "Mira:hi", "", "" },
        { "talk", "", "@Mira hi there", 2001, "Mira:hi there", "", "@Mira " },
        { "talk", "", "@Mira", 2000, "ALLUSERS:@Mira", "", "" },
        { "talk", "", "@ Mira hi", 2000, "ALLUSERS:@ Mira hi", "", "" },
        { "talk", "", "@Mira   ", 2000, "ALLUSERS:@Mira", "", "" },
        { "talk", "offline", "hello", 0, "", "Not connected.", "hello" },
        { "talk", "offline", "@Mira hi", 0, "", "Not connected.", "@Mira hi" },
        { "whisper", "offline named", "hi", 0, "", "Not connected.", "hi" },
        { "talk", "", "   ", 0, "", "", "   " },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void TheChatLineGoesOutByItsChannel(string channel, string state, string line, int sent, string words, string status, string left)
    {
        var r = Rig(connected: !state.Contains("offline"));
        var c = r.Controller;
        if (state == "dead") c.MarkDead();
        if (state == "team") r.World.Social.InTeam = true;
        if (state == "guild") r.World.HeroGuildId = 5;
        // The spaces around the name are deliberate: the expected hearer is "Mira", so the box has
        // to be trimmed.
        if (state.Contains("named")) c.ChatBar.Name.Text = " Mira ";
        // The channel is chosen after the name is filled in. That works because choosing "whisper"
        // keeps the name box, while another channel may empty it.
        Channel(r, channel);
        c.ChatBar.Line.Text = line;
        c.SendChat();
        var talks = Talks(r);
        // A refused line must leave no talk frame at all, whatever the status says.
        if (sent == 0) Assert.Empty(talks);
        else
        {
            var t = Assert.Single(talks);
            Assert.Equal(((ushort)sent, words, "Aldric"), (t.Channel, t.Hearer + ":" + t.Words, t.Speaker));
        }
        Assert.Equal(status, c.StatusText);
        Assert.Equal(left, c.ChatBar.Line.Text);
    }

    /// <summary>
    /// The name box belongs to whispering: choosing "whisper" keeps the partner, and choosing
    /// "team" clears the name and falls back to the placeholder "All".
    /// </summary>
    [Fact]
    public void TheNameBoxFollowsTheChannel()
    {
        var r = Rig();
        var c = r.Controller;
        Assert.True(c.Whisper("Wanderer", "well met"));
        c.ChatBar.AutoTestWhisperFace();
        Assert.Equal("Wanderer", c.ChatBar.Name.Text);
        Channel(r, "whisper");
        Assert.Equal("Wanderer", c.ChatBar.Name.Text);
        Channel(r, "team");
        Assert.Equal("", c.ChatBar.Name.Text);
        Assert.Equal("All", ((Label)c.ChatBar.Name.Placeholder!).Text);
    }

    [Theory]
    // channel, line, whether the log shows it at once
    [InlineData("talk", "hello", true)]
    [InlineData("friend", "hello", true)]
    [InlineData("world", "hello", true)]
    [InlineData("team", "hello", false)]
    [InlineData("talk", "/quest auto", false)]
    public void OnlyOpenChannelsAreEchoed(string channel, string line, bool echoed)
    {
        var r = Rig();
        // Without a team the line would be refused and missing from the log for the wrong reason.
        // In a team it is really sent, so its absence shows that team lines are not echoed.
        r.World.Social.InTeam = true;
        Channel(r, channel);
        r.Controller.ChatBar.Line.Text = line;
        r.Controller.SendChat();
        // Nothing has been delivered to the rig, so a line found in the log can only be the
        // client's own echo.
        Assert.Equal(echoed, Log(r).Contains(line, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows stand on both sides of each limit: level 49 against 50, 4 KVs against the price of
    /// 5, and 81 characters against 80. Only the last row meets them all.
    /// </summary>
    [Theory]
    [InlineData(49, 10, 20, "You can use the Broadcast channel right after you reach level 50.")]
    [InlineData(50, 4, 20, "You don't have enough KVs to broadcast this message.")]
    [InlineData(50, 5, 81, "The message is too long to broadcast.")]
    [InlineData(50, 5, 80, "Your message will be broadcast to all players (5 KVs).")]
    public void ABroadcastNeedsLevelKvsAndAShortLine(int level, uint kvs, int length, string status)
    {
        var r = Rig();
        r.Controller.Hero!.Level = (byte)level;
        r.Controller.Hero!.TarvicPoints = kvs;
        Channel(r, "broadcast");
        string text = new('b', length);
        r.Controller.ChatBar.Line.Text = text;
        r.Controller.SendChat();
        Assert.Equal(status, r.Controller.StatusText);
        var broadcasts = r.Sent.Where(s => s.Type == Msg.Broadcast).ToList();
        // Only the success text starts with "Your"; the refusals start with "You " or "The", so
        // the status of the row also tells whether a frame is expected.
        bool went = status.StartsWith("Your", StringComparison.Ordinal);
        Assert.Equal(went ? 1 : 0, broadcasts.Count);
        Assert.Equal(went ? "" : text, r.Controller.ChatBar.Line.Text);
        // Neither a sent nor a refused broadcast may slip out as ordinary talk.
        Assert.Empty(Talks(r));
    }

    [Fact]
    public void AWhisperIsNotedEverywhereAndTheFaceSwitchesTheBar()
    {
        var r = Rig();
        var c = r.Controller;
        Assert.True(c.Whisper("Mira", "hi"));
        Assert.Equal([(true, "hi")], c.WhisperWindow.Talks.Single().Lines);
        // No look is known for a partner the hero wrote to first, and the strip then shows face0.
        Assert.Contains("[Mira:face0", c.ChatBar.DescribeWhispers());
        Assert.Contains("hi", Log(r));

        c.ChatBar.Line.Text = "@Tom where";
        c.ChatBar.AutoTestWhisperFace();
        Assert.Equal((1, "Mira", "where", "Whispering Mira."), (c.Channel, c.ChatBar.Name.Text, c.ChatBar.Line.Text, c.StatusText));
        // With no words after the name nothing is worth keeping, so the line ends up empty.
        c.ChatBar.Line.Text = "@Tom";
        c.ChatBar.AutoTestWhisperFace();
        Assert.Equal("", c.ChatBar.Line.Text);
    }

    /// <summary>
    /// A player's name can hold text that looks like markup. The status line must draw it letter by
    /// letter, which is proved by the drawn width and not only by the stored text.
    /// </summary>
    [Fact]
    public void APartnersNameInTheStatusLineShowsAsTyped()
    {
        var r = Rig();
        const string name = "<color=#ff0000>Eve</color>";
        r.Controller.TakeTalk(new TalkMessage { Type = ChatType.Whisper, Speaker = name, Hearer = "Aldric", Words = "psst" });
        r.Controller.ChatBar.AutoTestWhisperFace();
        // Several children of the HUD may be called "Status", so the right one is picked by its
        // text. Single fails if none or more than one matches.
        var status = r.Hud.RootTransform.Children.Where(n => n.Name == "Status")
            .Select(n => n.GetComponentInChildren<Label>(true)).Single(l => l?.Text.StartsWith("Whispering", StringComparison.Ordinal) == true)!;
        Assert.Equal("Whispering " + name + ".", status.Text);
        // Drawn as markup the tags would vanish and the line would be as narrow as "Whispering Eve.".
        float asMarkup = TextLayout.PreferredWidth(status.Text, status.Settings with { RichText = true });
        // Read as markup, the 15 characters of the opening tag and the 8 of the closing one would
        // take no room. A margin of 100 is far more than rounding could explain.
        Assert.True(status.PreferredWidth > asMarkup + 100, status.PreferredWidth + " vs " + asMarkup);
    }

    /// <summary>
    /// The hero's own name is compared with its case, so "ALDRIC" counts as somebody else and only
    /// the exact "Aldric" is left out. A whisper without a speaker is left out too, as there is
    /// nobody to answer.
    /// </summary>
    [Theory]
    // speaker, hero's name, taken by the private chat
    [InlineData("Mira", true)]
    [InlineData("ALDRIC", true)]
    [InlineData("Aldric", false)]
    [InlineData("", false)]
    public void WhispersFromOthersReachThePrivateChatAndTheStrip(string speaker, bool taken)
    {
        var r = Rig();
        var m = new TalkMessage { Type = ChatType.Whisper, Speaker = speaker, Hearer = "Aldric", Words = "psst", SpeakerLook = 30001 };
        // The result is false in all four rows, also when the private chat has noted the line, so
        // it does not tell whether the whisper was taken.
        Assert.False(r.Controller.TakeTalk(m));
        Assert.Equal(taken ? 1 : 0, r.Controller.WhisperWindow.Talks.Count);
        // The look 30001 shows as face3 on the strip. The same flag covers window and strip, since
        // both have to agree.
        Assert.Equal(taken, r.Controller.ChatBar.DescribeWhispers().Contains("face3", StringComparison.Ordinal));
    }

    /// <summary>
    /// Here the hero's own name is recognised whatever its case, unlike in the private chat:
    /// "aldric" cannot be tapped for a reply.
    /// </summary>
    [Fact]
    public void TheLogsNameTapsOpenThePrivateChatForOthersOnly()
    {
        var r = Rig();
        Assert.False(r.Hud.Replyable!("aldric"));
        Assert.True(r.Hud.Replyable!("Mira"));
        r.Hud.ReplyTo!("Mira");
        Assert.StartsWith("open with Mira", r.Controller.WhisperWindow.Describe());
    }

    /// <summary>
    /// An emote needs a hero who has a place on a map and is alive. The test tries it before the
    /// placing, after it, and again after death.
    /// </summary>
    [Fact]
    public void EmotesWaitForAPlacedLivingHero()
    {
        var r = new ControllerRig();
        _rigs.Add(r);
        r.Entered(located: false);
        r.Controller.Emote(230);
        Assert.Empty(r.SentActions());
        // The place is packed into one number, one coordinate in the low 16 bits and the other in
        // the high 16: 20 + 20 x 65536 = 1310740.
        r.Deliver(ServerMessages.Action(0, Hero, 1002, 20 | 20u << 16, 0, (ushort)DataAction.SetLocation));
        // Being placed may send frames of its own, so the record is emptied to leave only the
        // emote for the exact comparison below.
        r.Sent.Clear();
        // The picker's "a0" is the cool pose.
        r.Controller.TalkAct.Toggle();
        r.Controller.TalkAct.Root.FindInChildren("a0")!.GetComponent<Button>()!.Click();
        Assert.Equal([(DataAction.ChangeAction, 230u, 0u)], r.SentActions());
        r.Controller.MarkDead();
        r.Sent.Clear();
        r.Controller.Emote(1);
        Assert.Empty(r.SentActions());
    }

    /// <summary>
    /// Checks two ways a click turns into a frame: an option with typed text, and the quest
    /// tracker's request to walk on.
    /// </summary>
    [Fact]
    public void TheDialogsAnswerAndWalkTheRoad()
    {
        var r = Rig();
        // The page comes in three frames and is checked as open after the last. The 7 in the
        // second frame is the number that the answer has to carry back.
        r.Deliver(ServerMessages.NpcDialog(2001, 0, 1, "Name?"));
        r.Deliver(ServerMessages.NpcDialog(2001, 7, 3, ""));
        r.Deliver(ServerMessages.NpcDialog(2001, 0, 100));
        var dialog = r.Controller.Dialog;
        Assert.True(dialog.Open);
        // The name has a letter outside ASCII, so the text must survive both encoding and
        // decoding.
        dialog.AutoTestType("Jörd");
        dialog.Options[0].GetComponentInChildren<Button>(true)!.Click();
        var answer = ClientMessages.DecodeNpcAnswer(Assert.Single(r.Sent, s => s.Type == Msg.NpcDialog).Frame);
        Assert.Equal(new ClientMessages.NpcAnswer(7, "Jörd"), answer);

        // The tracker needs a step before it can be tapped; a system line that starts with the
        // quest label gives it one.
        r.Controller.QuestHud.OnTalk(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = QuestHud.Label + "Rest (step 1/2). Sit." });
        r.Controller.QuestHud.Tracker.Find("Rows")!.GetComponent<Button>()!.Click();
        var walk = Assert.Single(Talks(r));
        Assert.Equal(((ushort)2000, "/quest auto", "ALLUSERS"), (walk.Channel, walk.Words, walk.Hearer));
    }

    /// <summary>
    /// The nearest named NPC wins: the guide, 2 and 2 tiles off, beats the Elder at 2 and 3. An NPC
    /// named in the finished quest's title goes first, whatever the case, but not at 19 tiles. The
    /// nameless one is passed over, although an empty name is contained in any title. With nobody
    /// near, "Road Guide" is shown.
    /// </summary>
    [Theory]
    // NPCs (name, x, y) around the hero at 20,20, the quest just finished, who shows the road message
    [InlineData("Elder Rowan@22,17;Road Guide@18,22", null, "Road Guide")]
    [InlineData("Elder Rowan@22,17;Road Guide@18,22", "Meet the elder rowan", "Elder Rowan")]
    [InlineData("Elder Rowan@39,20;Road Guide@18,22", "Meet the Elder Rowan", "Road Guide")]
    [InlineData("Smith@21,21;Baker@23,23", null, "Smith")]
    [InlineData("@21,21;Baker@23,23", "Anything", "Baker")]
    [InlineData("Smith@50,50", null, "Road Guide")]
    public void TheRoadMessageComesFromTheBestNpcWithinReach(string npcs, string? finished, string shownBy)
    {
        var r = Rig();
        uint id = 3000;
        foreach (var npc in npcs.Split(';'))
        {
            // "Elder Rowan@22,17" splits at the "@" into the name and the two numbers. The name
            // may be empty, which gives the nameless NPC.
            var (name, at) = (npc[..npc.IndexOf('@')], npc[(npc.IndexOf('@') + 1)..].Split(','));
            r.Deliver(ServerMessages.Npc(id, int.Parse(at[0]), int.Parse(at[1]), 1200, 2, name));
            // A spawn names a nameless NPC from the table; the rule must hold for one left without a name all the same.
            r.World.Entities[id++].Name = name;
        }
        // This line must come before the orders, because the message is given its speaker when the
        // orders arrive, using the title of the quest finished just before.
        if (finished != null)
            r.Controller.QuestHud.OnTalk(new TalkMessage { Type = ChatType.System, Words = QuestHud.Label + "\"" + finished + "\" complete: done." });
        r.Controller.QuestHud.OnTalk(new TalkMessage { Type = ChatType.System, Words = QuestHud.Label + "orders: Rest (step 1/2). Sit down." });
        var quest = r.Controller.Dialog.QuestDialog;
        Assert.True(quest.RoadShown);
        Assert.Equal(shownBy, quest.Name);
        // Mesh 0 is expected only in the last row, where the guide is shown without standing on
        // the map. In the other rows the mesh is the 1200 the NPCs were delivered with.
        Assert.Equal(shownBy == "Road Guide" && !npcs.Contains("Road Guide") ? 0 : 1200, quest.Mesh);
    }

    [Fact]
    public void TheFrameTickClosesARoadMessageAfterFiveSecondsAndShowsTheRingWhileTheHeroWalksTheRoad()
    {
        var r = Rig();
        var quest = r.Controller.Dialog.QuestDialog;
        // Puts the quest label in front of the words, since the tracker recognises its lines by
        // it.
        void System(string words) => r.Controller.QuestHud.OnTalk(new TalkMessage { Type = ChatType.System, Words = QuestHud.Label + words });
        System("orders: Rest (step 1/2). Sit down.");
        // 4.8 seconds is just under the limit of five, and the 0.4 below brings it to 5.2, so the
        // closing falls between the two checks.
        r.Run(4.8);
        Assert.True(quest.Visible);
        Assert.False(r.View.QuestRing);
        System("your hero now walks on.");
        r.Run(0.4);
        Assert.False(quest.Visible);
        Assert.True(r.View.QuestRing);
    }

    /// <summary>
    /// Leaving is immediate for a hero with free hands. With the item set below, the hero first has
    /// to stand up, and the leave follows a moment later.
    /// </summary>
    [Fact]
    public void LogOutLeavesAtOnceOrAfterStandingUpFromMining()
    {
        var r = Rig();
        var left = new List<string>();
        // Replacing LogOut only records the reason. The rig stays in the world, so the same
        // controller can log out a second time.
        r.Controller.LogOut = left.Add;
        r.Controller.AutoTestLogoutOpen(false);
        r.Controller.LogoutPrompt.Press(false);
        Assert.Equal(["Logged out."], left);
        Assert.False(r.Controller.LogoutPrompt.Visible);
        Assert.False(r.Controller.Settings.Visible);

        // With this item in slot 4 the press sends a ChangeAction of 100 and closes the prompt,
        // but does not leave yet.
        r.World.HeroEquipment[4] = 562001;
        r.Controller.AutoTestLogoutOpen(false);
        r.Controller.LogoutPrompt.Press(false);
        Assert.Equal([(DataAction.ChangeAction, 100u, 0u)], r.SentActions());
        Assert.False(r.Controller.LogoutPrompt.Visible);
        // After 0.25 seconds only the first leave is on record; at 0.35 the second has been added,
        // so the delay lies between them.
        r.Run(0.25);
        Assert.Single(left);
        r.Run(0.1);
        Assert.Equal(["Logged out.", "Logged out."], left);
    }

    /// <summary>
    /// Map 601 leaves without asking. Elsewhere the press sends request 0, an answer 0 brings
    /// request 1, and an answer 1 ends the session; the minutes of answer 0 choose the text (130
    /// gives 2h 10m). An answer 1 that comes first ends it as well. An unknown type or a frame cut
    /// short is ignored, and the prompt goes on waiting.
    /// </summary>
    [Theory]
    // map, answers of the server (type:minutes), offline requests sent, how it left ("" stays)
    [InlineData(601u, "", "", "Offline training continues.")]
    [InlineData(1002u, "0:130 1:0", "0 1", "Offline training started: up to 2h 10m. Log in to claim your EXP.")]
    [InlineData(1002u, "0:0 1:0", "0 1", "Offline mode started. Log in any time to return.")]
    [InlineData(1002u, "1:0", "0", "Offline mode started. Log in any time to return.")]
    [InlineData(1002u, "7:5", "0", "")]
    [InlineData(1002u, "short", "0", "")]
    public void OfflineModeTalksWithTheServerInTwoSteps(uint map, string answers, string requests, string status)
    {
        var r = Rig();
        var left = new List<string>();
        r.Controller.LogOut = left.Add;
        r.World.MapId = map;
        r.Controller.AutoTestLogoutOpen(false);
        r.Controller.LogoutPrompt.Press(true);
        foreach (var a in answers.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (a == "short")
            {
                // Only the first 11 bytes are delivered, so the frame ends too early to be read as
                // an answer.
                r.Deliver(ServerMessages.OfflineTG(0, 0)[..11]);
                continue;
            }
            var p = a.Split(':');
            r.Deliver(ServerMessages.OfflineTG(ushort.Parse(p[0]), uint.Parse(p[1])));
        }
        var sent = r.Sent.Where(s => s.Type == Msg.OfflineTG).Select(s => ClientMessages.DecodeOfflineTG(s.Frame).Type.ToString()).ToArray();
        Assert.Equal(requests, string.Join(" ", sent));
        Assert.Equal(status.Length == 0 ? [] : [status], left);
        if (status.Length == 0) Assert.True(r.Controller.LogoutPrompt.Waiting);
    }

    /// <summary>
    /// Answers count only between the press and the end of the wait. The wait can end by a refusal
    /// from the system or by running out of time.
    /// </summary>
    [Fact]
    public void ARefusalLineEndsTheWaitAndLateAnswersAreIgnored()
    {
        var r = Rig();
        var left = new List<string>();
        r.Controller.LogOut = left.Add;
        r.Controller.AutoTestLogoutOpen(false);
        // Not waiting: an answer changes nothing.
        r.Deliver(ServerMessages.OfflineTG(1, 0));
        Assert.Empty(left);
        r.Controller.LogoutPrompt.Press(true);
        // Other players could write "Offline" in talk as well, so only a line of the System type
        // may end the wait.
        r.Controller.TakeTalk(new TalkMessage { Type = ChatType.Talk, Words = "Offline? never" });
        Assert.True(r.Controller.LogoutPrompt.Waiting);
        r.Controller.TakeTalk(new TalkMessage { Type = ChatType.System, Words = "Offline training needs Heaven Blessing." });
        Assert.False(r.Controller.LogoutPrompt.Waiting);
        Assert.Equal("Offline training needs Heaven Blessing.", r.Controller.LogoutPrompt.Status);
        // The refusal has ended the wait, so this answer comes too late; taking it would log the
        // player out against what the prompt says.
        r.Deliver(ServerMessages.OfflineTG(1, 0));
        Assert.Empty(left);

        // Without an answer the wait ends after 4 s.
        r.Controller.LogoutPrompt.Press(true);
        r.Run(4.1);
        Assert.Equal(LogoutPrompt.NoAnswer, r.Controller.LogoutPrompt.Status);
    }

    /// <summary>
    /// Checks the wait of 18 seconds by the clock, and both choices: too early nothing is sent, and
    /// afterwards reviving on the spot is open only to a blessed hero.
    /// </summary>
    [Fact]
    public void TheRevivalPromptFollowsTheDeathOnTheClock()
    {
        var r = Rig();
        var prompt = r.Controller.RevivePrompt;
        Assert.False(prompt.Visible);
        r.Controller.MarkDead();
        r.Run(0.5);
        Assert.Equal("Revival available in 18s", prompt.Message);
        // Calls the choice directly and so goes past the disabled button; the prompt itself must
        // refuse while time is left.
        prompt.Choose(false);
        Assert.DoesNotContain(r.SentActions(), a => a.Action == DataAction.Revive);
        // 0.5 + 17.6 = 18.1 seconds, just past the wait.
        r.Run(17.6);
        Assert.Equal("Return to your revival point.", prompt.Message);
        // The blessing is set against the rig's clock, not the machine's. The button appears only
        // after another tick, hence the short run below.
        r.Controller.Hero!.BlessedUntil = r.Stage.Clock.Now.AddHours(1);
        r.Run(0.1);
        Assert.True(prompt.Root.Find("Revive Here")!.ActiveSelf);
        prompt.Choose(true);
        // 1 asks for a revival on the spot; the revival point sends 0. The list being exact also
        // shows that the early choice sent nothing.
        Assert.Equal([(DataAction.Revive, 1u, 0u)], r.SentActions().Where(a => a.Action == DataAction.Revive));
    }

    [Fact]
    public void TheMapCoverShowsUntilTheGroundIsDrawn()
    {
        // The usual Rig() places the hero at once, which would skip the first of the two titles,
        // so this one is built by hand.
        var r = new ControllerRig();
        _rigs.Add(r);
        r.Entered(located: false);
        r.Run(0.1);
        Assert.True(r.Controller.MapCover.Visible);
        Assert.Equal("Entering the world...", r.Controller.MapCover.Title);
        // Placed, the cover names the map until the view has drawn its ground (the map pack may already hold it).
        r.Deliver(ServerMessages.Action(0, Hero, 1002, 20 | 20u << 16, 0, (ushort)DataAction.SetLocation));
        r.Run(0.1);
        // Whether the ground is drawn by now is left open. The cover only has to be the opposite
        // of MapReady, and its title is checked only while it shows.
        Assert.Equal(!r.View.MapReady, r.Controller.MapCover.Visible);
        if (r.Controller.MapCover.Visible) Assert.Equal("Loading Ziva Rovu...", r.Controller.MapCover.Title);
    }

    [Theory]
    [InlineData(true, "Remote repair requested.", 1)]
    [InlineData(false, "Not connected.", 0)]
    public void RemoteRepairSaysWhetherItWasAsked(bool connected, string status, int sent)
    {
        var r = Rig(connected);
        r.Controller.RemoteRepair();
        Assert.Equal(status, r.Controller.StatusText);
        // Item actions share one message type, so the repair request is told apart by its type 15.
        var repairs = r.Sent.Where(s => s.Type == Msg.ItemAction).Select(s => ClientMessages.DecodeItemAction(s.Frame)).Where(a => a.Type == 15).ToList();
        Assert.Equal(sent, repairs.Count);
        // The request carries the hero's id and not that of an item.
        if (sent > 0) Assert.Equal(Hero, repairs[0].Uid);
    }

    /// <summary>
    /// Names are on when the settings open, and one click on the entry must reach the view at once,
    /// without a tick in between.
    /// </summary>
    [Fact]
    public void TheSettingsWindowSetsTheMonsterNamesOfTheView()
    {
        var r = Rig();
        r.Controller.AutoTestSettings();
        Assert.True(r.View.AlwaysShowNames);
        Assert.True(r.Controller.Settings.Visible);
        r.Controller.Settings.Root.FindInChildren(SettingsPanel.ShowNameKey)!.GetComponent<Button>()!.Click();
        Assert.False(r.View.AlwaysShowNames);
    }
}
