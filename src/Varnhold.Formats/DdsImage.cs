namespace Varnhold.Formats;

/// <summary>
/// The top-level image of a DDS file: Width x Height pixels of 8-bit red, green, blue and alpha,
/// row 0 being the image's top row.
/// </summary>
public sealed class DdsImage
{
    public DdsImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"Bad image size {width}x{height}");
        if (pixels.Length != 4L * width * height) throw new ArgumentException("Pixel array does not match the size", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }
}
