using System.Numerics;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// Builders of the windows drawn in the classic interface art: every piece sits at its art
/// coordinates (x, y, width, height from the parent's top-left corner, y downward) times the
/// window's scale, and shows a picture of the interface pack once the pack is there. A picture the
/// pack lacks leaves its piece transparent; its button still works.
/// </summary>
internal static class ClassicArt
{
    static readonly Vector2 TopLeft = new(0, 1);
    static readonly UiColor Clear = new(0, 0, 0, 0);

    /// <summary>A rect at art coordinates from the parent's top-left corner, times the scale.</summary>
    public static UiNode Place(string name, UiNode parent, float x, float y, float w, float h, float s) =>
        UiKit.Rect(name, parent, TopLeft, TopLeft, new Vector2(x * s, -(y + h) * s), new Vector2((x + w) * s, -y * s));

    /// <summary>A picture that takes no taps, transparent until its art is applied.</summary>
    public static RawImage Picture(UiNode parent, string key, float x, float y, float w, float h, float s)
    {
        var image = Place(key, parent, x, y, w, h, s).AddComponent<RawImage>();
        image.RaycastTarget = false;
        image.Color = Clear;
        return image;
    }

    /// <summary>Makes a picture a button: it takes the taps, marks the click sound and runs the action.</summary>
    public static Button Press(Graphic target, Action onClick)
    {
        target.RaycastTarget = true;
        return UiKit.PlainButton(target.Node, target, onClick);
    }

    /// <summary>A transparent rect that takes taps (a hit area or a slot behind a picture).</summary>
    public static Image Hit(UiNode node)
    {
        var image = node.AddComponent<Image>();
        image.Color = Clear;
        return image;
    }

    /// <summary>The pack's picture of the key, none without a pack.</summary>
    public static ITexture? Ui(UiNode at, string key) => UiKit.PackOf(at)?.Ui(key);

    /// <summary>Shows a texture in opaque white, or leaves the picture transparent without one.</summary>
    public static void Show(RawImage image, ITexture? texture)
    {
        image.Texture = texture;
        image.Color = texture != null ? UiColor.White : Clear;
    }
}
