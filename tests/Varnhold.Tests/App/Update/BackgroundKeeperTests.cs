/*
 * Drives a BackgroundKeeper against a fake device and a preference file in a temporary folder. The
 * fake service appends each call as text to one list, so an expected list fixes both the calls and
 * their order. Two preference flags decide whether Begin still asks about notifications or the
 * battery, and tests about other behaviour set both first. A log capture opened in the constructor
 * keeps the keeper's own lines for comparison.
 */
using Varnhold.App.Update;
using Varnhold.Core;
using Varnhold.Platform.Device;
using Varnhold.Platform.Storage;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Update;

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
    private readonly BackgroundKeeper _keeper;

    public BackgroundKeeperTests()
    {
        _device = new FakeDevice(_dir["external"]);
        _prefs = new Preferences(_dir["prefs.json"]);
        _keeper = new BackgroundKeeper(_device.Services, _prefs);
        // The prefix filter keeps other components' lines out, so a test can compare the whole
        // list. The level goes into the text because just the string is stored.
        _sink = Log.Capture((level, line) =>
        {
            if (line.StartsWith("BackgroundKeeper: ", StringComparison.Ordinal)) lock (_log) _log.Add((level == LogLevel.Warning ? "WARN " : "") + line);
        });
    }

    public void Dispose()
    {
        // End runs first, while the capture and the folder holding the preferences still exist.
        _keeper.End();
        _sink.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// With both flags set, Begin skips its questions and the call list holds nothing but starts
    /// and stops.
    /// </summary>
    private void AlreadyAsked()
    {
        _prefs.SetInt(BackgroundKeeper.NotifyAsked, 1);
        _prefs.SetInt(BackgroundKeeper.BatteryAsked, 1);
    }

    [Fact]
    public void First_entry_asks_for_notifications_and_the_next_one_for_the_battery_once()
    {
        _keeper.Begin("Ayla");
        Assert.Equal(1, _device.Notifications.Requests);
        Assert.Equal([Start], _device.Service.Calls);
        Assert.Equal(1, _prefs.GetInt(BackgroundKeeper.NotifyAsked));
        Assert.Equal(0, _prefs.GetInt(BackgroundKeeper.BatteryAsked));

        // The second Begin finds the notification flag set and moves on to the battery: Ask,
        // Request, Start. The third finds both set and adds a lone Start.
        _keeper.Begin("Ayla");
        _keeper.Begin("Ayla");
        Assert.Equal(1, _device.Notifications.Requests);
        Assert.Equal([Start, Ask, Request, Start, Start], _device.Service.Calls);
        Assert.Equal(1, _prefs.GetInt(BackgroundKeeper.BatteryAsked));
        Assert.Equal(Enumerable.Repeat("BackgroundKeeper: foreground service started", 3), _log);
    }

    [Fact]
    public void Granted_permission_asks_the_battery_question_at_once_and_an_exempt_app_is_not_asked()
    {
        _device.Notifications.IsGranted = true;
        // The answer true means already exempt, so Ask is recorded without a Request after it.
        _device.Service.IgnoringAnswer = true;
        _keeper.Begin("Ayla");
        Assert.Equal(0, _device.Notifications.Requests);
        Assert.Equal([Ask, Start], _device.Service.Calls);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Nameless_hero_is_your_hero(string? name)
    {
        AlreadyAsked();
        _keeper.Begin(name);
        Assert.Equal(["start Varnhold|Your hero stays online. Tap to return to the game."], _device.Service.Calls);
    }

    [Fact]
    public void Two_entries_and_one_end_stop_once_and_an_end_after_a_refusal_calls_nothing()
    {
        AlreadyAsked();
        _keeper.Begin("Ayla");
        _keeper.Begin("Ayla");
        Assert.True(_keeper.Active);
        // Begin keeps a state, not a count: the first End stops the service and the second finds
        // nothing active.
        _keeper.End();
        _keeper.End();
        Assert.Equal([Start, Start, "stop"], _device.Service.Calls);

        _device.Service.Calls.Clear();
        _device.Service.StartAnswer = false;
        _keeper.Begin("Ayla");
        Assert.False(_keeper.Active);
        _keeper.End();
        Assert.Equal([Start], _device.Service.Calls);
        Assert.Equal("BackgroundKeeper: foreground service refused", _log[^1]);
    }

    [Fact]
    public void Failure_is_one_warning_and_keeps_the_running_state()
    {
        AlreadyAsked();
        _keeper.Begin("Ayla");
        _device.Service.Failure = new InvalidOperationException("service class missing");
        _keeper.Begin("Ayla");
        Assert.True(_keeper.Active);
        Assert.Equal("WARN BackgroundKeeper: service class missing", _log[^1]);
        // The service still fails here, yet End must leave the keeper inactive.
        _keeper.End();
        Assert.Equal("WARN BackgroundKeeper: service class missing", _log[^1]);
        Assert.False(_keeper.Active);
    }
}
