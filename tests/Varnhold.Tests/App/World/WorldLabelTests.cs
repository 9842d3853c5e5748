/*
 * Checks what is attached to entity markers, and how terrain NPCs built from parts are drawn. In
 * the first class a fresh rig on Ziva Rovu serves each test: an entity is added or edited in
 * place, a frame is run, and the marker is looked up by id and read. The second class configures
 * the static PackagedResources with sample data, draws on a FakeStage and inspects the "Cover"
 * quads it made. Expected sizes and offsets are often map pixels times 1.5, the view's scale.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.App.World.Markers;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.World;

/// <summary>Static-object names and life bars, team-leader icons and KO badges.</summary>
public sealed class WorldLabelTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so entities and hero state set on
    /// this rig do not carry over.
    /// </summary>
    readonly WorldRig _rig = new WorldRig(ui: true).OnZivaRovu();

    /// <summary>
    /// The marker must exist already, so a frame has to run between adding an entity and calling
    /// this.
    /// </summary>
    EntityMarker Marker(uint id) => _rig.View.MarkerOf(id)!;

    /// <summary>
    /// Adds a static object two cells from the hero on both axes when the hero stands at (20, 20).
    /// The flag decides the bar layout: the tests below use 10 for the pole and 26 for the gate.
    /// </summary>
    Entity Sob(uint id, ushort flag, int life, int max) =>
        _rig.Add(id, EntityKind.Npc, 22, 22, "Stake", e => { e.Sob = true; e.SobFlag = flag; e.Life = life; e.MaxLife = max; e.Mesh = 1230; });

    /// <summary>
    /// A bar's fill is stretched by its right anchor, so the anchor's x is the filled share from 0
    /// to 1.
    /// </summary>
    static float Fill(EntityMarker m, int i) => m.Sob.Bars[i].Fill.AnchorMax.X;

    [Fact]
    public void APoleShowsUpToFiveBarsOf2000000EachInOneColourByItsLife()
    {
        var pole = Sob(600001, 10, 9000000, 9000000);
        _rig.Frame();
        var m = Marker(600001);
        Assert.Equal(5, m.Sob.Bars.Count(b => b.Bar.ActiveSelf));
        // 9000000 fills four bars of 2000000 and half of the fifth. The pole is at full life and
        // still red, so the colour follows the amount of life, not its share of the maximum.
        Assert.Equal([1f, 1, 1, 1, 0.5f], Enumerable.Range(0, 5).Select(i => Fill(m, i)));
        Assert.All(m.Sob.Bars, b => Assert.Equal(new UiColor(1, 0, 0, 1), b.FillImage.Color));
        Assert.Equal(new Vector2(-37.5f, 136 * 1.5f), m.Sob.Bars[0].Bar.AnchoredPosition);
        // Bars stack upwards, 8 map pixels apart: the fifth is 32 above the first, 252 view units
        // against 204.
        Assert.Equal(new Vector2(-37.5f, (136 + 8 * 4) * 1.5f), m.Sob.Bars[4].Bar.AnchoredPosition);

        // The maximum is raised first so that the lives tried next stay below it.
        pole.MaxLife = int.MaxValue;
        pole.Life = 20000001;
        _rig.World.Version++;
        _rig.Frame();
        Assert.Equal([1f, 1, 1, 1, 1], Enumerable.Range(0, 5).Select(i => Fill(m, i)));
        Assert.All(m.Sob.Bars, b => Assert.Equal(new UiColor(0, 1, 0, 1), b.FillImage.Color));

        // One point more starts the next tier of 10000001 from nothing.
        pole.Life = 20000002;
        _rig.World.Version++;
        _rig.Frame();
        Assert.Equal([0f, 0, 0, 0, 0], Enumerable.Range(0, 5).Select(i => Fill(m, i)));

        pole.Life = 15000000;
        _rig.World.Version++;
        _rig.Frame();
        Assert.All(m.Sob.Bars, b => Assert.Equal(new UiColor(1, 235 / 255f, 4 / 255f, 1), b.FillImage.Color));
    }

    [Fact]
    public void AGateAtHalfLifeShowsOneHalfBarAndStaticNamesTurnGreenFromLevel5()
    {
        _rig.World.HeroLevel = 4;
        Sob(600002, 26, 500, 1000);
        _rig.Frame();
        var m = Marker(600002);
        Assert.True(m.Sob.Laid);
        var bar = Assert.Single(m.Sob.Bars);
        Assert.Equal(0.5f, bar.Fill.AnchorMax.X);
        Assert.Equal(WorldView.GateFill, bar.FillImage.Color);
        // In map pixels the bar sits 85 above the anchor and the name 90, so 127.5 and 135 view
        // units; the name's bottom-centre pivot makes it grow upwards from there.
        Assert.Equal(new Vector2(-37.5f, 127.5f), bar.Bar.AnchoredPosition);
        Assert.Equal(UiColor.White, m.Name.Color);
        Assert.Equal(new Vector2(0, 135), m.Name.Node.AnchoredPosition);
        Assert.Equal(new Vector2(0.5f, 0), m.Name.Node.Pivot);
        _rig.World.HeroLevel = 5;
        _rig.World.Version++;
        _rig.Frame();
        Assert.Equal(new UiColor(0, 1, 0, 1), m.Name.Color);
    }

    [Fact]
    public void AStaticObjectWithoutLifeShowsNoBarsAndAReusedMarkerLosesTheStaticLayout()
    {
        Sob(600003, 26, 0, 1000);
        _rig.Frame();
        var m = Marker(600003);
        Assert.False(m.Sob.Box!.ActiveSelf);
        _rig.World.Remove(600003);
        // This frame runs after the removal so that the marker is given back before the monster
        // asks for one. Without reuse, the layout checks below would prove nothing, hence the
        // Assert.Same.
        _rig.Frame();
        _rig.Add(400001, EntityKind.Monster, 23, 22);
        _rig.Frame();
        Assert.Same(m, Marker(400001));
        Assert.False(m.Sob.Laid);
        Assert.Equal(new Vector2(0.5f, 1), m.Name.Node.AnchorMin);
        Assert.Equal(new Vector2(0, 40), m.Name.Node.AnchoredPosition);
        Assert.False(m.Sob.Box.ActiveSelf);
    }

    [Fact]
    public void AKoCountOf12ShowsTwoDigitsOnABadge55Wide()
    {
        var p = _rig.Add(1500001, EntityKind.Player, 22, 22, "Corwen", e => { e.Ko = 12; e.Status = StatusFlags.Superman; });
        _rig.Frame();
        var m = Marker(1500001);
        Assert.True(m.Badges.Ko!.ActiveSelf);
        Assert.Equal(new Vector2(55, 32), m.Badges.Ko.SizeDelta);
        Assert.Equal(2, m.Badges.KoDigits.Count(d => d.Node.ActiveSelf));
        // Digits run left to right 11 units apart, starting at 28. Comparing the whole list also
        // proves that no more than two digit nodes were made.
        Assert.Equal([28f, 39], m.Badges.KoDigits.Select(d => d.Node.AnchoredPosition.X));
        Assert.Same(_rig.UiArt!.Ui("num1"), m.Badges.KoDigits[0].Texture);
        Assert.Same(_rig.UiArt.Ui("num2"), m.Badges.KoDigits[1].Texture);

        p.Ko = 0;
        _rig.Frame();
        Assert.False(m.Badges.Ko.ActiveSelf);
        p.Ko = 7;
        p.Status = 0;
        _rig.Frame();
        Assert.False(m.Badges.Ko.ActiveSelf);   // only while the superman or cyclone form is on
        _rig.World.HeroStatus = StatusFlags.Cyclone;
        _rig.Frame();
        // The hero has the status but no count was set, and here the badge was never built, so it
        // is null rather than hidden.
        Assert.Null(_rig.View.HeroMarker.Badges.Ko);
    }

    [Fact]
    public void ATeamLeadersIconCyclesFivePicturesAtEightASecondWhileItsNameShows()
    {
        _rig.Add(1500001, EntityKind.Player, 22, 22, "Corwen", e => e.Status = WorldView.TeamLeaderFlag);
        var pictures = new List<ITexture?>();
        for (int i = 0; i < 10; i++)
        {
            // At eight pictures a second, 0.125 seconds is one step, so ten frames make two full
            // rounds of five. Comparing picture i with i + 5 checks the cycle without depending on
            // which picture comes first.
            _rig.Frame(0.125);
            pictures.Add(Marker(1500001).Badges.Leader!.Texture);
        }
        var frames = Enumerable.Range(0, 5).Select(f => _rig.UiArt!.Ui("leader/" + f)).ToList();
        Assert.All(frames, Assert.NotNull);
        Assert.Equal(5, pictures.Distinct().Count());
        for (int i = 0; i < 5; i++) Assert.Same(pictures[i], pictures[i + 5]);
        Assert.Equal(new Vector2(40, 40), Marker(1500001).Badges.Leader!.Node.SizeDelta);

        _rig.World.HeroStatus = WorldView.TeamLeaderFlag;
        _rig.Frame();
        Assert.True(_rig.View.HeroMarker.Badges.Leader!.Node.ActiveSelf);
        // Without the art the icon's node is kept and merely switched off.
        _rig.UiArt = null;
        _rig.Frame();
        Assert.False(_rig.View.HeroMarker.Badges.Leader!.Node.ActiveSelf);
    }
}

/// <summary>Terrain NPCs drawn from their parts, which the packaged resources hold.</summary>
[Collection("PackStatics")]
public sealed class WorldTerrainNpcTests : IDisposable
{
    static readonly IReadOnlyDictionary<string, (string Extension, byte[] Bytes)> Resources = SampleResources.Build();

    public WorldTerrainNpcTests() =>
        PackagedResources.Configure(n => Resources.TryGetValue(n, out var r) ? r.Bytes : null, new HeadlessTextureFactory());

    /// <summary>
    /// Puts back a lookup that finds nothing, so the sample resources do not leak into later tests.
    /// </summary>
    public void Dispose() => PackagedResources.Configure(_ => null, new HeadlessTextureFactory());

    /// <summary>A map without covers, so the only quads are the terrain NPCs' parts.</summary>
    static (WorldRig Rig, FakeStage Stage) Bare()
    {
        var stage = new FakeStage();
        var rig = new WorldRig(maps: false, stage: stage) { Maps = WorldMaps.Field(80, 80, 22, 12) };
        rig.World.Reset(7);
        rig.World.PlaceHero(WorldMaps.FieldId, 20, 20);
        return (rig, stage);
    }

    [Fact]
    public void AGatesMarkerCoversItsPictureAndItsPartsAreDrawnAsLayeredQuads()
    {
        var (rig, stage) = Bare();
        var gate = rig.Add(600010, EntityKind.Npc, 22, 22, "Gate", e => { e.Sob = true; e.SobFlag = 26; e.Mesh = 9100; e.Life = 10; e.MaxLife = 10; });
        rig.Frame();
        var m = rig.View.MarkerOf(600010)!;
        // The sample gate's part stands one cell right and down of the gate, its picture opaque over rows 8..159.
        Assert.Equal(new Vector2(288, 228), m.Rt.SizeDelta);
        Assert.Equal(1 / 3f, m.Rt.Pivot.X, 4);
        Assert.Equal(1.5f * 58 / 228, m.Rt.Pivot.Y, 4);
        Assert.Equal(UiColor.Clear, m.Body.Color);

        var quad = Assert.Single(stage.Made, t => t.Name == "Cover" && t.Active);
        // Its top-left corner is the part's cell centre plus (-96, -150) map pixels.
        var corner = WorldView.Project(2 + 2, 2 + 1) + new Vector2(-96 * 1.5f, 150 * 1.5f);
        Assert.True(Vector2.Distance(corner, new Vector2(quad.Position.X, quad.Position.Y)) < 1e-3f);
        Assert.Equal(new Vector3(288, 240, 1), quad.Scale);

        int hits = 0;
        rig.View.OnEntityTapped = e => hits += e == gate ? 1 : 0;
        // Offsets from the gate's cell, all inside the marker's span of -96 to 192 across and -87
        // to 141 up. The second lies near the top right corner, far outside a box centred on the
        // cell.
        foreach (var p in new[] { new Vector2(-80, 0), new Vector2(180, 130), new Vector2(0, -80) })
        {
            var at = rig.Screen(WorldView.Project(2, 2) + p);
            rig.Ui.Events.PointerDown(-1, at);
            rig.Ui.Events.PointerUp(-1, at);
        }
        Assert.Equal(3, hits);
    }

    [Fact]
    public void AGateAmongMoreFiguresThanAreDrawnKeepsItsParts()
    {
        var (rig, stage) = Bare();
        // The monsters fill a 7 x 7 block beginning at the hero's cell, all nearer than the gate
        // at (30, 30), so a cut by distance alone would drop the gate first.
        for (uint i = 0; i < EntityMarkers.MaxFigures + 50; i++) rig.Add(400100 + i, EntityKind.Monster, 20 + (int)(i % 7), 20 + (int)(i / 7 % 7));
        rig.Add(600012, EntityKind.Npc, 30, 30, "Gate", e => { e.Sob = true; e.SobFlag = 26; e.Mesh = 9100; e.Life = 10; e.MaxLife = 10; });
        rig.Frame();
        Assert.NotNull(rig.View.MarkerOf(600012));
        Assert.Single(stage.Made, t => t.Name == "Cover" && t.Active);
    }

    [Fact]
    public void AnAnimatedPartShowsFiveFramesASecondAndAPlainEntityKeepsACentredMarker()
    {
        var (rig, stage) = Bare();
        rig.Add(600011, EntityKind.Npc, 22, 22, "Flag", e => { e.Sob = true; e.SobFlag = 26; e.Mesh = 9200; });
        rig.Add(400001, EntityKind.Monster, 23, 22);
        var seen = new List<ITexture?>();
        for (int i = 0; i < 4; i++)
        {
            // A step of 0.2 seconds is one picture at five a second. With two pictures, frames 0
            // and 2 must match and frame 1 differ, and Assert.Single checks that the old quad is
            // not left behind.
            rig.Frame(0.2);
            seen.Add(Assert.Single(stage.Made, t => t.Name == "Cover" && t.Active).Picture);
        }
        Assert.Equal(2, seen.Distinct().Count());
        Assert.NotSame(seen[0], seen[1]);
        Assert.Same(seen[0], seen[2]);
        Assert.Equal(new Vector2(0.5f, 0.5f), rig.View.MarkerOf(400001)!.Rt.Pivot);
    }
}
