/*
 * Checks how skill rows are parsed, how a lookup chooses a level, and how built-in skills fill
 * gaps in the table. A test builds rows with Row, installs them through Tables and reads them back
 * from the static SkillCatalog, so the class shares the "Catalogs" collection with the other
 * catalog tests. The last test needs no table: it derives the friendly and self-cast flags from
 * sort and target alone.
 */
using Varnhold.Game;

namespace Varnhold.Tests.Game;

[Collection("Catalogs")]
public class SkillCatalogTests
{
    /// <summary>A "magictype" row: id, level, sort 1, ground, target 0, mp, distance 3, range 2, xp 0, stamina 0, weapon 0, auto, intone, name, then extra columns.</summary>
    private static string Row(int id, int level, string name = "Skill", params string[] extra) =>
        string.Join('\t', new[] { id.ToString(), level.ToString(), "1", "0", "0", "10", "3", "2", "0", "0", "0", "0", "400", name }.Concat(extra));

    [Fact]
    public void LookupFallsBackToTheHighestLowerLevel()
    {
        // Level 2 of skill 1000 is missing and falls back to 1, and level 4 falls back to 3. Skill
        // 1001 exists only at 255, so 300 finds it, but 254 has nothing at or below it and gives
        // null.
        string table = string.Join("\n", Row(1000, 0, "L0"), Row(1000, 1, "L1"), Row(1000, 3, "L3"), Row(1001, 255, "Top"));
        using var t = new Tables(("magictype", table));
        Assert.Equal("L3", SkillCatalog.Get(1000, 4)!.Name);
        Assert.Equal("L1", SkillCatalog.Get(1000, 2)!.Name);
        Assert.Equal("Top", SkillCatalog.Get(1001, 300)!.Name);
        Assert.Null(SkillCatalog.Get(1001, 254));
        Assert.Null(SkillCatalog.Get(999, 0));
    }

    [Fact]
    public void ColumnsBecomeFieldsByPosition()
    {
        // Columns 0 to 13 are required and the last three are optional. Reordering the row breaks
        // the asserted fields, since nothing but position identifies a column; sort 5 must come
        // out as Area and target 4 as NoTarget.
        string row = "1002\t2\t5\t1\t4\t30\t8\t4\t1\t20\t490\t1\t900\tNova\t100\t200\t12345";
        using var t = new Tables(("magictype", row));
        var s = SkillCatalog.Get(1002, 2)!;
        Assert.Equal((SkillSort.Area, true, SkillTarget.NoTarget, 30, 8, 4), (s.Sort, s.Ground, s.Target, s.UseMP, s.Distance, s.Range));
        Assert.Equal((1, 20, 490, true, 900, "Nova"), (s.UseXP, s.UseStamina, s.WeaponSubtype, s.AutoActive, s.IntoneMs, s.Name));
        Assert.Equal((100, 200, 12345u), (s.PcIntoneMs, s.PcDelayMs, s.NeedExp));
        Assert.True(s.NeedsXp && s.Passive);
    }

    /// <summary>
    /// The two timings count only as a pair: "100" alone, or with an unreadable partner, leaves
    /// both at 0. The experience column is judged separately, so "-5" becomes 0 without discarding
    /// the pair before it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0, 0, 0u)]
    [InlineData(new[] { "100" }, 0, 0, 0u)]
    [InlineData(new[] { "100", "x" }, 0, 0, 0u)]
    [InlineData(new[] { "100", "200" }, 100, 200, 0u)]
    [InlineData(new[] { "100", "200", "-5" }, 100, 200, 0u)]
    [InlineData(new[] { "100", "200", "77" }, 100, 200, 77u)]
    public void OptionalColumnsNeedTheWholeGroup(string[] extra, int intone, int delay, uint needExp)
    {
        using var t = new Tables(("magictype", Row(1000, 0, "S", extra)));
        var s = SkillCatalog.Get(1000, 0)!;
        Assert.Equal((intone, delay, needExp), (s.PcIntoneMs, s.PcDelayMs, s.NeedExp));
    }

