/*
 * Drives the whole client headless against a living realm, with a fresh AppHarness for each test,
 * and checks both ends: what the windows show and what the realm received. A test acts through
 * widgets, window callbacks or controller calls, then lets PlayUntil run the app until a condition
 * holds, because answers come back over the connection and not within the call. Heard looks in the
 * harness log for a talk line, Log reads the chat label, and Sent decodes the frames that reached
 * the realm. The steps of a test build on each other, so text, windows and quest state left by one
 * step are the starting point of the next.
 */
using System.Text.RegularExpressions;
using DevRealm;
using DevRealm.Living;
using DevRealm.Wire;
using Varnhold.App.Controller;
using Varnhold.App.Shell;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Controller;

/// <summary>
/// Talking, dialogs and the ways out, with the whole app headless against the living world over
/// loopback: every channel answered, whispers both ways, the Elder's pages with an answer field,
/// the newcomer road, death and revival through the prompt, logging out and offline mode.
/// </summary>
[Collection(LiveRealm.Name)]
public sealed class ChatFlowTests
{
    /// <summary>
    /// The id under which the realm knows the hero, Aldric. The realm's own calls (JoinGuild,
    /// Flood, RoadStep, Hero) find the character by it, so it has to match the one the harness
    /// enters with.
    /// </summary>
    private const uint HeroId = 1000001;

    private static WorldController C(AppHarness h) => h.App.Controller;

    private static Varnhold.Game.World W(AppHarness h) => h.App.Controller.World;

    /// <summary>
    /// Joins the received frames of the realm's sessions, drops the first frame of the joined list
    /// (one in all, not one for each session) and decodes the rest. The result is a snapshot, so
    /// call it again after more play instead of keeping an old list.
    /// </summary>
    private static List<object> Sent(AppHarness h) =>
        [.. h.Realm.Game.Sessions.SelectMany(s => s.Received).Skip(1).Select(ClientMessages.Decode)];

    /// <summary>The talk lines that reached the client, as the test mode logs them.</summary>
    private static bool Heard(AppHarness h, string line) => h.LogLines.Contains("AUTOTEST talk " + line);

    /// <summary>What the HUD chat log shows.</summary>
    private static string Log(AppHarness h) => h.App.Hud.RootTransform.Find("Chat")!.GetComponentInChildren<Label>(true)!.Text;

    /// <summary>Picks a channel in the chat bar's list, types the line and presses Return as a desktop user would.</summary>
    private static void Say(AppHarness h, string channel, string line)
    {
        // The channel list is opened only when it is hidden, and the button is then found by the
        // channel's name. A name that is not in the list gives null, and the click throws.
        var bar = C(h).ChatBar;
        if (!bar.ChannelsShown) h.App.Hud.ChatRow.Find("talk")!.GetComponent<Button>()!.Click();
        var list = h.App.Hud.RootTransform.Find("Channels")!;
        list.Find(channel)!.GetComponent<Button>()!.Click();
        var events = h.App.Ui.Events;
        // The first Return only puts the focus in the line and the second one sends it. Nothing is
        // cleared here, so text kept from a refused line is still in the field when the typing
        // starts; a test that cares has to empty it first.
        events.Key(UiKey.Return);
        Assert.True(bar.Line.IsFocused);
        foreach (var c in line) events.TextInput(c);
        events.Key(UiKey.Return);
    }

