using System.Buffers.Binary;
using System.Text;

namespace DevRealm.Wire;

/// <summary>Little-endian frame assembly and checked reads for the realm's side of the wire.</summary>
public static class WireCodec
{
    /// <summary>A zeroed frame of <paramref name="size"/> bytes with its length and type filled in.</summary>
    public static byte[] Frame(int size, ushort type)
    {
        var f = new byte[size];
        Put(f, 0, (ushort)size);
        Put(f, 2, type);
        return f;
    }

    public static void Put(byte[] f, int o, byte v) => f[o] = v;
    public static void Put(byte[] f, int o, ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(o), v);
    public static void Put(byte[] f, int o, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(o), v);
    public static void Put(byte[] f, int o, ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(f.AsSpan(o), v);

    public static ushort U16(byte[] f, int o) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(o));
    public static uint U32(byte[] f, int o) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(o));
    public static long I64(byte[] f, int o) => BinaryPrimitives.ReadInt64LittleEndian(f.AsSpan(o));

    /// <summary>A string list: count byte, then per string a length byte and its UTF-8 bytes.</summary>
    public static byte[] List(params string[] strings)
    {
        var bytes = new List<byte> { (byte)strings.Length };
        foreach (var s in strings)
        {
            var b = Encoding.UTF8.GetBytes(s);
            if (b.Length > 255) throw new ArgumentException("List string longer than 255 bytes");
            bytes.Add((byte)b.Length);
            bytes.AddRange(b);
        }
        return bytes.ToArray();
    }

    /// <summary>Swaps bytes 0 and 2 and clears byte 3: the wire's steed-colour order (its own inverse).</summary>
    public static uint SteedColor(uint v) => (v & 0x0000FF00) | ((v & 0xFF) << 16) | ((v >> 16) & 0xFF);

    /// <summary>Fails unless the frame has the given type and exactly the given length.</summary>
    public static void Expect(byte[] f, ushort type, int size)
    {
        if (f.Length < 4 || U16(f, 2) != type || U16(f, 0) != f.Length || f.Length != size)
            throw new InvalidDataException($"Expected a {size}-byte frame of type {type}, got {f.Length} bytes"
                + (f.Length >= 4 ? $" of type {U16(f, 2)} with length field {U16(f, 0)}" : ""));
    }

    /// <summary>Fails unless bytes <paramref name="from"/> up to (not including) <paramref name="to"/> are zero.</summary>
    public static void Zero(byte[] f, int from, int to)
    {
        for (int i = from; i < to; i++)
            if (f[i] != 0) throw new InvalidDataException($"Byte {i} of a type {U16(f, 2)} frame should be 0, is {f[i]}");
    }

    /// <summary>Reads a length byte and its UTF-8 text at <paramref name="at"/>, moving past it.</summary>
    public static string Text(byte[] f, ref int at)
    {
        int n = f[at];
        if (at + 1 + n > f.Length) throw new InvalidDataException($"String at {at} runs past the frame");
        string s = Encoding.UTF8.GetString(f, at + 1, n);
        at += 1 + n;
        return s;
    }
}
