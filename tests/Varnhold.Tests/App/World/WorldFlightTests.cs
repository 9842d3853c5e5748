/*
 * Checks the height and path of figures off the ground: jumps and dashes, which carry an entity
 * between cells, and hovering, which lifts a flyer while its status lasts. JumpOf gives the
 * running jump or null, Hover the flying height alone, and Lift the height a figure is drawn at. A
 * test starts a jump or sets a status, moves the entity's cell as the server would, and steps the
 * clock. Frame counts assume the rig's default step of about 1/60 second.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.App.World;

/// <summary>Jump arcs, dashes and flight heights on the rig's fake clock.</summary>
public sealed class WorldFlightTests
{
    readonly WorldRig _rig = new WorldRig().OnZivaRovu();

    /// <summary>
    /// Draws the hero at (20, 20) first, since a jump starts from the drawn cell.
    /// </summary>
    public WorldFlightTests() => _rig.Frame();

    [Fact]
    public void AHeroJumpOfTenCellsArcsToItsPeakHalfWayAndLandsAfter0807Seconds()
    {
        _rig.View.StartJump(7, 30, 20, true);
        // The world's cell is set to the jump's target; a cell elsewhere would end the jump, as a
        // later test shows.
        _rig.World.PlaceHero(0, 30, 20);
        var jump = _rig.View.JumpOf(7)!;
        Assert.Equal(0.807f, jump.Time, 3);
        Assert.Equal(231.15f, jump.Height, 2);
        Assert.Equal([(1, 130, 1f)], _rig.Sounds);

        float start = jump.Start;
        float peakAt = start + jump.Time / 2;
        float best = 0;
        while (_rig.Now < start + jump.Time - 1e-3f)
        {
            _rig.Frame();
            float p = Math.Clamp((_rig.Now - start) / jump.Time, 0, 1);
            // The path is linear over the ground and a half sine in height. At p = 0.5 the hero is
            // at x = 25 and 231.15 up; at p = 1/6 he is at 21.67 and half that height.
            Assert.Equal(20 + 10 * p, _rig.View.HeroShown.X, 3);
            Assert.Equal(231.15f * MathF.Sin(MathF.PI * p), _rig.View.HeroMarker.Rt.AnchoredPosition.Y, 1);
            best = MathF.Max(best, _rig.View.Lift(7));
        }
        // The lower bound leaves room for frames that fall just beside the peak.
        Assert.InRange(best, 230, 231.2f);
        _rig.Frame();
        _rig.Frame();
        Assert.Null(_rig.View.JumpOf(7));
        Assert.Equal(new Vector2(30, 20), _rig.View.HeroShown);
        Assert.Equal(0, _rig.View.Lift(7));
    }

    [Fact]
    public void TheCycloneHalvesAJumpAndTheFlyingFormGlidesFlatAndSilently()
    {
        _rig.World.HeroStatus = StatusFlags.Cyclone;
        _rig.View.StartJump(7, 23, 20, true);
        Assert.Equal(0.33f, _rig.View.JumpOf(7)!.Time, 3);
        _rig.World.HeroStatus = StatusFlags.Fly;
        // This starts while the first jump still runs and replaces it. The single sound counted
        // below is the first jump's.
        _rig.View.StartJump(7, 26, 20, true);
        var glide = _rig.View.JumpOf(7)!;
        Assert.True(glide.Glide);
        Assert.Equal(0, glide.Height);
        Assert.Single(_rig.Sounds);
    }

    [Fact]
    public void ALeapUnderOneCellIsIgnoredAndAnotherEntityJumpsFromItsDrawnCellWithAQuieterSound()
    {
        _rig.View.StartJump(7, 20, 20, true);
        Assert.Null(_rig.View.JumpOf(7));
        _rig.Add(1500001, EntityKind.Player, 22, 20);
        _rig.Frame();
        _rig.View.StartJump(1500001, 25, 23, true);
        var j = _rig.View.JumpOf(1500001)!;
        Assert.Equal(new Vector2(22, 20), j.From);
        Assert.Equal((1, 130, 0.4f), _rig.Sounds[^1]);
        // An unknown id is ignored without an exception and leaves no jump behind.
        _rig.View.StartJump(424242, 5, 5, false);
        Assert.Null(_rig.View.JumpOf(424242));
    }

    [Fact]
    public void AJumpEndsWhenTheServerMovesTheEntityElsewhere()
    {
        var e = _rig.Add(1500001, EntityKind.Player, 22, 20);
        _rig.Frame();
        _rig.View.StartJump(1500001, 26, 20, false);
        // Arriving at the jump's own target keeps it going; only the move to 27, a cell it was not
        // heading for, ends it.
        e.X = 26;
        _rig.Frame();
        Assert.NotNull(_rig.View.JumpOf(1500001));
        e.X = 27;
        _rig.Frame();
        Assert.Null(_rig.View.JumpOf(1500001));
    }

    [Fact]
    public void ADashIsAFlatGlideOfDashTime()
    {
        _rig.View.DashTime = 0.3f;
        _rig.View.StartDash(7, 24, 20);
        _rig.World.PlaceHero(0, 24, 20);
        var dash = _rig.View.JumpOf(7)!;
        Assert.True(dash.Dash);
        Assert.Equal((0f, 0.3f), (dash.Height, dash.Time));
        Assert.True(_rig.View.Dashing(7));
        // Half of the 0.3 seconds covers half of the four cells, 20 to 22. The 0.2 seconds after
        // that run past the end.
        _rig.Frame(0.15);
        Assert.Equal(22, _rig.View.HeroShown.X, 2);
        Assert.Equal(0, _rig.View.Lift(7));
        _rig.Frame(0.2);
        Assert.False(_rig.View.Dashing(7));
        Assert.Equal(24, _rig.View.HeroShown.X, 3);
    }

    [Fact]
    public void AFlyerRisesToFlyingHeightInFiveNinthsOfASecond()
    {
        var p = _rig.Add(1500001, EntityKind.Player, 22, 20, more: e => e.Status = StatusFlags.Fly);
        int frames = 0;
        while (_rig.View.Hover(1500001) < WorldView.FlyHeight)
        {
            _rig.Frame();
            frames++;
            // The first frame already lifts the flyer by 4.98. At that rate 5/9 of a second takes
            // 33.3 frames, hence 33 or 34.
            if (frames == 1) Assert.Equal(4.98f, _rig.View.Hover(1500001), 2);
        }
        Assert.InRange(frames, 33, 34);
        Assert.Equal(WorldView.FlyHeight, _rig.View.Lift(1500001));

        p.Status = 0;
        // Sinking takes as long as rising, about 0.56 seconds, so 0.6 is enough to reach the
        // ground.
        _rig.Run(0.6);
        Assert.Equal(0, _rig.View.Hover(1500001));
    }

    [Fact]
    public void AHoldKeepsAFlyerUpAfterItsFormEndsUntilTheHoldRunsOut()
    {
        var p = _rig.Add(1500001, EntityKind.Player, 22, 20, more: e => e.Status = StatusFlags.Fly);
        _rig.Run(0.6);
        _rig.View.HoldFlight(1500001, 2);
        p.Status = 0;
        // 1.9 seconds lie inside the hold of 2, and the 0.2 that follow pass its end, so the flyer
        // has begun to sink.
        _rig.Run(1.9);
        Assert.Equal(WorldView.FlyHeight, _rig.View.Hover(1500001));
        _rig.Run(0.2);
        Assert.True(_rig.View.Hover(1500001) < WorldView.FlyHeight);
        _rig.View.HoldFlight(1500002, 2);   // nothing to hold: no entry
        Assert.Equal(0, _rig.View.Hover(1500002));
    }

    [Fact]
    public void AShotDownFlyerFallsInHalfTheTimeThenRisesAgainWhileItsFormLasts()
    {
        _rig.Add(1500001, EntityKind.Player, 22, 20, more: e => e.Status = StatusFlags.Fly);
        _rig.Run(0.6);
        _rig.View.ShootDown(1500001);
        int frames = 0;
        while (_rig.View.Hover(1500001) > 0)
        {
            _rig.Frame();
            frames++;
        }
        // Half of 33.3 frames is 16.7. The status stays set throughout, which is why the flyer
        // climbs again afterwards.
        Assert.InRange(frames, 16, 17);
        _rig.Frame();
        _rig.Run(0.6);
        Assert.Equal(WorldView.FlyHeight, _rig.View.Hover(1500001));
    }

    [Fact]
    public void ADeadFlyerFallsAtTwiceTheSpeed()
    {
        var p = _rig.Add(1500001, EntityKind.Player, 22, 20, more: e => e.Status = StatusFlags.Fly);
        _rig.Run(0.6);
        p.Dead = true;
        // Half of 5/9 of a second is 0.278, so 0.28 just suffices. The flying status is still set,
        // and death overrides it.
        _rig.Run(0.28);
        Assert.Equal(0, _rig.View.Hover(1500001));
    }
}
