/*
 * Drives the world view frame by frame over small generated maps and checks which ground pieces
 * are shown, pooled or still loading. Tests build a WorldRig, give it a map pack, place the hero
 * and call Frame, since loading advances by a capped number of pieces per frame. PieceCounts,
 * MapReady and MapMissing are the main readings taken between frames. Where decoding has to be
 * held back, HeldDecodes keeps the work queued until the test runs it. The last part of the
 * picture is the fallback grid, which is white when shown and clear when a map covers it.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.World;

/// <summary>The map pieces under the hero: which are wanted, how many load a frame, the pool, the trims and the fallback grid.</summary>
public sealed class WorldGroundTests
{
    /// <summary>
    /// Builds a rig whose pack is the given one and puts the hero on its field before any frame has
    /// run, so the first Frame a test calls is also the first one to load pieces.
    /// </summary>
    static WorldRig OnField(MapPack pack, int x, int y)
    {
        var rig = new WorldRig(maps: false) { Maps = pack };
        rig.World.Reset(1);
        rig.World.PlaceHero(WorldMaps.FieldId, x, y);
        return rig;
    }

    [Fact]
    public void ThirtyUnloadedPiecesComeInEightAFrameAndTheMapIsReadyWithTheLast()
    {
        // 8 x 8 cells in 6 x 5 pieces: from cell (4, 3) the view and its margin of one piece take the whole grid.
        var rig = OnField(WorldMaps.Field(8, 8, 6, 5), 4, 3);
        // Thirty pieces at eight a frame need four frames: 8, 16, 24, then the last six. Readiness
        // must stay false through the third.
        foreach (int shown in new[] { 8, 16, 24 })
        {
            rig.Frame();
            Assert.Equal(shown, rig.View.PieceCounts.Shown);
            Assert.False(rig.View.MapReady);
        }
        rig.Frame();
        Assert.Equal(30, rig.View.PieceCounts.Shown);
        Assert.True(rig.View.MapReady);
        Assert.False(rig.View.MapMissing);
    }

    [Fact]
    public void PiecesDecodedOverSeveralFramesShowAsTheyComeAndTheMapIsReadyOnlyWhenAllAreIn()
    {
        var decodes = new HeldDecodes();
        var rig = OnField(WorldMaps.Field(8, 8, 6, 5, decodes: decodes), 4, 3);
        rig.Frame();
        Assert.Equal(0, rig.View.PieceCounts.Shown);
        Assert.Equal(30, decodes.Held);
        int shown = 0;
        while (decodes.Held > 0)
        {
            // Seven finished decodes are fewer than the frame's cap, so each round can show what
            // it was given. Thirty held decodes take five rounds, the last with two.
            decodes.Run(7);
            rig.Frame();
            Assert.False(rig.View.MapReady && decodes.Held > 0, "ready with pieces still decoding");
            Assert.InRange(rig.View.PieceCounts.Shown - shown, 1, WorldView.CoveredLoadsPerFrame);
            shown = rig.View.PieceCounts.Shown;
        }
        // Readiness may come a few frames after the last decode, so the wait is bounded rather
        // than exact.
        for (int i = 0; i < 3 && !rig.View.MapReady; i++) rig.Frame();
        Assert.True(rig.View.MapReady);
        Assert.Equal(30, rig.View.PieceCounts.Shown);
        Assert.Equal(0, decodes.Held);
    }

    [Fact]
    public void AMapChangeWhileLoadingDropsTheOldMapsLoadsAndLoadsTheNewOne()
    {
        var decodes = new HeldDecodes();
        var rig = OnField(WorldMaps.Field(8, 8, 6, 5, decodes: decodes), 4, 3);
        rig.Frame();
        // Ten of thirty decodes finish, but the next frame takes just eight. That leaves two
        // decoded and untaken and twenty still held when the map is replaced.
        decodes.Run(10);
        rig.Frame();
        var old = rig.View.Map!;
        Assert.Equal(WorldView.CoveredLoadsPerFrame, rig.View.PieceCounts.Shown);

        rig.Maps = WorldMaps.Field(8, 8, 6, 5, decodes: decodes);
        rig.Frame();
        Assert.NotSame(old, rig.View.Map);
        Assert.False(rig.View.MapReady);
        Assert.Equal(0, rig.View.PieceCounts.Shown);
        Assert.Equal(0, old.Waiting);
        // The old map's two pictures decoded but not taken went with its loads; its 20 held decodes run first
        // and come to nothing; then the new map's 30.
        Assert.Equal(50, decodes.Held);
        decodes.Run();
        Assert.Equal(0, old.TakeDecoded(100));
        for (int i = 0; i < 5 && !rig.View.MapReady; i++) rig.Frame();
        Assert.True(rig.View.MapReady);
        Assert.Equal(30, rig.View.PieceCounts.Shown);
        // Piece k is at column k % 6 and row k / 6. The old map still has the eight pieces taken
        // before the change, which shows that the late decodes added none.
        Assert.Equal(8, Enumerable.Range(0, 30).Count(k => old.HasPiece(k % 6, k / 6)));
    }

    [Fact]
    public void OnceShownTheGroundLoadsSixNewPiecesAFrameAndReusesThePool()
    {
        var rig = OnField(WorldMaps.Field(80, 80, 22, 12), 40, 40);
        // By WantedPieces' sums 48 pieces are in range at (40, 40), which is six frames at eight a
        // frame, so eight frames leave some slack.
        for (int i = 0; i < 8 && !rig.View.MapReady; i++) rig.Frame();
        Assert.True(rig.View.MapReady);
        var (before, pooled) = rig.View.PieceCounts;
        Assert.Equal(0, pooled);

        // Ten cells along x moves the centre 320 pixels right and 160 down: whole columns and rows change.
        rig.World.HeroWarps++;
        rig.World.PlaceHero(WorldMaps.FieldId, 50, 40);
        rig.Frame();
        var (shown, pool) = rig.View.PieceCounts;
        Assert.True(shown + pool >= before, "pieces are kept, not lost");
        Assert.True(pool > 0, "the pieces left behind wait in the pool");
        // The total of shown and pooled pieces is fixed here and compared at the end: if it grew,
        // the view would be making new pieces instead of taking pooled ones. Of the 48 pieces
        // wanted at (50, 40), 35 were already wanted at (40, 40), leaving 13 to load.
        int made = shown + pool;
        int loaded = 0;
        for (int frame = 0; frame < 10 && !Complete(rig); frame++)
        {
            int was = rig.View.PieceCounts.Shown;
            rig.Frame();
            loaded = rig.View.PieceCounts.Shown - was;
            Assert.True(loaded <= WorldView.PieceLoadsPerFrame, "at most 6 new pictures a frame, got " + loaded);
        }
        Assert.True(Complete(rig));
        Assert.Equal(made, rig.View.PieceCounts.Shown + rig.View.PieceCounts.Pooled);
    }

    // Every wanted piece shown: nothing in range left to load.
    static bool Complete(WorldRig rig)
    {
        int before = rig.View.PieceCounts.Shown;
        return before == WantedPieces(rig);
    }

    /// <summary>
    /// Works out the wanted range independently of the view: 640 x 360 map pixels either side of
    /// the centre, the half size of a 1920 x 1080 view, plus one piece of margin, clamped to the
    /// grid. At (40, 40) the centre is (2816, 1552), giving columns 7 to 14 and rows 3 to 8, or 8 *
    /// 6 = 48. The floor comes before the cast so that negative quotients round down.
    /// </summary>
    static int WantedPieces(WorldRig rig)
    {
        var map = rig.View.Map!;
        var c = map.CellToPixel(rig.View.HeroShown.X, rig.View.HeroShown.Y);
        int r0 = Math.Max((int)MathF.Floor((c.Y - 360) / 256) - 1, 0), r1 = Math.Min(map.PiecesH - 1, (int)MathF.Floor((c.Y + 360) / 256) + 1);
        int c0 = Math.Max((int)MathF.Floor((c.X - 640) / 256) - 1, 0), c1 = Math.Min(map.PiecesW - 1, (int)MathF.Floor((c.X + 640) / 256) + 1);
        return (r1 - r0 + 1) * (c1 - c0 + 1);
    }

    [Fact]
    public void AMissingPiecePictureLeavesAGapWithoutHoldingBackTheMap()
    {
        // Two absent pictures leave 28 to show, still more than the 24 that three frames can
        // bring, so the fourth frame is needed and is also the one that completes the map.
        var rig = OnField(WorldMaps.Field(8, 8, 6, 5, absent: k => k is 3 or 17), 4, 3);
        for (int i = 0; i < 3; i++) rig.Frame();
        Assert.False(rig.View.MapReady);
        rig.Frame();
        Assert.Equal(28, rig.View.PieceCounts.Shown);
        Assert.True(rig.View.MapReady);
    }

    [Fact]
    public void PiecesArePlacedByTheirTopLeftCornerAroundTheShownCell()
    {
        var rig = OnField(WorldMaps.Field(8, 8, 6, 5), 4, 3);
        for (int i = 0; i < 4; i++) rig.Frame();
        // Cell (4, 3) is at piece-grid pixel (800, 640): piece (3, 2) starts at (768, 512), 32 left of and 128 above the centre.
        var pieces = rig.Find(rig.WorldCanvas, "World", "MapPieces")!.Children.Where(p => p.ActiveSelf).ToList();
        // The piece starts 32 pixels left of and 128 above the centre; times 1.5, with y up, that
        // is (-48, 192). Its 256 pixels become 384 in the same way.
        Assert.Contains(pieces, p => p.AnchoredPosition == new Vector2(-48, 192));
        Assert.All(pieces, p => Assert.Equal(new Vector2(384, 384), p.SizeDelta));
        Assert.All(pieces, p => Assert.Equal(new Vector2(0, 1), p.Pivot));
    }

    [Fact]
    public void WithoutAMapTheGridShowsAndMapMissingTellsWhetherThePackLacksIt()
    {
        var rig = new WorldRig(maps: false);
        rig.World.Reset(1);
        rig.World.PlaceHero(4242, 3, 3);
        rig.Frame();
        var grid = rig.Find(rig.WorldCanvas, "World", "Ground")!.GetComponent<RawImage>()!;
        Assert.Equal(UiColor.White, grid.Color);
        Assert.False(rig.View.MapMissing);   // the pack is still loading
        // An error from the pack counts as a missing map, unlike a pack that has simply not
        // arrived.
        rig.MapError = "Map pack unreadable";
        rig.Frame();
        Assert.True(rig.View.MapMissing);
        rig.MapError = null;
        rig.Maps = WorldRig.SampleMapPack();
        rig.Frame();
        Assert.True(rig.View.MapMissing);   // the pack has no map 4242
        Assert.Null(rig.View.Map);

        rig.World.PlaceHero(SampleMaps.ZivaRovuId, 20, 20);
        rig.Frame();
        Assert.False(rig.View.MapMissing);
        Assert.Equal("zivarovu", rig.View.Map!.Name);
        Assert.Equal(UiColor.Clear, grid.Color);
    }

    [Fact]
    public void AMapWithoutAnyPiecePictureKeepsTheGrid()
    {
        var rig = OnField(WorldMaps.Field(8, 8, 6, 5, absent: _ => true), 4, 3);
        rig.Frame();
        rig.Frame();
        Assert.True(rig.View.MapReady);
        Assert.Equal(0, rig.View.PieceCounts.Shown);
        Assert.Equal(UiColor.White, rig.Find(rig.WorldCanvas, "World", "Ground")!.GetComponent<RawImage>()!.Color);
        // A map with no pieces at all has nothing to wait for, so one frame makes it ready, and
        // the grid stays as its ground.
        var none = OnField(WorldMaps.Field(8, 8, 0, 0), 4, 3);
        none.Frame();
        Assert.True(none.View.MapReady);
        Assert.Equal(UiColor.White, none.Find(none.WorldCanvas, "World", "Ground")!.GetComponent<RawImage>()!.Color);
    }

    [Fact]
    public void ADamagedMapIsDrawnAsMissingWithoutAnExceptionFromTheFrame()
    {
        // The index names a map whose grid entry is ten bytes long and cannot be read as a grid.
        // Two frames are run so that a throw on the repeated attempt would fail the test as well.
        var pack = new MapPack(new WdfArchive(new MemoryStream(new WdfWriter().Add(MapPack.IndexPath, "map 7 field\n")
            .Add("vh/map/field.grid", new byte[10]).ToArray())), new Varnhold.Platform.Imaging.HeadlessTextureFactory());
        var rig = OnField(pack, 2, 2);
        rig.Frame();
        rig.Frame();
        Assert.Null(rig.View.Map);
        Assert.True(rig.View.MapMissing);
    }

    [Fact]
    public void TheGridRectFollowsTheShownCellInTheRawImagesTopDownRect()
    {
        var rig = new WorldRig(maps: false);
        rig.World.Reset(1);
        rig.World.PlaceHero(0, 3, 1);
        rig.Frame();
        var grid = rig.Find(rig.WorldCanvas, "World", "Ground")!.GetComponent<RawImage>()!;
        var r = WorldView.GridRect(new Vector2(3, 1), 1920, 1080);
        // GridRect's y is flipped for the image by 1 - y - height. At (3, 1) the rect is (-8.5,
        // -12.75, 20, 22.5), so the image gets y = 1 + 12.75 - 22.5 = -8.75.
        Assert.Equal(new UiRect(r.X, 1 - r.Y - r.Height, r.Width, r.Height), grid.UvRect);
    }

    [Fact]
    public void ChangingMapsPoolsEveryPieceAndStartsOverWithTheLoadingCap()
    {
        var rig = OnField(WorldMaps.Field(8, 8, 6, 5), 4, 3);
        for (int i = 0; i < 4; i++) rig.Frame();
        Assert.True(rig.View.MapReady);
        var before = rig.View.Map;
        rig.Maps = WorldMaps.Field(8, 8, 6, 5);
        rig.Frame();
        Assert.NotSame(before, rig.View.Map);
        Assert.False(rig.View.MapReady);
        Assert.Equal(WorldView.CoveredLoadsPerFrame, rig.View.PieceCounts.Shown);
        // The new map's first eight pieces come out of the thirty pooled ones, leaving 22.
        Assert.Equal(30 - WorldView.CoveredLoadsPerFrame, rig.View.PieceCounts.Pooled);
    }
}
