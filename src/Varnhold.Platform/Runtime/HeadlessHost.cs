using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;

namespace Varnhold.Platform.Runtime;

/// <summary>
/// A host without a window for tests and servers: when given a fake clock it advances it by one
/// frame step at the start of every frame, so a test steps frames deterministically.
/// </summary>
public sealed class HeadlessHost(FakeClock? clock = null, double frameSeconds = 1.0 / 60, int width = 1920, int height = 1080) : IFrameHost
{
    private UiColor _clear;

    public FakeClock? Clock => clock;

    public double FrameSeconds { get; set; } = frameSeconds;

    public bool HasWindow => false;

    public int Width { get; set; } = width;

    public int Height { get; set; } = height;

    public bool CloseRequested { get; set; }

    public bool IsMinimised { get; set; }

    public bool IsFocused { get; set; } = true;

    public bool IsOpen { get; private set; }

    public int TargetFps { get; private set; }

    public int FramesDrawn { get; private set; }

    public void Open(int targetFps)
    {
        IsOpen = true;
        TargetFps = targetFps;
    }

    public void SetTargetFps(int fps) => TargetFps = fps;

    public void BeginFrame()
    {
        if (FramesDrawn > 0) clock?.Advance(FrameSeconds); // the first frame starts at the start-up time
    }

    public void BeginDraw(UiColor clear) => _clear = clear;

    /// <summary>A frame filled with the clear colour; nothing is rendered headless.</summary>
    public PixelBuffer ReadFramePixels()
    {
        var pb = new PixelBuffer(Width, Height);
        var span = pb.Rgba;
        byte r = UiColor.ToByte(_clear.R), g = UiColor.ToByte(_clear.G), b = UiColor.ToByte(_clear.B), a = UiColor.ToByte(_clear.A);
        for (int i = 0; i < span.Length; i += 4)
        {
            span[i] = r; span[i + 1] = g; span[i + 2] = b; span[i + 3] = a;
        }
        return pb;
    }

    public void EndDraw() => FramesDrawn++;

    public void Close() => IsOpen = false;
}
