using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// Pictures from packs and packaged resources: their header is checked first (<see cref="PictureHeader"/>), then they are decoded
/// on the CPU and uploaded. A damaged picture (bytes cut short or not decodable), and one larger
/// than a texture may be, counts as missing and is logged once; callers cache the miss.
/// </summary>
public static class Pictures
{
    public static PixelBuffer? Decode(byte[] bytes, string name, int maxSide = PictureHeader.MaxSide)
    {
        if (PictureHeader.Refusal(bytes, maxSide) is { } refusal)
        {
            Log.Warning("Pictures: " + name + " " + refusal + "; shown as missing");
            return null;
        }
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
        if (pixels == null) Log.Warning("Pictures: " + name + " " + PictureHeader.NotAPicture + "; shown as missing");
        return pixels;
    }

    /// <summary>The entry at path as a texture; null when it is absent or damaged.</summary>
    public static ITexture? Read(WdfArchive wdf, string path, ITextureFactory textures) =>
        ReadPixels(wdf, path) is { } pixels ? textures.Create(pixels) : null;

    /// <summary>The entry at path decoded, not uploaded (any thread); null when it is absent or damaged.</summary>
    public static PixelBuffer? ReadPixels(WdfArchive wdf, string path)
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
        return bytes == null ? null : Decode(bytes, path);
    }
}
