namespace Varnhold.Platform.UI;

/// <summary>
/// Settings for a whole subtree: <see cref="Alpha"/> multiplies the alpha of every graphic below,
/// <see cref="Interactable"/> off disables every control below, <see cref="BlocksRaycasts"/> off
/// lets hits pass through the subtree.
/// </summary>
public sealed class CanvasGroup : UiComponent
{
    private float _alpha = 1;

    public float Alpha
    {
        get => _alpha;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Alpha), value, "Alpha must be finite");
            value = Math.Clamp(value, 0, 1);
            if (_alpha == value) return;
            _alpha = value;
            Node?.MarkDrawDirty();
        }
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>The product of the alphas of the enabled groups on the node and its ancestors.</summary>
    public static float AlphaOf(UiNode node)
    {
        float a = 1;
        for (var n = node; n != null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is CanvasGroup { Enabled: true } g) a *= g._alpha;
        return a;
    }

    /// <summary>False when an enabled group on the node or an ancestor is not interactable.</summary>
    public static bool InteractableAt(UiNode node)
    {
        for (var n = node; n != null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is CanvasGroup { Enabled: true, Interactable: false }) return false;
        return true;
    }
}
