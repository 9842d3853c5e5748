/*
 * Checks an NPC portrait from its sizing and framing arithmetic up to a real stage that renders a
 * model. Make puts the portrait on a sized node and replaces its stage maker, so Step drives a
 * FakeStage whose Calls list records what was asked for and in which order. Step takes the current
 * time in seconds, which lets the tests set the gaps between draws exactly. The last test drives
 * PortraitStage directly with a sample pack, using the same order of calls: target, model, show,
 * bounds, aim, render.
 */
using System.Numerics;
using Varnhold.App.Windows.Chat;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Windows.Chat;

public sealed class NpcPortraitTests : IDisposable
{
    readonly ChatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A stage that records what the portrait asks of it.</summary>
    sealed class FakeStage(Vector3 origin) : IPortraitStage
    {
        public readonly Vector3 Origin = origin;
        public bool Ready { get; set; } = true;
        /// <summary>
        /// The centre is 100 above the origin and the half-height is 100, so the top is 200 above
        /// it. At 400x600 the half-width 40 needs only a size of 60, so the height decides with 68.
        /// </summary>
        public (Vector3, Vector3)? Box = (origin + new Vector3(20, 100, 5), new Vector3(40, 100, 20));
        public readonly List<string> Calls = [];
        /// <summary>
        /// BuiltFor starts at -1, which differs from generation 0, so the first EnsureModel builds.
        /// A test raises PackGeneration to act out a changed pack.
        /// </summary>
        public int PackGeneration, BuiltFor = -1;

        public ITexture Target(int width, int height)
        {
            Calls.Add("target " + width + "x" + height);
            return new HeadlessTextureFactory().Create(new PixelBuffer(width, height));
        }

        /// <summary>
        /// True means the model was built in this call, which tells the portrait that its old
        /// framing no longer holds. Only a real build is recorded in Calls.
        /// </summary>
        public bool EnsureModel()
        {
            if (BuiltFor == PackGeneration)
                return false;
            BuiltFor = PackGeneration;
            Calls.Add("model");
            return true;
        }

        public void Show(int npcType, float dt) => Calls.Add("show " + npcType + " " + dt.ToString("0.###"));
        public (Vector3 Centre, Vector3 Extents)? Bounds() => Box;
        public (float Size, Vector3 Local) Aimed;

        public void Aim(float orthographicSize, Vector3 localPosition)
        {
            Aimed = (orthographicSize, localPosition);
            Calls.Add("aim");
        }
        public void Render() => Calls.Add("render");
        public void Dispose() => Calls.Add("dispose");
    }

    (NpcPortrait Portrait, RawImage Image, List<FakeStage> Stages) Make(float w = 400, float h = 600)
    {
        var stages = new List<FakeStage>();
        var node = Varnhold.App.Ui.UiKit.Rect("Portrait", _rig.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(w, h));
        var image = node.AddComponent<RawImage>();
        var portrait = node.AddComponent<NpcPortrait>();
        // The maker must be in place before the first Step with a mesh, since that is when the
        // portrait asks for its stage. Each stage made is kept, so a test can check that there is
        // just one.
        portrait.Stages = origin =>
        {
            var s = new FakeStage(origin);
            stages.Add(s);
            return s;
        };
        _rig.Frame();
        return (portrait, image, stages);
    }

    /// <summary>
    /// Each side is rounded to a whole number and held between 64 and 1024: 10 becomes 64 and 2000
    /// becomes 1024. Halves go to the even neighbour, so 100.5 gives 100 and 101.5 gives 102.
    /// </summary>
    [Theory]
    [InlineData(400f, 600f, 400, 600)]
    [InlineData(10f, 2000f, 64, 1024)]
    [InlineData(100.5f, 101.5f, 100, 102)]
    public void TheTargetFollowsTheImageWithinLimits(float w, float h, int tw, int th)
    {
        Assert.Equal((tw, th), NpcPortrait.TargetSize(new Vector2(w, h)));
    }

