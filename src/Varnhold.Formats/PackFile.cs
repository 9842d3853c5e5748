using System.Collections;
using System.Globalization;
using Varnhold.Core;

namespace Varnhold.Formats;

/// <summary>
/// Where packs live: a downloaded copy in "packs/shared" of the persistent folder (with a
/// ".version" stamp holding its version number) wins over the copy built into the app.
/// The app root sets the folders and the app's version text once with <see cref="Configure"/>.
/// </summary>
public static class PackFile
{
    public const string StampSuffix = ".version";
    private static readonly string[] _realmFolders = ["dev", "beta"];
    private static bool _migrated;

    /// <summary>The app-private persistent folder.</summary>
    public static string PersistentDir { get; private set; } = "";

    /// <summary>The folder of files packaged with the app; may be a URL inside the app package.</summary>
    public static string DataDir { get; private set; } = "";

    /// <summary>The app's own version text, written into the stamps of copied built-in packs.</summary>
    public static string AppVersion { get; private set; } = "";

    /// <summary>
    /// Copies a packaged file (source, which contains "://") to a plain file (destination).
    /// The default handles "file://" addresses; a platform whose package needs its own reader
    /// sets its own. The routine polls the task once a frame and cancels it when abandoned.
    /// </summary>
    public static Func<string, string, CancellationToken, Task> CopyFromPackage { get; set; } = CopyFile;

    /// <summary>Sets the folders; the old-layout move runs again on the next read of <see cref="DownloadDir"/>.</summary>
    public static void Configure(string persistentDir, string dataDir, string appVersion)
    {
        PersistentDir = persistentDir;
        DataDir = dataDir;
        AppVersion = appVersion;
        _migrated = false;
    }

    /// <summary>The download folder; its first read in a run moves packs of the old per-realm folders into it.</summary>
    public static string DownloadDir
    {
        get
        {
            string shared = Path.Combine(PersistentDir, "packs", "shared");
            if (!_migrated)
            {
                _migrated = true;
                MoveRealmPacks(shared);
            }
            return shared;
        }
    }

    /// <summary>Whether a pack or map name from a download may become part of a path; see <see cref="FileNames.IsPlain"/>.</summary>
    public static bool IsPlainName(string? name) => FileNames.IsPlain(name);

    /// <summary>folder joined with a plain name, or null; see <see cref="FileNames.Inside"/>.</summary>
    public static string? Inside(string folder, string name) => FileNames.Inside(folder, name);

    /// <summary>The downloaded pack's path when the pack and its stamp are both there; otherwise null.</summary>
    public static string? Downloaded(string fileName)
    {
        var path = Inside(DownloadDir, fileName);
        if (path == null) return null;
        return File.Exists(path) && File.Exists(path + StampSuffix) ? path : null;
    }

    /// <summary>The number in the downloaded pack's stamp; 0 when missing or not a number.</summary>
    public static long DownloadedVersion(string fileName)
    {
        var path = Inside(DownloadDir, fileName);
        return path != null && TryReadStamp(path + StampSuffix, out long v) ? v : 0;
    }

    /// <summary>
    /// A frame-stepped routine (each null is "wait a frame") that opens the pack and calls
    /// exactly one of done(archive) or failed(text); the downloaded copy is tried first unless
    /// <paramref name="builtInOnly"/> (a caller whose downloaded copy opened but was unusable).
    /// </summary>
    public static IEnumerator Open(string fileName, Action<WdfArchive> done, Action<string> failed, bool builtInOnly = false)
    {
        if (!IsPlainName(fileName))
        {
            Log.Warning("PackFile: refused pack name \"" + fileName + "\"");
            failed(fileName + " missing");
            yield break;
        }

        var downloaded = builtInOnly ? null : Downloaded(fileName);
        if (downloaded != null)
        {
            var archive = TryOpen(downloaded, out var error);
            if (archive != null)
            {
                done(archive);
                yield break;
            }
            Log.Warning("PackFile: " + fileName + ": downloaded copy unreadable, using the built-in one: " + error);
        }

        string source = Path.Combine(DataDir, fileName);
        string path = source;
        if (source.Contains("://", StringComparison.Ordinal))
        {
            path = Path.Combine(PersistentDir, fileName);
            string stamp = path + StampSuffix;
            if (!(File.Exists(path) && File.Exists(stamp) && File.ReadAllText(stamp) == AppVersion))
            {
                using var cancel = new CancellationTokenSource();
                Task copy = StartCopy(source, path, cancel.Token);
                try
                {
                    while (!copy.IsCompleted) yield return null;
                }
                finally
                {
                    if (!copy.IsCompleted) cancel.Cancel();
                }
                if (!copy.IsCompletedSuccessfully)
                {
                    failed(fileName + " missing: " + ErrorText(copy));
                    yield break;
                }
                File.WriteAllText(stamp, AppVersion);
            }
        }

        if (!File.Exists(path))
        {
            failed(fileName + " missing");
            yield break;
        }
        var opened = TryOpen(path, out var openError);
        if (opened == null) failed(fileName + " unreadable: " + openError);
        else done(opened);
    }

    private static WdfArchive? TryOpen(string path, out string error)
    {
        try
        {
            error = "";
            return WdfArchive.Open(path);
        }
        catch (Exception e)
        {
            error = e.Message;
            return null;
        }
    }

    private static Task StartCopy(string source, string path, CancellationToken cancel)
    {
        try
        {
            return CopyFromPackage(source, path, cancel);
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private static string ErrorText(Task copy) =>
        copy.Exception?.InnerException?.Message ?? copy.Exception?.Message ?? "cancelled";

    private static Task CopyFile(string source, string path, CancellationToken cancel) => Task.Run(async () =>
    {
        string from = Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.IsFile ? uri.LocalPath : source;
        string? dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Copy beside the target first so a cut copy never looks like a finished pack.
        string part = path + ".copy";
        await using (var input = new FileStream(from, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, useAsync: true))
        await using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 4096, useAsync: true))
            await input.CopyToAsync(output, cancel);
        File.Move(part, path, overwrite: true);
    }, cancel);

    private static bool TryReadStamp(string stamp, out long version)
    {
        version = 0;
        try
        {
            return File.Exists(stamp) && PackText.TryLong(File.ReadAllText(stamp), out version);
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static void MoveRealmPacks(string shared)
    {
        foreach (var name in _realmFolders)
        {
            string folder = Path.Combine(PersistentDir, "packs", name);
            if (!Directory.Exists(folder)) continue;
            try
            {
                foreach (var stamp in Directory.GetFiles(folder, "*" + StampSuffix, SearchOption.TopDirectoryOnly))
                {
                    string pack = stamp[..^StampSuffix.Length];
                    if (!File.Exists(pack) || !PackText.TryLong(File.ReadAllText(stamp), out long v)) continue;
                    string dest = Path.Combine(shared, Path.GetFileName(pack));
                    string destStamp = dest + StampSuffix;
                    long have = TryReadStamp(destStamp, out long d) ? d : 0;
                    if (have >= v) continue;
                    Directory.CreateDirectory(shared);
                    File.Delete(destStamp);
                    if (File.Exists(dest)) File.Delete(dest);
                    File.Move(pack, dest);
                    File.WriteAllText(destStamp, v.ToString(CultureInfo.InvariantCulture));
                }
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("PackFile: packs/" + name + " not moved to the shared folder: " + e.Message);
            }
        }
    }
}
