/*
 * Checks the controller's small decisions one at a time, most of them as tables of inputs and
 * expected results. The aura and auto-aim tests call static methods directly; the others build a
 * rig, enter the world and set the hero's state on it or deliver server frames. They then read the
 * answer from the controller, the world or the HUD. Each test disposes its own rig, so no state
 * passes between rows.
 */
using System.Numerics;
using DevRealm.Wire;
using Varnhold.App.Controller;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.App.Controller;

/// <summary>
/// The controller's rules as tables (auras, auto-aim, aim cells) and the game rules it applies to its own state (the gait it
/// writes, jumps, a rider's reach); the game rules themselves are tabled in the Game tests.
/// </summary>
public sealed class WorldControllerRulesTests
{
    /// <summary>
    /// The class sits in bits 16 to 23: 0x0A0000 holds 10 there, while 0x00000A holds it in the low
    /// byte and gives null. In the second row bit 24 is also set, which drops the "-s".
    /// </summary>
    [Theory]
    [InlineData(0x0A0000u, "warrior-s")]
    [InlineData(0x10A0000u, "warrior")]
    [InlineData(0x150000u, "fighter-s")]
    [InlineData(0x2C0000u, "archer-s")]
    [InlineData(0x9F0000u, "taoist-s")]
    [InlineData(0x00000Au, null)]
    [InlineData(0x1E0000u, null)]
    public void AnEmoteShowsTheAuraOfItsClassByte(uint data, string? aura) => Assert.Equal(aura, WorldController.CoolAura(data));

    /// <summary>
    /// Reach 0 gives the same 3 as reach 1, so a skill counts as reaching at least one cell before
    /// the two are added.
    /// </summary>
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 4)]
    [InlineData(10, 12)]
    public void AutoAimReachesTwoCellsPastTheSkill(int reach, int aim) => Assert.Equal(aim, WorldController.AutoAimReach(reach));

    /// <summary>
    /// Right on the screen is +x and -y on the map. Four cells on both axes is about 5.7 long,
    /// within 6; five would be about 7.1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20, 20)]        // no drag: the hero's own cell
    [InlineData(0f, 0.2f, 20, 20)]      // under a hundredth of a tile
    [InlineData(220f, 0f, 24, 16)]      // a full drag right: the skill's distance up the screen's x
    [InlineData(0f, -220f, 24, 24)]     // a full drag down
    public void AnAimedDragPointsAtACellWithinTheSkillsDistance(float dx, float dy, int x, int y)
    {
        using var rig = new ControllerRig().Entered();
        Assert.Equal((x, y), rig.Controller.AimCell(new SkillInfo { Sort = SkillSort.Attack, Distance = 6 }, new Vector2(dx, dy)));
    }

    [Theory]
    [InlineData(1, 0, false, 1)]      // walking
    [InlineData(0, 0, false, 0)]      // running off
    [InlineData(0, 1, false, 1)]      // cyclone always runs
    [InlineData(0, 0, true, 1)]       // riding always runs
    public void TheGaitFollowsTheRunSettingCycloneAndRiding(int run, int cyclone, bool riding, byte mode)
    {
        // FootMode is called before the world's step time and running flag are read. Cyclone
        // halves the step time, and a rider gets mode 1 without counting as running.
        using var rig = new ControllerRig().Entered();
        rig.Services.Prefs.SetInt(WorldController.RunSetting, run);
        rig.World.HeroStatus = (cyclone == 1 ? StatusFlags.Cyclone : 0) | (riding ? SkillCatalog.RidingEffect : 0);
        Assert.Equal(mode, rig.Controller.FootMode());
        float step = mode == 1 ? WorldController.StepInterval : WorldController.WalkInterval;
        Assert.Equal(cyclone == 1 ? step / 2 : step, rig.World.HeroStepSeconds);
        Assert.Equal(mode == 1 && !riding, rig.World.HeroRunning);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(2, true)]
    public void ThePlayersTheHeroMayAttackFollowTheModeTheServerAnswered(int mode, bool may)
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Action(ControllerRig.HeroId, DataAction.ChangePkMode, (uint)mode));
        Assert.Equal(may, rig.Controller.MayAttack(new Entity { Id = 5, Kind = EntityKind.Player, Name = "Wanderer" }));
    }

    [Fact]
    public void NoJumpsInAGroundedDisguiseWhileRidingOrWithATarget()
    {
        using var rig = new ControllerRig().Entered();
        Assert.True(rig.Controller.MayJump);
        // The body, 1003, is the same as two steps below, so only the leading 98 grounds the hero.
        rig.World.HeroLookface = 98 * 10000000u + 1003;
        Assert.False(rig.Controller.MayJump);
        rig.World.HeroLookface = 1003;
        rig.World.HeroStatus = SkillCatalog.RidingEffect;
        Assert.False(rig.Controller.MayJump);
        rig.World.HeroStatus = 0;
        // Riding is cleared first and the monster stands one cell away, so only the target can
        // forbid the jump.
        rig.Deliver(ControllerRig.Spawn(400001, "Pheasant", 21, 20));
        rig.Controller.AttackNearest();
        Assert.False(rig.Controller.MayJump);
    }

    [Theory]
    [InlineData(-1, 8)]
    [InlineData(7, 4)]
    [InlineData(100, 8)]
    public void ARidersJumpReachFollowsAKnownVigor(int vigor, int reach)
    {
        using var rig = new ControllerRig().Entered();
        rig.World.HeroStatus = SkillCatalog.RidingEffect;
        // -1 stands for vigor not yet told: no frame is sent, the reach stays 8 and the line shows
        // "?".
        if (vigor >= 0)
        {
            var f = WireCodec.Frame(12, 1033);
            f[4] = 2;
            WireCodec.Put(f, 8, (uint)vigor);
            Assert.True(rig.Deliver(f));
        }
        Assert.Equal(reach, rig.Controller.JumpReach);
        Assert.Equal("Vigor " + (vigor < 0 ? "?" : vigor.ToString()) + "/30", rig.Controller.VigorLine);
        if (vigor >= 0)
        {
            Assert.Equal(vigor.ToString(), rig.Controller.Strip.RideVigor);
            Assert.Equal((true, vigor, 30), (rig.Hud.Riding, rig.Hud.Vigor, rig.Hud.VigorMax));
        }
        Assert.StartsWith("Mounting\nLineage Level: 0, add speed 0 %\nVigor: ", rig.Controller.RideTip());
    }
}
