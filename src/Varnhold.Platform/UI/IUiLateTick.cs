namespace Varnhold.Platform.UI;

/// <summary>A component stepped once per frame by <see cref="UiSystem.LateTick"/>, after updates and before the layout pass.</summary>
public interface IUiLateTick
{
    void LateTick(float unscaledDelta);
}
