using Varnhold.App.Services;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// The app's services on a canvas, for the kit's parts that have no constructor to take them: a
/// button's click sound and a window's open and close sound and build frame find them through the
/// tree they hang in. Windows and screens take their services in their constructors.
/// </summary>
public sealed class ServicesLink : UiComponent
{
    public GameServices? Services { get; set; }

    /// <summary>The services of the linked canvas the node hangs under; none for a node outside one.</summary>
    public static GameServices? Of(UiNode? node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<ServicesLink>() is { } link) return link.Services;
        return null;
    }

    /// <summary>The current frame number of the node's services; 0 outside a linked canvas.</summary>
    public static long FrameOf(UiNode? node) => Of(node)?.Time.FrameCount ?? 0;
}
