/*
 * Runs the client's developer test mode inside an AppHarness against a local realm, with the same
 * VH_ switches a real start would read from its environment. Switches builds the set for one
 * account once the harness knows the realm's port, and a test's own pairs replace the defaults.
 * The tests then step the loop by hand and judge the run by its log lines, the files it leaves and
 * the exit code: 0 when it ends in the world, 1 when it ends at the login screen. RunUntilQuit
 * drives a run to its end.
 */
using DevRealm;
using Varnhold.App.Shell;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;

namespace Varnhold.Tests.App.Shell;

/// <summary>The developer test mode driven headless: switches, automatic hero creation, the script's schedule, the quit code.</summary>
[Collection(LiveRealm.Name)]
public sealed class AutoTestModeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the GUID gives each one its own folder and
    /// leftovers of another run cannot satisfy a file check.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vh-automode-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder may never have been made, and Directory.Delete throws on a missing one, hence the
    /// check.
    /// </summary>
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
        // Assigned by key, so a later pair wins: ("VH_SHOTAT", "10") replaces the 3 above instead
        // of clashing with it.
        foreach (var (k, v) in more) env[k] = v;
        return env;
    };

    /// <summary>
    /// Steps the loop until it asks to quit, at most 400 times: with a step of 0.25 that is 100
    /// seconds of stepped time. The short real sleep lets the loopback traffic arrive between
    /// frames.
    /// </summary>
    private static void RunUntilQuit(AppHarness h, double step)
    {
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
        // The shot moves from 3 to 10 because the script's walk step comes 8 seconds after world
        // entry and its lines must precede the screenshot.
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
        var at = order.Select(o => auto.FindIndex(l => l.StartsWith(o, StringComparison.Ordinal))).ToList();
        // Checked before the order, because a missing first line would give -1 at the front of the
        // list, which still counts as sorted.
        Assert.True(!at.Contains(-1), string.Join("\n", auto));
        Assert.Equal(at.Order(), at);
        var bytes = File.ReadAllBytes(Path.Combine(_folder, "shot.png"));
        // Offset 25 is the 8-byte signature, 4 of chunk length, 4 of chunk type, 4 of width, 4 of
        // height and 1 of bit depth.
        Assert.Equal(2, bytes[25]); // the PNG header's colour type: 8-bit RGB
        var shot = ImageCodec.Decode(bytes)!;
        Assert.Equal((1920, 1080), (shot.Width, shot.Height));
        Assert.Contains(h.LogLines, l => l.StartsWith("AUTOTEST world map=1002 at 20,20 entities=0 packets: 1004x", StringComparison.Ordinal));
        Assert.Contains("AUTOTEST done state=InGame", h.LogLines);
    }

    [Fact]
    public async Task ARecordingWritesEvenSizedJpegFramesAndIgnoresASecondRequest()
    {
        await using var h = new AppHarness(Switches(DevAccount.Tester, ("VH_SHOTAT", "1000")));
        h.Until(() => h.App.CurrentState == GameApp.State.InGame, "world entry");
        // Odd on both axes, so the recording has to round down to 640x360.
        var host = (HeadlessHost)h.Loop.Host;
        (host.Width, host.Height) = (641, 361);

        h.App.Controller.AutoRecord!(0.5f, 5);
        // This request comes while the first is running. Had it been taken, a second "AUTOTEST
        // record " line would break the exact comparison below.
        h.App.Controller.AutoRecord!(2f, 10);
        h.Until(() => h.LogLines.Any(l => l.StartsWith("AUTOTEST recorded ", StringComparison.Ordinal)), "the end of the recording");

        var folder = Path.Combine(_folder, "rec");
        // Half a second at 5 frames per second is 2.5 frames, rounded up to 3.
        Assert.Equal(["AUTOTEST record 3 frames 640x360 at 5 fps into " + folder],
            h.LogLines.Where(l => l.StartsWith("AUTOTEST record ", StringComparison.Ordinal)));
        Assert.StartsWith("AUTOTEST recorded 3 frames (0.5 s of video) in 0.0 s real, ratio 0.00", h.LogLines.Single(l => l.StartsWith("AUTOTEST recorded ", StringComparison.Ordinal)));
        Assert.Equal(["rec-000000.jpg", "rec-000001.jpg", "rec-000002.jpg"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        var frame = File.ReadAllBytes(Path.Combine(folder, "rec-000002.jpg"));
        Assert.Equal((0xFF, 0xD8), (frame[0], frame[1]));
        var picture = ImageCodec.Decode(frame)!;
        Assert.Equal((640, 360), (picture.Width, picture.Height));
        // Back at 0 once the recording is over, so the loop's clock is no longer stepped for
        // capture.
        Assert.Equal(0, h.Loop.Time.CaptureStep);
    }

    [Fact]
    public async Task AFrozenMainLoopAndADroppedSocketAreLoggedAndTheHeroComesBack()
    {
        await using var h = new AppHarness(Switches(DevAccount.Tester, ("VH_FREEZEAT", "0.5"), ("VH_FREEZEFOR", "0.01"),
            ("VH_DROPAT", "1"), ("VH_SHOTAT", "30")));
        h.Until(() => h.App.CurrentState == GameApp.State.InGame, "world entry");
        // Up to 20 steps of 0.25 cover 5 seconds, enough for the freeze at 0.5 and the drop at 1;
        // the loop ends early so that the loss itself is still ahead.
        for (var i = 0; i < 20 && !h.LogLines.Any(l => l.StartsWith("AUTOTEST resetting the game socket at ", StringComparison.Ordinal)); i++)
            h.Advance(0.25);
        Assert.Contains(h.LogLines, l => l.StartsWith("AUTOTEST freeze main loop for 0.01 s at ", StringComparison.Ordinal));
        var unfrozen = h.LogLines.Single(l => l.StartsWith("AUTOTEST unfrozen at ", StringComparison.Ordinal));
        Assert.Matches(@" connected=True backgroundPings=\d+ bytesIn\+\d+ msSinceReceive=\d+$", unfrozen);
        Assert.Contains(h.LogLines, l => l.StartsWith("AUTOTEST resetting the game socket at ", StringComparison.Ordinal));

        // Waiting for the countdown first matters: the state could still be InGame before the loss
        // is noticed, and the wait for the world would then pass without any reconnect.
        h.Until(() => h.Status.StartsWith("Connection lost (", StringComparison.Ordinal), "the countdown");
        h.Advance(1);
        h.Until(() => h.App.CurrentState == GameApp.State.InGame, "the world again");
        Assert.Contains(h.LogLines, l => l.StartsWith("GameApp: reconnected after 1 attempt(s) (", StringComparison.Ordinal));
        // The hero record is announced once; the hero's motion and look lines share the prefix.
        Assert.Single(h.LogLines, l => l.StartsWith("AUTOTEST hero Aldric ", StringComparison.Ordinal));
        RunUntilQuit(h, 0.25);
        Assert.Equal(0, h.Loop.ExitCode);
    }

    [Fact]
    public async Task AScreenshotThatCannotBeWrittenStillEndsTheRun()
    {
        // A directory already stands at the screenshot's path, so writing a file there fails. The
        // run must log that and still end with 0.
        var blocked = Path.Combine(_folder, "taken");
        Directory.CreateDirectory(blocked);
        await using var h = new AppHarness(Switches(DevAccount.Tester, ("VH_SHOT", blocked), ("VH_SHOTAT", "1")));
        h.Until(() => h.App.CurrentState == GameApp.State.InGame, "world entry");
        RunUntilQuit(h, 0.25);
        Assert.Equal(0, h.Loop.ExitCode);
        Assert.Contains(h.LogLines, l => l.StartsWith("WARN AUTOTEST screenshot " + blocked + " failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task WithoutWorldEntryTheTimeoutTakesTheShotAndQuitsWithOne()
    {
        // The wrong password keeps the run at the login screen, so the schedule that counts from
        // world entry never starts and VH_TIMEOUT has to end it.
        await using var h = new AppHarness(Switches(new DevAccount("tester", "wrong", 1), ("VH_TIMEOUT", "5")));
        h.Until(() => h.Status.StartsWith("Login refused", StringComparison.Ordinal), "the refusal");
        RunUntilQuit(h, 0.25);
        Assert.Equal(1, h.Loop.ExitCode);
        Assert.Contains("AUTOTEST timeout state=Login", h.LogLines);
        Assert.Contains("AUTOTEST done state=Login", h.LogLines);
        Assert.True(File.Exists(Path.Combine(_folder, "shot.png")));
    }
}
