/*
 * Checks when BackgroundKeeper starts and stops the device's background service, and which
 * permission questions it asks on the way. The keeper is static, so the constructor points its
 * Devices and Prefs at fakes, and Dispose puts the real sources back. FakeDevice records its calls
 * in order, and the tests compare that list, the stored "asked" flags and the keeper's log lines.
 * The "AppState" collection keeps these tests from running in parallel with others in it that use
 * the same state.
 */
using Varnhold.App;
using Varnhold.Platform;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Background;

[Collection("AppState")]
public sealed class BackgroundKeeperTests : IDisposable
{
    /// <summary>
    /// The entry FakeDevice records when the service is started for the hero Ayla.
    /// </summary>
    private const string Start = "start Varnhold | Ayla stays online. Tap to return to the game.";
    private readonly TempFolder _dir = new();
    private readonly FakeDevice _device;
    private readonly Preferences _prefs;
    private readonly List<string> _log = [];
    private readonly IDisposable _sink;

    public BackgroundKeeperTests()
    {
        _device = new FakeDevice(_dir["updates"]);
        _prefs = new Preferences(_dir["prefs.json"]);
        // Built once and captured, so that each read of Devices returns the same services.
        var services = _device.Services(DevicePlatform.Android);
        BackgroundKeeper.Devices = () => services;
        BackgroundKeeper.Prefs = () => _prefs;
        // Ends a run that an earlier test may have left active. The stop this may record goes to
        // the fake, which is why Calls is cleared afterwards.
        BackgroundKeeper.End();
        _device.Calls.Clear();
        _sink = Log.AddSink((level, line) =>
        {
            // Keeps only the keeper's own lines and marks warnings, so that tests can compare the
            // list exactly. The lock guards the list if lines are logged from several threads.
            if (line.StartsWith("BackgroundKeeper: ", StringComparison.Ordinal)) lock (_log) _log.Add((level == LogLevel.Warning ? "WARN " : "") + line);
        });
    }

    public void Dispose()
    {
        // Must come before Devices is restored, so that a stop still goes to the fake and not to
        // the real device.
        BackgroundKeeper.End();
        _sink.Dispose();
        BackgroundKeeper.Devices = () => DeviceServices.Current;
        BackgroundKeeper.Prefs = () => AppPrefs.Current;
        _dir.Dispose();
    }

    [Fact]
    public void First_entry_asks_for_notifications_and_the_next_one_for_the_battery_once()
    {
        BackgroundKeeper.Begin("Ayla");
        Assert.Equal(["request android.permission.POST_NOTIFICATIONS", Start], _device.Calls);
        Assert.Equal(1, _prefs.GetInt(BackgroundKeeper.NotifyAsked));
        Assert.Equal(0, _prefs.GetInt(BackgroundKeeper.BatteryAsked));

        // The second entry finds the notification flag set and moves on to the battery question;
        // the third finds both flags set and only starts the service. Calls is not cleared in
        // between, so the list below covers all three entries.
        BackgroundKeeper.Begin("Ayla");
        BackgroundKeeper.Begin("Ayla");
        Assert.Equal(["request android.permission.POST_NOTIFICATIONS", Start,
            "isIgnoringBatteryOptimizations", "requestIgnoreBatteryOptimizations", Start, Start], _device.Calls);
        Assert.Equal(1, _prefs.GetInt(BackgroundKeeper.BatteryAsked));
        Assert.Equal(["BackgroundKeeper: foreground service started", "BackgroundKeeper: foreground service started",
            "BackgroundKeeper: foreground service started"], _log);
    }

    [Fact]
    public void Granted_permission_asks_the_battery_question_at_once_and_an_exempt_app_is_not_asked()
    {
        _device.NotifyGranted = true;
        // The exemption is still looked up, but no request follows it.
        _device.BatteryExempt = true;
        BackgroundKeeper.Begin("Ayla");
        Assert.Equal(["isIgnoringBatteryOptimizations", Start], _device.Calls);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Nameless_hero_is_your_hero(string? name)
    {
        _device.NotifyGranted = true;
        BackgroundKeeper.Begin(name);
        Assert.Contains("start Varnhold | Your hero stays online. Tap to return to the game.", _device.Calls);
    }

    [Fact]
    public void Two_entries_and_one_end_stop_once_and_an_end_after_a_refusal_calls_nothing()
    {
        // With both questions marked as asked, Calls holds nothing but starts and stops.
        _prefs.SetInt(BackgroundKeeper.NotifyAsked, 1);
        _prefs.SetInt(BackgroundKeeper.BatteryAsked, 1);
        BackgroundKeeper.Begin("Ayla");
        BackgroundKeeper.Begin("Ayla");
        // The active state is not a count: the first End stops the service despite two entries,
        // and the second finds nothing to stop.
        BackgroundKeeper.End();
        BackgroundKeeper.End();
        Assert.Equal([Start, Start, "stop"], _device.Calls);

        _device.Calls.Clear();
        // A refused start leaves Active false, so the End that follows makes no call.
        _device.StartAnswer = false;
        BackgroundKeeper.Begin("Ayla");
        Assert.False(BackgroundKeeper.Active);
        BackgroundKeeper.End();
        Assert.Equal([Start], _device.Calls);
        Assert.Equal("BackgroundKeeper: foreground service refused", _log[^1]);
    }

    [Fact]
    public void Failure_is_one_warning_and_keeps_the_running_state()
    {
        _prefs.SetInt(BackgroundKeeper.NotifyAsked, 1);
        _prefs.SetInt(BackgroundKeeper.BatteryAsked, 1);
        BackgroundKeeper.Begin("Ayla");
        // The exception must not leave Begin. It becomes a warning with its message, and Active
        // stays true from the first entry.
        _device.StartFailure = new InvalidOperationException("service class missing");
        BackgroundKeeper.Begin("Ayla");
        Assert.True(BackgroundKeeper.Active);
        Assert.Equal("WARN BackgroundKeeper: service class missing", _log[^1]);
    }

    [Fact]
    public void Desktop_service_keeps_the_frame_loop_running_in_the_background()
    {
        var loop = new FrameLoop(new HeadlessHost(new FakeClock()));
        try
        {
            // Uses the real desktop services on this loop: Begin sets RunInBackground and End
            // clears it again.
            BackgroundKeeper.Devices = () => DeviceServices.Desktop(new AppFolders(_dir["home"]), () => loop);
            _prefs.SetInt(BackgroundKeeper.NotifyAsked, 1);
            BackgroundKeeper.Begin("Ayla");
            Assert.True(loop.RunInBackground);
            BackgroundKeeper.End();
            Assert.False(loop.RunInBackground);
        }
        finally { loop.Shutdown(); }
    }
}
