using System.Diagnostics;

namespace Varnhold.Net;

/// <summary>
/// The millisecond stamp that message writers put into bodies: the monotonic clock as a wrapping
/// 32-bit value, so differences stay right across the wrap.
/// </summary>
internal static class MessageClock
{
    public static uint Now()
    {
        long ts = Stopwatch.GetTimestamp();
        long freq = Stopwatch.Frequency;
        long ms = ts / freq * 1000 + ts % freq * 1000 / freq;
        return unchecked((uint)ms);
    }
}
