using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Varnhold.App.Ui;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Chat;

/// <summary>
/// The newcomer-road tracker. The server reports the road only in system talk lines (steps with
/// their orders, kill counts, completions, the start and end of the automatic walk); the tracker
/// reads them and shows the current step, its progress and whether the hero walks it. Tapping the
/// step asks the server to walk the hero there; a completion shows a gold "Done" banner, and new
/// orders go to <see cref="OnMission"/> to be shown as a road message.
/// </summary>
public sealed partial class QuestHud
{
    public const string Label = "Newcomer Road: ";
    public const string Orders = "orders: ";
    public const float TabW = 120, TabH = 54, TabGap = 5, RowsGap = 5, RowsH = 62, RowsPad = 12, RowsMinW = 245, RowsMaxW = 440;
    public const float BannerSeconds = 3;
    public const float MissionSeconds = 2;
    const float GlyphScale = 0.7105263f;

    // Numbers are ASCII digits parsed as 32-bit integers; a line whose numbers do not parse is ignored.
    [GeneratedRegex(@"^(.+?) \(step ([0-9]+)/([0-9]+)\)\.")]
    private static partial Regex StepLine();

    [GeneratedRegex(@"Progress: ([0-9]+)/([0-9]+)\.")]
    private static partial Regex Progress();

    [GeneratedRegex(@"^\S+ ([0-9]+)/([0-9]+)$")]
    private static partial Regex KillLine();

    [GeneratedRegex("^\"(.+)\" complete:")]
    private static partial Regex DoneLine();

    readonly UiNode _tracker, _rows, _banner;
    readonly CanvasGroup _bannerFade;
    readonly Label _title, _state, _bannerLine;
    readonly Button _book, _flag;
    readonly Action _walk;
    string? _step;
    int _count, _need;
    bool _moving, _folded;
    float _bannerUntil;
    float _doneAt = float.NegativeInfinity;
    string? _doneTitle;
    Action? _dialogTick;

    /// <summary>Receives a step line to show as a road message and the title of the quest just completed (or null).</summary>
    public Action<string, string?>? OnMission;

    readonly Func<float> _now;

