using System.Collections;
using System.Globalization;
using System.Text.Json.Serialization;
using Varnhold.App.Login;
using Varnhold.App.Services;
using Varnhold.Core;
using Varnhold.Models;
using Varnhold.Platform;
using Varnhold.Platform.Device;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Platform.Web;

namespace Varnhold.App.Update;

/// <summary>
/// Keeps the app and its data packs up to date from the selected realm's update server. It checks
/// once at start-up and whenever the realm changes. On Android a newer build is offered on the login
/// screen's update button and installed through the system; an iPhone can only announce a newer
/// build and open the address where it is got. The desktop has neither an installer nor a mobile
/// build to take: its version line names its own version. Whenever no newer build is on offer the
/// data-pack pass runs, so packs update in place on every platform.
/// </summary>
public sealed partial class Updater
{
    private const int RequestSeconds = 6;

    /// <summary>The most bytes taken of "version.json" and "packs.json": short records, never more.</summary>
    internal const long DocumentCap = 1 << 20;
    private const double RetrySeconds = 30;

    private IUpdateScreen? _login;
    private FrameLoop? _loop;
    private string? _checkedHost;
    private int _offered;
    private long _offeredSize;
    private string? _offeredSha;
    private long _downloadId = -1;
    private long _readyId = -1;
    private readonly List<IDisposable> _requests = [];
    private readonly List<Routine> _routines = [];
    private double _retryAt = -1;
    private double _packRetryAt = -1;
    // What the last pack pass's lines begin with: "Build " and the build number, or the desktop's version.
    private string _buildLead = "Build 0";
    private string? _iosCaption;
    private string? _iosUrl;
    private bool _packsRunning;
    private readonly UpdateLines _lines;
    private readonly TraceSink _trace;
    private readonly PackShelf _packs;
    private int _testShots;
    private double _testShotAt = double.NegativeInfinity;

    public Updater(GameServices services)
    {
        _lines = services.Updates;
        _trace = services.Trace;
        _packs = services.Packs;
        Devices = services.Devices;
        Prefs = services.Prefs;
        OpenBrowser = services.OpenUrl;
        RealmUpdateUrl = () => services.Realms.Current.UpdateUrl;
        TestUrl = Devices.Info.IsDebugBuild && Env.Get("VH_UPDATEURL") is { Length: > 0 } url ? url : null;
    }

    /// <summary>The app's data-pack download line; none while no pack download runs.</summary>
    public static string? Status => GameServices.Process?.Updates.Packs;

    /// <summary>The app's installer download line; none while no installer download runs.</summary>
    public static string? ApkStatus => GameServices.Process?.Updates.Installer;

    /// <summary>This updater's data-pack download line (the status the HUD and the map cover show).</summary>
    public string? PackLine
    {
        get => _lines.Packs;
        private set => _lines.Packs = value;
    }

    /// <summary>This updater's installer download line.</summary>
    public string? InstallerLine
    {
        get => _lines.Installer;
        private set => _lines.Installer = value;
    }

    /// <summary>The developer test base address (a debug build's "VH_UPDATEURL"); null in release builds.</summary>
    public string? TestUrl { get; internal set; }

    /// <summary>The device services it calls; the app's unless a test hands in others.</summary>
    public DeviceServices Devices { get; set; }

    /// <summary>Opens the address of an announced build in the system browser.</summary>
    internal Action<string> OpenBrowser { get; set; }

    public HttpService? Http { get; set; }

    public Preferences Prefs { get; set; }

    /// <summary>The temporary cache folder (the developer test download goes there).</summary>
    public string TempDir { get; set; } = new AppFolders().Temporary;

    /// <summary>The selected realm's update address; a test points it at its own server.</summary>
    internal Func<string> RealmUpdateUrl { get; set; }

    /// <summary>The frame loop that steps its routines, set before <see cref="Attach(IUpdateScreen)"/>.</summary>
    internal FrameLoop Loop
    {
        get => _loop ?? throw new InvalidOperationException("Updater: no frame loop given");
        set => _loop = value;
    }

    private FrameTime Time => Loop.Time;

    private string BaseUrl => TestUrl ?? RealmUpdateUrl();

    private HttpService Web => Http ??= new HttpService(Loop.Dispatcher);

    private IUpdateScreen Screen => _login ?? throw new InvalidOperationException("Updater: not attached to the login screen");

    /// <summary>Binds the updater to the login screen and runs the first check; its realm-change handler runs before the root object's.</summary>
    public void Attach(LoginScreen login) => Attach(new LoginUpdateScreen(login));

    internal void Attach(IUpdateScreen login)
    {
        _login = login;
        login.OnUpdate = Begin;
        login.HostEditEnded += Check;
        login.ServerChanged += ServerChanged;
        Loop.Routines.Start(EveryFrame());
        Check();
    }

