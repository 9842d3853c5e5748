/*
 * Runs ObserveScreen on a headless stage, for another player's equipment and for the hero's own.
 * Records passed to Add, or the inventory, fill the cells, while the preview's figure goes to a
 * RecordingStage whose lists and counters the tests read. Time is the _now field, which the
 * preview reads through a delegate. A test therefore opens the window, moves the clock with Frame
 * and then looks at the last pose or the counts.
 */
using System.Numerics;
using Varnhold.App.Windows.Character;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows.Items;
using Varnhold.Tests.App.Windows;

namespace Varnhold.Tests.App.Windows.Character;

/// <summary>A stage that records what the preview asks of it and draws nothing.</summary>
internal sealed class RecordingStage : IPaperDollStage
{
    /// <summary>
    /// While this is false the preview must not pose anything, as
    /// NothingShowsWithoutModelsOrAPlayerBody checks.
    /// </summary>
    public bool Ready { get; set; } = true;
    public bool Visible = true;
    public readonly List<(int W, int H)> Targets = [];
    public readonly List<(CharacterLook Look, float Yaw, float Dt)> Poses = [];
    public int Figures, Frames, Renders;
    public bool NewPack = true;

    /// <summary>
    /// Records the size asked for and hands back a real headless texture of that size, so the
    /// preview has something to put in its image.
    /// </summary>
    public ITexture NewTarget(int width, int height)
    {
        Targets.Add((width, height));
        return new HeadlessTextureFactory().Create(new PixelBuffer(width, height));
    }

    /// <summary>
    /// Answers true once and then false until NewPack is set again, as a stage does that builds its
    /// figure only when the models are new.
    /// </summary>
    public bool EnsureFigure()
    {
        if (!NewPack) return false;
        NewPack = false;
        Figures++;
        return true;
    }

    /// <summary>
    /// Keeps each call, so Poses[^1] is the state last drawn and Poses[0] the first one after
    /// opening.
    /// </summary>
    public bool Pose(CharacterLook look, float yaw, float dt)
    {
        Poses.Add((look, yaw, dt));
        return Visible;
    }

    public void Frame(float aspect) => Frames++;

    public void Render() => Renders++;

    public void Dispose() { }
}

/// <summary>
/// SkillsScreenTests is in the same collection, so xunit does not run the two classes side by side.
/// </summary>
[Collection("Catalogs")]
public sealed class ObserveScreenTests : IDisposable
{
    /// <summary>
    /// guard64 is the only nobility picture in the pack, which decides which images the badge test
    /// expects.
    /// </summary>
    readonly ItemFixture _items = new(BagRig.Types, w => w.Add("vh/ui/nob/guard64.png", SampleArt.ItemIcon(410000, 16).Png()));
    readonly WindowStage _stage = new();
    readonly Varnhold.Game.World _world = new() { HeroLookface = 20003, HeroHair = 310 };
    readonly ObserveScreen _window;
    readonly RecordingStage _doll = new();
    float _now = 5;

    /// <summary>
    /// The items are shelved before the window is built, and the recording stage and the clock are
    /// put in before the first frame, so the preview starts with them.
    /// </summary>
    public ObserveScreenTests()
    {
        _items.Shelve(_stage.Services);
        _window = new ObserveScreen(_stage.Root, _stage.Services, _world) { Tooltip = _items.Tooltip };
        // Each request gets the same stage, so counts add up over a whole test, even when the
        // window is opened twice.
        _window.PaperDoll.Stages = _ => _doll;
        _window.PaperDoll.Now = () => _now;
        _stage.Frame();
    }

    public void Dispose()
    {
        _stage.Dispose();
        _items.Dispose();
    }

    /// <summary>
    /// The callback runs after the defaults are set, so a test can override any of them. Lookface
    /// 10002 gives body 2.
    /// </summary>
    static Entity Player(Action<Entity>? set = null)
    {
        var e = new Entity { Id = 1000123, Name = "Mira", Lookface = 10002, Armor = 130006, Helmet = 111003, WeaponR = 410020, Hair = 12, Nobility = 3 };
        set?.Invoke(e);
        return e;
    }

