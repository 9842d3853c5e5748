/*
 * Checks how tab-separated item rows become catalog records, how legendary pieces are generated
 * from ordinary rows, and how quality and attack reach are derived. Tests that need the catalog
 * install in-memory text through Tables, then look types up in the static ItemCatalog; disposal
 * ends that setup. Because the catalog is static, the class joins the "Catalogs" collection, whose
 * tests xUnit does not run in parallel with each other. Tables must be built before the first
 * lookup of a test.
 */
using Varnhold.Game;

namespace Varnhold.Tests.Game;

[Collection("Catalogs")]
public class ItemCatalogTests
{
    /// <summary>An "itemtype" row of the given width: column i holds i + 100 except id, name and type text.</summary>
    private static string TypeRow(uint id, int columns, string name = "Thing", int? profession = null, int? defense = null, int? mana = null)
    {
        // The overrides run after the numbering loop, or it would erase them. The backtick in
        // column 16 is deliberate: the loader has to turn it into an apostrophe. Cells hold their
        // index plus 100, so an expected 118 means column 18.
        var c = new string[columns];
        for (int i = 0; i < columns; i++) c[i] = (i + 100).ToString();
        c[0] = id.ToString();
        c[1] = name;
        if (columns > 16) c[16] = "Sword`s edge";
        if (profession is { } p) c[2] = p.ToString();
        if (defense is { } d) c[7] = d.ToString();
        if (mana is { } m) c[9] = m.ToString();
        return string.Join('\t', c);
    }

    [Theory]
    [InlineData(17, 0, 0, 0, 0)]
    [InlineData(18, 117, 0, 0, 0)]
    [InlineData(23, 117, 0, 0, 0)]
    [InlineData(24, 117, 118, 123, 0)]
    [InlineData(25, 117, 118, 123, 124)]
    public void OptionalColumnsDependOnRowWidth(int columns, int proficiency, int gender, int weight, int range)
    {
        // Width 23 yields no more than width 18, since gender, vitality and weight are taken as
        // one group that needs 24 columns. Range needs a 25th. A missing column reads as 0.
        using var t = new Tables(("itemtype", TypeRow(410001, columns)), ("itemdesc", ""));
        var info = ItemCatalog.Get(410001)!;
        Assert.Equal(103, info.LevelReq);
        Assert.Equal(115, info.PriceKV);
        Assert.Equal("Sword's edge", info.TypeDesc);
        Assert.Equal(proficiency, info.ProficiencyReq);
        Assert.Equal(gender, info.GenderReq);
        Assert.Equal(weight, info.Weight);
        Assert.Equal(range, info.AttackRange);
        Assert.Equal(gender == 0 ? 0 : 121, info.VitalityReq);
    }

    [Fact]
    public void RowRulesSkipShortRowsBadIdsAndKeepTheLastRepeat()
    {
        // Row 1 is one column short and row 2 has an unreadable id, so both vanish. Row 4 only has
        // a bad level, which becomes 0 while the row survives. The carriage return follows column
        // 16, the last one here, so the TypeDesc check would catch it being left in the text.
        string table = string.Join("\n",
            "# comment",
            TypeRow(1, 16),
            TypeRow(2, 17).Replace("2\tThing", "x2\tThing"),
            TypeRow(3, 17, "First"),
            TypeRow(3, 17, "Second") + "\r",
            TypeRow(4, 17).Replace("\t103\t", "\tlots\t"));
        using var t = new Tables(("itemtype", table), ("itemdesc", ""));
        Assert.Null(ItemCatalog.Get(1));
        Assert.Null(ItemCatalog.Get(2));
        Assert.Equal("Second", ItemCatalog.Get(3)!.Name);
        Assert.Equal("Sword's edge", ItemCatalog.Get(3)!.TypeDesc);
        Assert.Equal(0, ItemCatalog.Get(4)!.LevelReq);
    }

