/*
 * Checks how the level table reads experience lines, using Tables to supply the text; unknown
 * levels give 0.
 */
using Varnhold.Game;

namespace Varnhold.Tests.Game;

[Collection("Catalogs")]
public class LevelTableTests
{
    [Fact]
    public void LinesAreTwoPartsSplitAtSingleSpaces()
    {
        // Outer spaces are trimmed, but the double space in "3  250" makes a third, empty part, so
        // that line is dropped. The later line for level 2 wins.
        string table = string.Join("\n", " 1 120 ", "2 180\r", "3  250", "4 x", "5 1 2", "6 18446744073709551615", "2 190", "#7 5");
        using var t = new Tables(("levexp", table));
        Assert.Equal(120ul, LevelTable.ExpToNext(1));
        Assert.Equal(190ul, LevelTable.ExpToNext(2));
        Assert.Equal(0ul, LevelTable.ExpToNext(3));
        Assert.Equal(0ul, LevelTable.ExpToNext(4));
        Assert.Equal(0ul, LevelTable.ExpToNext(5));
        Assert.Equal(ulong.MaxValue, LevelTable.ExpToNext(6));
        Assert.Equal(0ul, LevelTable.ExpToNext(7));
        Assert.Empty(t.Warnings);
    }
}
