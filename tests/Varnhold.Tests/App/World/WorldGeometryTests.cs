/*
 * Checks WorldView's pure coordinate functions, and one map's cell centres, against worked values.
 * Three spaces meet here: cells, map pixels with y running down, and view units, which are 1.5
 * times map pixels with y running up. Most tests are theories whose rows feed one call, and vector
 * results go through Near, which allows for float rounding. The tests share no mutable state, so
 * their order does not matter.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.Packs;

namespace Varnhold.Tests.App.World;

/// <summary>The view's coordinate rules as tables of worked values.</summary>
public sealed class WorldGeometryTests
{
    const float Tol = 1e-3f;

    static void Near(Vector2 expected, Vector2 got, string what)
    {
        Assert.True(Vector2.Distance(expected, got) < Tol, what + ": expected " + expected + ", got " + got);
    }

    /// <summary>
    /// Columns are dx, dy and the expected x, y. The rows follow x = (dx - dy) * 48 and y = -(dx +
    /// dy) * 24, so (2, -3) gives 5 * 48 = 240 and 1 * 24 = 24.
    /// </summary>
    public static TheoryData<float, float, float, float> Projections => new()
    {
        { 0, 0, 0, 0 },
        { 1, 0, 48, -24 },
        { 0, 1, -48, -24 },
        { 1, 1, 0, -48 },
        { -1, -1, 0, 48 },
        { 2, -3, 240, 24 },
        { 0.5f, 0, 24, -12 },
    };

    [Theory, MemberData(nameof(Projections))]
    public void ACellOffsetProjectsOntoTheDiamondGrid(float dx, float dy, float x, float y) =>
        Near(new Vector2(x, y), WorldView.Project(dx, dy), "Project(" + dx + ", " + dy + ")");

    /// <summary>
    /// The rows follow x = (cx - cy) * 32 and y = (cx + cy) * 16: (10.5, 0.25) gives 10.25 * 32 =
    /// 328 and 10.75 * 16 = 172. The same rows are read backwards for the inverse.
    /// </summary>
    public static TheoryData<float, float, float, float> Pixels => new()
    {
        { 0, 0, 0, 0 },
        { 1, 0, 32, 16 },
        { 0, 1, -32, 16 },
        { 3, 2, 32, 80 },
        { 10.5f, 0.25f, 328, 172 },
    };

    [Theory, MemberData(nameof(Pixels))]
    public void MapPixelsAndBack(float cx, float cy, float px, float py)
    {
        Near(new Vector2(px, py), WorldView.MapPixels(new Vector2(cx, cy)), "MapPixels");
        Near(new Vector2(cx, cy), WorldView.CellOfPixels(new Vector2(px, py)), "CellOfPixels");
    }

    // Ziva Rovu: 40 x 40 cells in 11 x 6 pieces, so the art sits 128 pixels in from each side of the piece grid.
    public static TheoryData<int, int, float, float> ZivaRovuCentres => new()
    {
        { 0, 0, 1408, 144 },
        { 39, 0, 2656, 768 },
        { 0, 39, 160, 768 },
        { 39, 39, 1408, 1392 },
        { 20, 20, 1408, 784 },
    };

    [Theory, MemberData(nameof(ZivaRovuCentres))]
    public void CellCentresAreCentredInThePieceGrid(int x, int y, float px, float py)
    {
        // The 11 x 6 pieces of 256 pixels make 2816 x 1536, so cell (0, 0) is centred at x = 2816
        // / 2 = 1408 and y = 128 + 16 = 144.
        var map = WorldRig.SampleMapPack().Map(SampleMaps.ZivaRovuId)!;
        Assert.Equal((11, 6), (map.PiecesW, map.PiecesH));
        Near(new Vector2(px, py), map.CellToPixel(x, y), "cell " + x + "," + y);
    }

    /// <summary>
    /// View units are 1.5 map pixels, so half a side in map pixels is side / 2 / 1.5, or side / 3:
    /// 1080 gives 360.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 640, 360)]
    [InlineData(1280, 720, 426.6667f, 240)]
    [InlineData(2400, 1080, 800, 360)]
    public void TheViewsHalfSizeIsInMapPixels(float w, float h, float halfW, float halfH) =>
        Near(new Vector2(halfW, halfH), WorldView.HalfSize(new Vector2(w, h)), "half size");

    /// <summary>
    /// A repeat is 96 x 48 view units, so 1920 x 1080 holds 20 x 22.5. The origin is 0.5 + (sx -
    /// sy) / 2 - 10 across and 0.5 - (sx + sy) / 2 - 11.25 down the other axis; cell (1, 0) gives
    /// -9 and -11.25.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1920, 1080, -9.5f, -10.75f, 20, 22.5f)]
    [InlineData(1, 0, 1920, 1080, -9f, -11.25f, 20, 22.5f)]
    [InlineData(0.5f, 0.5f, 960, 480, -4.5f, -5f, 10, 10)]
    public void TheGridRectCentresTheShownCellsDiamond(float sx, float sy, float w, float h, float x, float y, float rw, float rh)
    {
        var r = WorldView.GridRect(new Vector2(sx, sy), w, h);
        Near(new Vector2(x, y), new Vector2(r.X, r.Y), "origin");
        Near(new Vector2(rw, rh), new Vector2(r.Width, r.Height), "repeats");
    }

    /// <summary>
    /// The offset is turned back into cells, added to the shown cell and then rounded. In the last
    /// row (20, -10) is about 0.417 cells along x, and 10.4 + 0.417 rounds to 11.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 0, 0, 20, 20)]
    [InlineData(20, 20, 48, -24, 21, 20)]
    [InlineData(20, 20, -48, -24, 20, 21)]
    [InlineData(20, 20, 0, 48, 19, 19)]
    // Exactly half-way: 2.5 rounds to 2, -2.5 to -2, 3.5 to 4, -3.5 to -4.
    [InlineData(0, 0, 240, 0, 2, -2)]
    [InlineData(0, 0, 336, 0, 4, -4)]
    [InlineData(10.4f, 10, 20, -10, 11, 10)]
    public void ATapPointBecomesTheCellUnderIt(float sx, float sy, float a, float b, int x, int y) =>
        Assert.Equal((x, y), WorldView.TappedCell(new Vector2(sx, sy), new Vector2(a, b)));

    [Fact]
    public void DirectionsFaceTheirScreenYaw()
    {
        float[] yaws = [45, 90, 135, 180, -135, -90, -45, 0];
        for (int d = 0; d < 8; d++) Assert.Equal(yaws[d], WorldView.DirectionYaw(d), 3);
        // Direction 8 wraps round to direction 0.
        Assert.Equal(45, WorldView.DirectionYaw(8), 3);
        for (int d = 0; d < 8; d++)
        {
            var step = new Vector2(Varnhold.Game.Direction.DX[d], Varnhold.Game.Direction.DY[d]);
            Assert.Equal(yaws[d], WorldView.FacingYaw(new Vector2(5, 5), new Vector2(5, 5) + step), 3);
        }
    }

    [Theory]
    [InlineData(1, 0, 0.66f, 0)]
    [InlineData(0, 1, 0.66f, 0)]
    [InlineData(1, 1, 0.66f, 0)]
    [InlineData(10, 0, 0.807f, 231.15f)]
    [InlineData(3, 0, 0.66f, 92.58f)]
    public void JumpsLastAtLeast33FramesAndPeakByTheirScreenLength(float lx, float ly, float seconds, float peak)
    {
        Assert.Equal(seconds, WorldView.JumpSeconds(new Vector2(lx, ly)), 3);
        // A peak of 0 in a row means the peak is not checked, not that the jump is flat.
        if (peak > 0) Assert.Equal(peak, WorldView.JumpPeak(new Vector2(lx, ly)), 2);
    }

    [Theory]
    [InlineData("130", 22)]
    [InlineData("130-1", 18)]
    [InlineData("130-2", 16)]
    [InlineData("130-3", 14)]
    public void MountedJumpsTakeTheirLineagesFrames(string motion, int frames) => Assert.Equal(frames, WorldView.MountJumpFrames(motion));
}
