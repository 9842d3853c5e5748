using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;

namespace Varnhold.Formats;

/// <summary>
/// Model textures: the top-level image of a DDS file decoded in software, DXT1, DXT3 and DXT5
/// blocks or uncompressed 16, 24 or 32-bit pixels with channel masks. Only the magic's first three
/// bytes, the size, the pixel format and the data from offset 128 are read; mip levels and the
/// newer extended header are not. Data cut short is no error: pixels it does not reach stay
/// transparent black. The upload as a model texture is <c>Dds.Load</c> in Varnhold.Models.
/// </summary>
public static class Dds
{
    public const int HeaderSize = 128;

    /// <summary>Larger sides are taken for a damaged header rather than allocated.</summary>
    public const int MaxSide = 8192;

    /// <summary>
    /// Data cut short decodes, the rest transparent black, as long as it holds at least this
    /// fraction (1 / <see cref="ShortestShare"/>) of what the stated image needs: a file cut near
    /// its end is still a picture, but a bare header stating 8192 x 8192 would size 256 MB of
    /// pixels from 128 bytes. Less is no picture, decided before anything is allocated.
    /// </summary>
    public const int ShortestShare = 8;

    private const uint AlphaPixels = 0x1;
    private const uint FourCcFormat = 0x4;
    private const uint Dxt1 = 'D' | 'X' << 8 | 'T' << 16 | '1' << 24;
    private const uint Dxt3 = 'D' | 'X' << 8 | 'T' << 16 | '3' << 24;
    private const uint Dxt5 = 'D' | 'X' << 8 | 'T' << 16 | '5' << 24;

    private enum Kind { Dxt1, Dxt3, Dxt5 }

    /// <inheritdoc cref="Decode(ReadOnlySpan{byte})"/>
    public static DdsImage? Decode(byte[]? bytes) => bytes == null ? null : Decode(bytes.AsSpan());

