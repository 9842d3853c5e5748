/*
 * Runs the catalogs against the real table folder copied beside the test binaries, instead of text
 * made up in the test. It checks that shops, items and names fit together and that the folder
 * reader accepts plain table names only.
 */
using Varnhold.Game;

namespace Varnhold.Tests.Game;

/// <summary>The sample tables that ship with the app load cleanly and agree with each other.</summary>
[Collection("Catalogs")]
public class PackagedTablesTests
{
    private static Tables Packaged()
    {
        var t = new Tables();
        // The resolver is replaced after Tables is built but before any lookup, because catalogs
        // load on first use. The caller owns the returned object and must keep it until its
        // assertions are done.
        GameResources.Resolver = GameResources.FromFolder(Path.Combine(AppContext.BaseDirectory, "resources"));
        return t;
    }

    [Fact]
    public void TablesLoadWithoutWarningsAndShopsSellKnownItems()
    {
        using var t = Packaged();
        foreach (uint npc in new uint[] { 1001, 1002, 1003, 1004 })
        {
            var shop = NpcCatalog.ShopOf(npc);
            Assert.NotNull(shop);
            Assert.NotEmpty(shop.Items);
            Assert.All(shop.Items, type => Assert.NotNull(ItemCatalog.Get(type)));
        }
        Assert.Equal("Blacksmith", NpcCatalog.Name(1130));
        Assert.Equal("Thunder", SkillCatalog.Get(1000, 9)!.Name);
        Assert.Equal("Riding", SkillCatalog.Get(SkillCatalog.Riding, 0)!.Name);
        Assert.Equal(300000, MonsterCatalog.MaxLife("SnowBanshee", 60));
        Assert.True(LevelTable.ExpToNext(130) > LevelTable.ExpToNext(1));
        Assert.Equal("Ancient Armor", ItemCatalog.Get(130509)!.Name);
        Assert.Empty(t.Warnings);
    }

    [Fact]
    public void EveryProfessionHasAWeaponAndArmour()
    {
        using var t = Packaged();
        var shops = new[] { NpcCatalog.ShopOf(1001)!, NpcCatalog.ShopOf(1002)! };
        var sold = shops.SelectMany(s => s.Items).Select(ItemCatalog.Get).ToList();
        // A weapon may be open to all professions (requirement 0), but armour must name the
        // profession exactly. A sold type missing from the catalog would surface here as a null
        // reference.
        foreach (int profession in new[] { 10, 20, 40, 50, 100 })
        {
            Assert.Contains(sold, i => i!.AttackMax > 0 && (i.ProfessionReq == 0 || i.ProfessionReq == profession));
            Assert.Contains(sold, i => i!.ProfessionReq == profession && i.Defense > 0);
        }
    }

    [Fact]
    public void TheFolderResolverTakesBareNamesOnly()
    {
        var read = GameResources.FromFolder(Path.Combine(AppContext.BaseDirectory, "resources"));
        Assert.NotNull(read("itemtype"));
        // This path leads back to the same existing file, so null shows that the name itself is
        // refused. The next case shows that the extension is added by the reader.
        Assert.Null(read("../resources/itemtype"));
        Assert.Null(read("itemtype.txt"));
        Assert.Null(read("nosuchtable"));
    }
}
