/*
 * Pins down how WdfArchive reads the packages that WdfWriter builds. Tests write a package to
 * bytes, sometimes patch its header or index in place, then open it, mostly over a memory stream.
 * The patches rely on the layout: a 12-byte header with the magic first, the record count at 4 and
 * the index offset at 8, and index records of 16 bytes. A bad header fails in the constructor, an
 * entry with a bad size only when it is read.
 */
using System.Buffers.Binary;
using Varnhold.Formats;
using Varnhold.Packs;

namespace Varnhold.Tests.Formats;

public class WdfArchiveTests
{
    private static WdfArchive Archive(byte[] bytes) => new(new MemoryStream(bytes));

    [Fact]
    public void EntriesReadBackByPath()
    {
        // Lookup ignores case and takes either slash, and an unknown path gives null instead of
        // throwing.
        var bytes = new WdfWriter().Add("vh/maps.ini", "map 1 a\n").Add("vh/ui/x.png", [1, 2, 3]).ToArray();
        using var wdf = Archive(bytes);
        Assert.Equal("map 1 a\n"u8.ToArray(), wdf.Read("VH/MAPS.INI"));
        Assert.Equal([1, 2, 3], wdf.Read("vh\\ui\\x.png"));
        Assert.Null(wdf.Read("vh/ui/y.png"));
    }

    [Fact]
    public void EveryReadIsAFreshArray()
    {
        using var wdf = Archive(new WdfWriter().Add("a", [7]).ToArray());
        var first = wdf.Read("a")!;
        first[0] = 9;
        Assert.Equal([7], wdf.Read("a"));
    }

    [Fact]
    public void EntriesOfOneArrayShareTheirBytes()
    {
        byte[] shared = [1, 2, 3, 4];
        var bytes = new WdfWriter().Add("a", shared).Add("b", [5]).Add("c", shared).ToArray();
        // The 12 header bytes, 4 shared bytes, 1 byte for b and 48 of index make 65; storing the
        // shared array twice would make 69.
        Assert.Equal(12 + 4 + 1 + 3 * 16, bytes.Length);
        using var wdf = Archive(bytes);
        Assert.Equal(shared, wdf.Read("a"));
        Assert.Equal(shared, wdf.Read("c"));
        Assert.Equal([5], wdf.Read("b"));
    }

    [Fact]
    public void SizeZeroEntryReadsAsEmptyNotNull()
    {
        // Null means a missing entry, so an entry of no bytes has to come back as an empty array.
        using var wdf = Archive(new WdfWriter().Add("empty", []).ToArray());
        var empty = wdf.Read("empty");
        Assert.NotNull(empty);
        Assert.Empty(empty);
    }

    [Fact]
    public void RepeatedUidYieldsTheLaterRecord()
    {
        using var wdf = Archive(new WdfWriter().Add("dup", [1]).Add("dup", [2, 2]).ToArray());
        Assert.Equal([2, 2], wdf.Read("dup"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public void NoRecordsWhenTheCountIsZeroOrNegative(int count)
    {
        var bytes = new WdfWriter().Add("a", [1]).ToArray();
        // The record is still in the bytes; only the count at offset 4 hides it.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), count);
        using var wdf = Archive(bytes);
        Assert.Null(wdf.Read("a"));
    }

    [Fact]
    public void EntryPastTheEndFailsAndTheArchiveStaysUsable()
    {
        var bytes = new WdfWriter().Add("good", [5]).Add("past-end", [1, 2, 3, 4]).ToArray();
        // Record 1's size grows past the file end.
        int indexAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        // Skips the 16 bytes of record 0 to reach the size, 8 bytes into record 1. Opening still
        // succeeds, because the constructor does not reject an entry's range.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(indexAt + 16 + 8), 0xFFFFFFF0);
        using var wdf = Archive(bytes);
        Assert.Throws<EndOfStreamException>(() => wdf.Read("past-end"));
        Assert.Equal([5], wdf.Read("good"));
    }

    [Fact]
    public void IndexPastTheEndFailsBeforeAllocating()
    {
        var bytes = new WdfWriter().Add("a", [1]).ToArray();
        // 2147483647 records of 16 bytes come to about 32 GiB, more than 32-bit arithmetic can
        // hold, and the constructor has to answer with end of stream.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), int.MaxValue);
        Assert.Throws<EndOfStreamException>(() => Archive(bytes));
    }

    /// <summary>
    /// Fewer than four bytes counts as a wrong magic, not as end of stream. Byte order and letter
    /// case both matter.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'P', (byte)'F', (byte)'D' })]
    [InlineData(new byte[] { (byte)'W', (byte)'D', (byte)'F', (byte)'P', 0, 0, 0, 0, 12, 0, 0, 0 })]
    [InlineData(new byte[] { (byte)'p', (byte)'f', (byte)'d', (byte)'w', 0, 0, 0, 0, 12, 0, 0, 0 })]
    public void WrongMagicOrShortFileIsNotAPackage(byte[] bytes)
    {
        var e = Assert.Throws<InvalidDataException>(() => Archive(bytes));
        Assert.Equal("Not a WDF package", e.Message);
    }

    /// <summary>
    /// With the magic intact the error changes: the cuts fall after the magic, after the count, and
    /// one byte short of the whole header.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(8)]
    [InlineData(11)]
    public void HeaderCutShortIsEndOfStream(int length)
    {
        var bytes = new WdfWriter().Add("a", [1]).ToArray()[..length];
        Assert.Throws<EndOfStreamException>(() => Archive(bytes));
    }

    [Fact]
    public void OpenReadsAFileAndLetsOthersReadIt()
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, new WdfWriter().Add("a", [4, 2]).ToArray());
            // Both archives are open at once, so Open must share reading. They are disposed as the
            // try block ends, before the delete, which Windows can refuse for an open file.
            using var one = WdfArchive.Open(path);
            using var two = WdfArchive.Open(path);
            Assert.Equal([4, 2], one.Read("a"));
            Assert.Equal([4, 2], two.Read("a"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
