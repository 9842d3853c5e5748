namespace Varnhold.App;

/// <summary>The app's foreground service that keeps the process and its connection alive in the background.</summary>
public interface IForegroundService
{
    /// <summary>Starts (or restarts) the service with its notification; true when it runs.</summary>
    bool Start(string title, string text);

    void Stop();

    bool IsIgnoringBatteryOptimizations();

    /// <summary>Asks the user to exempt the app from battery optimisation.</summary>
    void RequestIgnoreBatteryOptimizations();
}
