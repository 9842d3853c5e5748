/*
 * Checks how a FrameLoop orders the work of a frame, pauses, quits, keeps its clocks and captures
 * the clear colour. The tests build a headless loop with TestLoop.Create, register hooks or
 * components that append to a journal list, step the loop with RunFrames, Step or Run, then
 * compare the journal or the loop's state. Because the fake clock moves by a fixed step, expected
 * times and frame counts are exact arithmetic rather than measurements. A journal is often cleared
 * after setup so that it holds just the frames under test.
 */
using System.Collections;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.Platform.Runtime;

public class FrameLoopTests
{
    /// <summary>
    /// Overrides the two per-frame callbacks and nothing else, so the journal shows where the tick
    /// and late phases fall among the hooks.
    /// </summary>
    private sealed class Phases(List<string> j) : Component
    {
        protected override void Tick() => j.Add("tick");
        protected override void LateTick() => j.Add("late");
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order()
    {
        var (loop, _, _) = TestLoop.Create();
        var j = new List<string>();
        loop.Started += () => j.Add("startup");
        loop.AddInputHook(() => j.Add("input"));
        loop.AddLayoutHook(() => j.Add("layout"));
        // The draw hooks are registered as 3, -1, 2, 0 but must run as -1, 0, 2, 3, so the number
        // decides the order and not the registration.
        loop.AddDrawHook(3, () => j.Add("draw3"));
        loop.AddDrawHook(-1, () => j.Add("draw-1"));
        loop.AddDrawHook(2, () => j.Add("draw2"));
        loop.AddDrawHook(0, () => j.Add("world"));
        var o = new SceneObject(loop.Scene, "O");
        o.AddComponent(new Phases(j));
        loop.Start();
        // Start runs the routine up to its first yield straight away, so "routine" is written by
        // its second step, inside the measured frame between the ticks and the late ticks.
        loop.Routines.Start(Steps(j));
        loop.Dispatcher.Post(() => j.Add("dispatch"));
        // The destroy runs in the dispatch phase, yet both components of the object still tick and
        // late-tick in this frame; the teardown entries come after the last draw hook.
        loop.Dispatcher.Post(() => o.Destroy());
        o.AddComponent(new Recorder(j, "r"));
        // Drops "startup" and the recorder's awake and enable entries. Its start entry is still to
        // come, because OnStart waits for the first frame.
        j.Clear();
        loop.RunFrames(1);
        Assert.Equal(["input", "dispatch", "tick", "r.start", "r.tick", "routine", "late", "r.late", "layout",
            "draw-1", "world", "draw2", "draw3", "r.disable", "r.destroy"], j);
    }

    /// <summary>
    /// Has no Tick or LateTick, so it shows that OnStart and OnDisable reach a component that has
    /// no per-frame work.
    /// </summary>
    private sealed class Starter(List<string> j) : Component
    {
        protected override void OnStart() => j.Add("start");
        protected override void OnDisable() => j.Add("disable");
    }

    private sealed class LateOnly(List<string> j) : Component
    {
        protected override void LateTick() => j.Add("late");
    }

    [Fact]
    public void Components_without_frame_callbacks_start_once_and_those_with_one_run_it_every_frame()
    {
        var (loop, _, _) = TestLoop.Create();
        var j = new List<string>();
        var o = new SceneObject(loop.Scene, "O");
        var starter = o.AddComponent(new Starter(j));
        o.CreateChild("Child").AddComponent(new LateOnly(j));
        loop.Start();
        loop.RunFrames(3);
        Assert.Equal(["start", "late", "late", "late"], j);
        // Disabling writes "disable" at once. The Starter added next gives the second "start",
        // while the disabled one is not started again.
        starter.Enabled = false;
        o.AddComponent(new Starter(j));
        loop.RunFrames(1);
        Assert.Equal(["start", "late", "late", "late", "disable", "start", "late"], j);
    }

    private static IEnumerator Steps(List<string> j)
    {
        // Splits the routine in two: nothing is journalled by the call that starts it, only by the
        // next frame's step.
        yield return null;
        j.Add("routine");
    }

