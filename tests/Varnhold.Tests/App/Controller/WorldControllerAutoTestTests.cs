/*
 * Runs the controller's text commands against a ControllerRig whose hero already stands in the
 * world at 20,20. A test sets the scene by delivering realm messages, gives a command through Run,
 * then checks the trace lines, the messages sent or the controller's state. Run empties the
 * collected lines first but leaves the rig's Sent list alone, so tests that compare sent messages
 * exactly clear that themselves where earlier traffic would count. Delayed steps come due only
 * while _rig.Run advances the frame clock.
 */
using DevRealm.Wire;
using Varnhold.App.DevTest;
using Varnhold.App.Controller;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Prompts;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.App.Controller;

/// <summary>The in-world test commands: what each one does and the "AUTOTEST " lines it writes.</summary>
public sealed class WorldControllerAutoTestTests : IDisposable
{
    /// <summary>
    /// Field initializers run in order of declaration, so the catalogs are held before the rig is
    /// built. Keep this field above _rig.
    /// </summary>
    private readonly IDisposable _catalogs = CatalogLock.Hold();
    private readonly List<string> _log = [];
    private readonly IDisposable _sink;
    /// <summary>
    /// Entered has finished before the constructor body attaches the listener, so lines traced on
    /// entering the world are not in _log.
    /// </summary>
    private readonly ControllerRig _rig = new ControllerRig().Entered();

    // The test mode's lines, as its log writes them, from this controller's own trace.
    public WorldControllerAutoTestTests() => _sink = _rig.Services.Trace.Listen(line =>
    {
        // The same lock guards the clearing in Run and the copying in Lines, so a line arriving
        // from another thread cannot disturb either.
        lock (_log) _log.Add(TraceLog.Prefix + line);
    });

    /// <summary>
    /// Undone in reverse: the listener leaves the trace before the rig goes, and the catalogs are
    /// released last, once nothing here uses them.
    /// </summary>
    public void Dispose()
    {
        _sink.Dispose();
        _rig.Dispose();
        _catalogs.Dispose();
    }

    private WorldController C => _rig.Controller;

    /// <summary>
    /// Answers a copy, so assertions walk a list that later lines cannot change.
    /// </summary>
    private List<string> Lines()
    {
        lock (_log) return [.. _log];
    }

    /// <summary>
    /// Clearing before the command makes Lines()[0] the first line the command itself caused.
    /// </summary>
    private void Run(string command)
    {
        lock (_log) _log.Clear();
        C.AutoTestMenu(command);
    }

    /// <summary>
    /// Location 0 puts the item in the bag; a test passes a slot such as 4 to have it worn.
    /// </summary>
    private void Item(uint uid, uint type, byte location = 0) =>
        _rig.Deliver(ServerMessages.ItemInfo(new ItemInfoPacket { Uid = uid, ItemType = type, Location = location, Action = 1, Durability = 9, MaxDurability = 9 }));

    /// <summary>
    /// Pings travel under the same message type and would upset the exact lists, so they are
    /// dropped; the rest keep their sending order.
    /// </summary>
    private List<(uint Uid, uint Id, ItemAction Action)> ItemActions() =>
        [.. _rig.Sent.Where(s => s.Type == Msg.ItemAction).Select(s => ItemActionPacket.Parse(s.Frame)).Where(p => p.Action != ItemAction.Ping)
            .Select(p => (p.Uid, p.Id, p.Action))];

