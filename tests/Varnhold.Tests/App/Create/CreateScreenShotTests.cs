using Varnhold.App.Create;
using Varnhold.App.Ui;
using Varnhold.Packs;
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

    /// <summary>The creation screen with the sample art in a window of w x h, ticked by the loop.</summary>
    static (FrameLoop Loop, UiFrameBinding Binding, CreateScreen Screen) Open(int w, int h)
    {
        var loop = new FrameLoop(new WindowHost(w, h));
        var ui = new UiSystem();
        var binding = new UiFrameBinding(ui, loop);
        var pack = CreateFixture.SamplePack();
        var screen = new CreateScreen(UiKit.CreateCanvas(ui, "UI").Node, loop.Time, () => { }) { Pack = () => pack };
        loop.AddInputHook(screen.Tick, 1);
        return (loop, binding, screen);
    }

    [DisplayFact]
    public async Task The_sample_art_draws_the_class_and_body_pages()
    {
        var (loop, binding, screen) = Open(W, H);
        using var _ = binding;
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

    static bool Parchment((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G > 160 && p.B > 110 && p.R > p.B + 30;

    [DisplayTheory]
    [InlineData(800, 600)]
    [InlineData(800, 1000)]
    [InlineData(1280, 720)]
    public async Task Every_button_shows_its_painted_words_inside_the_window(int w, int h)
    {
        var (loop, binding, screen) = Open(w, h);
        using var _ = binding;
        var shots = new List<(PixelBuffer Shot, List<(string Name, UiRect Bounds)> Buttons)>();
        try
        {
            loop.Start();
            loop.RunFrames(2);
            // The class page, the body page, and the confirm panel over the body page (which dims the rest).
            foreach (var (page, front) in new[] { (1, new[] { "back", "next" }), (2, ["back", "create"]), (3, ["ok", "cancel"]) })
            {
                screen.Preview(3, page == 1 ? 0 : 1, page, page == 1 ? null : "Hero");
                loop.RunFrames(3);
                var buttons = CreateScreenTests.StageButtons(screen).Where(b => front.Contains(b.Name)).Select(b => (b.Name, b.ScreenBounds)).ToList();
                Assert.Equal(front, buttons.Select(b => b.Name));
                shots.Add((await Capture(loop, 1), buttons));
            }
        }
        finally { loop.Shutdown(); }
        foreach (var (shot, buttons) in shots)
            foreach (var (name, b) in buttons)
            {
                Assert.True(b.XMin >= 0 && b.YMin >= 0 && b.XMax <= w && b.YMax <= h, $"{name} {b} outside the {w} x {h} window");
                int words = 0;
                for (int y = (int)(h - b.YMax) + 4; y < (int)(h - b.YMin) - 4; y++)
                    for (int x = (int)b.XMin + 4; x < (int)b.XMax - 4; x++)
                        if (Parchment(shot.Get(x, y))) words++;
                Assert.True(words > 8, $"{w} x {h}: the {name} button shows no words ({words} pixels)");
            }
    }

    [DisplayTheory]
    [InlineData(960, 540)]
    [InlineData(800, 600)]
    public async Task Every_hero_of_the_class_page_has_a_figure_of_its_own_and_its_name_below_it(int w, int h)
    {
        var (loop, binding, screen) = Open(w, h);
        using var _ = binding;
        // The page with no hero shown, then the odd heroes alone, then the even ones: neighbours
        // alternate, so each hero's picture holds only its own figure against the bare page.
        var shots = new PixelBuffer[3];
        List<UiRect> bounds;
        try
        {
            loop.Start();
            loop.RunFrames(2);
            screen.Preview(0, 0, 1, null);
            loop.RunFrames(2);
            bounds = [.. screen.Heroes.OrderBy(x => x.Vocation).Select(x => x.Root.Find("sepia")!.ScreenBounds)];
            for (int pass = 0; pass < 3; pass++)
            {
                foreach (var hero in screen.Heroes) hero.Root.SetActive(pass > 0 && hero.Vocation % 2 == pass % 2);
                shots[pass] = await Capture(loop, 2);
            }
        }
        finally { loop.Shutdown(); }
        Assert.Equal(10, bounds.Count);
        int cw = (int)bounds[0].Width, ch = (int)bounds[0].Height;
        int plate = ch * CreateScreenArt.PlateTop / CreateScreenArt.HeroH;
        var masks = new bool[10][];
        for (int v = 1; v <= 10; v++)
        {
            var (b, shown) = (bounds[v - 1], shots[v % 2 == 1 ? 1 : 2]);
            int x0 = (int)b.XMin, y0 = (int)(h - b.YMax), letters = 0;
            var mask = masks[v - 1] = new bool[cw * ch];
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++)
                {
                    var (p, q) = (shown.Get(x0 + x, y0 + y), shots[0].Get(x0 + x, y0 + y));
                    mask[y * cw + x] = Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 40;
                    if (y >= plate && mask[y * cw + x] && Parchment(p)) letters++;
                }
            Assert.True(mask.Count(m => m) > cw * ch / 12, $"{w} x {h}: hero {v} shows little of a figure");
            Assert.True(letters > 12, $"{w} x {h}: hero {v} shows no name ({letters} letter pixels)");
        }
        // One figure drawn at two places differs in about 3% of its pixels (its edges over other ground);
        // the closest two heroes differ in about 9%.
        for (int i = 0; i < 10; i++)
            for (int j = i + 1; j < 10; j++)
            {
                int differing = Enumerable.Range(0, cw * ch).Count(k => masks[i][k] != masks[j][k]);
                Assert.True(differing > cw * ch / 20, $"{w} x {h}: heroes {i + 1} and {j + 1} have one outline ({differing} pixels apart)");
            }
    }
}
