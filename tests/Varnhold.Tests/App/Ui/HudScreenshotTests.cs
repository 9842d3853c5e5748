using System.Collections;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Tests.Models;

using static Varnhold.Tests.App.Ui.CanvasShot;

namespace Varnhold.Tests.App.Ui;

/// <summary>The HUD over an empty world with the sample interface pack, drawn in a real window and checked pixel by pixel.</summary>
[Collection("Display")]
public sealed class HudScreenshotTests
{
    // The reference size, so one canvas unit is one pixel and HUD coordinates are screen coordinates.
    const int W = CanvasShot.W, H = CanvasShot.H;
    const int FaceNumber = 3;

    [DisplayFact]
    public async Task HudDrawsThePlateOrbsAndExperienceBar()
    {
        // Without the globe art the HUD keeps its plain orbs, which this picture checks.
        var pack = TestPacks.Ui(SampleUi.Build(SampleUi.DefaultItems, globe: false));

        var loop = new FrameLoop(new WindowHost(W, H)) { ClearColor = new UiColor(6 / 255f, 9 / 255f, 10 / 255f) };
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        UiKit.CreateCanvas(ui, "WorldCanvas").SortingOrder = -1;
        var services = TestServices.Make(loop.Time);
        services.Packs.Use(pack);
        var canvas = UiKit.CreateCanvas(ui, "UI", services: services);
        canvas.SortingOrder = 3;
        var hud = new HudScreen(UiKit.SafeArea(canvas), services, SampleHero.ExpToNext);
        hud.ShowHero(SampleHero.Make(FaceNumber));
        PixelBuffer shot;
        try
        {
            loop.Start();
            hud.Tick();
            loop.RunFrames(2);
            var capture = loop.CaptureFrameAsync();
            loop.RunFrames(1);
            shot = await capture;
        }
        finally { loop.Shutdown(); }
        Assert.Equal((W, H), (shot.Width, shot.Height));

        // Hero plate: the gold portrait ring, the face from the pack inside it, the name and class lines.
        Near(HudScreen.Gold, At(shot, 90 - 67, 989), "portrait ring");
        var face = SampleArt.Face(FaceNumber).Pixels.Get(48, 58);
        Near(new UiColor(face.R / 255f, face.G / 255f, face.B / 255f), At(shot, 90, 989 + 64 - 58 * 128f / 96), "face picture");
        Assert.True(Count(shot, 174, 1006, 400, 1048, p => p.R > 200 && p.G > 200 && p.B > 200) > 40, "hero name in white");
        Assert.True(Count(shot, 174, 972, 400, 1002, p => p.R > 150 && p.G > 110 && p.B < 120) > 30, "class line in gold");
        Assert.True(Count(shot, 14, 914, 110, 960, p => p.R > 200 && p.G > 200 && p.B > 200) > 30, "level in white");

        // Orbs stand on the bar: the life orb a quarter full, the mana orb half full, glass above.
        var glass = new UiColor(0.06f * 0.9f + 0.78f * 0.1f, 0.05f * 0.9f + 0.62f * 0.1f, 0.08f * 0.9f + 0.30f * 0.1f);
        Near(HudScreen.HpColor, At(shot, 835, 80), "life fill");
        Near(glass, At(shot, 860, 225), "life orb glass above the fill");
        Near(HudScreen.MpColor, At(shot, 1085, 90), "mana fill");
        Near(glass, At(shot, 1110, 225), "mana orb glass above the fill");
        Near(HudScreen.Gold, At(shot, 835 - 96, 156), "life orb rim");

        // Experience bar along the bottom edge, a quarter filled.
        Near(HudScreen.ExpColor, At(shot, 100, 13), "experience fill");
        Near(HudScreen.ExpColor, At(shot, 470, 6), "experience fill near its end");
        Near(new UiColor(0.01f, 0.014f, 0.016f), At(shot, 1500, 13), "empty part of the bar");
        Assert.True(Count(shot, 288, 2, 538, 24, p => p.R > 200 && p.G > 200 && p.B > 200) > 20, "experience percent");
        Assert.True(Count(shot, 1400, 30, 1908, 88, p => p.R > 200 && p.G > 200 && p.B > 200) > 40, "clock line");
    }
}