    /// <summary>
    /// The chat label joins its entries with line breaks, so a break kept inside one talk line
    /// would look like a second entry that someone else had said. The realm sends a single such
    /// line, and the test counts the rows it makes.
    /// </summary>
    [Fact]
    public async Task ALineBreakInATalkLineForgesNoLineOfItsOwn()
    {
        await using var h = await AppHarness.InLivingWorld();
        // Taken before the flood, so that the wait ends on the forged line and not on something
        // logged while entering.
        int lines = h.App.Hud.LogCount;
        h.World!.Flood(HeroId, LivingWorld.FloodKind.Forged, 1, 0);
        h.PlayUntil(() => h.App.Hud.LogCount > lines, "the forged line");
        // The colour tags are cut out first, so that the rows compare as plain text.
        var shown = Regex.Replace(Log(h), "<[^>]*>", "").Split('\n');
        // LogCount may be higher than the number of rows the label holds, and LogLines is the
        // limit. With 3 entries below the limit there must be 3 rows; a surviving break would make
        // it 4.
        Assert.Equal(Math.Min(h.App.Hud.LogCount, h.App.Hud.LogLines), shown.Length);
        Assert.Equal("[Talk]Spnl next speaks to All: words nl next", shown[^1]);
        // This compares whole rows, not parts of them: it looks for an earlier row that is exactly
        // "next", the piece a break would have cut off.
        Assert.DoesNotContain("next", shown[..^1]);
    }

    /// <summary>
    /// Walks through the channels with one hero, in an order that matters: a refused line stays in
    /// the field, and the exact list of sent talk at the end depends on which attempts were
    /// refused.
    /// </summary>
    [Fact]
    public async Task EveryChannelIsAnsweredOrRefused()
    {
        // The guild is joined on the realm before the hero enters, but the client learns of it
        // from a record. The guild channel refuses lines while HeroGuildId is 0, hence the wait
        // that follows.
        await using var h = await AppHarness.InLivingWorld(world => world.JoinGuild(HeroId, 77, "Wolves"), trace: true);
        h.PlayUntil(() => W(h).HeroGuildId == 77, "the guild record");

        // Talk: the wanderer nearby answers, and the own line shows in the log at once.
        Say(h, "talk", "Hello there");
        Assert.Contains("Aldric", Log(h));
        Assert.Contains("Hello there", Log(h));
        // An empty field is the sign that the line was taken; a refused one keeps its text, as the
        // team line below shows.
        Assert.Equal("", C(h).ChatBar.Line.Text);
        h.PlayUntil(() => Heard(h, "Talk Wanderer: Well met, Aldric."), "the wanderer's answer");
        // The first words draw a whisper from a stranger out of sight.
        h.PlayUntil(() => C(h).WhisperWindow.Talks.Any(t => t.Name == LivingWorld.StrangerName), "the stranger's whisper");

        // Refused by the client itself, so the status is there without any play in between.
        Say(h, "team", "Anyone near?");
        Assert.Equal("You are not in a team.", C(h).StatusText);
        Assert.Equal("Anyone near?", C(h).ChatBar.Line.Text);
        // The team itself forms through the social windows; here the hero is simply in one.
        W(h).Social.InTeam = true;
        // The refused text is still in the field, and Say would type into it. The line has to go
        // out exactly once, as the list at the end expects.
        C(h).ChatBar.Line.Text = "";
        Say(h, "team", "Anyone near?");
        h.PlayUntil(() => Heard(h, "Team Wanderer: On my way, Aldric."), "the team's answer");

        Say(h, "guild", "Guild meeting");
        h.PlayUntil(() => Heard(h, "Guild Brana: The Wolves hear you, Aldric."), "the guild's answer");
        Say(h, "friend", "Hi friends");
        h.PlayUntil(() => Heard(h, "Friend Tomas: Good to hear from you, Aldric."), "the friend's answer");
        Say(h, "world", "Hello world");
        h.PlayUntil(() => Heard(h, "World Old Crier: Hear ye: Aldric speaks to the world!"), "the crier");

        Say(h, "clan", "x");
        Assert.Equal("There are no clans on this server.", C(h).StatusText);
        // The refused "x" of the clan channel is still in the field here. Only the status counts
        // for these two channels, so the field is emptied once, before the broadcast.
        Say(h, "service", "y");
        Assert.Equal("The Service channel isn't answered on this server; ask a GM in Talk or on the website.", C(h).StatusText);
        C(h).ChatBar.Line.Text = "";

        Say(h, "broadcast", "Market at dawn");
        Assert.Equal("You can use the Broadcast channel right after you reach level 50.", C(h).StatusText);
        // Only the client's own copy of the hero is raised: level 50 is the lowest allowed, and 10
        // points cover the price of 5. SendChat then sends the text that the refusal left in the
        // field, on the channel still chosen.
        C(h).Hero!.Level = 50;
        C(h).Hero!.TarvicPoints = 10;
        C(h).SendChat();
        Assert.Equal("Your message will be broadcast to all players (5 KVs).", C(h).StatusText);
        h.PlayUntil(() => Heard(h, "Broadcast Aldric: Market at dawn"), "the broadcast");

        // Team and guild lines, commands and broadcasts are not echoed; the others are.
        var talks = Sent(h).OfType<ClientMessages.Talk>().Where(t => t.Speaker == "Aldric").Select(t => (t.Channel, t.Words, t.Hearer)).ToList();
        // The list is exact and in order. The team line was typed twice but appears once, and the
        // clan, service and broadcast lines are missing because they never became a Talk frame.
        Assert.Equal(
        [
            (2000, "Hello there", "ALLUSERS"), (2003, "Anyone near?", "ALLUSERS"), (2004, "Guild meeting", "ALLUSERS"),
            (2009, "Hi friends", "ALLUSERS"), (2021, "Hello world", "ALLUSERS"),
        ], talks);
        // A broadcast travels as a message type of its own. It was tried twice, and Single proves
        // that the refused try sent nothing.
        Assert.Equal("Market at dawn", Assert.Single(Sent(h).OfType<ClientMessages.Broadcast>()).Words);
    }

