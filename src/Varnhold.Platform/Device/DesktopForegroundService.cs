namespace Varnhold.Platform.Device;

/// <summary>A desktop process keeps running behind other windows and has no battery policy, so nothing is needed.</summary>
public sealed class DesktopForegroundService : IForegroundService
{
    public bool Start(string title, string text) => true;

    public void Stop() { }

    public bool IsIgnoringBatteryOptimizations() => true;

    public void RequestIgnoreBatteryOptimizations() { }
}
