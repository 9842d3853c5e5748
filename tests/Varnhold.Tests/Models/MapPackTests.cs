/*
 * Checks loading maps from a pack: the index, the grid, portals, covers, ground pieces and the
 * minimap. Tests build a pack in memory, damage some of its bytes where needed, and ask MapPack
 * for a map by id. The headless texture factory counts the textures it creates and its textures
 * record their disposal, which is how caching and release are observed. Two kinds of failure are
 * kept apart: a damaged structure file makes the whole map fail, while a damaged picture is only
 * missing.
 */
using System.Buffers.Binary;
using System.Numerics;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Models;

public class MapPackTests
{
    /// <summary>
    /// The archive holds the grid of "field" whatever the index says, so other names need their own
    /// grid through more.
    /// </summary>
    private static MapPack Pack(string index, Action<WdfWriter>? more = null) =>
        new(MapFixtures.Archive(more, index), new HeadlessTextureFactory());

    [Theory]
    [InlineData("map 1000 desert", true)]
    [InlineData("map 1000 desert\r", true)]
    [InlineData("  map 1000 desert  ", true)]
    [InlineData("map  1000 desert", false)]
    [InlineData("Map 1000 desert", false)]
    [InlineData("map x desert", false)]
    [InlineData("map -1 desert", false)]
    [InlineData("map 1000 desert extra", false)]
    [InlineData("map 1000", false)]
    public void IndexLineRules(string line, bool counts)
    {
        // The grid of "desert" is present in each case, so the index line alone decides. Space
        // around the line and a trailing carriage return are dropped, but inside it exactly one
        // space parts the three fields, and the keyword is case-sensitive.
        var pack = Pack(line + "\n", w => w.Add("vh/map/desert.grid", MapFixtures.Grid()));
        Assert.Equal(counts, pack.Map(1000) is { Name: "desert" });
    }

    [Fact]
    public void LaterIndexLineWinsAndIdsSharingANameShareTheData()
    {
        // "other" has no grid, so id 1 can load only if the second line replaced the first. Ids 1
        // and 2 then give the same object, as the data is kept by name.
        var pack = Pack("map 1 other\nmap 1 field\nmap 2 field\n");
        var one = pack.Map(1);
        Assert.Equal("field", one!.Name);
        Assert.Same(one, pack.Map(2));
        Assert.Same(one, pack.Map(1));
    }

    [Fact]
    public void MissingIndexFailsTheConstructor()
    {
        // The index is read in the constructor, so a pack without one fails there and not at the
        // first map.
        var wdf = new WdfArchive(new MemoryStream(new WdfWriter().Add("x", [1]).ToArray()));
        var e = Assert.Throws<InvalidDataException>(() => new MapPack(wdf, new HeadlessTextureFactory()));
        Assert.Equal("vh/maps.ini missing from the pack", e.Message);
    }

    [Fact]
    public void UnknownIdOrMissingGridGivesNull()
    {
        // Id 9 is not in the index; id 8 is, but its grid is not in the pack. Both give null and
        // not an exception.
        var pack = Pack("map 7 field\nmap 8 nogrid\n");
        Assert.Null(pack.Map(9));
        Assert.Null(pack.Map(8));
    }

    [Fact]
    public void TheMapBeforeTheLastKeepsItsPicturesAndAThirdMapReleasesThem()
    {
        // Only "field" has a picture, so the number of textures created counts how often its piece
        // was decoded.
        var textures = new HeadlessTextureFactory();
        var pack = new MapPack(MapFixtures.Archive(w => w
            .Add("vh/map/other.grid", MapFixtures.Grid())
            .Add("vh/map/third.grid", MapFixtures.Grid())
            .Add("vh/map/field/10.jpg", MapFixtures.Png(4, 4)), "map 7 field\nmap 8 other\nmap 9 third\n"), textures);
        var first = pack.Map(7)!;
        var piece = (HeadlessTextureFactory.HeadlessTexture)first.Piece(0, 0)!;
        Assert.NotNull(pack.Map(8));
        Assert.False(piece.Disposed);
        // Going back to the previous map returns the same object with its piece still loaded,
        // hence one texture so far.
        Assert.Same(first, pack.Map(7));
        Assert.Same(piece, first.Piece(0, 0));
        Assert.Equal(1, textures.Created);

        // Map 8 makes 7 the previous map; map 9 then pushes 7 out, and its textures are disposed.
        Assert.NotNull(pack.Map(8));
        Assert.NotNull(pack.Map(9));
        Assert.True(piece.Disposed);
        // A released map is loaded anew: another object and a second decode.
        var again = pack.Map(7)!;
        Assert.NotSame(first, again);
        Assert.NotNull(again.Piece(0, 0));
        Assert.Equal(2, textures.Created);
    }

