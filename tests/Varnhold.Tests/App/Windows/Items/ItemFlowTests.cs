/*
 * Plays through market errands in the real app and checks them on both sides: what the app's world
 * and windows show, and what the realm has recorded. Each test opens a Market, which holds the
 * catalog lock, the app harness and shortcuts to both sides, and which is ready once the starting
 * kit and map have arrived. An action then goes out by tap, drag or controller call, and PlayUntil
 * steps the app until the answer is visible. Checks without such a wait cover what is already
 * settled by then or what a first tap must leave alone.
 */
using System.Numerics;
using DevRealm;
using DevRealm.Living;
using Varnhold.App.Controller;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.App.Windows.Items;

/// <summary>
/// The whole app headless against the test realm's market over loopback, driven by pointer
/// events on the windows as a player's taps and drags would be: buying and selling in silver and
/// KVs, storing and taking back, composing and repairing, wearing by drag, gems and talismans,
/// booths, attribute points, another player's gear and the proficiencies.
/// </summary>
[Collection(LiveRealm.Name)]
public sealed class ItemFlowTests
{
    /// <summary>
    /// Must be the id the realm gives the Tester account's hero, because the realm's side of every
    /// check is looked up by it.
    /// </summary>
    private const uint HeroId = 1000001;

    private sealed class Market : IAsyncDisposable
    {
        // The windows read the packaged item and shop tables, which no catalog test may swap meanwhile.
        private readonly IDisposable _catalogs = CatalogLock.Hold();
        public readonly AppHarness H;

        private Market(AppHarness h) => H = h;

        /// <summary>
        /// The one way to get a Market, since the constructor is private. It returns with the
        /// market loaded or throws, so tests can use bag positions and the hero's money at once.
        /// </summary>
        public static async Task<Market> Open()
        {
            var world = new LivingWorld();
            world.OpenMarket();
            // The harness is built before the constructor runs and takes the lock, so a harness
            // that fails to start leaves no lock behind.
            var m = new Market(new AppHarness(world: world));
            try
            {
                m.H.EnterWorld(DevAccount.Tester);
                // These parts of the starting state are waited for together, as having one doesn't
                // mean the others are there. Bag positions are worked out from the items, so all
                // 13 have to be in first. The text names what was awaited.
                m.H.PlayUntil(() => m.W.Entities.ContainsKey(LivingWorld.CarpetId) && m.W.Inventory.Items.Count == 13 && m.C.Hero?.Money == LivingWorld.KitMoney
                    && m.W.Proficiencies.Count == 2 && m.H.App.WorldView.MapReady, "the market, the kit, the proficiencies and the drawn map");
                return m;
            }
            catch
            {
                // The caller's await using has no Market to dispose of when Open throws. Without
                // this the catalog lock would stay held and the harness would keep running.
                await m.DisposeAsync();
                throw;
            }
        }

        public WorldController C => H.App.Controller;
        public Varnhold.Game.World W => C.World;
        public LivingWorld Realm => H.World!;
        /// <summary>
        /// Looked up anew at each use, so a check made after a wait asks the realm again and not an
        /// earlier result.
        /// </summary>
        public LivingWorld.MarketView Server => Realm.MarketOf(HeroId)!;

        /// <summary>
        /// Takes the first item of the type and throws when there is none. Tests keep the item's
        /// uid to follow it once it moves or changes.
        /// </summary>
        public Item Carried(uint type) => W.Inventory.Items.Values.First(i => i.Type == type);

        public LivingWorld.ItemView ServerItem(uint uid) => Realm.ItemsOf(HeroId).First(i => i.Uid == uid);

        public void Settle() => H.Play(0.2);

        public void Tap(UiNode node) => H.Tap(node);

        /// <summary>
        /// Window buttons are built in different ways, so the tap goes to a Button child if there
        /// is one, else to a Face further down, else to the node itself, as with the booth's hit
        /// areas.
        /// </summary>
        public void Press(UiNode holder) => Tap(holder.Find("Button") ?? holder.FindInChildren("Face") ?? holder);

