using BenchmarkDotNet.Attributes;
using DevRealm.Living;
using Varnhold.App.Shell;
using Varnhold.Net.Messages;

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

    private RealmClient _client = null!;
    private GameApp _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        var world = new LivingWorld(crowd: 100) { HeroLife = 1_000_000 };
        world.OpenMarket();
        _client = new RealmClient("journeybench", world);
        _app = _client.App;
        _client.LogIn(() => _app.CurrentState == GameApp.State.InGame && _app.WorldView.MapReady && _app.Controller.World.Entities.Count >= 100
            && _app.Controller.World.Inventory.Items.Count > 0, "the hero in the crowded world", BusyFrame, 60);
        var c = _app.Controller;

        for (int i = 0; i < 200; i++)
            _app.Hud.OnTalk(new TalkMessage { Type = i % 3 == 0 ? ChatType.World : ChatType.Talk, Speaker = "Player" + (i % 17), Words = "line " + i + " of the chat #05 log" });
        c.Bag.Visible = true;
        c.StatusWindow.Visible = true;
        // Long enough for every model, effect and name in sight to be built and the fight to be on.
        for (int i = 0; i < 600; i++) BusyFrame();

        GC.Collect();
        GC.WaitForPendingFinalizers();
        int models = c.World.Entities.Keys.Count(id => _app.WorldView.CharacterOf(id) != null);
        Console.WriteLine("// world: " + c.World.Entities.Count + " entities in sight, " + models + " with character models; " + RealmClient.Memory());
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
        _client.World.Advance(Frame);
        _client.Clock.Advance(Frame);
        if (_app.CurrentState == GameApp.State.InGame) Fight();
        _client.Loop.Step();
    }

    /// <summary>A frame in which only the app's clock moves.</summary>
    [Benchmark]
    public void SteadyFrame()
    {
        _client.Clock.Advance(Frame);
        _client.Loop.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _client.Dispose();
}
