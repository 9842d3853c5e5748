namespace Varnhold.Platform.Imaging;

/// <summary>
/// How a picture goes to the device and is sampled there. Renderers draw every texture upright,
/// whatever its <see cref="Rows"/>: the UI with texture coordinates from the top-left corner, the
/// 3D layer with v growing upwards from the picture's bottom row.
/// </summary>
/// <param name="Mipmaps">A full mip chain is generated on upload; without it the texture has its one level only.</param>
public readonly record struct TextureDesc(TextureFormat Format, bool Mipmaps, WrapMode Wrap, FilterMode Filter, RowOrder Rows)
{
    /// <summary>Pictures from packs and files (map pieces, covers, icons): one level, clamped, bilinear, top row first.</summary>
    public static readonly TextureDesc Picture = new(TextureFormat.Rgba8, false, WrapMode.Clamp, FilterMode.Bilinear, RowOrder.TopDown);

    /// <summary>Model textures: one level, repeating (meshes scroll and tile them), bilinear, rows flipped so row 0 is the bottom.</summary>
    public static readonly TextureDesc Model = new(TextureFormat.Rgba8, false, WrapMode.Repeat, FilterMode.Bilinear, RowOrder.BottomUp);

    /// <summary>Pictures drawn in code and shown at many sizes (discs, plain white): mipmapped, trilinear, clamped.</summary>
    public static readonly TextureDesc Generated = new(TextureFormat.Rgba8, true, WrapMode.Clamp, FilterMode.Trilinear, RowOrder.TopDown);
}
