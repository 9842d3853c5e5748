using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using DevRealm;
using DevRealm.Living;
using DevRealm.Scenario;
using Varnhold.App.Login;
using Varnhold.App.Shell;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.Bench;

/// <summary>
/// The busiest moment of a player's journey, the whole app headless on the CPU: the root object
/// with every sample pack loaded, in the test realm's living world over loopback with 100 more
/// monsters about, the hero fighting the nearest one, the HUD with a full chat log, and the bag
/// and the status window open. A busy frame moves the realm's clock a sixtieth of a second with
/// the app's; a steady frame moves only the app's, so nothing arrives and nothing changes but the
/// clock. Resident memory in the world is printed once, after set-up.
/// Headless: without a window neither renderer makes a GL call, so GL submission, uploads, the
/// swap and the driver's own work are left out; the real window's frame is measured by the client's
/// "VH_FRAMESTATS" switch beside bench/PlainRaylib.
/// </summary>
[MemoryDiagnoser]
public class JourneyBench
{
    private const double Frame = 1.0 / 60;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vh-journeybench-" + Guid.NewGuid().ToString("N"));
    private readonly FakeClock _clock = new();
    private Realm _realm = null!;
    private LivingWorld _world = null!;
    private FrameLoop _loop = null!;
    private GameApp _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        SamplePacks.Build(_dir);
        var data = Path.Combine(_dir, SamplePacks.DataFolder);
        PackFile.Configure(Path.Combine(_dir, "persist"), data, "1");
        AppPrefs.Current = new Preferences(Path.Combine(_dir, "prefs.json"));
        AppPrefs.Current.SetString(ServerDirectory.RealmPreference, ServerDirectory.Dev.Id);
        ServerDirectory.Forget();

        _realm = new Realm();
        _world = new LivingWorld(crowd: 100) { HeroLife = 1_000_000 };
        _world.OpenMarket();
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
        Until(() => _app.CurrentState == GameApp.State.InGame && _app.WorldView.MapReady && c.World.Entities.Count >= 100
            && c.World.Inventory.Items.Count > 0, "the hero in the crowded world");

        for (int i = 0; i < 200; i++)
            _app.Hud.OnTalk(new TalkMessage { Type = i % 3 == 0 ? ChatType.World : ChatType.Talk, Speaker = "Player" + (i % 17), Words = "line " + i + " of the chat #05 log" });
        c.Bag.Visible = true;
        c.StatusWindow.Visible = true;
        // Long enough for every model, effect and name in sight to be built and the fight to be on.
        for (int i = 0; i < 600; i++) BusyFrame();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        int models = c.World.Entities.Keys.Count(id => _app.WorldView.CharacterOf(id) != null);
        Console.WriteLine("// world: " + c.World.Entities.Count + " entities in sight, " + models + " with character models; resident memory "
            + (Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024)) + " MB, managed heap " + (GC.GetTotalMemory(false) / (1024 * 1024)) + " MB");
    }

    private void Until(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("no " + what);
            BusyFrame();
            Thread.Sleep(1);
        }
    }

    private void Fight()
    {
        var c = _app.Controller;
        if (c.AttackTarget == 0 && c.NearestMonster(20) is { } foe) c.OnEntityTapped(foe);
    }

    /// <summary>A frame of the busy world: the realm moves, its messages are drained, the hero fights, everything is ticked, laid out and drawn.</summary>
    [Benchmark]
    public void BusyFrame()
    {
        _world.Advance(Frame);
        _clock.Advance(Frame);
        if (_app.CurrentState == GameApp.State.InGame) Fight();
        _loop.Step();
    }

    /// <summary>A frame in which only the app's clock moves.</summary>
    [Benchmark]
    public void SteadyFrame()
    {
        _clock.Advance(Frame);
        _loop.Step();
    }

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
