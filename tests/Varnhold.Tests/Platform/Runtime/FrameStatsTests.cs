/*
 * Checks the per-frame measurements of a FrameLoop: time per phase, bytes allocated, messages
 * received and which frames count as steady. Hooks placed in known phases burn a set amount of CPU
 * time or allocate arrays of known size, and the tests compare Stats.Last, the running totals and
 * the Describe text with those amounts. Collection must be on before the frames run, either
 * through Enabled or through the environment variable.
 */
using Varnhold.Platform;
using Varnhold.Platform.Runtime;

namespace Varnhold.Tests.Platform.Runtime;

public class FrameStatsTests
{
    /// <summary>
    /// Holding the arrays in a static field keeps them reachable, so the allocations under test
    /// really happen and cannot be optimised away.
    /// </summary>
    private static object? _kept;

    // Burns about this much of the thread's CPU time.
    private static void Spin(double ms)
    {
        // Measures the thread's own CPU time, so time spent descheduled does not count and the
        // narrow ranges in the phase test can hold.
        double end = ThreadClock.Seconds + ms / 1000;
        while (ThreadClock.Seconds < end) { }
    }

    [Fact]
    public void Each_phase_gets_its_own_time_and_a_build_inside_one_counts_as_build()
    {
        var (loop, _, _) = TestLoop.Create();
        loop.Stats.Enabled = true;
        loop.AddInputHook(() => Spin(3));
        loop.AddLayoutHook(() =>
        {
            Spin(2);
            // Build time is taken out of the phase around it: the hook burns 2 + 4 ms, yet
            // LayoutMs must stay under 2.9 and BuildMs gets the 4.
            double began = loop.Stats.BeginBuild();
            Spin(4);
            loop.Stats.EndBuild(began);
        });
        loop.AddDrawHook(0, () => Spin(5));
        loop.Start();
        loop.RunFrames(3);
        var f = loop.Stats.Last;
        Assert.Equal(3, loop.Stats.Frames);
        Assert.InRange(f.UpdateMs, 3, 3.9);
        Assert.InRange(f.LayoutMs, 2, 2.9);
        Assert.InRange(f.BuildMs, 4, 4.9);
        Assert.InRange(f.SubmitMs, 5, 5.9);
        Assert.True(f.WallMs >= f.CpuMs - 0.5, "the wall clock runs at least as fast as the thread's CPU");
        // One frame burns 3 + 2 + 4 + 5 = 14 ms, so three frames total at least 42 ms.
        Assert.True(loop.Stats.Total.CpuMs >= 3 * 14, "the total sums the frames");
        loop.Shutdown();
    }

    [Fact]
    public void A_frame_counts_what_it_allocates_and_collecting_allocates_nothing()
    {
        var (loop, _, _) = TestLoop.Create();
        loop.Stats.Enabled = true;
        bool allocate = true;
        loop.AddLayoutHook(() => { if (allocate) _kept = new byte[10_000]; });
        loop.Start();
        loop.RunFrames(2);
        // The array's 10,000 bytes plus a small allowance for its object header; the second frame
        // is the one read.
        Assert.InRange(loop.Stats.Last.AllocatedBytes, 10_000, 10_200);
        allocate = false;
        // With the hook's allocation off, 50 steps must allocate nothing, so the collecting itself
        // has to be free of allocations too.
        Assert.Equal(0, SteadyAllocations.Bytes(50, _ => loop.Step()));
        Assert.Equal(0, loop.Stats.Last.AllocatedBytes);
        loop.Shutdown();
    }

    [Fact]
    public void Off_it_records_nothing_and_the_switch_turns_it_on()
    {
        var (off, _, _) = TestLoop.Create();
        off.Start();
        off.RunFrames(3);
        Assert.Equal(0, off.Stats.Frames);
        Assert.Equal(default, off.Stats.Last);
        off.Shutdown();

        // Set before the second loop is created, which then collects without its Enabled being
        // touched.
        using var env = Env.Override(new Dictionary<string, string> { ["VH_FRAMESTATS"] = "2" });
        var (on, _, _) = TestLoop.Create();
        on.Start();
        on.RunFrames(3);
        Assert.Equal(3, on.Stats.Frames);
        Assert.StartsWith("FrameStats: 3 frames, ", on.Stats.Describe());
        // Reset empties the figures, so Describe falls back to its text for no frames.
        on.Stats.Reset();
        Assert.Equal("FrameStats: no frames", on.Stats.Describe());
        on.Shutdown();
    }

    [Fact]
    public void A_frame_that_handles_a_message_and_the_one_after_are_not_steady()
    {
        var (loop, _, _) = TestLoop.Create();
        loop.Stats.Enabled = true;
        int frame = 0;
        loop.AddInputHook(() =>
        {
            frame++;
            // Frame 3 handles the message and allocates. Frame 4 allocates without a message, so
            // it is left out only because it follows one.
            if (frame == 3) { loop.Stats.CountReceived(); _kept = new byte[1_000]; }
            if (frame == 4) _kept = new byte[500]; // the message's effects, a frame later
        });
        loop.Start();
        loop.RunFrames(20); // warm: the first frames of a loop allocate
        // The hook's counter also passed 3 and 4 during the warm-up, so it and the statistics
        // restart together for the eight measured frames.
        frame = 0;
        loop.Stats.Reset();
        loop.RunFrames(8);
        Assert.Equal(0, loop.Stats.Last.Received);
        Assert.Equal(8, loop.Stats.Frames);
        Assert.Equal(1, loop.Stats.Total.Received);
        // Of the eight frames, 3 and 4 are excluded, which leaves 6. Their 1,000 and 500 bytes
        // must therefore not appear in the steady maximum.
        Assert.Equal(6, loop.Stats.SteadyFrames);
        Assert.Equal(0, loop.Stats.SteadyAllocatedMax);
        Assert.Equal(0, loop.Stats.SteadyAllocating);
        Assert.EndsWith("; steady frames 6 allocated B mean 0.0 max 0 in 0 frames", loop.Stats.Describe());
        loop.Stats.Reset();
        Assert.Equal(0, loop.Stats.SteadyFrames);
        loop.Shutdown();
    }
}
