using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// A paged window for what the realm answers to chat commands: the owner opens it with a title,
/// commands to send at once and buttons that send more; for 3 s after each send the realm's own
/// system lines (channel System, speaker "SYSTEM") are taken into its rows instead of the chat
/// log, eight to a page. The owner may put rows of its own in front, replace the rows, or rebind
/// a button. Captured words come from the server and are escaped. Main thread only.
/// </summary>
public sealed class InfoPanel : GameWindow
{
    public const int MaxRows = 8;
    public const float CaptureSeconds = 3;

    /// <summary>One row: its text and what a tap on it does (none: not tappable).</summary>
    public sealed record Line(string Text, Action? Action);

    static readonly (string Prefix, string Description)[] Descriptions =
    [
        ("Arena", "CLASS PK  /  Tournament entry and rewards"),
        ("Events", "WORLD EVENTS  /  Encounters, locations and tournament information"),
        ("Guild", "GUILD HALL  /  Members, treasury and contributions"),
        ("Rank", "NOBILITY  /  Standings, contributions and donations"),
    ];

    readonly UiNode _actions, _pager;
    readonly Label _title, _empty, _page;
    readonly (Button Button, Label Text)[] _rows = new (Button, Label)[MaxRows];
    readonly List<Line> _lines = [], _intro = [], _shown = [];
    readonly List<Button> _actionButtons = [];
    readonly Action<string> _send;
    Func<string, Action?>? _rowTap;
    int _offset;
    float _captureUntil;

    /// <summary>The unscaled frame clock in seconds.</summary>
    internal Func<float> Now;

    public InfoPanel(UiNode hud, Action<string> send, Func<float> now)
        : base(UiKit.Box("Info", hud, 1360, 900, UiKit.Panel))
    {
        Now = now;
        _send = send;
        Root.AnchoredPosition = new Vector2(0, 40);
        _title = UiKit.Heading(Root, "", "Information and actions");
        UiKit.RoundButton(Root, Vector2.One, new Vector2(-44, -40), 60, "X", RequestClose, 26, WindowKit.CloseColour);
        var top = new Vector2(0, 1);
        _actions = UiKit.Rect("Actions", Root, top, Vector2.One, new Vector2(30, -184), new Vector2(-30, -120));
        for (int i = 0; i < MaxRows; i++)
        {
            var row = UiKit.Rect("Row", Root, top, Vector2.One, new Vector2(30, -(282 + 72 * i)), new Vector2(-30, -(214 + 72 * i)));
            var surface = UiKit.Surface(row);
            var button = row.AddComponent<Button>();
            button.TargetGraphic = surface;
            int index = i;
            button.AddListener(() => TapRow(index));
            var text = WindowKit.Quiet(UiKit.Rect("Text", row, Vector2.Zero, Vector2.One, new Vector2(20, 6), new Vector2(-20, -6)), "", 25, TextAnchor.MiddleLeft);
            text.LineSpacing = 1.1f;
            text.VerticalOverflow = VerticalOverflow.Truncate;
            _rows[i] = (button, text);
        }
        var corner = new Vector2(1, 0);
        _pager = UiKit.Rect("Pager", Root, corner, corner, new Vector2(-330, 12), new Vector2(-30, 52));
        (_, _page, _) = WindowKit.Pager(_pager, () => Page(-1), () => Page(1));
        _empty = WindowKit.Quiet(UiKit.Rect("Empty", Root, Vector2.Zero, Vector2.One, new Vector2(70, 100), new Vector2(-70, -210)), "", 26, TextAnchor.MiddleCenter,
            UiKit.Muted);
        HideBuilt();
    }

    /// <summary>Hiding ends the capture of realm lines.</summary>
    protected override void OnHidden() => _captureUntil = 0;

    /// <summary>The title of the shown page; none while the panel is hidden.</summary>
    public string? Title => Visible ? _title.Text : null;

    // ---- what tests read ----

    internal string Description => Root.Find("WindowSubtitle")!.GetComponentInChildren<Label>(true)!.Text;

    internal IReadOnlyList<string> ActionLabels => [.. _actionButtons.Select(b => WindowKit.LabelOf(b).Text)];

    internal IReadOnlyList<(string Text, bool Tappable)> Rows =>
        [.. _rows.Where(r => r.Button.Node.ActiveSelf).Select(r => (r.Text.Text, r.Button.Interactable))];

    internal string EmptyText => _empty.Node.Parent!.ActiveSelf ? _empty.Text : "";

    internal string PageText => _pager.ActiveSelf ? _page.Text : "";

    internal void PressAction(int i) => _actionButtons[i].Click();

