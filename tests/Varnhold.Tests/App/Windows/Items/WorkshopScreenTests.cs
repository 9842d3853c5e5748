/*
 * Exercises the workshop window's two jobs, composing a main item with up to two minor ones and
 * repairing worn gear. Tests put items in the Inventory through Add, then call Open, which shows
 * the window and redraws it; taps go by row index on the page as last drawn. The window's time
 * comes from _now, which moves only when a test changes it, so confirmation and capture periods
 * can be checked at their edges. Requests are recorded as text in _sent. Outcome and Points are
 * also checked directly, without taps.
 */
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Windows;
using W = Varnhold.App.Windows.Items.WorkshopScreen;

namespace Varnhold.Tests.App.Windows.Items;

[Collection("Catalogs")]
public sealed class WorkshopScreenTests : IDisposable
{
    /// <summary>
    /// The rows sit on both sides of the rules: Club and OldClub are levels 15 and 14, around the
    /// lowest level allowed, while Armor and Plate are different kinds at the same level. The price
    /// of 1000 keeps repair costs easy to work out.
    /// </summary>
    static readonly TypeRow[] Types =
    [
        new(480020, "Club") { Level = 15, Price = 1000 },
        new(480030, "OldClub") { Level = 14 },
        new(500020, "Bow") { Level = 15 },
        new(130020, "Armor") { Level = 20, Price = 1000 },
        new(131020, "Plate") { Level = 20 },
        new(730001, "+1Stone"),
        new(1000000, "Potion"),
    ];

    readonly ItemFixture _items = new(Types);
    readonly WindowStage _stage = new();
    readonly Inventory _inventory = new();
    readonly W _window;
    readonly List<string> _sent = [];
    float _now = 100;

    public WorkshopScreenTests()
    {
        _items.Shelve(_stage.Services);
        _window = new W(_stage.Root, _stage.Services, _inventory, () => 123456, (main, minors) => _sent.Add("compose " + main + " " + string.Join(",", minors)),
            uid => _sent.Add("repair " + uid)) { Now = () => _now };
        _stage.Frame();
    }

    public void Dispose()
    {
        _stage.Dispose();
        _items.Dispose();
    }

    /// <summary>
    /// The optional action runs before the item is stored and Version is raised, so the window
    /// never sees a half-filled item. Location 0 is the bag; the tests use other values for worn
    /// gear.
    /// </summary>
    Item Add(uint uid, uint type, byte plus = 0, byte location = 0, Action<Item>? set = null)
    {
        var item = new Item { Uid = uid, Type = type, Plus = plus, Location = location };
        set?.Invoke(item);
        _inventory.Items[uid] = item;
        _inventory.Version++;
        return item;
    }

    void Open()
    {
        _window.Visible = true;
        Redraw();
    }

    void Redraw() => _stage.Frame(_window.Tick);

    List<UiNode> Rows => WindowStage.Named(_window.Root, "Row");

    /// <summary>
    /// Row nodes stay in the tree when they have nothing to show, so inactive ones must be left
    /// out.
    /// </summary>
    string[] Listed => [.. Rows.Where(r => r.ActiveSelf).Select(r => WindowStage.TextOf(r.Find("Text")!))];

    string Hint => WindowStage.TextOf(_window.Root.Find("Hint")!);

    string Status => WindowStage.TextOf(_window.Root.Find("Status")!);

    UiNode Go => _window.Root.Find("Go")!;

    void Tap(int row)
    {
        _stage.Tap(Rows[row]);
        Redraw();
    }

    void PressGo()
    {
        _stage.Tap(Go.Find("Button")!);
        Redraw();
    }

