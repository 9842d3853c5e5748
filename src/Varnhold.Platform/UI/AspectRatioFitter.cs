using System.Numerics;

namespace Varnhold.Platform.UI;

/// <summary>Keeps its node centred in the parent at <see cref="AspectRatio"/> (width / height), fitting inside or covering it; runs in the layout pass.</summary>
public sealed class AspectRatioFitter : UiComponent
{
    private float _ratio = 1;
    private AspectMode _mode;

    public AspectMode Mode { get => _mode; set { _mode = value; Node?.MarkLayoutDirty(); } }

    public float AspectRatio
    {
        get => _ratio;
        set
        {
            if (!float.IsFinite(value) || value <= 0) throw new ArgumentOutOfRangeException(nameof(AspectRatio), value, "AspectRatio must be positive");
            _ratio = value;
            Node?.MarkLayoutDirty();
        }
    }

    internal void Fit(UiRect parentRect)
    {
        var p = parentRect.Size;
        if (p.X <= 0 || p.Y <= 0) return;
        bool wider = p.X / p.Y > _ratio;
        bool byHeight = _mode == AspectMode.FitInParent ? wider : !wider;
        var size = byHeight ? new Vector2(p.Y * _ratio, p.Y) : new Vector2(p.X, p.X / _ratio);
        var d = (size - p) / 2;
        Node.SetLayoutPlacement(Vector2.Zero, Vector2.One, -d, d);
    }
}
