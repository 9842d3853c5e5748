using System.Numerics;
using Varnhold.Platform.Imaging;

namespace Varnhold.Platform.UI.Widgets;

/// <summary>
/// A sub-rect of a texture (pixels, origin at the texture's top-left) with a pivot and a
/// pixels-per-unit ratio. <see cref="IsDisc"/> marks round sprites: a mask using one clips to the
/// ellipse inscribed in its rect.
/// </summary>
public sealed class Sprite
{
    public Sprite(ITexture texture, UiRect rect, Vector2 pivot, float pixelsPerUnit = 100, bool isDisc = false)
    {
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "pixelsPerUnit must be positive");
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 || rect.XMax > texture.Width || rect.YMax > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(rect), rect, "Sprite rect must lie inside its texture");
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        IsDisc = isDisc;
    }

    public ITexture Texture { get; }
    public UiRect Rect { get; }
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    public bool IsDisc { get; }

    public Vector2 UvTopLeft => new(Rect.X / Texture.Width, Rect.Y / Texture.Height);
    public Vector2 UvBottomRight => new(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>A sprite over a whole texture.</summary>
    public static Sprite Whole(ITexture texture, float pixelsPerUnit = 100, bool isDisc = false) =>
        new(texture, new UiRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, isDisc);

    /// <summary>A plain white 4 x 4 sprite (pivot at the centre, 100 pixels per unit).</summary>
    public static Sprite White(ITextureFactory factory)
    {
        var px = new PixelBuffer(4, 4);
        Array.Fill(px.Rgba, (byte)255);
        return Whole(factory.Create(px, TextureDesc.Generated));
    }

    /// <summary>
    /// A white disc of radius size/2 with a one-pixel soft edge, as a round sprite: alpha at pixel
    /// (x, y) is clamp(size/2 - distance of the pixel centre from the middle, 0, 1).
    /// </summary>
    public static Sprite Circle(ITextureFactory factory, int size = 256)
    {
        var px = new PixelBuffer(size, size);
        float half = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - half, dy = y + 0.5f - half;
                float a = Math.Clamp(half - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                px.Set(x, y, 255, 255, 255, (byte)(a * 255 + 0.5f));
            }
        return Whole(factory.Create(px, TextureDesc.Generated), 100, isDisc: true);
    }
}