    /// <summary>
    /// Each case alters one condition: the plus must be below 12, the level at least 15, the item
    /// in the bag and a piece of equipment. A lock doesn't keep an item from being the main one.
    /// </summary>
    public static TheoryData<string, uint, byte, byte, bool, bool> Mains => new()
    {
        { "club +11", 480020, 11, 0, false, true },
        { "club +12", 480020, 12, 0, false, false },
        { "level 14", 480030, 0, 0, false, false },
        { "worn", 480020, 0, 4, false, false },
        { "locked mains are fine", 480020, 3, 0, true, true },
        { "not equipment", 1000000, 0, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(Mains))]
    public void MainItems(string name, uint type, byte plus, byte location, bool locked, bool listed)
    {
        Add(1, type, plus, location, i => i.Locked = locked);
        Open();
        Assert.True(listed == (Listed.Length == 1), name);
        Assert.Equal(listed ? "1. Pick the item to improve (from the bag)." : "No gear in the bag can take a + (level 15+ gear below +12).", Hint);
        Assert.False(Go.ActiveSelf);
    }

    [Fact]
    public void MinorsFitTheMainAndListStonesFirstThenHigherPlus()
    {
        // Four of these must be missing from the minors: the main itself, the Armor of another
        // kind, a Club +0, which is worth no points, and the locked Club. Uid 8 is worth 40 for
        // its +2 and 5 for its progress, so 45.
        Add(1, 480020);
        Add(2, 500020, 1);
        Add(3, 730001, 1);
        Add(4, 480020, 3);
        Add(5, 130020, 2);
        Add(6, 480020, 0);
        Add(7, 480020, 3, set: i => i.Locked = true);
        Add(8, 480020, 2, set: i => i.CompositionProgress = 5);
        Add(9, 480020, 3);
        Open();
        // The three spaces match only a Club without a plus suffix. Two qualify, uids 1 and 6, and
        // either will do, since the one left over is worth nothing as a minor.
        Tap(Listed.ToList().FindIndex(t => t.StartsWith("Club   ", StringComparison.Ordinal)));
        Assert.Equal(["+1Stone (+1)   <color=#8a8494>adds 10 pts</color>", "Club (+3)   <color=#8a8494>adds 120 pts</color>",
            "Club (+3)   <color=#8a8494>adds 120 pts</color>", "Club (+2)   <color=#8a8494>adds 45 pts</color>",
            "Bow (+1)   <color=#8a8494>adds 10 pts</color>"], Listed);
        Assert.Equal("2. Club +0: 0/20 to +1. Pick one or two minor items.", Hint);
        Assert.Equal("BACK", WindowStage.TextOf(Go));
    }

    [Fact]
    public void AnArmorMainTakesItsOwnKindAndStones()
    {
        Add(1, 130020);
        Add(2, 130020, 1);
        Add(3, 131020, 1);
        Add(4, 730001, 1);
        Add(5, 480020, 1);
        Open();
        // With an Armor as main only the other Armor and the stone remain. The Plate is refused
        // although it is armor of the same level, and so is the Club.
        Tap(Listed.ToList().FindIndex(t => t.StartsWith("Armor   ", StringComparison.Ordinal)));
        Assert.Equal(2, Listed.Length);
        Assert.StartsWith("+1Stone", Listed[0]);
        Assert.StartsWith("Armor (+1)", Listed[1]);
    }

    [Fact]
    public void ATapChoosesAndUnchoosesAndAThirdMinorIsIgnored()
    {
        Add(1, 480020);
        Add(2, 730001, 1);
        Add(3, 730001, 1);
        Add(4, 730001, 1);
        Open();
        // The first tap picks the main item, after which the list is redrawn with the three
        // stones. The same row 0 then means the first stone, and the tap on row 2 is the third
        // minor, which is ignored.
        Tap(0);
        Tap(0);
        Tap(1);
        Tap(2);
        Assert.Equal("2. Club +0: 0/20 to +1  ->  +1 (0/20)", Hint);
        Assert.Equal("COMPOSE (+20 pts)", WindowStage.TextOf(Go));
        // Tapping a chosen minor again takes back its 10 points, so the preview falls from 20/20,
        // shown as +1 (0/20), to 10/20. Row 0 keeps its highlight.
        Tap(1);
        Assert.Equal("2. Club +0: 0/20 to +1  ->  +0 (10/20)", Hint);
        Assert.Equal(W.MinorFill, Rows[0].GetComponent<Varnhold.Platform.UI.Widgets.Image>()!.Color);
    }

