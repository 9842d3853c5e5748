using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Platform.Imaging;

public class ImageCodecTests
{
    [Fact]
    public void PngRoundTripsWithoutAWindow()
    {
        var pb = new PixelBuffer(3, 2);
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

    [Fact]
    public void TheHeaderGivesTheSizeOfBothKinds()
    {
        Assert.True(ImageCodec.TryReadSize(ImageCodec.EncodePng(new PixelBuffer(5, 3)), out int w, out int h));
        Assert.Equal((5, 3), (w, h));
        Assert.True(ImageCodec.TryReadSize(JpegEncoder.Encode(new PixelBuffer(7, 2)), out w, out h));
        Assert.Equal((7, 2), (w, h));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })] // cut inside the header chunk
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0, 2 })]                            // image data before a frame header
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x40, 0 })]                         // a segment running past the end
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 11, 8, 0, 0, 0, 5 })]           // a frame of height 0
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    public void AHeaderThatCannotBeReadGivesNoSize(byte[] bytes) => Assert.False(ImageCodec.TryReadSize(bytes, out _, out _));
}
