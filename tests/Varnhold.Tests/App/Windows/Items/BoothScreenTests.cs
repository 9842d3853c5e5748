/*
 * Tests the booth screen against a headless window stage, with lists and a counter standing behind
 * its callbacks, so a test can read what the screen sent, said, asked or hawked. A test opens a
 * stall with Browse or the hero's own booth with Opened, feeds it goods as packets, presses nodes
 * found by name and then checks labels, visibility and those lists. Drawing and timeouts happen in
 * the frame step, so most checks follow a call to Frame or Press. Time comes from the _now field,
 * which a test moves forward to make a pending request expire. Hero, inventory and clock are
 * shared with the screen and may be changed in the middle of a test.
 */
using Varnhold.App.Ui;
using Varnhold.App.Windows.Items;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows;
using Varnhold.Tests.Platform.UI;

namespace Varnhold.Tests.App.Windows.Items;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, which matters here because
/// the item tables are shared and locked by the fixture. xUnit builds a new instance for each test
/// case, so the fields start fresh.
/// </summary>
[Collection("Catalogs")]
public sealed class BoothScreenTests : IDisposable
{
    readonly ItemFixture _items = new(BagRig.Types);
    readonly WindowStage _stage = new();
    readonly Inventory _inventory = new();
    readonly BoothScreen _booth;
    readonly List<string> _sent = [], _said = [], _hawked = [];
    readonly List<(string Question, Action Yes)> _asked = [];
    readonly HeroInfo _hero = new() { Name = "Aldric", Money = 5000, TarvicPoints = 30 };
    float _now = 10;
    int _closed;

    /// <summary>
    /// The fixture is given rows but no pack, so Shelve has nothing to put on the shelf in these
    /// tests. The hero is passed as a function and the clock as Now, so changes a test makes to
    /// them later reach the screen.
    /// </summary>
    public BoothScreenTests()
    {
        _items.Shelve(_stage.Services);
        _booth = new BoothScreen(_stage.Root, _stage.Services, _inventory, () => _hero, (uid, id, action) => _sent.Add(uid + "," + id + "," + action),
            () => _closed++, _hawked.Add, _said.Add, (q, yes) => _asked.Add((q, yes))) { Now = () => _now, Tooltip = _items.Tooltip };
        _stage.Frame();
    }

    /// <summary>
    /// The stage goes first, so the item tables outlive the windows that read them.
    /// </summary>
    public void Dispose()
    {
        _stage.Dispose();
        _items.Dispose();
    }

    /// <summary>
    /// Steps the stage with the booth's Tick inside the frame; without it, new goods, bag changes
    /// and timeouts don't show.
    /// </summary>
    void Frame() => _stage.Frame(_booth.Tick);

    UiNode Part(string name) => _stage.Root.FindInChildren(name)!;

    List<UiNode> Goods => WindowStage.Named(_booth.Frame, "Good");

    List<UiNode> BagCells => WindowStage.Named(Part("BoothBag"), "Cell");

    // The frame's words: six prices, then the owner line and the page line.
    string[] Words => [.. WindowStage.Named(_booth.Frame, "Words").Select(WindowStage.TextOf)];

    string PageLine => Words[7];

    string Owner => Words[6];

    string[] Prices => Words[..6];

    UiNode Tip => Part("BoothTip");

    string TipText => Tip.GetComponentInChildren<Label>()!.Text;

    /// <summary>
    /// The tap is followed by a frame, so what it changed is already drawn when the caller checks
    /// it.
    /// </summary>
    void Press(UiNode node)
    {
        _stage.Tap(node);
        Frame();
    }

    /// <summary>
    /// Buttons are found by key plus "Hit". Those that repeat per slot, such as buyHit, are picked
    /// with n, counted from 0 in slot order.
    /// </summary>
    UiNode Hit(UiNode parent, string key, int n = 0) => WindowStage.Named(parent, key + "Hit")[n];

    /// <summary>
    /// The defaults make a good that fits the stall Browse opens: owner 900, a Blade, priced in
    /// silver. ViewType decides the currency, with KvView for KVs and 1 for silver.
    /// </summary>
    static VendorItemPacket Good(uint uid, uint price, uint owner = 900, bool kv = false, uint type = 410020) =>
        new() { Uid = uid, Owner = owner, Price = price, ItemType = type, Plus = (byte)uid, ViewType = kv ? VendorItemPacket.KvView : (ushort)1 };

