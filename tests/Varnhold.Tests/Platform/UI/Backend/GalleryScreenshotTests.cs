/*
 * Builds one screen holding the interface's widgets, renders it in a real window and compares
 * pixels of the captured frame with the expected colours. BuildGallery lays the widgets out on
 * three canvases in canvas units with the origin in the centre and y upward. The test then binds
 * the interface to a frame loop, runs a few frames and captures one. At turns the same canvas
 * units into pixels, so a position in BuildGallery and its sample in the test have to be changed
 * together.
 */
using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI.Backend;

/// <summary>Every widget on one screen, drawn through the real renderer and checked pixel by pixel.</summary>
[Collection("Display")]
public class GalleryScreenshotTests
{
    // 960 x 540 window: the 1920 x 1080 canvas at scale 0.5.
    private const int W = 960, H = 540;
    private static readonly UiColor Bg = new(0.1f, 0.1f, 0.1f);

    /// <summary>A quad whose left corners are red and right corners blue.</summary>
    private sealed class GradientQuad : Graphic
    {
        /// <summary>
        /// With y upward the vertices run bottom left, top left, top right, bottom right, and the
        /// two triangles share the diagonal from 0 to 2. The fixed indices assume the mesh is empty
        /// on entry. Colours blend across the width, from red at the left to blue at the right.
        /// </summary>
        protected override void OnPopulateMesh(UiMesh mesh)
        {
            var r = Node.Rect;
            UiColor red = new(1, 0, 0), blue = new(0, 0, 1);
            mesh.AddVertex(new(r.XMin, r.YMin), red, Vector2.Zero);
            mesh.AddVertex(new(r.XMin, r.YMax), red, Vector2.Zero);
            mesh.AddVertex(new(r.XMax, r.YMax), blue, Vector2.Zero);
            mesh.AddVertex(new(r.XMax, r.YMin), blue, Vector2.Zero);
            mesh.AddTriangle(0, 1, 2);
            mesh.AddTriangle(2, 3, 0);
        }
    }

    /// <summary>
    /// The position is the centre of the box, in canvas units from the parent's centre: x -700 with
    /// width 200 covers -800 to -600.
    /// </summary>
    private static Image Box(UiNode parent, string name, float x, float y, float w, float h, UiColor color)
    {
        var img = UiTestScene.Box(parent, name, x, y, w, h).AddComponent<Image>();
        img.Color = color;
        return img;
    }

