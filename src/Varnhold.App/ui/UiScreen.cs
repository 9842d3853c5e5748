using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>The base of the three full screens (login, hero creation, HUD): a root rect shown and hidden as one.</summary>
public abstract class UiScreen
{
    /// <summary>The screen's root rect, set by the subclass's constructor.</summary>
    protected UiNode Root = null!;

    protected UiScreen() { }

    public UiNode RootTransform => Root;

    /// <summary>The root's own active flag: a screen under a hidden parent still answers true.</summary>
    public bool Visible
    {
        get => Root.ActiveSelf;
        set => Root.SetActive(value);
    }
}
