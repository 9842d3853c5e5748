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
}
