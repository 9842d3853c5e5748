/*
 * Draws one textured quad: a setter that changes the texture or UV rect marks the vertices dirty,
 * and OnPopulateMesh builds the quad from the node's rect, the colour and the UV corners.
 */
using System.Numerics;
using Varnhold.Platform.Imaging;

namespace Varnhold.Platform.UI.Widgets;

/// <summary>A texture drawn over the node's rect through a UV rect (texture space, origin top-left; default the whole texture).</summary>
public sealed class RawImage : Graphic
{
    private ITexture? _texture;
    private UiRect _uvRect = new(0, 0, 1, 1);

    public ITexture? Texture
    {
        get => _texture;
        set { if (_texture == value) return; _texture = value; SetVerticesDirty(); }
    }

    public UiRect UvRect
    {
        get => _uvRect;
        set
        {
            // Runs before the store, so a NaN or infinite value throws and the old rect stays.
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Width) || !float.IsFinite(value.Height))
                throw new ArgumentOutOfRangeException(nameof(UvRect), value, "UvRect must be finite");
            if (_uvRect == value) return;
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override ITexture? MainTexture => _texture;

    /// <summary>
    /// With X 0.5 and Width 0.5, U runs from 0.5 to 1, the texture's right half.
    /// </summary>
    protected override void OnPopulateMesh(UiMesh mesh) =>
        mesh.AddQuad(Node.Rect, Color, new Vector2(_uvRect.X, _uvRect.Y), new Vector2(_uvRect.XMax, _uvRect.YMax));
}
