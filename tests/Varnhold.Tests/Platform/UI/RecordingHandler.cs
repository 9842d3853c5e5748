/*
 * Records and filters pointer input for UI tests. Each handler method hands its event name to one
 * helper, which appends to the list supplied by the test and answers with the fixed takes flag, so
 * several handlers given the same list leave their events in call order. The disc filter rejects
 * hits outside a circle in the node.
 */
using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.Platform.UI;

/// <summary>Writes every pointer event it gets into a shared log as "name:event".</summary>
internal sealed class RecordingHandler(List<string> log, string name, bool takes = true) : UiComponent,
    IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler,
    IPointerEnterHandler, IPointerExitHandler
{
    private bool Note(string what)
    {
        log.Add($"{name}:{what}");
        return takes;
    }

    public bool OnPointerDown(PointerEvent e) => Note("down");
    public bool OnPointerUp(PointerEvent e) => Note("up");
    public bool OnPointerClick(PointerEvent e) => Note("click");
    public bool OnBeginDrag(PointerEvent e) => Note("begin");
    public bool OnDrag(PointerEvent e) => Note("drag");
    public bool OnEndDrag(PointerEvent e) => Note("end");
    public bool OnPointerEnter(PointerEvent e) => Note("enter");
    public bool OnPointerExit(PointerEvent e) => Note("exit");
}

/// <summary>Catches hits only inside the circle inscribed in the node's width.</summary>
internal sealed class DiscFilter : UiComponent, IRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (!Node.ScreenToLocal(screenPoint, out var p)) return false;
        var r = Node.Rect;
        // The rim counts: at a width of 100, a point 50 from the centre hits and one at 51 does
        // not.
        return Vector2.Distance(p, r.Center) <= r.Width / 2;
    }
}
