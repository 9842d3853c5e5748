/*
 * Drives the four item quick boxes and the emote button on a UI stage and checks what they show,
 * store and report. The constructor loads an icon pack before a widget exists, and each test then
 * builds its own bar or emote button, so preferences and items can be set first. Time is the field
 * `_now`, which the widgets read through a closure and the press helpers move forward. Uses and
 * emotes are collected in two lists, so a test can also prove that nothing was reported. Inventory
 * changes reach the boxes when the bar ticks after the inventory's version counter has moved.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Ui;

public sealed class QuickBoxTests : IDisposable
{
    const uint Potion = 1000000, Blade = 410020, Bow = 500010;
    readonly UiStage _stage = new();
    readonly TempFolder _dir = new();
    readonly Preferences _prefs;
    readonly Inventory _inventory = new();
    readonly List<uint> _used = [];
    readonly List<uint> _emotes = [];
    float _now;

    public QuickBoxTests()
    {
        _prefs = new Preferences(_dir["prefs.json"]);
        // Icons by colour: the blade has a colour-5 icon of its own.
        var w = new WdfWriter().Add(UiPack.IconIndexPath, IconIndexWriter.Write([(Potion, "potion"), (Blade, "blade"), (Blade + 5000000, "blade5"), (Bow, "bow")]));
        // The four entries are drawn from the same arguments, so tests tell icons apart by which
        // texture was looked up, not by the picture.
        foreach (var name in (string[])["potion", "blade", "blade5", "bow"])
            w.Add("vh/icon/" + name + ".png", SampleArt.ItemIcon(Potion, 8).Png());
        _stage.Services.Packs.Use(TestPacks.Ui(w.ToArray()));
    }

    public void Dispose()
    {
        _dir.Dispose();
        _stage.Dispose();
    }

    /// <summary>
    /// The clock is passed as a lambda over the field, so a later change of `_now` is seen by a bar
    /// already built.
    /// </summary>
    ItemBar Bar() => new(_stage.Root, _inventory, _used.Add, _prefs, () => _now);

    EmoteButton Emote() => new(_stage.Root, new Vector2(396, 360), ItemBar.BoxSize, _emotes.Add, _prefs, () => _now);

    /// <summary>
    /// Raising the version is what lets the next tick notice the item; writing to `Items` alone
    /// leaves the boxes as they were.
    /// </summary>
    void Put(uint uid, uint type, byte colour = 0, byte location = 0)
    {
        _inventory.Items[uid] = new Item { Uid = uid, Type = type, Color = colour, Location = location };
        _inventory.Version++;
    }

    /// <summary>
    /// The boxes share one name, so a box is known by its place among the root's children, counted
    /// from 0.
    /// </summary>
    UiNode Slot(int i) => _stage.Root.Children.Where(c => c.Name == "ItemSlot").ElementAt(i);
    RawImage Icon(int i) => Slot(i).Find("Icon")!.GetComponent<RawImage>()!;
    /// <summary>
    /// A box holds more than one label: the first is the item count, the last the box's own number.
    /// </summary>
    string Count(int i) => Slot(i).Children.Where(c => c.Name == "Label").First().GetComponent<Label>()!.Text;
    PressCatcher Press(UiNode n) => n.GetComponent<PressCatcher>()!;

    /// <summary>
    /// 0.3 seconds is short enough to stay a tap. The tick runs while the press is still down, so
    /// the elapsed time is examined before the release.
    /// </summary>
    void Tap(UiNode n)
    {
        Press(n).Down();
        _now += 0.3f;
        Press(n).Tick();
        Press(n).Up();
    }

    /// <summary>
    /// The same steps as a tap with 0.6 seconds, long enough to count as a hold; the limit lies
    /// between the two.
    /// </summary>
    void Hold(UiNode n)
    {
        Press(n).Down();
        _now += 0.6f;
        Press(n).Tick();
        Press(n).Up();
    }

    /// <summary>
    /// Returns a snapshot in list order, so a row number can be passed on to `Pick`. Hidden rows
    /// are left out and do not shift the numbers.
    /// </summary>
    UiNode[] Choices(ItemBar bar) => bar.Picker.FindInChildren("List")!.Children.Where(c => c.ActiveSelf && c.Parent != null).ToArray();

    void Pick(ItemBar bar, int row) => Choices(bar)[row].GetComponent<Button>()!.Click();

    [Fact]
    public void FreshBoxesAreEmptyNumberedAndATapOpensThePicker()
    {
        var bar = Bar();
        _stage.Frame();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(new Vector2(20 + 94 * i, 360), Slot(i).AnchoredPosition);
            Assert.Equal((i + 1).ToString(), Slot(i).Children.Where(c => c.Name == "Label").Last().GetComponent<Label>()!.Text);
            Assert.False(Icon(i).Enabled);
            Assert.Equal("", Count(i));
        }
        // Boxes stand 94 apart from x = 20, so the place after the fourth is 20 + 4 * 94 = 396,
        // which is where `Emote` puts its button.
        Assert.Equal(new Vector2(396, 360), bar.NextBoxAt);
        Assert.False(bar.Picker.ActiveSelf);
        Put(1, Potion);
        Tap(Slot(2));
        Assert.True(bar.Picker.ActiveSelf);
        Assert.Single(Choices(bar));
        Assert.Empty(_used);
    }

    [Fact]
    public void AssignedTypeCountsItsItemsAndTapsUseTheFirst()
    {
        var bar = Bar();
        Put(30, Potion);
        Put(12, Potion);
        Put(20, Potion);
        Put(5, Blade);
        // An item at a location other than 0 is left out of the count, so the box shows 3 for four
        // potions.
        Put(6, Potion, location: 4); // worn, not in the bag
        Hold(Slot(0));
        Assert.True(bar.Picker.ActiveSelf);
        Assert.Equal(2, Choices(bar).Length); // the blade (uid 5) first, then the potion
        Pick(bar, 1);
        Assert.False(bar.Picker.ActiveSelf);
        Assert.Equal((int)Potion, _prefs.GetInt("itembar.0"));
        bar.Tick();
        Assert.Equal("3", Count(0));
        Assert.Equal(UiColor.White, Icon(0).Color);
        Assert.True(Icon(0).Enabled);
        // Uid 12 is used although uid 30 was put in first: the lowest uid goes first, not the
        // oldest entry.
        Tap(Slot(0));
        Assert.Equal([12u], _used);

        // The box keeps its assigned type when the last item goes: it shows 0 and the missing tint
        // instead of turning empty.
        foreach (uint uid in (uint[])[12, 20, 30]) _inventory.Remove(uid);
        bar.Tick();
        Assert.Equal("0", Count(0));
        Assert.Equal(ItemBar.Missing, Icon(0).Color);
        Tap(Slot(0)); // nothing of that type: nothing happens, the picker stays shut
        Assert.Single(_used);
        Assert.False(bar.Picker.ActiveSelf);
    }

    [Fact]
    public void EmptyingABoxStoresZeroAndClearsIt()
    {
        // The choice is stored before the bar is built, so the box starts out assigned to the
        // blade without the picker.
        _prefs.SetInt("itembar.1", (int)Blade);
        Put(5, Blade);
        var bar = Bar();
        bar.Tick();
        Assert.Equal("1", Count(1));
        Hold(Slot(1));
        bar.Picker.FindInChildren("Clear")!.GetComponentInChildren<Button>()!.Click();
        Assert.Equal(0, _prefs.GetInt("itembar.1"));
        bar.Tick();
        Assert.Equal("", Count(1));
        Assert.False(Icon(1).Enabled);
    }

    [Fact]
    public void StoredChoicesAreReadBackAndTheBoxesWaitForTheFirstInventoryChange()
    {
        _prefs.SetInt("itembar.3", (int)Bow);
        var bar = Bar();
        // Written directly and not through `Put`, which would raise the version and defeat the
        // check below.
        _inventory.Items[1] = new Item { Uid = 1, Type = Bow };
        bar.Tick(); // the inventory's counter is still 0: the built look stays
        Assert.Equal("", Count(3));
        _inventory.Version++;
        bar.Tick();
        Assert.Equal("1", Count(3));
        Assert.Equal([0u, 0, 0, Bow], bar.Types);
    }

    /// <summary>
    /// Uid 1 has colour 5 and gives the row its icon, while uid 2 with colour 3 gives the box its
    /// icon. The pack has a separate entry for colour 5, so the two textures differ.
    /// </summary>
    [Fact]
    public void PickerRowUsesTheFirstColourAndTheBoxTheLast()
    {
        var bar = Bar();
        Put(1, Blade, colour: 5);
        Put(2, Blade, colour: 3);
        Hold(Slot(0));
        var row = Choices(bar).Single();
        Assert.Equal(_stage.Services.Packs.Ui!.Icon(Blade, 5), row.Find("Icon")!.GetComponent<RawImage>()!.Texture);
        Pick(bar, 0);
        bar.Tick();
        Assert.Equal(_stage.Services.Packs.Ui!.Icon(Blade, 3), Icon(0).Texture);
        Assert.NotEqual(Icon(0).Texture, row.Find("Icon")!.GetComponent<RawImage>()!.Texture);
    }

    [Fact]
    public void PickerListsAtMostTwentyTypesAndNamesUnknownOnesByNumber()
    {
        var bar = Bar();
        for (uint i = 0; i < 25; i++) Put(100 + i, 990000 + i);
        Hold(Slot(0));
        var rows = Choices(bar);
        Assert.Equal(20, rows.Length);
        Assert.Equal("990000", rows[0].GetComponentInChildren<Label>()!.Text);
        Assert.Equal(new Vector2(4 * 170, -3 * 112), rows[19].AnchoredPosition);
        // Opening again rebuilds the rows rather than adding to them.
        bar.Picker.SetActive(false);
        Hold(Slot(1));
        Assert.Equal(20, Choices(bar).Length);
    }

    [Fact]
    public void EmoteHoldOpensThePickerWithoutPerforming()
    {
        // With no stored choice the button starts at index 0, Sit, whose code 250 the tap below
        // reports.
        var emote = Emote();
        var box = _stage.Root.Find("Emote")!;
        Assert.Equal("SIT", box.GetComponentInChildren<Label>()!.Text);
        Hold(box);
        Assert.True(emote.Picker.ActiveSelf);
        Assert.Empty(_emotes);
        Tap(box);
        Assert.Equal([250u], _emotes);
    }

    [Theory]
    [InlineData("Sit", 0, 250)]
    [InlineData("Cool", 1, 230)]
    [InlineData("Kneel", 2, 210)]
    [InlineData("Lie", 3, 270)]
    [InlineData("Wave", 4, 190)]
    [InlineData("Bow", 5, 200)]
    [InlineData("Dance", 6, 1)]
    [InlineData("Happy", 7, 150)]
    [InlineData("Angry", 8, 160)]
    [InlineData("Sad", 9, 170)]
    public void ChoosingAnEmoteStoresRelabelsAndPerformsIt(string name, int index, uint code)
    {
        var emote = Emote();
        var cell = emote.Picker.Find(name)!;
        Assert.Equal((new Vector2(24 + 180 * (index % 4), -150 - 86 * (index / 4)), new Vector2(194 + 180 * (index % 4), -80 - 86 * (index / 4))),
            (cell.OffsetMin, cell.OffsetMax));
        // Opened by hand first, so that the closed picker below is the work of the click.
        emote.Picker.SetActive(true);
        cell.GetComponentInChildren<Button>()!.Click();
        Assert.Equal(index, _prefs.GetInt(EmoteButton.Key));
        Assert.Equal(name.ToUpperInvariant(), _stage.Root.Find("Emote")!.GetComponentInChildren<Label>()!.Text);
        Assert.False(emote.Picker.ActiveSelf);
        Assert.Equal([code], _emotes);
    }

    /// <summary>
    /// The ten emotes have indices 0 to 9, so -3 becomes 0 and 42 becomes 9, while 6 is kept.
    /// </summary>
    [Theory]
    [InlineData(-3, "SIT")]
    [InlineData(42, "SAD")]
    [InlineData(6, "DANCE")]
    public void StoredEmoteIndexIsClamped(int stored, string caption)
    {
        _prefs.SetInt(EmoteButton.Key, stored);
        Emote();
        Assert.Equal(caption, _stage.Root.Find("Emote")!.GetComponentInChildren<Label>()!.Text);
    }
}
