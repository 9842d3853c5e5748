using Varnhold.App.Shell;
using Varnhold.Core;
using Varnhold.Platform.Device;
using Varnhold.Platform.Storage;

namespace Varnhold.App.Update;

/// <summary>
/// Keeps the app's process, and with it the game connection, alive while the hero is in the world
/// and the app is in the background, through the device's foreground service. Once per installation
/// it asks for the notification permission and then for the battery-optimisation exemption.
/// </summary>
public static class BackgroundKeeper
{
    public const string NotifyAsked = "vh.background.notifyAsked";
    public const string BatteryAsked = "vh.background.batteryAsked";

    private static bool _running;

    /// <summary>Whether the foreground service answered that it runs, until <see cref="End"/>.</summary>
    public static bool Active => _running;

    /// <summary>The services and the store it uses; the current ones unless a test hands in others.</summary>
    internal static Func<DeviceServices> Devices { get; set; } = () => AppDevices.Current;

    internal static Func<Preferences> Prefs { get; set; } = () => AppPrefs.Current;

    /// <summary>Asks once for the permissions, then starts the foreground service; at every world entry.</summary>
    public static void Begin(string? heroName)
    {
        try
        {
            AskOnce();
            string text = (string.IsNullOrEmpty(heroName) ? "Your hero" : heroName) + " stays online. Tap to return to the game.";
            bool started = Devices().ForegroundService.Start("Varnhold", text);
            _running = started;
            Log.Info("BackgroundKeeper: foreground service " + (started ? "started" : "refused"));
        }
        catch (Exception e)
        {
            Log.Warning("BackgroundKeeper: " + e.Message);
        }
    }

    /// <summary>Stops the foreground service if this keeper started it; safe to call at any time.</summary>
    public static void End()
    {
        if (!_running) return;
        _running = false;
        try { Devices().ForegroundService.Stop(); }
        catch (Exception e)
        {
            Log.Warning("BackgroundKeeper: " + e.Message);
        }
    }

    private static void AskOnce()
    {
        var prefs = Prefs();
        var devices = Devices();
        if (prefs.GetInt(NotifyAsked) == 0)
        {
            prefs.SetInt(NotifyAsked, 1);
            prefs.Save();
            if (!devices.Notifications.IsGranted)
            {
                devices.Notifications.Request();
                return; // the battery question waits for a later world entry
            }
        }
        if (prefs.GetInt(BatteryAsked) != 0) return;
        prefs.SetInt(BatteryAsked, 1);
        prefs.Save();
        if (!devices.ForegroundService.IsIgnoringBatteryOptimizations()) devices.ForegroundService.RequestIgnoreBatteryOptimizations();
    }
}
