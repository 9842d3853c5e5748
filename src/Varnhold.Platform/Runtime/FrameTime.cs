namespace Varnhold.Platform.Runtime;

/// <summary>
/// The frame's clocks. Game time (scaled) and unscaled time advance by the frame's delta, which is
/// capped after a stall so one long hitch does not teleport everything; real time follows the clock
/// uncapped. With a capture step set, every frame lasts exactly that many seconds (recording frames).
/// </summary>
public sealed class FrameTime
{
    private readonly IClock _clock;
    private readonly double _startSeconds;
    private double _lastSeconds;
    private float _timeScale = 1f;
    private float _maxDelta = 1f / 3f;
    private double _captureStep;

    public FrameTime(IClock clock)
    {
        _clock = clock;
        _startSeconds = _lastSeconds = clock.MonotonicSeconds;
    }

    public IClock Clock => _clock;

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds of this frame before the time scale (still stall-capped).</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The unscaled delta smoothed over recent frames (for a frame-rate readout).</summary>
    public float SmoothDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start-up, as of this frame.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since start-up, as of this frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Real seconds since start-up, read from the clock now (not frozen per frame).</summary>
    public double RealtimeSinceStartup => _clock.MonotonicSeconds - _startSeconds;

    public long MonotonicMs => _clock.MonotonicMs;

    public DateTime Now => _clock.Now;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(TimeScale));
    }

    /// <summary>The largest delta one frame may have.</summary>
    public float MaxDelta
    {
        get => _maxDelta;
        set => _maxDelta = float.IsFinite(value) && value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(MaxDelta));
    }

    /// <summary>When above 0, every frame advances exactly this many seconds whatever the real time (frame capture); 0 is off.</summary>
    public double CaptureStep
    {
        get => _captureStep;
        set => _captureStep = double.IsFinite(value) && value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(CaptureStep));
    }

    /// <summary>Starts a new frame: reads the clock and advances the frame clocks.</summary>
    internal void BeginFrame()
    {
        double now = _clock.MonotonicSeconds;
        double raw = now - _lastSeconds;
        _lastSeconds = now;
        FrameCount++;
        double dt = _captureStep > 0 ? _captureStep : Math.Min(Math.Max(raw, 0), _maxDelta);
        if (FrameCount == 1 && _captureStep == 0) dt = Math.Min(dt, 1.0 / 60); // start-up work is not a frame's worth of motion
        UnscaledDeltaTime = (float)dt;
        SmoothDeltaTime = FrameCount <= 2 ? (float)dt : SmoothDeltaTime + 0.1f * ((float)dt - SmoothDeltaTime);
        DeltaTime = (float)(dt * _timeScale);
        UnscaledTime += dt;
        Time += dt * _timeScale;
    }
}
