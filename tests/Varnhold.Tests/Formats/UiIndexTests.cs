/*
 * Checks icon lookup by packing index lines into an in-memory archive and asking a UiIndex for the
 * path. The theory and the last test both go through the Index helper, which runs the caller's
 * entries into a writer before opening the result. Nothing touches the disk.
 */
using Varnhold.Formats;
using Varnhold.Packs;

namespace Varnhold.Tests.Formats;

/// <summary>The interface pack's icon indexes give picture paths by look type and colour; text entries read as ASCII.</summary>
public class UiIndexTests
{
    private static UiIndex Index(Action<WdfWriter> build)
    {
        var w = new WdfWriter();
        build(w);
        return new UiIndex(new WdfArchive(new MemoryStream(w.ToArray())));
    }

    /// <summary>
    /// The colour leads the first key tried: 3 with 410029 looks for 3410029, then plain 410029,
    /// then 410020 with the last digit zeroed. Colour 0 can also end at 3410020. A line with two
    /// spaces gives no path.
    /// </summary>
    public static TheoryData<string, uint, int, string?> Paths => new()
    {
        // index lines; look type; colour; the path expected
        { "3410029 c3\n410029 t\n410020 tens", 410029, 3, "vh/icon/c3" },
        { "3410029 c3\n410029 t", 410029, 1, "vh/icon/t" },
        { "410020 tens\n3410029 plus3", 410029, 0, "vh/icon/tens" },
        { "3410020 plus3tens", 410029, 0, "vh/icon/plus3tens" },
        { "410020  tens", 410029, 0, null },
        { "999 other", 410029, 0, null },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void IconPathsFallBackInOrder(string lines, uint look, int color, string? path) =>
        Assert.Equal(path, Index(w => w.Add(UiIndex.IconIndexPath, lines)).IconPath(look, color));

    [Fact]
    public void GroundIconsHaveTheirOwnIndexAndFolderAndTextIsAscii()
    {
        // 0xE9 lies outside ASCII and reads as "?", while a missing entry gives null.
        var index = Index(w => w.Add(UiIndex.IconIndexPath, "100 bag\n").Add(UiIndex.GroundIconIndexPath, "100 ground\n").Add("vh/note.txt", [0x41, 0xE9]));
        Assert.Equal(("vh/icon/bag", "vh/mapicon/ground"), (index.IconPath(100, 0), index.GroundIconPath(100, 0)));
        Assert.Null(index.GroundIconPath(200, 0));
        Assert.Equal(("A?", null), (index.Text("vh/note.txt"), index.Text("vh/none.txt")));
    }
}
