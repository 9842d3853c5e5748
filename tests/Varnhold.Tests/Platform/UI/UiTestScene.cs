using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI;

/// <summary>A headless UI with one 1920 x 1080 canvas and helpers to build rects and press pointers.</summary>
internal sealed class UiTestScene
{
    public readonly UiSystem Ui = new();
    public readonly Canvas Canvas;

    public UiTestScene(float width = 1920, float height = 1080, int sortingOrder = 0)
    {
        Ui.ScreenSize = new Vector2(width, height);
        Canvas = Ui.CreateCanvas("UI", sortingOrder);
    }

    public UiNode Root => Canvas.Node;

    public static UiNode Rect(UiNode parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        var n = parent.AddChild(name);
        n.SetAnchors(anchorMin, anchorMax);
        n.SetOffsets(offsetMin, offsetMax);
        return n;
    }

    /// <summary>A centred box of the given size at a position relative to the parent's centre.</summary>
    public static UiNode Box(UiNode parent, string name, float x, float y, float w, float h)
    {
        var n = Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        n.SizeDelta = new Vector2(w, h);
        n.AnchoredPosition = new Vector2(x, y);
        return n;
    }

    /// <summary>A vertical scroll view on <paramref name="box"/>: a clipping viewport (20 units short of the right edge), top-anchored content and a 20-unit scrollbar on the right.</summary>
    public static (ScrollView View, UiNode Content, Scrollbar Bar) ScrollView(UiNode box)
    {
        var viewport = Rect(box, "Viewport", Vector2.Zero, Vector2.One, Vector2.Zero, new(-20, 0));
        viewport.AddComponent<RectMask>();
        var content = Rect(viewport, "Content", new(0, 1), new(1, 1));
        content.Pivot = new(0.5f, 1);
        var barNode = Rect(box, "Bar", new(1, 0), new(1, 1), new(-20, 0), Vector2.Zero);
        barNode.AddComponent<Image>().Color = new UiColor(0, 0, 0.3f);
        var handle = Rect(barNode, "Handle", Vector2.Zero, Vector2.One);
        handle.AddComponent<Image>();
        var bar = barNode.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        var view = box.AddComponent<ScrollView>();
        view.Viewport = viewport;
        view.Content = content;
        view.VerticalScrollbar = bar;
        return (view, content, bar);
    }

    public void Tap(Vector2 at, int pointer = 0)
    {
        Ui.Layout();
        Ui.Events.PointerDown(pointer, at);
        Ui.Events.PointerUp(pointer, at);
    }
}
