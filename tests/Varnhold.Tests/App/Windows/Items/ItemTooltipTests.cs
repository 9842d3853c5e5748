/*
 * Checks the tooltip text of items line by line, with colour and order, and the helpers that wrap
 * text and read the pack tables. Most tests build an ItemFixture from Rows, with or without the
 * small Pack, set the hero callbacks if the case needs them, and split the tooltip's text into
 * lines. Expected lines are built with the tooltip's own colour constants, so those cases check
 * which colour is chosen, not its value. The last two tests call the static helpers directly and
 * need no fixture.
 */
using Varnhold.Game;
using Varnhold.Packs;
using T = Varnhold.App.Windows.Items.ItemTooltip;

namespace Varnhold.Tests.App.Windows.Items;

/// <summary>
/// xUnit does not run test classes of the same collection in parallel with each other.
/// </summary>
[Collection("Catalogs")]
public sealed class ItemTooltipTests
{
    /// <summary>
    /// The last digit of a type sets the name's prefix and colour: 9 gives Super, 8 Elite, 6
    /// Refined, and 3 or 0 none. The ring's own MagicDefense is 0, so its magic defence line can
    /// come from a bonus row alone. The cap's description is one word of 40 letters, to show that
    /// such a word stays whole.
    /// </summary>
    static readonly TypeRow[] Rows =
    [
        new(410129, "Blade") { Level = 15, Price = 3000, AttackMin = 30, AttackMax = 44, TypeText = "One-handed blade", Proficiency = 2, Strength = 40, Weight = 8, Description = "A keen blade for the road" },
        new(410123, "Blade") { Level = 10, AttackMin = 10, AttackMax = 20 },
        new(421123, "Backsword") { AttackMin = 10, AttackMax = 20 },
        new(130016, "Robe") { Profession = 100, Defense = 5, Gender = 2, Spirit = 30, Price = 900 },
        new(150008, "Ring") { Profession = 77, MagicDefense = 0, Price = 600 },
        new(201003, "Fan") { Price = 100 },
        new(202003, "Tower") { Price = 100 },
        new(1000000, "Potion") { Price = 30 },
        new(700013, "DragonGem") { Price = 9000 },
        new(111008, "Cap") { Defense = 3, Price = 300, Description = "abcdefghijabcdefghijabcdefghijabcdefghij" },
    ];

    /// <summary>
    /// A bonus row holds type, plus, HP, maximum attack, minimum attack, defence, magic attack,
    /// magic defence, agility and dodge. Maximum comes before minimum: the blade's 30-44 with 2 and
    /// 3 becomes 33-46. Type 444123 is the generic weapon row, which serves 410123 at +5 since the
    /// last three digits agree. The tables mix line endings and hold rows without a usable number,
    /// which must be skipped without losing the good ones.
    /// </summary>
    static Func<WdfWriter, WdfWriter> Pack => w => w
        .Add("vh/itemadd.ini", "444123 5 10 7 3 0 0 0 0 0\r\n150008 1 0 0 0 0 0 4 0 0\n410129 3 1 2 3 4 5 6 7 8\nbad 1 2 3\n")
        .Add("vh/professions.ini", "100,Taoist \n,Nobody\nx,Bad\n");

    static string Line(string colour, string text) => "<color=" + colour + ">" + text + "</color>";

    /// <summary>
    /// Splitting at the line break lets a test compare lines by position, so a missing, extra or
    /// moved line fails.
    /// </summary>
    static string[] Lines(ItemFixture world, Item item) => world.Tooltip.Text(item).Split('\n');

