
using Varnhold.Core;

namespace Varnhold.Tests.Core;

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualClock(int start = 1000) : IMonoClock
{
    private int _now = start;

    public int NowMs => Volatile.Read(ref _now);

    public void Advance(int ms) => Interlocked.Add(ref _now, ms);
}
