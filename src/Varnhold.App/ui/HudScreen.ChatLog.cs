using System.Numerics;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

// The chat log: the last 200 talk lines above the chat row, 7, 11 or 4 of them shown, filtered by
// six tabs, scrolled back by buttons or the scrollbar, with emotion codes drawn as icons and the
// speakers' names offered to a tap. The lines keep to their own area, under the tabs and left of
// the buttons, over a dim backdrop so that world labels behind them stay under the HUD; the
// oldest shown lines give way when long lines need the room, and the area's bottom rises above
// any HUD control laid over it (the whisper strip).
public sealed partial class HudScreen
{
    public const int LogHistory = 200;
    public const float LogBottom = 89.5f;
    public const float LogTop = 329.5f;
    public const float LogLineHeight = 27;
    public const float ChatLeft = 490.4f, ChatBarLeft = 263.4f;
    public const float ChatRowWidth = 1188, ChatRowMinWidth = 720, ChatRowBottom = 32;
    public const float CombatPadReach = 520;
    public const string TagColour = "#00ff00", MeColour = "#ff00ff", NameColour = "#aaffaa", JoinColour = "#ffffff", WordsColour = "#ffff00";
    public const string LogSizeKey = "chatLogSize", LogHiddenKey = "chatLogHidden";

    public static readonly int[] LogSizes = [7, 11, 4];
    public static readonly UiColor LogButton = new(0.22f, 0.20f, 0.27f, 0.90f);
    public static readonly UiColor LogNewLine = new(0.55f, 0.42f, 0.18f, 0.95f);
    public static readonly UiColor TabColour = new(0.22f, 0.2f, 0.27f, 0.9f);
    public static readonly UiColor TabSelected = new(0.55f, 0.42f, 0.18f, 0.95f);
    public static readonly UiColor LinesBackdrop = new(0, 0, 0, 0.4f);

    /// <summary>The lines' area inside the panel: 12 in from the left, 8 above the bottom, left of the buttons and under the tabs.</summary>
    public static readonly Vector2 LinesMin = new(12, 8), LinesMax = new(-94, -48);

    static readonly (string Name, ChatType? Filter)[] Tabs =
    [
        ("ALL", null), ("TEAM", ChatType.Team), ("GUILD", ChatType.Guild), ("FRIEND", ChatType.Friend),
        ("WORLD", ChatType.World), ("BROADCAST", ChatType.Broadcast),
    ];

    readonly List<(ChatType Type, string Text, string? Reply)> _lines = [];
    readonly List<(string Text, string? Reply)> _shown = [];
    readonly List<string> _encoded = [];

    /// <summary>Called with the name of a tapped speaker (the private chat opens with it).</summary>
    public Action<string>? ReplyTo;

    /// <summary>When set, a tapped name is offered only when this answers true (not the hero's own name).</summary>
    public Func<string, bool>? Replyable;

    ChatType? _filter;
    int _logSize;
    UiNode _logRect = null!, _logLines = null!;
    Label _log = null!;
    readonly List<UiNode> _logCovers = [];
    ChatEmotionIcons _logEmotions = null!;
    int _logBack;
    bool _logNew;
    Scrollbar _logBar = null!;
    Button _logOlder = null!, _logNewer = null!;
    Label _logNewerLabel = null!;
    readonly List<(Image Picture, ChatType? Filter)> _tabs = [];
    bool _logHidden;
    bool? _barCombat;
    float _barRootWidth;
    Vector2 _logFit;

    /// <summary>Lines shown: the entry of <see cref="LogSizes"/> at the chosen size.</summary>
    public int LogLines => LogSizes[_logSize];

    /// <summary>The size step 1..3 the chat bar's size button shows.</summary>
    public int LogSizeStep => _logSize + 1;

    /// <summary>The history, oldest first, for tests and the developer hooks.</summary>
    public int LogCount => _lines.Count;

    /// <summary>Lines skipped from the newest (scroll-back).</summary>
    public int LogBack => _logBack;