    /// <summary>
    /// Each case gives a name, an item and its full tooltip. The selling price is a third of the
    /// table price, rounded down, so 100 gives 33. Wear lowers it: 3000 gives 1000, and at 2000 of
    /// 4000 durability 500. A stack is exempt, so the potion at 5 of 10 still sells for 30 / 3 =
    /// 10. Gear durability is shown in hundreds, 2000/4000 as 20/40, but a stack's amount as it is.
    /// Talisman progress of 6000 out of 20,000 is exactly 30%, the point from which the finishing
    /// cost is shown.
    /// </summary>
    public static TheoryData<string, Item, string[]> Cases => new()
    {
        { "super with plus and bonus row", new Item { Type = 410129, Plus = 3, Location = 4, Durability = 2000, MaxDurability = 4000 },
            [Line(T.Yellow, "SuperBlade(+3)"), Line(T.White, "Type: One-handed blade"), Line(T.White, "Proficiency: Lv 2"),
             Line(T.White, "Level: 15"), Line(T.White, "Strength: 40"), Line(T.White, "Attack: 33-46"), Line(T.White, "Defense: +4"),
             Line(T.White, "Magic Atk: +5"), Line(T.Blue, "Magic Def: +6%"), Line(T.White, "Agility: +7"), Line(T.White, "Dodge: +8"), Line(T.White, "HP: +1"),
             Line(T.White, "Weight: 8"), Line(T.White, "Dura.: 20/40"), Line(T.White, "Progress: 0/240"), Line(T.Grey, "Sell at: 500"),
             Line(T.Description, "A keen blade for the road")] },
        { "generic weapon row at +5", new Item { Type = 410123, Plus = 5 },
            [Line(T.White, "Blade(+5)"), Line(T.White, "Proficiency: none needed"), Line(T.White, "Level: 10"), Line(T.White, "Attack: 13-27"), Line(T.White, "HP: +10"), Line(T.White, "Progress: 0/2160")] },
        { "backsword takes no generic row", new Item { Type = 421123, Plus = 5 },
            [Line(T.White, "Backsword(+5)"), Line(T.White, "Proficiency: none needed"), Line(T.White, "Attack: 10-20"), Line(T.White, "Progress: 0/2160")] },
        { "no row at +0", new Item { Type = 410123 },
            [Line(T.White, "Blade"), Line(T.White, "Proficiency: none needed"), Line(T.White, "Level: 10"), Line(T.White, "Attack: 10-20")] },
        { "refined, class from the table, female only", new Item { Type = 130016, Location = 3 },
            [Line(T.Refined, "RefinedRobe"), Line(T.White, "Class: Taoist"), Line(T.White, "Gender: Female"), Line(T.White, "Spirit: 30"),
             Line(T.White, "Defense: +5"), Line(T.Grey, "Sell at: 300")] },
        { "bonus row makes magic defence positive, unknown class as number", new Item { Type = 150008, Plus = 1 },
            [Line(T.Elite, "EliteRing(+1)"), Line(T.White, "Class: 77"), Line(T.Blue, "Magic Def: +4%"), Line(T.Grey, "Fan/Tower socket points: 46"), Line(T.White, "Progress: 0/20"), Line(T.Grey, "Sell at: 200")] },
        { "two open sockets", new Item { Type = 111008, Gem1 = 255, Gem2 = 255, Location = 1 },
            [Line(T.Elite, "EliteCap"), Line(T.White, "Defense: +3"), Line(T.White, "Socket 2 gem(s)"), Line(T.Grey, "Socket Gem 1:Empty"), Line(T.Grey, "Socket Gem 2:Empty"),
             Line(T.Grey, "Sell at: 100"), Line(T.Description, "abcdefghijabcdefghijabcdefghijabcdefghij")] },
        { "thunder gem and an ordinary gem", new Item { Type = 201003, Gem1 = 102, Gem2 = 13, Location = 10 },
            [Line(T.White, "Fan"), Line(T.White, "Socket 2 gem(s)"), Line(T.Green, "Socket Gem 1:RefinedThunderGem"), Line(T.Green, "Final Attack+300"),
             Line(T.Green, "Socket Gem 2:DragonGem"), Line(T.Green, "Attack+15%"), Line(T.Grey, "Sell at: 33")] },
        { "glory gem and unnamed codes", new Item { Type = 202003, Gem1 = 123, Gem2 = 104, Location = 11 },
            [Line(T.White, "Tower"), Line(T.White, "Socket 2 gem(s)"), Line(T.Green, "Socket Gem 1:SuperGloryGem"), Line(T.Green, "Final Defense+500"),
             Line(T.Green, "Socket Gem 2:104"), Line(T.Grey, "Sell at: 33")] },
        { "talisman with one gem at 30%", new Item { Type = 201003, Gem1 = 100, SocketProgress = 6000 },
            [Line(T.White, "Fan"), Line(T.White, "Socket 1 gem(s)"), Line(T.Green, "Socket Gem 1:100"),
             Line(T.White, "Socket progress: 6,000/20,000 (30%)"), Line(T.Grey, "Finish now: 9,800 KVs"), Line(T.Grey, "Sell at: 33")] },
        { "talisman below 30%", new Item { Type = 202003, SocketProgress = 100 },
            [Line(T.White, "Tower"), Line(T.White, "Socket progress: 100/8,000 (1%)"), Line(T.Grey, "Feed it Refined+ gear; KVs can finish from 30%"), Line(T.Grey, "Sell at: 33")] },
        { "feedable bag gear shows its socket points", new Item { Type = 111008, Plus = 2 },
            [Line(T.Elite, "EliteCap(+2)"), Line(T.White, "Defense: +3"), Line(T.Grey, "Fan/Tower socket points: 70"), Line(T.White, "Progress: 0/80"),
             Line(T.Grey, "Sell at: 100"), Line(T.Description, "abcdefghijabcdefghijabcdefghijabcdefghij")] },
        { "stack keeps its full price", new Item { Type = 1000000, Durability = 5, MaxDurability = 10 },
            [Line(T.White, "Potion"), Line(T.White, "Amount: 5/10"), Line(T.Grey, "Sell at: 10")] },
        { "blessed, enchanted, locked while unlocking", new Item { Type = 700013, Bless = 3, Enchant = 200, Locked = true, UnlockPending = true },
            [Line(T.White, "DragonGem"), Line(T.Orange, "Damage -3%"), Line(T.Yellow, "Enchanted HP: 200"), Line(T.Grey, "Sell at: 3,000"), Line(T.LockColour, "Locked (unlocking)")] },
        { "no record", new Item { Type = 123456, Gem1 = 255, Durability = 100, MaxDurability = 300, Bless = 1, Locked = true },
            [Line(T.White, "Item 123456"), Line(T.White, "Socket 1 gem(s)"), Line(T.Grey, "Socket Gem 1:Empty"), Line(T.White, "Dura.: 1/3"),
             Line(T.Orange, "Damage -1%"), Line(T.LockColour, "Locked")] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TooltipLinesAndColours(string name, Item item, string[] expected)
    {
        // The hero callbacks stay unset here, so needs appear in white without a comparison.
        using var world = new ItemFixture(Rows, Pack);
        // A bare sequence comparison would report just false, so the message carries the case name
        // and the real text.
        Assert.True(expected.SequenceEqual(Lines(world, item)), name + ":\n" + world.Tooltip.Text(item));
    }

    /// <summary>
    /// The hero tuple starts with level and strength and ends with whether the hero is female; the
    /// three zeros between do not matter for this blade. Its needs are level 15, strength 40 and
    /// proficiency 2, and equal values are enough: (15, 40) with 2 is all white. Null means that
    /// the callback is not set, which differs from a proficiency of 0, shown in red as Lv 0.
    /// </summary>
    public static TheoryData<string, (int, int, int, int, int, bool)?, int?, string[]> Needs => new()
    {
        { "short of level, strength and proficiency",
            (10, 20, 0, 0, 0, false), 1,
            [Line(T.Short, "Proficiency: Lv 2 (yours Lv 1)"), Line(T.Short, "Level: 15"), Line(T.Short, "Strength: 40")] },
        { "every need met", (15, 40, 0, 0, 0, true), 2,
            [Line(T.White, "Proficiency: Lv 2 (yours Lv 2)"), Line(T.White, "Level: 15"), Line(T.White, "Strength: 40")] },
        { "unused weapon kind answers 0", (99, 99, 0, 0, 0, false), 0,
            [Line(T.Short, "Proficiency: Lv 2 (yours Lv 0)"), Line(T.White, "Level: 15"), Line(T.White, "Strength: 40")] },
        { "no hero: white, no comparison", null, null,
            [Line(T.White, "Proficiency: Lv 2"), Line(T.White, "Level: 15"), Line(T.White, "Strength: 40")] },
    };

    [Theory]
    [MemberData(nameof(Needs))]
    public void NeedsAreRedWhenTheHeroFallsShort(string name, (int, int, int, int, int, bool)? hero, int? proficiency, string[] expected)
    {
        using var world = new ItemFixture(Rows, Pack);
        if (hero is { } h) world.Tooltip.Hero = () => h;
        // The tooltip must ask with the first three digits of the type, 410 for 410129. Asked with
        // anything else this answers -1, and the expected proficiency line would not match.
        if (proficiency is { } p) world.Tooltip.HeroProficiency = sub => sub == 410 ? p : -1;
        var lines = Lines(world, new Item { Type = 410129 });
        // Skips the name and the weapon type and takes the next three lines: proficiency, level
        // and strength. The end of the range is exclusive.
        Assert.True(expected.SequenceEqual(lines[2..5]), name + ":\n" + string.Join('\n', lines));
    }

    /// <summary>
    /// The colours are written out here instead of taken from the tooltip, so this test also fixes
    /// their values.
    /// </summary>
    [Theory]
    [InlineData(true, "#ffffff")]
    [InlineData(false, "#ff6060")]
    public void GenderNeedComparesTheHerosSex(bool female, string colour)
    {
        using var world = new ItemFixture(Rows, Pack);
        // Level 1 and zero stats leave the robe's spirit need of 30 unmet, but the check looks at
        // the gender line alone.
        world.Tooltip.Hero = () => (1, 0, 0, 0, 0, female);
        Assert.Contains(Line(colour, "Gender: Female"), Lines(world, new Item { Type = 130016, Location = 3 }));
    }

    [Fact]
    public void WithoutAPackThereAreNoBonusesAndClassesShowAsNumbers()
    {
        using var world = new ItemFixture(Rows);
        // With no profession table the class falls back to its number, and with no bonus table the
        // robe at +1 keeps its own defence of 5.
        var lines = Lines(world, new Item { Type = 130016, Plus = 1 });
        Assert.Contains(Line(T.White, "Class: 100"), lines);
        Assert.Contains(Line(T.White, "Defense: +5"), lines);
    }

    [Fact]
    public void WornHalfDurabilityHalvesThePrice()
    {
        using var world = new ItemFixture(Rows);
        Assert.Contains(Line(T.Grey, "Sell at: 500"), Lines(world, new Item { Type = 410129, Location = 4, Durability = 2000, MaxDurability = 4000 }));
        // At zero durability the price line is left out altogether instead of showing 0.
        Assert.DoesNotContain(Lines(world, new Item { Type = 410129, Durability = 0, MaxDurability = 4000 }), l => l.Contains("Sell at"));
    }

    /// <summary>
    /// A line takes words while they fit, counting the space between: at width 10 "A keen" has 6
    /// letters and "blade" would make 12, so it breaks, while "blade for" fits with 9. Runs of
    /// spaces collapse and outer ones vanish. A word longer than the width gets a line to itself,
    /// and empty text gives no lines at all.
    /// </summary>
    [Theory]
    [InlineData("A keen blade for the road", 10, new[] { "A keen", "blade for", "the road" })]
    [InlineData("  two   spaces  ", 34, new[] { "two spaces" })]
    [InlineData("abcdefghijabcdefghijabcdefghijabcdefghij x", 34, new[] { "abcdefghijabcdefghijabcdefghijabcdefghij", "x" })]
    [InlineData("", 34, new string[0])]
    public void WrapBreaksAtWordsAndKeepsLongWordsWhole(string text, int width, string[] expected) =>
        Assert.Equal(expected, T.Wrap(text, width));

    [Fact]
    public void PackTablesSkipMalformedRows()
    {
        var adds = new Dictionary<uint, int[]>();
        // Of the five rows two survive. The second has a doubled space and a ninth value, the
        // fourth has too few values and the last has a negative type, so all three are dropped.
        // The third stays although one value is unreadable; that value becomes 0.
        T.ReadAdds("410020 1 1 2 3 4 5 6 7 8\n410020  2 1 2 3 4 5 6 7 8 9\n410020 3 x 2 3 4 5 6 7 8\n410020 4 1 2\n-1 5 1 2 3 4 5 6 7 8", adds);
        // The key drops the type's last digit and keeps the plus in the last two places: 410020 at
        // +1 gives 41002 * 100 + 1 = 4100201. Types that differ in the last digit alone therefore
        // share a bonus row.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], adds[410020 / 10 * 100 + 1]);
        Assert.Equal([0, 2, 3, 4, 5, 6, 7, 8], adds[410020 / 10 * 100 + 3]);
        Assert.Equal(2, adds.Count);
        var classes = new Dictionary<int, string>();
        // A row splits at its first comma, so "Warrior,Elite" stays one name. Spaces around the
        // number are allowed, rows with an empty or unreadable number are skipped, and a later row
        // for the same number replaces the earlier one, as with 10.
        T.ReadProfessions("10, Trojan \n,None\nx,Bad\n 20 ,Warrior,Elite\n10,Trojan II", classes);
        Assert.Equal(new Dictionary<int, string> { [10] = "Trojan II", [20] = "Warrior,Elite" }, classes);
    }
}
