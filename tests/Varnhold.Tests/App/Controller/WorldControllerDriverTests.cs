/*
 * Plays short scenes against the controller in simulated time. A test enters the world on a rig,
 * where the hero stands at (20, 20), and sets up state by delivering server packets or calling the
 * controller. Run then advances the frames that act on that state, so a dropped target or a taken
 * step is read afterwards from the world, the status text and the recorded outgoing frames.
 */
using DevRealm.Wire;
using Varnhold.App.Controller;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.App.Controller;

/// <summary>The per-frame driver's gates and timers: what runs each frame, and what a leave, death or booth stops.</summary>
public sealed class WorldControllerDriverTests
{
    private const uint Hero = ControllerRig.HeroId;
    private const uint Bird = 400001;

    private static int Swings(ControllerRig rig) =>
        rig.Sent.Count(s => s.Type == Msg.Interact && InteractPacket.Parse(s.Frame).Action == InteractAction.Attack);

    [Fact]
    public void ADelayedLeaveDueThisFrameEndsItBeforeTheHeroSteps()
    {
        using var rig = new ControllerRig().Entered();
        var left = new List<string>();
        rig.Controller.LogOut = left.Add;
        rig.World.HeroEquipment[4] = 562001;
        rig.Controller.AutoTestLogoutOpen(false);
        // The leave and the second running step (two cells: no jump) fall due together, 0.3 s on.
        rig.Controller.MoveTo(22, 20);
        rig.Controller.LogoutPrompt.Press(false);
        // Stops in the very frame that delivers the leave, so the position below is the hero's at
        // that moment. The cap of 30 frames is one second, so a leave that never comes fails the
        // assertion instead of looping forever.
        for (int frames = 0; left.Count == 0 && frames < 30; frames++) rig.Run(1.0 / 30);
        Assert.Equal(["Logged out."], left);
        // One step taken, whichever way round the path goes: the second never came.
        Assert.Equal(1, Math.Max(Math.Abs(rig.World.HeroX - 20), Math.Abs(rig.World.HeroY - 20)));
    }

    [Fact]
    public void AWorldEntryCancelsADelayedLeaveAndClosesItsPrompt()
    {
        using var rig = new ControllerRig().Entered();
        var left = new List<string>();
        rig.Controller.LogOut = left.Add;
        rig.World.HeroEquipment[4] = 562001;
        rig.Controller.AutoTestLogoutOpen(false);
        rig.Controller.LogoutPrompt.Press(false);
        rig.Controller.AutoTestLogoutOpen(false);
        rig.Entered();
        Assert.False(rig.Controller.LogoutPrompt.Visible);
        // One second outlasts the 0.3 s delay, so a leave that survived the entry would be in the
        // list by now.
        rig.Run(1);
        Assert.Empty(left);
    }

    [Fact]
    public void WithoutAConnectionNothingIsSentAndTheHeroStands()
    {
        using var rig = new ControllerRig(connected: false).Entered();
        rig.Controller.MoveTo(25, 20);
        rig.Run(2);
        Assert.Empty(rig.Sent);
        Assert.Equal((20, 20), (rig.World.HeroX, rig.World.HeroY));
        Assert.Equal(0, rig.Controller.Hero!.Xp);
    }

