/*
 * Encodes generated pictures with JpegWriter and decodes them with ImageCodec, then checks that
 * the loss is small and the output repeatable.
 */
using Varnhold.Packs;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Packs;

public class JpegWriterTests
{
    /// <summary>
    /// The sizes cover whole 8 by 8 blocks, sides that are no multiple of 8, and a picture smaller
    /// than one block.
    /// </summary>
    [Theory]
    [InlineData(256, 256)]
    [InlineData(13, 7)]
    [InlineData(1, 1)]
    public void DecodesCloseToTheSource(int w, int h)
    {
        var pb = new PixelBuffer(w, h);
        // Red rises across and green rises down, while blue switches between 0x30 and 0x70 every
        // 64 pixels, which adds hard edges at the large size.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) pb.Set(x, y, (byte)(x * 255 / w), (byte)(y * 255 / h), (byte)((x ^ y) & 0x40 | 0x30));
        var back = ImageCodec.Decode(JpegWriter.Encode(pb));
        Assert.NotNull(back);
        Assert.Equal((w, h), (back!.Width, back.Height));
        double err = 0;
        for (int i = 0; i < pb.Rgba.Length; i++) err += Math.Abs(pb.Rgba[i] - back.Rgba[i]);
        // JPEG is lossy, so the mean difference per channel byte, alpha included, may be anything
        // below 6.
        Assert.True(err / pb.Rgba.Length < 6, $"mean error {err / pb.Rgba.Length}");
    }

    [Fact]
    public void SamePixelsGiveTheSameBytes()
    {
        var pb = new PixelBuffer(16, 16);
        pb.Set(3, 4, 200, 10, 10);
        Assert.Equal(JpegWriter.Encode(pb), JpegWriter.Encode(pb));
    }
}
