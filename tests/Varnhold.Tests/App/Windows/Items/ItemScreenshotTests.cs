/*
 * Builds the bag, shop, warehouse, workshop and booth windows in turn and checks what they draw.
 * Each test fills an inventory through Carry, creates a window inside a WindowScreen with stub
 * callbacks, hooks the window's Tick into the screen's loop, then drives it with packets, taps or
 * direct calls before taking a shot. The checks read that shot at the bounds of live nodes, so
 * bounds and pixels must describe the same state. Nodes are found by name and by position among
 * their siblings, which makes child order part of what these tests depend on.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Items;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Game;

using static Varnhold.Tests.App.Ui.CanvasShot;
using static Varnhold.Tests.App.Windows.WindowScreen;

namespace Varnhold.Tests.App.Windows.Items;

/// <summary>The item windows with the sample interface pack and the packaged tables, drawn in a real window and checked pixel by pixel.</summary>
[Collection("Display")]
public sealed class ItemScreenshotTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the pack hold and the inventory
    /// start fresh every time. Dispose runs after the test method has ended, when the screen that
    /// draws from the pack is already gone.
    /// </summary>
    readonly ItemPackHold _pack = HoldItemPack();
    readonly Inventory _inventory = new();

    public void Dispose() => _pack.Dispose();

    /// <summary>
    /// The call must name WindowScreen, because this method hides the statically imported one of
    /// the same name. Location 0 puts the item in the bag; the other locations used here, 3 and 10,
    /// are worn places.
    /// </summary>
    Item Carry(uint uid, uint type, byte location = 0, Action<Item>? set = null) => WindowScreen.Carry(_inventory, uid, type, location, set);

    /// <summary>
    /// All three channels must be high, so yellow or gold text does not count: (220, 200, 100)
    /// fails on blue.
    /// </summary>
    static bool White((byte R, byte G, byte B, byte A) p) => p.R > 190 && p.G > 190 && p.B > 190;

    /// <summary>
    /// The cap on blue is what separates gold from white: (200, 200, 200) passes White but fails
    /// here.
    /// </summary>
    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G > 140 && p.B < 130;

    [DisplayFact]
    public async Task TheBagWithATooltip()
    {
        // Gem1 holds a real gem, which yields the green tooltip lines checked below, while 255
        // marks an open, empty socket. The type's last digit, 9, gives the Super name.
        Carry(1, 410009, set: i => { i.Plus = 3; i.Gem1 = 13; i.Gem2 = 255; });
        Carry(2, 150005);
        Carry(3, 700011, set: i => { i.Durability = 3; i.MaxDurability = 5; });
        Carry(4, 130009, 3);
        Carry(5, 201005, 10, i => { i.Gem1 = 255; i.SocketProgress = 6000; });
        using var screen = new WindowScreen(_pack.Pack);
        var bag = new BagScreen(screen.Root, screen.Services, _inventory, (_, _, _) => { }) { Wallet = () => (1234567, 890, 12) };
        screen.Run(1);
        bag.Visible = true;
        // Declared after the screen, so it is disposed before it: the hook leaves the loop while
        // the loop still exists.
        using var tick = screen.Loop.AddInputHook(bag.Tick, 1);
        screen.Run();
        // Picks the first bag item, the blade. The tooltip and detail checks below all depend on
        // this pick.
        bag.PickBag(0);
        var shot = await screen.Shot("bag");

        // The gear cells come first and the bag starts at index 11. The three items carried at
        // location 0 fill cells 11, 12 and 13 in order, so 11 + 2 is the gem.
        var cells = bag.Root.Children.Where(c => c.Name == "Cell").ToList();
        IconShown(shot, cells[11].Find("Icon")!, 410009, "blade icon in the first bag cell");
        IconShown(shot, cells[2].Find("Icon")!, 130009, "armor icon in its gear cell");
        Assert.True(CountIn(shot, cells[11 + 2], p => p.R > 200 && p.G > 180 && p.B < 130) > 10, "the gem's amount in gold");
        var tip = bag.Root.Find("Tooltip")!;
        Assert.True(tip.ActiveSelf);
        var box = tip.ScreenBounds;
        Assert.True(box.XMin > cells[11].ScreenBounds.XMax, "the tooltip stands right of the picked cell");
        var inside = At(shot, box.XMin + 5, box.YMax - 5);
        // Nearly equal red and green with red from 26 to 59 means a dark grey; (40, 42, 45)
        // passes.
        Assert.True(Math.Abs(inside.R - inside.G) < 8 && inside.R is > 25 and < 60, $"tooltip fill {inside}");
        // Y grows upwards, so the 40 units below YMax are the top of the box, where the item's
        // name stands as the first line.
        Assert.True(Count(shot, box.XMin, box.YMax - 40, box.XMax, box.YMax, p => p.R > 200 && p.G > 200 && p.B < 80) > 40, "the Super name in yellow");
        Assert.True(Count(shot, box.XMin, box.YMin, box.XMax, box.YMax, p => p.G > 200 && p.R < 80 && p.B < 80) > 30, "the gem lines in green");
        Assert.True(CountIn(shot, bag.Root.Find("Wallet")!, White) > 60, "the wallet line");
        Assert.True(CountIn(shot, bag.Root.Find("Detail")!.Find("Text")!, p => p.R > 200 && p.G > 200 && p.B < 80) > 20, "the picked item's name in the details");
    }

    [DisplayFact]
    public async Task TheShop()
    {
        Carry(1, 150005);
        using var screen = new WindowScreen(_pack.Pack);
        var hero = new HeroInfo { Money = 98765, TarvicPoints = 40 };
        var shop = new ShopScreen(screen.Root, screen.Services, _inventory, () => hero, (_, _, _, _) => { });
        screen.Run(1);
        shop.Open(NpcCatalog.ShopOf(1001)!);
        using var tick = screen.Loop.AddInputHook(shop.Tick, 1);
        screen.Run();
        var cells = shop.Root.Children.Where(c => c.Name == "Cell").ToList();
        // The tap picks the first good, which fills the detail panel and shows the Buy button
        // checked at the end.
        screen.Tap(cells[0]);
        var shot = await screen.Shot("shop");

        IconShown(shot, cells[0].Find("Icon")!, 410005, "the first good's icon");
        var price = cells[1].ScreenBounds;
        // The price is looked for in the lowest 24 units of the second cell, away from the rest of
        // its content.
        Assert.True(Count(shot, price.XMin, price.YMin, price.XMax, price.YMin + 24, p => p.R > 200 && p.G > 170 && p.B < 130) > 15, "the price in gold");
        Assert.True(CountIn(shot, shop.Root.Find("Detail")!.Find("Text")!, White) > 200, "the good's details");
        Assert.True(CountIn(shot, shop.Root.Find("Title")!, Gold) > 100, "the shop's name");
        Assert.True(shop.Root.Find("Detail")!.Find("Buy")!.ActiveSelf);
    }

    [DisplayFact]
    public async Task TheWarehouse()
    {
        Carry(1, 150005);
        using var screen = new WindowScreen(_pack.Pack);
        var warehouse = new WarehouseScreen(screen.Root, screen.Services, _inventory, (_, _, _) => { }, (_, _, _) => { });
        screen.Run(1);
        // The window is opened for npc 1005 before the list arrives, and the packet names the same
        // npc and a Count equal to its entries.
        warehouse.Open(1005);
        var list = new WarehousePacket { Npc = 1005, Action = WarehousePacket.List, Count = 2 };
        list.Items.Add(new WarehousePacket.Entry { Uid = 50, Type = 130009, Plus = 2 });
        list.Items.Add(new WarehousePacket.Entry { Uid = 51, Type = 700011 });
        warehouse.OnPacket(list);
        warehouse.OnSilver(4200);
        using var tick = screen.Loop.AddInputHook(warehouse.Tick, 1);
        screen.Run();
        var cells = warehouse.Root.Children.Where(c => c.Name == "Cell").ToList();
        screen.Tap(cells[0]);
        var shot = await screen.Shot("warehouse");

        IconShown(shot, cells[0].Find("Icon")!, 130009, "the stored armor");
        // Stored and carried items share one run of cells: the first 40 belong to the warehouse,
        // so index 40 is the first bag cell and shows the ring.
        IconShown(shot, cells[40].Find("Icon")!, 150005, "the ring in the bag");
        var picked = cells[0].ScreenBounds;
        // Sampled two units inside the corner and compared with the window's own constant, so a
        // changed fill colour needs no edit here.
        Near(WarehouseScreen.PickedFill, At(shot, picked.XMin + 2, picked.YMin + 2), "the picked cell");
        Assert.True(CountIn(shot, warehouse.Root.Find("Detail")!.Find("Text")!, White) > 150, "the stored armor's tooltip");
        Assert.True(CountIn(shot, warehouse.Root.Find("Silver")!.Find("Stored")!, p => p.R > 180 && p.G > 140 && p.B < 130) > 40, "the stored silver");
    }

    [DisplayFact]
    public async Task TheWorkshop()
    {
        Carry(1, 410009);
        Carry(2, 730001, set: i => i.Plus = 1);
        Carry(3, 730001, set: i => i.Plus = 1);
        using var screen = new WindowScreen(_pack.Pack);
        var workshop = new WorkshopScreen(screen.Root, screen.Services, _inventory, () => 5000, (_, _) => { }, _ => { });
        screen.Run(1);
        workshop.Visible = true;
        using var tick = screen.Loop.AddInputHook(workshop.Tick, 1);
        screen.Run();
        var rows = workshop.Root.Children.Where(c => c.Name == "Row").ToList();
        // Both taps go to the same row, which stands for the two equal stones carried above. The
        // checks look at the state after the second tap.
        screen.Tap(rows[0]);
        screen.Tap(rows[0]);
        var shot = await screen.Shot("workshop");

        IconShown(shot, rows[0].Find("Icon")!, 730001, "the stone's icon");
        var chosen = rows[0].ScreenBounds;
        // The margins leave out the left 70 units and the row's edges, so that the count measures
        // the fill. Brown here means red from 61 to 139 with blue below 60.
        Assert.True(Count(shot, chosen.XMin + 70, chosen.YMin + 8, chosen.XMax - 20, chosen.YMax - 8, p => p.R > 60 && p.R < 140 && p.G > 50 && p.B < 60) > 500,
            "the chosen minor's brown fill");
        Assert.True(CountIn(shot, workshop.Root.Find("Hint")!, p => p.R > 150 && p.G > 150) > 100, "the preview hint");
        Assert.True(CountIn(shot, workshop.Root.Find("Go")!, p => p.R > 200 && p.G > 190) > 60, "the compose button's label");
        Assert.False(workshop.Root.Find("Pager")!.ActiveSelf);
    }

    [DisplayFact]
    public async Task TheBoothsOfAnotherPlayerAndOfTheHero()
    {
        Carry(1, 150005);
        Carry(2, 700012);
        using var screen = new WindowScreen(_pack.Pack);
        var hero = new HeroInfo { Name = "Aldric", Money = 5000, TarvicPoints = 300 };
        var booth = new BoothScreen(screen.Root, screen.Services, _inventory, () => hero, (_, _, _) => { }, () => { }, _ => { }, _ => { }, (_, _) => { });
        using var tick = screen.Loop.AddInputHook(booth.Tick, 1);
        screen.Run(1);
        booth.Opened(77);
        // The Uids match the items carried above, so the first good is the ring and the second the
        // gem. The second is added with BoothAddKV, which gives it the other coin checked below.
        booth.OnItemAction(new ItemActionPacket { Uid = 1, Id = 900, Action = ItemAction.BoothAdd });
        booth.OnItemAction(new ItemActionPacket { Uid = 2, Id = 20, Action = ItemAction.BoothAddKV });
        var own = await screen.Shot("booth-own");

        var frame = booth.Frame;
        var goods = frame.Children.Where(c => c.Name == "Good").ToList();
        IconShown(own, goods[0].Find("Icon")!, 150005, "the ring on sale");
        var bagPart = screen.Root.FindInChildren("BoothBag")!;
        Assert.True(bagPart.ActiveSelf);
        Assert.True(bagPart.ScreenBounds.XMin > frame.ScreenBounds.XMax, "the side bag stands right of the frame");
        var wood = At(own, frame.ScreenBounds.XMin + 40, frame.ScreenBounds.YMax - 300);
        // Red must exceed blue by more than 15, so a neutral grey fails: (80, 60, 50) passes, (80,
        // 80, 80) does not.
        Assert.True(wood.R > wood.B + 15 && wood.R is > 40 and < 120, $"the frame's wood {wood}");
        var coin = frame.Children.Where(c => c.Name == "Coin").ToList();
        // The coin is drawn as a disc at the left of its piece.
        var piece = coin[1].ScreenBounds;
        // The disc is as wide as the piece is high, so half the height from the left edge is its
        // centre. A piece 20 high that starts at x 100 is read at x 110.
        var jade = At(own, piece.XMin + piece.Height / 2, piece.Center.Y);
        Assert.True(jade.B > jade.R + 60, $"the KV coin of the gem {jade}");
        Assert.True(Count(own, goods[1].ScreenBounds.XMin, goods[1].ScreenBounds.YMin, goods[1].ScreenBounds.XMax, goods[1].ScreenBounds.YMax,
            p => p.G > 200 && p.R < 160 && p.B < 160) > 5, "the green grade letter of the refined gem");

        // The same window now turns from the hero's own booth to another player's. The nodes found
        // earlier are used again, so the checks also need Browse to keep them rather than build
        // new ones.
        booth.Browse(900, "Mira");
        booth.AddGood(new VendorItemPacket { Uid = 9, Owner = 900, Price = 1200, ItemType = 130009, ViewType = 1 });
        var browsed = await screen.Shot("booth-browse");
        Assert.False(bagPart.ActiveSelf);
        IconShown(browsed, goods[0].Find("Icon")!, 130009, "the stall's armor");
        Assert.True(frame.Children.First(c => c.Name == "buyHit").ActiveSelf);
        // Takes the seventh child named Words; a text inserted before it in the frame would shift
        // this index.
        Assert.True(CountIn(browsed, frame.Children.Where(c => c.Name == "Words").ElementAt(6), Gold) > 40, "the owner line in gold");
    }
}
