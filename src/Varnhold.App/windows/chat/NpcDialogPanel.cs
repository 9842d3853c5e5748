using System.Numerics;
using System.Text;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Chat;

/// <summary>
/// Collects the server's NPC dialog lines (words, options, answer fields) and shows the whole
/// dialog when the finish line comes: in its own window, or, for the "Road Guide" without an
/// answer field, in the quest-style dialog it owns. The chosen answer leaves through a callback
/// with its link and the typed text. At most one of the two dialogs is open.
/// </summary>
public sealed class NpcDialogPanel : GameWindow
{
    public const string QuestNpc = "Road Guide";

    /// <summary>The link of the closing option the client adds when the server gave none.</summary>
    public const byte CloseLink = 255;

    readonly UiNode _options;
    readonly Label _title, _text;
    readonly InputField _input;
    readonly Action<byte, string?> _answer;
    readonly StringBuilder _pendingText = new();
    readonly List<(byte Link, string Text)> _pendingOptions = [];
    readonly QuestDialog _questDialog;
    byte? _inputLink;
    string _titleText = "";
    int _mesh;

    readonly TraceSink _trace;

    /// <param name="answer">Sends the chosen link with the typed text (null without an answer field).</param>
    /// <param name="walkRoad">Asks the server to walk the hero along the newcomer road.</param>
    public NpcDialogPanel(UiNode parent, GameServices services, Action<byte, string?> answer, Action walkRoad)
        : base(UiKit.Box("NpcDialog", parent, 1100, 760, new UiColor(0.1f, 0.09f, 0.13f, 0.97f)))
    {
        _trace = services.Trace;
        _answer = answer;
        _title = UiKit.Label(UiKit.Row(Root, 20, 60), "", 38, TextAnchor.MiddleLeft, UiKit.Accent);
        _text = UiKit.Label(UiKit.Row(Root, 90, 260), "", 30, TextAnchor.UpperLeft);
        _input = UiKit.Input(UiKit.Row(Root, 360, 70), "Type your answer");
        _options = UiKit.Row(Root, 440, 300);
        // With an answer field the dialog is for typing: the field takes the keyboard.
        Form.Initial = () => InputShown ? _input : null;
        HideBuilt();
        _questDialog = new QuestDialog(parent, services, link => _answer(link, null), walkRoad);
    }

    public QuestDialog QuestDialog => _questDialog;

    /// <summary>The panel's own window is open.</summary>
    public bool Open => IsShown;

    public string Title => _title.Text;

    public string Words => _text.Text;

    /// <summary>The answer field is shown.</summary>
    public bool InputShown => _input.Node.Parent!.ActiveSelf;

    public InputField Input => _input;

    /// <summary>The option buttons of the shown window, in option order.</summary>
    public IReadOnlyList<UiNode> Options => _options.Children;

    /// <summary>The player tapped an NPC that talks: titles the next dialog and starts it empty.</summary>
    public void Begin(string npcName, int mesh)
    {
        _titleText = npcName;
        _title.Text = RichText.Escape(RichText.OneLine(npcName));
        _mesh = mesh;
        Clear();
    }

    /// <summary>One received dialog line, in arrival order; the finish line shows the dialog.</summary>
    public void Add(NpcDialogPacket p)
    {
        // Each line is the server's: one line of its own, however the lines join.
        string text = RichText.OneLine(p.Strings.Count > 0 ? p.Strings[0] : "");
        switch (p.Action)
        {
            case DialogAction.Dialog:
                _pendingText.Append(text);
                break;
            case DialogAction.Option:
                _pendingOptions.Add((p.Linkback, text));
                break;
            case DialogAction.Input:
                _inputLink = p.Linkback;
                _pendingOptions.Add((p.Linkback, text.Length == 0 ? "OK" : text));
                break;
            case DialogAction.Finish:
                ShowDialog();
                break;
        }
    }

    /// <summary>Shows a road message in the quest-style dialog, unless this window is open.</summary>
    public void ShowRoad(string npc, int mesh, string words)
    {
        if (!IsShown)
            _questDialog.ShowRoad(npc, mesh, words);
    }

    /// <summary>Runs the road message's timer; the owner calls it once per frame.</summary>
    public void Tick() => _questDialog.Tick();

    void Clear()
    {
        _pendingText.Clear();
        _pendingOptions.Clear();
        _inputLink = null;
    }

    void ShowDialog()
    {
        var options = _pendingOptions.ToList();
        if (_titleText == QuestNpc && _inputLink == null)
        {
            Hide();
            _questDialog.Show(_titleText, _mesh, _pendingText.ToString(), options);
        }
        else
        {
            _questDialog.Close();
            _text.Text = RichText.Escape(_pendingText.ToString());
            _input.Node.Parent!.SetActive(_inputLink != null);
            // Return sends the answer through its own option, as a tap on that option would.
            Form.Submit = _inputLink is { } link ? () => Pick(link) : null;
            _input.Text = "";
            foreach (var old in _options.Children.ToArray())
                old.Destroy();
            if (options.Count == 0)
                options.Add((CloseLink, "Close"));
            LayOut(options);
            Show();
        }
        Clear();
    }

    // Two columns, even options left and odd right, rows from the top as tall as fit (at most 90).
    void LayOut(List<(byte Link, string Text)> options)
    {
        int n = options.Count;
        int h = Math.Min(90, 300 / Math.Max(1, (n + 1) / 2));
        for (int i = 0; i < n; i++)
        {
            int row = i / 2;
            float left = i % 2 == 0 ? 0 : 0.5f;
            var at = UiKit.Rect("Opt", _options, new Vector2(left, 1), new Vector2(left + 0.5f, 1),
                new Vector2(6, -h * (row + 1) + 6), new Vector2(-6, -h * row - 6));
            byte link = options[i].Link;
            UiKit.Button(at, RichText.Escape(options[i].Text), () => Pick(link), 28, new UiColor(0.45f, 0.4f, 0.55f, 1));
        }
    }

    void Pick(byte link)
    {
        Hide();
        _answer(link, InputShown ? _input.Text : null);
    }

    // ---- test hooks ----

    public void AutoTestClose()
    {
        Hide();
        _questDialog.Close();
    }

    public void AutoTestType(string text)
    {
        _input.Text = text;
        _trace.Write($"dialog typed {text} input shown={(InputShown ? "True" : "False")}");
    }
}
