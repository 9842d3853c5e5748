/*
 * Checks that names over a crowd are spread so that no line of one covers a line of another, while
 * the hero's name keeps its place. Crowd fills the cells around the hero, a frame lets the view
 * place the names, and Names and Overlaps read the drawn lines back and compare them pair by pair.
 * A name that had to move returns to its marker's NameBase once there is room, which takes some
 * time on the rig's clock.
 */
using Varnhold.App.World.Markers;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Ui;

namespace Varnhold.Tests.App.World;

/// <summary>Names over figures that stand close: none covers another, and the hero's stays over the hero.</summary>
public sealed class WorldNameSpacingTests
{
    readonly WorldRig _rig = new WorldRig().OnZivaRovu();

    /// <summary>
    /// Filters by node name, so other texts under the same node, such as floating ones, are not
    /// compared.
    /// </summary>
    List<LabelWalk.Drawn> Names() =>
        LabelWalk.Texts(_rig.Find(_rig.Overlay, "WorldOverlay", "Entities")!).Where(t => t.Label.Node.Name == "Name").ToList();

    static string Overlaps(List<LabelWalk.Drawn> names)
    {
        // Compares each pair of names once, line by line. The comparisons are strict, so lines
        // that only touch don't count. The result is empty when nothing overlaps, and otherwise
        // names the pairs for the failure message.
        var found = new List<string>();
        for (int i = 0; i < names.Count; i++)
            for (int j = i + 1; j < names.Count; j++)
                foreach (var a in names[i].Lines)
                    foreach (var b in names[j].Lines)
                        if (a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax)
                            found.Add($"'{names[i].Text}' {a} and '{names[j].Text}' {b}");
        return string.Join("\n", found);
    }

    /// <summary>The market's crowd round the hero at (20, 20): NPCs on the next cells, a guild player among them.</summary>
    void Crowd()
    {
        _rig.World.GuildNames[5] = "Lions";
        _rig.World.HeroGuildId = 5;
        _rig.World.HeroGuildRank = 100;
        _rig.View.SetHeroName("Aldric");
        var npcs = new (int X, int Y, string Name)[]
        {
            (21, 20, "Blacksmith"), (20, 21, "Jeweler"), (21, 21, "Warehouseman"), (19, 20, "Artisan"), (20, 19, "Sela"),
            (22, 21, "Road Guide"), (21, 22, "Elder Rowan"), (19, 19, "Avatar Master"), (22, 22, "Carpet"),
        };
        // Ids follow the order of the list, and the tests rely on it: 100001 is the Blacksmith and
        // 100006 the Road Guide.
        uint id = 100001;
        foreach (var (x, y, name) in npcs) _rig.Add(id++, EntityKind.Npc, x, y, name);
        _rig.Add(1500001, EntityKind.Player, 21, 19, "Wanderer", e => { e.GuildId = 5; e.GuildRank = 50; });
    }

    [Fact]
    public void NamesOfACrowdOnNeighbouringCellsDoNotCoverEachOther()
    {
        Crowd();
        _rig.Frame();
        _rig.Frame();
        var names = Names();
        // Nine NPCs, the player and the hero. The count keeps the overlap check from passing
        // because names are missing.
        Assert.Equal(11, names.Count);
        Assert.True(Overlaps(names) == "", Overlaps(names));
    }

    [Fact]
    public void TheHerosNameStaysOverTheHeroAndAnotherReturnsOnceClear()
    {
        // The hero's name is measured before anyone else is there, to have its undisturbed place
        // to compare with.
        _rig.Frame();
        var hero = _rig.View.HeroMarker;
        var alone = hero.Name.Node.AnchoredPosition;
        Crowd();
        _rig.Frame();
        Assert.Equal(alone, hero.Name.Node.AnchoredPosition);
        var smith = _rig.View.MarkerOf(100001)!;
        var raised = smith.Name.Node.AnchoredPosition;
        Assert.True(raised.Y > smith.NameBase.Y, "the Blacksmith's name rises off the hero's");

        // The keys are copied first because the loop removes from the same collection. These edits
        // bypass the rig's Add, so the version is raised by hand below.
        foreach (var id in _rig.World.Entities.Keys.Where(k => k != 100001).ToList()) _rig.World.Entities.Remove(id);
        // Six cells from the hero, where nothing is left to push the name up.
        _rig.World.Entities[100001].X = 26;
        _rig.World.Version++;
        _rig.Run(2);
        _rig.Frame();
        Assert.Equal(smith.NameBase, smith.Name.Node.AnchoredPosition);
    }

    [Fact]
    public void AStillCrowdKeepsItsPlacesFrameAfterFrameAndOneThatMovesIsSpacedAgain()
    {
        Crowd();
        _rig.Frame();
        var placed = Names().Select(n => n.Label.Node.AnchoredPosition).ToList();
        // Compared exactly: a name that crept by even a fraction between frames would make a still
        // crowd shimmer.
        for (int i = 0; i < 5; i++) _rig.Frame(0.01);
        Assert.Equal(placed, Names().Select(n => n.Label.Node.AnchoredPosition).ToList());

        var guide = _rig.World.Entities[100006];
        (guide.X, guide.Y) = (20, 21); // onto the Jeweler's cell
        _rig.World.Version++;
        // Gives the guide time to glide over and the names time to settle before they are
        // compared.
        _rig.Run(1);
        _rig.Frame();
        Assert.True(Overlaps(Names()) == "", Overlaps(Names()));
    }
}