    [Fact]
    public void A_failing_start_up_handler_is_logged_and_the_later_ones_still_run()
    {
        var (loop, _, _) = TestLoop.Create();
        var lines = new SyncList<string>();
        using var sink = Varnhold.Core.Log.AddSink((_, l) => { lock (lines) lines.Add(l); });
        var j = new List<string>();
        loop.Started += () => j.Add("first");
        // Sits between two working handlers, so "third" proves that the exception did not cut the
        // chain of handlers short.
        loop.Started += () => throw new InvalidOperationException("no camera");
        loop.Started += () => j.Add("third");
        loop.Start();
        Assert.Equal(["first", "third"], j);
        Assert.Contains(lines, l => l.StartsWith("FrameLoop: start-up failed: ") && l.Contains("no camera"));
    }

    [Fact]
    public void Removed_hooks_stop_running()
    {
        var (loop, _, _) = TestLoop.Create();
        int n = 0;
        var hook = loop.AddDrawHook(0, () => n++);
        loop.RunFrames(2);
        // Disposing the handle from AddDrawHook unregisters the hook, so n stays at 2 through the
        // two later frames.
        hook.Dispose();
        loop.RunFrames(2);
        Assert.Equal(2, n);
    }

    [Fact]
    public void Minimising_pauses_and_restoring_resumes_and_paused_frames_skip_ticks_unless_running_in_background()
    {
        var (loop, _, host) = TestLoop.Create();
        var j = new List<string>();
        var pauses = new List<bool>();
        loop.AddPauseHook(pauses.Add);
        new SceneObject(loop.Scene, "O").AddComponent(new Recorder(j, "r"));
        loop.RunFrames(1);
        j.Clear();
        host.IsMinimised = true;
        loop.RunFrames(2);
        // Two minimised frames give a single pause entry and no ticks: the notice goes out on the
        // change, not once per frame.
        Assert.Equal(["r.pause"], j);
        // Lets ticks run while the window stays minimised. No resume entry appears until
        // IsMinimised goes back to false, and then it precedes that frame's tick.
        loop.RunInBackground = true;
        loop.RunFrames(1);
        host.IsMinimised = false;
        loop.RunFrames(1);
        Assert.Equal(["r.pause", "r.tick", "r.late", "r.resume", "r.tick", "r.late"], j);
        Assert.Equal([true, false], pauses);
        loop.SetPaused(false); // direct call with no change sends nothing
        Assert.Equal(2, pauses.Count);
    }

    [Fact]
    public void Quit_ends_the_run_with_the_exit_code_after_the_quit_notice_and_teardown()
    {
        var (loop, _, host) = TestLoop.Create();
        var j = new List<string>();
        new SceneObject(loop.Scene, "O").AddComponent(new Recorder(j, "r"));
        int frames = 0;
        // Quits from inside the third layout phase. FramesDrawn is still 3, so the frame that
        // asked to quit is drawn before Run returns 7.
        loop.AddLayoutHook(() => { if (++frames == 3) loop.Quit(7); });
        Assert.Equal(7, loop.Run());
        Assert.Equal(3, host.FramesDrawn);
        // Only the last three entries matter here; the earlier ones are the wake-up and the ticks
        // of the three frames.
        Assert.Equal(["r.quit", "r.disable", "r.destroy"], j[^3..]);
        Assert.False(host.IsOpen);
        // After the run has ended, a further Step reports false instead of starting a new frame.
        Assert.False(loop.Step());
    }

    [Fact]
    public void Closing_the_window_quits()
    {
        var (loop, _, host) = TestLoop.Create();
        loop.RunFrames(1);
        host.CloseRequested = true;
        // A close request from the host makes the next Step return false without a call to Quit.
        Assert.False(loop.Step());
    }

    [Fact]
    public void Frame_clocks_cap_a_stall_but_real_time_does_not()
    {
        var (loop, clock, _) = TestLoop.Create();
        loop.RunFrames(2);
        Assert.Equal(2, loop.Time.FrameCount);
        Assert.Equal(1 / 60f, loop.Time.UnscaledDeltaTime, 5);
        clock.Advance(5); // a five-second hitch before the next frame
        // The scale applies after the cap: the capped step is MaxDelta, and DeltaTime becomes
        // twice that.
        loop.Time.TimeScale = 2;
        loop.RunFrames(1);
        Assert.Equal(loop.Time.MaxDelta, loop.Time.UnscaledDeltaTime, 5);
        Assert.Equal(2 * loop.Time.MaxDelta, loop.Time.DeltaTime, 5);
        // Real time keeps the whole stall: 5 s plus the two 1/60 s steps before the third frame,
        // about 5.0333 s, which is also the 5033 ms below.
        Assert.Equal(5 + 2 / 60.0, loop.Time.RealtimeSinceStartup, 6);
        // The first frame adds nothing to the running time, the second adds 1/60 s and the third
        // adds the capped MaxDelta instead of the stall.
        Assert.Equal(1 / 60.0 + loop.Time.MaxDelta, loop.Time.UnscaledTime, 5);
        Assert.Equal(5033, loop.Time.MonotonicMs);
        var expected = new DateTime(2026, 1, 1, 12, 0, 0).AddSeconds(5 + 2 / 60.0);
        Assert.InRange((loop.Time.Now - expected).Duration().TotalMilliseconds, 0, 1);
    }

