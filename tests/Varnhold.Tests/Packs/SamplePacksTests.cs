using Varnhold.App.Windows.Chat;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.Packs;

/// <summary>The sample set, generated once for all tests that read it.</summary>
public sealed class SampleSet : IDisposable
{
    public readonly TempFolder Dir = new();

    /// <summary>The app's item table, copied beside the tests with the other packaged tables.</summary>
    public static readonly string ItemTable = Path.Combine(AppContext.BaseDirectory, "resources", "itemtype.txt");

    public SampleSet() => SamplePacks.Build(Dir.Path, ItemTable);

    public WdfArchive Open(string pack) => WdfArchive.Open(Dir[SamplePacks.DataFolder, pack]);

    public void Dispose() => Dir.Dispose();
}

[Collection("PackStatics")]
public sealed class SamplePacksTests(SampleSet sample) : IClassFixture<SampleSet>
{
    [Fact]
    public void MapsHavePiecesBlockedCellsPortalsCoversAndMinimaps()
    {
        var textures = new HeadlessTextureFactory();
        var pack = new MapPack(sample.Open(MapPack.FileName), textures);
        foreach (var plan in SampleMaps.Plans)
        {
            var map = pack.Map(plan.Id)!;
            Assert.Equal((plan.Width, plan.Height), (map.Width, map.Height));
            Assert.Equal([plan.Portal], map.Portals);
            Assert.False(map.Blocked(plan.Portal.X, plan.Portal.Y));
            Assert.True(map.Blocked(0, 0));
            Assert.NotEmpty(map.Covers);
            for (int py = 0; py < map.PiecesH; py++)
                for (int px = 0; px < map.PiecesW; px++)
                    Assert.Equal((256, 256), (map.Piece(px, py)!.Width, map.Piece(px, py)!.Height));
            Assert.Equal(256, map.Minimap!.Width);
            var uv = map.CellToMinimapUv(plan.Width / 2f, plan.Height / 2f);
            Assert.Equal(0.5f, uv.X, 3);
            foreach (var cover in map.Covers)
            {
                var c = cover;
                Assert.NotNull(map.CoverFrame(ref c, 0.2f));
            }
        }
    }

    [Fact]
    public void CornerSlotsShareTheEmptyPiece()
    {
        var pack = new MapPack(sample.Open(MapPack.FileName), new HeadlessTextureFactory());
        var map = pack.Map(SampleMaps.GreenvaleId)!;
        Assert.Same(map.Piece(0, 0), map.Piece(map.PiecesW - 1, 0));
        Assert.NotSame(map.Piece(0, 0), map.Piece(map.PiecesW / 2, map.PiecesH / 2));
    }

    [Fact]
    public void InterfacePackHasIconsFacesOrbsAndHudSymbols()
    {
        var ui = new UiPack(sample.Open(UiPack.FileName), new HeadlessTextureFactory());
        foreach (uint type in SampleUi.DefaultItems)
        {
            Assert.NotNull(ui.Icon(type, 0));
            Assert.NotNull(ui.Icon(type / 10 * 10 + 9, 3));
            Assert.NotNull(ui.GroundIcon(type, 0));
        }
        Assert.NotNull(ui.Icon(150509, 0));
        var table = SampleUi.ItemsOf(File.ReadAllText(SampleSet.ItemTable)).ToArray();
        Assert.NotEmpty(table);
        Assert.All(table, type => Assert.NotNull(ui.Icon(type, 0)));
        foreach (int face in SampleUi.Faces) Assert.NotNull(ui.Ui("face/" + face));
        foreach (var key in SampleUi.HudArt.Concat(SampleUi.StatusArt)) Assert.NotNull(ui.Ui(key));
        foreach (int id in SampleUi.SkillIcons) Assert.NotNull(ui.Texture("vh/ui/skill/" + id));
        foreach (int code in SampleUi.Emotions) Assert.Equal(SampleArt.EmotionFrames, ChatEmotions.Frames(ui.Ui("emotion/" + code)));
        foreach (var s in SampleUi.Symbols) Assert.NotNull(ui.Hud("Mobile" + s));
    }

