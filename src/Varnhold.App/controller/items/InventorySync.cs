using Varnhold.App.Controller.Sync;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Items;

/// <summary>
/// The hero's items as the server reports them (1008 records, 1009 actions): the inventory and
/// the gear the view draws, an observed player's gear, a trade partner's offer, and the item
/// replies the windows take first (the booth's, the warehouse's silver, the ping).
/// </summary>
internal sealed class InventorySync
{
    private readonly ControllerContext _ctx;
    private readonly PingTimer _ping;
    private readonly FloodNotice _full;

    public InventorySync(ControllerContext ctx, PingTimer ping, MessageRouter router)
    {
        _ctx = ctx;
        _ping = ping;
        _full = new FloodNotice(() => ctx.Now, "WorldController: the bag is full (" + Inventory.BagSize.ToString(Inv)
            + " places); item records that would not fit are not kept");
        router.Offer(Msg.ItemInfo, OnItemInfo);
        router.Take(Msg.ItemAction, f => OnItemAction(ItemActionPacket.Parse(f)));
        router.Take(Msg.Warehouse, f => ctx.Ui.Warehouse.OnPacket(WarehousePacket.Parse(f)));
        router.Take(Msg.VendorItem, f => ctx.Ui.Booth.AddGood(VendorItemPacket.Parse(f)));
    }

    private Game.World World => _ctx.World;

    /// <summary>An observed player's battle power from the gear received for it; none before any gear came.</summary>
    public int? ObservedPower(Entity? e)
    {
        if (e == null || !World.ObservedGear.TryGetValue(e.Id, out var gear)) return null;
        return BattlePower.Calculate(e.Level, e.Reborn, e.Nobility, slot => gear.GetValueOrDefault(slot), WireOstra.Enabled);
    }

    /// <summary>An item record: a trade offer is taken; an observed player's gear and the hero's own items are kept and left to others.</summary>
    private bool OnItemInfo(byte[] f)
    {
        var item = ItemInfoPacket.Parse(f);
        if (_ctx.Tracing)
        {
            var raw = f.Length > 28 ? BitConverter.ToString(f, 28, Math.Min(8, f.Length - 28)) : "";
            _ctx.Trace.Write($"rx iteminfo {item.Uid} type {item.ItemType} loc {item.Location} plus {item.Plus} enchant {item.Enchant} len {f.Length} raw30-33 {raw}");
        }
        if (item.Action == ItemInfoPacket.Trade)
        {
            _ctx.Ui.Trade.TheirItem(item);
            return true;
        }
        if (item.Action == ItemInfoPacket.OtherPlayerEquipment)
        {
            KeepObserved(item);
            _ctx.Ui.Observe.Add(item);
            return false;
        }
        if (!World.Inventory.Set(item))
        {
            _full.Refused();
            return false;
        }
        if (item.Location is >= 1 and <= 9) Wear(item.Location, item.ItemType);
        return false;
    }

    /// <summary>The hero's drawn gear; the view redraws only on a real change.</summary>
    private void Wear(byte slot, uint type)
    {
        if (World.HeroEquipment.TryGetValue(slot, out var had) && had == type) return;
        World.HeroEquipment[slot] = type;
        World.Version++;
    }

    /// <summary>Gear of an observed player, kept per player and slot.</summary>
    private void KeepObserved(ItemInfoPacket item)
    {
        if (!Inventory.GearSlots.Contains(item.Location)) return;
        if (!World.ObservedGear.TryGetValue(item.Uid, out var gear)) World.ObservedGear[item.Uid] = gear = [];
        gear[item.Location] = new Item
        {
            Uid = item.Uid, Type = item.ItemType, Location = item.Location, Plus = item.Plus, Gem1 = item.Gem1, Gem2 = item.Gem2,
        };
        if (_ctx.Tracing && World.Entities.TryGetValue(item.Uid, out var e))
            _ctx.Trace.Write($"observed {e.Name} slot {item.Location} type {item.ItemType} power {(ObservedPower(e)?.ToString(Inv) ?? "")}");
        _ctx.Ui.Whisper.Changed();
    }

    private void OnItemAction(ItemActionPacket p)
    {
        _ctx.Trace.Write($"rx item {p.Action} uid={p.Uid} id={p.Id}");
        if (_ctx.Ui.Booth.OnItemAction(p)) return;
        if (p.Action == ItemAction.ViewWarehouse) _ctx.Ui.Warehouse.OnSilver(p.Id);
        var inventory = World.Inventory;
        switch (p.Action)
        {
            case ItemAction.Drop:
                if (inventory.Items.TryGetValue(p.Uid, out var dropped) && dropped.Location == 0) inventory.Remove(p.Uid);
                break;
            case ItemAction.SetEquipItem:
                // An unknown item must not push the worn one out of its slot.
                if (p.Id is 0 or > 255 || !inventory.Items.ContainsKey(p.Uid)) return;
                inventory.Equipped(p.Uid, (int)p.Id);
                if (inventory.Items.TryGetValue(p.Uid, out var worn)) Wear((byte)p.Id, worn.Type);
                break;
            case ItemAction.Unequip:
                if (inventory.Items.TryGetValue(p.Uid, out var off) && off.Location != 0)
                {
                    World.HeroEquipment.Remove(off.Location);
                    World.Version++;
                }
                inventory.Unequipped(p.Uid);
                break;
            case ItemAction.Ping:
                _ping.Answered();
                break;
        }
    }
}
