/*
 * Tests the skill ring, the XP arc and the drag that aims or picks a skill, with a catalog of
 * made-up rows. The constructor loads the rows, builds the bar and points its callbacks at one
 * shared log, so tests can check the order of events across callbacks. `Learn` adds skills to the
 * world and rebuilds the bar, which is when buttons come into being. The press helpers then feed
 * pointer events to a button's drag component, and `Wait` moves the clock and polls for holds.
 * `Refresh` only rereads the hero, for mana and the XP state, without a new `Learn`.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Game;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Ui;

/// <summary>
/// The catalog is read through static calls, so it is shared between tests. xUnit does not run
/// classes of one collection in parallel, which keeps another class in it from swapping the rows in
/// the middle of a test.
/// </summary>
[Collection("Catalogs")]
public sealed class SkillBarTests : IDisposable
{
    // id, sort, ground, target, mana, xp, stamina, weapon, auto, name
    static readonly (int Id, int Sort, int Ground, int Target, int Mana, int Xp, int Stamina, int Weapon, int Auto, string Name)[] Rows =
    [
        (1000, 1, 0, 0, 10, 0, 0, 0, 0, "Thunder"),
        (1001, 1, 0, 0, 500, 0, 0, 0, 0, "Fire"),
        (1002, 5, 0, 4, 0, 0, 0, 0, 0, "Nova"),
        (1003, 14, 1, 0, 0, 0, 0, 0, 0, "Lightning"),
        (1004, 4, 0, 0, 0, 0, 0, 0, 0, "Fan"),
        (1005, 2, 0, 1, 0, 0, 0, 0, 0, "Cure"),
        (1045, 14, 1, 0, 0, 0, 0, 0, 0, "FastBlade"),
        (1046, 4, 1, 0, 0, 0, 0, 0, 0, "ScentSword"),
        (1110, 6, 0, 2, 0, 1, 0, 0, 0, "Cyclone"),
        (1111, 1, 0, 0, 0, 1, 0, 0, 0, "Superman"),
        (1290, 1, 0, 8, 0, 0, 0, 0, 1, "Penetration"),
        (1300, 1, 0, 0, 0, 0, 0, 0, 1, "AutoStrike"),
        (2001, 1, 0, 0, 0, 0, 0, 0, 0, "Ninechars"),
        (2002, 1, 0, 0, 0, 0, 0, 0, 0, "TenLetters"),
    ];

    readonly Tables _tables;
    readonly UiStage _stage = new();
    readonly TempFolder _dir = new();
    readonly Varnhold.Game.World _world = new();
    readonly HeroInfo _hero = SampleHero.Make();
    readonly SkillBar _bar;
    readonly List<string> _log = [];
    float _now;

    public SkillBarTests()
    {
        // Loaded before the bar is first rebuilt, because skills are looked up here by id and a
        // learned id without a row gets no button.
        _tables = new Tables(("magictype", string.Join("\n", Rows.Select(r =>
            Tables.Row(r.Id, 0, r.Sort, r.Ground, r.Target, r.Mana, 5, 5, r.Xp, r.Stamina, r.Weapon, r.Auto, 0, r.Name, 0, 0, 0)))));
        _bar = new SkillBar(_stage.Root, id => _log.Add("cast " + id), () => _now);
        // The offset is null when there is no aim to show, logged as "none"; otherwise its X is
        // logged, cut to a whole number.
        _bar.Aiming = (s, d) => _log.Add("aiming " + s.Id + (d is { } v ? " " + (int)v.X : " none"));
        _bar.Aimed = (s, d) => _log.Add("aimed " + s.Id + " " + (int)d.X);
        _bar.PickChanged = s => _log.Add("pick " + (s?.Id.ToString() ?? "none"));
        _bar.DragHint = (s, onAttack) => _log.Add("hint " + s.Id + " " + onAttack);
    }

    public void Dispose()
    {
        // Ends presses a test may have left open while the nodes they belong to still exist.
        _bar.Presses.CancelAll();
        _tables.Dispose();
        _dir.Dispose();
        _stage.Dispose();
    }

    /// <summary>
    /// Adds to what is already learned, at level 0. The rebuild replaces the buttons, so a
    /// `SkillDrag` fetched earlier is stale afterwards and must be fetched again with `Drag`.
    /// </summary>
    void Learn(params ushort[] ids)
    {
        foreach (var id in ids) _world.Skills[id] = 0;
        _world.SkillsVersion++;
        _bar.Rebuild(_world, _hero);
    }

    UiNode Ring => _stage.Root.Find("Skills")!;
    UiNode XpArc => _stage.Root.Find("XpSkills")!;
    /// <summary>
    /// Null when the skills fit on one page; `PageText` therefore needs a root that has the page
    /// button.
    /// </summary>
    UiNode? PageButton(UiNode root) => root.Children.FirstOrDefault(c => c.Name.StartsWith("MORE", StringComparison.Ordinal));
    string PageText(UiNode root) => PageButton(root)!.GetComponentInChildren<Label>()!.Text;
    /// <summary>
    /// Ring skills come first, then those of the XP arc while it is shown.
    /// </summary>
    ushort[] Shown => _bar.Buttons.Select(b => b.Skill.Id).ToArray();
    SkillDrag Drag(ushort id) => _bar.Buttons.Single(b => b.Skill.Id == id).Drag;

    /// <summary>
    /// Press, drag and release use the same pointer id, so they form one gesture. The press is at
    /// the origin, which makes the x given to the other two the drag distance itself.
    /// </summary>
    void Press(SkillDrag d) => d.OnPointerDown(new PointerEvent(-1, Vector2.Zero));

    void DragTo(SkillDrag d, float x) => d.OnDrag(new PointerEvent(-1, Vector2.Zero) { Position = new Vector2(x, 0) });

    void Release(SkillDrag d, float x = 0) => d.OnPointerUp(new PointerEvent(-1, Vector2.Zero) { Position = new Vector2(x, 0) });

    /// <summary>
    /// Moves in steps of 0.05 seconds and polls each button, as a frame loop would.
    /// </summary>
    void Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += 0.05f)
        {
            _now += 0.05f;
            // The copy is needed because a completed hold can rebuild the ring, which changes the
            // list during the loop.
            foreach (var b in _bar.Buttons.ToArray()) b.Drag.CheckHold();
        }
    }

    [Fact]
    public void NoRingSkillsNoButtons()
    {
        Learn(1290, 1300, 9999); // passive, auto-active and one without a catalog row
        Assert.Empty(Ring.Children);
        Assert.Empty(_bar.RingSkills);
    }

    [Fact]
    public void TheRingIsDrawnFromItsLowestButtonUpSoEachNameStandsOverTheButtonBelowIt()
    {
        Learn(1000, 1001, 1002, 1003, 1004);
        var rims = Ring.Children.Where(c => c.Name.EndsWith("Rim", StringComparison.Ordinal) && !c.Name.StartsWith("MORE")).ToList();
        Assert.Equal(5, rims.Count);
        // Siblings are drawn in child order, so rising Y lets a higher button cover the one below
        // it. The `Buttons` list keeps the order of the ids regardless.
        Assert.Equal(rims.OrderBy(r => r.AnchoredPosition.Y), rims);
        Assert.Equal([1000, 1001, 1002, 1003, 1004], Shown.Select(i => (int)i));
    }

    [Fact]
    public void FiveSkillsFitOnePageAndASixthAddsAPage()
    {
        Learn(1000, 1001, 1002, 1003, 1004);
        Assert.Equal([1000, 1001, 1002, 1003, 1004], Shown.Select(i => (int)i));
        Assert.Null(PageButton(Ring));

        // Six skills at five to a page make two pages. The label counts from 1 while `Page` counts
        // from 0, and clicking on the last page wraps to the first.
        Learn(1005);
        Assert.Equal("MORE\n1/2", PageText(Ring));
        PageButton(Ring)!.GetComponentInChildren<Button>()!.Click();
        Assert.Equal([1005], Shown.Select(i => (int)i));
        // A page fills from the first place again, so the lone sixth skill stands at 92 degrees.
        UiAssert.Near(SkillBar.At(92, 285), Ring.Children.Single(c => c.Name.EndsWith("Rim", StringComparison.Ordinal) && !c.Name.StartsWith("MORE")).AnchoredPosition);
        Assert.Equal("MORE\n2/2", PageText(Ring));
        PageButton(Ring)!.GetComponentInChildren<Button>()!.Click();
        Assert.Equal(0, _bar.Page);

        // Skills lost while on the last page: the page is clamped at the next rebuild.
        PageButton(Ring)!.GetComponentInChildren<Button>()!.Click();
        _world.Skills.Remove(1005);
        _bar.Rebuild(_world, _hero);
        Assert.Equal(0, _bar.Page);
        Assert.Null(PageButton(Ring));
    }

    /// <summary>
    /// The centre is (-180, 216) from the bottom right corner, with angles counted anticlockwise
    /// from the right. At 120 degrees and radius 285, x is -180 - 142.5 = -322.5 and y is 216 +
    /// 246.82 = 462.82. The places from 92 to 204 are 28 degrees apart, and 64 lies one step before
    /// them.
    /// </summary>
    [Theory]
    [InlineData(92, -189.95f, 500.83f)]
    [InlineData(120, -322.50f, 462.82f)]
    [InlineData(148, -421.69f, 367.03f)]
    [InlineData(176, -464.31f, 235.88f)]
    [InlineData(204, -440.36f, 100.08f)]
    [InlineData(64, -55.06f, 472.16f)]
    public void RingPositions(float angle, float x, float y) => UiAssert.Within(new Vector2(x, y), SkillBar.At(angle, 285), 0.01f);

    /// <summary>
    /// The same centre with radius 450 and steps of 17.5 degrees, again five places: at 157 degrees
    /// x is -180 - 414.23 = -594.23.
    /// </summary>
    [Theory]
    [InlineData(122, -418.46f, 597.62f)]
    [InlineData(139.5f, -522.18f, 508.25f)]
    [InlineData(157, -594.23f, 391.83f)]
    [InlineData(174.5f, -627.93f, 259.13f)]
    [InlineData(192, -620.17f, 122.44f)]
    public void XpArcPositions(float angle, float x, float y) => UiAssert.Within(new Vector2(x, y), SkillBar.At(angle, 450), 0.01f);

    /// <summary>
    /// Radius 590 puts the button 140 outside the arc of XP skills.
    /// </summary>
    [Fact]
    public void XpPageButtonPosition() => UiAssert.Within(new Vector2(-543.24f, 680.93f), SkillBar.At(128, 590), 0.01f);

    /// <summary>
    /// Up to nine characters stay whole. A longer name keeps its first eight and a full stop, so
    /// the result is again nine long.
    /// </summary>
    [Theory]
    [InlineData("Ninechars", "Ninechars")]
    [InlineData("TenLetters", "TenLette.")]
    [InlineData("", "")]
    public void ShortNames(string name, string shown) => Assert.Equal(shown, SkillBar.Short(name));

    [Fact]
    public void TextButtonsShowTheShortNameAndLevel()
    {
        Learn(2002);
        Assert.Equal("TenLette.\nLv0", Ring.FindInChildren("Face")!.GetComponentInChildren<Label>()!.Text);
    }

    /// <summary>
    /// Being on the ground, having no target, or a sector, area or line sort makes a skill aimable.
    /// The exclusions win over these: a buff on the ground with an area sort is not aimable, nor is
    /// a heal without a target.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false, false)]   // a plain targeted attack
    [InlineData(0, 1, true, true)]     // on the ground
    [InlineData(4, 1, false, true)]    // no target
    [InlineData(0, 4, false, true)]    // sector
    [InlineData(0, 5, false, true)]    // area
    [InlineData(0, 14, false, true)]   // line
    [InlineData(2, 5, true, false)]    // on the hero
    [InlineData(1, 5, true, false)]    // a buff
    [InlineData(4, 2, false, false)]   // heal
    [InlineData(4, 6, false, false)]   // attach status
    [InlineData(4, 7, false, false)]   // detach status
    [InlineData(4, 20, false, false)]  // add mana
    public void AimableSkills(int target, int sort, bool ground, bool aimable) =>
        Assert.Equal(aimable, SkillBar.Aimable(new SkillInfo { Target = (SkillTarget)target, Sort = (SkillSort)sort, Ground = ground }));

    /// <summary>
    /// The hint's False means the press came from the ring and not from the attack button.
    /// `DragOnly` goes by id alone, so a bare `SkillInfo` is enough, and null gives false.
    /// </summary>
    [Fact]
    public void TapCastsAndDragOnlySkillsHintInstead()
    {
        Learn(1000, 1045, 1046);
        Press(Drag(1000));
        Release(Drag(1000));
        Press(Drag(1045));
        Release(Drag(1045));
        Press(Drag(1046));
        Release(Drag(1046));
        Assert.Equal(["cast 1000", "hint 1045 False", "hint 1046 False"], _log);
        Assert.True(SkillBar.DragOnly(new SkillInfo { Id = 1045 }));
        Assert.False(SkillBar.DragOnly(null));
    }

    /// <summary>
    /// An offset of 20 is too short to aim and 50 is enough. Release first clears the aim with
    /// "none" and only then reports the aimed cast, so a listener sees the marker go before the
    /// cast.
    /// </summary>
    [Fact]
    public void AimingDragReportsItsOffsetAndCastsOnRelease()
    {
        Learn(1002);
        var d = Drag(1002);
        Press(d);
        DragTo(d, 20);
        DragTo(d, 50);
        Release(d, 50);
        Assert.Equal(["aiming 1002 none", "aiming 1002 50", "aiming 1002 none", "aimed 1002 50"], _log);

        _log.Clear();
        d = Drag(1002);
        Press(d);
        DragTo(d, 50);
        DragTo(d, 20);
        Release(d, 20);
        // Pulling back to 20 cancels: the drag itself reports "none", the release reports it
        // again, and no cast follows.
        Assert.Equal(["aiming 1002 50", "aiming 1002 none", "aiming 1002 none"], _log);
    }

    /// <summary>
    /// At 80 the gesture is no longer a tap, and this skill cannot be aimed, so neither a cast nor
    /// an aim is reported.
    /// </summary>
    [Fact]
    public void NonAimableSkillDraggedFarDoesNothing()
    {
        Learn(1000);
        var d = Drag(1000);
        Press(d);
        DragTo(d, 80);
        Release(d, 80);
        Assert.Empty(_log);
    }

    [Fact]
    public void HoldPicksAtReleaseForAimableSkillsAndAtOnceForOthers()
    {
        Learn(1000, 1002);
        var aim = Drag(1002);
        Press(aim);
        Wait(1);
        // A full second of holding reports nothing for an aimable skill; the pick comes with the
        // release.
        Assert.Empty(_log);
        Release(aim);
        Assert.Equal(["pick 1002"], _log);
        Assert.Equal(1002, _bar.Picked);
        Assert.NotNull(Ring.Find("Picked"));

        var plain = Drag(1000);
        Press(plain);
        // Half a second is enough for the hold. This skill cannot be aimed, so the pick is logged
        // while the finger is still down.
        Wait(0.5f);
        Assert.Equal(["pick 1002", "pick 1000"], _log);
        // The hold rebuilt the ring under the finger: the old button's press ended with it, so no
        // pressed count is left behind to hold back the controller's rebuilds.
        Assert.False(plain.IsDown);
        Assert.DoesNotContain(plain, _bar.Presses.Down);
        Release(plain);
        Assert.Equal(2, _log.Count);

        // Holding the picked skill again returns the attack button to a plain attack.
        plain = Drag(1000);
        Press(plain);
        Wait(0.5f);
        Assert.Equal("pick none", _log[^1]);
        Assert.Equal(0, _bar.Picked);
        Assert.Null(Ring.Find("Picked"));
    }

    [Fact]
    public void PickedSkillIsDroppedWhenItIsNoLongerLearned()
    {
        Learn(1000);
        _bar.Pick(SkillCatalog.Get(1000, 0), _world, _hero);
        _world.Skills.Remove(1000);
        // The rebuild finds the picked id gone and clears the pick through the same callback, so
        // the log holds one "pick none" and a listener needs no check of its own.
        _bar.Rebuild(_world, _hero);
        Assert.Equal(0, _bar.Picked);
        Assert.Equal(["pick 1000", "pick none"], _log);
    }

    [Fact]
    public void XpArcFollowsTheXpFullBitOnRefresh()
    {
        Learn(1000, 1110, 1111);
        Assert.False(_bar.XpShown);
        Assert.Empty(XpArc.Children);
        // XP skills are sorted out of the ring and listed even while the arc is hidden; the status
        // bit decides whether they get buttons.
        Assert.Equal([1110, 1111], _bar.XpSkills.Select(s => (int)s.Id));

        _hero.Status |= StatusFlags.XpStart;
        // The arc appears on a refresh alone: the bar sees that the bit has changed and builds the
        // buttons from the skills it already knows.
        _bar.Refresh(_hero);
        Assert.True(_bar.XpShown);
        Assert.Equal(2, XpArc.Children.Count(c => c.Name == "XpGuard"));
        Assert.Equal([1000, 1110, 1111], Shown.Select(i => (int)i));
        UiAssert.Near(SkillBar.At(122, 450), XpArc.Children.First(c => c.Name == "XpGuard").AnchoredPosition);
        Assert.NotNull(XpArc.Children.First(c => c.Name == "XpGuard").GetComponent<CircleHit>());

        _hero.Status &= ~StatusFlags.XpStart;
        _bar.Refresh(_hero);
        Assert.False(_bar.XpShown);
        Assert.Empty(XpArc.Children);
    }

    [Fact]
    public void XpArcPagesAndResetsWhenHidden()
    {
        for (ushort id = 3001; id <= 3007; id++)
            _world.Skills[id] = 0;
        // These rows must be in place before the rebuild below, which looks the seven ids up.
        // Seven skills at five to a page leave 3006 and 3007 for the second page.
        using var more = new Tables(("magictype", string.Join("\n", Enumerable.Range(3001, 7).Select(id =>
            Tables.Row(id, 0, 1, 0, 0, 0, 5, 5, 1, 0, 0, 0, 0, "Xp" + id, 0, 0, 0)))));
        _hero.Status |= StatusFlags.XpStart;
        _bar.Rebuild(_world, _hero);
        Assert.Equal("MORE\n1/2", PageText(XpArc));
        _bar.AutoTestXpMore(_hero);
        Assert.Equal("MORE\n2/2", PageText(XpArc));
        Assert.Equal([3006, 3007], Shown.Select(i => (int)i));
        _bar.AutoTestXpMore(_hero);
        Assert.Equal("MORE\n1/2", PageText(XpArc));
        // Turns to the second page before hiding, so the return to the first page below shows a
        // reset.
        _bar.AutoTestXpMore(_hero);
        _hero.Status &= ~StatusFlags.XpStart;
        _bar.Refresh(_hero);
        _hero.Status |= StatusFlags.XpStart;
        _bar.Refresh(_hero);
        Assert.Equal("MORE\n1/2", PageText(XpArc));
    }

    [Fact]
    public void ButtonsTheHeroCannotPayAreGreyed()
    {
        // Gives an icon to 1001 and none to 1000, so one button of each kind is tested. It must be
        // in use before `Learn`, which builds the buttons.
        _stage.Services.Packs.Use(TestPacks.Ui(new WdfWriter().Add("vh/ui/skill/1001.png", SampleArt.Emotion(1).Png()).ToArray()));
        try
        {
            _hero.Mana = 100;
            Learn(1000, 1001);
            var text = _bar.Buttons.Single(b => b.Skill.Id == 1000);
            var icon = _bar.Buttons.Single(b => b.Skill.Id == 1001);
            // With 100 mana, 1000 costs 10 and is ready, while 1001 costs 500 and is greyed. A
            // button with an icon shows its state on the icon and keeps its face clear.
            Assert.Equal(SkillBar.Ready, text.Face.Color);
            Assert.Null(text.Icon);
            Assert.Equal(UiColor.Clear, icon.Face.Color);
            Assert.Equal(SkillBar.Greyed, icon.Icon!.Color); // 500 mana
            Assert.Equal("Fire Lv0", icon.Face.Node.Children.Last().GetComponent<Label>()!.Text);
            Assert.False(icon.Face.Node.Parent!.Graphic!.Enabled); // no rim with an icon

            // 5 mana is below the cost of 10, so the text button waits too; 600 covers either
            // cost. A refresh recolours the same buttons, which is why the two variables remain
            // valid.
            _hero.Mana = 5;
            _bar.Refresh(_hero);
            Assert.Equal(SkillBar.Waiting, text.Face.Color);
            _hero.Mana = 600;
            _bar.Refresh(_hero);
            Assert.Equal(UiColor.White, icon.Icon!.Color);
            Assert.Equal(SkillBar.Ready, text.Face.Color);
        }
        finally
        {
            _stage.Services.Packs.Use(TestPacks.Ui(new WdfWriter().ToArray()));
        }
    }

    [Fact]
    public void AttackButtonTapsAttackAndDragsAimThePickedSkill()
    {
        Learn(1000, 1002);
        var attack = HudButton.Attack(_stage.Root, new Vector2(1, 0), SkillBar.PadCentre, () => _log.Add("clicked"));
        int taps = 0;
        // Takes over the button's tap: from here on a tap runs this action, and the button's own
        // click action no longer runs.
        _bar.AimFromAttack(attack, () => taps++);
        _bar.Badge(attack);
        var badge = attack.Node.Find("PickedSkill")!;
        Assert.False(badge.ActiveSelf);
        var d = attack.Node.GetComponent<SkillDrag>()!;
        Press(d);
        Release(d);
        Assert.Equal(1, taps);
        attack.Click();
        Assert.DoesNotContain("clicked", _log);

        // No aimable pick: a drag does nothing.
        Press(d);
        DragTo(d, 60);
        Release(d, 60);
        Assert.Empty(_log);

        _bar.Pick(SkillCatalog.Get(1002, 0), _world, _hero);
        Assert.True(badge.ActiveSelf);
        Assert.Equal("Nova", badge.GetComponentInChildren<Label>()!.Text);
        UiAssert.Near(new Vector2(0, 18), badge.AnchoredPosition);
        Press(d);
        DragTo(d, 60);
        Release(d, 60);
        // The aim belongs to the picked skill 1002, although the drag took place on the attack
        // button.
        Assert.Equal(["pick 1002", "aiming 1002 60", "aiming 1002 none", "aimed 1002 60"], _log);
    }

    [Fact]
    public void TapGuardLiesUnderEverythingAndCatchesOnlyItsCircle()
    {
        // The first child is drawn below its siblings and hit last, so the guard gets the touches
        // that no button takes.
        Assert.Equal("TapGuard", _stage.Root.Children[0].Name);
        var guard = _stage.Root.Children[0];
        UiAssert.Near(new Vector2(720, 720), guard.SizeDelta);
        UiAssert.Near(SkillBar.PadCentre, guard.AnchoredPosition);
        // A frame is run first so that the nodes have been laid out before the raycasts.
        _stage.Frame();
        var pad = new Vector2(1920 - 180, 216);
        // The circle's radius is 360. The point (-300, 100) is about 316 from the centre and hits;
        // (-350, 350) is about 495 away and misses, although it lies inside the 720 by 720 square.
        Assert.Equal(guard, _stage.Ui.Raycast(pad + new Vector2(-300, 100))?.Node);
        Assert.Null(_stage.Ui.Raycast(new Vector2(1920 - 180 - 350, 216 + 350)));
    }
}