    /// <summary>
    /// The rig holds only the hero, so every search comes up empty. An argument that does not parse
    /// falls through to the menu button lookup: cast:77 is read as a skill, while cast:abc ends
    /// like nonsense. The hp figures are those given by Entered.
    /// </summary>
    [Theory]
    [InlineData("tapplayer:Nobody", "AUTOTEST tapplayer Nobody not in view")]
    [InlineData("npc:5", "AUTOTEST npc 5 not in sight")]
    [InlineData("tapcompanion", "AUTOTEST companion none in view")]
    [InlineData("fakecast:1000:0:5", "AUTOTEST fakecast: no player near")]
    [InlineData("press:Nowhere", "AUTOTEST no button Nowhere")]
    [InlineData("cast:77", "AUTOTEST skill 77 not known; hero knows ")]
    [InlineData("cast:abc", "AUTOTEST no menu button cast:abc")]
    [InlineData("moveto:1", "AUTOTEST no menu button moveto:1")]
    [InlineData("nonsense", "AUTOTEST no menu button nonsense")]
    [InlineData("hp", "AUTOTEST hp 100 mana 50 stamina -1 status=0x0 at 20,20")]
    [InlineData("run:0", "AUTOTEST run False")]
    [InlineData("fly:1", "AUTOTEST fly 1")]
    [InlineData("booth:cancel", "AUTOTEST booth booth:cancel selling=False browsing=False onsale=0 goods=0 price=False hawk=False slotGrades=-,-,-,-,-,- bagGrades=........................................")]
    public void CommandsThatFindNothingSaySo(string command, string line)
    {
        Run(command);
        Assert.Contains(line, Lines());
    }

    /// <summary>Arguments out of every window's range are the developer's slips: each is taken in or ignored, never thrown.</summary>
    [Theory]
    [InlineData("emotion:-1")]
    [InlineData("emotion:999")]
    [InlineData("talktab:-3")]
    [InlineData("talkpage:-99")]
    [InlineData("whpage:-99")]
    [InlineData("vippage:99")]
    [InlineData("vippage:-1")]
    [InlineData("vipact:65535")]
    [InlineData("nobtab:99")]
    [InlineData("nobtab:-1")]
    [InlineData("nobmore:-1")]
    [InlineData("nobmore:99999")]
    [InlineData("nobdonate:-5")]
    [InlineData("teambtn:99")]
    [InlineData("teambtn:-1")]
    [InlineData("teamslot:99")]
    [InlineData("teamslot:-1")]
    [InlineData("teamopt:99")]
    [InlineData("teamopt:-1")]
    [InlineData("facepage:-9")]
    [InlineData("facepick:-50")]
    [InlineData("facepick:99")]
    [InlineData("skilltab:-9")]
    [InlineData("chatlog:-999")]
    [InlineData("chatlog:999")]
    [InlineData("statustip:")]
    [InlineData("noble:-1")]
    [InlineData("noble:99")]
    [InlineData("tapburst:1000:-5")]
    [InlineData("tapmob:-1")]
    [InlineData("leap:-5,70000")]
    [InlineData("moveto:-5,70000")]
    [InlineData("unequip:-1")]
    [InlineData("finish:99")]
    [InlineData("feed:1:255")]
    [InlineData("drag:1:99")]
    [InlineData("gem:0:0")]
    [InlineData("answer:255:x")]
    [InlineData("workshop:tap99")]
    [InlineData("workshop:tap-1")]
    [InlineData("booth:list:1:2")]
    [InlineData("booth:buy:99")]
    [InlineData("npc:5:buy99")]
    [InlineData("shopsell:1")]
    [InlineData("fx::-1")]
    [InlineData("throw::0:0")]
    [InlineData("ground::0:0")]
    [InlineData("emote:4294967295")]
    [InlineData("dashtime:-1")]
    [InlineData("record:-1:-1")]
    [InlineData("dragaim:1000:1e9:-1e9:-1:-1")]
    [InlineData("guildbtn:nothing")]
    [InlineData("guildinput:")]
    [InlineData("dialogtype:")]
    [InlineData("whisperreply:")]
    [InlineData("social:nothing:99")]
    [InlineData("pick:0")]
    [InlineData("+")]
    [InlineData("")]
    [InlineData(":")]
    public void ArgumentsOutOfRangeAreTakenInOrIgnored(string command)
    {
        var failed = new List<string>();
        // A failure may be caught and logged instead of thrown, so lines of every level are
        // searched for " failed"; one that does escape fails the test by itself.
        using var sink = Log.Capture((_, line) =>
        {
            if (line.Contains(" failed", StringComparison.Ordinal)) lock (failed) failed.Add(line);
        });
        Run(command);
        // Long enough for two steps of a joined command, two seconds apart, so trouble in work put
        // off to later frames is caught too.
        _rig.Run(4.5);
        lock (failed) Assert.Empty(failed);
    }

