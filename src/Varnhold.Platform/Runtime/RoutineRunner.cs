using System.Collections;
using Varnhold.Core;

namespace Varnhold.Platform.Runtime;

/// <summary>
/// Steps routines once per frame, after the components' Tick. A routine's first step runs at once when
/// it starts; after that it resumes in the first frame in which what it yielded is done: null (the
/// next frame), an <see cref="IRoutineWait"/>, a <see cref="Task"/>, a nested <see cref="IEnumerator"/>
/// (run as a child), an <see cref="Attempt"/> (a child whose failure the parent reads) or another
/// <see cref="Routine"/>. A routine that throws is logged and ends.
/// </summary>
public sealed class RoutineRunner
{
    private readonly FrameTime _time;
    private readonly List<Routine> _routines = [];
    private readonly List<Routine> _snapshot = [];
    private readonly List<InvokeEntry> _invokes = [];
    private readonly List<InvokeEntry> _invokeSnapshot = [];

    public RoutineRunner(FrameTime time) => _time = time;

    public int Count => _routines.Count;

    public Routine Start(IEnumerator body, Component? owner = null) => Start(body, owner, null, null);

    private Routine Start(IEnumerator body, Component? owner, Routine? parent, Attempt? attempt)
    {
        var r = new Routine(body, owner, parent) { Runner = this, ResumeFrame = _time.FrameCount, Attempt = attempt };
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        _routines.Remove(r);
        if (r.Child != null) Stop(r.Child);
        Dispose(r); // runs the iterator's finally blocks
        if (r.Parent is { IsRunning: true } parent && parent.Child == r)
        {
            parent.Child = null; // a parent whose nested routine was stopped goes on in the next frame
            parent.Waiting = null;
        }
    }

    public void StopOwnedBy(Component owner)
    {
        foreach (var r in _routines.Where(r => r.Owner == owner).ToArray()) Stop(r);
    }

    public void StopAll()
    {
        foreach (var r in _routines.ToArray()) Stop(r);
        _invokes.Clear();
    }

    /// <summary>The frame's routine step: resume every routine whose wait is over, then run due invokes.</summary>
    public void Tick()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning || r.Child != null || r.ResumeFrame >= _time.FrameCount) continue;
            if (r.Waiting is Wait.EndOfFrameMarker) continue;
            bool done;
            try { done = IsDone(r.Waiting); }
            catch (Exception e)
            {
                // a wait condition that fails ends its routine like a failing step
                Report(r, e);
                Dispose(r);
                Finish(r);
                continue;
            }
            if (done) Advance(r);
        }
        _snapshot.Clear();
        TickInvokes();
    }

    /// <summary>The frame's second routine step, after drawing: resumes the routines waiting for the end of the frame.</summary>
    public void TickEndOfFrame()
    {
        _snapshot.Clear();
        foreach (var r in _routines)
            if (r.Waiting is Wait.EndOfFrameMarker && r.Child == null) _snapshot.Add(r);
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning || r.Waiting is not Wait.EndOfFrameMarker) continue;
            r.Waiting = null;
            Advance(r);
        }
        _snapshot.Clear();
    }

    private bool IsDone(object? waiting) => waiting switch
    {
        null => true,
        IRoutineWait w => w.IsDone(_time),
        Task t => t.IsCompleted,
        Routine other => !other.IsRunning,
        _ => true,
    };

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            r.ResumeFrame = _time.FrameCount;
            bool more;
            try { more = r.Body.MoveNext(); }
            catch (Exception e)
            {
                Report(r, e);
                more = false;
            }
            if (!r.IsRunning) return; // stopped itself
            if (!more) { Finish(r); return; }

            var y = r.Body.Current;
            if (y is IEnumerator or Attempt)
            {
                r.Waiting = null;
                var attempt = y as Attempt;
                var child = Start(attempt?.Body ?? (IEnumerator)y, r.Owner, r, attempt);
                if (child.IsRunning) { r.Child = child; return; }
                continue; // the child ended in its first step: the parent goes on at once
            }
            if (y is Wait.TimeWait t) t.Begin(_time);
            r.Waiting = y; // even a wait that is already over resumes next frame, never in this one
            return;
        }
    }

    private static void Report(Routine r, Exception e)
    {
        r.Error ??= e;
        Log.Warning("Routine: " + (r.Owner?.GetType().Name ?? "routine") + " failed: " + e.GetType().Name + ": " + e.Message);
    }

    // A finally block that throws must not take the stopping caller (a teardown, a destroy) down with it.
    private static void Dispose(Routine r)
    {
        try { (r.Body as IDisposable)?.Dispose(); }
        catch (Exception e) { Report(r, e); }
    }

    private void Finish(Routine r)
    {
        if (r.Attempt != null) r.Attempt.Error = r.Error; // before the parent resumes and reads it
        r.IsRunning = false;
        _routines.Remove(r);
        var parent = r.Parent;
        if (parent != null && parent.IsRunning && parent.Child == r)
        {
            parent.Child = null;
            Advance(parent);
        }
    }

    internal void Invoke(Component owner, string name, Action action, float delay, float rate)
    {
        if (!float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay));
        _invokes.Add(new InvokeEntry(owner, name, action, _time.Time + Math.Max(delay, 0), rate));
    }

    internal bool IsInvoking(Component owner, string name) => _invokes.Any(i => i.Owner == owner && i.Name == name && !i.Cancelled);

    internal void CancelInvoke(Component owner, string? name)
    {
        foreach (var i in _invokes)
            if (i.Owner == owner && (name == null || i.Name == name)) i.Cancelled = true;
        _invokes.RemoveAll(i => i.Cancelled);
    }

    private void TickInvokes()
    {
        if (_invokes.Count == 0) return;
        _invokeSnapshot.AddRange(_invokes);
        foreach (var i in _invokeSnapshot)
        {
            if (i.Cancelled || _time.Time < i.Due) continue;
            if (i.Rate > 0) i.Due += i.Rate;
            else i.Cancelled = true;
            try { i.Action(); }
            catch (Exception e) { Log.Warning(i.Owner.GetType().Name + ": invoke " + i.Name + " failed: " + e.GetType().Name + ": " + e.Message); }
        }
        _invokeSnapshot.Clear();
        _invokes.RemoveAll(i => i.Cancelled);
    }

    private sealed class InvokeEntry(Component owner, string name, Action action, double due, float rate)
    {
        public Component Owner { get; } = owner;
        public string Name { get; } = name;
        public Action Action { get; } = action;
        public double Due { get; set; } = due;
        public float Rate { get; } = rate;
        public bool Cancelled { get; set; }
    }
}
