/*
 * Plays the server side of a small economy, turning client frames into changes on a hero's record
 * and answering with frames that bring the client up to date. OpenMarket must come first: until it
 * sets _market, MarketFrame, MarketAction, MarketNpcTalk and OnMarketItem ignore what they get.
 * These four sort messages by type and pass the larger jobs to handlers such as Buy, OnCompose or
 * Feed. A handler checks its preconditions, changes the Walker's items and balances, then sends
 * through SendItem, TakeAway or Wealth. Handlers take no lock of their own, so their caller has to
 * hold _gate, as OpenMarket, ItemsOf and MarketOf do themselves.
 */
using DevRealm.Wire;
using Varnhold.Net.Messages;
using static DevRealm.Wire.WireCodec;

namespace DevRealm.Living;

// The market of the living world: two shops (silver and KVs), a warehouse, an artisan who opens
// the workshop, a player's stall to buy from, a free carpet for the hero's own booth and a player
// whose gear can be viewed. Heroes who enter while it is open get a kit with gear to compose,
// repair and wear, gems, talismans, silver, KVs, attribute points and proficiencies.
public sealed partial class LivingWorld
{
    public const uint BlacksmithId = 1001, JewelerId = 1004, MallId = 2888;
    public const uint WarehouseId = 1005, ArtisanId = 1007;
    public const uint StallId = 1000210, CarpetId = 1000220, MiraId = 1000200;
    public const string MiraName = "Mira";
    public const uint KitMoney = 50000, KitKvs = 10000;
    public const ushort KitPoints = 5;

    /// <summary>Composition points a minor of plus 0..12 gives, and what each plus needs.</summary>
    private static readonly uint[] MaterialValue = [0, 10, 40, 120, 360, 1080, 3240, 9720, 29160, 87480, 90180, 95680, 104680];
    /// <summary>
    /// Indexed by the plus an item has now: entry 0 is the price of going from +0 to +1. There are
    /// twelve entries and so none for +12, which is why OnCompose tests the plus before it reads
    /// the table.
    /// </summary>
    private static readonly uint[] PlusNeeds = [20, 20, 80, 240, 720, 2160, 6480, 19440, 58320, 61020, 66520, 79720];

    /// <summary>Socket points every item fed to a talisman gives in this realm.</summary>
    public const uint FeedPoints = 2500;

    private sealed record MarketNpc(uint Id, int X, int Y, ushort Mesh, ushort Type, string Name);

    /// <summary>
    /// The carpet's cell is read from here twice, once to show it and once to check where a hero
    /// stands for Vend, so moving the entry moves both.
    /// </summary>
    private static readonly MarketNpc[] MarketNpcs =
    [
        new(BlacksmithId, 18, 18, 1130, 2, "Blacksmith"), new(JewelerId, 19, 16, 2500, 2, "Jeweler"),
        new(WarehouseId, 22, 22, 1080, 2, "Warehouseman"), new(ArtisanId, 23, 19, 1140, 2, "Artisan"),
        new(StallId, 12, 21, 1300, 14, MiraName), new(CarpetId, 18, 24, 1300, 16, "Carpet"),
    ];

    private static readonly (int X, int Y) MiraCell = (12, 23);

    /// <summary>
    /// Set by OpenMarket and not cleared again in the market code; the message entry points return
    /// early while it is false.
    /// </summary>
    private bool _market;
    private readonly PriceBook _prices = PriceBook.Load();
    /// <summary>
    /// Goods on Mira's stall by item uid. The stock is shared by all heroes, so a piece bought by
    /// one is gone for the next.
    /// </summary>
    private readonly Dictionary<uint, (ItemInfoPacket Item, uint Price, bool Kv)> _stallGoods = [];

    /// <summary>Opens the market; heroes entering from now on get the kit.</summary>
    public void OpenMarket()
    {
        lock (_gate)
        {
            _market = true;
            // Clearing first makes a second call restock the stall to the same two goods under the
            // same fixed uids.
            _stallGoods.Clear();
            _stallGoods[9200001] = (Record(9200001, 150009, 0), 900, false);
            _stallGoods[9200002] = (Record(9200002, 700012, 0), 20, true);
        }
    }

