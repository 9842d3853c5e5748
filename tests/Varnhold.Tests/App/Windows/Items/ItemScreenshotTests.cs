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

namespace Varnhold.Tests.App.Windows.Items;

/// <summary>The item and character windows with the sample interface pack and the packaged tables, drawn in a real window and checked pixel by pixel.</summary>
[Collection("Display")]
public sealed class ItemScreenshotTests : IDisposable
{
    static readonly UiColor Backdrop = new(6 / 255f, 9 / 255f, 10 / 255f);

    // The windows read the packaged tables and the pack hook, which the catalog tests swap.
    readonly IDisposable _catalogs = CatalogLock.Hold();
    readonly UiPack _pack;
    readonly Inventory _inventory = new();

    public ItemScreenshotTests()
    {
        string table = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "itemtype.txt"));
        var bytes = SampleUi.Build(SampleUi.ItemsOf(table).Concat(SampleUi.DefaultItems));
        _pack = new UiPack(new WdfArchive(new MemoryStream(bytes)), new HeadlessTextureFactory());
        ItemArt.Pack = () => _pack;
        ItemTooltip.Reset();
    }

    public void Dispose()
    {
        ItemArt.Pack = () => UiPack.Current;
        ItemTooltip.Reset();
        PaperDollPreview.Stages = _ => null;
        _catalogs.Dispose();
    }

    Item Carry(uint uid, uint type, byte location = 0, Action<Item>? set = null)
    {
        ushort durability = (ushort)Math.Max(100, ItemCatalog.Get(type)?.DurabilityMax ?? 0);
        var item = new Item { Uid = uid, Type = type, Location = location, Durability = durability, MaxDurability = durability };
        set?.Invoke(item);
        _inventory.Items[uid] = item;
        _inventory.Version++;
        return item;
    }

    /// <summary>A window on a HUD root in a real window: frames, pointer events and captures.</summary>
    sealed class Screen : IDisposable
    {
        public readonly FrameLoop Loop = new(new WindowHost(W, H)) { ClearColor = Backdrop };
        public readonly UiSystem Ui = new();
        public readonly UiNode Root;
        readonly UiFrameBinding _binding;

        public Screen()
        {
            _binding = new UiFrameBinding(Ui, Loop);
            var canvas = UiKit.CreateCanvas(Ui, "UI");
            canvas.SortingOrder = 3;
            Root = UiKit.Stretch("Hud", UiKit.SafeArea(canvas));
            Loop.Start();
        }

        public void Run(int frames = 3) => Loop.RunFrames(frames);

        public async Task<PixelBuffer> Shot(string name)
        {
            Run();
            var capture = Loop.CaptureFrameAsync();
            Run(1);
            var shot = await capture;
            Assert.Equal((W, H), (shot.Width, shot.Height));
            if (Environment.GetEnvironmentVariable("VH_SHOT_DIR") is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
                File.WriteAllBytes(Path.Combine(dir, name + ".png"), ImageCodec.EncodePng(shot));
            }
            return shot;
        }

        public void Tap(UiNode node)
        {
            Run(1);
            var at = node.ScreenBounds.Center;
            Ui.Events.PointerMove(-1, at);
            Ui.Events.PointerDown(-1, at);
            Ui.Events.PointerUp(-1, at);
            Run(1);
        }

        public void Dispose()
        {
            Loop.Shutdown();
            _binding.Dispose();
        }
    }

    static bool White((byte R, byte G, byte B, byte A) p) => p.R > 190 && p.G > 190 && p.B > 190;

    static bool Gold((byte R, byte G, byte B, byte A) p) => p.R > 180 && p.G > 140 && p.B < 130;

    static int CountIn(PixelBuffer shot, UiNode node, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        var r = node.ScreenBounds;
        return Count(shot, r.XMin, r.YMin, r.XMax, r.YMax, test);
    }

    /// <summary>The sample icon of an item type at the centre of the image that shows it.</summary>
    static void IconShown(PixelBuffer shot, UiNode image, uint type, string where)
    {
        var icon = SampleArt.ItemIcon(LegendaryItems.Look(type) / 10 * 10, 64).Pixels;
        var p = icon.Get(32, 32);
        var c = image.ScreenBounds.Center;
        Near(new UiColor(p.R / 255f, p.G / 255f, p.B / 255f), At(shot, c.X, c.Y), where, 30);
    }

    [DisplayFact]
    public async Task TheBagWithATooltip()
    {
        Carry(1, 410009, set: i => { i.Plus = 3; i.Gem1 = 13; i.Gem2 = 255; });
        Carry(2, 150005);
        Carry(3, 700011, set: i => { i.Durability = 3; i.MaxDurability = 5; });
        Carry(4, 130009, 3);
        Carry(5, 201005, 10, i => { i.Gem1 = 255; i.SocketProgress = 6000; });
        using var screen = new Screen();
        var bag = new BagScreen(screen.Root, _inventory, (_, _, _) => { }) { Wallet = () => (1234567, 890, 12) };
        screen.Run(1);
        bag.Visible = true;
        using var tick = screen.Loop.AddInputHook(bag.Tick, 1);
        screen.Run();
        bag.PickBag(0);
        var shot = await screen.Shot("bag");

        var cells = bag.Root.Children.Where(c => c.Name == "Cell").ToList();
        IconShown(shot, cells[11].Find("Icon")!, 410009, "blade icon in the first bag cell");
        IconShown(shot, cells[2].Find("Icon")!, 130009, "armor icon in its gear cell");
        Assert.True(CountIn(shot, cells[11 + 2], p => p.R > 200 && p.G > 180 && p.B < 130) > 10, "the gem's amount in gold");
        var tip = bag.Root.Find("Tooltip")!;
        Assert.True(tip.ActiveSelf);
        var box = tip.ScreenBounds;
        Assert.True(box.XMin > cells[11].ScreenBounds.XMax, "the tooltip stands right of the picked cell");
        var inside = At(shot, box.XMin + 5, box.YMax - 5);
        Assert.True(Math.Abs(inside.R - inside.G) < 8 && inside.R is > 25 and < 60, $"tooltip fill {inside}");
        Assert.True(Count(shot, box.XMin, box.YMax - 40, box.XMax, box.YMax, p => p.R > 200 && p.G > 200 && p.B < 80) > 40, "the Super name in yellow");
        Assert.True(Count(shot, box.XMin, box.YMin, box.XMax, box.YMax, p => p.G > 200 && p.R < 80 && p.B < 80) > 30, "the gem lines in green");
        Assert.True(CountIn(shot, bag.Root.Find("Wallet")!, White) > 60, "the wallet line");
        Assert.True(CountIn(shot, bag.Root.Find("Detail")!.Find("Text")!, p => p.R > 200 && p.G > 200 && p.B < 80) > 20, "the picked item's name in the details");
    }

    [DisplayFact]
    public async Task TheShop()
    {
        Carry(1, 150005);
        using var screen = new Screen();
        var hero = new HeroInfo { Money = 98765, TarvicPoints = 40 };
        var shop = new ShopScreen(screen.Root, _inventory, () => hero, (_, _, _, _) => { });
        screen.Run(1);
        shop.Open(NpcCatalog.ShopOf(1001)!);
        using var tick = screen.Loop.AddInputHook(shop.Tick, 1);
        screen.Run();
        var cells = shop.Root.Children.Where(c => c.Name == "Cell").ToList();
        screen.Tap(cells[0]);
        var shot = await screen.Shot("shop");

        IconShown(shot, cells[0].Find("Icon")!, 410005, "the first good's icon");
        var price = cells[1].ScreenBounds;
        Assert.True(Count(shot, price.XMin, price.YMin, price.XMax, price.YMin + 24, p => p.R > 200 && p.G > 170 && p.B < 130) > 15, "the price in gold");
        Assert.True(CountIn(shot, shop.Root.Find("Detail")!.Find("Text")!, White) > 200, "the good's details");
        Assert.True(CountIn(shot, shop.Root.Find("Title")!, Gold) > 100, "the shop's name");
        Assert.True(shop.Root.Find("Detail")!.Find("Buy")!.ActiveSelf);
    }

    [DisplayFact]
    public async Task TheWarehouse()
    {
        Carry(1, 150005);
        using var screen = new Screen();
        var warehouse = new WarehouseScreen(screen.Root, _inventory, (_, _, _) => { }, (_, _, _) => { });
        screen.Run(1);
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
        IconShown(shot, cells[40].Find("Icon")!, 150005, "the ring in the bag");
        var picked = cells[0].ScreenBounds;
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
        using var screen = new Screen();
        var workshop = new WorkshopScreen(screen.Root, _inventory, () => 5000, (_, _) => { }, _ => { });
        screen.Run(1);
        workshop.Visible = true;
        using var tick = screen.Loop.AddInputHook(workshop.Tick, 1);
        screen.Run();
        var rows = workshop.Root.Children.Where(c => c.Name == "Row").ToList();
        screen.Tap(rows[0]);
        screen.Tap(rows[0]);
        var shot = await screen.Shot("workshop");

        IconShown(shot, rows[0].Find("Icon")!, 730001, "the stone's icon");
        var chosen = rows[0].ScreenBounds;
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
        using var screen = new Screen();
        var hero = new HeroInfo { Name = "Aldric", Money = 5000, TarvicPoints = 300 };
        var booth = new BoothScreen(screen.Root, _inventory, () => hero, (_, _, _) => { }, () => { }, _ => { }, _ => { }, (_, _) => { });
        using var tick = screen.Loop.AddInputHook(booth.Tick, 1);
        screen.Run(1);
        booth.Opened(77);
        booth.OnItemAction(new ItemActionPacket { Uid = 1, Id = 900, Action = ItemAction.BoothAdd });
        booth.OnItemAction(new ItemActionPacket { Uid = 2, Id = 20, Action = ItemAction.BoothAddKV });
        var own = await screen.Shot("booth-own");

        var frame = booth.Frame;
        var goods = frame.Children.Where(c => c.Name == "Good").ToList();
        IconShown(own, goods[0].Find("Icon")!, 150005, "the ring on sale");
        var bagPart = screen.Root.Find("BoothBag")!;
        Assert.True(bagPart.ActiveSelf);
        Assert.True(bagPart.ScreenBounds.XMin > frame.ScreenBounds.XMax, "the side bag stands right of the frame");
        var wood = At(own, frame.ScreenBounds.XMin + 40, frame.ScreenBounds.YMax - 300);
        Assert.True(wood.R > wood.B + 15 && wood.R is > 40 and < 120, $"the frame's wood {wood}");
        var coin = frame.Children.Where(c => c.Name == "Coin").ToList();
        // The coin is drawn as a disc at the left of its piece.
        var piece = coin[1].ScreenBounds;
        var jade = At(own, piece.XMin + piece.Height / 2, piece.Center.Y);
        Assert.True(jade.B > jade.R + 60, $"the KV coin of the gem {jade}");
        Assert.True(Count(own, goods[1].ScreenBounds.XMin, goods[1].ScreenBounds.YMin, goods[1].ScreenBounds.XMax, goods[1].ScreenBounds.YMax,
            p => p.G > 200 && p.R < 160 && p.B < 160) > 5, "the green grade letter of the refined gem");

        booth.Browse(900, "Mira");
        booth.AddGood(new VendorItemPacket { Uid = 9, Owner = 900, Price = 1200, ItemType = 130009, ViewType = 1 });
        var browsed = await screen.Shot("booth-browse");
        Assert.False(bagPart.ActiveSelf);
        IconShown(browsed, goods[0].Find("Icon")!, 130009, "the stall's armor");
        Assert.True(frame.Children.First(c => c.Name == "buyHit").ActiveSelf);
        Assert.True(CountIn(browsed, frame.Children.Where(c => c.Name == "Words").ElementAt(6), Gold) > 40, "the owner line in gold");
    }

    [DisplayFact]
    public async Task TheStatusAndSkillsWindows()
    {
        using var screen = new Screen();
        var status = new StatusScreen(screen.Root, _ => { });
        var world = new Varnhold.Game.World();
        world.Skills[1005] = 0;
        world.Skills[1000] = 1;
        world.SkillExp[1005] = 250;
        var skills = new SkillsScreen(screen.Root, world);
        screen.Run(1);
        status.Show(new HeroInfo
        {
            Name = "Aldric", Class = 21, Level = 50, Strength = 40, Agility = 10, Vitality = 30, ExtraStats = 3, Life = 300, MaxLife = 1200,
            Mana = 60, MaxMana = 120, Money = 1234567, TarvicPoints = 890, PersonalBattlePower = 1500,
        });
        status.Visible = true;
        var pluses = status.Root.Find("Attributes")!.Children.Where(c => c.Name == "+Rim").ToList();
        screen.Tap(pluses[0].Find("Face")!);
        var statusShot = await screen.Shot("status");
        Near(ItemUi.BuyGreen, At(statusShot, pluses[1].ScreenBounds.Center.X + 20, pluses[1].ScreenBounds.Center.Y + 20), "the green plus");
        Assert.True(CountIn(statusShot, status.Root.Find("Pools")!, White) > 800, "the vitals text");
        Assert.True(CountIn(statusShot, status.Root.Find("Attributes")!.Find("Confirm")!, p => p.R > 200 && p.G > 190) > 60, "the confirm button");
        Assert.True(CountIn(statusShot, status.Root.Find("Title")!, Gold) > 150, "the title");

        status.Visible = false;
        skills.Visible = true;
        using var tick = screen.Loop.AddInputHook(skills.Tick, 1);
        var skillsShot = await screen.Shot("skills");
        var grid = skills.Root.Find("Grid")!;
        // Thunder (1000) has no sample icon and shows its short name; skill 1005 has one.
        var icon = grid.Find("Cell1")!.Find("Icon")!;
        var c = icon.ScreenBounds.Center;
        Assert.True(At(skillsShot, c.X, c.Y) is var p && (p.R + p.G + p.B) > 300, "the sample icon of skill 1005");
        Assert.True(CountIn(skillsShot, grid.Find("Cell0")!.Find("Icon")!, q => q.R > 150 && q.G > 150) > 20, "Thunder's short name for its icon");
        Assert.True(CountIn(skillsShot, grid.Find("Cell0")!.Find("Text")!, White) > 60, "the first skill's name");
        Assert.True(CountIn(skillsShot, grid.Find("Cell0")!.Find("Text")!, q => q.R > 200 && q.G > 160 && q.B < 140) > 10, "its level in gold");
        Assert.True(CountIn(skillsShot, skills.Root.Find("Tab0")!, Gold) > 40, "the selected tab");
    }

    [DisplayFact]
    public async Task TheOutfitWithItsTurningPaperDoll()
    {
        Carry(1, 130005, 3);
        Carry(2, 410005, 4);
        Carry(3, 150005, 6);
        var pack = Varnhold.Tests.Models.Characters.CharacterFixtures.Sample();
        using var screen = new Screen();
        var world = new Varnhold.Game.World { HeroLookface = 10003 };
        var observe = new ObserveScreen(screen.Root, world) { OwnNobility = () => (1, false) };
        PaperDollPreview.Stages = n => new PaperDollStage(screen.Loop.Scene, n, () => pack);
        screen.Run(1);
        observe.OpenOwn("Aldric", _inventory);
        var front = await screen.Shot("outfit-model");

        var doll = observe.Root.FindInChildren("CharacterImage")!.ScreenBounds;
        // Anything but the panel's near-black is the figure.
        static bool Lit((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B > 90;
        int figure = Count(front, doll.XMin, doll.YMin, doll.XMax, doll.YMax, Lit);
        Assert.True(figure > 3000, "the figure drawn in the paper doll: " + figure);
        var cells = observe.Root.Children.Where(c => c.Name == "Cell").ToList();
        IconShown(front, cells[2].Find("Icon")!, 130005, "the armor beside the figure");
        Assert.True(CountIn(front, cells[0].Find("Name")!, p => p.R > 140 && p.G > 140 && p.B > 140) > 30, "the empty helmet cell says so");
        Assert.True(observe.Root.FindInChildren("Nobility")!.ActiveSelf, "the rank badge");
        var centre = doll.Center;
        screen.Ui.Events.PointerDown(-1, centre);
        for (int i = 1; i <= 6; i++) screen.Ui.Events.PointerMove(-1, centre + new Vector2(25 * i, 0));
        screen.Ui.Events.PointerUp(-1, centre + new Vector2(150, 0));
        var turned = await screen.Shot("outfit-model-turned");
        int changed = 0;
        for (float y = doll.YMin; y < doll.YMax; y += 2)
            for (float x = doll.XMin; x < doll.XMax; x += 2)
                if (Lit(At(front, x, y)) != Lit(At(turned, x, y))) changed++;
        Assert.True(changed > 200, "the turned figure shows another side: " + changed);
    }
}
