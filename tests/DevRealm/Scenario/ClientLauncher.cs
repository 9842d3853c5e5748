using System.Diagnostics;

namespace DevRealm.Scenario;

/// <summary>Starts the client executable from the source tree against the running test realm.</summary>
public static class ClientLauncher
{
    public const string ClientProject = "src/Varnhold.App/Varnhold.App.csproj";

    /// <summary>The folder holding the solution file, searched upwards from the given folder.</summary>
    public static string? FindRepository(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Varnhold.slnx"))) return dir.FullName;
        return null;
    }

    /// <summary>Runs the client through "dotnet run" and answers its process; none when no source tree is found.</summary>
    public static Process? Start(string? repository = null)
    {
        repository ??= FindRepository(Environment.CurrentDirectory) ?? FindRepository(AppContext.BaseDirectory);
        if (repository == null) return null;
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = repository,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "run", "--project", Path.Combine(repository, ClientProject) }) start.ArgumentList.Add(arg);
        return Process.Start(start);
    }
}
