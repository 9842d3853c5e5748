namespace Varnhold.Platform.Imaging;

/// <summary>A picture uploaded to the device (or a stand-in in headless runs).</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }
}

/// <summary>
/// Every GPU upload goes through this, so decoders and UI logic run in tests without GL.
/// Pictures from packs are uploaded without mipmaps, clamped, bilinear.
/// </summary>
public interface ITextureFactory
{
    ITexture Create(PixelBuffer pixels);
}

/// <summary>Keeps only the size; used by tests and headless runs.</summary>
public sealed class HeadlessTextureFactory : ITextureFactory
{
    public int Created { get; private set; }

    public ITexture Create(PixelBuffer pixels)
    {
        Created++;
        return new HeadlessTexture(pixels.Width, pixels.Height, pixels);
    }

    public sealed class HeadlessTexture(int width, int height, PixelBuffer pixels) : ITexture
    {
        public int Width => width;
        public int Height => height;
        public PixelBuffer Pixels => pixels;
        public bool Disposed { get; private set; }
        public void Dispose() => Disposed = true;
    }
}
