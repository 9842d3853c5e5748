/*
 * Tests dragging in the bag window, the questions and embeds that follow from a drop, and the
 * rules for sockets, gems and rarity behind them. Most tests build a BagRig with the standard
 * items, drag or tap cells, and compare what the rig recorded in Sent and Gems with the expected
 * text. Sent entries read "uid,id,action" and Gems entries "gear uid,gem uid,socket,remove". A
 * drag that needs consent sends nothing until Yes is pressed, and costly buttons need two taps.
 */
using System.Numerics;
using Varnhold.App.Windows.Items;
using Varnhold.Game;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Windows;

namespace Varnhold.Tests.App.Windows.Items;

[Collection("Catalogs")]
public sealed class BagDragTests
{
    /// <summary>
    /// A screen point beyond the window, where letting go means dropping on the ground. The drag
    /// test first checks that the window does not cover it.
    /// </summary>
    static readonly Vector2 Outside = new(1900, 540);

    /// <summary>
    /// Turns a name from the tables into a node. "bag:3" counts cells from 0, "gear:6" names the
    /// equipment slot and not a cell position, and "space" is the window between the cells. "out"
    /// is not a node and throws here, so callers handle it first.
    /// </summary>
    static UiNode Place(BagRig rig, string name)
    {
        var parts = name.Split(':');
        return parts[0] switch
        {
            "bag" => rig.BagCell(int.Parse(parts[1])),
            "gear" => rig.GearCell(int.Parse(parts[1])),
            "space" => rig.Window.Find("INVENTORY")!,
            _ => throw new ArgumentException(name),
        };
    }

    // Standard bag: 0 Blade, 1 Blade +1, 2 DragonGem, 3 ThunderGem, 4 Cap (feeds talismans), 5 locked Armor,
    // 6 Potion, 7 Shield; worn: Ring (6), Fan with an open socket (10), Tower with both open (11), Hat with an open socket (1).
    public static TheoryData<string, string, string, string, string> Drops => new()
    {
        { "bag:0", "out", "1,0,Drop", "", "Tap an item, or drag it." },
        { "bag:1", "out", "", "", "Drop Blade (+1) on the ground?" },
        { "bag:2", "out", "", "", "Drop DragonGem on the ground?" },
        { "bag:5", "out", "", "", "This equipment is locked. It can't be discarded." },
        { "gear:6", "out", "", "", "Tap an item, or drag it." },
        { "gear:6", "bag:3", "10,6,Unequip", "", "Tap an item, or drag it." },
        { "gear:6", "space", "", "", "Tap an item, or drag it." },
        { "bag:0", "bag:4", "", "", "Tap an item, or drag it." },
        { "bag:0", "gear:5", "1,5,Equip", "", "Tap an item, or drag it." },
        { "bag:0", "gear:1", "1,0,Use", "", "Tap an item, or drag it." },
        { "bag:7", "gear:3", "14,0,Use", "", "Tap an item, or drag it." },
        { "bag:6", "gear:1", "", "", "Tap an item, or drag it." },
        { "bag:3", "gear:1", "", "", "ThunderGem doesn't fit Hat." },
        { "bag:3", "gear:10", "", "11,4,1,False", "Embedding ThunderGem in Fan (socket 1)." },
        { "bag:2", "gear:1", "", "13,3,1,False", "Embedding DragonGem in Hat (socket 1)." },
        { "bag:2", "bag:0", "", "", "Blade has no open socket." },
        { "bag:2", "gear:2", "", "", "Tap an item, or drag it." },
        { "bag:4", "gear:10", "", "", "Use up Cap for the Fan's socket: +40 points (0/20,000)?" },
        { "bag:0", "gear:10", "", "", "Blade can't open sockets (it needs Refined or better gear, unlocked)." },
        { "bag:4", "gear:11", "", "", "Both sockets of the Tower are open." },
        { "gear:10", "gear:11", "", "", "Tap an item, or drag it." },
        { "gear:10", "gear:10", "", "", "Tap an item, or drag it." },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void EveryDragSourceAndTarget(string from, string to, string sent, string socketed, string detail)
    {
        using var rig = new BagRig().Standard();
        Assert.False(rig.Window.ContainsScreenPoint(Outside));
        if (to == "out") rig.Stage.Drag(Place(rig, from), Outside);
        else rig.Stage.Drag(Place(rig, from), WindowStage.Centre(Place(rig, to)), from == to ? Outside : null);
        rig.Redraw();
        Assert.Equal(sent, string.Join(";", rig.Sent));
        Assert.Equal(socketed, string.Join(";", rig.Gems));
        Assert.Equal(detail, rig.DetailText);
    }

    /// <summary>
    /// Yes must send the item and target from the time of the question: uid 2 for the Blade +1, and
    /// Fan 11 with Cap 5 for the feeding. Afterwards no buttons remain.
    /// </summary>
    [Theory]
    [InlineData("bag:1", "out", "2,0,Drop")]
    [InlineData("bag:4", "gear:10", "11,5,TalismanSocket")]
    public void ConfirmingAQuestionSendsWhatItWasAskedFor(string from, string to, string sent)
    {
        using var rig = new BagRig().Standard();
        if (to == "out") rig.Stage.Drag(Place(rig, from), Outside);
        else rig.Stage.Drag(Place(rig, from), Place(rig, to));
        rig.Redraw();
        rig.Press("Yes");
        Assert.Equal(sent, string.Join(";", rig.Sent));
        Assert.Equal([], rig.ShownButtons);
    }

    [Fact]
    public void TheGhostFollowsThePointerAndHidesAtTheEnd()
    {
        using var rig = new BagRig(icons: true).Standard();
        var ghost = rig.Window.Find("Dragged")!;
        var events = rig.Stage.Stage.Ui.Events;
        var start = WindowStage.Centre(rig.BagCell(0));
        events.PointerMove(-1, start);
        events.PointerDown(-1, start);
        // The move after the press is what starts the drag. The ghost is then centred on the
        // pointer to within half a pixel.
        events.PointerMove(-1, start + new Vector2(40, -30));
        rig.Redraw();
        Assert.True(ghost.ActiveSelf);
        Assert.Equal(start + new Vector2(40, -30), ghost.ScreenBounds.Center, new Vector2Comparer(0.5f));
        events.PointerUp(-1, start + new Vector2(40, -30));
        // Checked without a redraw: letting go hides the ghost at once.
        Assert.False(ghost.ActiveSelf);
    }

    [Fact]
    public void AnItemThatLeftBeforeTheDragEndedIsIgnored()
    {
        using var rig = new BagRig().Standard();
        var events = rig.Stage.Stage.Ui.Events;
        var start = WindowStage.Centre(rig.BagCell(0));
        events.PointerDown(-1, start);
        events.PointerMove(-1, Outside);
        // The item goes while the pointer is still down. A plain Blade dropped outside is sent
        // without a question, so an empty Sent shows that the drop noticed the loss.
        rig.Inventory.Remove(1);
        events.PointerUp(-1, Outside);
        Assert.Empty(rig.Sent);
    }

    /// <summary>
    /// Columns are both gem bytes, the open socket and the filled socket. A byte of 0 is no socket,
    /// 255 an open one and anything else a gem; a result of 0 means none. With two candidates the
    /// open socket is the first and the filled one the last: 255,255 gives 1 and 13,13 gives 2.
    /// </summary>
    public static TheoryData<byte, byte, ushort, ushort> Sockets => new()
    {
        { 0, 0, 0, 0 }, { 255, 0, 1, 0 }, { 255, 255, 1, 0 }, { 13, 255, 2, 1 }, { 13, 0, 0, 1 }, { 13, 13, 0, 2 }, { 255, 13, 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Sockets))]
    public void OpenAndFilledSockets(byte gem1, byte gem2, ushort open, ushort filled)
    {
        var item = new Item { Gem1 = gem1, Gem2 = gem2 };
        Assert.Equal(open, BagScreen.OpenSocket(item));
        Assert.Equal(filled, BagScreen.FilledSocket(item));
    }

