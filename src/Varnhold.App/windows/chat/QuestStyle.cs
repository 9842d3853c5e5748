using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Chat;

/// <summary>The story-book palette and the small builders shared by the quest dialog and the newcomer-road tracker.</summary>
public static class QuestStyle
{
    static UiColor Rgba(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static readonly UiColor Gold = Rgba(214, 173, 89);
    public static readonly UiColor Ink = Rgba(30, 24, 10);
    public static readonly UiColor Plate = Rgba(205, 187, 147);
    public static readonly UiColor PlateEdge = Rgba(210, 170, 60);
    public static readonly UiColor Band = Rgba(18, 20, 28, 252);
    public static readonly UiColor Hud = Rgba(18, 20, 28, 200);
    public static readonly UiColor Night = Rgba(13, 13, 20);
    public static readonly UiColor Line = Rgba(232, 227, 216);
    public static readonly UiColor Ivory = Rgba(243, 226, 184);

    /// <summary>A plain fill on the rect, catching the pointer only when asked to.</summary>
    public static Image Fill(UiNode at, UiColor color, bool raycast)
    {
        var image = at.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return image;
    }

    /// <summary>A w x h rect whose anchors and pivot are the one point <paramref name="anchor"/>, at (x, y) from it.</summary>
    public static UiNode Corner(string name, UiNode parent, Vector2 anchor, float x, float y, float w, float h)
    {
        var node = UiKit.Rect(name, parent, anchor, anchor);
        node.Pivot = anchor;
        node.SizeDelta = new Vector2(w, h);
        node.AnchoredPosition = new Vector2(x, y);
        return node;
    }

    /// <summary>A button filling the rect in one colour; its click records the click sound first.</summary>
    public static Button Press(UiNode at, UiColor color, Action onClick)
    {
        var button = at.AddComponent<Button>();
        button.TargetGraphic = Fill(at, color, true);
        button.AddListener(() =>
        {
            UiKit.ClickSound(at);
            onClick();
        });
        return button;
    }

    /// <summary>A kit label that lets the pointer through.</summary>
    public static Label Words(UiNode parent, string text, int size, TextAnchor anchor, UiColor color)
    {
        var label = UiKit.Label(parent, text, size, anchor, color);
        label.RaycastTarget = false;
        return label;
    }
}
