using Varnhold.Core;

namespace Varnhold.App.Controller;

/// <summary>
/// One warning per flood, not one per message: the line goes out when a bound first refuses
/// something, and again only after <see cref="QuietSeconds"/> in which it refused nothing.
/// </summary>
internal sealed class FloodNotice(Func<float> now, string line)
{
    public const float QuietSeconds = 10;

    private float _lastAt = float.NegativeInfinity;

    /// <summary>The bound refused one more.</summary>
    public void Refused()
    {
        float t = now();
        if (t - _lastAt >= QuietSeconds) Log.Warning(line);
        _lastAt = t;
    }
}
