using System.Numerics;
using Varnhold.Platform.UI;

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

    public void Tap(Vector2 at, int pointer = 0)
    {
        Ui.Layout();
        Ui.Events.PointerDown(pointer, at);
        Ui.Events.PointerUp(pointer, at);
    }
}
