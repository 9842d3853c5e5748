using System.Diagnostics;

namespace Varnhold.Platform.Runtime;

/// <summary>The time sources the frame loop reads; tests hand in a <see cref="FakeClock"/>.</summary>
public interface IClock
{
    /// <summary>Monotonic milliseconds; only differences mean anything.</summary>
    long MonotonicMs { get; }

    /// <summary>High-resolution monotonic seconds, on the same base as <see cref="MonotonicMs"/>.</summary>
    double MonotonicSeconds { get; }

    /// <summary>The local wall-clock date and time.</summary>
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public long MonotonicMs => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public double MonotonicSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when told to; the wall date moves with it.</summary>
public sealed class FakeClock : IClock
{
    private double _seconds;
    private DateTime _start;

    public FakeClock(DateTime? start = null) => _start = start ?? new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Local);

    public long MonotonicMs => (long)Math.Floor(_seconds * 1000 + 1e-6);

    public double MonotonicSeconds => _seconds;

    public DateTime Now => _start.AddSeconds(_seconds);

    public void Advance(double seconds)
    {
        if (!(seconds >= 0) || double.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        _seconds += seconds;
    }

    public void AdvanceMs(long ms) => Advance(ms / 1000.0);

    public void SetNow(DateTime now) => _start = now.AddSeconds(-_seconds);
}
