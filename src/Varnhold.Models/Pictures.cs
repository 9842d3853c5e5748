using Varnhold.Core;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// Pack pictures: decoded on the CPU, then uploaded. A damaged picture (bytes cut short or not
/// decodable) counts as missing and is logged once; callers cache the miss.
/// </summary>
internal static class Pictures
{
    public static PixelBuffer? Decode(byte[] bytes, string name)
    {
        PixelBuffer? pixels;
        try
        {
            pixels = ImageCodec.Decode(bytes);
        }
        catch (ArgumentException)
        {
            // A header promising an absurd size is just a bad picture.
            pixels = null;
        }
        if (pixels == null) Log.Warning("Pictures: " + name + " is not a readable picture; shown as missing");
        return pixels;
    }

    /// <summary>The entry at path as a texture; null when it is absent or damaged.</summary>
    public static ITexture? Read(WdfArchive wdf, string path, ITextureFactory textures)
    {
        byte[]? bytes;
        try
        {
            bytes = wdf.Read(path);
        }
        catch (EndOfStreamException e)
        {
            Log.Warning("Pictures: " + path + " is cut short; shown as missing: " + e.Message);
            return null;
        }
        var pixels = bytes == null ? null : Decode(bytes, path);
        return pixels == null ? null : textures.Create(pixels);
    }
}
