/*
 * Checks how the world view shows what lies on the ground: item icons and their names, portal
 * rings and the quest ring. A test writes straight into the rig's world, runs a frame so the view
 * catches up, then reads the view's nodes or sends pointer events through the UI. The hero starts
 * at cell (20, 20), so expected positions are projected offsets from there. The item tables belong
 * to one test and are released in Dispose.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.App.World;

/// <summary>Ground items with their names and taps, portal rings and the quest ring.</summary>
[Collection("Catalogs")]
public sealed class WorldDropTests : IDisposable
{
    /// <summary>
    /// One row body serves all three ids, so the differences in name and colour come from the id
    /// alone.
    /// </summary>
    const string Row = "\tBlade\t0\t1\t240\t14\t21\t0\t0\t0\t3000\t0\t0\t0\t2\t0\tOne-handed blade\t0\t0\t0\t0\t0\t0\t8\t1\n";
    readonly Tables _tables = new(("itemtype", "410006" + Row + "410009" + Row + "1089999" + Row), ("itemdesc", ""));
    readonly WorldRig _rig = new WorldRig(ui: true).OnZivaRovu();

    public void Dispose() => _tables.Dispose();

    GroundItem Drop(uint uid, uint type, int x = 22, int y = 21, byte color = 0)
    {
        var item = new GroundItem { Uid = uid, ItemType = type, X = x, Y = y, Color = color };
        _rig.World.GroundItems[uid] = item;
        return item;
    }

    /// <summary>
    /// DropOf has to find an icon, or this throws. A null result therefore means an icon that
    /// carries no name, which the money test relies on.
    /// </summary>
    Label? NameOf(uint uid) => _rig.View.DropOf(uid)!.Node.Find("Name")?.GetComponent<Label>();

    /// <summary>
    /// The same row gives SuperBlade for 410009 and RefinedBlade for 410006, while 1089999 also
    /// ends in 9 and stays a plain Blade. 777000 has no row and falls back to its number.
    /// </summary>
    [Theory]
    [InlineData(410009u, "SuperBlade", 1, 1, 0)]
    [InlineData(410006u, "RefinedBlade", 0.5f, 1, 0.5f)]
    [InlineData(1089999u, "Blade", 1, 0.92f, 0.3f)]
    [InlineData(777000u, "Item 777000", 1, 0.92f, 0.3f)]
    public void AnItemIsNamedByItsQualityAndName(uint type, string text, float r, float g, float b)
    {
        Drop(1, type);
        _rig.Frame();
        var name = NameOf(1)!;
        Assert.Equal(text, name.Text);
        Assert.Equal(new UiColor(r, g, b, 1), name.Color);
        Assert.False(name.SupportRichText);
        Assert.Equal(new Vector2(0, 6), name.Node.AnchoredPosition);
    }

    /// <summary>
    /// The lowest id here, 1090000, directly follows 1089999, which does get a name in the test
    /// above.
    /// </summary>
    [Theory]
    [InlineData(1090000u)]
    [InlineData(1091000u)]
    [InlineData(1099999u)]
    public void MoneyOnTheGroundHasNoName(uint type)
    {
        Drop(1, type);
        _rig.Frame();
        Assert.Null(NameOf(1));
    }

    [Fact]
    public void AnIconIsTheGroundPictureAtOneAndAHalfTimesItsSizeOrADiscWithoutThePack()
    {
        Drop(1, 410020);
        _rig.Frame();
        var icon = _rig.View.DropOf(1)!;
        Assert.Equal(new Vector2(48, 48), icon.Node.SizeDelta);   // the sample ground icons are 32 pixels
        Assert.Equal(WorldView.Project(2, 1), icon.Node.AnchoredPosition);

        // The art goes away only after the first icon exists, so it is the second item that must
        // do without: it gets a smaller tinted disc, which still has a texture.
        _rig.UiArt = null;
        Drop(2, 410020);
        _rig.Frame();
        var disc = _rig.View.DropOf(2)!;
        Assert.Equal(new Vector2(36, 36), disc.Node.SizeDelta);
        Assert.Equal(new UiColor(0.9f, 0.75f, 0.3f, 1), disc.Color);
        Assert.NotNull(disc.Texture);
    }

    [Fact]
    public void ATapReportsTheRecordTheIconWasMadeForAndAnIconLeavesWithItsItem()
    {
        var tapped = new List<GroundItem>();
        _rig.View.OnDropTapped = tapped.Add;
        var first = Drop(1, 410020);
        _rig.Frame();
        Drop(1, 410006, 24, 24);
        _rig.Frame();
        // The icon keeps its picture and name but follows the record now under its uid.
        var at = _rig.Screen(WorldView.Project(4, 4));
        _rig.Ui.Events.PointerDown(-1, at);
        _rig.Ui.Events.PointerUp(-1, at);
        Assert.Same(first, Assert.Single(tapped));

        // The node is fetched while the icon exists, because DropOf returns null once the item is
        // gone.
        var node = _rig.View.DropOf(1)!.Node;
        _rig.World.GroundItems.Clear();
        _rig.Frame();
        Assert.Null(_rig.View.DropOf(1));
        Assert.Null(node.Parent);
    }

    [Fact]
    public void EachPortalHasAPulsingRingThatReportsItsCell()
    {
        var portals = new List<(int, int)>();
        _rig.View.OnPortalTapped = (x, y) => portals.Add((x, y));
        _rig.Frame();
        var ring = Assert.Single(_rig.View.PortalRings);
        Assert.Equal(WorldView.Project(14, 0), ring.AnchoredPosition);
        Assert.True(Vector2.Distance(new Vector2(153.6f, 76.8f), ring.SizeDelta) < 1e-3f);
        var alphas = new List<float>();
        // At about 1/60 second a frame this samples some 2.3 seconds, enough to come near both
        // ends of the pulse. The ranges below are 0.01 wide because a frame need not hit the exact
        // extreme.
        for (int i = 0; i < 140; i++)
        {
            _rig.Frame();
            alphas.Add(((Image)ring.Graphic!).Color.A);
        }
        Assert.InRange(alphas.Min(), 0.15f, 0.16f);
        Assert.InRange(alphas.Max(), 0.54f, 0.55f);
        // The ring lies off the screen's centre; click it where it is drawn.
        var at = _rig.Screen(WorldView.Project(14, 0) + new Vector2(0, 20));
        _rig.Ui.Events.PointerDown(-1, at);
        _rig.Ui.Events.PointerUp(-1, at);
        // The hero's cell (20, 20) plus the ring's offset (14, 0) gives the cell (34, 20).
        Assert.Equal([(34, 20)], portals);
    }

    [Fact]
    public void ChangingMapsRebuildsThePortalRingsAndNoMapHasNone()
    {
        _rig.Frame();
        var old = Assert.Single(_rig.View.PortalRings);
        _rig.World.HeroWarps++;
        _rig.World.PlaceHero(Varnhold.Packs.SampleMaps.CastleCityId, 10, 10);
        _rig.Frame();
        var ring = Assert.Single(_rig.View.PortalRings);
        Assert.NotSame(old, ring);
        Assert.Null(old.Parent);
        // The portal at (4, 12) is drawn from the hero's new cell (10, 10), an offset of (-6, 2).
        Assert.Equal(WorldView.Project(4 - 10, 12 - 10), ring.AnchoredPosition);
        _rig.Maps = null;
        _rig.Frame();
        Assert.Empty(_rig.View.PortalRings);
    }

    [Fact]
    public void TheQuestRingIsMadeOnFirstNeedAndPulsesUnderTheHeroWhileAsked()
    {
        _rig.Frame();
        Assert.Null(_rig.View.QuestRingImage);
        _rig.View.QuestRing = true;
        var alphas = new List<float>();
        for (int i = 0; i < 100; i++)
        {
            _rig.Frame();
            alphas.Add(_rig.View.QuestRingImage!.Color.A);
        }
        var ring = _rig.View.QuestRingImage!;
        Assert.Equal(Vector2.Zero, ring.Node.AnchoredPosition);
        Assert.Equal(new Vector2(144, 72), ring.Node.SizeDelta);
        Assert.InRange(alphas.Min(), 0.45f, 0.46f);
        Assert.InRange(alphas.Max(), 0.94f, 0.95f);
        _rig.View.QuestRing = false;
        _rig.Frame();
        // Switching the ring off only deactivates its node, so the reference taken earlier can
        // still be read.
        Assert.False(ring.Node.ActiveSelf);
    }

    [Fact]
    public void TheRingSpriteIsABrightBandAtFourFifthsOfItsRadius()
    {
        var sprite = WorldView.MakeRingSprite();
        var px = ((Varnhold.Platform.Imaging.HeadlessTextureFactory.HeadlessTexture)sprite.Texture).Pixels;
        Assert.Equal((128, 128), (px.Width, px.Height));
        Assert.Equal(0, px.Get(64, 64).A);
        // The sprite's radius is 64 pixels, and 51 / 64 is about 0.8. The centre and the rim
        // pixel, 63 from the centre, are fully transparent.
        Assert.True(px.Get(64 + 51, 64).A > 240);
        Assert.Equal(0, px.Get(127, 64).A);
    }
}
