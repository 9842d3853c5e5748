/*
 * Checks the generated sample packs by opening them with the app's own readers and looking at what
 * comes out. SampleSet builds the set into a temporary folder, and xUnit shares that one instance
 * among the tests of SamplePacksTests. Tests open their own archives from it, with a headless
 * texture factory whose textures keep their pixels readable without a window. Picture, Crop, Lit,
 * Differing and AllDiffer turn statements about the art into pixel counts. One test also swaps the
 * static source of PackagedResources and must put an empty one back before it ends.
 */
using DevRealm;
using DevRealm.Living;
using DevRealm.Scenario;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.Packs;

/// <summary>The sample set, generated once for all tests that read it.</summary>
public sealed class SampleSet : IDisposable
{
    /// <summary>
    /// Must be initialised before the constructor body runs, since Build writes into it at once.
    /// </summary>
    public readonly TempFolder Dir = new();

    /// <summary>The app's item table, copied beside the tests with the other packaged tables.</summary>
    public static readonly string ItemTable = Path.Combine(AppContext.BaseDirectory, "resources", "itemtype.txt");

    public SampleSet() => SamplePacks.Build(Dir.Path, ItemTable);

    /// <summary>
    /// Opens a new archive on each call, so tests share the files on disk but no reader state.
    /// </summary>
    public WdfArchive Open(string pack) => WdfArchive.Open(Dir[SamplePacks.DataFolder, pack]);

    public void Dispose() => Dir.Dispose();
}