    /// <summary>
    /// The gem has to match the kind of gear: the Fan's kind (201...) takes 700101, the Tower's
    /// (202...) takes 700123, and both refuse the other's. Ordinary gear takes 700013 and 700079
    /// but not 700080 or the talisman gems.
    /// </summary>
    [Theory]
    [InlineData(201005u, 700101u, true)]
    [InlineData(202005u, 700101u, false)]
    [InlineData(130005u, 700109u, false)]
    [InlineData(202005u, 700123u, true)]
    [InlineData(201005u, 700129u, false)]
    [InlineData(130005u, 700013u, true)]
    [InlineData(130005u, 700079u, true)]
    [InlineData(130005u, 700080u, false)]
    [InlineData(201005u, 700013u, false)]
    [InlineData(130005u, 700110u, false)]
    public void GemFits(uint gear, uint gem, bool fits) => Assert.Equal(fits, BagScreen.GemFits(gear, gem));

    /// <summary>
    /// The pairs 499999 and 500000 pin the edge of one range; types from 600000 and 900000 also go
    /// in the left hand, and armour does not.
    /// </summary>
    [Theory]
    [InlineData(400000u, true)]
    [InlineData(499999u, true)]
    [InlineData(500000u, false)]
    [InlineData(601500u, true)]
    [InlineData(900999u, true)]
    [InlineData(130000u, false)]
    public void LeftHanded(uint type, bool left) => Assert.Equal(left, BagScreen.LeftHanded(type));

