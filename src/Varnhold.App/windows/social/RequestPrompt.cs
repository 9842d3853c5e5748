using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// The one yes/no question strip of the game: requests from other players and confirmations of
/// steps that cannot be undone. One question shows at a time; questions asked meanwhile wait in
/// arrival order, so a new request never takes the place of the one under the user's finger and
/// every answer goes to the question's own asker. A shown question declines by itself 30 s after
/// it appeared. The strip is not a window: it neither hides nor dims the windows under it.
/// Questions name other players, so their text is escaped. Main thread only.
/// </summary>
public sealed class RequestPrompt
{
    public const float AnswerSeconds = 30;

    /// <summary>Questions waiting behind the shown one; past this a request is declined at once rather than queued without end.</summary>
    public const int MaxWaiting = 20;

    static readonly UiColor AcceptColour = new(0.2f, 0.42f, 0.22f, 1);
    static readonly UiColor DeclineColour = new(0.45f, 0.2f, 0.17f, 1);

    static bool _autoAccept;

    /// <summary>
    /// Developer test switch ("VH_ACCEPT" = "1" in the test mode): every question is accepted at
    /// once. Only the test mode sets it; turning it on says so once in the log.
    /// </summary>
    public static bool AutoAccept
    {
        get => _autoAccept;
        set
        {
            if (value && !_autoAccept) Log.Info("AUTOTEST VH_ACCEPT is on: every request prompt is accepted at once");
            _autoAccept = value;
        }
    }

    sealed record Asked(string Text, Action Accept, Action? Decline);

    readonly UiNode _root;
    readonly Label _text;
    readonly Queue<Asked> _waiting = new();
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
        Accept = UiKit.Button(UiKit.Rect("Accept", _root, Vector2.Zero, new Vector2(0.5f, 0.45f), new Vector2(20, 12), new Vector2(-10, 0)), "ACCEPT",
            Accepted, 26, AcceptColour);
        Decline = UiKit.Button(UiKit.Rect("Decline", _root, new Vector2(0.5f, 0), new Vector2(1, 0.45f), new Vector2(10, 12), new Vector2(-20, 0)),
            "DECLINE", Declined, 26, DeclineColour);
        _root.SetActive(false);
    }

    public UiNode Root => _root;

    internal Button Accept { get; }

    internal Button Decline { get; }

    /// <summary>The question shown, none while nothing waits.</summary>
    public string? Question => _root.ActiveSelf ? _text.Text : null;

    /// <summary>Questions waiting behind the shown one.</summary>
    public int Waiting => _waiting.Count;

    /// <summary>
    /// Asks, or queues the question behind those already asked. <paramref name="decline"/> (may be
    /// none) runs on DECLINE, at the deadline, or when the queue is full.
    /// </summary>
    public void Ask(string text, Action accept, Action? decline)
    {
        ArgumentNullException.ThrowIfNull(accept);
        if (AutoAccept)
        {
            Log.Info("AUTOTEST accept: " + text);
            accept();
            return;
        }
        var question = new Asked(text, accept, decline);
        if (_root.ActiveSelf || _waiting.Count > 0)
        {
            if (_waiting.Count >= MaxWaiting)
            {
                Log.Warning("RequestPrompt: " + MaxWaiting + " questions already wait; declined: " + text);
                decline?.Invoke();
                return;
            }
            _waiting.Enqueue(question);
            // A question asked from inside an answer, with others waiting, stands behind them.
            if (!_root.ActiveSelf) ShowNext();
            return;
        }
        Show(question);
    }

    /// <summary>
    /// Forgets the shown question and those waiting without running any answer: a new session's
    /// hero must not answer what was asked of the last one, whose askers the server has forgotten.
    /// </summary>
    public void Drop()
    {
        _waiting.Clear();
        _accept = _decline = null;
        _root.SetActive(false);
    }

    public void Tick()
    {
        if (!_root.ActiveSelf || Now() <= _until) return;
        Declined();
    }

    void Show(Asked q)
    {
        _text.Text = RichText.Escape(q.Text);
        _accept = q.Accept;
        _decline = q.Decline;
        _until = Now() + AnswerSeconds;
        UiKit.ShowPanel(_root, true);
        _root.SetAsLastSibling();
    }

    void ShowNext()
    {
        if (!_root.ActiveSelf && _waiting.TryDequeue(out var next)) Show(next);
    }

    void Accepted()
    {
        _root.SetActive(false);
        _decline = null;
        var accept = _accept;
        _accept = null;
        accept?.Invoke();
        ShowNext();
    }

    void Declined()
    {
        _root.SetActive(false);
        _accept = null;
        var decline = _decline;
        _decline = null;
        decline?.Invoke();
        ShowNext();
    }
}
