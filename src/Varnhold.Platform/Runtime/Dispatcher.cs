using System.Collections.Concurrent;
using Varnhold.Core;

namespace Varnhold.Platform.Runtime;

/// <summary>
/// Runs work on the main thread at one fixed point of the frame. Installed as the main thread's
/// synchronisation context, so <c>await</c> continuations started there come back to the frame loop.
/// </summary>
public sealed class Dispatcher : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private int _mainThreadId;

    public Dispatcher() => _mainThreadId = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public int Pending => _queue.Count;

    /// <summary>Makes the calling thread the main thread (the loop installs this context while it runs a frame).</summary>
    public void Attach() => _mainThreadId = Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public void Post(Action action) => _queue.Enqueue((static s => ((Action)s!)(), action));

    /// <summary>Runs at once on the main thread; elsewhere blocks until the next drain has run it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread) { d(state); return; }
        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception e) { error = e; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error != null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs what was queued before the call; work queued while draining waits for the next frame,
    /// so a continuation that re-posts itself cannot hold the frame. A failing item is logged.
    /// </summary>
    public int Drain()
    {
        int count = _queue.Count, ran = 0;
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            while (ran < count && _queue.TryDequeue(out var item))
            {
                ran++;
                try { item.Callback(item.State); }
                catch (Exception e) { Log.Warning("Dispatcher: " + e.GetType().Name + ": " + e.Message); }
            }
        }
        finally { SetSynchronizationContext(previous); }
        return ran;
    }
}
