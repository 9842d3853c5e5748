using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Aim;

/// <summary>One drawn ground-art element: a frame squashed to the ground plane and the picture in it.</summary>
public sealed class GroundArt(UiNode frame, UiNode rt, Image img)
{
    public UiNode Frame { get; } = frame;
    public UiNode Rt { get; } = rt;
    public Image Img { get; } = img;
}
