/*
 * Turns an RGBA8 pixel buffer into a complete JPEG byte stream. Encode derives quantisation tables
 * and matching divisors from the quality, writes the headers, then walks the picture in 8x8
 * blocks, passing Y, Cb and Cr through Block for transform, quantisation and Huffman coding.
 * Encoder and headers must agree: the tables written out are those the blocks are coded with, in
 * the same zigzag order. Lookup tables are static and only read after initialisation, while the
 * writer and DC predictors belong to one call, so concurrent calls share no changing state.
 */
namespace Varnhold.Platform.Imaging;

/// <summary>
/// A baseline JPEG (JFIF) encoder: 8-bit RGB, no chroma subsampling, the usual quality scaling of
/// the standard quantisation tables. Pure managed code, so frames can be encoded on any thread.
/// </summary>
public static class JpegEncoder
{
    /// <summary>
    /// Stored row by row; WriteTable reorders the scaled entries to zigzag for the file, while
    /// Divisors uses them as they stand.
    /// </summary>
    private static readonly byte[] LumaBase =
    [
        16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55,
        14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
        18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92,
        49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
    ];

    private static readonly byte[] ChromaBase =
    [
        17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99,
        24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
        99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    ];

    // The typical Huffman tables: code counts per length 1..16, then the symbols.
    private static readonly byte[] DcBits = [0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0];
    /// <summary>
    /// DC symbols are bit counts of the difference, as Category returns them.
    /// </summary>
    private static readonly byte[] DcValues = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    private static readonly byte[] AcBits = [0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d];
    /// <summary>
    /// The high four bits count the zeros before a coefficient, the low four give its bit size.
    /// 0x00 ends a block and 0xF0 stands for sixteen zeros.
    /// </summary>
    private static readonly byte[] AcValues =
    [
        0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07,
        0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08, 0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0,
        0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
        0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49,
        0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69,
        0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
        0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7,
        0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5,
        0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
        0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8,
        0xf9, 0xfa,
    ];

    private static readonly float[] AanScale = [1.0f, 1.387039845f, 1.306562965f, 1.175875602f, 1.0f, 0.785694958f, 0.541196100f, 0.275899379f];

    /// <summary>
    /// Static initialisers run in textual order, so the code tables below must stay after the
    /// arrays they are built from.
    /// </summary>
    private static readonly int[] ZigZag = BuildZigZag();
    private static readonly (ushort Code, byte Length)[] DcCodes = BuildCodes(DcBits, DcValues);
    private static readonly (ushort Code, byte Length)[] AcCodes = BuildCodes(AcBits, AcValues);

