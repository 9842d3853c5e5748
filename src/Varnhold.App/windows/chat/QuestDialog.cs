using System.Numerics;
using System.Text.RegularExpressions;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Chat;

/// <summary>
/// The story-book dialog of the newcomer road: a dark band along the bottom with the NPC standing
/// on it as a live portrait, its name on a tab, its words beside it, a gold link to the place a
/// road step points to and a column of parchment answers on the right. Road messages show the
/// same way without answers and close themselves after <see cref="RoadSeconds"/>; their link and
/// "Goodbye." only close them.
/// </summary>
public sealed partial class QuestDialog : GameWindow
{
    public const float RoadSeconds = 5;

    // Digits are the ten ASCII digits: the orders come from the server.
    [GeneratedRegex(@"^(.+?) \(step [0-9]+/[0-9]+\)\. (.*)$", RegexOptions.Singleline)]
    private static partial Regex StepLine();

    [GeneratedRegex(@"(?:Go to|Go back to|Report to|Talk to|see) the (.+?) in (?:the )?(.+?) \(([0-9]+,[0-9]+)\)")]
    private static partial Regex Person();

    [GeneratedRegex(@"(?:of|in|on) (?:the )?(?:(?:north|south|east|west)(?:-(?:east|west))? )?([A-Z][^,]*), around \(([0-9]+,[0-9]+)\)")]
    private static partial Regex Field();

    readonly UiNode _options, _link;
    readonly NpcPortrait _portrait;
    readonly Label _name, _text, _linkText;
    readonly Action<byte> _pick;
    readonly Action _walk;
    bool _roadShown;
    float _closeAt;

    readonly Func<float> _now;

    public QuestDialog(UiNode parent, GameServices services, Action<byte> pick, Action walk)
        : base(UiKit.Stretch("QuestDialog", parent))
    {
        _now = () => (float)services.Time.UnscaledTime;
        _pick = pick;
        _walk = walk;

        var band = UiKit.Rect("Band", Root, Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 250));
        QuestStyle.Fill(band, QuestStyle.Band, true);

        var portrait = QuestStyle.Corner("Portrait", Root, Vector2.Zero, 130, 0, 400, 600);
        portrait.AddComponent<RawImage>().RaycastTarget = false;
        _portrait = portrait.AddComponent<NpcPortrait>();
        _portrait.Now = _now;
        // The figure stands in the app's scene of off-screen figures, built from the loaded model pack.
        _portrait.Figures = services.Figures;
        _portrait.Stages = origin => services.Figures.Scene is { } scene ? new PortraitStage(scene, origin, () => services.Packs.Models) : null;

        var tab = QuestStyle.Corner("NameTab", Root, Vector2.Zero, 482, 222, 358, 56);
        QuestStyle.Fill(tab, QuestStyle.Night, false);
        _name = QuestStyle.Words(tab, "", 30, TextAnchor.MiddleLeft, UiColor.White);
        _name.Node.SetOffsets(new Vector2(28, 0), Vector2.Zero);

        var across = new Vector2(1, 0);
        var words = UiKit.Rect("Words", Root, Vector2.Zero, across, new Vector2(560, 62), new Vector2(-180, 214));
        _text = QuestStyle.Words(words, "", 24, TextAnchor.UpperLeft, QuestStyle.Line);

        _link = UiKit.Rect("Link", Root, Vector2.Zero, across, new Vector2(560, 8), new Vector2(-180, 60));
        QuestStyle.Press(_link, UiColor.Clear, () => Leave(_walk));
        _linkText = QuestStyle.Words(_link, "", 25, TextAnchor.MiddleLeft, QuestStyle.Gold);