    public QuestHud(UiNode parent, Action walk, Func<float> now)
    {
        _now = now;
        _walk = walk;
        var topLeft = new Vector2(0, 1);
        _tracker = QuestStyle.Corner("QuestTracker", parent, topLeft, 20, -320, 440, 121);

        var book = QuestStyle.Corner("Book", _tracker, topLeft, 0, 0, TabW, TabH);
        _book = QuestStyle.Press(book, QuestStyle.Gold, () => Fold(false));
        BookGlyph(book);
        var flag = QuestStyle.Corner("Flag", _tracker, topLeft, TabW + TabGap, 0, TabW, TabH);
        _flag = QuestStyle.Press(flag, QuestStyle.Hud, () => Fold(true));
        Glyph(flag, -14, 0, 4, 42, 0, QuestStyle.Ivory);
        Glyph(flag, 4, 9, 34, 22, 0, QuestStyle.Ivory);

        _rows = QuestStyle.Corner("Rows", _tracker, topLeft, 0, -(TabH + RowsGap), RowsMinW, RowsH);
        QuestStyle.Press(_rows, QuestStyle.Hud, () => { if (!_moving) _walk(); });
        _title = QuestStyle.Words(UiKit.Rect("Title", _rows, new Vector2(0, 0.5f), Vector2.One, new Vector2(RowsPad, 0), new Vector2(-RowsPad, -3)),
            "", 20, TextAnchor.MiddleLeft, UiColor.White);
        UiKit.FitLine(_title);
        _state = QuestStyle.Words(UiKit.Rect("State", _rows, Vector2.Zero, new Vector2(1, 0.5f), new Vector2(RowsPad, 3), new Vector2(-RowsPad, 0)),
            "", 18, TextAnchor.MiddleLeft, QuestStyle.Gold);
        _tracker.SetActive(false);

        var topCentre = new Vector2(0.5f, 1);
        _banner = UiKit.Rect("QuestDone", parent, topCentre, topCentre);
        _banner.Pivot = topCentre;
        _banner.SizeDelta = new Vector2(900, 160);
        _banner.AnchoredPosition = new Vector2(0, -150);
        _bannerFade = _banner.AddComponent<CanvasGroup>();
        _bannerFade.BlocksRaycasts = false;
        _bannerFade.Interactable = false;
        var line = UiKit.Rect("Line", _banner, new Vector2(0, 1), Vector2.One, new Vector2(0, -44), Vector2.Zero);
        QuestStyle.Fill(line, QuestStyle.Hud, false);
        _bannerLine = QuestStyle.Words(line, "", 26, TextAnchor.MiddleCenter, QuestStyle.Ivory);
        _bannerLine.Node.AddComponent<Outline>().EffectColor = QuestStyle.Night;
        var done = UiKit.Rect("Done", _banner, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -44));
        var word = QuestStyle.Words(done, "Done", 62, TextAnchor.MiddleCenter, QuestStyle.Gold);
        word.FontStyle = FontStyle.BoldItalic;
        word.Node.AddComponent<Outline>().EffectColor = QuestStyle.Night;
        var centre = new Vector2(0.5f, 0.5f);
        foreach (int s in new[] { -1, 1 })
        {
            Centred("Rule", _banner, 170 * s, -22, 120, 2, 0, QuestStyle.PlateEdge);
            Centred("Diamond", _banner, 104 * s, -22, 14, 14, 45, QuestStyle.Gold);
        }
        _banner.SetActive(false);
    }

    static void BookGlyph(UiNode tab)
    {
        foreach (int s in new[] { -1, 1 })
        {
            Glyph(tab, 16 * s, 0, 30, 36, 9 * s, QuestStyle.Ink);
            foreach (float d in new[] { 8f, 0f, -8f })
                Glyph(tab, 16 * s, d + 0.02f * s * d + 1, 20, 3, 9 * s, QuestStyle.Gold);
        }
        Glyph(tab, 0, -3, 3, 38, 0, QuestStyle.Ink);
    }

    // One piece of a tab's glyph, centred in the tab, scaled to the tab's size.
    static void Glyph(UiNode tab, float x, float y, float w, float h, float tilt, UiColor colour) =>
        Centred("Glyph", tab, x * GlyphScale, y * GlyphScale, w * GlyphScale, h * GlyphScale, tilt, colour);

    // A filled w x h rect placed by its centre relative to the parent's centre, turned by tilt degrees.
    static void Centred(string name, UiNode parent, float x, float y, float w, float h, float tilt, UiColor colour)
    {
        var centre = new Vector2(0.5f, 0.5f);
        var piece = UiKit.Rect(name, parent, centre, centre);
        piece.SizeDelta = new Vector2(w, h);
        piece.AnchoredPosition = new Vector2(x, y);
        piece.Rotation = tilt;
        QuestStyle.Fill(piece, colour, false);
    }

    public UiNode Tracker => _tracker;

    public UiNode Banner => _banner;

    /// <summary>The hero walks the road on its own, and a step is known.</summary>
    public bool Moving => _moving && _step != null;

    public string? Step => _step;

    public string TitleText => _title.Text;

    public string StateText => _state.Text;

    public string BannerText => _bannerLine.Text;

    public bool Folded => _folded;

    /// <summary>An extra step run at the start of every <see cref="Tick"/>.</summary>
    public void TickAlso(Action tick) => _dialogTick = tick;

    /// <summary>Every talk line received in the world; only system lines count.</summary>
    public void OnTalk(TalkMessage m)
    {
        if (m.Type != ChatType.System || string.IsNullOrEmpty(m.Words))
            return;
        string words = RichText.OneLine(m.Words);
        if (words.StartsWith("Auto-hunt stopped:", StringComparison.Ordinal))
        {
            if (_step != null)
            {
                _moving = false;
                Refresh();
            }
            return;
        }
        if (!words.StartsWith(Label, StringComparison.Ordinal))
            return;
        string rest = words[Label.Length..];
        if (rest.StartsWith("your hero now walks", StringComparison.Ordinal))
        {
            _moving = true;
            Refresh();
            return;
        }
        if (rest.StartsWith("finished!", StringComparison.Ordinal))
        {
            ShowBanner("[System] Newcomer Road finished.");
            _step = null;
            _moving = false;
            Refresh();
            return;
        }
        var done = DoneLine().Match(rest);
        if (done.Success)
        {
            _doneTitle = done.Groups[1].Value;
            ShowBanner("[System] Quest completed: " + _doneTitle + ".");
            _doneAt = _now();
            return;
        }
        bool orders = rest.StartsWith(Orders, StringComparison.Ordinal);
        if (orders)
            rest = rest[Orders.Length..];
        var kill = KillLine().Match(rest);
        if (kill.Success && _step != null)
        {
            if (Numbers(kill, out int count, out int need))
            {
                (_count, _need) = (count, need);
                Refresh();
            }
            return;
        }
        var step = StepLine().Match(rest);
        if (!step.Success || !Numbers(step, out _, out _))
            return;
        var progress = Progress().Match(rest);
        int have = 0, total = 0;
        if (progress.Success && !Numbers(progress, out have, out total))
            return;
        _step = step.Groups[1].Value;
        (_count, _need) = (have, total);
        Refresh();
        if (_folded)
            _rows.SetActive(false);
        bool justDone = _doneTitle != null && _now() - _doneAt < MissionSeconds;
        if (orders || justDone)
            OnMission?.Invoke(rest, justDone ? _doneTitle : null);
    }

    // The last two groups of a match (the numbers), as 32-bit integers.
    static bool Numbers(Match m, out int a, out int b)
    {
        int first = m.Groups.Count - 2;
        b = 0;
        return int.TryParse(m.Groups[first].Value, NumberStyles.None, CultureInfo.InvariantCulture, out a)
            && int.TryParse(m.Groups[first + 1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out b);
    }

    void Refresh()
    {
        _tracker.SetActive(_step != null);
        string title = _step ?? "";
        if (_need > 0)
            title += " " + _count.ToString(CultureInfo.InvariantCulture) + "/" + _need.ToString(CultureInfo.InvariantCulture);
        _title.Text = RichText.Escape(title);
        _state.Text = _moving ? "Moving" : "Tap to walk on";
        float width = MathF.Ceiling(_title.PreferredWidth) + 2 * RowsPad + 2;
        _rows.SizeDelta = new Vector2(Math.Clamp(width, RowsMinW, RowsMaxW), RowsH);
    }

    void Fold(bool folded)
    {
        _folded = folded;
        _rows.SetActive(!folded);
        _book.TargetGraphic!.Color = folded ? QuestStyle.Hud : QuestStyle.Gold;
        _flag.TargetGraphic!.Color = folded ? QuestStyle.Gold : QuestStyle.Hud;
    }

    void ShowBanner(string line)
    {
        _bannerLine.Text = RichText.Escape(line);
        _bannerFade.Alpha = 1;
        _bannerUntil = _now() + BannerSeconds;
        _banner.SetActive(true);
        _banner.SetAsLastSibling();
    }

    public void Tick()
    {
        _dialogTick?.Invoke();
        if (!_banner.ActiveSelf)
            return;
        float now = _now();
        if (now >= _bannerUntil)
            _banner.SetActive(false);
        else
            _bannerFade.Alpha = Math.Clamp(2 * (_bannerUntil - now), 0, 1);
    }

    /// <summary>On every entry into the world: no step, not moving, tracker and banner hidden; the fold and the last completion stay.</summary>
    public void Reset()
    {
        _step = null;
        _moving = false;
        _need = 0;
        _tracker.SetActive(false);
        _banner.SetActive(false);
    }
}
