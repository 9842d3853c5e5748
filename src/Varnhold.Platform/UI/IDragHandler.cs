namespace Varnhold.Platform.UI;

/// <summary>Called when the pointer moves during a drag; answers whether it took the event (false passes it to the next ancestor).</summary>
public interface IDragHandler
{
    bool OnDrag(PointerEvent e);
}
