/*
 * Drives a SkillDrag on a headless stage and checks which callbacks a press ends in: a tap, a
 * hold, aim moves or a release. The constructor puts a disc at the canvas centre, adds the drag to
 * it, turns each callback into a line in _events and runs one frame before any input. Gesture
 * tests then press, move, wait and release through the stage's event system and compare the
 * recorded lines in order, so a stray callback fails them as surely as a missing one. Several also
 * check that Presses.Count is back at zero, because that count outlives a single component.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Ui;

/// <summary>Gesture timing on the stage's own clock; the pressed count is shared by all components, so these never run in parallel.</summary>
public sealed class SkillDragTests : IDisposable
{
    readonly UiStage _stage;
    readonly SkillDrag _drag;
    readonly List<string> _events = [];
    readonly Vector2 _at;

    /// <summary>
    /// The test runner needs a public constructor without arguments; the scaled one stays private
    /// and is called only from here and from the scaled canvas test.
    /// </summary>
    public SkillDragTests() : this(1) { }

    SkillDragTests(float scale)
    {
        _stage = new UiStage(width: 1920 * scale, height: 1080 * scale);
        var button = UiKit.Disc("Face", _stage.Root, new Vector2(0.5f, 0.5f), Vector2.Zero, 130, UiColor.White);
        // The drag reads the stage's clock instead of real time, so Wait alone decides whether a
        // hold is due.
        _drag = button.Node.Add(new SkillDrag(() => (float)_stage.Time.UnscaledTime));
        _drag.Tap = () => _events.Add("tap");
        _drag.Hold = () => _events.Add("hold");
        _drag.Move = d => _events.Add("move " + Round(d));
        _drag.Release = d => _events.Add("release " + Round(d));
        _stage.Frame();
        _at = new Vector2(960, 540) * scale;
    }

    public void Dispose()
    {
        // A test that fails in mid-press would leave its press in the shared count and upset the
        // next test, so presses are cancelled before the stage goes.
        _drag.Presses.CancelAll();
        _stage.Dispose();
    }

    static string Round(Vector2 d) => ((int)MathF.Round(d.X)).ToString(CultureInfo.InvariantCulture) + "," + ((int)MathF.Round(d.Y)).ToString(CultureInfo.InvariantCulture);

    UiEventSystem Events => _stage.Ui.Events;

    void Down() => Events.PointerDown(-1, _at);

    /// <summary>
    /// The offset is measured from the press point, not from the last position: MoveBy(20) then
    /// MoveBy(60) ends 60 away, not 80.
    /// </summary>
    void MoveBy(float dx) => Events.PointerMove(-1, _at + new Vector2(dx, 0));

    void Up(float dx = 0) => Events.PointerUp(-1, _at + new Vector2(dx, 0));

    void Wait(double seconds) => _stage.Run(seconds);

    /// <summary>
    /// The hold time lies between 0.44 s and 0.5 s. With HoldOnRelease the outcome is the same,
    /// only reported at the release.
    /// </summary>
    [Theory]
    [InlineData(0.3, false, "tap")]
    [InlineData(0.44, false, "tap")]
    [InlineData(0.5, false, "hold")]
    [InlineData(0.3, true, "tap")]
    [InlineData(0.5, true, "hold")]
    [InlineData(1.0, true, "hold")]
    public void PressAndReleaseWithoutMoving(double held, bool onRelease, string outcome)
    {
        _drag.HoldOnRelease = onRelease;
        Down();
        Assert.Equal(1, _drag.Presses.Count);
        Wait(held);
        // An immediate hold fires while the finger is down; a release hold waits for the release.
        Assert.Equal(!onRelease && outcome == "hold" ? ["hold"] : [], _events);
        Up();
        Assert.Equal([outcome], _events);
        Assert.Equal(0, _drag.Presses.Count);
    }

    [Fact]
    public void ImmediateHoldIgnoresTheRestOfThePress()
    {
        Down();
        Wait(0.5);
        MoveBy(60);
        Up(60);
        Assert.Equal(["hold"], _events);
        Assert.Equal(0, _drag.Presses.Count);
    }

    /// <summary>
    /// With HoldOnRelease a due hold is still open: passing the drag threshold before the release
    /// turns the press into a drag.
    /// </summary>
    [Fact]
    public void HoldDueThenADragReleasesInsteadOfHolding()
    {
        _drag.HoldOnRelease = true;
        Down();
        Wait(0.5);
        MoveBy(20);
        MoveBy(60);
        Up(60);
        Assert.Equal(["move 20,0", "move 60,0", "release 60,0"], _events);
    }

    /// <summary>
    /// 39 units is still inside the threshold, while 45 in the next test is past it. Moves are
    /// reported either way; only the ending differs.
    /// </summary>
    [Theory]
    [InlineData(0.1, "tap")]
    [InlineData(0.6, "hold")]
    public void DragInsideTheThresholdEndsAsATapOrAHold(double held, string outcome)
    {
        _drag.HoldOnRelease = true;
        Down();
        MoveBy(20);
        MoveBy(39);
        Wait(held);
        Up(39);
        Assert.Equal(["move 20,0", "move 39,0", outcome], _events);
    }

    /// <summary>
    /// Passing the threshold once is remembered, so coming back to 10 does not turn the gesture
    /// into a tap.
    /// </summary>
    [Fact]
    public void DragPastTheThresholdAndBackStillReleasesAtTheFinalOffset()
    {
        Down();
        MoveBy(45);
        MoveBy(10);
        Up(10);
        Assert.Equal(["move 45,0", "move 10,0", "release 10,0"], _events);
    }

    [Fact]
    public void SecondPressOnAPressedButtonCountsOnce()
    {
        Down();
        // Calls the handler directly, so the component itself has to cope with a second press of
        // the same pointer.
        _drag.OnPointerDown(new PointerEvent(-1, _at));
        Assert.Equal(1, _drag.Presses.Count);
        Up();
        Assert.Equal(0, _drag.Presses.Count);
    }

    [Fact]
    public void CancelAllDuringAnAimingDragClearsTheAimAndTheReleaseIsIgnored()
    {
        Down();
        MoveBy(50);
        _drag.Presses.CancelAll();
        // The closing move of 0,0 tells the listener to drop its aim; no release follows.
        Assert.Equal(["move 50,0", "move 0,0"], _events);
        Assert.Equal(0, _drag.Presses.Count);
        Assert.Empty(_drag.Presses.Down);
        Up(50);
        Assert.Equal(2, _events.Count);
    }

    public static TheoryData<string> Cancels => ["focus", "pause", "disable", "touch", "events"];

    [Theory]
    [MemberData(nameof(Cancels))]
    public void StalePressesEndWithoutATap(string how)
    {
        // Pointer -1 stands for the mouse and numbers from 0 up for touches; the cancelled release
        // is tried with a touch.
        int pointer = how == "touch" ? 3 : -1;
        Events.PointerDown(pointer, _at);
        Events.PointerMove(pointer, _at + new Vector2(50, 0));
        switch (how)
        {
            case "focus": _stage.Ui.OnApplicationFocus(false); break;
            case "pause": _stage.Ui.OnApplicationPause(true); break;
            case "disable": _drag.Enabled = false; break;
            case "touch": Events.PointerUp(pointer, _at + new Vector2(50, 0), cancelled: true); break;
            case "events": Events.CancelAll(); break;
        }
        // The late release and a wait well past the hold time must add nothing to the two recorded
        // moves.
        Events.PointerUp(pointer, _at + new Vector2(50, 0));
        Wait(1);
        Assert.Equal(["move 50,0", "move 0,0"], _events);
        Assert.Equal(0, _drag.Presses.Count);
    }

    [Fact]
    public void TouchesGestureLikeTheMouse()
    {
        Events.PointerDown(0, _at);
        Events.PointerUp(0, _at);
        Events.PointerDown(1, _at);
        Events.PointerMove(1, _at + new Vector2(50, 0));
        Events.PointerUp(1, _at + new Vector2(50, 0));
        Assert.Equal(["tap", "move 50,0", "release 50,0"], _events);
        Assert.Equal(0, _drag.Presses.Count);
    }

    [Fact]
    public void OffsetsAreInCanvasUnitsOnAScaledCanvas()
    {
        // At scale 2 the screen is 3840 by 2160, so 80 screen pixels are 80 / 2 = 40 canvas units.
        using var big = new SkillDragTests(2);
        big.Down();
        big.MoveBy(80);
        big.Up(80);
        Assert.Equal(["move 40,0", "release 40,0"], big._events);
    }

    [Fact]
    public void GuardDiscCatchesOnlyInsideItsCircle()
    {
        var guard = UiKit.Disc("TapGuard", _stage.Root, new Vector2(0.5f, 0.5f), new Vector2(0, 0), 720, UiColor.Clear);
        guard.Node.AddComponent<CircleHit>();
        // First among its siblings, the guard lies behind the Face disc, so the points tested are
        // chosen outside that disc's radius of 65.
        guard.Node.SetAsFirstSibling();
        _stage.Frame();
        var centre = new Vector2(960, 540) + new Vector2(0, 200);
        var catcher = guard.Node;
        Assert.Equal(catcher, _stage.Ui.Raycast(centre)?.Node);
        Assert.Equal(catcher, _stage.Ui.Raycast(new Vector2(960 + 359, 540))?.Node);
        // The radius is 360. The point (340, 340) off the centre is inside the bounding square but
        // about 481 away, so only a circular hit test misses it.
        Assert.Null(_stage.Ui.Raycast(new Vector2(960 + 340, 540 + 340)));
    }
}
