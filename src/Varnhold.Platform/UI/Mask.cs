using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Platform.UI;

/// <summary>
/// Clips the node's descendants (drawing and hits) to the shape of the graphic on the same node:
/// the ellipse inscribed in the rect when that graphic is an image of a round sprite (a disc mask),
/// the rect otherwise. <see cref="ShowMaskGraphic"/> decides whether that graphic itself is drawn;
/// hidden or not, it still catches hits.
/// </summary>
public sealed class Mask : UiComponent
{
    public bool ShowMaskGraphic
    {
        get => _show;
        set { if (_show != value) { _show = value; Node?.MarkDrawDirty(); } }
    }

    private bool _show = true;

    public bool IsDisc => Node?.Graphic is Image { Sprite.IsDisc: true };
}
