/*
 * Sets up a working bag window for the bag tests, with its own item table, inventory and stage,
 * and records what the window asks for. The window's callbacks write to Sent, Gems and Dropped,
 * and its wallet reads Silver. A test adds or changes items, redraws, taps or drags nodes found
 * through the cell and button helpers, and compares the lists. Nothing answers the window's
 * requests, so the inventory changes only when the test changes it.
 */
using Varnhold.App.Windows.Items;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Windows;

namespace Varnhold.Tests.App.Windows.Items;

/// <summary>A bag window on a headless stage with an item table, recording what it sends.</summary>
internal sealed class BagRig : IDisposable
{
    public static readonly TypeRow[] Types =
    [
        new(410020, "Blade") { Price = 300 },
        new(150000, "Ring"),
        new(111003, "Hat"),
        new(111008, "Cap") { Price = 300 },
        new(130006, "Armor") { Price = 300 },
        new(700011, "DragonGem"),
        new(700012, "RefinedDragonGem"),
        new(700021, "FuryGem"),
        new(700101, "ThunderGem"),
        new(700121, "GloryGem"),
        new(201003, "Fan"),
        new(202003, "Tower"),
        new(900000, "Shield"),
        new(1000000, "Potion"),
    ];

    public readonly ItemFixture Items;
    public readonly WindowStage Stage = new();
    public readonly Inventory Inventory = new();
    public readonly BagScreen Bag;
    public readonly List<string> Sent = [];
    public readonly List<string> Gems = [];
    public readonly List<uint> Dropped = [];
    public uint Silver = 900;

    /// <summary>
    /// The item table is shelved in the stage's services before the window is built on them.
    /// Without icons the cells fall back to names. The wallet lambda reads Silver on each call, so
    /// a value set in an object initializer still counts although the window has drawn once by
    /// then.
    /// </summary>
    public BagRig(bool icons = false)
    {
        Items = new ItemFixture(Types, icons ? ItemFixture.Icons(Types.Select(t => t.Id).ToArray()) : null);
        Items.Shelve(Stage.Services);
        Bag = new BagScreen(Stage.Root, Stage.Services, Inventory, (uid, id, action) => Sent.Add(uid + "," + id + "," + action)) { Tooltip = Items.Tooltip };
        Bag.Wallet = () => (Silver, 12345, 7);
        Bag.DropMoney = Dropped.Add;
        Bag.SocketGem = (gear, gem, socket, remove) => Gems.Add(gear + "," + gem + "," + socket + "," + remove);
        Stage.Frame();
        Bag.Visible = true;
        Redraw();
    }

    /// <summary>
    /// Location 0 is the bag and other values are gear slots. Version goes up with the inventory's
    /// contents to mark the change. Unlike Change, this does not redraw, so several items can be
    /// added before one Redraw.
    /// </summary>
    public Item Add(uint uid, uint type, byte location = 0, Action<Item>? set = null)
    {
        var item = new Item { Uid = uid, Type = type, Location = location };
        set?.Invoke(item);
        Inventory.Items[uid] = item;
        Inventory.Version++;
        return item;
    }

    /// <summary>Changes a carried item as a server update would.</summary>
    public void Change(uint uid, Action<Item> set)
    {
        set(Inventory.Items[uid]);
        Inventory.Version++;
        Redraw();
    }

    /// <summary>The standard drag-and-drop bag: seven bag items, four worn, a shield last.</summary>
    public BagRig Standard()
    {
        Add(1, 410020);
        Add(2, 410020, set: i => i.Plus = 1);
        Add(3, 700011);
        Add(4, 700101);
        Add(5, 111008);
        Add(6, 130006, set: i => i.Locked = true);
        Add(7, 1000000, set: i => { i.Durability = 3; i.MaxDurability = 5; });
        Add(14, 900000);
        Add(10, 150000, 6);
        Add(11, 201003, 10, i => i.Gem1 = 255);
        Add(12, 202003, 11, i => { i.Gem1 = 255; i.Gem2 = 255; });
        Add(13, 111003, 1, i => i.Gem1 = 255);
        Redraw();
        return this;
    }

    public void Redraw() => Stage.Frame(Bag.Tick);

    public UiNode Window => Bag.Root;

    public List<UiNode> Cells => WindowStage.Named(Window, "Cell");

    /// <summary>
    /// Takes a slot number and finds its place in GearSlots, since the cells follow that order. A
    /// slot missing there gives -1 and the index throws.
    /// </summary>
    public UiNode GearCell(int slot) => Cells[Inventory.GearSlots.ToList().IndexOf(slot)];

    /// <summary>
    /// The first 11 cells are gear, so bag cell 0 is the twelfth.
    /// </summary>
    public UiNode BagCell(int index) => Cells[11 + index];

    public UiNode Detail => Window.Find("Detail")!;

    public UiNode Button(string name) => Detail.Find(name)!;

    public string DetailText => WindowStage.TextOf(Detail.Find("Text")!);

    /// <summary>
    /// Names come in the order of this list and not by place on screen, so expected arrays must
    /// keep the same order.
    /// </summary>
    public string[] ShownButtons => new[] { "Use", "TakeOff", "Left", "FeedFan", "FeedTower", "Finish", "Embed", "NextGem", "Unsocket", "Yes", "No" }
        .Where(n => Button(n).ActiveSelf).ToArray();

    public string Label(string button) => WindowStage.TextOf(Button(button));

    public void Press(string button)
    {
        Stage.Tap(Button(button).Find("Button")!);
        Redraw();
    }

    public void Tap(UiNode node)
    {
        Stage.Tap(node);
        Redraw();
    }

    public void Dispose()
    {
        Stage.Dispose();
        Items.Dispose();
    }
}
