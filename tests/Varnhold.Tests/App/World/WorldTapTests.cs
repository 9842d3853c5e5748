/*
 * Checks what a mouse click on the world reports: a ground cell through OnTileTapped or an entity
 * through OnEntityTapped. The constructor records both in lists. Each test places its entities,
 * runs frames so that the markers are laid out, then clicks at an offset from the view's centre,
 * where the hero stands at (20, 20).
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.Game;

namespace Varnhold.Tests.App.World;

/// <summary>Mouse clicks on the world: the cell under the ground, markers by their depth, the entity near a tapped cell.</summary>
public sealed class WorldTapTests
{
    readonly WorldRig _rig = new WorldRig().OnZivaRovu();
    readonly List<(int X, int Y)> _tiles = [];
    readonly List<uint> _entities = [];

    public WorldTapTests()
    {
        _rig.View.OnTileTapped = (x, y) => _tiles.Add((x, y));
        _rig.View.OnEntityTapped = e => _entities.Add(e.Id);
    }

    /// <summary>
    /// Pressing and releasing at the same point makes it a click and not a drag.
    /// </summary>
    void Click(Vector2 view)
    {
        var at = _rig.Screen(view);
        _rig.Ui.Events.PointerDown(-1, at);
        _rig.Ui.Events.PointerUp(-1, at);
    }

    void Frames()
    {
        _rig.Frame();
        _rig.Frame();
    }

    [Theory]
    [InlineData(3, -2)]
    [InlineData(-4, 0)]
    [InlineData(0, 5)]
    public void AClickOnTheGroundIsTheCellUnderIt(int dx, int dy)
    {
        Frames();
        // The shift keeps the point off the cell's exact centre but well inside its diamond, which
        // reaches 48 to each side and 24 up and down.
        Click(WorldView.Project(dx, dy) + new Vector2(10, -5));
        Assert.Equal([(20 + dx, 20 + dy)], _tiles);
        Assert.Empty(_entities);
    }

    [Fact]
    public void TheHerosOwnMarkerTakesNoClickSoTheGroundUnderItIsTapped()
    {
        Frames();
        Click(Vector2.Zero);
        Assert.Equal([(20, 20)], _tiles);
    }

    [Fact]
    public void AGroundCellWithinOneCellOfAnEntityReportsTheEntityOnly()
    {
        _rig.Add(400001, EntityKind.Monster, 25, 20);
        Frames();
        // Cell (26, 20) lies 48 units right of the monster's disc.
        Click(WorldView.Project(6, 0));
        Assert.Equal([400001u], _entities);
        Assert.Empty(_tiles);
        // Three cells from the monster at (25, 20), so the ground is reported.
        Click(WorldView.Project(8, 0));
        Assert.Equal([(28, 20)], _tiles);
    }

    [Fact]
    public void WithoutAnEntityCallbackATapNearAnEntityDoesNothing()
    {
        // The tap still belongs to the entity nearby, so it does not fall through to the ground.
        _rig.View.OnEntityTapped = null;
        _rig.Add(400001, EntityKind.Monster, 25, 20);
        Frames();
        Click(WorldView.Project(6, 0));
        Assert.Empty(_tiles);
    }

    [Fact]
    public void AClickOnAMarkerReportsItsEntity()
    {
        _rig.Add(400001, EntityKind.Monster, 24, 18);
        Frames();
        Click(WorldView.Project(4, -2) + new Vector2(20, 10));
        Assert.Equal([400001u], _entities);
    }

    [Fact]
    public void OverlappingMarkersGiveTheClickToTheOneOnTheLargerCellSum()
    {
        _rig.Add(400001, EntityKind.Monster, 25, 20);
        _rig.Add(400002, EntityKind.Monster, 26, 21);
        _rig.Add(400003, EntityKind.Monster, 24, 19);
        Frames();
        // (25, 20) and (26, 21) overlap between 120 and 168 units below the centre; (24, 19) overlaps (25, 20) above.
        Click(new Vector2(240, -144));
        // Each click is 24 units from the centres of both discs it hits, so distance can't decide.
        // The first goes to cell sum 47 over 45, the second to 45 over 43, although 400003 was
        // added last.
        Click(new Vector2(240, -96));
        Assert.Equal([400002u, 400001u], _entities);
    }

    [Fact]
    public void AClickOnAMarkerWhoseEntityLeftReportsNothing()
    {
        _rig.Add(400001, EntityKind.Monster, 24, 18);
        Frames();
        // No frame runs after the removal, so the marker is still on screen when it is clicked.
        _rig.World.Entities.Remove(400001);
        Click(WorldView.Project(4, -2));
        Assert.Empty(_entities);
    }
}
