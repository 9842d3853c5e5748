/*
 * Checks the effects the world view runs: one-off effects, arrows and throws in flight, delayed
 * ground steps, dash trails and lasting status auras. The view asks the fake effect source for
 * each effect and lists the running ones in Effects, while the fakes record poses, depths, stops
 * and destruction for the tests to read. Time moves only through the rig's Frame and Run, so
 * flights and delays can be checked against exact seconds. Entity 7 is the hero, who starts at
 * (20, 20), and 424242 is an id that the world does not hold.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.App.World;

/// <summary>Effects, arrows, throws, ground steps and status auras on the rig's fake clock.</summary>
public sealed class WorldEffectTests
{
    readonly FakeStage _stage = new();
    readonly FakeEffects _fx = new();
    readonly WorldRig _rig;

    /// <summary>
    /// One frame runs before each test, so the hero is already drawn at his cell when the first
    /// effect asks for it.
    /// </summary>
    public WorldEffectTests()
    {
        _rig = new WorldRig(stage: _stage, effects: _fx).OnZivaRovu();
        _rig.Frame();
    }

    /// <summary>
    /// Takes the newest effect of that name, which matters when a name is played twice, and throws
    /// if none was made.
    /// </summary>
    FakeEffect Made(string name) => _fx.Made.Last(e => e.Effect == name);

    [Fact]
    public void AnEffectOnAnUnknownEntityIsNotPlayedAndOneOnTheHeroFollowsItsGlide()
    {
        Assert.Null(_rig.View.PlayEffect("flash", 424242, 0, 1, false, 0, false));
        Assert.NotNull(_rig.View.PlayEffect("flash", 7, 0, 1, false, 0, false));
        var r = Assert.Single(_rig.View.Effects);
        Assert.Equal((20f, 20f), (r.X, r.Y));
        _rig.World.PlaceHero(0, 21, 20);
        _rig.Frame(0.1);
        Assert.Equal(_rig.View.HeroShown.X, r.X);
        // After 0.1 seconds the hero is still between the two cells, so the effect follows the
        // drawn position and not the world's cell.
        Assert.True(r.X is > 20 and < 21);
        // In front of the layered objects: depth 45 at the hero's own cell, plus 0.75 of a cell sum.
        Assert.Equal(45.375f, ((FakeStage.Thing)r.Holder).Depth, 2);
        // The hero is known here, so a null result does not only stand for a missing entity: this
        // name yields no effect either.
        Assert.Null(_rig.View.PlayEffect("none", 7, 0, 1, false, 0, false));
    }

    [Fact]
    public void AnEffectPlaysItsLoopsAndGoesAndOneBehindIsLayeredBeforeItsCell()
    {
        var stage = new FakeStage();
        var rig = new WorldRig(maps: false, stage: stage, effects: _fx);
        rig.World.Reset(7);
        rig.Add(400001, EntityKind.Monster, 22, 22);
        rig.Frame();
        rig.View.PlayEffect("big", 400001, 30, 1.5f, true, 12, false);
        var fx = Made("big");
        // The yaw of 30 and the 12 arrive unchanged, while the requested scale of 1.5 reaches this
        // effect as 3.
        Assert.Equal((30f, 3f, 12f), fx.Pose0);
        Assert.True(fx.Tested);
        rig.Frame();
        var holder = (FakeStage.Thing)rig.View.Effects[0].Holder;
        Assert.Contains(holder, stage.Placed);
        // Queued when played and again by the frame's effects step; no other object is layered.
        Assert.InRange(holder.Depth, 2.3f - 1e-3f, 2.9f + 1e-3f);
        Assert.Equal(2, rig.View.LastLayering.Count);
        rig.Run(1.05);
        Assert.Empty(rig.View.Effects);
        Assert.True(fx.Destroyed && holder.Destroyed);
    }

    [Fact]
    public void FortyRunningEffectsBlockTheNextUntilOneLands()
    {
        _rig.Add(400001, EntityKind.Monster, 30, 20);
        _rig.Frame();
        // These 39 effects and the arrow below make 40. From then on effects, arrows and throws
        // are all refused, with null or false and no exception.
        for (int i = 0; i < 39; i++) Assert.NotNull(_rig.View.PlayEffectAt("flash", 20, 20, 0, 0, 1, false, 0, false));
        int landed = 0;
        Assert.True(_rig.View.ShootArrow(7, 400001, 500000, 1050000, () => landed++));
        Assert.Null(_rig.View.PlayEffectAt("flash", 20, 20, 0, 0, 1, false, 0, false));
        Assert.False(_rig.View.ShootArrow(7, 400001, 500000, 1050000, null));
        Assert.False(_rig.View.Throw("axe", 7, 400001, null));
        // The target is ten cells away, a flight of about 0.208 seconds, so the arrow lands within
        // this run and its callback fires once.
        _rig.Run(0.25, 0.05);
        Assert.Equal(1, landed);
        // The arrow's hit took the free place at once.
        Assert.Contains(_fx.Made, e => e.Effect == "hit");
        Assert.Null(_rig.View.PlayEffectAt("flash", 20, 20, 0, 0, 1, false, 0, false));
        _rig.Run(1, 0.05);
        Assert.NotNull(_rig.View.PlayEffectAt("flash", 20, 20, 0, 0, 1, false, 0, false));
    }

    /// <summary>
    /// At 1600 pixels a second, 0.208 seconds covers about 333 map pixels: ten cells are about 358,
    /// less the 25 by which the launch point lies ahead of the shooter. One cell would take under
    /// 0.01 seconds, so the floor of 0.05 applies.
    /// </summary>
    [Theory]
    [InlineData(10, 0.2080f)]
    [InlineData(1, 0.05f)]
    public void AnArrowFlies1600MapPixelsASecondFromItsLaunchPoint(int cells, float seconds)
    {
        _rig.Add(1500001, EntityKind.Player, 5, 5);
        _rig.Add(400001, EntityKind.Monster, 5 + cells, 5);
        _rig.Frame();
        Assert.True(_rig.View.ShootArrow(1500001, 400001, 500000, 1050000, null));
        var r = _rig.View.Effects[^1];
        Assert.Equal(seconds, r.Lands - r.Starts, 3);
        Assert.NotNull(r.Trail);
        if (cells == 10)
        {
            var start = WorldView.MapPixels(new Vector2(r.FromX - 5, r.FromY - 5));
            Assert.Equal(25, start.Length(), 2);
        }
        Assert.Equal((WorldView.FacingYaw(new Vector2(r.FromX, r.FromY), new Vector2(5 + cells, 5)), 1f, 95f), Made("arrow").Pose0);
    }

    /// <summary>
    /// Three cells at 14 a second take 3 / 14 = 0.2143 seconds. One cell would take 0.071, so the
    /// floor of 0.15 applies. The quarter turn is added to the yaw that faces the target.
    /// </summary>
    [Theory]
    [InlineData("axe", 3, 0.2143f, 0)]
    [InlineData("axe", 1, 0.15f, 0)]
    [InlineData("attach_fly04", 3, 0.2143f, 90)]
    public void AThrowFlies14CellsASecondAndSomeModelsTurnAQuarter(string name, int cells, float seconds, float turn)
    {
        Assert.True(_rig.View.ThrowTo(name, 7, new Vector2(20 + cells, 20), null));
        var r = _rig.View.Effects[^1];
        Assert.Equal(seconds, r.Lands - r.Starts, 3);
        Assert.Equal(turn, r.TurnYaw);
        Assert.Equal(turn + WorldView.FacingYaw(new Vector2(20, 20), new Vector2(20 + cells, 20)), Made(name).Pose0.Yaw, 3);
        Assert.False(_rig.View.Throw(name, 7, 424242, null));
    }

    [Fact]
    public void AThrowAtAnEntityFollowsItAndLandsOnceWhereverItWent()
    {
        var m = _rig.Add(400001, EntityKind.Monster, 24, 20);
        _rig.Frame();
        int landed = 0;
        Assert.True(_rig.View.Throw("axe", 7, 400001, () => landed++));
        // The target leaves in mid-flight. Four cells take about 0.29 seconds, so the run below
        // outlasts the flight, and the landing callback must still fire exactly once.
        _rig.World.Remove(400001);
        _rig.Run(0.5, 0.05);
        Assert.Equal(1, landed);
        Assert.Empty(_rig.View.Effects);
        _ = m;
    }

    [Fact]
    public void GroundStepsAreLaidAheadOfTheOriginAfterTheirDelays()
    {
        // The first two numbers are distances ahead and to the side, at 37.5 to a cell, and the
        // last is a delay in milliseconds. Heading from (10, 10) along x, 75 ahead gives (12, 10)
        // and 37.5 aside gives (10, 11).
        _fx.Steps["quake"] = [new GroundStepDef("crack", 75, 0, 500), new GroundStepDef("dust", 0, 37.5f, 0)];
        _rig.View.PlayGround("quake", new Vector2(10, 10), new Vector2(14, 10));
        _rig.Frame();
        var dust = Assert.Single(_rig.View.Effects);
        Assert.Equal(("dust", 10f, 11f), (dust.Name, dust.X, dust.Y));
        // With the frame before it this comes to less than 0.5 seconds, so the crack is not yet
        // due; the next 0.1 seconds carry it past its delay.
        _rig.Run(0.45, 0.05);
        Assert.Single(_rig.View.Effects);
        _rig.Run(0.1, 0.05);
        var crack = _rig.View.Effects.Single(e => e.Name == "crack");
        Assert.Equal((12f, 10f), (crack.X, crack.Y));

        // Toward the origin itself the steps follow the hero's facing: direction 6 is (1, 0).
        _rig.World.HeroDirection = 6;
        _fx.Steps["quake"] = [new GroundStepDef("crack", 37.5f, 0, 0)];
        _rig.View.PlayGround("quake", new Vector2(10, 10), new Vector2(10, 10));
        _rig.Frame();
        Assert.Contains(_rig.View.Effects, e => e.Name == "crack" && e.X == 11 && e.Y == 10);

        // A name without steps plays once, facing its direction.
        _rig.View.PlayGround("blast", new Vector2(3, 3), new Vector2(3, 5));
        Assert.Equal(WorldView.FacingYaw(Vector2.Zero, new Vector2(0, 2)), Made("blast").Pose0.Yaw, 3);
    }

    [Fact]
    public void ALaterEffectPlaysAtItsEntitysCellWhenDue()
    {
        var m = _rig.Add(400001, EntityKind.Monster, 24, 20);
        _rig.Frame();
        // A delay of zero plays at once, without waiting for a frame.
        _rig.View.PlayEffectLater("flash", 400001, 0);
        Assert.Single(_rig.View.Effects);
        _rig.View.PlayEffectLater("spark", 400001, 250);
        // The entity moves while the spark waits. The spark must appear at the cell drawn when it
        // falls due, past 24.5, and not at 24 where it was requested.
        m.X = 26;
        _rig.Run(0.2, 0.05);
        Assert.DoesNotContain(_rig.View.Effects, e => e.Name == "spark");
        _rig.Run(0.1, 0.05);
        var spark = _rig.View.Effects.Single(e => e.Name == "spark");
        Assert.True(_rig.View.CellOf(400001, out var drawn));
        Assert.Equal(drawn.X, spark.X);
        Assert.True(spark.X > 24.5f);
    }

    [Fact]
    public void ADashPlaysItsTrailOnceAndTheTrailEndsWithTheDash()
    {
        _rig.View.StartDash(7, 24, 20);
        _rig.World.PlaceHero(0, 24, 20);
        Assert.Single(_rig.View.Effects, e => e.Name == "KOTeleport" && e.WhileDashing);
        _rig.Frame(0.05);
        // A second dash begins while the first still runs; it keeps the one trail and adds no
        // other.
        _rig.View.StartDash(7, 28, 20);
        Assert.Single(_rig.View.Effects);
        var trail = Made("KOTeleport");
        _rig.Frame(0.05);
        Assert.True(trail.Ribbons > 0);
        _rig.Run(0.2, 0.05);
        Assert.Empty(_rig.View.Effects);
        Assert.True(trail.Destroyed);
    }

    [Fact]
    public void RestartingStopsTheEntitysRunningCopiesAndPlaysItAnew()
    {
        _rig.View.RestartEffect("flash", 7);
        var first = Made("flash");
        Assert.Single(_rig.View.Effects);
        _rig.View.RestartEffect("flash", 7);
        Assert.True(first.Stopped);
        // The count is checked only after a frame has passed since the stop; by then just the new
        // copy is left.
        _rig.Frame();
        Assert.Single(_rig.View.Effects);
        Assert.NotSame(first, Made("flash"));
    }

    [Fact]
    public void TheHerosSpecialStatesGetTheirScreenAurasBesideTheStatusAuras()
    {
        // Each pair ties a status number to its effect, and the same number is the key that
        // HasAura takes.
        _fx.Status = [(18, "superman"), (23, "cyclone")];
        _rig.World.HeroStatus = StatusFlags.FatalStrike | StatusFlags.ShurikenVortex | StatusFlags.Superman;
        var dead = _rig.Add(1500001, EntityKind.Player, 22, 22, more: e => e.Status = StatusFlags.Cyclone);
        _rig.World.Halos[1500001] = "halo1";
        _rig.Frame();
        Assert.True(_rig.View.HasAura(7, WorldView.FatalStrikeScreenKey));
        Assert.True(_rig.View.HasAura(7, WorldView.VortexScreenKey));
        Assert.True(_rig.View.HasAura(7, 18));
        Assert.True(_rig.View.HasAura(1500001, 23));
        Assert.True(_rig.View.HasAura(1500001, WorldView.HaloKey));
        // Three belong to the hero (two screen auras and 18) and two to the other player (23 and
        // the halo).
        Assert.Equal(5, _rig.View.AuraCount);

        dead.Dead = true;
        _rig.World.HeroStatus = StatusFlags.Superman;
        _rig.Frame();
        Assert.Equal(1, _rig.View.AuraCount);
        // Single also proves that the aura was made once and kept over the frames, not made again
        // in each.
        var aura = _fx.Made.Single(e => e.Effect == "superman");
        _rig.View.Visible = false;
        _rig.Frame();
        Assert.Equal(0, _rig.View.AuraCount);
        Assert.True(aura.Destroyed);
    }

    [Fact]
    public void The61stAuraWaitsForAFreePlace()
    {
        _fx.Status = [(23, "cyclone")];
        // The ids run from 1500000 to 1500060, laid out 20 to a row, so the last one added is the
        // one left without an aura.
        for (uint i = 0; i < 61; i++) _rig.Add(1500000 + i, EntityKind.Player, 10 + (int)(i % 20), 10 + (int)(i / 20), more: e => e.Status = StatusFlags.Cyclone);
        _rig.Frame();
        Assert.Equal(60, _rig.View.AuraCount);
        Assert.False(_rig.View.HasAura(1500060, 23));
        _rig.World.Entities[1500000].Status = 0;
        // Two frames are allowed for the old aura to go and the waiting one to take its place.
        _rig.Frame();
        _rig.Frame();
        Assert.True(_rig.View.HasAura(1500060, 23));
    }

    [Fact]
    public void GemEffectsAndTheHerosSkillEffectsAreWarmedOneAFrame()
    {
        _fx.Skills[1000] = new SkillEffectsDef("intone", "send", null, "fly");
        _rig.World.Skills[1000] = 2;
        _rig.World.Skills[6011] = 1;
        _rig.World.SkillsVersion++;
        _rig.Run(0.5);
        // The order counts: gem effects come first, then the skill's own names with the null one
        // left out, then the fatal strike's.
        Assert.Equal([.. WorldView.GemEffects, .. new[] { "intone", "send", "fly" }, .. WorldView.FatalStrikeEffects], _fx.Warmed);
    }

    [Fact]
    public void TheEffectsTextHasALinePerRunningEffect()
    {
        _rig.View.PlayEffect("flash", 7, 0, 1, false, 0, false);
        _rig.View.PlayEffect("spark", 7, 0, 1, false, 0, false);
        var lines = _rig.View.EffectsDebug().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("Effect flash holder=<", lines[0]);
        Assert.Contains(" active=True | piece a=1.00", lines[0]);
    }
}
