/*
 * Runs the app in an AppHarness with the VH_ switches set and judges it by its log, its screenshot
 * file and its exit code. Switches builds the settings once the harness supplies the port, and
 * RunUntilQuit advances the loop until the app asks to quit. One test follows a new account into
 * the world and expects 0; the other has its login refused, runs into the timeout and expects 1.
 */
using DevRealm;
using Varnhold.App;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.App;

/// <summary>The developer test mode driven headless: switches, automatic hero creation, the script's schedule, the quit code.</summary>
[Collection("AppState")]
public sealed class AutoTestModeTests : IDisposable
{
    /// <summary>
    /// The new Guid gives each test instance its own folder, so a screenshot left by another run
    /// cannot satisfy the file checks.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vh-automode-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    private Func<int, Dictionary<string, string>> Switches(DevAccount account, params (string, string)[] more) => port =>
    {
        var env = new Dictionary<string, string>
        {
            ["VH_AUTOTEST"] = "1",
            ["VH_HOST"] = "127.0.0.1:" + port,
            ["VH_USER"] = account.Name,
            ["VH_PASS"] = account.Password,
            ["VH_SHOT"] = Path.Combine(_folder, "shot.png"),
            ["VH_SHOTAT"] = "3",
        };
        // Written after the defaults, so a given pair replaces one of the same name: the first
        // test turns VH_SHOTAT from 3 into 10.
        foreach (var (k, v) in more) env[k] = v;
        return env;
    };

    private static void RunUntilQuit(AppHarness h, double step)
    {
        // With a step of 0.25, the 400 passes allow 100 seconds of advance. The short sleep gives
        // the realm's network work real time to run between steps.
        for (var i = 0; i < 400 && !h.Loop.QuitRequested; i++)
        {
            h.Advance(step);
            Thread.Sleep(1);
        }
        Assert.True(h.Loop.QuitRequested, "the test mode did not quit; state " + h.App.CurrentState);
    }

    [Fact]
    public async Task ANewAccountCreatesItsHeroEntersAndQuitsWithZero()
    {
        await using var h = new AppHarness(Switches(DevAccount.Defaults[1], ("VH_NEWHERO", "Brenna:Archer"), ("VH_SHOTAT", "10")));
        h.Until(() => h.App.CurrentState == GameApp.State.InGame, "the new hero in the world");
        Assert.Equal("127.0.0.1:" + h.Realm.Accounts.Port, h.App.Login.Host.Text);
        Assert.Contains("AUTOTEST creating hero Brenna (Archer)", h.LogLines);
        Assert.Contains("AUTOTEST hero Brenna lv 1 class 40", h.LogLines);

        RunUntilQuit(h, 0.25);
        Assert.Equal(0, h.Loop.ExitCode);
        var auto = h.LogLines.Where(l => l.StartsWith("AUTOTEST ", StringComparison.Ordinal)).ToList();
        string[] order = ["AUTOTEST start", "AUTOTEST talk Entrance SYSTEM: NEW_ROLE", "AUTOTEST creating hero", "AUTOTEST talk Register SYSTEM: ANSWER_OK",
            "AUTOTEST hero Brenna", "AUTOTEST world map=", "AUTOTEST after walk map=", "AUTOTEST effects:", "AUTOTEST hero look", "AUTOTEST models",
            "AUTOTEST screenshot", "AUTOTEST done state=InGame"];
        // Takes the first line that matches each prefix, or -1 if there is none. The sorted list
        // equals the list itself only if these first matches come in the expected order.
        var at = order.Select(o => auto.FindIndex(l => l.StartsWith(o, StringComparison.Ordinal))).ToList();
        Assert.True(!at.Contains(-1), string.Join("\n", auto));
        Assert.Equal(at.Order(), at);
        var shot = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(_folder, "shot.png")))!;
        Assert.Equal((1920, 1080), (shot.Width, shot.Height));
        Assert.Contains(h.LogLines, l => l.StartsWith("AUTOTEST world map=0 at 0,0 entities=0 packets: 1004x", StringComparison.Ordinal));
        Assert.Contains("AUTOTEST done state=InGame", h.LogLines);
    }

    [Fact]
    public async Task WithoutWorldEntryTheTimeoutTakesTheShotAndQuitsWithOne()
    {
        await using var h = new AppHarness(Switches(new DevAccount("tester", "wrong", 1), ("VH_TIMEOUT", "5")));
        // Waits for the refusal first, so that the timeout is met while the app is still in the
        // Login state.
        h.Until(() => h.Status.StartsWith("Login refused", StringComparison.Ordinal), "the refusal");
        RunUntilQuit(h, 0.25);
        Assert.Equal(1, h.Loop.ExitCode);
        Assert.Contains("AUTOTEST timeout state=Login", h.LogLines);
        Assert.Contains("AUTOTEST done state=Login", h.LogLines);
        Assert.True(File.Exists(Path.Combine(_folder, "shot.png")));
    }
}
