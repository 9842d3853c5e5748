using System.Numerics;

namespace Varnhold.Platform.UI.Widgets;

/// <summary>
/// Vertical, clamped scrolling of <see cref="Content"/> inside <see cref="Viewport"/>: content
/// shorter than the viewport sits at its top; longer content moves only as far as its bottom edge.
/// Dragging anywhere over the view, the mouse wheel and the scrollbar move it. The clamp runs in the
/// layout pass, after the content has its size.
/// </summary>
public sealed class ScrollView : UiComponent, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Scrollbar? _scrollbar;
    private Vector2 _dragFrom;
    private float _dragStartY;
    private bool _dragging;
    private float _position = 1;

    public UiNode? Viewport { get; set; }
    public UiNode? Content { get; set; }
    public float ScrollSensitivity { get; set; } = 30;

    public Scrollbar? VerticalScrollbar
    {
        get => _scrollbar;
        set
        {
            _scrollbar?.RemoveListener(OnBar);
            _scrollbar = value;
            _scrollbar?.AddListener(OnBar);
        }
    }

    /// <summary>1 shows the top of the content, 0 its bottom (as of the last layout pass).</summary>
    public float VerticalNormalizedPosition
    {
        get => _position;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(VerticalNormalizedPosition), value, "VerticalNormalizedPosition must be finite");
            if (!Bounds(out float top, out float contentH, out float viewH) || Content == null) return;
            float range = contentH - viewH;
            if (range <= 0) return;
            float wantTop = viewH / 2 + (1 - Math.Clamp(value, 0, 1)) * range;
            Move(wantTop - top);
        }
    }

    public bool OnBeginDrag(PointerEvent e)
    {
        if (Content == null) return false;
        _dragging = true;
        _dragFrom = e.Position;
        _dragStartY = Content.AnchoredPosition.Y;
        return true;
    }

    public bool OnDrag(PointerEvent e)
    {
        if (!_dragging || Content == null || Viewport == null) return false;
        if (!Viewport.ScreenToLocal(e.Position, out var now) || !Viewport.ScreenToLocal(_dragFrom, out var from)) return false;
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, _dragStartY + now.Y - from.Y);
        return true;
    }

    public bool OnEndDrag(PointerEvent e)
    {
        _dragging = false;
        return true;
    }

    public bool OnScroll(PointerEvent e)
    {
        if (Content == null) return false;
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Content.AnchoredPosition.Y - e.ScrollDelta.Y * ScrollSensitivity);
        return true;
    }

    private void OnBar(float value) => VerticalNormalizedPosition = value;

    // Content top relative to the viewport's centre, and both heights, in viewport units.
    private bool Bounds(out float top, out float contentH, out float viewH)
    {
        top = contentH = viewH = 0;
        // A viewport scaled to nothing has no space to measure in (its corners would come out NaN).
        if (Content == null || Viewport == null || !Content.IsDescendantOf(Viewport) || !Viewport._invertible) return false;
        Span<Vector2> c = stackalloc Vector2[4];
        Content.GetCornersIn(Viewport, c);
        float yMin = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float yMax = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        var v = Viewport.Rect;
        top = yMax - v.Center.Y;
        contentH = yMax - yMin;
        viewH = v.Height;
        return true;
    }

    private void Move(float dy)
    {
        if (Content == null || dy == 0) return;
        Content.AnchoredPosition = new Vector2(Content.AnchoredPosition.X, Content.AnchoredPosition.Y + dy);
    }

    internal void AfterLayout()
    {
        if (!Bounds(out float top, out float contentH, out float viewH) || Content?.Parent == null) return;
        float range = MathF.Max(0, contentH - viewH);
        // Clamp: the content's top stays between the viewport's top and range above it.
        float viewTop = viewH / 2;
        float clamped = Math.Clamp(top, viewTop, viewTop + range);
        if (clamped != top)
        {
            var content = Content;
            content._inLayout = true;
            content.SetLayoutPlacement(content.AnchorMin, content.AnchorMax,
                content.OffsetMin + new Vector2(0, clamped - top), content.OffsetMax + new Vector2(0, clamped - top));
            content._inLayout = false;
            UiLayout.LayoutNode(content, content.Parent);
        }
        _position = range > 0 ? 1 - (clamped - viewTop) / range : 1;
        if (_scrollbar != null)
        {
            _scrollbar.Size = contentH > 0 ? Math.Clamp(viewH / contentH, 0, 1) : 1;
            _scrollbar.SetValueWithoutNotify(_position);
            if (_scrollbar.HandleRect is { Parent: { } area } handle) UiLayout.LayoutNode(handle, area);
        }
    }
}
