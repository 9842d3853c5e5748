/*
 * Exercises the off-screen stages that draw an NPC portrait and an equipped character, mostly on a
 * headless loop where only scene objects, bounds and camera settings can be checked. The stages
 * get the model pack through a lambda over a field, so a test can swap or remove it while a stage
 * lives. The usual order is to ensure the model, show or pose it, fit the camera to it, and then
 * render. One test needs a display and checks real pixels.
 */
using System.Numerics;
using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Items;
using Varnhold.App.World;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Tests.Models.Characters;

namespace Varnhold.Tests.App.World;

/// <summary>The off-screen figure stages of the NPC portrait and the paper doll, on the sample model pack.</summary>
public sealed class FigureStageTests
{
    private readonly FrameLoop _loop = new(new HeadlessHost(new FakeClock()));
    private ModelPack? _pack = CharacterFixtures.Sample();

    [Fact]
    public void TheStageDrawsOnlyItsOwnSubtreeWhenToldIntoATargetOfTheAskedSize()
    {
        using var stage = new FigureStage(_loop.Scene, "S", "C", "T", new Vector3(10000, -10000, 0), () => _pack);

        // The camera is off so that the normal frame does not draw it, and its root limits it to
        // the stage's own nodes although the scene is shared.
        Assert.False(stage.Camera.Enabled);
        Assert.Same(stage.Stage, stage.Camera.Root);
        Assert.Equal((5f, 4000f), (stage.Camera.NearClip, stage.Camera.FarClip));
        var first = stage.Target(200, 300);
        Assert.Same(first, stage.Target(200, 300));
        // A change of one pixel in width is enough for a new target. The old one is disposed at
        // that point, so a caller must not hold on to it across a size change.
        var second = stage.Target(201, 300);
        Assert.True(((RenderTarget)first).IsDisposed);
        Assert.Same(second, stage.Camera.Target);
    }

    [Fact]
    public void TheFigureIsRebuiltOnlyForANewPackAndItsShadowsAreSwitchedOff()
    {
        using var stage = new PortraitStage(_loop.Scene, new Vector3(10000, -10000, 0), () => _pack);

        Assert.True(stage.EnsureModel());
        // True means a model was built in this call; with the same pack there is nothing to do and
        // the answer is false.
        Assert.False(stage.EnsureModel());
        stage.Show(108, 0.1f);
        var box = stage.Bounds();
        Assert.NotNull(box);
        // Extents are half sizes, so a height of 200 gives about 100 here.
        Assert.InRange(box.Value.Extents.Y, 60, 130); // a standing figure about 200 tall
        Assert.Equal(10000, box.Value.Centre.X, 0);

        // The same sample loaded again still counts as a new pack and forces a rebuild. Without a
        // pack the call also returns false, which is why Ready is checked beside it.
        _pack = CharacterFixtures.Sample();
        Assert.True(stage.EnsureModel());
        _pack = null;
        Assert.False(stage.Ready);
        Assert.False(stage.EnsureModel());
    }

    [Fact]
    public void AnNpcThePackLacksLeavesNothingToDraw()
    {
        using var stage = new PortraitStage(_loop.Scene, new Vector3(12000, -10000, 0), () => _pack);
        stage.EnsureModel();
        // The pack has no such NPC. Bounds then gives null, which callers must handle before they
        // frame the camera.
        stage.Show(4444, 0.1f);
        Assert.Null(stage.Bounds());
    }

    [Fact]
    public void ThePaperDollFitsItsFigureAtAnyTurn()
    {
        using var stage = new PaperDollStage(_loop.Scene, 3, () => _pack);
        Assert.Equal(new Vector3(16000, 10000, 0), PaperDollStage.Origin(3));
        stage.EnsureFigure();

        // Turned by 45 degrees with armor, a weapon and a steed, so the figure is wider than a
        // plain standing one. Frame comes after Pose because it fits the camera to the figure as
        // posed, here for an aspect of about 1.1.
        Assert.True(stage.Pose(CharacterFixtures.Look(armor: 130000, right: 560005, steed: 1), 45, 0.1f));
        stage.Frame(620 / 564f);

        var camera = _loop.Scene.Find("OutfitPaperDollStage")!.FindChild("PaperDollCamera")!.GetComponent<Camera>()!;
        Assert.True(camera.OrthographicSize >= 60);
        Assert.Equal(-1500, camera.Object.Transform.LocalPosition.Z);
    }

    [DisplayFact]
    public void ThePortraitAndThePaperDollRenderTheirFigures()
    {
        var loop = new FrameLoop(new WindowHost(320, 240));
        try
        {
            loop.Start();
            // Both stages are declared inside the try block, so they are disposed at its end,
            // before the finally block shuts down the loop whose scene they use.
            using var portrait = new PortraitStage(loop.Scene, NpcPortrait.StageOrigin(0), () => _pack);
            var target = (RenderTarget)portrait.Target(128, 128);
            portrait.EnsureModel();
            portrait.Show(108, 0);
            // Bounds must be read after Show, since the size and camera position for Aim are
            // worked out from them.
            var box = portrait.Bounds()!.Value;
            var (size, local) = NpcPortrait.Frame(box.Centre, box.Extents, 1, NpcPortrait.StageOrigin(0));
            portrait.Aim(size, local);
            portrait.Render();
            var face = target.ReadPixels();

            using var doll = new PaperDollStage(loop.Scene, 0, () => _pack);
            var dollTarget = (RenderTarget)doll.NewTarget(124, 113);
            doll.EnsureFigure();
            doll.Pose(CharacterFixtures.Look(armor: 130000, helmet: 111000), 30, 0);
            doll.Frame(124 / 113f);
            doll.Render();
            var figure = dollTarget.ReadPixels();

            // Saved ahead of the assertions, so a failing run still leaves its pictures to look
            // at.
            if (Environment.GetEnvironmentVariable("VH_SHOT_DIR") is { Length: > 0 } dir)
            {
                Screenshot.SavePng(face, Path.Combine(dir, "varnhold-portrait.png"));
                Screenshot.SavePng(figure, Path.Combine(dir, "varnhold-paperdoll.png"));
            }
            // Clear round the figure, the figure itself opaque.
            Assert.Equal(0, face.Get(2, 2).A);
            // The middle of the 128 by 128 portrait; pixel (62, 56) is likewise the middle of the
            // 124 by 113 doll.
            Assert.Equal(255, face.Get(64, 64).A);
            Assert.Equal(0, figure.Get(2, 2).A);
            Assert.Equal(255, figure.Get(62, 56).A);
        }
        finally
        {
            loop.Shutdown();
        }
    }
}
