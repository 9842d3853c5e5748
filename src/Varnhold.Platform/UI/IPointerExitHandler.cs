namespace Varnhold.Platform.UI;

/// <summary>Called when the pointer leaves the node and its descendants; answers whether it took the event (false passes it to the next ancestor).</summary>
public interface IPointerExitHandler
{
    bool OnPointerExit(PointerEvent e);
}
