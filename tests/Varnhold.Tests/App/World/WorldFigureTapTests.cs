using System.Numerics;
using Varnhold.App.World;
using Varnhold.Game;

namespace Varnhold.Tests.App.World;

/// <summary>
/// Clicks on standing figures: a click on a figure's body taps that figure, the one drawn in front
/// where figures overlap; a click beside every figure keeps the ground's, the markers' and the
/// items' own rules. The fake models stand 200 model units tall, so a figure covers a rectangle
/// 181 view units tall and 72 wide standing on its marker.
/// </summary>
public sealed class WorldFigureTapTests
{
    readonly FakeStage _stage = new();
    readonly WorldRig _rig;
    readonly List<(int X, int Y)> _tiles = [];
    readonly List<uint> _entities = [];
    readonly List<uint> _drops = [];

    public WorldFigureTapTests()
    {
        _rig = new WorldRig(stage: _stage, characters: new FakeCharacters(_stage)).OnZivaRovu();
        _rig.World.HeroLookface = 11003;
        _rig.View.OnTileTapped = (x, y) => _tiles.Add((x, y));
        _rig.View.OnEntityTapped = e => _entities.Add(e.Id);
        _rig.View.OnDropTapped = item => _drops.Add(item.Uid);
    }

    void Frames()
    {
        _rig.Frame();
        _rig.Frame();
    }

    void Press(Vector2 view) => _rig.Ui.Events.PointerDown(-1, _rig.Screen(view));

    void Release(Vector2 view) => _rig.Ui.Events.PointerUp(-1, _rig.Screen(view));

    void Click(Vector2 view)
    {
        _rig.Ui.Events.PointerMove(-1, _rig.Screen(view));
        Press(view);
        Release(view);
    }

    /// <summary>Where an entity's feet are drawn, in view units from the hero's.</summary>
    static Vector2 Feet(int x, int y) => WorldView.Project(x - 20, y - 20);

    [Fact]
    public void TheStandingRectangleIsAsTallAsTheModelAndStandsOnTheMarker()
    {
        _rig.Add(400001, EntityKind.Monster, 24, 18);
        Frames();
        Assert.True(_rig.View.FigureArea(400001, out var area));
        var feet = Feet(24, 18);
        Assert.Equal(feet.Y, area.YMin, 3);
        Assert.Equal(181.07f, area.Height, 1);
        Assert.Equal(72.43f, area.Width, 1);
        Assert.Equal(feet.X, area.Center.X, 3);
    }

