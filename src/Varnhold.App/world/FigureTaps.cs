using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.App.World;

/// <summary>
/// Catches the pointer over a drawn figure, in front of the markers, ground items and rings, and lets
/// it through everywhere else. The figure under the press is the one tapped: a figure that glides on
/// between the press and the release is still the one the player pressed, and the release counts
/// while the pointer stays where it was pressed.
/// </summary>
public sealed class FigureTaps : UiComponent, IRaycastFilter, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>Screen pixels a pressed pointer may stray and still release on the figure it pressed.</summary>
    public const float ReleaseSlop = 16;

    /// <summary>The figure at a screen point (the pointer's space), none when the point lies on no figure.</summary>
    public Func<Vector2, uint?>? FigureAt;

    /// <summary>A tap on a figure, with the figure found at the press.</summary>
    public Action<uint>? Tapped;

    private readonly Dictionary<int, (uint Figure, Vector2 At)> _pressed = [];
    private (int Pointer, uint Figure)? _released;

    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        foreach (var press in _pressed.Values)
            if (Vector2.Distance(press.At, screenPoint) <= ReleaseSlop) return true;
        return FigureAt?.Invoke(screenPoint) != null;
    }

    public bool OnPointerDown(PointerEvent e)
    {
        if (FigureAt?.Invoke(e.Position) is not { } figure) return false;
        _pressed[e.PointerId] = (figure, e.Position);
        return true;
    }

    public bool OnPointerUp(PointerEvent e)
    {
        if (!_pressed.Remove(e.PointerId, out var press)) return false;
        _released = (e.PointerId, press.Figure);
        return true;
    }

    public bool OnPointerClick(PointerEvent e)
    {
        if (_released is not { } released || released.Pointer != e.PointerId) return false;
        _released = null;
        Tapped?.Invoke(released.Figure);
        return true;
    }
}
