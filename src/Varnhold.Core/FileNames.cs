namespace Varnhold.Core;

/// <summary>
/// The one guard for names from outside (downloads, tables, requests) before they become part of a
/// path: a name is plain when it can only mean a file directly inside a folder.
/// </summary>
public static class FileNames
{
    /// <summary>Not empty, no separators, no "..", no drive or control characters.</summary>
    public static bool IsPlain(string? name)
    {
        if (string.IsNullOrEmpty(name) || name == "." || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char ch in name)
            if (ch == '/' || ch == '\\' || ch == ':' || ch < ' ') return false;
        return true;
    }

    /// <summary>folder joined with a plain name, or null when the name is not plain or the result leaves the folder.</summary>
    public static string? Inside(string folder, string name)
    {
        if (!IsPlain(name)) return null;
        string path = Path.Combine(folder, name);
        string root = Path.GetFullPath(folder);
        string full = Path.GetFullPath(path);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal) ? path : null;
    }

    /// <summary>folder joined with a "/"-separated relative name whose every part is plain; null otherwise.</summary>
    public static string? Resolve(string folder, string name)
    {
        string? path = folder;
        foreach (var part in name.Split('/'))
        {
            path = Inside(path, part);
            if (path == null) return null;
        }
        return path;
    }
}
