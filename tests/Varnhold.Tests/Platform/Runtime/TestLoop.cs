/*
 * Supplies the loop and the recording component that the runtime tests share. Create wires a
 * FrameLoop to a headless host and a fake clock, and returns all three so a test can step frames,
 * move time or change the window state. Recorder turns lifecycle callbacks into text entries whose
 * order can be compared.
 */
using Varnhold.Platform.Runtime;

namespace Varnhold.Tests.Platform.Runtime;

/// <summary>A headless loop on a fake clock that steps 1/60 s per frame.</summary>
internal static class TestLoop
{
    public static (FrameLoop Loop, FakeClock Clock, HeadlessHost Host) Create(double frameSeconds = 1.0 / 60)
    {
        var clock = new FakeClock();
        // The host and the caller hold the same clock, so a test's Advance adds to the time the
        // next frame sees.
        var host = new HeadlessHost(clock, frameSeconds);
        return (new FrameLoop(host), clock, host);
    }
}

/// <summary>Writes every lifecycle call into a shared journal.</summary>
internal sealed class Recorder(List<string> journal, string name) : Component
{
    /// <summary>
    /// Makes each later tick fail until it is cleared, for tests of how the loop contains
    /// exceptions.
    /// </summary>
    public bool ThrowOnTick { get; set; }

    protected override void OnAwake() => journal.Add(name + ".awake");
    protected override void OnEnable() => journal.Add(name + ".enable");
    protected override void OnStart() => journal.Add(name + ".start");
    protected override void Tick()
    {
        // Written before the throw, so the journal shows that the tick was reached even when it
        // fails.
        journal.Add(name + ".tick");
        if (ThrowOnTick) throw new InvalidOperationException("boom");
    }
    protected override void LateTick() => journal.Add(name + ".late");
    /// <summary>
    /// One callback serves both directions, so the flag picks the suffix: true gives ".pause",
    /// false gives ".resume".
    /// </summary>
    protected override void OnPause(bool paused) => journal.Add(name + (paused ? ".pause" : ".resume"));
    protected override void OnQuit() => journal.Add(name + ".quit");
    protected override void OnDisable() => journal.Add(name + ".disable");
    protected override void OnDestroy() => journal.Add(name + ".destroy");
}
