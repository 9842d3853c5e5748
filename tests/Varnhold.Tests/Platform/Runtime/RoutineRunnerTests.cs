/*
 * Checks how routines, written as iterators, advance with the frames of a loop. Starting one runs
 * it to its first yield at once; after that the loop resumes it when the yielded wait, task or
 * child routine is over. The tests cover the timing of the waits, nesting, stopping with its
 * finally blocks, failures, and routines and invokes owned by a component. Many run one frame
 * before starting anything, so that the clock and FrameCount have a known starting point.
 */
using System.Collections;
using Varnhold.Core;
using Varnhold.Platform.Runtime;

namespace Varnhold.Tests.Platform.Runtime;

public class RoutineRunnerTests
{
    [Theory]
    [InlineData("frame", 1)]
    [InlineData("seconds", 31)]      // 0.51 game s at 60 fps
    [InlineData("real", 31)]
    [InlineData("until", 7)]
    public void Waits_resume_in_the_first_frame_they_are_over(string kind, int expectedFrames)
    {
        var (loop, _, _) = TestLoop.Create();
        loop.Start();
        long startFrame = -1, resumedFrame = -1;
        IEnumerator Body()
        {
            // Runs inside the Start call, before another frame, so the difference at the end
            // counts whole frames from the start of the wait.
            startFrame = loop.Time.FrameCount;
            yield return kind switch
            {
                "frame" => Wait.NextFrame,
                "seconds" => Wait.Seconds(0.51),
                "real" => Wait.RealSeconds(0.51),
                _ => Wait.Until(() => loop.Time.FrameCount >= startFrame + 7),
            };
            resumedFrame = loop.Time.FrameCount;
        }
        loop.RunFrames(1);
        loop.Routines.Start(Body());
        // Longer than the slowest case, 31 frames, so each wait has room to finish.
        loop.RunFrames(40);
        Assert.Equal(expectedFrames, resumedFrame - startFrame);
    }

