namespace Varnhold.Platform.UI;

/// <summary>Called when press and release over the same node, with no drag elsewhere in between; answers whether it took the event (false passes it to the next ancestor).</summary>
public interface IPointerClickHandler
{
    bool OnPointerClick(PointerEvent e);
}
