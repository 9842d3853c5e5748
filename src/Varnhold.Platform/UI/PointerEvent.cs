using System.Numerics;

namespace Varnhold.Platform.UI;

/// <summary>
/// The state of one pointer, handed to every handler. Mouse pointers have negative ids (-1 left,
/// -2 right, -3 middle); touches carry the finger id (0 and up). One instance per pointer is reused.
/// </summary>
public sealed class PointerEvent
{
    public PointerEvent(int pointerId) => PointerId = pointerId;

    /// <summary>An event made outside the event system (scripted gestures): pressed at <paramref name="position"/>.</summary>
    public PointerEvent(int pointerId, Vector2 position) : this(pointerId)
    {
        Position = PressPosition = position;
        IsPressed = true;
        EligibleForClick = true;
    }

    public int PointerId { get; }
    public bool IsTouch => PointerId >= 0;

    /// <summary>Screen pixels from the lower-left corner. The event system sets it; a scripted gesture may move its own event.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; set; }
    public Vector2 ScrollDelta { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }

    /// <summary>The node under the pointer at the last raycast (the hit graphic's node).</summary>
    public UiNode? Hovered { get; internal set; }

    /// <summary>The node hit when the press started.</summary>
    public UiNode? PressHit { get; internal set; }

    /// <summary>The node that took the down event (or the click handler under the press when nothing took it).</summary>
    public UiNode? PressTarget { get; internal set; }

    /// <summary>The node that takes drag events of this press.</summary>
    public UiNode? DragTarget { get; internal set; }

    /// <summary>The system reported the touch behind this pointer as cancelled (set on its release).</summary>
    public bool TouchCancelled { get; internal set; }

    /// <summary>Screen pixels per canvas unit of the canvas the press landed in (1 when it hit nothing).</summary>
    public float CanvasScale { get; internal set; } = 1;
}
