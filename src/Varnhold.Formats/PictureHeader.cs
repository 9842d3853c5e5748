using System.Buffers.Binary;
using System.Globalization;

namespace Varnhold.Formats;

/// <summary>
/// The checks a PNG or JPEG picture from a pack or a packaged resource passes before its pixels
/// are decoded: its header states a size, and that size is one a texture may have.
/// </summary>
public static class PictureHeader
{
    /// <summary>
    /// The widest and highest picture taken: the largest texture the renderer is sure to take. No
    /// kind of pack art needs more (interface art is drawn for a 1920 x 1080 canvas, map pieces
    /// are 256 pixels), and a header stating more is refused before its pixels are decoded.
    /// </summary>
    public const int MaxSide = 4096;

    /// <summary>
    /// Why the picture is refused before decoding ("is not a readable picture", or its size and
    /// the limit), or null when its header states a size of at most <paramref name="maxSide"/> on a side.
    /// </summary>
    public static string? Refusal(ReadOnlySpan<byte> bytes, int maxSide = MaxSide)
    {
        if (!TryReadSize(bytes, out int w, out int h)) return NotAPicture;
        if (w <= maxSide && h <= maxSide) return null;
        return "is " + w.ToString(CultureInfo.InvariantCulture) + " x " + h.ToString(CultureInfo.InvariantCulture)
            + ", larger than " + maxSide.ToString(CultureInfo.InvariantCulture) + " on a side";
    }

    /// <summary>The refusal of bytes that are not a picture this system reads.</summary>
    public const string NotAPicture = "is not a readable picture";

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
}
