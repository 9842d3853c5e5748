/*
 * Checks the minimap widget by feeding it a hand-filled world and a map, then reading back the
 * named nodes it built under a headless stage. A typical test places the hero, adds entities,
 * picks a view, calls Tick and compares positions, colours and texts. Expected positions come from
 * written-out arithmetic or from the map's own conversion, and one test ties that conversion to
 * Minimap.Where. Tick draws again only after a change it can notice, so a test that edits entities
 * must raise the world's Version before the next Tick.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Ui;

public sealed class MinimapTests : IDisposable
{
    readonly UiStage _stage = new();
    readonly Minimap _map;
    readonly Varnhold.Game.World _world = new();
    int _settings;

    /// <summary>
    /// The callback only counts, so a test can tell that the settings button fired exactly once.
    /// </summary>
    public MinimapTests() => _map = new Minimap(_stage.Root, () => _settings++);

    public void Dispose() => _stage.Dispose();


    UiNode Node(string name) => _stage.Root.FindInChildren(name)!;
    /// <summary>
    /// Single throws when the mask has no child called Dot or more than one, so that name must stay
    /// unique among the mask's direct children.
    /// </summary>
    UiNode HeroDot => Node("Mask").Children.Single(c => c.Name == "Dot");
    /// <summary>
    /// Dots no longer needed stay in the tree as inactive children, so only the active ones count
    /// as drawn.
    /// </summary>
    IEnumerable<UiNode> EntityDots => Node("Dots").Children.Where(c => c.ActiveSelf);

    /// <summary>A 10 x 10 map in 5 x 5 pieces with a picture of w x h pixels.</summary>
    static GameMapData MapWithPicture(int w, int h) => new MapPack(new WdfArchive(new MemoryStream(new WdfWriter()
        .Add("vh/maps.ini", "map 7 field\n")
        .Add("vh/map/field.grid", MapWriter.WriteGrid(10, 10, 5, 5, new ushort[25], (_, _) => false))
        .Add("vh/map/field.mini.jpg", MapFixtures.Png(w, h))
        .ToArray())), new HeadlessTextureFactory()).Map(7)!;

    static GameMapData MapWithoutPicture() => MapFixtures.Map();

    Entity Add(uint id, EntityKind kind, int x, int y, bool dead = false)
    {
        var e = new Entity { Id = id, Kind = kind, X = x, Y = y, Dead = dead };
        _world.Entities[id] = e;
        // Tick skips entity changes while this counter stands, so an entity added without raising
        // it might not appear.
        _world.Version++;
        return e;
    }

    /// <summary>
    /// With a picture, the cell becomes a point on a canvas of 256-pixel pieces, and v runs
    /// upwards. For (10,4) on 40 x 40 cells and 11 x 6 pieces, x is 6 * 32 + 1280 + 128 = 1600 of
    /// 2816, and y is 14 * 16 + 16 + 128 = 368 of 1536. The 128 centres the 2560 x 1280 cell area
    /// on the larger picture. Without a picture the result is ((x - y) / 2, -(x + y) / 4), here (3,
    /// -3.5).
    /// </summary>
    [Theory]
    [InlineData(50, 50, 100, 100, 25, 13, true, 0.5f, 1 - 1680f / 3328)]
    [InlineData(0, 0, 100, 100, 25, 13, true, 0.5f, 1 - (16 + 64) / 3328f)]
    [InlineData(10, 4, 40, 40, 11, 6, true, (6 * 32 + 1280 - (2560 - 2816) / 2f) / 2816, 1 - (14 * 16 + 16 - (1280 - 1536) / 2f) / 1536)]
    [InlineData(10, 4, 0, 0, 1, 1, false, 3, -3.5f)]
    [InlineData(-2, 6, 0, 0, 1, 1, false, -4, -1)]
    public void CellPositions(int x, int y, int w, int h, int pw, int ph, bool picture, float u, float v)
    {
        var p = Minimap.Where(x, y, w, h, pw, ph, picture);
        Assert.Equal(u, p.X, 5);
        Assert.Equal(v, p.Y, 5);
    }

    [Fact]
    public void PicturePositionMatchesTheMapsOwnConversion()
    {
        var map = MapWithPicture(64, 48);
        var own = map.CellToMinimapUv(7, 3);
        // The comparison has no tolerance, so both conversions must use the same arithmetic, and a
        // change to one has to be made in the other.
        Assert.Equal(own, Minimap.Where(7, 3, map.Width, map.Height, map.PiecesW, map.PiecesH, true));
    }

    [Fact]
    public void CloseViewKeepsTheHeroAtTheCentreAndFollowsHim()
    {
        var map = MapWithPicture(64, 48);
        _world.PlaceHero(7, 3, 4);
        _map.Tick(_world, map);
        UiAssert.Near(Vector2.Zero, HeroDot.AnchoredPosition);
        var picture = Node("Picture");
        // The 64 x 48 picture is drawn at 2.5 units per pixel.
        Assert.Equal(new Vector2(160, 120), picture.SizeDelta);
        var uv = map.CellToMinimapUv(3, 4);
        // Cell (3,4) has the uv (0.475, 0.525), so the picture shifts by (4, -3) to bring that
        // point under the centre.
        UiAssert.Near(new Vector2(160, 120) * (new Vector2(0.5f) - uv), picture.AnchoredPosition);
        Assert.True(picture.GetComponent<RawImage>()!.Enabled);
        Assert.Equal(Varnhold.Game.World.MapName(7) + "(3,4)", Node("Where").GetComponentInChildren<Label>()!.Text);

        _world.PlaceHero(7, 6, 4);
        _map.Tick(_world, map);
        UiAssert.Near(Vector2.Zero, HeroDot.AnchoredPosition);
        // The hero's dot stays put and the picture moves instead: the uv is now (0.55, 0.4875),
        // which gives a shift of (-8, 1.5).
        UiAssert.Near(new Vector2(160, 120) * (new Vector2(0.5f) - map.CellToMinimapUv(6, 4)), picture.AnchoredPosition);
        Assert.EndsWith("(6,4)", Node("Where").GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void WholeMapViewCentresThePictureAndPlacesTheHeroOnIt()
    {
        var map = MapWithPicture(64, 48);
        _world.PlaceHero(7, 3, 4);
        // The mask itself is the toggle. The click comes before the first Tick, so the choice must
        // hold until there is a map to draw.
        Node("Mask").GetComponent<Button>()!.Click();
        Assert.True(_map.WholeMap);
        _map.Tick(_world, map);
        // The 64-pixel side spans Inner and the 48-pixel side uses the same factor, which keeps
        // the proportions.
        float k = Minimap.Inner / 64;
        var size = new Vector2(64 * k, 48 * k);
        Assert.Equal(size, Node("Picture").SizeDelta);
        Assert.Equal(Vector2.Zero, Node("Picture").AnchoredPosition);
        // The picture is fixed in this view, so the dot carries the offset from the middle, with
        // the opposite sign to the picture's shift in the close view.
        UiAssert.Near(size * (map.CellToMinimapUv(3, 4) - new Vector2(0.5f)), HeroDot.AnchoredPosition);

        // "Me" returns to the close view; the whole-map view survives a map change.
        _stage.Root.FindInChildren("HudMe")!.GetComponent<Button>()!.Click();
        Assert.False(_map.WholeMap);
        _map.Tick(_world, map);
        UiAssert.Near(Vector2.Zero, HeroDot.AnchoredPosition);
        _stage.Root.FindInChildren("HudSettings")!.GetComponent<Button>()!.Click();
        Assert.Equal(1, _settings);
    }

    /// <summary>
    /// The player stands two cells from the hero along x, which the schematic turns into (2 / 2, -2
    /// / 4) = (1, -0.5). The unit scales that step: 2.45 in the close view, 0.98 for the whole map.
    /// </summary>
    [Theory]
    [InlineData(false, 294 / 120f)]
    [InlineData(true, 0.98f)]
    public void SchematicViewWithoutAPicture(bool whole, float unit)
    {
        _world.PlaceHero(7, 2, 2);
        Add(1, EntityKind.Player, 4, 2);
        _map.WholeMap = whole;
        _map.Tick(_world, MapWithoutPicture());
        Assert.False(Node("Picture").GetComponent<RawImage>()!.Enabled);
        UiAssert.Near(Vector2.Zero, HeroDot.AnchoredPosition);
        var dot = EntityDots.Single();
        UiAssert.Near(unit * new Vector2(1, -0.5f), dot.AnchoredPosition);
        // A null map gives the same schematic as a map without a picture, so the dot must keep its
        // place.
        _map.Tick(_world, null);
        UiAssert.Near(unit * new Vector2(1, -0.5f), EntityDots.Single().AnchoredPosition);
        Assert.EndsWith("(2,2)", Node("Where").GetComponentInChildren<Label>()!.Text);
    }

    /// <summary>
    /// The 16-pixel picture is 40 units high and stands for 1280 map pixels. One step along both
    /// axes is 32 of those, so 40 * 32 / 1280 = 1 unit, and cell 143 lies exactly on the limit.
    /// Both cells are outside the 10 x 10 grid, which does not stop a dot from being placed.
    /// </summary>
    [Theory]
    [InlineData(143, true)]
    [InlineData(144, false)]
    public void DotsReachOnly143UnitsFromTheCentre(int cells, bool shown)
    {
        // A 16 x 16 picture over 5 x 5 pieces in the close view: a step along x and y moves the dot one unit down.
        var map = MapWithPicture(16, 16);
        _world.PlaceHero(7, 0, 0);
        Add(1, EntityKind.Monster, cells, cells);
        _map.Tick(_world, map);
        Assert.Equal(shown ? 1 : 0, _map.DotsShown);
        if (shown) UiAssert.Near(new Vector2(0, -143), EntityDots.Single().AnchoredPosition);
    }

    [Fact]
    public void DotsAreColouredAndSizedByKindAndDeadOnesHaveNone()
    {
        _world.PlaceHero(7, 5, 5);
        Add(1, EntityKind.Player, 6, 5);
        Add(2, EntityKind.Monster, 5, 6);
        Add(3, EntityKind.Boss, 4, 5);
        Add(4, EntityKind.Npc, 5, 4);
        Add(5, EntityKind.Hero, 6, 6);
        Add(6, EntityKind.Monster, 4, 4, dead: true);
        _map.Tick(_world, null);
        var dots = EntityDots.ToArray();
        Assert.Equal(5, dots.Length);
        // The dots follow the order in which the entities were added. An entity of kind Hero takes
        // the monster colour; the player's own dot is a separate node.
        Assert.Equal([Minimap.PlayerDot, Minimap.MonsterDot, Minimap.BossDot, Minimap.NpcDot, Minimap.MonsterDot],
            dots.Select(d => d.GetComponent<Image>()!.Color));
        Assert.Equal([10f, 10, 16, 10, 10], dots.Select(d => d.SizeDelta.X));
        Assert.Equal(Minimap.HeroDot, HeroDot.GetComponent<Image>()!.Color);
        Assert.Equal(Node("Mask").Children.Count - 1, HeroDot.SiblingIndex);

        // Entities that leave free their dots for the next frame, which reuses them.
        _world.Entities.Remove(1);
        _world.Entities.Remove(3);
        _world.Version++;
        _map.Tick(_world, null);
        // Entities 2, 4 and 5 remain, as 6 is dead. The five nodes are kept, two of them inactive.
        Assert.Equal(3, EntityDots.Count());
        Assert.Equal(5, Node("Dots").Children.Count);
    }

    [Fact]
    public void NothingIsRedrawnWhileTheWorldCounterStands()
    {
        _world.PlaceHero(7, 5, 5);
        var e = Add(1, EntityKind.Player, 6, 5);
        _map.Tick(_world, null);
        var before = EntityDots.Single().AnchoredPosition;
        e.X = 9; // moved without a counter change: not drawn
        _map.Tick(_world, null);
        UiAssert.Near(before, EntityDots.Single().AnchoredPosition);
        _world.Version++;
        _map.Tick(_world, null);
        Assert.NotEqual(before, EntityDots.Single().AnchoredPosition);
    }

    [Fact]
    public void BuildsTheRingCircleAndButtonsInTheTopRightCorner()
    {
        _stage.Frame();
        var corners = new Vector2[4];
        Node("Minimap").GetCornersIn(_stage.Root, corners);
        // The root's origin is its centre, so its top right corner is (960, 540). The ring's
        // centre lies 130 left of and 110 below it, and half its size is 155, which puts the
        // bottom left corner at (675, 275).
        Assert.Equal(new Vector2(960 - 130 - 155, 540 - 110 - 155), corners[0]);
        Node("Mask").GetCornersIn(_stage.Root, corners);
        Assert.Equal(294, corners[2].X - corners[0].X, 3);
        Assert.True(Node("Mask").GetComponent<Mask>()!.IsDisc);
        Assert.Equal((new Vector2(-620, -54), new Vector2(-12, -6)), (Node("Where").OffsetMin, Node("Where").OffsetMax));
        Assert.Equal(new Vector2(-334, -190), Node("HudSettings").AnchoredPosition);
        Assert.Equal(new Vector2(104, 78), Node("HudSettings").SizeDelta);
        Assert.Equal(new Vector2(-38, -230), Node("HudMe").AnchoredPosition);
        // A tap on the circle reaches its toggle.
        Assert.Equal(Node("Mask"), _stage.Ui.Raycast(new Vector2(1920 - 130, 1080 - 110))?.Node);
    }
}