    /// <summary>
    /// The size the header states, read without decoding: false for a short header, a wrong magic
    /// or a side of 0 or below or above 8192.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < HeaderSize || data[0] != 'D' || data[1] != 'D' || data[2] != 'S') return false;
        height = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        width = BinaryPrimitives.ReadInt32LittleEndian(data[16..]);
        return width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
    }

    /// <summary>
    /// The top-level image, row 0 at the top, or null for a short header, a wrong magic, an
    /// unsupported pixel format, a side of 0 or below or above 8192, or pixel data covering less
    /// than 1 / <see cref="ShortestShare"/> of the stated image.
    /// </summary>
    public static DdsImage? Decode(ReadOnlySpan<byte> data)
    {
        if (!TryReadSize(data, out int width, out int height)) return null;
        uint flags = BinaryPrimitives.ReadUInt32LittleEndian(data[80..]);
        uint fourCc = BinaryPrimitives.ReadUInt32LittleEndian(data[84..]);
        uint bits = BinaryPrimitives.ReadUInt32LittleEndian(data[88..]);

        Kind? kind = (flags & FourCcFormat) == 0 ? null : fourCc switch
        {
            Dxt1 => Kind.Dxt1,
            Dxt3 => Kind.Dxt3,
            Dxt5 => Kind.Dxt5,
            _ => null,
        };
        if (kind == null && bits is not (16 or 24 or 32)) return null;
        long needed = kind is { } blocks
            ? (long)((width + 3) / 4) * ((height + 3) / 4) * (blocks == Kind.Dxt1 ? 8 : 16)
            : (long)width * height * (bits / 8);
        if ((long)(data.Length - HeaderSize) * ShortestShare < needed) return null;

        var pixels = new byte[4 * width * height];
        // Pixels are written as 32-bit words whose bytes in memory are red, green, blue, alpha.
        var dst = MemoryMarshal.Cast<byte, uint>(pixels.AsSpan());
        if (kind is { } k)
            DecodeBlocks(data[HeaderSize..], width, height, k, dst);
        else
            DecodeRaw(data, width * height, (int)bits / 8, (flags & AlphaPixels) != 0, dst);
        return new DdsImage(width, height, pixels);
    }

    /// <summary>Swaps image row r with row height - 1 - r, in place.</summary>
    public static void FlipRows(DdsImage image)
    {
        var words = MemoryMarshal.Cast<byte, uint>(image.Pixels.AsSpan());
        int w = image.Width;
        for (int top = 0, bottom = image.Height - 1; top < bottom; top++, bottom--)
        {
            var a = words.Slice(top * w, w);
            var b = words.Slice(bottom * w, w);
            for (int x = 0; x < w; x++) (a[x], b[x]) = (b[x], a[x]);
        }
    }

    private static void DecodeBlocks(ReadOnlySpan<byte> blocks, int width, int height, Kind kind, Span<uint> dst)
    {
        int blockSize = kind == Kind.Dxt1 ? 8 : 16;
        int columns = (width + 3) / 4, rows = (height + 3) / 4;
        Span<uint> palette = stackalloc uint[4];
        Span<uint> alpha = stackalloc uint[16];
        Span<uint> levels = stackalloc uint[8];
        int offset = 0;
        for (int by = 0; by < rows; by++)
        {
            for (int bx = 0; bx < columns; bx++, offset += blockSize)
            {
                if (offset + blockSize > blocks.Length) return;
                var block = blocks.Slice(offset, blockSize);
                var colour = kind == Kind.Dxt1 ? block : block[8..];
                ushort c0 = BinaryPrimitives.ReadUInt16LittleEndian(colour);
                ushort c1 = BinaryPrimitives.ReadUInt16LittleEndian(colour[2..]);
                uint indices = BinaryPrimitives.ReadUInt32LittleEndian(colour[4..]);
                Palette(c0, c1, kind == Kind.Dxt1 && c0 <= c1, palette);
                if (kind == Kind.Dxt3) Dxt3Alpha(block, alpha);
                else if (kind == Kind.Dxt5) Dxt5Alpha(block, levels, alpha);

                int x0 = bx * 4, y0 = by * 4;
                int w = Math.Min(4, width - x0), h = Math.Min(4, height - y0);
                for (int l = 0; l < h; l++)
                {
                    var row = dst.Slice((y0 + l) * width + x0, w);
                    uint bitsOfRow = indices >> (8 * l);
                    if (kind == Kind.Dxt1)
                    {
                        for (int m = 0; m < row.Length; m++) row[m] = palette[(int)(bitsOfRow >> (2 * m)) & 3];
                    }
                    else
                    {
                        for (int m = 0; m < row.Length; m++) row[m] = (palette[(int)(bitsOfRow >> (2 * m)) & 3] & 0x00FFFFFF) | alpha[4 * l + m];
                    }
                }
            }
        }
    }

    /// <summary>
    /// p0 = c0, p1 = c1, and either two thirds between them or, in DXT1's three-colour mode
    /// (c0 &lt;= c1), their middle and transparent black.
    /// </summary>
    private static void Palette(ushort c0, ushort c1, bool threeColours, Span<uint> palette)
    {
        uint p0 = From565(c0), p1 = From565(c1);
        palette[0] = p0;
        palette[1] = p1;
        if (threeColours)
        {
            palette[2] = Lerp(p0, p1, 1, 2);
            palette[3] = 0;
        }
        else
        {
            palette[2] = Lerp(p0, p1, 1, 3);
            palette[3] = Lerp(p0, p1, 2, 3);
        }
    }

    /// <summary>A 5:6:5 colour, red in the top bits, widened with truncating arithmetic; alpha 255.</summary>
    public static uint From565(ushort c)
    {
        uint r = (uint)(c >> 11) * 255 / 31;
        uint g = (uint)((c >> 5) & 63) * 255 / 63;
        uint b = (uint)(c & 31) * 255 / 31;
        return r | g << 8 | b << 16 | 0xFF000000;
    }

    /// <summary>(a (d - n) + b n) div d per colour channel; alpha 255.</summary>
    private static uint Lerp(uint a, uint b, uint n, uint d)
    {
        uint result = 0xFF000000;
        for (int shift = 0; shift < 24; shift += 8)
        {
            uint ca = (a >> shift) & 0xFF, cb = (b >> shift) & 0xFF;
            result |= ((ca * (d - n) + cb * n) / d) << shift;
        }
        return result;
    }

    /// <summary>Explicit 4-bit alpha: pixel p's nibble of byte p / 2, low for even p, times 17.</summary>
    private static void Dxt3Alpha(ReadOnlySpan<byte> block, Span<uint> alpha)
    {
        for (int p = 0; p < 16; p++)
        {
            uint b = block[p >> 1];
            uint nibble = (p & 1) == 0 ? b & 15 : b >> 4;
            alpha[p] = nibble * 17 << 24;
        }
    }

    /// <summary>Interpolated alpha: eight levels when a0 > a1, else six with 0 and 255; 3-bit indices.</summary>
    private static void Dxt5Alpha(ReadOnlySpan<byte> block, Span<uint> levels, Span<uint> alpha)
    {
        uint a0 = block[0], a1 = block[1];
        levels[0] = a0;
        levels[1] = a1;
        if (a0 > a1)
        {
            for (uint i = 1; i <= 6; i++) levels[(int)i + 1] = ((7 - i) * a0 + i * a1) / 7;
        }
        else
        {
            for (uint i = 1; i <= 4; i++) levels[(int)i + 1] = ((5 - i) * a0 + i * a1) / 5;
            levels[6] = 0;
            levels[7] = 255;
        }
        ulong field = 0;
        for (int i = 7; i >= 2; i--) field = field << 8 | block[i];
        for (int p = 0; p < 16; p++) alpha[p] = levels[(int)(field >> (3 * p)) & 7] << 24;
    }

    private static void DecodeRaw(ReadOnlySpan<byte> data, int count, int bytesPer, bool hasAlpha, Span<uint> dst)
    {
        uint red = BinaryPrimitives.ReadUInt32LittleEndian(data[92..]);
        uint green = BinaryPrimitives.ReadUInt32LittleEndian(data[96..]);
        uint blue = BinaryPrimitives.ReadUInt32LittleEndian(data[100..]);
        uint alphaMask = BinaryPrimitives.ReadUInt32LittleEndian(data[104..]);
        var px = data[HeaderSize..];
        for (int i = 0, at = 0; i < count; i++, at += bytesPer)
        {
            if (at + bytesPer > px.Length) return;
            uint v = bytesPer switch
            {
                2 => BinaryPrimitives.ReadUInt16LittleEndian(px[at..]),
                3 => px[at] | (uint)px[at + 1] << 8 | (uint)px[at + 2] << 16,
                _ => BinaryPrimitives.ReadUInt32LittleEndian(px[at..]),
            };
            uint a = hasAlpha ? Channel(v, alphaMask) : 255;
            dst[i] = Channel(v, red) | Channel(v, green) << 8 | Channel(v, blue) << 16 | a << 24;
        }
    }

    /// <summary>
    /// The masked bits scaled to 0..255 in 32-bit unsigned arithmetic, low 8 bits kept; 0 for an
    /// empty mask.
    /// </summary>
    public static uint Channel(uint v, uint mask)
    {
        if (mask == 0) return 0;
        int s = BitOperations.TrailingZeroCount(mask);
        return unchecked(((v & mask) >> s) * 255 / (mask >> s)) & 0xFF;
    }
}
