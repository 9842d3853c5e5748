using System.Collections;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// The interface art pack: its indexes and text entries (<see cref="UiIndex"/>), pictures by path
/// (decoded once, misses remembered), art by key, and item and ground icons by item type.
/// </summary>
public sealed class UiPack : UiIndex
{
    public const string FileName = "vh-ui.wdf";

    private readonly WdfArchive _wdf;
    private readonly Dictionary<string, ITexture?> _textures = new(StringComparer.Ordinal);
    private readonly ITextureFactory _textureFactory;

    /// <summary>The running program's loaded pack (its <see cref="PackShelf"/>'s); null until a load succeeds.</summary>
    public static UiPack? Current => PackShelf.Process?.Ui;

    public static string? LoadError => PackShelf.Process?.UiError;

    public UiPack(WdfArchive wdf, ITextureFactory textures) : base(wdf)
    {
        _wdf = wdf;
        _textureFactory = textures;
    }

    /// <summary>The picture path + ".png"; cached by path, a miss included.</summary>
    public ITexture? Texture(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        var tex = Pictures.Read(_wdf, path + ".png", _textureFactory);
        _textures[path] = tex;
        return tex;
    }

    public ITexture? Ui(string key) => Texture("vh/ui/" + key);

    public ITexture? Hud(string name) => Texture("vh/hud/" + name);

    // A legendary item borrows the icon of its ordinary look.
    public ITexture? Icon(uint itemType, int color) => IconPath(LegendaryItems.Look(itemType), color) is { } path ? Texture(path) : null;

    public ITexture? GroundIcon(uint itemType, int color) => GroundIconPath(LegendaryItems.Look(itemType), color) is { } path ? Texture(path) : null;
}
