/*
 * Drives the item and character windows from both ends and checks that the controller joins them
 * up. Input comes from clicks on HUD nodes, direct calls to the windows' callbacks, delivered
 * server packets or test-mode commands. Results are read from window state, label texts, trace
 * lines and the bodies of outgoing frames. A request is normally checked by the last frame of its
 * type, so the assertion must come before another action sends the same type. The item catalogs
 * are shared with other tests, so a lock is held throughout.
 */
using DevRealm.Wire;
using Varnhold.App.Controller;
using Varnhold.App.Windows.Items;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.App.Controller;

/// <summary>How the controller builds, binds and feeds the item and character windows.</summary>
public sealed class WorldControllerItemWindowsTests : IDisposable
{
    // The shops and items come from the packaged tables, which no catalog test may swap meanwhile.
    private readonly IDisposable _catalogs = CatalogLock.Hold();

    /// <summary>
    /// xUnit builds a new instance of the class for each test case and disposes it afterwards, so
    /// the catalog lock spans exactly one case.
    /// </summary>
    public void Dispose() => _catalogs.Dispose();

    private static UiNode Node(ControllerRig rig, string name) => rig.Hud.RootTransform.FindInChildren(name) ?? throw new InvalidOperationException(name);

    private static void Menu(ControllerRig rig, string name) => Node(rig, "Hud" + name).GetComponent<Button>()!.Click();

    /// <summary>
    /// Takes the newest frame of the type and cuts the four bytes ahead of the body, so it can be
    /// compared with what Bytes writes. Last throws when no such frame was sent, which also fails
    /// the test.
    /// </summary>
    private static byte[] Body(ControllerRig rig, ushort type) => rig.Sent.Last(s => s.Type == type).Frame[4..];

    private static byte[] Bytes(Action<PacketWriter> write)
    {
        var w = new PacketWriter();
        write(w);
        return w.ToArray();
    }

    private static byte[] ItemInfo(uint uid, uint type, byte location = 0, byte action = ItemInfoPacket.AddItem) =>
        ServerMessages.ItemInfo(new ItemInfoPacket { Uid = uid, ItemType = type, Location = location, Action = action, Durability = 100, MaxDurability = 100 });

    /// <summary>
    /// Outfit maps to the Observe window. An unknown name falls through to the shop, so a new menu
    /// button needs its own arm here or its test would check the wrong window.
    /// </summary>
    private static UiNode Window(ControllerRig rig, string button) => button switch
    {
        "Bag" => rig.Controller.Bag.Root,
        "Status" => rig.Controller.StatusWindow.Root,
        "Skills" => rig.Controller.SkillsWindow.Root,
        "Outfit" => rig.Controller.Observe.Root,
        "Workshop" => rig.Controller.Workshop.Root,
        _ => rig.Controller.Shop.Root,
    };

    [Theory]
    [InlineData("Bag")]
    [InlineData("Status")]
    [InlineData("Skills")]
    [InlineData("Outfit")]
    [InlineData("Workshop")]
    [InlineData("Shop")]
    public void EachMenuButtonTogglesItsWindow(string button)
    {
        using var rig = new ControllerRig().Entered();
        // The root is fetched once, before the first click, so both clicks must act on the same
        // window: hidden at first, then shown, then hidden again.
        var box = Window(rig, button);
        string window = box.Name;
        Menu(rig, button);
        Assert.True(box.ActiveSelf, button + " shows " + window);
        Menu(rig, button);
        Assert.False(box.ActiveSelf, button + " hides " + window);
    }

