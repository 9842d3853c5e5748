namespace Varnhold.Platform.UI;

/// <summary>Called when the pressed pointer moved past the drag threshold; answers whether it took the event (false passes it to the next ancestor).</summary>
public interface IBeginDragHandler
{
    bool OnBeginDrag(PointerEvent e);
}
