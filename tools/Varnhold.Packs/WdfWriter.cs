using System.Buffers.Binary;
using Varnhold.Formats;
using Varnhold.Models;

namespace Varnhold.Packs;

/// <summary>
/// Builds pack archives: header, entry bytes in the order added, then the index. Repeated
/// uids are kept as separate records, so fixtures can show which one a reader picks. Entries
/// added with the same array share one copy of its bytes.
/// </summary>
public sealed class WdfWriter
{
    private readonly List<(uint Uid, byte[] Data)> _entries = [];

    public int Count => _entries.Count;

    public WdfWriter Add(string path, byte[] data) => Add(PathHash.Uid(path), data);

    public WdfWriter Add(string path, string text) => Add(path, System.Text.Encoding.ASCII.GetBytes(text));

    public WdfWriter Add(uint uid, byte[] data)
    {
        _entries.Add((uid, data));
        return this;
    }

    public byte[] ToArray()
    {
        var stored = new Dictionary<byte[], int>(ReferenceEqualityComparer.Instance);
        long dataSize = _entries.Where(e => stored.TryAdd(e.Data, 0)).Sum(e => (long)e.Data.Length);
        stored.Clear();
        long indexAt = 12 + dataSize;
        var bytes = new byte[indexAt + 16L * _entries.Count];
        "PFDW"u8.CopyTo(bytes);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), _entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), checked((uint)indexAt));
        int at = 12;
        for (int i = 0; i < _entries.Count; i++)
        {
            var (uid, data) = _entries[i];
            if (!stored.TryGetValue(data, out int offset))
            {
                offset = at;
                stored[data] = offset;
                data.CopyTo(bytes, at);
                at += data.Length;
            }
            var r = bytes.AsSpan((int)indexAt + 16 * i, 16);
            BinaryPrimitives.WriteUInt32LittleEndian(r, uid);
            BinaryPrimitives.WriteUInt32LittleEndian(r[4..], (uint)offset);
            BinaryPrimitives.WriteUInt32LittleEndian(r[8..], (uint)data.Length);
        }
        return bytes;
    }
}
