using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Items;

/// <summary>
/// One item cell of a grid: a square anchored at its parent's top-left corner with its pivot
/// there, a fill that is also the button's graphic, an icon and a corner text that take no taps.
/// </summary>
public sealed class ItemCell
{
    public static readonly UiColor CornerColour = new(1, 0.9f, 0.4f, 1);

    public readonly UiNode Node;
    public readonly Image Fill;
    public readonly Button Button;
    public RawImage Icon { get; private set; } = null!;
    public Label Text { get; private set; } = null!;

    ItemCell(UiNode node, Image fill, Button button)
    {
        Node = node;
        Fill = fill;
        Button = button;
    }

    /// <summary>A cell with its top-left corner at <paramref name="topLeft"/> from the parent's top-left; a tap runs <paramref name="onTap"/>.</summary>
    public static ItemCell At(UiNode parent, Vector2 topLeft, Vector2 size, UiColor fill, Action onTap, bool themed = false)
    {
        var corner = new Vector2(0, 1);
        var node = UiKit.Rect("Cell", parent, corner, corner);
        node.Pivot = corner;
        node.SizeDelta = size;
        node.AnchoredPosition = topLeft;
        var image = node.AddComponent<Image>();
        image.Color = fill;
        if (themed) node.AddComponent<ThemeSurface>();
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.AddListener(onTap);
        return new ItemCell(node, image, button);
    }

    /// <summary>Adds the icon inside the cell with these offsets, disabled until it gets a picture.</summary>
    public ItemCell WithIcon(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        Icon = UiKit.Rect("Icon", Node, anchorMin, anchorMax, offsetMin, offsetMax).AddComponent<RawImage>();
        Icon.RaycastTarget = false;
        Icon.Enabled = false;
        return this;
    }

    /// <summary>Adds the corner text: gold with a black outline, inset by the offsets.</summary>
    public ItemCell WithText(int size, TextAnchor anchor, Vector2 offsetMin, Vector2 offsetMax)
    {
        Text = WindowKit.OutlinedLabel(Node, size, anchor, CornerColour);
        Text.Node.SetOffsets(offsetMin, offsetMax);
        return this;
    }
}