    /// <summary>
    /// Uids run from 1 and the price is 100 times the uid, so Browse(3) lists 100, 200 and 300. The
    /// query for the stall's goods lands in _sent; tests that check later messages clear the list
    /// first.
    /// </summary>
    void Browse(int goods)
    {
        _booth.Browse(900, "Mira");
        for (uint i = 1; i <= goods; i++) _booth.AddGood(Good(i, 100 * i));
        Frame();
    }

    /// <summary>
    /// The item goes straight into the dictionary, so Version is raised by hand as the sign that
    /// the bag changed. The set action runs before the item is in the bag, and a uid used twice
    /// replaces the earlier item.
    /// </summary>
    Item Carry(uint uid, uint type, Action<Item>? set = null)
    {
        var item = new Item { Uid = uid, Type = type };
        set?.Invoke(item);
        _inventory.Items[uid] = item;
        _inventory.Version++;
        return item;
    }

    /// <summary>
    /// Works only for a cell whose item may be priced, because pressing the cell is what opens the
    /// dialog. The first Edit field is silver and the second KVs.
    /// </summary>
    void Price(int bagIndex, string silver, string kv)
    {
        Press(BagCells[bagIndex]);
        var fields = WindowStage.Named(Part("BoothPrice"), "Edit").Select(e => e.GetComponentInChildren<InputField>()!).ToArray();
        fields[0].Text = silver;
        fields[1].Text = kv;
        Press(Hit(Part("BoothPrice"), "ok"));
    }

    [Fact]
    public void BrowsingAsksForTheStallAndPagesItsGoods()
    {
        Browse(6);
        Assert.Equal(["900,0,BoothQuery"], _sent);
        // Six goods fill exactly one page and leave the page line empty; the seventh brings up
        // "1/2".
        Assert.Equal("", PageLine);
        _booth.AddGood(Good(7, 700));
        Frame();
        Assert.Equal("1/2", PageLine);
        // Paging stops at both ends: up on page one and down on page two change nothing.
        Press(Hit(_booth.Frame, "up"));
        Assert.Equal("1/2", PageLine);
        Press(Hit(_booth.Frame, "down"));
        Assert.Equal("2/2", PageLine);
        Assert.Equal(["700", "", "", "", "", ""], Prices);
        Press(Hit(_booth.Frame, "down"));
        Assert.Equal("2/2", PageLine);
        // Page two holds the seventh good alone, so one buy button shows. The take-back buttons,
        // the side bag and the hawk button belong to the hero's own booth and stay hidden while
        // browsing.
        Assert.Equal([true, false, false, false, false, false], WindowStage.Named(_booth.Frame, "buyHit").Select(b => b.ActiveSelf));
        Assert.All(WindowStage.Named(_booth.Frame, "getbackHit"), r => Assert.False(r.ActiveSelf));
        Assert.False(Part("BoothBag").ActiveSelf);
        Assert.False(Hit(_booth.Frame, "hawk").ActiveSelf);
    }

    [Theory]
    // the hero's silver and KVs, a good's price, the font size each figure keeps
    [InlineData(5_000u, 5_000u, 900u, 20, 24)]
    [InlineData(4_000_000_000u, 10_000_000u, 4_294_967_295u, 14, 23)]
    public void LargeFiguresShrinkIntoTheirArt(uint silver, uint kvs, uint price, int moneySize, int priceSize)
    {
        _hero.Money = silver;
        _hero.TarvicPoints = kvs;
        Carry(1, 410020);
        _booth.Opened(77);
        // For BoothAdd the packet's Id carries the price, not an item id.
        _booth.OnItemAction(new ItemActionPacket { Uid = 1, Id = price, Action = ItemAction.BoothAdd });
        Frame();
        Frame();
        var money = WindowStage.Named(Part("BoothBag"), "Words").Select(w => w.GetComponentInChildren<Label>()!).ToList();
        var priceLabel = WindowStage.Named(_booth.Frame, "Words")[0].GetComponentInChildren<Label>()!;
        // In the second row four billion silver brings the figure's font from 20 down to 14, and
        // the highest uint price goes from 24 to 23. The width check below holds for the KV figure
        // too, whose size isn't pinned.
        Assert.Equal(moneySize, money[0].Layout.FontSize);
        Assert.Equal(priceSize, priceLabel.Layout.FontSize);
        Assert.All(money.Append(priceLabel), l => Assert.True(l.Layout.Width <= l.Node.Rect.Width, "'" + l.Text + "' " + l.Layout.Width + " in " + l.Node.Rect.Width));
    }

