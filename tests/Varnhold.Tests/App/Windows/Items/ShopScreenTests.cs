/*
 * Drives a ShopScreen as a player would, with taps on its nodes, and compares the texts it shows
 * and the requests it sends. The constructor shelves a two-item catalog, builds the window over a
 * real Inventory and records each request as "npc,item,action,amount" in _sent. A test fills the
 * inventory if it needs to, opens a shop through Open, then uses Press, which taps and runs a
 * frame with the window's Tick so that the next assertion reads a redrawn screen. xUnit makes a
 * new instance for each test case, so no inventory, hero or recorded request carries over.
 */
using Varnhold.App.Windows.Items;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows;

namespace Varnhold.Tests.App.Windows.Items;

/// <summary>
/// xUnit doesn't run classes of one collection in parallel, which keeps this class apart from the
/// others here that shelve item types.
/// </summary>
[Collection("Catalogs")]
public sealed class ShopScreenTests : IDisposable
{
    static readonly TypeRow[] Types =
    [
        new(410020, "Blade") { Price = 60000000, PriceKv = 5, Level = 3, TypeText = "One-handed blade" },
        new(150000, "Ring") { Price = 600, PriceKv = 12 },
    ];

    readonly ItemFixture _items = new(Types);
    readonly WindowStage _stage = new();
    readonly Inventory _inventory = new();
    readonly ShopScreen _window;
    readonly List<string> _sent = [];
    /// <summary>
    /// The window reads this through a lambda, so a test can replace the hero, or set it to null,
    /// after the window has been built.
    /// </summary>
    HeroInfo? _hero = new() { Money = 1234567, TarvicPoints = 890 };

    public ShopScreenTests()
    {
        _items.Shelve(_stage.Services);
        _window = new ShopScreen(_stage.Root, _stage.Services, _inventory, () => _hero, (npc, item, action, amount) => _sent.Add(npc + "," + item + "," + action + "," + amount));
        _stage.Frame();
    }

    public void Dispose()
    {
        _stage.Dispose();
        _items.Dispose();
    }

    /// <summary>
    /// Even indexes hold the Blade and odd ones the Ring, so on the buy side Cells[0] is a Blade
    /// and Cells[1] a Ring. A count of 0 gives an empty shop to which a test can add its own types.
    /// </summary>
    static Shop Shop(uint npc, bool kv, int count)
    {
        var shop = new Shop { NpcId = npc, Name = "Blacksmith", ForKv = kv };
        for (int i = 0; i < count; i++) shop.Items.Add(i % 2 == 0 ? 410020u : 150000u);
        return shop;
    }

    void Open(Shop shop)
    {
        _window.Open(shop);
        Redraw();
    }

    void Redraw() => _stage.Frame(_window.Tick);

    List<UiNode> Cells => WindowStage.Named(_window.Root, "Cell");

    UiNode Pane => _window.Root.Find("Detail")!;

    string Detail => WindowStage.TextOf(Pane.Find("Text")!);

    string Title => _window.Root.Find("Title")!.GetComponentInChildren<Label>()!.Text;

    UiNode Pager => _window.Root.Find("Pager")!;

    /// <summary>
    /// Some nodes wrap their clickable part in a child named Button, while cells are tapped
    /// themselves; the fallback lets one helper serve both.
    /// </summary>
    void Press(UiNode node)
    {
        _stage.Tap(node.Find("Button") ?? node);
        Redraw();
    }

    [Fact]
    public void FortyOneEntriesMakeTwoPagesThatWrapAround()
    {
        Open(Shop(1001, false, 41));
        Assert.True(Pager.ActiveSelf);
        Assert.Equal("1/2", WindowStage.TextOf(Pager.Find("Page")!));
        // Going back from page 1 wraps to page 2. With 40 cells a page, that page holds only the
        // 41st entry, so cell 0 is shown and cell 1 is hidden.
        Press(Pager.Find("Prev")!);
        Assert.Equal("2/2", WindowStage.TextOf(Pager.Find("Page")!));
        Assert.True(Cells[0].ActiveSelf);
        Assert.False(Cells[1].ActiveSelf);
        Press(Pager.Find("Next")!);
        Assert.Equal("1/2", WindowStage.TextOf(Pager.Find("Page")!));
        // The pager counts the list of the current tab: the bag is empty here, so changing to the
        // sell side hides it.
        Press(_window.Root.Find("SellTab")!);
        Assert.False(Pager.ActiveSelf);
    }

    [Fact]
    public void FortyEntriesHideThePager()
    {
        Open(Shop(1001, false, 40));
        Assert.False(Pager.ActiveSelf);
        Assert.Equal("60,000,000", WindowStage.TextOf(Cells[0]));
    }

