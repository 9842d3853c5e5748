/*
 * Turns the node's rect and the sprite's texture coordinates into a single quad. Setters mark the
 * vertices dirty, and OnPopulateMesh builds the quad from the current fields. Fill method and
 * amount matter only for the Filled type.
 */
using System.Numerics;
using Varnhold.Platform.Imaging;

namespace Varnhold.Platform.UI.Widgets;

/// <summary>A sprite (or, without one, a plain rectangle) stretched over the node's rect, whole or partly filled.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1;

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (_sprite == value) return; _sprite = value; SetVerticesDirty(); }
    }

    public ImageType Type { get => _type; set { _type = value; SetVerticesDirty(); } }
    public FillMethod FillMethod { get => _fillMethod; set { _fillMethod = value; SetVerticesDirty(); } }

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(FillAmount), value, "FillAmount must be finite");
            // Clamped before the comparison, so setting 1.5 on a full image changes nothing.
            value = Math.Clamp(value, 0, 1);
            if (value == _fillAmount) return;
            _fillAmount = value;
            SetVerticesDirty();
        }
    }

    public override ITexture? MainTexture => _sprite?.Texture;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = Node.Rect;
        var uv0 = _sprite?.UvTopLeft ?? Vector2.Zero;
        // Without a sprite the quad spans the whole 0 to 1 range.
        var uv1 = _sprite?.UvBottomRight ?? Vector2.One;
        if (_type == ImageType.Filled)
        {
            if (_fillAmount <= 0) return;
            if (_fillMethod == FillMethod.Horizontal)
            {
                r = r with { Width = r.Width * _fillAmount };
                // Rect and texture are cut by the same share, so the sprite is cropped, not
                // squeezed: at 0.25, width 200 becomes 50 and u 0..1 becomes 0..0.25.
                uv1.X = uv0.X + (uv1.X - uv0.X) * _fillAmount;
            }
            else
            {
                r = r with { Height = r.Height * _fillAmount };
                // v runs downward, so the bottom edge uv1.Y stays and the top moves: at 0.25, v
                // 0..1 becomes 0.75..1.
                uv0.Y = uv1.Y - (uv1.Y - uv0.Y) * _fillAmount;
            }
        }
        mesh.AddQuad(r, Color, uv0, uv1);
    }
}