    /// <summary>
    /// In this kind of record Uid holds the id of the player who wears the item, not of the item.
    /// The window matches it against its Target.
    /// </summary>
    static ItemInfoPacket Record(uint owner, byte location, uint type = 150000) =>
        new() { Uid = owner, ItemType = type, Location = location, Action = ItemInfoPacket.OtherPlayerEquipment };

    List<UiNode> Cells => WindowStage.Named(_window.Root, "Cell");

    /// <summary>
    /// Cells are children in CellOrder's order, so the slot's position there is the cell's index. A
    /// slot that is not in CellOrder gives -1 and throws.
    /// </summary>
    UiNode CellOf(int slot) => Cells[ObserveScreen.CellOrder.ToList().IndexOf(slot)];

    string NameOf(int slot) => WindowStage.TextOf(CellOf(slot).Find("Name")!);

    UiNode Tip => _window.Root.Find("Tooltip")!;

    /// <summary>
    /// Moves the clock before the frame. The default 0.05 s is longer than the 1/30 s between
    /// renders, so each call is due a new render.
    /// </summary>
    void Frame(float seconds = 0.05f)
    {
        _now += seconds;
        _stage.Frame();
    }

    [Fact]
    public void AnObservedPlayersCellsFillAsTheServerReportsThem()
    {
        _window.Open(Player());
        _stage.Frame();
        Assert.Equal("Mira's equipment", WindowStage.TextOf(_window.Root.Find("Title")!));
        Assert.All(ObserveScreen.CellOrder, s => Assert.Equal("<color=#a9b4ad>Not equipped</color>", NameOf(s)));
        _window.Add(Record(1000123, 6));
        _window.Add(Record(1000123, 7));
        _window.Add(Record(1000123, 0));
        // Comes from player 999 and not from the one being observed, so the helmet cell has to
        // stay empty.
        _window.Add(Record(999, 1, 111003));
        Assert.Equal("Ring", NameOf(6));
        Assert.Equal("<color=#a9b4ad>Not equipped</color>", NameOf(1));
    }

    [Fact]
    public void TheOwnOutfitTakesNoRecordsEvenWithUidZero()
    {
        var inventory = new Inventory();
        _window.OpenOwn("Aldric", inventory);
        _stage.Frame();
        Assert.Equal(0u, _window.Target);
        // Uid 0 equals the Target of the own outfit, so matching ids is not enough: the window
        // must refuse records altogether in this mode.
        _window.Add(Record(0, 6));
        Assert.Equal("<color=#a9b4ad>Not equipped</color>", NameOf(6));
    }

    [Fact]
    public void ATapShowsTheTooltipAndASecondTapOrAnEmptyCellHidesIt()
    {
        _window.Open(Player());
        _stage.Frame();
        _window.Add(Record(1000123, 6));
        _stage.Frame();
        _stage.Tap(CellOf(6));
        Assert.True(Tip.ActiveSelf);
        // The tooltip hangs by its top right corner here and grows to the left; for slot 12 in the
        // next test it hangs by its top left corner and grows to the right.
        Assert.Equal(new Vector2(1, 1), Tip.Pivot);
        _stage.Tap(CellOf(6));
        Assert.False(Tip.ActiveSelf);
        _stage.Tap(CellOf(6));
        _stage.Tap(CellOf(1));
        Assert.False(Tip.ActiveSelf);
    }

