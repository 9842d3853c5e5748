namespace Varnhold.Core;

/// <summary>
/// The monotonic millisecond clock as a wrapping 32-bit value. Intervals are 32-bit differences of
/// two stamps, which stay right across the wrap. The connection takes one so tests can drive
/// keep-alive and background pings on a fake clock.
/// </summary>
public interface IMonoClock
{
    int NowMs { get; }
}
