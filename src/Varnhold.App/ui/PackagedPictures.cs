using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Platform.Imaging;

namespace Varnhold.App.Ui;

/// <summary>Pictures shipped with the app (login backdrop, crest, wordmark, attack art), by resource name.</summary>
public static class PackagedPictures
{
    /// <summary>The picture as a texture of the kit's factory, none when it is missing or cannot be decoded.</summary>
    public static ITexture? Load(string name)
    {
        if (PackagedResources.Read(name) is not { } bytes) return null;
        return Pictures.Decode(bytes, name) is { } pixels ? UiKit.Textures.Create(pixels) : null;
    }
}
