using Varnhold.App;

namespace Varnhold.Tests.App;

/// <summary>Recording stand-ins for the device's services; the test sets the answers and reads the calls.</summary>
internal sealed class FakeDevice : IPackageManager, IDownloadManager, IActivityStarter, IForegroundService, IPermissions
{
    public readonly List<string> Calls = [];
    public readonly Dictionary<long, DownloadState> Downloads = [];
    public readonly List<DownloadRequest> Enqueued = [];
    public readonly List<string> Browsed = [];
    public readonly string UpdatesFolder;

    public FakeDevice(string updatesFolder) => UpdatesFolder = updatesFolder;

    public int InstalledBuild { get; set; } = 7;
    public Exception? VersionFailure { get; set; }
    public bool MayInstall { get; set; } = true;
    public bool OnWifi { get; set; }
    public long NextId { get; set; } = 5;
    public Exception? EnqueueFailure { get; set; }
    public string? DownloadedUri { get; set; } = "content://downloads/5";
    public bool StartAnswer { get; set; } = true;
    public Exception? StartFailure { get; set; }
    public bool BatteryExempt { get; set; }
    public bool NotifyGranted { get; set; }

    public DeviceServices Services(DevicePlatform platform, string appVersion = "1.0.12") => new()
    {
        Platform = platform,
        PackageManager = this,
        DownloadManager = () => this,
        Activity = this,
        ForegroundService = this,
        Permissions = this,
        OpenBrowser = url => Browsed.Add(url),
        OnLocalAreaNetwork = () => OnWifi,
        UpdatesDir = () => UpdatesFolder,
        AppVersion = appVersion,
        IsDebugBuild = true,
    };

    public string PackageName => "com.test.varnhold";

    public int VersionCode() => VersionFailure != null ? throw VersionFailure : InstalledBuild;

    public bool CanRequestPackageInstalls() => MayInstall;

    public long Enqueue(DownloadRequest request)
    {
        if (EnqueueFailure != null) throw EnqueueFailure;
        Enqueued.Add(request);
        Calls.Add("enqueue " + NextId);
        Downloads[NextId] = new DownloadState(DownloadState.Pending, 0, 0, 0);
        return NextId++;
    }

    public DownloadState Query(long id) => Downloads.TryGetValue(id, out var s) ? s : default;

    public void Remove(long id)
    {
        Calls.Add("remove " + id);
        Downloads.Remove(id);
    }

    public string? UriForDownloadedFile(long id) => DownloadedUri;

    public void Start(string action, string? data, string? mimeType, int flags) =>
        Calls.Add("activity " + action + " " + data + " " + mimeType + " 0x" + flags.ToString("X8"));

    public bool Start(string title, string text)
    {
        Calls.Add("start " + title + " | " + text);
        return StartFailure != null ? throw StartFailure : StartAnswer;
    }

    public void Stop() => Calls.Add("stop");

    public bool IsIgnoringBatteryOptimizations()
    {
        Calls.Add("isIgnoringBatteryOptimizations");
        return BatteryExempt;
    }

    public void RequestIgnoreBatteryOptimizations() => Calls.Add("requestIgnoreBatteryOptimizations");

    public bool IsGranted(string permission) => NotifyGranted;

    public void Request(string permission) => Calls.Add("request " + permission);
}
