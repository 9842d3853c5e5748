using System.Buffers.Binary;
using Raylib_cs;

namespace Varnhold.Platform.Imaging;

/// <summary>PNG and JPEG decoding and PNG encoding on the CPU; needs no window or GL context.</summary>
public static unsafe class ImageCodec
{
    private static readonly object _gate = new();

    /// <summary>
    /// The picture's size as its header states it (the PNG header chunk, the JPEG frame header),
    /// read without decoding anything; false when the bytes do not begin a PNG or JPEG picture.
    /// </summary>
    public static bool TryReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.StartsWith(PngSignature))
        {
            // The header chunk comes first: length, "IHDR", width and height big-endian.
            if (bytes.Length < 24 || !bytes.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
            uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
            if (w is 0 or > int.MaxValue || h is 0 or > int.MaxValue) return false;
            (width, height) = ((int)w, (int)h);
            return true;
        }
        if (bytes.Length < 4 || bytes[0] != 0xFF || bytes[1] != 0xD8) return false;
        int at = 2;
        while (true)
        {
            // Markers are 0xFF (any number of fill bytes) and a code; all but a few carry a length.
            if (at >= bytes.Length || bytes[at] != 0xFF) return false;
            while (at < bytes.Length && bytes[at] == 0xFF) at++;
            if (at >= bytes.Length) return false;
            byte code = bytes[at++];
            if (code is 0x01 or (>= 0xD0 and <= 0xD8)) continue;
            if (code is 0xD9 or 0xDA || at + 2 > bytes.Length) return false; // the image data before any frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(bytes[at..]);
            if (length < 2) return false;
            if (code is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                // A frame header: length, precision, height, width.
                if (length < 7 || at + 7 > bytes.Length) return false;
                height = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 3)..]);
                width = BinaryPrimitives.ReadUInt16BigEndian(bytes[(at + 5)..]);
                return width > 0 && height > 0;
            }
            at += length;
        }
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10];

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