    [Fact]
    public void TheCameraFramesABustOncePerModel()
    {
        var origin = NpcPortrait.StageOrigin(3);
        Assert.Equal(new Vector3(16000, -10000, 0), origin);
        // A tall figure: half-height 100 gives an orthographic size of 68; its top 2 units below the box's top.
        var (size, local) = NpcPortrait.Frame(origin + new Vector3(5, 120, 0), new Vector3(30, 100, 10), 400 / 600f, origin);
        Assert.Equal(68, size, 3);
        // The box top is 120 + 100 = 220, and the camera sits 1.02 * 68 = 69.36 below it, at
        // 150.64. The position is relative to the stage origin, so the origin's own offset drops
        // out.
        Assert.True(Vector3.Distance(new Vector3(5, 120 + 100 - 1.02f * 68, -1500), local) < 1e-3f, local.ToString());
        // A small or wide one: at least 30, and wide enough for the picture's aspect.
        Assert.Equal(30, NpcPortrait.Frame(Vector3.Zero, new Vector3(5, 10, 5), 1, Vector3.Zero).Size);
        // Half-width 60 divided by the aspect 2/3 gives 90, which beats both the minimum of 30 and
        // the 6.8 that the half-height would ask for.
        Assert.Equal(90, NpcPortrait.Frame(Vector3.Zero, new Vector3(60, 10, 5), 400 / 600f, Vector3.Zero).Size, 3);
    }

    [Fact]
    public void RendersAtMostThirtyTimesASecondWithCappedSteps()
    {
        var (portrait, image, stages) = Make();
        Assert.Equal(UiColor.Clear, image.Color);
        portrait.Mesh = 9050;
        portrait.Step(10);
        var stage = stages.Single();
        // Only Y is compared, so the check doesn't depend on which slot number this portrait was
        // given.
        Assert.Equal(NpcPortrait.StageOrigin(0).Y, stage.Origin.Y);
        // The stage is shown mesh 9050 as type 905, a tenth of it. The first step passes a time of
        // 0, having no earlier draw to measure from, and aiming comes after showing because it
        // needs the figure's bounds.
        Assert.Equal(["target 400x600", "model", "show 905 0", "aim", "render"], stage.Calls);
        // The box stands 20 right of the stage origin, its top 200 above it.
        Assert.Equal(68, stage.Aimed.Size, 3);
        Assert.True(Vector3.Distance(new Vector3(20, 200 - 1.02f * 68, -1500), stage.Aimed.Local) < 1e-3f, stage.Aimed.Local.ToString());
        Assert.Equal(UiColor.White, image.Color);
        Assert.NotNull(image.Texture);

        stage.Calls.Clear();
        // 0.02 seconds is less than a thirtieth, so nothing is drawn. The skipped step doesn't
        // move the reference time: the next draw passes the full 0.04 since 10.
        portrait.Step(10.02f);
        Assert.Empty(stage.Calls);
        portrait.Step(10.04f);
        Assert.Equal(["show 905 0.04", "render"], stage.Calls);
        stage.Calls.Clear();
        // The gap is 1.96 seconds, but the stage gets 0.2, so a long pause can't make the
        // animation jump far ahead.
        portrait.Step(12);
        Assert.Equal(["show 905 0.2", "render"], stage.Calls);
    }

    [Fact]
    public void ANewModelOrSizeFramesAgainAndNothingDrawnLeavesItClear()
    {
        var (portrait, image, stages) = Make();
        portrait.Mesh = 9050;
        portrait.Step(1);
        var stage = stages.Single();
        stage.Calls.Clear();

        portrait.Mesh = 9060;
        portrait.Step(2);
        Assert.Contains(stage.Calls, c => c == "aim");
        stage.Calls.Clear();

        // The mesh stays the same here, so the rebuilt model alone must cause the new aim. The
        // build has to come before the show that uses it.
        stage.PackGeneration++;
        portrait.Step(3);
        Assert.Equal(["model", "show 906 0.2"], stage.Calls.Take(2));
        Assert.Contains(stage.Calls, c => c == "aim");
        stage.Calls.Clear();

        portrait.Node.SizeDelta = new Vector2(300, 300);
        _rig.Frame();
        portrait.Step(4);
        Assert.Equal("target 300x300", stage.Calls[0]);
        Assert.Contains(stage.Calls, c => c == "aim");

        // Without bounds there is nothing to frame, so the step ends after the show with no
        // render, and the image turns clear instead of keeping the old picture.
        stage.Box = null;
        portrait.Step(5);
        Assert.Equal(UiColor.Clear, image.Color);
        Assert.Equal("show 906 0.2", stage.Calls[^1]);
    }

