using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Models;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Prompts;

/// <summary>
/// "YOU HAVE FALLEN" at the bottom centre while the hero is dead: a countdown until revival is
/// allowed, then "Revive" and, while blessed, "Revive Here". The owner passes the hero's state
/// every frame and checks the same rules again before it sends the request. It opens behind the
/// windows that are up and never comes forward by itself, so no window's buttons hide under it.
/// </summary>
public sealed class RevivePrompt : GameWindow
{
    public static readonly UiColor Gold = new(0.93f, 0.85f, 0.62f, 1);
    public static readonly UiColor Waiting = new(0.55f, 0.55f, 0.55f, 1);
    static readonly UiColor Flat = new(0.1f, 0.18f, 0.25f, 1);

    /// <summary>The revival buttons' pressed picture "buttonpressed", shown only while the button is enabled.</summary>
    public sealed class PressSwap : PressedArtSwap
    {
        public PressSwap() : base("", "pressed", "", blankWhenMissing: false, onlyWhenInteractable: true) => Key = "button";
    }

    readonly Label _message;
    readonly (Button Button, RawImage Image, Label Label) _revive, _here;
    readonly Action<bool> _request;
    bool _dead, _blessed, _artDone;
    int _remaining;

    public RevivePrompt(UiNode hud, Action<bool> request)
        : base(UiKit.Rect("RevivePrompt", hud, new Vector2(0.5f, 0), new Vector2(0.5f, 0)))
    {
        _request = request;
        Root.SizeDelta = new Vector2(560, 248);
        Root.AnchoredPosition = new Vector2(0, 310);
        UiKit.Surface(Root, true);

        var top = new Vector2(0, 1);
        var title = UiKit.Label(UiKit.Rect("Title", Root, top, Vector2.One, new Vector2(24, -58), new Vector2(-24, -16)),
            "YOU HAVE FALLEN", 28, TextAnchor.MiddleCenter, UiKit.Accent);
        title.FontStyle = FontStyle.Bold;
        title.RaycastTarget = false;
        _message = UiKit.Label(UiKit.Rect("Message", Root, top, Vector2.One, new Vector2(20, -120), new Vector2(-20, -62)),
            "", 22, TextAnchor.MiddleCenter, UiKit.Muted);
        _message.RaycastTarget = false;

        _revive = PcButton("Revive", -126, () => Choose(false));
        _here = PcButton("Revive Here", 126, () => Choose(true));
        HideBuilt();
    }

    (Button, RawImage, Label) PcButton(string label, float x, Action press)
    {
        var bottom = new Vector2(0.5f, 0);
        var node = UiKit.Rect(label, Root, bottom, bottom);
        node.SizeDelta = new Vector2(232, 83);
        node.AnchoredPosition = new Vector2(x, 64);
        var image = node.AddComponent<RawImage>();
        image.Color = Flat;
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        button.Transition = Transition.None;
        button.AddListener(press);
        node.AddComponent<PressSwap>();
        var text = UiKit.Label(UiKit.Stretch("Label", node), label, 30, TextAnchor.MiddleCenter, Gold);
        text.Node.SetOffsets(new Vector2(16, 4), new Vector2(-16, -4));
        text.FontStyle = FontStyle.Bold;
        text.RaycastTarget = false;
        text.Node.AddComponent<Shadow>().EffectColor = new UiColor(0, 0, 0, 0.9f);
        return (button, image, text);
    }

    /// <summary>The countdown as last given, never negative.</summary>
    public int Remaining => _remaining;

    /// <summary>The message line.</summary>
    public string Message => _message.Text;

    /// <summary>The prompt stays while the hero is dead: only a revival ends it.</summary>
    public override void RequestClose() { }

    /// <summary>Shows the prompt while dead: counting down with both buttons disabled, then ready.</summary>
    public void Refresh(bool dead, bool blessed, int seconds)
    {
        _dead = dead;
        _blessed = blessed;
        _remaining = Math.Max(0, seconds);
        if (!dead)
        {
            if (IsShown)
                Hide();
            return;
        }
        // Raised once, when the hero falls, and then behind the windows already open: a window the
        // player opens while dead (the Leave prompt) stands above it and keeps its buttons.
        if (!IsShown)
            ShowBehindWindows();
        LoadArt();
        _here.Button.Node.SetActive(blessed);
        _revive.Button.Node.AnchoredPosition = new Vector2(blessed ? -126 : 0, 64);
        bool ready = _remaining == 0;
        foreach (var (button, image, label) in new[] { _revive, _here })
        {
            button.Interactable = ready;
            if (_artDone)
                image.Color = ready ? UiColor.White : Waiting;
            label.Color = ready ? Gold : Waiting;
        }
        _message.Text = !ready ? "Revival available in " + _remaining.ToString(CultureInfo.InvariantCulture) + "s"
            : blessed ? "Blessing allows you to revive at this location."
            : "Return to your revival point.";
    }

    void LoadArt()
    {
        if (_artDone || UiKit.PackOf(Root)?.Ui("button") is not { } art)
            return;
        foreach (var image in new[] { _revive.Image, _here.Image })
        {
            image.Texture = art;
            image.Color = UiColor.White;
        }
        _artDone = true;
    }

    /// <summary>The request rule of both buttons: only while dead, after the countdown, and here only while blessed.</summary>
    public void Choose(bool here)
    {
        if (!_dead || _remaining != 0 || (here && !_blessed))
            return;
        _request(here);
    }
}
