using Raylib_cs;

namespace Varnhold.Platform.Imaging;

/// <summary>Uploads pictures to the GPU; needs the window's GL context, so only the main thread uses it.</summary>
public sealed unsafe class RaylibTextureFactory : ITextureFactory
{
    public ITexture Create(PixelBuffer pixels)
    {
        Texture2D tex;
        fixed (byte* data = pixels.Rgba)
        {
            var img = new Image { Data = data, Width = pixels.Width, Height = pixels.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img); // copies the pixels to the device
        }
        if (!Raylib.IsTextureValid(tex)) throw new InvalidOperationException($"Texture upload failed ({pixels.Width}x{pixels.Height})");
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        return new RaylibTexture(tex);
    }
}

/// <summary>A texture on the device; dispose it on the main thread.</summary>
public sealed class RaylibTexture(Texture2D texture) : ITexture
{
    private bool _disposed;

    public Texture2D Texture => _disposed ? throw new ObjectDisposedException(nameof(RaylibTexture)) : texture;

    public int Width => texture.Width;

    public int Height => texture.Height;

    public bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadTexture(texture);
    }
}
