/*
 * Plays whole effects built from index lines and small generated model files, and checks their
 * pieces, particle quads and ribbons. Play writes the pack, reads the effect back by name and
 * places it in a scene; the tests then drive it by hand. Tick moves the clock, skins pieces and
 * fills quads, while TickRibbons is a separate call that samples the root's position, so it
 * belongs after the root has moved. Destroy releases the meshes and materials at the end.
 */
using System.Numerics;
using Varnhold.Models;
using Varnhold.Models.Effects;
using Varnhold.Packs;
using Varnhold.Platform.Rendering;
using static Varnhold.Tests.Models.Effects.FxFixtures;

namespace Varnhold.Tests.Models.Effects;

public class EffectInstanceTests
{
    /// <summary>
    /// The effect line reads: name, frame time, loops, delay, gap, then the x, y and z offsets;
    /// times are in milliseconds. A part line gives the file and ends with its source and
    /// destination blend numbers. Names are cut at spaces, so they can't contain any.
    /// </summary>
    private static (EffectInstance Effect, ModelPack Pack) Play(string effectLine, string[] parts, bool forever = false, Action<WdfWriter>? more = null)
    {
        var index = new ModelIndexWriter().Line(effectLine.Split(' '));
        string name = effectLine.Split(' ')[1];
        foreach (var part in parts) index.Line(["effectpart", name, .. part.Split(' ')]);
        var pack = Pack(index, w =>
        {
            w.Add("fx/piece.q9", Piece(10)).Add("fx/sparks.q9", Sparks(10)).Add("fx/trail0.q9", Trail(0)).Add("fx/trail40.q9", Trail(40));
            // Two alphas on either side of the visibility limit, used by the test of faint parts.
            w.Add("fx/faint.q9", Piece(10, [new(0, 0.003f)])).Add("fx/seen.q9", Piece(10, [new(0, 0.0031f)]));
            more?.Invoke(w);
        });
        var (_, world) = Scene();
        return (new EffectInstance(pack, pack.GetEffect(name)!, world, forever), pack);
    }

    /// <summary>
    /// The numbers 1 to 11 have their own codes; anything outside falls back to 5, the same code as
    /// number 5. The mapping isn't in order, so a number can't be used as a code directly.
    /// </summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(2, 1f)]
    [InlineData(3, 3f)]
    [InlineData(4, 6f)]
    [InlineData(5, 5f)]
    [InlineData(6, 10f)]
    [InlineData(7, 1f)]
    [InlineData(8, 0f)]
    [InlineData(9, 2f)]
    [InlineData(10, 4f)]
    [InlineData(11, 9f)]
    [InlineData(0, 5f)]
    [InlineData(12, 5f)]
    [InlineData(-3, 5f)]
    public void BlendNumbersMapToFactorCodes(int number, float code) => Assert.Equal(code, EffectInstance.Blend(number));

    /// <summary>
    /// With no part left there is nothing to wait for, so the effect starts out done instead of
    /// running its clock over an empty root.
    /// </summary>
    [Fact]
    public void AnEffectWhoseEveryPartIsMissingIsDoneAtOnce()
    {
        var (fx, _) = Play("effect Gone 40 1 0 0 0 0 0 100", ["fx/none.q9 - 5 2", "fx/nothing.q9 - 5 2"]);

        Assert.True(fx.Done);
        Assert.Equal((0, 0), (fx.Pieces, fx.ParticleSystems));
        Assert.Equal("Effect Gone", fx.Root.Name);
        Assert.True(fx.Root.ActiveSelf); // the root stays, empty
    }

