using System.Collections;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// The interface art pack: pictures by path (decoded once, misses remembered), art by key,
/// item and ground icons by item type with fallbacks, and plain text entries.
/// </summary>
public sealed class UiPack
{
    public const string FileName = "vh-ui.wdf";
    public const string IconIndexPath = "vh/icons.ini";
    public const string GroundIconIndexPath = "vh/mapicons.ini";

    private readonly WdfArchive _wdf;
    private readonly Dictionary<string, ITexture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<uint, string> _icons = new();
    private readonly Dictionary<uint, string> _groundIcons = new();
    private readonly ITextureFactory _textureFactory;

    /// <summary>The loaded pack; null until a load succeeds.</summary>
    public static UiPack? Current { get; private set; }

    public static string? LoadError { get; private set; }

    public UiPack(WdfArchive wdf, ITextureFactory textures)
    {
        _wdf = wdf;
        _textureFactory = textures;
        ReadIndex(wdf, IconIndexPath, _icons);
        ReadIndex(wdf, GroundIconIndexPath, _groundIcons);
    }

    /// <summary>A frame-stepped routine (null is "wait a frame") that loads the pack into Current or sets LoadError.</summary>
    public static IEnumerator Load(ITextureFactory textures) => PackFile.Open(FileName, archive =>
    {
        try
        {
            Current = new UiPack(archive, textures);
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            archive.Dispose();
            Fail("UI pack unreadable: " + e.Message);
        }
    }, Fail);

    private static void Fail(string text)
    {
        LoadError = text;
        Log.Warning("UiPack: " + text);
    }

    /// <summary>The picture path + ".png"; cached by path, a miss included.</summary>
    public ITexture? Texture(string path)
    {
        if (_textures.TryGetValue(path, out var cached)) return cached;
        var tex = Pictures.Read(_wdf, path + ".png", _textureFactory);
        _textures[path] = tex;
        return tex;
    }

    /// <summary>The entry as ASCII text (bytes above 127 become "?"), or null; read afresh every call.</summary>
    public string? Text(string path)
    {
        var bytes = _wdf.Read(path);
        return bytes == null ? null : PackText.Ascii(bytes);
    }

    public ITexture? Ui(string key) => Texture("vh/ui/" + key);

    public ITexture? Hud(string name) => Texture("vh/hud/" + name);

    public ITexture? Icon(uint itemType, int color) => Lookup(_icons, "vh/icon/", itemType, color);

    public ITexture? GroundIcon(uint itemType, int color) => Lookup(_groundIcons, "vh/mapicon/", itemType, color);

    private ITexture? Lookup(Dictionary<uint, string> index, string folder, uint itemType, int color)
    {
        // A legendary item borrows the icon of its ordinary look.
        uint t = LegendaryItems.Look(itemType);
        uint tens = t / 10 * 10;
        unchecked
        {
            if ((color is >= 2 and <= 9 && index.TryGetValue(t + (uint)color * 1000000, out var name))
                || index.TryGetValue(t, out name)
                || index.TryGetValue(tens, out name)
                || index.TryGetValue(t + 3000000, out name)
                || index.TryGetValue(tens + 3000000, out name))
                return Texture(folder + name);
        }
        return null;
    }

    private static void ReadIndex(WdfArchive wdf, string path, Dictionary<uint, string> into)
    {
        var bytes = wdf.Read(path);
        if (bytes != null) PackText.ReadKeyedNames(PackText.Ascii(bytes), null, into);
    }
}
