using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// Keeps its rect on exactly the device's safe area, so everything built under it stays clear of
/// notches and rounded corners. It re-applies only when the safe area or the screen size changed,
/// and leaves the rect alone while the screen has no size yet.
/// </summary>
public sealed class SafeAreaFitter : UiComponent, IUiLateTick
{
    UiRect _applied;
    Vector2 _screen;

    protected override void OnAttach() => Apply();

    public void LateTick(float unscaledDelta) => Apply();

    void Apply()
    {
        if (Node.Canvas?.System is not { } ui)
            return;
        var safe = ui.SafeArea;
        var screen = ui.ScreenSize;
        if (screen.X < 1 || screen.Y < 1 || (safe == _applied && screen == _screen))
            return;
        _applied = safe;
        _screen = screen;
        Node.SetAnchors(safe.Min / screen, safe.Max / screen);
        Node.SetOffsets(Vector2.Zero, Vector2.Zero);
    }
}
