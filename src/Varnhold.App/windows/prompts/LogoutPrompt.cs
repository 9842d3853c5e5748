using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Prompts;

/// <summary>
/// "Leave the Game": LOG OUT ends the session, OFFLINE MODE keeps the hero mining or training while
/// the player is away. Offline mode needs the server's consent, so the prompt waits up to
/// <see cref="AnswerSeconds"/> for an answer and shows a refusal when one comes. Both buttons run
/// the owner's callbacks.
/// </summary>
public sealed class LogoutPrompt : GameWindow
{
    public const float AnswerSeconds = 4;

    public const string Explanation =
        "<color=#e6c35c>LOG OUT</color> ends your session and your character leaves the world.\n\n"
        + "<color=#e6c35c>OFFLINE MODE</color> keeps your character working while you are away:\n"
        + "  -  Mining goes on for up to 12 hours, or until the bag is full.\n"
        + "  -  With Heaven Blessing, you train in Offline TG and claim the EXP when you return.";

    public const string InTraining =
        "You are in Offline TG. Your training continues after you leave, whichever you press.\n\n"
        + "Come back and talk to the Offline TG admin to claim your EXP and return to town.";

    public const string Asking = "Asking the server...";
    public const string NoAnswer = "The server did not answer. Try again, or log out.";

    readonly Label _body, _status;
    readonly Button _offline;
    readonly Action _logOut, _goOffline;
    float _waitUntil;

    readonly Func<float> _now;

    public LogoutPrompt(UiNode hud, Action logOut, Action goOffline, Func<float> now)
        : base(UiKit.Box("LogoutPrompt", hud, 1040, 640, UiKit.Panel))
    {
        _now = now;
        _logOut = logOut;
        _goOffline = goOffline;
        Root.GetComponent<PanelFocus>()!.Centered = true;
        UiKit.Heading(Root, "Leave the Game", "Log out, or keep your character working offline");
        CloseButton(Root, RequestClose);

        var explanation = UiKit.Rect("Explanation", Root, Vector2.Zero, Vector2.One, new Vector2(30, 216), new Vector2(-30, -124));
        UiKit.Surface(explanation);
        var text = UiKit.Rect("Text", explanation, Vector2.Zero, Vector2.One, new Vector2(24, 12), new Vector2(-24, -12));
        _body = UiKit.Label(text, Explanation, 26);
        _body.RaycastTarget = false;

        var across = new Vector2(1, 0);
        _status = UiKit.Label(UiKit.Rect("Status", Root, Vector2.Zero, across, new Vector2(30, 116), new Vector2(-30, 208)),
            "", 22, TextAnchor.MiddleCenter, UiKit.Accent);
        _status.RaycastTarget = false;
        var middle = new Vector2(0.5f, 0);
        UiKit.Button(UiKit.Rect("LogOut", Root, Vector2.Zero, middle, new Vector2(30, 24), new Vector2(-12, 104)),
            "LOG OUT", logOut, 28, UiKit.Danger);
        _offline = UiKit.Button(UiKit.Rect("OfflineMode", Root, middle, across, new Vector2(12, 24), new Vector2(-30, 104)),
            "OFFLINE MODE", goOffline, 28, UiKit.Positive);
        HideBuilt();
    }

    /// <summary>The round "X" of a window: 44 left of and 40 below its top-right corner.</summary>
    public static Button CloseButton(UiNode root, Action close) =>
        UiKit.RoundButton(root, Vector2.One, new Vector2(-44, -40), 60, "X", close, 26, UiKit.Danger);

    // Shown or hidden, no wait runs, the status is empty and OFFLINE MODE is enabled.
    protected override void OnShown(bool wasShown) => EndWait("");

    protected override void OnHidden() => EndWait("");

    /// <summary>Shows the prompt with the text for the offline-training map or for anywhere else.</summary>
    public void Open(bool inOfflineTraining)
    {
        _body.Text = inOfflineTraining ? InTraining : Explanation;
        Visible = true;
    }

    /// <summary>The body text shown.</summary>
    public string Body => _body.Text;

    /// <summary>The status line shown.</summary>
    public string Status => _status.Text;

    /// <summary>Whether OFFLINE MODE can be pressed.</summary>
    public bool OfflineEnabled => _offline.Interactable;

    /// <summary>The owner sent an offline request: OFFLINE MODE waits for the answer.</summary>
    public void Wait()
    {
        _waitUntil = _now() + AnswerSeconds;
        _offline.Interactable = false;
        _status.Text = Asking;
    }

    public bool Waiting => _waitUntil > 0;

    /// <summary>The server's refusal ends the wait; its words are shown as they come.</summary>
    public void Refuse(string why) => EndWait(RichText.Escape(RichText.OneLine(why)));

    void EndWait(string status)
    {
        _waitUntil = 0;
        _offline.Interactable = true;
        _status.Text = status;
    }

    public void Tick()
    {
        if (Waiting && _now() > _waitUntil)
            EndWait(NoAnswer);
    }

    /// <summary>Runs OFFLINE MODE (true) or LOG OUT (false) as a click would, even while the button is disabled.</summary>
    public void Press(bool offline)
    {
        if (offline)
            _goOffline();
        else
            _logOut();
    }
}
