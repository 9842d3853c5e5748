/*
 * Checks how the drawn hero follows his cell in the world and how the rest of a frame depends on
 * it. PlaceHero changes the cell at once, while HeroShown glides there over later frames or snaps
 * when the change is a warp or too far. Markers, ground items and the grid are then placed
 * relative to HeroShown. Most tests run one frame first, so that the next placement counts as a
 * move from a known cell.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.World;

/// <summary>The hero's glide and the order of the frame's steps.</summary>
public sealed class WorldFrameTests
{
    readonly WorldRig _rig = new WorldRig().OnZivaRovu();

    static void Near(Vector2 expected, Vector2 got, string what) =>
        Assert.True(Vector2.Distance(expected, got) < 1e-3f, what + ": expected " + expected + ", got " + got);

    /// <summary>
    /// The pace is one cell divided by the step's length: 1 / 0.6 = 1.67 cells a second. A step of
    /// 0.01 would give 100, so the limit of 20 applies and 20 ms covers 0.4 of a cell.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 1.6666666f)]
    [InlineData(0.3f, 3.3333333f)]
    [InlineData(0.01f, 20)]
    public void AStepOfOneCellGlidesOverTheStepsLength(float stepSeconds, float pace)
    {
        _rig.Frame();
        _rig.World.HeroStepSeconds = stepSeconds;
        _rig.World.PlaceHero(0, 21, 20);
        _rig.Frame(0.02);
        Near(new Vector2(20 + pace * 0.02f, 20), _rig.View.HeroShown, "after 20 ms");
        Assert.False(_rig.View.HeroSettled);
        _rig.Run(1);
        Near(new Vector2(21, 20), _rig.View.HeroShown, "at rest");
        Assert.True(_rig.View.HeroSettled);
    }

    [Fact]
    public void AStepPlaysTheWalkingSoundsAndJumpsOrWarpsPlayNone()
    {
        _rig.World.HeroLookface = 11003;
        _rig.Frame();
        _rig.World.PlaceHero(0, 21, 20);
        _rig.Frame();
        _rig.World.PlaceHero(0, 22, 20);
        _rig.Frame();
        // Two steps play two different sounds in turn, 110 and then 111.
        Assert.Equal([(3, 110, 1f), (3, 111, 1f)], _rig.Sounds);
        _rig.Run(1);
        _rig.World.PlaceHero(0, 25, 20);   // three cells: no step
        _rig.Frame();
        _rig.Run(1);
        // The move is one cell, as in a step; only the raised warp count keeps it silent.
        _rig.World.HeroWarps++;
        _rig.World.PlaceHero(0, 26, 20);
        _rig.Frame();
        Assert.Equal(2, _rig.Sounds.Count);
    }

    [Fact]
    public void AWarpOrAChangeOfMoreThan20CellsSnapsTheHero()
    {
        _rig.Frame();
        // The hero goes from y 20 to 41, which is 21 cells and just over the limit, so he snaps
        // without a warp.
        _rig.World.PlaceHero(0, 20, 41);
        _rig.Frame();
        Assert.Equal(new Vector2(20, 41), _rig.View.HeroShown);
        _rig.World.HeroWarps++;
        _rig.World.PlaceHero(0, 21, 41);
        _rig.Frame();
        Assert.Equal(new Vector2(21, 41), _rig.View.HeroShown);
    }

    [Fact]
    public void GallopingGlidesAtTheGallopSpeed()
    {
        _rig.Frame();
        _rig.World.HeroGalloping = true;
        _rig.World.HeroGallopCells = 11;
        _rig.World.PlaceHero(0, 22, 20);
        // 11 cells a second for 0.1 seconds is 1.1 cells, so x is 21.1.
        _rig.Frame(0.1);
        Near(new Vector2(21.1f, 20), _rig.View.HeroShown, "galloping");
    }

    [Fact]
    public void AFrameGlidesTheHeroFirstAndDrawsTheGroundItemsMarkersAndGridFromTheNewCell()
    {
        _rig.Add(400001, EntityKind.Monster, 25, 20);
        _rig.World.GroundItems[1] = new GroundItem { Uid = 1, ItemType = 410020, X = 22, Y = 22 };
        _rig.Frame();
        _rig.World.PlaceHero(0, 21, 20);
        _rig.Frame(0.1);
        // Everything below is measured from this one position. If the hero glided after the others
        // were placed, they would lag a frame behind him and seem to slide.
        var shown = _rig.View.HeroShown;
        Assert.NotEqual(new Vector2(20, 20), shown);
        Near(WorldView.Project(new Vector2(25, 20) - shown), _rig.View.MarkerOf(400001)!.Rt.AnchoredPosition, "marker");
        Near(WorldView.Project(new Vector2(22, 22) - shown), _rig.View.DropOf(1)!.Node.AnchoredPosition, "drop");
        var grid = _rig.Find(_rig.WorldCanvas, "World", "Ground")!.GetComponent<RawImage>()!;
        var r = WorldView.GridRect(shown, 1920, 1080);
        Assert.Equal(r.X, grid.UvRect.X, 4);
    }

    [Fact]
    public void MarkersOfANewEntityArePlacedInTheFrameThatSeesItAndFloatingTextsStayOnTop()
    {
        _rig.Add(400001, EntityKind.Monster, 25, 20);
        _rig.Frame();
        _rig.View.Float(400001, "-5", UiColor.White);
        _rig.Add(400002, EntityKind.Monster, 30, 30);
        _rig.Frame();
        var marker = _rig.View.MarkerOf(400002)!;
        Assert.Equal(WorldView.Project(10, 10), marker.Rt.AnchoredPosition);
        var entities = _rig.Find(_rig.Overlay, "WorldOverlay", "Entities")!;
        // The last child is drawn on top, so the text must stay last even though the second marker
        // was added after it.
        Assert.Equal("Float", entities.Children[^1].Name);
    }

    [Fact]
    public void HidingTheViewHidesTheWorldTheOverlayAndTheScene()
    {
        var stage = new FakeStage();
        var rig = new WorldRig(stage: stage);
        // Visible takes effect as soon as it is set; no frame is run before the checks.
        rig.View.Visible = false;
        Assert.False(rig.Find(rig.WorldCanvas, "World")!.ActiveSelf);
        Assert.False(rig.Find(rig.Overlay, "WorldOverlay")!.ActiveSelf);
        Assert.False(stage.Shown);
        rig.View.Visible = true;
        Assert.True(rig.Find(rig.WorldCanvas, "World")!.ActiveSelf && stage.Shown);
    }
}
