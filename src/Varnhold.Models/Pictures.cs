using System.Globalization;
using Varnhold.Core;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// Pictures from packs and packaged resources: their header is read first, then they are decoded
/// on the CPU and uploaded. A damaged picture (bytes cut short or not decodable), and one larger
/// than a texture may be, counts as missing and is logged once; callers cache the miss.
/// </summary>
public static class Pictures
{
    /// <summary>
    /// The widest and highest picture taken: the largest texture the renderer is sure to take. No
    /// kind of pack art needs more (interface art is drawn for a 1920 x 1080 canvas, map pieces
    /// are 256 pixels), and a header stating more is refused before its pixels are decoded.
    /// </summary>
    public const int MaxSide = 4096;

    public static PixelBuffer? Decode(byte[] bytes, string name, int maxSide = MaxSide)
    {
        if (!ImageCodec.TryReadSize(bytes, out int w, out int h))
        {
            Log.Warning("Pictures: " + name + " is not a readable picture; shown as missing");
            return null;
        }
        if (w > maxSide || h > maxSide)
        {
            Log.Warning("Pictures: " + name + " is " + w.ToString(CultureInfo.InvariantCulture) + " x " + h.ToString(CultureInfo.InvariantCulture)
                + ", larger than " + maxSide.ToString(CultureInfo.InvariantCulture) + " on a side; shown as missing");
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
