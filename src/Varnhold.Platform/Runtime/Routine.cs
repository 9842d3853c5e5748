using System.Collections;

namespace Varnhold.Platform.Runtime;

/// <summary>
/// A running frame-stepped routine. Stopping it stops the nested routines it is waiting on.
/// </summary>
public sealed class Routine
{
    internal readonly IEnumerator Body;
    internal object? Waiting;      // what the routine yielded last
    internal Routine? Child;       // nested routine it waits for
    internal long ResumeFrame;     // a routine never runs twice in one frame
    internal Attempt? Attempt;     // set when the parent yielded this routine as an attempt

    internal Routine(IEnumerator body, Component? owner, Routine? parent)
    {
        Body = body;
        Owner = owner;
        Parent = parent;
    }

    public Component? Owner { get; }

    public Routine? Parent { get; }

    /// <summary>The nested routine this one is waiting for, if any.</summary>
    public Routine? Nested => Child;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>The failure that ended the routine, if one did.</summary>
    public Exception? Error { get; internal set; }

    internal RoutineRunner? Runner;

    public void Stop() => Runner?.Stop(this);
}

/// <summary>
/// A nested routine whose parent must learn whether it failed. A plain nested routine that fails
/// is logged and its parent goes on as if it had ended; yield it wrapped in an attempt instead and
/// read <see cref="Error"/> once the parent resumes.
/// </summary>
public sealed class Attempt(IEnumerator body)
{
    internal IEnumerator Body { get; } = body;

    /// <summary>The failure that ended the nested routine; null when it ended well or was stopped.</summary>
    public Exception? Error { get; internal set; }
}

/// <summary>Something a routine can yield and wait on until it is done.</summary>
public interface IRoutineWait
{
    bool IsDone(FrameTime time);
}

/// <summary>The waits a routine yields. <c>yield return null</c> also waits one frame.</summary>
public static class Wait
{
    /// <summary>Resume in the next frame.</summary>
    public static readonly object? NextFrame = null;

    /// <summary>Resume later in this same frame, after everything was drawn and before it is shown (frame captures).</summary>
    public static readonly object EndOfFrame = new EndOfFrameMarker();

    /// <summary>Game (scaled) seconds.</summary>
    public static IRoutineWait Seconds(double seconds) => new TimeWait(seconds, real: false);

    /// <summary>Real seconds, unaffected by the time scale and the stall cap.</summary>
    public static IRoutineWait RealSeconds(double seconds) => new TimeWait(seconds, real: true);

    public static IRoutineWait Until(Func<bool> condition) => new ConditionWait(condition, true);

    public static IRoutineWait While(Func<bool> condition) => new ConditionWait(condition, false);

    internal sealed class EndOfFrameMarker;

    // The due time is taken when the routine yields the wait, not when it is first checked.
    internal sealed class TimeWait(double seconds, bool real) : IRoutineWait
    {
        private double _due = double.NaN;

        internal void Begin(FrameTime time) => _due = Now(time) + seconds;

        public bool IsDone(FrameTime time)
        {
            if (double.IsNaN(_due)) Begin(time);
            return Now(time) >= _due;
        }

        private double Now(FrameTime time) => real ? time.RealtimeSinceStartup : time.Time;
    }

    private sealed class ConditionWait(Func<bool> condition, bool until) : IRoutineWait
    {
        public bool IsDone(FrameTime time) => condition() == until;
    }
}
