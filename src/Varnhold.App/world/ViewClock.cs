using Varnhold.Platform.Runtime;

namespace Varnhold.App.World;

/// <summary>
/// The three clocks of the world view, read from the frame clock it was given: unscaled time for
/// swings, hurts, emotes, jumps, flashes and texts; game time for flights, holds and animated
/// scenery; the frame's delta for glides, hovers and animation.
/// </summary>
public sealed class ViewClock(FrameTime time)
{
    /// <summary>Unscaled seconds of this frame.</summary>
    public float Now => (float)time.UnscaledTime;

    /// <summary>Game (scaled) seconds of this frame.</summary>
    public float GameTime => (float)time.Time;

    /// <summary>Game seconds since the last frame.</summary>
    public float Delta => time.DeltaTime;

    /// <summary>Unscaled seconds since the last frame.</summary>
    public float UnscaledDelta => time.UnscaledDeltaTime;
}
