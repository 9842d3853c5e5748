/*
 * Pins how an inventory applies server item records and equipment changes, and how its change
 * counter follows them. Tests either feed packets through Set or write to Items directly; a direct
 * write leaves Version alone, so the count then reflects only the calls under test. A second group
 * checks rules that items derive from type, durability and lock state. Each test builds its own
 * objects, so no state is shared and order does not matter.
 */
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.Game;

public class InventoryTests
{
    private static ItemInfoPacket Record(uint uid, byte location = 0, byte action = ItemInfoPacket.AddItem) => new()
    {
        Uid = uid, ItemType = 410009, Durability = 30, MaxDurability = 40, Action = action, Location = location,
        Gem1 = 1, Gem2 = 255, Plus = 3, Bless = 2, Enchant = 50, Color = 4, CompositionProgress = 9,
        SocketProgress = 8, SteedColor = 7, Locked = true, UnlockPending = true,
    };

    [Fact]
    public void SetCopiesTheRecordAndUpdatesTheSameObject()
    {
        // Version must count content changes, not calls: repeating an identical record keeps it at
        // 1, and moving the item to slot 4 makes it 2. Assert.Same matters because callers may
        // hold an Item across updates.
        var inv = new Inventory();
        inv.Set(Record(5));
        var item = inv.Items[5];
        Assert.Equal((410009u, (ushort)30, (ushort)40, (byte)0, (byte)3, (byte)2, (byte)50), (item.Type, item.Durability, item.MaxDurability, item.Location, item.Plus, item.Bless, item.Enchant));
        Assert.Equal(((byte)1, (byte)255, (byte)4, 9u, 8u, 7u, true, true), (item.Gem1, item.Gem2, item.Color, item.CompositionProgress, item.SocketProgress, item.SteedColor, item.Locked, item.UnlockPending));
        Assert.Equal(1, inv.Version);
        inv.Set(Record(5));
        Assert.Equal(1, inv.Version);
        inv.Set(Record(5, location: 4, action: ItemInfoPacket.Update));
        Assert.Same(item, inv.Items[5]);
        Assert.Equal((4, 2), (item.Location, inv.Version));
    }

    [Fact]
    public void OtherPlayersGearIsIgnored()
    {
        var inv = new Inventory();
        inv.Set(Record(5, action: ItemInfoPacket.OtherPlayerEquipment));
        Assert.Empty(inv.Items);
        Assert.Equal(0, inv.Version);
    }

    [Fact]
    public void EquippedSendsTheOldOccupantToTheBag()
    {
        var inv = new Inventory();
        inv.Items[1] = new Item { Uid = 1, Location = 0 };
        inv.Items[2] = new Item { Uid = 2, Location = 4 };
        // Expected count: equipping 1 evicts 2 (version 1); unknown uid 99 still evicts 1 (2);
        // repeating it finds slot 4 empty and adds nothing. Equipping 2 in slot 5 gives 3, its
        // first unequip 4, and the two last calls change nothing.
        inv.Equipped(1, 4);
        Assert.Equal((4, 0, 1), (inv.Items[1].Location, inv.Items[2].Location, inv.Version));
        inv.Equipped(99, 4);
        Assert.Equal((0, 2), (inv.Items[1].Location, inv.Version));
        inv.Equipped(99, 4);
        Assert.Equal(2, inv.Version);
        inv.Equipped(2, 5);
        inv.Unequipped(2);
        inv.Unequipped(2);
        inv.Unequipped(42);
        Assert.Equal((0, 4), (inv.Items[2].Location, inv.Version));
    }

    [Fact]
    public void RemoveAndClearCountOnlyRealChanges()
    {
        var inv = new Inventory();
        inv.Clear();
        inv.Remove(3);
        Assert.Equal(0, inv.Version);
        inv.Items[3] = new Item { Uid = 3 };
        inv.Remove(3);
        inv.Items[4] = new Item { Uid = 4 };
        inv.Clear();
        Assert.Equal(2, inv.Version);
        Assert.Empty(inv.Items);
    }

    [Fact]
    public void BagIsSortedByUidAndWornGoesFirstMatch()
    {
        var inv = new Inventory();
        // The uids are inserted unsorted, so the bag order must come from sorting. Uids 10 and 40
        // both claim slot 3, and Worn has to settle on one instead of failing.
        foreach (var (uid, slot) in new[] { (30u, 0), (10u, 3), (20u, 0), (5u, 0), (40u, 3) }) inv.Items[uid] = new Item { Uid = uid, Location = (byte)slot };
        Assert.Equal([5u, 20u, 30u], inv.Bag().Select(i => i.Uid));
        Assert.Equal(10u, inv.Worn(3)!.Uid);
        Assert.Null(inv.Worn(6));
    }

    [Theory]
    [InlineData(1088000u, 5, true)]
    [InlineData(1088000u, 1, false)]
    [InlineData(900000u, 5, false)]
    [InlineData(700001u, 2, true)]
    [InlineData(2100000u, 5, false)]
    [InlineData(410001u, 5, false)]
    public void Stacks(uint type, int max, bool stacks)
    {
        Assert.Equal(stacks, new Item { Type = type, MaxDurability = (ushort)max }.Stacks);
    }

    /// <summary>
    /// Type 1088000 is lockable only while already locked, so an existing lock can still be
    /// handled.
    /// </summary>
    [Theory]
    [InlineData(410001u, false, true)]
    [InlineData(1088000u, true, true)]
    [InlineData(1088000u, false, false)]
    [InlineData(900109u, false, true)]
    public void Lockable(uint type, bool locked, bool lockable)
    {
        Assert.Equal(lockable, new Item { Type = type, Locked = locked }.Lockable);
    }

    [Fact]
    public void SlotTables()
    {
        // Slot 7 has a name but is left out of GearSlots, so the two tables must not be assumed to
        // match in length.
        Assert.Equal([1, 2, 3, 4, 5, 6, 8, 9, 10, 11, 12], Inventory.GearSlots);
        Assert.Equal(13, Inventory.SlotNames.Count);
        Assert.Equal(("Right hand", "Talisman", "Steed"), (Inventory.SlotNames[4], Inventory.SlotNames[7], Inventory.SlotNames[12]));
    }
}
