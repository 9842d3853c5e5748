
/*
 * Checks how TextTable splits tab-separated text into rows and reads number columns, including the
 * bad input it tolerates.
 */
using Varnhold.Core;

namespace Varnhold.Tests.Core;

public class TextTableTests
{
    [Fact]
    public void RowsSkipEmptyAndCommentLinesDropCarriageReturnsAndKeepEmptyColumns()
    {
        // The comment and the blank line give no row. Two tabs in a row keep an empty column, a
        // hash after the first column is plain data, and both trailing carriage returns of the
        // last line go.
        string text = "#comment\n\na\t\tb\r\n \t#not a comment\nlast\r\r";
        var rows = TextTable.Rows(text).ToList();
        Assert.Equal(3, rows.Count);
        Assert.Equal(["a", "", "b"], rows[0]);
        Assert.Equal([" ", "#not a comment"], rows[1]);
        Assert.Equal(["last"], rows[2]);
    }

    [Fact]
    public void WithoutTheCommentRuleHashLinesAreRows()
    {
        Assert.Equal(["#x", "1"], Assert.Single(TextTable.Rows("#x\t1", comments: false)));
    }

    /// <summary>
    /// 2147483648 is one above the largest int, so it reads as 0 and does not wrap to a negative
    /// number.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" -7 ", -7)]
    [InlineData("+3", 3)]
    [InlineData("", 0)]
    [InlineData("1.5", 0)]
    [InlineData("x", 0)]
    [InlineData("2147483648", 0)]
    [InlineData("0x10", 0)]
    public void LenientNumbersReadBadValuesAsZero(string column, int expected)
    {
        Assert.Equal(expected, TextTable.Int(column));
    }

    [Theory]
    [InlineData("4294967295", true, 4294967295u)]
    [InlineData("-1", false, 0u)]
    [InlineData(" 5", true, 5u)]
    [InlineData("4294967296", false, 0u)]
    public void UnsignedColumnsRejectNegativesAndOverflow(string column, bool ok, uint expected)
    {
        Assert.Equal(ok, TextTable.TryUInt(column, out uint v));
        Assert.Equal(expected, v);
    }
}
