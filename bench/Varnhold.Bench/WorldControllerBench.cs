using System.Numerics;
using BenchmarkDotNet.Attributes;
using DevRealm.Living;
using DevRealm.Wire;
using Varnhold.App.Services;
using Varnhold.App.Controller;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.World;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;

namespace Varnhold.Bench;

/// <summary>
/// The world controller's own work per frame in a busy world, without the world view: the test
/// realm's living world with 100 more monsters moving and fighting the hero is recorded for 30 s
/// of its clock in the wire forms it sends; each benchmark frame delivers one 60th of a second of
/// it through the dispatcher, then runs the driver with the hero fighting the nearest monster.
/// A quiet frame runs the driver alone, to show what a steady frame costs.
/// Headless: without a window neither renderer makes a GL call, so GL submission, uploads, the
/// swap and the driver's own work are left out; the real window's frame is measured by the client's
/// "VH_FRAMESTATS" switch beside bench/PlainRaylib.
/// </summary>
[MemoryDiagnoser]
public class WorldControllerBench
{
    private const double Frame = 1.0 / 60;
    private const uint HeroId = 1000001;

    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "vh-bench-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly string _packs = Path.Combine(Path.GetTempPath(), "vh-bench-maps-" + Guid.NewGuid().ToString("N"));
    private readonly FakeClock _clock = new();
    private FrameTime _time = null!;
    private WorldController _controller = null!;
    private GamePacket[][] _slices = [];
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        var maps = BenchServices.Maps(SampleMaps.Build());

        _time = new FrameTime(_clock);
        var ui = new UiSystem { ScreenSize = new Vector2(1920, 1080) };
        var canvas = UiKit.CreateCanvas(ui, "UI");
        var root = UiKit.Stretch("Root", canvas.Node);
        var world = new Game.World();
        var services = BenchServices.Make(_time, _prefs);
        services.Packs.Use(maps);
        var view = new WorldView(canvas, canvas, world, services, sources: new WorldSources { Maps = () => maps });
        var hud = new HudScreen(root, services);
        var client = new GameClient();
        _controller = new WorldController(world, view, hud, () => client, services);

        _slices = Record(30);
        var hero = new HeroInfo { Id = HeroId, Name = "Aldric", Level = 15, Life = 1_000_000, MaxLife = 1_000_000, Mana = 120, MaxMana = 120 };
        _controller.EnterWorld(hero);
        // A first pass through the recording fills the entity table and lets the map be drawn once.
        Step(view);
        for (int i = 0; i < _slices.Length; i++) Frames(view);
        Console.WriteLine("// world: " + world.Entities.Count + " entities in sight, " + _slices.Sum(s => s.Length) + " messages in "
            + _slices.Length + " frames");
    }

    /// <summary>The living world's messages to one hero, bucketed by frame and translated as the connection translates them.</summary>
    private static GamePacket[][] Record(double seconds)
    {
        var world = new LivingWorld(crowd: 100) { HeroLife = 1_000_000 };
        var frames = new List<(int Slice, byte[] Frame)>();
        int slice = 0;
        world.Enter(new HeroInfo { Id = HeroId, Name = "Aldric", Lookface = 11003 }, f => frames.Add((slice, f)));
        world.Receive(HeroId, ServerMessages.Action(0, HeroId, 0, 0, 0, (ushort)DataAction.SetLocation));
        world.Receive(HeroId, ServerMessages.Action(0, HeroId, 0, 0, 0, (ushort)DataAction.GetSurroundings));
        int count = (int)(seconds / Frame);
        for (slice = 0; slice < count; slice++) world.Advance(Frame);
        var slices = new GamePacket[count][];
        for (int i = 0; i < count; i++)
            slices[i] = [.. frames.Where(f => f.Slice == i).Select(f => WireOstra.Incoming(f.Frame)).Select(f => new GamePacket(WireCodec.U16(f, 2), f))];
        return slices;
    }

    private void Step(WorldView view)
    {
        _clock.Advance(Frame);
        _time.BeginFrame();
        view.Tick();
    }

    /// <summary>One frame with the view, used only while setting up.</summary>
    private void Frames(WorldView view)
    {
        Step(view);
        Deliver();
        Drive();
    }

    private void Deliver()
    {
        foreach (var p in _slices[_next]) _controller.Handle(p);
        _next = (_next + 1) % _slices.Length;
    }

    private void Drive()
    {
        if (_controller.AttackTarget == 0 && _controller.NearestMonster(20) is { } foe) _controller.OnEntityTapped(foe);
        if (_controller.TickFirst()) _controller.TickGame();
    }

    /// <summary>A frame of the busy world: its messages through the dispatcher, then the driver.</summary>
    [Benchmark]
    public void BusyFrame()
    {
        _clock.Advance(Frame);
        _time.BeginFrame();
        Deliver();
        Drive();
    }

    /// <summary>A frame without messages: the driver alone, between blows.</summary>
    [Benchmark]
    public void QuietFrame()
    {
        _clock.Advance(Frame);
        _time.BeginFrame();
        if (_controller.TickFirst()) _controller.TickGame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        File.Delete(_prefs);
        try { Directory.Delete(_packs, true); }
        catch (IOException) { /* the archive may still be open */ }
    }
}
