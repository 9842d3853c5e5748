using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;

namespace Varnhold.Bench;

/// <summary>
/// One HUD frame on the CPU with everything on show: a full chat log (200 lines, 11 shown, emotion
/// icons), the minimap over the sample map with 100 entities, the skill ring open with its XP arc,
/// the status strip full and the quick items: the HUD's ticks, the late step, the layout pass and
/// the draw-list build. A steady frame changes nothing; a moving frame walks the hero one cell.
/// Headless: without a window neither renderer makes a GL call, so GL submission, uploads, the
/// swap and the driver's own work are left out; the real window's frame is measured by the client's
/// "VH_FRAMESTATS" switch beside bench/PlainRaylib.
/// </summary>
[MemoryDiagnoser]
public class HudBench
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vh-hudbench-" + Guid.NewGuid().ToString("N"));
    private readonly FakeClock _clock = new();
    private FrameLoop _loop = null!;
    private UiFrameBinding _binding = null!;
    private FrameTime _time = null!;
    private UiSystem _ui = null!;
    private HudScreen _hud = null!;
    private Minimap _minimap = null!;
    private StatusStrip _strip = null!;
    private ItemBar _items = null!;
    private SideMenu _side = null!;
    private GameMapData _map = null!;
    private readonly Varnhold.Game.World _world = new();
    private int _step;

    /// <summary>The same HUD on a clock that stands still: no timer falls due, so nothing at all may change.</summary>
    [GlobalSetup(Targets = [nameof(FrozenClockFrame), nameof(HudTicks), nameof(LateStepAndLayout), nameof(DrawListBuild)])]
    public void SetupFrozen()
    {
        Setup();
        ((HeadlessHost)_loop.Host).FrameSeconds = 0;
        _loop.Step();
    }

    [GlobalSetup(Targets = [nameof(SteadyFrame), nameof(MovingHeroFrame)])]
    public void Setup()
    {
        Directory.CreateDirectory(_dir);
        var uiPack = BenchServices.Ui(SampleUi.Build(SampleUi.DefaultItems));
        _map = BenchServices.Maps(SampleMaps.Build()).Map(SampleMaps.ZivaRovuId)!;

        // A headless loop on a clock that moves a sixtieth per frame: the binding runs the late step,
        // the layout pass and the draw-list build after the HUD's own ticks, as in the app.
        _loop = new FrameLoop(new HeadlessHost(_clock), _clock);
        _time = _loop.Time;
        _ui = new UiSystem { ScreenSize = new Vector2(1920, 1080) };
        _binding = new UiFrameBinding(_ui, _loop);
        _loop.AddInputHook(TickHud, 1);
        var services = BenchServices.Make(_time, Path.Combine(_dir, "prefs.json"));
        services.Packs.Use(uiPack);
        var canvas = UiKit.CreateCanvas(_ui, "UI", services: services);
        var prefs = services.Prefs;
        _hud = new HudScreen(UiKit.SafeArea(canvas), services);
        var root = _hud.RootTransform;

        var hero = new HeroInfo
        {
            Name = "Aldric", Level = 50, Class = 21, Life = 300, MaxLife = 1200, Mana = 60, MaxMana = 120, Stamina = 80,
            Status = StatusFlags.XpStart, BlessedUntil = _clock.Now.AddHours(3), DoubleExpUntil = _clock.Now.AddHours(1),
            LuckyUntil = _clock.Now.AddMinutes(20), CursedUntil = _clock.Now.AddMinutes(5), Training = true, NobilityKnown = true,
            CounterKillKnown = true,
        };
        _world.Reset(1);
        _world.PlaceHero(SampleMaps.ZivaRovuId, 20, 20);
        var kinds = new[] { EntityKind.Player, EntityKind.Monster, EntityKind.Boss, EntityKind.Npc };
        for (uint i = 0; i < 100; i++)
            _world.Entities[100 + i] = new Entity { Id = 100 + i, Kind = kinds[i % 4], X = 5 + (int)(i % 30), Y = 5 + (int)(i / 4 % 30) };
        foreach (ushort skill in (ushort[])[1000, 1001, 1005, 1010, 1040, 1045, 1046, 8001, 6000, 1110, 1020])
            _world.Skills[skill] = 1;
        _world.Version++;

        _minimap = new Minimap(root, () => { });
        Func<float> now = () => (float)_time.UnscaledTime;
        _items = new ItemBar(root, _world.Inventory, _ => { }, prefs, now);
        _ = new EmoteButton(root, _items.NextBoxAt, ItemBar.BoxSize, _ => { }, prefs, now);
        _strip = new StatusStrip(root, _time) { Hero = hero, RideVigor = "120" };
        _side = new SideMenu(root, _ => { }, new Dictionary<string, Action>());
        var attack = HudButton.Attack(_side.Combat, new Vector2(1, 0), SkillBar.PadCentre, () => { });
        var ring = new SkillBar(_side.Combat, _ => { }, now);
        ring.AimFromAttack(attack, () => { });
        ring.Badge(attack);
        _side.CombatShown = true;
        ring.Rebuild(_world, hero);

        _hud.NextLogSize();
        _hud.ShowHero(hero);
        string[] speakers = ["Bryn", "Cid", "Dara", "SYSTEM"];
        var types = new[] { ChatType.Team, ChatType.World, ChatType.System, ChatType.Guild };
        for (int i = 0; i < 200; i++)
            _hud.OnTalk(new TalkMessage { Type = types[i % 4], Speaker = speakers[i % 4], Hearer = "ALLUSERS", Words = "line " + i + (i % 5 == 0 ? " #07 and #12" : "") });
        _loop.Start();
        // Warm up: every mesh built and every glyph rasterised once, the strip's refresh included.
        for (int i = 0; i < 120; i++) _loop.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Shutdown();
        _binding.Dispose();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private void TickHud()
    {
        _hud.Tick();
        _hud.FitChatBar(_side.CombatShown);
        _minimap.Tick(_world, _map);
        _strip.Tick();
        _items.Tick();
    }

    /// <summary>Nothing changed in the world; the clock line's half-second rewrite and the strip's once-a-second refresh fall in some of these frames.</summary>
    [Benchmark]
    public int SteadyFrame()
    {
        _loop.Step();
        return _binding.DrawList.VertexCount;
    }

    /// <summary>A steady frame with no clock line, strip refresh or animation step due.</summary>
    [Benchmark]
    public int FrozenClockFrame()
    {
        _loop.Step();
        return _binding.DrawList.VertexCount;
    }

    /// <summary>The frozen frame's parts: the HUD widgets' own ticks.</summary>
    [Benchmark]
    public void HudTicks() => TickHud();

    /// <summary>The late step of every UI component and the layout pass.</summary>
    [Benchmark]
    public void LateStepAndLayout()
    {
        _ui.LateTick(0);
        _ui.Layout();
    }

    /// <summary>The draw list built from the laid-out tree, every canvas again (a steady frame keeps them).</summary>
    [Benchmark]
    public int DrawListBuild()
    {
        _binding.DrawList.Invalidate();
        _binding.DrawList.Build(_ui);
        return _binding.DrawList.VertexCount;
    }

    /// <summary>The hero walks one cell: the minimap follows him and every dot moves.</summary>
    [Benchmark]
    public int MovingHeroFrame()
    {
        _step++;
        _world.PlaceHero(SampleMaps.ZivaRovuId, 20 + _step % 2, 20);
        _loop.Step();
        return _binding.DrawList.VertexCount;
    }
}
