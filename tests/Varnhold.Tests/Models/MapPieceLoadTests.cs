/*
 * Checks how a map's pictures go from being asked for, through a decode queue, to textures.
 * AskPiece queues a decode and answers whether the slot has nothing left to wait for, TakeDecoded
 * turns finished decodes into textures up to a budget, and Piece hands out the result. HeldDecodes
 * decodes nothing until Run is called, so each state in between can be asserted; one test uses
 * BackgroundDecodes instead. The Created count of the texture factory shows when, and how often, a
 * texture was really made.
 */
using Varnhold.Models;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Models;

/// <summary>Pieces asked for, decoded through the queue and taken in on the main thread a budgeted few at a time.</summary>
public sealed class MapPieceLoadTests
{
    // The fixture's grid has two slots: (0, 0) shows picture 10, (1, 0) picture 11.
    private static (GameMapData Map, HeldDecodes Decodes, HeadlessTextureFactory Textures) Held(byte[]? eleven = null)
    {
        var decodes = new HeldDecodes();
        var textures = new HeadlessTextureFactory();
        // Bytes passed as eleven replace the picture of slot (1, 0), so a test can make that
        // decode fail.
        var map = MapFixtures.Map(w => w.Add("vh/map/field/10.jpg", MapFixtures.Png(4, 4)).Add("vh/map/field/11.jpg", eleven ?? MapFixtures.Png(2, 2)),
            textures, decodes);
        return (map, decodes, textures);
    }

    [Fact]
    public void AnAskedPieceIsInOnlyOnceDecodedAndTakenAndIsAskedForOnce()
    {
        var (map, decodes, textures) = Held();
        Assert.False(map.AskPiece(0, 0));
        Assert.False(map.AskPiece(0, 0));
        Assert.Equal(1, decodes.Held);
        Assert.Equal(1, map.Waiting);

        Assert.Equal(0, map.TakeDecoded(10));
        decodes.Run();
        // A finished decode is not yet a piece: the texture is made only by TakeDecoded, so the
        // slot still answers false.
        Assert.Equal(0, textures.Created);
        Assert.False(map.AskPiece(0, 0));

        Assert.Equal(1, map.TakeDecoded(10));
        Assert.True(map.AskPiece(0, 0));
        Assert.Equal(0, map.Waiting);
        Assert.Equal(4, map.Piece(0, 0)!.Width);
        Assert.Equal(1, textures.Created);
        Assert.True(map.AskPiece(-1, 0), "a slot outside the grid has nothing to wait for");
    }

    [Fact]
    public void TakingStopsAtTheBudgetAndAMissingPictureCostsNone()
    {
        var (map, decodes, textures) = Held(eleven: [1, 2, 3]);
        // The unreadable picture is asked for first: if it cost budget, the 1 allowed below would
        // be spent before the good one.
        map.AskPiece(1, 0);
        map.AskPiece(0, 0);
        decodes.Run();
        Assert.Equal(1, map.TakeDecoded(1));
        // True means settled, not present: the failed slot stops waiting although its piece is
        // null.
        Assert.True(map.AskPiece(1, 0));
        Assert.Null(map.Piece(1, 0));
        Assert.True(map.AskPiece(0, 0));
        Assert.Equal(1, textures.Created);
    }

    [Fact]
    public void CancellingDropsWhatIsAskedForDecodingNothingAndAWalkBackAsksAgain()
    {
        var (map, decodes, textures) = Held();
        map.AskPiece(0, 0);
        map.AskPiece(1, 0);
        // One decode is now finished but not taken and the other still held, so the cancel meets
        // both states.
        decodes.Run(1);
        map.CancelLoads();
        Assert.Equal(0, map.Waiting);
        decodes.Run();
        Assert.Equal(0, map.TakeDecoded(10));
        Assert.Equal(0, textures.Created);
        Assert.False(map.HasPiece(0, 0));

        // The cancel also forgot the ask, so this queues a new decode rather than waiting on the
        // dropped one.
        Assert.False(map.AskPiece(0, 0));
        decodes.Run();
        Assert.Equal(1, map.TakeDecoded(10));
        Assert.True(map.AskPiece(0, 0));
    }

