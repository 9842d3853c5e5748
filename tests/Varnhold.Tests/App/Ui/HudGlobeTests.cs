/*
 * Checks the globe that takes the place of the HUD's plain orbs when an interface pack supplies
 * its art, along with the gauges, vigor badge, vigor tip, KO counter and arrow counter. A test
 * writes an archive in memory, hands it to the HUD through its Pack delegate, sets hero or riding
 * values and calls ShowHero or Tick before it reads the nodes. Order matters: the HUD settles some
 * questions of art on the first attempt and keeps the answer, so a pack must be in place before
 * the call that needs it. Positions and sizes are mostly art pixels times a scale of 2.6.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Ui;

public sealed class HudGlobeTests : IDisposable
{
    readonly UiStage _stage = new();
    readonly TempFolder _dir = new();
    readonly HudScreen _hud;

    /// <summary>
    /// The HUD starts with a delegate that returns null, so no globe can be built until a test
    /// calls Pack.
    /// </summary>
    public HudGlobeTests() => _hud = new HudScreen(_stage.Root, _stage.Services, SampleHero.ExpToNext) { Pack = () => null };

    public void Dispose()
    {
        _dir.Dispose();
        _stage.Dispose();
    }

    /// <summary>
    /// Builds a new archive and makes the HUD's delegate return it. Pass sample: false when the
    /// test writes its own globe, hp or mp entry, so that the name is not also added by the sample
    /// set.
    /// </summary>
    void Pack(Action<WdfWriter>? more = null, bool sample = true)
    {
        var w = new WdfWriter();
        if (sample)
        {
            w.Add("vh/ui/globe.png", SampleArt.Globe().Png());
            w.Add("vh/ui/hp.png", SampleArt.GlobeLiquid(new Rgb(200, 20, 20), 45, 96).Png());
            w.Add("vh/ui/mp.png", SampleArt.GlobeLiquid(new Rgb(20, 20, 200), 40, 96).Png());
        }
        more?.Invoke(w);
        var pack = TestPacks.Ui(w.ToArray());
        _hud.Pack = () => pack;
    }

    /// <summary>
    /// With second set to false the archive lacks stamina2.png, which makes the HUD build one
    /// stamina gauge instead of two.
    /// </summary>
    static void Gauges(WdfWriter w, bool second = true)
    {
        w.Add("vh/ui/xp.png", SampleArt.Gauge(new Rgb(0, 200, 0), 9, 78).Png());
        w.Add("vh/ui/xpfull.png", SampleArt.Gauge(new Rgb(250, 200, 0), 9, 60).Png());
        w.Add("vh/ui/stamina.png", SampleArt.Gauge(new Rgb(250, 250, 0), 8, 70).Png());
        if (second) w.Add("vh/ui/stamina2.png", SampleArt.Gauge(new Rgb(250, 120, 0), 8, 70).Png());
    }

    UiNode Node(string name) => _hud.RootTransform.FindInChildren(name)!;
    UiNode Globe => Node("Globe");
    /// <summary>
    /// Relies on child order inside the clip: 0 is life and 1 is mana, which also serves as vigor
    /// while riding.
    /// </summary>
    Image Fill(int i) => Globe.Find("Clip")!.Children[i].GetComponent<Image>()!;
    /// <summary>
    /// Comes in child order: experience first, then the stamina2 gauge if its art exists, and the
    /// plain stamina gauge last. That is why tests reach the last one with ^1.
    /// </summary>
    Image[] Parts => Globe.Children.Where(c => c.Name == "Part").Select(c => c.GetComponent<Image>()!).ToArray();
    /// <summary>
    /// Index 0 holds life and XP, index 1 holds mana, stamina and the optional vigor line. Inactive
    /// labels are included.
    /// </summary>
    string[] Captions => Globe.Children.Where(c => c.Name == "Caption").Select(c => c.GetComponentInChildren<Label>(true)!.Text).ToArray();

    [Fact]
    public void GlobeReplacesTheOrbsOnceAPackArrives()
    {
        var hero = SampleHero.Make();
        _hud.ShowHero(hero);
        _hud.Tick();
        Assert.Null(_hud.RootTransform.FindInChildren("Globe"));
        Assert.True(Node("HpOrb").ActiveSelf);
        // False tells the caller that there is no globe to carry the counter.
        Assert.False(_hud.ShowArrows(null, 3));

        Pack();
        // Tick alone builds and fills the globe, so the HUD must have kept the hero from the
        // earlier ShowHero.
        _hud.Tick();
        Assert.True(_hud.HasGlobe);
        Assert.False(Node("HpOrb").ActiveSelf);
        Assert.False(Node("MpOrb").ActiveSelf);
        UiAssert.Near(new Vector2((SampleArt.GlobeWidth - 6) * 2.6f, SampleArt.GlobeHeight * 2.6f), Globe.SizeDelta);
        UiAssert.Near(new Vector2(18, 22), Globe.AnchoredPosition);
        Assert.Equal(0.25f, Fill(0).FillAmount, 5);
        Assert.Equal(0.5f, Fill(1).FillAmount, 5);
        Assert.Equal(["HP 300/1200\nXP 0", "MP 60/120\nStamina ?/100"], Captions);
        Assert.Empty(Parts); // no gauge art in this pack
    }

    [Fact]
    public void MissingFillArtKeepsThePlainOrbsForTheRun()
    {
        // Only the frame picture is present, so the attempt made by ShowHero fails for lack of hp
        // and mp. That result sticks: the complete pack supplied next is not tried.
        Pack(w => w.Add("vh/ui/globe.png", SampleArt.Globe().Png()), sample: false);
        _hud.ShowHero(SampleHero.Make());
        Assert.False(_hud.HasGlobe);
        Pack();
        _hud.ShowHero(SampleHero.Make());
        _hud.Tick();
        Assert.False(_hud.HasGlobe);
        Assert.True(Node("HpOrb").ActiveSelf);
        Assert.False(_hud.ShowArrows(null, 1));
    }

    [Fact]
    public void ColumnsAreCutFromTheirArtRectanglesOrTakeTheWholePicture()
    {
        Pack(w => w.Add("vh/ui/hp.png", SampleArt.GlobeLiquid(new Rgb(1, 2, 3), 20, 20).Png()), sample: false);
        Pack(w =>
        {
            w.Add("vh/ui/globe.png", SampleArt.Globe().Png());
            w.Add("vh/ui/hp.png", SampleArt.GlobeLiquid(new Rgb(200, 20, 20), 20, 20).Png());
            w.Add("vh/ui/mp.png", SampleArt.GlobeLiquid(new Rgb(20, 20, 200), 40, 96).Png());
        }, sample: false);
        _hud.ShowHero(SampleHero.Make());
        var hp = Fill(0);
        Assert.Equal(new UiRect(0, 0, 20, 20), hp.Sprite!.Rect); // 29 x 70 does not fit a 20 x 20 picture
        // The mana picture is 40 x 96, so a cut of 34 x 85 starting at y = 10 ends at 95 and fits;
        // the smaller life picture falls back to its full area.
        Assert.Equal(new UiRect(0, 96 - 86, 34, 85), Fill(1).Sprite!.Rect);
        // The column keeps its size on screen, 29 * 2.6 = 75.4, even though its sprite fell back
        // to a 20 x 20 picture.
        Assert.Equal((41 - 12) * 2.6f, hp.Node.SizeDelta.X, 3);
        Assert.Equal(179.4f, hp.Node.SizeDelta.Y, 3);
        Assert.Equal((52 - 12.5f) * 2.6f, Fill(1).Node.AnchoredPosition.X, 3);
        Assert.False(hp.RaycastTarget);
        // Only the mana column of the two takes taps, because it carries the button that opens the
        // vigor tip.
        Assert.True(Fill(1).RaycastTarget);
        Assert.Equal(FillMethod.Vertical, hp.FillMethod);
    }

    /// <summary>
    /// The ceiling is 150 when the hero is blessed or already holds more than 100, and 100
    /// otherwise. With both pictures, the plain gauge stops at 100, so 120 gives 100/150 and the
    /// other gauge 120/150. With one picture that gauge shows it all. Unknown stamina (-1) draws
    /// empty, and 200 is capped at a full gauge. A fill2 of -1 marks a row where no second gauge is
    /// checked.
    /// </summary>
    [Theory]
    [InlineData(120, true, true, 100f / 150, 120f / 150, 150)]
    [InlineData(100, false, true, 1f, 1f, 100)]
    [InlineData(130, false, true, 100f / 150, 130f / 150, 150)]
    [InlineData(120, true, false, 120f / 150, -1f, 150)]
    [InlineData(-1, false, true, 0f, 0f, 100)]
    [InlineData(200, true, true, 100f / 150, 1f, 150)]
    public void StaminaGaugeRunsUpToItsCeiling(int stamina, bool blessed, bool second, float fill, float fill2, int ceiling)
    {
        Pack(w => Gauges(w, second));
        var hero = SampleHero.Make();
        hero.Stamina = stamina;
        // The blessing is compared with the stage's clock, so an hour either side decides it
        // without depending on real time.
        hero.BlessedUntil = blessed ? _stage.Clock.Now.AddHours(1) : _stage.Clock.Now.AddHours(-1);
        _hud.ShowHero(hero);
        var parts = Parts;
        Assert.Equal(second ? 3 : 2, parts.Length);
        Assert.Equal(fill, parts[^1].FillAmount, 5);
        if (second) Assert.Equal(fill2, parts[1].FillAmount, 5);
        Assert.EndsWith("/" + ceiling, Captions[1]);
        UiAssert.Near(new Vector2(42.5f * 2.6f, -18 * 2.6f), parts[^1].Node.AnchoredPosition);
    }

    [Fact]
    public void CaptionFiguresStayOnTheirOwnLines()
    {
        Pack();
        var hero = SampleHero.Make();
        hero.Life = hero.MaxLife = 12000;
        hero.Stamina = 150;
        hero.BlessedUntil = _stage.Clock.Now.AddHours(1);
        _hud.VigorLine = "Vigor 1000/1000";
        _hud.ShowHero(hero);
        // Line counts come from text layout, which needs a frame after the text is set.
        _stage.Frame();
        var labels = Globe.Children.Where(c => c.Name == "Caption").Select(c => c.GetComponentInChildren<Label>(true)!).ToArray();
        Assert.Equal("MP 60/120\nStamina 150/150\nVigor 1000/1000", labels[1].Text);
        // A label that wrapped would have more laid-out lines than its text has line breaks, so
        // equal counts prove that the widest figures fit.
        foreach (var label in labels)
            Assert.Equal(label.Text.Split('\n').Length, label.LineCount);
    }

    [Fact]
    public void ExperienceGaugeShowsTheFullArtWhenTheXpBarIsReady()
    {
        Pack(w => Gauges(w));
        var hero = SampleHero.Make();
        hero.Xp = 40;
        _hud.ShowHero(hero);
        var xp = Parts[0];
        UiAssert.Near(new Vector2(-2.6f, -26), xp.Node.AnchoredPosition);
        Assert.Equal(0.4f, xp.FillAmount, 5);
        Assert.Equal(78, xp.Sprite!.Rect.Height);
        Assert.Equal("HP 300/1200\nXP 40", Captions[0]);
        // The flag overrides the figure: XP is still 40, yet the gauge is full, the sprite changes
        // to the 60-high picture and the caption reads READY. The same node is reused, so xp stays
        // valid.
        hero.Status |= StatusFlags.XpStart;
        _hud.ShowHero(hero);
        Assert.Equal(1, xp.FillAmount);
        Assert.Equal(60, xp.Sprite!.Rect.Height);
        Assert.Equal("HP 300/1200\nXP READY", Captions[0]);
    }

    /// <summary>
    /// Unlimited vigor shows a full column and the maximum on the badge. An unknown value (-1) also
    /// fills the column but shows "?". 300 of 200 is capped in the column, not on the badge, and a
    /// maximum of 0 gives an empty column instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(false, 50, 200, 1f, "200")]
    [InlineData(true, 50, 200, 1f, "200")]
    [InlineData(false, -1, 200, 1f, "?")]
    [InlineData(false, 300, 200, 1f, "300")]
    [InlineData(false, 0, 0, 0f, "0")]
    public void RidingShowsVigorInTheManaPart(bool unlimited, int vigor, int max, float fill, string badge)
    {
        Pack(w => w.Add("vh/ui/vigor.png", SampleArt.VigorBadge().Png()));
        _hud.Riding = true;
        _hud.VigorUnlimited = unlimited;
        _hud.Vigor = vigor;
        _hud.VigorMax = max;
        _hud.VigorLine = "Gallop";
        _hud.ShowHero(SampleHero.Make());
        // The first row is adjusted here: 50 of 200 fills a quarter, and its badge is expected to
        // read "50" rather than the row's "200".
        if (!unlimited && vigor == 50) fill = 0.25f;
        Assert.Equal(fill, Fill(1).FillAmount, 5);
        Assert.True(Node("VigorBadge").ActiveSelf);
        Assert.Equal(badge == "200" && !unlimited ? "50" : badge, Node("VigorBadge").GetComponentInChildren<Label>()!.Text);
        Assert.EndsWith("\nGallop", Captions[1]);
        // Dismounting gives the column back to mana, 60/120 for the sample hero, and hides the
        // badge.
        _hud.Riding = false;
        _hud.ShowHero(SampleHero.Make());
        Assert.Equal(0.5f, Fill(1).FillAmount, 5);
        Assert.False(Node("VigorBadge").ActiveSelf);
    }

    [Fact]
    public void VigorTipOpensClosesAndFollowsTheFigure()
    {
        Pack();
        _hud.ShowHero(SampleHero.Make());
        var mana = Fill(1).Node.GetComponent<Button>()!;
        mana.Click(); // not riding: nothing
        Assert.Null(_hud.RootTransform.FindInChildren("VigorTip"));

        _hud.Riding = true;
        _hud.Vigor = -1;
        _hud.VigorMax = 80;
        mana.Click();
        var tip = Node("VigorTip");
        Assert.True(tip.ActiveSelf);
        Assert.Equal("Vigor: ?/80\nWhen the mount is standing still,\nthe Vigor will restore\nautomatically.", tip.GetComponentInChildren<Label>()!.Text);
        _hud.Vigor = 12;
        // An open tip is rewritten by Tick, so the unknown "?" turns into 12 without another tap.
        _hud.Tick();
        Assert.StartsWith("Vigor: 12/80\n", tip.GetComponentInChildren<Label>()!.Text);
        mana.Click(); // a second tap closes it
        Assert.False(tip.ActiveSelf);

        _hud.AutoTestTapMpOrb();
        Assert.True(tip.ActiveSelf);
        // 3.9 seconds leave the tip open and 0.2 more close it, which brackets a lifetime of about
        // four seconds.
        _stage.Run(3.9, _hud.Tick);
        Assert.True(tip.ActiveSelf);
        _stage.Run(0.2, _hud.Tick);
        Assert.False(tip.ActiveSelf);

        _hud.AutoTestTapMpOrb();
        _hud.Riding = false;
        // The tip has time left here, so it is the end of riding that closes it on the next Tick.
        _hud.Tick();
        Assert.False(tip.ActiveSelf);

        _hud.Riding = true;
        _hud.VigorUnlimited = true;
        Assert.StartsWith("Vigor: unlimited (Varnhold VIP)\nWhen", _hud.VigorTip);
    }

    [Fact]
    public void VigorBadgeSitsJustAboveTheChatLog()
    {
        Pack(w => w.Add("vh/ui/vigor.png", SampleArt.VigorBadge().Png()));
        _hud.Riding = true;
        _hud.ShowHero(SampleHero.Make());
        var badge = Node("VigorBadge");
        UiAssert.Near(new Vector2(64, 50) * 2.2f, badge.SizeDelta);
        UiAssert.Near(new Vector2(494.4f, 95.5f), badge.AnchoredPosition);
        _hud.OnTalk(new TalkMessage { Type = ChatType.Talk, Speaker = "Bob", Words = "hi" });
        _hud.Tick();
        // A chat line makes the log taller, and Tick lifts the badge from 95.5 to 6 above the
        // log's new top.
        UiAssert.Near(new Vector2(494.4f, 329.5f + 6), badge.AnchoredPosition);
        badge.GetComponent<Button>()!.Click();
        Assert.True(Node("VigorTip").ActiveSelf);
    }

    [Fact]
    public void WithoutVigorArtThereIsNoBadgeForTheRun()
    {
        Pack();
        _hud.Riding = true;
        // The first call while riding finds no badge art and settles the matter, so the later pack
        // that has it changes nothing.
        _hud.ShowHero(SampleHero.Make());
        Pack(w => w.Add("vh/ui/vigor.png", SampleArt.VigorBadge().Png()));
        _hud.ShowHero(SampleHero.Make());
        Assert.Null(_hud.RootTransform.FindInChildren("VigorBadge"));
    }

    [Fact]
    public void KoCounterShowsItsDigits()
    {
        _hud.ShowKo(5); // no art: nothing, and the next call tries again
        Assert.Null(_hud.RootTransform.FindInChildren("KoCounter"));
        Pack(w =>
        {
            w.Add("vh/ui/ko.png", SampleArt.KoBadge().Png());
            for (int d = 0; d < 10; d++) w.Add("vh/ui/num" + d + ".png", SampleArt.Digit(d).Png());
        });
        // Unlike the globe, the counter looks for its art again after a failed call, so it appears
        // now.
        _hud.ShowKo(1234);
        var ko = Node("KoCounter");
        Assert.True(ko.ActiveSelf);
        UiAssert.Near(new Vector2(0, -150), ko.AnchoredPosition);
        var digits = ko.Children.Where(c => c.Name == "Digit").ToArray();
        Assert.Equal([84f, 117, 150, 183], digits.Select(d => d.AnchoredPosition.X));
        // Digits start at 84 and step by 33, with 15 after the last: 84 + 4 * 33 + 15 = 231, and
        // for one digit 84 + 33 + 15 = 132.
        Assert.Equal(231, ko.SizeDelta.X, 3);
        Assert.Equal(_hud.Pack()!.Ui("num3"), digits[2].GetComponent<RawImage>()!.Texture);

        _hud.ShowKo(7);
        // The array was taken before this call, so it shows that digit nodes are reused and the
        // spare ones hidden, not removed.
        Assert.Equal([true, false, false, false], digits.Select(d => d.ActiveSelf));
        Assert.Equal(132, ko.SizeDelta.X, 3);
        Assert.Equal(_hud.Pack()!.Ui("num7"), digits[0].GetComponent<RawImage>()!.Texture);
        _hud.ShowKo(0);
        Assert.False(ko.ActiveSelf);
    }

    [Fact]
    public void ArrowCounterSitsOnTheGlobe()
    {
        Pack();
        _hud.ShowHero(SampleHero.Make());
        // The counter accepts any texture as its icon; the globe picture is simply one at hand.
        var icon = _hud.Pack()!.Ui("globe")!;
        Assert.True(_hud.ShowArrows(icon, 42));
        var arrows = Node("Arrows");
        Assert.True(arrows.ActiveSelf);
        UiAssert.Near(new Vector2(icon.Width, icon.Height) * 1.8f, arrows.SizeDelta);
        Assert.Equal("42", arrows.GetComponentInChildren<Label>()!.Text);
        // A count of zero hides the counter but still returns true, since the globe remains in
        // charge of it; the icon may then be null.
        Assert.True(_hud.ShowArrows(null, 0));
        Assert.False(arrows.ActiveSelf);
    }
}
