/*
 * Checks the quest tracker and banner, which are driven purely by the words of system chat lines.
 * Say and Road feed lines into OnTalk, which can start or update the tracker, raise a completion
 * banner, switch the moving state or report a mission through OnMission. The clock given to the
 * constructor places lines in time, and Tick moves the banner's fade along. A step must be known
 * before a kill count has any effect.
 */
using Varnhold.App.Windows.Chat;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Windows.Chat;

public sealed class QuestHudTests : IDisposable
{
    const string Step = "Wolf Hunt (step 3/9). Slay 10 wolves in the Whispering Woods, around (120,88). Progress: 3/10.";

    readonly ChatRig _rig = new();
    readonly QuestHud _hud;
    readonly List<(string Words, string? Finished)> _missions = [];
    int _walks, _ticks;

    public QuestHudTests()
    {
        _hud = new QuestHud(_rig.Root, () => _walks++, _rig.Now) { OnMission = (w, f) => _missions.Add((w, f)) };
        // The extra callback is counted so that a test can tell it runs along with the hud's own
        // Tick.
        _hud.TickAlso(() => _ticks++);
    }

    public void Dispose() => _rig.Dispose();

    void Say(string words, ChatType type = ChatType.System) => _hud.OnTalk(new TalkMessage { Type = type, Speaker = "SYSTEM", Words = words });
    /// <summary>
    /// The label is the prefix that marks a line as belonging to the road. Lines sent through Say
    /// go in without it.
    /// </summary>
    void Road(string rest) => Say(QuestHud.Label + rest);
    UiNode Rows => _hud.Tracker.Find("Rows")!;

    /// <summary>
    /// The "orders: " prefix is stripped before the step is reported, and it alone turns a step
    /// into a mission. Numbers too large for an int, such as 99999999999, and non-ASCII digits make
    /// the whole line ignored, as does a bare count with no step known.
    /// </summary>
    [Theory]
    // the line after the road prefix, title shown ("" = tracker hidden), a road message
    [InlineData(Step, "Wolf Hunt 3/10", false)]
    [InlineData("orders: " + Step, "Wolf Hunt 3/10", true)]
    [InlineData("Rest (step 4/9). Take a breath.", "Rest", false)]
    [InlineData("Wolves 4/10", "", false)]
    [InlineData("Rest (step 99999999999/9). Take a breath.", "", false)]
    [InlineData("Wolf Hunt (step 3/9). Progress: 99999999999/10.", "", false)]
    [InlineData("Rest (step \u0664/\u0669). Take a breath.", "", false)]
    [InlineData("nothing to see", "", false)]
    public void StepLinesStartTheTracker(string rest, string title, bool mission)
    {
        Road(rest);
        Assert.Equal(title.Length > 0, _hud.Tracker.ActiveSelf);
        if (title.Length > 0)
        {
            Assert.Equal(title, _hud.TitleText);
            Assert.Equal("Tap to walk on", _hud.StateText);
        }
        Assert.Equal(mission ? [(Step, (string?)null)] : [], _missions);
    }

    [Fact]
    public void OnlySystemLinesWithTheRoadPrefixCount()
    {
        // Three near misses: the full text on the wrong channel, the right channel without the
        // prefix, and the prefix with nothing after it.
        Say(QuestHud.Label + Step, ChatType.Talk);
        Say(Step);
        Say(QuestHud.Label);
        Assert.False(_hud.Tracker.ActiveSelf);
    }

    [Fact]
    public void KillCountsUpdateAKnownStep()
    {
        Road(Step);
        // Only the count is taken from this line. The title stays "Wolf Hunt" although the line
        // says "Wolves", and a total that overflows leaves 4/10 standing.
        Road("Wolves 4/10");
        Assert.Equal("Wolf Hunt 4/10", _hud.TitleText);
        Road("Wolves 5/99999999999");
        Assert.Equal("Wolf Hunt 4/10", _hud.TitleText);
    }

