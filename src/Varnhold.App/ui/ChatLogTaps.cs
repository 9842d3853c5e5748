using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// Turns a tap on a speaker's line of the chat log into that speaker's name. The log text takes a
/// pointer only where a name lies, so taps on the rest of the log reach the world beneath.
/// </summary>
public sealed class ChatLogTaps : UiComponent, IRaycastFilter, IPointerClickHandler
{
    /// <summary>The name under a local point of the text's rect, or none.</summary>
    public Func<Vector2, string?>? NameAt;

    public Action<string>? Tapped;

    string? NameAtScreen(Vector2 screen) =>
        NameAt != null && Node.ScreenToLocal(screen, out var local) ? NameAt(local) : null;

    public bool IsRaycastLocationValid(Vector2 screenPoint) => NameAtScreen(screenPoint) != null;

    public bool OnPointerClick(PointerEvent e)
    {
        if (NameAtScreen(e.Position) is not { } name)
            return false;
        UiKit.ClickSound(Node);
        Tapped?.Invoke(name);
        return true;
    }
}
