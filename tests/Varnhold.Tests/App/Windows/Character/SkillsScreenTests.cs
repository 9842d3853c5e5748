/*
 * Checks the skills window's three tabs, magic, weapon skills and proficiencies, on a headless
 * stage with a small skill table. Tests change the world's dictionaries, move SkillsVersion and
 * call Redraw, because the window rebuilds its cells in Tick and only when that counter or its own
 * tab or page has changed. Most checks then read the cells' text, position or icon by name.
 */
using System.Numerics;
using Varnhold.App.Windows.Character;
using Varnhold.Packs;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows.Items;
using Varnhold.Tests.App.Windows;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.App.Windows.Character;

[Collection("Catalogs")]
public sealed class SkillsScreenTests : IDisposable
{
    // id level sort ground target mana distance range xp stamina weapon auto intone name pc-intone pc-delay need
    static string Skill(int id, int level, string name, int weapon = 0, int target = 0, int xp = 0, uint need = 1000) =>
        Tables.Row(id, level, 1, 0, target, 0, 0, 0, xp, 0, weapon, 0, 0, name, 0, 0, need);

    /// <summary>
    /// Levels need 1000 experience unless stated, so 250 reads as 25.0%. Thunder's level 1 needs 0,
    /// which marks its last level. Cure has a row for level 2 only, and weapon 999 is unknown, to
    /// reach the fallback texts.
    /// </summary>
    static readonly string Magic = string.Join('\n',
        Skill(1000, 0, "Thunder"), Skill(1000, 1, "Thunder", need: 0), Skill(1001, 0, "Fire"), Skill(1002, 2, "Cure"),
        Skill(1003, 0, "Bless", target: 8), Skill(1004, 0, "Cyclone", xp: 1), Skill(1005, 0, "Hercules", weapon: 410),
        Skill(1006, 0, "Phoenix", weapon: 999, target: 8), Skill(1007, 0, "Extraordinarily"));

    /// <summary>
    /// Only skill 1001 gets an icon, so any other id shows the caption in its place.
    /// </summary>
    readonly ItemFixture _items = new([], w => w.Add("vh/ui/skill/1001.png", SampleArt.ItemIcon(410000, 16).Png()), ("magictype", Magic));
    readonly WindowStage _stage = new();
    readonly Varnhold.Game.World _world = new();
    readonly SkillsScreen _window;

    public SkillsScreenTests()
    {
        _items.Shelve(_stage.Services);
        _window = new SkillsScreen(_stage.Root, _world);
        _stage.Frame();
        _window.Visible = true;
    }

    public void Dispose()
    {
        _stage.Dispose();
        _items.Dispose();
    }

    /// <summary>
    /// Passes Tick to the stage's frame; without it the cells would keep their old content.
    /// </summary>
    void Redraw() => _stage.Frame(_window.Tick);

    UiNode Grid => _window.Root.Find("Grid")!;

    /// <summary>
    /// The twelve cells are reused for every page and the spare ones are switched off, so the
    /// active ones are the entries on show.
    /// </summary>
    List<UiNode> Shown => [.. Enumerable.Range(0, 12).Select(i => Grid.Find("Cell" + i)!).Where(c => c.ActiveSelf)];

    string Text(int i) => WindowStage.TextOf(Grid.Find("Cell" + i)!.Find("Text")!);

    string Page => WindowStage.TextOf(_window.Root.Find("Page")!);

    bool Enabled(string name) => _window.Root.Find(name)!.GetComponentInChildren<Button>()!.Interactable;

    /// <summary>
    /// Moves the counter so that the next Redraw shows the skill. Without exp no entry is made, and
    /// the window counts that as 0.
    /// </summary>
    void Learn(ushort id, ushort level, uint? exp = null)
    {
        _world.Skills[id] = level;
        if (exp is { } e) _world.SkillExp[id] = e;
        _world.SkillsVersion++;
    }

    /// <summary>
    /// The markup of a cell's three lines: name, level in gold and detail in grey.
    /// </summary>
    static string Cell(string name, string level, string detail) => name + "\n<color=#f2c46a>" + level + "</color>\n<color=#a9b4ad>" + detail + "</color>";

    [Fact]
    public void ThirteenSkillsMakeTwoPagesAndTheLastCellSitsInTheMiddle()
    {
        for (ushort id = 2000; id < 2013; id++) Learn(id, 1);
        Redraw();
        Assert.Equal(12, Shown.Count);
        Assert.Equal("1 / 2", Page);
        Assert.False(Enabled("Prev"));
        Assert.True(Enabled("Next"));
        // Cells are 246 apart across and 106 down, four to a row. Twelve make three rows at 106, 0
        // and -106, with columns from -369 to 369.
        Assert.Equal(new Vector2(-1.5f * 246, 106), Grid.Find("Cell0")!.AnchoredPosition);
        Assert.Equal(new Vector2(1.5f * 246, -106), Grid.Find("Cell11")!.AnchoredPosition);
        _stage.Tap(_window.Root.Find("Next")!.Find("Button")!);
        Redraw();
        Assert.Single(Shown);
        // The thirteenth entry is alone on its page, so its row and the block both centre on it.
        Assert.Equal(Vector2.Zero, Grid.Find("Cell0")!.AnchoredPosition);
        Assert.Equal("2 / 2", Page);
        Assert.True(Enabled("Prev"));
        Assert.False(Enabled("Next"));
    }

