namespace Varnhold.Platform.UI;

/// <summary>
/// Behaviour added to a <see cref="UiNode"/>. Enable and disable steps run when the component is
/// switched or its node becomes active or inactive in the hierarchy.
/// </summary>
public abstract class UiComponent
{
    private bool _enabled = true;

    /// <summary>The node carrying this component; set when it is added.</summary>
    public UiNode Node { get; internal set; } = null!;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Node == null) return;
            Node.MarkLayoutDirty();
            if (!Node.ActiveInHierarchy) return;
            if (value) OnEnable(); else OnDisable();
        }
    }

    /// <summary>Enabled and on a node that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && Node != null && Node.ActiveInHierarchy;

    /// <summary>Runs once, when the component is added to its node.</summary>
    protected internal virtual void OnAttach() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }
}