    [Fact]
    public void TrimmingForgetsTheAsksOfSlotsNoLongerWanted()
    {
        var (map, decodes, textures) = Held();
        map.AskPiece(0, 0);
        map.AskPiece(1, 0);
        // Trim is given the slots to keep: 0 is (0, 0), so the ask for (1, 0) is forgotten.
        map.Trim([0]);
        Assert.Equal(1, map.Waiting);
        decodes.Run();
        Assert.Equal(1, map.TakeDecoded(10));
        Assert.True(map.AskPiece(0, 0));
        Assert.False(map.HasPiece(1, 0));
        Assert.Equal(1, textures.Created);
    }

    [Fact]
    public void APieceFetchedBeforeItsDecodeCameInIsNotMadeTwice()
    {
        var (map, decodes, textures) = Held();
        map.AskPiece(0, 0);
        // Piece does not wait for the queue: it makes the texture now, and the late decode is
        // dropped because the slot is filled.
        var now = map.Piece(0, 0);
        decodes.Run();
        Assert.Equal(0, map.TakeDecoded(10));
        Assert.Same(now, map.Piece(0, 0));
        Assert.Equal(1, textures.Created);
    }

    [Fact]
    public void ReleasingTheMapCancelsItsLoads()
    {
        var decodes = new HeldDecodes();
        var textures = new HeadlessTextureFactory();
        var pack = new MapPack(MapFixtures.Archive(w => w
            .Add("vh/map/other.grid", MapFixtures.Grid()).Add("vh/map/third.grid", MapFixtures.Grid())
            .Add("vh/map/field/10.jpg", MapFixtures.Png(4, 4)), "map 7 field\nmap 8 other\nmap 9 third\n"), textures, decodes);
        var first = pack.Map(7)!;
        first.AskPiece(0, 0);
        // Opening two more maps makes the pack let go of map 7; its waiting piece must go too,
        // without the test releasing it.
        pack.Map(8);
        pack.Map(9);
        decodes.Run();
        Assert.Equal(0, first.Waiting);
        Assert.Equal(0, first.TakeDecoded(10));
        Assert.Equal(0, textures.Created);
    }

    [Fact]
    public async Task OnThePoolAPieceComesInWithoutTheMainThreadDecodingIt()
    {
        var textures = new HeadlessTextureFactory();
        var map = MapFixtures.Map(w => w.Add("vh/map/field/10.jpg", MapFixtures.Png(4, 4)), textures, new BackgroundDecodes());
        Assert.False(map.AskPiece(0, 0));
        // The deadline keeps a decode that never arrives from hanging the run: the loop ends and
        // the next assertion fails.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (map.TakeDecoded(1) == 0 && DateTime.UtcNow < until) await Task.Delay(5);
        Assert.True(map.AskPiece(0, 0));
        Assert.Equal(4, map.Piece(0, 0)!.Width);
    }

    [Fact]
    public void TheMinimapComesInOnceDecodedAndIsAskedForOnce()
    {
        var decodes = new HeldDecodes();
        var textures = new HeadlessTextureFactory();
        var map = MapFixtures.Map(w => w.Add("vh/map/field.mini.jpg", MapFixtures.Png(8, 4)), textures, decodes);
        // The getter both asks and takes: it returns null while the decode is pending, and the
        // first read after it makes the texture, with no TakeDecoded.
        Assert.Null(map.Minimap);
        Assert.Null(map.Minimap);
        Assert.Equal(1, decodes.Held);
        decodes.Run();
        Assert.Equal(0, textures.Created);
        var mini = map.Minimap;
        Assert.Equal((8, 4), (mini!.Width, mini.Height));
        Assert.Same(mini, map.Minimap);
        Assert.Equal((1, 0), (textures.Created, decodes.Held));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AMinimapCancelledWhileDecodingIsAskedForAgainAndAMissingOneIsNotAskedAgain(bool present, int created)
    {
        var decodes = new HeldDecodes();
        var textures = new HeadlessTextureFactory();
        var map = MapFixtures.Map(w => { if (present) w.Add("vh/map/field.mini.jpg", MapFixtures.Png(8, 4)); }, textures, decodes);
        Assert.Null(map.Minimap);
        map.CancelLoads();
        decodes.Run();
        // A cancelled decode settles nothing, so even the absent picture is queued again; once
        // that decode completes, its absence is remembered and Held stays 0.
        Assert.Null(map.Minimap);
        Assert.Equal(1, decodes.Held);
        decodes.Run();
        Assert.Equal(present, map.Minimap != null);
        Assert.Equal((created, 0), (textures.Created, decodes.Held));
    }
}