    [Fact]
    public void GridGivesSizeAndBlockedCells()
    {
        var map = MapFixtures.Map();
        Assert.Equal((4, 3, 2, 1), (map.Width, map.Height, map.PiecesW, map.PiecesH));
        Assert.True(map.Blocked(1, 0));
        Assert.True(map.Blocked(3, 2));
        Assert.False(map.Blocked(0, 0));
        Assert.False(map.Blocked(2, 1));
        // Cells outside the 4 x 3 grid count as blocked, so callers need no bounds check of their
        // own.
        Assert.True(map.Blocked(-1, 0));
        Assert.True(map.Blocked(4, 0));
        Assert.True(map.Blocked(0, 3));
    }

    [Fact]
    public void PortalListShorterThanItsCountStopsQuietly()
    {
        var file = MapWriter.WritePortals([(3, 4), (5, 6)]);
        // The count at the start is raised from 2 to 3 with no third portal behind it; the two
        // that are there are kept.
        BinaryPrimitives.WriteInt32LittleEndian(file, 3);
        var map = MapFixtures.Map(w => w.Add("vh/map/field.portals", file));
        Assert.Equal([(3, 4), (5, 6)], map.Portals);
    }

    [Fact]
    public void PortalFileShorterThanItsCountFieldFails()
    {
        // Two bytes cannot hold the four-byte count, so here the map fails, unlike a list that
        // merely ends early.
        var pack = Pack("map 7 field\n", w => w.Add("vh/map/field.portals", [1, 0]));
        Assert.Throws<InvalidDataException>(() => pack.Map(7));
    }

    [Fact]
    public void DamagedMapRepeatsItsErrorWithoutParsingAgain()
    {
        // The file claims 9 covers and holds none. The same exception object must come back the
        // second time, which shows that the failure is remembered.
        var pack = Pack("map 7 field\n", w => w.Add("vh/map/field.covers", [9, 0, 0, 0, 0, 0, 0, 0]));
        var first = Assert.Throws<InvalidDataException>(() => pack.Map(7));
        var second = Assert.Throws<InvalidDataException>(() => pack.Map(7));
        Assert.Same(first, second);
    }

    private static readonly Cover Still = new(2, 1, 1, 1, -32, -64, 0, 0, 1);
    /// <summary>
    /// The last three values are the interval in milliseconds, the first place in the frame list
    /// and the number of frames.
    /// </summary>
    private static readonly Cover Animated = new(20, 3, 2, 2, 5, 6, 100, 1, 4);

    private static GameMapData CoverMap(HeadlessTextureFactory? textures = null) => MapFixtures.Map(w =>
    {
        // Animated starts at place 1 of the list and so shows pictures 60 to 63. The third cover
        // starts at place 9, past the five entries.
        w.Add("vh/map/field.covers", MapWriter.WriteCovers([Still, Animated, new Cover(16, 0, 1, 1, 0, 0, 0, 9, 1)], [50, 60, 61, 62, 63]));
        // Each picture's width tells which one it is.
        foreach (int id in new[] { 50, 60, 61, 62, 63 }) w.Add($"vh/map/field/c{id}.png", MapFixtures.Png(id - 49, 3, 128));
    }, textures);

