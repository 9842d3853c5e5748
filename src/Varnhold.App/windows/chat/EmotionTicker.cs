using Varnhold.Platform.UI;

namespace Varnhold.App.Windows.Chat;

/// <summary>Runs <see cref="Tick"/> once per frame while its object is active (animates the picker's emotion buttons).</summary>
public sealed class EmotionTicker : UiComponent, IUiLateTick
{
    public Action? Tick;

    public void LateTick(float unscaledDelta) => Tick?.Invoke();
}
