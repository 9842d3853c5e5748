/*
 * Runs the built client as a separate process against a realm hosted by the test, and judges it by
 * its exit code, its output and the pictures it writes. Switches prepares the stored realm and the
 * environment that drives the client, and Run starts it and returns what it printed. The first
 * test covers login, entering the world and one screenshot. The second adds a running LivingWorld
 * and a scripted series of actions, whose order is read from the AUTOTEST lines.
 */
using DevRealm;
using DevRealm.Living;
using DevRealm.Scenario;
using Varnhold.App.Services;
using Varnhold.App.Login;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Storage;

namespace Varnhold.Tests.App.Shell;

/// <summary>The real executable in the developer test mode, in a window, against the test realm.</summary>
[Collection("Display")]
public sealed class AutoTestExecutableTests : IDisposable
{
    /// <summary>
    /// Serves as the client's home for preferences and pictures, so a run neither sees nor changes
    /// the files of another.
    /// </summary>
    private readonly string _home = Path.Combine(Path.GetTempPath(), "vh-autotest-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_home, true); }
        catch (IOException) { /* the child may still hold a file for a moment */ }
    }

    private static string ClientDll() => ClientRun.ClientDll();

    private static (int Code, List<string> Lines) Run(string dll, Dictionary<string, string> env)
    {
        var run = ClientRun.Start(dll, env, 90);
        return (run.Code, [.. run.Lines]);
    }

    /// <summary>The test mode's switches for the tester against a realm, with the ones a test adds.</summary>
    private Dictionary<string, string> Switches(Realm realm, string shot, params (string Key, string Value)[] more)
    {
        // The Dev realm keeps the run on loopback (the public realms check their update servers).
        new Preferences(new AppFolders(_home).PreferencesFile).SetString(ServerDirectory.RealmPreference, "dev");
        // The port is taken from the realm that is already running, so Switches must be called
        // after Start.
        var env = new Dictionary<string, string>
        {
            ["VH_AUTOTEST"] = "1",
            ["VH_HOME"] = _home,
            ["VH_HOST"] = "127.0.0.1:" + realm.Accounts.Port,
            ["VH_USER"] = DevAccount.Tester.Name,
            ["VH_PASS"] = DevAccount.Tester.Password,
            ["VH_SHOT"] = shot,
        };
        // Assigning by key lets a test replace a default switch as well as add one; Add would
        // throw on a repeated key.
        foreach (var (k, v) in more) env[k] = v;
        return env;
    }

    private static int Colours(PixelBuffer png) => ClientRun.Colours(png);

    [DisplayFact]
    public async Task LogsInEntersTheWorldAndWritesItsScreenshot()
    {
        var dll = ClientDll();
        // Stops with a plain message when the client has not been built, before a realm is started
        // for it.
        Assert.True(File.Exists(dll), "build the client first: " + dll);
        await using var realm = new Realm();
        // Only the constructor's effect on the realm is needed, so the object is discarded. It is
        // created before Start so that the scenario is in place when the client connects.
        _ = new EntryScenario(realm);
        realm.Start();
        var shot = Path.Combine(_home, "shots", "autotest.png");

        var (code, lines) = Run(dll, Switches(realm, shot, ("VH_SHOTAT", "2"), ("VH_TIMEOUT", "40")));

        var log = string.Join("\n", lines);
        Assert.True(code == 0, "exit code " + code + "\n" + log);
        var auto = lines.Where(l => l.StartsWith("AUTOTEST ", StringComparison.Ordinal)).ToList();
        // The sound pack reports itself whenever it finishes opening, which may be before the script starts.
        Assert.Equal("AUTOTEST start", auto.First(l => !l.StartsWith("AUTOTEST sound pack: ", StringComparison.Ordinal)));
        Assert.Contains(auto, l => l.StartsWith("AUTOTEST sound pack: ", StringComparison.Ordinal));
        Assert.Contains("AUTOTEST hero Aldric lv 15 class 10", auto);
        Assert.Contains(auto, l => l.StartsWith("AUTOTEST after walk map=", StringComparison.Ordinal) && l.Contains(" connected=True ", StringComparison.Ordinal));
        Assert.Contains("AUTOTEST screenshot " + shot, auto);
        // The closing line must be the last AUTOTEST line, so a script that goes on reporting
        // after it fails here.
        Assert.Equal("AUTOTEST done state=InGame", auto[^1]);
        // Searches the whole output and not just the AUTOTEST lines, since the password is handed
        // to the client through its environment.
        Assert.DoesNotContain(DevAccount.Tester.Password, log);

        var png = ImageCodec.Decode(File.ReadAllBytes(shot));
        Assert.NotNull(png);
        Assert.Equal((1280, 720), (png!.Width, png.Height));
        // A blank or single-coloured picture can still have the right size, so the number of
        // colours is checked as well.
        Assert.True(Colours(png) >= 8, "the screenshot looks blank: " + Colours(png) + " colours");
    }

