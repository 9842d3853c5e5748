using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using DevRealm.Living;
using Varnhold.App.Shell;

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

    private RealmClient _client = null!;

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
        _client = new RealmClient("floodbench", new LivingWorld());
        var app = _client.App;
        _client.LogIn(() => app.CurrentState == GameApp.State.InGame && app.WorldView.MapReady && app.Controller.World.Entities.Count > 0, "the hero in the world",
            BusyFrame, 120);
        var c = app.Controller;
        // Long enough for every model and name in sight to be built.
        for (int i = 0; i < 300; i++) BusyFrame();
        Report("quiet world");

        // The quiet world lives through the same frames as a flooded one, so both end as settled.
        var watch = Stopwatch.StartNew();
        if (kind is { } flood) _client.World.Flood(c.World.HeroId, flood, count, FloodSeconds);
        for (int i = 0; i < FloodSeconds / Frame; i++) BusyFrame();
        RealmClient.Until(() => _client.World.FloodsPending == 0, "the end of the flood", BusyFrame, 120);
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
        var app = _client.App;
        var c = app.Controller;
        Console.WriteLine("// " + when + ": " + c.World.Entities.Count + " entities, " + c.World.Inventory.Items.Count + " items, "
            + app.Hud.LogCount + " chat lines; " + RealmClient.Memory());
    }

    /// <summary>The realm's clock and the app's move a sixtieth of a second; what arrived is drained and everything is ticked, laid out and drawn.</summary>
    private void BusyFrame()
    {
        _client.World.Advance(Frame);
        _client.Clock.Advance(Frame);
        _client.Loop.Step();
    }

    private void SteadyFrame()
    {
        _client.Clock.Advance(Frame);
        _client.Loop.Step();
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
    public void Cleanup() => _client.Dispose();
}