    [Fact]
    public void PiecesJoinedByPlusRunOneEveryTwoSeconds()
    {
        // The first piece waits as well: fight runs between 1.9 and 2.1 seconds, channel:3 between
        // 3.9 and 4.2.
        Run("fight+channel:3");
        Assert.False(C.Menu.CombatShown);
        _rig.Run(1.9);
        Assert.False(C.Menu.CombatShown);
        _rig.Run(0.2);
        Assert.True(C.Menu.CombatShown);
        Assert.Contains("AUTOTEST step fight", Lines());
        Assert.Equal(0, C.Channel);
        _rig.Run(1.8);
        Assert.Equal(0, C.Channel);
        _rig.Run(0.3);
        Assert.Equal((3, "AUTOTEST step channel:3"), (C.Channel, Lines()[^1]));
    }

    /// <summary>
    /// The largest sixteen-bit value is 65535, so 70000 becomes the friend target, while 12 is
    /// taken as a skill and leaves the target at 0.
    /// </summary>
    [Theory]
    [InlineData("pick:70000", 70000u)]
    [InlineData("pick:12", 0u)]
    public void PickTakesASkillWhenItFitsSixteenBitsAndTheFriendTargetWhenNot(string command, uint friend)
    {
        Run(command);
        Assert.Equal(friend, C.FriendTarget);
    }

    [Fact]
    public void TheSideMenuNameOpensTheBagAndTheWordListsIt()
    {
        Item(5001, 1000000);
        Item(5002, 410005);
        // Case matters: "bag" only writes the contents to the trace, while "Bag" is the menu
        // button that opens the window.
        Run("bag");
        Assert.Equal(["AUTOTEST bag 1000000 uid 5001", "AUTOTEST bag 410005 uid 5002"], Lines());
        Assert.False(C.Bag.Visible);
        Run("Bag");
        Assert.True(C.Bag.Visible);
    }

