using System.Buffers.Binary;
using System.Numerics;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Platform.Imaging;

namespace Varnhold.Packs;

/// <summary>
/// Writes DDS files of one mip level: DXT1, DXT3 and DXT5 through a block encoder, or uncompressed
/// 16, 24 or 32-bit pixels with channel masks. Pixel buffers are in image order, row 0 at the top.
/// </summary>
public static class DdsWriter
{
    public enum Compression { Dxt1, Dxt3, Dxt5 }

    /// <summary>The pixel-format flags a reader looks at.</summary>
    public const uint AlphaPixels = 0x1, FourCcFormat = 0x4, RgbFormat = 0x40;

    /// <summary>Channel masks of an uncompressed format.</summary>
    public readonly record struct Masks(uint Red, uint Green, uint Blue, uint Alpha)
    {
        public static readonly Masks Rgb565 = new(0xF800, 0x07E0, 0x001F, 0);
        public static readonly Masks Argb1555 = new(0x7C00, 0x03E0, 0x001F, 0x8000);
        public static readonly Masks Rgb888 = new(0xFF0000, 0x00FF00, 0x0000FF, 0);
        public static readonly Masks Argb8888 = new(0x00FF0000, 0x0000FF00, 0x000000FF, 0xFF000000);
    }

    /// <summary>
    /// The 128-byte header: "DDS" and a fourth magic byte, sizes, the pixel format (flags, FourCC,
    /// bit count and masks) and the texture capability.
    /// </summary>
    public static byte[] Header(int width, int height, uint formatFlags, string fourCc, uint bits, Masks masks, byte fourthMagic = (byte)' ')
    {
        var h = new byte[Dds.HeaderSize];
        var s = h.AsSpan();
        s[0] = (byte)'D';
        s[1] = (byte)'D';
        s[2] = (byte)'S';
        s[3] = fourthMagic;
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 124);
        BinaryPrimitives.WriteUInt32LittleEndian(s[8..], 0x1 | 0x2 | 0x4 | 0x1000);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], height);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], width);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], 1);
        BinaryPrimitives.WriteUInt32LittleEndian(s[76..], 32);
        BinaryPrimitives.WriteUInt32LittleEndian(s[80..], formatFlags);
        for (int i = 0; i < 4 && i < fourCc.Length; i++) s[84 + i] = (byte)fourCc[i];
        BinaryPrimitives.WriteUInt32LittleEndian(s[88..], bits);
        BinaryPrimitives.WriteUInt32LittleEndian(s[92..], masks.Red);
        BinaryPrimitives.WriteUInt32LittleEndian(s[96..], masks.Green);
        BinaryPrimitives.WriteUInt32LittleEndian(s[100..], masks.Blue);
        BinaryPrimitives.WriteUInt32LittleEndian(s[104..], masks.Alpha);
        BinaryPrimitives.WriteUInt32LittleEndian(s[108..], 0x1000);
        return h;
    }

    /// <summary>A block-compressed file.</summary>
    public static byte[] Compressed(PixelBuffer image, Compression kind)
    {
        int columns = (image.Width + 3) / 4, rows = (image.Height + 3) / 4;
        int blockSize = kind == Compression.Dxt1 ? 8 : 16;
        var sink = new ByteSink().Bytes(Header(image.Width, image.Height, FourCcFormat, kind.ToString().ToUpperInvariant(), 0, default));
        var block = new (byte R, byte G, byte B, byte A)[16];
        Span<byte> bytes = stackalloc byte[16];
        for (int by = 0; by < rows; by++)
            for (int bx = 0; bx < columns; bx++)
            {
                // Pixels past the image edge repeat the edge; decoders skip them.
                for (int p = 0; p < 16; p++)
                    block[p] = image.Get(Math.Min(bx * 4 + p % 4, image.Width - 1), Math.Min(by * 4 + p / 4, image.Height - 1));
                var out8 = bytes[..blockSize];
                switch (kind)
                {
                    case Compression.Dxt1:
                        ColourBlock(block, out8, allowTransparent: true);
                        break;
                    case Compression.Dxt3:
                        ExplicitAlpha(block, out8[..8]);
                        ColourBlock(block, out8[8..], allowTransparent: false);
                        break;
                    default:
                        InterpolatedAlpha(block, out8[..8]);
                        ColourBlock(block, out8[8..], allowTransparent: false);
                        break;
                }
                sink.Bytes(out8);
            }
        return sink.ToArray();
    }

    /// <summary>An uncompressed file of 16, 24 or 32 bits; the alpha flag is set when the alpha mask is.</summary>
    public static byte[] Uncompressed(PixelBuffer image, int bits, Masks masks)
    {
        if (bits is not (16 or 24 or 32)) throw new ArgumentOutOfRangeException(nameof(bits), "16, 24 or 32 bits");
        uint flags = RgbFormat | (masks.Alpha != 0 ? AlphaPixels : 0);
        var sink = new ByteSink().Bytes(Header(image.Width, image.Height, flags, "", (uint)bits, masks));
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var (r, g, b, a) = image.Get(x, y);
                uint v = Pack(r, masks.Red) | Pack(g, masks.Green) | Pack(b, masks.Blue) | Pack(a, masks.Alpha);
                for (int i = 0; i < bits / 8; i++) sink.Byte((byte)(v >> (8 * i)));
            }
        return sink.ToArray();
    }

    /// <summary>A channel value scaled into its mask, rounded to the nearest step.</summary>
    private static uint Pack(byte value, uint mask)
    {
        if (mask == 0) return 0;
        int s = BitOperations.TrailingZeroCount(mask);
        ulong top = mask >> s;
        return (uint)((value * top + 127) / 255) << s;
    }

    /// <summary>
    /// Two 5:6:5 end points along the block's main colour axis and the nearest palette entry per
    /// pixel. DXT1 blocks with pixels of alpha below 128 use the three-colour mode, those pixels
    /// taking the transparent entry.
    /// </summary>
    private static void ColourBlock((byte R, byte G, byte B, byte A)[] block, Span<byte> out8, bool allowTransparent)
    {
        bool transparent = false;
        var colours = new List<Vector3>(16);
        foreach (var p in block)
        {
            if (allowTransparent && p.A < 128) transparent = true;
            else colours.Add(new Vector3(p.R, p.G, p.B));
        }
        var (lo, hi) = EndPoints(colours);
        ushort c0 = To565(hi), c1 = To565(lo);
        if (transparent ? c0 > c1 : c0 < c1) (c0, c1) = (c1, c0);

        Span<uint> palette = stackalloc uint[4];
        PaletteOf(c0, c1, transparent, palette);
        uint indices = 0;
        for (int p = 0; p < 16; p++)
        {
            var px = block[p];
            int best = 0;
            if (transparent && px.A < 128) best = 3;
            else
            {
                int entries = transparent ? 3 : c0 == c1 ? 1 : 4;
                long bestDistance = long.MaxValue;
                for (int e = 0; e < entries; e++)
                {
                    long d = Distance(palette[e], px.R, px.G, px.B);
                    if (d < bestDistance)
                    {
                        bestDistance = d;
                        best = e;
                    }
                }
            }
            indices |= (uint)best << (2 * p);
        }
        BinaryPrimitives.WriteUInt16LittleEndian(out8, c0);
        BinaryPrimitives.WriteUInt16LittleEndian(out8[2..], c1);
        BinaryPrimitives.WriteUInt32LittleEndian(out8[4..], indices);
    }

    /// <summary>The extremes of the colours projected on their principal axis (found by power iteration).</summary>
    private static (Vector3 Lo, Vector3 Hi) EndPoints(List<Vector3> colours)
    {
        if (colours.Count == 0) return (Vector3.Zero, Vector3.Zero);
        var mean = Vector3.Zero;
        foreach (var c in colours) mean += c;
        mean /= colours.Count;
        float xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
        foreach (var c in colours)
        {
            var d = c - mean;
            xx += d.X * d.X; xy += d.X * d.Y; xz += d.X * d.Z;
            yy += d.Y * d.Y; yz += d.Y * d.Z; zz += d.Z * d.Z;
        }
        // Start from the covariance column of most weight: a fixed start such as (1, 1, 1) can be
        // orthogonal to the main axis (red rising while green falls) and never find it.
        var columns = new[] { new Vector3(xx, xy, xz), new Vector3(xy, yy, yz), new Vector3(xz, yz, zz) };
        var axis = columns.MaxBy(c => c.LengthSquared());
        for (int i = 0; i < 8; i++)
        {
            axis = new Vector3(xx * axis.X + xy * axis.Y + xz * axis.Z, xy * axis.X + yy * axis.Y + yz * axis.Z, xz * axis.X + yz * axis.Y + zz * axis.Z);
            float length = axis.Length();
            if (length < 1e-6f) return (mean, mean);
            axis /= length;
        }
        float min = float.MaxValue, max = float.MinValue;
        foreach (var c in colours)
        {
            float t = Vector3.Dot(c - mean, axis);
            min = Math.Min(min, t);
            max = Math.Max(max, t);
        }
        return (Clamp(mean + axis * min), Clamp(mean + axis * max));
    }

    private static Vector3 Clamp(Vector3 c) => Vector3.Clamp(c, Vector3.Zero, new Vector3(255));

    private static ushort To565(Vector3 c) =>
        (ushort)((int)MathF.Round(c.X * 31 / 255) << 11 | (int)MathF.Round(c.Y * 63 / 255) << 5 | (int)MathF.Round(c.Z * 31 / 255));

    /// <summary>The palette the decoder will build, so that indices are chosen against what is shown.</summary>
    private static void PaletteOf(ushort c0, ushort c1, bool threeColours, Span<uint> palette)
    {
        uint p0 = Dds.From565(c0), p1 = Dds.From565(c1);
        palette[0] = p0;
        palette[1] = p1;
        palette[2] = threeColours ? Mix(p0, p1, 1, 2) : Mix(p0, p1, 1, 3);
        palette[3] = threeColours ? 0 : Mix(p0, p1, 2, 3);
    }

    private static uint Mix(uint a, uint b, uint n, uint d)
    {
        uint result = 0xFF000000;
        for (int shift = 0; shift < 24; shift += 8)
            result |= ((((a >> shift) & 0xFF) * (d - n) + ((b >> shift) & 0xFF) * n) / d) << shift;
        return result;
    }

    private static long Distance(uint colour, byte r, byte g, byte b)
    {
        long dr = (colour & 0xFF) - (long)r, dg = ((colour >> 8) & 0xFF) - (long)g, db = ((colour >> 16) & 0xFF) - (long)b;
        return dr * dr + dg * dg + db * db;
    }

    /// <summary>DXT3: the nearest 4-bit alpha per pixel, two per byte, the even pixel in the low nibble.</summary>
    private static void ExplicitAlpha((byte R, byte G, byte B, byte A)[] block, Span<byte> out8)
    {
        out8.Clear();
        for (int p = 0; p < 16; p++)
        {
            int nibble = (block[p].A + 8) / 17;
            out8[p >> 1] |= (byte)(nibble << (4 * (p & 1)));
        }
    }

    /// <summary>
    /// DXT5: eight levels between the block's extremes, or six between the extremes other than 0
    /// and 255 when the block holds either of those and something else; then the nearest level per pixel.
    /// </summary>
    private static void InterpolatedAlpha((byte R, byte G, byte B, byte A)[] block, Span<byte> out8)
    {
        int min = 255, max = 0, innerMin = 255, innerMax = 0;
        foreach (var p in block)
        {
            min = Math.Min(min, p.A);
            max = Math.Max(max, p.A);
            if (p.A is > 0 and < 255)
            {
                innerMin = Math.Min(innerMin, p.A);
                innerMax = Math.Max(innerMax, p.A);
            }
        }
        bool sixLevels = (min == 0 || max == 255) && innerMin <= innerMax && min != max;
        byte a0, a1;
        if (sixLevels)
        {
            (a0, a1) = ((byte)innerMin, (byte)innerMax);
        }
        else
        {
            (a0, a1) = ((byte)max, (byte)min);
        }
        Span<int> levels = stackalloc int[8];
        levels[0] = a0;
        levels[1] = a1;
        if (a0 > a1)
        {
            for (int i = 1; i <= 6; i++) levels[i + 1] = ((7 - i) * a0 + i * a1) / 7;
        }
        else
        {
            for (int i = 1; i <= 4; i++) levels[i + 1] = ((5 - i) * a0 + i * a1) / 5;
            levels[6] = 0;
            levels[7] = 255;
        }
        ulong field = 0;
        for (int p = 0; p < 16; p++)
        {
            int best = 0, bestDistance = int.MaxValue;
            for (int e = 0; e < 8; e++)
            {
                int d = Math.Abs(levels[e] - block[p].A);
                if (d < bestDistance)
                {
                    bestDistance = d;
                    best = e;
                }
            }
            field |= (ulong)best << (3 * p);
        }
        out8[0] = a0;
        out8[1] = a1;
        for (int i = 0; i < 6; i++) out8[2 + i] = (byte)(field >> (8 * i));
    }
}
