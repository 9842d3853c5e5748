using System.Diagnostics;
using DevRealm;
using DevRealm.Scenario;
using Varnhold.App.Login;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Storage;

namespace Varnhold.Tests.App.Shell;

/// <summary>The real executable in the developer test mode, in a window, against the test realm.</summary>
[Collection("Display")]
public sealed class AutoTestExecutableTests : IDisposable
{
    private readonly string _home = Path.Combine(Path.GetTempPath(), "vh-autotest-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_home, true); }
        catch (IOException) { /* the child may still hold a file for a moment */ }
    }

    /// <summary>The client's own build output (its packs and resources are generated there).</summary>
    private static string ClientDll()
    {
        var repository = ClientLauncher.FindRepository(AppContext.BaseDirectory)!;
        var configuration = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        return Path.Combine(repository, "src", "Varnhold.App", "bin", configuration, "net10.0", "Varnhold.App.dll");
    }

    private static (int Code, List<string> Lines) Run(string dll, Dictionary<string, string> env)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var (k, v) in env) start.Environment[k] = v;
        var lines = new List<string>();
        using var p = Process.Start(start)!;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(true);
            Assert.Fail("The client did not quit:\n" + string.Join("\n", lines));
        }
        p.WaitForExit();
        lock (lines) return (p.ExitCode, [.. lines]);
    }

    [DisplayFact]
    public async Task LogsInEntersTheWorldAndWritesItsScreenshot()
    {
        var dll = ClientDll();
        Assert.True(File.Exists(dll), "build the client first: " + dll);
        await using var realm = new Realm();
        _ = new EntryScenario(realm);
        realm.Start();
        // The Dev realm keeps the run on loopback (the public realms check their update servers).
        new Preferences(new AppFolders(_home).PreferencesFile).SetString(ServerDirectory.RealmPreference, ServerDirectory.Dev.Id);
        var shot = Path.Combine(_home, "shots", "autotest.png");

        var (code, lines) = Run(dll, new()
        {
            ["VH_AUTOTEST"] = "1",
            ["VH_HOME"] = _home,
            ["VH_HOST"] = "127.0.0.1:" + realm.Accounts.Port,
            ["VH_USER"] = DevAccount.Tester.Name,
            ["VH_PASS"] = DevAccount.Tester.Password,
            ["VH_SHOT"] = shot,
            ["VH_SHOTAT"] = "2",
            ["VH_TIMEOUT"] = "40",
        });

        var log = string.Join("\n", lines);
        Assert.True(code == 0, "exit code " + code + "\n" + log);
        var auto = lines.Where(l => l.StartsWith("AUTOTEST ", StringComparison.Ordinal)).ToList();
        // The sound pack reports itself whenever it finishes opening, which may be before the script starts.
        Assert.Equal("AUTOTEST start", auto.First(l => !l.StartsWith("AUTOTEST sound pack: ", StringComparison.Ordinal)));
        Assert.Contains(auto, l => l.StartsWith("AUTOTEST sound pack: ", StringComparison.Ordinal));
        Assert.Contains("AUTOTEST hero Aldric lv 15 class 10", auto);
        Assert.Contains(auto, l => l.StartsWith("AUTOTEST after walk map=", StringComparison.Ordinal) && l.Contains(" connected=True ", StringComparison.Ordinal));
        Assert.Contains("AUTOTEST screenshot " + shot, auto);
        Assert.Equal("AUTOTEST done state=InGame", auto[^1]);
        Assert.DoesNotContain(DevAccount.Tester.Password, log);

        var png = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(png);
        Assert.Equal((1280, 720), (png!.Width, png.Height));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < png.Height; y += 8)
            for (var x = 0; x < png.Width; x += 8)
            {
                var (r, g, b, _) = png.Get(x, y);
                colours.Add((r, g, b));
            }
        Assert.True(colours.Count >= 8, "the screenshot looks blank: " + colours.Count + " colours");
    }
}