    [Fact]
    public void ACompletionBannerAndTheNextStepWithinTwoSecondsBecomeARoadMessage()
    {
        Road("\"Meet the Captain\" complete: well done.");
        Assert.True(_hud.Banner.ActiveSelf);
        Assert.Equal("[System] Quest completed: Meet the Captain.", _hud.BannerText);
        Assert.False(_hud.Tracker.ActiveSelf);
        _rig.Stage.Run(1.5);
        Road(Step);
        // The step had no "orders: " prefix, so it is the completion 1.5 seconds earlier that
        // makes it a mission and supplies the finished title.
        Assert.Equal([(Step, (string?)"Meet the Captain")], _missions);

        Road("\"Wolf Hunt\" complete: well done.");
        // 2.1 seconds is past the window, so the next step updates the tracker but adds no second
        // mission.
        _rig.Stage.Run(2.1);
        Road("Rest (step 4/9). Take a breath.");
        Assert.Single(_missions);
        Assert.Equal("Rest", _hud.TitleText);
    }

    [Fact]
    public void WalkingTheRoadAndStopping()
    {
        Road(Step);
        Rows.GetComponent<Button>()!.Click();
        Assert.Equal(1, _walks);
        Road("your hero now walks to the Whispering Woods.");
        Assert.True(_hud.Moving);
        Assert.Equal("Moving", _hud.StateText);
        // A click while the hero is moving must not ask for another walk, so the count stays at 1
        // until the stop line arrives.
        Rows.GetComponent<Button>()!.Click();
        Assert.Equal(1, _walks);
        // The stop line is recognised without the road prefix, unlike the line that started the
        // walk.
        Say("Auto-hunt stopped: you arrived.");
        Assert.False(_hud.Moving);
        Assert.Equal("Tap to walk on", _hud.StateText);
        Rows.GetComponent<Button>()!.Click();
        Assert.Equal(2, _walks);
    }

    [Fact]
    public void FinishingTheRoadBannersAndHidesTheTracker()
    {
        Road(Step);
        Road("finished! Well done, hero.");
        Assert.False(_hud.Tracker.ActiveSelf);
        Assert.Null(_hud.Step);
        Assert.Equal("[System] Newcomer Road finished.", _hud.BannerText);
    }

    [Fact]
    public void TheBannerStaysTwoAndAHalfSecondsThenFades()
    {
        Road("finished!");
        var fade = _hud.Banner.GetComponent<CanvasGroup>()!;
        // The banner holds full strength for 2.5 seconds and fades over the next 0.5: at 2.75 it
        // is half gone with alpha 0.5, and at 3 it is switched off.
        _rig.Stage.Run(2.5, _hud.Tick);
        Assert.Equal(1, fade.Alpha, 2);
        _rig.Stage.Run(0.25, _hud.Tick);
        Assert.Equal(0.5f, fade.Alpha, 2);
        _rig.Stage.Run(0.25, _hud.Tick);
        Assert.False(_hud.Banner.ActiveSelf);
        Assert.True(_ticks > 0);
    }

    [Fact]
    public void AFoldedTrackerKeepsItsRowsFoldedForANewStepAndAcrossResets()
    {
        Road(Step);
        _hud.Tracker.Find("Flag")!.GetComponent<Button>()!.Click();
        Assert.False(Rows.ActiveSelf);
        Assert.Equal(QuestStyle.Gold, _hud.Tracker.Find("Flag")!.GetComponent<Image>()!.Color);
        Road("Rest (step 4/9). Take a breath.");
        Assert.True(_hud.Tracker.ActiveSelf);
        Assert.False(Rows.ActiveSelf);
        // Reset hides the tracker and yet keeps the fold, so the player's choice outlives it. The
        // Book button then unfolds the rows, which is read from their own active flag while the
        // tracker is still hidden.
        _hud.Reset();
        Assert.False(_hud.Tracker.ActiveSelf);
        Assert.True(_hud.Folded);
        _hud.Tracker.Find("Book")!.GetComponent<Button>()!.Click();
        Assert.True(Rows.ActiveSelf);
    }

    [Fact]
    public void TheRowsGrowWithTheTitleBetweenTheirLimits()
    {
        Road("Rest (step 4/9). Take a breath.");
        Assert.Equal(QuestHud.RowsMinW, Rows.SizeDelta.X);
        // Eighty wide letters would need more than the limit, so the width stops at RowsMaxW, just
        // as the short title above is held up to RowsMinW. The height doesn't follow the title.
        Road(new string('W', 80) + " (step 4/9). Go.");
        Assert.Equal(QuestHud.RowsMaxW, Rows.SizeDelta.X);
        Assert.Equal(QuestHud.RowsH, Rows.SizeDelta.Y);
    }
}
