/*
 * Checks Dds.Decode against DDS files built in memory. EdgeCases runs a table of hand-laid files,
 * each paired with a check on the decoded image or on null, which is how the decoder refuses
 * input. The round-trip tests instead encode a generated PixelBuffer with DdsWriter and compare
 * the decoded pixels within a tolerance per format. Those can't reveal an error that writer and
 * decoder share, so exact expected values belong in the table.
 */
using Varnhold.Formats;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Masks = Varnhold.Packs.DdsWriter.Masks;

namespace Varnhold.Tests.Formats;

public class DdsTests
{
    /// <summary>
    /// Nothing ties the data to the stated size, so a case can pair any header with too few bytes.
    /// </summary>
    private static byte[] File(int width, int height, uint flags, string fourCc, uint bits, Masks masks, byte[] data, byte fourth = (byte)' ') =>
        [.. DdsWriter.Header(width, height, flags, fourCc, bits, masks, fourth), .. data];

    /// <summary>
    /// Blocks go in row by row, left to right, each covering 4 x 4 pixels: 8 bytes for DXT1, 16 for
    /// DXT3 and DXT5, whose alpha half precedes the colour half.
    /// </summary>
    private static byte[] Dxt(string kind, int width, int height, params byte[][] blocks) =>
        File(width, height, DdsWriter.FourCcFormat, kind, 0, default, blocks.SelectMany(b => b).ToArray());

    /// <summary>A DXT1 colour block: two 5:6:5 colours and sixteen 2-bit indices, pixel 0 in the low bits.</summary>
    private static byte[] ColourBlock(ushort c0, ushort c1, params int[] indices)
    {
        // Indices left out stay 0 and so pick c0. Indices 0, 1, 2, 3 give 0 + 4 + 32 + 192 = 0xE4
        // in the first byte, which is the block's top row.
        uint word = 0;
        for (int p = 0; p < indices.Length; p++) word |= (uint)indices[p] << (2 * p);
        return [(byte)c0, (byte)(c0 >> 8), (byte)c1, (byte)(c1 >> 8), (byte)word, (byte)(word >> 8), (byte)(word >> 16), (byte)(word >> 24)];
    }

    /// <summary>A DXT5 alpha block: the two levels and sixteen 3-bit indices.</summary>
    private static byte[] AlphaBlock(byte a0, byte a1, params int[] indices)
    {
        // Sixteen 3-bit indices fill 48 bits, hence the ulong and the six bytes. An index can
        // straddle bytes: pixel 5 takes bits 15 to 17.
        ulong field = 0;
        for (int p = 0; p < indices.Length; p++) field |= (ulong)indices[p] << (3 * p);
        return [a0, a1, .. Enumerable.Range(0, 6).Select(i => (byte)(field >> (8 * i)))];
    }

