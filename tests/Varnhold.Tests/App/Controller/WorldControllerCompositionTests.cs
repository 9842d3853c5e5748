/*
 * Builds a controller on a ControllerRig and checks what its constructor puts on the HUD and what
 * the buttons do. Tests find widgets by node name through Node, click them, and read the result
 * from the controller's state, from a window's visibility or from the frames collected in
 * rig.Sent. A rig without Entered shows the state construction alone leaves; Entered puts the hero
 * in the world first. Changes that depend on the update need rig.Run before they can be seen. Body
 * and Hex serve the tests that compare a sent frame byte by byte.
 */
using DevRealm.Wire;
using Varnhold.App.Controller;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Prompts;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Controller;

/// <summary>What the controller's construction builds on the HUD, and what its buttons ask for.</summary>
public sealed class WorldControllerCompositionTests
{
    /// <summary>
    /// Tries the root's Find first and then searches its children. A missing node throws with its
    /// name, so a renamed widget fails with a readable message instead of a null reference.
    /// </summary>
    private static UiNode Node(ControllerRig rig, string name) =>
        rig.Hud.RootTransform.Find(name) ?? rig.Hud.RootTransform.FindInChildren(name) ?? throw new InvalidOperationException(name);

    [Fact]
    public void RightAfterConstructionTheStatusLineIsEmptyTheMiningButtonHiddenAndTheModePeace()
    {
        // Neither Entered nor Run is called, so these values come from the constructor and not
        // from a message or a tick.
        using var rig = new ControllerRig();
        Assert.Equal("", rig.Controller.StatusText);
        Assert.False(Node(rig, "Mine").ActiveSelf);
        Assert.Equal("PEACE", rig.Controller.PkLabel);
        Assert.False(Node(rig, "Status").GetComponentInChildren<Label>()!.RaycastTarget);
        var combat = rig.Controller.Menu.Combat;
        // Attack and stop hang under the menu's combat node, and that cluster is not shown until
        // there is reason to fight.
        Assert.True(rig.Controller.AttackButton.Node.IsDescendantOf(combat));
        Assert.True(rig.Controller.StopButton.Node.IsDescendantOf(combat));
        Assert.False(rig.Controller.Menu.CombatShown);
    }

    /// <summary>
    /// A click sends a request and changes nothing locally. Peace asks for mode 2, the label stays
    /// PEACE, and it turns to TEAM when the server's answer arrives, so the label can't run ahead
    /// of the server.
    /// </summary>
    [Fact]
    public void ThePkButtonAsksForTheNextModeWhichComesWithTheServersAnswer()
    {
        using var rig = new ControllerRig().Entered();
        var pk = Node(rig, "Rim").FindInChildren("Face")!.GetComponent<Button>()!;
        pk.Click();
        Assert.Equal([(DataAction.ChangePkMode, 2u, 0u)], rig.SentActions());
        Assert.Equal("PEACE", rig.Controller.PkLabel);
        rig.Deliver(ControllerRig.Action(ControllerRig.HeroId, DataAction.ChangePkMode, 2));
        Assert.Equal(("TEAM", "Team mode"), (rig.Controller.PkLabel, rig.Controller.StatusText));
    }

    /// <summary>
    /// With no monster about, a tap leaves a status text and no target. With the pheasant two cells
    /// off it sets the target and brings up the combat cluster; stop puts the target back to 0,
    /// which means none, and empties the status line.
    /// </summary>
    [Fact]
    public void TheAttackButtonTargetsTheNearestMonsterAndStopDropsIt()
    {
        using var rig = new ControllerRig().Entered();
        // The skill ring puts its gestures on the button: a tap is the plain attack.
        var tap = rig.Controller.AttackButton.Node.GetComponent<SkillDrag>()!.Tap!;
        tap();
        Assert.Equal("No monster in range.", rig.Controller.StatusText);
        rig.Deliver(ControllerRig.Spawn(400001, "Pheasant", 22, 21));
        tap();
        Assert.Equal((400001u, "Target: Pheasant"), (rig.Controller.AttackTarget, rig.Controller.StatusText));
        Assert.True(rig.Controller.Menu.CombatShown);
        rig.Controller.StopButton.Click();
        Assert.Equal((0u, ""), (rig.Controller.AttackTarget, rig.Controller.StatusText));
    }

    [Fact]
    public void TheMiningButtonShowsWhileAPickaxeIsHeldAndDigs()
    {
        using var rig = new ControllerRig().Entered();
        rig.Run(0.1);
        Assert.False(Node(rig, "Mine").ActiveSelf);
        // Slot 4 is written straight into the model, without a message. The button follows on the
        // next update, which is why a Run comes before each look at it.
        rig.World.HeroEquipment[4] = 562001;
        rig.Run(0.1);
        Assert.True(Node(rig, "Mine").ActiveSelf);
        // Clears what was sent before, so the list compared below holds the click's request alone.
        rig.Sent.Clear();
        Node(rig, "Mine").GetComponentInChildren<Button>()!.Click();
        Assert.Equal([(DataAction.Mine, 0u, 0u)], rig.SentActions());
    }