    [Theory]
    [InlineData("good", "6")]
    [InlineData("good", "-1")]
    [InlineData("buy", "7")]
    [InlineData("buy", "-1")]
    public void TestCommandsForSlotsOffThePageDoNothing(string verb, string slot)
    {
        // With eight goods, list positions 6 and 7 exist but lie on page two. Slots 6 and 7 must
        // therefore be refused by the page's bounds, not by the length of the list.
        Browse(8);
        _sent.Clear();
        _booth.AutoTest(["booth", verb, slot]);
        Frame();
        Assert.False(Tip.ActiveSelf);
        Assert.Empty(_sent);
        Assert.Empty(_asked);
    }

    [Fact]
    public void AGoodSentAgainMovesToTheEndAndStrangersAreIgnored()
    {
        Browse(3);
        // Uid 1 is already listed, so it is replaced with its new price and put last. The next
        // good belongs to owner 901 while 900 is being browsed, so it is dropped.
        _booth.AddGood(Good(1, 999));
        _booth.AddGood(Good(8, 5, owner: 901));
        Frame();
        Assert.Equal(["200", "300", "999", "", "", ""], Prices);
        // After Reset no stall is being browsed, so a good from owner 900 doesn't turn up when
        // that stall is opened afterwards.
        _booth.Reset();
        _booth.AddGood(Good(9, 5));
        _booth.Browse(900, null);
        Frame();
        Assert.Equal(["", "", "", "", "", ""], Prices);
    }

    [Fact]
    public void TheSellersNameIsEscaped()
    {
        _booth.Browse(900, "<b>Mira</b>");
        Frame();
        // A zero-width space after each "<" keeps the label from reading the name as markup.
        Assert.Equal("<\u200Bb>Mira<\u200B/b>'s booth", Owner);
        _booth.Browse(900, null);
        // No frame runs here: Browse writes the owner line itself, and a null name counts as
        // empty.
        Assert.Equal("'s booth", Owner);
    }

    [Fact]
    public void OwnGoodsListByUidAndSoldOnesDisappear()
    {
        Carry(5, 410020);
        Carry(3, 150000);
        _booth.Opened(77);
        Assert.Equal("Aldric's booth", Owner);
        _booth.OnItemAction(new ItemActionPacket { Uid = 5, Id = 40, Action = ItemAction.BoothAdd });
        _booth.OnItemAction(new ItemActionPacket { Uid = 3, Id = 12, Action = ItemAction.BoothAddKV });
        Frame();
        // Uid 5 was put on sale first, yet uid 3 with price 12 comes first, so the order is by uid
        // and not by arrival.
        Assert.Equal(["12", "40", "", "", "", ""], Prices);
        // Both carried items are on sale, so cell 1 is dimmed. Cell 2 lies past them and keeps
        // full opacity.
        Assert.Equal(0.35f, BagCells[1].Find("Icon")!.GetComponent<RawImage>()!.Color.A);
        Assert.Equal(1f, BagCells[2].Find("Icon")!.GetComponent<RawImage>()!.Color.A);
        Assert.True(WindowStage.Named(_booth.Frame, "getbackHit")[0].ActiveSelf);
        // No booth packet announces the sale here; the good leaves the list because its item is no
        // longer in the bag.
        _inventory.Remove(5);
        Frame();
        Assert.Equal(["12", "", "", "", "", ""], Prices);
    }

    [Fact]
    public void TappingAnItemOnSaleShowsItsTipWithoutAPriceDialog()
    {
        Carry(5, 410020);
        _booth.Opened(77);
        _booth.OnItemAction(new ItemActionPacket { Uid = 5, Id = 40, Action = ItemAction.BoothAdd });
        Frame();
        Press(BagCells[0]);
        Assert.False(Part("BoothPrice").ActiveSelf);
        Assert.True(Tip.ActiveSelf);
        // Pivot (1, 1) is the tip's top right corner, so it spreads left and down from its anchor.
        Assert.Equal(new System.Numerics.Vector2(1, 1), Tip.Pivot);
    }