    private static (byte R, byte G, byte B, byte A) Pixel(DdsImage image, int x, int y)
    {
        int i = 4 * (y * image.Width + x);
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2], image.Pixels[i + 3]);
    }

    /// <summary>
    /// With every index 0 each pixel is c0, white. As c0 &gt; c1, DXT1 reads it in its opaque
    /// four-colour mode.
    /// </summary>
    private static readonly byte[] White = ColourBlock(0xFFFF, 0x0000);

    /// <summary>
    /// File is a delegate, so the bytes are built when the case runs, and a null result stands for
    /// missing input.
    /// </summary>
    public sealed record Case(Func<byte[]?> File, Action<DdsImage?> Check);

    /// <summary>
    /// Keyed by test name; a repeated key would silently replace the earlier case. Expected values
    /// are worked by hand: DXT5 levels 210 and 0 give (6 * 210 + 0) / 7 = 180 at index 2 and 210 /
    /// 7 = 30 at index 7. The 16-bit pixel 0xFC00 holds green 32, and 32 * 255 / 63 = 129.5 must
    /// come out as 129. For the minimum data size, 16 x 16 DXT5 needs 16 * 16 = 256 bytes, so 32
    /// bytes decode and 31 do not.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["missing input"] = new(() => null, Assert.Null),
        ["short header"] = new(() => Dxt("DXT1", 4, 4, White)[..127], Assert.Null),
        ["wrong magic"] = new(() => { var f = Dxt("DXT1", 4, 4, White); f[2] = (byte)'T'; return f; }, Assert.Null),
        ["fourth magic byte is not read"] = new(() => File(4, 4, DdsWriter.FourCcFormat, "DXT1", 0, default, White, fourth: (byte)'!'), i => Assert.Equal((255, 255, 255, 255), Pixel(i!, 3, 3))),
        ["1 x 1 DXT1 takes pixel 0 of one block"] = new(() => Dxt("DXT1", 1, 1, ColourBlock(0xF800, 0x001F, 1, 0, 0, 0)), i => Assert.Equal((1, (0, 0, 255, 255)), (i!.Pixels.Length / 4, Pixel(i, 0, 0)))),
        ["6 x 6 DXT5 reads four blocks and skips past the edge"] = new(() => Dxt("DXT5", 6, 6,
                [.. AlphaBlock(255, 0), .. White], [.. AlphaBlock(255, 0), .. White], [.. AlphaBlock(255, 0), .. White],
                [.. AlphaBlock(255, 0, 0, 1, 0, 0, 0, 1), .. ColourBlock(0xFFFF, 0, 0, 0, 0, 0, 0, 1)]),
            i =>
            {
                // The first pixel of the fourth block: alpha index 0 gives 255 and colour index 0
                // gives white.
                Assert.Equal((255, 255, 255, 255), Pixel(i!, 4, 4));
                // Pixel (1, 1) within that block is number 5, where both index lists hold 1: alpha
                // 0 and black.
                Assert.Equal((0, 0, 0, 0), Pixel(i!, 5, 5));
            }),
        ["DXT1 with c0 = c1: index 2 the colour, index 3 transparent black"] = new(() => Dxt("DXT1", 4, 1, ColourBlock(0xF800, 0xF800, 0, 1, 2, 3)),
            i => Assert.Equal([(255, 0, 0, 255), (255, 0, 0, 255), (255, 0, 0, 255), (0, 0, 0, 0)], Enumerable.Range(0, 4).Select(x => Pixel(i!, x, 0)))),
        ["DXT1 with c0 > c1: four colours in thirds"] = new(() => Dxt("DXT1", 4, 1, ColourBlock(0xFFFF, 0x0000, 0, 1, 2, 3)),
            i => Assert.Equal([(255, 255, 255, 255), (0, 0, 0, 255), (170, 170, 170, 255), (85, 85, 85, 255)], Enumerable.Range(0, 4).Select(x => Pixel(i!, x, 0)))),
        ["DXT5 with a0 = a1 = 200: levels 6 and 7 are 0 and 255"] = new(() => Dxt("DXT5", 4, 1, [.. AlphaBlock(200, 200, 0, 1, 6, 7), .. White]),
            i => Assert.Equal([200, 200, 0, 255], Enumerable.Range(0, 4).Select(x => (int)Pixel(i!, x, 0).A))),
        ["DXT5 with a0 > a1: eight levels"] = new(() => Dxt("DXT5", 4, 1, [.. AlphaBlock(210, 0, 0, 1, 2, 7), .. White]),
            i => Assert.Equal([210, 0, 180, 30], Enumerable.Range(0, 4).Select(x => (int)Pixel(i!, x, 0).A))),
        ["DXT3 nibbles, the even pixel low"] = new(() => Dxt("DXT3", 4, 1, [0x1F, 0x80, 0, 0, 0, 0, 0, 0, .. White]),
            i => Assert.Equal([255, 17, 0, 136], Enumerable.Range(0, 4).Select(x => (int)Pixel(i!, x, 0).A))),
        ["5:6:5 expansion truncates"] = new(() => Dxt("DXT1", 3, 1, ColourBlock(0x0821, 0xF800, 0, 1)),
            i => Assert.Equal([(8, 4, 8, 255), (255, 0, 0, 255)], Enumerable.Range(0, 2).Select(x => Pixel(i!, x, 0)))),
        ["32-bit without the alpha flag is opaque"] = new(() => File(1, 1, DdsWriter.RgbFormat, "", 32, Masks.Argb8888, [1, 2, 3, 4]), i => Assert.Equal((3, 2, 1, 255), Pixel(i!, 0, 0))),
        ["alpha flag with a zero alpha mask"] = new(() => File(1, 1, DdsWriter.RgbFormat | DdsWriter.AlphaPixels, "", 32, Masks.Rgb888, [1, 2, 3, 4]), i => Assert.Equal((3, 2, 1, 0), Pixel(i!, 0, 0))),
        ["16-bit 5:6:5"] = new(() => File(1, 1, DdsWriter.RgbFormat, "", 16, Masks.Rgb565, [0x00, 0xFC]), i => Assert.Equal((255, 129, 0, 255), Pixel(i!, 0, 0))),
        ["24-bit"] = new(() => File(2, 1, DdsWriter.RgbFormat, "", 24, Masks.Rgb888, [10, 20, 30, 40, 50, 60]), i => Assert.Equal([(30, 20, 10, 255), (60, 50, 40, 255)], Enumerable.Range(0, 2).Select(x => Pixel(i!, x, 0)))),
        ["another FourCC with 32 bits is uncompressed"] = new(() => File(1, 1, DdsWriter.FourCcFormat, "DXT2", 32, Masks.Argb8888, [1, 2, 3, 4]), i => Assert.Equal((3, 2, 1, 255), Pixel(i!, 0, 0))),
        ["another FourCC with 0 bits"] = new(() => File(1, 1, DdsWriter.FourCcFormat, "ATI2", 0, default, [1, 2, 3, 4]), Assert.Null),
        ["DXT1 named without the FourCC flag"] = new(() => File(1, 1, DdsWriter.RgbFormat, "DXT1", 0, default, White), Assert.Null),
        ["8-bit"] = new(() => File(1, 1, DdsWriter.RgbFormat, "", 8, new Masks(0xE0, 0x1C, 0x03, 0), [0xFF]), Assert.Null),
        ["uncompressed data cut short"] = new(() => File(2, 1, DdsWriter.RgbFormat, "", 32, Masks.Argb8888, [1, 2, 3, 4, 5, 6]), i => Assert.Equal([(3, 2, 1, 255), (0, 0, 0, 0)], Enumerable.Range(0, 2).Select(x => Pixel(i!, x, 0)))),
        ["DXT3 cut in its second block row"] = new(() => Dxt("DXT3", 8, 8, [.. new byte[8].Select(_ => (byte)0xFF), .. White], [.. new byte[8].Select(_ => (byte)0xFF), .. White], [.. new byte[8].Select(_ => (byte)0xFF), .. White.AsSpan(0, 4)]),
            i =>
            {
                // The last pixel of the second block, which is whole.
                Assert.Equal((255, 255, 255, 255), Pixel(i!, 7, 3));
                // The third block has 12 of its 16 bytes, so it is not decoded and its pixels stay
                // zero.
                Assert.Equal((0, 0, 0, 0), Pixel(i!, 0, 4));
            }),
        ["width 0"] = new(() => Dxt("DXT1", 0, 4, White), Assert.Null),
        ["negative height"] = new(() => Dxt("DXT1", 4, -4, White), Assert.Null),
        ["width 8193"] = new(() => Dxt("DXT1", 8193, 1, White), Assert.Null),
        // An eighth of its 2048 blocks: the first white, the rest transparent black.
        ["width 8192"] = new(() => Dxt("DXT1", 8192, 1, [.. White, .. Enumerable.Repeat(ColourBlock(0, 0, 3, 3, 3, 3), 255).SelectMany(b => b)]),
            i => Assert.Equal((8192, (255, 255, 255, 255), (0, 0, 0, 0)), (i!.Width, Pixel(i, 3, 0), Pixel(i, 4, 0)))),
        // Data cut short decodes while it holds an eighth of what the stated image needs; less is no picture.
        ["a bare header stating 8192 x 8192 DXT1"] = new(() => DdsWriter.Header(8192, 8192, DdsWriter.FourCcFormat, "DXT1", 0, default), Assert.Null),
        ["a bare header stating 8192 x 8192 of 32-bit pixels"] = new(() => DdsWriter.Header(8192, 8192, DdsWriter.RgbFormat | DdsWriter.AlphaPixels, "", 32, Masks.Argb8888), Assert.Null),
        ["4096 x 4096 DXT1 over 1 KB"] = new(() => [.. DdsWriter.Header(4096, 4096, DdsWriter.FourCcFormat, "DXT1", 0, default), .. new byte[896]], Assert.Null),
        ["16 x 16 DXT5 with two of its sixteen blocks"] = new(() => Dxt("DXT5", 16, 16, [.. AlphaBlock(255, 0), .. White], [.. AlphaBlock(255, 0), .. White]),
            i => Assert.Equal(((255, 255, 255, 255), (255, 255, 255, 255), (0, 0, 0, 0)), (Pixel(i!, 0, 0), Pixel(i!, 7, 3), Pixel(i!, 8, 0)))),
        ["16 x 16 DXT5 with one byte less than an eighth"] = new(() => Dxt("DXT5", 16, 16, [.. AlphaBlock(255, 0), .. White], [.. AlphaBlock(255, 0), .. White.AsSpan(0, 7)]), Assert.Null),
        ["uncompressed: an eighth decodes, one byte less is none"] = new(() => File(4, 4, DdsWriter.RgbFormat, "", 32, Masks.Argb8888, [1, 2, 3, 4, 5, 6, 7, 8]),
            i => Assert.Equal([(3, 2, 1, 255), (7, 6, 5, 255), (0, 0, 0, 0)], Enumerable.Range(0, 3).Select(x => Pixel(i!, x, 0)))),
        ["uncompressed with one byte less than an eighth"] = new(() => File(4, 4, DdsWriter.RgbFormat, "", 32, Masks.Argb8888, [1, 2, 3, 4, 5, 6, 7]), Assert.Null),
    };

    /// <summary>
    /// Only names are handed to xUnit, since it can serialise strings but not the delegates in a
    /// Case; EdgeCases looks the case up again.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void EdgeCases(string name)
    {
        var c = Cases[name];
        c.Check(Dds.Decode(c.File()));
    }

    /// <summary>
    /// Blue is constant within a block, and red and green always add up to 255. The byte casts wrap
    /// once x + y passes 25 or y passes 31, so larger pictures would lose the smooth ramps the
    /// tolerances rely on.
    /// </summary>
    private static PixelBuffer Picture(int w, int h, bool holes)
    {
        var p = new PixelBuffer(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                // Colours along one line per block, as block compression expects of smooth art.
                p.Set(x, y, (byte)((x + y) * 10), (byte)(255 - (x + y) * 10), (byte)((x / 4 + y / 4) % 2 * 200), holes && (x + y) % 7 == 0 ? (byte)0 : (byte)(255 - y * 8));
        return p;
    }

    public static TheoryData<DdsWriter.Compression, int> Encodings => new()
    {
        { DdsWriter.Compression.Dxt1, 12 }, { DdsWriter.Compression.Dxt3, 12 }, { DdsWriter.Compression.Dxt5, 12 },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void BlockEncoderRoundTripsCloseToTheSource(DdsWriter.Compression kind, int tolerance)
    {
        // 13 x 10 is no multiple of 4, so blocks at the right and bottom edges are only partly
        // filled. Holes are kept to DXT1; without them alpha varies by at most 3 * 8 = 24 within a
        // block.
        var source = Picture(13, 10, holes: kind == DdsWriter.Compression.Dxt1);
        var image = Dds.Decode(DdsWriter.Compressed(source, kind))!;
        Assert.Equal((13, 10), (image.Width, image.Height));
        for (int y = 0; y < source.Height; y++)
            for (int x = 0; x < source.Width; x++)
            {
                var want = source.Get(x, y);
                var got = Pixel(image, x, y);
                if (kind == DdsWriter.Compression.Dxt1)
                {
                    // DXT1 alpha is on or off, split at 128. A transparent pixel decodes as black,
                    // so its colour is not compared.
                    Assert.Equal(want.A < 128 ? 0 : 255, got.A);
                    if (want.A < 128) continue;
                }
                else
                {
                    // DXT3 stores 4-bit alpha in steps of 17, so the nearest level is at most 8
                    // away.
                    Assert.InRange(Math.Abs(want.A - got.A), 0, kind == DdsWriter.Compression.Dxt3 ? 8 : 6);
                }
                Assert.InRange(Math.Abs(want.R - got.R), 0, tolerance);
                Assert.InRange(Math.Abs(want.G - got.G), 0, tolerance);
                Assert.InRange(Math.Abs(want.B - got.B), 0, tolerance);
            }
    }

    [Fact]
    public void FlatBlocksComeBackExactly()
    {
        // Pure red survives 5:6:5 unchanged, and each block has a single alpha, which DXT5 can
        // store as a full 8-bit level; so 77 must return exactly.
        var source = new PixelBuffer(8, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 8; x++) source.Set(x, y, 255, 0, 0, x < 4 ? (byte)255 : (byte)77);
        var image = Dds.Decode(DdsWriter.Compressed(source, DdsWriter.Compression.Dxt5))!;
        Assert.Equal((255, 0, 0, 255), Pixel(image, 0, 0));
        Assert.Equal((255, 0, 0, 77), Pixel(image, 7, 3));
    }

    public static TheoryData<int, string, int> Uncompressed => new()
    {
        { 32, nameof(Masks.Argb8888), 0 }, { 24, nameof(Masks.Rgb888), 0 }, { 16, nameof(Masks.Rgb565), 6 }, { 16, nameof(Masks.Argb1555), 9 },
    };

    [Theory]
    [MemberData(nameof(Uncompressed))]
    public void UncompressedFilesRoundTrip(int bits, string maskName, int tolerance)
    {
        // The name must be that of a public static field of Masks; GetField returns null for
        // anything else, a property included.
        var masks = (Masks)typeof(Masks).GetField(maskName)!.GetValue(null)!;
        // Five pixels of 24 bits make a 15-byte row, so writer and decoder must agree on row
        // padding. Only pixel (0, 0) is a hole, and its colour must survive although its alpha is
        // 0.
        var source = Picture(5, 3, holes: true);
        var image = Dds.Decode(DdsWriter.Uncompressed(source, bits, masks))!;
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 5; x++)
            {
                var want = source.Get(x, y);
                var got = Pixel(image, x, y);
                Assert.InRange(Math.Abs(want.R - got.R), 0, tolerance);
                Assert.InRange(Math.Abs(want.G - got.G), 0, tolerance);
                Assert.InRange(Math.Abs(want.B - got.B), 0, tolerance);
                // Without an alpha mask pixels come back opaque; the one-bit mask 0x8000 splits at
                // 128, so 239 becomes 255 and 0 stays 0; the remaining mask, eight bits wide,
                // keeps alpha exactly.
                int alpha = masks.Alpha == 0 ? 255 : masks.Alpha == 0x8000 ? (want.A >= 128 ? 255 : 0) : want.A;
                Assert.Equal(alpha, got.A);
            }
    }
}
