namespace Varnhold.Platform.UI;

/// <summary>
/// Sizes its node to the node's preferred size (from the label or layout group on it) along the
/// axes set to <see cref="FitMode.PreferredSize"/>, keeping the anchored position; runs in the layout
/// pass just before the node is placed. <see cref="UiLayout.Rebuild"/> applies it at once.
/// </summary>
public sealed class ContentSizeFitter : UiComponent
{
    private FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { _h = value; Node?.MarkLayoutDirty(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; Node?.MarkLayoutDirty(); } }

    internal void Fit(UiRect parentRect)
    {
        var n = Node;
        n._inLayout = true;
        try
        {
            if (_h == FitMode.PreferredSize)
                n.SetLayoutSize(0, UiLayout.PreferredWidth(n) - (n.AnchorMax.X - n.AnchorMin.X) * parentRect.Width);
            if (_v == FitMode.PreferredSize)
            {
                float w = UiLayout.WidthIn(n, parentRect);
                n.SetLayoutSize(1, UiLayout.PreferredHeight(n, w) - (n.AnchorMax.Y - n.AnchorMin.Y) * parentRect.Height);
            }
        }
        finally { n._inLayout = false; }
    }
}
