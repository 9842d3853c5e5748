/*
 * Checks that PNG encoding and decoding keep size, colour and alpha, and that unreadable bytes
 * decode to null instead of throwing.
 */
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Platform.Imaging;

public class ImageCodecTests
{
    [Fact]
    public void PngRoundTripsWithoutAWindow()
    {
        var pb = new PixelBuffer(3, 2);
        // Set without an alpha argument stores an opaque pixel, so 255 is expected when it is read
        // back.
        pb.Set(0, 0, 255, 0, 0);
        pb.Set(2, 1, 10, 20, 30, 40);
        var back = ImageCodec.Decode(ImageCodec.EncodePng(pb));
        Assert.NotNull(back);
        Assert.Equal((3, 2), (back!.Width, back.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), back.Get(0, 0));
        Assert.Equal(((byte)10, (byte)20, (byte)30, (byte)40), back.Get(2, 1));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    public void DamagedPicturesDecodeToNone(byte[] bytes) => Assert.Null(ImageCodec.Decode(bytes));
}
