using System.Diagnostics;
using Varnhold.Platform.Storage;

namespace DevRealm.Scenario;

/// <summary>Starts the client executable from the source tree against the running test realm.</summary>
public static class ClientLauncher
{
    public const string ClientProject = "src/Varnhold.App/Varnhold.App.csproj";

    /// <summary>The client's stored realm choice (the client's own key).</summary>
    public const string RealmPreference = "serverOstra.realm";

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
    public static Process? Start(string? repository = null)
    {
        repository ??= FindRepository(Environment.CurrentDirectory) ?? FindRepository(AppContext.BaseDirectory);
        if (repository == null) return null;
        string home = Path.Combine(AppContext.BaseDirectory, "client-home");
        var prefs = new Preferences(new AppFolders(home).PreferencesFile);
        if (!prefs.HasKey(RealmPreference)) prefs.SetString(RealmPreference, "dev");
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = repository,
            UseShellExecute = false,
        };
        start.Environment["VH_HOME"] = home;
        foreach (var arg in new[] { "run", "--project", Path.Combine(repository, ClientProject) }) start.ArgumentList.Add(arg);
        return Process.Start(start);
    }
}