        _options = QuestStyle.Corner("Answers", Root, new Vector2(1, 0), 0, 292, 440, 340);
        HideBuilt();
    }

    /// <summary>The portrait's model number.</summary>
    public int Mesh => _portrait.Mesh;

    public string Name => _name.Text;

    public string Text => _text.Text;

    /// <summary>The link's text; "" when there is no link.</summary>
    public string Link => _link.ActiveSelf ? _linkText.Text : "";

    /// <summary>The shown content is a road message.</summary>
    public bool RoadShown => _roadShown;

    /// <summary>The answers' rects, first (highest) answer first.</summary>
    public IReadOnlyList<UiNode> Answers => _options.Children;

    /// <summary>Shows the NPC's words with its answers; without answers there is one "Goodbye." with link 255.</summary>
    public void Show(string npc, int mesh, string text, IReadOnlyList<(byte Link, string Text)> options)
    {
        // Every text here is the server's; each shows as one line of its own.
        npc = RichText.OneLine(npc);
        text = RichText.OneLine(text);
        _roadShown = false;
        _closeAt = 0;
        _name.Text = RichText.Escape(npc);
        _portrait.Mesh = mesh;

        string link = "";
        var step = StepLine().Match(text);
        if (step.Success)
        {
            string title = step.Groups[1].Value, orders = step.Groups[2].Value;
            _text.Text = RichText.Escape("Newcomer Road\n" + title + "\n" + orders);
            var person = Person().Match(orders);
            var field = Field().Match(orders);
            if (person.Success)
                link = "[" + person.Groups[1].Value + " · " + person.Groups[2].Value + " (" + person.Groups[3].Value + ")]";
            else if (field.Success)
                link = "[" + title + " · " + field.Groups[1].Value + " (" + field.Groups[2].Value + ")]";
        }
        else
            _text.Text = RichText.Escape(text);

        _linkText.Text = RichText.Escape(link);
        _link.SetActive(link.Length > 0);
        float top = MathF.Max(60, 214 - _text.PreferredHeightAt(WordsWidth()) - 4);
        _link.OffsetMin = new Vector2(_link.OffsetMin.X, top - 52);
        _link.OffsetMax = new Vector2(_link.OffsetMax.X, top);

        foreach (var old in _options.Children.ToArray())
            old.Destroy();
        var answers = options.Count > 0 ? options : [(255, "Goodbye.")];
        int n = answers.Count;
        for (int i = 0; i < n; i++)
        {
            var (linkback, words) = (answers[i].Link, RichText.OneLine(answers[i].Text));
            var answer = UiKit.Rect("Answer", _options, Vector2.Zero, new Vector2(1, 0));
            answer.Pivot = new Vector2(0.5f, 0);
            answer.SizeDelta = new Vector2(0, 80);
            answer.AnchoredPosition = new Vector2(0, (n - 1 - i) * 100);
            QuestStyle.Press(answer, QuestStyle.Plate, () => Leave(() => _pick(linkback)));
            var edge = UiKit.Rect("Edge", answer, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(2, 0));
            QuestStyle.Fill(edge, QuestStyle.PlateEdge, false);
            QuestStyle.Words(UiKit.Stretch("Text", answer), RichText.Escape(words), 28,
                TextAnchor.MiddleCenter, QuestStyle.Ink);
        }

        Show();
    }

    // The words' width on the parent as last laid out; the reference width before any layout.
    float WordsWidth()
    {
        float parent = Root.Parent?.Rect.Width ?? 0;
        return (parent > 0 ? parent : 1920) - 560 - 180;
    }

    /// <summary>Shows a road message, which closes itself after <see cref="RoadSeconds"/>.</summary>
    public void ShowRoad(string npc, int mesh, string text)
    {
        Show(npc, mesh, text, []);
        _roadShown = true;
        _closeAt = _now() + RoadSeconds;
    }

    // A click closes the dialog; a road message's link and answer do nothing else.
    void Leave(Action then)
    {
        bool road = _roadShown;
        Close();
        if (!road)
            then();
    }

    public void Tick()
    {
        if (_closeAt > 0 && IsShown && _now() >= _closeAt)
        {
            _closeAt = 0;
            Close();
        }
    }

    public void Close() => Hide();
}
