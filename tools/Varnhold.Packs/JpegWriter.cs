/*
 * Cuts the picture into 8 by 8 blocks, transforms and quantises them, and codes them as one JPEG
 * scan. Encode runs Scan twice over the same quantised blocks: the first run only counts symbols,
 * BuildTable and Codes turn the counts into Huffman codes, and the second run writes those codes
 * and their value bits through BitSink. Both runs must yield the same symbols, since a symbol that
 * was not counted has no code.
 */
using Varnhold.Platform.Imaging;

namespace Varnhold.Packs;

/// <summary>
/// A small baseline JPEG encoder (YCbCr 4:4:4, one Huffman table pair built from the picture
/// itself) for the sample pack's background pieces and minimaps. Output depends only on the pixels.
/// </summary>
public static class JpegWriter
{
    private static readonly int[] _zigzag = BuildZigzag();
    private static readonly float[,] _cos = BuildCos();

    public static byte[] Encode(PixelBuffer pixels, int quality = 85)
    {
        // Rounds up to whole blocks: a width of 10 gives bw = 2, so 16 columns are coded. The
        // header stores the real size, so a decoder can crop the rest.
        int bw = (pixels.Width + 7) / 8, bh = (pixels.Height + 7) / 8;
        var luma = QuantTable(2, 2, quality);
        var chroma = QuantTable(3, 3, quality);

        // Pass 1: quantised blocks, in scan order, three components per block position.
        var blocks = new short[bw * bh * 3][];
        var y = new float[64];
        var cb = new float[64];
        var cr = new float[64];
        for (int by = 0; by < bh; by++)
            for (int bx = 0; bx < bw; bx++)
            {
                for (int i = 0; i < 64; i++)
                {
                    // Repeats the last column and row beyond the edge: at width 10, columns 10 to
                    // 15 read column 9.
                    int px = Math.Min(bx * 8 + i % 8, pixels.Width - 1), py = Math.Min(by * 8 + i / 8, pixels.Height - 1);
                    var (r, g, b, _) = pixels.Get(px, py);
                    // The transform expects samples centred on zero. Luma needs the shift by 128;
                    // the chroma formulas are centred already.
                    y[i] = 0.299f * r + 0.587f * g + 0.114f * b - 128;
                    cb[i] = -0.168736f * r - 0.331264f * g + 0.5f * b;
                    cr[i] = 0.5f * r - 0.418688f * g - 0.081312f * b;
                }
                int at = (by * bw + bx) * 3;
                blocks[at] = Quantise(y, luma);
                blocks[at + 1] = Quantise(cb, chroma);
                blocks[at + 2] = Quantise(cr, chroma);
            }

        // Pass 2: symbol statistics, then tables fitted to them.
        var dcFreq = new long[257];
        var acFreq = new long[257];
        Scan(blocks, (dc, s) => { if (dc) dcFreq[s]++; else acFreq[s]++; }, null);
        var (dcBits, dcVals) = BuildTable(dcFreq);
        var (acBits, acVals) = BuildTable(acFreq);
        var dcCodes = Codes(dcBits, dcVals);
        var acCodes = Codes(acBits, acVals);

        var o = new MemoryStream();
        void U16(int v) { o.WriteByte((byte)(v >> 8)); o.WriteByte((byte)v); }
        o.Write([0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F', 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
        o.Write([0xFF, 0xDB]);
        // Both tables share one segment: 2 bytes for the length itself, then an id byte and 64
        // entries per table, 132 in all.
        U16(2 + 65 * 2);
        o.WriteByte(0);
        for (int k = 0; k < 64; k++) o.WriteByte((byte)luma[_zigzag[k]]);
        o.WriteByte(1);
        for (int k = 0; k < 64; k++) o.WriteByte((byte)chroma[_zigzag[k]]);
        o.Write([0xFF, 0xC0]);
        U16(17);
        o.WriteByte(8);
        U16(pixels.Height);
        U16(pixels.Width);
        o.Write([3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]);
        o.Write([0xFF, 0xC4]);
        U16(2 + 17 + dcVals.Length + 17 + acVals.Length);
        o.WriteByte(0x00);
        for (int i = 1; i <= 16; i++) o.WriteByte((byte)dcBits[i]);
        o.Write(dcVals);
        o.WriteByte(0x10);
        for (int i = 1; i <= 16; i++) o.WriteByte((byte)acBits[i]);
        o.Write(acVals);
        o.Write([0xFF, 0xDA, 0, 12, 3, 1, 0x00, 2, 0x00, 3, 0x00, 0, 63, 0]);

        var bits = new BitSink(o);
        Scan(blocks, (dc, s) => bits.Put(dc ? dcCodes[s] : acCodes[s]), bits);
        // Must precede the end marker, because up to seven bits may still wait in the sink.
        bits.Flush();
        o.Write([0xFF, 0xD9]);
        return o.ToArray();
    }

    /// <summary>Walks every block's symbols; with a sink it also writes the value bits after each symbol.</summary>
    private static void Scan(short[][] blocks, Action<bool, int> symbol, BitSink? sink)
    {
        // The last DC value per component. Blocks are stored Y, Cb, Cr in turn, so n % 3 picks the
        // predictor.
        var pred = new int[3];
        for (int n = 0; n < blocks.Length; n++)
        {
            var q = blocks[n];
            int comp = n % 3;
            int diff = q[0] - pred[comp];
            pred[comp] = q[0];
            int size = Category(diff);
            symbol(true, size);
            sink?.Value(diff, size);
            int run = 0;
            for (int k = 1; k < 64; k++)
            {
                int v = q[_zigzag[k]];
                if (v == 0) { run++; continue; }
                // A symbol has four bits for the run, so longer runs are split: 20 zeros before
                // the value 5 give 0xF0 (16 zeros), then 0x43 (4 zeros, 3 value bits).
                while (run >= 16) { symbol(false, 0xF0); run -= 16; }
                int s = Category(v);
                symbol(false, (run << 4) | s);
                sink?.Value(v, s);
                run = 0;
            }
            // End of block stands for the trailing zeros; it is left out when the last coefficient
            // is nonzero.
            if (run > 0) symbol(false, 0x00);
        }
    }

    private static int Category(int v)
    {
        // Counts the bits of the magnitude: 0 gives 0, and both 5 and -5 give 3.
        v = Math.Abs(v);
        int s = 0;
        while (v > 0) { s++; v >>= 1; }
        return s;
    }

    private static short[] Quantise(float[] f, int[] q)
    {
        // A separable DCT: rows go into tmp, then columns of tmp are transformed, divided by the
        // table and rounded. A flat block of 100 gives about 283 in the first pass and 800 in the
        // second, eight times the average.
        var outp = new short[64];
        var tmp = new float[64];
        for (int v = 0; v < 8; v++)
            for (int u = 0; u < 8; u++)
            {
                float sum = 0;
                for (int x = 0; x < 8; x++) sum += f[v * 8 + x] * _cos[x, u];
                tmp[v * 8 + u] = sum * (u == 0 ? MathF.Sqrt(0.5f) : 1) / 2;
            }
        for (int u = 0; u < 8; u++)
            for (int v = 0; v < 8; v++)
            {
                float sum = 0;
                for (int yy = 0; yy < 8; yy++) sum += tmp[yy * 8 + u] * _cos[yy, v];
                float coef = sum * (v == 0 ? MathF.Sqrt(0.5f) : 1) / 2;
                outp[v * 8 + u] = (short)Math.Clamp(MathF.Round(coef / q[v * 8 + u]), -2047, 2047);
            }
        return outp;
    }

    private static int[] QuantTable(int basis, int slope, int quality)
    {
        // Quality 50 gives scale 1, 85 gives 0.3 and 25 gives 2. At 85 the luma steps run from 1
        // to 18; at 100 the scale is 0 and the clamp makes each step 1.
        float scale = quality >= 50 ? (100 - quality) / 50f : 50f / quality;
        var q = new int[64];
        for (int v = 0; v < 8; v++)
            for (int u = 0; u < 8; u++)
                q[v * 8 + u] = Math.Clamp((int)MathF.Round((basis + slope * (u + v)) * scale * 2), 1, 255);
        return q;
    }

    /// <summary>Code lengths from frequencies, limited to 16 bits, with the all-ones code kept free.</summary>
    private static (int[] Bits, byte[] Values) BuildTable(long[] counts)
    {
        var freq = (long[])counts.Clone();
        // Reserves an extra symbol, which also guarantees a pair to merge when only one real
        // symbol occurs.
        freq[256] = 1;
        var size = new int[257];
        var next = Enumerable.Repeat(-1, 257).ToArray();
        while (true)
        {
            int v1 = -1, v2 = -1;
            for (int i = 0; i < 257; i++)
                if (freq[i] > 0 && (v1 < 0 || freq[i] <= freq[v1])) v1 = i;
            for (int i = 0; i < 257; i++)
                if (i != v1 && freq[i] > 0 && (v2 < 0 || freq[i] <= freq[v2])) v2 = i;
            if (v2 < 0) break;
            freq[v1] += freq[v2];
            freq[v2] = 0;
            size[v1]++;
            // The next links chain the symbols of one subtree. A merge makes each of them one bit
            // longer and hangs v2's chain on the end of v1's.
            while (next[v1] >= 0) { v1 = next[v1]; size[v1]++; }
            next[v1] = v2;
            size[v2]++;
            while (next[v2] >= 0) { v2 = next[v2]; size[v2]++; }
        }
        int max = size.Max();
        var bits = new int[Math.Max(max, 16) + 1];
        foreach (int s in size) if (s > 0) bits[s]++;
        for (int i = max; i > 16; i--)
            while (bits[i] > 0)
            {
                // Shortens a pair of codes at length i: one takes their shared prefix at i - 1,
                // the other joins a code from length j, both then at j + 1. The number of codes
                // and the code space used stay the same.
                int j = i - 2;
                while (bits[j] == 0) j--;
                bits[i] -= 2;
                bits[i - 1]++;
                bits[j + 1] += 2;
                bits[j]--;
            }
        int top = 16;
        while (bits[top] == 0) top--;
        // Drops one code of the greatest length for the reserved symbol. Codes assigns upwards, so
        // the one left unused is the all-ones code.
        bits[top]--;
        // The sizes may predate the 16-bit limit, but only their order matters: bits decides the
        // final lengths.
        var values = Enumerable.Range(0, 256).Where(i => size[i] > 0).OrderBy(i => size[i]).ThenBy(i => i).Select(i => (byte)i).ToArray();
        return (bits[..17], values);
    }

    private static (int Code, int Length)[] Codes(int[] bits, byte[] values)
    {
        var codes = new (int, int)[257];
        int code = 0, k = 0;
        for (int len = 1; len <= 16; len++)
        {
            // Codes of one length are consecutive, and a zero bit is appended for the next length:
            // one code of length 1 and one of length 2 give 0 and 10.
            for (int n = 0; n < bits[len]; n++) codes[values[k++]] = (code++, len);
            code <<= 1;
        }
        return codes;
    }

    private static int[] BuildZigzag()
    {
        var z = new int[64];
        int k = 0;
        for (int s = 0; s < 15; s++)
        {
            // Even diagonals run upwards and odd ones downwards, so the order starts 0, 1, 8, 16,
            // 9, 2 in row-major indices.
            if (s % 2 == 0)
                for (int row = Math.Min(s, 7); row >= Math.Max(0, s - 7); row--) z[k++] = row * 8 + (s - row);
            else
                for (int row = Math.Max(0, s - 7); row <= Math.Min(s, 7); row++) z[k++] = row * 8 + (s - row);
        }
        return z;
    }

    private static float[,] BuildCos()
    {
        var c = new float[8, 8];
        for (int x = 0; x < 8; x++)
            for (int u = 0; u < 8; u++) c[x, u] = MathF.Cos((2 * x + 1) * u * MathF.PI / 16);
        return c;
    }

    private sealed class BitSink(Stream output)
    {
        private int _acc, _count;

        public void Put((int Code, int Length) c) => Bits(c.Code, c.Length);

        public void Value(int v, int size)
        {
            if (size == 0) return;
            // Negative values are offset to start with a 0 bit: with size 3, 5 is written as 101
            // and -5 as 010.
            Bits(v >= 0 ? v : v + (1 << size) - 1, size);
        }

        private void Bits(int value, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((value >> i) & 1);
                if (++_count == 8) Emit();
            }
        }

        private void Emit()
        {
            output.WriteByte((byte)_acc);
            // A zero must follow a 0xFF data byte, or a decoder would take it for a marker.
            if (_acc == 0xFF) output.WriteByte(0);
            _acc = 0;
            _count = 0;
        }

        public void Flush()
        {
            while (_count != 0) Bits(1, 1);
        }
    }
}
