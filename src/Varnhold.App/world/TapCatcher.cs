using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World;

/// <summary>Takes pointer clicks on its node's graphic and hands each to <see cref="OnTap"/> when one is set.</summary>
public sealed class TapCatcher : UiComponent, IPointerClickHandler
{
    public Action<PointerEvent>? OnTap;

    public bool OnPointerClick(PointerEvent e)
    {
        if (OnTap == null) return false;
        OnTap(e);
        return true;
    }
}
