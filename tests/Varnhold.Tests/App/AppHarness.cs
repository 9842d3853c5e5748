using System.Diagnostics;
using DevRealm;
using DevRealm.Scenario;
using Varnhold.App.Login;
using Varnhold.App.Shell;
using Varnhold.Core;
using Varnhold.Net.Connection;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.Tests.App;

/// <summary>
/// The root object on a headless frame loop whose clock moves only when told to, against the test
/// realm on loopback. Frames are stepped until a condition holds (the network runs in real time).
/// </summary>
internal sealed class AppHarness : IAsyncDisposable
{
    private readonly string _prefsFile = Path.Combine(Path.GetTempPath(), "vh-app-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly IDisposable _logSink;
    private readonly SyncList<string> _log = new();

    public FakeClock Clock { get; } = new();
    public FrameLoop Loop { get; }
    public Realm Realm { get; }
    public EntryScenario Scenario { get; }
    public GameApp App { get; }
    public List<string> Statuses { get; } = [];

    /// <summary>Connections get a clock the test moves (the resume probe reads their silence).</summary>
    public FakeMonoClock NetClock { get; } = new();

    /// <param name="env">The "VH_" switches for the realm's account port; with them the test mode fills the login fields itself.</param>
    public AppHarness(Func<int, Dictionary<string, string>>? env = null)
    {
        _logSink = Log.AddSink((level, line) => { lock (_log) _log.Add((level == LogLevel.Warning ? "WARN " : "") + line); });
        AppPrefs.Current = new Preferences(_prefsFile);
        // The Dev realm keeps everything on loopback: its update check is off, the public realms' is not.
        AppPrefs.Current.SetString(ServerDirectory.RealmPreference, ServerDirectory.Dev.Id);
        ServerDirectory.Forget();
        PackLoaders.Models = PackLoaders.Maps = PackLoaders.Ui = () => Enumerable.Empty<object?>().GetEnumerator();
        PackLoaders.ReadyCheck = () => true;
        Realm = new Realm();
        Scenario = new EntryScenario(Realm);
        Realm.Start();

        Loop = new FrameLoop(new HeadlessHost(Clock, 0), Clock);
        // The loop makes this thread its main thread; the test's own awaits must not wait for its frames.
        var context = SynchronizationContext.Current;
        Loop.Start();
        SynchronizationContext.SetSynchronizationContext(context);
        var map = env?.Invoke(Realm.Accounts.Port) ?? [];
        App = GameApp.Boot(Loop.Scene, new AutoTestSwitches(n => map.GetValueOrDefault(n)));
        App.NewConnection = () => new GameClient(NetClock);
        App.EndpointFromHostField = true;
        Step();
        if (env == null) App.Login.Host.Text = "127.0.0.1:" + Realm.Accounts.Port;
    }

    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return [.. _log]; }
    }

    public string Status => App.Login.Status;

    public void Step()
    {
        Loop.Step();
        RecordStatus();
    }

    private void RecordStatus()
    {
        var s = App.Login?.Status;
        if (s != null && (Statuses.Count == 0 ? s.Length > 0 : Statuses[^1] != s)) Statuses.Add(s);
    }

    /// <summary>Steps frames (without moving the clock) until the condition holds; fails after 10 s of real time.</summary>
    public void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(10))
                Assert.Fail("Timed out waiting for " + what + "; status \"" + Status + "\", state " + App.CurrentState);
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Moves the app's clock and steps one frame.</summary>
    public void Advance(double seconds)
    {
        Clock.Advance(seconds);
        Step();
    }

    public void LogIn(DevAccount account) => LogIn(account.Name, account.Password);

    public void LogIn(string account, string password)
    {
        App.Login.Account.Text = account;
        App.Login.Password.Text = password;
        _ = App.BeginLoginAsync();
        // The login writes its first status at once; on a fast loopback the next frame may already replace it.
        RecordStatus();
    }

    public void EnterWorld(DevAccount account)
    {
        LogIn(account);
        Until(() => App.CurrentState == GameApp.State.InGame, "world entry");
    }

    public async ValueTask DisposeAsync()
    {
        Loop.Shutdown();
        try { await Realm.DisposeAsync(); }
        catch (ObjectDisposedException) { /* a test stopped the realm itself */ }
        _logSink.Dispose();
        ServerDirectory.Forget();
        File.Delete(_prefsFile);
    }
}

/// <summary>A connection clock that moves only when told to.</summary>
internal sealed class FakeMonoClock : IMonoClock
{
    private int _now;

    public int NowMs => Volatile.Read(ref _now);

    public void Advance(int ms) => Interlocked.Add(ref _now, ms);
}