    [Fact]
    public void CoversReadBackInFileOrder()
    {
        var map = CoverMap();
        Assert.Equal(3, map.Covers.Count);
        Assert.Equal(Still, map.Covers[0]);
        Assert.Equal(Animated, map.Covers[1]);
    }

    [Theory]
    [InlineData(0f, 60)]
    [InlineData(0.35f, 63)]
    [InlineData(0.45f, 60)]
    [InlineData(0.15f, 61)]
    public void AnimatedCoverFramesFollowTheInterval(float seconds, int pictureId)
    {
        var map = CoverMap();
        var cover = map.Covers[1];
        // At 0.35 s with 100 ms a frame, frame 3 is due: place 1 + 3, picture 63, width 14. At
        // 0.45 s frame 4 of 4 wraps to the first, picture 60.
        Assert.Equal(pictureId - 49, map.CoverFrame(ref cover, seconds)!.Width);
    }

    [Fact]
    public void StillCoverAlwaysShowsItsFirstFrameAndFramesAreCached()
    {
        var textures = new HeadlessTextureFactory();
        var map = CoverMap(textures);
        var cover = map.Covers[0];
        var a = map.CoverFrame(ref cover, 0);
        Assert.NotNull(a);
        Assert.Same(a, map.CoverFrame(ref cover, 12.3f));
        // An interval of 0 counts as still even with four frames, so there is no division by zero
        // and the cached first frame is returned.
        var still = cover with { FrameCount = 4, Interval = 0 };
        Assert.Same(a, map.CoverFrame(ref still, 0.7f));
        Assert.Equal(1, textures.Created);
        Assert.Equal(1, map.CoverTextureCount);
    }

    [Fact]
    public void CoverFramePastTheFrameListGivesNoPicture()
    {
        var map = CoverMap();
        var cover = map.Covers[2];
        Assert.Null(map.CoverFrame(ref cover, 0));
        var nan = map.Covers[1];
        // A time that is not a number gives no picture, where a bad frame place could otherwise be
        // used.
        Assert.Null(map.CoverFrame(ref nan, float.NaN));
    }

