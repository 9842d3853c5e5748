/*
 * Draws the login card and then the registration card in a real window, once for each listed size,
 * and checks in the captured picture that every control's frame is visible. For each card the test
 * lets the loop run, reads the bounds of the card and its controls through ScreenFit, and captures
 * the following frame, so bounds and picture describe the same layout. The records are checked
 * only after the loop has shut down. EdgeShown maps a control's bounds to picture pixels and asks
 * Gold which of them belong to a frame.
 */
using Varnhold.App.Login;
using Varnhold.App.Ui;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.Login;

/// <summary>
/// The login card and the registration card drawn in real windows of several sizes: every control
/// shows its whole frame inside its card (on a small window the frames' right and bottom edges
/// used to vanish, so the controls looked cut off).
/// </summary>
[Collection("Display")]
public sealed class ScreenFitShotTests
{
    /// <summary>
    /// A pixel such as (200, 150, 60) passes, while a grey or white one fails because its red does
    /// not exceed its blue by more than 50.
    /// </summary>
    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 120 && p.G > 85 && p.R > p.B + 50;

    /// <summary>Share of the edge's pixels (corners left out) that show the frame's gold, a pixel of slack either way.</summary>
    static float EdgeShown(PixelBuffer shot, UiRect b, char edge)
    {
        // Picture rows count down from the top while the bounds' Y grows upwards, so YMax gives
        // the top row. With a height of 600, YMax 600 gives row 0 and YMin 0 gives row 599; XMin
        // 10 and XMax 20 give columns 10 and 19.
        int h = shot.Height;
        int x0 = (int)MathF.Floor(b.XMin + 0.5f), x1 = (int)MathF.Floor(b.XMax - 0.5f);
        int top = h - 1 - (int)MathF.Floor(b.YMax - 0.5f), bottom = h - 1 - (int)MathF.Floor(b.YMin + 0.5f);
        bool Hit(int x, int y) => x >= 0 && y >= 0 && x < shot.Width && y < h && Gold(shot.Get(x, y));
        int seen = 0, total = 0;
        if (edge is 'l' or 'r')
            for (int y = top + 3; y <= bottom - 3; y++, total++)
            {
                int x = edge == 'l' ? x0 : x1;
                if (Hit(x - 1, y) || Hit(x, y) || Hit(x + 1, y)) seen++;
            }
        else
            for (int x = x0 + 3; x <= x1 - 3; x++, total++)
            {
                int y = edge == 't' ? top : bottom;
                if (Hit(x, y - 1) || Hit(x, y) || Hit(x, y + 1)) seen++;
            }
        // An edge too short to sample counts as not shown, so it fails the check instead of
        // dividing by zero.
        return total == 0 ? 0 : seen / (float)total;
    }

    [DisplayTheory]
    [InlineData(800, 600)]
    [InlineData(800, 900)]
    [InlineData(1280, 720)]
    [InlineData(800, 1000)]
    public async Task Every_control_shows_its_whole_frame_inside_its_card(int w, int h)
    {
        var loop = new FrameLoop(new WindowHost(w, h));
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        var canvas = UiKit.CreateCanvas(ui, "UI");
        var safe = UiKit.SafeArea(canvas);
        var screen = new LoginScreen(safe, TestServices.Make(loop.Time), () => { });
        var register = new RegisterPanel(safe, () => "127.0.0.1", (_, _) => { });
        var checks = new List<(PixelBuffer Shot, UiRect Card, List<(string Name, UiRect Bounds)> Controls)>();
        try
        {
            loop.Start();
            foreach (bool registering in new[] { false, true })
            {
                register.Visible = registering;
                loop.RunFrames(3);
                var card = registering ? safe.Find("Register")!.Find("Card")! : screen.RootTransform.FindInChildren("Card")!;
                var controls = ScreenFit.Controls(card).Select(c => (c.Parent!.Name + "/" + c.Name, c.ScreenBounds)).ToList();
                // The capture is requested before the frame that fills it is run; awaiting it
                // first would wait while nothing drives the loop.
                var capture = loop.CaptureFrameAsync();
                loop.RunFrames(1);
                checks.Add((await capture, card.ScreenBounds, controls));
            }
        }
        finally { loop.Shutdown(); }

        foreach (var (shot, card, controls) in checks)
        {
            Assert.Equal((w, h), (shot.Width, shot.Height));
            // Both cards have five framed controls. The count also keeps the loop below from
            // passing on an empty list.
            Assert.Equal(5, controls.Count);
            foreach (var (name, bounds) in controls)
            {
                Assert.True(ScreenFit.Inside(bounds, card), $"{name} {bounds} outside its card {card}");
                foreach (char edge in "lrtb")
                {
                    float shown = EdgeShown(shot, bounds, edge);
                    Assert.True(shown > 0.9f, $"{w} x {h}: {name}'s {edge} edge shows {shown:P0} of its frame");
                }
            }
        }
    }
}
