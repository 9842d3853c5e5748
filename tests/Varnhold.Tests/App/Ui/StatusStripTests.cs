/*
 * Checks the strip of hero states: which slots show, their order, short times, tips and icons. The
 * tests change one HeroInfo that the strip holds, then call Tick, which reads it again about once
 * a second, or Refresh, which does so at once. End times are set from the stage's clock, and
 * running the stage with Tick as its callback moves the countdown along without real waiting. Taps
 * go through the slot's own Button, so they take the same path as a player's click.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Ui;

public sealed class StatusStripTests : IDisposable
{
    readonly UiStage _stage = new();
    readonly StatusStrip _strip;
    /// <summary>
    /// The strip keeps this same object, so a changed field shows at its next refresh without
    /// setting Hero again.
    /// </summary>
    readonly HeroInfo _hero = SampleHero.Make();
    int _nobility;

    public StatusStripTests()
    {
        // Both sources start out returning null, so slots have neither pictures nor effects until
        // a test supplies them.
        _strip = new StatusStrip(_stage.Root, _stage.Time) { Pictures = () => null, Models = () => null };
        _strip.OpenNobility = () => _nobility++;
        _strip.Hero = _hero;
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// End times must be built from this clock, the one the strip counts against; the machine's
    /// time would give random remainders.
    /// </summary>
    DateTime Now => _stage.Clock.Now;

    StatusStrip.Slot Slot(string name) => _strip.Slots.Single(s => s.Name == name);

    /// <summary>
    /// Keeps the order of Slots, so comparing with it checks the order on the strip as well as the
    /// visibility.
    /// </summary>
    string[] Shown => _strip.Slots.Where(s => s.Go.ActiveSelf).Select(s => s.Name).ToArray();

    void Tap(string name) => Slot(name).Go.GetComponent<Button>()!.Click();

    /// <summary>
    /// One second of frames with a Tick in each is enough to reach the next refresh.
    /// </summary>
    void Second() => _stage.Run(1, _strip.Tick);

    /// <summary>
    /// Builds a picture pack in memory: each key becomes the entry vh/ui/&lt;key&gt;.png, and all
    /// of them hold the same sample image. The headless factory makes textures without a graphics
    /// device.
    /// </summary>
    static UiPack UiArt(params string[] keys)
    {
        var w = new WdfWriter();
        foreach (var key in keys) w.Add("vh/ui/" + key + ".png", SampleArt.Emotion(1).Png());
        return new UiPack(new WdfArchive(new MemoryStream(w.ToArray())), new HeadlessTextureFactory());
    }

    [Fact]
    public void CountingDownEverySecondAllocatesNothing()
    {
        _hero.BlessedUntil = Now.AddHours(5);
        _hero.CursedUntil = Now.AddMinutes(40);
        _hero.LuckyUntil = Now.AddDays(3);
        _strip.Tick();
        _stage.Run(120, _strip.Tick); // every digit met once
        // 240 steps of 0.25 s cover a minute, so many refreshes and changes of text fall inside
        // the measured stretch, not just idle frames.
        Assert.Equal(0, SteadyAllocations.Bytes(240, _ =>
        {
            _stage.Frame(0.25);
            _strip.Tick();
        }));
        // By now some minutes have gone: 5 h reads 4h5x and 40 min reads 3x:xx. The patterns leave
        // the last digits open so that the exact number of steps does not matter.
        Assert.Matches(@"^4h5\d$", Slot("Heaven Blessing").Time.Text);
        Assert.Matches(@"^3\d:\d\d$", Slot("Curse").Time.Text);
        Assert.Equal("2d", Slot("Lucky").Time.Text); // whole days left
    }

    [Fact]
    public void ShownSlotsCloseUpFromTheLeft()
    {
        // The states are set in another order than they appear in: position follows the strip's
        // fixed slot order, not the time left or the order of setting.
        _hero.BlessedUntil = Now.AddHours(5);
        _hero.CursedUntil = Now.AddMinutes(12).AddSeconds(5);
        _hero.LuckyUntil = Now.AddSeconds(59);
        _strip.RideVigor = "77";
        _strip.Tick();
        Assert.Equal(["Heaven Blessing", "Mounting", "Lucky", "Curse"], Shown);
        // Slots stand 66 apart, and hidden ones take no space, so the four shown are at 0, 66, 132
        // and 198.
        Assert.Equal([0f, 66, 132, 198], _strip.Slots.Where(s => s.Go.ActiveSelf).Select(s => s.Go.AnchoredPosition.X));
        Assert.Equal(["5h00", "77", "0:59", "12:05"], _strip.Slots.Where(s => s.Go.ActiveSelf).Select(s => s.Time.Text));
        Assert.All(_strip.Slots.Where(s => s.Go.ActiveSelf), s => Assert.Equal(UiKit.Accent, s.Time.Color));
        var root = _stage.Root.Find("Status")!;
        UiAssert.Near(new Vector2(596, -24), root.AnchoredPosition);
        UiAssert.Near(new Vector2(528, 86), root.SizeDelta);
    }

    /// <summary>
    /// Riding comes from RideVigor and not from the hero, so its slot survives a null Hero, and its
    /// text is shown as given.
    /// </summary>
    [Fact]
    public void WithoutAHeroOnlyRidingCanShow()
    {
        _strip.Hero = null;
        _strip.RideVigor = "?";
        _strip.Tick();
        Assert.Equal(["Mounting"], Shown);
        Assert.Equal("?", Slot("Mounting").Time.Text);
    }

    [Fact]
    public void EndedStateHidesAtTheNextRefreshAndItsTipInTheNextFrame()
    {
        // The end lies halfway between two refreshes, so the test does not hang on what happens
        // with exactly zero left.
        _hero.DoubleExpUntil = Now.AddSeconds(1.5);
        _strip.Tick();
        Tap("Double EXP");
        Assert.Same(Slot("Double EXP"), _strip.TipSlot);
        _stage.Run(1, _strip.Tick); // the refresh at 1 s: 0.5 s left
        Assert.Contains("Double EXP", Shown);
        _stage.Run(1, _strip.Tick); // the refresh at 2 s hides the slot; the tip goes with the next frame
        Assert.DoesNotContain("Double EXP", Shown);
        Assert.NotNull(_strip.TipSlot);
        _stage.Frame();
        _strip.Tick();
        Assert.Null(_strip.TipSlot);
    }

    [Fact]
    public void TipShowsForSixSecondsAndASecondTapClosesIt()
    {
        _hero.Training = true;
        _hero.NobilityKnown = true;
        _strip.Tick();
        Tap("Online Training");
        Assert.Equal("Online Training", _strip.TipText);
        var tip = _stage.Root.Find("Status")!.Find("StatusTip")!;
        UiAssert.Near(new Vector2(66, -86), tip.AnchoredPosition);
        // The tip must be the last child, after the slots in sibling order, or they could cover
        // it.
        Assert.Equal(tip, tip.Parent!.Children[^1]);
        Assert.Equal(430, tip.SizeDelta.X);
        // 5.9 s and then 0.2 s more put the two checks on either side of the six-second limit.
        _stage.Run(5.9, _strip.Tick);
        Assert.NotNull(_strip.TipSlot);
        _stage.Run(0.2, _strip.Tick);
        Assert.Null(_strip.TipSlot);

        Tap("Online Training");
        // Two taps without a Tick between them: the second finds the tip open and closes it at
        // once.
        Tap("Online Training");
        Assert.Null(_strip.TipSlot);

        // The nobility slot opens the nobility window and shows its tip.
        Tap("Nobility");
        Assert.Equal(1, _nobility);
        Assert.Same(Slot("Nobility"), _strip.TipSlot);
        Assert.StartsWith("Donation: 0\nRanking: --\nNoble Rank: Commoner\n", _strip.TipText);
    }

    [Fact]
    public void DoubleExpTipCountsDownWhileOpen()
    {
        _hero.DoubleExpUntil = Now.AddMinutes(10);
        _strip.Tick();
        Tap("Double EXP");
        Assert.Equal("Double EXP\nRemaining time: 00Hr 10Min 00Sec\n" + StatusStrip.DblExpNote, _strip.TipText);
        // The text of an open tip is rebuilt at the refresh, so 10:00 becomes 09:59 without
        // another tap.
        Second();
        Assert.StartsWith("Double EXP\nRemaining time: 00Hr 09Min 59Sec", _strip.TipText);
    }

    /// <summary>
    /// 100 hours are 4 days and 4 hours. The slot drops the 4 hours, while the tip never turns
    /// hours into days and so needs three digits.
    /// </summary>
    [Fact]
    public void HundredHoursOfLuck()
    {
        _hero.LuckyUntil = Now.AddHours(100);
        _strip.Tick();
        Assert.Equal("4d", Slot("Lucky").Time.Text);
        Tap("Lucky");
        Assert.Equal("Lucky\nRemaining time: 100Hr 00Min 00Sec\n" + StatusStrip.LuckyNote, _strip.TipText);
    }

    [Fact]
    public void StateWithoutEndShowsNoTime()
    {
        // DateTime.MaxValue marks a state without an end; subtracting from it would show millions
        // of days, so the time stays empty.
        _hero.CursedUntil = DateTime.MaxValue;
        _strip.Tick();
        Assert.Equal("", Slot("Curse").Time.Text);
    }

    [Fact]
    public void BlessingTipNamesItsExpiryHour()
    {
        // The tip stops at the hour: 17:40 gives 17, with the minutes cut off and not rounded.
        _hero.BlessedUntil = new DateTime(2026, 3, 9, 17, 40, 0, DateTimeKind.Local);
        _strip.Tick();
        Tap("Heaven Blessing");
        Assert.Equal("Heaven Blessing\nExpired date: 2026/03/09/17\n" + StatusStrip.BlessNote, _strip.TipText);
    }

    [Fact]
    public void CounterKillOffIsMutedAndDimmed()
    {
        _strip.Pictures = () => UiArt("status/counterkill");
        _hero.CounterKillKnown = true;
        _hero.CounterKillEnabled = false;
        _strip.Tick();
        var slot = Slot("Counter-Kill");
        Assert.Equal("OFF", slot.Time.Text);
        Assert.Equal(UiKit.Muted, slot.Time.Color);
        Assert.Equal(StatusStrip.DimColour, slot.Icon.Color);
        Tap("Counter-Kill");
        Assert.Equal("Counter-Kill switch is off.", _strip.TipText);
        _hero.CounterKillEnabled = true;
        // Refresh applies the change at once instead of waiting for the next second, and it
        // rewrites the open tip along with the slot.
        _strip.Refresh();
        Assert.Equal(("ON", UiColor.White, UiKit.Accent), (slot.Time.Text, slot.Icon.Color, slot.Time.Color));
        Assert.Equal("Counter-Kill switch is on.", _strip.TipText);
    }

    [Fact]
    public void RideTipComesFromTheControllerOrTheName()
    {
        _strip.RideVigor = "30";
        _strip.Tick();
        Tap("Mounting");
        Assert.Equal("Mounting", _strip.TipText);
        // RideTip replaces the plain slot name as the tip's text. The tip is already open from the
        // first tap, and a tap on an open tip closes it, so the number of taps here matters.
        _strip.RideTip = () => "Mounting\nLineage Level: 3, add speed 20 %";
        _strip.AutoTestTap("Mounting");
        Tap("Mounting");
        Assert.Equal("Mounting\nLineage Level: 3, add speed 20 %", _strip.TipText);
    }

    /// <summary>
    /// Places count from 0, so 0 reads 1 and 49 reads 50. From 50 on, and for -1, the ranking is
    /// two dashes. The rank comes from the medal alone, except that medal 12 is King or Queen by
    /// sex.
    /// </summary>
    [Theory]
    [InlineData(49, 0, false, "50", "Commoner")]
    [InlineData(50, 1, false, "--", "Knight")]
    [InlineData(-1, 12, true, "--", "Queen")]
    [InlineData(0, 12, false, "1", "King")]
    [InlineData(3, 9, false, "4", "Prince")]
    public void NobilityTip(int place, int medal, bool female, string ranking, string rank)
    {
        _hero.NobilityKnown = true;
        _hero.NobilityPlace = place;
        _hero.NobilityMedal = medal;
        _hero.NobilityDonated = 12345678;
        // The strip works out the sex from Lookface: here 2 counts as female and 3 as male.
        _hero.Lookface = female ? 2u : 3u;
        _strip.Tick();
        Tap("Nobility");
        Assert.Equal("Donation: 12,345,678\nRanking: " + ranking + "\nNoble Rank: " + rank +
                     "\nPlayers above level 70 can donate silver to win a noble rank and battle power bonus.", _strip.TipText);
    }

    /// <summary>
    /// Medals 1, 3, 5, 7 and 9 have their own picture and 12 has one for each sex. The even medals
    /// below it, 0 and unknown numbers such as 77 fall back to the pm picture, so a key is returned
    /// for every input here.
    /// </summary>
    [Theory]
    [InlineData(1, false, "status/noble/xj")]
    [InlineData(3, false, "status/noble/zj")]
    [InlineData(5, false, "status/noble/bj")]
    [InlineData(7, false, "status/noble/hj")]
    [InlineData(9, false, "status/noble/gj")]
    [InlineData(2, false, "status/noble/pm")]
    [InlineData(4, true, "status/noble/pm")]
    [InlineData(6, false, "status/noble/pm")]
    [InlineData(8, false, "status/noble/pm")]
    [InlineData(12, true, "status/noble/vw")]
    [InlineData(12, false, "status/noble/w")]
    [InlineData(0, false, "status/noble/pm")]
    [InlineData(77, true, "status/noble/pm")]
    public void NobleIconKeys(int medal, bool female, string key) => Assert.Equal(key, StatusStrip.NobleIconKey(medal, female));

    /// <summary>
    /// Shows at most two units and cuts off the rest: 2 days 3 hours is 2d, and 86399 s, one second
    /// short of a day, is 23h59. The second unit is padded to two digits, the first is not, as in
    /// 5h03 and 0:59.
    /// </summary>
    [Theory]
    [InlineData(2 * 86400 + 3 * 3600, "2d")]
    [InlineData(5 * 3600 + 3 * 60, "5h03")]
    [InlineData(12 * 60 + 5, "12:05")]
    [InlineData(59, "0:59")]
    [InlineData(0, "0:00")]
    [InlineData(86399, "23h59")]
    public void ShortTimes(int seconds, string text) => Assert.Equal(text, StatusStrip.Short(new TextBuffer(2), TimeSpan.FromSeconds(seconds)).ToString());

    /// <summary>
    /// Hours, minutes and seconds are padded to two digits: 3661 = 3600 + 60 + 1 gives 01, 01, 01.
    /// Time already past is held at zero, so no minus sign appears.
    /// </summary>
    [Theory]
    [InlineData(100 * 3600, "Remaining time: 100Hr 00Min 00Sec")]
    [InlineData(3661, "Remaining time: 01Hr 01Min 01Sec")]
    [InlineData(-5, "Remaining time: 00Hr 00Min 00Sec")]
    public void RemainingTimes(int seconds, string text) => Assert.Equal(text, StatusStrip.RemainingText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void FallbackWordsStandInUntilArtArrivesWithinASecond()
    {
        _hero.BlessedUntil = Now.AddHours(1);
        _hero.Training = true;
        _hero.LuckyUntil = Now.AddHours(1);
        _strip.RideVigor = "1";
        _strip.Tick();
        var words = _strip.Slots.Where(s => s.Go.ActiveSelf).Select(s => s.Fallback.Enabled ? s.Fallback.Text : "").ToArray();
        Assert.Equal(["BLESS", "RIDE", "LUCKY", "TRAIN"], words);
        // Without a picture the icon is made clear rather than left as a white block behind the
        // word.
        Assert.All(_strip.Slots, s => Assert.Equal(UiColor.Clear, s.Icon.Color));

        _strip.Pictures = () => UiArt("status/bless", "status/lucky");
        // The strip asks Pictures again at its refresh, so a pack that arrives late is picked up.
        // Training has no picture in this pack and keeps its word.
        Second();
        Assert.False(Slot("Heaven Blessing").Fallback.Enabled);
        Assert.Equal(UiColor.White, Slot("Heaven Blessing").Icon.Color);
        Assert.True(Slot("Online Training").Fallback.Enabled);
    }

    [Fact]
    public void NobilityPictureFollowsTheRank()
    {
        _strip.Pictures = () => UiArt("status/noble/pm", "status/noble/gj");
        _hero.NobilityKnown = true;
        _strip.Tick();
        Assert.Equal("status/noble/pm", Slot("Nobility").Key);
        _hero.NobilityMedal = 9;
        // A new medal changes the key at the next refresh, and the texture has to be loaded for
        // that new key, not kept from the old one.
        Second();
        Assert.Equal("status/noble/gj", Slot("Nobility").Key);
        Assert.NotNull(Slot("Nobility").Icon.Texture);
    }

    [Fact]
    public void AnimatedIconReplacesThePictureOrIsGivenUpForGood()
    {
        var file = new Q9Writer().Part(EffectIconTests.Square("flag")).ToArray();
        // The pack knows only the effect BlessFlag, so the blessing slot succeeds and the Double
        // EXP slot fails in the same Tick.
        _strip.Models = () => EffectIconTests.Pack("BlessFlag", 100, 0, ("flag.q9", file));
        _hero.BlessedUntil = Now.AddHours(1);
        _hero.DoubleExpUntil = Now.AddHours(1); // its effect is not in the pack
        _strip.Tick();
        var bless = Slot("Heaven Blessing");
        Assert.NotNull(bless.Fx);
        Assert.True(bless.Fx!.Ready);
        Assert.False(bless.Icon.Enabled);
        Assert.False(bless.Fallback.Enabled);
        // The time must stay the last child after the effect's node is added, or the effect could
        // cover it.
        Assert.Equal("Time", bless.Go.Children[^1].Name);
        var dbl = Slot("Double EXP");
        Assert.Null(dbl.Fx);
        // A failed effect leaves neither an object nor an empty node behind, and the slot itself
        // still shows.
        Assert.Null(dbl.Effect);
        Assert.Null(dbl.Go.Find("Effect"));
        Assert.Equal(["Heaven Blessing", "Double EXP"], Shown);
    }
}
