using System.Diagnostics;
using Varnhold.Platform;
using Varnhold.Platform.Runtime;

namespace Varnhold.App;

/// <summary>
/// The device services of a desktop build. A desktop has no package installer, download manager
/// or battery optimisation; its "foreground service" keeps the frame loop running while the window
/// is minimised so the connection keeps being served.
/// </summary>
internal sealed class DesktopDevice(Func<FrameLoop?> loop) : IPackageManager, IDownloadManager, IActivityStarter, IForegroundService, IPermissions
{
    public string PackageName => "com.varnhold.app";

    public int VersionCode() => throw new NotSupportedException("a desktop build has no installed package");

    public bool CanRequestPackageInstalls() => false;

    public long Enqueue(DownloadRequest request) => throw new NotSupportedException("a desktop build has no download manager");

    public DownloadState Query(long id) => default;

    public void Remove(long id) { }

    public string? UriForDownloadedFile(long id) => null;

    public void Start(string action, string? data, string? mimeType, int flags) =>
        throw new NotSupportedException("a desktop build cannot start " + action);

    public bool Start(string title, string text)
    {
        if (loop() is not { } running) return false;
        running.RunInBackground = true;
        return true;
    }

    public void Stop()
    {
        if (loop() is { } running) running.RunInBackground = false;
    }

    public bool IsIgnoringBatteryOptimizations() => true;

    public void RequestIgnoreBatteryOptimizations() { }

    public bool IsGranted(string permission) => true;

    public void Request(string permission) { }

    /// <summary>Hands an https address to the desktop's browser; anything else is refused.</summary>
    public static void OpenBrowser(string url)
    {
        if (!url.StartsWith("https://", StringComparison.Ordinal) || !Uri.TryCreate(url, UriKind.Absolute, out _))
        {
            Log.Warning("DesktopDevice: refused to open " + url);
            return;
        }
        try
        {
            Process.Start(new ProcessStartInfo(url) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning("DesktopDevice: could not open the browser: " + e.Message);
        }
    }
}