    // ---- what tests read ----

    public sealed record ItemView(uint Uid, uint Type, byte Location, byte Plus, uint Progress, ushort Durability, ushort MaxDurability, byte Gem1, byte Gem2, uint Socket);

    /// <summary>
    /// Stored counts the items of all the hero's warehouses together, and Listings counts the
    /// hero's own booth, while StallGoods is what is left on Mira's shared stall.
    /// </summary>
    public sealed record MarketView(uint Money, uint Kvs, ushort Strength, ushort ExtraStats, uint StoredSilver, int Stored, uint Carpet, int Listings, int StallGoods);

    /// <summary>What a hero carries, in the world or resting after it left.</summary>
    public IReadOnlyList<ItemView> ItemsOf(uint heroId)
    {
        // Copies each record into an ItemView while the lock is held, so a test keeps a snapshot
        // that later trades do not change. A hero found in neither table gives an empty list.
        lock (_gate)
            return (_heroes.GetValueOrDefault(heroId) ?? _resting.GetValueOrDefault(heroId)) is { } h
                ? [.. h.Items.Values.OrderBy(i => i.Uid).Select(i => new ItemView(i.Uid, i.ItemType, i.Location, i.Plus, i.CompositionProgress, i.Durability,
                    i.MaxDurability, i.Gem1, i.Gem2, i.SocketProgress))]
                : [];
    }

    /// <summary>
    /// Looks only among heroes in the world, so it gives null once a hero has left, where ItemsOf
    /// still finds the resting one.
    /// </summary>
    public MarketView? MarketOf(uint heroId)
    {
        lock (_gate)
            return _heroes.TryGetValue(heroId, out var h)
                ? new MarketView(h.Money, h.Kvs, h.Strength, h.ExtraStats, h.StoredSilver, h.Stored.Values.Sum(l => l.Count), h.BoothCarpet,
                    h.Listings.Count, _stallGoods.Count)
                : null;
    }

    // ---- entry ----

    private ItemInfoPacket Record(uint uid, uint type, byte location, Action<ItemInfoPacket>? set = null)
    {
        // A type the price book does not know gets durability 0. The set callback runs last, so it
        // can override these values or build on them, as the kit's half-worn armour does by
        // halving MaxDurability.
        ushort durability = _prices.Item(type)?.Durability ?? 0;
        var item = new ItemInfoPacket { Uid = uid, ItemType = type, Location = location, Durability = durability, MaxDurability = durability, Action = ItemInfoPacket.AddItem };
        set?.Invoke(item);
        return item;
    }

    /// <summary>The market kit: gear, gems, talismans, a stack, wealth and attribute points.</summary>
    private void Stock(Walker h)
    {
        // Location 0 is the bag; the last four pieces start out worn, in slots 3, 8, 1 and 10. A
        // gem value of 255 is an open socket without a gem. The talisman in slot 10 starts at 6000
        // of the 20000 points for its second socket, exactly the 30 percent Finish asks for.
        var kit = new[]
        {
            Record(_nextItem++, 410009, 0),
            Record(_nextItem++, 730001, 0, i => i.Plus = 1),
            Record(_nextItem++, 730001, 0, i => i.Plus = 1),
            Record(_nextItem++, 150005, 0),
            Record(_nextItem++, 700011, 0),
            Record(_nextItem++, 700101, 0),
            Record(_nextItem++, 410006, 0),
            Record(_nextItem++, 202005, 0),
            Record(_nextItem++, 1000000, 0, i => { i.Durability = 5; i.MaxDurability = 10; }),
            Record(_nextItem++, 130009, 3, i => i.Durability = (ushort)(i.MaxDurability / 2)),
            Record(_nextItem++, 160005, 8),
            Record(_nextItem++, 111005, 1, i => i.Gem1 = 255),
            Record(_nextItem++, 201005, 10, i => { i.Gem1 = 255; i.SocketProgress = 6000; }),
        };
        foreach (var item in kit)
        {
            h.Items[item.Uid] = item;
            h.Send!(ServerMessages.ItemInfo(item));
        }
        // Balances are set, not added to, so whatever the hero had before is replaced by the kit's
        // amounts.
        h.Money = KitMoney;
        h.Kvs = KitKvs;
        h.ExtraStats = KitPoints;
        h.Send!(Update(h.Id, (UpdatePacket.Money, h.Money), (UpdatePacket.KV, h.Kvs), (UpdatePacket.AdditionalPoint, h.ExtraStats)));
    }