    [Fact]
    public async Task AWhisperGoesBothWaysAndTheStrangersFaceWhispersBack()
    {
        await using var h = await AppHarness.InLivingWorld(trace: true);
        var bar = C(h).ChatBar;

        // The shortcut whispers and keeps "@name " for the next line.
        bar.Line.Text = "@Wanderer  psst";
        C(h).SendChat();
        // The two spaces typed after the name are gone from the sent words, and exactly one is
        // kept in the field, so the next words can be typed straight on.
        Assert.Equal("@Wanderer ", bar.Line.Text);
        h.PlayUntil(() => Heard(h, "Whisper Wanderer: Psst, Aldric: got your word."), "the wanderer's whisper");
        var sent = Assert.Single(Sent(h).OfType<ClientMessages.Talk>());
        Assert.Equal((2001, "Wanderer", "psst"), (sent.Channel, sent.Hearer, sent.Words));
        var talk = C(h).WhisperWindow.Talks.Single(t => t.Name == "Wanderer");
        // In each pair the flag tells whose line it is: true for the hero's own, false for the
        // partner's. Both directions land in the same talk.
        Assert.Equal([(true, "psst"), (false, "Psst, Aldric: got your word.")], talk.Lines);
        // The private chat has not been opened for this partner yet, so the answer still counts as
        // unread.
        Assert.True(talk.Unread);

        // The stranger whispers after the first words; a tap on the chat log's name opens the private chat.
        h.PlayUntil(() => C(h).WhisperWindow.Talks.Any(t => t.Name == LivingWorld.StrangerName), "the stranger");
        Assert.StartsWith("shown=True", bar.DescribeWhispers());
        Assert.Contains("[Mira:face2", bar.DescribeWhispers());
        // Calls what a tap on a name in the log would call; the text label itself is not hit here.
        h.App.Hud.ReplyTo!(LivingWorld.StrangerName);
        Assert.StartsWith("open with Mira", C(h).WhisperWindow.Describe());
        C(h).WhisperWindow.AutoTestReply("Who are you?");
        h.PlayUntil(() => Heard(h, "Whisper Mira: Glad you answered, Aldric. Find me in Castle City."), "the stranger's answer");
        // Three lines: the stranger's first whisper, the hero's reply and the answer to it.
        Assert.Equal(3, C(h).WhisperWindow.Talks.Single(t => t.Name == "Mira").Lines.Count);

        // The strip's face switches the bar to whispering that partner.
        bar.Line.Text = "@Mira hi";
        bar.AutoTestWhisperFace();
        Assert.Equal((1, "Mira", "hi", "Whispering Mira."), (C(h).Channel, bar.Name.Text, bar.Line.Text, C(h).StatusText));
        C(h).SendChat();
        // Here the line empties fully, unlike after the shortcut, because the partner now stands
        // in the name box.
        Assert.Equal("", bar.Line.Text);
        h.PlayUntil(() => Sent(h).OfType<ClientMessages.Talk>().Any(t => (t.Channel, t.Hearer, t.Words) == (2001, "Mira", "hi")), "the whisper to Mira");
    }

