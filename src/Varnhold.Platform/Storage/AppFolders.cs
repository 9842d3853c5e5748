namespace Varnhold.Platform.Storage;

/// <summary>
/// Where the app keeps its files. By default the user's folders (on Linux the XDG folders:
/// config, data, cache, state; elsewhere the system's application-data folders); with a root
/// (constructor or the VH_HOME variable) everything lives under that one folder, which tests use.
/// </summary>
public sealed class AppFolders
{
    public const string AppName = "varnhold";

    /// <summary>The user's folders, or VH_HOME's when that variable is set.</summary>
    public AppFolders() : this(Env.Get("VH_HOME")) { }

    public AppFolders(string? root, string? packagedDir = null)
    {
        Packaged = Path.GetFullPath(packagedDir ?? AppContext.BaseDirectory);
        if (!string.IsNullOrEmpty(root))
        {
            root = Path.GetFullPath(root);
            Config = Path.Combine(root, "config");
            Persistent = Path.Combine(root, "data");
            Temporary = Path.Combine(root, "cache");
            State = Path.Combine(root, "state");
            return;
        }
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            Config = Path.Combine(Xdg("XDG_CONFIG_HOME", Path.Combine(home, ".config")), AppName);
            Persistent = Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(home, ".local", "share")), AppName);
            Temporary = Path.Combine(Xdg("XDG_CACHE_HOME", Path.Combine(home, ".cache")), AppName);
            State = Path.Combine(Xdg("XDG_STATE_HOME", Path.Combine(home, ".local", "state")), AppName);
        }
        else
        {
            string roaming = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            string local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            Config = Path.Combine(roaming, "Varnhold");
            Persistent = Path.Combine(local, "Varnhold");
            Temporary = Path.Combine(Path.GetTempPath(), "Varnhold");
            State = Path.Combine(local, "Varnhold", "logs");
        }
    }

    /// <summary>Preferences.</summary>
    public string Config { get; }

    /// <summary>The app's persistent folder (downloaded packs and the like).</summary>
    public string Persistent { get; }

    /// <summary>The temporary cache folder; its files may vanish between runs.</summary>
    public string Temporary { get; }

    /// <summary>Logs.</summary>
    public string State { get; }

    /// <summary>The folder of the files shipped with the app (next to the executable).</summary>
    public string Packaged { get; }

    /// <summary>The named resources shipped with the app (text tables, pictures, shaders).</summary>
    public string Resources => Path.Combine(Packaged, "resources");

    /// <summary>The external files folder (installer packages go in its "updates"); on a desktop a folder of the persistent one.</summary>
    public string External => Path.Combine(Persistent, "external");

    /// <summary>Where each run writes its log file ("varnhold-" + its start time + ".log"; the last five are kept).</summary>
    public string Logs => State;

    public string PreferencesFile => Path.Combine(Config, "prefs.json");

    /// <summary>A subfolder of <paramref name="folder"/>, created when missing.</summary>
    public static string Ensure(string folder, string? sub = null)
    {
        var path = sub == null ? folder : Path.Combine(folder, sub);
        Directory.CreateDirectory(path);
        return path;
    }

    private static string Xdg(string name, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : fallback; // the XDG rule: relative values are ignored
    }
}
