using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// Where the item windows (and the trade's offers) find the interface pack: item icons, named art and plain texts. Every
/// lookup answers none while no pack is loaded, so the windows draw flat colours until it is.
/// </summary>
public static class ItemArt
{
    /// <summary>The pack the windows read; the loaded one unless a test gives its own.</summary>
    internal static Func<UiPack?> Pack = () => UiPack.Current;

    /// <summary>The icon of an item type in a colour, none without a pack or an icon.</summary>
    public static ITexture? Icon(uint type, int color) => Pack()?.Icon(type, color);

    /// <summary>Shows an item's icon in the image, which is enabled only when there is one; type 0 clears it.</summary>
    public static void ShowIcon(RawImage image, uint type, int color)
    {
        image.Texture = type == 0 ? null : Icon(type, color);
        image.Enabled = image.Texture != null;
    }

    /// <summary>The art "vh/ui/" + key, none when missing.</summary>
    public static ITexture? Ui(string key) => Pack()?.Ui(key);

    /// <summary>The picture at path + ".png", none when missing.</summary>
    public static ITexture? Texture(string path) => Pack()?.Texture(path);

    /// <summary>A pack entry as text, none when missing or without a pack.</summary>
    public static string? Text(string path) => Pack()?.Text(path);
}
