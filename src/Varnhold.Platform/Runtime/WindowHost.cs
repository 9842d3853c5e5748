using Raylib_cs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;

namespace Varnhold.Platform.Runtime;

/// <summary>The desktop window: resizable, titled "Varnhold", paced by the frame loop's target rate.</summary>
public sealed class WindowHost(int width = 1280, int height = 720, string title = "Varnhold") : IFrameHost
{
    private bool _open;

    /// <summary>
    /// When set, closing keeps the native window for the next host of the process instead of
    /// closing it. Tearing the windowing library and the GL driver down and bringing them up again
    /// many times in one process crashes Mesa now and then; a process that opens window after
    /// window (the test suite) keeps one, used always from the one thread that made it.
    /// </summary>
    internal static bool KeepWindowOpen;

    private static bool _kept;

    public bool HasWindow => _open;

    public int Width => _open ? Raylib.GetRenderWidth() : width;

    public int Height => _open ? Raylib.GetRenderHeight() : height;

    public bool CloseRequested => _open && Raylib.WindowShouldClose();

    public bool IsMinimised => _open && Raylib.IsWindowMinimized();

    public bool IsFocused => _open && Raylib.IsWindowFocused();

    public void Open(int targetFps)
    {
        if (_open) return;
        if (_kept)
        {
            Raylib.SetWindowTitle(title);
            Raylib.SetWindowSize(width, height);
            // The new size arrives as a window event: take it before the first frame is drawn.
            for (int i = 0; i < 100 && (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height); i++)
            {
                Thread.Sleep(2);
                Raylib.PollInputEvents();
            }
            Raylib.SetTargetFPS(targetFps);
            _open = true;
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("WindowHost: the window could not be opened");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the UI, not to quitting
        Raylib.SetTargetFPS(targetFps);
        _open = true;
    }

    public void SetTargetFps(int fps)
    {
        if (_open) Raylib.SetTargetFPS(fps);
    }

    public void BeginFrame() { }

    public void BeginDraw(UiColor clear)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(UiColor.ToByte(clear.R), UiColor.ToByte(clear.G), UiColor.ToByte(clear.B), UiColor.ToByte(clear.A)));
    }

    public PixelBuffer ReadFramePixels()
    {
        Rlgl.DrawRenderBatchActive(); // flush queued 2D batches into the framebuffer first
        var img = Raylib.LoadImageFromScreen();
        try { return ImageCodec.ToPixels(ref img); }
        finally { Raylib.UnloadImage(img); }
    }

    public void EndDraw() => Raylib.EndDrawing();

    public void Close()
    {
        if (!_open) return;
        _open = false;
        if (KeepWindowOpen)
        {
            _kept = true;
            return;
        }
        Raylib.CloseWindow();
    }
}
