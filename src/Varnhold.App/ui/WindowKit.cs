using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>Builders the in-world windows share beyond the kit: the close disc, pagers, outlined labels, button labels.</summary>
public static class WindowKit
{
    public static readonly UiColor CloseColour = new(0.45f, 0.15f, 0.12f, 1);
    public static readonly UiColor BuyGreen = new(0.2f, 0.42f, 0.22f, 1);

    static readonly Vector2 TopLeft = new(0, 1);

    /// <summary>The round "X" in the window's top-right corner.</summary>
    public static Button Close(UiNode root, Action onClick, float diameter = 60, int size = 26) =>
        UiKit.RoundButton(root, Vector2.One, new Vector2(-44, -40), diameter, "X", onClick, size, CloseColour);

    /// <summary>A rect anchored at the parent's top-left corner, offsets measured from there.</summary>
    public static UiNode TopLeftRect(string name, UiNode parent, Vector2 offsetMin, Vector2 offsetMax) =>
        UiKit.Rect(name, parent, TopLeft, TopLeft, offsetMin, offsetMax);

    /// <summary>A kit button in a new rect with the given anchors and offsets.</summary>
    public static Button ButtonAt(string name, UiNode parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax,
        string text, Action onClick, int size, UiColor? colour = null) =>
        UiKit.Button(UiKit.Rect(name, parent, anchorMin, anchorMax, offsetMin, offsetMax), text, onClick, size, colour);

    /// <summary>A label that takes no taps, with a black outline.</summary>
    public static Label OutlinedLabel(UiNode parent, int size, TextAnchor anchor, UiColor colour)
    {
        var label = UiKit.Label(parent, "", size, anchor, colour);
        label.RaycastTarget = false;
        label.Node.AddComponent<Outline>().EffectColor = UiColor.Black;
        return label;
    }

    /// <summary>A label that takes no taps.</summary>
    public static Label Quiet(UiNode parent, string text, int size, TextAnchor anchor, UiColor? colour = null)
    {
        var label = UiKit.Label(parent, text, size, anchor, colour);
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>"&lt;" over 0..0.3 of the rect, a muted page label over 0.3..0.7, "&gt;" over 0.7..1.</summary>
    public static (Button Prev, Label Page, Button Next) Pager(UiNode pager, Action prev, Action next)
    {
        var p = ButtonAt("Prev", pager, Vector2.Zero, new Vector2(0.3f, 1), Vector2.Zero, Vector2.Zero, "<", prev, 30);
        var page = Quiet(UiKit.Rect("Page", pager, new Vector2(0.3f, 0), new Vector2(0.7f, 1)), "", 22, TextAnchor.MiddleCenter, UiKit.Muted);
        var n = ButtonAt("Next", pager, new Vector2(0.7f, 0), Vector2.One, Vector2.Zero, Vector2.Zero, ">", next, 30);
        return (p, page, n);
    }

    /// <summary>The caption of a kit button.</summary>
    public static Label LabelOf(Button button) => button.Node.GetComponentInChildren<Label>(includeInactive: true)!;

    public static void SetLabel(Button button, string text) => LabelOf(button).Text = text;

    /// <summary>Shows or hides the rect a button was built in.</summary>
    public static void Show(Button button, bool shown) => Holder(button).SetActive(shown);

    public static bool Shown(Button button) => Holder(button).ActiveSelf;

    /// <summary>Kit buttons fill a rect made for them; that rect is what shows and hides.</summary>
    static UiNode Holder(Button button) => button.Node.Parent ?? button.Node;
}
