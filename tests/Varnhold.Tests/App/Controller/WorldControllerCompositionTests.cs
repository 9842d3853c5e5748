using Varnhold.App.Controller;
using Varnhold.App.Ui;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Controller;

/// <summary>What the controller's construction builds on the HUD, and what its buttons ask for.</summary>
[Collection("AppState")]
public sealed class WorldControllerCompositionTests
{
    private static UiNode Node(ControllerRig rig, string name) => rig.Hud.RootTransform.FindInChildren(name) ?? throw new InvalidOperationException(name);

    [Fact]
    public void RightAfterConstructionTheStatusLineIsEmptyTheMiningButtonHiddenAndTheModePeace()
    {
        using var rig = new ControllerRig();
        Assert.Equal("", rig.Controller.StatusText);
        Assert.False(Node(rig, "Mine").ActiveSelf);
        Assert.Equal("PEACE", rig.Controller.PkLabel);
        Assert.False(Node(rig, "Status").GetComponentInChildren<Label>()!.RaycastTarget);
        var combat = rig.Controller.Menu.Combat;
        Assert.True(rig.Controller.AttackButton.Node.IsDescendantOf(combat));
        Assert.True(rig.Controller.StopButton.Node.IsDescendantOf(combat));
        Assert.False(rig.Controller.Menu.CombatShown);
    }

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
        rig.World.HeroEquipment[4] = 562001;
        rig.Run(0.1);
        Assert.True(Node(rig, "Mine").ActiveSelf);
        rig.Sent.Clear();
        Node(rig, "Mine").GetComponentInChildren<Button>()!.Click();
        Assert.Equal([(DataAction.Mine, 0u, 0u)], rig.SentActions());
    }

    [Fact]
    public void AnEmoteStopsTheHeroAndIsSent()
    {
        using var rig = new ControllerRig().Entered();
        rig.Controller.MoveTo(25, 25);
        var choice = rig.Controller.EmoteBox.Picker.Children.Select(c => c.GetComponentInChildren<Button>(true)).First(b => b != null && b.Node.Name == "Button")!;
        choice.Click();
        var emote = Assert.Single(rig.SentActions());
        Assert.Equal(DataAction.ChangeAction, emote.Action);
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
        using var rig = new ControllerRig();
        Node(rig, button).GetComponent<Button>()!.Click();
        Assert.DoesNotContain("is not in the app yet", rig.Controller.StatusText);
        bool open = button switch
        {
            // Which one depends on the interface pack loaded last, which other tests choose.
            "HudGuild" => Varnhold.App.Windows.Social.GuildWindow.HasArt ? rig.Controller.GuildWindow.Visible : rig.Controller.Info.Title == "Guild",
            "HudArena" => rig.Controller.Info.Title == "Arena - Class PK tournament",
            "HudEvents" => rig.Controller.Info.Title == "Events",
            "HudMore" => rig.Controller.SocialWindow.Visible,
            _ => rig.Controller.Nobility.Visible,
        };
        Assert.True(open, button);
    }

    [Fact]
    public void TheChatRowIsFittedBesideTheCombatClusterEvenWhileTheMenuShows()
    {
        using var rig = new ControllerRig().Entered();
        rig.Run(0.05);
        Assert.False(rig.Controller.Menu.CombatShown);
        Assert.Equal(HudScreen.ChatBarLeft + 1136.6f, rig.Hud.ChatRow.OffsetMax.X, 3);
    }
}
