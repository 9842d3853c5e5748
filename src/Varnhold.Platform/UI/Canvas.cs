using System.Numerics;

namespace Varnhold.Platform.UI;

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>How a scaled canvas fits the reference area to a screen of another aspect.</summary>
public enum ScreenMatchMode
{
    /// <summary>scale = min(W / refW, H / refH): the whole reference area always fits and the canvas grows along the other axis.</summary>
    Expand,
    /// <summary>scale = max(W / refW, H / refH).</summary>
    Shrink,
}

/// <summary>
/// A screen-space canvas at the root of a UI tree. Canvases draw and take pointer hits in order of
/// <see cref="SortingOrder"/> (higher on top); the canvas rect covers the screen in canvas units.
/// </summary>
public sealed class Canvas : UiComponent
{
    private int _sortingOrder;
    private Vector2 _reference = new(1920, 1080);

    public UiSystem? System { get; internal set; }

    public int SortingOrder
    {
        get => _sortingOrder;
        set { _sortingOrder = value; System?.SortCanvases(); }
    }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.Expand;

    public Vector2 ReferenceResolution
    {
        get => _reference;
        set
        {
            if (!(value.X > 0) || !(value.Y > 0) || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentOutOfRangeException(nameof(ReferenceResolution), value, "ReferenceResolution must be positive and finite");
            _reference = value;
            Node?.MarkLayoutDirty();
        }
    }

    /// <summary>Screen pixels per canvas unit, as of the last layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>The canvas size in canvas units, as of the last layout pass.</summary>
    public Vector2 Size => Node.Rect.Size;

    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return 1;
        float sx = screen.X / _reference.X, sy = screen.Y / _reference.Y;
        float s = MatchMode == ScreenMatchMode.Expand ? MathF.Min(sx, sy) : MathF.Max(sx, sy);
        return s > 0 ? s : 1;
    }
}
