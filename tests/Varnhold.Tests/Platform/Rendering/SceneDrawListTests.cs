/*
 * Checks which renderers a camera draws, in what order, and how boxes and points map between world
 * and screen. The constructor sets up one main camera and a world object; Add puts unit quads
 * under it, and Drawn builds a SceneDrawList and returns the names in draw order. Other tests keep
 * one list over several builds, to see that it follows the scene and does not allocate. The loop
 * test runs whole frames through SceneRenderer, and the last one checks the sort key that packs
 * queue, sorting order, distance and scene order into one number.
 */
using System.Numerics;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Tests.Platform.Runtime;

namespace Varnhold.Tests.Platform.Rendering;

public class SceneDrawListTests
{
    private readonly FrameLoop _loop;
    private readonly HeadlessHost _host;
    private readonly Camera _camera;
    private readonly SceneObject _world;
    private readonly Material _opaque = new(Shader.Find("Varnhold/Q9Unlit")!);
    private readonly Material _blended = new(Shader.Find("Varnhold/Q9Effect")!);

    public SceneDrawListTests()
    {
        (_loop, _, _host) = TestLoop.Create();
        // The tag is what lets Camera.Main find this camera.
        var eye = new SceneObject(_loop.Scene, "Camera") { Tag = Camera.MainTag };
        _camera = eye.AddComponent<Camera>();
        // Half the height of the view: it is 10 units high and, at 16 / 9, about 17.8 wide.
        _camera.OrthographicSize = 5;
        _camera.SetClip(5, 105);
        _world = new SceneObject(_loop.Scene, "World");
    }

    /// <summary>
    /// Puts the quad at y = 0 under the world object unless a parent is given. It reaches 0.5 to
    /// either side of x, which the tests at the view's edge count on.
    /// </summary>
    private MeshRenderer Add(string name, float x, float z, Material material, int sortingOrder = 0, SceneObject? parent = null) =>
        SceneScreenshotTests.Add(parent ?? _world, name, new Vector3(x, 0, z), SceneScreenshotTests.Quad(1, 1), material, sortingOrder);

    /// <summary>
    /// Makes a new list on every call, so nothing carries over from an earlier build.
    /// </summary>
    private string[] Drawn(Camera? camera = null)
    {
        var list = new SceneDrawList();
        list.Build(camera ?? _camera, 16 / 9f);
        return [.. list.Items.Select(i => i.Renderer.Object.Name)];
    }

    [Fact]
    public void Opaque_draws_first_then_transparent_by_sorting_order_then_farthest_first_then_in_scene_order()
    {
        Add("EffectNear", 0, 20, _blended, 1);
        Add("BodyNear", 0, 20, _opaque);
        Add("EffectLow", 0, 90, _blended, -1);
        Add("EffectFar", 0, 80, _blended, 1);
        Add("BodyFar", 0, 80, _opaque);
        Add("TieA", 1, 50, _blended, 1);
        Add("TieB", 2, 50, _blended, 1);
        Add("BodyMid", 0, 50, _opaque);
        // The quads were added in mixed order, so scene order alone cannot give this result. TieA
        // and TieB share sorting order and depth; their different x does not count, and the one
        // added first is drawn first.
        Assert.Equal(["BodyFar", "BodyMid", "BodyNear", "EffectLow", "EffectFar", "TieA", "TieB", "EffectNear"], Drawn());
    }

    [Fact]
    public void Rebuilding_a_list_of_both_queues_allocates_nothing()
    {
        // Depths run from 20 to 59 and x from 0 to 4, so all 40 quads are in view, half in each
        // queue and spread over three sorting orders.
        for (int i = 0; i < 40; i++) Add("R" + i, i % 5, 20 + i, i % 2 == 0 ? _opaque : _blended, i % 3);
        var list = new SceneDrawList();
        // The first build lets the list grow to its size; only the builds after it are measured.
        list.Build(_camera, 16 / 9f);
        Assert.Equal(0, SteadyAllocations.Bytes(10, _ => list.Build(_camera, 16 / 9f)));
        Assert.Equal(40, list.Items.Count);
    }