    private void SeeMarket(Walker h)
    {
        foreach (var n in MarketNpcs)
            See(h, n.Id, 1002, n.X, n.Y, () => ServerMessages.Npc(n.Id, n.X, n.Y, n.Mesh, n.Type, n.Name), false);
        // Mira goes out as a Spawn and not as an Npc frame, so the client gets her as an entity
        // with gear; MarketAction answers when that gear is viewed.
        See(h, MiraId, 1002, MiraCell.X, MiraCell.Y, () => ServerMessages.Spawn(new SpawnEntity
        {
            Id = MiraId, Name = MiraName, Lookface = 20002, Life = 100, Level = 30, X = (ushort)MiraCell.X, Y = (ushort)MiraCell.Y,
            Armor = 130005, WeaponR = 410005, Nobility = 3,
        }), true);
    }

    // ---- frames ----

    private static byte[] Proficiency(ushort kind, ushort level, uint experience)
    {
        var f = Frame(16, 1025);
        Put(f, 4, kind);
        Put(f, 8, level);
        Put(f, 12, experience);
        return f;
    }

    // 1102: 4 npc, 8 action, 12 count (the uid for a removal), 16 records of 32 bytes
    private static byte[] Warehouse(uint npc, byte action, uint count, IReadOnlyList<ItemInfoPacket> items)
    {
        // The length follows the number of records: an empty list gives the bare 16 bytes used for
        // a removal, and two items give 80, with the second record at 48.
        var f = Frame(16 + 32 * items.Count, 1102);
        Put(f, 4, npc);
        Put(f, 8, action);
        Put(f, 12, count);
        for (int i = 0; i < items.Count; i++)
        {
            int r = 16 + 32 * i;
            var it = items[i];
            Put(f, r, it.Uid);
            Put(f, r + 4, it.ItemType);
            Put(f, r + 9, it.Gem1);
            Put(f, r + 10, it.Gem2);
            Put(f, r + 13, it.Plus);
            Put(f, r + 14, it.Bless);
            Put(f, r + 16, it.Enchant);
            Put(f, r + 23, it.Color);
            Put(f, r + 28, it.CompositionProgress);
        }
        return f;
    }

    // 1108 (52): 4 uid, 8 owner, 12 price, 16 type, 20 durability, 22 max, 24 view type (3 for KVs), 32 gems, 36 plus, 48 colour
    private static byte[] VendorItem(ItemInfoPacket it, uint owner, uint price, bool kv)
    {
        var f = Frame(52, 1108);
        Put(f, 4, it.Uid);
        Put(f, 8, owner);
        Put(f, 12, price);
        Put(f, 16, it.ItemType);
        Put(f, 20, it.Durability);
        Put(f, 22, it.MaxDurability);
        Put(f, 24, (ushort)(kv ? 3 : 1));
        Put(f, 32, it.Gem1);
        Put(f, 33, it.Gem2);
        Put(f, 36, it.Plus);
        Put(f, 48, it.Color);
        return f;
    }

    private static byte[] Reply(uint uid, uint id, ItemAction action) => ServerMessages.ItemAction(uid, id, (uint)action);

    private void Tell(Walker h, string words) => h.Send!(Talk(words, h.Name));

    /// <summary>
    /// Writes the action into the hero's own record, not into a copy, so Action afterwards holds
    /// whatever was sent last.
    /// </summary>
    private void SendItem(Walker h, ItemInfoPacket item, byte action)
    {
        item.Action = action;
        h.Send!(ServerMessages.ItemInfo(item));
    }

