using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.Game;

/// <summary>The hero's movement rules, as tables: ride codes, the gait, jump reach and cost, galloping, straight jumps.</summary>
public class MoveRulesTests
{
    [Theory]
    [InlineData(0, 2, 0, 0)]       // two steps in direction 0
    [InlineData(2, 2, 7, 7)]       // two steps in direction 7
    [InlineData(-1, 2, 0, 8)]      // a knight move whose first step is direction 0
    [InlineData(-1, 2, 1, 16)]     // the same offset, first step direction 1
    [InlineData(-1, 2, 5, 8)]      // no code starts in direction 5: the first matching one
    [InlineData(3, 0, 0, -1)]      // no two-cell offset
    public void RideCodesPickTheCodeWhoseFirstStepMatches(int dx, int dy, int first, int code)
    {
        Assert.Equal(code, MoveRules.RideCode(dx, dy, first));
        if (code >= 0) Assert.Equal((dx, dy), ((int)World.RideX[code], (int)World.RideY[code]));
    }

    [Theory]
    [InlineData(false, false, true, WalkPacket.Run, true, 0.3f)]
    [InlineData(false, false, false, WalkPacket.Walk, false, 0.6f)]
    [InlineData(false, true, false, WalkPacket.Run, true, 0.15f)]   // cyclone always runs, at half the step time
    [InlineData(true, false, false, WalkPacket.Run, false, 0.3f)]   // a rider runs but is not running
    [InlineData(true, true, true, WalkPacket.Run, false, 0.15f)]
    public void TheGaitFollowsTheRunSettingCycloneAndRiding(bool riding, bool cyclone, bool run, byte mode, bool running, float step) =>
        Assert.Equal((mode, running, step), MoveRules.Gait(riding, cyclone, run));

    // (riding, unlimited, vigor) -> jump reach, may stride
    [Theory]
    [InlineData(false, false, 0, 8, false)]
    [InlineData(true, false, -1, 8, true)]     // vigor not known yet: free
    [InlineData(true, false, 7, 4, true)]      // 7 / 1.42 cut to 4
    [InlineData(true, false, 1, 0, false)]
    [InlineData(true, false, 2, 1, true)]
    [InlineData(true, false, 100, 8, true)]
    [InlineData(true, true, 0, 8, true)]       // unlimited vigor
    public void ARidersReachAndGallopFollowAKnownVigor(bool riding, bool unlimited, int vigor, int reach, bool stride)
    {
        Assert.Equal(reach, MoveRules.JumpReach(riding, unlimited, vigor));
        Assert.Equal(stride, MoveRules.CanStride(riding, unlimited, vigor));
    }

    [Theory]
    [InlineData(3, 0, 3)]
    [InlineData(2, 2, 3)]     // 2.83
    [InlineData(1, 1, 1)]     // 1.41
    [InlineData(5, 5, 7)]     // 7.07
    [InlineData(0, 0, 0)]
    public void AJumpCostsARiderItsRoundedLength(int dx, int dy, int cost) => Assert.Equal(cost, MoveRules.JumpVigorCost(dx, dy));

    [Theory]
    [InlineData(0ul, 1003u, false)]
    [InlineData(0ul, 98u * 10000000 + 1003, true)]
    [InlineData(0ul, 97u * 10000000 + 1003, false)]
    [InlineData(StatusFlags.ShurikenVortex, 1003u, true)]
    public void AVortexOrAGroundedDisguiseKeepsTheHeroOnTheGround(ulong status, uint lookface, bool grounded) =>
        Assert.Equal(grounded, MoveRules.Grounded(status, lookface));

    // (distance, reach, path cells) -> a straight jump may be tried
    [Theory]
    [InlineData(2, 8, 2, false)]     // two cells are walked
    [InlineData(3, 8, 3, true)]
    [InlineData(20, 8, 20, false)]   // beyond reach on an open path
    [InlineData(20, 8, 34, false)]   // 20 + 10 + 4 cells is still no detour
    [InlineData(20, 8, 35, true)]    // a big detour
    public void AStraightJumpBeyondReachIsTriedOnlyAroundABigDetour(int distance, int reach, int path, bool worth) =>
        Assert.Equal(worth, MoveRules.StraightJumpWorth(distance, reach, path));

    [Theory]
    [InlineData(5, 2, 3, 5, 3, 1)]   // 3 of 5 along (5, 2): (3, 1.2)
    [InlineData(4, 1, 2, 4, 2, 0)]   // (2, 0.5) rounds half to even
    [InlineData(4, 3, 2, 4, 2, 2)]   // (2, 1.5) rounds half to even
    public void ALandingLiesAlongTheLineRoundedHalfToEven(int dx, int dy, int n, int d, int x, int y) =>
        Assert.Equal((10 + x, 20 + y), MoveRules.Along(10, 20, dx, dy, n, d));

    [Theory]
    [InlineData(100, false, 0.4f)]
    [InlineData(200, false, 0.2f)]
    [InlineData(100, true, 0.2f)]
    public void AStrideTakesFortyOverTheSteedSpeed(int speed, bool cyclone, float seconds) =>
        Assert.Equal(seconds, MoveRules.StrideInterval(speed, cyclone), 5);

    [Theory]
    [InlineData(0, 0)]
    [InlineData(5, 5)]
    [InlineData(15, 12)]
    public void ASteedsLineageIsItsPlusUpToTwelve(int plus, int lineage)
    {
        Assert.Equal(lineage, MoveRules.SteedLineage(new Item { Type = 300000, Plus = (byte)plus }));
        Assert.Equal(0, MoveRules.SteedLineage(null));
    }
}
