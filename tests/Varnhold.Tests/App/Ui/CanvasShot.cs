using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Tests.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.Ui;

/// <summary>
/// Pixel checks on a screenshot of a 1920 x 1080 window showing the reference canvas at scale 1,
/// so canvas units are pixels; points are given as the canvas gives them, y growing upward.
/// </summary>
public static class CanvasShot
{
    public const int W = 1920, H = 1080;

    public static (byte R, byte G, byte B, byte A) At(PixelBuffer shot, float x, float y) => shot.Get((int)x, H - 1 - (int)y);

    public static void Near(UiColor expected, (byte R, byte G, byte B, byte A) got, string where, int tolerance = 12)
    {
        bool ok = Math.Abs(got.R - expected.R * 255) <= tolerance && Math.Abs(got.G - expected.G * 255) <= tolerance &&
                  Math.Abs(got.B - expected.B * 255) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {got}");
    }

    /// <summary>How many pixels of the box from (x0, y0) to (x1, y1) pass the test.</summary>
    public static int Count(PixelBuffer shot, float x0, float y0, float x1, float y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (float y = y0; y < y1; y++)
            for (float x = x0; x < x1; x++)
                if (test(At(shot, x, y))) n++;
        return n;
    }

    /// <summary>
    /// Starts the loop, runs <paramref name="frames"/> frames, captures the next one and shuts the loop
    /// down; with VH_SHOT_DIR set the picture is also written there as <paramref name="name"/>.png.
    /// The window is the reference's size unless <paramref name="size"/> gives another.
    /// </summary>
    public static async Task<PixelBuffer> Capture(FrameLoop loop, string name, int frames = 3, (int Width, int Height)? size = null)
    {
        PixelBuffer shot;
        try
        {
            loop.Start();
            loop.RunFrames(frames);
            var capture = loop.CaptureFrameAsync();
            loop.RunFrames(1);
            shot = await capture;
        }
        finally { loop.Shutdown(); }
        Assert.Equal(size ?? (W, H), (shot.Width, shot.Height));
        if (Environment.GetEnvironmentVariable("VH_SHOT_DIR") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), ImageCodec.EncodePng(shot));
        }
        return shot;
    }

    /// <summary>
    /// A HUD root on the reference canvas in a real window: builds on it once the loop has started,
    /// runs the step (when given) every frame, and captures as <see cref="Capture"/> does.
    /// </summary>
    /// <param name="pack">The interface pack the canvas's windows draw from (through the services linked to it); none draws flat colours.</param>
    public static async Task<PixelBuffer> Hud(string name, Action<UiNode> build, Action? eachFrame = null, UiPack? pack = null)
    {
        var loop = new FrameLoop(new WindowHost(W, H)) { ClearColor = new UiColor(6 / 255f, 9 / 255f, 10 / 255f) };
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        var services = TestServices.Make(loop.Time);
        if (pack != null) services.Packs.Use(pack);
        var canvas = UiKit.CreateCanvas(ui, "UI", services: services);
        canvas.SortingOrder = 3;
        var root = UiKit.Stretch("Hud", UiKit.SafeArea(canvas));
        loop.Start();
        build(root);
        using var tick = loop.AddInputHook(() => eachFrame?.Invoke(), 1);
        return await Capture(loop, name);
    }

    /// <summary>The sample interface pack.</summary>
    public static UiPack SampleUiPack() => new(new WdfArchive(new MemoryStream(SampleUi.Build(SampleUi.DefaultItems))), new HeadlessTextureFactory());

    /// <summary>The services of the canvas a shot's HUD root hangs in (its loop's clock, its pack).</summary>
    public static Varnhold.App.Services.GameServices ServicesOf(UiNode root) => ServicesLink.Of(root)!;
}
