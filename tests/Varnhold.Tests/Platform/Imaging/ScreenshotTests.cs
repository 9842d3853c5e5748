/*
 * Draws a known picture in a real window, captures the frame, saves it as PNG and JPEG and
 * compares decoded pixels with the colours drawn. The order matters: Start creates the texture
 * through the Started handler, the draw hook uses it in each frame, and the capture is requested
 * before the frame that serves it.
 */
using Raylib_cs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.Platform.Imaging;

[Collection("Display")]
public sealed class ScreenshotTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vh-shot-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DisplayFact]
    public async Task A_drawn_frame_is_written_as_png_and_jpeg_and_reads_back()
    {
        var loop = new FrameLoop(new WindowHost(256, 144)) { ClearColor = new UiColor(20 / 255f, 30 / 255f, 200 / 255f) };
        var factory = new RaylibTextureFactory();
        ITexture? tex = null;
        // The upload waits for Started because raylib can only create textures once its window
        // exists.
        loop.Started += () =>
        {
            // a 2x2 picture uploaded through the factory and drawn scaled up over the left half
            var pb = new PixelBuffer(2, 2);
            for (int i = 0; i < 4; i++) pb.Set(i % 2, i / 2, 230, 180, 20);
            tex = factory.Create(pb);
        };
        loop.AddDrawHook(0, () => Raylib.DrawTexturePro(((RaylibTexture)tex!).Texture, new Rectangle(0, 0, 2, 2), new Rectangle(0, 0, 128, 144), default, 0, Color.White));
        try
        {
            loop.Start();
            loop.RunFrames(1);
            // Only the request is made here. The frame run next delivers the picture, so awaiting
            // before it would stall the test.
            var shot = loop.CaptureFrameAsync();
            loop.RunFrames(1);
            var frame = await shot;
            // The shots and rec folders do not exist yet, so saving has to create them.
            var png = Path.Combine(_dir, "shots", "autotest.png");
            var jpg = Path.Combine(_dir, "rec", "rec-000000.jpg");
            Screenshot.SavePng(frame, png);
            await Screenshot.SaveJpegAsync(Screenshot.Crop(frame, 256, 144), jpg);

            var fromPng = ImageCodec.Decode(File.ReadAllBytes(png))!;
            Assert.Equal((256, 144), (fromPng.Width, fromPng.Height));
            // x = 60 lies in the textured left half, which ends at 128; x = 200 shows the clear
            // colour.
            Assert.Equal(((byte)230, (byte)180, (byte)20, (byte)255), fromPng.Get(60, 70));
            Assert.Equal(((byte)20, (byte)30, (byte)200, (byte)255), fromPng.Get(200, 70));
            Assert.Equal(2, File.ReadAllBytes(png)[25]); // colour type 2: RGB without alpha

            var fromJpg = ImageCodec.Decode(File.ReadAllBytes(jpg))!;
            var (r, g, b, _) = fromJpg.Get(200, 70);
            // JPEG is lossy, so the three channel errors may add up to 12.
            Assert.InRange(Math.Abs(r - 20) + Math.Abs(g - 30) + Math.Abs(b - 200), 0, 12);
        }
        finally
        {
            // The texture goes first, while the window's graphics context still exists.
            tex?.Dispose();
            loop.Shutdown();
        }
    }
}
