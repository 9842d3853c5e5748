/*
 * Checks the UI building blocks in UiKit: the nodes, sizes, colours and text settings each helper
 * creates, and how they behave once laid out. Tests build widgets under a plain Host or a box on
 * the stage. Where a result depends on layout, a mesh or the screen size, they run a frame first,
 * because those are worked out during the frame and not when the widget is built. Names such as
 * HeaderRule and WindowSubtitle are checked because other code finds nodes by them. Tests that
 * need another screen size make their own stage.
 */
using System.Numerics;
using Varnhold.App.Audio;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Ui;

public sealed class UiKitTests : IDisposable
{
    readonly UiStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Both anchors are at the centre, so SizeDelta is the size itself and the host's local
    /// coordinates run from minus half to plus half of it.
    /// </summary>
    UiNode Host(float w = 400, float h = 100)
    {
        var host = UiKit.Rect("Host", _stage.Root, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        host.SizeDelta = new Vector2(w, h);
        return host;
    }

    [Fact]
    public void ButtonsRecordTheClickBeforeTheirActionButRoundButtonsDoNot()
    {
        int clicks = 0;
        var button = UiKit.Button(Host(), "GO", () => clicks++);
        button.Click(); // no sound player: the action still runs
        Assert.Equal(1, clicks);

        var audio = new GameAudio(time: _stage.Time);
        _stage.Services.Sound = audio;
        _stage.Frame();
        // The start value matches no frame, so the check passes only if the action ran and the
        // click was already recorded by then.
        long seenFrame = -2;
        var ordered = UiKit.Button(Host(), "GO", () => seenFrame = audio.ClickFrame);
        ordered.Click();
        Assert.Equal(_stage.Time.FrameCount, seenFrame);
        // The click is only noted at first; LateTick turns it into the sound effect, still in the
        // same frame.
        audio.LateTick();
        Assert.Equal(("btnclick", _stage.Time.FrameCount), audio.LastEffect);

        // Moves on a frame so that a click recorded by the round button would differ from the
        // earlier one. The count ends at 2 because the ordered button does not add to it.
        _stage.Frame();
        var round = UiKit.RoundButton(Host(), new Vector2(0.5f, 0.5f), Vector2.Zero, 80, "X", () => clicks++, 20, UiKit.Danger);
        round.Click();
        Assert.Equal(2, clicks);
        Assert.NotEqual(_stage.Time.FrameCount, audio.ClickFrame);
    }

    [Fact]
    public void ButtonBuildsItsParts()
    {
        var button = UiKit.Button(Host(), "Confirm", () => { }, 28);
        Assert.Equal("Button", button.Node.Name);
        Assert.Equal(UiKit.ButtonFill, button.TargetGraphic!.Color);
        Assert.NotNull(button.Node.GetComponent<ThemeSurface>());
        // These are tints for the hover and pressed states, kept apart from the fill, which stays
        // the graphic's own colour.
        Assert.Equal(new UiColor(1, 0.93f, 0.75f, 1), button.Colors.Highlighted);
        Assert.Equal(new UiColor(0.65f, 0.73f, 0.68f, 1), button.Colors.Pressed);
        var label = button.Node.GetComponentInChildren<Label>()!;
        // The label takes no raycasts, so a click on the text reaches the button's graphic.
        Assert.Equal(("Confirm", 28, TextAnchor.MiddleCenter, false), (label.Text, label.FontSize, label.Alignment, label.RaycastTarget));
        Assert.Equal(UiKit.Positive, UiKit.Button(Host(), "", () => { }, 32, UiKit.Positive).TargetGraphic!.Color);
    }

    [Theory]
    [InlineData("", "Rim")]
    [InlineData("X", "XRim")]
    public void RoundButtonRimIsNamedAfterItsText(string text, string rim)
    {
        var host = Host();
        var button = UiKit.RoundButton(host, new Vector2(0.5f, 0.5f), new Vector2(10, 20), 80, text, () => { }, 20, UiKit.Danger);
        // The rim is the host's last child and carries the given position. It takes no raycasts,
        // so only the face can be pressed.
        var rimNode = host.Children[^1];
        Assert.Equal(rim, rimNode.Name);
        Assert.False(rimNode.Graphic!.RaycastTarget);
        Assert.Equal(new Vector2(10, 20), rimNode.AnchoredPosition);
        Assert.Equal("Face", button.Node.Name);
        // The face is 4 smaller than the rim on each side: 80 - 2 * 4 = 72.
        Assert.Equal(new Vector2(72, 72), button.Node.SizeDelta);
        Assert.NotNull(button.Node.GetComponentInChildren<Label>()!.Node.GetComponent<Outline>());
    }

    [Fact]
    public void LabelDefaults()
    {
        var label = UiKit.Label(Host(), "Hello");
        Assert.Equal((32, TextAnchor.MiddleLeft, UiColor.White, true, VerticalOverflow.Overflow, true),
            (label.FontSize, label.Alignment, label.Color, label.Wrap, label.VerticalOverflow, label.SupportRichText));
        Assert.Equal((Vector2.Zero, Vector2.One), (label.Node.AnchorMin, label.Node.AnchorMax));
        // A null colour means white, the same as leaving the argument out.
        Assert.Equal(UiColor.White, UiKit.Label(Host(), "x", 20, TextAnchor.UpperLeft, null).Color);
    }

    /// <summary>
    /// Only 1 takes the singular; 0 takes the plural. Large numbers get no thousands separators.
    /// </summary>
    [Theory]
    [InlineData(0, "0 enemies")]
    [InlineData(1, "1 enemy")]
    [InlineData(2, "2 enemies")]
    [InlineData(9_999_999, "9999999 enemies")]
    public void CountsReadAsWords(long count, string words) => Assert.Equal(words, UiKit.Count(count, "enemy", "enemies"));

    [Fact]
    public void InputShowsPlainTextAndAPlaceholder()
    {
        var field = UiKit.Input(Host(), "Account", password: true, value: "abc");
        Assert.Equal(("abc", ContentType.Password), (field.Text, field.ContentType));
        // Rich text is off for what the user types, so tags in it show as plain characters instead
        // of changing the text's look.
        Assert.False(field.TextComponent!.SupportRichText);
        Assert.Equal(UiKit.Muted, field.Placeholder!.Color);
        Assert.Equal(new Vector2(16, 4), field.Placeholder.Node.OffsetMin);
        Assert.Equal(ContentType.Standard, UiKit.Input(Host(), "Name").ContentType);
    }

    [Fact]
    public void RowIsAStripBelowTheTop()
    {
        var row = UiKit.Row(Host(1000, 600), 100, 60);
        _stage.Frame();
        var host = row.Parent!;
        var corners = new Vector2[4];
        row.GetCornersIn(host, corners);
        // The host is 600 high, so its top is at 300. A row 100 below that starts at 200, and with
        // a height of 60 it ends at 140. Its sides are 40 in from the host's edges at 500.
        Assert.Equal(new Vector2(-460, 140), corners[0]);
        Assert.Equal(new Vector2(460, 200), corners[2]);
    }

    [Fact]
    public void BarStartsEmpty()
    {
        var rect = Host(300, 26);
        // Bar builds on the rect it is given and renames it, instead of adding a node of its own.
        var (fill, text) = UiKit.Bar("Exp", rect, HudScreen.ExpColor, 20);
        Assert.Equal("Exp", rect.Name);
        Assert.Equal((0f, ImageType.Filled, FillMethod.Horizontal), (fill.FillAmount, fill.Type, fill.FillMethod));
        // The fill is inset by 2 on every side, which leaves the bar's background visible as an
        // edge.
        Assert.Equal((new Vector2(2, 2), new Vector2(-2, -2)), (fill.Node.OffsetMin, fill.Node.OffsetMax));
        Assert.Equal("", text.Text);
        Assert.Equal(UiColor.Black, text.Node.GetComponent<Outline>()!.EffectColor);
    }

    [Fact]
    public void SurfaceKeepsOneFrame()
    {
        var at = Host();
        // The node already has a frame before Surface is called. Surface must reuse it, since a
        // second one would shade and frame the graphic twice.
        at.AddComponent<ThemeSurface>();
        var image = UiKit.Surface(at);
        Assert.Equal(UiKit.Inset, image.Color);
        var effects = new List<ThemeSurface>();
        at.GetComponents(effects);
        Assert.Single(effects);
        Assert.Null(UiKit.Surface(Host(), framed: false).Node.GetComponent<ThemeSurface>());
    }

    // Rect size -> vertices: the quad, two borders of four quads, and four corners of two bars each.
    [Theory]
    [InlineData(499, 400, 4 + 32)]
    [InlineData(500, 399, 4 + 32)]
    [InlineData(500, 400, 4 + 32 + 32)]
    public void ThemeSurfaceBracketsOnlyWindowSizedRects(float w, float h, int vertices)
    {
        // Both limits must be reached: one unit less in width or height leaves 36 vertices, and
        // exactly 500 by 400 gives 68.
        var host = Host(w, h);
        var image = host.AddComponent<Image>();
        host.AddComponent<ThemeSurface>();
        // The mesh is built during the frame; before it there are no vertices to count.
        _stage.Frame();
        Assert.Equal(vertices, image.Mesh.VertexCount);
    }

    [Fact]
    public void ThemeSurfaceShadesTheGraphicAndFramesItInItsAlpha()
    {
        var host = Host(500, 400);
        var image = host.AddComponent<Image>();
        image.Color = new UiColor(1, 1, 1, 0.5f);
        host.AddComponent<ThemeSurface>();
        _stage.Frame();
        // Vertices come in a fixed order: 0 to 3 the quad, 4 to 19 the outer border, 20 to 35 the
        // inner border, then the brackets. The indexes below rely on it.
        var v = image.Mesh.Vertices;
        // The quad: lower-left darkened, upper-left as it was.
        Assert.Equal(new UiColor(0.52f, 0.57f, 0.58f, 0.5f), v[0].Color);
        Assert.Equal(new UiColor(1, 1, 1, 0.5f), v[1].Color);
        // Both borders take the graphic's alpha of 0.5, so a faded window fades its frame too.
        Assert.Equal(new UiColor(0.78f, 0.6f, 0.29f, 0.5f), v[4].Color);
        Assert.Equal(new UiColor(0.28f, 0.23f, 0.13f, 0.5f), v[20].Color);
        // The bracket colour is the accent exactly as defined.
        Assert.Equal(UiKit.Accent, v[36].Color);
        // The first outer border quad runs along the bottom, 1.5 high.
        Assert.Equal(new Vector2(-250, -200), v[4].Position);
        Assert.Equal(new Vector2(-250, -198.5f), v[5].Position);
        // The lower-left bracket starts 7 in from the corner and runs 24 toward the centre.
        Assert.Equal(new Vector2(-243, -194), v[36].Position);
        // From the left edge at -250: -250 + 7 = -243, and 24 more is -219. The bar is 2 thick,
        // from -194 to -192, and vertex 38 is the corner opposite vertex 36.
        Assert.Equal(new Vector2(-219, -192), v[38].Position);
    }

    [Fact]
    public void ScreenVisibilityReadsOnlyTheRootsOwnFlag()
    {
        var parent = UiKit.Stretch("Parent", _stage.Root);
        var screen = new TestScreen(parent);
        // With the parent off, the screen is not on display, yet Visible stays true: it reads the
        // root's own flag and not the state inherited from above.
        parent.SetActive(false);
        Assert.True(screen.Visible);
        screen.Visible = false;
        Assert.False(screen.RootTransform.ActiveSelf);
    }

    sealed class TestScreen : UiScreen
    {
        /// <summary>
        /// The smallest possible screen: setting Root is all that Visible and RootTransform need
        /// here.
        /// </summary>
        public TestScreen(UiNode parent) => Root = UiKit.Stretch("Screen", parent);
    }

    [Fact]
    public void HeadingDescriptionCaptionAndTabs()
    {
        var box = UiKit.Box("Shop", _stage.Root, 900, 640, UiKit.Panel);
        var title = UiKit.Heading(box, "SHOP", "Buy things");
        Assert.Equal(("SHOP", 34, UiKit.Accent, FontStyle.Bold), (title.Text, title.FontSize, title.Color, title.FontStyle));
        // The title stops 100 short of the right edge.
        Assert.Equal(new Vector2(-100, -12), box.Find("Title")!.OffsetMax);
        Assert.Equal(new Vector2(24, -105), box.Find("HeaderRule")!.OffsetMin);
        // Description rewrites the subtitle that Heading made, so Heading has to come first.
        UiKit.Description(box, "Sell things");
        Assert.Equal("Sell things", box.Find("WindowSubtitle")!.GetComponentInChildren<Label>()!.Text);

        var plain = UiKit.Box("Plain", _stage.Root, 300, 200);
        UiKit.Description(plain, "nothing"); // no header: nothing happens
        Assert.Empty(plain.Children);

        var a = UiKit.Caption(box, "Items", 30, 120, 300);
        var b = UiKit.Caption(box, "Items", 30, 200, 300);
        // Two captions with the same text get nodes of the same name, so a lookup by name cannot
        // tell them apart.
        Assert.Equal(a.Node.Parent!.Name, b.Node.Parent!.Name);
        // Distances are given from the top left, while y grows upward: top 120 becomes -120, and
        // 28 of height ends at -148. Left 30 plus width 300 gives 330.
        Assert.Equal((new Vector2(30, -148), new Vector2(330, -120)), (a.Node.Parent.OffsetMin, a.Node.Parent.OffsetMax));

        var tab = UiKit.Button(Host(), "ALL", () => { });
        // Tab sets the fill and the label colour together in both directions, so a tab can be
        // switched back and forth without leftovers.
        UiKit.Tab(tab, true);
        Assert.Equal((UiKit.Selected, UiKit.Accent), (tab.TargetGraphic!.Color, tab.Node.GetComponentInChildren<Label>()!.Color));
        UiKit.Tab(tab, false);
        Assert.Equal((UiKit.Inset, UiKit.Muted), (tab.TargetGraphic!.Color, tab.Node.GetComponentInChildren<Label>()!.Color));

        // A button without a label must still work as a tab; then only the fill changes.
        var bare = Host().AddComponent<Button>();
        bare.Node.AddComponent<Image>();
        bare.TargetGraphic = bare.Node.Graphic;
        UiKit.Tab(bare, true);
        Assert.Equal(UiKit.Selected, bare.TargetGraphic!.Color);
    }

    [Fact]
    public void ScrollBodyClipsAndScrollsItsText()
    {
        var box = UiKit.Box("News", _stage.Root, 600, 400, UiKit.Panel);
        var body = UiKit.ScrollBody(box);
        var viewport = box.Find("Viewport")!;
        Assert.NotNull(viewport.GetComponent<RectMask>());
        // The viewport stays 64 below the top of the box and 20 away from its other sides.
        Assert.Equal((new Vector2(20, 20), new Vector2(-20, -64)), (viewport.OffsetMin, viewport.OffsetMax));
        Assert.Equal((26, TextAnchor.UpperLeft, 1.25f), (body.FontSize, body.Alignment, body.LineSpacing));
        var view = box.GetComponent<ScrollView>()!;
        Assert.Equal((viewport, body.Node), (view.Viewport, view.Content));
        body.Text = string.Join("\n", Enumerable.Range(1, 60).Select(i => "Line " + i));
        _stage.Frame();
        // The text's node grows with its content: 60 lines of size 26 are far taller than the 400
        // - 20 - 64 = 316 of the viewport. Without that growth there would be nothing to scroll.
        Assert.True(body.Node.Rect.Height > viewport.Rect.Height);
    }

    /// <summary>
    /// Anchors are fractions of the screen: in the last case the bottom is 100 / 2000 = 0.05 and
    /// the top (100 + 1800) / 2000 = 0.95. Offsets stay zero, so the anchors alone place the root.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 80, 0, 2320, 1080, 80f / 2400, 0, 1, 1)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080, 0, 0, 1, 1)]
    [InlineData(1000, 2000, 0, 100, 1000, 1800, 0, 0.05f, 1, 0.95f)]
    public void SafeAreaRootCoversTheSafeArea(float w, float h, float x, float y, float sw, float sh, float minX, float minY, float maxX, float maxY)
    {
        using var stage = new UiStage(width: w, height: h);
        stage.Ui.SafeArea = new UiRect(x, y, sw, sh);
        var root = UiKit.SafeArea(stage.Canvas);
        Assert.Equal("SafeArea", root.Name);
        Assert.Equal(new Vector2(minX, minY), root.AnchorMin);
        Assert.Equal(new Vector2(maxX, maxY), root.AnchorMax);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (root.OffsetMin, root.OffsetMax));
    }