    [Fact]
    public void CoverFileCountsAreCheckedAgainstTheFile()
    {
        var file = MapWriter.WriteCovers([Still], [1]);
        // The count at byte 4 belongs to the frame list; raised from 1 to 2, it asks for more than
        // the file holds.
        BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(4), 2);
        var pack = Pack("map 7 field\n", w => w.Add("vh/map/field.covers", file));
        Assert.Throws<InvalidDataException>(() => pack.Map(7));
    }

    [Fact]
    public void CoversNearScansOnlyOverlappingBuckets()
    {
        var map = CoverMap();
        // The 99 must be gone after the first call, since CoversNear clears the list before
        // filling it.
        var found = new List<int> { 99 };
        // Reaching 10 from x = 5 ends at 15, short of the covers at x = 16 and 20. The next call
        // spans x 14 to 22 and finds both, in file order.
        map.CoversNear(5, 5, 10, found);
        Assert.Equal([0], found);
        map.CoversNear(18, 2, 4, found);
        Assert.Equal([1, 2], found);
        map.CoversNear(2, 1, 0, found);
        Assert.Equal([0], found);
    }

    [Fact]
    public void PiecesLoadOnDemandAreSharedByIdAndTrimmed()
    {
        var textures = new HeadlessTextureFactory();
        // Piece (0, 0) is picture 10; piece (1, 0) is picture 11, whose three bytes are no image.
        var map = MapFixtures.Map(w => w.Add("vh/map/field/10.jpg", MapFixtures.Png(4, 4)).Add("vh/map/field/11.jpg", [1, 2, 3]), textures);
        Assert.False(map.HasPiece(0, 0));
        var piece = map.Piece(0, 0);
        Assert.NotNull(piece);
        Assert.True(map.HasPiece(0, 0));
        Assert.Null(map.Piece(1, 0));
        // HasPiece tells that a piece was asked for and settled, even when the outcome was no
        // picture.
        Assert.True(map.HasPiece(1, 0));
        Assert.Null(map.Piece(2, 0));
        Assert.False(map.HasPiece(-1, 0));

        // The 0 is a place in the piece grid, not a picture id. Trim also forgets the failed
        // piece, so it could be tried again.
        map.Trim([0]);
        Assert.True(map.HasPiece(0, 0));
        Assert.False(map.HasPiece(1, 0));
        map.Trim([]);
        Assert.True(((HeadlessTextureFactory.HeadlessTexture)piece!).Disposed);
        Assert.False(map.HasPiece(0, 0));
    }

    [Fact]
    public void DamagedPicturesOfAMapAreMissingAndRemembered()
    {
        // Records: index, grid, then piece 10 (cut short), piece 11 (not a picture), cover 5 (cut short).
        var w = new WdfWriter().Add("vh/maps.ini", "map 7 field\n").Add("vh/map/field.grid", MapFixtures.Grid())
            .Add("vh/map/field/10.jpg", MapFixtures.Png(4, 4)).Add("vh/map/field/11.jpg", [0xFF, 0xD8, 0xFF, 0])
            .Add("vh/map/field/c5.png", MapFixtures.Png(2, 2))
            .Add("vh/map/field.covers", MapWriter.WriteCovers([Still], [5]));
        var bytes = MapFixtures.CutShort(MapFixtures.CutShort(w.ToArray(), 2), 4);
        var map = new MapPack(new WdfArchive(new MemoryStream(bytes)), new HeadlessTextureFactory()).Map(7)!;
        var cover = map.Covers[0];
        var lines = new SyncList<string>();
        // Two rounds ask for three damaged pictures, but one log line each is expected: the
        // failure is remembered and not decoded or logged again.
        using (Varnhold.Core.Log.AddSink((_, l) => { if (l.StartsWith("Pictures: vh/map/field/", StringComparison.Ordinal)) lock (lines) lines.Add(l); }))
            for (int i = 0; i < 2; i++)
            {
                Assert.Null(map.Piece(0, 0));
                Assert.Null(map.Piece(1, 0));
                Assert.Null(map.CoverFrame(ref cover, 0));
            }
        Assert.True(map.HasPiece(0, 0));
        // The cover's failed picture takes up a cache entry as well.
        Assert.Equal(1, map.CoverTextureCount);
        Assert.Equal(3, lines.Count);
    }

    [Fact]
    public void TrimCoversKeepsOnlyTheGivenPictures()
    {
        var map = CoverMap();
        var still = map.Covers[0];
        var animated = map.Covers[1];
        var keep = map.CoverFrame(ref still, 0)!;
        var drop = map.CoverFrame(ref animated, 0)!;
        Assert.Equal(2, map.CoverTextureCount);
        // The pictures to keep are given as textures, not ids; the others are disposed and leave
        // the cache.
        map.TrimCovers([keep]);
        Assert.Equal(1, map.CoverTextureCount);
        Assert.True(((HeadlessTextureFactory.HeadlessTexture)drop).Disposed);
        Assert.False(((HeadlessTextureFactory.HeadlessTexture)keep).Disposed);
    }

    [Fact]
    public void MinimapIsReadOnceUntilReleased()
    {
        var textures = new HeadlessTextureFactory();
        var map = MapFixtures.Map(w => w.Add("vh/map/field.mini.jpg", MapFixtures.Png(8, 4)), textures);
        var mini = map.Minimap;
        Assert.Equal((8, 4), (mini!.Width, mini.Height));
        Assert.Same(mini, map.Minimap);
        // Release disposes the minimap and forgets it, so the next read decodes it again.
        map.Release();
        Assert.True(((HeadlessTextureFactory.HeadlessTexture)mini).Disposed);
        Assert.NotSame(mini, map.Minimap);
        Assert.Equal(2, textures.Created);
        // The grid is not part of what Release drops: blocked cells still answer afterwards.
        Assert.True(map.Blocked(1, 0));
    }
}