    private static UiNode BuildGallery(UiSystem ui)
    {
        // The gallery is built before the window opens, so its pictures come from a factory that
        // needs no graphics device.
        var textures = new HeadlessTextureFactory();
        // The orders -1, 2 and 3 put Main at index 1 of ui.Canvases, where the test looks it up to
        // add the device texture.
        var below = ui.CreateCanvas("Below", -1);
        var main = ui.CreateCanvas("Main", 2).Node;
        var above = ui.CreateCanvas("Above", 3).Node;
        UiTestScene.Rect(below.Node, "Bg", Vector2.Zero, Vector2.One).AddComponent<Image>().Color = Bg;

        Box(main, "Red", -700, 300, 200, 200, new UiColor(1, 0, 0));
        // Covers x from -650 to -550 and so overlaps the right part of the red box. The red check
        // samples at -760, clear of it.
        Box(above, "OverRed", -600, 300, 100, 100, new UiColor(0, 1, 0));

        var hFill = Box(main, "HFill", -400, 300, 200, 100, new UiColor(0, 1, 0));
        hFill.Type = ImageType.Filled;
        // The box runs from -500 to -300, so half a fill ends at -400; the samples at -460 and
        // -340 lie on either side.
        hFill.FillAmount = 0.5f;
        var vFill = Box(main, "VFill", -150, 300, 100, 200, new UiColor(0, 0, 1));
        vFill.Type = ImageType.Filled;
        vFill.FillMethod = FillMethod.Vertical;
        // The box runs from y 200 to 400, so a quarter filled from the bottom ends at 250, between
        // the samples at 220 and 380.
        vFill.FillAmount = 0.25f;

        var circle = Sprite.Circle(textures);
        Box(main, "Disc", 100, 300, 200, 200, new UiColor(1, 1, 0)).Sprite = circle;

        var checker = new PixelBuffer(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                bool left = x < 2, top = y < 2;
                // The quadrants are red and green on top, blue and black below, with row 0 at the
                // top. As they all differ, a flipped or mirrored picture would fail the samples.
                checker.Set(x, y, (byte)(top && left ? 255 : 0), (byte)(top && !left ? 255 : 0), (byte)(!top && left ? 255 : 0));
            }
        UiTestScene.Box(main, "Raw", 350, 300, 200, 200).AddComponent<RawImage>().Texture = textures.Create(checker);

        UiTestScene.Box(main, "Gradient", 650, 300, 200, 200).AddComponent<GradientQuad>();

        var outlined = Box(main, "Outlined", -700, 0, 120, 120, UiColor.White);
        var outline = outlined.Node.AddComponent<Outline>();
        outline.EffectColor = new UiColor(1, 0, 1);
        // The box reaches 60 units from its centre and the outline copies reach 72, so the samples
        // at 66 fall in the ring between.
        outline.EffectDistance = new(12, 12);
        var shadowed = Box(main, "Shadowed", -450, 0, 120, 120, UiColor.White);
        var shadow = shadowed.Node.AddComponent<Shadow>();
        shadow.EffectColor = new UiColor(0, 1, 1);
        // The shadow moves right and down and covers x -480 to -360 and y -90 to 30. The sample at
        // (-370,-80) is inside it but outside the white box.
        shadow.EffectDistance = new(30, -30);

        var viewport = UiTestScene.Box(main, "RectClip", -200, 0, 200, 100);
        viewport.AddComponent<RectMask>();
        // Far larger than its viewport, so its visible part is set by the clip alone: the viewport
        // ends 50 units above its centre and the sample at 80 must show the background.
        Box(viewport, "Inside", 0, 0, 600, 600, new UiColor(0, 1, 1));

        var discMask = Box(main, "DiscClip", 100, 0, 200, 200, UiColor.White);
        discMask.Sprite = circle;
        // The disc still shapes the clip though it is not drawn, so the orange child shows inside
        // it and no white does.
        discMask.Node.AddComponent<Mask>().ShowMaskGraphic = false;
        Box(discMask.Node, "Orange", 0, 0, 600, 600, new UiColor(1, 0.5f, 0));

        Box(main, "UnderLight", 600, 0, 150, 150, new UiColor(0, 0.5f, 0));
        var light = Box(main, "Light", 600, 0, 150, 150, new UiColor(0.5f, 0, 0));
        // With both factors at One the colours simply add: (0.5,0,0) over (0,0.5,0) gives
        // (0.5,0.5,0). The material's alpha of 0.5 must not dim the light, since the source factor
        // does not use alpha.
        light.BlendSource = BlendFactor.One;
        light.BlendDestination = BlendFactor.One;
        light.MaterialColor = new UiColor(1, 1, 1, 0.5f);
        var faded = Box(main, "Faded", 400, 0, 150, 150, UiColor.White);
        // White at half alpha over the 0.1 background gives 0.5 + 0.05 = 0.55, the grey the test
        // expects.
        faded.Node.AddComponent<CanvasGroup>().Alpha = 0.5f;

        var button = Box(main, "Button", -650, -300, 300, 120, new UiColor(0.2f, 0.4f, 0.8f));
        button.Node.AddComponent<Button>();
        var caption = UiTestScene.Rect(button.Node, "Label", Vector2.Zero, Vector2.One).AddComponent<Label>();
        caption.Text = "OK";
        caption.FontSize = 60;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.FontStyle = FontStyle.Bold;
        caption.RaycastTarget = false;

        var text = UiTestScene.Box(main, "Text", -150, -300, 500, 100).AddComponent<Label>();
        text.Text = "Hi <color=#ff0000>red</color>";
        text.FontSize = 64;
        text.Alignment = TextAnchor.MiddleLeft;

        var sliderNode = UiTestScene.Box(main, "Slider", 400, -250, 400, 40);
        sliderNode.AddComponent<Image>().Color = new UiColor(0.3f, 0.3f, 0.3f);
        var fill = UiTestScene.Rect(sliderNode, "Fill", Vector2.Zero, Vector2.One);
        fill.AddComponent<Image>().Color = new UiColor(0, 0.8f, 0);
        var slider = sliderNode.AddComponent<Slider>();
        slider.FillRect = fill;
        // The track runs from 200 to 600, so three quarters ends at 500; the samples at 450 and
        // 580 lie on either side.
        slider.Value = 0.75f;

        var input = Box(main, "Input", 400, -400, 400, 80, new UiColor(0.05f, 0.05f, 0.05f));
        var field = input.Node.AddComponent<InputField>();
        var shown = UiTestScene.Rect(input.Node, "Text", Vector2.Zero, Vector2.One, new(16, 4), new(-16, -4)).AddComponent<Label>();
        var hint = UiTestScene.Rect(input.Node, "Placeholder", Vector2.Zero, Vector2.One, new(16, 4), new(-16, -4)).AddComponent<Label>();
        // The field is given no text, which is why the placeholder is the label that shows.
        hint.Text = "Name";
        hint.FontSize = 40;
        hint.Color = new UiColor(0.7f, 0.7f, 0.7f);
        field.TextComponent = shown;
        field.Placeholder = hint;

        // A scroll view with a scrollbar over a list of labels.
        var box = Box(main, "ScrollBox", 800, -50, 200, 300, new UiColor(0.2f, 0.2f, 0.2f)).Node;
        var (_, content, _) = UiTestScene.ScrollView(box);
        var list = content.AddComponent<VerticalLayoutGroup>();
        list.ChildControlHeight = list.ChildControlWidth = true;
        list.ChildForceExpandHeight = false;
        // The content grows to the height its rows ask for. Twenty rows need more than the 300
        // units of the box, so there is something to clip and the scrollbar handle is shorter than
        // its track.
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < 20; i++)
        {
            var row = content.AddChild("Row").AddComponent<Label>();
            row.Text = "Row " + i;
            row.FontSize = 30;
        }
        return main;
    }

    private static PixelBuffer Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new PixelBuffer(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) px.Set(x, y, r, g, b);
        return px;
    }

    /// <summary>Canvas units (centre origin, y up) to a pixel of the captured picture (top-left origin).</summary>
    private static (byte R, byte G, byte B, byte A) At(PixelBuffer shot, float x, float y) =>
        shot.Get((int)(W / 2f + x * 0.5f), (int)(H / 2f - y * 0.5f));

    /// <summary>
    /// The tolerance is in steps of 0 to 255 and applies to each colour channel by itself; alpha is
    /// not compared.
    /// </summary>
    private static void Near(UiColor expected, (byte R, byte G, byte B, byte A) got, string where, int tolerance = 10)
    {
        bool ok = Math.Abs(got.R - expected.R * 255) <= tolerance && Math.Abs(got.G - expected.G * 255) <= tolerance &&
                  Math.Abs(got.B - expected.B * 255) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {got}");
    }

    /// <summary>
    /// Counts the samples that the given test accepts, bright or not. A step of 2 canvas units is
    /// one pixel at scale 0.5, so each pixel of the area is looked at once; the upper bounds are
    /// left out.
    /// </summary>
    private static int BrightPixels(PixelBuffer shot, float x0, float y0, float x1, float y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (float y = y0; y < y1; y += 2)
            for (float x = x0; x < x1; x += 2)
                if (test(At(shot, x, y))) n++;
        return n;
    }

    [DisplayFact]
    public async Task Gallery_draws_every_widget_where_it_belongs()
    {
        var loop = new FrameLoop(new WindowHost(W, H));
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        BuildGallery(ui);
        PixelBuffer shot;
        ITexture? device = null;
        try
        {
            // The window has to be open before the texture below can be uploaded, as raylib needs
            // its graphics context for that.
            loop.Start();
            // A picture uploaded by the window's texture factory draws as it is.
            device = new RaylibTextureFactory().Create(Solid(4, 4, 255, 0, 255));
            UiTestScene.Box(ui.Canvases[1].Node, "Device", -900, -480, 80, 80).AddComponent<RawImage>().Texture = device;
            loop.RunFrames(2);
            var capture = loop.CaptureFrameAsync();
            loop.RunFrames(1);
            shot = await capture;
        }
        finally
        {
            // Released before Shutdown, while the window's graphics context still exists; the null
            // check covers a failure before the texture was made.
            device?.Dispose();
            loop.Shutdown();
        }
        Assert.Equal(W, shot.Width);

        Near(Bg, At(shot, -900, 500), "background canvas below");
        Near(new UiColor(1, 0, 1), At(shot, -900, -480), "device texture");
        Near(new UiColor(1, 0, 0), At(shot, -760, 300), "red image");
        Near(new UiColor(0, 1, 0), At(shot, -600, 300), "higher canvas drawn over the red image");
        Near(new UiColor(0, 1, 0), At(shot, -460, 300), "filled left half");
        Near(Bg, At(shot, -340, 300), "unfilled right half");
        Near(new UiColor(0, 0, 1), At(shot, -150, 220), "vertical fill from the bottom");
        Near(Bg, At(shot, -150, 380), "vertical fill leaves the top");
        Near(new UiColor(1, 1, 0), At(shot, 100, 300), "disc centre");
        // This point is about 127 units from the centre of a disc with radius 100, yet still
        // inside the square box.
        Near(Bg, At(shot, 100 - 90, 300 + 90), "disc corner stays empty");
        Near(new UiColor(1, 0, 0), At(shot, 300, 350), "raw image top-left texel");
        Near(new UiColor(0, 1, 0), At(shot, 400, 350), "raw image top-right texel");
        Near(new UiColor(0, 0, 1), At(shot, 300, 250), "raw image bottom-left texel");
        // The box runs from 550 to 750, so 560 is 5 percent across: red is about 242 and blue
        // about 13. At 740 the two are swapped.
        var left = At(shot, 560, 300);
        var right = At(shot, 740, 300);
        Assert.True(left.R > 200 && left.B < 60 && right.B > 200 && right.R < 60, $"vertex colours: {left} / {right}");
        Near(new UiColor(1, 0, 1), At(shot, -700 - 66, 0), "outline left of the box");
        Near(new UiColor(1, 0, 1), At(shot, -700, 66), "outline above the box");
        Near(UiColor.White, At(shot, -700, 0), "outlined box itself");
        Near(new UiColor(0, 1, 1), At(shot, -450 + 80, -80), "shadow below right");
        Near(new UiColor(0, 1, 1), At(shot, -200, 0), "inside the rect clip");
        Near(Bg, At(shot, -200, 80), "rect clip hides what lies above it");
        Near(new UiColor(1, 0.5f, 0), At(shot, 100, 0), "inside the disc mask");
        Near(Bg, At(shot, 100 + 90, 90), "disc mask hides its corner");
        Near(new UiColor(0.55f, 0.55f, 0.55f), At(shot, 400, 0), "canvas group at half alpha", 16);
        Near(new UiColor(0.5f, 0.5f, 0), At(shot, 600, 0), "additive light over green");
        Near(new UiColor(0.2f, 0.4f, 0.8f), At(shot, -650 - 130, -300), "button face");
        // Text is checked by counting pixels, not by exact position, so small differences in glyph
        // shape do not matter. The blue button face cannot count, as its red and green stay well
        // below 200.
        Assert.True(BrightPixels(shot, -700, -340, -600, -260, p => p.R > 200 && p.G > 200 && p.B > 200) > 20, "button caption drawn");
        Assert.True(BrightPixels(shot, -400, -340, -320, -260, p => p.R > 200 && p.G > 200 && p.B > 200) > 20, "white text at the label's left");
        Assert.True(BrightPixels(shot, -300, -340, 100, -260, p => p.R > 200 && p.G < 80 && p.B < 80) > 20, "red rich-text run");
        // The label ends at x 100; its last 40 units must stay empty, which shows that the text
        // keeps to the left.
        Assert.Equal(0, BrightPixels(shot, 60, -340, 100, -260, p => p.R > 120 || p.G > 120));
        Near(new UiColor(0, 0.8f, 0), At(shot, 450, -250), "slider fill at three quarters");
        Near(new UiColor(0.3f, 0.3f, 0.3f), At(shot, 400 + 180, -250), "slider track past the value");
        Assert.True(BrightPixels(shot, 220, -430, 380, -370, p => p.R > 120) > 10, "input placeholder shown");
        Near(UiColor.White, At(shot, 890, 50), "scrollbar handle at the top");
        Near(new UiColor(0, 0, 0.3f), At(shot, 890, -180), "scrollbar track below the handle");
        Assert.True(BrightPixels(shot, 700, 0, 880, 100, p => p.R > 200) > 10, "rows in the scroll view");
        // The box ends at y -200, so this strip just below it would show row text if the scroll
        // view did not clip.
        Assert.Equal(0, BrightPixels(shot, 700, -230, 880, -204, p => p.R > 200 && p.G > 200));
    }
}
