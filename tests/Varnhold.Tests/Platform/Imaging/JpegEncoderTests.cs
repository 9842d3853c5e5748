/*
 * Encodes generated pictures with JpegEncoder, decodes them with ImageCodec and bounds the mean
 * error per channel, since JPEG does not keep exact pixels. Other tests check that quality affects
 * size and that output is repeatable.
 */
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Platform.Imaging;

public class JpegEncoderTests
{
    /// <summary>
    /// Needs at least two pixels each way: the gradients divide by w - 1 and h - 1, which would be
    /// zero for a size of 1.
    /// </summary>
    private static PixelBuffer Picture(int w, int h)
    {
        var pb = new PixelBuffer(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                pb.Set(x, y, (byte)(x * 255 / (w - 1)), (byte)(y * 255 / (h - 1)), (byte)(x < w / 2 ? 40 : 200)); // gradients and a hard edge
        return pb;
    }

    [Theory]
    [InlineData(64, 48, 92, 6)]
    [InlineData(37, 21, 92, 8)]   // partial edge blocks
    [InlineData(16, 16, 30, 24)]
    [InlineData(1, 1, 92, 3)]
    public void Decodes_back_to_nearly_the_same_pixels(int w, int h, int quality, double meanTolerance)
    {
        var src = w == 1 ? new PixelBuffer(1, 1, [250, 10, 128, 255]) : Picture(w, h);
        var jpg = JpegEncoder.Encode(src, quality);
        // A JPEG stream opens with the marker FF D8 and closes with FF D9.
        Assert.Equal([0xFF, 0xD8], jpg[..2]);
        Assert.Equal([0xFF, 0xD9], jpg[^2..]);
        var back = ImageCodec.Decode(jpg)!;
        Assert.Equal((w, h), (back.Width, back.Height));
        double sum = 0;
        // Steps over whole RGBA pixels and leaves alpha out, which matches the divisor of three
        // channels below.
        for (int i = 0; i < src.Rgba.Length; i += 4)
            for (int c = 0; c < 3; c++)
                sum += Math.Abs(src.Rgba[i + c] - back.Rgba[i + c]);
        Assert.InRange(sum / (w * h * 3), 0, meanTolerance);
    }

    [Fact]
    public void Higher_quality_costs_bytes()
    {
        var src = Picture(128, 128);
        Assert.True(JpegEncoder.Encode(src, 95).Length > JpegEncoder.Encode(src, 40).Length);
    }

    [Theory]
    [InlineData(256, 256)]
    [InlineData(13, 7)]
    [InlineData(1, 1)]
    public void Sample_art_quality_decodes_close_to_the_source(int w, int h)
    {
        var pb = new PixelBuffer(w, h);
        // The blue term is 0x30 or 0x70, changing in squares of 64 pixels; in the two small sizes
        // it stays 0x30.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) pb.Set(x, y, (byte)(x * 255 / w), (byte)(y * 255 / h), (byte)((x ^ y) & 0x40 | 0x30));
        var back = ImageCodec.Decode(JpegEncoder.Encode(pb, 85));
        Assert.NotNull(back);
        Assert.Equal((w, h), (back!.Width, back.Height));
        double err = 0;
        // Alpha is included here, so the mean is taken over four channels.
        for (int i = 0; i < pb.Rgba.Length; i++) err += Math.Abs(pb.Rgba[i] - back.Rgba[i]);
        Assert.True(err / pb.Rgba.Length < 6, $"mean error {err / pb.Rgba.Length}");
    }

    [Fact]
    public void Same_pixels_give_the_same_bytes()
    {
        // Generated packs must come out byte-identical on every build.
        var pb = new PixelBuffer(16, 16);
        pb.Set(3, 4, 200, 10, 10);
        Assert.Equal(JpegEncoder.Encode(pb, 85), JpegEncoder.Encode(pb, 85));
    }
}