    [Fact]
    public void A_capture_step_fixes_the_frame_step()
    {
        var (loop, clock, _) = TestLoop.Create();
        loop.Time.CaptureStep = 1.0 / 25;
        loop.RunFrames(1);
        // Three seconds pass on the clock, but with a capture step each frame still counts 1/25 =
        // 0.04 s, so two frames give 0.08 s.
        clock.Advance(3);
        loop.RunFrames(1);
        Assert.Equal(0.04f, loop.Time.DeltaTime, 6);
        Assert.Equal(0.08, loop.Time.Time, 6);
    }

    [Fact]
    public async Task A_headless_capture_is_the_clear_colour()
    {
        var (loop, _, host) = TestLoop.Create();
        host.Width = 4; host.Height = 2;
        loop.ClearColor = new UiColor(10 / 255f, 20 / 255f, 30 / 255f);
        var shot = loop.CaptureFrameAsync();
        // The request alone does not finish the task; the next frame does, which is why the test
        // runs one before awaiting.
        Assert.False(shot.IsCompleted);
        loop.RunFrames(1);
        Assert.True(shot.IsCompletedSuccessfully);
        // Reads the last pixel of the 4 by 2 image, so a capture of the wrong size would show up
        // too.
        Assert.Equal(((byte)10, (byte)20, (byte)30, (byte)255), (await shot).Get(3, 1));
    }
}

/// <summary>
/// Checks the conversion from unit floats to the bytes of the captured image, and that a component
/// which is not a number is refused.
/// </summary>
public class FrameLoopClearColourTests
{
    [Theory]
    [InlineData(0.025f, 0.035f, 0.04f, 6, 9, 10)]
    [InlineData(1f, 0f, 0.5f, 255, 0, 128)]
    [InlineData(-1f, 2f, 0f, 0, 255, 0)]
    public async Task Unit_components_become_the_captured_clear_colour(float r, float g, float b, int er, int eg, int eb)
    {
        var (loop, _, host) = TestLoop.Create();
        host.Width = 2; host.Height = 2;
        loop.SetClearColor(r, g, b);
        var shot = loop.CaptureFrameAsync();
        loop.RunFrames(1);
        Assert.Equal(((byte)er, (byte)eg, (byte)eb, (byte)255), (await shot).Get(1, 1));
    }

    [Fact]
    public void A_non_finite_component_is_refused_by_name()
    {
        var (loop, _, _) = TestLoop.Create();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => loop.SetClearColor(float.NaN, 0, 0));
        Assert.Equal("r", e.ParamName);
    }
}

/// <summary>
/// Covers changes to the list of draw hooks made from within a running draw hook.
/// </summary>
public class FrameLoopHookChangeTests
{
    [Fact]
    public void Hooks_added_or_removed_while_hooks_run_take_effect_in_order()
    {
        var (loop, _, _) = TestLoop.Create();
        var j = new List<string>();
        IDisposable? late = null, second = null;
        loop.AddDrawHook(0, () =>
        {
            j.Add("first");
            // Assigning only while null registers the hook once, although this callback runs in
            // all three frames. After the later Dispose the variable is still set, so the hook
            // does not come back.
            late ??= loop.AddDrawHook(-5, () => j.Add("late"));
            // Runs again in later frames on a handle that is already disposed, so a repeated
            // Dispose has to be harmless.
            second?.Dispose();
        });
        second = loop.AddDrawHook(1, () => j.Add("second"));
        loop.RunFrames(1);
        Assert.Equal(["first"], j); // removed before its turn; the new hook waits for the next frame
        j.Clear();
        loop.RunFrames(1);
        // Order -5 puts the added hook ahead of the one that registered it, even though it was
        // added later.
        Assert.Equal(["late", "first"], j);
        late!.Dispose();
        j.Clear();
        loop.RunFrames(1);
        Assert.Equal(["first"], j);
    }
}