    [DisplayFact]
    public async Task InTheLivingWorldTheHeroWalksAttacksAndCastsWithAScreenshotAtEachStep()
    {
        var dll = ClientDll();
        Assert.True(File.Exists(dll), "build the client first: " + dll);
        await using var realm = new Realm();
        var world = new LivingWorld();
        _ = new EntryScenario(realm) { World = world };
        realm.Start();
        using var clock = new CancellationTokenSource();
        // The world runs in the background while Run waits for the client. Its task is kept so
        // that it can be stopped and awaited afterwards.
        var living = world.RunAsync(clock.Token);
        var shots = Path.Combine(_home, "shots");

        // The steps in VH_MENU are separated by "+", with a step's arguments after the colon, so
        // "moveto:24,23" is a single step.
        var (code, lines) = Run(dll, Switches(realm, Path.Combine(shots, "autotest.png"),
            ("VH_MENU", "moveto:24,23+attack+cast:1000+cast:1040+hp"), ("VH_SHOTEVERY", "2"), ("VH_SHOTAT", "24"), ("VH_TIMEOUT", "40")));
        clock.Cancel();
        // Awaiting the task brings any failure inside the world into the test, and lets the world
        // finish before its refusals are read.
        await living;

        var log = string.Join("\n", lines);
        Assert.True(code == 0, "exit code " + code + "\n" + log);
        var auto = lines.Where(l => l.StartsWith("AUTOTEST ", StringComparison.Ordinal)).ToList();
        string[] order = ["AUTOTEST step moveto:24,23", "AUTOTEST step attack", "AUTOTEST tx Attack target=", "AUTOTEST step cast:1000",
            "AUTOTEST tx magic 1000 (Thunder)", "AUTOTEST step cast:1040", "AUTOTEST tx magic 1040 (Roar)", "AUTOTEST step hp", "AUTOTEST hp "];
        // Finds the first line that begins with each expected text, or -1 if there is none.
        var at = order.Select(o => auto.FindIndex(l => l.StartsWith(o, StringComparison.Ordinal))).ToList();
        // Missing lines are ruled out first, because a -1 at the front would not disturb the
        // sorted order below.
        Assert.True(!at.Contains(-1), string.Join("\n", auto));
        // Positions such as 3, 5, 9 equal their sorted copy, while 3, 9, 5 do not. Other lines may
        // stand in between.
        Assert.Equal(at.Order(), at);
        Assert.Contains(auto, l => l.StartsWith("AUTOTEST rx skill 1000 ", StringComparison.Ordinal));
        // The hero may reach the target by a walked route or by a jump, so either line is
        // accepted.
        Assert.Contains(auto, l => l.StartsWith("AUTOTEST route from 20,20 to 24,23", StringComparison.Ordinal)
            || l.StartsWith("AUTOTEST tx jump to ", StringComparison.Ordinal));
        Assert.Empty(world.Refusals);

        // One picture every 2 s of the script, each showing the world and the HUD over it.
        var series = Directory.GetFiles(shots, "series-*.png").Order().ToList();
        // At one picture every 2 s, eight of them cover about 16 s of the script.
        Assert.True(series.Count >= 8, series.Count + " pictures");
        // The files were sorted by name, as the directory listing promises no order. Only the
        // first eight are decoded.
        foreach (var file in series.Take(8))
        {
            var png = ImageCodec.Decode(File.ReadAllBytes(file))!;
            Assert.True(Colours(png) >= 8, file + " looks blank: " + Colours(png) + " colours");
        }
    }
}