    /// <summary>An item leaves the hero's bag.</summary>
    private void TakeAway(Walker h, uint uid)
    {
        // Does not check that the hero has the item or where it is; callers look it up with InBag
        // first.
        h.Items.Remove(uid);
        h.Send!(Reply(uid, 0, ItemAction.RemoveInventory));
    }

    /// <summary>
    /// Sends both balances as totals, so it has to come after the change, and one call covers a
    /// trade in either currency.
    /// </summary>
    private void Wealth(Walker h) => h.Send!(Update(h.Id, (UpdatePacket.Money, h.Money), (UpdatePacket.KV, h.Kvs)));

    /// <summary>
    /// Gives null for an unknown uid and for a worn item alike. It does not look at Locked; callers
    /// that must spare locked items match on that themselves.
    /// </summary>
    private ItemInfoPacket? InBag(Walker h, uint uid) => h.Items.TryGetValue(uid, out var i) && i.Location == 0 ? i : null;

    // ---- messages ----

    /// <summary>Market frames the living world does not know otherwise; true when taken.</summary>
    private bool MarketFrame(Walker h, ushort type, byte[] frame)
    {
        // False leaves the frame to the caller. True means only that the type belongs to the
        // market: a handler that refuses the request still counts as having taken it.
        if (!_market) return false;
        switch (type)
        {
            case 1102:
                OnWarehouse(h, ClientMessages.DecodeWarehouse(frame));
                return true;
            case 2036:
                OnCompose(h, ClientMessages.DecodeCompose(frame));
                return true;
            case 1027:
                OnSocketGem(h, ClientMessages.DecodeSocketGem(frame));
                return true;
            case 1024:
                OnAttributes(h, ClientMessages.DecodeAttributes(frame));
                return true;
            default:
                return false;
        }
    }

    /// <summary>The market's general actions; the living world's own handling goes on after it.</summary>
    private void MarketAction(Walker h, ClientMessages.Action a)
    {
        if (!_market) return;
        switch ((DataAction)a.Type)
        {
            case DataAction.ConfirmProficiencies:
                h.Send!(Proficiency(410, 2, 30000));
                h.Send!(Proficiency(500, 20, 5));
                break;
            case DataAction.Vend:
            {
                var carpet = MarketNpcs.First(n => n.Id == CarpetId);
                // With the carpet at (18, 24) the only cell that passes is (20, 24) on map 1002.
                if (h.Map != 1002 || (h.X, h.Y) != (carpet.X + 2, carpet.Y)) Tell(h, "Stand beside a free carpet to open a booth.");
                else
                {
                    h.BoothCarpet = CarpetId;
                    h.Send!(Act(h.Id, CarpetId, 0, DataAction.Vend));
                }
                break;
            }
            case DataAction.GetSurroundings:
                // Asking for the surroundings closes the booth. Listed items never left h.Items,
                // so dropping the listings loses no goods.
                h.BoothCarpet = 0;
                h.Listings.Clear();
                break;
            case DataAction.ObserveEquipment when a.Data1 == MiraId:
                // Each piece carries Mira's id as its Uid, with OtherPlayerEquipment as the
                // action, which marks it as gear seen on her and not as an item for the hero.
                foreach (var (type, slot) in new (uint, byte)[] { (130005, 3), (410005, 4), (150005, 6) })
                    h.Send!(ServerMessages.ItemInfo(new ItemInfoPacket
                    {
                        Uid = MiraId, ItemType = type, Location = slot, Action = ItemInfoPacket.OtherPlayerEquipment, Durability = 100, MaxDurability = 100,
                    }));
                break;
        }
    }

    /// <summary>Talking to the warehouseman or the artisan opens their window.</summary>
    private bool MarketNpcTalk(Walker h, uint npc)
    {
        if (!_market) return false;
        // The first number picks the window to open: 4 for the warehouse, 1 for the artisan.
        if (npc == WarehouseId) h.Send!(Act(h.Id, 4, 0, DataAction.OpenWindow));
        else if (npc == ArtisanId) h.Send!(Act(h.Id, 1, 0, DataAction.OpenWindow));
        else return false;
        return true;
    }