    [Fact]
    public void MeshZeroOrNoPackRendersNothing()
    {
        var (portrait, image, stages) = Make();
        portrait.Step(1);
        Assert.Empty(stages);

        portrait.Mesh = 9050;
        portrait.Step(2);
        var stage = stages.Single();
        var shown = image.Texture;
        portrait.Mesh = 0;
        stage.Calls.Clear();
        portrait.Step(3);
        Assert.Empty(stage.Calls);
        // Mesh 0 stops the drawing but leaves the last texture on the image; it doesn't clear it.
        Assert.Same(shown, image.Texture);

        portrait.Mesh = 9050;
        // The stage already exists and the mesh is valid, so readiness is the only thing holding
        // this step back.
        stage.Ready = false;
        portrait.Step(4);
        Assert.Empty(stage.Calls);
    }

    [Fact]
    public void WithoutAStageMakerTheImageStaysClear()
    {
        var (portrait, image, _) = Make();
        // The node gets only the portrait component here, and the RawImage read back below comes
        // with it.
        var fresh = portrait.Node.Parent!.AddChild("Other");
        var other = fresh.AddComponent<NpcPortrait>();
        other.Stages = _ => null;
        other.Mesh = 9050;
        other.Step(1);
        Assert.Equal(UiColor.Clear, fresh.GetComponent<RawImage>()!.Color);
        Assert.Null(fresh.GetComponent<RawImage>()!.Texture);
    }

    [Fact]
    public void TheStageFramesAnNpcOfTheModelPackOnItsOwnSubtree()
    {
        var pack = new ModelPack(new WdfArchive(new MemoryStream(SampleModels.Build())), new HeadlessTextureFactory());
        var loop = new FrameLoop(new HeadlessHost(new FakeClock()));
        var origin = NpcPortrait.StageOrigin(7);
        // The stage receives a function for the pack and not the pack itself, so it can ask again
        // later. Its second EnsureModel returns false because the answer is unchanged.
        using var stage = new PortraitStage(loop.Scene, origin, () => pack);
        Assert.True(stage.Ready);
        var target = (RenderTarget)stage.Target(400, 600);
        Assert.Equal((400, 600), (target.Width, target.Height));
        Assert.True(stage.EnsureModel());
        Assert.False(stage.EnsureModel());
        stage.Show(163, 0);
        var box = stage.Bounds();
        Assert.NotNull(box);
        // The figure stands at the stage, far from the world, and is taller than wide.
        Assert.True(Vector3.Distance(box.Value.Centre, origin) < 300, box.Value.Centre.ToString());
        Assert.True(box.Value.Extents.Y > 10, box.Value.Extents.ToString());
        var (size, local) = NpcPortrait.Frame(box.Value.Centre, box.Value.Extents, 400 / 600f, origin);
        stage.Aim(size, local);
        stage.Render();
        Assert.Equal(1, target.Renders);
        // Nothing of the stage reaches a camera that draws the world: its camera sees only the stage.
        var camera = loop.Scene.Roots.Single(r => r.Name == "NpcPortraitStage").FindChild("NpcPortraitCamera")!.GetComponent<Camera>()!;
        // The camera is disabled, yet the target counted one render, so drawing comes from the
        // explicit Render call.
        Assert.False(camera.Enabled);
        Assert.Equal("NpcPortraitStage", camera.Root!.Name);
    }
}