    /// <summary>Starts a version check for the realm in the host field when one is due.</summary>
    public void Check()
    {
        if (_login == null || _downloadId >= 0) return;
        string host = HostName();
        if (TestUrl == null && (host.Length == 0 || host == "127.0.0.1")) return;
        if (string.Equals(host, _checkedHost, StringComparison.Ordinal)) return;
        _checkedHost = host;
        Run(CheckRoutine());
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            Step();
            yield return Wait.NextFrame;
        }
    }

    private void Step()
    {
        double now = Time.UnscaledTime;
        if (_packRetryAt >= 0 && now >= _packRetryAt)
        {
            _packRetryAt = -1;
            if (!RetryPackList()) Run(Packs(_buildLead));
        }
        if (_packListRetrying && _packList is { IsDone: true } retried) PackListRetried(retried);
        if (_retryAt >= 0 && now >= _retryAt && _login is { Visible: true })
        {
            _retryAt = -1;
            Check();
        }
    }

    // Ended requests leave the list as the next is tracked: they need no abort, and a pack list retried
    // every 30 s against a server that is down would otherwise keep every one of them alive.
    private T Track<T>(T request) where T : IDisposable
    {
        _requests.RemoveAll(static r => r is HttpRequest { IsDone: true });
        _requests.Add(request);
        return request;
    }

    /// <summary>Requests the updater would abort on a realm change (tests).</summary>
    internal int TrackedRequests => _requests.Count;

    private void Run(IEnumerator routine)
    {
        _routines.RemoveAll(r => !r.IsRunning);
        var started = Loop.Routines.Start(routine);
        if (started.IsRunning) _routines.Add(started);
    }

    private void ServerChanged()
    {
        foreach (var r in _requests)
        {
            try { r.Dispose(); }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException) { }
        }
        _requests.Clear();
        foreach (var r in _routines) r.Stop();
        _routines.Clear();
        _checkedHost = null;
        _offered = 0;
        _offeredSize = 0;
        _offeredSha = null;
        _downloadId = -1;
        _readyId = -1;
        _iosCaption = null;
        _iosUrl = null;
        _retryAt = -1;
        _packRetryAt = -1;
        _packList?.Dispose();
        _packList = null;
        _packListRetrying = false;
        _packsRunning = false;
        PackLine = null;
        InstallerLine = null;
        Screen.HideUpdate();
        Check();
    }

    private string HostName() => RegisterPanel.HostOf(Screen.Host);

    private void TestReport(string line)
    {
        if (TestUrl == null) return;
        double now = Time.RealtimeSinceStartup;
        _trace.Write($"update {now:0.0}s {line}");
        if (Env.Get("VH_UPDATESHOTS") is not { Length: > 0 } folder || now - _testShotAt < 5) return;
        _testShotAt = now;
        string file = Path.Combine(folder, "update-" + _testShots++.ToString("00", CultureInfo.InvariantCulture) + ".png");
        Loop.CaptureFrameAsync().ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(file, ImageCodec.EncodePng(t.Result));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Updater: test shot not written: " + e.Message);
            }
        }, TaskScheduler.Default);
    }

    private IEnumerator CheckRoutine()
    {
        if (TestUrl != null && Env.Flag("VH_UPDATEAPK"))
        {
            yield return TestOffer();
            yield break;
        }
        if (TestUrl == null && Devices.Info.Kind == PlatformKind.Android) yield return AndroidCheck();
        else if (TestUrl == null && Devices.Info.Kind == PlatformKind.Other) yield return DesktopCheck();
        else yield return AnnounceCheck();
    }

    private IEnumerator AndroidCheck()
    {
        int installed;
        try { installed = Devices.Packages.InstalledVersionCode(); }
        catch (Exception e)
        {
            Screen.SetVersion("Updates: " + e.Message);
            yield break;
        }
        ForgetDownloadUpTo(installed);
        string build = "Build " + installed.ToString(CultureInfo.InvariantCulture);
        Screen.SetVersion(build + " - checking for updates...");
        var req = Track(Web.Get(BaseUrl + "version.json", RequestSeconds)).Limit(DocumentCap).Send();
        yield return req;
        if (req.Result != HttpResult.Success)
        {
            Screen.SetVersion(build + " - update server: " + req.Error);
            _checkedHost = null;
            _retryAt = Time.UnscaledTime + RetrySeconds;
            yield break;
        }
        var info = Json.Read<VersionInfo>(req.Text);
        if (info == null)
        {
            Screen.SetVersion(build + " - bad version.json");
            yield break;
        }
        if (installed < info.VersionCode)
        {
            if (!IsCheckable(info))
            {
                // Nothing is installed that cannot be checked: without both a size and a hash the build is not offered.
                Log.Warning("Updater: build " + info.VersionCode + " is listed without a size and a SHA-256; not offered");
                Screen.SetVersion(build + " - bad version.json");
            }
            else
            {
                Offer(installed, info);
                yield break;
            }
        }
        else Screen.SetVersion(build + " - up to date");
        yield return Packs(build);
    }

    /// <summary>The desktop: its own version on the line, no build to offer or announce, then the pack pass.</summary>
    private IEnumerator DesktopCheck()
    {
        string lead = "Version " + Devices.Info.AppVersion;
        Screen.SetVersion(lead);
        yield return Packs(lead);
    }

    private void Offer(int installed, VersionInfo info)
    {
        string code = info.VersionCode.ToString(CultureInfo.InvariantCulture);
        Screen.SetVersion("Build " + installed.ToString(CultureInfo.InvariantCulture) + " - build " + code + " available");
        _offered = info.VersionCode;
        _offeredSize = info.Size;
        _offeredSha = info.Sha256;
        Screen.ShowUpdate(string.Format(CultureInfo.InvariantCulture, "UPDATE AVAILABLE ({0:0} MB) - TAP TO INSTALL", info.Size / 1048576f), -1);
        Screen.ShowWhatsNew(NonEmpty(info.Version) ?? "build " + code, info.Notes ?? "",
            AndroidHint);
        if ((Prefs.GetInt(PrefBuild) == info.VersionCode || Devices.Info.IsOnLocalNetwork) && CanInstall()) Begin();
    }

    private static bool IsCheckable(VersionInfo info) => info.Size > 0 && IsSha256(info.Sha256);

    /// <summary>A SHA-256 as the update documents write it: 64 hex digits, either case.</summary>
    internal static bool IsSha256(string? text) => text is { Length: 64 } && text.All(Uri.IsHexDigit);

    private IEnumerator AnnounceCheck()
    {
        int build = BuildOf(Devices.Info.AppVersion);
        string lead = "Build " + build.ToString(CultureInfo.InvariantCulture);
        Screen.SetVersion(lead);
        yield return IosOffer(build);
        yield return Packs(lead);
        if (TestUrl != null && Env.Flag("VH_UPDATETAP")) Begin();
    }

    private static int BuildOf(string version)
    {
        int dot = version.LastIndexOf('.');
        string tail = dot >= 0 ? version[(dot + 1)..] : version;
        return int.TryParse(tail, NumberStyles.Integer, CultureInfo.InvariantCulture, out int b) ? b : 0;
    }

    private IEnumerator IosOffer(int mine)
    {
        var req = Track(Web.Get(BaseUrl + "version.json", RequestSeconds)).Limit(DocumentCap).Send();
        yield return req;
        if (req.Result == HttpResult.ConnectionError)
        {
            _checkedHost = null;
            _retryAt = Time.UnscaledTime + RetrySeconds;
            yield break;
        }
        if (req.Result != HttpResult.Success || Json.Read<VersionInfo>(req.Text) is not { } info) yield break;
        string build = "Build " + mine.ToString(CultureInfo.InvariantCulture);
        if (info.IosVersionCode > mine)
        {
            string code = info.IosVersionCode.ToString(CultureInfo.InvariantCulture);
            _iosUrl = info.IosUrl is { } url && url.StartsWith("https://", StringComparison.Ordinal) ? url : null;
            _iosCaption = "BUILD " + code + " AVAILABLE" + (_iosUrl != null ? " - TAP TO GET IT" : "");
            Screen.SetVersion(build + " - build " + code + " available");
            Screen.ShowUpdate(_iosCaption, -1);
            Screen.ShowWhatsNew(NonEmpty(info.IosVersion) ?? "build " + code, info.IosNotes ?? "",
                "An iPhone can't update an app by itself: get the new build and install it the way you installed this one.");
            TestReport("ios offer " + code + " url " + (_iosUrl ?? "none"));
        }
        else if (info.IosVersionCode >= 1) Screen.SetVersion(build + " - up to date");
    }

    private static string? NonEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    /// <summary>The record of "version.json".</summary>
    public sealed class VersionInfo
    {
        [JsonPropertyName("versionCode")] public int VersionCode { get; set; }
        [JsonPropertyName("size")] public long Size { get; set; }
        [JsonPropertyName("sha256")] public string? Sha256 { get; set; }
        [JsonPropertyName("version")] public string? Version { get; set; }
        [JsonPropertyName("notes")] public string? Notes { get; set; }
        [JsonPropertyName("iosVersionCode")] public int IosVersionCode { get; set; }
        [JsonPropertyName("iosVersion")] public string? IosVersion { get; set; }
        [JsonPropertyName("iosNotes")] public string? IosNotes { get; set; }
        [JsonPropertyName("iosUrl")] public string? IosUrl { get; set; }
    }
}
