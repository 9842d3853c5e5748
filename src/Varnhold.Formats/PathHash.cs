/*
 * Copies the normalised path into a zeroed stack buffer and feeds it, one little-endian 32-bit
 * word at a time, through a three-word mixing state. Two fixed words are mixed in last, and two of
 * the state words are XORed into the key. The state is local to each call.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Varnhold.Formats;

/// <summary>
/// The 32-bit key of a pack entry, computed from its path. Case and slash direction do not
/// matter; only the first 255 characters count. Allocates nothing.
/// </summary>
public static class PathHash
{
    private const int BufferSize = 256;
    private const int MaxChars = 255;

    public static uint Uid(string path) => Uid(path.AsSpan());

    public static uint Uid(ReadOnlySpan<char> path)
    {
        Span<byte> buf = stackalloc byte[BufferSize];
        // Zeros pad the last partial word and end the loop below: "abcde" gives 0x64636261,
        // 0x00000065, then 0.
        buf.Clear();
        int n = Math.Min(path.Length, MaxChars);
        for (int i = 0; i < n; i++)
        {
            char ch = path[i] == '\\' ? '/' : path[i];
            ch = char.ToLowerInvariant(ch);
            buf[i] = ch < 128 ? (byte)ch : (byte)'?';
        }

        uint a = 0xF4FA8928, b = 0x37A8470E, c = 0x7758B42B;
        for (int off = 0; off < BufferSize; off += 4)
        {
            uint w = BinaryPrimitives.ReadUInt32LittleEndian(buf[off..]);
            if (w == 0) break;
            Mix(w, ref a, ref b, ref c);
        }
        Mix(0x9BE74448, ref a, ref b, ref c);
        Mix(0x66F42C48, ref a, ref b, ref c);
        return b ^ c;
    }

    private static void Mix(uint w, ref uint a, ref uint b, ref uint c)
    {
        unchecked
        {
            a = BitOperations.RotateLeft(a, 1);
            uint k = a ^ 0x267B0B11;
            // The OR keeps both multipliers from being zero.
            uint m1 = (((w ^ c) + k) & 0xBDEB77DE) | 0x02040801;
            uint m2 = (((w ^ b) + k) & 0x7D7EBBDE) | 0x00804021;
            ulong p1 = (ulong)m1 * (w ^ b);
            ulong p2 = (ulong)m2 * (w ^ c);
            uint hi1 = (uint)(p1 >> 32), lo1 = (uint)p1;
            uint hi2 = (uint)(p2 >> 32), lo2 = (uint)p2;

            // Folds the product to 32 bits, adding the carry back: hi1 = 2, lo1 = 0xFFFFFFFF gives
            // s = 0x100000002, so b = 3.
            ulong s = (ulong)hi1 + lo1 + (hi1 != 0 ? 1u : 0u);
            b = (uint)s + (s >= 1UL << 32 ? 1u : 0u);

            // The doubling cannot overflow, as m2 stays below 2^31.
            ulong t = (ulong)(hi2 * 2) + lo2;
            c = (uint)t + (t >= 1UL << 32 ? 2u : 0u);
        }
    }
}
