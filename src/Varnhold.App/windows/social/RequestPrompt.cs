using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// The one yes/no question strip of the game: requests from other players and confirmations of
/// steps that cannot be undone. At most one question waits; it declines by itself after 30 s.
/// The strip is not a window: it neither hides nor dims the windows under it. Main thread only.
/// </summary>
public sealed class RequestPrompt
{
    public const float AnswerSeconds = 30;

    /// <summary>Developer test switch: every question is accepted at once ("VH_ACCEPT" is exactly "1").</summary>
    public static readonly bool AutoAccept = Environment.GetEnvironmentVariable("VH_ACCEPT") == "1";

    readonly UiNode _root;
    readonly Label _text;
    Action? _accept, _decline;
    float _until;

    /// <summary>The unscaled frame clock in seconds.</summary>
    internal Func<float> Now = () => UiKit.UnscaledTime;

    public RequestPrompt(UiNode hud)
    {
        var top = new Vector2(0.5f, 1);
        _root = UiKit.Rect("Request", hud, top, top);
        _root.Pivot = top;
        _root.SizeDelta = new Vector2(900, 150);
        _root.AnchoredPosition = new Vector2(0, -140);
        _root.AddComponent<Image>().Color = UiKit.Panel;
        _text = UiKit.Label(UiKit.Rect("Text", _root, new Vector2(0, 0.45f), Vector2.One, new Vector2(20, 0), new Vector2(-20, -8)), "", 28,
            TextAnchor.MiddleCenter);
        UiKit.Button(UiKit.Rect("Accept", _root, Vector2.Zero, new Vector2(0.5f, 0.45f), new Vector2(20, 12), new Vector2(-10, 0)), "ACCEPT", Accept, 26,
            new UiColor(0.2f, 0.42f, 0.22f, 1));
        UiKit.Button(UiKit.Rect("Decline", _root, new Vector2(0.5f, 0), new Vector2(1, 0.45f), new Vector2(10, 12), new Vector2(-20, 0)), "DECLINE", Decline, 26,
            new UiColor(0.45f, 0.2f, 0.17f, 1));
        _root.SetActive(false);
    }

    public UiNode Root => _root;

    /// <summary>The question shown, none while nothing waits.</summary>
    public string? Question => _root.ActiveSelf ? _text.Text : null;

    /// <summary>Asks; a pending question is replaced without running its callbacks.</summary>
    public void Ask(string text, Action accept, Action? decline)
    {
        if (AutoAccept)
        {
            Log.Info("AUTOTEST accept: " + text);
            accept();
            return;
        }
        _text.Text = text;
        _accept = accept;
        _decline = decline;
        _until = Now() + AnswerSeconds;
        UiKit.ShowPanel(_root, true);
        _root.SetAsLastSibling();
    }

    public void Tick()
    {
        if (!_root.ActiveSelf || Now() <= _until) return;
        Decline();
    }

    void Accept()
    {
        _root.SetActive(false);
        _decline = null;
        var accept = _accept;
        _accept = null;
        accept?.Invoke();
    }

    void Decline()
    {
        _root.SetActive(false);
        var decline = _decline;
        _decline = null;
        decline?.Invoke();
    }
}
