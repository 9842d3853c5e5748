using Raylib_cs;
using Varnhold.Platform.Imaging;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// An off-screen picture (RGBA8 colour, 24-bit depth) that a camera draws into and a UI
/// <c>RawImage</c> shows as its texture. Its device side is made on first use with a window and
/// released when the target is disposed.
/// </summary>
public sealed class RenderTarget : ITexture
{
    private static readonly TextureDesc TargetDesc = new(TextureFormat.Rgba8, false, WrapMode.Clamp, FilterMode.Bilinear, RowOrder.BottomUp);

    private RenderTexture2D _device;
    private GpuTextures? _owner;

    public RenderTarget(int width, int height, string name = "RenderTarget")
    {
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"RenderTarget: bad size {width}x{height}");
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>GL draws row 0 of a framebuffer at the bottom of the picture.</summary>
    public TextureDesc Desc => TargetDesc;

    public bool IsDisposed { get; private set; }

    /// <summary>Times a camera drew into it (headless runs count too).</summary>
    public int Renders { get; internal set; }

    internal uint TextureId => _device.Texture.Id;

    internal uint FramebufferId => _device.Id;

    /// <summary>Makes the device side, cleared to transparent black; false once disposed.</summary>
    internal bool EnsureDevice(GpuTextures owner)
    {
        if (IsDisposed) return false;
        if (_device.Id != 0) return true;
        _device = Raylib.LoadRenderTexture(Width, Height);
        if (_device.Id == 0) throw new InvalidOperationException($"RenderTarget {Name}: the framebuffer could not be made");
        Raylib.SetTextureFilter(_device.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_device.Texture, TextureWrap.Clamp);
        _owner = owner;
        owner.Adopt(this);
        Raylib.BeginTextureMode(_device);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Called by the owner on the main thread: releases the framebuffer.</summary>
    internal void ReleaseDevice()
    {
        if (_device.Id != 0) Raylib.UnloadRenderTexture(_device);
        _device = default;
        _owner = null;
    }

    internal RenderTexture2D Device => _device;

    /// <summary>The picture as last drawn, top row first; main thread, after a camera drew into it with a window.</summary>
    public PixelBuffer ReadPixels()
    {
        if (IsDisposed || _device.Id == 0) throw new InvalidOperationException("RenderTarget " + Name + ": nothing drawn on the device to read");
        var img = Raylib.LoadImageFromTexture(_device.Texture);
        try
        {
            Raylib.ImageFlipVertical(ref img); // framebuffer rows run from the bottom
            return ImageCodec.ToPixels(ref img);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _owner?.Release(this);
    }

    public override string ToString() => Name + " " + Width + "x" + Height;
}
