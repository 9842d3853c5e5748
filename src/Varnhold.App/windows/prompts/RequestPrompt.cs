using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Prompts;

/// <summary>
/// The one yes/no question strip of the game: requests from other players and confirmations of
/// steps that cannot be undone. One question shows at a time; questions asked meanwhile wait in
/// arrival order, so a new request never takes the place of the one under the user's finger and
/// every answer goes to the question's own asker. A shown question declines by itself 30 s after
/// it appeared. The strip is not a window: it neither hides nor dims the windows under it.
/// Questions name other players, so their text is escaped. Main thread only.
/// </summary>
public sealed class RequestPrompt : GameWindow
{
    public const float AnswerSeconds = 30;

    /// <summary>Questions waiting behind the shown one; past this a request is declined at once rather than queued without end.</summary>
    public const int MaxWaiting = 20;

    static readonly UiColor AcceptColour = new(0.2f, 0.42f, 0.22f, 1);
    static readonly UiColor DeclineColour = new(0.45f, 0.2f, 0.17f, 1);

    bool _autoAccept;

    /// <summary>
    /// Developer test switch ("VH_ACCEPT" = "1" in the test mode): every question is accepted at
    /// once. Only the test mode sets it; turning it on says so once in the trace.
    /// </summary>
    public bool AutoAccept
    {
        get => _autoAccept;
        set
        {
            if (value && !_autoAccept) _trace.Write("VH_ACCEPT is on: every request prompt is accepted at once");
            _autoAccept = value;
        }
    }

    sealed record Asked(string Text, Action Accept, Action? Decline);

    readonly Label _text;
    readonly Queue<Asked> _waiting = new();
    Action? _accept, _decline;
    float _until;

    /// <summary>The unscaled frame clock in seconds.</summary>
    internal Func<float> Now;

    readonly TraceSink _trace;

    public RequestPrompt(UiNode hud, GameServices services)
        : base(UiKit.Rect("Request", hud, new Vector2(0.5f, 1), new Vector2(0.5f, 1)))
    {
        _trace = services.Trace;
        Now = () => (float)services.Time.UnscaledTime;
        var top = new Vector2(0.5f, 1);
        Root.Pivot = top;
        Root.SizeDelta = new Vector2(900, 150);
        Root.AnchoredPosition = new Vector2(0, -140);
        Root.AddComponent<Image>().Color = UiKit.Panel;
        _text = UiKit.Label(UiKit.Rect("Text", Root, new Vector2(0, 0.45f), Vector2.One, new Vector2(20, 0), new Vector2(-20, -8)), "", 28,
            TextAnchor.MiddleCenter);
        Accept = UiKit.Button(UiKit.Rect("Accept", Root, Vector2.Zero, new Vector2(0.5f, 0.45f), new Vector2(20, 12), new Vector2(-10, 0)), "ACCEPT",
            Accepted, 26, AcceptColour);
        Decline = UiKit.Button(UiKit.Rect("Decline", Root, new Vector2(0.5f, 0), new Vector2(1, 0.45f), new Vector2(10, 12), new Vector2(-20, 0)),
            "DECLINE", Declined, 26, DeclineColour);
        HideBuilt();
    }

    internal Button Accept { get; }

    internal Button Decline { get; }

    /// <summary>The question shown, none while nothing waits.</summary>
    public string? Question => IsShown ? _text.Text : null;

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
            _trace.Write($"accept: {text}");
            accept();
            return;
        }
        // Questions quote other players' names: one line, whatever a name holds.
        var question = new Asked(RichText.OneLine(text), accept, decline);
        if (IsShown || _waiting.Count > 0)
        {
            if (_waiting.Count >= MaxWaiting)
            {
                Log.Warning("RequestPrompt: " + MaxWaiting + " questions already wait; declined: " + text);
                decline?.Invoke();
                return;
            }
            _waiting.Enqueue(question);
            // A question asked from inside an answer, with others waiting, stands behind them.
            if (!IsShown) ShowNext();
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
        Hide();
    }

    /// <summary>Closing the prompt declines the question shown.</summary>
    public override void RequestClose()
    {
        if (IsShown) Declined();
    }

    public void Tick()
    {
        if (!IsShown || Now() <= _until) return;
        Declined();
    }

    void Show(Asked q)
    {
        _text.Text = RichText.Escape(q.Text);
        _accept = q.Accept;
        _decline = q.Decline;
        _until = Now() + AnswerSeconds;
        Show();
    }

    void ShowNext()
    {
        if (!IsShown && _waiting.TryDequeue(out var next)) Show(next);
    }

    void Accepted()
    {
        Hide();
        _decline = null;
        var accept = _accept;
        _accept = null;
        accept?.Invoke();
        ShowNext();
    }

    void Declined()
    {
        Hide();
        _accept = null;
        var decline = _decline;
        _decline = null;
        decline?.Invoke();
        ShowNext();
    }
}
