namespace Varnhold.Platform.Imaging;

/// <summary>
/// Decoded pixels on the CPU: RGBA8, rows top to bottom. Decoders produce these without a
/// window; only the texture factory uploads them.
/// </summary>
public sealed class PixelBuffer
{
    public readonly int Width;
    public readonly int Height;
    public readonly byte[] Rgba;

    public PixelBuffer(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 64L * 1024 * 1024)
            throw new ArgumentOutOfRangeException(nameof(width), $"Bad picture size {width}x{height}");
        Width = width;
        Height = height;
        Rgba = rgba ?? new byte[width * height * 4];
        if (Rgba.Length != width * height * 4) throw new ArgumentException("Pixel array does not match the size", nameof(rgba));
    }

    public (byte R, byte G, byte B, byte A) Get(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void Set(int x, int y, byte r, byte g, byte b, byte a = 255)
    {
        int i = (y * Width + x) * 4;
        Rgba[i] = r; Rgba[i + 1] = g; Rgba[i + 2] = b; Rgba[i + 3] = a;
    }
}
