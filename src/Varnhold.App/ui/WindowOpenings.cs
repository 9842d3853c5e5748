using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// Hears every window below its node that opens for real (<see cref="PanelFocus"/>): the nearest
/// one above a window is told. The composer puts one on the HUD, whose windows stop a skill drag.
/// </summary>
public sealed class WindowOpenings : UiComponent
{
    /// <summary>Raised each time a window below opens for real.</summary>
    public Action? Opened { get; set; }

    /// <summary>Tells the nearest watch above the node, if any.</summary>
    internal static void Tell(UiNode node)
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<WindowOpenings>() is { } watch)
            {
                watch.Opened?.Invoke();
                return;
            }
    }
}
