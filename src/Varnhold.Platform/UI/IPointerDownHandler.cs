namespace Varnhold.Platform.UI;

/// <summary>Called when a pointer is pressed over the node; answers whether it took the event (false passes it to the next ancestor).</summary>
public interface IPointerDownHandler
{
    bool OnPointerDown(PointerEvent e);
}
