using Varnhold.App.Controller.Items;
using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Items;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.Game;

namespace Varnhold.App.Controller;

// The item and character windows, as the item feature answers them.
public sealed partial class WorldController
{
    /// <summary>The NPC whose shop the side menu's "Shop" opens.</summary>
    public const uint MallNpc = ItemWindows.MallNpc;

    /// <summary>The map whose carpets take booths.</summary>
    public const uint MarketMap = ItemWindows.MarketMap;

    public const string SellerStays = ItemWindows.SellerStays;

    internal BagScreen Bag => _ui.Bag;
    internal WarehouseScreen Warehouse => _ui.Warehouse;
    internal StatusScreen StatusWindow => _ui.StatusScreen;
    internal SkillsScreen SkillsWindow => _ui.SkillsScreen;
    internal ObserveScreen Observe => _ui.Observe;
    internal RequestPrompt Prompt => _ui.Prompt;
    internal ShopScreen Shop => _ui.Shop;
    internal BoothScreen Booth => _ui.Booth;
    internal WorkshopScreen Workshop => _ui.Workshop;

    /// <summary>The right hand holds a pickaxe.</summary>
    internal bool HoldingPickaxe => _items.HoldingPickaxe;

    /// <summary>Walks the hero to a free carpet; the booth opens on arrival. Without a carpet, the nearest in sight.</summary>
    internal void OpenBooth(Entity? carpet) => _items.OpenBooth(carpet);

    /// <summary>Shows another player's equipment and asks the server for it.</summary>
    internal void ObservePlayer(uint id) => _items.Observe(id);

    /// <summary>An observed player's battle power from the gear received for it; none before any gear came.</summary>
    internal int? ObservedPower(Entity? e) => _inventory.ObservedPower(e);
}
