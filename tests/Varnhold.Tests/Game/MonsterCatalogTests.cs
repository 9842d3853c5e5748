/*
 * Checks the monster life table, the conversion of a 16-bit life value back to real points, and
 * the trimming of level suffixes from names. Table text comes from Tables, and a lookup that finds
 * nothing gives 0.
 */
using Varnhold.Game;

namespace Varnhold.Tests.Game;

[Collection("Catalogs")]
public class MonsterCatalogTests
{
    [Fact]
    public void RowsNeedExactlyThreeColumnsAndParsedNumbers()
    {
        // Levels are compared as numbers, so "012" is found as 12. A leading '#' is part of the
        // name here, not a comment, and the repeated Rat 13 takes the later value.
        string table = string.Join("\n",
            "Rat\t012\t200\r",
            "Rat\t13\t250",
            "Rat\t13\t260",
            "#Bat\t5\t90",
            "Wolf\t7\t300\textra",
            "Bear\tx\t500",
            "Boar\t9\tmany",
            "",
            "Titan\t120\t100000");
        using var t = new Tables(("monstertype", table));
        Assert.Equal(200, MonsterCatalog.MaxLife("Rat", 12));
        Assert.Equal(260, MonsterCatalog.MaxLife("Rat", 13));
        Assert.Equal(90, MonsterCatalog.MaxLife("#Bat", 5));
        Assert.Equal(0, MonsterCatalog.MaxLife("Wolf", 7));
        Assert.Equal(0, MonsterCatalog.MaxLife("Boar", 9));
        Assert.Equal(0, MonsterCatalog.MaxLife(null, 12));
        Assert.Equal(100000, MonsterCatalog.MaxLife("Titan", 120));
        Assert.Empty(t.Warnings);
    }

    [Fact]
    public void AMissingTableIsSilent()
    {
        using var t = new Tables();
        Assert.Equal(0, MonsterCatalog.MaxLife("Rat", 1));
        Assert.Empty(t.Warnings);
    }

    /// <summary>
    /// 32767 x 100000 overflows 32 bits; divided by 65535 it is 49999.2, cut to 49999.
    /// </summary>
    [Theory]
    [InlineData(65535, 100000, 100000)]
    [InlineData(32767, 100000, 49999)]
    [InlineData(500, 65535, 500)]
    [InlineData(65535, 2147483647, 2147483647)]
    public void UnscaleIsTheSixtyFourBitProduct(int wire, int max, int expected)
    {
        Assert.Equal(expected, MonsterCatalog.Unscale((ushort)wire, max));
    }

    /// <summary>
    /// The suffix goes only with digits after the L and a lower-case letter before it, so "RATL12"
    /// and "L12" stay whole.
    /// </summary>
    [Theory]
    [InlineData("RatL12", "Rat")]
    [InlineData("GiantRatL7", "GiantRat")]
    [InlineData("RatL", "RatL")]
    [InlineData("Rat12", "Rat12")]
    [InlineData("L12", "L12")]
    [InlineData("RATL12", "RATL12")]
    [InlineData("12", "12")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void DisplayNameDropsTheLevelSuffix(string? name, string? shown)
    {
        Assert.Equal(shown, MonsterCatalog.DisplayName(name));
    }
}