        public void Drag(UiNode from, UiNode to) => H.Drag(from, to);

        /// <summary>
        /// Calls the controller directly, with no pointer on the map, then plays briefly so that a
        /// window opened by the app itself is up.
        /// </summary>
        public void TapEntity(uint id)
        {
            C.OnEntityTapped(W.Entities[id]);
            Settle();
        }

        public UiNode Find(string name) => H.Find(name);

        public void Menu(string name) => Tap(Find("Hud" + name));

        public void AcceptPrompt() => Press(C.Prompt.Root.Find("Accept")!);

        // The app reads the tables only in the frames the test steps, so the lock goes before the awaits.
        public async ValueTask DisposeAsync()
        {
            _catalogs.Dispose();
            await H.DisposeAsync();
        }
    }

    /// <summary>
    /// Looks at direct children only and keeps their order, so an index into the result is a
    /// position in the window.
    /// </summary>
    private static List<UiNode> Cells(UiNode window, string name = "Cell") => window.Children.Where(c => c.Name == name).ToList();

    /// <summary>
    /// Hidden labels are read as well, so a matching text doesn't prove that the player can see it.
    /// </summary>
    private static string Text(UiNode node) => node.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    /// <summary>
    /// The windows lay out their bag cells in Bag() order, so this index finds the item's cell. It
    /// shifts when an item comes or goes and must be worked out again after each change; a missing
    /// type gives -1.
    /// </summary>
    private static int BagIndex(Market m, uint type) => m.W.Inventory.Bag().FindIndex(i => i.Type == type);

    [Fact]
    public async Task BuyingAndSellingInSilverAndKvs()
    {
        await using var m = await Market.Open();
        var shop = m.C.Shop.Root;
        m.TapEntity(LivingWorld.BlacksmithId);
        Assert.True(m.C.Shop.Visible);
        m.Tap(Cells(shop)[0]);
        m.Press(shop.Find("Detail")!.Find("Buy")!);
        m.H.PlayUntil(() => m.W.Inventory.Items.Values.Any(i => i.Type == 410005), "the bought blade");
        Assert.Equal(LivingWorld.KitMoney - 120, m.Server.Money);
        // The app's own silver figure is waited for separately, as it may arrive after the blade.
        m.H.PlayUntil(() => m.C.Hero!.Money == LivingWorld.KitMoney - 120, "the silver the blade cost");

        m.Press(shop.Find("SellTab")!);
        var ring = m.Carried(150005);
        m.Tap(Cells(shop)[BagIndex(m, 150005)]);
        m.Press(shop.Find("Detail")!.Find("Sell")!);
        // Selling takes two taps; the ring must still be in the bag after the first.
        Assert.True(m.W.Inventory.Items.ContainsKey(ring.Uid), "the first tap only arms");
        m.Press(shop.Find("Detail")!.Find("Sell")!);
        m.H.PlayUntil(() => !m.W.Inventory.Items.ContainsKey(ring.Uid), "the sold ring leaving the bag");
        Assert.Equal(LivingWorld.KitMoney - 120 + 60, m.Server.Money);

        m.C.Shop.Visible = false;
        m.TapEntity(LivingWorld.JewelerId);
        Assert.False(shop.Find("BuyTab")!.ActiveSelf);
        m.Tap(Cells(shop)[0]);
        m.Press(shop.Find("Detail")!.Find("Buy")!);
        // A purchase in KVs also needs a second tap, unlike the blade bought with silver in one.
        // The unchanged balance shows that the first tap spent nothing.
        Assert.Equal(LivingWorld.KitKvs, m.Server.Kvs);
        m.Press(shop.Find("Detail")!.Find("Buy")!);
        m.H.PlayUntil(() => m.W.Inventory.Items.Values.Any(i => i.Type == 700001), "the gem bought with KVs");
        Assert.Equal(LivingWorld.KitKvs - 5, m.Server.Kvs);
    }

