/*
 * Checks how TerrainNpc reads the terrainnpc and npcex tables: parts with their frames, the cells
 * a footprint blocks, and the look chosen for the remaining life. Each test puts table text and
 * PNG frames into _resources, which PackagedResources serves through the lookup set in the
 * constructor, and then queries TerrainNpc. That configuration is static, so the class belongs to
 * the PackStatics collection, whose tests run one after another, and Dispose puts an empty source
 * back.
 */
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Models;

[Collection("PackStatics")]
public sealed class TerrainNpcTests : IDisposable
{
    private readonly Dictionary<string, byte[]> _resources = new();
    private readonly HeadlessTextureFactory _textures = new();

    /// <summary>
    /// The lookup reads the dictionary when it is called, so a test can still add resources after
    /// this, as long as it does so before its first TerrainNpc query.
    /// </summary>
    public TerrainNpcTests() => PackagedResources.Configure(n => _resources.GetValueOrDefault(n), _textures);

    public void Dispose() => PackagedResources.Configure(_ => null, new HeadlessTextureFactory());

    private void Text(string name, string text) => _resources[name] = System.Text.Encoding.UTF8.GetBytes(text);

    private static byte[] Frame(int w, int h, Action<PixelBuffer> paint)
    {
        var pb = new PixelBuffer(w, h);
        paint(pb);
        return ImageCodec.EncodePng(pb);
    }

    [Fact]
    public void TableLineGivesAPartWithFootprintAndItsOneFrame()
    {
        Text("terrainnpc", TerrainNpcWriter.WriteTable([new TerrainNpcRow(42, 0, 0, -10, -20, 2, 2, 1, "10")]));
        // The row states two frames but only frame 1 exists, so one is kept. Alpha 33 counts as
        // opaque and 32 does not: the pixels (2,1) and (4,3) span x 2 to 4 and y 1 to 3, a 3 x 3
        // rectangle, while (0,4) would have stretched it to the left edge.
        _resources[TerrainNpcWriter.FrameName(42, 0, 1)] = Frame(6, 5, pb => { pb.Set(2, 1, 255, 0, 0, 200); pb.Set(4, 3, 0, 0, 255, 33); pb.Set(0, 4, 0, 0, 0, 32); });

        var part = Assert.Single(TerrainNpc.Of(42)!);
        Assert.Equal((0, 0, -10, -20, 2, 1), (part.Dx, part.Dy, part.OffsetX, part.OffsetY, part.BaseW, part.BaseH));
        Assert.Equal([true, false], part.Blocks!);
        Assert.Single(part.Frames);
        Assert.Equal(new TerrainNpc.PixelRect(2, 1, 3, 3), part.Opaque);
        Assert.Null(TerrainNpc.Of(43));
    }

    [Theory]
    [InlineData(3, 2, null)]
    [InlineData(1, 1, "")]
    [InlineData(2, 2, "0110")]
    public void WrittenBaseSizeReadsBackWithOrWithoutAFootprint(int baseW, int baseH, string? footprint)
    {
        Text("terrainnpc", TerrainNpcWriter.WriteTable([new TerrainNpcRow(44, 1, 2, 3, 4, 1, baseW, baseH, footprint)]));
        _resources[TerrainNpcWriter.FrameName(44, 0, 0)] = Frame(1, 1, _ => { });
        var part = Assert.Single(TerrainNpc.Of(44)!);
        Assert.Equal((baseW, baseH), (part.BaseW, part.BaseH));
        // The footprint holds one character per cell, so "0110" reads back as false, true, true,
        // false; null and empty text both give null.
        Assert.Equal(string.IsNullOrEmpty(footprint) ? null : footprint.Select(c => c == '1').ToArray(), part.Blocks);
    }

    [Theory]
    [InlineData(2_000_000_000, 2, 256)] // capped: frames 0 and 255 are kept, 256 is never looked up
    [InlineData(256, 2, 256)]
    [InlineData(255, 1, 255)]
    [InlineData(0, 0, 0)]
    [InlineData(-7, 0, 0)]
    public void FrameCountsAreCappedBeforeTheFramesAreLookedUp(int count, int kept, int lookups)
    {
        Text("terrainnpc", "50\t0\t0\t0\t0\t" + count + "\n");
        foreach (int frame in new[] { 0, 255, 256 }) _resources[TerrainNpcWriter.FrameName(50, 0, frame)] = Frame(1, 1, _ => { });
        int asked = 0;
        // Replaces the constructor's lookup with one that counts frame requests. The prefix keeps
        // the request for the table itself out of the count.
        PackagedResources.Configure(n =>
        {
            if (n.StartsWith("TerrainNpc/50_", StringComparison.Ordinal)) asked++;
            return _resources.GetValueOrDefault(n);
        }, _textures);
        Assert.Equal(kept, TerrainNpc.Of(50)?.SingleOrDefault()?.Frames.Length ?? 0);
        Assert.Equal(lookups, asked);
    }