    [Fact]
    public void PiecesAndQuadsWaitOutTheDelay()
    {
        var (fx, _) = Play("effect Late 50 1 500 0 0 0 0 100", ["fx/piece.q9 - 5 2", "fx/sparks.q9 - 5 2"]);
        var piece = fx.PieceList[0];
        var quads = fx.Particles[0].Mesh;

        fx.Tick(0.2f);
        fx.Tick(0.2f);
        Assert.False(piece.Renderer.Enabled);
        // Quads wait differently from pieces: their vertices are all collapsed to zero, which
        // leaves no area to draw, while a piece's renderer is disabled.
        Assert.All(quads.Mesh.Positions.ToArray(), p => Assert.Equal(Vector3.Zero, p));

        // Brings the total to 0.5 s, exactly the delay, which already counts as playing at frame
        // 0.
        fx.Tick(0.1f);
        Assert.True(piece.Renderer.Enabled);
        Assert.Equal(0, fx.Frame);
        Assert.Contains(quads.Mesh.Positions.ToArray(), p => p != Vector3.Zero);
    }

    /// <summary>
    /// One cycle is 10 frames of 50 ms plus a gap of 100, so 600 ms. The ticks reach 0.3 s (frame
    /// 6), 0.55 s (in the gap, where the last frame holds) and 1.2 s (the end of the second cycle).
    /// </summary>
    [Fact]
    public void TwoCyclesWithAGapEndTheEffectAndHideTheRoot()
    {
        var (fx, _) = Play("effect Twice 50 2 0 100 0 0 0 100", ["fx/piece.q9 - 5 2"]);
        Assert.Equal(10, fx.Frames);

        fx.Tick(0.3f);
        Assert.Equal(6, fx.Frame, 3);
        // Frame 6 of the motion rises 6 units: model z -6 is scene y 6.
        Assert.Equal(6, fx.PieceList[0].Mesh.Positions[0].Y, 3);
        fx.Tick(0.25f);
        Assert.Equal(9, fx.Frame, 3);
        fx.Tick(0.65f);
        Assert.True(fx.Done);
        Assert.False(fx.Root.ActiveSelf);
        // A late tick on a finished effect must be harmless, since the owner may not have removed
        // it yet.
        fx.Tick(1);
        Assert.True(fx.Done);
    }

    /// <summary>
    /// The forever flag overrides the single loop in the effect line. With a 600 ms cycle, 0.75 s
    /// folds to 0.15 s, frame 3.
    /// </summary>
    [Fact]
    public void EndlessEffectFoldsItsClock()
    {
        var (fx, _) = Play("effect Aura 50 1 0 100 0 0 0 100", ["fx/piece.q9 - 5 2"], forever: true);

        fx.Tick(0.75f);

        Assert.Equal(int.MaxValue, fx.Loops);
        Assert.Equal(0.15f, fx.Time, 4);
        Assert.Equal(3, fx.Frame, 3);
    }

    /// <summary>
    /// The limit itself counts as invisible: 0.003 hides the part and 0.0031 shows it.
    /// </summary>
    [Theory]
    [InlineData("fx/faint.q9", false)]
    [InlineData("fx/seen.q9", true)]
    public void APartAtAlphaThreeThousandthsIsHidden(string file, bool shown)
    {
        var (fx, _) = Play("effect Faint 50 1 0 0 0 0 0 100", [file + " - 5 2"]);

        Assert.Equal(shown, fx.PieceList[0].Renderer.Enabled);
        if (shown) Assert.Equal(0.0031f, fx.PieceList[0].Material.Get(EffectInstance.ColorId).Vector.W, 6);
    }

    /// <summary>
    /// The rows fit a scale of 0.7 and a lift of 110: y 10 gives 110 - 7 = 103, and x 5 gives 3.5
    /// at a height of 110. All zeros leave the root at the origin. Only the row with a y offset
    /// lowers the ribbon, by the same 110.
    /// </summary>
    [Theory]
    [InlineData("0 10 0", 0, 103, -110)]
    [InlineData("5 0 0", 3.5f, 110, 0)]
    [InlineData("0 0 0", 0, 0, 0)]
    public void OffsetsPlaceTheRootAndLowerRibbons(string offset, float x, float y, float lowered)
    {
        var (fx, _) = Play("effect Off 33 1 0 0 " + offset + " 100", ["fx/trail0.q9 - 5 2"]);

        Assert.Equal(new Vector3(x, y, 0), fx.Root.Transform.LocalPosition);
        var ribbon = Assert.Single(fx.Ribbons);
        // The shape runs from model z -20 to -60: scene y 20 and 60, lowered by the body's middle.
        Assert.Equal(new Vector3(0, 20 + lowered, 0), ribbon.A);
        Assert.Equal(new Vector3(0, 60 + lowered, 0), ribbon.B);
    }

