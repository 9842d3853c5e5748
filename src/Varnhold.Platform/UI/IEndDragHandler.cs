namespace Varnhold.Platform.UI;

/// <summary>Called when the pointer of a drag is released; answers whether it took the event (false passes it to the next ancestor).</summary>
public interface IEndDragHandler
{
    bool OnEndDrag(PointerEvent e);
}
