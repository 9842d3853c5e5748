/*
 * Checks a paper doll stage inside a headless frame loop that the tests advance by hand. The first
 * test follows one stage through placing, target creation, figure, pose, framing and drawing, in
 * that order, and then replaces the target. The second gives a pack source that returns null and
 * expects a stage that makes nothing. Each loop is shut down in a finally block, so a failed
 * assertion can't leave it running.
 */
using System.Numerics;
using Varnhold.App.Windows.Items;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Tests.Models.Characters;

namespace Varnhold.Tests.App.Windows.Items;

public sealed class ModelPaperDollStageTests
{
    [Fact]
    public void TheStageFramesTheFigureOnceAndDrawsIntoItsTargetAtDrawTime()
    {
        var pack = CharacterFixtures.Sample();
        var loop = new FrameLoop(new HeadlessHost(new FakeClock()));
        loop.Start();
        try
        {
            using var stage = new ModelPaperDollStage(loop.Scene, 2, () => pack);
            Assert.Equal(new Vector3(14000, 10000, 0), stage.Stage.Transform.Position);
            Assert.True(stage.Ready);
            var target = Assert.IsType<RenderTarget>(stage.NewTarget(620, 564));
            Assert.Same(target, stage.Camera.Target);
            Assert.True(stage.EnsureFigure());
            // EnsureFigure returns true only for the call that makes the figure, so a repeat
            // reports false while the stage stays usable.
            Assert.False(stage.EnsureFigure());
            Assert.True(stage.Pose(CharacterFixtures.Look(body: 3, armor: 130005, right: 410005), 30, 0));
            stage.Frame(620 / 564f);
            Assert.True(stage.Camera.OrthographicSize >= ModelPaperDollStage.MinHalfHeight);
            Assert.Equal(-ModelPaperDollStage.CameraDistance, stage.Camera.Object.Transform.LocalPosition.Z);
            Assert.False(stage.Camera.Enabled);
            // Render only asks for a drawing: the count stays 0 until the loop runs a frame, and a
            // second frame without a new request leaves it at 1.
            stage.Render();
            Assert.Equal(0, target.Renders);
            loop.RunFrames(1);
            Assert.Equal(1, target.Renders);
            loop.RunFrames(1);
            Assert.Equal(1, target.Renders);

            var again = Assert.IsType<RenderTarget>(stage.NewTarget(300, 300));
            Assert.True(target.IsDisposed);
            Assert.Same(again, stage.Camera.Target);
        }
        finally { loop.Shutdown(); }
    }

    [Fact]
    public void WithoutAModelPackNothingIsMade()
    {
        var loop = new FrameLoop(new HeadlessHost(new FakeClock()));
        loop.Start();
        try
        {
            using var stage = new ModelPaperDollStage(loop.Scene, 0, () => null);
            Assert.False(stage.Ready);
            Assert.False(stage.EnsureFigure());
            Assert.False(stage.Pose(CharacterFixtures.Look(), 0, 0));
        }
        finally { loop.Shutdown(); }
    }
}
