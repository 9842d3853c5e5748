using Varnhold.App.Ui;
using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Items;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;

namespace Varnhold.App.Controller;

// The item and character windows: built once, hidden, with the callbacks through which their
// requests leave; ticked each frame; fed the answers the dispatch routes to them.
public sealed partial class WorldController
{
    /// <summary>The NPC whose shop the side menu's "Shop" opens.</summary>
    public const uint MallNpc = 2888;

    /// <summary>The map whose carpets take booths.</summary>
    public const uint MarketMap = 1036;

    private BagScreen _bag = null!;
    private WarehouseScreen _warehouse = null!;
    private StatusScreen _statusScreen = null!;
    private SkillsScreen _skillsScreen = null!;
    private ObserveScreen _observe = null!;
    private ShopScreen _shop = null!;
    private BoothScreen _booth = null!;
    private WorkshopScreen _workshop = null!;
    private int _statusPower = -1;

    internal BagScreen Bag => _bag;
    internal WarehouseScreen Warehouse => _warehouse;
    internal StatusScreen StatusWindow => _statusScreen;
    internal SkillsScreen SkillsWindow => _skillsScreen;
    internal ObserveScreen Observe => _observe;
    internal RequestPrompt Prompt => _prompt;
    internal ShopScreen Shop => _shop;
    internal BoothScreen Booth => _booth;
    internal WorkshopScreen Workshop => _workshop;

    /// <summary>The bag and warehouse with the bag's purse, silver drop and gems, then the status and skills windows.</summary>
    private void BuildBagWindows(UiNode root)
    {
        _bag = new BagScreen(root, World.Inventory, (uid, id, action) =>
        {
            if (action == ItemAction.Drop) _droppedAt = Now;
            ItemSound(uid, action);
            SendItem(uid, id, action, 0);
        });
        _warehouse = new WarehouseScreen(root, World.Inventory,
            (npc, action, value) => Send(Msg.Warehouse, w => WarehousePacket.Write(w, npc, action, value)),
            (npc, amount, action) => SendItem(npc, amount, action, 0));
        _bag.Wallet = () => _hero is { } h ? (h.Money, h.TarvicPoints, _boundKv) : (0, 0, _boundKv);
        BindWeaponTests();
        _bag.DropMoney = amount =>
        {
            _droppedAt = Now;
            SendItem(amount, 0, ItemAction.DropMoney, 0);
        };
        _bag.SocketGem = (gear, gem, socket, remove) =>
        {
            uint hero = World.HeroId;
            Send(Msg.SocketGem, w => SocketGemPacket.Write(w, hero, gear, gem, socket, remove ? SocketGemPacket.Remove : SocketGemPacket.Embed));
        };
        _statusScreen = new StatusScreen(root, points => Send(Msg.AssignAttributes, w =>
        {
            foreach (byte b in points) w.Write(b);
        }));
        _skillsScreen = new SkillsScreen(root, World);
    }

    /// <summary>The outfit and observe window, and the hero values the item tooltips compare with.</summary>
    private void BuildOutfit(UiNode root)
    {
        _observe = new ObserveScreen(root, World)
        {
            OwnNobility = () => _hero is { } h ? (h.NobilityMedal, CharacterLook.BodyFromLookface(h.Lookface) is 1 or 2) : null,
        };
        ItemTooltip.HeroProficiency = subtype => World.Proficiencies.TryGetValue((ushort)subtype, out var p) ? p.Level : 0;
        ItemTooltip.Hero = () => _hero is { } h ? (h.Level, h.Strength, h.Agility, h.Vitality, h.Spirit, h.Lookface % 10000 is >= 2000 and <= 2999) : null;
    }

    /// <summary>The NPC shop and the market booth.</summary>
    private void BuildShops(UiNode root)
    {
        _shop = new ShopScreen(root, World.Inventory, () => _hero, (npc, item, action, amount) =>
        {
            ItemSound(item, action);
            SendItem(npc, item, action, amount);
        });
        _booth = new BoothScreen(root, World.Inventory, () => _hero, (uid, id, action) => SendItem(uid, id, action, 0),
            () => SendAction(DataAction.GetSurroundings, 0, 0),
            words =>
            {
                string speaker = _hero?.Name ?? "";
                Send(Msg.Talk, w => TalkWriter.Write(w, speaker, words, ChatType.CryOut, "ALLUSERS"));
            },
            SetStatus, (question, yes) => _prompt.Ask(question, yes, null));
    }

