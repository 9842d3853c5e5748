using Raylib_cs;

namespace Varnhold.Platform.Imaging;

/// <summary>PNG and JPEG decoding and PNG encoding on the CPU; needs no window or GL context.</summary>
public static unsafe class ImageCodec
{
    private static readonly object _gate = new();

    /// <summary>Decodes a PNG or JPEG picture; null when the bytes are not a picture it can read.</summary>
    public static PixelBuffer? Decode(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> ext;
        if (bytes.Length >= 8 && bytes[0] == 0x89 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G') ext = ".png\0"u8;
        else if (bytes.Length >= 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF) ext = ".jpg\0"u8;
        else return null;

        lock (_gate) // the native decoder's error state is global
        {
            Image img;
            fixed (byte* p = bytes)
            fixed (byte* e = ext)
                img = Raylib.LoadImageFromMemory((sbyte*)e, p, bytes.Length);
            if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
            try
            {
                return ToPixels(ref img);
            }
            catch (ArgumentOutOfRangeException)
            {
                return null;
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
    }

    /// <summary>A native image's pixels as RGBA8, converted first when stored otherwise; the caller unloads the image.</summary>
    internal static PixelBuffer ToPixels(ref Image img)
    {
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
        var pb = new PixelBuffer(img.Width, img.Height);
        new ReadOnlySpan<byte>(img.Data, pb.Rgba.Length).CopyTo(pb.Rgba);
        return pb;
    }

    public static byte[] EncodePng(PixelBuffer pixels) => EncodePng(pixels, rgb: false);

    /// <summary>A PNG without the alpha channel (8-bit RGB), as screenshots are stored.</summary>
    public static byte[] EncodePngRgb(PixelBuffer pixels) => EncodePng(pixels, rgb: true);

    private static byte[] EncodePng(PixelBuffer pixels, bool rgb)
    {
        byte[]? packed = null;
        if (rgb)
        {
            packed = new byte[pixels.Width * pixels.Height * 3];
            for (int i = 0, j = 0; i < pixels.Rgba.Length; i += 4, j += 3)
            {
                packed[j] = pixels.Rgba[i]; packed[j + 1] = pixels.Rgba[i + 1]; packed[j + 2] = pixels.Rgba[i + 2];
            }
        }
        lock (_gate)
        {
            fixed (byte* data = packed ?? pixels.Rgba)
            {
                var img = new Image { Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = rgb ? PixelFormat.UncompressedR8G8B8 : PixelFormat.UncompressedR8G8B8A8 };
                int size = 0;
                byte* png;
                fixed (byte* ext = ".png\0"u8)
                    png = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
                if (png == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
                try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
                finally { Raylib.MemFree(png); }
            }
        }
    }
}
