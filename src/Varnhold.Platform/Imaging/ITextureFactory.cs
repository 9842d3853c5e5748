using Varnhold.Platform.Rendering;

namespace Varnhold.Platform.Imaging;

/// <summary>A picture uploaded to the device (or a stand-in in headless runs). Disposing it releases its device copy.</summary>
public interface ITexture : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>How the picture is uploaded and sampled.</summary>
    TextureDesc Desc { get; }
}

/// <summary>
/// Every GPU upload goes through this, so decoders and UI logic run in tests without GL.
/// Without a description a picture is uploaded as <see cref="TextureDesc.Picture"/>.
/// </summary>
public interface ITextureFactory
{
    ITexture Create(PixelBuffer pixels, TextureDesc desc);

    ITexture Create(PixelBuffer pixels);
}

/// <summary>
/// Keeps the pixels on the CPU. Headless runs stop there; with a window the renderers upload a
/// texture on its first draw (<see cref="GpuTextures"/>) and release that copy when it is disposed.
/// </summary>
public sealed class HeadlessTextureFactory : ITextureFactory
{
    public int Created { get; private set; }

    public ITexture Create(PixelBuffer pixels) => Create(pixels, TextureDesc.Picture);

    public ITexture Create(PixelBuffer pixels, TextureDesc desc)
    {
        Created++;
        return new HeadlessTexture(pixels.Width, pixels.Height, pixels, desc);
    }

    public sealed class HeadlessTexture(int width, int height, PixelBuffer pixels, TextureDesc desc) : ITexture
    {
        public int Width => width;
        public int Height => height;
        public PixelBuffer Pixels => pixels;
        public TextureDesc Desc => desc;
        public bool Disposed { get; private set; }

        /// <summary>Every texel fully opaque (read once, on first ask): what lies under it never shows through.</summary>
        public bool IsOpaque => _opaque ??= Scan(pixels.Rgba);

        private bool? _opaque;

        private static bool Scan(byte[] rgba)
        {
            for (int i = 3; i < rgba.Length; i += 4)
                if (rgba[i] != 255) return false;
            return true;
        }

        /// <summary>The device textures holding a copy of this picture, if any.</summary>
        internal GpuTextures? Device;

        public void Dispose()
        {
            if (Disposed) return;
            Disposed = true;
            Device?.Release(this);
        }
    }
}
