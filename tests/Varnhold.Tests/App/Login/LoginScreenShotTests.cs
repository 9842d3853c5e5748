using Varnhold.App.Login;
using Varnhold.App.Ui;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.Login;

/// <summary>The login screen drawn in a real window and checked pixel by pixel (without the packaged pictures).</summary>
[Collection("Display")]
public sealed class LoginScreenShotTests
{
    // 960 x 540: the 1920 x 1080 composition at scale 0.5.
    const int W = 960, H = 540;

    /// <summary>The pixel at a composition point (units from its top-left corner, y down).</summary>
    static (byte R, byte G, byte B, byte A) At(PixelBuffer shot, float x, float y) => shot.Get((int)(x * W / 1920), (int)(y * H / 1080));

    /// <summary>Pixels in a composition rectangle that pass the test.</summary>
    static int Count(PixelBuffer shot, float x0, float y0, float x1, float y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (float y = y0; y < y1; y += 2)
            for (float x = x0; x < x1; x += 2)
                if (test(At(shot, x, y))) n++;
        return n;
    }

    static bool Bright((byte R, byte G, byte B, byte A) p) => p.R > 120 && p.G > 120 && p.B > 100;

    static async Task<PixelBuffer> Capture(FrameLoop loop)
    {
        var capture = loop.CaptureFrameAsync();
        loop.RunFrames(1);
        return await capture;
    }

    [DisplayFact]
    public async Task TheCardTheBrandAndTheStatusLineDrawWhereTheyBelong()
    {
        var loop = new FrameLoop(new WindowHost(W, H));
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        var canvas = UiKit.CreateCanvas(ui, "UI");
        var screen = new LoginScreen(UiKit.SafeArea(canvas), TestServices.Make(loop.Time), () => { });
        PixelBuffer quiet, speaking;
        try
        {
            loop.Start();
            loop.RunFrames(3);
            quiet = await Capture(loop);
            screen.SetStatus("Logging in...");
            speaking = await Capture(loop);
        }
        finally { loop.Shutdown(); }
        Assert.Equal((W, H), (speaking.Width, speaking.Height));

        // The card spans x 1190..1850 and y 90..990; "ENTER THE REALM" is its row 584..666, inset 40.
        var button = At(quiet, 1260, 715);
        // Its brown (0.43, 0.29, 0.1) under the kit's themed shading.
        Assert.True(button.R is > 70 and < 130 && button.R > button.G + 15 && button.G > button.B + 20, "login button " + button);
        var card = At(quiet, 1520, 930);
        Assert.True(card.R < 30 && card.G < 30 && card.B < 30, "card " + card);
        Assert.True(Count(quiet, 1230, 690, 1810, 740, Bright) > 20, "the caption of the login button");

        // The brand block's subtitle (white) and motto sit left of the card, 700..740 and 784..834 down.
        Assert.True(Count(quiet, 80, 700, 1090, 740, Bright) > 20, "brand subtitle");
        Assert.True(Count(quiet, 80, 784, 1090, 834, Bright) > 20, "brand motto");

        // The status line (row 754..808 of the card) is empty until the owner writes it.
        Assert.Equal(0, Count(quiet, 1230, 844, 1810, 898, Bright));
        Assert.True(Count(speaking, 1230, 844, 1810, 898, Bright) > 10, "status line");
    }
}
