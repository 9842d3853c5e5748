using Varnhold.Platform.Storage;
using Varnhold.Platform.Web;

namespace Varnhold.Platform.Device;

/// <summary>The device services the app calls by name, bundled so the app root hands them on in one piece.</summary>
public sealed record DeviceServices(
    IForegroundService ForegroundService,
    INotificationPermission Notifications,
    IPackageManager Packages,
    IDownloadManager Downloads,
    IIntentLauncher Intents,
    IDeviceInfo Info)
{
    public static DeviceServices Desktop(AppFolders folders, HttpService http) => new(
        new DesktopForegroundService(), new DesktopNotificationPermission(), new DesktopPackageManager(),
        new DesktopDownloadManager(http), new DesktopIntentLauncher(), new DesktopDeviceInfo(folders));

    /// <summary>Recording fakes of every service; reach them through the typed properties.</summary>
    public static DeviceServices Recording() => new(
        new RecordingForegroundService(), new RecordingNotificationPermission(), new RecordingPackageManager(),
        new RecordingDownloadManager(), new RecordingIntentLauncher(), new RecordingDeviceInfo());
}
