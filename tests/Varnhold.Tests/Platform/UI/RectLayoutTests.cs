/*
 * Checks the geometry and tree behaviour of UiNode inside a canvas. Tests that read rects or
 * screen positions build a UiTestScene, set anchors, pivot and offsets, and call Ui.Layout()
 * first, because setters do not refresh the computed rect. Canvas units are multiplied by the
 * scale factor to give screen pixels, and y grows upward from the bottom left. Other tests need no
 * pass, since offsets, parents and active flags answer at once.
 */
using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.Platform.UI;

public class RectLayoutTests
{
    /// <summary>
    /// In the tall screen row the scale is min(1280/1920, 1024/1080) = 2/3, so the 150 unit box
    /// becomes 100 pixels and its lower edge lies at 1024 - 100 = 924. A stretched row adds its
    /// offsets to the parent's edges, which is why insets from the right and top are negative.
    /// </summary>
    public static TheoryData<string, float, float, float[], float[]> Cases => new()
    {
        // name, window w, h, {anchorMin xy, anchorMax xy, pivot xy, offsetMin xy, offsetMax xy, scale, rotation}, expected screen rect {x, y, w, h}
        { "stretch inset", 1920, 1080, [0, 0, 1, 1, .5f, .5f, 10, 20, -30, -40, 1, 0], [10, 20, 1880, 1020] },
        { "centred box", 1920, 1080, [.5f, .5f, .5f, .5f, .5f, .5f, -100, -50, 100, 50, 1, 0], [860, 490, 200, 100] },
        { "top-left pivot", 1920, 1080, [0, 1, 0, 1, 0, 1, 10, -60, 110, -10, 1, 0], [10, 1020, 100, 50] },
        { "top row", 1920, 1080, [0, 1, 1, 1, .5f, 1, 40, -160, -40, -100, 1, 0], [40, 920, 1840, 60] },
        { "scaled about pivot", 1920, 1080, [.5f, .5f, .5f, .5f, .5f, .5f, -50, -50, 50, 50, 2, 0], [860, 440, 200, 200] },
        { "scaled about corner pivot", 1920, 1080, [.5f, .5f, .5f, .5f, 0, 0, 0, 0, 100, 100, 2, 0], [960, 540, 200, 200] },
        { "rotated a quarter", 1920, 1080, [.5f, .5f, .5f, .5f, .5f, .5f, -100, -50, 100, 50, 1, 90], [910, 440, 100, 200] },
        { "4K doubles", 3840, 2160, [0, 0, 1, 1, .5f, .5f, 10, 10, -10, -10, 1, 0], [20, 20, 3800, 2120] },
        { "wide screen widens the canvas", 2400, 1080, [1, 1, 1, 1, 1, 1, -100, -100, 0, 0, 1, 0], [2300, 980, 100, 100] },
        { "tall screen grows the canvas upward", 1280, 1024, [0, 1, 0, 1, 0, 1, 0, -150, 150, 0, 1, 0], [0, 924, 100, 100] },
        { "half size window", 960, 540, [.5f, .5f, .5f, .5f, .5f, .5f, -100, -50, 100, 50, 1, 0], [430, 245, 100, 50] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rect_lands_where_anchors_pivot_offsets_and_scaler_put_it(string name, float w, float h, float[] p, float[] expected)
    {
        var scene = new UiTestScene(w, h);
        var n = scene.Root.AddChild(name);
        n.SetAnchors(new(p[0], p[1]), new(p[2], p[3]));
        n.Pivot = new(p[4], p[5]);
        n.SetOffsets(new(p[6], p[7]), new(p[8], p[9]));
        n.LocalScale = new(p[10], p[10]);
        n.Rotation = p[11];
        scene.Ui.Layout();
        // These are the upright bounds of the transformed box, so the quarter turn swaps 200 by
        // 100 into 100 by 200 around the same centre.
        var b = n.ScreenBounds;
        Assert.Equal(expected[0], b.X, 0.01f);
        Assert.Equal(expected[1], b.Y, 0.01f);
        Assert.Equal(expected[2], b.Width, 0.01f);
        Assert.Equal(expected[3], b.Height, 0.01f);
    }

    /// <summary>
    /// The smaller of width/1920 and height/1080 wins, and the canvas size is the window divided by
    /// it. At 800 by 600 that is 800/1920, giving 1920 by 1440, so the canvas is never smaller than
    /// 1920 by 1080 on either axis here.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1, 1920, 1080)]
    [InlineData(2400, 1080, 1, 2400, 1080)]
    [InlineData(1280, 1024, 2f / 3, 1920, 1536)]
    [InlineData(800, 600, 800f / 1920, 1920, 1440)]
    public void Expand_scaler_fits_the_whole_reference_area(float w, float h, float scale, float cw, float ch)
    {
        var scene = new UiTestScene(w, h);
        scene.Ui.Layout();
        Assert.Equal(scale, scene.Canvas.ScaleFactor, 0.0001f);
        Assert.Equal(cw, scene.Canvas.Size.X, 0.05f);
        Assert.Equal(ch, scene.Canvas.Size.Y, 0.05f);
    }

    [Fact]
    public void Size_delta_and_anchored_position_follow_the_offsets()
    {
        // No scene is needed, as these properties are arithmetic on the offsets. The anchored
        // position is the pivot's place in the box: 10 + 0.25 * 100 = 35 across, and with a pivot
        // y of 1 the top edge, -20.
        var n = new UiNode { Pivot = new(0.25f, 1) };
        n.SetOffsets(new(10, -70), new(110, -20));
        Assert.Equal(new Vector2(100, 50), n.SizeDelta);
        Assert.Equal(new Vector2(35, -20), n.AnchoredPosition);
        // Resizing keeps the pivot point still and moves the edges around it: 35 - 0.25 * 200 =
        // -15 and -20 - 10 = -30.
        n.SizeDelta = new(200, 10);
        Assert.Equal(new Vector2(35, -20), n.AnchoredPosition);
        Assert.Equal(new Vector2(-15, -30), n.OffsetMin);
    }

    [Fact]
    public void Setters_refuse_non_finite_values_naming_the_property()
    {
        var n = new UiNode();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => n.AnchoredPosition = new(float.NaN, 0));
        // ParamName must be the property's name rather than the usual "value", so a caller setting
        // several properties can see which one was refused.
        Assert.Equal("AnchoredPosition", e.ParamName);
        Assert.Equal("Rotation", Assert.Throws<ArgumentOutOfRangeException>(() => n.Rotation = float.PositiveInfinity).ParamName);
        Assert.Equal("LocalScale", Assert.Throws<ArgumentOutOfRangeException>(() => n.LocalScale = new(1, float.NaN)).ParamName);
    }

    [Fact]
    public void Layout_happens_in_the_pass_not_in_the_setter()
    {
        var scene = new UiTestScene();
        var n = UiTestScene.Box(scene.Root, "Box", 0, 0, 100, 100);
        scene.Ui.Layout();
        n.SizeDelta = new(300, 300);
        // The old width must still be readable here. A setter that laid out at once would give 300
        // already.
        Assert.Equal(100, n.Rect.Width);
        scene.Ui.Layout();
        Assert.Equal(300, n.Rect.Width);
    }

    [Fact]
    public void Hierarchy_operations_and_lookups()
    {
        var scene = new UiTestScene();
        var a = scene.Root.AddChild("A");
        var b = scene.Root.AddChild("B");
        var c = a.AddChild("C");
        c.AddComponent<RectMask>();
        Assert.Same(c, scene.Root.FindInChildren("C"));
        // Find looks at direct children, while FindInChildren also goes deeper, so C under A is
        // found by the second alone.
        Assert.Null(scene.Root.Find("C"));
        Assert.Same(c.GetComponent<RectMask>(), scene.Root.GetComponentInChildren<RectMask>());
        a.SetAsLastSibling();
        Assert.Equal(["B", "A"], scene.Root.Children.Select(x => x.Name));
        a.SetSiblingIndex(0);
        Assert.Equal(0, a.SiblingIndex);
        c.SetParent(b);
        Assert.Same(b, c.Parent);
        // C is under B by now, so this move would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(c));

        a.SetActive(false);
        // A child added below a hidden parent keeps its own flag on and is hidden just through the
        // parent, so showing the parent is enough to bring it back.
        var d = a.AddChild("D");
        Assert.True(d.ActiveSelf);
        Assert.False(d.ActiveInHierarchy);
        a.SetActive(true);
        Assert.True(d.ActiveInHierarchy);
    }

    /// <summary>
    /// Counts its callbacks, and can remove another component of the same node while the node is
    /// being disabled.
    /// </summary>
    private sealed class Toggles : UiComponent
    {
        public int On, Off;
        public UiComponent? DropsOnDisable;

        protected internal override void OnEnable() => On++;

        protected internal override void OnDisable()
        {
            Off++;
            if (DropsOnDisable != null) Node.RemoveComponent(DropsOnDisable);
        }
    }

    [Fact]
    public void Showing_and_hiding_a_subtree_tells_every_component_below_and_allocates_nothing()
    {
        var scene = new UiTestScene();
        var top = scene.Root.AddChild("Top");
        var leaf = top.AddChild("Mid").AddChild("Leaf");
        var mid = top.Find("Mid")!.AddComponent<Toggles>();
        var keeper = leaf.AddComponent<Toggles>();
        keeper.DropsOnDisable = leaf.AddComponent<Toggles>(); // a callback that changes the list being walked
        top.SetActive(false);
        Assert.Equal((1, 1), (mid.Off, keeper.Off));
        // The dropped component is gone, yet the walk neither skipped nor repeated the keeper,
        // whose Off count is exactly 1.
        Assert.Equal([keeper], leaf.Components);
        top.SetActive(true);
        Assert.Equal((2, 2), (mid.On, keeper.On)); // when added, and when shown again
        // Odd steps show and even steps hide. The keeper still asks to remove its dropped
        // neighbour on each hide, so that repeated call has to be harmless and free of allocations
        // as well.
        Assert.Equal(0, SteadyAllocations.Bytes(50, i => top.SetActive(i % 2 == 1)));
        // Guards the zero above: without real toggling the loop would allocate nothing and prove
        // nothing.
        Assert.True(mid.On > 20 && mid.On == keeper.On);
    }

    [Fact]
    public void Screen_points_convert_to_local_and_corners_into_another_rect()
    {
        var scene = new UiTestScene(3840, 2160);
        var box = UiTestScene.Box(scene.Root, "Box", 100, 0, 200, 100);
        // Both anchors sit at the canvas's lower left corner, so positions local to this node
        // equal canvas positions.
        var other = UiTestScene.Rect(scene.Root, "Other", Vector2.Zero, Vector2.Zero);
        scene.Ui.Layout();
        // The window is twice the reference size, so the box's offset of 100 units is 200 pixels
        // right of the screen centre, and that point is local zero.
        Assert.True(box.ScreenToLocal(new Vector2(1920 + 200, 1080), out var local));
        Assert.Equal(new Vector2(0, 0), local);
        // Half the box's width is 100 units or 200 pixels, so 199 is just inside and 201 just
        // outside.
        Assert.True(box.ContainsScreenPoint(new Vector2(1920 + 200 + 199, 1080)));
        Assert.False(box.ContainsScreenPoint(new Vector2(1920 + 200 + 201, 1080)));
        Span<Vector2> corners = stackalloc Vector2[4];
        box.GetCornersIn(other, corners);
        // The box centre is (960 + 100, 540) in canvas units. Corner 0 is the lower left, minus
        // (100, 50), and corner 2 the upper right, plus the same.
        Assert.Equal(new Vector2(960, 490), corners[0]);
        Assert.Equal(new Vector2(1160, 590), corners[2]);
    }
}
