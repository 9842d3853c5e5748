using System.Diagnostics;

namespace Varnhold.Core;

/// <summary>The platform's monotonic clock: seconds * 1000 + nanoseconds / 1,000,000, truncated to 32 bits.</summary>
public sealed class MonoClock : IMonoClock
{
    /// <summary>The value used when the clock cannot be read: 3000000000 truncated to 32 bits.</summary>
    public const int Unreadable = unchecked((int)3000000000u);

    public static readonly MonoClock System = new();

    public int NowMs
    {
        get
        {
            try
            {
                long ticks = Stopwatch.GetTimestamp();
                long ms = ticks / Stopwatch.Frequency * 1000 + ticks % Stopwatch.Frequency * 1000 / Stopwatch.Frequency;
                return unchecked((int)ms);
            }
            catch (Exception)
            {
                return Unreadable;
            }
        }
    }

    /// <summary>Milliseconds from <paramref name="then"/> to <paramref name="now"/>, right across the wrap.</summary>
    public static int Since(int now, int then) => unchecked(now - then);
}
