/*
 * Checks the two tables behind NPC lookups: names found by mesh and shops found by NPC id. Each
 * test installs its text with Tables before asking the static NpcCatalog, and the two tables load
 * independently of each other.
 */
using Varnhold.Game;

namespace Varnhold.Tests.Game;

[Collection("Catalogs")]
public class NpcCatalogTests
{
    [Fact]
    public void NamesAreKeyedByMeshDividedByTen()
    {
        // Mesh 12345 / 10 = 1234, so the last digit never affects the name. The row "77" has no
        // name column and is dropped, and spaces around 500 are harmless.
        string names = "# names\n1234\tWarehouseman\r\n1234\tStorekeeper\nx\tNobody\n77\n 500 \tGuard\n";
        using var t = new Tables(("npcnames", names), ("shops", ""));
        Assert.Equal("Storekeeper", NpcCatalog.Name(12345));
        Assert.Equal("Storekeeper", NpcCatalog.Name(12340));
        Assert.Equal("Guard", NpcCatalog.Name(5003));
        Assert.Null(NpcCatalog.Name(770));
        Assert.Null(NpcCatalog.Name(1));
    }

    [Fact]
    public void ShopItemsKeepOrderAndSkipWords()
    {
        // Unreadable and empty entries are skipped without losing the rest of the list. The second
        // 1002 row replaces the first entirely, so 700001 is gone instead of merged. Three columns
        // are too few for a shop.
        string shops = string.Join("\n",
            Tables.Row(1001, "Smith", "0", "1001,word, 1002, 1003"),
            Tables.Row(1002, "Gem trader", "1", "700001"),
            Tables.Row(1002, "Gem dealer", "1", "700011,,700021"),
            Tables.Row("bad", "Nobody", "0", "1"),
            Tables.Row(1003, "Short", "0"));
        using var t = new Tables(("npcnames", ""), ("shops", shops));
        var smith = NpcCatalog.ShopOf(1001)!;
        Assert.Equal((1001u, "Smith", false), (smith.NpcId, smith.Name, smith.ForKv));
        Assert.Equal([1001u, 1002u, 1003u], smith.Items);
        var gems = NpcCatalog.ShopOf(1002)!;
        Assert.Equal(("Gem dealer", true), (gems.Name, gems.ForKv));
        Assert.Equal([700011u, 700021u], gems.Items);
        Assert.Null(NpcCatalog.ShopOf(1003));
    }

    [Fact]
    public void EachMissingTableWarnsAndTheOtherStillLoads()
    {
        using var t = new Tables(("shops", Tables.Row(9, "Shop", "0", "1")));
        Assert.Null(NpcCatalog.Name(10));
        Assert.NotNull(NpcCatalog.ShopOf(9));
        Assert.Equal(["NpcCatalog: npcnames.txt missing from Resources"], t.Warnings);
    }
}
