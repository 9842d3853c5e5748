using Raylib_cs;

namespace Varnhold.Platform.Imaging;

/// <summary>Uploads pictures to the GPU at once; needs the window's GL context, so only the main thread uses it.</summary>
public sealed unsafe class RaylibTextureFactory : ITextureFactory
{
    public ITexture Create(PixelBuffer pixels) => Create(pixels, TextureDesc.Picture);

    public ITexture Create(PixelBuffer pixels, TextureDesc desc)
    {
        Texture2D tex;
        fixed (byte* data = pixels.Rgba) tex = Upload(data, pixels.Width, pixels.Height, desc);
        return new RaylibTexture(tex, desc);
    }

    /// <summary>One RGBA8 picture to the device as the description says; throws when the device refuses it.</summary>
    internal static Texture2D Upload(byte* rgba, int width, int height, TextureDesc desc)
    {
        var img = new Image { Data = rgba, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var tex = Raylib.LoadTextureFromImage(img); // copies the pixels to the device
        if (!Raylib.IsTextureValid(tex)) throw new InvalidOperationException($"Texture upload failed ({width}x{height})");
        if (desc.Mipmaps && (width > 1 || height > 1)) Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, desc.Filter switch
        {
            FilterMode.Point => TextureFilter.Point,
            FilterMode.Trilinear when tex.Mipmaps > 1 => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(tex, desc.Wrap == WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }
}

/// <summary>A texture on the device; dispose it on the main thread.</summary>
public sealed class RaylibTexture(Texture2D texture, TextureDesc desc) : ITexture
{
    private bool _disposed;

    public Texture2D Texture => _disposed ? throw new ObjectDisposedException(nameof(RaylibTexture)) : texture;

    public int Width => texture.Width;

    public int Height => texture.Height;

    public TextureDesc Desc => desc;

    public bool IsDisposed => _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.UnloadTexture(texture);
    }
}
