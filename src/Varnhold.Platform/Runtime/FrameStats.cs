using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Varnhold.Platform.Runtime;

/// <summary>
/// Per-frame figures of the main thread, collected by the frame loop and the renderers while
/// <see cref="Enabled"/> is on: the CPU time of each phase, the bytes allocated, and the draw calls,
/// vertices and uploads sent to GL. Off, every hook returns at its first test; on, a frame costs a
/// few clock reads and allocates nothing. <see cref="Last"/> holds the last whole frame,
/// <see cref="Total"/> the sums since <see cref="Reset"/>, and the last <see cref="Capacity"/> frames
/// are kept for medians.
/// </summary>
public sealed class FrameStats
{
    /// <summary>How many recent frames are kept for <see cref="Describe"/>.</summary>
    public const int Capacity = 1024;

    private readonly FrameSample[] _recent = new FrameSample[Capacity];
    private int _next;
    private bool _inFrame;
    private double _mark, _build;
    private long _wallStart, _allocStart;
    private double _update, _layout, _buildTotal, _submit;
    private int _uiCalls, _uiVertices, _sceneCalls, _sceneVertices, _received, _receivedBefore;
    private long _uploaded;

    public bool Enabled { get; set; }

    public FrameSample Last { get; private set; }

    public FrameSample Total { get; private set; }

    /// <summary>Frames summed in <see cref="Total"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Frames since <see cref="Reset"/> that handled no received message, nor did the frame before.</summary>
    public int SteadyFrames { get; private set; }

    /// <summary>Bytes allocated by the steady frames, summed and the most in one.</summary>
    public long SteadyAllocated { get; private set; }

    public long SteadyAllocatedMax { get; private set; }

    /// <summary>Steady frames that allocated anything.</summary>
    public int SteadyAllocating { get; private set; }

    public void Reset()
    {
        Total = default;
        Frames = 0;
        SteadyFrames = SteadyAllocating = 0;
        SteadyAllocated = SteadyAllocatedMax = 0;
        _next = 0;
    }

    internal void BeginFrame()
    {
        _inFrame = Enabled;
        if (!_inFrame) return;
        _allocStart = GC.GetAllocatedBytesForCurrentThread();
        _wallStart = Stopwatch.GetTimestamp();
        _update = _layout = _buildTotal = _submit = 0;
        _uiCalls = _uiVertices = _sceneCalls = _sceneVertices = _received = 0;
        _uploaded = 0;
        _build = 0;
        _mark = ThreadClock.Seconds;
    }

    internal void EndUpdate()
    {
        if (_inFrame) _update = Lap();
    }

    internal void EndLayout()
    {
        if (_inFrame) _layout = Lap();
    }

    internal void EndSubmit()
    {
        if (_inFrame) _submit = Lap();
    }

    internal void EndFrame()
    {
        if (!_inFrame) return;
        _inFrame = false;
        double present = Lap();
        double wall = (Stopwatch.GetTimestamp() - _wallStart) * 1000.0 / Stopwatch.Frequency;
        long alloc = GC.GetAllocatedBytesForCurrentThread() - _allocStart;
        Last = new FrameSample(_update, _layout, _buildTotal, _submit, present, wall, alloc,
            _uiCalls, _uiVertices, _sceneCalls, _sceneVertices, _uploaded, _received);
        Total = Total.Plus(Last);
        Frames++;
        _recent[_next++ % Capacity] = Last;
        // The application handles messages at the end of its tick, so the frame after shows their effects too.
        bool steady = _received == 0 && _receivedBefore == 0;
        _receivedBefore = _received;
        if (!steady) return;
        SteadyFrames++;
        SteadyAllocated += alloc;
        SteadyAllocatedMax = Math.Max(SteadyAllocatedMax, alloc);
        if (alloc > 0) SteadyAllocating++;
    }

    /// <summary>The start of a draw-list build inside a phase; answers the clock to hand to <see cref="EndBuild"/>.</summary>
    internal double BeginBuild() => _inFrame ? ThreadClock.Seconds : 0;