    /// <summary>
    /// Uid and Id change meaning with the action: Uid is the shop when buying, the item when
    /// wearing, and the amount when dropping silver; Id is the item type when buying, the item when
    /// selling, and the amount for a deposit. A case whose guard fails sends nothing.
    /// </summary>
    private void OnMarketItem(Walker h, ClientMessages.ItemAction a)
    {
        if (!_market) return;
        switch ((ItemAction)a.Type)
        {
            // An amount of 0 buys one piece and 100 buys 40.
            case ItemAction.BuyFromNpc: Buy(h, a.Uid, a.Id, Math.Clamp(a.Amount, 1, 40)); break;
            case ItemAction.SellToNpc: Sell(h, a.Id); break;
            case ItemAction.Use: Wear(h, a.Uid, 0); break;
            case ItemAction.Equip: Wear(h, a.Uid, (byte)a.Id); break;
            case ItemAction.Unequip: TakeOff(h, a.Uid); break;
            case ItemAction.Drop: DropItem(h, a.Uid); break;
            case ItemAction.DropMoney: DropMoney(h, a.Uid); break;
            case ItemAction.RepairItem: Repair(h, a.Uid); break;
            case ItemAction.ViewWarehouse: h.Send!(Reply(a.Uid, h.StoredSilver, ItemAction.ViewWarehouse)); break;
            // The guard keeps the unsigned purse from wrapping below zero; an amount equal to the
            // whole purse passes. Withdrawing mirrors this with the stored silver.
            case ItemAction.WarehouseDeposit when a.Id <= h.Money:
                h.Money -= a.Id;
                h.StoredSilver += a.Id;
                Wealth(h);
                break;
            case ItemAction.WarehouseWithdraw when a.Id <= h.StoredSilver:
                h.StoredSilver -= a.Id;
                h.Money += a.Id;
                Wealth(h);
                break;
            case ItemAction.BoothQuery when a.Uid == StallId:
                foreach (var (item, price, kv) in _stallGoods.Values) h.Send!(VendorItem(item, StallId, price, kv));
                break;
            case ItemAction.BoothAdd or ItemAction.BoothAddKV:
                // Needs a booth opened by Vend and an unlocked item in the bag. The item stays in
                // the bag while listed, and listing it again replaces its price.
                if (h.BoothCarpet == 0 || InBag(h, a.Uid) is not { Locked: false }) break;
                h.Listings[a.Uid] = (a.Id, a.Type == (uint)ItemAction.BoothAddKV);
                h.Send!(Reply(a.Uid, a.Id, (ItemAction)a.Type));
                break;
            // The guard itself does the removal: Remove is true only if the item was listed, so
            // the reply goes out only then.
            case ItemAction.BoothDelete when h.Listings.Remove(a.Uid):
                h.Send!(Reply(a.Uid, 0, ItemAction.BoothDelete));
                break;
            case ItemAction.BoothBuy: BuyFromStall(h, a.Uid); break;
            case ItemAction.TalismanSocket: Feed(h, a.Uid, a.Id); break;
            case ItemAction.TalismanFinishWithKv: Finish(h, a.Uid); break;
        }
    }

    private void Buy(Walker h, uint npc, uint type, uint amount)
    {
        // Refuses silently when the npc is no shop, the shop does not sell the type, or the price
        // book lacks it.
        if (_prices.ShopOf(npc) is not { } shop || !shop.Goods.Contains(type) || _prices.Item(type) is not { } info) return;
        // Multiplied as ulong because a high price times 40 can pass the range of uint. Once the
        // cost is known to be within the balance, the casts back to uint lose nothing.
        ulong cost = (ulong)(shop.Kv ? info.PriceKv : info.Price) * amount;
        if (cost > (shop.Kv ? h.Kvs : h.Money))
        {
            Tell(h, shop.Kv ? "You don't have enough KVs." : "You don't have enough silver.");
            return;
        }
        if (shop.Kv) h.Kvs -= (uint)cost;
        else h.Money -= (uint)cost;
        // Each piece becomes a record with its own uid and its own frame; purchases are not merged
        // into a stack.
        for (uint i = 0; i < amount; i++)
        {
            var item = Record(_nextItem++, type, 0);
            h.Items[item.Uid] = item;
            SendItem(h, item, ItemInfoPacket.AddItem);
        }
        Wealth(h);
    }