    /// <summary>
    /// A field counts as filled when it parses to a uint above 0. So 4294967296, one past the
    /// highest uint, fails like "x1" and "1,000", while outer spaces and a plus sign pass. A zero
    /// beside a real price is ignored, which is why " 250 " with "0" sells for 250 silver. A
    /// refusal leaves the dialog open for another try.
    /// </summary>
    [Theory]
    [InlineData("", "", "Enter the amount.", true, "")]
    [InlineData("0", "0", "Enter the amount.", true, "")]
    [InlineData("4294967296", "x1", "Enter the amount.", true, "")]
    [InlineData("5", "7", "Only silver and KVs can be set as the price! Fill in one of them.", true, "")]
    [InlineData("1,000", "", "Enter the amount.", true, "")]
    [InlineData(" 250 ", "0", "", false, "1,250,BoothAdd")]
    [InlineData("", "+9", "", false, "1,9,BoothAddKV")]
    public void PricesNeedExactlyOneCurrency(string silver, string kv, string said, bool stays, string sent)
    {
        Carry(1, 410020);
        _booth.Opened(77);
        Frame();
        Price(0, silver, kv);
        Assert.Equal(said, string.Join(";", _said));
        Assert.Equal(stays, Part("BoothPrice").ActiveSelf);
        Assert.Equal(sent, string.Join(";", _sent));
    }

    [Fact]
    public void ALockedItemCannotBePriced()
    {
        Carry(1, 130006, i => i.Locked = true);
        _booth.Opened(77);
        Frame();
        // The lock is checked at the tap, before any price dialog opens.
        Press(BagCells[0]);
        Assert.Equal(["This equipment is locked. It can't be sold in the booth."], _said);
        Assert.False(Part("BoothPrice").ActiveSelf);
    }

    [Fact]
    public void AnUnansweredSaleTimesOut()
    {
        Carry(1, 410020);
        _booth.Opened(77);
        Frame();
        Price(0, "10", "");
        // The sale request got no answer; 3.1 seconds later the next Tick gives up and names the
        // item in its message.
        _now += 3.1f;
        Frame();
        Assert.Equal(["Blade can't be sold in a booth."], _said);
    }

    [Fact]
    public void RemoveWaitsForItsReplyAndAnotherReplyIsStillTaken()
    {
        Carry(1, 410020);
        _booth.Opened(77);
        _booth.OnItemAction(new ItemActionPacket { Uid = 1, Id = 40, Action = ItemAction.BoothAdd });
        Frame();
        Press(WindowStage.Named(_booth.Frame, "getbackHit")[0]);
        // The second press falls while the first request is pending, so a single BoothDelete goes
        // out.
        Press(WindowStage.Named(_booth.Frame, "getbackHit")[0]);
        Assert.Equal(["1,0,BoothDelete"], _sent);
        // A reply for another uid is taken without ending the wait for uid 1, as the timeout below
        // shows. Use is no booth action, so the screen returns false and leaves it to others.
        Assert.True(_booth.OnItemAction(new ItemActionPacket { Uid = 99, Action = ItemAction.BoothBuy }));
        Assert.False(_booth.OnItemAction(new ItemActionPacket { Uid = 1, Action = ItemAction.Use }));
        _now += 3.1f;
        Frame();
        Assert.Equal(["The server didn't take it off. Try again."], _said);
        // Without a reply the good stays listed; the press alone doesn't take it off.
        Assert.Equal(["40", "", "", "", "", ""], Prices);
    }

    [Fact]
    public void BuyingAsksFirstAndATimeoutAsksTheStallAgain()
    {
        Browse(2);
        _sent.Clear();
        Press(WindowStage.Named(_booth.Frame, "buyHit")[1]);
        Assert.Equal("Buy Blade for 200 silver?", _asked.Single().Question);
        Assert.Empty(_sent);
        // BoothBuy goes out when the question's Yes runs, not at the press.
        _asked[0].Yes();
        Assert.Equal(["2,0,BoothBuy"], _sent);
        _now += 3.1f;
        Frame();
        Assert.Equal(["That sale didn't go through; it may already be sold."], _said);
        // After the timeout the list is emptied and the stall queried again, so the goods shown
        // next come from the server's answer.
        Assert.Equal(["2,0,BoothBuy", "900,0,BoothQuery"], _sent);
        Assert.Equal(["", "", "", "", "", ""], Prices);
    }