    [Fact]
    public void AnEmoteStopsTheHeroAndIsSent()
    {
        using var rig = new ControllerRig().Entered();
        rig.Controller.MoveTo(25, 25);
        // Not each child of the picker has to be a choice: those without a button, or whose
        // button's node has another name, are passed over.
        var choice = rig.Controller.EmoteBox.Picker.Children.Select(c => c.GetComponentInChildren<Button>(true)).First(b => b != null && b.Node.Name == "Button")!;
        choice.Click();
        // No time runs between MoveTo and the click, so the walk has sent nothing yet and the
        // emote is the one action found.
        var emote = Assert.Single(rig.SentActions());
        Assert.Equal(DataAction.ChangeAction, emote.Action);
        // An X of -1 stands for no walk target; the emote has cancelled the walk to 25,25.
        Assert.Equal(-1, rig.Controller.WalkTarget.X);
    }

    /// <summary>Every side-menu button has its window now; a pack without the guild art gives the guild page of the information panel.</summary>
    [Theory]
    [InlineData("HudGuild")]
    [InlineData("HudArena")]
    [InlineData("HudEvents")]
    [InlineData("HudMore")]
    [InlineData("HudRank")]
    public void EveryMenuButtonOpensItsWindow(string button)
    {
        // The hero has not entered here, so these windows must open without waiting for the
        // server.
        using var rig = new ControllerRig();
        Node(rig, button).GetComponent<Button>()!.Click();
        Assert.DoesNotContain("is not in the app yet", rig.Controller.StatusText);
        bool open = button switch
        {
            // Which one depends on whether the rig's interface pack has the guild art.
            "HudGuild" => rig.Controller.GuildWindow.HasArt ? rig.Controller.GuildWindow.Visible : rig.Controller.Info.Title == "Guild",
            "HudArena" => rig.Controller.Info.Title == "Arena - Class PK tournament",
            "HudEvents" => rig.Controller.Info.Title == "Events",
            "HudMore" => rig.Controller.SocialWindow.Visible,
            _ => rig.Controller.Nobility.Visible,
        };
        Assert.True(open, button);
    }

    /// <summary>
    /// The combat cluster is hidden, yet the row's right edge stays at its fitted place: the room
    /// for the cluster is kept free, so the row need not change when the cluster appears.
    /// </summary>
    [Fact]
    public void TheChatRowIsFittedBesideTheCombatClusterEvenWhileTheMenuShows()
    {
        using var rig = new ControllerRig().Entered();
        rig.Run(0.05);
        Assert.False(rig.Controller.Menu.CombatShown);
        Assert.Equal(HudScreen.ChatBarLeft + 1136.6f, rig.Hud.ChatRow.OffsetMax.X, 3);
    }

    /// <summary>The windows and widgets the constructor puts under the HUD's root, in the order it builds them.</summary>
    private static readonly string[] BuildOrder =
    [
        "Status", "LogoutPrompt", "Settings", "Minimap", "Bag", "Warehouse", "Status", "Skills", "Social", "PlayerMenu", "Team", "TeamHud",
        "Guild", "Whisper", "Observe", "Trade", "ItemSlot", "Emote", "Mine", "Request", "MapLoading", "Shop", "Booth", "Info", "Status",
        "Vip", "Credit", "Workshop", "VipRights", "Nobility", "FaceShop", "TopRow", "RevivePrompt", "TalkAct", "NpcDialog", "QuestTracker",
    ];

