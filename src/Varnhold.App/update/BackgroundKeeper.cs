using Varnhold.Core;
using Varnhold.Platform.Device;
using Varnhold.Platform.Storage;

namespace Varnhold.App.Update;

/// <summary>
/// Keeps the app's process, and with it the game connection, alive while the hero is in the world
/// and the app is in the background, through the device's foreground service. Once per installation
/// it asks for the notification permission and then for the battery-optimisation exemption.
/// The root object owns the one keeper.
/// </summary>
public sealed class BackgroundKeeper(DeviceServices devices, Preferences prefs)
{
    public const string NotifyAsked = "vh.background.notifyAsked";
    public const string BatteryAsked = "vh.background.batteryAsked";

    private bool _running;

    /// <summary>Whether the foreground service answered that it runs, until <see cref="End"/>.</summary>
    public bool Active => _running;

    /// <summary>Asks once for the permissions, then starts the foreground service; at every world entry.</summary>
    public void Begin(string? heroName)
    {
        try
        {
            AskOnce();
            string text = (string.IsNullOrEmpty(heroName) ? "Your hero" : heroName) + " stays online. Tap to return to the game.";
            bool started = devices.ForegroundService.Start("Varnhold", text);
            _running = started;
            Log.Info("BackgroundKeeper: foreground service " + (started ? "started" : "refused"));
        }
        catch (Exception e)
        {
            Log.Warning("BackgroundKeeper: " + e.Message);
        }
    }

    /// <summary>Stops the foreground service if this keeper started it; safe to call at any time.</summary>
    public void End()
    {
        if (!_running) return;
        _running = false;
        try { devices.ForegroundService.Stop(); }
        catch (Exception e)
        {
            Log.Warning("BackgroundKeeper: " + e.Message);
        }
    }

    private void AskOnce()
    {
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