    /// <summary>The end of a build: its time counts as build, not as the phase around it.</summary>
    internal void EndBuild(double began)
    {
        if (!_inFrame) return;
        double spent = ThreadClock.Seconds - began;
        _build += spent;
        _buildTotal += spent * 1000;
    }

    /// <summary>The application handled a received message in this frame: the frame is not a steady one.</summary>
    public void CountReceived()
    {
        if (_inFrame) _received++;
    }

    internal void CountUi(int drawCalls, int vertices, long uploadedBytes)
    {
        if (!_inFrame) return;
        _uiCalls += drawCalls;
        _uiVertices += vertices;
        _uploaded += uploadedBytes;
    }

    internal void CountScene(int drawCalls, int vertices, long uploadedBytes)
    {
        if (!_inFrame) return;
        _sceneCalls += drawCalls;
        _sceneVertices += vertices;
        _uploaded += uploadedBytes;
    }

    // Milliseconds of the phase that ends now, less the builds inside it.
    private double Lap()
    {
        double now = ThreadClock.Seconds;
        double ms = (now - _mark - _build) * 1000;
        _mark = now;
        _build = 0;
        return Math.Max(ms, 0);
    }

    /// <summary>
    /// One line on the frames since <see cref="Reset"/>: the means of the phase times, the median
    /// and the largest of the allocated bytes, and the means of the counts; then the allocations of
    /// the steady frames (those that, with the frame before, handled no received message) alone.
    /// </summary>
    public string Describe()
    {
        var inv = CultureInfo.InvariantCulture;
        int n = Frames;
        if (n == 0) return "FrameStats: no frames";
        var t = Total;
        int kept = Math.Min(n, Capacity);
        var bytes = new long[kept];
        var cpu = new double[kept];
        for (int i = 0; i < kept; i++)
        {
            bytes[i] = _recent[i].AllocatedBytes;
            cpu[i] = _recent[i].CpuMs;
        }
        Array.Sort(bytes);
        Array.Sort(cpu);
        string Ms(double sum) => (sum / n).ToString("0.000", inv);
        string Mean(long sum) => (sum / (double)n).ToString("0", inv);
        return new StringBuilder("FrameStats: ").Append(n.ToString(inv)).Append(" frames, ")
            .Append(ThreadClock.IsCpuTime ? "thread cpu" : "wall").Append(" ms: update ").Append(Ms(t.UpdateMs))
            .Append(" layout ").Append(Ms(t.LayoutMs)).Append(" build ").Append(Ms(t.BuildMs))
            .Append(" submit ").Append(Ms(t.SubmitMs)).Append(" = ").Append(Ms(t.CpuMs))
            .Append(" (median ").Append(cpu[kept / 2].ToString("0.000", inv)).Append("); present ").Append(Ms(t.PresentMs))
            .Append("; frame wall ").Append(Ms(t.WallMs)).Append(" ms; allocated B median ").Append(bytes[kept / 2].ToString(inv))
            .Append(" max ").Append(bytes[^1].ToString(inv)).Append(" mean ").Append(Mean(t.AllocatedBytes))
            .Append("; ui ").Append(Mean(t.UiDrawCalls)).Append(" calls ").Append(Mean(t.UiVertices)).Append(" vertices")
            .Append("; scene ").Append(Mean(t.SceneDrawCalls)).Append(" calls ").Append(Mean(t.SceneVertices)).Append(" vertices")
            .Append("; uploaded ").Append(Mean(t.UploadedBytes)).Append(" B")
            .Append("; steady frames ").Append(SteadyFrames.ToString(inv)).Append(" allocated B mean ")
            .Append((SteadyFrames == 0 ? 0 : SteadyAllocated / (double)SteadyFrames).ToString("0.0", inv))
            .Append(" max ").Append(SteadyAllocatedMax.ToString(inv)).Append(" in ").Append(SteadyAllocating.ToString(inv))
            .Append(" frames").ToString();
    }
}