    [Fact]
    public void ResourcesServeTheAltitudeAndTerrainNpcStores()
    {
        PackagedResources.Configure(PackagedResources.FromFolder(sample.Dir[SamplePacks.ResourceFolder]), new HeadlessTextureFactory());
        try
        {
            // The hill's top lies at (6, 32): too high to jump onto from the flat.
            Assert.True(MapAltitude.JumpTooHigh(SampleMaps.Greenvale.Name, 6, 24, 6, 30));
            Assert.False(MapAltitude.JumpTooHigh(SampleMaps.Greenvale.Name, 20, 20, 24, 22));
            Assert.True(MapAltitude.JumpTooHigh(SampleMaps.Stonekeep.Name, 5, 5, 10, 5));
            Assert.True(TerrainNpc.Blocks(SampleResources.GateType, 10, 10, 9, 10));
            Assert.False(TerrainNpc.Blocks(SampleResources.GateType, 10, 10, 10, 10));
            Assert.Equal(2, TerrainNpc.Of(SampleResources.PoleType)![0].Frames.Length);
            Assert.Equal(2, TerrainNpc.Look(SampleResources.GateType, 40));
        }
        finally
        {
            PackagedResources.Configure(_ => null, new HeadlessTextureFactory());
        }
    }

    static int Lit(PixelBuffer p, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y++)
            for (int x = 0; x < p.Width; x++)
                if (test(p.Get(x, y))) n++;
        return n;
    }

    [Fact]
    public void TheLoginWordmarkShipsAsAPackagedPicture()
    {
        var bytes = File.ReadAllBytes(sample.Dir[SamplePacks.ResourceFolder, "UI", "varnhold-wordmark-v1.png"]);
        var wordmark = ImageCodec.Decode(bytes)!;
        Assert.Equal(2.5f, wordmark.Width / (float)wordmark.Height, 3);
        Assert.True(Lit(wordmark, p => p.A > 200 && p.R > 200 && p.G > 150 && p.B < 140) > 5000, "gold letters");
        Assert.Equal(0, wordmark.Get(2, 2).A); // on clear ground
    }

    [Theory]
    [InlineData("back")]
    [InlineData("next")]
    [InlineData("create")]
    [InlineData("ok")]
    [InlineData("cancel")]
    [InlineData("okover")]
    [InlineData("cancelpressed")]
    [InlineData("classstamp")]
    [InlineData("bodystamp")]
    public void TheCreationArtHasItsWordsPaintedIn(string key)
    {
        var ui = new UiPack(sample.Open(UiPack.FileName), new HeadlessTextureFactory());
        var art = ((HeadlessTextureFactory.HeadlessTexture)ui.Texture(CreateScreenArt.Folder + key)!).Pixels;
        // Parchment letters over the plate's colour, and none of them on the gold frame.
        Assert.True(Lit(art, p => p.R > 200 && p.G > 180 && p.B > 130) > art.Width * art.Height / 40, key + " words");
        Assert.Equal((222, 180, 96), ((int)art.Get(art.Width / 2, 1).R, (int)art.Get(art.Width / 2, 1).G, (int)art.Get(art.Width / 2, 1).B));
    }

    [Fact]
    public void GenerationIsReproducible()
    {
        using var again = new TempFolder();
        SamplePacks.Build(again.Path, SampleSet.ItemTable);
        foreach (var pack in new[] { MapPack.FileName, UiPack.FileName, ModelPack.FileName })
            Assert.Equal(File.ReadAllBytes(sample.Dir[SamplePacks.DataFolder, pack]), File.ReadAllBytes(again[SamplePacks.DataFolder, pack]));
    }
}
