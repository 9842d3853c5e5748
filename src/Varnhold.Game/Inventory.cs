
using Varnhold.Net.Messages;

namespace Varnhold.Game;

/// <summary>
/// The hero's own items, in the bag (location 0) and worn (location = gear slot), by uid.
/// <see cref="Version"/> moves on every change a reader must redraw for, and only then.
/// </summary>
public sealed class Inventory
{
    public const int BagSize = 40;

    /// <summary>Most items the hero carries: a full bag and one item in each of the twelve gear slots.</summary>
    public const int MaxItems = BagSize + 12;

    /// <summary>Gear slots in display order, three per row; slot 7 is not among them.</summary>
    public static readonly IReadOnlyList<int> GearSlots = [1, 2, 3, 4, 5, 6, 8, 9, 10, 11, 12];

    /// <summary>Slot names by slot number 0..12.</summary>
    public static readonly IReadOnlyList<string> SlotNames =
        ["", "Helmet", "Necklace", "Armor", "Right hand", "Left hand", "Ring", "Talisman", "Boots", "Garment", "Fan", "Tower", "Steed"];

    public readonly Dictionary<uint, Item> Items = new();
    public int Version;

    public void Clear()
    {
        if (Items.Count == 0) return;
        Items.Clear();
        Version++;
    }

    /// <summary>
    /// Stores an item record; records of other players' gear are not the hero's and are ignored.
    /// A new item that would not fit (into a full bag, or past <see cref="MaxItems"/>) is not kept:
    /// the answer is false then, true otherwise.
    /// </summary>
    public bool Set(ItemInfoPacket p)
    {
        if (p.Action == ItemInfoPacket.OtherPlayerEquipment) return true;
        bool changed = !Items.TryGetValue(p.Uid, out var item);
        if (changed && !Fits(p.Location)) return false;
        if (changed) Items[p.Uid] = item = new Item { Uid = p.Uid };
        Change.Set(ref item!.Type, p.ItemType, ref changed);
        Change.Set(ref item.Durability, p.Durability, ref changed);
        Change.Set(ref item.MaxDurability, p.MaxDurability, ref changed);
        Change.Set(ref item.Location, p.Location, ref changed);
        Change.Set(ref item.Plus, p.Plus, ref changed);
        Change.Set(ref item.Bless, p.Bless, ref changed);
        Change.Set(ref item.Enchant, p.Enchant, ref changed);
        Change.Set(ref item.CompositionProgress, p.CompositionProgress, ref changed);
        Change.Set(ref item.SocketProgress, p.SocketProgress, ref changed);
        Change.Set(ref item.SteedColor, p.SteedColor, ref changed);
        Change.Set(ref item.Gem1, p.Gem1, ref changed);
        Change.Set(ref item.Gem2, p.Gem2, ref changed);
        Change.Set(ref item.Color, p.Color, ref changed);
        Change.Set(ref item.Locked, p.Locked, ref changed);
        Change.Set(ref item.UnlockPending, p.UnlockPending, ref changed);
        if (changed) Version++;
        return true;
    }

    /// <summary>A new item fits: the bag has a free place for it, and the hero carries fewer than <see cref="MaxItems"/>.</summary>
    private bool Fits(byte location)
    {
        if (Items.Count >= MaxItems) return false;
        if (location != 0) return true;
        int bag = 0;
        foreach (var item in Items.Values)
            if (item.Location == 0) bag++;
        return bag < BagSize;
    }

    public void Remove(uint uid)
    {
        if (Items.Remove(uid)) Version++;
    }

    /// <summary>The item now fills the slot; whatever was worn there goes back to the bag.</summary>
    public void Equipped(uint uid, int slot)
    {
        bool changed = false;
        foreach (var item in Items.Values)
        {
            if (item.Uid != uid && item.Location == slot)
            {
                item.Location = 0;
                changed = true;
            }
        }
        if (Items.TryGetValue(uid, out var worn) && worn.Location != slot)
        {
            worn.Location = (byte)slot;
            changed = true;
        }
        if (changed) Version++;
    }

    public void Unequipped(uint uid)
    {
        if (!Items.TryGetValue(uid, out var item) || item.Location == 0) return;
        item.Location = 0;
        Version++;
    }

    public Item? Worn(int slot)
    {
        foreach (var item in Items.Values)
        {
            if (item.Location == slot) return item;
        }
        return null;
    }

    /// <summary>A new list of the bag's items by uid.</summary>
    public List<Item> Bag()
    {
        var bag = new List<Item>();
        foreach (var item in Items.Values)
        {
            if (item.Location == 0) bag.Add(item);
        }
        bag.Sort((a, b) => a.Uid.CompareTo(b.Uid));
        return bag;
    }
}
