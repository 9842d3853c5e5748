namespace Varnhold.Platform.Device;

/// <summary>
/// The app's foreground service that keeps the process (and its connection) alive in the
/// background, with the battery-optimisation exemption. Calls may throw when the bridge fails.
/// </summary>
public interface IForegroundService
{
    /// <summary>Starts the service with its notification; true when it runs.</summary>
    bool Start(string title, string text);

    void Stop();

    bool IsIgnoringBatteryOptimizations();

    /// <summary>Asks the user for the exemption.</summary>
    void RequestIgnoreBatteryOptimizations();
}
