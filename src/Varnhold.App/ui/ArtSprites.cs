using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// Sprites made from interface-pack pictures, one per texture for the whole run, shared by every
/// art-drawn bar and picker; and the flat block colour that stands in for a missing picture.
/// </summary>
public static class ArtSprites
{
    /// <summary>What a control shows when the pack lacks its picture: a grey block that still takes taps.</summary>
    public static readonly UiColor Missing = new(0.2f, 0.25f, 0.3f, 0.9f);

    static readonly Dictionary<ITexture, Sprite> _sprites = new(ReferenceEqualityComparer.Instance);

    /// <summary>The whole texture as a centred sprite at 100 pixels per unit, made on first use.</summary>
    public static Sprite Of(ITexture texture)
    {
        if (!_sprites.TryGetValue(texture, out var sprite))
            _sprites[texture] = sprite = Sprite.Whole(texture);
        return sprite;
    }

    /// <summary>A backdrop takes the picture of <paramref name="key"/> when the pack has it, and keeps its flat colour otherwise.</summary>
    public static void Backdrop(RawImage image, string key)
    {
        if (Ui(image.Node, key) is not { } texture)
            return;
        image.Texture = texture;
        image.Color = UiColor.White;
    }

    /// <summary>The picture for an art key in the interface pack of the node's canvas; none without a pack or without that picture.</summary>
    public static ITexture? Ui(UiNode at, string key) => UiKit.PackOf(at)?.Ui(key);

    /// <summary>
    /// Dresses an image with the picture of <paramref name="key"/> (white, as drawn), or the grey
    /// block when it is missing. When <paramref name="button"/> is given and the pack also has the
    /// key's "click" picture, the button shows that picture while pressed (and nothing else);
    /// without one it has no pressed look. Answers whether the picture was found.
    /// </summary>
    public static bool Dress(Image image, string key, Button? button = null)
    {
        var texture = Ui(image.Node, key);
        if (texture == null)
        {
            image.Sprite = null;
            image.Color = Missing;
            return false;
        }
        image.Sprite = Of(texture);
        image.Color = UiColor.White;
        if (button != null)
        {
            var pressed = Ui(image.Node, key + "click");
            button.Transition = pressed != null ? Transition.SpriteSwap : Transition.None;
            button.PressedSprite = pressed != null ? Of(pressed) : null;
            button.HighlightedSprite = button.SelectedSprite = button.DisabledSprite = null;
        }
        return true;
    }
}
