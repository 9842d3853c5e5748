/*
 * Tests what the bag window shows and sends for taps: cells and title, the buttons for a picked
 * item, the tooltip's place, dropping silver and the wallet line. Tests fill a BagRig, tap through
 * it and read labels, positions and the recorded requests. A pick decides the detail text and
 * buttons, and lasts until another pick, a question or the loss of the item replaces it. Several
 * tests measure text against its box, because long names and numbers must shrink to fit on one
 * line.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows;
using Varnhold.Tests.Platform.UI;

namespace Varnhold.Tests.App.Windows.Items;

[Collection("Catalogs")]
public sealed class BagScreenTests
{
    [Fact]
    public void BagItemsFillTheCellsByUidAndTheTitleCountsThem()
    {
        using var rig = new BagRig(icons: true);
        // Items are added out of order and must appear by uid: Blade 10, Shield 20, gem 30. The
        // same durability of 3 out of 5 is a stack count on the gem but shows nothing on the
        // Shield. The worn Ring is left out of the title's count.
        rig.Add(30, 700011, set: i => { i.Durability = 3; i.MaxDurability = 5; });
        rig.Add(10, 410020, set: i => i.Plus = 2);
        rig.Add(20, 900000, set: i => { i.Durability = 3; i.MaxDurability = 5; });
        rig.Add(40, 150000, 6);
        rig.Redraw();
        Assert.Equal("Bag  3/40", rig.Window.Find("Title")!.GetComponentInChildren<Label>()!.Text);
        string[] corners = [.. Enumerable.Range(0, 4).Select(j => WindowStage.TextOf(rig.BagCell(j)))];
        Assert.Equal(["+2", "", "3", ""], corners);
        Assert.True(rig.BagCell(2).Find("Icon")!.GetComponent<RawImage>()!.Enabled);
        Assert.False(rig.BagCell(3).Find("Icon")!.GetComponent<RawImage>()!.Enabled);
        Assert.True(rig.GearCell(6).Find("Icon")!.GetComponent<RawImage>()!.Enabled);
    }

    [Fact]
    public void WithoutIconsTheCellsShowShortenedNames()
    {
        using var rig = new BagRig();
        rig.Add(1, 700012, set: i => i.Plus = 1);
        // This type is not in the item table, so the cell shows its number instead of a name.
        rig.Add(2, 123456);
        rig.Redraw();
        Assert.Equal("RefinedDr", WindowStage.TextOf(rig.BagCell(0)));
        Assert.Equal("123456", WindowStage.TextOf(rig.BagCell(1)));
    }

    /// <summary>
    /// Feeding is offered for the Cap, and the left hand for the Blade and the Shield. Embed needs
    /// an open socket and a fitting gem in the bag: the Ring has no socket, while the Fan finds the
    /// ThunderGem and the Hat the DragonGem. NextGem stays away because one gem fits. Empty cells
    /// clear the pick and show the hint.
    /// </summary>
    public static TheoryData<string, string[], string> Picks => new()
    {
        { "bag:0", ["Use", "Left"], "<color=#ffffff>Blade</color>" },
        { "bag:4", ["Use", "FeedFan"], "<color=#d080ff>EliteCap</color>" },
        { "bag:6", ["Use"], "<color=#ffffff>Potion</color>" },
        { "bag:7", ["Use", "Left"], "<color=#ffffff>Shield</color>" },
        { "bag:9", [], "Tap an item, or drag it." },
        { "gear:6", ["TakeOff"], "<color=#ffffff>Ring</color>" },
        { "gear:10", ["TakeOff", "Embed"], "<color=#ffffff>Fan</color>" },
        { "gear:1", ["TakeOff", "Embed"], "<color=#ffffff>Hat</color>" },
        { "gear:2", [], "Tap an item, or drag it." },
    };

    [Theory]
    [MemberData(nameof(Picks))]
    public void PickingShowsTheItemsButtonsAndName(string cell, string[] buttons, string detail)
    {
        using var rig = new BagRig().Standard();
        rig.Tap(Cell(rig, cell));
        Assert.Equal(buttons, rig.ShownButtons);
        Assert.Equal(detail, rig.DetailText);
    }

    static Varnhold.Platform.UI.UiNode Cell(BagRig rig, string name)
    {
        var parts = name.Split(':');
        int n = int.Parse(parts[1]);
        return parts[0] switch
        {
            "bag" => rig.BagCell(n),
            "gear" => rig.GearCell(n),
            _ => throw new ArgumentException(name),
        };
    }

    [Fact]
    public void DetailLabelsNameTheGemTheFeedAndTheFinish()
    {
        using var rig = new BagRig().Standard();
        rig.Tap(rig.BagCell(4));
        Assert.Equal("Feed Fan +40", rig.Label("FeedFan"));
        rig.Tap(rig.GearCell(10));
        Assert.Equal("Embed ThunderGem (socket 1)", rig.Label("Embed"));
        // Finish joins the buttons once the Fan's open socket has progress; until then TakeOff and
        // Embed stand alone.
        rig.Change(11, i => i.SocketProgress = 6000);
        rig.Redraw();
        Assert.Equal(["TakeOff", "Finish", "Embed"], rig.ShownButtons);
        Assert.Equal("Finish socket (9,800 KVs)", rig.Label("Finish"));
    }

    /// <summary>
    /// The question replaces the buttons of the picked Blade, so they cannot be pressed while it
    /// waits. Answering No sends nothing and does not bring the item's buttons back.
    /// </summary>
    [Fact]
    public void APendingQuestionHidesTheItemButtons()
    {
        using var rig = new BagRig().Standard();
        rig.Tap(rig.BagCell(1));
        rig.Stage.Drag(rig.BagCell(1), new Vector2(1900, 540));
        rig.Redraw();
        Assert.Equal(["Yes", "No"], rig.ShownButtons);
        Assert.Equal("Drop Blade (+1) on the ground?", rig.DetailText);
        rig.Press("No");
        Assert.Equal([], rig.ShownButtons);
        Assert.Empty(rig.Sent);
    }

    [Fact]
    public void UseTakeOffAndLeftHandSendTheirActions()
    {
        using var rig = new BagRig().Standard();
        rig.Tap(rig.BagCell(0));
        // Nothing moves the item after Use, so the Blade stays picked and Left can be pressed
        // next. Slot 5 in the request is the left hand.
        rig.Press("Use");
        rig.Press("Left");
        rig.Tap(rig.GearCell(6));
        rig.Press("TakeOff");
        Assert.Equal(["1,0,Use", "1,5,Equip", "10,6,Unequip"], rig.Sent);
    }

    [Fact]
    public void APickWhoseItemLeftTheInventoryIsDropped()
    {
        using var rig = new BagRig().Standard();
        rig.Tap(rig.BagCell(0));
        // Removing the item behind the window's back leaves the pick pointing at a missing uid.
        // The next redraw has to clear the detail and the tooltip together.
        rig.Inventory.Remove(1);
        rig.Redraw();
        Assert.Equal("Tap an item, or drag it.", rig.DetailText);
        Assert.False(rig.Window.Find("Tooltip")!.ActiveSelf);
    }

    [Fact]
    public void OpenEmbedShowsTheNpcsHintWithNothingPicked()
    {
        using var rig = new BagRig().Standard();
        // The earlier pick matters: OpenEmbed must show the hidden window and forget the Blade, or
        // its details would cover the hint. The < in the name gets a zero-width space so that the
        // label does not read a tag.
        rig.Tap(rig.BagCell(0));
        rig.Bag.Visible = false;
        rig.Bag.OpenEmbed("Artisan <Wu>");
        rig.Redraw();
        Assert.True(rig.Bag.Visible);
        Assert.Equal("Artisan <\u200BWu>: drag a gem onto gear (or the worn Fan / Tower) with an open socket to embed it.", rig.DetailText);
    }

    [Fact]
    public void TheTooltipFlipsLeftOfTheRightColumnAndStaysAboveTheBottom()
    {
        using var rig = new BagRig().Standard();
        // The 26 extra items bring the bag to 34, enough to fill cell 32 in the fifth row. Their
        // many properties make the tooltip tall enough to reach the bottom.
        for (uint uid = 20; uid < 46; uid++) rig.Add(uid, 410020, set: i => { i.Plus = 3; i.Gem1 = 255; i.Gem2 = 255; i.Bless = 1; i.Enchant = 1; i.Locked = true; });
        rig.Redraw();
        var tip = rig.Window.Find("Tooltip")!;
        rig.Tap(rig.BagCell(7));
        Assert.True(tip.ActiveSelf);
        var size = tip.Rect.Size;
        // Cells stand eight to a row, 110 apart, so cell 7 is the last column. The tooltip goes to
        // its left, ending 6 short of the cell. Cell 0 has room on its right, at x = 430.
        Assert.Equal(new Vector2(320 + 7 * 110 - size.X - 6, -146), tip.AnchoredPosition);
        rig.Tap(rig.BagCell(0));
        Assert.Equal(new Vector2(320 + 110, -146), tip.AnchoredPosition);
        rig.Tap(rig.BagCell(32));
        float bottom = -146 - 4 * 110;
        // Row 4 would start at -146 - 440 = -586. The window is 800 high, and a top edge of height
        // - 800 + 8 keeps 8 free below the tooltip, so the higher of the two wins.
        Assert.Equal(Math.Max(bottom, tip.Rect.Height - 800 + 8), tip.AnchoredPosition.Y);
        Assert.True(tip.AnchoredPosition.Y > bottom, "a tall tooltip of a low cell is pushed up");
    }

    [Fact]
    public void TheTooltipFollowsThePickedItemToTheCellThatNowShowsIt()
    {
        using var rig = new BagRig().Standard();
        var tip = rig.Window.Find("Tooltip")!;
        rig.Tap(rig.BagCell(0));
        // The pick is held by item and not by cell: worn in slot 4, the same Blade moves its
        // tooltip beside the gear cell at x = 124, and returns with it to x = 430.
        rig.Change(1, i => i.Location = 4);
        Assert.True(tip.ActiveSelf);
        Assert.Equal(new Vector2(30 + 88 + 6, Math.Max(-146 - 120, tip.Rect.Height - 800 + 8)), tip.AnchoredPosition);
        rig.Change(1, i => i.Location = 0);
        Assert.Equal(new Vector2(320 + 110, -146), tip.AnchoredPosition);
    }

    [Fact]
    public void LongDetailLabelsShrinkToStayInsideTheirButtons()
    {
        using var rig = new BagRig().Standard();
        // Two more gems fit the Hat, which brings up NextGem beside Embed and TakeOff, so all
        // three labels can be measured.
        rig.Add(20, 700012);
        rig.Add(21, 700021);
        rig.Change(11, i => i.SocketProgress = 100);
        rig.Tap(rig.BagCell(4));
        rig.Tap(rig.GearCell(1));
        foreach (var name in new[] { "Embed", "NextGem", "TakeOff" })
        {
            var label = rig.Button(name).GetComponentInChildren<Label>()!;
            Assert.True(label.Layout.Width <= label.Node.Rect.Width, name + " '" + label.Text + "' spills out of its button");
            Assert.Equal(1, label.LineCount);
        }
        rig.Tap(rig.BagCell(4));
        var feed = rig.Button("FeedFan").GetComponentInChildren<Label>()!;
        Assert.StartsWith("Feed Fan +", feed.Text);
        Assert.True(feed.Layout.Width <= feed.Node.Rect.Width, "'" + feed.Text + "' spills out of its button");
    }

    /// <summary>
    /// Columns are the typed text, the silver carried, the message and the button label. The first
    /// row breaks both limits, 10,000,001 against the cap and against 900 carried, and the cap is
    /// what gets reported. The label stays as it was because a refused amount does not arm the
    /// button.
    /// </summary>
    public static TheoryData<string, uint, string, string> SilverDrops => new()
    {
        { "10000001", 900, "At most 10,000,000 silver per drop.", "Drop silver" },
        { "500", 400, "You don't carry that much silver.", "Drop silver" },
        { "", 400, "Type how much silver to drop.", "Drop silver" },
        { "0", 400, "Type how much silver to drop.", "Drop silver" },
    };

    [Theory]
    [MemberData(nameof(SilverDrops))]
    public void InvalidSilverDropsExplainThemselves(string typed, uint silver, string message, string label)
    {
        using var rig = new BagRig { Silver = silver };
        var field = rig.Window.Find("SilverAmount")!.GetComponentInChildren<InputField>()!;
        field.Text = typed;
        rig.Stage.Tap(rig.Window.Find("DropSilver")!.Find("Button")!);
        Assert.Equal(message, rig.DetailText);
        Assert.Empty(rig.Dropped);
        Assert.Equal(label, WindowStage.TextOf(rig.Window.Find("DropSilver")!));
    }

    [Fact]
    public void TheArmedDropNamesTheLargestAmountOnOneLine()
    {
        // Exactly 10,000,000 is still allowed, and the hero has to carry that much or the tap
        // would be refused before arming.
        using var rig = new BagRig { Silver = 20_000_000 };
        rig.Window.Find("SilverAmount")!.GetComponentInChildren<InputField>()!.Text = "10000000";
        var button = rig.Window.Find("DropSilver")!;
        rig.Stage.Tap(button.Find("Button")!);
        rig.Stage.Frame();
        var label = button.GetComponentInChildren<Label>()!;
        Assert.Equal("Tap: drop 10,000,000", label.Text);
        Assert.Equal(1, label.LineCount);
        Assert.True(label.Layout.Width <= label.Node.Rect.Width, label.Layout.Width + " in " + label.Node.Rect.Width);
    }

    [Fact]
    public void ReturnInTheSilverAmountArmsTheDropAndReturnAgainDropsIt()
    {
        using var rig = new BagRig { Silver = 900 };
        var field = rig.Window.Find("SilverAmount")!.GetComponentInChildren<InputField>()!;
        var button = rig.Window.Find("DropSilver")!;
        var events = rig.Stage.Stage.Ui.Events;
        // Records whether a key passed through the window unhandled. The two Returns that arm and
        // drop must be used up by the amount field.
        bool unclaimed = false;
        events.KeyUnclaimed += (_, _) => unclaimed = true;
        rig.Stage.Tap(field.Node);
        KeyScript.Play(events, "'500' return");
        Assert.Equal("Tap: drop 500", WindowStage.TextOf(button));
        Assert.Empty(rig.Dropped);
        KeyScript.Play(events, "return");
        Assert.Equal([500u], rig.Dropped);
        Assert.Equal("", field.Text);
        Assert.False(unclaimed);
        // Nothing typed: Return is the chat line's again.
        KeyScript.Play(events, "return");
        Assert.Equal([500u], rig.Dropped);
        Assert.True(unclaimed);
    }

    [Fact]
    public void DroppingSilverTakesTwoTapsAndAnEditDisarms()
    {
        using var rig = new BagRig { Silver = 900 };
        var field = rig.Window.Find("SilverAmount")!.GetComponentInChildren<InputField>()!;
        var button = rig.Window.Find("DropSilver")!;
        field.Text = "500";
        rig.Stage.Tap(button.Find("Button")!);
        Assert.Equal("Tap: drop 500", WindowStage.TextOf(button));
        // Any edit disarms the drop, so the tap after it arms again with 400 and sends nothing.
        // This keeps a confirmation from applying to an amount it was not given for.
        field.Text = "400";
        Assert.Equal("Drop silver", WindowStage.TextOf(button));
        rig.Stage.Tap(button.Find("Button")!);
        Assert.Empty(rig.Dropped);
        rig.Stage.Tap(button.Find("Button")!);
        Assert.Equal([400u], rig.Dropped);
        Assert.Equal("", field.Text);
        Assert.Equal("Drop silver", WindowStage.TextOf(button));
    }

    [Fact]
    public void TheWalletLineShowsTheThreeBalances()
    {
        using var rig = new BagRig { Silver = 1234567 };
        rig.Redraw();
        Assert.Equal("<color=#e6c35c>Silver</color> 1,234,567     <color=#8fd0ff>KVs</color> 12,345     <color=#c9a0ff>Bound KVs</color> 7",
            WindowStage.TextOf(rig.Window.Find("Wallet")!));
    }

    /// <summary>
    /// A usual wallet keeps font size 22. Three balances of ten digits, close to the most a uint
    /// can hold, shrink the line to 15 instead of wrapping it.
    /// </summary>
    [Theory]
    // silver, KVs, bound KVs, the font size the line keeps
    [InlineData(1_234_567u, 12_345u, 7u, 22)]
    [InlineData(4_000_000_000u, 4_000_000_000u, 4_000_000_000u, 15)]
    public void ARichHerosWalletStaysOnOneLine(uint silver, uint kvs, uint bound, int size)
    {
        using var rig = new BagRig();
        // Replaces the rig's wallet, whose two KV balances are fixed.
        rig.Bag.Wallet = () => (silver, kvs, bound);
        rig.Redraw();
        rig.Stage.Frame(rig.Bag.Tick);
        var wallet = rig.Window.Find("Wallet")!.GetComponentInChildren<Label>()!;
        Assert.Equal((1, size), (wallet.LineCount, wallet.Layout.FontSize));
        Assert.True(wallet.Layout.Width <= wallet.Node.Rect.Width, wallet.Layout.Width + " in " + wallet.Node.Rect.Width);
    }
}