    [Fact]
    public void Hidden_inactive_empty_and_disposed_renderers_and_those_outside_the_view_are_left_out()
    {
        Add("Shown", 0, 50, _opaque);
        Add("Disabled", 0, 50, _opaque).Enabled = false;
        var off = new SceneObject(_world, "Off");
        off.SetActive(false);
        // The renderer itself is enabled. It is left out because an object above it is inactive.
        Add("UnderInactive", 0, 50, _opaque, parent: off);
        Add("NoMaterial", 0, 50, _opaque).Material = null;
        var gone = new Material(_opaque.Shader);
        gone.Dispose();
        Add("DisposedMaterial", 0, 50, gone);
        var empty = Add("EmptyMesh", 0, 50, _opaque);
        empty.Mesh!.Clear();
        Add("PastTheRightEdge", 10, 50, _opaque);   // the view is 17.8 wide: x reaches 8.9
        Add("JustInside", 9.3f, 50, _opaque);       // its left edge at 8.8
        // The clip range is 5 to 105, so depths 4 and 106 miss it by one unit on either side.
        Add("TooNear", 0, 4, _opaque);
        Add("TooFar", 0, 106, _opaque);
        Assert.Equal(["Shown", "JustInside"], Drawn());
    }

    [Fact]
    public void A_kept_list_follows_every_change_to_the_scene_between_builds()
    {
        var list = new SceneDrawList();
        // Builds the same list again each time, unlike Drawn, so anything it keeps from the last
        // build is put to the test.
        string[] Build()
        {
            list.Build(_camera, 16 / 9f);
            return [.. list.Items.Select(i => i.Renderer.Object.Name)];
        }
        var a = Add("A", 0, 50, _opaque);
        var group = new SceneObject(_world, "Group");
        Add("B", 0, 40, _opaque, parent: group);
        Assert.Equal(["A", "B"], Build());
        Add("C", 0, 30, _opaque);
        Assert.Equal(["A", "B", "C"], Build());
        group.SetActive(false);
        Assert.Equal(["A", "C"], Build());
        group.SetActive(true);
        a.Enabled = false;
        Assert.Equal(["B", "C"], Build());
        // Enabled again before it is destroyed, so that its absence below comes from the
        // destruction and not from the flag.
        a.Enabled = true;
        a.Object.DestroyImmediate();
        Assert.Equal(["B", "C"], Build());
        var lens = new SceneObject(_loop.Scene, "Lens").AddComponent<Camera>();
        // The same list now serves another camera with a root of its own, so A and C, kept from
        // the world's build, must not show up.
        lens.Root = group;
        lens.OrthographicSize = 5;
        lens.SetClip(5, 105);
        list.Build(lens, 16 / 9f);
        Assert.Equal(["B"], list.Items.Select(i => i.Renderer.Object.Name));
        var extra = Add("D", 0, 20, _opaque);
        // D is created under the world and then moved. A change of parent alone has to bring it
        // into the subtree's list.
        extra.Object.SetParent(group);
        list.Build(lens, 16 / 9f);
        Assert.Equal(["B", "D"], list.Items.Select(i => i.Renderer.Object.Name));
    }

    [Fact]
    public void A_camera_with_a_root_draws_only_that_subtree_wherever_it_is()
    {
        Add("InTheWorld", 0, 50, _opaque);
        var stage = new SceneObject(_loop.Scene, "Stage");
        stage.Transform.LocalPosition = new Vector3(10000, -10000, 0);
        Add("OnStage", 0, 50, _opaque, parent: stage);
        // The lens is a child of the stage and shares its far-off position, so the quad lies
        // straight ahead of it, while the main camera at the origin has it well out of view.
        var lens = stage.CreateChild("StageCamera").AddComponent<Camera>();
        lens.Root = stage;
        lens.Target = new RenderTarget(64, 64);
        Assert.Equal(["OnStage"], Drawn(lens));
        Assert.Equal(["InTheWorld"], Drawn());
    }