    /// <summary>
    /// A trail of 0 would keep one sample, which can't form a strip, so 2 is the least; a trail of
    /// 40 is cut to 17.
    /// </summary>
    [Theory]
    [InlineData("fx/trail0.q9", 2)]
    [InlineData("fx/trail40.q9", 17)]
    public void RibbonsKeepTrailPlusOneSamplesWithinBounds(string file, int keep)
    {
        var (fx, _) = Play("effect Dash 10 1 0 1000 0 0 0 100", [file + " - 5 2"], forever: true);
        var ribbon = fx.Ribbons[0];

        for (int i = 0; i < 40; i++)
        {
            fx.Tick(0.011f);
            // Moved before TickRibbons, so the newest sample is taken at the new position.
            fx.Root.Transform.LocalPosition = new Vector3(i, 0, 0);
            fx.TickRibbons();
        }

        Assert.Equal(keep, ribbon.Keep);
        Assert.Equal(keep, ribbon.History.Count);
        Assert.Equal(2 * keep, ribbon.Mesh.VertexCount);
        // Two vertices per sample and two triangles between neighbouring samples: 17 samples make
        // 34 vertices and 96 indices.
        Assert.Equal(6 * (keep - 1), ribbon.Mesh.IndexCount);
        // Samples hold world points: the newest is where the root is, the trail stays behind it.
        Assert.Equal(39, ribbon.History[0].A.X, 3);
        // Mesh points are relative to the root, so the newest sample sits at 0 and older ones at
        // negative x, although the history holds world points.
        Assert.Equal(0, ribbon.Mesh.Positions[0].X, 3);
        Assert.True(ribbon.Mesh.Positions[^1].X < 0);
    }

    /// <summary>
    /// Samples are world points and don't follow when the world is shifted under the effect, so
    /// ScrollRibbons has to add the shift to them.
    /// </summary>
    [Fact]
    public void ScrollingByNothingLeavesSamplesAndScrollingMovesThem()
    {
        var (fx, _) = Play("effect Dash 10 1 0 0 0 0 0 100", ["fx/trail40.q9 - 5 2"], forever: true);
        fx.TickRibbons();
        var before = fx.Ribbons[0].History[0];

        fx.ScrollRibbons(Vector3.Zero);
        Assert.Equal(before, fx.Ribbons[0].History[0]);
        fx.ScrollRibbons(new Vector3(1, 2, 3));
        Assert.Equal(before.A + new Vector3(1, 2, 3), fx.Ribbons[0].History[0].A);
    }