    private void Sell(Walker h, uint uid)
    {
        if (InBag(h, uid) is not { Locked: false } item || _prices.Item(item.ItemType) is not { } info) return;
        // A shop pays a third of the list price, scaled by remaining durability and rounded down
        // at each step: a price of 1000 gives 333, and at durability 5 of 10 it gives 166. The
        // test for MaxDurability above 0 avoids a division by zero.
        ulong price = info.Price / 3;
        if (item.MaxDurability > 0 && item.Durability < item.MaxDurability) price = price * item.Durability / item.MaxDurability;
        TakeAway(h, uid);
        h.Money += (uint)price;
        Wealth(h);
    }

    /// <summary>The slot an item type is worn in; 0 for what is not worn.</summary>
    private static byte SlotOf(uint type) => (type / 1000) switch
    {
        >= 111 and <= 118 => 1,
        120 or 121 or 123 => 2,
        >= 130 and <= 135 => 3,
        >= 150 and <= 152 => 6,
        160 => 8,
        181 => 9,
        201 => 10,
        202 => 11,
        >= 300 and <= 300 => 12,
        900 => 5,
        >= 400 and <= 699 => 4,
        _ => 0,
    };

    private void Wear(Walker h, uint uid, byte slot)
    {
        if (InBag(h, uid) is not { } item) return;
        // A slot named by the client wins; Use passes 0, so the type decides: 410009 / 1000 is
        // 410, which SlotOf maps to slot 4.
        byte to = slot != 0 ? slot : SlotOf(item.ItemType);
        if (to == 0)
        {
            // A stack is used up one at a time.
            if (item.Durability > 1)
            {
                // Durability counts the pieces left here. The kit's stack of 5 sends four updates,
                // and the fifth use removes it.
                item.Durability--;
                SendItem(h, item, ItemInfoPacket.Update);
            }
            else TakeAway(h, uid);
            return;
        }
        // Empties the slot before the new item takes it, so two items do not share one. The new
        // item is still in the bag at this point and is not touched by the loop.
        foreach (var worn in h.Items.Values)
            if (worn.Location == to) worn.Location = 0;
        item.Location = to;
        h.Send!(Reply(uid, to, ItemAction.SetEquipItem));
    }

    private void TakeOff(Walker h, uint uid)
    {
        if (!h.Items.TryGetValue(uid, out var item) || item.Location == 0) return;
        item.Location = 0;
        h.Send!(Reply(uid, 0, ItemAction.Unequip));
    }

    private void DropItem(Walker h, uint uid)
    {
        if (InBag(h, uid) is not { Locked: false } item) return;
        TakeAway(h, uid);
        // The last argument is an amount of silver, so an ordinary item passes 0.
        DropAt(h.Map, h.X, h.Y, item.ItemType, 0);
    }

    /// <summary>Silver dropped from the purse lies at the hero's feet as a heap that a pick-up gives back.</summary>
    private void DropMoney(Walker h, uint amount)
    {
        if (amount == 0 || amount > h.Money) return;
        h.Money -= amount;
        Wealth(h);
        DropAt(h.Map, h.X, h.Y, SilverType, amount);
    }

    private void Repair(Walker h, uint uid)
    {
        // Looks in all of the hero's items and not just the bag, so worn gear can be repaired
        // where it is. Refusing a MaxDurability of 0 also keeps the division below valid.
        if (!h.Items.TryGetValue(uid, out var item) || item.MaxDurability == 0 || item.Durability >= item.MaxDurability) return;
        // The cost is the missing share of the list price, rounded down: at a price of 1000 and
        // durability 50 of 100 it is 500. A type without a price is repaired for nothing.
        uint cost = (uint)((ulong)(_prices.Item(item.ItemType)?.Price ?? 0) * (uint)(item.MaxDurability - item.Durability) / item.MaxDurability);
        if (cost > h.Money)
        {
            Tell(h, "You don't have enough silver to repair it.");
            return;
        }
        h.Money -= cost;
        item.Durability = item.MaxDurability;
        SendItem(h, item, ItemInfoPacket.Update);
        Wealth(h);
        Tell(h, "Repaired for " + cost + " silver.");
    }

