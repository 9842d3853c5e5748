/*
 * Checks how work is brought to the main thread: await continuations, posted callbacks and sent
 * ones wait in a queue until that thread drains it. The first test goes through a whole frame
 * loop, whose steps must run the continuation; the others call Drain on a bare Dispatcher
 * themselves.
 */
using Varnhold.Core;
using Varnhold.Platform.Runtime;

namespace Varnhold.Tests.Platform.Runtime;

public class DispatcherTests
{
    [Fact]
    public async Task Await_continuations_come_back_on_the_main_thread_at_the_drain()
    {
        // The test body plays the main thread on its own dedicated thread.
        var result = await Task.Factory.StartNew(() =>
        {
            var (loop, _, _) = TestLoop.Create();
            int main = Environment.CurrentManagedThreadId;
            var steps = new List<string>();
            Task? task = null;
            async Task LoginLike()
            {
                steps.Add("before@" + (Environment.CurrentManagedThreadId == main));
                await Task.Run(() => Thread.Sleep(1));
                steps.Add("after@" + (Environment.CurrentManagedThreadId == main) + "@" + loop.Time.FrameCount);
            }
            // The wait below dereferences task, so Started has to be raised before Start returns.
            loop.Started += () => task = LoginLike(); // started inside the loop, like a login button's handler
            loop.Start();
            // Real time, not a count of frames: at a suite's start the pool may take a while to run the awaited work.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Stepping on this thread lets the continuation run; after 20 seconds the loop gives
            // up and the success flag comes back false.
            while (!task!.IsCompleted && watch.Elapsed < TimeSpan.FromSeconds(20)) { loop.Step(); Thread.Sleep(1); }
            return (steps, task!.IsCompletedSuccessfully);
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        Assert.True(result.Item2);
        Assert.Equal("before@True", result.steps[0]);
        Assert.StartsWith("after@True@", result.steps[1]);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_drain_and_failures_are_logged()
    {
        var d = new Dispatcher();
        var lines = new SyncList<string>();
        using var sink = Log.AddSink((_, l) => { lock (lines) lines.Add(l); });
        var order = new List<int>();
        d.Post(() => { order.Add(1); d.Post(() => order.Add(3)); });
        // The throwing item still counts towards the drain's 3 and must not stop the item after
        // it; the nested post is left for the second drain, which returns 1.
        d.Post(() => throw new InvalidOperationException("bad item"));
        d.Post(() => order.Add(2));
        Assert.Equal(3, d.Drain());
        Assert.Equal([1, 2], order);
        Assert.Equal(1, d.Drain());
        Assert.Equal([1, 2, 3], order);
        Assert.Contains(lines, l => l.StartsWith("Dispatcher: ") && l.Contains("bad item"));
    }

    [Fact]
    public async Task Send_from_another_thread_blocks_until_the_main_thread_ran_it()
    {
        var d = new Dispatcher();
        int ran = 0, main = Environment.CurrentManagedThreadId;
        var worker = Task.Run(() => d.Send(_ => ran = Environment.CurrentManagedThreadId, null));
        while (d.Pending == 0) Thread.Yield();
        // Only this thread drains, so a queued Send cannot have finished yet.
        Assert.False(worker.IsCompleted);
        d.Drain();
        await worker;
        // Compared with the id saved earlier, as the test may resume on another thread after the
        // await.
        Assert.Equal(main, ran);
    }
}