    [Fact]
    public void LegendaryPiecesCopyTheirLookAndFollowTheirFamilyRules()
    {
        // The 150509 row is there to be replaced: the generated ring, copied from 150009, must win
        // over a table row with the same id.
        string table = string.Join("\n",
            TypeRow(150009, 24, "Ring", profession: 40),
            TypeRow(130009, 24, "Armor", profession: 20),
            TypeRow(132005, 24, "Dress", profession: 10, defense: 500),
            TypeRow(181985, 24, "Gown", defense: 77),
            TypeRow(134009, 24, "Robe", mana: 50),
            TypeRow(150509, 24, "Overwritten"));
        // A description row supplies both name and text for a legendary piece, but only the text
        // for an ordinary type, so 150009 stays "Ring" rather than "Renamed".
        string desc = Tables.Row(150509, "Ring of Ages", "A ring of old") + "\n" + Tables.Row(150009, "Renamed", "Plain ring") + "\n"
            + Tables.Row(130509, "Named armour", "Old armour");
        using var t = new Tables(("itemtype", table), ("itemdesc", desc));

        var ring = ItemCatalog.Get(150509)!;
        // Price, gender and profession are zeroed on the ring although its source row has 115, 118
        // and 40, while the level of 103 is kept. The armour further down keeps profession 20, as
        // its family is bound to a class.
        Assert.Equal((150509u, "Ring of Ages", 0, 0, 0, "A ring of old"), (ring.Id, ring.Name, ring.PriceKV, ring.GenderReq, ring.ProfessionReq, ring.Description));
        Assert.Equal(103, ring.LevelReq);
        var plain = ItemCatalog.Get(150009)!;
        Assert.Equal(("Ring", "Plain ring", 40), (plain.Name, plain.Description, plain.ProfessionReq));

        var armor = ItemCatalog.Get(130509)!;
        Assert.Equal(("Named armour", 20), (armor.Name, armor.ProfessionReq));

        // Family rules override copied values: 132002 has defense 16 although the Dress row says
        // 500, the gown keeps its 77 but loses its level requirement, and the robe's mana is 50 +
        // 3000 = 3050.
        Assert.Equal(16, ItemCatalog.Get(132002)!.Defense);
        var gown = ItemCatalog.Get(181989)!;
        Assert.Equal((77, 0), (gown.Defense, gown.LevelReq));
        Assert.Equal(3050, ItemCatalog.Get(134509)!.ManaAdd);
        Assert.Null(ItemCatalog.Get(150519)); // its look is not in the table
    }

    [Fact]
    public void MissingTablesWarnOnceAndLeaveTheCatalogEmpty()
    {
        using var t = new Tables();
        // Two lookups but one warning: a failed load is remembered, not retried. The absent
        // itemdesc is not reported either when itemtype itself is missing.
        Assert.Null(ItemCatalog.Get(1));
        Assert.Null(ItemCatalog.Get(2));
        Assert.Equal(["ItemCatalog: itemtype.txt missing from Resources"], t.Warnings);
    }

    [Fact]
    public void MissingDescriptionsWarnAndKeepTheTypes()
    {
        using var t = new Tables(("itemtype", TypeRow(150009, 17)));
        Assert.NotNull(ItemCatalog.Get(150509));
        Assert.Equal(["ItemCatalog: itemdesc.txt missing from Resources"], t.Warnings);
    }

    /// <summary>
    /// Digits 6 to 9 name a quality, but only for gear ids: 699999 qualifies and 700009 does not,
    /// while 900008 does again.
    /// </summary>
    [Theory]
    [InlineData(410009u, "Super")]
    [InlineData(410006u, "Refined")]
    [InlineData(410007u, "Unique")]
    [InlineData(410005u, "")]
    [InlineData(1088009u, "")]
    [InlineData(900008u, "Elite")]
    [InlineData(699999u, "Super")]
    [InlineData(700009u, "")]
    public void QualityComesFromTheLastDigitOfGear(uint id, string quality)
    {
        Assert.Equal(quality, new ItemInfo { Id = id }.Quality);
    }

    [Fact]
    public void AttackReachUsesTheRangeColumnThenBowsThenOne()
    {
        // Column 24 holds 124 by default and is rewritten to a range of 3. Type 500001 has no such
        // column and 500999 has no row at all, yet both reach 8, so the bow rule depends on the id
        // alone.
        string ranged = TypeRow(480001, 25).Replace("\t124", "\t3");
        using var t = new Tables(("itemtype", ranged + "\n" + TypeRow(500001, 24)), ("itemdesc", ""));
        Assert.Equal(3, ItemCatalog.AttackReach(480001));
        Assert.Equal(8, ItemCatalog.AttackReach(500001));
        Assert.Equal(8, ItemCatalog.AttackReach(500999));
        Assert.Equal(1, ItemCatalog.AttackReach(0));
        Assert.Equal(1, ItemCatalog.AttackReach(410001));
    }

    [Fact]
    public void ItemInfoIsTheCatalogRecordOfItsType()
    {
        using var t = new Tables(("itemtype", TypeRow(410001, 17)), ("itemdesc", ""));
        // Identity, not equality: an item hands out the catalog's shared record, so changing it
        // would affect other items of that type.
        Assert.Same(ItemCatalog.Get(410001), new Item { Type = 410001 }.Info);
        Assert.Null(new Item { Type = 7 }.Info);
    }
}
