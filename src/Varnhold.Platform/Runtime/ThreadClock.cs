using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Varnhold.Platform.Runtime;

/// <summary>
/// The CPU time the calling thread has used, where the system can tell (Linux and the BSDs through
/// clock_gettime); elsewhere the wall clock stands in, and <see cref="IsCpuTime"/> says so. A frame's
/// CPU time leaves out the time the thread slept or waited for the GPU, which the wall clock counts.
/// </summary>
public static partial class ThreadClock
{
    private const int ClockThreadCpuTime = 3; // CLOCK_THREAD_CPUTIME_ID on Linux

    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Whether <see cref="Seconds"/> counts the thread's CPU time (otherwise wall time).</summary>
    public static bool IsCpuTime { get; } = Probe();

    private static bool Probe()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return ClockGetTime(ClockThreadCpuTime, out _) == 0; }
        catch (DllNotFoundException) { return false; }
        catch (EntryPointNotFoundException) { return false; }
    }

    /// <summary>Seconds of the calling thread's CPU time (or of the wall clock), from an arbitrary origin.</summary>
    public static double Seconds
    {
        get
        {
            if (IsCpuTime && ClockGetTime(ClockThreadCpuTime, out var t) == 0) return t.Seconds + t.Nanoseconds * 1e-9;
            return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        }
    }
}
