namespace Varnhold.Platform.UI;

/// <summary>Called when the mouse wheel turns over the node; answers whether it took the event (false passes it to the next ancestor).</summary>
public interface IScrollHandler
{
    bool OnScroll(PointerEvent e);
}
