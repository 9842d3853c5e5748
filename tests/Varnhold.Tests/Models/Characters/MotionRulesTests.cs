/*
 * Pins down the pure rules that choose motions: which gait a mount plays for a rider's action,
 * what follows when a gait's loop ends, how fast it runs, and which frame a clock time falls on.
 * The rules take plain values and keep no state, so the caller must hold the current gait and the
 * count of finished stands and pass them in. Most tests are tables whose edge rows fix the limits.
 */
using Varnhold.Models.Characters;

namespace Varnhold.Tests.Models.Characters;

public class MotionRulesTests
{
    /// <summary>
    /// Three-digit actions in the 400s share gait 401, while the four-digit 4011 falls back to 100,
    /// so a test of the first digit alone would be wrong. 320 joins 310. Unlisted actions and the
    /// empty string also give 100, and so do 111 and 121, which are reached only through NextGait.
    /// </summary>
    [Theory]
    [InlineData("100", "100")]
    [InlineData("110", "110")]
    [InlineData("120", "120")]
    [InlineData("130", "130")]
    [InlineData("130-2", "130-2")]
    [InlineData("702", "702")]
    [InlineData("310", "310")]
    [InlineData("320", "310")]
    [InlineData("401", "401")]
    [InlineData("402", "401")]
    [InlineData("499", "401")]
    [InlineData("4011", "100")]
    [InlineData("121", "100")]
    [InlineData("111", "100")]
    [InlineData("330", "100")]
    [InlineData("912", "100")]
    [InlineData("", "100")]
    public void ActionsMapToRideGaits(string action, string gait) => Assert.Equal(gait, MotionRules.MountAction(action));

    /// <summary>
    /// 110 and 111 alternate, as do 120 and 121, whatever the count. 100 turns to 101 when the
    /// count leaves 3 after division by 4 (3, 7), so 8 and -1 stay at 100. Null means the gait has
    /// no follower.
    /// </summary>
    [Theory]
    [InlineData("110", 0, "111")]
    [InlineData("111", 0, "110")]
    [InlineData("120", 5, "121")]
    [InlineData("121", 5, "120")]
    [InlineData("100", 0, "100")]
    [InlineData("100", 3, "101")]
    [InlineData("100", 7, "101")]
    [InlineData("100", 8, "100")]
    [InlineData("100", -1, "100")]
    [InlineData("101", 3, "100")]
    [InlineData("130", 0, null)]
    [InlineData("401", 0, null)]
    [InlineData(null, 0, null)]
    public void LoopEndsTurnGaits(string? ride, int standLoops, string? next) => Assert.Equal(next, MotionRules.NextGait(ride, standLoops));

    [Fact]
    public void StandingRiderPlaysFourStandsThenTheSecondGait()
    {
        var played = new List<string>();
        string ride = "100";
        int loops = 0;
        for (int i = 0; i < 11; i++)
        {
            played.Add(ride);
            var next = MotionRules.NextGait(ride, loops)!;
            // Counts finished stands only, after NextGait has seen the old count. If 101 counted
            // too, the count would be 5 after it, and 101 would return after three stands (5, 6,
            // 7) instead of four.
            if (ride == "100") loops++;
            ride = next;
        }
        Assert.Equal(["100", "100", "100", "100", "101", "100", "100", "100", "100", "101", "100"], played);
    }

    /// <summary>
    /// The steps start at lineages 5, 9 and 11; values below or above the range take the nearest
    /// step.
    /// </summary>
    [Theory]
    [InlineData(-3, "130")]
    [InlineData(4, "130")]
    [InlineData(5, "130-1")]
    [InlineData(8, "130-1")]
    [InlineData(9, "130-2")]
    [InlineData(10, "130-2")]
    [InlineData(11, "130-3")]
    [InlineData(99, "130-3")]
    public void RiderJumpsByLineage(int lineage, string jump) => Assert.Equal(jump, MotionRules.MountJump(lineage));

    /// <summary>
    /// Only the running gaits 120 and 121 scale, between 0.75 and 1.5; others run at 1. The rise
    /// isn't a straight line: that would give 1.25 at lineage 8, not 1.2375.
    /// </summary>
    [Theory]
    [InlineData("120", 12, 1.5f)]
    [InlineData("121", 20, 1.5f)]
    [InlineData("120", 0, 0.75f)]
    [InlineData("120", -4, 0.75f)]
    [InlineData("120", 8, 1.2375f)]
    [InlineData("110", 12, 1f)]
    [InlineData(null, 12, 1f)]
    public void RunsGoAtTheSteedsSpeed(string? ride, int lineage, float speed) => Assert.Equal(speed, MotionRules.GaitSpeed(ride, lineage), 5);

    /// <summary>Clock seconds, frames, looping; the frame and blend factor.</summary>
    [Theory]
    [InlineData(0f, 10, true, 0, 0f)]
    [InlineData(0.05f, 10, true, 1, 0.5f)]
    [InlineData(0.35f, 10, true, 0, 0.5f)]
    [InlineData(0.3f, 10, false, 9, 0f)]
    [InlineData(5f, 10, false, 9, 0f)]
    [InlineData(0.25f, 10, false, 7, 0.5f)]
    [InlineData(-0.05f, 10, true, 8, 0.5f)]
    [InlineData(-1f, 10, false, 0, 0f)]
    [InlineData(1e30f, 10, true, 0, 0f)]
    [InlineData(float.NaN, 10, false, 0, 0f)]
    [InlineData(0.5f, 0, true, 0, 0f)]
    public void ClockTimesGiveFramesInRange(float time, int frames, bool loop, int frame, float blend)
    {
        // The rows fit 30 frames a second: 0.05 s is 1.5, so frame 1 with blend 0.5. Looping wraps
        // (-1.5 floors to -2, which is frame 8 of 10), otherwise the ends hold. NaN, huge times
        // and an empty motion give frame 0.
        var (f, t) = MotionRules.FrameAt(time, frames, loop);
        Assert.Equal(frame, f);
        Assert.Equal(blend, t, 3);
    }

    /// <summary>
    /// A negative remainder is moved up by the count: int.MinValue leaves -2 on division by 7,
    /// hence 5. A count of zero or less gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 2)]
    [InlineData(-1, 10, 9)]
    [InlineData(int.MinValue, 7, 5)]
    [InlineData(3, 0, 0)]
    [InlineData(3, -2, 0)]
    public void WrapStaysInside(int frame, int count, int wrapped) => Assert.Equal(wrapped, MotionRules.Wrap(frame, count));

    /// <summary>
    /// The range is 400 to 499, with 601 as a single extra type; its neighbour 602 is not included.
    /// </summary>
    [Theory]
    [InlineData(601, true)]
    [InlineData(400, true)]
    [InlineData(499, true)]
    [InlineData(500, false)]
    [InlineData(602, false)]
    [InlineData(0, false)]
    public void OneHandedTypes(int type, bool one) => Assert.Equal(one, MotionRules.OneHanded(type));
}