    /// <summary>
    /// The page is held between 0 and 1: from page 0 a step of 5 stops at 1.
    /// </summary>
    [Theory]
    [InlineData(1, -1, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(0, 5, 1)]
    [InlineData(1, 0, 1)]
    public void TalkPageTurnsThePickersPage(int from, int step, int page)
    {
        if (from == 1) C.TalkAct.Turn(1);
        Run("talkpage:" + step);
        Assert.Equal(page, C.TalkAct.Page);
    }

    [Fact]
    public void ChatAndWindowCommandsChangeWhatTheUserSees()
    {
        // Tab 7 is pulled back to 2, whereas channel:9 further down is ignored and the channel
        // stays at 2.
        Run("talktab:7");
        Assert.Equal((true, 2), (C.TalkAct.Visible, C.TalkAct.Tab));
        Run("emotion:3");
        Assert.Equal(("#03", false), (C.ChatBar.Line.Text, C.TalkAct.Visible));
        Run("channel:2");
        Assert.Equal(2, C.Channel);
        Run("channel:9");
        Assert.Equal(2, C.Channel);
        Run("chatname:Mira");
        Assert.Equal("Mira", C.ChatBar.Name.Text);
        Run("channels");
        Assert.True(C.ChatBar.ChannelsShown);
        Run("skilltab:5");
        Assert.True(C.SkillsWindow.Visible);
        Run("fight");
        Assert.True(C.Menu.CombatShown);
        Run("press:STOP");
        // An unknown name would have given "AUTOTEST no button STOP" here, as press:Nowhere does.
        Assert.Equal("AUTOTEST press STOP", Lines()[0]);
    }

    [Fact]
    public void SayPutsTheTextIntoTheChatLineAndSendSendsItAgain()
    {
        Run("say:hello there");
        var talk = TalkMessage.Parse(_rig.Sent.Last(s => s.Type == Msg.Talk).Frame);
        Assert.Equal(("hello there", ""), (talk.Words, C.ChatBar.Line.Text));
        // Saying the words emptied the line, so it is filled by hand; clearing Sent then lets
        // Single prove that send causes exactly one talk message.
        C.ChatBar.Line.Text = "again";
        _rig.Sent.Clear();
        Run("send");
        Assert.Equal("again", TalkMessage.Parse(_rig.Sent.Single(s => s.Type == Msg.Talk).Frame).Words);
    }

    [Fact]
    public void ItemCommandsSendTheItemActionsOfTheirRows()
    {
        Item(5001, 410005);
        Item(5002, 1000000);
        Item(5003, 480001, 4);
        _rig.Sent.Clear();
        Run("equip:410005");
        Run("drop:1000000");
        Run("unequip:4");
        Run("finish:4");
        Run("equip:999");
        // equip and drop name an item type, which is resolved to the uid in the bag; unequip and
        // finish name a slot, resolved to the uid worn there. Only Unequip carries the slot along,
        // and equip:999 matches nothing and sends nothing.
        Assert.Equal([(5001u, 0u, ItemAction.Use), (5002u, 0u, ItemAction.Drop), (5003u, 4u, ItemAction.Unequip), (5003u, 0u, ItemAction.TalismanFinishWithKv)],
            ItemActions());
    }

    [Fact]
    public void TheBagSwapTakesGearOffAndPutsItBackThreeSecondsLater()
    {
        Item(5003, 480001, 4);
        Run("swap:9");
        C.AutoTestBag("swap:9");
        Assert.Contains("AUTOTEST bag: nothing worn in slot 9", Lines());
        _rig.Sent.Clear();
        // Called directly, so the earlier lines stay in the log; only Sent is cleared, to leave
        // the Unequip alone in the list.
        C.AutoTestBag("swap:4");
        Assert.True(C.Bag.Visible);
        Assert.Equal([(5003u, 4u, ItemAction.Unequip)], ItemActions());
        Assert.Contains(Lines(), l => l.StartsWith("AUTOTEST bag: taking off ", StringComparison.Ordinal) && l.EndsWith(" from slot 4", StringComparison.Ordinal));
        _rig.Run(2.9);
        Assert.Single(ItemActions());
        _rig.Run(0.2);
        Assert.Equal((5003u, 0u, ItemAction.Use), ItemActions()[^1]);
        // Nothing in the rig answers the Unequip, so the item still counts as worn in slot 4; the
        // Use is sent all the same.
        Assert.Contains("AUTOTEST bag: item now at location 4; putting it back on", Lines());
    }

    [Fact]
    public void PkEmoteAndLeapSendTheirActions()
    {
        Run("pk:3");
        Run("pk:4");
        Run("emote:200");
        Run("leap:23,21");
        // pk:4 sends nothing. A jump packs x into the low and y into the high sixteen bits, target
        // first and then origin: 23,21 becomes 23 + 21 * 65536 = 1376279.
        Assert.Equal([(DataAction.ChangePkMode, 3u, 0u), (DataAction.ChangeAction, 200u, 0u), (DataAction.Jump, 23u | 21u << 16, 20u | 20u << 16)],
            _rig.SentActions());
        // The hero's position changes with the command, without waiting for a message from the
        // realm.
        Assert.Equal((23, 21), (_rig.World.HeroX, _rig.World.HeroY));
        Assert.Contains("AUTOTEST leap from 20,20 to 23,21 riding False", Lines());
    }

    [Fact]
    public void TappingByNameOrIdReachesTheEntity()
    {
        _rig.Deliver(ControllerRig.Spawn(400001, "Pheasant", 22, 21));
        _rig.Deliver(ControllerRig.Spawn(1000300, "Bran", 21, 21));
        // Bran stands nearer, yet tapmob picks the Pheasant, because players are passed over.
        Run("tapmob:2");
        Assert.Equal("AUTOTEST tapmob wanted=2 got=Pheasant dist=2 reach=1 hero=20,20", Lines()[0]);
        Assert.Equal(400001u, C.AttackTarget);
        Run("tapplayer:Bran");
        Assert.Equal("AUTOTEST tapplayer Bran status=0x0 pk=Peace mayAttack=False", Lines()[0]);
        Assert.Equal(1000300u, C.FriendTarget);
        Run("moveto:25,25");
        // Walking off gives up the attack: the target set by tapmob falls back to 0.
        Assert.Equal((0u, (25, 25)), (C.AttackTarget, C.WalkTarget));
    }

    [Fact]
    public void ATapWithAPickedSkillCastsItAndSaysWhetherItQueued()
    {
        // Both skills must be known to the hero and both figures in view before the taps. The
        // picked skill then turns a tap on the monster into a cast and a tap on the player into
        // support.
        _rig.Deliver(ServerMessages.Skill(1000, 1, 0));
        _rig.Deliver(ServerMessages.Skill(1005, 1, 0));
        _rig.Deliver(ControllerRig.Spawn(400001, "Pheasant", 22, 21));
        _rig.Deliver(ControllerRig.Spawn(1000300, "Bran", 21, 21));
        Run("pick:1000");
        Run("tapmob:2");
        Assert.Contains("AUTOTEST tap-cast 1000 on 400001 Pheasant queued=True", Lines());
        Run("pick:1005");
        Run("tapplayer:Bran");
        Assert.Contains("AUTOTEST tap-support Cure on 1000300 Bran queued=True", Lines());
        Assert.Equal(1000300u, C.CastTarget);
    }

    [Fact]
    public void AnObservedPlayersGearIsLoggedWithTheBattlePowerItGives()
    {
        _rig.Deliver(ControllerRig.Spawn(1000300, "Bran", 21, 21));
        lock (_log) _log.Clear();
        // For another player's equipment Uid carries the player's id, not an item's, so Bran has
        // to be spawned first.
        _rig.Deliver(ServerMessages.ItemInfo(new ItemInfoPacket { Uid = 1000300, ItemType = 130009, Location = 3, Action = ItemInfoPacket.OtherPlayerEquipment }));
        // The power is read from the controller, so the test ties the line to ObservedPower and
        // not to a fixed number.
        int power = C.ObservedPower(_rig.World.Entities[1000300])!.Value;
        Assert.Contains("AUTOTEST observed Bran slot 3 type 130009 power " + power, Lines());
    }

    [Fact]
    public void ACrimeAndAGhostChangeTheHero()
    {
        int version = _rig.World.Version;
        Run("crime");
        // The status bit comes with exactly one step of Version, so a second bump for the same
        // change would fail here.
        Assert.Equal((1UL, version + 1), (_rig.World.HeroStatus & 1, _rig.World.Version));
        Run("ghost");
        Assert.True(C.Dead);
    }

    [Fact]
    public void SettingsAndTheLogoutPromptOpenAsFromTheMenu()
    {
        C.AutoTestSettings();
        Assert.True(C.Settings.Visible);
        Assert.True(C.Settings.ShowNames);
        C.AutoTestLogoutOpen(false);
        Assert.True(C.LogoutPrompt.Visible);
        // Only the opening is compared, colour markup included, so the rest of the prompt's
        // wording may change freely.
        Assert.StartsWith("<color=#e6c35c>LOG OUT</color> ends your session", C.LogoutPrompt.Body);
    }
}
