using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Social;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Storage;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.Bench;

/// <summary>
/// The social window shown over a crowd (eight friends and enemies, nine trade partners, forty
/// players nearby) and the HUD's four team plates, on the CPU: a frame in which nothing changed
/// (the windows only compare their change counters), and the redraws a change of the friends or
/// of the players around the hero costs, with the layout pass and the draw-list build after them.
/// Headless: without a window neither renderer makes a GL call, so GL submission, uploads, the
/// swap and the driver's own work are left out; the real window's frame is measured by the client's
/// "VH_FRAMESTATS" switch beside bench/PlainRaylib.
/// </summary>
[MemoryDiagnoser]
public class SocialBench
{
    private const uint Hero = 1000001;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "vh-socialbench-" + Guid.NewGuid().ToString("N"));
    private readonly Varnhold.Game.World _world = new();
    private readonly UiDrawList _list = new();
    private UiSystem _ui = null!;
    private SocialScreen _social = null!;
    private TeamHud _plates = null!;

    [GlobalSetup(Targets = [nameof(SteadyFrame), nameof(FriendsChanged)])]
    public void Setup()
    {
        Directory.CreateDirectory(_dir);
        var services = BenchServices.Make(new FrameTime(new FakeClock()), Path.Combine(_dir, "prefs.json"));
        services.Packs.Use(BenchServices.Ui(SampleUi.Build(SampleUi.DefaultItems)));

        _ui = new UiSystem { ScreenSize = new Vector2(1920, 1080) };
        var root = UiKit.SafeArea(UiKit.CreateCanvas(_ui, "UI", services: services));
        _world.Reset(1);
        _world.HeroId = Hero;
        _world.PlaceHero(SampleMaps.ZivaRovuId, 50, 50);
        var s = _world.Social;
        for (uint i = 1; i <= 5; i++) s.Friends[i] = new Contact { Id = i, Name = "Friend" + i, Online = i % 2 == 0 };
        for (uint i = 6; i <= 8; i++) s.Enemies[i] = new Contact { Id = i, Name = "<b>Rival" + i, Online = true };
        for (uint i = 0; i < 9; i++) s.Partners[100 + i] = new TradePartnerContact { Id = 100 + i, Name = "Partner" + i, Minutes = (int)i * 10 };
        for (uint i = 0; i < 40; i++)
            _world.Entities[2000 + i] = new Entity { Id = 2000 + i, Name = "Player" + i, Kind = EntityKind.Player, X = 40 + (int)(i % 20), Y = 45 + (int)(i / 20), Level = 60 };
        s.InTeam = s.Leader = true;
        s.SetMember(new TeamMember { Id = Hero, Name = "Aldric", Mesh = 10001, Life = 900, MaxLife = 1000 });
        for (uint i = 0; i < 4; i++) s.SetMember(new TeamMember { Id = 2000 + i, Name = "Player" + i, Mesh = (i + 2) * 10000 + 1, Life = 300, MaxLife = 1000 });
        _world.Version++;
        s.Version++;

        _social = new SocialScreen(root, s, () => Hero, (_, _) => { }, _world) { Visible = true };
        _plates = new TeamHud(root, s, _world, () => Hero, _ => { });
        // Warm up: every row built and every glyph rasterised once, in both sections.
        for (int i = 0; i < 3; i++)
        {
            _social.ShowSection(3);
            FriendsChanged();
            PlayersMoved();
        }
        _social.ShowSection(1);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private int Frame()
    {
        _social.Tick();
        _plates.Tick();
        _ui.Layout();
        _list.Build(_ui);
        return _list.VertexCount;
    }

    /// <summary>A frame in which nothing changed: both only compare counters; the layout and draw list have nothing new.</summary>
    [Benchmark]
    public int SteadyFrame() => Frame();

    /// <summary>A friend came online: the friends section and the team plates redraw.</summary>
    [Benchmark]
    public int FriendsChanged()
    {
        var f = _world.Social.Friends[1];
        f.Online = !f.Online;
        _world.Social.Version++;
        return Frame();
    }

    /// <summary>A player moved on the trade-partners page: its entries (partners and nearby players, paged) are built again.</summary>
    [GlobalSetup(Target = nameof(PlayersMoved))]
    public void SetupPartners()
    {
        Setup();
        _social.ShowSection(3);
        Frame();
    }

    [Benchmark]
    public int PlayersMoved()
    {
        var p = _world.Entities[2039];
        p.X = p.X == 59 ? 58 : 59;
        _world.Version++;
        return Frame();
    }
}
