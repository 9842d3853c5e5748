using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Items;

// Builders of the booth art: every piece sits at its classic art coordinates times a scale.
public sealed partial class BoothScreen
{
    /// <summary>Shows the pressed booth picture while a button is held and the resting one after; a missing picture blanks it.</summary>
    public sealed class PressSwap() : PressedArtSwap("booth/", "click", "", blankWhenMissing: true)
    {
        public void Bind(RawImage image, string key)
        {
            Target = image;
            Key = key;
        }
    }

    static readonly Vector2 TopLeft = new(0, 1);

    static UiNode Part(string name, UiNode hud, Vector2 size)
    {
        var node = UiKit.Rect(name, hud, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        node.SizeDelta = size;
        return node;
    }

    /// <summary>A rect at art coordinates (x, y, w, h) from the parent's top-left corner, times the scale.</summary>
    static UiNode Place(string name, UiNode parent, float x, float y, float w, float h, float s) =>
        UiKit.Rect(name, parent, TopLeft, TopLeft, new Vector2(x * s, -(y + h) * s), new Vector2((x + w) * s, -y * s));

    /// <summary>An art picture; registered pictures get their texture when the pack is there.</summary>
    RawImage Art(UiNode parent, string key, float x, float y, float w, float h, float s, bool register = true)
    {
        var image = Place(key, parent, x, y, w, h, s).AddComponent<RawImage>();
        image.RaycastTarget = false;
        if (register) _art.Add((image, key));
        return image;
    }

    static Label Words(UiNode parent, float x, float y, float w, float h, float s, int size, TextAnchor anchor, UiColor colour)
    {
        var label = WindowKit.Quiet(Place("Words", parent, x, y, w, h, s), "", size, anchor, colour);
        label.Wrap = false;
        return label;
    }

    // The art leaves room for about seven digits; a richer hero's or a dearer good's figure shrinks
    // into it instead of spilling over the coin beside it.
    static Label Money(Label label)
    {
        UiKit.FitLine(label, label.FontSize);
        return label;
    }

    static InputField Edit(UiNode parent, float x, float y, float w, float h, float s, int limit, ContentType content)
    {
        var field = UiKit.Input(Place("Edit", parent, x, y, w, h, s), "");
        field.TargetGraphic!.Color = new UiColor(0, 0, 0, 0);
        field.ContentType = content;
        field.CharacterLimit = limit;
        foreach (var label in new[] { field.TextComponent!, (Label)field.Placeholder! })
        {
            label.FontSize = 24;
            label.Node.SetOffsets(new Vector2(6, 0), new Vector2(-6, 0));
        }
        field.TextComponent!.Color = UiColor.White;
        return field;
    }

    /// <summary>A transparent hit rect reaching <paramref name="pad"/> art units past the picture, carrying the button and the pressed swap.</summary>
    UiNode ArtButton(UiNode parent, string key, float x, float y, float w, float h, float s, float pad, Action onClick)
    {
        var hit = Place(key + "Hit", parent, x - pad, y - pad, w + 2 * pad, h + 2 * pad, s);
        var fill = hit.AddComponent<Image>();
        fill.Color = new UiColor(0, 0, 0, 0);
        UiKit.PlainButton(hit, fill, onClick);
        var image = Art(hit, key, pad, pad, w, h, s);
        hit.AddComponent<PressSwap>().Bind(image, key);
        return hit;
    }

    /// <summary>A transparent cell button with an item icon and a grade letter.</summary>
    static (UiNode Cell, RawImage Icon, Label Grade) GoodsCell(string name, UiNode parent, float x, float y, float size, float s, float inset, Action onTap)
    {
        var cell = Place(name, parent, x, y, size, size, s);
        var fill = cell.AddComponent<Image>();
        fill.Color = new UiColor(0, 0, 0, 0);
        var button = cell.AddComponent<Button>();
        button.TargetGraphic = fill;
        button.AddListener(onTap);
        var icon = UiKit.Rect("Icon", cell, Vector2.Zero, Vector2.One, new Vector2(inset, inset) * s, new Vector2(-inset, -inset) * s).AddComponent<RawImage>();
        icon.RaycastTarget = false;
        icon.Enabled = false;
        var grade = WindowKit.OutlinedLabel(cell, 20, TextAnchor.UpperRight, UiColor.White);
        grade.FontStyle = FontStyle.Bold;
        grade.Node.SetOffsets(Vector2.Zero, new Vector2(-3, -1));
        return (cell, icon, grade);
    }
}
