/*
 * Checks entity markers and floating texts as a frame of the world view leaves them. A test adds
 * or edits entities in the rig's world, advances its fake clock with Frame or Run, then reads the
 * UI nodes back through MarkerOf, HeroMarker or Floaters. Edits to entities show on their markers
 * only after a frame has run, so an assertion about them follows a Frame call. The hero stands at
 * (20, 20) and the view is centred on him, so an entity on cell (x, y) is expected at Project(x -
 * 20, y - 20).
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.App.World.Markers;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.World;

/// <summary>Entity markers: names, colours, life bars, their order, the glide of remote entities and floating texts.</summary>
public sealed class WorldMarkerTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own
    /// clock, an empty world and the hero, id 7, at (20, 20).
    /// </summary>
    readonly WorldRig _rig = new WorldRig().OnZivaRovu();

    /// <summary>
    /// MarkerOf gives null for an entity that isn't drawn; the tests that expect this call it
    /// directly instead of going through here.
    /// </summary>
    EntityMarker Marker(uint id) => _rig.View.MarkerOf(id)!;

    /// <summary>
    /// Allows a thousandth of a unit, since a glide sums float steps and need not land on the exact
    /// projected value.
    /// </summary>
    static void Near(Vector2 expected, Vector2 got) => Assert.True(Vector2.Distance(expected, got) < 1e-3f, "expected " + expected + ", got " + got);

    static bool NameShown(EntityMarker m) => m.Name.Node.ActiveSelf;

    /// <summary>
    /// The fill's parent is the bar as a whole, and that is the node switched on and off. The fill
    /// itself only carries the share of life, as its right anchor.
    /// </summary>
    static bool BarShown(EntityMarker m) => m.HpFill.Parent!.ActiveSelf;

    [Fact]
    public void AMonsterShowsItsNameAndBarFor3SecondsAfterEachFloatingText()
    {
        _rig.Add(400001, EntityKind.Monster, 22, 20, "Robin", e => { e.Level = 12; e.Life = 50; e.MaxLife = 150; });
        _rig.Frame();
        var m = Marker(400001);
        Assert.False(NameShown(m));
        Assert.False(BarShown(m));
        // The floating text starts the three seconds. The frame after it and the 2.9 s run end
        // about 2.92 s later, still inside; the next 0.2 s passes the limit.
        _rig.View.Float(400001, "-40", UiColor.White);
        _rig.Frame();
        Assert.True(NameShown(m) && BarShown(m));
        _rig.Run(2.9);
        Assert.True(NameShown(m));
        _rig.Run(0.2);
        Assert.False(NameShown(m) || BarShown(m));
        // The fill follows life even while the bar is hidden: 50 of 150 is a third.
        Assert.Equal(1 / 3f, m.HpFill.AnchorMax.X, 4);
        Assert.Equal("Robin Lv12", m.Name.Text);
    }

    [Fact]
    public void TheTargetAndAlwaysShownNamesShowAndADeadMonsterHidesItsName()
    {
        var e = _rig.Add(400001, EntityKind.Monster, 22, 20, "Robin", e => e.MaxLife = 10);
        uint target = 0;
        // The view asks for the target through this delegate, so changing the local variable is
        // enough to move the target by the next frame.
        _rig.View.Target = () => target;
        _rig.Frame();
        Assert.False(NameShown(Marker(400001)));
        target = 400001;
        _rig.Frame();
        Assert.True(NameShown(Marker(400001)));
        target = 0;
        _rig.View.AlwaysShowNames = true;
        _rig.Frame();
        Assert.True(NameShown(Marker(400001)));
        // AlwaysShowNames is still on here, so death has to win over it.
        e.Dead = true;
        _rig.Frame();
        Assert.False(NameShown(Marker(400001)));
    }

    [Fact]
    public void ABossAlwaysShowsItsNameAndBarUntilItDiesAndHasABiggerMarker()
    {
        // No floating text, target or AlwaysShowNames is set in this test, so being a boss is what
        // shows the name and bar.
        var boss = _rig.Add(400009, EntityKind.Boss, 22, 20, "Titan", e => { e.Life = 75; e.MaxLife = 100; });
        _rig.Frame();
        var m = Marker(400009);
        Assert.True(NameShown(m) && BarShown(m));
        Assert.Equal(new Vector2(110, 110), m.Rt.SizeDelta);
        Assert.Equal(0.75f, m.HpFill.AnchorMax.X, 4);
        boss.Dead = true;
        _rig.Frame();
        Assert.False(NameShown(m));
    }

    /// <summary>
    /// The cases sit on the edges of the bands of hero level minus monster level: 3 is green, 2 and
    /// 0 white, -1 and -5 red, -6 nearly black. Moving a band's limit by one level breaks a row.
    /// </summary>
    [Theory]
    [InlineData(13, 10, 0.3f, 1, 0.3f)]
    [InlineData(12, 10, 1, 1, 1)]
    [InlineData(10, 10, 1, 1, 1)]
    [InlineData(9, 10, 1, 0.25f, 0.2f)]
    [InlineData(5, 10, 1, 0.25f, 0.2f)]
    [InlineData(4, 10, 0.08f, 0.08f, 0.08f)]
    public void MonsterNamesAreColouredByTheLevelGap(int heroLevel, int monsterLevel, float r, float g, float b)
    {
        // The colour is checked twice: as the function computes it, then on the label the view
        // draws.
        Assert.Equal(new UiColor(r, g, b, 1), WorldView.MonsterNameColor(monsterLevel, heroLevel));
        _rig.World.HeroLevel = heroLevel;
        _rig.Add(400001, EntityKind.Monster, 22, 20, "Robin", e => e.Level = (ushort)monsterLevel);
        _rig.Frame();
        Assert.Equal(new UiColor(r, g, b, 1), Marker(400001).Name.Color);
        // Dark names get a light shadow.
        var shadow = Marker(400001).Name.Node.GetComponent<Shadow>()!.EffectColor;
        Assert.Equal(r < 0.1f ? new UiColor(1, 1, 1, 0.6f) : UiColor.Black, shadow);
    }

    [Fact]
    public void ACriminalsNameBlinksBlueEveryFifthOfASecond()
    {
        var p = _rig.Add(1500001, EntityKind.Player, 22, 20, "Corwen", e => e.Status = 0x1 | 0x8000);
        var seen = new List<UiColor>();
        for (int i = 0; i < 6; i++)
        {
            _rig.Frame(0.1);
            seen.Add(Marker(1500001).Name.Color);
        }
        var blue = new UiColor(0.2f, 0.35f, 1, 1);
        var grey = new UiColor(0.14f, 0.14f, 0.14f, 1);
        // Unscaled time 0.1, 0.2, ... 0.6 (plus the first frame's sixtieth): floor(t / 0.2) odd shows blue.
        Assert.Equal([grey, blue, blue, grey, grey, blue], seen);
        // Without bit 0x1, and with 0x8000 and 0x4000 both set, the name is grey. 0x4000 alone
        // gives red, as checked below, so 0x8000 takes precedence. The status is edited in place,
        // so the version is raised by hand, as the rig's Add does.
        p.Status = 0x8000 | 0x4000;
        _rig.World.Version++;
        _rig.Frame(0.2);
        Assert.Equal(grey, Marker(1500001).Name.Color);
        Assert.Equal(new UiColor(1, 0.25f, 0.2f, 1), WorldView.PlayerNameColor(0x4000, 0));
        Assert.Equal(UiColor.White, WorldView.PlayerNameColor(0, 0));
    }

    [Fact]
    public void APlayersGuildLineAndNameAreEscapedServerText()
    {
        // Guild 5 has a name and guild 6 has none, so Dana's marker shows her name without a guild
        // line. A zero-width space after each "<" of the server's text keeps it from being read as
        // a tag, while the view's own size and colour tags still work.
        _rig.World.GuildNames[5] = "<b>Wolves";
        _rig.Add(1500001, EntityKind.Player, 22, 20, "<color=#ff0000>Corwen", e => { e.GuildId = 5; e.GuildRank = 100; });
        _rig.Add(1500002, EntityKind.Player, 23, 20, "Dana", e => { e.GuildId = 6; });
        _rig.View.SetHeroName("Aldric");
        _rig.Frame();
        Assert.Equal("<size=20><color=#ffe14a><\u200Bb>Wolves</color><color=#9fd3ff> - Guild Leader</color></size>\n<\u200Bcolor=#ff0000>Corwen",
            Marker(1500001).Name.Text);
        Assert.Equal("Dana", Marker(1500002).Name.Text);
        Assert.Equal("Aldric", _rig.View.HeroMarker.Name.Text);
        // The escaped tag is drawn as typed: no red glyphs.
        Assert.DoesNotContain(Marker(1500001).Name.Layout.Glyphs.ToArray(), g => g.Tagged && g.Color == new UiColor(1, 0, 0, 1));
    }

    [Fact]
    public void MarkersAreOrderedByTheirCellSumWithTheHeroAmongThem()
    {
        _rig.Add(1, EntityKind.Npc, 30, 30);
        _rig.Add(2, EntityKind.Npc, 10, 12);
        _rig.Add(3, EntityKind.Npc, 21, 21);
        _rig.Frame();
        // The cell sums are 22, 40 for the hero, 42 and 60, listed in rising order; the sibling
        // indices must rise with them. The entities were added in another order, so the order of
        // adding can't pass for the right one.
        var order = new[] { Marker(2), _rig.View.HeroMarker, Marker(3), Marker(1) }.Select(m => m.Rt.SiblingIndex).ToList();
        Assert.Equal(order.Order(), order);
    }

    [Fact]
    public void MarkersOfEntitiesThatLeaveArePooledAndReused()
    {
        _rig.Add(1, EntityKind.Npc, 22, 22);
        _rig.Frame();
        var node = Marker(1).Rt;
        _rig.World.Remove(1);
        // The marker is given back when a frame sees that the entity has gone, so this frame must
        // run before the next entity can take the node over.
        _rig.Frame();
        Assert.Null(_rig.View.MarkerOf(1));
        Assert.False(node.ActiveSelf);
        _rig.Add(2, EntityKind.Monster, 21, 22);
        _rig.Frame();
        // The node passes from an NPC to a monster, so reuse does not depend on the kind. It must
        // also be switched on again and carry the new id.
        Assert.Same(node, Marker(2).Rt);
        Assert.True(node.ActiveSelf);
        Assert.Equal(2u, Marker(2).Id);
    }

    [Fact]
    public void PastTheFigureBoundOnlyTheNearestAreDrawnWithNpcsFirstAndTheRestComeBackAsTheCrowdThins()
    {
        // A crowd on the cells around the hero at (20, 20), the nearest added last; an NPC farthest off.
        int crowd = EntityMarkers.MaxFigures + 50;
        for (uint i = 0; i < crowd; i++)
        {
            // Runs from 12 for the first monster down to 1 for the last, never 0, so no monster
            // stands on the hero's cell. Many share a ring, and the nearest come last, so drawing
            // in the order of adding would pick the wrong ones.
            int ring = 12 - (int)(i * 12 / crowd);
            _rig.Add(1000 + i, EntityKind.Monster, 20 + ring, 20, "M", e => e.Arrival = i);
        }
        // At 15 cells it is farther off than the whole crowd, so it is drawn only if NPCs go
        // before monsters. It takes one place, which leaves MaxFigures - 1 for the crowd.
        _rig.Add(9, EntityKind.Npc, 20, 5, "Far NPC");
        _rig.Frame();
        var drawn = Enumerable.Range(0, crowd).Select(i => 1000u + (uint)i).Where(id => _rig.View.MarkerOf(id) != null).ToList();
        Assert.NotNull(_rig.View.MarkerOf(9));
        Assert.Equal(EntityMarkers.MaxFigures - 1, drawn.Count);
        int farthestDrawn = drawn.Max(id => _rig.World.Entities[id].X);
        // Monsters at equal distance may fall on either side of the bound, hence "at least as far"
        // and not "farther".
        Assert.All(_rig.World.Entities.Values.Where(e => e.Kind == EntityKind.Monster && _rig.View.MarkerOf(e.Id) == null),
            e => Assert.True(e.X >= farthestDrawn, "an undrawn monster nearer than a drawn one"));

        // The nearest go: those farther off are drawn in their places.
        foreach (var id in drawn) _rig.World.Remove(id);
        _rig.Frame();
        // Of MaxFigures + 50 monsters, MaxFigures - 1 were drawn and removed. The 51 left must now
        // have markers.
        Assert.Equal(crowd - drawn.Count, _rig.World.Entities.Values.Count(e => e.Kind == EntityKind.Monster && _rig.View.MarkerOf(e.Id) != null));
    }

    [Fact]
    public void MarkerDiscsAreColouredByKindAndGreyWhenDead()
    {
        _rig.Add(1, EntityKind.Player, 22, 22);
        _rig.Add(2, EntityKind.Monster, 23, 22);
        _rig.Add(3, EntityKind.Boss, 24, 22);
        _rig.Add(4, EntityKind.Npc, 25, 22);
        // The same kind as entity 2, so only its death can account for the grey.
        _rig.Add(5, EntityKind.Monster, 26, 22, more: e => e.Dead = true);
        _rig.Frame();
        Assert.Equal(new UiColor(0.35f, 0.6f, 1, 1), Marker(1).Body.Color);
        Assert.Equal(new UiColor(0.85f, 0.3f, 0.25f, 1), Marker(2).Body.Color);
        Assert.Equal(new UiColor(0.7f, 0.25f, 0.9f, 1), Marker(3).Body.Color);
        Assert.Equal(new UiColor(0.35f, 0.85f, 0.45f, 1), Marker(4).Body.Color);
        Assert.Equal(new UiColor(0.35f, 0.35f, 0.35f, 1), Marker(5).Body.Color);
    }

    // ---- glide ----

    [Fact]
    public void ARemoteEntityTwoCellsAwayGlidesAtSixCellsASecondAndOneFarAwaySnaps()
    {
        var e = _rig.Add(400001, EntityKind.Monster, 20, 22);
        _rig.Frame();
        Assert.Equal(WorldView.Project(0, 2), Marker(400001).Rt.AnchoredPosition);
        // The cell is changed without raising the world's version; the next frame picks up the
        // move all the same.
        e.X = 22;
        _rig.Frame(0.1);
        // 0.6 of a cell in a tenth of a second.
        Near(WorldView.Project(0.6f, 2), Marker(400001).Rt.AnchoredPosition);
        // The marker is drawn at 20.6 when the cell becomes 47, a gap of over 26 cells, so it
        // jumps there instead of gliding.
        e.X = 47;
        _rig.Frame(0.1);
        Assert.Equal(WorldView.Project(27, 2), Marker(400001).Rt.AnchoredPosition);
    }

    /// <summary>
    /// Both move one cell within the same frame. The player covers 0.34 of it in a tenth of a
    /// second, 3.4 cells a second, while the NPC is at its new cell at once.
    /// </summary>
    [Fact]
    public void APlayerGlidesAtLeast34CellsASecondAndAnNpcStandsOnItsCell()
    {
        var p = _rig.Add(1500001, EntityKind.Player, 20, 22);
        var n = _rig.Add(10001, EntityKind.Npc, 21, 22);
        _rig.Frame();
        p.X = 21;
        n.X = 22;
        _rig.Frame(0.1);
        Assert.Equal(WorldView.Project(0.34f, 2).X, Marker(1500001).Rt.AnchoredPosition.X, 3);
        Assert.Equal(WorldView.Project(2, 2), Marker(10001).Rt.AnchoredPosition);
    }

    /// <summary>
    /// The riding status, a steed and the gallop together select a pace taken from the entity's own
    /// StepSeconds, faster than the 3.4 cells a second of the player on foot above.
    /// </summary>
    [Fact]
    public void ARidingPlayerGlidesAtItsStepPace()
    {
        var p = _rig.Add(1500001, EntityKind.Player, 20, 22, more: e =>
        {
            e.Status = SkillCatalog.RidingEffect;
            e.SteedType = 300000;
            e.StepSeconds = 0.5f;
            e.Galloping = true;
        });
        _rig.Frame();
        p.X = 22;
        _rig.Frame(0.1);
        // 2.2 / 0.5 = 4.4 cells a second.
        Assert.Equal(WorldView.Project(0.44f, 2).X, Marker(1500001).Rt.AnchoredPosition.X, 3);
    }

    [Fact]
    public void ARespawnIsDrawnAtItsNewCellAtOnce()
    {
        var e = _rig.Add(400001, EntityKind.Monster, 20, 22);
        _rig.Frame();
        e.X = 22;
        // A two-cell move alone would glide, as in the test above. The changed life count makes it
        // a jump.
        e.Lives++;
        _rig.Frame(0.1);
        Assert.Equal(WorldView.Project(2, 2), Marker(400001).Rt.AnchoredPosition);
    }

    // ---- floating texts ----

    [Fact]
    public void AFloatingTextRisesFadesAfterHalfItsLifeAndGoesAfter12Seconds()
    {
        _rig.Add(400001, EntityKind.Monster, 22, 20);
        _rig.Frame();
        // The last argument shifts the text sideways: it starts 10 right of the entity's point and
        // 70 above it.
        _rig.View.Float(400001, "-12", new UiColor(1, 0.2f, 0.2f, 1), 10);
        var f = Assert.Single(_rig.View.Floaters);
        var anchor = WorldView.Project(2, 0);
        Assert.Equal(anchor + new Vector2(10, 70), f.Label.Node.AnchoredPosition);
        var born = f.Born;
        // The text lives 1.2 s and rises 90 units a second. The runs stop at ages of about 0.599,
        // 0.9 and 1.201 s: just before the fade begins, halfway through it at alpha 0.5, and just
        // past the end. The millisecond keeps the checks off the exact limits.
        _rig.Run(0.6 - 1e-3, 0.1);
        Assert.Equal(1, f.Label.Color.A, 3);
        Assert.Equal(anchor.Y + 70 + 90 * (_rig.Now - born), f.Label.Node.AnchoredPosition.Y, 2);
        _rig.Run(0.3 + 1e-3, 0.1);
        Assert.Equal(0.5f, f.Label.Color.A, 2);
        Assert.Equal(1f, f.Label.Color.R);
        _rig.Run(0.3 + 1e-3, 0.1);
        Assert.Empty(_rig.View.Floaters);
        Assert.False(f.Label.Node.ActiveSelf);
    }

    [Fact]
    public void AFloatOnTheHeroStaysAtTheCentreAndOneOnAnUnknownEntityIsDropped()
    {
        // Id 7 is the hero's own, set by the rig's Reset; he has no entry among the entities. Id
        // 999 is nobody's, so its text leaves no floater.
        _rig.View.Float(7, "LEVEL UP!", UiColor.White);
        _rig.View.Float(999, "-1", UiColor.White);
        var f = Assert.Single(_rig.View.Floaters);
        Assert.Equal(new Vector2(0, 70), f.Label.Node.AnchoredPosition);
        Assert.False(f.Label.SupportRichText);
    }

    [Fact]
    public void AFloatOnAnEntityThatLeavesKeepsRisingAtItsLastCell()
    {
        _rig.Add(400001, EntityKind.Monster, 22, 20);
        _rig.Frame();
        _rig.View.Float(400001, "-5", UiColor.White);
        _rig.World.Remove(400001);
        _rig.Frame(0.5);
        var f = Assert.Single(_rig.View.Floaters);
        // Only X is compared, because Y has risen during the half second.
        Assert.Equal(WorldView.Project(2, 0).X, f.Label.Node.AnchoredPosition.X);
    }

    [Fact]
    public void ADelayedFloatShowsWhenDueAndMarksItsTargetHurt()
    {
        _rig.Add(400001, EntityKind.Monster, 22, 20);
        _rig.Frame();
        _rig.View.FloatLater(400001, "-30", UiColor.White, 0.25f);
        // The 0.25 s wait falls between the two frames, which end 0.2 and 0.3 s after the call.
        _rig.Frame(0.2);
        Assert.Empty(_rig.View.Floaters);
        _rig.Frame(0.1);
        Assert.Equal("-30", Assert.Single(_rig.View.Floaters).Label.Text);
    }

    [Fact]
    public void AGoneTextsLabelShowsTheNextSoADelayedTextShowsWithoutAllocating()
    {
        _rig.Add(400001, EntityKind.Monster, 22, 20);
        _rig.Frame();
        _rig.View.Float(400001, "-12", UiColor.White);
        var first = Assert.Single(_rig.View.Floaters).Label;
        // Longer than the 1.2 s a text lives, so its label is free again when the next text asks
        // for one.
        _rig.Run(1.5, 0.1);
        _rig.View.Float(400001, "-30", new UiColor(1, 0, 0, 1));
        var again = Assert.Single(_rig.View.Floaters);
        Assert.Same(first, again.Label);
        Assert.True(again.Label.Node.ActiveSelf);
        // The label was last used by a text that faded out, so its alpha has to be set back to 1
        // along with the new words.
        Assert.Equal(("-30", 1f), (again.Label.Text, again.Label.Color.A));
        // The reused label must also be moved to the end of its siblings, so that it is drawn over
        // the markers.
        Assert.Equal("Float", _rig.Find(_rig.Overlay, "WorldOverlay", "Entities")!.Children[^1].Name);
        _rig.Run(1.5, 0.1);

        // A hit's text queued with its message shows 0.25 s later, on a frame of its own, and goes.
        const int Cycle = 30;
        // A cycle is 30 frames of 0.05 s, 1.5 s in all. A text queued at its start waits 0.25 s
        // and lives 1.2 s, so it is gone at 1.45 s, before the next is queued, and one label
        // serves each in turn.
        void Frame(int i)
        {
            _rig.Frame(0.05);
            if (i % Cycle == 0) _rig.View.FloatLater(400001, "-30", UiColor.White, 0.25f);
        }
        // Three cycles go unmeasured first, so that allocations made only once are over.
        for (int i = 0; i < 3 * Cycle; i++) Frame(i);
        // The frame that queues the text and the one after it may allocate. The frames that show,
        // move, fade and remove it are measured and must not.
        Assert.Equal(0, SteadyAllocations.Bytes(4 * Cycle, Frame, i => i % Cycle is not (0 or 1)));
    }
}
