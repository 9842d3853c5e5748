using System.Buffers.Binary;
using Varnhold.Net.Connection;

namespace Varnhold.Net.Messages;

/// <summary>
/// Growable little-endian writer handed to message writers by <c>GameClient.SendPacket</c>.
/// Message writers only write bodies; the owner prepends the header.
/// </summary>
public sealed class PacketWriter
{
    private byte[] _buf;
    private int _len;

    public PacketWriter(int capacity = 256) => _buf = new byte[Math.Max(16, capacity)];

    public int Length => _len;

    public ReadOnlySpan<byte> Written => _buf.AsSpan(0, _len);

    public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();

    public void Reset() => _len = 0;

    private Span<byte> Grab(int n)
    {
        if (_len + n > _buf.Length)
        {
            int size = _buf.Length * 2;
            while (size < _len + n) size *= 2;
            Array.Resize(ref _buf, size);
        }
        var span = _buf.AsSpan(_len, n);
        _len += n;
        return span;
    }

    public void Write(byte v) => Grab(1)[0] = v;
    public void Write(sbyte v) => Grab(1)[0] = (byte)v;
    public void Write(bool v) => Grab(1)[0] = v ? (byte)1 : (byte)0;
    public void Write(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grab(2), v);
    public void Write(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grab(2), v);
    public void Write(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grab(4), v);
    public void Write(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grab(4), v);
    public void Write(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grab(8), v);
    public void Write(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Grab(8), v);
    public void Write(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grab(bytes.Length));

    /// <summary>Writes <paramref name="count"/> zero bytes (padding and reserved fields).</summary>
    public void Zeros(int count) => Grab(count).Clear();

    /// <summary>Overwrites a u16 at an absolute position already written (length fields).</summary>
    public void PatchUInt16(int position, ushort v)
    {
        if (position < 0 || position + 2 > _len) throw new ArgumentOutOfRangeException(nameof(position));
        BinaryPrimitives.WriteUInt16LittleEndian(_buf.AsSpan(position, 2), v);
    }
}