    private void OnWarehouse(Walker h, ClientMessages.Warehouse w)
    {
        // Each warehouse npc has its own store per hero, created empty on first contact, so an
        // item must be taken out where it was put in.
        if (!h.Stored.TryGetValue(w.Npc, out var stored)) h.Stored[w.Npc] = stored = [];
        switch (w.Type)
        {
            case 0:
                h.Send!(Warehouse(w.Npc, 0, (uint)stored.Count, stored));
                break;
            // The record itself moves from h.Items to the store, keeping its uid, plus and gems,
            // and the window gets a frame with just this one item.
            case 1 when InBag(h, w.Value) is { Locked: false } item:
                TakeAway(h, item.Uid);
                stored.Add(item);
                h.Send!(Warehouse(w.Npc, 1, 1, [item]));
                break;
            case 2 when stored.Find(i => i.Uid == w.Value) is { } back:
                stored.Remove(back);
                back.Location = 0;
                h.Items[back.Uid] = back;
                // For a removal the count field carries the uid and no records follow; the item
                // then returns to the bag by a frame of its own.
                h.Send!(Warehouse(w.Npc, 2, back.Uid, []));
                SendItem(h, back, ItemInfoPacket.AddItem);
                break;
        }
    }

    private void OnCompose(Walker h, ClientMessages.Compose c)
    {
        // The main item and its one or two minors must lie in the bag. All checks come before any
        // change, so a refused request costs nothing.
        if (InBag(h, c.Main) is not { } main || c.Minors.Length is 0 or > 2) return;
        var minors = c.Minors.Select(uid => InBag(h, uid)).ToList();
        if (minors.Any(m => m == null || m.Uid == main.Uid)) return;
        // Progress left from earlier compositions counts too. Two of the kit's +1 minors give 10 +
        // 10 = 20, just enough to take a +0 item to +1 with nothing left.
        ulong points = main.CompositionProgress;
        foreach (var m in minors) points += MaterialValue[Math.Min(m!.Plus, (byte)12)] + m.CompositionProgress;
        // One composition can climb several steps: 60 points on a +0 item pay 20 and 20, and the
        // 20 left over stay as progress towards the 80 for +3.
        while (main.Plus < 12 && points >= PlusNeeds[main.Plus])
        {
            points -= PlusNeeds[main.Plus];
            main.Plus++;
        }
        // At +12 there is nothing left to save for, so surplus points are dropped.
        main.CompositionProgress = main.Plus >= 12 ? 0 : (uint)points;
        foreach (var m in minors) TakeAway(h, m!.Uid);
        SendItem(h, main, ItemInfoPacket.Update);
        Tell(h, "Composed: " + (_prices.Item(main.ItemType)?.Name ?? "the item") + " is now +" + main.Plus + ".");
    }

    private void OnSocketGem(Walker h, ClientMessages.SocketGem s)
    {
        if (!h.Items.TryGetValue(s.Item, out var gear) || s.Socket is not (1 or 2)) return;
        // A reference to the chosen gem field, so both branches below write straight into the
        // gear.
        ref byte socket = ref s.Socket == 1 ? ref gear.Gem1 : ref gear.Gem2;
        if (s.Type == 1)
        {
            // Only a socket holding a gem can be emptied: 0 means no socket and 255 an open one.
            // The gem is not given back; the socket just becomes open again.
            if (socket is 0 or 255) return;
            socket = 255;
        }
        else
        {
            if (socket != 255 || InBag(h, s.Gem) is not { ItemType: >= 700000 and <= 700999 } gem) return;
            // The socket stores the last three digits of the gem's type, so 700011 becomes 11.
            socket = (byte)(gem.ItemType % 1000);
            TakeAway(h, gem.Uid);
        }
        SendItem(h, gear, ItemInfoPacket.Update);
    }