    [Fact]
    public void TheTooltipStaysInsideTheWindow()
    {
        _window.Open(Player());
        _stage.Frame();
        _window.Add(Record(1000123, 12, 410020));
        _window.Add(Record(1000123, 1, 111003));
        _stage.Frame();
        _stage.Tap(CellOf(12));
        // The window is 1440 x 900 around its centre. The tooltip's top lines up with the cell at
        // 450 - 150 - 520 = -220 unless its bottom would pass the margin at -442. At 200 high it
        // stays at -220; at 300 high it is raised to -142.
        var size = Tip.Rect.Size;
        Assert.Equal(new Vector2(0, 1), Tip.Pivot);
        // The Steed cell is the lowest on the left: its top is 150 + 5 x 104 below the window's top.
        Assert.Equal(Math.Max(450 - 150 - 5 * 104, size.Y - 450 + 8), Tip.AnchoredPosition.Y, 0.01f);
        Assert.Equal(-720 + 350 + 12, Tip.AnchoredPosition.X, 0.01f);
        Assert.True(Tip.AnchoredPosition.Y - size.Y >= -450 + 8 - 0.01f);
        // The top cell leaves room below, so the tooltip stays level with it at 300.
        _stage.Tap(CellOf(1));
        Assert.Equal(450 - 150f, Tip.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void ARidingPlayerShowsTheSteedAndSteedTypeZeroNone()
    {
        _window.Open(Player(e => { e.Status = SkillCatalog.RidingEffect; e.SteedType = 7; e.SteedColor = 0x0096FF; e.SteedPlus = 3; }));
        _stage.Frame();
        _window.Visible = true;
        Frame();
        var look = _doll.Poses[^1].Look;
        // The look stores the coat plus one, which leaves 0 free to mean no steed, as the second
        // half expects for SteedType 0 even with the riding status on.
        Assert.Equal((CharacterLook.SteedCoat(0x0096FF) + 1, 3), (look.Steed, look.SteedPlus));
        Assert.Equal((2, 130006u, 111003u, 410020u, (ushort)12), (look.Body, look.Armor, look.Helmet, look.WeaponR, look.Hair));
        _window.Open(Player(e => { e.Status = SkillCatalog.RidingEffect; e.SteedType = 0; }));
        _stage.Frame();
        Frame();
        Assert.Equal(0, _doll.Poses[^1].Look.Steed);
    }

    [Fact]
    public void TheOwnOutfitFollowsTheInventoryAtTheNextRender()
    {
        var inventory = new Inventory();
        _window.OpenOwn("Aldric", inventory);
        _stage.Frame();
        Frame();
        // Without an observed player the look comes from the world: HeroLookface 20003 gives body
        // 3, and the hair is HeroHair.
        Assert.Equal((3, 0u, (ushort)310), (_doll.Poses[^1].Look.Body, _doll.Poses[^1].Look.Armor, _doll.Poses[^1].Look.Hair));
        inventory.Items[5] = new Item { Uid = 5, Type = 130006, Location = 3, Color = 4 };
        // Writing to Items directly does not tell the window anything, so the counter is moved by
        // hand. Remove below needs no such step.
        inventory.Version++;
        Frame();
        Assert.Equal((130006u, (byte)4), (_doll.Poses[^1].Look.Armor, _doll.Poses[^1].Look.ArmorColor));
        Assert.Equal("Armor", NameOf(3));
        // Framed once for the first figure and once more because the outfit changed.
        Assert.Equal(2, _doll.Frames);
        inventory.Remove(5);
        Frame();
        Assert.Equal("<color=#a9b4ad>Not equipped</color>", NameOf(3));
        Assert.Equal(0u, _doll.Poses[^1].Look.Armor);
    }

    [Fact]
    public void DraggingTurnsTheFigureWithoutReframing()
    {
        _window.Open(Player());
        _stage.Frame();
        Frame();
        var image = _window.Root.FindInChildren("CharacterImage")!;
        var at = WindowStage.Centre(image);
        var events = _stage.Stage.Ui.Events;
        events.PointerDown(-1, at);
        events.PointerMove(-1, at + new Vector2(50, 0));
        events.PointerUp(-1, at + new Vector2(50, 0));
        // The drag is divided by the canvas scale, so it turns equally far at any resolution: 50
        // pixels at scale 1 give a yaw of -30.
        Assert.Equal(-0.6f * 50 / _stage.Stage.Canvas.ScaleFactor, _window.PaperDoll.Yaw, 3);
        Frame();
        Assert.Equal(_window.PaperDoll.Yaw, _doll.Poses[^1].Yaw);
        // A new yaw is posed and rendered but does not frame again, so the figure keeps its size
        // while it turns.
        Assert.Equal(1, _doll.Frames);
        Assert.True(_doll.Renders >= 2);
    }

    [Fact]
    public void RendersAtMostThirtyTimesASecondWithACappedStep()
    {
        _window.Open(Player());
        _stage.Frame();
        // Sixty frames make one second, so about every second one renders; the range allows for
        // float rounding of the summed steps.
        for (int i = 0; i < 60; i++) Frame(1f / 60);
        Assert.InRange(_doll.Renders, 29, 31);
        _now += 5;
        _stage.Frame();
        // After a gap of 5 seconds the animation moves on by only 0.2, and the first pose has no
        // earlier one to measure from, so its step is 0.
        Assert.Equal(0.2f, _doll.Poses[^1].Dt, 3);
        Assert.Equal(0f, _doll.Poses[0].Dt);
    }

    [Fact]
    public void ACoveredOrHiddenWindowDoesNotRender()
    {
        _window.Open(Player());
        _stage.Frame();
        Frame();
        int renders = _doll.Renders;
        var other = Varnhold.App.Ui.UiKit.Box("Other", _stage.Root, 300, 300);
        // A shown panel on the same root counts as covering the window, even though it is only 300
        // x 300.
        Varnhold.App.Ui.UiKit.ShowPanel(other, true);
        Frame();
        Assert.Equal(renders, _doll.Renders);
        Varnhold.App.Ui.UiKit.ShowPanel(other, false);
        _window.Visible = false;
        Frame();
        Assert.Equal(renders, _doll.Renders);
        // Hiding also clears the target, so later records no longer match the player.
        Assert.Equal(0u, _window.Target);
    }

    [Fact]
    public void ANewImageSizeMakesANewTargetAndFramesAgain()
    {
        _window.Open(Player());
        _stage.Frame();
        Frame();
        Assert.Equal([(620, 564)], _doll.Targets);
        Assert.Equal(Varnhold.Platform.UI.UiColor.White, _window.Root.FindInChildren("CharacterImage")!.GetComponent<RawImage>()!.Color);
        // 100 narrower than before, and the image gives up all of it: 620 becomes 520 at the same
        // height. The new aspect also needs a new framing.
        _window.Root.SizeDelta = new Vector2(1340, 900);
        Frame();
        Frame();
        Assert.Equal([(620, 564), (520, 564)], _doll.Targets);
        Assert.Equal(2, _doll.Frames);
    }

    [Fact]
    public void NothingShowsWithoutModelsOrAPlayerBody()
    {
        _doll.Ready = false;
        _window.Open(Player());
        _stage.Frame();
        Frame();
        Assert.Empty(_doll.Poses);
        _doll.Ready = true;
        // Body 7 is not a player's body, so nothing is posed although the models are ready, and
        // the image is made transparent.
        _window.Open(Player(e => e.Lookface = 10007));
        _stage.Frame();
        Frame();
        Assert.Empty(_doll.Poses);
        Assert.Equal(0f, _window.Root.FindInChildren("CharacterImage")!.GetComponent<RawImage>()!.Color.A);
    }

    /// <summary>
    /// Rank 1 has emblem art in the pack and rank 3 has none, and no title art exists for either.
    /// Rank -1 stands for the hero's own outfit with no nobility known.
    /// </summary>
    [Theory]
    [InlineData(1, true, true, false)]
    [InlineData(3, true, false, false)]
    [InlineData(0, false, false, false)]
    [InlineData(-1, false, false, false)]
    public void TheNobilityBadge(int rank, bool badge, bool emblem, bool title)
    {
        // Nobility is a byte and cannot hold -1, so that row opens a plain player first and then
        // switches to the own outfit.
        _window.Open(Player(e => e.Nobility = (byte)Math.Max(0, rank)));
        _stage.Frame();
        if (rank < 0)
        {
            _window.OwnNobility = () => null;
            _window.OpenOwn("Aldric", new Inventory());
            _stage.Frame();
        }
        Frame();
        var node = _window.Root.FindInChildren("Nobility")!;
        Assert.Equal(badge, node.ActiveSelf);
        if (!badge) return;
        Assert.Equal(emblem, node.Find("Emblem")!.GetComponent<RawImage>()!.Enabled);
        Assert.Equal(title, node.Find("Title")!.GetComponent<RawImage>()!.Enabled);
    }
}
