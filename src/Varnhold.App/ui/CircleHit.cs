using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>Lets a square object catch the pointer only inside the circle inscribed in its width (the ring's guard discs).</summary>
public sealed class CircleHit : UiComponent, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (!Node.ScreenToLocal(screenPoint, out var p))
            return false;
        var r = Node.Rect;
        return Vector2.Distance(p, r.Center) <= r.Width / 2;
    }
}
