/*
 * Opens a real window, draws two overlapping rectangles through draw hooks and reads the colours
 * back from a captured frame.
 */
using Raylib_cs;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.Platform.Runtime;

/// <summary>
/// GalleryScreenshotTests is in the same collection, and xUnit does not run tests of one collection
/// in parallel, so their windows are not open together.
/// </summary>
[Collection("Display")]
public class WindowHostTests
{
    [DisplayFact]
    public async Task The_window_opens_draws_in_sort_order_and_its_capture_holds_the_pixels()
    {
        var loop = new FrameLoop(new WindowHost(320, 200));
        loop.ClearColor = new UiColor(200 / 255f, 40 / 255f, 20 / 255f);
        // the later pass paints over the earlier one where they overlap
        loop.AddDrawHook(3, () => Raylib.DrawRectangle(0, 0, 80, 50, new Color(10, 220, 30, 255)));
        // Added second but drawn first, because -1 sorts before 3; where both cover (10,10) the
        // pixel is therefore green.
        loop.AddDrawHook(-1, () => Raylib.DrawRectangle(0, 0, 160, 100, new Color(0, 0, 250, 255)));
        try
        {
            loop.Start();
            Assert.True(loop.Host.HasWindow);
            loop.RunFrames(2);
            // The capture is requested before the frame that fills it, and awaited after that
            // frame has run.
            var shot = loop.CaptureFrameAsync();
            loop.RunFrames(1);
            var pixels = await shot;
            Assert.Equal(320, pixels.Width);
            Assert.Equal(200, pixels.Height);
            Assert.Equal(((byte)10, (byte)220, (byte)30, (byte)255), pixels.Get(10, 10));
            Assert.Equal(((byte)0, (byte)0, (byte)250, (byte)255), pixels.Get(120, 80));
            Assert.Equal(((byte)200, (byte)40, (byte)20, (byte)255), pixels.Get(300, 180));
        }
        finally { loop.Shutdown(); }
    }
}