    /// <summary>
    /// Goes through the Elder's three pages by clicking options, checking that a typed name travels
    /// with the option clicked and that closing is reported to the realm too.
    /// </summary>
    [Fact]
    public async Task TheEldersPagesTakeANameInTheAnswerField()
    {
        // The realm calls back into this list while the test may be reading it, so both sides take
        // the same lock.
        var said = new List<string>();
        await using var h = await AppHarness.InLivingWorld(world => world.Said = line => { lock (said) said.Add(line); }, trace: true);
        var dialog = C(h).Dialog;
        h.App.WorldView.OnEntityTapped!(W(h).Entities[LivingWorld.NpcId]);
        h.PlayUntil(() => dialog.Open, "the Elder's first page");
        Assert.Equal(LivingWorld.NpcName, dialog.Title);
        Assert.StartsWith("Welcome to Ziva Rovu, Aldric.", dialog.Words);
        Assert.False(dialog.InputShown);
        var options = dialog.Options.Select(o => o.GetComponentInChildren<Label>(true)!.Text).ToList();
        Assert.Equal(["Where does the portal lead?", "May I tell you my name?", "Farewell."], options);

        // A click closes the dialog at once, before the realm has answered. The check just below
        // matters for the wait after it: with the old page still open, PlayUntil would end
        // immediately and read the old words.
        dialog.Options[1].GetComponentInChildren<Button>(true)!.Click();
        Assert.False(dialog.Open);
        h.PlayUntil(() => dialog.Open, "the second page");
        Assert.Equal("Names matter here. What shall Ziva Rovu call you?", dialog.Words);
        Assert.True(dialog.InputShown);
        dialog.AutoTestType("Ser Aldric");
        dialog.Options[0].GetComponentInChildren<Button>(true)!.Click();
        h.PlayUntil(() => dialog.Open, "the third page");
        Assert.Equal("Well met, Ser Aldric. Ziva Rovu will remember.", dialog.Words);
        lock (said) Assert.Contains("Aldric tells the Elder the name Ser Aldric", said);
        var answers = Sent(h).OfType<ClientMessages.NpcAnswer>().ToList();
        // The number is the one the realm gave the option, not its place on the page: the second
        // option of page one answers 2, the first of page two answers 3. A page without a field
        // sends an empty text.
        Assert.Equal([new ClientMessages.NpcAnswer(2, ""), new ClientMessages.NpcAnswer(3, "Ser Aldric")], answers);

        dialog.Options[0].GetComponentInChildren<Button>(true)!.Click();
        Assert.False(dialog.Open);
        // The dialog closes on the client first, so the frame has to be waited for before it can
        // be read.
        h.PlayUntil(() => Sent(h).OfType<ClientMessages.NpcAnswer>().Count() == 3, "the closing answer");
        // The farewell is sent as 255 and not left out, so the realm learns that the talk has
        // ended.
        Assert.Equal(255, Sent(h).OfType<ClientMessages.NpcAnswer>().Last().Linkback);
    }