    private void OnAttributes(Walker h, ClientMessages.Attributes a)
    {
        // Added up as int and taken whole or not at all: with the kit's 5 points, 3 and 2 pass and
        // leave 0, while a request for 6 changes nothing.
        int sum = a.Strength + a.Agility + a.Vitality + a.Spirit;
        if (sum == 0 || sum > h.ExtraStats) return;
        h.Strength += a.Strength;
        h.Agility += a.Agility;
        h.Vitality += a.Vitality;
        h.Spirit += a.Spirit;
        h.ExtraStats -= (ushort)sum;
        h.Send!(Update(h.Id, (UpdatePacket.Strength, h.Strength), (UpdatePacket.Agility, h.Agility), (UpdatePacket.Vitality, h.Vitality),
            (UpdatePacket.Spirit, h.Spirit), (UpdatePacket.AdditionalPoint, h.ExtraStats)));
    }

    private void BuyFromStall(Walker h, uint uid)
    {
        if (!_stallGoods.TryGetValue(uid, out var good)) return;
        // The price is checked in the good's own currency, and 40 items at location 0 count as a
        // full bag; worn items do not count.
        if (good.Price > (good.Kv ? h.Kvs : h.Money) || h.Items.Values.Count(i => i.Location == 0) >= 40) return;
        if (good.Kv) h.Kvs -= good.Price;
        else h.Money -= good.Price;
        _stallGoods.Remove(uid);
        var item = good.Item;
        item.Location = 0;
        h.Items[uid] = item;
        SendItem(h, item, ItemInfoPacket.AddItem);
        h.Send!(Reply(uid, 0, ItemAction.BoothBuy));
        Wealth(h);
    }

    /// <summary>
    /// The first socket takes 8000 points. Once Gem1 is not 0, the second takes 20000.
    /// </summary>
    private static uint SocketNeed(ItemInfoPacket talisman) => talisman.Gem1 == 0 ? 8000u : 20000u;

    private void Feed(Walker h, uint talismanUid, uint itemUid)
    {
        // A second socket that is already open or filled ends the feeding, as there is nothing
        // more to gain. The talisman may be worn, but the food must be an unlocked item in the
        // bag.
        if (!h.Items.TryGetValue(talismanUid, out var talisman) || talisman.Gem2 != 0 || InBag(h, itemUid) is not { Locked: false } food) return;
        TakeAway(h, food.Uid);
        talisman.SocketProgress += FeedPoints;
        OpenWhenFull(talisman);
        SendItem(h, talisman, ItemInfoPacket.Update);
    }

    private void Finish(Walker h, uint talismanUid)
    {
        if (!h.Items.TryGetValue(talismanUid, out var talisman) || talisman.Gem2 != 0) return;
        uint need = SocketNeed(talisman);
        // KVs can finish a socket only from 30 percent on: 2400 of 8000, or 6000 of 20000. The
        // upper bound keeps the unsigned subtraction below from wrapping.
        if ((ulong)talisman.SocketProgress * 100 < need * 30UL || talisman.SocketProgress >= need) return;
        // Seven KVs for every ten missing points, and at least 1. The kit's talisman lacks 14000
        // points, which costs 9800 and so fits its 10000 KVs.
        uint cost = Math.Max(1, (need - talisman.SocketProgress) * 7 / 10);
        if (cost > h.Kvs) return;
        h.Kvs -= cost;
        // Filling the progress exactly lets OpenWhenFull open the socket by the same path as
        // feeding.
        talisman.SocketProgress = need;
        OpenWhenFull(talisman);
        SendItem(h, talisman, ItemInfoPacket.Update);
        Wealth(h);
    }

    private static void OpenWhenFull(ItemInfoPacket talisman)
    {
        if (talisman.SocketProgress < SocketNeed(talisman)) return;
        // Points beyond the need are not carried over: four feedings make 10000, which opens the
        // first socket and leaves 0 towards the second.
        talisman.SocketProgress = 0;
        if (talisman.Gem1 == 0) talisman.Gem1 = 255;
        else talisman.Gem2 = 255;
    }
}
