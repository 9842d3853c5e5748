/*
 * Tests the clock that turns tick times into an effect's phase and frame. A clock is built from
 * frame time, delay, gap, loops and the endless flag, told its frame count through AtLeast, then
 * advanced in seconds. One cycle lasts frame time times frames plus the gap, in milliseconds, and
 * Time includes the delay. Finite clocks end after their loops, while endless ones fold Time back
 * by whole cycles.
 */
using Varnhold.Models.Effects;

namespace Varnhold.Tests.Models.Effects;

public class EffectClockTests
{
    /// <summary>
    /// Merges the clock's Done and Waiting flags into one expected value; Playing is what remains
    /// when neither is set.
    /// </summary>
    public enum Phase { Waiting, Playing, Done }

    /// <summary>Frame time, frames, delay, gap, loops, endless; the ticks given (seconds); the phase, frame and clock after them.</summary>
    public static IEnumerable<object[]> Cases => new object[][]
    {
        ["inside the delay", 50, 10, 500, 0, 1, false, new[] { 0.2f, 0.2f }, Phase.Waiting, 0, 0.4f],
        ["the delay just over", 50, 10, 500, 0, 1, false, new[] { 0.25f, 0.25f }, Phase.Playing, 0, 0.5f],
        ["mid-cycle", 50, 10, 0, 100, 2, false, new[] { 0.3f }, Phase.Playing, 6, 0.3f],
        ["in the gap: the last frame", 50, 10, 0, 100, 2, false, new[] { 0.55f }, Phase.Playing, 9, 0.55f],
        ["second cycle", 50, 10, 0, 100, 2, false, new[] { 0.65f }, Phase.Playing, 1, 0.65f],
        ["after two cycles", 50, 10, 0, 100, 2, false, new[] { 0.6f, 0.6f }, Phase.Done, 9, 1.2f],
        ["loops 0 plays one cycle", 50, 10, 0, 0, 0, false, new[] { 0.51f }, Phase.Done, 0, 0.51f],
        ["loops 0: inside the first cycle", 50, 10, 0, 0, 0, false, new[] { 0.49f }, Phase.Playing, 9, 0.49f],
        ["loops 7 plays three", 50, 10, 0, 0, 7, false, new[] { 1.49f }, Phase.Playing, 9, 1.49f],
        ["loops 7: over after three", 50, 10, 0, 0, 7, false, new[] { 1.51f }, Phase.Done, 0, 1.51f],
        ["endless folds its clock", 100, 4, 0, 0, 1, true, new[] { 0.5f }, Phase.Playing, 1, 0.1f],
        ["endless after a delay", 100, 4, 200, 0, 1, true, new[] { 0.7f }, Phase.Playing, 1, 0.3f],
        ["a 0 ms cycle counts as 1 ms", 1, 1, 0, -1, 3, false, new[] { 0.0035f }, Phase.Done, 0, 0.0035f],
        ["a 0 ms cycle: its third loop", 1, 1, 0, -1, 3, false, new[] { 0.0025f }, Phase.Playing, 0, 0.0025f],
        ["a negative cycle counts as 1 ms", 1, 1, 0, -5000, 1, false, new[] { 0.0005f }, Phase.Playing, 0, 0.0005f],
        ["a non-finite tick is no time", 50, 10, 0, 0, 1, false, new[] { 0.1f, float.NaN, float.PositiveInfinity }, Phase.Playing, 2, 0.1f],
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ClockFollowsDelayCyclesAndLoops(string why, int frameMs, int frames, int delay, int gap, int loops, bool forever, float[] ticks, Phase phase, float frame, float time)
    {
        var clock = new EffectClock(frameMs, delay, gap, loops, forever);
        // The frame count enters the cycle length, so it has to be set before the first Advance.
        // With 10 frames of 50 ms and a gap of 100 the cycle is 600 ms, so 0.65 s is 50 ms into
        // the second cycle: frame 1.
        clock.AtLeast(frames);
        foreach (var dt in ticks) clock.Advance(dt);

        // Done is asked first so that a finished clock is reported as such whatever Waiting says.
        var got = clock.Done ? Phase.Done : clock.Waiting ? Phase.Waiting : Phase.Playing;
        Assert.True(phase == got, why + ": " + got);
        // The frame column of Done rows isn't compared; their time still is.
        if (phase != Phase.Done) Assert.True(Math.Abs(frame - clock.Frame) < 1e-3, why + ": frame " + clock.Frame);
        Assert.True(Math.Abs(time - clock.Time) < 1e-4, why + ": time " + clock.Time);
    }

    /// <summary>
    /// 750 ms less one cycle of 600 leaves 150 ms, which is frame 3. The many ticks after it show
    /// that folding keeps Time within one cycle, so it doesn't grow and lose precision.
    /// </summary>
    [Fact]
    public void EndlessClockAtOneAndAQuarterCyclesReadsAQuarter()
    {
        var clock = new EffectClock(50, 0, 100, 1, forever: true);
        clock.AtLeast(10); // cycle 600 ms
        clock.Advance(0.75f);

        Assert.Equal(EffectClock.Endless, clock.Loops);
        Assert.Equal(0.15f, clock.Time, 4);
        Assert.Equal(3, clock.Frame, 3);
        for (int i = 0; i < 1000; i++) clock.Advance(0.4f);
        Assert.InRange(clock.Time, 0, 0.6f);
        Assert.False(clock.Done);
    }

    [Fact]
    public void DoneIsForever()
    {
        var clock = new EffectClock(10, 0, 0, 1, false);
        clock.Advance(1);
        Assert.True(clock.Done);
        // Advance returns false once the clock is over, and a negative tick can't bring it back
        // into play.
        Assert.False(clock.Advance(-5));
        Assert.True(clock.Done);

        var stopped = new EffectClock(10, 0, 0, 3, true);
        // End also stops an endless clock, which would never finish by its loops.
        stopped.End();
        Assert.False(stopped.Advance(0.01f));
    }

    [Fact]
    public void HugeFrameTimesAndCountsDoNotOverflow()
    {
        var clock = new EffectClock(int.MaxValue, 0, int.MaxValue, 3, false);
        clock.AtLeast(100000);
        // The cast makes the expected product 64-bit. The cycle is far beyond the int range, so
        // CycleMs has to be computed in long as well.
        Assert.Equal((long)int.MaxValue * 100000 + int.MaxValue, clock.CycleMs);
        clock.Advance(3600);
        Assert.False(clock.Done);
        Assert.InRange(clock.Frame, 0, 99999);
    }
}
