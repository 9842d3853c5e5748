/*
 * Bundles the recording device services for tests, preset with a version, install permission and
 * download id, and exposes each one as its recording type so that tests can set it up and inspect
 * it.
 */
using Varnhold.Platform.Device;

namespace Varnhold.Tests.App;

/// <summary>The recording device services with typed access to each fake.</summary>
internal sealed class FakeDevice
{
    public readonly DeviceServices Services = DeviceServices.Recording();

    public FakeDevice(string externalRoot, PlatformKind kind = PlatformKind.Android)
    {
        Info.ExternalRoot = externalRoot;
        Info.Kind = kind;
        Info.AppVersion = "1.0.12";
        Packages.VersionCode = 7;
        Packages.CanInstall = true;
        Downloads.NextId = 5;
    }

    /// <summary>
    /// These casts rely on Services coming from Recording(); another implementation would throw
    /// here.
    /// </summary>
    public RecordingDeviceInfo Info => (RecordingDeviceInfo)Services.Info;
    public RecordingPackageManager Packages => (RecordingPackageManager)Services.Packages;
    public RecordingDownloadManager Downloads => (RecordingDownloadManager)Services.Downloads;
    public RecordingIntentLauncher Intents => (RecordingIntentLauncher)Services.Intents;
    public RecordingForegroundService Service => (RecordingForegroundService)Services.ForegroundService;
    public RecordingNotificationPermission Notifications => (RecordingNotificationPermission)Services.Notifications;

    /// <summary>
    /// The folder follows from the ExternalRoot set in the constructor.
    /// </summary>
    public string UpdatesFolder => Info.ExternalFilesDir("updates")!;
}
