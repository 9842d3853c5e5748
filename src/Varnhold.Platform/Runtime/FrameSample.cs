namespace Varnhold.Platform.Runtime;

/// <summary>
/// The figures of one frame (<see cref="FrameStats"/>), or their sums over a run of frames.
/// Times are the main thread's CPU milliseconds (wall milliseconds where the system cannot tell
/// CPU time): <see cref="UpdateMs"/> input, dispatched work, ticks and routines;
/// <see cref="LayoutMs"/> the late step and the layout pass; <see cref="BuildMs"/> building the UI's
/// and the cameras' draw lists; <see cref="SubmitMs"/> the draw passes' GL calls (uploads included);
/// <see cref="PresentMs"/> the buffer swap, the frame-rate wait and the event poll.
/// <see cref="WallMs"/> is the whole frame on the wall clock. Draw calls, vertices and uploaded bytes
/// are those the GL renderers sent; without a window they stay 0. <see cref="Received"/> counts the
/// messages the application handled in the frame (a frame with none is a steady one).
/// </summary>
public readonly record struct FrameSample(
    double UpdateMs, double LayoutMs, double BuildMs, double SubmitMs, double PresentMs, double WallMs,
    long AllocatedBytes, int UiDrawCalls, int UiVertices, int SceneDrawCalls, int SceneVertices, long UploadedBytes,
    int Received = 0)
{
    /// <summary>The frame's work before the swap: update, layout, build and submit.</summary>
    public double CpuMs => UpdateMs + LayoutMs + BuildMs + SubmitMs;

    internal FrameSample Plus(in FrameSample o) => new(
        UpdateMs + o.UpdateMs, LayoutMs + o.LayoutMs, BuildMs + o.BuildMs, SubmitMs + o.SubmitMs, PresentMs + o.PresentMs,
        WallMs + o.WallMs, AllocatedBytes + o.AllocatedBytes, UiDrawCalls + o.UiDrawCalls, UiVertices + o.UiVertices,
        SceneDrawCalls + o.SceneDrawCalls, SceneVertices + o.SceneVertices, UploadedBytes + o.UploadedBytes,
        Received + o.Received);
}
