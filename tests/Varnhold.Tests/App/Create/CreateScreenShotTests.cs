using Varnhold.App.Create;
using Varnhold.App.Ui;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.Create;

/// <summary>The creation screen with the sample art, drawn in a real window and checked pixel by pixel.</summary>
[Collection("Display")]
public sealed class CreateScreenShotTests
{
    // 960 x 540: the 1920 x 1080 canvas at scale 0.5; the 1024 x 768 stage fills the height, 720 pixels wide, centred.
    const int W = 960, H = 540;
    const float StageScale = 540f / 768, StageLeft = (W - 1024 * StageScale) / 2;

    /// <summary>The pixel at a stage point (stage units from its top-left corner, y down).</summary>
    static (byte R, byte G, byte B, byte A) At(PixelBuffer shot, float x, float y) =>
        shot.Get((int)(StageLeft + x * StageScale), (int)(y * StageScale));

    static async Task<PixelBuffer> Capture(FrameLoop loop, int frames)
    {
        loop.RunFrames(frames);
        var capture = loop.CaptureFrameAsync();
        loop.RunFrames(1);
        return await capture;
    }

    [DisplayFact]
    public async Task The_sample_art_draws_the_class_and_body_pages()
    {
        var loop = new FrameLoop(new WindowHost(W, H));
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        var canvas = UiKit.CreateCanvas(ui, "UI");
        var pack = CreateFixture.SamplePack();
        var screen = new CreateScreen(canvas.Node, () => { }) { Pack = () => pack };
        loop.AddInputHook(screen.Tick, 1);
        PixelBuffer classPage, bodyPage;
        try
        {
            loop.Start();
            loop.RunFrames(2);
            screen.Preview(3, 0, 1, null);
            classPage = await Capture(loop, 40);
            screen.Preview(4, 1, 2, "Hero");
            bodyPage = await Capture(loop, 2);
        }
        finally { loop.Shutdown(); }
        Assert.Equal((W, H), (classPage.Width, classPage.Height));

        // Hero 3 (a Trojan man) stands lit at stage x 312: his red robe; hero 5 further right is still sepia.
        var robe = At(classPage, 312, 330);
        Assert.True(robe.R > 150 && robe.G < 90 && robe.B < 80, "lit robe " + robe);
        var sepia = At(classPage, 489, 330);
        Assert.True(Math.Abs(sepia.R - 112) < 20 && Math.Abs(sepia.G - 88) < 20 && Math.Abs(sepia.B - 60) < 20, "sepia hero " + sepia);
        // The mountains reach past the stage's left edge; the painting starts 100 units left of it.
        var beyond = At(classPage, -150, 140);
        Assert.True(beyond.B > beyond.R && beyond.B > 100, "mountains beyond the stage " + beyond);
        // The next button is green once a hero is picked; the bottom band under it darkens to black.
        var next = At(classPage, 930, 726);
        Assert.True(next.G > 90 && next.G > next.R + 40, "next button " + next);
        var band = At(classPage, 500, 766);
        Assert.True(band.R < 20 && band.G < 20 && band.B < 20, "bottom band " + band);

        // Body page: the big silhouette (origin 120, 120) of a Trojan woman in a darker red robe, at full alpha.
        var big = At(bodyPage, 220, 400);
        Assert.True(big.R > 120 && big.G < 70, "big silhouette " + big);
        // The small one (origin 420, 260, scale 0.63) is half transparent over the painting.
        var small = At(bodyPage, 483, 440);
        Assert.True(small.R < big.R, "small silhouette dimmer " + small);
        var field = At(bodyPage, 690, 398);
        Assert.True(field.R < 80 && field.G < 60, "name field " + field);
    }
}