    void BuildChatLog()
    {
        _logRect = UiKit.Rect("Chat", Root, Vector2.Zero, Vector2.Zero, new Vector2(ChatLeft, LogBottom), new Vector2(1130.4f, LogTop));
        var back = _logRect.AddComponent<Image>();
        back.Color = UiColor.Clear;
        back.RaycastTarget = false;
        _logRect.AddComponent<RectMask>();

        _logLines = UiKit.Rect("Lines", _logRect, Vector2.Zero, Vector2.One, LinesMin, LinesMax);
        _logLines.AddComponent<RectMask>();
        var dim = _logLines.AddComponent<Image>();
        dim.Color = LinesBackdrop;
        dim.RaycastTarget = false;
        _log = UiKit.Label(_logLines, "", 24, TextAnchor.LowerLeft, UiColor.White);
        // Whole lines give way at the top (RefreshLog); the mask clips what a single line cannot.
        _log.Ellipsis = false;
        _logEmotions = _log.Node.Add(new ChatEmotionIcons(() => Now));
        var outline = _log.Node.AddComponent<Outline>();
        outline.EffectColor = new UiColor(0, 0, 0, 0.9f);
        outline.EffectDistance = new Vector2(1.5f, -1.5f);

        _logOlder = UiKit.Button(UiKit.Rect("LogOlder", _logRect, Vector2.One, Vector2.One, new Vector2(-86, -100), new Vector2(-6, -48)),
            "UP", () => ScrollLog(LogLines - 1), 20, LogButton);
        _logNewer = UiKit.Button(UiKit.Rect("LogNewer", _logRect, new Vector2(1, 0), new Vector2(1, 0), new Vector2(-86, 6), new Vector2(-6, 58)),
            "DOWN", () => ScrollLog(-(LogLines - 1)), 20, LogButton);
        _logNewerLabel = _logNewer.Node.GetComponentInChildren<Label>()!;

        var bar = UiKit.Rect("LogBar", _logRect, new Vector2(1, 0), Vector2.One, new Vector2(-86, 62), new Vector2(-6, -104));
        bar.AddComponent<Image>().Color = new UiColor(0, 0, 0, 0.55f);
        var handle = UiKit.Stretch("Handle", bar);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Color = new UiColor(0.72f, 0.58f, 0.30f, 0.95f);
        _logBar = bar.AddComponent<Scrollbar>();
        _logBar.TargetGraphic = handleImage;
        _logBar.HandleRect = handle;
        _logBar.AddListener(v =>
        {
            _logBack = (int)Math.Round(Overflow() * v, MidpointRounding.ToEven);
            RefreshLog();
        });

        float x = 6;
        foreach (var (name, filter) in Tabs)
        {
            bool wide = name.Length >= 7;
            float w = wide ? 88 : 62;
            var rect = UiKit.Rect("Tab" + name, _logRect, new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -42), new Vector2(x + w, -6));
            var tab = UiKit.Button(rect, name, () =>
            {
                _filter = filter;
                _logBack = 0;
                RefreshLog();
            }, wide ? 13 : 15, TabColour);
            UiKit.FitLine(tab.Node.GetComponentInChildren<Label>()!);
            _tabs.Add(((Image)tab.TargetGraphic!, filter));
            x += w + 2;
        }
        _logRect.SetActive(false);