    /// <summary>The compose and repair window.</summary>
    private void BuildWorkshop(UiNode root) =>
        _workshop = new WorkshopScreen(root, World.Inventory, () => _hero?.Money ?? 0,
            (main, minors) => Send(Msg.Compose, w => ComposePacket.Write(w, main, minors)),
            uid =>
            {
                ItemSound(uid, ItemAction.RepairItem);
                SendItem(uid, 0, ItemAction.RepairItem, 0);
            });

    /// <summary>The side menu's Outfit: the hero's own outfit, or, when any outfit is shown, none.</summary>
    private void ToggleOutfit()
    {
        if (_observe.Visible) _observe.Visible = false;
        else _observe.OpenOwn(_hero?.Name ?? "", World.Inventory);
    }

    private void SendItem(uint uid, uint id, ItemAction action, uint amount) =>
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, amount));

    private void OpenMall()
    {
        if (_shop.Visible)
        {
            _shop.Visible = false;
            return;
        }
        if (NpcCatalog.ShopOf(MallNpc) is not { } mall) return;
        mall.Name = "Shopping Mall";
        _shop.Open(mall);
    }

    /// <summary>The windows' per-frame steps, in the driver's order.</summary>
    private void TickItemWindows()
    {
        if (_hero != null && _statusScreen.Visible && _hero.TotalBattlePower != _statusPower)
        {
            _statusPower = _hero.TotalBattlePower;
            _statusScreen.Redraw();
        }
        _workshop.Tick();
        _booth.Tick();
        _bag.Tick();
        _skillsScreen.Tick();
        _shop.Tick();
        _warehouse.Tick();
        _prompt.Tick();
    }

    /// <summary>A new hero record (entry or update) reaches the status window.</summary>
    private void ShowHeroInWindows(HeroInfo hero, bool entering)
    {
        if (entering) _booth.Reset();
        _statusScreen.Show(hero);
    }

    /// <summary>Item replies the windows take before the inventory does; true stops the dispatch.</summary>
    private bool ItemWindowReply(ItemActionPacket p)
    {
        if (_booth.OnItemAction(p)) return true;
        if (p.Action == ItemAction.ViewWarehouse) _warehouse.OnSilver(p.Id);
        return false;
    }

    /// <summary>The item services of a tapped NPC; false leaves it to the dialog.</summary>
    private bool OpenNpcService(Entity e)
    {
        switch (e.NpcType)
        {
            case BoothScreen.StallNpc:
                if (e.Id == _booth.MyStall) _booth.ShowMine();
                else _booth.Browse(e.Id, e.Name);
                return true;
            case BoothScreen.FreeCarpet:
                if (_booth.Selling) _booth.ShowMine();
                else
                {
                    var carpet = e;
                    _prompt.Ask("Open your booth at this carpet?", () => OpenBooth(carpet), null);
                }
                return true;
        }
        if (NpcCatalog.ShopOf(e.Id) is { } shop)
        {
            _shop.Open(shop);
            return true;
        }
        if (e.NpcType is 6 or 7)
        {
            _bag.OpenEmbed(e.Name);
            return true;
        }
        return false;
    }

    /// <summary>Walks the hero to a free carpet; the booth opens on arrival. Without a carpet, the nearest in sight.</summary>
    internal void OpenBooth(Entity? carpet)
    {
        if (_booth.Selling)
        {
            _booth.ShowMine();
            return;
        }
        if (_dead || !_located) return;
        if (carpet == null)
        {
            int best = int.MaxValue;
            foreach (var e in World.Entities.Values)
            {
                if (e.Kind != EntityKind.Npc || e.NpcType != BoothScreen.FreeCarpet) continue;
                int d = Distance(e.X, e.Y);
                if (d < best)
                {
                    best = d;
                    carpet = e;
                }
            }
        }
        if (carpet == null)
        {
            SetStatus(World.MapId == MarketMap ? "Walk up to a free carpet (a shop flag) to open your booth." : "Booths open on the Market's carpets. Go to the Market first.");
            return;
        }
        _attackTarget = _spellTarget = 0;
        _cast = null;
        _pickUid = 0;
        _boothCarpet = carpet.Id;
        int x = carpet.X + BoothScreen.SellerCellsEast, y = carpet.Y;
        if (World.HeroX == x && World.HeroY == y)
        {
            _path = null;
            _targetX = _targetY = -1;
        }
        else MoveTo(x, y);
        SetStatus("Going to the carpet...");
    }

    /// <summary>Shows another player's equipment and asks the server for it.</summary>
    internal void ObservePlayer(uint id)
    {
        if (!World.Entities.TryGetValue(id, out var player)) return;
        _observe.Open(player);
        World.ObservedGear[id] = [];
        SendAction(DataAction.ObserveEquipment, id, 0);
    }
}