    [Fact]
    public void A_box_carried_onto_the_screen_gives_the_pixels_it_may_reach()
    {
        var list = new SceneDrawList();
        _camera.Object.Transform.LocalPosition = Vector3.Zero;
        list.Build(_camera, 16 / 9f);
        var screen = new Vector2(1920, 1080);
        var viewProjection = list.View * list.Projection;
        // 108 pixels a unit: a 2 x 2 box at the centre spans 852..1068 x 432..648 in pixel edges.
        var centred = new Bounds(new Vector3(0, 0, 50), new Vector3(1, 1, 1));
        // The box counts its last pixel in: the edges 852 and 1068 enclose pixels 852 to 1067.
        Assert.Equal(new UiPixelBox(852, 432, 1067, 647), SceneDrawList.ScreenBox(centred, viewProjection, screen));
        // Half past the screen's left edge: cut at the edge.
        var leftEdge = new Bounds(new Vector3(-5 * 16 / 9f, 0, 50), new Vector3(1, 1, 1));
        // The centre falls on pixel edge 0, so the box would span -108 to 108; what is left of the
        // screen is cut and 0 to 107 remain.
        Assert.Equal(new UiPixelBox(0, 432, 107, 647), SceneDrawList.ScreenBox(leftEdge, viewProjection, screen));
        // Moved by the object's matrix first.
        var moved = Matrix4x4.CreateTranslation(1, 0, 0) * viewProjection;
        Assert.Equal(new UiPixelBox(960, 432, 1175, 647), SceneDrawList.ScreenBox(centred, moved, screen));
    }

    /// <summary>
    /// The ground is at y = -1. In the first row the box's bottom at y = 0 moves 0.5 along x and
    /// its top at y = 2 moves 1.5, so x runs from -1 + 0.5 = -0.5 to 1 + 1.5 = 2.5. The light has
    /// no z part, so z stays at -1 to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1, -0.5f, 2.5f)] // slanted: a point at height y moves 0.5 x (1 + y) along x
    [InlineData(0, 1, -1, 1)]           // pointing up: straight down onto the ground
    public void A_box_flattened_along_the_light_holds_where_its_corners_land_on_the_ground(float lx, float ly, float x0, float x1)
    {
        var box = Bounds.FromMinMax(new Vector3(-1, 0, -1), new Vector3(1, 2, 1));
        var flat = SceneDrawList.FlattenedOntoGround(box, new Vector3(lx, ly, 0), -1);
        Assert.Equal(new Vector3(x0, -1, -1), flat.Min);
        Assert.Equal(new Vector3(x1, -1, 1), flat.Max);
    }

    [Fact]
    public void Window_points_and_world_points_map_both_ways_through_the_camera()
    {
        // The camera's screen mapping goes by the host's window, so the size must be set before
        // the points are asked for.
        _host.Width = 1920;
        _host.Height = 1080;
        _camera.Object.Transform.LocalPosition = new Vector3(1, 2, 0);
        // The world canvas lies 100 along the view axis: the window's lower-left corner is half a view away.
        var corner = _camera.ScreenToWorldPoint(new Vector3(0, 0, 100));
        Assert.True(Vector3.Distance(new Vector3(1 - 5 * 16 / 9f, 2 - 5, 100), corner) < 1e-4f, "corner " + corner);
        var back = _camera.WorldToScreenPoint(new Vector3(1, 2, 40));
        // The point lies straight ahead of the camera at (1, 2), so it lands in the middle of the
        // window, and z carries its depth of 40.
        Assert.Equal(new Vector3(960, 540, 40), back);
        // Ten units of view height over 1080 pixels; the canvas must come to the same scale
        // further down.
        Assert.Equal(10f / 1080, _camera.WorldPerPixel);
        Assert.Same(_camera, Camera.Main(_loop.Scene));

        // A canvas spanning the camera's view at plane distance 100: its centre lies straight ahead.
        var ui = new UiSystem { ScreenSize = new Vector2(1920, 1080) };
        var canvas = ui.CreateCanvas("WorldCanvas");
        canvas.WorldCamera = _camera;
        canvas.PlaneDistance = 100;
        var node = canvas.Node.AddChild("World");
        // The node's rectangle is read next, so the layout has to run first.
        ui.Layout();
        Assert.True(Vector3.Distance(new Vector3(1, 2, 100), canvas.WorldPoint(node, node.Rect.Center)) < 1e-4f);
        Assert.Equal(10f / 1080, canvas.WorldScale);
    }

