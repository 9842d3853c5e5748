namespace Varnhold.Platform.UI;

/// <summary>Called when the pointer comes over the node or a descendant; answers whether it took the event (false passes it to the next ancestor).</summary>
public interface IPointerEnterHandler
{
    bool OnPointerEnter(PointerEvent e);
}