    [Fact]
    public void LaterRowsReplaceEarlierOnesAndCarriageReturnsAndEmptyFlagsAreRead()
    {
        string first = Row(1000, 0, "First");
        // The replacement empties the ground column, found by its neighbours sort 1, target 0 and
        // mana 10. The name is the last column, so a carriage return left in place would show up
        // in the name check.
        string second = Row(1000, 0, "Second").Replace("\t1\t0\t0\t10\t", "\t1\t\t0\t10\t") + "\r";
        using var t = new Tables(("magictype", first + "\n" + second + "\n"));
        var s = SkillCatalog.Get(1000, 0)!;
        Assert.Equal("Second", s.Name);
        Assert.True(s.Ground); // only an exact "0" turns it off
        Assert.False(s.AutoActive);
    }

    [Fact]
    public void BuiltInRowsFillOnlyWhereLevelZeroIsMissing()
    {
        // The table has riding only at level 1 and spook at level 0. Riding therefore gains a
        // built-in level 0 beside its own row, while spook is left alone.
        using var t = new Tables(("magictype", Row(7001, 1, "Own riding") + "\n" + Row(7002, 0, "Own spook")));
        var riding = SkillCatalog.Get(7001, 0)!;
        Assert.Equal(("Riding", SkillSort.AttachStatus, SkillTarget.Self), (riding.Name, riding.Sort, riding.Target));
        Assert.True(riding.OnSelf);
        Assert.Equal("Own riding", SkillCatalog.Get(7001, 1)!.Name);
        Assert.Equal("Own spook", SkillCatalog.Get(7002, 0)!.Name);
        // Skill 7003 is wholly built in, and level 9 falls back to its level 0.
        var cry = SkillCatalog.Get(7003, 9)!;
        Assert.Equal(("War Cry", SkillSort.Area, SkillTarget.NoTarget, 10), (cry.Name, cry.Sort, cry.Target, cry.Range));
    }

    [Fact]
    public void ABadStrictValueSkipsAndLogsItsRowAndKeepsTheRest()
    {
        // Two kinds of bad row are treated differently. An unreadable number, "ten" in column 5 or
        // the too wide id in column 0, skips the row with a warning; a row of 13 columns is
        // dropped silently, hence two warnings and not three. Loading carries on after each, so
        // "After" and the built-in spook are still present.
        string table = string.Join("\n",
            Row(1000, 0, "Before"),
            Row(1001, 0, "BadMana").Replace("\t10\t3\t", "\tten\t3\t"),
            Row(70000, 0, "IdTooWide"),
            "# comment",
            Row(1002, 0, "After"),
            Row(1003, 0, "Short").Split('\t').Take(13).Aggregate((a, b) => a + "\t" + b));
        using var t = new Tables(("magictype", table));
        Assert.Equal("Before", SkillCatalog.Get(1000, 0)!.Name);
        Assert.Null(SkillCatalog.Get(1001, 0));
        Assert.Equal("After", SkillCatalog.Get(1002, 0)!.Name);
        Assert.Null(SkillCatalog.Get(1003, 0));
        Assert.Equal("Spook", SkillCatalog.Get(7002, 0)!.Name);
        Assert.Equal(2, t.Warnings.Count);
        Assert.StartsWith("SkillCatalog: magictype row skipped, bad number in column 5", t.Warnings[0]);
        Assert.StartsWith("SkillCatalog: magictype row skipped, bad number in column 0", t.Warnings[1]);
    }

    [Fact]
    public void AMissingTableWarnsAndHasNoBuiltInRows()
    {
        using var t = new Tables();
        // Built-in rows are added only to a table that was found, so without one even riding is
        // unknown.
        Assert.Null(SkillCatalog.Get(7001, 0));
        Assert.Equal(["SkillCatalog: magictype.txt missing from Resources"], t.Warnings);
    }

    /// <summary>
    /// Either the sort or the target is enough: HealTarget is friendly even when aimed at an enemy,
    /// and BuffPlayer makes an Attack friendly. AddMana counts as cast on oneself whatever this
    /// target says, yet is not friendly.
    /// </summary>
    [Theory]
    [InlineData(SkillSort.HealTarget, SkillTarget.Enemy, true, false)]
    [InlineData(SkillSort.Attack, SkillTarget.BuffPlayer, true, false)]
    [InlineData(SkillSort.AddMana, SkillTarget.Enemy, false, true)]
    [InlineData(SkillSort.Attack, SkillTarget.Enemy, false, false)]
    public void FriendlyAndOnSelf(SkillSort sort, SkillTarget target, bool friendly, bool onSelf)
    {
        var s = new SkillInfo { Sort = sort, Target = target };
        Assert.Equal((friendly, onSelf), (s.Friendly, s.OnSelf));
    }
}
