using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// Where the item windows (and the trade's offers) find the interface pack of the canvas they are
/// built on: item icons, named art and plain texts. Every lookup answers none while no pack is
/// loaded, so the windows draw flat colours until it is.
/// </summary>
public static class ItemArt
{
    /// <summary>The icon of an item type in a colour, none without a pack or an icon.</summary>
    public static ITexture? Icon(UiNode at, uint type, int color) => UiKit.PackOf(at)?.Icon(type, color);

    /// <summary>Shows an item's icon in the image, which is enabled only when there is one; type 0 clears it.</summary>
    public static void ShowIcon(RawImage image, uint type, int color)
    {
        image.Texture = type == 0 ? null : Icon(image.Node, type, color);
        image.Enabled = image.Texture != null;
    }

    /// <summary>The art "vh/ui/" + key, none when missing.</summary>
    public static ITexture? Ui(UiNode at, string key) => UiKit.PackOf(at)?.Ui(key);

    /// <summary>The picture at path + ".png", none when missing.</summary>
    public static ITexture? Texture(UiNode at, string path) => UiKit.PackOf(at)?.Texture(path);

    /// <summary>A pack entry as text, none when missing or without a pack.</summary>
    public static string? Text(UiNode at, string path) => UiKit.PackOf(at)?.Text(path);

    /// <summary>The interface pack of the node's canvas.</summary>
    public static UiPack? Pack(UiNode at) => UiKit.PackOf(at);
}