    /// <summary>
    /// Plays the road from the first talk to its end. The tracker moves on by the system lines the
    /// realm sends, so each stage waits for the new step name before it checks the banner or acts
    /// again.
    /// </summary>
    [Fact]
    public async Task TheNewcomerRoadAdvancesOnItsSystemLines()
    {
        await using var h = await AppHarness.InLivingWorld(WorldFlowTests.ClearTheField, trace: true);
        var quest = C(h).Dialog.QuestDialog;
        var road = C(h).QuestHud;
        // The indexer below throws for an entity that has not arrived yet, so the guide must be
        // known to the client first.
        h.PlayUntil(() => W(h).Entities.ContainsKey(LivingWorld.RoadGuideId), "the Road Guide");

        // The Road Guide talks in the quest dialog; starting the road gives the first orders.
        h.App.WorldView.OnEntityTapped!(W(h).Entities[LivingWorld.RoadGuideId]);
        h.PlayUntil(() => quest.Visible, "the Road Guide's dialog");
        Assert.Equal((LivingWorld.RoadGuideName, (int)LivingWorld.RoadGuideMesh), (quest.Name, quest.Mesh));
        Assert.Equal(["Show me the road", "Later"], quest.Answers.Select(a => a.GetComponentInChildren<Label>(true)!.Text));
        quest.Answers[0].GetComponent<Button>()!.Click();
        h.PlayUntil(() => road.Step == "Meet the Elder", "the first step");
        Assert.Equal("Tap to walk on", road.StateText);
        // The orders show as a road message from the guide, who stands nearer than any NPC the title names.
        Assert.True(quest.Visible && quest.RoadShown);
        Assert.Equal(LivingWorld.RoadGuideName, quest.Name);
        Assert.Equal("[Elder Rowan · Ziva Rovu (22,17)]", quest.Link);

        // Tapping the tracker asks to walk; the realm reports the walk and its end.
        road.Tracker.Find("Rows")!.GetComponent<Button>()!.Click();
        // The walk ends by a line from the realm. Moving is read only after that line was heard,
        // otherwise the walk could still be on.
        h.PlayUntil(() => Heard(h, "System SYSTEM: Auto-hunt stopped: you are there."), "the walk's end");
        Assert.Contains(Sent(h).OfType<ClientMessages.Talk>(), t => (t.Channel, t.Words) == (2000, "/quest auto"));
        Assert.False(road.Moving);

        // The Elder completes the first step: the banner, then the hunt with its count.
        h.App.WorldView.OnEntityTapped!(W(h).Entities[LivingWorld.NpcId]);
        // One tap does two things: it opens the Elder's dialog and finishes the step. The dialog
        // is closed by hand below, before the hunt.
        h.PlayUntil(() => road.Step == "Thin the Pheasants", "the second step");
        Assert.Equal("[System] Quest completed: Meet the Elder.", road.BannerText);
        Assert.Equal("Thin the Pheasants 0/2", road.TitleText);
        C(h).Dialog.AutoTestClose();

        // The step asks for two kills, so two birds are placed one after the other, one tile from
        // the hero at 20,20.
        foreach (uint bird in new uint[] { 400001, 400002 })
        {
            h.World!.PlaceMob(bird, 21, 20);
            // The realm moves the bird at once but the client hears of it later. Tapping before it
            // is seen alive at 21,20 could miss it or use its old place.
            h.PlayUntil(() => W(h).Entities.TryGetValue(bird, out var e) && (e.X, e.Y) == (21, 20) && !e.Dead, "the pheasant beside the hero");
            h.App.WorldView.OnEntityTapped!(W(h).Entities[bird]);
            h.PlayUntil(() => W(h).Entities[bird].Dead, "the kill");
        }
        h.PlayUntil(() => road.Step == "Back to the Guide", "the third step");
        Assert.Equal("[System] Quest completed: Thin the Pheasants.", road.BannerText);

        h.App.WorldView.OnEntityTapped!(W(h).Entities[LivingWorld.RoadGuideId]);
        // A null step means that no road is running, and the tracker hides with it.
        h.PlayUntil(() => road.Step == null, "the end of the road");
        Assert.False(road.Tracker.ActiveSelf);
        Assert.Equal("[System] Newcomer Road finished.", road.BannerText);
        // Three steps were shown, and the realm's own count stands at 4, one past the last.
        Assert.Equal(4, h.World!.RoadStep(HeroId));
    }