    [Fact]
    public void FootprintCoversCellsBeforeTheAnchor()
    {
        // With the anchor at 10, 10 the 3 x 2 base covers columns 8 to 10 and rows 8 to 9. The
        // footprint is stored row by row: 111 for row 8, then 010 for row 9.
        Text("terrainnpc", "7\t1\t0\t0\t0\t1\t3\t2\t111010\n");
        _resources[TerrainNpcWriter.FrameName(7, 0, 0)] = Frame(1, 1, _ => { });
        // Cells atX + 1 - 3 .. atX across, atY - 2 .. atY - 1 down; row 1 blocks only its middle.
        Assert.True(TerrainNpc.Blocks(7, 10, 10, 8, 8));
        Assert.True(TerrainNpc.Blocks(7, 10, 10, 10, 8));
        Assert.True(TerrainNpc.Blocks(7, 10, 10, 9, 9));
        Assert.False(TerrainNpc.Blocks(7, 10, 10, 8, 9));
        Assert.False(TerrainNpc.Blocks(7, 10, 10, 11, 8));
        Assert.False(TerrainNpc.Blocks(7, 10, 10, 9, 10));
        Assert.False(TerrainNpc.Blocks(8, 10, 10, 9, 9));
        Assert.Equal(new TerrainNpc.PixelRect(0, 0, 1, 1), TerrainNpc.Of(7)![0].Opaque);
    }

    [Fact]
    public void PartsWithoutFramesAreDroppedAndTheirIndexIsReused()
    {
        // The line with id x is skipped. The second line for 5 has three footprint characters for
        // four cells, so its base size stays but Blocks is null. The last line ends after the base
        // size with no footprint field, and its base reads as 0 x 0.
        Text("terrainnpc", "# comment\n\n5\t0\t0\t0\t0\t1\nx\t1\t1\t1\t1\t1\n5\t1\t2\t3\t4\t2\t2\t2\t101\n5\t0\t0\t0\t0\t1\t2\t2\n");
        _resources[TerrainNpcWriter.FrameName(5, 0, 0)] = [1, 2, 3];
        _resources[TerrainNpcWriter.FrameName(5, 0, 1)] = Frame(3, 2, _ => { });
        _resources[TerrainNpcWriter.FrameName(5, 1, 0)] = Frame(2, 2, _ => { });

        var parts = TerrainNpc.Of(5)!;
        Assert.Equal(2, parts.Count);
        // The second line took index 0 of the dropped first one: it found frame 5_0_1 only.
        Assert.Equal((1, 2, 3, 4), (parts[0].Dx, parts[0].Dy, parts[0].OffsetX, parts[0].OffsetY));
        Assert.Equal(3, Assert.Single(parts[0].Frames).Width);
        Assert.Equal((2, 2), (parts[0].BaseW, parts[0].BaseH));
        Assert.Null(parts[0].Blocks);
        Assert.Equal((0, 0), (parts[1].BaseW, parts[1].BaseH));
        Assert.Equal(new TerrainNpc.PixelRect(0, 0, 2, 2), parts[1].Opaque);
        Assert.Equal(2, _textures.Created);
    }

    [Fact]
    public void StrictFieldThatDoesNotParseStopsTheLoadAndKeepsWhatWasRead()
    {
        Text("terrainnpc", "1\t0\t0\t0\t0\t1\n2\t0\tz\t0\t0\t1\n3\t0\t0\t0\t0\t1\n");
        _resources[TerrainNpcWriter.FrameName(1, 0, 0)] = Frame(1, 1, _ => { });
        _resources[TerrainNpcWriter.FrameName(3, 0, 0)] = Frame(1, 1, _ => { });
        Assert.Throws<FormatException>(() => TerrainNpc.Of(1));
        Assert.NotNull(TerrainNpc.Of(1));
        Assert.Null(TerrainNpc.Of(3));
    }

    [Theory]
    [InlineData(60, 1)]
    [InlineData(50, 2)]
    [InlineData(10, 3)]
    [InlineData(120, 1)]
    [InlineData(-5, 3)]
    public void LookByRemainingLife(int life, int look)
    {
        // The row with the lowest threshold not below the life wins: 60 takes the row for 100, and
        // 50 still takes its own. Above every threshold, as with 120, the highest row is used. The
        // added line with x is skipped.
        Text("npcex", TerrainNpcWriter.WriteLooks([(7, 100, 1), (7, 50, 2), (7, 20, 3), (8, 10, 9)]) + "7\tx\t4\n");
        Assert.Equal(look, TerrainNpc.Look(7, life));
    }

    [Fact]
    public void LookFallsBackWhenTheChosenLookIsZero()
    {
        Text("npcex", "7\t100\t1\n7\t50\t0\n7\t-1\t5\n9\t-3\t2\n");
        // Life 40 picks the row for 50, whose look is 0, so the look of the row for 100 is used
        // instead. For 9 the sole row, at -3, does not serve as a fallback.
        Assert.Equal(1, TerrainNpc.Look(7, 40));
        Assert.Equal(0, TerrainNpc.Look(9, 10));
        Assert.Equal(0, TerrainNpc.Look(6, 10));
    }

    [Fact]
    public void MissingTablesListNothing()
    {
        Assert.Null(TerrainNpc.Of(1));
        Assert.False(TerrainNpc.Blocks(1, 0, 0, 0, 0));
        Assert.Equal(0, TerrainNpc.Look(1, 50));
    }
}
