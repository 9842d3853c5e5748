using System.Buffers.Binary;

namespace Varnhold.Formats;

/// <summary>
/// A read-only pack archive: "PFDW", a record count, the index offset, and 16-byte index
/// records (uid, offset, size, reserved). Entries are stored raw. Immutable once built;
/// reads of one archive are serialised by its own lock, so any thread may read.
/// </summary>
public sealed class WdfArchive : IDisposable
{
    public const string Magic = "PFDW";
    private const int HeaderSize = 12;
    private const int RecordSize = 16;

    /// <summary>Where an entry's bytes lie, as stored in its index record.</summary>
    public readonly record struct Entry(uint Offset, uint Size);

    private readonly Stream _stream;
    private readonly Dictionary<uint, Entry> _index = new();
    private readonly object _gate = new();

    public WdfArchive(Stream stream)
    {
        _stream = stream;
        stream.Position = 0;

        Span<byte> header = stackalloc byte[HeaderSize];
        int got = stream.ReadAtLeast(header[..4], 4, throwOnEndOfStream: false);
        if (got < 4 || header[0] != 'P' || header[1] != 'F' || header[2] != 'D' || header[3] != 'W')
            throw new InvalidDataException("Not a WDF package");
        stream.ReadExactly(header[4..]);

        int count = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
        uint indexOffset = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
        if (count <= 0) return;

        // The count comes from the file: check it against the file before sizing anything by it.
        long indexEnd = indexOffset + (long)count * RecordSize;
        if (indexEnd > stream.Length)
            throw new EndOfStreamException($"WDF index of {count} records at offset {indexOffset} runs past the end of the file ({stream.Length} bytes)");

        var records = new byte[count * RecordSize];
        stream.Position = indexOffset;
        stream.ReadExactly(records);
        for (int i = 0; i < count; i++)
        {
            var r = records.AsSpan(i * RecordSize, RecordSize);
            uint uid = BinaryPrimitives.ReadUInt32LittleEndian(r);
            _index[uid] = new Entry(BinaryPrimitives.ReadUInt32LittleEndian(r[4..]), BinaryPrimitives.ReadUInt32LittleEndian(r[8..]));
        }
    }

    /// <summary>
    /// Opens a pack file for reading; other readers may keep it open too, and an update may move
    /// or replace the file while it is open (the open handle keeps reading the old bytes).
    /// </summary>
    public static WdfArchive Open(string file)
    {
        var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, 4096);
        try
        {
            return new WdfArchive(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>The entry's stored size as its index record states it, or null when no entry has this path; reads nothing.</summary>
    public uint? Size(string path) => _index.TryGetValue(PathHash.Uid(path), out var entry) ? entry.Size : null;

    /// <summary>The entry's bytes, or null when no entry has this path.</summary>
    public byte[]? Read(string path) => Read(PathHash.Uid(path));

    /// <summary>A fresh copy of the entry's bytes, or null when the uid is not in the index.</summary>
    public byte[]? Read(uint uid)
    {
        if (!_index.TryGetValue(uid, out var entry)) return null;
        lock (_gate)
        {
            if ((long)entry.Offset + entry.Size > _stream.Length)
                throw new EndOfStreamException($"WDF entry {uid:X8} at offset {entry.Offset} with {entry.Size} bytes runs past the end of the file ({_stream.Length} bytes)");
            byte[] bytes = entry.Size == 0 ? Array.Empty<byte>() : new byte[entry.Size];
            _stream.Position = entry.Offset;
            int filled = 0;
            while (filled < bytes.Length)
            {
                int n = _stream.Read(bytes, filled, bytes.Length - filled);
                if (n <= 0) throw new EndOfStreamException($"WDF entry {uid:X8} cut short at {filled} of {entry.Size} bytes");
                filled += n;
            }
            return bytes;
        }
    }

    public void Dispose() => _stream.Dispose();
}