    /// <summary>
    /// Lets the hero die to the realm's monsters, then follows the prompt through its 18 second
    /// wait to a revival at the revival point.
    /// </summary>
    [Fact]
    public async Task DeathRaisesTheRevivalPromptWhichRevivesWhenTheWaitIsOver()
    {
        await using var h = await AppHarness.InLivingWorld(WorldFlowTests.Besiege, trace: true);
        var prompt = C(h).RevivePrompt;
        Assert.False(prompt.Visible);
        // The hero has to be beaten down by real fights, so this wait gets a limit of its own, 40.
        h.PlayUntil(() => C(h).Dead, "the hero's death", 40);
        // The prompt appears from the app's ticks and not from the death itself, so a moment has
        // to pass.
        h.Play(0.1);
        Assert.True(prompt.Visible);
        Assert.Equal("Revival available in 18s", prompt.Message);
        var revive = prompt.Root.Find("Revive")!.GetComponent<Button>()!;
        Assert.False(revive.Interactable);
        Assert.False(prompt.Root.Find("Revive Here")!.ActiveSelf);

        // About 9.1 seconds have passed since the death by now, so some 8.9 of the 18 are left,
        // shown in whole seconds as 9.
        h.Play(9);
        Assert.Equal("Revival available in 9s", prompt.Message);
        h.PlayUntil(() => prompt.Remaining == 0, "the end of the wait", 12);
        Assert.Equal("Return to your revival point.", prompt.Message);
        // The field is emptied before the click, so that the revived hero is not attacked again
        // while the checks run.
        WorldFlowTests.ClearTheField(h.World!);
        revive.Click();
        h.PlayUntil(() => !C(h).Dead, "the revival");
        Assert.False(prompt.Visible);
        Assert.Equal((20, 20), (W(h).HeroX, W(h).HeroY));
        // Data1 is 0 for the revival point; reviving on the spot sends 1. Single also proves that
        // the request went out just once.
        Assert.Equal(0u, Assert.Single(Sent(h).OfType<ClientMessages.Action>(), a => a.Type == (ushort)DataAction.Revive).Data1);
    }

    /// <summary>
    /// Takes the two clicks a player needs, one in the settings and one in the prompt, and then
    /// checks that the realm has lost the hero as well.
    /// </summary>
    [Fact]
    public async Task LogOutFromTheSettingsWindowReturnsToTheLogin()
    {
        await using var h = await AppHarness.InLivingWorld(trace: true);
        C(h).Settings.Visible = true;
        C(h).Settings.Root.Find("LogOut")!.GetComponentInChildren<Button>(true)!.Click();
        var prompt = C(h).LogoutPrompt;
        Assert.True(prompt.Visible);
        Assert.Equal(Varnhold.App.Windows.Prompts.LogoutPrompt.Explanation, prompt.Body);
        prompt.Root.Find("LogOut")!.GetComponentInChildren<Button>(true)!.Click();
        // The client is back at the login within the click, without any play in between.
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        Assert.Equal("Logged out.", h.Status);
        Assert.False(prompt.Visible);
        Assert.False(C(h).Settings.Visible);
        // The realm notices the leave only through the connection, so its side is waited for.
        h.Until(() => h.World!.Hero(HeroId) == null, "the realm letting the hero go");
    }

