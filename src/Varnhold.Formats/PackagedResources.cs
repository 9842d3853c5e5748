using Varnhold.Core;

namespace Varnhold.Formats;

/// <summary>
/// Resources packaged with the app for the altitude and terrain-NPC stores, asked for by name
/// without extension ("MapAltitude/plains", "terrainnpc"). By default they are files under the
/// "resources" folder next to the executable; the texture factory their pictures are uploaded
/// with is set beside them in Varnhold.Models.
/// </summary>
public static class PackagedResources
{
    private static Func<string, byte[]?> _resolver = FromFolder(Path.Combine(AppContext.BaseDirectory, "resources"));

    private static readonly string[] _extensions = ["", ".txt", ".bytes", ".png", ".jpg"];

    public static byte[]? Read(string name) => _resolver(name);

    public static string? ReadText(string name) => Read(name) is { } bytes ? System.Text.Encoding.UTF8.GetString(bytes) : null;

    /// <summary>Moves on at every <see cref="Configure"/>: a store that loaded from an older source loads again.</summary>
    public static int Version { get; private set; }

    /// <summary>Sets the source and forgets what the altitude store loaded; the terrain-NPC store sees <see cref="Version"/> move.</summary>
    public static void Configure(Func<string, byte[]?> resolver)
    {
        _resolver = resolver;
        Version++;
        MapAltitude.Reset();
    }

    /// <summary>
    /// A source reading folder/name, the name followed by the first of "", ".txt", ".bytes",
    /// ".png", ".jpg" that exists. Every "/"-separated part of the name must be a plain file
    /// name, so a name taken from a download never reaches outside the folder.
    /// </summary>
    public static Func<string, byte[]?> FromFolder(string folder) => name =>
    {
        if (FileNames.Resolve(folder, name) is not { } path) return null;
        foreach (var ext in _extensions)
            if (File.Exists(path + ext)) return File.ReadAllBytes(path + ext);
        return null;
    };
}
