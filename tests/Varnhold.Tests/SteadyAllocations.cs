using System.Runtime;

namespace Varnhold.Tests;

/// <summary>
/// What steady frames allocate on the calling thread. A frame in which the runtime compiled code on
/// this thread is not counted and one more frame is run in its place: while other tests keep the
/// machine busy, the runtime may move a hot loop to optimised code in the middle of any frame, and
/// that compile (with the class set-up it runs) allocates on the calling thread, not the code under test.
/// </summary>
public static class SteadyAllocations
{
    /// <summary>
    /// The bytes allocated over <paramref name="frames"/> frames without a compile; each frame gets its
    /// running index. A frame that allocates does so in every run, so a run that allocates is tried
    /// again and the least of three counts: a one-off allocation by the runtime itself (a stub or a
    /// cache it fills on this thread under load) shows in one run only.
    /// </summary>
    public static long Bytes(int frames, Action<int> frame) => Bytes(frames, frame, _ => true);

    /// <summary>
    /// As above, where only the frames whose index <paramref name="counts"/> are steady ones: the
    /// others (a message's frame and the one after) run in turn but neither count nor fill the tally.
    /// </summary>
    public static long Bytes(int frames, Action<int> frame, Func<int, bool> counts)
    {
        long least = long.MaxValue;
        int next = 0;
        for (int run = 0; run < 3 && least > 0; run++)
            least = Math.Min(least, Run(frames, frame, counts, ref next, Math.Max(run * 2 * frames, next)));
        return least;
    }

    private static long Run(int frames, Action<int> frame, Func<int, bool> counts, ref int next, int first)
    {
        long bytes = 0;
        int counted = 0, skipped = 0;
        int i = 0;
        for (; counted < frames; i++)
        {
            if (i - skipped >= 2 * frames) throw new InvalidOperationException("The runtime compiled code in " + (i - skipped - counted) + " of " + (i - skipped) + " frames");
            long compiled = JitInfo.GetCompiledMethodCount(currentThread: true);
            long before = GC.GetAllocatedBytesForCurrentThread();
            frame(first + i);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (!counts(first + i))
            {
                skipped++;
                continue;
            }
            if (JitInfo.GetCompiledMethodCount(currentThread: true) != compiled) continue;
            bytes += used;
            counted++;
        }
        next = first + i;
        return bytes;
    }
}
