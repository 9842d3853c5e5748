using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using DevRealm;
using DevRealm.Living;
using DevRealm.Scenario;
using Varnhold.App.Login;
using Varnhold.App.Shell;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.Bench;

/// <summary>
/// Steady frames after a hostile or overloaded realm has flooded the client, against the quiet
/// world's: the whole app headless on the CPU with every sample pack, in the test realm's living
/// world over loopback. Each flood streams in while the app runs at 60 frames a second: 12,000
/// spawns on the 100 cells around the hero in 3 s, 20,000 item records into the bag in 3 s, or
/// 20,000 talk lines in 3 s. A steady frame then moves only the app's clock, so nothing arrives and
/// nothing changes: what it costs is what each frame still walks. Resident memory and the managed
/// heap after a full collection are printed once, after set-up.
/// Headless: without a window neither renderer makes a GL call; the real window's figures come
/// from the client's "VH_FRAMESTATS" switch against the realm's "--flood" switch.
/// </summary>
[MemoryDiagnoser]
public class FloodBench
{
    private const double Frame = 1.0 / 60;
    private const double FloodSeconds = 3;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vh-floodbench-" + Guid.NewGuid().ToString("N"));
    private readonly FakeClock _clock = new();
    private Realm _realm = null!;
    private LivingWorld _world = null!;
    private FrameLoop _loop = null!;
    private GameApp _app = null!;

    [GlobalSetup(Target = nameof(QuietFrame))]
    public void SetupQuiet() => Setup(null, 0);

    [GlobalSetup(Target = nameof(AfterSpawnFlood))]
    public void SetupSpawns() => Setup(LivingWorld.FloodKind.Spawns, 12_000);

    [GlobalSetup(Target = nameof(AfterItemFlood))]
    public void SetupItems() => Setup(LivingWorld.FloodKind.Items, 20_000);

    [GlobalSetup(Target = nameof(AfterTalkFlood))]
    public void SetupTalk() => Setup(LivingWorld.FloodKind.Talk, 20_000);

    private void Setup(LivingWorld.FloodKind? kind, int count)
    {
        SamplePacks.Build(_dir);
        var data = Path.Combine(_dir, SamplePacks.DataFolder);
        PackFile.Configure(Path.Combine(_dir, "persist"), data, "1");
        AppPrefs.Current = new Preferences(Path.Combine(_dir, "prefs.json"));
        AppPrefs.Current.SetString(ServerDirectory.RealmPreference, ServerDirectory.Dev.Id);
        ServerDirectory.Forget();

        _realm = new Realm();
        _world = new LivingWorld();
        _ = new EntryScenario(_realm) { World = _world };
        _realm.Start();

        var context = SynchronizationContext.Current;
        _loop = new FrameLoop(new HeadlessHost(_clock, 0), _clock);
        _loop.Start();
        SynchronizationContext.SetSynchronizationContext(context);
        _app = GameApp.Boot(_loop.Scene, new AutoTestSwitches(_ => null));
        _app.EndpointFromHostField = true;
        Until(() => ModelPack.Current != null && MapPack.Current != null && UiPack.Current != null, "the packs");
        _app.Login.Host.Text = "127.0.0.1:" + _realm.Accounts.Port;
        _app.Login.Account.Text = DevAccount.Tester.Name;
        _app.Login.Password.Text = DevAccount.Tester.Password;
        _ = _app.BeginLoginAsync();
        var c = _app.Controller;
        Until(() => _app.CurrentState == GameApp.State.InGame && _app.WorldView.MapReady && c.World.Entities.Count > 0, "the hero in the world");
        // Long enough for every model and name in sight to be built.
        for (int i = 0; i < 300; i++) BusyFrame();
        Report("quiet world");

        // The quiet world lives through the same frames as a flooded one, so both end as settled.
        var watch = Stopwatch.StartNew();
        if (kind is { } flood) _world.Flood(c.World.HeroId, flood, count, FloodSeconds);
        for (int i = 0; i < FloodSeconds / Frame; i++) BusyFrame();
        Until(() => _world.FloodsPending == 0, "the end of the flood");
        if (kind != null) Console.WriteLine("// flood of " + count + " " + kind + " received in " + watch.Elapsed.TotalSeconds.ToString("0.0") + " s of real time");
        // The last messages on the wire arrive, everything new is built once.
        for (int i = 0; i < 300; i++)
        {
            BusyFrame();
            Thread.Sleep(1);
        }
        Report(kind != null ? "after the flood" : "quiet world, settled");
    }

    private void Report(string when)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var c = _app.Controller;
        Console.WriteLine("// " + when + ": " + c.World.Entities.Count + " entities, " + c.World.Inventory.Items.Count + " items, "
            + _app.Hud.LogCount + " chat lines; resident memory " + Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024)
            + " MB, managed heap " + GC.GetTotalMemory(false) / (1024 * 1024) + " MB");
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("no " + what);
            BusyFrame();
            Thread.Sleep(1);
        }
    }

    /// <summary>The realm's clock and the app's move a sixtieth of a second; what arrived is drained and everything is ticked, laid out and drawn.</summary>
    private void BusyFrame()
    {
        _world.Advance(Frame);
        _clock.Advance(Frame);
        _loop.Step();
    }

    private void SteadyFrame()
    {
        _clock.Advance(Frame);
        _loop.Step();
    }

    /// <summary>A steady frame of the quiet world: the hero, the few monsters, the NPCs and the wanderer in sight.</summary>
    [Benchmark(Baseline = true)]
    public void QuietFrame() => SteadyFrame();

    /// <summary>A steady frame after 12,000 spawns on the 100 cells around the hero.</summary>
    [Benchmark]
    public void AfterSpawnFlood() => SteadyFrame();

    /// <summary>A steady frame after 20,000 item records into the bag.</summary>
    [Benchmark]
    public void AfterItemFlood() => SteadyFrame();

    /// <summary>A steady frame after 20,000 talk lines.</summary>
    [Benchmark]
    public void AfterTalkFlood() => SteadyFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Shutdown();
        _realm.DisposeAsync().AsTask().GetAwaiter().GetResult();
        ServerDirectory.Forget();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { /* an archive may still be open */ }
    }
}
