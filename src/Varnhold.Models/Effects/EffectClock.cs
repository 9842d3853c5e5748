namespace Varnhold.Models.Effects;

/// <summary>
/// The clock of one effect: a start delay, then cycles of <see cref="Frames"/> frames of
/// <see cref="FrameMs"/> each followed by a gap that holds the last frame, for a bounded number
/// of cycles or without end. An endless clock folds back by whole cycles so it never grows past
/// one. Times are in seconds, rules in whole milliseconds.
/// </summary>
public sealed class EffectClock
{
    /// <summary>The loop count of an effect that never ends.</summary>
    public const int Endless = int.MaxValue;

    /// <summary>Most cycles a bounded effect plays.</summary>
    public const int MaxLoops = 3;

    public EffectClock(int frameMs, int delayMs, int loopGapMs, int loops, bool forever)
    {
        FrameMs = Math.Max(frameMs, 1);
        DelayMs = delayMs;
        LoopGapMs = loopGapMs;
        Loops = forever ? Endless : Math.Clamp(loops, 1, MaxLoops);
    }

    public int FrameMs { get; }
    public int DelayMs { get; }
    public int LoopGapMs { get; }

    /// <summary>Cycles to play: 1 to 3, or <see cref="Endless"/>.</summary>
    public int Loops { get; }

    /// <summary>Frames of one cycle, at least 1.</summary>
    public int Frames { get; private set; } = 1;

    /// <summary>Seconds since the start, folded back by whole cycles when endless.</summary>
    public float Time { get; private set; }

    /// <summary>The last cycle has ended (or <see cref="End"/> was called); it never starts again.</summary>
    public bool Done { get; private set; }

    /// <summary>Still inside the start delay after the last advance.</summary>
    public bool Waiting { get; private set; } = true;

    /// <summary>The fractional frame of the last advance: 0 while waiting, the last frame through the gap.</summary>
    public float Frame { get; private set; }

    /// <summary>
    /// One cycle in milliseconds: frames times the frame time plus the gap. A cycle that would last
    /// 0 ms or less (a negative gap) counts as 1 ms, so the clock never divides by zero.
    /// </summary>
    public long CycleMs => Math.Max(1L, (long)FrameMs * Frames + LoopGapMs);

    /// <summary>Makes a cycle at least that many frames long (before the first advance).</summary>
    public void AtLeast(int frames)
    {
        if (frames > Frames) Frames = frames;
    }

    /// <summary>Advances by dt seconds (a non-finite dt counts as 0); false once done.</summary>
    public bool Advance(float dt)
    {
        if (Done) return false;
        if (float.IsFinite(dt)) Time += dt;
        double e = Time * 1000.0 - DelayMs;
        int last = Frames - 1;
        if (e < 0)
        {
            Waiting = true;
            Frame = 0;
            return true;
        }
        Waiting = false;
        long cycle = CycleMs;
        double n = Math.Floor(e / cycle);
        if (Loops == Endless && n >= 1)
        {
            Time -= (float)(n * cycle / 1000.0);
            e -= n * cycle;
            n = 0;
        }
        if (n >= Loops)
        {
            Done = true;
            return false;
        }
        Frame = (float)Math.Min((e - n * cycle) / FrameMs, last);
        return true;
    }

    /// <summary>Ends the clock at once.</summary>
    public void End() => Done = true;
}
