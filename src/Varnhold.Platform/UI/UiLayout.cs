using System.Numerics;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Platform.UI;

/// <summary>
/// The layout pass: top down, each node's rect from its parent's rect, anchors and offsets, then its
/// transform to the screen. A content-size fitter sizes its node before the node is placed; a layout
/// group places its children before they are laid out; a scroll view clamps its content afterwards.
/// </summary>
public static class UiLayout
{
    /// <summary>Lays out a whole canvas for the given screen size in pixels.</summary>
    public static void LayoutCanvas(Canvas canvas, Vector2 screen)
    {
        var root = canvas.Node;
        float s = canvas.ComputeScale(screen);
        canvas.ScaleFactor = s;
        var size = screen / s;
        var rect = new UiRect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        var m = Matrix3x2.CreateScale(s) * Matrix3x2.CreateTranslation(screen / 2);
        _moved = false;
        Place(root, rect, m);
        LayoutChildren(root);
        root._treeDirty = false;
        if (_moved) root._drawDirty = true;
    }

    // Whether the pass under way moved or resized any node (its canvas then draws anew). Per thread:
    // tests lay out trees of their own side by side.
    [ThreadStatic] private static bool _moved;

    /// <summary>Lays out <paramref name="node"/> and its subtree again now, from its parent's current rect (the immediate rebuild).</summary>
    public static void Rebuild(UiNode node)
    {
        if (node.Parent == null)
        {
            var canvas = node.GetComponent<Canvas>();
            if (canvas?.System != null) LayoutCanvas(canvas, canvas.System.ScreenSize);
            return;
        }
        _moved = false;
        LayoutNode(node, node.Parent);
        if (_moved) node.MarkDrawDirty();
    }

    private static void LayoutChildren(UiNode node)
    {
        foreach (var c in node.ComponentList)
            if (c is VerticalLayoutGroup { Enabled: true } g) g.Arrange();
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) LayoutNode(children[i], node);
        foreach (var c in node.ComponentList)
            if (c is ScrollView { Enabled: true } sv) sv.AfterLayout();
    }

    internal static void LayoutNode(UiNode n, UiNode parent)
    {
        var pr = parent._rect;
        foreach (var c in n.ComponentList)
        {
            if (c is ContentSizeFitter { Enabled: true } f) f.Fit(pr);
            else if (c is AspectRatioFitter { Enabled: true } a) a.Fit(pr);
        }
        var (min, max) = AnchorRect(n, pr);
        var size = max - min;
        var pivotPos = min + size * n.Pivot;
        var rect = new UiRect(-n.Pivot.X * size.X, -n.Pivot.Y * size.Y, size.X, size.Y);
        var local = Matrix3x2.CreateScale(n.LocalScale) * Matrix3x2.CreateRotation(n.Rotation * MathF.PI / 180f) *
                    Matrix3x2.CreateTranslation(pivotPos);
        Place(n, rect, local * parent._toScreen);
        // Text is laid out here too, so building the draw list only reads it.
        if (n.Graphic is Label { Enabled: true } label && n.ActiveInHierarchy) _ = label.Layout;
        LayoutChildren(n);
    }

    /// <summary>The rect's min and max corners in the parent's space.</summary>
    internal static (Vector2 Min, Vector2 Max) AnchorRect(UiNode n, UiRect parentRect)
    {
        var aMin = parentRect.Min + n.AnchorMin * parentRect.Size;
        var aMax = parentRect.Min + n.AnchorMax * parentRect.Size;
        return (aMin + n.OffsetMin, aMax + n.OffsetMax);
    }

    /// <summary>The width the node gets in a parent rect of <paramref name="parentRect"/>.</summary>
    internal static float WidthIn(UiNode n, UiRect parentRect) =>
        (n.AnchorMax.X - n.AnchorMin.X) * parentRect.Width + n.OffsetMax.X - n.OffsetMin.X;

    private static void Place(UiNode n, UiRect rect, Matrix3x2 toScreen)
    {
        if (rect != n._rect || toScreen != n._toScreen)
        {
            if (rect.Size != n._rect.Size) n.Graphic?.SetVerticesDirty();
            _moved = true;
            n._rect = rect;
            n._toScreen = toScreen;
            n._invertible = Matrix3x2.Invert(toScreen, out n._fromScreen);
        }
    }

    /// <summary>The preferred width of a node: its layout elements' largest opinion, or its current width when none has one.</summary>
    public static float PreferredWidth(UiNode n)
    {
        float best = -1;
        foreach (var c in n.ComponentList)
            if (c is ILayoutElement { } e && ((UiComponent)e).Enabled) best = MathF.Max(best, e.PreferredWidth);
        return best >= 0 ? best : n.Rect.Width;
    }

    public static float PreferredHeight(UiNode n, float width)
    {
        float best = -1;
        foreach (var c in n.ComponentList)
            if (c is ILayoutElement { } e && ((UiComponent)e).Enabled) best = MathF.Max(best, e.PreferredHeightAt(width));
        return best >= 0 ? best : n.Rect.Height;
    }
}
