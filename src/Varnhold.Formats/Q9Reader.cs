using System.Buffers.Binary;
using System.Numerics;

namespace Varnhold.Formats;

/// <summary>
/// Reads one chunk's data and never past it. Skips may run past the end (the format skips bytes
/// without looking at them); the next read there fails, naming the chunk, the field and the offset.
/// </summary>
internal ref struct Q9Reader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly string _tag;
    private readonly int _chunkAt;

    /// <summary>The position inside the chunk's data; may lie past its end after a skip.</summary>
    public long Position;

    public Q9Reader(ReadOnlySpan<byte> data, string tag, int chunkAt)
    {
        _data = data;
        _tag = tag;
        _chunkAt = chunkAt;
        Position = 0;
    }

    public readonly int Length => _data.Length;

    /// <summary>Bytes left before the chunk's end; 0 past it.</summary>
    public readonly long Remaining => Math.Max(0, _data.Length - Position);

    public readonly bool Has(long bytes) => bytes >= 0 && Position + bytes <= _data.Length;

    public void Skip(long bytes) => Position += bytes;

    public int I32(string field)
    {
        Need(4, field);
        int v = BinaryPrimitives.ReadInt32LittleEndian(_data[(int)Position..]);
        Position += 4;
        return v;
    }

    public uint U32(string field) => unchecked((uint)I32(field));

    public ushort U16(string field)
    {
        Need(2, field);
        ushort v = BinaryPrimitives.ReadUInt16LittleEndian(_data[(int)Position..]);
        Position += 2;
        return v;
    }

    public float F32(string field)
    {
        Need(4, field);
        float v = BinaryPrimitives.ReadSingleLittleEndian(_data[(int)Position..]);
        Position += 4;
        return v;
    }

    public Vector3 Vec3(string field)
    {
        Need(12, field);
        var s = _data[(int)Position..];
        Position += 12;
        return new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s), BinaryPrimitives.ReadSingleLittleEndian(s[4..]), BinaryPrimitives.ReadSingleLittleEndian(s[8..]));
    }

    /// <summary>16 floats stored row by row: the float at byte 4 x (4r + c) is row r, column c.</summary>
    public Matrix4x4 Matrix(string field)
    {
        Need(64, field);
        var s = _data.Slice((int)Position, 64);
        Position += 64;
        return new Matrix4x4(
            F(s, 0), F(s, 1), F(s, 2), F(s, 3),
            F(s, 4), F(s, 5), F(s, 6), F(s, 7),
            F(s, 8), F(s, 9), F(s, 10), F(s, 11),
            F(s, 12), F(s, 13), F(s, 14), F(s, 15));
    }

    /// <summary>Four ASCII bytes, or null when fewer than four are left.</summary>
    public string? Tag()
    {
        if (!Has(4)) return null;
        var s = Ascii(_data.Slice((int)Position, 4));
        Position += 4;
        return s;
    }

    /// <summary>An i32 byte count and that many ASCII bytes; a count past the chunk's end takes what is left.</summary>
    public string String(string field)
    {
        int n = I32(field + " length");
        if (n < 0) throw Fail($"{field} has a negative length {n}", Position - 4);
        int take = (int)Math.Min(n, Remaining);
        var s = take == 0 ? "" : Ascii(_data.Slice((int)Position, take));
        Position += take;
        return s;
    }

    /// <summary>The error for a count or value this chunk cannot hold.</summary>
    public readonly InvalidDataException Fail(string what, long at) =>
        new($"Q9 chunk \"{_tag}\" at offset {_chunkAt}: {what} (chunk offset {at})");

    private readonly void Need(int bytes, string field)
    {
        if (!Has(bytes)) throw Fail($"{field} runs past the end of the chunk ({_data.Length} bytes)", Position);
    }

    private static float F(ReadOnlySpan<byte> s, int i) => BinaryPrimitives.ReadSingleLittleEndian(s[(4 * i)..]);

    /// <summary>ASCII text; bytes above 127 become "?".</summary>
    public static string Ascii(ReadOnlySpan<byte> bytes) => System.Text.Encoding.ASCII.GetString(bytes);
}