    /// <summary>
    /// Fills the session with things that could leak (a talk, a half typed line, open windows, the
    /// combat ring), logs out, checks that they are gone, and enters again in the same app to see
    /// that nothing comes back.
    /// </summary>
    [Fact]
    public async Task LoggingOutLeavesNothingOfTheSessionForTheNextAccount()
    {
        await using var h = await AppHarness.InLivingWorld(trace: true);
        var c = C(h);
        c.ChatBar.Line.Text = "@Wanderer  meet me by the well";
        c.SendChat();
        h.PlayUntil(() => Heard(h, "Whisper Wanderer: Psst, Aldric: got your word."), "the wanderer's whisper");
        h.App.Hud.ReplyTo!("Wanderer");
        c.ChatBar.Line.Text = "half a thought";
        h.Press("BAG");
        Assert.True(c.Bag.Visible && c.WhisperWindow.Visible);
        Assert.StartsWith("shown=True", c.ChatBar.DescribeWhispers());
        h.Tap(h.Find("HudFight"));
        Assert.True(c.Menu.CombatShown);

        h.Press("SETTINGS");
        // The same label is pressed twice: the first press opens the prompt from the settings, the
        // second confirms it.
        h.Press("LOG OUT");
        h.Press("LOG OUT");
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        Assert.False(c.Bag.Visible);
        Assert.False(c.WhisperWindow.Visible);
        Assert.Empty(c.WhisperWindow.Talks);
        Assert.Equal(("", ""), (c.ChatBar.Line.Text, c.ChatBar.Name.Text));
        Assert.StartsWith("shown=False", c.ChatBar.DescribeWhispers());
        Assert.Equal(0, h.App.Hud.LogCount);
        // The account name is kept for convenience at the next login, but the password field is
        // empty.
        Assert.Equal(("tester", ""), (h.App.Login.Account.Text, h.App.Login.Password.Text));

        // The next account on this device enters with none of it.
        h.EnterWorld(DevAccount.Tester);
        // Some play after entering gives leftovers a chance to show up; checking at once could
        // pass too early.
        h.Play(0.5);
        Assert.False(c.Bag.Visible || c.WhisperWindow.Visible);
        Assert.DoesNotContain(c.WhisperWindow.Talks, t => t.Name == "Wanderer");
        // The HUD is as a new player meets it: the window column, not the combat ring.
        Assert.False(c.Menu.CombatShown);
    }

    /// <summary>
    /// Each row sets either a refusal or a final status, and the one that is null selects the
    /// branch below. 130 minutes read as 2h 10m (2 x 60 + 10), and 0 minutes give plain offline
    /// mode without training.
    /// </summary>
    [Theory]
    [InlineData(130u, null, "Offline training started: up to 2h 10m. Log in to claim your EXP.")]
    [InlineData(0u, null, "Offline mode started. Log in any time to return.")]
    [InlineData(130u, "Offline training needs Heaven Blessing.", null)]
    public async Task OfflineModeIsAgreedInTwoStepsOrRefused(uint minutes, string? refusal, string? status)
    {
        await using var h = await AppHarness.InLivingWorld(world =>
        {
            world.OfflineMinutes = minutes;
            world.OfflineRefusal = refusal;
        }, trace: true);
        C(h).AutoTestLogoutOpen(false);
        C(h).AutoTestLogoutPress(true);
        var prompt = C(h).LogoutPrompt;
        Assert.Equal("Asking the server...", prompt.Status);
        if (status != null)
        {
            h.Until(() => h.App.CurrentState == GameApp.State.Login, "the offline leave");
            Assert.Equal(status, h.Status);
            // Request 0 asks and request 1 agrees. Both must come from the hero, in this order,
            // before the client leaves.
            Assert.Equal([(HeroId, (ushort)0), (HeroId, (ushort)1)], h.World!.OfflineRequests);
            return;
        }
        h.Until(() => !prompt.Waiting, "the refusal");
        Assert.Equal(refusal, prompt.Status);
        // After a refusal the hero stays in the world and the button works again, so the player
        // can retry.
        Assert.True(prompt.OfflineEnabled);
        Assert.Equal(GameApp.State.InGame, h.App.CurrentState);
    }
}
