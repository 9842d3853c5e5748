using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Platform.UI;

namespace Varnhold.Tests.Platform.Rendering;

/// <summary>One scene through the real renderer: a mesh per packaged shader, blended effects, a render target in a raw image and canvases under and over the world.</summary>
[Collection("Display")]
public class SceneScreenshotTests
{
    // 640 x 360; the world camera's half height 5 makes 36 pixels a world unit, the origin at the centre.
    private const int W = 640, H = 360;
    private static readonly UiColor Sky = new(0.2f, 0.4f, 0.8f);
    private static readonly UiColor Backdrop = new(0.5f, 0.5f, 0.5f);
    private static readonly UiColor Hud = new(1, 1, 0);

    private static (byte R, byte G, byte B, byte A) At(PixelBuffer shot, float x, float y) =>
        shot.Get((int)(W / 2f + x * 36), (int)(H / 2f - y * 36));

    private static void Near(UiColor expected, (byte R, byte G, byte B, byte A) got, string where, int tolerance = 12)
    {
        bool ok = Math.Abs(got.R - expected.R * 255) <= tolerance && Math.Abs(got.G - expected.G * 255) <= tolerance &&
                  Math.Abs(got.B - expected.B * 255) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {got}");
    }

    /// <summary>A w x h quad centred on its object in the xy plane, texture coordinates (0, 0) at the lower left.</summary>
    internal static Mesh Quad(float w, float h, Color32? color = null, float bottom = float.NaN)
    {
        float y0 = float.IsNaN(bottom) ? -h / 2 : bottom;
        var mesh = new Mesh("Quad");
        mesh.SetPositions([new(-w / 2, y0, 0), new(-w / 2, y0 + h, 0), new(w / 2, y0 + h, 0), new(w / 2, y0, 0)]);
        mesh.SetUvs([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        if (color is { } c) mesh.SetColors([c, c, c, c]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    internal static MeshRenderer Add(SceneObject parent, string name, Vector3 at, Mesh mesh, Material material, int sortingOrder = 0)
    {
        var o = parent.CreateChild(name);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.SortingOrder = sortingOrder;
        return r;
    }

    /// <summary>A 1 x 2 picture: red over green, stored top row first or (flipped) bottom row first.</summary>
    private static ITexture RedOverGreen(HeadlessTextureFactory factory, bool bottomUp)
    {
        var px = new PixelBuffer(1, 2);
        px.Set(0, bottomUp ? 1 : 0, 255, 0, 0);
        px.Set(0, bottomUp ? 0 : 1, 0, 255, 0);
        return factory.Create(px, bottomUp ? TextureDesc.Model : TextureDesc.Picture);
    }

    private static Material Effect(UiColor color, float src, float dst, float ztest)
    {
        var m = new Material(Shader.Find("Varnhold/Q9Effect")!) { Color = color };
        m.SetFloat("_SrcBlend", src);
        m.SetFloat("_DstBlend", dst);
        m.SetFloat("_ZTest", ztest);
        return m;
    }

    [DisplayFact]
    public async Task Every_shader_draws_where_it_should_between_the_canvases_and_a_render_target_shows_in_a_raw_image()
    {
        var loop = new FrameLoop(new WindowHost(W, H));
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        var below = ui.CreateCanvas("Below", -1);
        var above = ui.CreateCanvas("Above", 3);
        var factory = new HeadlessTextureFactory();
        // Canvas units are three pixels here: a pixel point p is canvas ((p.x - 320) x 3, (180 - p.y) x 3).
        UiTestScene.Box(below.Node, "Backdrop", (104 - 320) * 3, (180 - 108) * 3, 300, 300).AddComponent<Image>().Color = Backdrop;
        UiTestScene.Box(above.Node, "Hud", (536 - 320) * 3, (180 - 108) * 3, 60, 60).AddComponent<Image>().Color = Hud;
        var shown = UiTestScene.Box(above.Node, "Picture", 600, -300, 240, 240).AddComponent<RawImage>();

        var scene = loop.Scene;
        var eye = new SceneObject(scene, "Camera") { Tag = Camera.MainTag };
        var camera = eye.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.SetClip(5, 105);
        camera.Background = Sky;

        var world = new SceneObject(scene, "World");
        var unlit = Shader.Find("Varnhold/Q9Unlit")!;
        Add(world, "TopDown", new(-6, 2, 50), Quad(2, 2), new Material(unlit) { MainTexture = RedOverGreen(factory, false) });
        Add(world, "BottomUp", new(-3, 2, 50), Quad(2, 2), new Material(unlit) { MainTexture = RedOverGreen(factory, true) });

        // A standing quad whose shadow, cast forward at 45 degrees, lies flat on the ground; the
        // object is tipped back so that the ground faces the camera and the quad itself is edge on.
        var shadow = new Material(Shader.Find("Varnhold/Q9Shadow")!);
        var caster = Add(world, "Shadow", new(0, 1, 50), Quad(2, 2, bottom: 0), shadow);
        caster.Object.Transform.LocalRotation = Transform.Euler(-90, 0, 0);
        var light = new PropertyBlock();
        light.SetVector("_LightDir", new Vector4(0, -1, 1, 0));
        light.SetFloat("_Ground", 0);
        caster.SetPropertyBlock(light);

        Add(world, "Blob", new(3, 2, 50), Quad(2, 2), new Material(Shader.Find("Varnhold/Q9BlobShadow")!));
        var particle = new Material(Shader.Find("Varnhold/Q9Particle")!);
        Add(world, "Particle", new(6, 2, 50), Quad(2, 2, new Color32(255, 0, 255, 255)), particle);

        Add(world, "White", new(-4, -2, 50), Quad(4, 2), new Material(unlit));
        // Multiplied over the white quad (destination colour, zero), nearer than it.
        Add(world, "Multiply", new(-5, -2, 40), Quad(1, 1), Effect(new UiColor(1, 0.5f, 0), 2, 0, 8), 1);
        // Half-transparent red behind the white quad, depth-tested: hidden where the quad is, blended over the sky beside it.
        Add(world, "Behind", new(-2, -2, 60), Quad(2, 1), Effect(new UiColor(1, 0, 0, 0.5f), 5, 10, 4), 1);
        // Half-transparent green behind the quad but never depth-tested: it shows over the quad.
        Add(world, "Always", new(-2.5f, -2.6f, 60), Quad(0.4f, 0.4f), Effect(new UiColor(0, 1, 0, 0.5f), 5, 10, 8), 1);

        // Textured effect and particle quads: the effect's texture moved half its height by its
        // offset, which only a repeating texture fills; the particle's texture times its vertex colours.
        var scrolled = Effect(UiColor.White, 5, 10, 8);
        scrolled.MainTexture = RedOverGreen(factory, true);
        scrolled.MainTextureOffset = new Vector2(0, 0.5f);
        Add(world, "Scrolled", new(2, -2, 50), Quad(1, 2), scrolled, 1);
        var tinted = new Material(Shader.Find("Varnhold/Q9Particle")!) { MainTexture = RedOverGreen(factory, true) };
        Add(world, "Tinted", new(3.5f, -2, 50), Quad(1, 2, new Color32(255, 128, 255, 255)), tinted, 1);

        // A stage far from the world, drawn only on demand by its own camera into a target.
        var stage = new SceneObject(scene, "Stage");
        stage.Transform.LocalPosition = new(1000, 0, 0);
        Add(stage, "Figure", new(0, 0, 50), Quad(1, 1), new Material(unlit) { MainTexture = RedOverGreen(factory, false) });
        var lens = stage.CreateChild("StageCamera").AddComponent<Camera>();
        lens.Enabled = false;
        lens.OrthographicSize = 1;
        lens.SetClip(1, 100);
        lens.Root = stage;
        lens.Background = new UiColor(0, 0, 0);
        var target = new RenderTarget(64, 64, "Portrait");
        lens.Target = target;
        shown.Texture = target;

        PixelBuffer shot, portrait;
        try
        {
            loop.Start();
            lens.Render();
            portrait = target.ReadPixels();
            loop.RunFrames(2);
            var capture = loop.CaptureFrameAsync();
            loop.RunFrames(1);
            shot = await capture;
            var gpu = GpuTextures.For(loop);
            Assert.Equal(1, gpu.LiveTargets);
            target.Dispose();
            loop.RunFrames(1);
            Assert.Equal(0, gpu.LiveTargets);
        }
        finally
        {
            target.Dispose();
            loop.Shutdown();
        }
        Assert.Equal((64, 64), (portrait.Width, portrait.Height));
        Assert.Equal((byte)255, portrait.Get(32, 20).R); // read back top row first
        Assert.Equal((byte)255, portrait.Get(32, 44).G);
        Assert.Equal((byte)0, portrait.Get(2, 2).R);

        Near(Sky, At(shot, 0, -4.5f), "the camera's clear colour");
        Near(new UiColor(1, 0, 0), At(shot, -6, 2.5f), "top half of a top-down texture");
        Near(new UiColor(0, 1, 0), At(shot, -6, 1.5f), "bottom half of a top-down texture");
        Near(new UiColor(1, 0, 0), At(shot, -3, 2.5f), "top half of a bottom-up texture");
        Near(new UiColor(0, 1, 0), At(shot, -3, 1.5f), "bottom half of a bottom-up texture");
        Near(Backdrop, At(shot, (60 - 320) / 36f, 2), "the canvas below the world beside the quad");
        Near(Sky * new UiColor(0.65f, 0.65f, 0.65f), At(shot, 0, 2), "the shadow flattened onto the ground");
        Near(Sky, At(shot, 0, 0.5f), "nothing under the ground line");
        Near(Sky * new UiColor(0.55f, 0.55f, 0.55f), At(shot, 3, 2), "the blob's dark centre");
        Near(Sky, At(shot, 3.9f, 2.9f), "the blob's clear corner");
        Near(new UiColor(1, 0, 1), At(shot, 6.6f, 2), "vertex colours of the particle quad");
        Near(Hud, At(shot, 6, 2), "the canvas above the world over the particle quad");
        Near(new UiColor(1, 0.5f, 0), At(shot, -5, -2), "multiplied effect over the white quad");
        Near(UiColor.White, At(shot, -2.3f, -2), "the depth-tested effect hidden behind the quad");
        Near(new UiColor(0.6f, 0.2f, 0.4f), At(shot, -1.5f, -2), "the depth-tested effect blended over the sky");
        Near(new UiColor(0.5f, 1, 0.5f), At(shot, -2.5f, -2.6f), "the effect drawn always shows over the quad");
        Near(new UiColor(1, 0, 0), At(shot, 2, -2.5f), "the effect texture's top half below, moved by its offset");
        Near(new UiColor(0, 1, 0), At(shot, 2, -1.5f), "the effect texture's bottom half wrapped round above");
        Near(new UiColor(1, 0, 0), At(shot, 3.5f, -1.5f), "the particle texture's red top times white-red vertex colours");
        Near(new UiColor(0, 0.5f, 0), At(shot, 3.5f, -2.5f), "the particle texture's green bottom times half-green vertex colours");
        Assert.Equal(1, target.Renders);
        // The raw image spans pixels 480..560 x 240..320: the figure fills the target's middle.
        var top = shot.Get(520, 265);
        var bottom = shot.Get(520, 295);
        Assert.True(top.R > 200 && top.G < 60, "the target's picture upright: red on top, got " + top);
        Assert.True(bottom.G > 200 && bottom.R < 60, "green below, got " + bottom);
        var corner = shot.Get(484, 244);
        Assert.True(corner.R < 30 && corner.G < 30 && corner.B < 30, "the target's own clear colour, got " + corner);
    }

    [DisplayFact]
    public async Task Scene_draws_under_opaque_interface_in_front_are_left_out_or_cut_back_and_the_picture_stays_the_same()
    {
        var loop = new FrameLoop(new WindowHost(W, H));
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        var above = ui.CreateCanvas("Above", 3);
        // Pixels 320..419 x 130..229 (from the top): over the right half of the wide quad, across its whole height, and all of the small one.
        UiTestScene.Box(above.Node, "Panel", (370 - 320) * 3, 0, 300, 300).AddComponent<Image>().Color = Hud;
        var world = SkyStage(loop);
        var unlit = Shader.Find("Varnhold/Q9Unlit")!;
        // 36 pixels a unit: the wide quad spans pixels 248..391 x 144..215, the small one 374..409 x 162..197.
        Add(world, "Wide", new(0, 0, 50), Quad(4, 2), new Material(unlit));
        Add(world, "Hidden", new(2, 0, 50), Quad(1, 1), new Material(unlit));
        // Shadows fall outside their meshes' boxes: each is judged by its box flattened along its
        // light. Standing quads tipped back, so the ground faces the camera: the one cast far to the
        // left reaches out from under the panel and is drawn, the one cast by the default light is not.
        var light = new PropertyBlock();
        light.SetVector("_LightDir", new Vector4(-4, -1, 1, 0));
        Shadow(world, "Shadow", light);
        Shadow(world, "HiddenShadow", null);
        PixelBuffer shot;
        try
        {
            loop.Start();
            loop.RunFrames(2);
            loop.Stats.Enabled = true;
            var capture = loop.CaptureFrameAsync();
            loop.RunFrames(1);
            shot = await capture;
            Assert.Equal(2, loop.Stats.Last.SceneDrawCalls); // the wide quad (cut back) and the shadow carried out from under the panel
        }
        finally
        {
            loop.Shutdown();
        }
        Assert.Equal([new UiPixelBox(320, 130, 419, 229)], SceneRenderer.For(loop).FrontCover);
        Near(UiColor.White, At(shot, -1.5f, 0), "the wide quad's left half, left of the panel");
        Near(UiColor.White, At(shot, -0.1f, 0), "the wide quad up to the panel's edge");
        Near(Hud, At(shot, 1, 0), "the panel over the wide quad's right half");
        Near(Hud, At(shot, 2, 0), "the panel over the hidden quad");
        Near(Sky, At(shot, -3, 0), "the sky beside the wide quad");
        Near(new UiColor(0.65f, 0.65f, 0.65f), At(shot, -0.5f, 0.5f), "the shadow reaching out from under the panel, over the wide quad");
    }

    /// <summary>The main camera, 36 pixels a unit over the sky, and the world object under it.</summary>
    private static SceneObject SkyStage(FrameLoop loop)
    {
        var camera = new SceneObject(loop.Scene, "Camera") { Tag = Camera.MainTag }.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.SetClip(5, 105);
        camera.Background = Sky;
        return new SceneObject(loop.Scene, "World");
    }

    private static void Shadow(SceneObject world, string name, PropertyBlock? light)
    {
        var caster = Add(world, name, new(1.5f, 0, 40), Quad(1, 1, bottom: 0), new Material(Shader.Find("Varnhold/Q9Shadow")!));
        caster.Object.Transform.LocalRotation = Transform.Euler(-90, 0, 0);
        if (light != null) caster.SetPropertyBlock(light);
    }

    private static readonly UiColor[] FaceColors =
        [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(0, 1, 1), new(1, 0, 1)];

    /// <summary>One texel a face of <see cref="ClosedSurfaceTests.Box"/>, each its colour of <see cref="FaceColors"/>; the near face's see-through when asked.</summary>
    private static ITexture FacePicture(bool nearSeeThrough)
    {
        var px = new PixelBuffer(FaceColors.Length, 1);
        for (int k = 0; k < FaceColors.Length; k++)
        {
            var c = FaceColors[k];
            byte alpha = nearSeeThrough && k == ClosedSurfaceTests.NearFace ? (byte)0 : (byte)255;
            px.Set(k, 0, UiColor.ToByte(c.R), UiColor.ToByte(c.G), UiColor.ToByte(c.B), alpha);
        }
        return new HeadlessTextureFactory().Create(px);
    }

    [DisplayFact]
    public async Task Closed_opaque_boxes_show_their_near_face_mirrored_or_not_and_open_or_see_through_ones_their_inside()
    {
        var loop = new FrameLoop(new WindowHost(W, H));
        var world = SkyStage(loop);
        var unlit = Shader.Find("Varnhold/Q9Unlit")!;
        var solid = new Material(unlit) { MainTexture = FacePicture(false) };
        var seeThrough = new Material(unlit) { MainTexture = FacePicture(true) };
        var boxes = new (string Name, float X, Mesh Mesh, Material Material, float Mirror, int Shown)[]
        {
            ("Closed", -6, ClosedSurfaceTests.Box(), solid, 1, ClosedSurfaceTests.NearFace),
            ("Mirrored", -3, ClosedSurfaceTests.Box(), solid, -1, ClosedSurfaceTests.NearFace),
            ("WoundTheOtherWay", 0, ClosedSurfaceTests.Box(reversed: true), solid, 1, ClosedSurfaceTests.NearFace),
            ("Open", 3, ClosedSurfaceTests.Box(without: [ClosedSurfaceTests.NearFace]), solid, 1, ClosedSurfaceTests.FarFace),
            ("SeeThrough", 6, ClosedSurfaceTests.Box(), seeThrough, 1, ClosedSurfaceTests.FarFace),
        };
        foreach (var b in boxes)
            Add(world, b.Name, new(b.X, 0, 50), b.Mesh, b.Material).Object.Transform.LocalScale = new Vector3(2 * b.Mirror, 2, 2);
        // A target's picture is drawn the same way: its own camera sees the near face too.
        var stage = new SceneObject(loop.Scene, "Stage");
        stage.Transform.LocalPosition = new(1000, 0, 0);
        Add(stage, "InTarget", new(0, 0, 50), ClosedSurfaceTests.Box(), solid);
        var lens = stage.CreateChild("StageCamera").AddComponent<Camera>();
        lens.Enabled = false;
        lens.OrthographicSize = 1;
        lens.SetClip(1, 100);
        lens.Root = stage;
        var target = new RenderTarget(32, 32, "Box");
        lens.Target = target;
        PixelBuffer shot, picture;
        try
        {
            loop.Start();
            lens.Render();
            picture = target.ReadPixels();
            loop.RunFrames(2);
            var capture = loop.CaptureFrameAsync();
            loop.RunFrames(1);
            shot = await capture;
        }
        finally
        {
            target.Dispose();
            loop.Shutdown();
        }
        Near(FaceColors[ClosedSurfaceTests.NearFace], picture.Get(16, 16), "the box in a target", 2);
        foreach (var b in boxes) Near(FaceColors[b.Shown], At(shot, b.X, 0), b.Name, 2);
        Near(Sky, At(shot, 0, 2), "the sky above the boxes");
    }

    [DisplayFact]
    public void Steady_frames_in_a_real_window_allocate_nothing_and_count_their_draws()
    {
        var loop = new FrameLoop(new WindowHost(W, H));
        var camera = new SceneObject(loop.Scene, "Camera").AddComponent<Camera>();
        camera.SetClip(5, 105);
        Add(new SceneObject(loop.Scene, "World"), "Still", new(0, 0, 50), Quad(1, 1), new Material(Shader.Find("Varnhold/Q9Unlit")!));
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        var canvas = ui.CreateCanvas("UI", 3);
        var picture = new PixelBuffer(16, 16);
        Array.Fill(picture.Rgba, (byte)200);
        UiTestScene.Box(canvas.Node, "Icon", -200, 0, 64, 64).AddComponent<Image>().Sprite = Sprite.Whole(new HeadlessTextureFactory().Create(picture));
        UiTestScene.Box(canvas.Node, "Text", 100, 0, 400, 60).AddComponent<Label>().Text = "Steady";
        SceneRenderer.For(loop);
        try
        {
            loop.Start();
            loop.RunFrames(5);
            loop.Stats.Enabled = true;
            Assert.Equal(0, SteadyAllocations.Bytes(30, _ => loop.Step()));
            var f = loop.Stats.Last;
            Assert.Equal(0, f.AllocatedBytes);
            Assert.Equal(1, f.SceneDrawCalls);
            Assert.Equal(2, f.UiDrawCalls); // the picture from its page, the text from the glyph page
            Assert.Equal(0, f.UploadedBytes); // nothing changed, nothing sent again
        }
        finally
        {
            loop.Shutdown();
        }
    }

    [DisplayFact]
    public void A_mesh_first_drawn_on_a_steady_frame_takes_a_device_record_made_ahead()
    {
        var loop = new FrameLoop(new WindowHost(W, H));
        var camera = new SceneObject(loop.Scene, "Camera").AddComponent<Camera>();
        camera.SetClip(5, 105);
        var shown = Add(new SceneObject(loop.Scene, "World"), "Piece", new(0, 0, 50), Quad(1, 1), new Material(Shader.Find("Varnhold/Q9Unlit")!));
        // A crowd figure's other mesh, drawn for the first time frames after the figure came into sight: a new one each frame.
        var fresh = Enumerable.Range(0, 200).Select(_ => Quad(1, 1)).ToArray();
        int next = 0;
        var renderer = SceneRenderer.For(loop);
        try
        {
            loop.Start();
            loop.RunFrames(5);
            Assert.Equal(0, SteadyAllocations.Bytes(30, _ =>
            {
                shown.Mesh = fresh[next++];
                loop.Step();
            }));
            Assert.All(fresh.Take(next), m => Assert.NotNull(m.Gpu));
            int live = renderer.LiveMeshes;
            foreach (var m in fresh.Take(next - 1)) m.Dispose();
            loop.RunFrames(1);
            Assert.Equal(live - (next - 1), renderer.LiveMeshes); // given back, to be taken again
        }
        finally
        {
            loop.Shutdown();
        }
    }

    [DisplayFact]
    public async Task A_mesh_rewritten_every_frame_keeps_its_device_buffers_and_gives_them_back_when_disposed()
    {
        var loop = new FrameLoop(new WindowHost(W, H));
        var camera = new SceneObject(loop.Scene, "Camera").AddComponent<Camera>();
        camera.SetClip(5, 105);
        camera.Background = Sky;
        var mesh = Quad(1, 1);
        Add(new SceneObject(loop.Scene, "World"), "Moving", new(0, 0, 50), mesh, new Material(Shader.Find("Varnhold/Q9Unlit")!));
        var renderer = SceneRenderer.For(loop);
        var corners = mesh.Positions.ToArray();
        PixelBuffer shot;
        try
        {
            loop.Start();
            loop.RunFrames(1);
            var gpu = mesh.Gpu;
            uint vao = gpu!.Vao;
            for (int frame = 1; frame <= 20; frame++)
            {
                var shift = new Vector3(frame * 0.2f, 0, 0);
                mesh.SetPositions([corners[0] + shift, corners[1] + shift, corners[2] + shift, corners[3] + shift]);
                loop.RunFrames(1);
            }
            Assert.Same(gpu, mesh.Gpu);
            Assert.Equal(vao, gpu.Vao);
            Assert.Equal(1, renderer.LiveMeshes);
            var capture = loop.CaptureFrameAsync();
            loop.RunFrames(1);
            shot = await capture;
            mesh.Dispose();
            loop.RunFrames(1);
            Assert.Equal(0, renderer.LiveMeshes);
        }
        finally
        {
            loop.Shutdown();
        }
        Near(UiColor.White, At(shot, 4, 0), "the quad where the last frame put it");
        Near(Sky, At(shot, 0, 0), "nothing left where it started");
    }

    [DisplayFact]
    public void A_new_target_takes_its_first_picture_while_the_one_it_replaces_is_given_back()
    {
        var loop = new FrameLoop(new WindowHost(W, H));
        var factory = new HeadlessTextureFactory();
        var stage = new SceneObject(loop.Scene, "Stage");
        stage.Transform.LocalPosition = new(1000, 0, 0);
        Add(stage, "Figure", new(0, 0, 50), Quad(1, 1), new Material(Shader.Find("Varnhold/Q9Unlit")!) { MainTexture = RedOverGreen(factory, false) });
        var lens = stage.CreateChild("StageCamera").AddComponent<Camera>();
        lens.Enabled = false;
        lens.OrthographicSize = 1;
        lens.SetClip(1, 100);
        lens.Root = stage;
        lens.Background = new UiColor(0, 0, 0, 0);
        var small = new RenderTarget(64, 64, "Small");
        var large = new RenderTarget(128, 128, "Large");
        PixelBuffer picture;
        try
        {
            loop.Start();
            lens.Target = small;
            lens.Render();
            // A resize: the old target goes back to the device while the new one draws for the first time.
            lens.Target = large;
            small.Dispose();
            lens.Render();
            picture = large.ReadPixels();
        }
        finally
        {
            small.Dispose();
            large.Dispose();
            loop.Shutdown();
        }
        Assert.Equal((byte)255, picture.Get(64, 40).R);
        Assert.Equal((byte)255, picture.Get(64, 88).G);
        Assert.Equal((byte)0, picture.Get(4, 4).A);
    }
}
