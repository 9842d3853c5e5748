using System.Buffers.Binary;

namespace DevRealm;

/// <summary>Little-endian field access for the realm's hand-built frames.</summary>
public static class WireBytes
{
    public static uint ReadU32(byte[] b, int o) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(o, 4));

    public static ushort ReadU16(byte[] b, int o) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(o, 2));

    public static void WriteU32(byte[] b, int o, int v) => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(o, 4), v);

    public static void WriteU16(byte[] b, int o, int v) => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(o, 2), (ushort)v);

    /// <summary>A frame with its header (length, type) and the given body.</summary>
    public static byte[] Frame(ushort type, ReadOnlySpan<byte> body)
    {
        var f = new byte[4 + body.Length];
        WriteU16(f, 0, f.Length);
        WriteU16(f, 2, type);
        body.CopyTo(f.AsSpan(4));
        return f;
    }
}
