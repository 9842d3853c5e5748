namespace Varnhold.Game;

/// <summary>
/// The hero's own items, in the bag (location 0) and worn (location = gear slot), by uid.
/// <see cref="Version"/> moves on every change a reader must redraw for, and only then.
/// </summary>
public sealed class Inventory
{
    public const int BagSize = 40;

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
