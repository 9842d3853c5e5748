using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// The HUD's window buttons switch windows: a window a HUD button (the side menu's, the minimap's
/// settings, the VIP medallion) opens takes the place of the one such a button opened before,
/// which closes instead of waiting behind it, so closing the new one shows the world and not a
/// window the player left. A window opened from inside another one (a
/// prompt, a window's own dialog) is no menu opening: the window it covers comes back when it
/// closes, as the window rule has it. Main thread only.
/// </summary>
public sealed class WindowSwitch(UiNode parent)
{
    GameWindow? _opened;

    /// <summary>The button's action, run through the switch.</summary>
    public Action Wrap(Action open)
    {
        ArgumentNullException.ThrowIfNull(open);
        return () => Open(open);
    }

    void Open(Action open)
    {
        long mark = GameWindow.Shows;
        open();
        var now = GameWindow.Topmost(parent);
        // The button closed its window (what comes back was not opened by it), or opened nothing
        // yet (a request the server answers later).
        if (now == null || now.ShownAt <= mark)
            return;
        if (_opened != null && _opened != now && _opened.IsShown)
            _opened.Hide();
        _opened = now;
    }
}