    [Fact]
    public void BuyingChecksTheWalletAndTheBag()
    {
        _booth.Browse(900, "Mira");
        // The hero has 5000 silver and 30 KVs, so the first two goods cost one more than he can
        // pay. The third costs exactly his 30 KVs, which leaves the bag as the reason for refusal.
        _booth.AddGood(Good(1, 5001));
        _booth.AddGood(Good(2, 31, kv: true));
        _booth.AddGood(Good(3, 30, kv: true));
        Frame();
        Press(WindowStage.Named(_booth.Frame, "buyHit")[0]);
        Press(WindowStage.Named(_booth.Frame, "buyHit")[1]);
        // Uids 100 to 139 make forty items, enough to fill the bag. They come after the goods are
        // drawn, so the bag is checked when buy is pressed.
        for (uint uid = 100; uid < 140; uid++) Carry(uid, 410020);
        Press(WindowStage.Named(_booth.Frame, "buyHit")[2]);
        Assert.Equal(["You need 5,001 silver.", "You need 31 KVs.", "Your bag is full."], _said);
        Assert.Empty(_asked);
    }

    [Fact]
    public void ASecondTapOnAGoodHidesItsTipAndColumnsChooseTheSide()
    {
        Browse(2);
        Press(Goods[0]);
        Assert.True(Tip.ActiveSelf);
        Assert.StartsWith("<color=#ffff00>Price: 100 silver</color>\n", TipText);
        // A good in the left column opens its tip to the right (pivot X 0), one in the right
        // column to the left (pivot X 1). Tapping another good moves the tip over; tapping the
        // same one again hides it.
        Assert.Equal(0f, Tip.Pivot.X);
        Press(Goods[1]);
        Assert.Equal(1f, Tip.Pivot.X);
        Assert.StartsWith("<color=#ffff00>Price: 200 silver</color>\n", TipText);
        Press(Goods[1]);
        Assert.False(Tip.ActiveSelf);
    }

    /// <summary>
    /// In the gem types the last digit gives the letter: 1 is N, 2 is R and 3 is S, while 0 and 4
    /// give none. Type 410021 also ends in 1 but is a blade's number, so the digit alone must not
    /// decide.
    /// </summary>
    [Theory]
    [InlineData(700011u, "N")]
    [InlineData(700012u, "R")]
    [InlineData(700013u, "S")]
    [InlineData(700010u, "")]
    [InlineData(700014u, "")]
    [InlineData(410021u, "")]
    public void GemsShowTheirGradeLetter(uint type, string letter)
    {
        _booth.Browse(900, "Mira");
        _booth.AddGood(Good(1, 5, type: type));
        Frame();
        var grade = Goods[0].GetComponentInChildren<Label>()!;
        Assert.Equal(letter, grade.Text);
        if (letter == "R") Assert.Equal(new UiColor(0.5f, 1, 0.5f, 1), grade.Color);
        if (letter == "S") Assert.Equal(new UiColor(1, 0.92f, 0.3f, 1), grade.Color);
    }

    [Fact]
    public void TheXHidesButTheBoothStaysOpenAndCloseAsksFirst()
    {
        Carry(1, 410020);
        _booth.Opened(77);
        _booth.OnItemAction(new ItemActionPacket { Uid = 1, Id = 40, Action = ItemAction.BoothAdd });
        Frame();
        Press(Hit(_booth.Frame, "x"));
        Assert.False(_booth.Visible);
        // The x hides the window without ending the sale, and ShowMine brings back the same goods.
        // Ending it goes through the close button, whose question must be answered before the
        // callback runs.
        Assert.True(_booth.Selling);
        _booth.ShowMine();
        Frame();
        Assert.Equal("40", Prices[0]);
        Press(Hit(_booth.Frame, "close"));
        Assert.Equal("Close your booth? Your goods stay in your bag.", _asked.Single().Question);
        Assert.Equal(0, _closed);
        _asked[0].Yes();
        Assert.Equal(1, _closed);
    }

