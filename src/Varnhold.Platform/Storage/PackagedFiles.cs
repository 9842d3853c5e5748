using Varnhold.Core;

namespace Varnhold.Platform.Storage;

/// <summary>
/// Read access to the files and named resources shipped with the app. Names are relative,
/// slash-separated paths; a name that would leave the folder is refused.
/// </summary>
public sealed class PackagedFiles(string root)
{
    public string Root { get; } = Path.GetFullPath(root);

    public static PackagedFiles ForApp(AppFolders folders) => new(folders.Packaged);

    public static PackagedFiles ForResources(AppFolders folders) => new(folders.Resources);

    public bool Exists(string name) => TryResolve(name, out var path) && File.Exists(path);

    /// <summary>The bytes of a shipped file; null when it is not there.</summary>
    public byte[]? ReadBytes(string name) => TryResolve(name, out var path) && File.Exists(path) ? File.ReadAllBytes(path) : null;

    /// <summary>The text (UTF-8) of a shipped file; null when it is not there.</summary>
    public string? ReadText(string name) => TryResolve(name, out var path) && File.Exists(path) ? File.ReadAllText(path) : null;

    /// <summary>Opens a shipped file for shared reading; null when it is not there.</summary>
    public Stream? Open(string name) =>
        TryResolve(name, out var path) && File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read) : null;

    /// <summary>The full path of a shipped file name, or false when the name is not a plain relative path inside the folder.</summary>
    public bool TryResolve(string name, out string path)
    {
        path = FileNames.Resolve(Root, name.Replace('\\', '/')) ?? "";
        return path.Length > 0;
    }
}
