using Varnhold.App.Ui;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Aim;

/// <summary>The generated pictures of the aim art: white sprites whose alpha a function of the pixel gives.</summary>
public static class AimSprites
{
    /// <summary>A w x h white picture whose alpha at each pixel centre (u, v in 0..1) the function gives.</summary>
    public static Sprite Make(int w, int h, Func<float, float, float, float, float> alpha)
    {
        var px = new PixelBuffer(w, h);
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
            {
                float a = Math.Clamp(alpha((col + 0.5f) / w, (row + 0.5f) / h, 1f / w, 1f / h), 0, 1);
                px.Set(col, row, 255, 255, 255, (byte)(a * 255));
            }
        return Sprite.Whole(UiKit.Textures.Create(px, TextureDesc.Generated));
    }

    /// <summary>1 inside [lo, hi], falling to 0 over soft outside it.</summary>
    public static float Band(float value, float lo, float hi, float soft) =>
        Math.Clamp((value - lo) / soft + 1, 0, 1) * Math.Clamp((hi - value) / soft + 1, 0, 1);

    /// <summary>The reach circle: a faint fill and a ring of 36 dashes.</summary>
    public static float RangePixel(float u, float v, float du, float dv)
    {
        float x = 2 * u - 1, y = 2 * v - 1;
        float r = MathF.Sqrt(x * x + y * y);
        float fill = r < 0.99f ? 0.06f * Math.Clamp((0.98f - r) / 0.02f + 1, 0, 1) : 0;
        float dash = MathF.Sin(36 * MathF.Atan2(y, x)) > -0.3f ? 1 : 0.15f;
        return fill + 0.9f * Band(r, 0.955f, 0.985f, 0.02f) * dash;
    }
}
