/*
 * Collects binary output in one array that grows on demand, with Length marking where the next
 * byte goes. The fixed-size writers reserve their space through Next, while Bytes and Zeros call
 * Grow and advance Length themselves. Writers return the sink so that calls chain in output order.
 * For a value known only later, note Length, write a placeholder and overwrite it with PatchI32,
 * which leaves Length alone.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Varnhold.Packs;

/// <summary>A growing little-endian byte buffer for the binary writers.</summary>
public sealed class ByteSink
{
    private byte[] _bytes = new byte[256];

    public int Length { get; private set; }

    public ByteSink I32(int v)
    {
        BinaryPrimitives.WriteInt32LittleEndian(Next(4), v);
        return this;
    }

    public ByteSink U32(uint v)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(Next(4), v);
        return this;
    }

    public ByteSink U16(ushort v)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(Next(2), v);
        return this;
    }

    public ByteSink F32(float v)
    {
        BinaryPrimitives.WriteSingleLittleEndian(Next(4), v);
        return this;
    }

    public ByteSink Byte(byte v)
    {
        Next(1)[0] = v;
        return this;
    }

    public ByteSink Vec3(Vector3 v) => F32(v.X).F32(v.Y).F32(v.Z);

    /// <summary>16 floats row by row.</summary>
    public ByteSink Matrix(in Matrix4x4 m) =>
        F32(m.M11).F32(m.M12).F32(m.M13).F32(m.M14)
        .F32(m.M21).F32(m.M22).F32(m.M23).F32(m.M24)
        .F32(m.M31).F32(m.M32).F32(m.M33).F32(m.M34)
        .F32(m.M41).F32(m.M42).F32(m.M43).F32(m.M44);

    public ByteSink Bytes(ReadOnlySpan<byte> data)
    {
        Grow(data.Length);
        data.CopyTo(_bytes.AsSpan(Length));
        Length += data.Length;
        return this;
    }

    /// <summary>
    /// A count of zero adds nothing; a negative one throws in AsSpan before Length moves.
    /// </summary>
    public ByteSink Zeros(int count)
    {
        Grow(count);
        _bytes.AsSpan(Length, count).Clear();
        Length += count;
        return this;
    }

    /// <summary>Text as ASCII bytes ("?" for anything else).</summary>
    public ByteSink Ascii(string text) => Bytes(System.Text.Encoding.ASCII.GetBytes(text));

    /// <summary>Overwrites an i32 already written, at a byte offset.</summary>
    public void PatchI32(int at, int v) => BinaryPrimitives.WriteInt32LittleEndian(_bytes.AsSpan(at), v);

    public byte[] ToArray() => _bytes.AsSpan(0, Length).ToArray();

    /// <summary>
    /// The span must be filled before the next write: a later Grow may replace the array, and the
    /// old span would then point at abandoned memory.
    /// </summary>
    private Span<byte> Next(int size)
    {
        Grow(size);
        var s = _bytes.AsSpan(Length, size);
        Length += size;
        return s;
    }

    private void Grow(int more)
    {
        if (Length + more <= _bytes.Length) return;
        // Doubling keeps repeated small writes cheap, and the second term covers a large one: from
        // 256 bytes with 250 used, 10 more give 512, but 1000 more give 1250.
        Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + more));
    }
}