    [Fact]
    public async Task StoringAndTakingBackItemsAndSilver()
    {
        await using var m = await Market.Open();
        var window = m.C.Warehouse.Root;
        m.TapEntity(LivingWorld.WarehouseId);
        m.H.PlayUntil(() => m.C.Warehouse.Visible, "the warehouse the realm opens");
        var ring = m.Carried(150005);
        // The window's first 40 cells are the stored items and the bag's cells follow, so a bag
        // position is moved on by 40.
        m.Tap(Cells(window)[40 + BagIndex(m, 150005)]);
        Assert.Equal("DEPOSIT to warehouse", Text(window.Find("Detail")!.Find("Move")!));
        m.Press(window.Find("Detail")!.Find("Move")!);
        // Waits for the title's count as well as the bag, because both must have changed before
        // cell 0 can be tapped to take the ring back.
        m.H.PlayUntil(() => !m.W.Inventory.Items.ContainsKey(ring.Uid) && Text(window.Find("Title")!) == "Warehouse  1 item", "the ring stored");
        Assert.Equal(1, m.Server.Stored);

        m.Tap(Cells(window)[0]);
        Assert.Equal("WITHDRAW to bag", Text(window.Find("Detail")!.Find("Move")!));
        m.Press(window.Find("Detail")!.Find("Move")!);
        m.H.PlayUntil(() => m.W.Inventory.Items.ContainsKey(ring.Uid) && Text(window.Find("Title")!) == "Warehouse  0 items", "the ring back in the bag");

        window.Find("Silver")!.Find("Amount")!.GetComponentInChildren<InputField>()!.Text = "500";
        m.Press(window.Find("Silver")!.Find("Deposit")!);
        m.H.PlayUntil(() => Text(window.Find("Silver")!.Find("Stored")!) == "Stored silver: 500", "the stored silver");
        Assert.Equal((LivingWorld.KitMoney - 500, 500u), (m.Server.Money, m.Server.StoredSilver));
    }

    [Fact]
    public async Task ComposingAndRepairing()
    {
        await using var m = await Market.Open();
        var window = m.C.Workshop.Root;
        m.TapEntity(LivingWorld.ArtisanId);
        m.H.PlayUntil(() => m.C.Workshop.Visible, "the compose window the realm opens");
        // The row nodes are refilled rather than replaced, so this list also serves the repair
        // part below, where the first row shows the armor.
        var rows = Cells(window, "Row");
        var blade = m.Carried(410009);
        Assert.StartsWith("Blade   ", Text(rows[0].Find("Text")!));
        m.Tap(rows[0]);
        m.Tap(rows[0]);
        m.Tap(rows[1]);
        Assert.EndsWith("->  +1 (0/20)", Text(window.Find("Hint")!));
        m.Press(window.Find("Go")!);
        m.Press(window.Find("Go")!);
        // The blade is looked up by uid at each poll, so the wait holds even if an update puts a
        // new record in place of the old one.
        m.H.PlayUntil(() => m.W.Inventory.Items[blade.Uid].Plus == 1, "the composed blade");
        Assert.Equal(1, m.ServerItem(blade.Uid).Plus);
        Assert.DoesNotContain(m.W.Inventory.Items.Values, i => i.Type == 730001);
        m.H.PlayUntil(() => Text(window.Find("Status")!) == "Composed: Blade is now +1.", "the realm's answer in the status line");

        m.C.Workshop.AutoTest("repair");
        var armor = m.Carried(130009);
        Assert.Contains("durability 20/40", Text(rows[0].Find("Text")!));
        m.Tap(rows[0]);
        m.H.PlayUntil(() => m.W.Inventory.Items[armor.Uid].Durability == armor.MaxDurability, "the repaired armor");
        // The armor had 20 of 40 durability, and the bill is half of 3500, which is 1750. The sum
        // also shows that composing cost no silver.
        Assert.Equal(LivingWorld.KitMoney - 3500 / 2, m.Server.Money);
        // The window redraws in the frame after the repaired record arrives, which may be the tap's own last frame.
        m.H.PlayUntil(() => Text(window.Find("Hint")!) == "Nothing needs repair.", "the empty repair list");
    }