    [Fact]
    public void TheMallOpensUnderItsOwnName()
    {
        using var rig = new ControllerRig().Entered();
        Menu(rig, "Shop");
        rig.Run(0.05);
        Assert.StartsWith("Shopping Mall", rig.Controller.Shop.Root.Find("Title")!.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void TheBagsRequestsCarryTheirBodies()
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ItemInfo(77, 410005));
        rig.Controller.Bag.Visible = true;
        rig.Run(0.05);
        rig.Controller.Bag.PickBag(0);
        rig.Run(0.05);
        Node(rig, "Bag").Find("Detail")!.Find("Use")!.GetComponentInChildren<Button>()!.Click();
        Assert.Equal(77u, ItemActionPacket.Parse(rig.Sent.Last(s => s.Type == Msg.ItemAction).Frame).Uid);
        Assert.Equal(ItemAction.Use, ItemActionPacket.Parse(rig.Sent.Last(s => s.Type == Msg.ItemAction).Frame).Action);
        // Calls the callback the controller bound, without going through the gem controls. The
        // hero's id leads the body, true travels as the ushort 1, and a zero uint closes it.
        rig.Controller.Bag.SocketGem!(5, 6, 2, true);
        Assert.Equal(Bytes(w => { w.Write(ControllerRig.HeroId); w.Write(5u); w.Write(6u); w.Write((ushort)2); w.Write((ushort)1); w.Write(0u); }), Body(rig, Msg.SocketGem));
        // The amount travels in the Uid field, with Id left 0, unlike Use above, where Uid names
        // the item.
        rig.Controller.Bag.DropMoney!(500);
        var drop = ItemActionPacket.Parse(rig.Sent.Last(s => s.Type == Msg.ItemAction).Frame);
        Assert.Equal((500u, 0u, ItemAction.DropMoney), (drop.Uid, drop.Id, drop.Action));
        Assert.Equal((0u, 0u, 0u), rig.Controller.Bag.Wallet!());
    }

    [Fact]
    public void WarehouseComposeRepairAndAttributesWriteTheirMessages()
    {
        using var rig = new ControllerRig().Entered();
        // The window number alone is not enough: the request has to name a warehouse NPC, so the
        // packet is ignored until one has been tapped. The same packet works after the tap, and
        // 1005 then appears in the request.
        rig.Deliver(ControllerRig.Action(ControllerRig.HeroId, DataAction.OpenWindow, 4));
        Assert.False(rig.Controller.Warehouse.Visible, "no NPC talked to yet");
        rig.Deliver(ServerMessages.Npc(1005, 21, 20, 1200, 2, "Warehouseman"));
        rig.Controller.OnEntityTapped(rig.World.Entities[1005]);
        rig.Deliver(ControllerRig.Action(ControllerRig.HeroId, DataAction.OpenWindow, 4));
        Assert.True(rig.Controller.Warehouse.Visible);
        Assert.Equal(Bytes(w => WarehousePacket.Write(w, 1005, 0, 0)), Body(rig, Msg.Warehouse));
        // Opening the warehouse sends two requests, the Warehouse message checked above and this
        // item action; the reply to this one brings the stored silver.
        Assert.Equal(ItemAction.ViewWarehouse, ItemActionPacket.Parse(rig.Sent.Last(s => s.Type == Msg.ItemAction).Frame).Action);

        rig.Deliver(ControllerRig.Action(ControllerRig.HeroId, DataAction.OpenWindow, 1));
        Assert.True(rig.Controller.Workshop.Visible);
        rig.Controller.Bag.Visible = false;

        // Two points are on offer and one is spent, so the confirmed body holds 1 in its first
        // byte and zeros in the rest. The unspent point is not sent.
        rig.Controller.StatusWindow.Show(new HeroInfo { Name = "Aldric", ExtraStats = 2 });
        rig.Controller.StatusWindow.Visible = true;
        var plus = Node(rig, "Attributes").Find("+Rim")!.Find("Face")!.GetComponent<Button>()!;
        plus.Click();
        Node(rig, "Attributes").Find("Confirm")!.GetComponentInChildren<Button>()!.Click();
        Assert.Equal([1, 0, 0, 0], Body(rig, Msg.AssignAttributes));
    }

