namespace Varnhold.Platform.UI;

/// <summary>Told when the window loses or regains focus and when the app pauses or resumes (gesture handlers cancel presses here).</summary>
public interface IApplicationStateHandler
{
    void OnApplicationFocus(bool focused);
    void OnApplicationPause(bool paused);
}
