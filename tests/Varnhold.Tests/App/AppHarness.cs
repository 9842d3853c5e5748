using System.Diagnostics;
using System.Numerics;
using DevRealm;
using DevRealm.Living;
using DevRealm.Scenario;
using Varnhold.App.DevTest;
using Varnhold.App.Services;
using Varnhold.App.Shell;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Net.Connection;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Device;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Platform.Web;

namespace Varnhold.Tests.App;

/// <summary>
/// The root object on a headless frame loop whose clock moves only when told to, against the test
/// realm on loopback. Frames are stepped until a condition holds (the network runs in real time).
/// </summary>
internal sealed class AppHarness : IAsyncDisposable
{
    private readonly string _prefsFile = Path.Combine(Path.GetTempPath(), "vh-app-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly string _home = Path.Combine(Path.GetTempPath(), "vh-home-" + Guid.NewGuid().ToString("N"));
    // The lines of this harness's work, not those of tests beside it. A capture holds for the flow
    // of work that starts it, and one started inside an async set-up ends with the set-up, so the
    // frames and the teardown capture again (a flow that still captures writes each line once).
    private readonly Action<LogLevel, string> _logSink;
    private readonly IDisposable _capture;
    private readonly IDisposable? _traceLog;
    private readonly SyncList<string> _log = new();

    public FakeClock Clock { get; } = new();
    public FrameLoop Loop { get; }
    public Realm Realm { get; }
    public EntryScenario Scenario { get; }

    /// <summary>The living world the heroes enter, when the harness was made with one.</summary>
    public LivingWorld? World { get; }
    public GameApp App { get; }

    /// <summary>The app's services: this harness's own preference file, folders and trace sink.</summary>
    public GameServices Services { get; }

    /// <summary>The factory of the sample map pack's pictures: its count says how many were decoded.</summary>
    public HeadlessTextureFactory MapTextures { get; } = new();
    public List<string> Statuses { get; } = [];

    /// <summary>The web addresses the app asked the system browser to open.</summary>
    public List<string> Opened { get; } = [];

    /// <summary>Connections get a clock the test moves (the resume probe reads their silence).</summary>
    public FakeMonoClock NetClock { get; } = new();

    /// <param name="env">The "VH_" switches for the realm's account port; with them the test mode fills the login fields itself.</param>
    /// <param name="world">The living world the heroes enter; with one, the sample map pack is the loaded one.</param>
    /// <param name="trace">The app's trace goes to the log as the test mode writes it, without the test mode's script.</param>
    /// <param name="models">The model pack the app draws its figures from; none draws markers.</param>
    /// <param name="booted">Runs on the root object after the harness's stand-ins are set and before its first frame.</param>
    public AppHarness(Func<int, Dictionary<string, string>>? env = null, LivingWorld? world = null, bool trace = false, ModelPack? models = null, Action<GameApp>? booted = null)
    {
        _logSink = (level, line) => { lock (_log) _log.Add((level == LogLevel.Warning ? "WARN " : "") + line); };
        _capture = Log.Capture(_logSink);
        Realm = new Realm();
        Scenario = new EntryScenario(Realm) { World = world };
        World = world;
        Realm.Start();

        Loop = new FrameLoop(new HeadlessHost(Clock, 0), Clock);
        Services = new GameServices(new Preferences(_prefsFile), Loop.Time,
            DeviceServices.Desktop(new AppFolders(_home), new HttpService(Loop.Dispatcher)), dispatcher: Loop.Dispatcher)
        {
            OpenUrl = url => { lock (Opened) Opened.Add(url); },
            Routines = Loop.Routines,
        };
        if (trace) _traceLog = TraceLog.Start(Services.Trace);
        // The Dev realm keeps everything on loopback: its update check is off, the public realms' is not.
        Services.Prefs.SetString(ServerDirectory.RealmPreference, Services.Realms.Dev.Id);
        // The loop makes this thread its main thread; the test's own awaits must not wait for its frames.
        var context = SynchronizationContext.Current;
        Loop.Start();
        SynchronizationContext.SetSynchronizationContext(context);
        var map = env?.Invoke(Realm.Accounts.Port) ?? [];
        // The packs of the harness are its own: none to load, the sample map pack with a living world.
        if (world != null) Services.Packs.Use(TestPacks.Maps(SampleMaps.Build(), MapTextures));
        if (models != null) Services.Packs.Use(models);
        App = GameApp.Boot(Loop.Scene, Services);
        App.PackLoads.Models = App.PackLoads.Maps = App.PackLoads.Ui = () => Enumerable.Empty<object?>().GetEnumerator();
        App.PackLoads.ReadyCheck = () => true;
        booted?.Invoke(App);
        AutoTestDriver.Attach(App, new AutoTestSwitches(n => map.GetValueOrDefault(n)));
        App.NewConnection = () => new GameClient(NetClock);
        App.EndpointFromHostField = true;
        Step();
        if (env == null) App.Login.Host.Text = "127.0.0.1:" + Realm.Accounts.Port;
    }

    /// <summary>The preference store's file, as the app saves it.</summary>
    public string PrefsFile => _prefsFile;

    /// <summary>The first node of that name on any canvas.</summary>
    public UiNode Find(string name) =>
        App.Ui.Canvases.Select(c => c.Node.FindInChildren(name)).FirstOrDefault(n => n != null) ?? throw new InvalidOperationException("no node " + name);

    /// <summary>A mouse click at a screen point, then a fifth of a second of play.</summary>
    public void Click(Vector2 at)
    {
        var events = App.Ui.Events;
        events.PointerMove(-1, at);
        events.PointerDown(-1, at);
        events.PointerUp(-1, at);
        Play(0.2);
    }

    /// <summary>A mouse click at the node's centre, after a frame that lays it out.</summary>
    public void Tap(UiNode node)
    {
        Play(0.05);
        Click(node.ScreenBounds.Center);
    }

    /// <summary>A mouse drag from one node's centre to another's.</summary>
    public void Drag(UiNode from, UiNode to)
    {
        Play(0.05);
        var a = from.ScreenBounds.Center;
        var b = to.ScreenBounds.Center;
        var events = App.Ui.Events;
        events.PointerMove(-1, a);
        events.PointerDown(-1, a);
        for (int i = 1; i <= 5; i++) events.PointerMove(-1, Vector2.Lerp(a, b, i / 5f));
        events.PointerUp(-1, b);
        Play(0.2);
    }

    /// <summary>A tap on the first shown, enabled button whose caption is the text, as a player would press it.</summary>
    public void Press(string caption)
    {
        Play(0.05);
        var buttons = new List<Varnhold.Platform.UI.Widgets.Button>();
        App.Ui.FindActive(buttons);
        var button = buttons.LastOrDefault(b => b.Node.ActiveInHierarchy && b.IsInteractable
            && b.Node.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Label>()?.Text == caption)
            ?? throw new InvalidOperationException("no button " + caption + " on screen");
        Click(button.Node.ScreenBounds.Center);
    }

    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return [.. _log]; }
    }

    public string Status => App.Login.Status;

    public void Step()
    {
        using (Log.Capture(_logSink)) Loop.Step();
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

    /// <summary>
    /// Plays game time: frames of <paramref name="step"/> seconds on the app's clock and the world's,
    /// with a moment of real time after each for the network to carry the messages.
    /// </summary>
    public void Play(double seconds, double step = 1.0 / 30)
    {
        for (; seconds > 1e-9; seconds -= step)
        {
            double dt = Math.Min(step, seconds);
            Clock.Advance(dt);
            World?.Advance(dt);
            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Plays game time until the condition holds; fails after <paramref name="limit"/> seconds of it.</summary>
    public void PlayUntil(Func<bool> condition, string what, double limit = 30)
    {
        var watch = Stopwatch.StartNew();
        for (double played = 0; !condition(); played += 1.0 / 30)
        {
            if (played > limit || watch.Elapsed > TimeSpan.FromSeconds(20))
                Assert.Fail("Timed out waiting for " + what + " after " + played.ToString("0.0") + " s of game time; status \""
                    + App.Controller.StatusText + "\"");
            Play(1.0 / 30);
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

    /// <summary>The tester's hero in a living world, once its surroundings and skills are shown and its map drawn.</summary>
    public static Task<AppHarness> InLivingWorld(Action<LivingWorld>? arrange = null, bool trace = false, ModelPack? models = null)
    {
        var world = new LivingWorld();
        var h = new AppHarness(world: world, trace: trace, models: models);
        arrange?.Invoke(world);
        return h.Then(() =>
        {
            h.EnterWorld(DevAccount.Tester);
            var w = h.App.Controller.World;
            h.PlayUntil(() => w.MapId == 1002 && w.Entities.ContainsKey(LivingWorld.NpcId) && w.Skills.Count == 3 && h.App.WorldView.MapReady,
                "the surroundings, the skills and the drawn map");
        });
    }

    /// <summary>Runs a set-up step; when it fails the harness is disposed before the failure goes on.</summary>
    public async Task<AppHarness> Then(Action setUp)
    {
        try
        {
            setUp();
            return this;
        }
        catch
        {
            await DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        using (Log.Capture(_logSink)) Loop.Shutdown();
        try { await Realm.DisposeAsync(); }
        catch (ObjectDisposedException) { /* a test stopped the realm itself */ }
        _traceLog?.Dispose();
        _capture.Dispose();
        File.Delete(_prefsFile);
        try { if (Directory.Exists(_home)) Directory.Delete(_home, true); }
        catch (IOException) { /* a file may still be open */ }
    }
}

/// <summary>A connection clock that moves only when told to.</summary>
internal sealed class FakeMonoClock : IMonoClock
{
    private int _now;

    public int NowMs => Volatile.Read(ref _now);

    public void Advance(int ms) => Interlocked.Add(ref _now, ms);
}
