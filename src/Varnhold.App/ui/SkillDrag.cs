using System.Collections;
using System.Globalization;
using System.Numerics;
using Varnhold.Core;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// Turns the pointer events of one skill button into a tap, a hold, a drag with a running offset
/// and a release at an offset. Offsets are canvas units from the press point. A press that the
/// system cancels, or that is still down when the component is disabled, the window loses focus,
/// the app pauses or its ring's <see cref="SkillPresses.CancelAll"/> runs, ends without a tap, hold
/// or release, so no skill fires from a stale press. Main thread only.
/// </summary>
public sealed class SkillDrag : UiComponent, IPointerDownHandler, IDragHandler, IPointerUpHandler, IUiLateTick, IApplicationStateHandler
{
    public const float HoldSeconds = 0.45f;
    public const float DragThreshold = 40;

    readonly Func<float> _now;
    readonly SkillPresses _presses;

    public Action? Tap;
    public Action? Hold;
    public Action<Vector2>? Move;
    public Action<Vector2>? Release;

    /// <summary>The hold fires at release instead of when the hold time is reached.</summary>
    public bool HoldOnRelease;

    Vector2 _from;
    bool _dragged;
    bool _isDown;
    bool _held;
    bool _holdDue;
    float _downAt;

    /// <param name="now">Unscaled seconds since start-up.</param>
    /// <param name="presses">The pressed buttons of its ring; a set of its own when none is given.</param>
    public SkillDrag(Func<float> now, SkillPresses? presses = null)
    {
        _now = now;
        _presses = presses ?? new SkillPresses();
    }

    /// <summary>The pressed buttons of this one's ring.</summary>
    public SkillPresses Presses => _presses;

    /// <summary>Screen pixels per canvas unit of the canvas above (1 without one).</summary>
    float Scale => Node?.Canvas?.ScaleFactor is > 0 and var s ? s : 1;

    public bool IsDown => _isDown;

    public bool OnPointerDown(PointerEvent e)
    {
        Press(e.Position);
        return true;
    }

    void Press(Vector2 at)
    {
        _presses.Pressed(this);
        _from = at;
        _dragged = _held = _holdDue = false;
        _isDown = true;
        _downAt = _now();
    }

    public void LateTick(float unscaledDelta) => CheckHold();

    /// <summary>The per-frame hold check: fires the hold, or arms it for the release.</summary>
    public void CheckHold()
    {
        if (!_isDown || _dragged || _held || _holdDue || Hold == null)
            return;
        if (_now() - _downAt < HoldSeconds)
            return;
        if (HoldOnRelease)
            _holdDue = true;
        else
        {
            _held = true;
            Hold();
        }
    }

    public bool OnDrag(PointerEvent e)
    {
        DragTo(e.Position);
        return true;
    }

    void DragTo(Vector2 at)
    {
        if (_held || !_isDown)
            return;
        var d = (at - _from) / Scale;
        if (d.Length() >= DragThreshold)
            _dragged = true;
        Move?.Invoke(d);
    }

    public bool OnPointerUp(PointerEvent e)
    {
        Up(e.Position, e.TouchCancelled);
        return true;
    }

    void Up(Vector2 at, bool cancelled)
    {
        if (!_isDown)
            return;
        if (cancelled)
        {
            Cancel();
            return;
        }
        _isDown = false;
        _presses.Released(this);
        if (_held)
            return;
        var d = (at - _from) / Scale;
        if (_dragged)
            Release?.Invoke(d);
        else if (_holdDue)
            Hold?.Invoke();
        else
            Tap?.Invoke();
    }

    /// <summary>Ends the press without a tap, hold or release; a dragged press reports a zero offset so its aim clears.</summary>
    public void Cancel()
    {
        _presses.Released(this);
        if (!_isDown)
            return;
        _isDown = false;
        if (_dragged)
            Move?.Invoke(Vector2.Zero);
    }

    protected override void OnDisable() => Cancel();

    public void OnApplicationFocus(bool focused)
    {
        if (!focused)
            Cancel();
    }

    public void OnApplicationPause(bool paused)
    {
        if (paused)
            Cancel();
    }

    /// <summary>A scripted press, hold, drag in six steps and release, for the developer test mode.</summary>
    public IEnumerator AutoTestGesture(Vector2 drag, float holdSeconds, float keepSeconds, TraceSink trace)
    {
        var start = Node.LocalToScreenPoint(Vector2.Zero);
        trace.Write($"dragaim down on {Node.Name} hold {holdSeconds}s drag {drag.ToString("", CultureInfo.InvariantCulture)}");
        Press(start);
        yield return Wait.RealSeconds(holdSeconds);
        var at = start;
        for (int i = 1; i <= 6; i++)
        {
            at = start + drag * Scale * i / 6;
            DragTo(at);
            yield return Wait.RealSeconds(0.05);
        }
        if (keepSeconds > 0)
            yield return Wait.RealSeconds(keepSeconds);
        trace.Write($"dragaim up dragged={(_dragged ? "True" : "False")} holdDue={(_holdDue ? "True" : "False")} held={(_held ? "True" : "False")}");
        Up(at, false);
    }
}
