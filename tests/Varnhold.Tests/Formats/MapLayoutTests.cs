/*
 * Builds grid, portal and cover files in memory with MapWriter and MapFixtures, reads them through
 * MapLayout, and checks blocked cells, pixel positions, picture ids and picture paths. MapLayout
 * takes the map name, the grid bytes and a read function of an archive, from which it fetches the
 * other files by path. Most grids are spoiled by cutting or overwriting bytes after writing, so
 * the offsets used here must follow the grid's layout.
 */
using System.Buffers.Binary;
using System.Numerics;
using Varnhold.Formats;
using Varnhold.Packs;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.Formats;

/// <summary>A map's grid, portal and cover files read into its layout, with the paths of its pictures.</summary>
public class MapLayoutTests
{
    [Fact]
    public void CellsPastAShortBitmapCountAsBlocked()
    {
        // 5 x 5 cells need 4 bitmap bytes; give one: cells 0..7 are read, the rest blocked.
        var grid = MapWriter.WriteGrid(5, 5, 1, 1, [1], (_, _) => false)[..(16 + 2 + 1)];
        var map = new MapLayout("short", grid, MapFixtures.Archive().Read);
        Assert.False(map.Blocked(2, 1));
        Assert.True(map.Blocked(3, 1));
        Assert.True(map.Blocked(4, 4));
    }

    [Theory]
    [InlineData(8)]
    [InlineData(15)]
    public void GridShorterThanItsHeaderFails(int length) =>
        Assert.Throws<InvalidDataException>(() => new MapLayout("x", MapFixtures.Grid()[..length], MapFixtures.Archive().Read));

    /// <summary>
    /// At 2 bytes an id, 1000 x 1000 pieces would need 2,000,000 bytes. The int.MaxValue pair
    /// multiplies to 1 in wrapping 32-bit arithmetic, so a check done in int would let it pass.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(1, -1)]
    [InlineData(1000, 1000)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void PieceTableCountsAreCheckedAgainstTheFile(int piecesW, int piecesH)
    {
        var grid = MapFixtures.Grid();
        BinaryPrimitives.WriteInt32LittleEndian(grid.AsSpan(8), piecesW);
        BinaryPrimitives.WriteInt32LittleEndian(grid.AsSpan(12), piecesH);
        Assert.Throws<InvalidDataException>(() => new MapLayout("x", grid, MapFixtures.Archive().Read));
    }

    [Fact]
    public void CellToPixelCentresTheCellAreaInThePieceGrid()
    {
        // 25 x 13 pieces of 256 pixels make 6400 x 3328. The cells span (100 + 100) x 16 = 3200
        // pixels in height, which leaves 64 above them; half a cell more gives the 80 expected for
        // cell (0, 0).
        var grid = MapWriter.WriteGrid(100, 100, 25, 13, new ushort[25 * 13], (_, _) => false);
        var map = new MapLayout("big", grid, MapFixtures.Archive().Read);
        Assert.Equal(new Vector2(3200, 80), map.CellToPixel(0, 0));
        Assert.Equal(new Vector2(3200 + 32, 80 + 16), map.CellToPixel(1, 0));
        Assert.Equal(new Vector2(3200 - 16, 80 + 8), map.CellToPixel(0, 0.5f));
        // V runs upwards while pixels run downwards, hence the 1 minus: 80 pixels from the top is
        // about 0.976.
        var uv = map.CellToMinimapUv(0, 0);
        Assert.Equal(3200f / 6400f, uv.X, 5);
        Assert.Equal(1f - 80f / 3328f, uv.Y, 5);
    }

    [Fact]
    public void PictureIdsAndPathsComeFromThePieceTableAndTheCoverFrames()
    {
        // With 500 ms a frame and two frames, 0.2 s shows the first, 0.7 s the second, and 1.2 s
        // wraps round to the first. A time that is not finite gives -1, as ids outside the piece
        // table do.
        var map = new MapLayout("field", MapFixtures.Grid(), MapFixtures.Archive(w => w.Add("vh/map/field.covers",
            MapWriter.WriteCovers([new Cover(1, 1, 1, 1, 0, 0, 500, 0, 2)], [50, 60]))).Read);
        Assert.Equal((10, 11, -1, -1), (map.PieceId(0, 0), map.PieceId(1, 0), map.PieceId(2, 0), map.PieceId(0, -1)));
        Assert.Equal((11, -1, -1), (map.PieceIdAt(1), map.PieceIdAt(2), map.PieceIdAt(-1)));
        Assert.Equal(("vh/map/field/10.jpg", "vh/map/field/c60.png", "vh/map/field.mini.jpg"), (map.PiecePath(10), map.CoverPath(60), map.MinimapPath));
        var cover = map.Covers[0];
        Assert.Equal((50, 60, 50), (map.CoverFrameId(ref cover, 0.2f), map.CoverFrameId(ref cover, 0.7f), map.CoverFrameId(ref cover, 1.2f)));
        Assert.Equal(-1, map.CoverFrameId(ref cover, float.PositiveInfinity));
    }
}
