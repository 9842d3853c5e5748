using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// Tells a tap from a hold on one widget. A press longer than <see cref="HoldSeconds"/> of unscaled
/// time fires <see cref="OnHold"/> while the finger is still down, and the release after it does
/// nothing; sliding off the widget cancels the press. At most one press is pending.
/// </summary>
public sealed class PressCatcher : UiComponent, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IUiLateTick
{
    public const float HoldSeconds = 0.5f;

    readonly Func<float> _now;
    float _downAt = -1;

    public Action? OnTap;
    public Action? OnHold;


    /// <param name="now">Unscaled seconds since start-up.</param>
    public PressCatcher(Func<float> now)
    {
        _now = now;
    }

    public bool Pending => _downAt >= 0;

    public bool OnPointerDown(PointerEvent e)
    {
        Down();
        return true;
    }

    public bool OnPointerExit(PointerEvent e)
    {
        Exit();
        return true;
    }

    public bool OnPointerUp(PointerEvent e)
    {
        Up();
        return true;
    }

    public void LateTick(float unscaledDelta) => Tick();

    public void Down() => _downAt = _now();

    public void Exit() => _downAt = -1;

    public void Up()
    {
        if (_downAt < 0)
            return;
        _downAt = -1;
        OnTap?.Invoke();
    }

    /// <summary>The per-frame step: a press held past the limit becomes a hold.</summary>
    public void Tick()
    {
        if (_downAt < 0 || _now() - _downAt <= HoldSeconds)
            return;
        _downAt = -1;
        OnHold?.Invoke();
    }
}
