using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;

namespace Varnhold.Platform.Runtime;

/// <summary>What the frame loop needs of a window: a real one (<see cref="WindowHost"/>) or none (<see cref="HeadlessHost"/>).</summary>
public interface IFrameHost
{
    /// <summary>Whether draw hooks may call the GL renderer.</summary>
    bool HasWindow { get; }

    /// <summary>The drawable size in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The window is minimised (the loop turns this into the pause notice).</summary>
    bool IsMinimised { get; }

    /// <summary>The app has the input focus.</summary>
    bool IsFocused { get; }

    void Open(int targetFps);

    void SetTargetFps(int fps);

    /// <summary>Called first in every frame, before the clocks are read.</summary>
    void BeginFrame();

    void BeginDraw(UiColor clear);

    /// <summary>Reads the frame drawn so far (between <see cref="BeginDraw"/> and <see cref="EndDraw"/>).</summary>
    PixelBuffer ReadFramePixels();

    /// <summary>Presents the frame, waits for the frame rate and polls input events for the next frame.</summary>
    void EndDraw();

    void Close();
}
