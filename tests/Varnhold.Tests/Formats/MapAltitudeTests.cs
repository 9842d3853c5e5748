using Varnhold.Formats;
using Varnhold.Packs;

namespace Varnhold.Tests.Formats;

[Collection("PackStatics")]
public sealed class MapAltitudeTests : IDisposable
{
    private readonly Dictionary<string, byte[]> _resources = new();

    public MapAltitudeTests() => PackagedResources.Configure(n => _resources.GetValueOrDefault(n));

    public void Dispose() => PackagedResources.Configure(_ => null);

    [Fact]
    public void RunsFillCellsInOrderAndStopAtTheEnd()
    {
        var alt = MapAltitude.Parse(AltitudeWriter.WriteRuns(2, 2, [(3, 150), (5, 90)]), "m", out int w, out int h);
        Assert.Equal((2, 2), (w, h));
        Assert.Equal([150, 150, 150, 90], alt);
        Assert.Equal([7, 0, 0, 0], MapAltitude.Parse(AltitudeWriter.WriteRuns(2, 2, [(0, 5), (1, 7)]), "m", out _, out _));
    }

    [Fact]
    public void WriterRoundTripsAGrid()
    {
        short[] grid = [1, 1, 1, 5, -3, -3, 0, 0, 0];
        Assert.Equal(grid, MapAltitude.Parse(AltitudeWriter.Write(3, 3, grid), "m", out _, out _));
    }

    [Theory]
    [InlineData(-1, 2)]
    [InlineData(100000, 100000)]
    public void BadGridSizesFail(int w, int h) =>
        Assert.Throws<InvalidDataException>(() => MapAltitude.Parse(AltitudeWriter.WriteRuns(w, h, []), "m", out _, out _));

    [Fact]
    public void GridShorterThanItsHeaderFailsTheJumpTest()
    {
        _resources["MapAltitude/cut"] = [1, 0, 0];
        Assert.Throws<InvalidDataException>(() => MapAltitude.JumpTooHigh("cut", 0, 0, 1, 1));
    }

    private void Ramp()
    {
        // 5 x 3: start cell (0, 0) at 100; the row y = 1 climbs to 301.
        var alt = new short[15];
        alt[0] = 100;
        alt[1 + 5] = 300;
        alt[2 + 5] = 301;
        alt[3 + 10] = 250;
        _resources["MapAltitude/ramp"] = AltitudeWriter.Write(5, 3, alt);
    }

    [Theory]
    [InlineData(0, 0, 2, 1, true)]   // meets 301, 201 above the start
    [InlineData(0, 0, 1, 1, false)]  // highest is 300, exactly the limit above
    [InlineData(0, 0, 0, 0, false)]  // no cells tested
    [InlineData(1, 1, 0, 0, false)]  // start not tested: from 300 the end at 100 is fine
    [InlineData(4, 2, 2, 1, true)]   // from 0 the line passes (3, 2) at 250
    [InlineData(9, 9, 9, 8, false)]  // outside the grid every altitude is 0
    public void JumpTooHighTestsTheCellsOnTheLine(int x0, int y0, int x1, int y1, bool tooHigh)
    {
        Ramp();
        Assert.Equal(tooHigh, MapAltitude.JumpTooHigh("ramp", x0, y0, x1, y1));
    }

    [Theory]
    [InlineData(3, 1, "1,0 2,1 3,1")]
    [InlineData(4, 2, "1,0 2,1 3,2 4,2")]
    public void JumpLineRoundsHalvesToEven(int x1, int y1, string cells)
    {
        // Find the tested cells by making one cell at a time too high.
        var tested = new List<string>();
        for (int y = 0; y <= 2; y++)
            for (int x = 0; x <= 4; x++)
            {
                var alt = new short[15];
                alt[x + y * 5] = 201;
                _resources["MapAltitude/probe"] = AltitudeWriter.Write(5, 3, alt);
                PackagedResources.Configure(n => _resources.GetValueOrDefault(n));
                if (MapAltitude.JumpTooHigh("probe", 0, 0, x1, y1)) tested.Add($"{x},{y}");
            }
        Assert.Equal(cells, string.Join(' ', tested.OrderBy(c => c[0])));
    }

    [Theory]
    // (0, 0) to (2, 1): the first cell lies at (1, 0.5), which goes to the even row 0.
    [InlineData(0, 0, 2, 1, 1, 0, true)]
    [InlineData(0, 0, 2, 1, 1, 1, false)]
    // (4, 2) to (2, 1): the first cell lies at (3, 1.5), which goes to the even row 2.
    [InlineData(4, 2, 2, 1, 3, 2, true)]
    [InlineData(4, 2, 2, 1, 3, 1, false)]
    // (0, 1) to (2, 0): the row offset -0.5 rounds to 0, so the cell is (1, 1), not (1, 0).
    [InlineData(0, 1, 2, 0, 1, 1, true)]
    [InlineData(0, 1, 2, 0, 1, 0, false)]
    public void JumpTooHighTakesTheEvenCellWhenTheLineFallsOnAHalf(int x0, int y0, int x1, int y1, int highX, int highY, bool tooHigh)
    {
        var alt = new short[15];
        alt[highX + highY * 5] = MapAltitude.JumpLimit + 1;
        _resources["MapAltitude/halves"] = AltitudeWriter.Write(5, 3, alt);
        Assert.Equal(tooHigh, MapAltitude.JumpTooHigh("halves", x0, y0, x1, y1));
    }

    [Fact]
    public void MapWithoutAGridOrWithABadNameNeverBlocksAJump()
    {
        Assert.False(MapAltitude.JumpTooHigh("none", 0, 0, 5, 5));
        _resources["MapAltitude/../x"] = AltitudeWriter.WriteRuns(1, 1, [(1, 999)]);
        Assert.False(MapAltitude.JumpTooHigh("../x", 0, 0, 0, 1));
    }
}