    public static TheoryData<string, float, float, string> Cases => new()
    {
        // The front figure (24, 18) stands 48 units below the back one (23, 17), in the same column.
        { "the body where both overlap", 0, 90, "front" },
        { "the back one's head above the front one", 0, 200, "back" },
        { "the front one's feet", 0, 4, "front" },
        { "beside both, at head height", 60, 150, "ground" },
        { "above both heads", 0, 250, "ground" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AClickOnAFigureTapsTheOneDrawnInFront(string where, float dx, float dy, string expected)
    {
        const uint back = 400001, front = 400002;
        _rig.Add(back, EntityKind.Monster, 23, 17);
        _rig.Add(front, EntityKind.Monster, 24, 18);
        Frames();
        Click(Feet(24, 18) + new Vector2(dx, dy));
        var got = _entities.Count == 1 ? (_entities[0] == front ? "front" : _entities[0] == back ? "back" : "other")
            : _entities.Count == 0 && _tiles.Count == 1 ? "ground" : "?";
        Assert.True(expected == got, where + ": expected " + expected + ", got " + got + " " + string.Join(",", _entities) + " " + string.Join(",", _tiles));
    }

    [Fact]
    public void AClickOnAMonstersHeadTapsItThoughTheCellUnderThePointLiesFourCellsBehindIt()
    {
        _rig.Add(400001, EntityKind.Monster, 24, 18, "Robin");
        Frames();
        var head = Feet(24, 18) + new Vector2(0, 170);
        Assert.Equal((20, 14), WorldView.TappedCell(new Vector2(20, 20), head));
        Click(head);
        Assert.Equal([400001u], _entities);
        Assert.Empty(_tiles);
    }

    [Fact]
    public void AClickBesideAFigureFallsToTheGroundCellUnderThePoint()
    {
        _rig.Add(400001, EntityKind.Monster, 24, 18);
        Frames();
        var beside = Feet(24, 18) + new Vector2(-60, 150);
        Click(beside);
        Assert.Empty(_entities);
        Assert.Equal([WorldView.TappedCell(new Vector2(20, 20), beside)], _tiles);
    }

    [Fact]
    public void AGroundItemUnderAFiguresFeetIsPickedBelowThemAndTheFigureIsTappedAboveThem()
    {
        _rig.Add(400001, EntityKind.Monster, 24, 18);
        // One item on the figure's own cell, one on the cell in front of it (drawn 48 units lower).
        _rig.World.GroundItems[1] = new GroundItem { Uid = 1, ItemType = 410020, X = 24, Y = 18 };
        _rig.World.GroundItems[2] = new GroundItem { Uid = 2, ItemType = 410020, X = 25, Y = 19 };
        Frames();
        Click(Feet(25, 19) + new Vector2(0, -6));
        Assert.Equal([2u], _drops);
        Click(Feet(24, 18) + new Vector2(0, 14));
        Assert.Equal([400001u], _entities);
        Assert.Equal([2u], _drops);
    }

    [Fact]
    public void TheHeroDrawnInFrontHidesTheFigureBehindHimAndTakesTheClickHimself()
    {
        _rig.Add(400001, EntityKind.Monster, 18, 18);
        Frames();
        // The monster stands two cells behind the hero: its head shows above his.
        Click(new Vector2(0, 150));
        Assert.Empty(_entities);
        Assert.Empty(_tiles);
        Click(new Vector2(0, 250));
        Assert.Equal([400001u], _entities);
        // Below the hero's feet the ground under them is tapped, as ever.
        Click(new Vector2(0, -20));
        Assert.Equal([(20, 20)], _tiles);
    }

    [Fact]
    public void AGlidingFigureIsTappedWhereItWasDrawnWhenPressedThoughItMovesOnBeforeTheRelease()
    {
        var bird = _rig.Add(400001, EntityKind.Monster, 24, 18);
        Frames();
        var body = Feet(24, 18) + new Vector2(0, 100);
        _rig.Ui.Events.PointerMove(-1, _rig.Screen(body));
        Press(body);
        bird.X = 27;
        bird.Y = 18;
        _rig.World.Version++;
        for (int i = 0; i < 20; i++) _rig.Frame();
        Assert.False(_rig.View.FigureArea(400001, out var now) && now.Contains(body), "the bird has glided away from the pointer");
        Release(body);
        Assert.Equal([400001u], _entities);
        Assert.Empty(_tiles);
    }

    [Fact]
    public void ACorpseAndACompanionTakeNoClickSoItReachesWhatLiesBehindThem()
    {
        _rig.Add(400001, EntityKind.Monster, 23, 17);
        _rig.Add(400002, EntityKind.Monster, 24, 18, more: e => e.Dead = true);
        _rig.Add(400003, EntityKind.Monster, 22, 16, more: e => e.Companion = true);
        Frames();
        Click(Feet(24, 18) + new Vector2(0, 90));
        Assert.Equal([400001u], _entities);
        var companion = Feet(22, 16) + new Vector2(0, 150);
        Click(companion);
        Assert.Equal([WorldView.TappedCell(new Vector2(20, 20), companion)], _tiles);
    }

    [Fact]
    public void AFigureWhoseEntityLeftTakesNoClick()
    {
        _rig.Add(400001, EntityKind.Monster, 24, 18);
        Frames();
        _rig.World.Entities.Remove(400001);
        Click(Feet(24, 18) + new Vector2(0, 120));
        Assert.Empty(_entities);
        Assert.Single(_tiles);
    }
}
