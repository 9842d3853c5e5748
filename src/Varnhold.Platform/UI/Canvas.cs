using System.Numerics;
using Varnhold.Platform.Rendering;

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

    private float _minScale, _minTextPixels;

    /// <summary>
    /// The least scale a scaled canvas takes: below it the canvas stops shrinking with the screen and
    /// holds fewer units instead, so that what it draws stays large enough to read. 0 for no floor.
    /// </summary>
    public float MinScale
    {
        get => _minScale;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(MinScale), value, "MinScale must be finite and not negative");
            _minScale = value;
            Node?.MarkLayoutDirty();
        }
    }

    /// <summary>No label of this canvas draws its text smaller than this many screen pixels (its size is raised); 0 for no floor.</summary>
    public float MinTextPixels
    {
        get => _minTextPixels;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(MinTextPixels), value, "MinTextPixels must be finite and not negative");
            _minTextPixels = value;
            Node?.MarkLayoutDirty();
        }
    }

    /// <summary>Screen pixels per canvas unit, as of the last layout pass.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>The canvas size in canvas units, as of the last layout pass.</summary>
    public Vector2 Size => Node.Rect.Size;

    private float _planeDistance = 100;

    /// <summary>
    /// The camera whose view the canvas spans, at <see cref="PlaneDistance"/> along its view axis:
    /// 3D objects are placed at the world points of canvas positions through it. The canvas itself
    /// still draws as an overlay in its sorting order.
    /// </summary>
    public Camera? WorldCamera { get; set; }

    public float PlaneDistance
    {
        get => _planeDistance;
        set => _planeDistance = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(PlaneDistance), value, "PlaneDistance must be positive and finite");
    }

    /// <summary>The world point on the canvas plane under a point of <paramref name="node"/>'s rect (as of the last layout pass); the origin without a camera.</summary>
    public Vector3 WorldPoint(UiNode node, Vector2 local)
    {
        if (WorldCamera == null) return Vector3.Zero;
        var screen = node.LocalToScreenPoint(local);
        return WorldCamera.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, _planeDistance));
    }

    /// <summary>World units per canvas unit on the canvas plane; 0 without a camera.</summary>
    public float WorldScale => WorldCamera == null ? 0 : WorldCamera.WorldPerPixel * ScaleFactor;

    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return 1;
        float sx = screen.X / _reference.X, sy = screen.Y / _reference.Y;
        float s = MatchMode == ScreenMatchMode.Expand ? MathF.Min(sx, sy) : MathF.Max(sx, sy);
        s = MathF.Max(s, _minScale);
        return s > 0 ? s : 1;
    }
}
