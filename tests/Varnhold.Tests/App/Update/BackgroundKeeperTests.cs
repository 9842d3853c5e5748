using Varnhold.App.Shell;
using Varnhold.App.Update;
using Varnhold.Core;
using Varnhold.Platform.Device;
using Varnhold.Platform.Storage;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Update;

[Collection("AppState")]
public sealed class BackgroundKeeperTests : IDisposable
{
    private const string Start = "start Varnhold|Ayla stays online. Tap to return to the game.";
    private const string Ask = "isIgnoringBatteryOptimizations";
    private const string Request = "requestIgnoreBatteryOptimizations";
    private readonly TempFolder _dir = new();
    private readonly FakeDevice _device;
    private readonly Preferences _prefs;
    private readonly SyncList<string> _log = new();
    private readonly IDisposable _sink;

    public BackgroundKeeperTests()
    {
        _device = new FakeDevice(_dir["external"]);
        _prefs = new Preferences(_dir["prefs.json"]);
        BackgroundKeeper.Devices = () => _device.Services;
        BackgroundKeeper.Prefs = () => _prefs;
        BackgroundKeeper.End();
        _device.Service.Calls.Clear();
        _sink = Log.AddSink((level, line) =>
        {
            if (line.StartsWith("BackgroundKeeper: ", StringComparison.Ordinal)) lock (_log) _log.Add((level == LogLevel.Warning ? "WARN " : "") + line);
        });
    }

    public void Dispose()
    {
        BackgroundKeeper.End();
        _sink.Dispose();
        BackgroundKeeper.Devices = () => AppDevices.Current;
        BackgroundKeeper.Prefs = () => AppPrefs.Current;
        _dir.Dispose();
    }

    private void AlreadyAsked()
    {
        _prefs.SetInt(BackgroundKeeper.NotifyAsked, 1);
        _prefs.SetInt(BackgroundKeeper.BatteryAsked, 1);
    }

    [Fact]
    public void First_entry_asks_for_notifications_and_the_next_one_for_the_battery_once()
    {
        BackgroundKeeper.Begin("Ayla");
        Assert.Equal(1, _device.Notifications.Requests);
        Assert.Equal([Start], _device.Service.Calls);
        Assert.Equal(1, _prefs.GetInt(BackgroundKeeper.NotifyAsked));
        Assert.Equal(0, _prefs.GetInt(BackgroundKeeper.BatteryAsked));

        BackgroundKeeper.Begin("Ayla");
        BackgroundKeeper.Begin("Ayla");
        Assert.Equal(1, _device.Notifications.Requests);
        Assert.Equal([Start, Ask, Request, Start, Start], _device.Service.Calls);
        Assert.Equal(1, _prefs.GetInt(BackgroundKeeper.BatteryAsked));
        Assert.Equal(Enumerable.Repeat("BackgroundKeeper: foreground service started", 3), _log);
    }

    [Fact]
    public void Granted_permission_asks_the_battery_question_at_once_and_an_exempt_app_is_not_asked()
    {
        _device.Notifications.IsGranted = true;
        _device.Service.IgnoringAnswer = true;
        BackgroundKeeper.Begin("Ayla");
        Assert.Equal(0, _device.Notifications.Requests);
        Assert.Equal([Ask, Start], _device.Service.Calls);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Nameless_hero_is_your_hero(string? name)
    {
        AlreadyAsked();
        BackgroundKeeper.Begin(name);
        Assert.Equal(["start Varnhold|Your hero stays online. Tap to return to the game."], _device.Service.Calls);
    }

    [Fact]
    public void Two_entries_and_one_end_stop_once_and_an_end_after_a_refusal_calls_nothing()
    {
        AlreadyAsked();
        BackgroundKeeper.Begin("Ayla");
        BackgroundKeeper.Begin("Ayla");
        Assert.True(BackgroundKeeper.Active);
        BackgroundKeeper.End();
        BackgroundKeeper.End();
        Assert.Equal([Start, Start, "stop"], _device.Service.Calls);

        _device.Service.Calls.Clear();
        _device.Service.StartAnswer = false;
        BackgroundKeeper.Begin("Ayla");
        Assert.False(BackgroundKeeper.Active);
        BackgroundKeeper.End();
        Assert.Equal([Start], _device.Service.Calls);
        Assert.Equal("BackgroundKeeper: foreground service refused", _log[^1]);
    }

    [Fact]
    public void Failure_is_one_warning_and_keeps_the_running_state()
    {
        AlreadyAsked();
        BackgroundKeeper.Begin("Ayla");
        _device.Service.Failure = new InvalidOperationException("service class missing");
        BackgroundKeeper.Begin("Ayla");
        Assert.True(BackgroundKeeper.Active);
        Assert.Equal("WARN BackgroundKeeper: service class missing", _log[^1]);
        BackgroundKeeper.End();
        Assert.Equal("WARN BackgroundKeeper: service class missing", _log[^1]);
        Assert.False(BackgroundKeeper.Active);
    }
}