    /// <summary>
    /// A plain 410020 is not rare, but the same type with Bless 1 or Enchant 1 is. In the other
    /// cases the type alone decides, such as 111008 with its final 8 for elite.
    /// </summary>
    [Fact]
    public void RareItems()
    {
        using var rig = new BagRig();
        Assert.False(BagScreen.Rare(new Item { Type = 410020 }));
        Assert.True(BagScreen.Rare(new Item { Type = 111008 }), "elite");
        Assert.True(BagScreen.Rare(new Item { Type = 410020, Bless = 1 }));
        Assert.True(BagScreen.Rare(new Item { Type = 410020, Enchant = 1 }));
        Assert.True(BagScreen.Rare(new Item { Type = 700011 }), "gem");
        Assert.True(BagScreen.Rare(new Item { Type = 1088001 }));
        Assert.True(BagScreen.Rare(new Item { Type = 150509 }), "legendary");
    }

    [Fact]
    public void OneFilledAndOneOpenSocketEmbedsIntoTheSecond()
    {
        using var rig = new BagRig().Standard();
        // The first socket is filled and the second open, so the label and the request must both
        // name socket 2.
        rig.Change(13, i => { i.Gem1 = 13; i.Gem2 = 255; });
        rig.Tap(rig.GearCell(1));
        Assert.Equal("Embed DragonGem (socket 2)", rig.Label("Embed"));
        rig.Press("Embed");
        Assert.Equal(["13,3,2,False"], rig.Gems);
    }

    /// <summary>
    /// With both sockets filled the last gem comes out first. Picking the cell again disarms the
    /// button, so the two presses after it are both needed. A removal carries gem uid 0 and True.
    /// </summary>
    [Fact]
    public void RemovingAGemTakesTwoTapsAndAPickDisarms()
    {
        using var rig = new BagRig().Standard();
        rig.Change(13, i => { i.Gem1 = 13; i.Gem2 = 21; });
        rig.Tap(rig.GearCell(1));
        Assert.Equal("Remove gem 2", rig.Label("Unsocket"));
        rig.Press("Unsocket");
        Assert.Equal("Tap again: the gem is destroyed", rig.Label("Unsocket"));
        rig.Tap(rig.GearCell(1));
        Assert.Equal("Remove gem 2", rig.Label("Unsocket"));
        rig.Press("Unsocket");
        rig.Press("Unsocket");
        Assert.Equal(["13,0,2,True"], rig.Gems);
    }

    /// <summary>
    /// The ThunderGem in the bag is passed over because it does not fit the Hat. Three gems fit, so
    /// the fourth label is the first one again.
    /// </summary>
    [Fact]
    public void NextGemCyclesThroughTheFittingGems()
    {
        using var rig = new BagRig().Standard();
        rig.Add(20, 700012);
        rig.Add(21, 700021);
        rig.Redraw();
        rig.Tap(rig.GearCell(1));
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            seen.Add(rig.Label("Embed"));
            rig.Press("NextGem");
        }
        Assert.Equal(["Embed DragonGem (socket 1)", "Embed RefinedDragonGem (socket 1)", "Embed FuryGem (socket 1)", "Embed DragonGem (socket 1)"], seen);
    }

    [Fact]
    public void FeedingTakesTwoTaps()
    {
        using var rig = new BagRig().Standard();
        rig.Tap(rig.BagCell(4));
        rig.Press("FeedFan");
        Assert.Equal("Tap again: use it up", rig.Label("FeedFan"));
        Assert.Empty(rig.Sent);
        rig.Press("FeedFan");
        Assert.Equal(["11,5,TalismanSocket"], rig.Sent);
    }

    [Fact]
    public void FinishingWithKvsTakesTwoTaps()
    {
        using var rig = new BagRig().Standard();
        // The Finish button needs some progress in the socket. The second press sends the Fan's
        // uid and disarms, so the label shows the price again.
        rig.Change(11, i => i.SocketProgress = 6000);
        rig.Tap(rig.GearCell(10));
        rig.Press("Finish");
        Assert.Equal("Tap again: pay 9,800 KVs", rig.Label("Finish"));
        Assert.Empty(rig.Sent);
        rig.Press("Finish");
        Assert.Equal(["11,0,TalismanFinishWithKv"], rig.Sent);
        Assert.Equal("Finish socket (9,800 KVs)", rig.Label("Finish"));
    }

    [Fact]
    public void BothSocketsOpenShowNoFeedOrFinish()
    {
        using var rig = new BagRig().Standard();
        // With no closed socket left there is nothing to feed or to finish, even with progress
        // still stored on the item.
        rig.Change(11, i => { i.Gem2 = 255; i.SocketProgress = 15000; });
        rig.Tap(rig.BagCell(4));
        Assert.DoesNotContain("FeedFan", rig.ShownButtons);
        rig.Tap(rig.GearCell(10));
        Assert.DoesNotContain("Finish", rig.ShownButtons);
    }

    sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal but would hash differently, so all share one
        /// hash to keep equal values under equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