    [Fact]
    public void TheAmountStaysBetweenOneAndFortyAndTheTotalIsSixtyFourBit()
    {
        Open(Shop(1001, false, 2));
        Press(Cells[0]);
        var row = Pane.Find("Amount")!;
        Press(row.Find("Less")!);
        Assert.Equal("1", WindowStage.TextOf(row.Find("Count")!));
        // Starting from 1, 45 presses would reach 46 without the upper limit. At 40 Blades the
        // total is 40 x 60,000,000 = 2,400,000,000, more than a signed 32-bit integer can hold.
        for (int i = 0; i < 45; i++) Press(row.Find("More")!);
        Assert.Equal("40", WindowStage.TextOf(row.Find("Count")!));
        Assert.Equal("<b>Blade</b>\nOne-handed blade\nLevel 3\n\nPrice: 60,000,000 silver\nTotal: 2,400,000,000 silver", Detail);
        // Silver purchases need no confirmation: each tap sends a request at once, and the amount
        // of 40 is kept for the next one.
        Press(Pane.Find("Buy")!);
        Press(Pane.Find("Buy")!);
        Assert.Equal(["1001,410020,BuyFromNpc,40", "1001,410020,BuyFromNpc,40"], _sent);
        Assert.Equal("Blacksmith   <size=24><color=#8a8494>1,234,567 silver</color></size>", Title);
    }

    [Fact]
    public void SellingTakesTwoTapsAndAnotherPickCancels()
    {
        _inventory.Items[7] = new Item { Uid = 7, Type = 150000 };
        _inventory.Items[8] = new Item { Uid = 8, Type = 410020, Plus = 2 };
        // The items are written straight into the collection, so the test raises Version itself to
        // announce the change.
        _inventory.Version++;
        Open(Shop(1001, false, 2));
        Press(_window.Root.Find("SellTab")!);
        Assert.Equal("Sell to Blacksmith   <size=24><color=#8a8494>1,234,567 silver</color></size>", Title);
        Assert.Equal("Tap an item in your bag to sell it.", Detail);
        Press(Cells[1]);
        Assert.Equal("<b>Blade (+2)</b>\n\nSold for the shop's price in silver.", Detail);
        Press(Pane.Find("Sell")!);
        Assert.Equal("Tap again to sell", WindowStage.TextOf(Pane.Find("Sell")!));
        // Picking another item disarms the button, so the earlier first tap doesn't count towards
        // selling the Ring. Two new taps are needed, and the request then carries the item's Uid,
        // 7, where a purchase carries a type.
        Press(Cells[0]);
        Assert.Equal("Sell", WindowStage.TextOf(Pane.Find("Sell")!));
        Press(Pane.Find("Sell")!);
        Press(Pane.Find("Sell")!);
        Assert.Equal(["1001,7,SellToNpc,0"], _sent);
    }

    [Fact]
    public void ARefusedSaleLeavesNoArmedButton()
    {
        _inventory.Items[7] = new Item { Uid = 7, Type = 150000 };
        _inventory.Version++;
        Open(Shop(1001, false, 2));
        Press(_window.Root.Find("SellTab")!);
        Press(Cells[0]);
        Press(Pane.Find("Sell")!);
        // The second tap drops the pick as soon as the request goes out, without waiting for the
        // bag to change. The Ring is still in the inventory, yet the pane is back at its prompt.
        Press(Pane.Find("Sell")!);
        // The server refused: the inventory did not change.
        Assert.False(Pane.Find("Sell")!.ActiveSelf);
        Assert.Equal("Tap an item in your bag to sell it.", Detail);
    }

    [Fact]
    public void ALockedItemCannotBeSold()
    {
        _inventory.Items[7] = new Item { Uid = 7, Type = 150000, Locked = true };
        _inventory.Version++;
        Open(Shop(1001, false, 2));
        Press(_window.Root.Find("SellTab")!);
        Press(Cells[0]);
        Assert.Equal("<b>Ring</b>\n\nThis equipment is locked. It can't be sold. Unlock it in More > Item Locks.", Detail);
        Assert.False(Pane.Find("Sell")!.GetComponentInChildren<Button>()!.Interactable);
        // This call names a type and doesn't go through the button, so it shows that the lock is
        // also respected when the disabled button is bypassed.
        _window.AutoTestSell(150000);
        Assert.Empty(_sent);
    }

    /// <summary>
    /// The shop decides both the price and the wallet. A ForKv shop charges PriceKv (12 for the
    /// Ring) and has no tabs. The BoundKvShop id takes the number from Price (600) but names it
    /// bound KVs and shows TarvicPoints as the wallet. The ordinary shop uses Price and Money.
    /// </summary>
    [Theory]
    [InlineData(2000u, true, "KVs", "890 KVs", "12", false)]
    [InlineData(ShopScreen.BoundKvShop, false, "bound KVs", "890 KVs", "600", true)]
    [InlineData(1001u, false, "silver", "1,234,567 silver", "600", true)]
    public void CurrenciesOfTheShops(uint npc, bool kv, string currency, string wallet, string price, bool tabs)
    {
        Open(Shop(npc, kv, 2));
        Assert.Equal(tabs, _window.Root.Find("BuyTab")!.ActiveSelf);
        Assert.Equal(tabs, _window.Root.Find("SellTab")!.ActiveSelf);
        Assert.Equal(price, WindowStage.TextOf(Cells[1]));
        Assert.EndsWith(wallet + "</color></size>", Title);
        Press(Cells[1]);
        Assert.EndsWith("Price: " + price + " " + currency, Detail);
    }

