using System.Buffers.Binary;
using System.Text;

namespace Varnhold.Net.Messages;

/// <summary>
/// Bounds-checked little-endian access to a received frame (offsets from the frame start, header
/// included) and the text rules every message shares. A read past the frame is always an
/// <see cref="ArgumentOutOfRangeException"/>: it is the one error message readers raise.
/// </summary>
public static class MessageBytes
{
    /// <summary>Fails unless the frame holds at least <paramref name="size"/> bytes.</summary>
    public static void Need(byte[]? f, int size, string message)
    {
        int have = f?.Length ?? 0;
        if (have < size)
            throw new ArgumentOutOfRangeException(nameof(f), $"{message} frame of {have} bytes is shorter than {size}");
    }

    public static byte U8(byte[] f, int o) => f[Check(f, o, 1)];

    public static ushort U16(byte[] f, int o) => BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(Check(f, o, 2), 2));

    public static short I16(byte[] f, int o) => BinaryPrimitives.ReadInt16LittleEndian(f.AsSpan(Check(f, o, 2), 2));

    public static uint U32(byte[] f, int o) => BinaryPrimitives.ReadUInt32LittleEndian(f.AsSpan(Check(f, o, 4), 4));

    public static int I32(byte[] f, int o) => BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(Check(f, o, 4), 4));

    public static ulong U64(byte[] f, int o) => BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(Check(f, o, 8), 8));

    /// <summary>Optional fields: 0 when the frame ends before the field does.</summary>
    public static byte U8Or0(byte[] f, int o) => Fits(f, o, 1) ? f[o] : (byte)0;

    public static ushort U16Or0(byte[] f, int o) => Fits(f, o, 2) ? U16(f, o) : (ushort)0;

    public static uint U32Or0(byte[] f, int o) => Fits(f, o, 4) ? U32(f, o) : 0u;

    public static bool Fits(byte[] f, long o, long n) => o >= 0 && n >= 0 && o + n <= f.Length;

    /// <summary>A fixed-width ASCII field, trailing NULs removed, bytes outside ASCII as "?".</summary>
    public static string Ascii(byte[] f, int o, int n)
    {
        Check(f, o, n);
        int end = o + n;
        while (end > o && f[end - 1] == 0) end--;
        return AsciiText(f.AsSpan(o, end - o));
    }

    /// <summary>A fixed-width ASCII field read up to its first zero byte.</summary>
    public static string AsciiToZero(byte[] f, int o, int n)
    {
        Check(f, o, n);
        int zero = f.AsSpan(o, n).IndexOf((byte)0);
        return AsciiText(f.AsSpan(o, zero < 0 ? n : zero));
    }

    /// <summary>ASCII text, each byte outside ASCII as "?" (the ASCII decoder's own replacement).</summary>
    public static string AsciiText(ReadOnlySpan<byte> bytes) => Encoding.ASCII.GetString(bytes);

    /// <summary>
    /// The UTF-8 bytes of <paramref name="text"/> cut to its first <paramref name="maxChars"/>
    /// characters and then, whole characters at a time, to at most <paramref name="maxBytes"/> bytes,
    /// so a length byte always matches what follows and no sequence is split.
    /// </summary>
    public static byte[] Utf8Limited(string? text, int maxChars, int maxBytes)
    {
        if (string.IsNullOrEmpty(text)) return [];
        var buf = new byte[Math.Min(maxBytes, Encoding.UTF8.GetMaxByteCount(text.Length))];
        int len = 0, chars = 0;
        Span<byte> one = stackalloc byte[4];
        foreach (var rune in text.EnumerateRunes())
        {
            if (chars == maxChars) break;
            int n = rune.EncodeToUtf8(one);
            if (len + n > maxBytes) break;
            one[..n].CopyTo(buf.AsSpan(len));
            len += n;
            chars++;
        }
        return buf.AsSpan(0, len).ToArray();
    }

    /// <summary>ASCII bytes of the first <paramref name="maxChars"/> characters, each non-ASCII one as "?".</summary>
    public static byte[] AsciiLimited(string? text, int maxChars)
    {
        if (string.IsNullOrEmpty(text)) return [];
        int n = Math.Min(maxChars, text.Length);
        var b = new byte[n];
        for (int i = 0; i < n; i++) b[i] = text[i] < 0x80 ? (byte)text[i] : (byte)'?';
        return b;
    }

    /// <summary>Writes one list string: its length byte, then its bytes (at most 255).</summary>
    public static void WriteString(PacketWriter w, byte[] bytes)
    {
        if (bytes.Length > 255) throw new ArgumentException("List string longer than 255 bytes", nameof(bytes));
        w.Write((byte)bytes.Length);
        w.Write(bytes);
    }

    private static int Check(byte[] f, int o, int n)
    {
        if (!Fits(f, o, n))
            throw new ArgumentOutOfRangeException(nameof(o), $"Field of {n} bytes at {o} lies outside a frame of {f.Length} bytes");
        return o;
    }
}
