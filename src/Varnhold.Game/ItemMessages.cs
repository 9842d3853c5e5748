using Varnhold.Net.Messages;

namespace Varnhold.Game;

/// <summary>Items of the booth and warehouse messages as the item model holds them (bag location 0; what the message does not carry is 0).</summary>
public static class ItemMessages
{
    /// <summary>The listed booth good as a bag item.</summary>
    public static Item ToItem(this VendorItemPacket p) => new()
    {
        Uid = p.Uid,
        Type = p.ItemType,
        Durability = p.Durability,
        MaxDurability = p.MaxDurability,
        Gem1 = p.Gem1,
        Gem2 = p.Gem2,
        Plus = p.Plus,
        Bless = p.Bless,
        Enchant = p.Enchant,
        Color = p.Color,
    };

    /// <summary>The stored item as a bag item.</summary>
    public static Item ToItem(this WarehousePacket.Entry e) => new()
    {
        Uid = e.Uid,
        Type = e.Type,
        Gem1 = e.Gem1,
        Gem2 = e.Gem2,
        Plus = e.Plus,
        Bless = e.Bless,
        Enchant = e.Enchant,
        Color = e.Color,
        CompositionProgress = e.CompositionProgress,
    };
}
