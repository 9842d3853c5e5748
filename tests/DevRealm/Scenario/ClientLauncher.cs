using System.Diagnostics;
using Varnhold.Platform.Storage;

namespace DevRealm.Scenario;

/// <summary>Starts the client executable from the source tree against the running test realm.</summary>
public static class ClientLauncher
{
    public const string ClientProject = "src/Varnhold.App/Varnhold.App.csproj";

    /// <summary>The client's stored realm choice (the client's own key).</summary>
    public const string RealmPreference = "serverOstra.realm";

    /// <summary>The client's home folder beside the test realm's build.</summary>
    public static string Home => Path.Combine(AppContext.BaseDirectory, "client-home");

    /// <summary>The folder holding the solution file, searched upwards from the given folder.</summary>
    public static string? FindRepository(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varnhold.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>
    /// Runs the client through "dotnet run" and answers its process; none when no source tree is found.
    /// The client gets a home folder of its own beside the test realm's build, with the Dev realm
    /// chosen on its first run, so a developer's own settings are untouched and the run stays on loopback.
    /// </summary>
    /// <param name="environment">More variables for the client (the test realm's web site and its certificate).</param>
    public static Process? Start(string? repository = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        repository ??= FindRepository(Environment.CurrentDirectory) ?? FindRepository(AppContext.BaseDirectory);
        if (repository == null) return null;
        string home = Home;
        var prefs = new Preferences(new AppFolders(home).PreferencesFile);
        if (!prefs.HasKey(RealmPreference)) prefs.SetString(RealmPreference, "dev");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = repository,
            UseShellExecute = false,
        };
        start.Environment["VH_HOME"] = home;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        foreach (var arg in new[] { "run", "--project", Path.Combine(repository, ClientProject) }) start.ArgumentList.Add(arg);
        return Process.Start(start);
    }
}
