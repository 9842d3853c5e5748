namespace Varnhold.Platform.UI;

/// <summary>Called when the pointer that pressed the node is released (or taken away by a drag elsewhere); answers whether it took the event (false passes it to the next ancestor).</summary>
public interface IPointerUpHandler
{
    bool OnPointerUp(PointerEvent e);
}