    [Fact]
    public async Task WearingAndTakingOffByDragEmbeddingAndFeeding()
    {
        await using var m = await Market.Open();
        m.Menu("Bag");
        var bag = m.C.Bag.Root;
        var cells = Cells(bag);
        // The bag window has 11 gear cells first, in the order of GearSlots, and the bag's cells
        // after them. BagCell works out its position at each call, so it stays right after an
        // earlier drag has changed the bag.
        UiNode Gear(int slot) => cells[Inventory.GearSlots.ToList().IndexOf(slot)];
        UiNode BagCell(uint type) => cells[11 + BagIndex(m, type)];

        var ring = m.Carried(150005);
        m.Drag(BagCell(150005), Gear(6));
        m.H.PlayUntil(() => m.W.Inventory.Items[ring.Uid].Location == 6, "the ring worn");
        var boots = m.Carried(160005);
        // The kit has 13 items, so bag cell 20 is sure to be empty. Location holds the gear slot,
        // with 0 for the bag.
        m.Drag(Gear(8), cells[11 + 20]);
        m.H.PlayUntil(() => m.W.Inventory.Items[boots.Uid].Location == 0, "the boots taken off");
        Assert.Equal(0, m.ServerItem(boots.Uid).Location);

        var helmet = m.Carried(111005);
        m.Drag(BagCell(700011), Gear(1));
        // The socket stores the gem type's last two digits, 11 for 700011.
        m.H.PlayUntil(() => m.W.Inventory.Items[helmet.Uid].Gem1 == 11, "the gem in the helmet");
        Assert.DoesNotContain(m.W.Inventory.Items.Values, i => i.Type == 700011);

        var fan = m.Carried(201005);
        m.Drag(BagCell(410006), Gear(10));
        // Feeding destroys the blade, so the drop asks first and nothing is used up until Yes.
        Assert.StartsWith("Use up Blade for the Fan's socket:", Text(bag.Find("Detail")!.Find("Text")!));
        m.Press(bag.Find("Detail")!.Find("Yes")!);
        m.H.PlayUntil(() => m.W.Inventory.Items[fan.Uid].SocketProgress == 6000 + LivingWorld.FeedPoints, "the fed fan");

        m.Tap(Gear(10));
        m.Press(bag.Find("Detail")!.Find("Finish")!);
        Assert.Equal(LivingWorld.KitKvs, m.Server.Kvs);
        m.Press(bag.Find("Detail")!.Find("Finish")!);
        m.H.PlayUntil(() => m.W.Inventory.Items[fan.Uid].Gem2 == 255, "the fan's second socket open");
        // Finishing costs 7 KVs for every 10 points still missing up to 20000. From 8500 that is
        // 11500 points, so 8050 KVs, taken at the second press and not at the first.
        Assert.Equal(LivingWorld.KitKvs - (20000 - 8500) * 7 / 10, m.Server.Kvs);
    }

