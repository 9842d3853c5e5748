using Varnhold.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Formats;

/// <summary>The size a PNG or JPEG header states, read without decoding the picture.</summary>
public class PictureHeaderTests
{
    [Fact]
    public void TheHeaderGivesTheSizeOfBothKinds()
    {
        Assert.True(PictureHeader.TryReadSize(ImageCodec.EncodePng(new PixelBuffer(5, 3)), out int w, out int h));
        Assert.Equal((5, 3), (w, h));
        Assert.True(PictureHeader.TryReadSize(JpegEncoder.Encode(new PixelBuffer(7, 2)), out w, out h));
        Assert.Equal((7, 2), (w, h));
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 })] // cut inside the header chunk
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0, 2 })]                            // image data before a frame header
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x40, 0 })]                         // a segment running past the end
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xC0, 0, 11, 8, 0, 0, 0, 5 })]           // a frame of height 0
    [InlineData(new byte[] { 1, 2, 3, 4 })]
    public void AHeaderThatCannotBeReadGivesNoSize(byte[] bytes) => Assert.False(PictureHeader.TryReadSize(bytes, out _, out _));
}
