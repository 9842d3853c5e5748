using Varnhold.App.Ui;
using Varnhold.Platform.Runtime;

namespace Varnhold.App.World;

/// <summary>
/// The three clocks of the world view, read from the frame clock it was given or else the kit's:
/// unscaled time for swings, hurts, emotes, jumps, flashes and texts; game time for flights, holds
/// and animated scenery; the frame's delta for glides, hovers and animation.
/// </summary>
public sealed class ViewClock(FrameTime? time)
{
    private FrameTime? Clock => time ?? UiKit.Time;

    /// <summary>Unscaled seconds of this frame.</summary>
    public float Now => (float)(Clock?.UnscaledTime ?? 0);

    /// <summary>Game (scaled) seconds of this frame.</summary>
    public float GameTime => (float)(Clock?.Time ?? 0);

    /// <summary>Game seconds since the last frame.</summary>
    public float Delta => Clock?.DeltaTime ?? 0;

    /// <summary>Unscaled seconds since the last frame.</summary>
    public float UnscaledDelta => Clock?.UnscaledDeltaTime ?? 0;
}