    /// <summary>
    /// Points pay for one level after another and the rest is carried over: +2 with 240 points
    /// spends 80 to reach +3 and keeps 160 of 240. At +12 it stops and shows no counter, even when
    /// progress and points are both the largest 32-bit value.
    /// </summary>
    [Theory]
    [InlineData(0, 0u, 20u, "+1 (0/20)")]
    [InlineData(0, 0u, 10u, "+0 (10/20)")]
    [InlineData(2, 0u, 240u, "+3 (160/240)")]
    [InlineData(11, 79000u, 10u, "+11 (79,010/79,720)")]
    [InlineData(11, 79710u, 10u, "+12")]
    [InlineData(12, 0u, 10u, "+12")]
    [InlineData(0, 4294967295u, 4294967295u, "+12")]
    public void ComposePreview(byte plus, uint progress, uint points, string expected) =>
        Assert.Equal(expected, W.Outcome(new Item { Plus = plus, CompositionProgress = progress }, points));

    /// <summary>
    /// A minor is worth a fixed value for its plus and its own progress on top: +3 with 5 gives 120
    /// + 5 = 125. At +13 no value is added and only the progress of 7 counts.
    /// </summary>
    [Theory]
    [InlineData(0, 0u, 0u)]
    [InlineData(1, 0u, 10u)]
    [InlineData(3, 5u, 125u)]
    [InlineData(13, 7u, 7u)]
    public void MinorPoints(byte plus, uint progress, uint points) =>
        Assert.Equal(points, W.Points(new Item { Plus = plus, CompositionProgress = progress }));

    [Theory]
    [InlineData("tap-1")]
    [InlineData("tap8")]
    [InlineData("tap2147483647")]
    public void TapsOfRowsOffThePageDoNothing(string command)
    {
        // Nine Clubs fill a page of eight and start another, so index 8 exists in the list but not
        // on the page. The negative and the largest int cover both ends of the range.
        for (uint uid = 1; uid <= 9; uid++) Add(uid, 480020);
        Open();
        _window.AutoTest(command);
        Redraw();
        Assert.Equal("1. Pick the item to improve (from the bag).", Hint);
    }

    [Fact]
    public void ComposingTakesASecondTapWithinFourSeconds()
    {
        Add(1, 480020);
        Add(2, 730001, 1);
        Add(3, 730001, 1);
        Open();
        Tap(0);
        // Row 1 is tapped before row 0, so the request lists the stones in the order they were
        // chosen, 3 and then 2.
        Tap(1);
        Tap(0);
        PressGo();
        Assert.Equal("TAP AGAIN TO COMPOSE", WindowStage.TextOf(Go));
        // After exactly four seconds the confirmation has lapsed, and the redraw puts the normal
        // label back. The next press therefore only arms the button again, and the one 3.9 seconds
        // later sends.
        _now += 4;
        Redraw();
        Assert.Equal("COMPOSE (+20 pts)", WindowStage.TextOf(Go));
        Assert.Empty(_sent);
        PressGo();
        _now += 3.9f;
        PressGo();
        Assert.Equal(["compose 1 3,2"], _sent);
        Assert.Equal("Composing Club...", Status);
        // Sending empties the choice of minors, so the same button now goes back, and the next
        // press returns to picking a main item.
        Assert.Equal("BACK", WindowStage.TextOf(Go));
        PressGo();
        Assert.Equal("1. Pick the item to improve (from the bag).", Hint);
    }