/// <summary>
/// xUnit runs classes of one collection one after another, never in parallel. That matters here
/// because PackagedResources is configured through static state.
/// </summary>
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
            // The corner cell must be closed while the portal's cell is open, so a map that is
            // blocked everywhere or nowhere fails.
            Assert.True(map.Blocked(0, 0));
            Assert.NotEmpty(map.Covers);
            // Walks every slot of the piece grid, edges included. A slot without a piece fails
            // here too, as the size is read from the returned texture.
            for (int py = 0; py < map.PiecesH; py++)
                for (int px = 0; px < map.PiecesW; px++)
                    Assert.Equal((256, 256), (map.Piece(px, py)!.Width, map.Piece(px, py)!.Height));
            Assert.Equal(256, map.Minimap!.Width);
            // The middle cell must land in the middle of the minimap, u = 0.5 to three decimals.
            // Only the horizontal coordinate is checked.
            var uv = map.CellToMinimapUv(plan.Width / 2f, plan.Height / 2f);
            Assert.Equal(0.5f, uv.X, 3);
            foreach (var cover in map.Covers)
            {
                // CoverFrame takes the cover by ref, and C# does not let a foreach variable be
                // passed that way, hence the local copy.
                var c = cover;
                Assert.NotNull(map.CoverFrame(ref c, 0.2f));
            }
        }
    }

    [Fact]
    public void CornerSlotsShareTheEmptyPiece()
    {
        var pack = new MapPack(sample.Open(MapPack.FileName), new HeadlessTextureFactory());
        var map = pack.Map(SampleMaps.ZivaRovuId)!;
        // Same compares references, not pixels: both corners must return one texture object, while
        // the slot at the middle of the map must return another.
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
            // Integer division drops the last digit and 9 takes its place: a type of 150503 gives
            // 15050, then 150500, then 150509. The icon must be found for that variant as well.
            Assert.NotNull(ui.Icon(type / 10 * 10 + 9, 3));
            Assert.NotNull(ui.GroundIcon(type, 0));
        }
        Assert.NotNull(ui.Icon(150509, 0));
        var table = SampleUi.ItemsOf(File.ReadAllText(SampleSet.ItemTable)).ToArray();
        // Assert.All passes on an empty list, so an item table that yielded no types would
        // otherwise go unnoticed.
        Assert.NotEmpty(table);
        Assert.All(table, type => Assert.NotNull(ui.Icon(type, 0)));
        foreach (int face in SampleUi.Faces) Assert.NotNull(ui.Ui("face/" + face));
        foreach (var key in SampleUi.HudArt.Concat(SampleUi.StatusArt)) Assert.NotNull(ui.Ui(key));
        foreach (int id in SampleUi.SkillIcons) Assert.NotNull(ui.Texture("vh/ui/skill/" + id));
        // The frame count is worked out from the texture itself and must agree with the constant
        // of the generator.
        foreach (int code in SampleUi.Emotions) Assert.Equal(SampleArt.EmotionFrames, ChatEmotions.Frames(ui.Ui("emotion/" + code)));
        foreach (var s in SampleUi.Symbols) Assert.NotNull(ui.Hud("Mobile" + s));
    }

    [Fact]
    public void ResourcesServeTheAltitudeAndTerrainNpcStores()
    {
        // Replaces the resource source for the whole process, so everything after it stands in the
        // try block.
        PackagedResources.Configure(PackagedResources.FromFolder(sample.Dir[SamplePacks.ResourceFolder]), new HeadlessTextureFactory());
        try
        {
            // The hill's top lies at (6, 32): too high to jump onto from the flat.
            Assert.True(MapAltitude.JumpTooHigh(SampleMaps.ZivaRovu.Name, 6, 24, 6, 30));
            // The counterpart on level ground: without it, a check that refused every jump would
            // pass.
            Assert.False(MapAltitude.JumpTooHigh(SampleMaps.ZivaRovu.Name, 20, 20, 24, 22));
            Assert.True(MapAltitude.JumpTooHigh(SampleMaps.CastleCity.Name, 5, 5, 10, 5));
            // With the two positions one cell apart in x the gate blocks; with equal positions it
            // does not, so its own cell stays open.
            Assert.True(TerrainNpc.Blocks(SampleResources.GateType, 10, 10, 9, 10));
            Assert.False(TerrainNpc.Blocks(SampleResources.GateType, 10, 10, 10, 10));
            Assert.Equal(2, TerrainNpc.Of(SampleResources.PoleType)![0].Frames.Length);
            Assert.Equal(2, TerrainNpc.Look(SampleResources.GateType, 40));
        }
        finally
        {
            // A source that answers null for every name cuts the link to the sample folder, even
            // when an assertion above has failed, so later tests do not read from it.
            PackagedResources.Configure(_ => null, new HeadlessTextureFactory());
        }
    }

    /// <summary>
    /// Counts the pixels the test accepts, bright or not: the name field test passes a predicate
    /// for dark ink.
    /// </summary>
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
        // The cast comes before the division because whole numbers would cut 2.5 down to 2. A 500
        // x 200 picture would fit.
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
    [InlineData("big")]
    [InlineData("small")]
    [InlineData("bigselected")]
    [InlineData("smallover")]
    public void TheCreationArtHasItsWordsPaintedIn(string key)
    {
        var ui = new UiPack(sample.Open(UiPack.FileName), new HeadlessTextureFactory());
        // The cast to the headless texture gives access to the pixels. A missing key makes the
        // texture null, and reading Pixels then throws, which fails the case.
        var art = ((HeadlessTextureFactory.HeadlessTexture)ui.Texture(CreateScreenArt.Folder + key)!).Pixels;
        // Parchment letters over the plate's colour, and none of them on the gold frame.
        Assert.True(Lit(art, p => p.R > 200 && p.G > 180 && p.B > 130) > art.Width * art.Height / 40, key + " words");
        // The middle of the second row must show the frame's exact colour. Its blue of 96 is below
        // the 130 asked of a letter, so the frame never adds to the count above. The casts to int
        // match the type of the expected tuple.
        Assert.Equal((222, 180, 96), ((int)art.Get(art.Width / 2, 1).R, (int)art.Get(art.Width / 2, 1).G, (int)art.Get(art.Width / 2, 1).B));
    }

    static PixelBuffer Picture(UiPack ui, string path) => ((HeadlessTextureFactory.HeadlessTexture)ui.Texture(path)!).Pixels;

    UiPack Ui() => new(sample.Open(UiPack.FileName), new HeadlessTextureFactory());

    /// <summary>Pixels whose colour or cover differs between two pictures of one size.</summary>
    static int Differing(PixelBuffer a, PixelBuffer b)
    {
        // Sizes are compared first, since the loops read both pictures at the coordinates of the
        // first.
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
            {
                var (p, q) = (a.Get(x, y), b.Get(x, y));
                // Adds up the differences of the four channels. Being 20 off in red, green and
                // blue gives 60 and does not count; 61 does.
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) + Math.Abs(p.A - q.A) > 60) n++;
            }
        return n;
    }

    /// <summary>Every pair of the pictures differs in at least the given share of its pixels.</summary>
    static void AllDiffer(IReadOnlyList<(string Name, PixelBuffer Pixels)> pictures, double share)
    {
        // Starting j after i compares each pair once: ten pictures make 45 comparisons. A list of
        // fewer than two passes without any.
        for (int i = 0; i < pictures.Count; i++)
            for (int j = i + 1; j < pictures.Count; j++)
            {
                var (a, b) = (pictures[i].Pixels, pictures[j].Pixels);
                int differing = Differing(a, b);
                // The count must exceed the share, not just reach it: for a 100 x 200 picture and
                // 0.04, more than 800 pixels. Identical pictures fail at any share from zero up.
                Assert.True(differing > a.Width * a.Height * share, $"{pictures[i].Name} and {pictures[j].Name} differ in only {differing} pixels");
            }
    }

    [Theory]
    [InlineData("sepia", 0.04)]
    [InlineData("lit", 0.04)]
    [InlineData("sil", 0.04)]
    [InlineData("head", 0.1)]
    public void EachCreationHeroHasAFigureOfItsOwn(string kind, double share)
    {
        // The unlit figures share one palette, so even their outlines differ.
        var ui = Ui();
        // Builds keys such as sepia1 to sepia10 under the creation folder. All ten pictures of a
        // kind must have one size, or Differing fails before counting.
        AllDiffer([.. Enumerable.Range(1, 10).Select(v => (kind + v, Picture(ui, CreateScreenArt.Folder + kind + v)))], share);
    }

    /// <summary>
    /// Plates are compared with each other only for heroes 1, 3, 5, 7 and 9, so neighbours such as
    /// 1 and 2 may carry the same name.
    /// </summary>
    [Fact]
    public void EachCreationHeroCarriesItsProfessionsNameBelowItsFigure()
    {
        var ui = Ui();
        // The name plate under the figure's feet: light letters on the dark plate, gold once the hero is lit.
        PixelBuffer Plate(string kind, int v)
        {
            var art = Picture(ui, CreateScreenArt.Folder + kind + v);
            // Converts the plate's top from the layout's hero height to rows of this picture; art
            // twice as high as HeroH starts its plate at twice PlateTop. Multiplying before
            // dividing keeps the whole-number result from collapsing to zero.
            int plate = art.Height * CreateScreenArt.PlateTop / CreateScreenArt.HeroH;
            return Crop(art, 0, plate, art.Width, art.Height - plate);
        }
        for (int v = 1; v <= 10; v++)
        {
            Assert.True(Lit(Plate("sepia", v), p => p.A > 200 && p.R > 200 && p.G > 180 && p.B > 130) > 120, "name of hero " + v);
            Assert.True(Lit(Plate("lit", v), p => p.A > 200 && p.R > 200 && p.G > 160 && p.B < 140) > 120, "gold name of lit hero " + v);
        }
        // The professions' names differ.
        AllDiffer([.. new[] { 1, 3, 5, 7, 9 }.Select(v => ("plate" + v, Plate("sepia", v)))], 0.02);
    }

    /// <summary>
    /// Copies a rectangle into a new buffer and leaves the source alone. The caller must keep the
    /// rectangle inside the picture, as nothing is clamped.
    /// </summary>
    static PixelBuffer Crop(PixelBuffer p, int x0, int y0, int w, int h)
    {
        var c = new PixelBuffer(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = p.Get(x0 + x, y0 + y);
                c.Set(x, y, r, g, b, a);
            }
        return c;
    }

    [Fact]
    public void TheNameFieldArtCarriesACaptionAboveTheWellAndAHintBelowIt()
    {
        var ui = Ui();
        var art = Picture(ui, CreateScreenArt.Folder + "namefield");
        // Positions come from the layout stored in the same pack, so moving the field there moves
        // the areas searched below.
        var layout = Varnhold.App.Create.CreateLayout.Parse(ui.Text(CreateScreenArt.LayoutPath));
        var (fx, fy, fw, fh) = layout.Find("img", "namefield");
        var (nx, ny, _, _) = layout.Find("text", "name");
        // The input field covers (nx - 4, ny - 4), 154 x 22: the plaque reaches round it, and dark
        // letters stand on the parchment above it and below it.
        Assert.True(fx <= nx - 4 && fx + fw >= nx + 150 && fy < ny - 20 && fy + fh > ny + 36, $"plaque {(fx, fy, fw, fh)}");
        // Art pixels per layout unit, taken from the height alone.
        float s = art.Height / fh;
        static bool Ink((byte R, byte G, byte B, byte A) p) => p.A > 200 && p.R < 110 && p.G < 90;
        // The field runs from ny - 4 to ny + 18, 22 units high. With fy = 100, ny = 130 and a
        // scale of 2, top is 52 and bottom is 96.
        int top = (int)((ny - 4 - fy) * s), bottom = (int)((ny + 18 - fy) * s);
        // Leaves out four rows at either end, so edges of the plaque and the field do not count as
        // ink. With top = 52 it searches rows 4 to 47.
        Assert.True(Lit(Crop(art, 0, 4, art.Width, top - 8), Ink) > 300, "caption");
        Assert.True(Lit(Crop(art, 0, bottom + 4, art.Width, art.Height - bottom - 8), Ink) > 300, "hint");
    }

    [Fact]
    public void EverySkillOfThePackagedTableHasAnIconOfItsOwn()
    {
        var table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "magictype.txt"));
        // Keeps rows of at least two columns whose first is an unsigned number. Distinct is needed
        // because an id listed twice would have its icon compared with itself below, and zero
        // differing pixels fail.
        var ids = TextTable.Rows(table).Where(r => r.Length > 1 && TextTable.TryUInt(r[0], out _)).Select(r => r[0]).Distinct().ToArray();
        Assert.True(ids.Length >= 14, "skills in the table: " + ids.Length);
        var ui = Ui();
        // Runs before the comparison so that a missing icon is reported by its skill id, not as a
        // null reference from Picture.
        Assert.All(ids, id => Assert.True(ui.Texture("vh/ui/skill/" + id) != null, "no icon for skill " + id));
        AllDiffer([.. ids.Select(id => ("skill " + id, Picture(ui, "vh/ui/skill/" + id)))], 0.05);
    }

    [Fact]
    public void EveryFaceOfTheTestRealmHasItsPortraitAndEveryDrawnFaceIsItsOwn()
    {
        // Looks carry the face as (look / 10000) mod 1000.
        uint[] looks =
        [
            HeroBook.Defaults().Find(DevAccount.Tester.Id)!.Lookface, LivingWorld.SelaLook, LivingWorld.StrangerLook, LivingWorld.WandererLook,
            .. CharacterCreation.MaleMeshes.Concat(CharacterCreation.FemaleMeshes).Select(m => HeroBook.NewHero(9, "New", m, 40, 1).Lookface),
        ];
        var ui = Ui();
        // Division and remainder bind tighter than the string's plus. A look of 12010003 gives
        // 1201, then 201, hence face/201.
        Assert.All(looks, look => Assert.True(ui.Ui("face/" + look / 10000 % 1000) != null, "no face for look " + look));
        Assert.Contains(SampleUi.Faces, f => f > 200);
        AllDiffer([.. SampleUi.Faces.Select(f => ("face " + f, Picture(ui, "vh/ui/face/" + f)))], 0.08);
    }

    /// <summary>The emotion picker's and the private chat's art buttons, each with its word painted on.</summary>
    public static TheoryData<string> ArtButtonsWithWords() =>
    [
        "talkact/act", "talkact/actsel", "talkact/phiz", "talkact/phizsel", "talkact/mut", "talkact/mutsel",
        .. Enumerable.Range(0, 7).SelectMany(j => new[] { "talkact/a" + j, "talkact/a" + j + "click" }),
        "talkact/help", "talkact/last", "talkact/next", "talkact/nextclick",
        "chat/friend", "chat/friendclick", "chat/details", "chat/detailsclick", "chat/send", "chat/close",
    ];

    /// <summary>
    /// Runs once for each of 30 keys: six tab pictures, fourteen from the seven numbered pairs,
    /// four picker buttons and six chat buttons.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArtButtonsWithWords))]
    public void TheChatArtButtonsCarryTheirWords(string key)
    {
        var art = Picture(Ui(), "vh/ui/" + key);
        // Near-white letters: neither the plates' shades nor the gold marks come close.
        int letters = Lit(art, p => p.R > 235 && p.G > 225 && p.B > 200);
        // Asks for more than a sixtieth of the area: a 60 x 30 button needs at least 31 letter
        // pixels.
        Assert.True(letters > art.Width * art.Height / 60, $"{key}: {letters} letter pixels");
    }

    [Fact]
    public void GenerationIsReproducible()
    {
        // A second build from the same item table goes into a folder of its own. The three packs
        // must then match byte for byte, so a clock value or unseeded random number in their
        // contents would fail here.
        using var again = new TempFolder();
        SamplePacks.Build(again.Path, SampleSet.ItemTable);
        foreach (var pack in new[] { MapPack.FileName, UiPack.FileName, ModelPack.FileName })
            Assert.Equal(File.ReadAllBytes(sample.Dir[SamplePacks.DataFolder, pack]), File.ReadAllBytes(again[SamplePacks.DataFolder, pack]));
    }
}
