using System.Reflection;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.App;

/// <summary>
/// The device's services the updater and the background keeper call. The app starts with the
/// desktop set; a phone build or a test hands in its own.
/// </summary>
public sealed class DeviceServices
{
    public static DeviceServices Current { get; set; } = Desktop(new AppFolders());

    public required DevicePlatform Platform { get; init; }

    public required IPackageManager PackageManager { get; init; }

    /// <summary>The download manager; read afresh for each use, as the system hands it out.</summary>
    public required Func<IDownloadManager> DownloadManager { get; init; }

    public required IActivityStarter Activity { get; init; }

    public required IForegroundService ForegroundService { get; init; }

    public required IPermissions Permissions { get; init; }

    /// <summary>Opens an address in the system browser.</summary>
    public required Action<string> OpenBrowser { get; init; }

    /// <summary>Whether the network is reached through a local-area network rather than a mobile one.</summary>
    public required Func<bool> OnLocalAreaNetwork { get; init; }

    /// <summary>The "updates" folder of the external files folder; null when it is unavailable.</summary>
    public required Func<string?> UpdatesDir { get; init; }

    /// <summary>The app's version text; its last dot-separated part is the build number.</summary>
    public required string AppVersion { get; init; }

    public required bool IsDebugBuild { get; init; }

    /// <summary>The services of a desktop build; the loop is the running frame loop unless one is named.</summary>
    public static DeviceServices Desktop(AppFolders folders, Func<FrameLoop?>? loop = null)
    {
        var desktop = new DesktopDevice(loop ?? (() => FrameLoop.Current));
        return new DeviceServices
        {
            Platform = DevicePlatform.Desktop,
            PackageManager = desktop,
            DownloadManager = () => desktop,
            Activity = desktop,
            ForegroundService = desktop,
            Permissions = desktop,
            OpenBrowser = SystemBrowser.Open,
            OnLocalAreaNetwork = () => true,
            UpdatesDir = () => Path.Combine(folders.External, "updates"),
            AppVersion = ReadAppVersion(),
            IsDebugBuild = IsDebug,
        };
    }

#if DEBUG
    private const bool IsDebug = true;
#else
    private const bool IsDebug = false;
#endif

    private static string ReadAppVersion()
    {
        var asm = typeof(DeviceServices).Assembly;
        var text = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? asm.GetName().Version?.ToString() ?? "0";
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? text[..plus] : text; // the source-revision suffix is not part of the version
    }
}