    [Fact]
    public async Task BuyingFromAStallAndRunningTheOwnBooth()
    {
        await using var m = await Market.Open();
        var frame = m.C.Booth.Frame;
        m.TapEntity(LivingWorld.StallId);
        // The first price label serves as the sign that the stall's goods have arrived and been
        // drawn.
        m.H.PlayUntil(() => Text(Cells(frame, "Words")[0]) == "900", "the stall's goods");
        m.Press(Cells(frame, "buyHit")[0]);
        Assert.Equal("Buy Ring for 900 silver?", m.C.Prompt.Question);
        m.AcceptPrompt();
        m.H.PlayUntil(() => m.W.Inventory.Items.ContainsKey(9200001), "the ring bought from the stall");
        Assert.Equal((LivingWorld.KitMoney - 900, 1), (m.Server.Money, m.Server.StallGoods));

        m.TapEntity(LivingWorld.CarpetId);
        Assert.Equal("Open your booth at this carpet?", m.C.Prompt.Question);
        m.AcceptPrompt();
        // The hero has to walk to the carpet before the booth opens, so this wait is given a limit
        // of its own.
        m.H.PlayUntil(() => m.C.Booth.Selling, "the booth opened on arrival", 60);
        Assert.Equal(LivingWorld.CarpetId, m.Server.Carpet);
        var side = m.Find("BoothBag");
        m.Tap(Cells(side)[BagIndex(m, 1000000)]);
        var price = m.Find("BoothPrice");
        Cells(price, "Edit")[0].GetComponentInChildren<InputField>()!.Text = "50";
        m.Press(Cells(price, "okHit")[0]);
        // The good is listed when the realm confirms it, so the price in the first slot means the
        // sale was accepted.
        m.H.PlayUntil(() => Text(Cells(frame, "Words")[0]) == "50", "the own good on sale");
        Assert.Equal(1, m.Server.Listings);

        m.Press(Cells(frame, "closeHit")[0]);
        m.AcceptPrompt();
        // Waits for both sides, since the app and the realm each keep their own record of the open
        // booth.
        m.H.PlayUntil(() => !m.C.Booth.Selling && m.Server.Carpet == 0, "the booth closed");
    }

    [Fact]
    public async Task AssigningAttributePoints()
    {
        await using var m = await Market.Open();
        var status = m.C.StatusWindow.Root;
        m.Menu("Status");
        // The first +Rim node is the one for strength, so this relies on strength coming first
        // among the attributes.
        var strength = status.Find("Attributes")!.Children.First(c => c.Name == "+Rim");
        m.Press(strength);
        m.Press(strength);
        // The two presses only set points aside; Confirm sends them. Strength then goes from 5 to
        // 7 on both sides, and 3 points remain.
        m.Press(status.Find("Attributes")!.Find("Confirm")!);
        m.H.PlayUntil(() => m.C.Hero!.ExtraStats == LivingWorld.KitPoints - 2, "the assigned points");
        Assert.Equal((ushort)(5 + 2), m.C.Hero!.Strength);
        Assert.Equal((ushort)7, m.Server.Strength);
        Assert.Equal("Unspent points: 3", Text(status.Find("Attributes")!.Find("Points")!));
    }

    [Fact]
    public async Task AnotherPlayersGearAndTheProficiencies()
    {
        await using var m = await Market.Open();
        // Mira isn't among the things Open waits for, so she has to come into view before she can
        // be observed.
        m.H.PlayUntil(() => m.W.Entities.ContainsKey(LivingWorld.MiraId), "the other player");
        m.C.ObservePlayer(LivingWorld.MiraId);
        var observe = m.C.Observe.Root;
        // Her gear arrives after the request, so the weapon's name is awaited; the title, armor
        // and ring are then read without another wait.
        m.H.PlayUntil(() => Text(Cells(observe)[1].Find("Name")!) == "Blade", "her weapon");
        Assert.Equal("Mira's equipment", Text(observe.Find("Title")!));
        Assert.Equal("Armor", Text(Cells(observe)[2].Find("Name")!));
        Assert.Equal("Ring", Text(Cells(observe)[7].Find("Name")!));

        m.Menu("Skills");
        m.C.SkillsWindow.ShowTab(2);
        m.Settle();
        var grid = m.C.SkillsWindow.Root.Find("Grid")!;
        // These two cells are the two proficiencies Open waited for, so playing briefly to draw
        // the tab is enough.
        Assert.StartsWith("Blade\n", Text(grid.Find("Cell0")!.Find("Text")!));
        Assert.Contains("Max level", Text(grid.Find("Cell1")!.Find("Text")!));
    }
}
