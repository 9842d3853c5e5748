/*
 * Checks the HUD's button factory and the two meshes it draws by hand, the glyph strokes and the
 * octagonal face. The tests build a button or a bare glyph node on a headless stage and then read
 * back node offsets, label settings or raw vertices, so the expected numbers are the layout rules
 * themselves. Mesh tests run a stage frame first and then index vertices by position, which ties
 * them to the order in which the shapes are emitted. The attack button is built once without its
 * art and once with stub pictures put into the static resource source, which has to be restored
 * afterwards.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Ui;

// The icon reads the interface pack's Current, which pack tests replace.
[Collection("PackStatics")]
public sealed class HudButtonTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one gets its own stage
    /// and the nodes of one case cannot show up in another.
    /// </summary>
    readonly UiStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Finds the node that exists only when a symbol was passed; the tests for buttons without one
    /// must call Find themselves and expect null.
    /// </summary>
    static UiNode Emblem(Button b) => b.Node.Find("Emblem")!;

    static Label Caption(Button b) => b.Node.Find("Label")!.GetComponent<Label>()!;

    /// <summary>
    /// The size steps down between seven and eight characters: "Workshp" keeps 20 and "Workshop"
    /// drops to 16. The empty label is a valid input and keeps the larger size.
    /// </summary>
    [Theory]
    [InlineData("Workshp", 20)]
    [InlineData("Workshop", 16)]
    [InlineData("", 20)]
    public void CaptionIsUpperCaseAndShrinksForLongLabels(string label, int size)
    {
        var b = HudButton.Create(_stage.Root, Vector2.One, new Vector2(-100, -100), new Vector2(104, 108), label, () => { });
        // The node name keeps the label's own casing, so "Workshop" gives "HudWorkshop" while the
        // caption reads "WORKSHOP".
        Assert.Equal("Hud" + label, b.Node.Name);
        var caption = Caption(b);
        Assert.Equal((label.ToUpperInvariant(), size, FontStyle.Bold, false, false),
            (caption.Text, caption.FontSize, caption.FontStyle, caption.Wrap, caption.RaycastTarget));
        Assert.Equal(new Vector2(1, -2), caption.Node.GetComponent<Shadow>()!.EffectDistance);
    }

    [Fact]
    public void WithoutASymbolTheCaptionFillsTheButton()
    {
        var b = HudButton.Create(_stage.Root, Vector2.One, Vector2.Zero, new Vector2(48, 48), ">", () => { });
        Assert.Null(b.Node.Find("Emblem"));
        Assert.Equal((new Vector2(4, 5), new Vector2(-4, -5)), (Caption(b).Node.OffsetMin, Caption(b).Node.OffsetMax));
    }

    /// <summary>
    /// The expected values are fractions of the height 92: the emblem is 0.52 * 92 = 47.84 on both
    /// sides and is raised by 0.12 * 92 = 11.04. The caption's top edge comes down by 0.67 * 92 =
    /// 61.64, which leaves it the lower third.
    /// </summary>
    [Fact]
    public void EmblemIsSquareAndLiftedIntoTheUpperPart()
    {
        var b = HudButton.Create(_stage.Root, Vector2.One, Vector2.Zero, new Vector2(100, 92), "More", () => { }, "More");
        var emblem = Emblem(b);
        Assert.Equal(47.84f, emblem.SizeDelta.X, 4);
        Assert.Equal(47.84f, emblem.SizeDelta.Y, 4);
        Assert.Equal(11.04f, emblem.AnchoredPosition.Y, 4);
        Assert.Equal(-0.67f * 92, Caption(b).Node.OffsetMax.Y, 4);
        var glyph = emblem.Find("Glyph")!.GetComponent<HudButtonGlyph>()!;
        Assert.Equal(("More", UiKit.Accent, false), (glyph.Symbol, glyph.Color, glyph.RaycastTarget));
        // The sample packs have no art for the key "MobileNone": the glyph stands in.
        var none = HudButton.Create(_stage.Root, Vector2.One, Vector2.Zero, new Vector2(100, 92), "X", () => { }, "None");
        Assert.True(Emblem(none).Find("Glyph")!.GetComponent<HudButtonGlyph>()!.Enabled);
        Assert.False(Emblem(none).GetComponent<RawImage>()!.Enabled);
    }

    [Fact]
    public void ClicksRunTheActionWithoutAClickSound()
    {
        int clicks = 0;
        var b = HudButton.Create(_stage.Root, Vector2.One, Vector2.Zero, new Vector2(100, 92), "Bag", () => clicks++, "Bag");
        b.Click();
        Assert.Equal(1, clicks);
        Assert.IsType<HudButtonFace>(b.TargetGraphic);
        // The pressed tint and the fade time are fixed by the factory, so a change there alters
        // how a tap looks on the buttons it makes.
        Assert.Equal((new UiColor(0.55f, 0.62f, 0.6f, 1), 0.08f), (b.Colors.Pressed, b.Colors.FadeDuration));
    }

    // Symbol -> strokes drawn (four vertices each); the match is exact.
    [Theory]
    [InlineData("Map", 26)]
    [InlineData("map", 4)]
    [InlineData("More", 6)]
    [InlineData("Stop", 5)]
    [InlineData("Credit", 26)]
    [InlineData("Events", 8)]
    [InlineData("Revive", 4)]
    [InlineData("Settings", 32)]
    [InlineData("BattlePower", 8)]
    [InlineData(null, 4)]
    public void GlyphsDrawTheirStrokes(string? symbol, int strokes)
    {
        // Both anchors sit at the centre, so SizeDelta is the node's real size and does not depend
        // on the stage.
        var node = UiKit.Rect("G", _stage.Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        node.SizeDelta = new Vector2(100, 50);
        var glyph = node.AddComponent<HudButtonGlyph>();
        glyph.Symbol = symbol;
        _stage.Frame();
        var mesh = glyph.Mesh;
        // A stroke is a quad of two triangles, hence four vertices and six indices. "map" and null
        // both give the four strokes of the fallback, which shows that an unmatched symbol still
        // draws something.
        Assert.Equal(strokes * 4, mesh.VertexCount);
        Assert.Equal(strokes * 6, mesh.Indices.Count);
        // Strokes live in a unit frame scaled by the shorter side (50) around the centre.
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Position.X, -30f, 30f));
    }

    [Fact]
    public void MapGlyphCrossesTheRectCentre()
    {
        var node = UiKit.Rect("G", _stage.Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        node.SizeDelta = new Vector2(100, 100);
        var glyph = node.AddComponent<HudButtonGlyph>();
        glyph.Symbol = "Map";
        _stage.Frame();
        var v = glyph.Mesh.Vertices;
        // The 25th stroke is the horizontal bar from -48 to 48, 6 thick.
        Assert.Equal(new Vector2(-48, -3), v[96].Position);
        Assert.Equal(new Vector2(-48, 3), v[97].Position);
        Assert.Equal(new Vector2(48, 3), v[98].Position);
    }

    [Fact]
    public void FaceIsFiveOctagonsAHighlightAndTwoDiamonds()
    {
        var b = HudButton.Create(_stage.Root, Vector2.One, Vector2.Zero, new Vector2(100, 80), "Bag", () => { }, null, new UiColor(0.2f, 0.3f, 0.4f, 1));
        var face = (HudButtonFace)b.TargetGraphic!;
        _stage.Frame();
        var mesh = face.Mesh;
        // Four rings (eight rim points, eight where the wedges enter the next octagon), the innermost fan.
        Assert.Equal(4 * 16 + 9 + 4 + 8, mesh.VertexCount);
        Assert.Equal((4 * 16 + 8 + 2 + 4) * 3, mesh.Indices.Count);
        // The fan starts after four rings of 16 vertices, so index 64 is its centre, where the
        // fill colour appears multiplied by the centre shade.
        int inner = 4 * 16;
        Assert.Equal(new UiColor(0.2f * 0.82f, 0.3f * 0.84f, 0.4f * 0.85f, 1), mesh.Vertices[inner].Color);
        // The outermost rim: the first point cuts 12 in along the bottom edge, shaded to 0.6-0.65.
        Assert.Equal(new Vector2(-38, -40), mesh.Vertices[0].Position);
        Assert.Equal(new UiColor(0.1f * 0.6f, 0.065f * 0.63f, 0.025f * 0.65f, 1), mesh.Vertices[0].Color);

        face.Selected = true;
        // The mesh is read straight after the change with no frame in between, so it has to
        // reflect Selected at once. Selection swaps the fill for a red one and leaves the outer
        // rim's colour as it was.
        var selected = face.Mesh;
        Assert.Equal(new UiColor(0.42f * 0.82f, 0.055f * 0.84f, 0.035f * 0.85f, 1), selected.Vertices[inner].Color);
        Assert.Equal(new UiColor(0.1f * 0.6f, 0.065f * 0.63f, 0.025f * 0.65f, 1), selected.Vertices[0].Color);
    }

    /// <summary>
    /// Works through one point by hand. The first rim point is (-38, -40) and the next octagon's
    /// bottom edge lies at y = -38.5, so the line to the centre meets it at t = 38.5 / 40 = 0.9625,
    /// near (-36.6, -38.5).
    /// </summary>
    [Fact]
    public void EachRingLeavesOutWhatTheNextOctagonCoversAndKeepsTheColoursOfItsFan()
    {
        var b = HudButton.Create(_stage.Root, Vector2.One, Vector2.Zero, new Vector2(100, 80), "Bag", () => { }, null, new UiColor(0.2f, 0.3f, 0.4f, 1));
        var face = (HudButtonFace)b.TargetGraphic!;
        _stage.Frame();
        var v = face.Mesh.Vertices;
        // The outermost ring's first inner point lies on the next octagon (inset 1.5, cut 11), on the
        // line from the centre to the first rim point, coloured as that line of the fan is there.
        var rim = v[0].Position;
        var entered = v[8].Position;
        float t = entered.Length() / rim.Length();
        Assert.InRange(t, 0.9f, 1f);
        // A cross product of zero means both points lie in the same direction from the centre,
        // which makes the ratio of their lengths a valid position along that line.
        Assert.Equal(0, rim.X * entered.Y - rim.Y * entered.X, 3);
        // A and B are the ends of the corner cut: half extents 50 and 40 less the inset of 1.5,
        // then moved 11 along each side.
        var next = (A: new Vector2(-48.5f + 11, -38.5f), B: new Vector2(-48.5f, -38.5f + 11));
        bool onBottom = MathF.Abs(entered.Y - next.A.Y) < 1e-3f;
        // The cross product grows with the length of the edge, about 15.6 here, so its tolerance
        // is wider than the one for the plain y comparison.
        bool onCorner = MathF.Abs((next.B - next.A).X * (entered - next.A).Y - (next.B - next.A).Y * (entered - next.A).X) < 1e-2f;
        Assert.True(onBottom || onCorner, "at " + entered);
        var centre = new UiColor(0.1f * 0.82f, 0.065f * 0.84f, 0.025f * 0.85f, 1);
        // The ring has no vertex at the centre, so its inner colour must be the blend that a full
        // fan would show at t; otherwise the shading would change where the ring ends.
        var expected = UiColor.Lerp(centre, v[0].Color, t);
        Assert.Equal(expected.R, v[8].Color.R, 4);
        Assert.Equal(expected.G, v[8].Color.G, 4);
    }

    [Fact]
    public void AttackButtonWorksWithoutItsArt()
    {
        int taps = 0;
        var b = HudButton.Attack(_stage.Root, new Vector2(1, 0), new Vector2(-300, 300), () => taps++);
        Assert.Equal("DragonSwordAttack", b.Node.Name);
        // The button returned is the inner face; the rim is its parent, so code that moves or
        // hides the whole control has to act on the parent.
        Assert.Equal("ATTACKRim", b.Node.Parent!.Name);
        Assert.Equal(new Vector2(192, 192), b.Node.SizeDelta);
        Assert.Equal(HudButton.AttackRed, b.TargetGraphic!.Color);
        Assert.Equal(("ATTACK", 28), (b.Node.GetComponentInChildren<Label>()!.Text, b.Node.GetComponentInChildren<Label>()!.FontSize));
        b.Click();
        Assert.Equal(1, taps);
    }

    [Fact]
    public void AttackButtonWearsItsArtWhenShipped()
    {
        var png = ImageCodec.EncodePng(new PixelBuffer(4, 4));
        // Both art names get the same blank 4 x 4 picture and other names get null, so just the
        // presence of the art is tested.
        PackagedResources.Configure(name => name is HudButton.AttackArt or HudButton.WordmarkArt ? png : null, new HeadlessTextureFactory());
        try
        {
            var b = HudButton.Attack(_stage.Root, new Vector2(1, 0), new Vector2(-300, 300), () => { });
            var face = b.Node;
            Assert.False(face.Parent!.Graphic!.Enabled);
            Assert.Equal(UiColor.Clear, face.Graphic!.Color);
            var sword = face.Children[0];
            Assert.Equal("DragonSword", sword.Name);
            // The sword picture takes over as target graphic because the face itself is now clear,
            // and a press tint on it would not be seen.
            Assert.Same(sword.Graphic, b.TargetGraphic);
            Assert.Equal((new Vector2(-4, -4), new Vector2(4, 4)), (sword.OffsetMin, sword.OffsetMax));
            var brand = face.Find("VarnholdBrand")!;
            Assert.Equal(148, brand.SizeDelta.X, 3);
            // The height is 0.4 * 148 = 59.2 although the stub picture is square, so the
            // proportions come from the layout and not from the image.
            Assert.Equal(59.2f, brand.SizeDelta.Y, 3);
            Assert.Equal(22, brand.AnchoredPosition.Y, 3);
            var caption = face.Children[^1].GetComponent<Label>()!;
            Assert.Equal(("ATTACK", 22, FontStyle.Bold), (caption.Text, caption.FontSize, caption.FontStyle));
            Assert.Equal((new Vector2(12, 80), new Vector2(-12, 108)), (caption.Node.OffsetMin, caption.Node.OffsetMax));
        }
        finally
        {
            // The resource source is static and outlives the test, so it goes back to the folder
            // even when an assertion throws; later tests would otherwise read the stubs.
            PackagedResources.Configure(PackagedResources.FromFolder(Path.Combine(AppContext.BaseDirectory, "resources")), new HeadlessTextureFactory());
        }
    }
}