    [Fact]
    public void AnswersReachTheirWindows()
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ServerMessages.Npc(1005, 21, 20, 1200, 2, "Warehouseman"));
        rig.Controller.OnEntityTapped(rig.World.Entities[1005]);
        rig.Deliver(ControllerRig.Action(ControllerRig.HeroId, DataAction.OpenWindow, 4));
        // The reply's second value, 4321, is the stored silver, and the label shows it with a
        // thousands separator.
        rig.Deliver(ServerMessages.ItemAction(1005, 4321, (uint)ItemAction.ViewWarehouse, 0));
        Assert.Equal("Stored silver: 4,321", WindowStageText(Node(rig, "Warehouse").Find("Silver")!.Find("Stored")!));

        rig.Deliver(ControllerRig.Action(ControllerRig.HeroId, DataAction.Vend, 9001));
        Assert.True(rig.Controller.Booth.Selling);
        Assert.Equal(9001u, rig.Controller.Booth.MyStall);
        rig.Deliver(ItemInfo(88, 410005));
        // Deliver returns true when the controller handled the message. Putting item 88 on sale
        // for 250 leaves it in the inventory, as the check after the next frame shows.
        Assert.True(rig.Deliver(ServerMessages.ItemAction(88, 250, (uint)ItemAction.BoothAdd, 0)));
        rig.Controller.Booth.ShowMine();
        rig.Run(0.05);
        Assert.Equal(88u, rig.World.Inventory.Items[88].Uid);

        rig.Deliver(ServerMessages.Npc(3000, 24, 20, 1200, 14, "Mira"));
        rig.Controller.OnEntityTapped(rig.World.Entities[3000]);
        var query = ItemActionPacket.Parse(rig.Sent.Last(s => s.Type == Msg.ItemAction).Frame);
        Assert.Equal((3000u, ItemAction.BoothQuery), (query.Uid, query.Action));

        // Sending this request ends the selling on the client at once, with no answer from the
        // server.
        rig.Controller.SendAction(DataAction.GetSurroundings, 0, 0);
        Assert.False(rig.Controller.Booth.Selling);
    }

    [Fact]
    public void NpcServicesOpenTheirWindows()
    {
        using var rig = new ControllerRig().Entered();
        // Apart from uid and name, this NPC is delivered with the same values as the Warehouseman
        // in the tests above, so those values do not single out a shopkeeper. The shop opens
        // without an Npc message to the server.
        rig.Deliver(ServerMessages.Npc(1001, 21, 20, 1200, 2, "Blacksmith"));
        rig.Controller.OnEntityTapped(rig.World.Entities[1001]);
        Assert.True(rig.Controller.Shop.Visible);
        Assert.DoesNotContain(rig.Sent, s => s.Type == Msg.Npc);

        rig.Deliver(ServerMessages.Npc(3100, 22, 20, 1200, 6, "Artisan <Wu>"));
        rig.Controller.OnEntityTapped(rig.World.Entities[3100]);
        Assert.True(rig.Controller.Bag.Visible);

        rig.Deliver(ServerMessages.Npc(3200, 23, 20, 1200, 16, "Carpet"));
        rig.Controller.OnEntityTapped(rig.World.Entities[3200]);
        Assert.Equal("Open your booth at this carpet?", rig.Controller.Prompt.Question);
    }

    [Fact]
    public void AnObservedPlayersGearReachesTheOutfitWindow()
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Spawn(1000200, "Mira", 21, 21));
        rig.Controller.ObservePlayer(1000200);
        Assert.Contains((DataAction.ObserveEquipment, 1000200u, 0u), rig.SentActions());
        // For another player's gear the Uid field holds the player's id, not an item's. The packet
        // must therefore go to the Observe window and stay out of the inventory, where it would be
        // stored under key 1000200.
        rig.Deliver(ItemInfo(1000200, 150005, 6, ItemInfoPacket.OtherPlayerEquipment));
        Assert.Equal("Ring", Node(rig, "Observe").Children.Where(c => c.Name == "Cell").ElementAt(7).Find("Name")!.GetComponentInChildren<Label>()!.Text);
        Assert.False(rig.World.Inventory.Items.ContainsKey(1000200));
    }

    [Fact]
    public void TheWorkshopTakesOnlyTheRealmsSystemLinesWhileItWaits()
    {
        using var rig = new ControllerRig().Entered();
        rig.Controller.Workshop.Visible = true;
        rig.Controller.Workshop.Capture("Composing...");
        // Both lines have the same speaker, so the chat type decides: Talk is refused and System
        // is taken. Capture comes first because it puts the workshop into its waiting state.
        Assert.False(rig.Controller.TakeTalk(new TalkMessage { Type = ChatType.Talk, Speaker = "SYSTEM", Words = "x" }));
        Assert.True(rig.Controller.TakeTalk(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "Done" }));
    }

    /// <summary>
    /// Integer division by 1000 gives 2 for 2003 and 10 for 10002. The second look ends in 2, so a
    /// rule reading the last digit would wrongly call it female.
    /// </summary>
    [Theory]
    [InlineData(2003u, true)]
    [InlineData(10002u, false)]
    public void TheTooltipsHeroIsFemaleByTheLooksThousands(uint lookface, bool female)
    {
        using var rig = new ControllerRig();
        rig.Controller.EnterWorld(new HeroInfo { Id = ControllerRig.HeroId, Name = "Aldric", Level = 15, Strength = 9, Lookface = lookface });
        var tooltip = rig.Controller.Tooltip;
        Assert.Equal((15, 9, 0, 0, 0, female), tooltip.Hero!());
        // Set after the world entry, so the tooltip's callback has to read the world's table when
        // called. Type 420 has no entry and yields 0.
        rig.World.Proficiencies[410] = (4, 0);
        Assert.Equal((4, 0), (tooltip.HeroProficiency!(410), tooltip.HeroProficiency(420)));
    }

    private static string WindowStageText(UiNode node) => node.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    /// <summary>
    /// Columns are the command, the start of a trace line, and the last item action as
    /// uid,id,action. An empty trace skips that check, but an empty action asserts that none was
    /// sent. Commands name an item by type: drop:410005 finds the delivered item 77 and sends
    /// 77,0,Drop.
    /// </summary>
    [Theory]
    [InlineData("bag", "AUTOTEST bag 410005 uid 77", "")]
    [InlineData("drop:410005", "", "77,0,Drop")]
    [InlineData("equip:410005", "", "77,0,Use")]
    [InlineData("npc:1001:buy0", "AUTOTEST buy 410005 from 1001", "1001,410005,BuyFromNpc")]
    [InlineData("bagtype:410005", "AUTOTEST tooltip 410005:", "")]
    [InlineData("whpage:3", "AUTOTEST warehouse 0 items, page 1/1 shows 0", "")]
    [InlineData("booth:hawkopen", "AUTOTEST booth booth:hawkopen selling=False browsing=False onsale=0 goods=0 price=False hawk=False slotGrades=-,-,-,-,-,- bagGrades=" + "........................................", "")]
    [InlineData("npc:4242", "AUTOTEST npc 4242 not in sight", "")]
    public void TestModeCommandsReachTheWindows(string command, string logged, string sent)
    {
        using var rig = new ControllerRig().Entered();
        var lines = rig.TraceLines;
        rig.Deliver(ItemInfo(77, 410005));
        rig.Deliver(ServerMessages.Npc(1001, 21, 20, 1200, 2, "Blacksmith"));
        rig.Controller.AutoTestMenu(command);
        if (logged.Length > 0) Assert.Contains(lines, l => l.StartsWith(logged, StringComparison.Ordinal));
        // Pings are item actions too and come from a timer, so they are left out; one sent last
        // would hide the command's own action.
        string last = rig.Sent.Where(s => s.Type == Msg.ItemAction).Select(s => ItemActionPacket.Parse(s.Frame))
            .Where(a => a.Action != ItemAction.Ping).Select(a => a.Uid + "," + a.Id + "," + a.Action).LastOrDefault() ?? "";
        Assert.Equal(sent, last);
    }

    [Fact]
    public void ASideMenuNameRunsItsEntry()
    {
        using var rig = new ControllerRig().Entered();
        // With a capital this is the side menu entry, which opens the window; the lowercase bag
        // command in the table above traces the bag's items.
        rig.Controller.AutoTestMenu("Bag");
        Assert.True(rig.Controller.Bag.Root.ActiveSelf);
    }

    [Fact]
    public void ASellerStaysOnTheCarpet()
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Action(ControllerRig.HeroId, DataAction.Vend, 1000220));
        Assert.True(rig.Controller.Booth.Selling);
        rig.Controller.MoveTo(25, 25);
        rig.Run(0.1);
        Assert.Equal(((-1, -1), WorldController.SellerStays), (rig.Controller.WalkTarget, rig.Controller.StatusText));
        Assert.DoesNotContain(rig.Sent, s => s.Type == Msg.Walk);
    }
}