    [Fact]
    public void SafeAreaWaitsForARealScreenAndFollowsChanges()
    {
        // With a screen of size zero the fractions would mean dividing by zero, so the root keeps
        // covering the full canvas until a real size arrives.
        using var stage = new UiStage(width: 0, height: 0);
        var root = UiKit.SafeArea(stage.Canvas);
        stage.Frame();
        Assert.Equal((Vector2.Zero, Vector2.One), (root.AnchorMin, root.AnchorMax));
        stage.Ui.ScreenSize = new Vector2(2000, 1000);
        stage.Ui.SafeArea = new UiRect(100, 0, 1800, 1000);
        // The change is picked up during a frame, without building the root again: 100 / 2000 =
        // 0.05 and 1900 / 2000 = 0.95.
        stage.Frame();
        Assert.Equal(new Vector2(0.05f, 0), root.AnchorMin);
        Assert.Equal(new Vector2(0.95f, 1), root.AnchorMax);
    }

    [Fact]
    public void CanvasScalesFromTheReferenceSoItAllFits()
    {
        using var stage = new UiStage(width: 2400, height: 1080);
        Assert.Equal(new Vector2(1920, 1080), stage.Canvas.ReferenceResolution);
        Assert.Equal(ScreenMatchMode.Expand, stage.Canvas.MatchMode);
        // Expand takes the smaller of the two ratios: 2400 / 1920 = 1.25 and 1080 / 1080 = 1, so
        // the scale is 1. The canvas gets wider than the reference instead of cutting off its
        // height.
        Assert.Equal(new Vector2(2400, 1080), stage.Root.Rect.Size);
    }

    [Fact]
    public void CircleIsASoftEdgedWhiteDisc()
    {
        var circle = UiKit.Circle;
        // One sprite is made and then shared, so discs of any size use the same texture and get
        // their size and colour from the node and the image.
        Assert.Same(circle, UiKit.Circle);
        Assert.True(circle.IsDisc);
        Assert.Equal((256, 256), (circle.Texture.Width, circle.Texture.Height));
        var disc = UiKit.Disc("Dot", Host(), new Vector2(0, 1), new Vector2(5, -6), 40, UiKit.Accent);
        Assert.Equal((new Vector2(40, 40), new Vector2(5, -6), circle), (disc.Node.SizeDelta, disc.Node.AnchoredPosition, disc.Sprite));
    }
}
