using Varnhold.Platform;
using Varnhold.Platform.Imaging;

namespace Varnhold.App;

/// <summary>Pictures shipped beside the executable ("resources/" + name + ".png"); the screens work without them.</summary>
public static class PackagedPictures
{
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "resources");

    /// <summary>The picture as a texture, none when it is missing or cannot be decoded.</summary>
    public static ITexture? Load(string name)
    {
        var path = Path.Combine(Folder, name + ".png");
        if (!File.Exists(path)) return null;
        try
        {
            var pixels = ImageCodec.Decode(File.ReadAllBytes(path));
            return pixels == null ? null : UiKit.Textures.Create(pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warning("PackagedPictures: " + name + ": " + e.Message);
            return null;
        }
    }
}