    /// <summary>
    /// EffectPart keeps the number of the part's line in the index, not its place in PieceList.
    /// Here part 0 has no file, so the list's entries are parts 1 and 2, and ShapePart must look
    /// for the number.
    /// </summary>
    [Fact]
    public void ShapePartCountsPartsWhoseFileWasMissing()
    {
        var (fx, _) = Play("effect Nob 50 1 0 0 0 0 0 100", ["fx/none.q9 - 5 2", "fx/piece.q9 - 2 2", "fx/seen.q9 - 2 2"]);
        Assert.Equal([1, 2], fx.PieceList.Select(p => p.EffectPart));

        fx.ShapePart(0, new Vector3(9), new Vector3(9), true);
        Assert.All(fx.PieceList, p => Assert.Equal(Vector3.One, p.Renderer.Object.Transform.LocalScale));

        // Part 2 is the second entry of the list. The last argument switches its blend to 5 and
        // 10, while the other piece keeps the 1 that its blend number 2 maps to.
        fx.ShapePart(2, new Vector3(2, 3, 4), new Vector3(0, 5, 0), true);
        var shaped = fx.PieceList[1];
        Assert.Equal(new Vector3(2, 3, 4), shaped.Renderer.Object.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 5, 0), shaped.Renderer.Object.Transform.LocalPosition);
        Assert.Equal((5f, 10f), (shaped.Material.GetFloat("_SrcBlend"), shaped.Material.GetFloat("_DstBlend")));
        Assert.Equal(1f, fx.PieceList[0].Material.GetFloat("_SrcBlend"));
    }

    /// <summary>
    /// One call has to reach both kinds of material; the particle material starts at 8 and both end
    /// at 4.
    /// </summary>
    [Fact]
    public void DepthTestingSwitchesPiecesAndQuadsToLessOrEqual()
    {
        var (fx, _) = Play("effect Both 50 1 0 0 0 0 0 100", ["fx/piece.q9 - 5 2", "fx/sparks.q9 - 5 6"]);
        Assert.Equal(8f, fx.Particles[0].Material.GetFloat("_ZTest"));
        Assert.Equal((5f, 10f), (fx.Particles[0].Material.GetFloat("_SrcBlend"), fx.Particles[0].Material.GetFloat("_DstBlend")));

        fx.DepthTested();

        Assert.Equal(4f, fx.PieceList[0].Material.GetFloat("_ZTest"));
        Assert.Equal(4f, fx.Particles[0].Material.GetFloat("_ZTest"));
    }

    /// <summary>
    /// Model z turns into negative scene y and model y into scene z, so (1, 1, 0) becomes (1, 0, 1)
    /// and the depth of 2 lowers it to y -2. The texture's v is turned over along with the rows.
    /// </summary>
    [Fact]
    public void PiecesAreSkinnedWithTheOffsetsDepthAndFlippedTextureRows()
    {
        var (fx, _) = Play("effect Deep 50 1 0 0 0 0 2 100", ["fx/piece.q9 - 5 2"]);
        var mesh = fx.PieceList[0].Mesh;

        Assert.Equal(new Vector3(1, -2, 1), mesh.Positions[2]); // model (1, 1, 0) at frame 0, lowered by offset z 2
        Assert.Equal(new Vector2(1, 0), mesh.Uvs[2]);
        Assert.Equal(6, mesh.IndexCount);
    }

    [Fact]
    public void DestroyReleasesMeshesAndMaterials()
    {
        var (fx, _) = Play("effect All 50 1 0 0 0 0 0 100", ["fx/piece.q9 - 5 2", "fx/sparks.q9 - 5 2", "fx/trail0.q9 - 5 2"]);

        // The lists stay readable after Destroy, which is what allows the checks below; their
        // meshes and materials are no longer usable.
        fx.Destroy();

        Assert.True(fx.PieceList[0].Mesh.IsDisposed && fx.PieceList[0].Material.IsDisposed);
        Assert.True(fx.Particles[0].Mesh.Mesh.IsDisposed && fx.Particles[0].Material.IsDisposed);
        Assert.True(fx.Ribbons[0].Mesh.IsDisposed);
    }

    [Fact]
    public void ASteadyTickAllocatesNothing()
    {
        var (fx, _) = Play("effect All 20 1 0 0 0 0 0 100", ["fx/piece.q9 - 5 2", "fx/sparks.q9 - 5 2", "fx/trail40.q9 - 5 2"], forever: true);
        // Runs the effect in first, so that buffers and the ribbon's history reach their final
        // size and their growth isn't measured.
        for (int i = 0; i < 30; i++)
        {
            fx.Tick(0.016f);
            fx.TickRibbons();
        }

        // Covers the calls of a normal frame in order: scroll, tick, ribbons. A list or array made
        // anew in any of them would show up here as bytes.
        Assert.Equal(0, SteadyAllocations.Bytes(300, _ =>
        {
            fx.ScrollRibbons(new Vector3(0.1f, 0, 0));
            fx.Tick(0.016f);
            fx.TickRibbons();
        }));
    }
}
