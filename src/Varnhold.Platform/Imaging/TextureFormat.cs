namespace Varnhold.Platform.Imaging;

/// <summary>The pixel layout of a texture on the device.</summary>
public enum TextureFormat
{
    /// <summary>8 bits each of red, green, blue and alpha, the layout of <see cref="PixelBuffer"/>.</summary>
    Rgba8,
}
