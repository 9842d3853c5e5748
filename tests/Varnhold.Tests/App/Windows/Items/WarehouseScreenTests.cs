/*
 * Feeds a WarehouseScreen with server packets and taps, then reads back its titles, cells and
 * requests. The constructor opens the window for NPC 77 and clears _sent, so tests see only the
 * requests they cause themselves. Stored items arrive through OnPacket and bag items through the
 * shared Inventory; both reach the cells when Redraw runs a frame with the window's Tick. The two
 * send callbacks write to the same list under different prefixes, which lets a test check the
 * order between them.
 */
using Varnhold.App.Windows.Items;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows;

namespace Varnhold.Tests.App.Windows.Items;

[Collection("Catalogs")]
public sealed class WarehouseScreenTests : IDisposable
{
    readonly ItemFixture _items = new(BagRig.Types);
    readonly WindowStage _stage = new();
    readonly Inventory _inventory = new();
    readonly WarehouseScreen _window;
    readonly List<string> _sent = [];

    public WarehouseScreenTests()
    {
        _items.Shelve(_stage.Services);
        _window = new WarehouseScreen(_stage.Root, _stage.Services, _inventory, (npc, action, value) => _sent.Add("1102:" + npc + "," + action + "," + value),
            (npc, amount, action) => _sent.Add("1009:" + npc + "," + amount + "," + action)) { Tooltip = _items.Tooltip };
        _stage.Frame();
        _window.Open(77);
        Redraw();
        // Open sends two requests of its own, which would otherwise stand at the front of each
        // expected list.
        _sent.Clear();
    }

    public void Dispose()
    {
        _stage.Dispose();
        _items.Dispose();
    }

    void Redraw() => _stage.Frame(_window.Tick);

    /// <summary>
    /// Plus follows from the uid as uid % 3, so uid 41 shows "+2" and uid 6 shows none. Count is
    /// set apart from the entries because a Remove packet has no entries and carries the uid to
    /// remove in Count.
    /// </summary>
    static WarehousePacket Packet(byte action, uint count, params uint[] uids)
    {
        var p = new WarehousePacket { Npc = 77, Action = action, Count = count };
        foreach (uint uid in uids) p.Items.Add(new WarehousePacket.Entry { Uid = uid, Type = 410020, Plus = (byte)(uid % 3) });
        return p;
    }

    static uint[] Range(uint from, int count) => [.. Enumerable.Range((int)from, count).Select(i => (uint)i)];

    /// <summary>
    /// Both sides use the same cell name: indexes 0 to 39 are the warehouse page, and the bag
    /// starts at index 40.
    /// </summary>
    List<UiNode> Cells => WindowStage.Named(_window.Root, "Cell");

    string Title => WindowStage.TextOf(_window.Root.Find("Title")!);

    string Page => WindowStage.TextOf(_window.Root.Find("Page")!);

    string Detail => WindowStage.TextOf(_window.Root.Find("Detail")!.Find("Text")!);

    UiNode Move => _window.Root.Find("Detail")!.Find("Move")!;

    bool Interactable(string name) => _window.Root.Find(name)!.GetComponentInChildren<Button>()!.Interactable;

    void Tap(UiNode node)
    {
        _stage.Tap(node);
        Redraw();
    }

    [Fact]
    public void OpeningAsksForTheListAndTheSilver()
    {
        _window.Open(30350);
        Assert.Equal(["1102:30350,0,0", "1009:30350,0,ViewWarehouse"], _sent);
        // Until the balance arrives the label shows dots. OnSilver writes the label directly, so
        // no redraw is needed before reading it.
        Assert.Equal("Stored silver: ...", WindowStage.TextOf(_window.Root.Find("Silver")!.Find("Stored")!));
        _window.OnSilver(1234567);
        Assert.Equal("Stored silver: 1,234,567", WindowStage.TextOf(_window.Root.Find("Silver")!.Find("Stored")!));
    }

    [Fact]
    public void FortyOneStoredItemsMakeTwoPages()
    {
        _window.OnPacket(Packet(WarehousePacket.List, 41, Range(1, 41)));
        Redraw();
        Assert.Equal("Warehouse  41 items", Title);
        Assert.Equal("1 / 2", Page);
        Assert.False(Interactable("Prev"));
        Assert.True(Interactable("Next"));
        Tap(_window.Root.Find("Next")!.Find("Button")!);
        Assert.Equal("2 / 2", Page);
        Assert.False(Interactable("Next"));
        Assert.True(Cells[0].Find("Icon") != null);
        Assert.Equal("+2", WindowStage.TextOf(Cells[0]));
        Assert.Equal("", WindowStage.TextOf(Cells[1]));
        // Removing item 41 leaves 40, which fit on one page, so the window must come back from
        // page 2, which no longer exists.
        _window.OnPacket(Packet(WarehousePacket.Remove, 41));
        Redraw();
        Assert.Equal("1 / 1", Page);
    }

