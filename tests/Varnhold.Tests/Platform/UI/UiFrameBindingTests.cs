/*
 * Runs a real frame loop on a headless host to check that UiFrameBinding passes the screen size to
 * the UI, ticks its components, lays it out and fills the draw list, with no such call made by the
 * test itself.
 */
using System.Numerics;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI;

public class UiFrameBindingTests
{
    private sealed class Ticker : UiComponent, IUiLateTick
    {
        public readonly List<float> Steps = [];
        public void LateTick(float unscaledDelta) => Steps.Add(unscaledDelta);
    }

    [Fact]
    public void Each_frame_steps_lays_out_and_builds_the_draw_list_without_a_window()
    {
        var host = new HeadlessHost(new FakeClock(), 1.0 / 60, 1280, 720);
        var loop = new FrameLoop(host);
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        var canvas = ui.CreateCanvas("UI", 3);
        // Stretched over the canvas with a margin of 10 units on every side.
        var box = UiTestScene.Rect(canvas.Node, "Box", Vector2.Zero, Vector2.One, new(10, 10), new(-10, -10));
        box.AddComponent<Image>();
        var ticker = box.Add(new Ticker());
        try
        {
            loop.Start();
            loop.RunFrames(2);
            Assert.Equal(new Vector2(1280, 720), ui.ScreenSize);
            // 1280 / 1920 and 720 / 1080 both give 2/3, so the 10-unit margin below becomes about
            // 6.67 pixels.
            Assert.Equal(2 / 3f, canvas.ScaleFactor, 0.0001f);
            var b = box.ScreenBounds;
            Assert.Equal(10 * 2 / 3f, b.X, 0.001f);
            Assert.Equal(720 - 20 * 2 / 3f, b.Height, 0.001f);
            Assert.Equal(4, binding.DrawList.VertexCount);
            Assert.Equal(2, ticker.Steps.Count);
            host.Width = 1920;
            host.Height = 1080;
            // One frame is enough to pick up the new size.
            loop.RunFrames(1);
            Assert.Equal(1, canvas.ScaleFactor);
            Assert.Equal(1900, box.Rect.Width, 0.01f);
        }
        finally { loop.Shutdown(); }
    }
}
