namespace Varnhold.Tests;

public sealed class SteadyAllocationsTests
{
    private static object? _kept;

    [Fact]
    public void EveryFrameThatAllocatesIsCounted()
    {
        long bytes = SteadyAllocations.Bytes(100, i => _kept = new byte[i % 7]);
        // Each array is at least its 24-byte header; only frames that compiled code are left out.
        Assert.InRange(bytes, 24 * 100, 64 * 200);
    }

    [Fact]
    public void FramesThatAllocateNothingCountNothing() => Assert.Equal(0, SteadyAllocations.Bytes(100, i => _kept = i % 2 == 0 ? null : _kept));
}