    /// <summary>
    /// Compares the HUD root's children with BuildOrder, so moving a construction step in the
    /// controller fails here until the list is changed too.
    /// </summary>
    [Fact]
    public void TheWindowsAreBuiltInTheCompositionOrder()
    {
        using var rig = new ControllerRig();
        // The set is just a filter on names: "Status" is in the order three times and once in
        // here. Children with names not listed are passed over, so the repeats and their places
        // are checked by the list comparison at the end.
        var names = new HashSet<string>(BuildOrder);
        var built = new List<string>();
        foreach (var child in rig.Hud.RootTransform.Children)
        {
            // The status line is the HUD's first "Status"; the four quick-item boxes count once.
            if (!names.Contains(child.Name) || (built.Count > 0 && built[^1] == child.Name)) continue;
            built.Add(child.Name);
        }
        Assert.Equal(BuildOrder, built);
        Assert.Equal(BuildOrder.Length, built.Count);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void RightAfterConstructionTheChatBarShowsTalkAndTheNamesFollowTheStoredSetting(int stored, bool names)
    {
        // The preference has to be stored in prepare, because the flag is checked straight after
        // construction, with no tick or message in between.
        using var rig = new ControllerRig(prepare: prefs => prefs.SetInt(SettingsPanel.ShowNameKey, stored));
        Assert.Equal((0, names, WorldController.PkMode.Peace), (rig.Controller.Channel, rig.View.AlwaysShowNames, rig.Controller.Mode));
    }

    /// <summary>
    /// The same button works as a toggle: the first click opens the page or window, the second
    /// closes it.
    /// </summary>
    [Theory]
    [InlineData("More")]
    [InlineData("Guild")]
    [InlineData("Rank")]
    [InlineData("Events")]
    [InlineData("Arena")]
    [InlineData("Credit")]
    public void EachMenuButtonOfThePlayerAndRealmPagesOpensAndClosesIt(string button)
    {
        using var rig = new ControllerRig().Entered();
        // A local function, so that it reads the state anew after each click. A closed information
        // panel has a null Title; the comparison with true then turns the null result into false.
        bool Shown() => button switch
        {
            "More" => rig.Controller.SocialWindow.Visible,
            "Rank" => rig.Controller.Nobility.Visible,
            "Credit" => rig.Controller.Credit.Visible,
            // With the guild art of an interface pack the guild has a window of its own, else a page.
            "Guild" => rig.Controller.GuildWindow.Visible || rig.Controller.Info.Title?.StartsWith(button, StringComparison.Ordinal) == true,
            _ => rig.Controller.Info.Title?.StartsWith(button, StringComparison.Ordinal) == true,
        };
        Node(rig, "Hud" + button).GetComponent<Button>()!.Click();
        Assert.True(Shown(), button + " opens");
        Node(rig, "Hud" + button).GetComponent<Button>()!.Click();
        Assert.False(Shown(), button + " closes");
    }

    /// <summary>
    /// Events is a page of the information panel while Credit is a window of its own, so opening
    /// Credit has to close the page explicitly. A null Title means that no page is open.
    /// </summary>
    [Fact]
    public void CreditHidesAnOpenInformationPage()
    {
        using var rig = new ControllerRig().Entered();
        Node(rig, "HudEvents").GetComponent<Button>()!.Click();
        Assert.NotNull(rig.Controller.Info.Title);
        Node(rig, "HudCredit").GetComponent<Button>()!.Click();
        Assert.Null(rig.Controller.Info.Title);
        Assert.True(rig.Controller.Credit.Visible);
    }

    /// <summary>
    /// Takes the latest frame of the type and cuts off the 4 header bytes, length and type. Being
    /// the latest, it lets one test check several requests of a type in turn; with none sent, Last
    /// throws.
    /// </summary>
    private static byte[] Body(ControllerRig rig, ushort type) => rig.Sent.Last(s => s.Type == type).Frame[4..];

    /// <summary>
    /// Writes the expected body with a PacketWriter and returns it as hex, so a mismatch shows up
    /// as readable bytes. The type of each value written picks the overload: 1u and 3_000_000L are
    /// different fields, and dropping a suffix changes the expected bytes.
    /// </summary>
    private static string Hex(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return Convert.ToHexString(w.ToArray());
    }

    [Fact]
    public void TheRealmServiceCallbacksWriteTheirBodies()
    {
        using var rig = new ControllerRig().Entered();
        var c = rig.Controller;
        c.Vip.Read();
        // The sequence number is read from the window after the request, so the expected body
        // follows its value instead of fixing one.
        Assert.Equal(Hex(w => { w.Write((ushort)1); w.Write((ushort)0); w.Write(c.Vip.Sequence); w.Write(0u); }), Convert.ToHexString(Body(rig, Msg.Vip)));
        (c.Hero!.Level, c.Hero.Money) = (80, 5_000_000);
        // The hero has just been given level 80 and 5,000,000 money, enough to cover the
        // 3,000,000. The body is checked after the confirmation, the second of the two steps.
        c.Nobility.AutoTestDonate(3_000_000);
        c.Nobility.AutoTestConfirm();
        Assert.Equal(Hex(w => { w.Write(1u); w.Write(3_000_000L); }), Convert.ToHexString(Body(rig, Msg.Nobility)));
        c.Nobility.AutoTestLadder(2);
        Assert.Equal(Hex(w => { w.Write(2u); w.Write(2); w.Write(0u); }), Convert.ToHexString(Body(rig, Msg.Nobility)));
        // The team comes from the server's Create message with the hero as its player, before the
        // window is shown and its auto setting is used.
        rig.Deliver(ServerMessages.Team(TeamPacket.Create, ControllerRig.HeroId));
        c.TeamWindow.Visible = true;
        c.TeamWindow.AutoTestAuto();
        Assert.Equal(Hex(w => { w.Write((ushort)0); w.Write((ushort)0); w.Write(1u); w.Write(0u); w.Write(0u); }), Convert.ToHexString(Body(rig, Msg.TeamLeader)));
    }

    /// <summary>
    /// The last word of the command becomes the text cried out. The whole frame goes to Parse,
    /// header included, and the speaker must be the hero's own name.
    /// </summary>
    [Fact]
    public void TheBoothsCryIsACryOutLineOfTheHero()
    {
        using var rig = new ControllerRig().Entered();
        rig.Controller.Booth.AutoTest(["booth", "hawk", "fine blades"]);
        var cry = TalkMessage.Parse(rig.Sent.Last(s => s.Type == Msg.Talk).Frame);
        Assert.Equal((ChatType.CryOut, "Aldric", "ALLUSERS", "fine blades"), (cry.Type, cry.Speaker, cry.Hearer, cry.Words));
    }
}