    [Fact]
    public void ClosedHidesTheOwnBoothButNotABrowsedStall()
    {
        _booth.Opened(77);
        _booth.Closed();
        Assert.False(_booth.Visible);
        Assert.Equal(0u, _booth.MyStall);
        _booth.Opened(77);
        // Browsing another stall while the own booth is open puts that stall in the window. Closed
        // then ends the own sale but must not take the stall off the screen.
        Browse(1);
        _booth.Closed();
        Assert.True(_booth.Visible);
        Assert.False(_booth.Selling);
    }

    [Fact]
    public void HawkingSendsTheTrimmedTextAndABlankOneNothing()
    {
        _booth.Opened(77);
        Frame();
        Press(Hit(_booth.Frame, "hawk"));
        var field = Part("BoothHawk").GetComponentInChildren<InputField>()!;
        // Text that is empty after trimming is refused and the dialog stays open, so the same
        // field can be filled again below.
        field.Text = "   ";
        Press(Hit(Part("BoothHawk"), "ok"));
        Assert.Empty(_hawked);
        Assert.True(Part("BoothHawk").ActiveSelf);
        field.Text = "  Fine blades!  ";
        Press(Hit(Part("BoothHawk"), "ok"));
        Assert.Equal(["Fine blades!"], _hawked);
        Assert.False(Part("BoothHawk").ActiveSelf);
    }

    [Fact]
    public void MoneyChangesThatCancelOutStillRedraw()
    {
        _booth.Opened(77);
        Frame();
        var silver = WindowStage.Named(Part("BoothBag"), "Words")[0].GetComponentInChildren<Label>()!;
        Assert.Equal("5,000", silver.Text);
        // 5000 ^ 30 equals 5006 ^ 24: a combined key would see no change.
        _hero.Money = 5006;
        _hero.TarvicPoints = 24;
        Frame();
        Assert.Equal("5,006", silver.Text);
    }

    [Fact]
    public void HelpSitsUnderTheFrameAndTogglesOff()
    {
        _booth.Opened(77);
        Frame();
        Press(Hit(_booth.Frame, "help"));
        Assert.True(Tip.ActiveSelf);
        Assert.Equal(BoothScreen.OwnHelp, TipText);
        // The height works out as 526 / 2 + 8 = 271, and 40 - 271 = -231.
        Assert.Equal(new System.Numerics.Vector2(-222, 40 - (526 / 2 + 8)), Tip.AnchoredPosition);
        Press(Hit(_booth.Frame, "help"));
        Assert.False(Tip.ActiveSelf);
    }

    // The price dialog by keyboard: the silver field has the keyboard when it opens, Tab goes on
    // to KVs, Return is OK and Escape is cancel.
    [Theory]
    [InlineData("'250' return", false, "1,250,BoothAdd")]
    [InlineData("tab '9' enter", false, "1,9,BoothAddKV")]
    [InlineData("'5' tab '7' return", true, "")]
    [InlineData("'250' escape", false, "")]
    [InlineData("'250' escape return", false, "")]
    public void ThePriceDialogTakesTheKeyboard(string keys, bool stays, string sent)
    {
        Carry(1, 410020);
        _booth.Opened(77);
        Frame();
        Press(BagCells[0]);
        var events = _stage.Stage.Ui.Events;
        // In the last row the return comes after escape has closed the dialog, so it must not send
        // the 250 still typed there.
        KeyScript.Play(events, keys);
        Assert.Equal(stays, Part("BoothPrice").ActiveSelf);
        Assert.Equal(sent, string.Join(";", _sent));
        // Escape closed only the price dialog, one window a press: the booth stays.
        Assert.True(_booth.Visible);
    }

    [Fact]
    public void AWindowOpenedOverTheBoothHidesItsSideBagWithIt()
    {
        Carry(1, 410020);
        _booth.Opened(77);
        Frame();
        var bag = Part("BoothBag");
        Assert.True(bag.ActiveInHierarchy);
        var other = new GameWindow(UiKit.Box("Other", _stage.Root, 600, 400, UiKit.Panel));
        other.Show();
        Frame();
        Assert.False(_booth.Visible);
        // The side bag isn't inside the booth's frame, so it has to be hidden along with it. That
        // is checked through its canvas group's opacity, which returns to 1 when the other window
        // closes.
        Assert.Equal(0, CanvasGroup.AlphaOf(bag));
        other.RequestClose();
        Frame();
        Assert.True(_booth.Visible);
        Assert.Equal(1, CanvasGroup.AlphaOf(bag));
    }
}