    [Fact]
    public void Game_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        var (loop, _, _) = TestLoop.Create();
        // At half speed one game second takes two real seconds, about 120 frames against 60 for
        // the real wait.
        loop.Time.TimeScale = 0.5f;
        loop.RunFrames(1);
        bool game = false, real = false;
        loop.Routines.Start(Then(Wait.Seconds(1), () => game = true));
        loop.Routines.Start(Then(Wait.RealSeconds(1), () => real = true));
        // One frame more than the 60 needed, which leaves room for rounding. Game time has then
        // advanced only about 0.51 s.
        loop.RunFrames(61);
        Assert.True(real);
        Assert.False(game);
        // Brings the count to 121 frames, just past one game second.
        loop.RunFrames(60);
        Assert.True(game);
    }

    [Fact]
    public void Nested_routine_runs_first_step_at_once_and_parent_resumes_when_it_ends()
    {
        var (loop, _, _) = TestLoop.Create();
        var journal = new List<string>();
        IEnumerator Child()
        {
            journal.Add("child-1@" + loop.Time.FrameCount);
            yield return null;
            journal.Add("child-2@" + loop.Time.FrameCount);
        }
        IEnumerator Parent()
        {
            journal.Add("parent-1@" + loop.Time.FrameCount);
            yield return Child();
            journal.Add("parent-2@" + loop.Time.FrameCount);
            yield return Child(); // ends in the same frame as its second step
        }
        loop.RunFrames(1);
        var r = loop.Routines.Start(Parent());
        loop.RunFrames(3);
        // Both "-1@1" entries come from the Start call. In frame 2 the child ends, the parent
        // resumes and the second child takes its first step, with no frame lost between them.
        Assert.Equal(["parent-1@1", "child-1@1", "child-2@2", "parent-2@2", "child-1@2", "child-2@3"], journal);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Stopping_a_routine_stops_its_children_and_runs_their_finally_blocks()
    {
        var (loop, _, _) = TestLoop.Create();
        var journal = new List<string>();
        IEnumerator Child()
        {
            // The finally block of a suspended iterator runs only when the iterator is disposed,
            // so its journal entry proves that stopping the parent disposes the child.
            try { while (true) { journal.Add("child"); yield return null; } }
            finally { journal.Add("child-finally"); }
        }
        IEnumerator Parent()
        {
            yield return Child();
            journal.Add("parent-after");
        }
        loop.RunFrames(1);
        var r = loop.Routines.Start(Parent());
        loop.RunFrames(2);
        r.Stop();
        loop.RunFrames(3);
        // The first "child" comes from Start and two from the frames. Nothing follows the finally
        // entry, and "parent-after" is absent because the parent was stopped too.
        Assert.Equal(["child", "child", "child", "child-finally"], journal);
        Assert.Equal(0, loop.Routines.Count);
    }

    [Fact]
    public void Stopping_only_the_nested_routine_lets_its_parent_go_on()
    {
        var (loop, _, _) = TestLoop.Create();
        Routine? child = null;
        bool after = false;
        IEnumerator Child() { while (true) yield return null; }
        IEnumerator Parent()
        {
            yield return Child();
            after = true;
        }
        loop.RunFrames(1);
        var parent = loop.Routines.Start(Parent());
        child = loop.Routines.Start(Child()); // an unrelated one stays untouched
        // Already set here, because Start ran the parent as far as yielding its child.
        var nested = parent.Nested!;
        loop.RunFrames(1);
        // Ends just the child; to the parent this looks like a child that has finished, so it goes
        // on in the next frame.
        nested.Stop();
        loop.RunFrames(1);
        Assert.True(after);
        Assert.True(child.IsRunning);
    }

    [Fact]
    public void A_task_wait_resumes_once_the_task_completes()
    {
        var (loop, _, _) = TestLoop.Create();
        var tcs = new TaskCompletionSource<int>();
        int got = 0;
        IEnumerator Body()
        {
            yield return tcs.Task;
            // Reading Result does not block, since the routine resumes only after the task has
            // completed.
            got = tcs.Task.Result;
        }
        loop.RunFrames(1);
        loop.Routines.Start(Body());
        loop.RunFrames(5);
        // Five frames with the task still pending leave the routine waiting.
        Assert.Equal(0, got);
        tcs.SetResult(42);
        loop.RunFrames(1);
        Assert.Equal(42, got);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the wait's condition fails, not the step
    public void A_failing_routine_is_logged_and_ends_without_stopping_others(bool inTheWait)
    {
        var (loop, _, _) = TestLoop.Create();
        var lines = new SyncList<string>();
        using var sink = Log.AddSink((_, l) => { lock (lines) lines.Add(l); });
        int ticks = 0;
        IEnumerator Bad()
        {
            // The exception comes from the condition while the runner polls it, not from a step of
            // this iterator; both must end the routine the same way.
            if (inTheWait) yield return Wait.Until(() => throw new InvalidOperationException("broken"));
            yield return null;
            throw new InvalidOperationException("broken");
        }
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        loop.RunFrames(1);
        var bad = loop.Routines.Start(Bad());
        loop.Routines.Start(Good());
        loop.RunFrames(3);
        Assert.False(bad.IsRunning);
        Assert.IsType<InvalidOperationException>(bad.Error);
        // One step in Start and one in each of the three frames, so the failing neighbour cost
        // this routine no step.
        Assert.Equal(4, ticks);
        Assert.Contains(lines, l => l.StartsWith("Routine: ") && l.Contains("broken"));
    }

    [Theory]
    [InlineData("first step", true)]
    [InlineData("later step", true)]
    [InlineData("its wait", true)]
    [InlineData("none", false)]
    public void A_parent_learns_that_a_child_yielded_as_an_attempt_failed(string failsIn, bool failed)
    {
        var (loop, _, _) = TestLoop.Create();
        using var sink = Log.AddSink((_, _) => { });
        Exception? seen = null;
        bool resumed = false, plainResumed = false;
        IEnumerator Child()
        {
            if (failsIn == "first step") throw new IOException("read-only folder");
            yield return null;
            if (failsIn == "its wait") yield return Wait.Until(() => throw new IOException("read-only folder"));
            if (failsIn == "later step") throw new IOException("read-only folder");
        }
        IEnumerator Parent()
        {
            // Wrapping the child lets the parent read its exception from Error after resuming; the
            // exception is not thrown into the parent.
            var attempt = new Attempt(Child());
            yield return attempt;
            seen = attempt.Error;
            resumed = true;
            yield return Child(); // a plain child's failure still resumes its parent as if it had ended
            plainResumed = true;
        }
        loop.RunFrames(1);
        var r = loop.Routines.Start(Parent());
        loop.RunFrames(5);
        Assert.True(resumed && plainResumed);
        // In the "none" case Error stays null, the pattern does not match, and the result equals
        // the expected false.
        Assert.Equal(failed, seen is IOException { Message: "read-only folder" });
        // The child's failure is not passed up: the parent itself ends without an error.
        Assert.Null(r.Error);
    }

    [Fact]
    public void An_attempt_stopped_from_outside_ends_without_an_error()
    {
        var (loop, _, _) = TestLoop.Create();
        var attempt = new Attempt(Forever());
        bool resumed = false;
        static IEnumerator Forever() { while (true) yield return null; }
        IEnumerator Parent()
        {
            yield return attempt;
            resumed = true;
        }
        loop.RunFrames(1);
        var parent = loop.Routines.Start(Parent());
        loop.RunFrames(1);
        // Stops the child behind the attempt. Being stopped is not a failure, so the parent
        // resumes and Error stays null.
        parent.Nested!.Stop();
        loop.RunFrames(1);
        Assert.True(resumed);
        Assert.Null(attempt.Error);
    }

    [Fact]
    public void A_finally_block_that_throws_while_stopping_does_not_escape_the_frame_or_the_teardown()
    {
        var (loop, _, host) = TestLoop.Create();
        var journal = new List<string>();
        IEnumerator Child()
        {
            // Throws from the finally block itself, so the exception arises in the runner's
            // clean-up rather than in a step.
            try { while (true) yield return null; }
            finally { journal.Add("child-finally"); throw new IOException("file already closed"); }
        }
        IEnumerator Parent()
        {
            try { yield return Child(); }
            finally { journal.Add("parent-finally"); }
        }
        var owner = new SceneObject(loop.Scene, "Owner");
        // Journals into a throwaway list, so the owner's own callbacks do not mix with the entries
        // being compared.
        var comp = owner.AddComponent(new Recorder([], "r"));
        var other = new SceneObject(loop.Scene, "Other").AddComponent(new Recorder(journal, "o"));
        loop.RunFrames(1);
        journal.Clear();
        comp.StartRoutine(Parent());
        // Runs the same body without an owner, so it outlives the destroyed object and is left for
        // Shutdown to stop.
        var survivor = loop.Routines.Start(Parent());
        owner.Destroy();
        loop.RunFrames(1); // the end-of-frame teardown stops the owned routines
        // The child is cleaned up before its parent, and the child's exception does not keep the
        // parent's finally from running.
        Assert.Equal(["o.tick", "o.late", "child-finally", "parent-finally"], journal);
        journal.Clear();
        loop.Shutdown(); // the teardown stops the rest
        // Components get quit, disable and destroy first; the remaining routines are stopped after
        // them.
        Assert.Equal(["o.quit", "o.disable", "o.destroy", "child-finally", "parent-finally"], journal);
        Assert.False(survivor.IsRunning);
        Assert.False(host.IsOpen);
    }

    [Fact]
    public void Owned_routines_and_invokes_end_with_their_component()
    {
        var (loop, _, _) = TestLoop.Create();
        var journal = new List<string>();
        var comp = new SceneObject(loop.Scene, "Owner").AddComponent(new Recorder([], "r"));
        IEnumerator Forever() { while (true) { journal.Add("step"); yield return null; } }
        loop.RunFrames(1);
        comp.StartRoutine(Forever());
        comp.InvokeRepeating("beat", () => journal.Add("beat"), 0.04f, 0.05f);
        comp.Invoke("once", () => journal.Add("once"), 0.02f);
        Assert.True(comp.IsInvoking("beat"));
        loop.RunFrames(3); // 50 ms: the one-shot fired at 33 ms, the repeat first fires at 50 ms
        // Ends the routine and the repeating invoke together, so the ten frames that follow add
        // nothing to the journal.
        comp.Object.DestroyImmediate();
        loop.RunFrames(10);
        // The first "step" comes from StartRoutine itself, before a frame has run; the other three
        // belong to the three frames.
        Assert.Equal(["step", "step", "step", "once", "step", "beat"], journal);
        Assert.False(comp.IsInvoking("beat"));
    }

    [Fact]
    public void Repeating_invoke_keeps_its_rate_and_can_be_cancelled_by_name()
    {
        var (loop, _, _) = TestLoop.Create(0.1);
        var comp = new SceneObject(loop.Scene, "Owner").AddComponent(new Recorder([], "r"));
        int beats = 0, other = 0;
        loop.RunFrames(1);
        comp.InvokeRepeating("beat", () => beats++, 0, 0.22f);
        comp.InvokeRepeating("other", () => other++, 0, 0.22f);
        loop.RunFrames(10); // frames at 0.1 .. 1.0 s; due at 0, 0.22, 0.44, 0.66, 0.88
        comp.CancelInvoke("beat");
        loop.RunFrames(10);
        // Due times advance from the previous due time. Counting 0.22 s from each firing would
        // fire at 0.1, 0.4, 0.7 and 1.0 s, only 4 beats.
        Assert.Equal(5, beats);
        // The second ten frames cover the due times from 1.10 to 1.98 s, five more, so cancelling
        // one name left the other running.
        Assert.Equal(10, other);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_drawing_in_the_same_frame_each_frame()
    {
        var (loop, _, _) = TestLoop.Create();
        var j = new List<string>();
        loop.AddDrawHook(0, () => j.Add("draw@" + loop.Time.FrameCount));
        IEnumerator Record()
        {
            for (int i = 0; i < 2; i++)
            {
                // The second pass yields this wait again right after resuming; it must hold until
                // the next frame, not resume again in the same one.
                yield return Wait.EndOfFrame;
                j.Add("capture@" + loop.Time.FrameCount);
            }
        }
        // Posting it makes the routine start inside frame 1, ahead of drawing, so its first wait
        // can end in that same frame.
        loop.Dispatcher.Post(() => loop.Routines.Start(Record()));
        loop.RunFrames(3);
        Assert.Equal(["draw@1", "capture@1", "draw@2", "capture@2", "draw@3"], j);
    }

    /// <summary>
    /// Runs an action once a wait is over, so a test can note the end of a wait without writing its
    /// own iterator.
    /// </summary>
    private static IEnumerator Then(object wait, Action action)
    {
        yield return wait;
        action();
    }
}
