/*
 * Checks that Pictures.Decode judges a picture by the size its header states: sides up to
 * PictureHeader.MaxSide decode, while a longer side gives null and one warning. One test encodes
 * real pictures around the limit. The other rewrites the header of an 8 x 8 picture, so a huge
 * size costs nothing to build. Both run the decode inside Capture, which hands back the warnings
 * for these cases.
 */
using System.Buffers.Binary;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Models;

/// <summary>Pack pictures are measured by their header before anything is decoded.</summary>
public class PicturesTests
{
    private static byte[] Png(int w, int h) => ImageCodec.EncodePng(new PixelBuffer(w, h));

    private static byte[] Jpeg(int w, int h) => JpegEncoder.Encode(new PixelBuffer(w, h));

    /// <summary>A small real picture whose header is changed to state another size.</summary>
    private static byte[] Stating(string kind, int w, int h)
    {
        if (kind == "png")
        {
            var png = Png(8, 8);
            // A PNG opens with an 8-byte signature, then the 4-byte length and 4-byte type of its
            // first chunk, so the width starts at byte 16 and the height at 20. The chunk's
            // checksum is left as it was.
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), (uint)w);
            BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), (uint)h);
            return png;
        }
        var jpg = Jpeg(8, 8);
        int sof = jpg.AsSpan().IndexOf([(byte)0xFF, (byte)0xC0]);
        // After the two marker bytes come a 2-byte segment length and 1 byte of precision, so the
        // height sits at +5 and the width at +7.
        BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 5), (ushort)h);
        BinaryPrimitives.WriteUInt16BigEndian(jpg.AsSpan(sof + 7), (ushort)w);
        return jpg;
    }

    public static TheoryData<string, int, int, bool> Sizes => new()
    {
        // At the limit a picture is decoded; one pixel more on either side is refused.
        { "png", PictureHeader.MaxSide, 1, true },
        { "png", 1, PictureHeader.MaxSide, true },
        { "png", PictureHeader.MaxSide + 1, 1, false },
        { "png", 1, PictureHeader.MaxSide + 1, false },
        { "jpg", PictureHeader.MaxSide, 8, true },
        { "jpg", 8, PictureHeader.MaxSide, true },
        { "jpg", PictureHeader.MaxSide + 1, 8, false },
        { "jpg", 8, PictureHeader.MaxSide + 1, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void PicturesAtTheLimitDecodeAndLargerOnesAreRefused(string kind, int w, int h, bool decoded)
    {
        var bytes = kind == "png" ? Png(w, h) : Jpeg(w, h);
        var lines = Capture(() =>
        {
            var pixels = Pictures.Decode(bytes, "case." + kind);
            Assert.Equal(decoded, pixels != null);
            if (pixels != null) Assert.Equal((w, h), (pixels.Width, pixels.Height));
        });
        if (decoded) Assert.Empty(lines);
        else Assert.Equal("Pictures: case." + kind + " is " + w + " x " + h + ", larger than 4096 on a side; shown as missing", Assert.Single(lines));
    }

    [Theory]
    [InlineData("png", 16000, 16000)] // a small file whose header promises 1 GB of pixels
    [InlineData("jpg", 16384, 16384)]
    [InlineData("jpg", 8192, 8192)]
    [InlineData("png", int.MaxValue, 1)]
    public void AHugeStatedSizeIsRefusedFromTheHeaderAlone(string kind, int w, int h)
    {
        var bytes = Stating(kind, w, h);
        Assert.True(PictureHeader.TryReadSize(bytes, out int sw, out int sh));
        Assert.Equal((w, h), (sw, sh));
        var lines = Capture(() => Assert.Null(Pictures.Decode(bytes, "huge")));
        Assert.Equal("Pictures: huge is " + w + " x " + h + ", larger than 4096 on a side; shown as missing", Assert.Single(lines));
    }

    private static List<string> Capture(Action act)
    {
        // The log is shared by the whole process and other test classes may run at the same time,
        // so the sink keeps only lines that name these cases.
        var lines = new SyncList<string>();
        using (Log.AddSink((_, l) => { lock (lines) if (l.StartsWith("Pictures: case.", StringComparison.Ordinal) || l.StartsWith("Pictures: huge ", StringComparison.Ordinal)) lines.Add(l); }))
            act();
        lock (lines) return [.. lines];
    }
}
