using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.App.World;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.Bench;

/// <summary>
/// A steady world frame on the sample map with 100 entities in view (monsters and bosses with
/// their names and life bars, players in gear with guild lines, NPCs), every one and the hero an
/// animated character of the sample model pack (its figures made denser to about 1,500 vertices,
/// as a realm's are), a few status auras playing, ground items, the portal ring and the map's
/// covers in the world camera's scene: the view's tick alone (which skins every character), and
/// the tick with the UI's layout pass and draw-list build. The frame clock moves a sixtieth of a
/// second per frame, so pulses, blinks, hovers and motions keep changing.
/// Headless: without a window neither renderer makes a GL call, so GL submission, uploads, the
/// swap and the driver's own work are left out; the real window's frame is measured by the client's
/// "VH_FRAMESTATS" switch beside bench/PlainRaylib.
/// </summary>
[MemoryDiagnoser]
public class WorldViewBench
{
    private readonly FakeClock _clock = new();
    private FrameLoop _loop = null!;
    private UiFrameBinding? _binding;
    private WorldView _view = null!;

    private static readonly uint[] Helmets = [111000, 112000, 113000, 114000];
    private static readonly uint[] Weapons = [410009, 420005, 480005, 560005];

    private void Build(bool drawList, bool window = false)
    {
        _loop = new FrameLoop(window ? new WindowHost(1920, 1080) : new HeadlessHost(), _clock) { TargetFps = 100000 };
        var camera = new SceneObject(_loop.Scene, "Camera") { Tag = Camera.MainTag }.AddComponent<Camera>();
        camera.OrthographicSize = 5;
        camera.SetClip(5, 105);
        var ui = new UiSystem { ScreenSize = new Vector2(1920, 1080) };
        var worldCanvas = UiKit.CreateCanvas(ui, "WorldCanvas", camera, 100);
        var overlay = UiKit.CreateCanvas(ui, "WorldOverlay", camera, 12);
        worldCanvas.SortingOrder = -1;
        overlay.SortingOrder = 2;
        var maps = new MapPack(new WdfArchive(new MemoryStream(SampleMaps.Build())), new HeadlessTextureFactory());
        var art = new UiPack(new WdfArchive(new MemoryStream(SampleUi.Build(SampleUi.DefaultItems))), new HeadlessTextureFactory());
        var models = DenseModels.SamplePack();
        var world = new Game.World();
        world.Reset(1);
        world.HeroLevel = 20;
        world.HeroLookface = 11003;
        world.HeroEquipment[3] = SampleModels.Armours[1];
        world.HeroEquipment[4] = Weapons[0];
        world.PlaceHero(SampleMaps.ZivaRovuId, 20, 20);
        world.GuildNames[5] = "Wolves";
        for (int i = 0; i < 100; i++)
        {
            var kind = (i % 10) switch { < 4 => EntityKind.Monster, < 7 => EntityKind.Player, < 9 => EntityKind.Npc, _ => EntityKind.Boss };
            var e = new Entity
            {
                Id = (uint)(kind == EntityKind.Player ? 1500000 + i : 400000 + i), Kind = kind, X = 15 + i % 10, Y = 15 + i / 10,
                Name = kind + "L" + i, Level = (ushort)(10 + i % 20), Life = 50 + i, MaxLife = 200, GuildId = 5, GuildRank = 100,
                Mesh = (ushort)(kind == EntityKind.Npc ? SampleModels.Npcs[i % SampleModels.Npcs.Count] * 10 : i % 2 == 0 ? SampleModels.Beast : SampleModels.Goblin),
                Lookface = 1000 + (uint)(1 + i % 4), Armor = SampleModels.Armours[i % 5], Helmet = Helmets[i % 4], WeaponR = Weapons[i % 4],
                // A crime to blink on some players, a status aura on every tenth entity.
                Status = (i % 10 == 5 ? 0x1UL : 0) | (i % 10 == 1 ? 1UL << SampleModels.StatusAuras[i / 10 % SampleModels.StatusAuras.Count].Bit : 0),
            };
            world.Entities[e.Id] = e;
        }
        for (uint k = 0; k < 5; k++) world.GroundItems[k] = new GroundItem { Uid = k, ItemType = 410020, X = 21 + (int)k, Y = 22 };
        world.Version++;
        WorldView? view = null;
        _view = view = new WorldView(worldCanvas, overlay, world, BenchServices.Make(_loop.Time, Path.Combine(Path.GetTempPath(), "vh-bench-view-prefs.json")), sources: new WorldSources
        {
            Characters = new PackCharacters(() => models, () => view?.Stage),
            Effects = new PackEffects(() => models, () => view?.Stage),
            Maps = () => maps,
            MapError = () => null,
            Ui = () => art,
            Resource = _ => null,
            WorldNow = () => (float)_loop.Time.UnscaledTime,
            ActionSound = (_, _, _) => { },
        })
        { AlwaysShowNames = true };
        _view.SetHeroName("Aldric");
        _loop.AddInputHook(_view.Tick);
        if (drawList) _binding = new UiFrameBinding(ui, _loop);
        else _loop.AddLayoutHook(ui.Layout);
        _loop.Start();
        // Until every piece is shown, every name laid out and every cached picture decoded.
        for (int i = 0; i < 120; i++) Step();
        if (!_view.MapReady) throw new InvalidOperationException("the ground did not load");
        if (_view.CharacterOf(400000) is not { Valid: true } || _view.CharacterOf(1) is not { Valid: true })
            throw new InvalidOperationException("the characters were not built");
    }

    [GlobalSetup(Target = nameof(Tick))]
    public void SetupTick() => Build(false);

    [GlobalSetup(Target = nameof(TickLayoutAndDrawList))]
    public void SetupFrame() => Build(true);

    /// <summary>A window for <see cref="WholeFrame"/> (under xvfb-run it rasterises in software; without a display it runs headless).</summary>
    [GlobalSetup(Target = nameof(WholeFrame))]
    public void SetupWindow() => Build(true, !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")));

    [GlobalCleanup]
    public void Cleanup()
    {
        _binding?.Dispose();
        _loop.Shutdown();
    }

    private void Step()
    {
        _clock.Advance(1.0 / 60);
        _loop.Step();
    }

    /// <summary>The view's tick (and the layout it leaves dirty) of one steady frame.</summary>
    [Benchmark]
    public void Tick() => Step();

    /// <summary>The tick, the layout pass and the draw-list build of one steady frame.</summary>
    [Benchmark]
    public void TickLayoutAndDrawList() => Step();

    /// <summary>The whole frame drawn in a window: the canvases and the world camera's scene.</summary>
    [Benchmark]
    public void WholeFrame() => Step();
}
