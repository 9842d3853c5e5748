/*
 * Checks the read function that PackagedResources.FromFolder returns for a folder. It takes a
 * resource name without extension, finds the file whatever its extension, and gives the bytes, or
 * null when there is none. Names may contain subfolders but must not lead out of the folder.
 */
using Varnhold.Formats;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.Formats;

public sealed class PackagedResourcesTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void FolderSourceFindsNamesWithTheirExtension()
    {
        _dir.Write("a\tb", "res", "terrainnpc.txt");
        _dir.Write([1, 2], "res", "MapAltitude", "plains.bytes");
        _dir.Write([3], "res", "TerrainNpc", "1_0_0.png");
        var read = PackagedResources.FromFolder(_dir["res"]);
        Assert.Equal("a\tb"u8.ToArray(), read("terrainnpc"));
        Assert.Equal([1, 2], read("MapAltitude/plains"));
        Assert.Equal([3], read("TerrainNpc/1_0_0"));
        Assert.Null(read("MapAltitude/none"));
    }

    [Theory]
    [InlineData("MapAltitude/../secret")]
    [InlineData("../secret")]
    [InlineData("MapAltitude//secret")]
    [InlineData("/secret")]
    [InlineData("MapAltitude\\..\\secret")]
    public void NamesNeverLeaveTheFolder(string name)
    {
        // The two files lie where ".." would lead from each of the roots tried below, so a name
        // that was followed would return "no" instead of null.
        _dir.Write("no", "secret.txt");
        _dir.Write("no", "res", "secret.txt");
        Directory.CreateDirectory(_dir["res", "MapAltitude"]);
        Assert.Null(PackagedResources.FromFolder(_dir["res", "MapAltitude"])(name));
        Assert.Null(PackagedResources.FromFolder(_dir["res"])(name));
    }
}