    [Theory]
    [InlineData(2000u, true)]
    [InlineData(ShopScreen.BoundKvShop, false)]
    public void BuyingWithKvsTakesTwoTaps(uint npc, bool kv)
    {
        Open(Shop(npc, kv, 2));
        Press(Cells[1]);
        Press(Pane.Find("Buy")!);
        Assert.Empty(_sent);
        Assert.StartsWith("Tap again: pay ", WindowStage.TextOf(Pane.Find("Buy")!));
        // A changed amount disarms the button, because the confirmation named the payment for the
        // old amount. Two more taps then send a single request for 2, and the label returns to
        // "Buy".
        Press(Pane.Find("Amount")!.Find("More")!);
        Assert.Equal("Buy", WindowStage.TextOf(Pane.Find("Buy")!));
        Press(Pane.Find("Buy")!);
        Press(Pane.Find("Buy")!);
        Assert.Equal([npc + ",150000,BuyFromNpc,2"], _sent);
        Assert.Equal("Buy", WindowStage.TextOf(Pane.Find("Buy")!));
    }

    [Fact]
    public void TheSecondTapNamesTheWholePaymentOnOneLine()
    {
        Open(Shop(ShopScreen.BoundKvShop, false, 2));
        Press(Cells[0]);
        // The presses run into the limit of 40, giving the Blade a ten-digit total and so a very
        // long confirmation text. The label must still fit its rect on a single line.
        for (int i = 0; i < 40; i++) Press(Pane.Find("Amount")!.Find("More")!);
        Press(Pane.Find("Buy")!);
        var label = Pane.Find("Buy")!.GetComponentInChildren<Label>()!;
        Assert.Equal("Tap again: pay 2,400,000,000 bound KVs", label.Text);
        Assert.Equal(1, label.LineCount);
        Assert.True(label.Layout.Width <= label.Node.Rect.Width, label.Layout.Width + " in " + label.Node.Rect.Width);
    }

    [Fact]
    public void MissingTypesAndNoHero()
    {
        _hero = null;
        var shop = Shop(1001, false, 0);
        // This type isn't in the catalog. The screen falls back to "?" in the cell, to the number
        // as a name and to a price of 0, while the missing hero leaves the wallet text empty.
        shop.Items.Add(999999);
        Open(shop);
        Assert.Equal("?", WindowStage.TextOf(Cells[0]));
        Assert.Equal("Blacksmith   <size=24><color=#8a8494></color></size>", Title);
        Press(Cells[0]);
        Assert.Equal("<b>Item 999999</b>\n\n\nPrice: 0 silver", Detail);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheTitleWithItsWalletStaysClearOfTheTabs(bool kv)
    {
        // Ten-digit balances and a long shop name stretch the title. The sell tab adds "Sell to "
        // in front, so the silver case measures the longer form.
        _hero = new HeroInfo { Money = 4000000000, TarvicPoints = 4000000000 };
        var shop = Shop(1001, kv, 2);
        shop.Name = "Armorer of Ziva Rovu";
        Open(shop);
        if (!kv) Press(_window.Root.Find("SellTab")!);
        var title = _window.Root.Find("Title")!;
        var label = title.GetComponentInChildren<Label>()!;
        // A ForKv shop shows no tabs, so there the title is bounded by the pager's left edge
        // instead of the buy tab's.
        float right = kv ? _window.Root.Find("Pager")!.ScreenBounds.Min.X : _window.Root.Find("BuyTab")!.ScreenBounds.Min.X;
        Assert.True(title.ScreenBounds.Max.X <= right, "the title's rect reaches under the " + (kv ? "pager" : "tabs"));
        Assert.True(label.Layout.Width <= title.Rect.Width, "'" + label.Text + "' spills out of its rect");
        Assert.Equal(1, label.LineCount);
    }

    [Fact]
    public void ACoveredShopWaitsToRedraw()
    {
        Open(Shop(1001, false, 2));
        Press(_window.Root.Find("SellTab")!);
        var other = Varnhold.App.Ui.UiKit.Box("Other", _stage.Root, 300, 300);
        // Another open panel makes the shop invisible, and a Tick in that state leaves the cells
        // as they were. The bag change isn't lost: the first Tick after the other panel closes
        // draws it.
        Varnhold.App.Ui.UiKit.ShowPanel(other, true);
        _inventory.Items[7] = new Item { Uid = 7, Type = 150000 };
        _inventory.Version++;
        Redraw();
        Assert.False(_window.Visible);
        Assert.False(Cells[0].ActiveSelf);
        Varnhold.App.Ui.UiKit.ShowPanel(other, false);
        Redraw();
        Assert.True(Cells[0].ActiveSelf);
    }
}
