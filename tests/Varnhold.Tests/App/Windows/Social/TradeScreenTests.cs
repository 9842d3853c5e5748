/*
 * Plays a whole trade against TradeScreen: Open starts it, typed amounts and added items form the
 * hero's offer, and the Their methods stand for what the partner's side reports. Each request the
 * screen makes lands in _sent as a value with its code, in order. Both acceptance flags belong to
 * the offers as they stand, so a change on either side resets them. Cancelling merely sends a
 * request; the screen stays up until End is called.
 */
using System.Globalization;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Tests.App.Windows.Chat;
using Varnhold.Tests.App.Windows.Items;

namespace Varnhold.Tests.App.Windows.Social;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests don't overlap with
/// others in Catalogs.
/// </summary>
[Collection("Catalogs")]
public sealed class TradeScreenTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly ItemFixture _items = new([new TypeRow(410020, "Blade"), new TypeRow(130010, "Armor")], ItemFixture.Icons(410020, 130010));
    readonly Inventory _inventory = new();
    readonly TradeScreen _trade;
    readonly List<(uint Value, byte Code)> _sent = [];
    /// <summary>
    /// The screen's partner check reads this field at each call, so a test can set it after the
    /// constructor has run.
    /// </summary>
    bool _partner;

    public TradeScreenTests()
    {
        // The item data has to be in the stage's services before the screen is built on them.
        _items.Shelve(_rig.Stage.Services);
        _trade = new TradeScreen(_rig.Root, _rig.Stage.Services, _inventory, (value, code) => _sent.Add((value, code)), _ => _partner);
    }

    public void Dispose()
    {
        _items.Dispose();
        _rig.Dispose();
    }

    void Carry(uint uid, uint type = 410020, bool locked = false) => _inventory.Items[uid] = new Item { Uid = uid, Type = type, Locked = locked };

    /// <summary>
    /// The screen groups digits by the current culture, so expected amounts are formatted the same
    /// way; a fixed 1,234,567 would fail on machines with another separator.
    /// </summary>
    static string N0(uint v) => v.ToString("N0", CultureInfo.CurrentCulture);

    [Fact]
    public void OpeningStartsAnEmptyTradeNamedAfterThePartner()
    {
        _trade.Open(42, "Mira");
        Assert.True(_trade.Visible);
        Assert.Equal(42u, _trade.Partner);
        Assert.Equal("Trading with Mira", _trade.Title);
        Assert.Equal("Your offer   <color=#d9b45a>0 silver, 0 KVs</color>", _trade.MineLine);
        Assert.Equal("Mira's offer   <color=#d9b45a>0 silver, 0 KVs</color>", _trade.TheirLine);
        Assert.Equal("Add items or money, then accept.", _trade.Status);
        Assert.Empty(_sent);
    }

    [Fact]
    public void AnEmptyOrHostileNameIsShownSafely()
    {
        // An empty name is still accepted and leaves the fixed words around it. In the second name
        // a zero-width space after < stops it from opening a colour tag in the title or the offer
        // line.
        _trade.Open(1, "");
        Assert.Equal("Trading with ", _trade.Title);
        Assert.StartsWith("'s offer", _trade.TheirLine);
        _trade.Open(1, "<color=red>Eve");
        Assert.Equal("Trading with <\u200Bcolor=red>Eve", _trade.Title);
        Assert.StartsWith("<\u200Bcolor=red>Eve's offer", _trade.TheirLine);
    }

    /// <summary>Each step: what happens, then the two flags and the status line.</summary>
    [Theory]
    [InlineData("accept", true, false, "You accepted. Waiting for Mira.")]
    [InlineData("they", false, true, "Mira accepted. Check their offer, then accept.")]
    [InlineData("accept,they", true, true, "Both accepted...")]
    [InlineData("they,accept", true, true, "Both accepted...")]
    [InlineData("accept,they,money", false, false, "Add items or money, then accept.")]
    [InlineData("accept,they,kvs", false, false, "Add items or money, then accept.")]
    [InlineData("accept,they,item", false, false, "Add items or money, then accept.")]
    [InlineData("accept,they,silver", false, false, "Add items or money, then accept.")]
    [InlineData("accept,they,add", false, false, "Add items or money, then accept.")]
    [InlineData("accept,they,same", true, true, "Both accepted...")]
    public void AnyChangeToEitherOfferClearsBothAcceptances(string steps, bool mine, bool theirs, string status)
    {
        Carry(5);
        _trade.Open(42, "Mira");
        // Puts 100 silver in the offer before the steps run. That makes "same", which types 100
        // again, no change, so the acceptances survive it, while "silver" with 250 clears them.
        _trade.Money.SetTextWithoutNotify("100");
        _trade.Money.ActivateInputField();
        _trade.Money.DeactivateInputField();
        foreach (var step in steps.Split(','))
            switch (step)
            {
                case "accept": _trade.PressAccept(); break;
                case "they": _trade.TheyAccepted(); break;
                case "money": _trade.TheirMoney(5000); break;
                case "kvs": _trade.TheirKvs(7); break;
                case "item": _trade.TheirItem(new ItemInfoPacket { ItemType = 130010, Action = ItemInfoPacket.Trade }); break;
                case "silver": TypeSilver("250"); break;
                case "add": _trade.AutoTestAdd(5); break;
                case "same": TypeSilver("100"); break;
            }
        Assert.Equal((mine, theirs), (_trade.IAccepted, _trade.TheyHaveAccepted));
        Assert.Equal(status, _trade.Status);
    }

    /// <summary>
    /// Sets the text without raising a change event, so the amount is taken when editing ends, as
    /// when a player leaves the field.
    /// </summary>
    void TypeSilver(string text)
    {
        _trade.Money.ActivateInputField();
        _trade.Money.SetTextWithoutNotify(text);
        _trade.Money.DeactivateInputField();
    }

    /// <summary>
    /// Surrounding spaces and a plus sign parse. Empty text, a negative number and 4294967296, one
    /// above the largest uint, do not, and they leave the standing offer as it was.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0u)]
    [InlineData(" 1500 ", true, 1500u)]
    [InlineData("+7", true, 7u)]
    [InlineData("", false, 0u)]
    [InlineData("-5", false, 0u)]
    [InlineData("4294967296", false, 0u)]
    public void ATypedAmountIsSentOnlyWhenItParsesAndDiffers(string text, bool sent, uint amount)
    {
        _trade.Open(42, "Mira");
        // Starts from 300 so that each row that parses is a real change, including 0, which
        // withdraws the money.
        TypeSilver("300");
        Assert.Equal([(300u, TradeScreen.SetMoney)], _sent);
        _sent.Clear();
        TypeSilver(text);
        if (text == "0") Assert.Equal([(0u, TradeScreen.SetMoney)], _sent);
        else Assert.Equal(sent ? [(amount, TradeScreen.SetMoney)] : [], _sent);
        // Repeats the amount now on offer: the typed one if it was accepted, otherwise 300.
        // Neither differs from the offer, so the count must not grow.
        TypeSilver(sent ? text : "300");
        Assert.Equal(sent ? 1 : 0, _sent.Count);
        Assert.Contains((sent ? N0(amount) : N0(300)) + " silver", _trade.MineLine);
    }

    [Fact]
    public void KvsAreOfferedWithTheirOwnCode()
    {
        _trade.Open(42, "Mira");
        _trade.Kvs.ActivateInputField();
        _trade.Kvs.SetTextWithoutNotify("12");
        _trade.Kvs.DeactivateInputField();
        Assert.Equal([(12u, TradeScreen.SetTarvicPoints)], _sent);
        // The partner's amounts update their line; the message list was checked before this, so it
        // covers the hero's own offer.
        _trade.TheirMoney(1234567);
        _trade.TheirKvs(9);
        Assert.Equal("Mira's offer   <color=#d9b45a>" + N0(1234567) + " silver, 9 KVs</color>", _trade.TheirLine);
    }

    [Fact]
    public void TwentyFiveItemsAreAllSentButOnlyTwentyDrawn()
    {
        for (uint i = 1; i <= 25; i++) Carry(i);
        _trade.Open(42, "Mira");
        for (uint i = 1; i <= 25; i++) _trade.AutoTestAdd(i);
        // Item 3 is already offered, so this adds no message and the count below stays at 25.
        _trade.AutoTestAdd(3);
        Assert.Equal(25, _sent.Count(s => s.Code == TradeScreen.AddItem));
        Assert.All(Enumerable.Range(0, 20), i => Assert.True(_trade.MineIcon(i).Enabled));
        _trade.TheirItem(new ItemInfoPacket { ItemType = 130010 });
        Assert.True(_trade.TheirIcon(0).Enabled);
        Assert.False(_trade.TheirIcon(1).Enabled);
        // An offered uid that left the inventory keeps its place, empty.
        _inventory.Items.Remove(2);
        // The partner's acceptance changes no item, but it makes the screen look its offered uids
        // up again. Uid 2 sits at index 1, so that icon goes blank while uid 1 stays at index 0
        // and nothing shifts up.
        _trade.TheyAccepted();
        Assert.True(_trade.MineIcon(0).Enabled);
        Assert.False(_trade.MineIcon(1).Enabled);
    }

    [Fact]
    public void ThePickerListsAtMostFortyBagItemsNotYetOffered()
    {
        for (uint i = 1; i <= 45; i++) Carry(i);
        _inventory.Items[100] = new Item { Uid = 100, Type = 130010, Location = 3 };
        _trade.Open(42, "Mira");
        // With uid 1 offered, 44 carried items remain and the picker shows the first 40, uids 2 to
        // 41. Cell 0 is therefore uid 2.
        _trade.AutoTestAdd(1);
        _trade.PressAddItem();
        Assert.Equal(40, _trade.PickerCellsShown.Count);
        Assert.True(_trade.Picker.ActiveSelf);
        _trade.PickCell(0);
        Assert.Equal([(1u, TradeScreen.AddItem), (2u, TradeScreen.AddItem)], _sent);
        Assert.False(_trade.Picker.ActiveSelf);
        _trade.PressAddItem();
        Assert.Equal(40, _trade.PickerCellsShown.Count);
        // With 1 and 2 offered the cells run from uid 3 to 42, so cell 39 is uid 42. The 42 sent
        // is that item's uid, which happens to equal the partner's id.
        _trade.PickCell(39);
        Assert.Equal((42u, TradeScreen.AddItem), _sent[^1]);
    }

    /// <summary>
    /// The flag is the answer of the partner check handed to the screen. When it is false a locked
    /// item is still listed, but faded to 0.35, and picking it closes the picker with LockedText as
    /// the status and sends nothing.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void LockedGearGoesOnlyToATradePartner(bool partner, bool refused)
    {
        _partner = partner;
        Carry(9, locked: true);
        _trade.Open(42, "Mira");
        _trade.PressAddItem();
        var icon = _trade.PickerCellsShown[0].Find("Icon")!.GetComponent<Varnhold.Platform.UI.Widgets.RawImage>()!;
        Assert.Equal(refused ? 0.35f : 1f, icon.Color.A, 3);
        _trade.PickCell(0);
        Assert.False(_trade.Picker.ActiveSelf);
        Assert.Equal(refused ? [] : [(9u, TradeScreen.AddItem)], _sent);
        Assert.Equal(refused ? TradeScreen.LockedText : "Add items or money, then accept.", _trade.Status);
        // The refusal through the AutoTest call is also written to the rig's lines, where an
        // automated run can read it.
        _trade.AutoTestAdd(9);
        if (refused) Assert.Contains("AUTOTEST trade refused: " + TradeScreen.LockedText, _rig.Lines);
    }

    [Fact]
    public void CancelOnlyAsksTheServerAndEndHidesBothBoxes()
    {
        Carry(1);
        _trade.Open(42, "Mira");
        _trade.PressCancel();
        Assert.Equal([(42u, TradeScreen.Close)], _sent);
        Assert.True(_trade.Visible);
        // Opens the picker first, so that End has two boxes to hide.
        _trade.PressAddItem();
        _trade.End();
        Assert.False(_trade.Visible);
        Assert.False(_trade.Picker.ActiveSelf);
        Assert.Equal(0u, _trade.Partner);
        // With no trade open, Partner is 0 and neither call may send, so the earlier Close stays
        // the single message.
        _trade.AutoTestAccept();
        _trade.AutoTestAdd(1);
        Assert.Single(_sent);
    }

    [Fact]
    public void ClosingTheTradeIsItsCancelAndItsPickerClosesOnItsOwn()
    {
        Carry(1);
        _trade.Open(42, "Mira");
        _trade.PressAddItem();
        // The picker covers the trade, which stays open behind it.
        Assert.True(_trade.IsShown);
        Assert.False(_trade.Visible);
        Assert.Same(GameWindow.Of(_trade.Picker), GameWindow.Topmost(_rig.Root));

        // Closing the picker brings the trade back into view and sends nothing, since it is just a
        // step within the trade.
        GameWindow.Of(_trade.Picker)!.RequestClose();
        Assert.False(_trade.Picker.ActiveSelf);
        Assert.True(_trade.Visible);
        Assert.Empty(_sent);

        // Closing the trade window acts like the cancel button: it sends Close with the partner's
        // id and leaves the window up until the trade is ended.
        _trade.RequestClose();
        Assert.Equal([(42u, TradeScreen.Close)], _sent);
        Assert.True(_trade.Visible);
    }
}