    [Fact]
    public void FiveEntriesCentreEachRowAndTheBlock()
    {
        for (ushort id = 2000; id < 2005; id++) Learn(id, 1);
        Redraw();
        // Two rows sit at 53 and -53; the fifth entry is centred in its own row and does not start
        // at the left.
        Assert.Equal(new Vector2(-1.5f * 246, 53), Grid.Find("Cell0")!.AnchoredPosition);
        Assert.Equal(new Vector2(0, -53), Grid.Find("Cell4")!.AnchoredPosition);
    }

    /// <summary>
    /// Learned out of order but listed by id. Thunder has 1500 of 1000 and stops at 100.0%. Cure's
    /// level 5 and skill 9999 have no table row, so they show plain experience. Skill 1005 belongs
    /// to a weapon and is missing here, so seven learned skills give six cells.
    /// </summary>
    [Fact]
    public void RowsOfTheMagicTab()
    {
        Learn(9999, 3, 1234);
        Learn(1000, 0, 1500);
        Learn(1001, 0, 250);
        Learn(1002, 5, 77);
        Learn(1003, 0);
        Learn(1004, 0);
        Learn(1000 + 5, 0);
        Redraw();
        Assert.Equal(Cell("Thunder", "Lv 0", "100.0% to Lv 1"), Text(0));
        Assert.Equal(Cell("Fire", "Lv 0", "25.0% to Lv 1"), Text(1));
        Assert.Equal(Cell("Cure", "Lv 5", "Exp 77"), Text(2));
        Assert.Equal(Cell("Bless", "Lv 0", "Passive · 0.0% to Lv 1"), Text(3));
        Assert.Equal(Cell("Cyclone", "Lv 0", "XP skill · 0.0% to Lv 1"), Text(4));
        Assert.Equal(Cell("Skill 9999", "Lv 3", "Exp 1,234"), Text(5));
        Assert.Equal(6, Shown.Count);
    }

    /// <summary>
    /// Weapon skills appear only on tab 1 and the others only on tab 0. A weapon type without a
    /// known name shows its number.
    /// </summary>
    [Fact]
    public void WeaponSkillsNameTheirWeapon()
    {
        Learn(1005, 0);
        Learn(1006, 0);
        Learn(1000, 1);
        _window.ShowTab(1);
        Redraw();
        Assert.Equal(Cell("Hercules", "Lv 0", "Blade · 0.0% to Lv 1"), Text(0));
        Assert.Equal(Cell("Phoenix", "Lv 0", "Weapon 999 · Passive · 0.0% to Lv 1"), Text(1));
        Assert.Equal(2, Shown.Count);
        _window.ShowTab(0);
        Redraw();
        Assert.Equal(Cell("Thunder", "Lv 1", "Max level"), Text(0));
    }

    /// <summary>
    /// Each entry is (level, experience). 136000 at level 2 gives 200.0%, so unlike the magic tab
    /// the figure may pass 100. Level 20 is the last, and uint.MaxValue shows no percentage at all.
    /// </summary>
    [Fact]
    public void ProficiencyRows()
    {
        _world.Proficiencies[410] = (2, 136000);
        _world.Proficiencies[500] = (20, 5);
        _world.Proficiencies[999] = (12, uint.MaxValue);
        _world.SkillsVersion++;
        _window.ShowTab(2);
        Redraw();
        Assert.Equal(Cell("Blade", "Lv 2", "200.0% to Lv 3"), Text(0));
        Assert.Equal(Cell("Bow", "Lv 20", "Max level"), Text(1));
        Assert.Equal(Cell("Weapon 999", "Lv 12", "Training to Lv 13"), Text(2));
    }

    [Fact]
    public void IconsComeFromThePackAndMissingOnesShowAShortCaption()
    {
        Learn(1001, 0);
        Learn(1007, 0);
        Redraw();
        var fire = Grid.Find("Cell0")!.Find("Icon")!;
        Assert.NotNull(fire.GetComponent<RawImage>()!.Texture);
        Assert.Equal("", WindowStage.TextOf(fire));
        var other = Grid.Find("Cell1")!.Find("Icon")!;
        Assert.Null(other.GetComponent<RawImage>()!.Texture);
        Assert.Equal(new UiColor(0, 0, 0, 0.35f), other.GetComponent<RawImage>()!.Color);
        // The caption is the first six letters of the name; the full name still stands in the
        // cell's text.
        Assert.Equal("Extrao", WindowStage.TextOf(other));
        Assert.StartsWith("Extraordinarily\n", Text(1));
    }

    [Fact]
    public void AnEmptyProficiencyTab()
    {
        _window.ShowTab(2);
        Redraw();
        Assert.Empty(Shown);
        Assert.Equal("None yet: fight with a weapon to train it.", WindowStage.TextOf(Grid.Find("Empty")!));
        // An empty list still counts as one page, with both page buttons off.
        Assert.Equal("1 / 1", Page);
        Assert.False(Enabled("Prev"));
        Assert.False(Enabled("Next"));
    }

    [Fact]
    public void ItRedrawsOnlyWhenTheSkillCounterMoves()
    {
        Learn(1001, 0);
        Redraw();
        // Changed without moving the counter, so the next Redraw must still show one skill.
        _world.Skills[1000] = 0;
        Redraw();
        Assert.Single(Shown);
        _world.SkillsVersion++;
        Redraw();
        Assert.Equal(2, Shown.Count);
    }
}
