namespace Varnhold.Net.Messages;

/// <summary>The action code of message 1009, written as u32.</summary>
public enum ItemAction : uint
{
    BuyFromNpc = 1,
    SellToNpc = 2,
    /// <summary>Sent: drop the item. Received: the item leaves the bag.</summary>
    Drop = 3,
    RemoveInventory = 3,
    Equip = 4,
    SetEquipItem = 5,
    Unequip = 6,
    Use = 8,
    ViewWarehouse = 9,
    WarehouseDeposit = 10,
    WarehouseWithdraw = 11,
    DropMoney = 12,
    RepairItem = 14,
    BoothQuery = 21,
    BoothAdd = 22,
    BoothDelete = 23,
    BoothBuy = 24,
    Ping = 27,
    BoothAddKV = 29,
    TalismanSocket = 35,
    TalismanFinishWithKv = 36,
}