    /// <summary>Encodes the picture (alpha is dropped) at a quality of 1..100.</summary>
    public static byte[] Encode(PixelBuffer pixels, int quality = 92)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(quality, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(quality, 100);
        // The frame header stores each dimension in two bytes.
        if (pixels.Width > 65535 || pixels.Height > 65535) throw new ArgumentOutOfRangeException(nameof(pixels), "JPEG pictures are at most 65535 wide and high");
        var lumaQ = Scale(LumaBase, quality);
        var chromaQ = Scale(ChromaBase, quality);
        var lumaDiv = Divisors(lumaQ);
        var chromaDiv = Divisors(chromaQ);

        // The capacity is only a starting guess; the stream grows when the output is larger.
        var w = new BitWriter(pixels.Width * pixels.Height / 2 + 1024);
        w.Bytes([0xFF, 0xD8]);
        w.Bytes([0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        WriteTable(w, 0, lumaQ);
        WriteTable(w, 1, chromaQ);
        // Height precedes width, high byte first. Components 2 and 3 both name quantisation table
        // 1, and 0x11 gives each component one block per 8x8 area.
        w.Bytes([0xFF, 0xC0, 0, 17, 8, (byte)(pixels.Height >> 8), (byte)pixels.Height, (byte)(pixels.Width >> 8), (byte)pixels.Width, 3,
            1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);
        WriteHuffman(w, 0x00, DcBits, DcValues);
        WriteHuffman(w, 0x10, AcBits, AcValues);
        // Colour components also select Huffman tables 0, which is why one DC and one AC table
        // suffice.
        w.Bytes([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x00, 3, 0x00, 0, 63, 0]);

        Span<float> y = stackalloc float[64], cb = stackalloc float[64], cr = stackalloc float[64];
        // DC values are coded as differences from the same component's previous block, so each
        // needs its own predictor, starting at zero as the decoder's does.
        int prevY = 0, prevCb = 0, prevCr = 0;
        var rgba = pixels.Rgba;
        for (int by = 0; by < pixels.Height; by += 8)
        for (int bx = 0; bx < pixels.Width; bx += 8)
        {
            for (int r = 0; r < 8; r++)
            {
                int py = Math.Min(by + r, pixels.Height - 1); // edge blocks repeat the last row and column
                for (int c = 0; c < 8; c++)
                {
                    // With width 10, the second block reads columns 8 and 9, then column 9 six
                    // more times.
                    int px = Math.Min(bx + c, pixels.Width - 1);
                    int i = (py * pixels.Width + px) * 4;
                    float R = rgba[i], G = rgba[i + 1], B = rgba[i + 2];
                    // Subtracting 128 centres luma on zero for the DCT. Chroma is already centred,
                    // so it needs no offset.
                    y[r * 8 + c] = 0.299f * R + 0.587f * G + 0.114f * B - 128f;
                    cb[r * 8 + c] = -0.168736f * R - 0.331264f * G + 0.5f * B;
                    cr[r * 8 + c] = 0.5f * R - 0.418688f * G - 0.081312f * B;
                }
            }
            // The order Y, Cb, Cr must match the component order in the scan header.
            prevY = Block(w, y, lumaDiv, prevY);
            prevCb = Block(w, cb, chromaDiv, prevCb);
            prevCr = Block(w, cr, chromaDiv, prevCr);
        }
        // Pending bits must go out before the end marker, because Bytes bypasses the bit
        // accumulator.
        w.Flush();
        w.Bytes([0xFF, 0xD9]);
        return w.ToArray();
    }

    /// <summary>
    /// Transforms the samples in place, overwriting them, and returns the quantised DC value as the
    /// next block's predictor.
    /// </summary>
    private static int Block(BitWriter w, Span<float> d, float[] div, int prevDc)
    {
        for (int r = 0; r < 8; r++) Dct(d, r * 8, 1);
        for (int c = 0; c < 8; c++) Dct(d, c, 8);
        Span<int> q = stackalloc int[64];
        for (int k = 0; k < 64; k++)
        {
            int n = ZigZag[k];
            q[k] = (int)MathF.Round(d[n] * div[n]);
        }
        // A step from 5 to 2 gives -3, category 2: code 011, then extra bits 00.
        int diff = q[0] - prevDc;
        int cat = Category(diff);
        w.Bits(DcCodes[cat].Code, DcCodes[cat].Length);
        if (cat > 0) w.Bits(Extra(diff, cat), cat);
        int run = 0;
        for (int k = 1; k < 64; k++)
        {
            if (q[k] == 0) { run++; continue; }
            // Runs of sixteen are written only once a nonzero value follows: 35 zeros become two
            // 0xF0 symbols and a remaining run of 3.
            while (run >= 16) { w.Bits(AcCodes[0xF0].Code, AcCodes[0xF0].Length); run -= 16; }
            int size = Category(q[k]);
            int sym = (run << 4) | size;
            w.Bits(AcCodes[sym].Code, AcCodes[sym].Length);
            w.Bits(Extra(q[k], size), size);
            run = 0;
        }
        // One end symbol replaces all trailing zeros; a block whose last coefficient is nonzero
        // needs none.
        if (run > 0) w.Bits(AcCodes[0x00].Code, AcCodes[0x00].Length);
        return q[0];
    }

    /// <summary>
    /// Bit length of the magnitude: 0 gives 0, 1 gives 1, and both 5 and -5 give 3.
    /// </summary>
    private static int Category(int v)
    {
        v = Math.Abs(v);
        int n = 0;
        while (v > 0) { n++; v >>= 1; }
        return n;
    }

    /// <summary>
    /// Negatives are shifted so their top bit is 0, which tells the decoder the sign: at size 3, 5
    /// becomes 101 and -5 becomes 010.
    /// </summary>
    private static int Extra(int v, int size) => v >= 0 ? v : v + (1 << size) - 1;

    // The scaled (Arai-Agui-Nakajima) 8-point DCT; its scale factors are folded into the divisors.
    private static void Dct(Span<float> d, int o, int s)
    {
        // All eight inputs are read before any write, since results replace them. Offset and
        // stride select a row (stride 1) or a column (stride 8).
        float d0 = d[o], d1 = d[o + s], d2 = d[o + 2 * s], d3 = d[o + 3 * s], d4 = d[o + 4 * s], d5 = d[o + 5 * s], d6 = d[o + 6 * s], d7 = d[o + 7 * s];
        float t0 = d0 + d7, t7 = d0 - d7, t1 = d1 + d6, t6 = d1 - d6, t2 = d2 + d5, t5 = d2 - d5, t3 = d3 + d4, t4 = d3 - d4;
        float t10 = t0 + t3, t13 = t0 - t3, t11 = t1 + t2, t12 = t1 - t2;
        d[o] = t10 + t11;
        d[o + 4 * s] = t10 - t11;
        float z1 = (t12 + t13) * 0.707106781f;
        d[o + 2 * s] = t13 + z1;
        d[o + 6 * s] = t13 - z1;
        t10 = t4 + t5; t11 = t5 + t6; t12 = t6 + t7;
        float z5 = (t10 - t12) * 0.382683433f;
        float z2 = 0.541196100f * t10 + z5;
        float z4 = 1.306562965f * t12 + z5;
        float z3 = t11 * 0.707106781f;
        float z11 = t7 + z3, z13 = t7 - z3;
        d[o + 5 * s] = z13 + z2;
        d[o + 3 * s] = z13 - z2;
        d[o + s] = z11 + z4;
        d[o + 7 * s] = z11 - z4;
    }

    private static byte[] Scale(byte[] table, int quality)
    {
        // Quality 50 gives 100 percent, the base table unchanged; 92 gives 16 percent, turning 16
        // into 3. At 100 the scale is 0, and the lower clamp of 1 keeps the divisors finite.
        int scale = quality < 50 ? 5000 / quality : 200 - quality * 2;
        return table.Select(v => (byte)Math.Clamp((v * scale + 50) / 100, 1, 255)).ToArray();
    }

    /// <summary>
    /// Reciprocals let Block multiply instead of divide. A flat block of 100 leaves the DCT with
    /// 6400 at DC; with a table entry of 16 it becomes 6400 / (16 * 8) = 50.
    /// </summary>
    private static float[] Divisors(byte[] q)
    {
        var div = new float[64];
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                div[r * 8 + c] = 1f / (q[r * 8 + c] * AanScale[r] * AanScale[c] * 8f);
        return div;
    }

    private static void WriteTable(BitWriter w, int id, byte[] q)
    {
        w.Bytes([0xFF, 0xDB, 0, 67, (byte)id]);
        for (int k = 0; k < 64; k++) w.Byte(q[ZigZag[k]]);
    }

    private static void WriteHuffman(BitWriter w, int classAndId, byte[] bits, byte[] values)
    {
        // The length counts its own two bytes, the class byte, sixteen counts and the symbols: 31
        // for DC, 181 for AC.
        int len = 2 + 1 + 16 + values.Length;
        w.Bytes([0xFF, 0xC4, (byte)(len >> 8), (byte)len, (byte)classAndId]);
        w.Bytes(bits);
        w.Bytes(values);
    }

    /// <summary>
    /// Assigns consecutive codes within a length and appends a zero bit when moving to the next,
    /// indexed by symbol. For DC, symbol 0 gets 00, then symbols 1 to 5 get 010 to 110.
    /// </summary>
    private static (ushort, byte)[] BuildCodes(byte[] bits, byte[] values)
    {
        var codes = new (ushort, byte)[256];
        int code = 0, k = 0;
        for (int len = 1; len <= 16; len++)
        {
            for (int i = 0; i < bits[len - 1]; i++) codes[values[k++]] = ((ushort)code++, (byte)len);
            code <<= 1;
        }
        return codes;
    }

    /// <summary>
    /// Maps zigzag position to row-major index, beginning 0, 1, 8, 16, 9, 2.
    /// </summary>
    private static int[] BuildZigZag()
    {
        var order = new int[64];
        int k = 0;
        for (int s = 0; s < 15; s++) // anti-diagonals, alternating direction
        {
            for (int i = 0; i <= s; i++)
            {
                int r = s % 2 == 0 ? s - i : i, c = s - r;
                // Diagonals past the seventh run outside the square, so those cells are skipped.
                if (r < 8 && c < 8) order[k++] = r * 8 + c;
            }
        }
        return order;
    }

    /// <summary>
    /// Byte and Bytes write straight to the stream, so they belong before the first Bits call or
    /// after Flush.
    /// </summary>
    private sealed class BitWriter(int capacity)
    {
        private readonly MemoryStream _out = new(capacity);
        private uint _acc;
        private int _count;

        public void Byte(byte b) => _out.WriteByte(b);

        public void Bytes(ReadOnlySpan<byte> b) => _out.Write(b);

        public void Bits(int value, int length)
        {
            // At most 7 bits are pending and codes have at most 16, so 32 bits hold both. The mask
            // drops higher bits of the value.
            _acc = (_acc << length) | ((uint)value & ((1u << length) - 1));
            _count += length;
            while (_count >= 8)
            {
                byte b = (byte)(_acc >> (_count - 8));
                _out.WriteByte(b);
                // Without the zero, a decoder would take 0xFF in the coded data for the start of a
                // marker.
                if (b == 0xFF) _out.WriteByte(0); // byte stuffing
                _count -= 8;
            }
        }

        public void Flush()
        {
            // Bits masks 0x7F to the length needed: with 3 bits pending, five ones complete the
            // byte.
            if (_count > 0) Bits(0x7F, 8 - _count); // pad with one bits
        }

        public byte[] ToArray() => _out.ToArray();
    }
}