    [Fact]
    public void RepairListsDamagedWornGearWithItsCost()
    {
        // The cost is the missing share of the price: 7,500 of 10,000 gone makes 750, and a fully
        // worn Club costs the whole 1,000. Uid 2 is undamaged and uid 3 lies in the bag, so
        // neither is listed. Durability is shown divided by 100.
        Add(1, 130020, location: 3, set: i => { i.Durability = 2500; i.MaxDurability = 10000; });
        Add(2, 480020, location: 4, set: i => { i.Durability = 10000; i.MaxDurability = 10000; });
        Add(3, 480020, location: 0, set: i => { i.Durability = 1; i.MaxDurability = 10000; });
        Add(4, 480020, location: 4, set: i => { i.Durability = 0; i.MaxDurability = 5000; });
        Open();
        _window.AutoTest("repair");
        Redraw();
        Assert.Equal(["Armor   durability 25/100   <color=#e6c35c>750 silver</color>", "Club   durability 0/50   <color=#e6c35c>1,000 silver</color>"], Listed);
        Assert.Equal("Tap an item to repair it, or repair everything. You carry 123,456 silver.", Hint);
        Assert.Equal("REPAIR ALL (1,750)", WindowStage.TextOf(Go));
        PressGo();
        Assert.Equal("TAP AGAIN TO PAY 1,750", WindowStage.TextOf(Go));
        PressGo();
        Assert.Equal(["repair 1", "repair 4"], _sent);
        Assert.Equal("Repairing 2 item(s)...", Status);
        // Repairing one item goes out on the first tap; only repairing everything asks for a
        // confirmation with the sum.
        Tap(0);
        Assert.Equal("repair 1", _sent[^1]);
        Assert.Equal("Repairing Armor...", Status);
    }

    [Fact]
    public void NothingToRepairHidesTheButton()
    {
        Open();
        _window.AutoTest("repair");
        Redraw();
        Assert.Equal("Nothing needs repair.", Hint);
        Assert.False(Go.ActiveSelf);
    }

    public static TheoryData<string, float, ChatType, string, bool> Lines => new()
    {
        { "system line in time", 2.9f, ChatType.System, "SYSTEM", true },
        { "too late", 3.1f, ChatType.System, "SYSTEM", false },
        { "another speaker", 1, ChatType.System, "Guard", false },
        { "another channel", 1, ChatType.Talk, "SYSTEM", false },
    };

    /// <summary>
    /// An answer is taken only in time, on the System channel and from the speaker SYSTEM.
    /// Otherwise Take returns false and the status keeps its text. A taken line gets a zero-width
    /// space after "&lt;", so that its words can't be read as markup.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lines))]
    public void TheRealmsAnswerIsCapturedForThreeSeconds(string name, float after, ChatType channel, string speaker, bool taken)
    {
        Open();
        _window.Capture("Composing <x>...");
        _now += after;
        var line = new TalkMessage { Type = channel, Speaker = speaker, Words = "Not <enough> gems" };
        Assert.True(taken == _window.Take(line), name);
        Assert.Equal(taken ? "Not <\u200Benough> gems" : "Composing <x>...", Status);
    }

    [Fact]
    public void HidingStopsTheCapture()
    {
        Open();
        _window.Capture("Composing...");
        _window.Visible = false;
        // The clock hasn't moved, so the capture would still be in time; it is the hiding that
        // ended it.
        _window.Visible = true;
        Assert.False(_window.Take(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "x" }));
    }

    [Theory]
    [InlineData(9, true, "1 / 2")]
    [InlineData(8, false, "1 / 1")]
    public void NineListedItemsShowThePager(int count, bool shown, string page)
    {
        for (uint uid = 1; uid <= count; uid++) Add(uid, 480020);
        Open();
        var pager = _window.Root.Find("Pager")!;
        Assert.Equal(shown, pager.ActiveSelf);
        Assert.Equal(page, WindowStage.TextOf(pager.Find("Page")!));
        // With eight items there is no pager to tap. With nine, the second page must hold just
        // one.
        if (!shown) return;
        _stage.Tap(pager.Find("Next")!.Find("Button")!);
        Redraw();
        Assert.Single(Listed);
    }

    [Fact]
    public void AComposedAwayMinorLeavesTheChoice()
    {
        Add(1, 480020);
        Add(2, 730001, 1);
        Open();
        Tap(0);
        Tap(0);
        // The chosen stone is gone from the bag, so the redraw drops it from the choice and from
        // the points. The main item stays picked.
        _inventory.Remove(2);
        Redraw();
        Assert.Equal("2. Club +0: 0/20 to +1. No minor in the bag (a +stone or + gear of the same kind).", Hint);
    }
}
