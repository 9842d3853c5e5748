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

    private int _statusPower = -1;

    internal BagScreen Bag => _ui.Bag;
    internal WarehouseScreen Warehouse => _ui.Warehouse;
    internal StatusScreen StatusWindow => _ui.StatusScreen;
    internal SkillsScreen SkillsWindow => _ui.SkillsScreen;
    internal ObserveScreen Observe => _ui.Observe;
    internal RequestPrompt Prompt => _ui.Prompt;
    internal ShopScreen Shop => _ui.Shop;
    internal BoothScreen Booth => _ui.Booth;
    internal WorkshopScreen Workshop => _ui.Workshop;

    /// <summary>The side menu's Outfit: the hero's own outfit, or, when any outfit is shown, none.</summary>
    private void ToggleOutfit()
    {
        if (_ui.Observe.Visible) _ui.Observe.Visible = false;
        else _ui.Observe.OpenOwn(_session.Hero?.Name ?? "", World.Inventory);
    }

    private void SendItem(uint uid, uint id, ItemAction action, uint amount) =>
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, amount));

    private void OpenMall()
    {
        if (_ui.Shop.Visible)
        {
            _ui.Shop.Visible = false;
            return;
        }
        if (NpcCatalog.ShopOf(MallNpc) is not { } mall) return;
        mall.Name = "Shopping Mall";
        _ui.Shop.Open(mall);
    }

    /// <summary>The windows' per-frame steps, in the driver's order.</summary>
    private void TickItemWindows()
    {
        if (_session.Hero != null && _ui.StatusScreen.Visible && _session.Hero.TotalBattlePower != _statusPower)
        {
            _statusPower = _session.Hero.TotalBattlePower;
            _ui.StatusScreen.Redraw();
        }
        _ui.Workshop.Tick();
        _ui.Booth.Tick();
        _ui.Bag.Tick();
        _ui.SkillsScreen.Tick();
        _ui.Shop.Tick();
        _ui.Warehouse.Tick();
        _ui.Prompt.Tick();
    }

    /// <summary>A new hero record (entry or update) reaches the status window.</summary>
    private void ShowHeroInWindows(HeroInfo hero, bool entering)
    {
        if (entering) _ui.Booth.Reset();
        _ui.StatusScreen.Show(hero);
    }

    /// <summary>Item replies the windows take before the inventory does; true stops the dispatch.</summary>
    private bool ItemWindowReply(ItemActionPacket p)
    {
        if (_ui.Booth.OnItemAction(p)) return true;
        if (p.Action == ItemAction.ViewWarehouse) _ui.Warehouse.OnSilver(p.Id);
        return false;
    }

    /// <summary>The item services of a tapped NPC; false leaves it to the dialog.</summary>
    private bool OpenNpcService(Entity e)
    {
        switch (e.NpcType)
        {
            case BoothScreen.StallNpc:
                if (e.Id == _ui.Booth.MyStall) _ui.Booth.ShowMine();
                else _ui.Booth.Browse(e.Id, e.Name);
                return true;
            case BoothScreen.FreeCarpet:
                if (_ui.Booth.Selling) _ui.Booth.ShowMine();
                else
                {
                    var carpet = e;
                    _ui.Prompt.Ask("Open your booth at this carpet?", () => OpenBooth(carpet), null);
                }
                return true;
        }
        if (NpcCatalog.ShopOf(e.Id) is { } shop)
        {
            _ui.Shop.Open(shop);
            return true;
        }
        if (e.NpcType is 6 or 7)
        {
            _ui.Bag.OpenEmbed(e.Name);
            return true;
        }
        return false;
    }

    /// <summary>Walks the hero to a free carpet; the booth opens on arrival. Without a carpet, the nearest in sight.</summary>
    internal void OpenBooth(Entity? carpet)
    {
        if (_ui.Booth.Selling)
        {
            _ui.Booth.ShowMine();
            return;
        }
        if (_death.Dead || !_session.Located) return;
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
        _targets.DropFoes();
        _casts.Drop();
        _loot.CancelPick();
        _boothCarpet = carpet.Id;
        int x = carpet.X + BoothScreen.SellerCellsEast, y = carpet.Y;
        if (World.HeroX == x && World.HeroY == y)
        {
            _moves.DropPath();
            _moves.ClearTarget();
        }
        else MoveTo(x, y);
        SetStatus("Going to the carpet...");
    }

    /// <summary>Shows another player's equipment and asks the server for it.</summary>
    internal void ObservePlayer(uint id)
    {
        if (!World.Entities.TryGetValue(id, out var player)) return;
        _ui.Observe.Open(player);
        World.ObservedGear[id] = [];
        SendAction(DataAction.ObserveEquipment, id, 0);
    }
}