        _logHidden = Prefs.GetInt(LogHiddenKey) == 1;
        var taps = _log.Node.AddComponent<ChatLogTaps>();
        taps.NameAt = ReplyAt;
        taps.Tapped = name => ReplyTo?.Invoke(name);
        ApplyLogSize(Prefs.GetInt(LogSizeKey));
    }

    /// <summary>Adds one talk line and shows the log unless the user hid it; a broadcast also goes to the banner.</summary>
    public void OnTalk(TalkMessage m)
    {
        string? me = _lastHero?.Name;
        _lines.Add((m.Type, ChatLines.Line(m, me), ChatLines.ReplyName(m, me)));
        if (_lines.Count > LogHistory)
            _lines.RemoveAt(0);
        if (_logBack > 0 && ChatLines.Passes(m.Type, _filter))
        {
            _logBack++;
            _logNew = true;
        }
        RefreshLog();
        if (!_logHidden)
            _logRect.SetActive(true);
        if (m.Type == ChatType.Broadcast)
            ShowBanner(ChatLines.IsSystem(m.Speaker) ? m.Words : m.Speaker + ": " + m.Words);
    }

    /// <summary>Keeps the lines clear of <paramref name="cover"/>, a HUD control that may lie over the log's lower part while it is shown.</summary>
    public void KeepLogClearOf(UiNode cover) => _logCovers.Add(cover);

    // The lines' bottom sits above every shown cover that reaches into their area; the lines are
    // picked again for the new height (RefitLog).
    void FitLogLines()
    {
        float bottom = LinesMin.Y;
        if (_logRect.ActiveInHierarchy)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            var panel = _logRect.Rect;
            foreach (var cover in _logCovers)
            {
                if (!cover.ActiveInHierarchy)
                    continue;
                cover.GetCornersIn(_logRect, c);
                float xMin = MathF.Min(c[0].X, c[2].X), xMax = MathF.Max(c[0].X, c[2].X), yMin = MathF.Min(c[0].Y, c[2].Y), yMax = MathF.Max(c[0].Y, c[2].Y);
                bool across = xMax > panel.XMin + LinesMin.X && xMin < panel.XMax + LinesMax.X;
                if (across && yMax > panel.YMin + LinesMin.Y && yMin < panel.YMax + LinesMax.Y)
                    bottom = MathF.Max(bottom, MathF.Min(yMax - panel.YMin + 4, panel.Height + LinesMax.Y - LogLineHeight));
            }
        }
        if (_logLines.OffsetMin.Y != bottom)
            _logLines.OffsetMin = new Vector2(LinesMin.X, bottom);
    }

    /// <summary>Scrolls back by <paramref name="lines"/> (positive shows older lines).</summary>
    public void ScrollLog(int lines)
    {
        _logBack += lines;
        RefreshLog();
    }

    public void ClearChat()
    {
        _lines.Clear();
        _logBack = 0;
        RefreshLog();
        _logRect.SetActive(false);
    }

    public void ToggleLog()
    {
        _logHidden = !_logHidden;
        Prefs.SetInt(LogHiddenKey, _logHidden ? 1 : 0);
        Prefs.Save();
        _logRect.SetActive(!_logHidden && _lines.Count > 0);
    }

    /// <summary>Moves to the next log size (7, 11, 4 lines) and answers the new step 1..3.</summary>
    public int NextLogSize()
    {
        ApplyLogSize((_logSize + 1) % LogSizes.Length);
        Prefs.SetInt(LogSizeKey, _logSize);
        Prefs.Save();
        return LogSizeStep;
    }

    /// <summary>The distinct reply names of the history, newest first, at most 8.</summary>
    public IReadOnlyList<string> RecentNames()
    {
        var names = new List<string>(8);
        for (int i = _lines.Count - 1; i >= 0 && names.Count < 8; i--)
            if (_lines[i].Reply is { Length: > 0 } name && !names.Contains(name))
                names.Add(name);
        return names;
    }

    /// <summary>Fits the chat row and the log's right edge to the mode; nothing when neither the mode nor the width changed.</summary>
    public void FitChatBar(bool combat)
    {
        float a = Root.Rect.Width;
        if (_barCombat == combat && _barRootWidth == a)
            return;
        _barCombat = combat;
        _barRootWidth = a;
        float b = combat ? Math.Clamp(a - CombatPadReach - ChatBarLeft, ChatRowMinWidth, ChatRowWidth) : ChatRowWidth;
        ChatRow.OffsetMax = new Vector2(ChatBarLeft + b, ChatRowBottom + b * 30 / 720);
        _logRect.OffsetMax = new Vector2(ChatBarLeft + b, _logRect.OffsetMax.Y);
    }

    /// <summary>Developer hook: a screen point just inside the log text's lower-left corner and the newest shown line's name.</summary>
    public (Vector2 Point, string? Name) AutoTestNewestLine()
    {
        var r = _log.Node.Rect;
        var point = _log.Node.LocalToScreenPoint(new Vector2(r.XMin + 40, r.YMin + 8));
        return (point, _shown.Count > 0 ? _shown[^1].Reply : null);
    }

    void ApplyLogSize(int s)
    {
        _logSize = Math.Clamp(s, 0, LogSizes.Length - 1);
        _logRect.OffsetMax = new Vector2(_logRect.OffsetMax.X, LogTop + LogLineHeight * (LogLines - 7));
        _logBack = 0;
        RefreshLog();
    }

    int Overflow()
    {
        int passing = 0;
        foreach (var line in _lines)
            if (ChatLines.Passes(line.Type, _filter))
                passing++;
        return Math.Max(0, passing - LogLines);
    }

    void RefreshLog()
    {
        int c = Overflow();
        _logBack = Math.Clamp(_logBack, 0, c);
        if (_logBack == 0)
            _logNew = false;

        _shown.Clear();
        int skip = _logBack;
        for (int i = _lines.Count - 1; i >= 0 && _shown.Count < LogLines; i--)
        {
            var line = _lines[i];
            if (!ChatLines.Passes(line.Type, _filter))
                continue;
            if (skip > 0)
            {
                skip--;
                continue;
            }
            _shown.Insert(0, (line.Text, line.Reply));
        }
        DropHidden();

        _logEmotions.Shown.Clear();
        _encoded.Clear();
        foreach (var (text, _) in _shown)
            _encoded.Add(ChatEmotions.Encode(text, _logEmotions.Shown, Pack())!);
        _log.Text = string.Join("\n", _encoded);

        if (c > 0)
        {
            _logBar.Size = Math.Clamp(Math.Max(0.4f, (float)LogLines / (c + LogLines)), 0, 1);
            _logBar.SetValueWithoutNotify((float)_logBack / c);
        }
        else
        {
            _logBar.Size = 1;
            _logBar.SetValueWithoutNotify(0);
        }
        _logOlder.Interactable = c > 0;
        _logBar.Interactable = c > 0;
        _logNewer.Interactable = _logBack > 0;
        _logNewerLabel.Text = _logNew ? "NEW" : "DOWN";
        ((Image)_logNewer.TargetGraphic!).Color = _logNew ? LogNewLine : LogButton;
        foreach (var (picture, filter) in _tabs)
            picture.Color = filter == _filter ? TabSelected : TabColour;
    }

    /// <summary>
    /// Drops the shown lines that long lines below them pushed out of the log's height: they would
    /// be laid out and drawn under the mask for nothing, and a canvas change redraws all of them.
    /// </summary>
    void DropHidden()
    {
        var r = _log.Node.Rect;
        _logFit = new Vector2(r.Width, r.Height);
        if (r.Width <= 0 || r.Height <= 0)
            return;
        var settings = _log.Settings;
        float used = 0;
        for (int i = _shown.Count - 1; i > 0; i--)
        {
            used += TextLayoutHeight(_shown[i].Text, settings, r.Width, out _);
            if (used >= r.Height)
            {
                _shown.RemoveRange(0, i);
                return;
            }
        }
    }

    /// <summary>Once per frame: the log's size changed since its lines were picked (a new size, a resized window), so pick them again.</summary>
    void RefitLog()
    {
        if (!_logRect.ActiveInHierarchy)
            return;
        var r = _log.Node.Rect;
        if (r.Width != _logFit.X || r.Height != _logFit.Y)
            RefreshLog();
    }

    /// <summary>The reply name of the shown line under a local point of the log text, or none.</summary>
    string? ReplyAt(Vector2 p)
    {
        if (_shown.Count == 0 || ReplyTo == null)
            return null;
        var r = _log.Node.Rect;
        if (p.X < r.XMin || p.X > r.XMax || p.Y < r.YMin)
            return null;
        var settings = _log.Settings;
        float h = TextLayoutHeight(_log.Text, settings, r.Width, out int n);
        if (h <= 0 || n <= 0)
            return null;
        int k = (int)MathF.Floor((p.Y - r.YMin) / (h / n));
        if (k >= n)
            return null;
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            TextLayoutHeight(_encoded[i], settings, r.Width, out int lines);
            k -= Math.Max(1, lines);
            if (k < 0)
            {
                var name = _shown[i].Reply;
                return name != null && Replyable != null && !Replyable(name) ? null : name;
            }
        }
        return null;
    }

    static float TextLayoutHeight(string text, in TextSettings s, float width, out int lines) =>
        TextLayout.Measure(text, s, width, out lines);
}
