namespace Varnhold.Platform.Imaging;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    /// <summary>The nearest texel.</summary>
    Point,
    /// <summary>The four nearest texels blended.</summary>
    Bilinear,
    /// <summary>Bilinear, and blended between mip levels too (only differs from bilinear with mipmaps).</summary>
    Trilinear,
}