    [Fact]
    public void WhileDeadTheTargetAndTheQueuedCastAreDropped()
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Spawn(Bird, "Pheasant", 21, 20));
        rig.Deliver(ControllerRig.Update(Hero, (UpdatePacket.Life, 0)));
        // The tap is accepted even with the hero's life at 0. The next frame clears the target,
        // and does so before any blow goes out, hence zero swings.
        rig.Controller.OnEntityTapped(rig.World.Entities[Bird]);
        Assert.Equal(Bird, rig.Controller.AttackTarget);
        rig.Run(0.05);
        Assert.Equal(0u, rig.Controller.AttackTarget);
        Assert.Equal(0, Swings(rig));
        Assert.StartsWith("You died. Revive in 18s", rig.Controller.StatusText);
    }

    /// <summary>
    /// The bounds are swings in two seconds. Counting one at the start, 3 swings mean a gap above
    /// 0.67 s and at most 1 s; with Cyclone, 7 or 8 mean a gap between 0.25 and about 0.33 s.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 3)]
    [InlineData(true, 7, 8)]
    public void AFoeInReachIsStruckAtTheMeleePaceWithoutAStep(bool cyclone, int least, int most)
    {
        using var rig = new ControllerRig().Entered();
        rig.World.HeroStatus = cyclone ? StatusFlags.Cyclone : 0;
        rig.Deliver(ControllerRig.Spawn(Bird, "Pheasant", 21, 20, life: 5000));
        rig.Controller.OnEntityTapped(rig.World.Entities[Bird]);
        rig.Run(2);
        Assert.InRange(Swings(rig), least, most);
        Assert.Equal((20, 20), (rig.World.HeroX, rig.World.HeroY));
        Assert.DoesNotContain(rig.Sent, s => s.Type == Msg.Walk);
    }

    [Fact]
    public void AFoeOutOfReachRightAfterAServerJumpIsDroppedAndLaterChased()
    {
        using var rig = new ControllerRig().Entered();
        // The cell is packed with x in the low 16 bits and y in the high 16: 23 + 23 * 65536 =
        // 1507351. The hero lands on (23, 23), seven cells short of the foe.
        rig.Deliver(ControllerRig.Action(Hero, DataAction.Jump, 23 | 23u << 16));
        rig.Deliver(ControllerRig.Spawn(Bird, "Pheasant", 30, 23));
        rig.Controller.OnEntityTapped(rig.World.Entities[Bird]);
        rig.Run(0.05);
        Assert.Equal((0u, -1), (rig.Controller.AttackTarget, rig.Controller.WalkTarget.X));

        // Only the time since the jump changes: three seconds on, the same tap keeps its target
        // and the hero leaves (23, 23) within 0.05 s.
        rig.Run(3);
        rig.Controller.OnEntityTapped(rig.World.Entities[Bird]);
        rig.Run(0.05);
        Assert.Equal(Bird, rig.Controller.AttackTarget);
        Assert.NotEqual((23, 23), (rig.World.HeroX, rig.World.HeroY));
    }

    [Fact]
    public void AWalkTargetWithinTheStopDistanceIsClearedWithoutAStep()
    {
        using var rig = new ControllerRig().Entered();
        rig.Controller.MoveTo(20, 20);
        rig.Run(0.05);
        Assert.Equal((-1, ""), (rig.Controller.WalkTarget.X, rig.Controller.StatusText));
        Assert.DoesNotContain(rig.Sent, s => s.Type == Msg.Walk);
    }

    /// <summary>
    /// Columns are the case name, the status flags to deliver (0 sends none) and the XP expected
    /// after 3.5 s. An XP of -1 is a marker: the test then delivers a server count of 40 and
    /// expects it to stay 40.
    /// </summary>
    public static TheoryData<string, ulong, int> XpCases => new()
    {
        { "the client counts while the server is silent", 0, 2 },
        { "the XP skill holds it", StatusFlags.XpStart, 0 },
        { "the server's count holds it", 0, -1 },
    };

    [Theory]
    [MemberData(nameof(XpCases))]
    public void TheLocalXpRisesEveryThreeSecondsOnlyWhenNothingElseCounts(string name, ulong status, int xp)
    {
        using var rig = new ControllerRig().Entered();
        if (status != 0) rig.Deliver(ControllerRig.Update(Hero, (UpdatePacket.StatusEffects, status)));
        if (xp < 0) rig.Deliver(ControllerRig.Update(Hero, (UpdatePacket.Xp, 40)));
        rig.Run(3.5);
        Assert.True((xp < 0 ? 40 : xp) == rig.Controller.Hero!.Xp, name);
    }

    [Fact]
    public void APingGoesOutEveryFiveSeconds()
    {
        using var rig = new ControllerRig().Entered();
        rig.Run(10.5);
        var pings = rig.Sent.Where(s => s.Type == Msg.ItemAction).Select(s => ItemActionPacket.Parse(s.Frame)).ToList();
        // Three pings fit into 10.5 s at a five-second pace if the first goes out at the start:
        // about 0, 5 and 10 s.
        Assert.Equal(3, pings.Count);
        Assert.All(pings, p => Assert.Equal((Hero, ItemAction.Ping), (p.Uid, p.Action)));
    }

    /// <summary>
    /// Hands back the rig with the hero's errand to the carpet just begun; the caller must dispose
    /// it. Sent is cleared last, so frames from the entry or from OpenBooth cannot satisfy a later
    /// assertion.
    /// </summary>
    private static ControllerRig BeforeACarpet(out Entity carpet)
    {
        var rig = new ControllerRig().Entered();
        rig.Deliver(ServerMessages.Npc(3100, 22, 24, 1200, 16, "Carpet"));
        carpet = rig.World.Entities[3100];
        rig.Controller.OpenBooth(carpet);
        rig.Sent.Clear();
        return rig;
    }

    [Fact]
    public void AReachedCarpetOpensTheBooth()
    {
        using var rig = BeforeACarpet(out _);
        rig.Run(3);
        Assert.Equal((24, 24), (rig.World.HeroX, rig.World.HeroY));
        Assert.Equal("Opening your booth...", rig.Controller.StatusText);
        Assert.Contains((DataAction.Vend, 0u, 0u), rig.SentActions());
    }

    [Fact]
    public void ACarpetTakenOrLeftIsReported()
    {
        using (var rig = BeforeACarpet(out _))
        {
            rig.Deliver(ControllerRig.Action(3100, DataAction.RemoveEntity));
            rig.Run(0.05);
            Assert.Equal("Someone else took that carpet.", rig.Controller.StatusText);
        }
        using (var rig = BeforeACarpet(out _))
        {
            // A new walk order replaces the one to the carpet, and the next frame reports that as
            // a failure. The further three seconds are as long as a reached carpet gets to open
            // its booth, so a Vend still pending would show.
            rig.Controller.MoveTo(10, 10);
            rig.Run(0.05);
            Assert.Equal("Couldn't reach that carpet.", rig.Controller.StatusText);
            rig.Run(3);
            Assert.DoesNotContain(rig.SentActions(), a => a.Action == DataAction.Vend);
        }
    }

    [Fact]
    public void ASellingHeroDoesNotWalkAway()
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Action(Hero, DataAction.Vend, 9001));
        rig.Controller.MoveTo(25, 20);
        rig.Run(0.5);
        Assert.Equal((20, 20), (rig.World.HeroX, rig.World.HeroY));
        Assert.Equal(-1, rig.Controller.WalkTarget.X);
        Assert.Equal("You're selling. Close your booth (More > Booth) to walk away.", rig.Controller.StatusText);
        Assert.DoesNotContain(rig.Sent, s => s.Type == Msg.Walk);
    }

    [Fact]
    public void ATeleportOfASellingHeroAsksTheSurroundingsWhichCloseTheBooth()
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Action(Hero, DataAction.Vend, 9001));
        Assert.Equal("250", rig.View.EmoteOf(Hero));
        // No packet here says the booth is closed: the teleport makes the controller send
        // GetSurroundings, and sending that ends the selling and removes the emote. The
        // destination (30, 30) is packed as 30 + 30 * 65536 = 1966110.
        rig.Deliver(ControllerRig.Action(Hero, DataAction.Teleport, 1002, 30 | 30u << 16));
        Assert.Equal([(DataAction.GetSurroundings, 0u, 0u)], rig.SentActions());
        Assert.False(rig.Controller.Booth.Selling);
        Assert.Null(rig.View.EmoteOf(Hero));
    }
}
