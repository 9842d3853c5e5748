/*
 * Measures and places a node's active children as one column. The preferred-size members and
 * Arrange both go through ChildWidth and then ChildHeight, so measuring and placing follow the
 * same sizing rules. Arrange walks the children twice: first to add up the height used, then to
 * place each child with its share of what is left. Every property setter marks the node's layout
 * dirty.
 */
namespace Varnhold.Platform.UI;

/// <summary>
/// Stacks the active children top to bottom inside the padding, <see cref="Spacing"/> apart. With
/// <see cref="ChildControlWidth"/>/<see cref="ChildControlHeight"/> a child gets its preferred size
/// (or, force-expanded, the whole width / a share of the spare height); otherwise it keeps its own.
/// Children are anchored at the group's top-left corner while it places them.
/// </summary>
public sealed class VerticalLayoutGroup : UiComponent, ILayoutElement
{
    private float _left, _right, _top, _bottom, _spacing;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private bool _controlW, _controlH, _expandW = true, _expandH = true;

    public float PaddingLeft { get => _left; set => Set(ref _left, value, nameof(PaddingLeft)); }
    public float PaddingRight { get => _right; set => Set(ref _right, value, nameof(PaddingRight)); }
    public float PaddingTop { get => _top; set => Set(ref _top, value, nameof(PaddingTop)); }
    public float PaddingBottom { get => _bottom; set => Set(ref _bottom, value, nameof(PaddingBottom)); }
    public float Spacing { get => _spacing; set => Set(ref _spacing, value, nameof(Spacing)); }
    public TextAnchor ChildAlignment { get => _alignment; set { _alignment = value; Node?.MarkLayoutDirty(); } }
    public bool ChildControlWidth { get => _controlW; set { _controlW = value; Node?.MarkLayoutDirty(); } }
    public bool ChildControlHeight { get => _controlH; set { _controlH = value; Node?.MarkLayoutDirty(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; Node?.MarkLayoutDirty(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; Node?.MarkLayoutDirty(); } }

    public void SetPadding(float left, float right, float top, float bottom)
    {
        PaddingLeft = left;
        PaddingRight = right;
        PaddingTop = top;
        PaddingBottom = bottom;
    }

    /// <summary>
    /// The widest active child decides; with none, the padding alone is returned.
    /// </summary>
    public float PreferredWidth
    {
        get
        {
            float w = 0;
            foreach (var c in Node.ChildList)
                if (c.ActiveSelf) w = MathF.Max(w, _controlW ? UiLayout.PreferredWidth(c) : c.SizeDelta.X);
            return _left + _right + w;
        }
    }

    /// <summary>
    /// The width comes in first because a controlled child's preferred height is asked for at the
    /// width it will get. Spacing counts only between children, so one child adds none.
    /// </summary>
    public float PreferredHeightAt(float width)
    {
        float inner = width - _left - _right, h = 0;
        int n = 0;
        foreach (var c in Node.ChildList)
        {
            if (!c.ActiveSelf) continue;
            h += ChildHeight(c, ChildWidth(c, inner));
            n++;
        }
        return _top + _bottom + h + (n > 1 ? _spacing * (n - 1) : 0);
    }

    private float ChildWidth(UiNode c, float inner)
    {
        if (!_controlW) return c.SizeDelta.X;
        // Without expansion the preferred width is capped at the inner width.
        return _expandW ? inner : MathF.Min(UiLayout.PreferredWidth(c), inner);
    }

    private float ChildHeight(UiNode c, float width) => _controlH ? UiLayout.PreferredHeight(c, width) : c.SizeDelta.Y;

    internal void Arrange()
    {
        var r = Node.Rect;
        float inner = r.Width - _left - _right;
        int count = 0;
        float used = 0;
        foreach (var c in Node.ChildList)
        {
            if (!c.ActiveSelf) continue;
            used += ChildHeight(c, ChildWidth(c, inner));
            count++;
        }
        if (count == 0) return;
        used += _spacing * (count - 1);
        float spare = r.Height - _top - _bottom - used;
        // Spare height is shared only when positive; children that don't fit keep their height and
        // run past the bottom. Height 100, no padding, spacing 10 and two children of 20 use 50,
        // so each gains 25.
        float extra = _controlH && _expandH && spare > 0 ? spare / count : 0;
        float y = _top;
        int col = (int)_alignment % 3;
        foreach (var c in Node.ChildList)
        {
            if (!c.ActiveSelf) continue;
            float w = ChildWidth(c, inner);
            float h = ChildHeight(c, w) + extra;
            // Column 0 leaves x at the left padding, 1 centres, 2 pushes right: inner 100, child
            // 60, column 1 gives 20 past the padding.
            float x = _left + (inner - w) * col / 2f;
            c._inLayout = true;
            // Offsets are negative because y grows upward from the top-left anchor: y 5 and height
            // 20 span -25 to -5.
            c.SetLayoutPlacement(new(0, 1), new(0, 1), new(x, -y - h), new(x + w, -y));
            c._inLayout = false;
            y += h + _spacing;
        }
    }

    private void Set(ref float field, float value, string property)
    {
        // Checked before storing, so a rejected value leaves the old one in place.
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(property, value, $"{property} must be finite");
        field = value;
        Node?.MarkLayoutDirty();
    }
}
