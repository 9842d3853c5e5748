namespace Varnhold.App;

/// <summary>
/// The one sound player. This is the part the widget kit calls: it records the frames of button
/// clicks and dialog sounds so that a click in a frame that opened or closed a dialog stays
/// silent. Playback itself arrives with the sound pack player.
/// </summary>
public sealed class GameAudio
{
    public const string ClickEffect = "btnclick";
    public const string OpenEffect = "dlgopen";
    public const string CloseEffect = "dlgclose";

    /// <summary>The app's sound player; none until the root object has made one.</summary>
    public static GameAudio? Current { get; private set; }

    /// <summary>Frame of the last button click; -1 before any.</summary>
    public long ClickFrame { get; private set; } = -1;

    /// <summary>Frame of the last dialog sound; -1 before any.</summary>
    public long DialogFrame { get; private set; } = -1;

    /// <summary>The last effect asked for, with its frame; the player behind it is not built yet.</summary>
    public (string Effect, long Frame)? LastEffect { get; private set; }

    /// <summary>Makes this the app's sound player (the root object does this once at start-up).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Forgets the current player (shutdown, and tests).</summary>
    public static void ClearCurrent() => Current = null;

    public void Click() => ClickFrame = UiKit.FrameNumber;

    public void Dialog(bool open)
    {
        DialogFrame = UiKit.FrameNumber;
        LastEffect = (open ? OpenEffect : CloseEffect, DialogFrame);
    }

    /// <summary>Asks for the login music; the music itself arrives with the sound pack player.</summary>
    public void LoginMusic() => WantsLoginMusic = true;

    /// <summary>The login music has been asked for.</summary>
    public bool WantsLoginMusic { get; private set; }

    /// <summary>The late per-frame step: the click sound plays once, unless a dialog sound took the frame.</summary>
    public void LateTick()
    {
        long frame = UiKit.FrameNumber;
        if (ClickFrame == frame && DialogFrame != frame)
            LastEffect = (ClickEffect, frame);
    }
}
