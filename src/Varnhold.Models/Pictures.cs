using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>Pack pictures: decoded on the CPU, then uploaded; an undecodable picture counts as missing.</summary>
internal static class Pictures
{
    public static PixelBuffer? Decode(byte[] bytes)
    {
        try
        {
            return ImageCodec.Decode(bytes);
        }
        catch (ArgumentException)
        {
            // A header promising an absurd size is just a bad picture.
            return null;
        }
    }

    public static ITexture? Upload(byte[] bytes, ITextureFactory textures)
    {
        var pixels = Decode(bytes);
        return pixels == null ? null : textures.Create(pixels);
    }
}
