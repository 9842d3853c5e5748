/*
 * Checks how the view orders scene objects by depth and which scenery covers it fetches, draws and
 * drops. Objects are queued with Layer under a key, a tie-break and a slice thickness; the next
 * Frame sorts them, places them between depths 2 and 85 and empties the queue. Covers go through
 * the same depths, read here as quads on a FakeStage. FieldWithCovers and At build maps with
 * chosen covers for those tests.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.World;

/// <summary>The depth layering of the world scene's objects and the scenery covers it orders.</summary>
public sealed class WorldLayeringTests
{
    [Fact]
    public void TwoHundredObjectsAreSqueezedIntoTheDepthRange()
    {
        var stage = new FakeStage();
        var rig = new WorldRig(maps: false, stage: stage);
        var things = Enumerable.Range(0, 200).Select(i => (FakeStage.Thing)stage.NewHolder("T" + i)).ToList();
        for (int i = 0; i < 200; i++) rig.View.Layer(things[i], new Vector3(i, 0, 0), i, 0, WorldView.CharacterSlice);
        rig.Frame();
        // Each object is placed in the middle of its slice. 200 slices of 0.6 need 120, but only
        // 83 is available, so everything is scaled by 83 / 120: the first lies at 2 + 0.3 * 83 /
        // 120 = 2.2075.
        Assert.Equal(2.2075f, things[0].Depth, 4);
        Assert.Equal(200, rig.View.LastLayering.Count);
        Assert.Equal(85, rig.View.LastLayering.Depth, 3);
        Assert.Equal(85 - 83f / 120 * 0.3f, things[^1].Depth, 2);
        Assert.Equal(new Vector2(5, 0), new Vector2(things[5].Position.X, things[5].Position.Y));
    }

    [Fact]
    public void KeysOrderBackToFrontAndTiesBreakEqualKeys()
    {
        var stage = new FakeStage();
        var rig = new WorldRig(maps: false, stage: stage);
        var a = (FakeStage.Thing)stage.NewHolder("a");
        var b = (FakeStage.Thing)stage.NewHolder("b");
        var c = (FakeStage.Thing)stage.NewHolder("c");
        // Queued out of order on purpose. b comes first by its lower key despite the largest tie
        // value; a and c share key 10, so 3 goes before 5. Three slices fit without squeezing, so
        // the depths are 2.3, 2.9 and 3.5.
        rig.View.Layer(c, Vector3.Zero, 10, 5, 0.6f);
        rig.View.Layer(a, Vector3.Zero, 10, 3, 0.6f);
        rig.View.Layer(b, Vector3.Zero, 9.5f, 0xFFFFFFFF, 0.6f);
        rig.Frame();
        Assert.Equal([b, a, c], stage.Placed);
        Assert.Equal([2.3f, 2.9f, 3.5f], new[] { b.Depth, a.Depth, c.Depth }.Select(d => MathF.Round(d, 3)));
        rig.Frame();
        Assert.Equal(3, stage.Placed.Count);   // the queue is emptied by each layering
    }

    [Fact]
    public void FrontDepthFollowsTheCellSumFromTheHeroWithinTheRange()
    {
        var rig = new WorldRig(maps: false);
        rig.World.PlaceHero(0, 10, 10);
        rig.Frame();
        // The hero's cell sum of 20 maps to 45, and each step of the sum adds 0.5. A sum of -200
        // would give -65 and 200 would give 135, so both are clamped.
        Assert.Equal(45, rig.View.Front(20));
        Assert.Equal(50, rig.View.Front(30));
        Assert.Equal(2, rig.View.Front(-200));
        Assert.Equal(85, rig.View.Front(200));
    }

    /// <summary>An 80 x 80 field whose covers show pictures c1, c2, ... in cover order.</summary>
    static (WorldRig Rig, FakeStage Stage) FieldWithCovers(params Cover[] covers)
    {
        var pack = WorldMaps.Field(80, 80, 22, 12, more: w =>
        {
            var frames = new ushort[covers.Length];
            for (int k = 0; k < covers.Length; k++)
            {
                // Picture number k + 1 belongs to cover k, so every cover has its own texture and
                // the texture count tells how many covers were fetched.
                frames[k] = (ushort)(k + 1);
                w.Add("vh/map/field/c" + (k + 1) + ".png", MapFixtures.Png(2, 2));
            }
            w.Add("vh/map/field.covers", MapWriter.WriteCovers(covers, frames));
        });
        var stage = new FakeStage();
        var rig = new WorldRig(maps: false, stage: stage) { Maps = pack };
        rig.World.Reset(1);
        rig.World.PlaceHero(WorldMaps.FieldId, 40, 40);
        return (rig, stage);
    }

    /// <summary>
    /// A one-cell cover; k should be the cover's position in the list passed to FieldWithCovers,
    /// and ox and oy shift its picture left and up in map pixels.
    /// </summary>
    static Cover At(int x, int y, int k, int ox = 0, int oy = 0) => new(x, y, 1, 1, ox, oy, 0, k, 1);

    [Fact]
    public void CoversInViewAreDrawnTouchingEdgesCountAndFarOnesAreNeverFetched()
    {
        // (50, 30) sits 640 pixels right of the hero: its picture touches the view's right edge.
        // (52, 28) sits 768 right: fetched (inside the 1024 margin) but off the view. (70, 10) lies 1920 right.
        var (rig, stage) = FieldWithCovers(At(40, 40, 0, 8, 4), At(50, 30, 1), At(52, 28, 2), At(70, 10, 3));
        rig.Frame();
        var map = rig.View.Map!;
        // The fourth cover lies outside the fetch margin, so three textures are cached although
        // two quads are drawn.
        Assert.Equal(3, map.CoverTextureCount);
        var quads = stage.Made.Where(t => t.Name == "Cover" && t.Active).ToList();
        Assert.Equal(2, quads.Count);
        // The first cover's top-left corner is 8 left of and 4 above its cell centre: (-12, 6) in view units.
        var first = Assert.Single(quads, q => q.Position.X < 0);
        var edge = Assert.Single(quads, q => q.Position.X > 0);
        Assert.Equal(new Vector2(-12, 6), new Vector2(first.Position.X, first.Position.Y));
        Assert.Equal(new Vector2(960, 0), new Vector2(edge.Position.X, edge.Position.Y));
        // The 2 x 2 pixel picture becomes 3 x 3 view units.
        Assert.Equal(new Vector3(3, 3, 1), first.Scale);
        // Both lie on the cell sum 80: they keep their cover order.
        Assert.Equal(2.01f, first.Depth, 4);
        Assert.Equal(2.03f, edge.Depth, 4);
    }

    [Fact]
    public void MoreThan200CachedCoverPicturesAreTrimmedToTheOnesDrawn()
    {
        // 200 covers lie on the hero's cell and five at (52, 28), which is fetched but off the
        // view. The 205 textures pass the limit, and trimming keeps the 200 that were drawn.
        var covers = Enumerable.Range(0, 200).Select(k => At(40, 40, k)).Concat(Enumerable.Range(200, 5).Select(k => At(52, 28, k))).ToArray();
        var (rig, stage) = FieldWithCovers(covers);
        rig.Frame();
        Assert.Equal(200, rig.View.Map!.CoverTextureCount);
        Assert.Equal(200, stage.Made.Count(t => t.Name == "Cover" && t.Active));
    }

    [Fact]
    public void QuadsBeyondThoseUsedThisFrameAreHidden()
    {
        var (rig, stage) = FieldWithCovers(At(40, 40, 0), At(41, 40, 1));
        rig.Frame();
        Assert.Equal(2, stage.Made.Count(t => t.Name == "Cover" && t.Active));
        rig.World.HeroWarps++;
        // The covers are now about 70 steps of the cell sum behind the hero, some 1120 map pixels
        // up and well beyond the half height of 360, so neither quad may stay active from the
        // frame before.
        rig.World.PlaceHero(WorldMaps.FieldId, 75, 75);
        rig.Frame();
        Assert.Equal(0, stage.Made.Count(t => t.Name == "Cover" && t.Active));
    }
}
