/*
 * Tests the chat picker panel, which offers emotion codes, actions and a help entry. The
 * constructor builds one panel beside a bare chat row and input line and hands it _acts.Add,
 * _said.Add and the rig's clock, so a test drives the panel and then reads those lists, the line's
 * text or the node tree. Emotion art has to be loaded before Toggle, because showing the panel
 * builds the cells. Following the row and animating the icons happen in Tick, which the tests call
 * themselves.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Windows.Chat;

public sealed class TalkActPanelTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly UiNode _row;
    readonly InputField _line;
    readonly TalkActPanel _panel;
    readonly List<uint> _acts = [];
    readonly List<string> _said = [];

    public TalkActPanelTests()
    {
        _row = UiKit.Rect("ChatRow", _rig.Root, Vector2.Zero, Vector2.Zero, new Vector2(263.4f, 32), new Vector2(1451.4f, 81.5f));
        _line = UiKit.Input(UiKit.Stretch("Line", _rig.Root), "");
        _panel = new TalkActPanel(_rig.Root, _row, _line, _acts.Add, _said.Add, _rig.Now);
        _rig.Frame();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Loads emotion art for the codes given (24-high strips), and shows the picker so that it builds its cells.</summary>
    void Emotions(IEnumerable<int> codes)
    {
        _rig.Art([.. codes.Select(c => "emotion/" + c + ":48x24")]);
        _panel.Toggle();
    }

    /// <summary>
    /// A code is written as # and two digits, so it needs three characters. With a limit of 10,
    /// seven characters leave room (7 + 3 = 10) but eight do not (11), and then the text stays
    /// whole instead of taking half a code. A limit of 0 means no limit. The picker closes in both
    /// cases.
    /// </summary>
    [Theory]
    [InlineData("", 5, 0, "#05")]
    [InlineData("hi", 67, 0, "hi#67")]
    [InlineData("12345678", 1, 10, "12345678")]
    [InlineData("1234567", 1, 10, "1234567#01")]
    public void PickingAppendsTheCodeWhenItFitsAndCloses(string text, int code, int limit, string after)
    {
        _line.CharacterLimit = limit;
        _line.Text = text;
        _panel.Toggle();
        _panel.Pick(code);
        Assert.Equal(after, _line.Text);
        Assert.False(_panel.Visible);
    }

    /// <summary>
    /// Pages are 0 and 1, and a step of any size stops at the end: 1 + 5 gives 1, and 0 - 3 gives
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 5, 1)]
    [InlineData(1, -1, 0)]
    [InlineData(0, -3, 0)]
    public void PagesTurnWithinTheTwo(int from, int step, int to)
    {
        _panel.Turn(from);
        _panel.Turn(step);
        Assert.Equal(to, _panel.Page);
    }

    [Theory]
    [InlineData(7, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void TabsAreClamped(int tab, int shown)
    {
        _panel.ShowTab(tab);
        Assert.Equal(shown, _panel.Tab);
        for (int i = 0; i < 3; i++)
            Assert.Equal(i == shown, _panel.Root.Find(TalkActPanel.TabKeys[i] + "Page")!.ActiveSelf);
    }

    /// <summary>
    /// A page holds 48 codes in rows of eight, so codes 0 to 40 all sit on the first page and
    /// turning hides every icon's cell.
    /// </summary>
    [Fact]
    public void CellsStandByCodeAndOnlyTheShownPageAnimates()
    {
        Emotions(Enumerable.Range(0, 41));
        Assert.Equal(41, _panel.Icons.Count);
        Assert.All(_panel.Icons, i => Assert.True(i.Icon.Node.Parent!.ActiveSelf));
        _panel.Turn(1);
        Assert.All(_panel.Icons, i => Assert.False(i.Icon.Node.Parent!.ActiveSelf));

        _panel.Turn(-1);
        var cell = _panel.Root.FindInChildren("Emotion9")!;
        // Code 9 is column 1 (9 % 8) of row 1 (9 / 8), which puts it at (27, -28).
        Assert.Equal(new Vector2(1 * 28 - 1, -(1 * 20 + 8)), cell.AnchoredPosition);
        _rig.Stage.Run(0.45);
        _panel.Tick();
        var icon = _panel.Icons.Single(i => i.Code == 9).Icon;
        // A 48x24 strip holds two frames of 24, so a width of 0.5 is one frame and x = 0 is the
        // first.
        Assert.Equal(new UiRect(0, 0, 0.5f, 1), icon.UvRect);
    }

    [Fact]
    public void CodesOfTheSecondPageSitThere()
    {
        Emotions([3, 50, 67]);
        _panel.Turn(1);
        Assert.Equal([false, true, true], _panel.Icons.Select(i => i.Icon.Node.Parent!.ActiveSelf));
        // The second page starts again at the top left: 50 % 48 = 2 gives x = 2 * 28 - 1 = 55 in
        // the first row.
        Assert.Equal(new Vector2(50 % 48 * 28 - 1, -8), _panel.Root.FindInChildren("Emotion50")!.AnchoredPosition);
        _panel.Root.FindInChildren("Emotion67")!.GetComponent<Button>()!.Click();
        Assert.Equal("#67", _line.Text);
    }

    [Fact]
    public void AnActionClosesThePickerAndPerformsIt()
    {
        _panel.Toggle();
        _panel.ShowTab(0);
        _panel.Root.FindInChildren("a3")!.GetComponent<Button>()!.Click();
        Assert.Equal([1u], _acts);
        Assert.False(_panel.Visible);
        // Actions stand five to a row, so a6 is column 1 of row 1, at (49, -68).
        Assert.Equal(new Vector2(6 % 5 * 43 + 8 - 2, -(6 / 5 * 48 + 22 - 2)), _panel.Root.FindInChildren("a6")!.AnchoredPosition);
        _panel.Root.FindInChildren("help")!.GetComponent<Button>()!.Click();
        Assert.Equal([TalkActPanel.Help], _said);
    }

    [Fact]
    public void ThePickerFollowsTheChatRow()
    {
        _panel.Toggle();
        _rig.Frame();
        _panel.Tick();
        _rig.Frame();
        // The row is 1188 by 49.5 and the panel's scale is 1 for a row of 720 by 30, so here it is
        // 1188 / 720 = 1.65.
        Assert.Equal(1.65f, _panel.Root.LocalScale.X, 3);
        Span<Vector2> row = stackalloc Vector2[4], panel = stackalloc Vector2[4];
        _row.GetScreenCorners(row);
        _panel.Root.GetScreenCorners(panel);
        Assert.Equal(row[2].X, panel[3].X, 1);
        Assert.Equal(row[2].Y + 8 * 1.65f, panel[3].Y, 1);

        // A row of exactly 720 by 30 brings the scale back to 1, which shows that Tick measures
        // the row again.
        _row.OffsetMax = new Vector2(263.4f + 720, 32 + 30);
        _rig.Frame();
        _panel.Tick();
        _rig.Frame();
        Assert.Equal(1, _panel.Root.LocalScale.X, 3);
    }

    [Fact]
    public void TabArtShowsTheSelectedPicture()
    {
        _rig.Art("talkact/phiz", "talkact/phizsel", "talkact/act", "talkact/a0", "talkact/a0click");
        _panel.Toggle();
        var phiz = _panel.Root.Find("phiz")!.Find("Art")!.GetComponent<Image>()!;
        var act = _panel.Root.Find("act")!.Find("Art")!.GetComponent<Image>()!;
        Assert.Equal(ChatRig.Shade("talkact/phizsel"), ChatRig.ShadeOf(phiz.Sprite!.Texture));
        Assert.Equal(ChatRig.Shade("talkact/act"), ChatRig.ShadeOf(act.Sprite!.Texture));
        // No art was loaded for this tab, so its picture falls back to the colour for missing art.
        Assert.Equal(ArtSprites.Missing, _panel.Root.Find("mut")!.Find("Art")!.GetComponent<Image>()!.Color);
        Assert.Equal(Transition.SpriteSwap, _panel.Root.FindInChildren("a0")!.GetComponent<Button>()!.Transition);
    }
}