    /// <summary>
    /// A List normally replaces what was there, so "list add list" ends with 1 item. After a Clear,
    /// parts that were added before the List are kept: "clear add add list" ends with 2 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData("clear add add list", 3)]
    [InlineData("list add list", 1)]
    [InlineData("list add add", 3)]
    [InlineData("list clear", 0)]
    public void ListingsAfterAClearKeepTheAddedParts(string script, int count)
    {
        uint uid = 1;
        foreach (var step in script.Split(' '))
        {
            byte action = step switch { "clear" => WarehousePacket.Clear, "add" => WarehousePacket.Add, _ => WarehousePacket.List };
            // Each part gets a new uid, so the merging of duplicates can't change the expected
            // counts.
            _window.OnPacket(action == WarehousePacket.Clear ? Packet(action, 0) : Packet(action, 1, uid++));
        }
        Redraw();
        Assert.Equal("Warehouse  " + count + (count == 1 ? " item" : " items"), Title);
    }

    [Fact]
    public void AnItemListedTwiceShowsOnce()
    {
        _window.OnPacket(Packet(WarehousePacket.List, 2, 1, 2));
        // Uid 2 comes in both packets and is counted once: 1, 2 and 3 make three items, not four.
        _window.OnPacket(Packet(WarehousePacket.Add, 2, 2, 3));
        Redraw();
        Assert.Equal("Warehouse  3 items", Title);
    }

    [Fact]
    public void PickingHighlightsOnlyItsSideAndMovesTheItem()
    {
        _window.OnPacket(Packet(WarehousePacket.List, 2, 5, 6));
        _inventory.Items[9] = new Item { Uid = 9, Type = 150000 };
        _inventory.Version++;
        Redraw();
        Tap(Cells[40]);
        Assert.Equal("DEPOSIT to warehouse", WindowStage.TextOf(Move));
        Assert.StartsWith("<color=#ffffff>Ring</color>", Detail);
        // There is one pick for both sides. Choosing a stored item takes the highlight off the bag
        // cell and turns the button from deposit to withdraw.
        Tap(Cells[1]);
        Assert.Equal(WarehouseScreen.PickedFill, Cells[1].GetComponent<Image>()!.Color);
        Assert.Equal(WarehouseScreen.Slot, Cells[40].GetComponent<Image>()!.Color);
        Assert.Equal("WITHDRAW to bag", WindowStage.TextOf(Move));
        // The request carries the uid in cell 1, which is 6. The pick is cleared on sending,
        // before any answer from the server.
        Tap(Move.Find("Button")!);
        Assert.Equal(["1102:77,2,6"], _sent);
        Assert.False(Move.ActiveSelf);
        Assert.Equal("Tap an item to deposit or withdraw it.", Detail);
    }

    [Fact]
    public void ARemovedPickHidesTheMoveButtonAndAnEmptyCellClearsThePick()
    {
        _window.OnPacket(Packet(WarehousePacket.List, 2, 5, 6));
        Redraw();
        Tap(Cells[0]);
        Assert.True(Move.ActiveSelf);
        // Item 6 now moves up into cell 0, but it doesn't inherit the pick, so the button hides
        // until the cell is tapped again. A tap on an empty cell, such as cell 7, also clears the
        // pick.
        _window.OnPacket(Packet(WarehousePacket.Remove, 5));
        Redraw();
        Assert.False(Move.ActiveSelf);
        Tap(Cells[0]);
        Assert.True(Move.ActiveSelf);
        Tap(Cells[7]);
        Assert.False(Move.ActiveSelf);
    }

    /// <summary>
    /// Empty, zero, negative and too large amounts send nothing and leave the typed text in the
    /// field; 5,000,000,000 is more than 32 bits can hold. A valid amount is sent, followed by a
    /// request for the new balance, and the field is emptied.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("0", "")]
    [InlineData("-5", "")]
    [InlineData("5000000000", "")]
    [InlineData("500", "1009:77,500,WarehouseDeposit;1009:77,0,ViewWarehouse")]
    public void DepositingSilverNeedsAnAmount(string typed, string sent)
    {
        var field = _window.Root.Find("Silver")!.Find("Amount")!.GetComponentInChildren<InputField>()!;
        field.Text = typed;
        _stage.Tap(_window.Root.Find("Silver")!.Find("Deposit")!.Find("Button")!);
        Assert.Equal(sent, string.Join(";", _sent));
        Assert.Equal(sent.Length > 0 ? "" : typed, field.Text);
    }

    /// <summary>
    /// Pages are counted from 1 here. The 45 items make pages of 40 and 5, so 0 is raised to 1 and
    /// 99 is lowered to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(99, 2)]
    public void AutoTestPageClampsToThePagesThereAre(int page, int shown)
    {
        _window.OnPacket(Packet(WarehousePacket.List, 45, Range(1, 45)));
        _window.AutoTestPage(page);
        Redraw();
        Assert.Equal(shown + " / 2", Page);
    }

    [Fact]
    public void ABagChangeAloneRedrawsTheBagSide()
    {
        Redraw();
        _inventory.Items[9] = new Item { Uid = 9, Type = 150000 };
        _inventory.Version += 100000;
        Redraw();
        Assert.Equal("", WindowStage.TextOf(Cells[40]));
        Assert.Equal(150000u, _inventory.Bag()[0].Type);
        // A Ring without a plus leaves the cell's text empty, drawn or not. Tapping the cell and
        // finding the move button shows that the bag side did take up the change.
        Tap(Cells[40]);
        Assert.True(Move.ActiveSelf);
    }
}