    [Fact]
    public void A_headless_loop_runs_its_cameras_every_frame_and_a_disabled_one_only_when_told()
    {
        Add("Body", 0, 50, _opaque);
        _camera.Background = new UiColor(0.1f, 0.2f, 0.3f);
        var renderer = SceneRenderer.For(_loop);
        var stage = new SceneObject(_loop.Scene, "Stage");
        var lens = stage.CreateChild("Lens").AddComponent<Camera>();
        lens.Target = new RenderTarget(32, 32);
        // Switched off before the first frame, so its target must still count no renders after
        // three of them.
        lens.Enabled = false;
        _loop.RunFrames(3);
        Assert.Equal(3, renderer.Draws);
        Assert.Equal(["Body"], renderer.LastList.Items.Select(i => i.Renderer.Object.Name));
        // The main camera's background becomes the colour the loop clears the window with.
        Assert.Equal(new UiColor(0.1f, 0.2f, 0.3f), _loop.ClearColor);
        Assert.Equal(0, lens.Target.Renders);
        lens.Render();
        Assert.Equal(1, lens.Target.Renders);
        lens.Enabled = true;
        _loop.RunFrames(2);
        // One render by hand while disabled, plus one for each of the two frames since it was
        // enabled.
        Assert.Equal(3, lens.Target.Renders);
        // Without a display the draws are counted, but no mesh gets a device copy.
        Assert.Equal(0, renderer.LiveMeshes);
    }

    // Each row sorts before the next: queue, sorting order, farthest first (no number last), then scene order.
    public static TheoryData<int, int, float, int, int, int, float, int> KeyOrders => new()
    {
        { 2000, 5, -100, 9, 3000, -5, 100, 0 },
        { 2000, -1, -100, 9, 2000, 0, 100, 0 },
        { 2000, 0, 10, 9, 2000, 0, 2, 0 },
        { 2000, 0, 2, 9, 2000, 0, -3, 0 },
        { 2000, 0, -2, 9, 2000, 0, -3, 0 },
        { 2000, 0, float.PositiveInfinity, 9, 2000, 0, float.MaxValue, 0 },
        { 2000, 0, float.NegativeInfinity, 0, 2000, 0, float.NaN, 0 },
        { 2000, 0, 0, 1, 2000, 0, -0f, 2 },
        { 2000, 0, -0f, 1, 2000, 0, 0, 2 },
        { 2000, 0, 1.5f, 0, 2000, 0, 1.5f, 1 },
    };

    /// <summary>
    /// The rows set later parts against earlier ones: in the first, the lower queue wins although
    /// its sorting order, distance and scene index would all place it last. 0 and -0 count as the
    /// same distance, so both rows with them are decided by index 1 before 2, whichever sign comes
    /// first.
    /// </summary>
    [Theory]
    [MemberData(nameof(KeyOrders))]
    public void A_draws_key_orders_it_as_the_comparison_of_its_parts_does(int q1, int o1, float d1, int i1, int q2, int o2, float d2, int i2)
    {
        var a = SceneDrawList.Key(q1, o1, d1, i1);
        var b = SceneDrawList.Key(q2, o2, d2, i2);
        Assert.True(a < b, $"{a:X} should sort before {b:X}");
        // The low 32 bits of the key are the scene index, so the cast gets it back whole. Sitting
        // lowest, it decides only when the other parts are equal.
        Assert.Equal(i1, (int)(uint)a);
    }
}
