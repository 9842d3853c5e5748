/*
 * Pins PathHash.Uid to fixed values and to its rules for path text: case and slash direction are
 * ignored, and length is capped. Archive entries are found by such numbers, so a changed result
 * would make existing names unreachable.
 */
using Varnhold.Formats;
using Varnhold.Models;

namespace Varnhold.Tests.Formats;

public class PathHashTests
{
    [Theory]
    [InlineData("abc", 0x10E668B5u)]
    [InlineData("ABC", 0x10E668B5u)]
    [InlineData("a/b.txt", 0x1BE0CDF1u)]
    [InlineData("a\\b.txt", 0x1BE0CDF1u)]
    [InlineData("abcd", 0xBFDBDC66u)]
    [InlineData("", 0x514FF88Fu)]
    public void WorkedValues(string path, uint uid) => Assert.Equal(uid, PathHash.Uid(path));

    [Fact]
    public void CaseAndSlashDirectionDoNotMatter() =>
        Assert.Equal(PathHash.Uid("vh/map/plains.grid"), PathHash.Uid("VH\\Map\\Plains.GRID"));

    [Fact]
    public void OnlyTheFirst255CharactersCount()
    {
        string stem = new('x', 255);
        // The tails differ in both letter and length but start at character 256. The next line
        // moves the difference to character 255, which still counts.
        Assert.Equal(PathHash.Uid(stem + "a"), PathHash.Uid(stem + "bcd"));
        Assert.NotEqual(PathHash.Uid(stem[..254] + "a"), PathHash.Uid(stem[..254] + "b"));
    }

    [Fact]
    public void CharactersOutsideAsciiHashAsQuestionMarks() =>
        Assert.Equal(PathHash.Uid("vh/?.png"), PathHash.Uid("vh/\u00e9.png"));
}