    internal void PressRow(int i) => _rows[i].Button.Click();

    internal void Turn(int step) => Page(step);

    /// <summary>A fresh page: title and description, one button per (label, command), no rows; the commands go out at once.</summary>
    public void Open(string title, IReadOnlyList<string>? commands, IReadOnlyList<(string Label, string Command)>? actions, Func<string, Action?>? rowTap,
        string waiting)
    {
        _title.Text = title;
        UiKit.Description(Root, Descriptions.FirstOrDefault(d => title.StartsWith(d.Prefix, StringComparison.Ordinal)).Description
            ?? "Account information and available actions");
        _rowTap = rowTap;
        foreach (var child in _actions.Children.ToArray()) child.Destroy();
        _actionButtons.Clear();
        int n = actions?.Count ?? 0;
        for (int i = 0; i < n; i++)
        {
            var (label, command) = actions![i];
            var area = UiKit.Rect("Action", _actions, new Vector2((float)i / n, 0), new Vector2((float)(i + 1) / n, 1), Vector2.Zero, new Vector2(-10, 0));
            _actionButtons.Add(UiKit.Button(area, label, () => Run([command]), 24));
        }
        _lines.Clear();
        _intro.Clear();
        _offset = 0;
        _empty.Text = waiting;
        ShowRows();
        Show();
        Run(commands);
    }

    /// <summary>
    /// Offered every talk line; true when the panel took it (a realm line while capturing). Only
    /// the System channel from "SYSTEM" counts, so no player can write into the panel.
    /// </summary>
    public bool Take(TalkMessage m)
    {
        if (!Visible || Now() > _captureUntil) return false;
        if (m.Type != ChatType.System || m.Speaker != "SYSTEM" || string.IsNullOrEmpty(m.Words)) return false;
        if (m.Words.StartsWith("GM:", StringComparison.Ordinal)) return true;
        if (_lines.Exists(l => l.Text == m.Words)) return true;
        _lines.Add(new Line(m.Words, _rowTap?.Invoke(m.Words)));
        ShowRows();
        return true;
    }

    /// <summary>Rows of the owner's that stand before every captured row.</summary>
    public void Prepend(IEnumerable<Line> lines)
    {
        _intro.AddRange(lines);
        ShowRows();
    }

    /// <summary>Replaces the rows (not the owner's front rows) and the empty text.</summary>
    public void SetLines(IEnumerable<Line> lines, string empty)
    {
        _lines.Clear();
        _lines.AddRange(lines);
        _empty.Text = empty;
        ShowRows();
    }

    /// <summary>Makes <paramref name="run"/> the only click of an action button; past the last button nothing changes.</summary>
    public void SetAction(int index, Action run)
    {
        if (index < 0 || index >= _actionButtons.Count) return;
        _actionButtons[index].RemoveAllListeners();
        _actionButtons[index].AddListener(run);
    }

    void Run(IReadOnlyList<string>? commands)
    {
        if (commands == null || commands.Count == 0 || commands[0].Length == 0) return;
        _lines.Clear();
        ShowRows();
        foreach (var c in commands) _send(c);
        _captureUntil = Now() + CaptureSeconds;
    }

    void ShowRows()
    {
        _shown.Clear();
        _shown.AddRange(_intro);
        _shown.AddRange(_lines);
        if (_offset >= _shown.Count) _offset = 0;
        for (int i = 0; i < MaxRows; i++)
        {
            var (button, text) = _rows[i];
            bool exists = _offset + i < _shown.Count;
            button.Node.SetActive(exists);
            if (!exists) continue;
            var line = _shown[_offset + i];
            // Rows quote the server: captured lines, guild and leader names.
            text.Text = RichText.Escape(RichText.OneLine(line.Text));
            text.Color = line.Action != null ? UiKit.Accent : UiColor.White;
            button.Interactable = line.Action != null;
        }
        _empty.Node.Parent!.SetActive(_shown.Count == 0);
        _pager.SetActive(_shown.Count > MaxRows);
        _page.Text = (_offset / MaxRows + 1).ToString(CultureInfo.InvariantCulture) + " / "
            + ((_shown.Count + MaxRows - 1) / MaxRows).ToString(CultureInfo.InvariantCulture);
    }

    void Page(int step)
    {
        int last = Math.Max(0, (_shown.Count - 1) / MaxRows * MaxRows);
        _offset = Math.Clamp(_offset + step * MaxRows, 0, last);
        ShowRows();
    }

    void TapRow(int row)
    {
        if (_offset + row < _shown.Count && _shown[_offset + row].Action is { } action) action();
    }
}
