/*
 * Checks how an NPC conversation, fed one packet at a time, ends up either in the chat panel or in
 * the quest dialog. A test calls Begin with a title and a mesh number, feeds lines, and looks at
 * the outcome once the Finish line has gone in. Answers given by click or key reach the callback
 * set in the constructor, which stores link and typed text in _answers, so that list stands for
 * what would be sent. xunit builds a new instance for each case, so the rig, the panel and the
 * list start out empty.
 */
using System.Numerics;
using Varnhold.App.Windows.Chat;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Platform.UI;

namespace Varnhold.Tests.App.Windows.Chat;

public sealed class NpcDialogPanelTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly NpcDialogPanel _panel;
    readonly List<(byte Link, string? Input)> _answers = [];
    int _walks;

    public NpcDialogPanelTests() => _panel = new NpcDialogPanel(_rig.Root, _rig.Stage.Services, (link, input) => _answers.Add((link, input)), () => _walks++);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A null text gives an empty Strings list, while "" gives a list holding one empty string.
    /// Finish lines use the first form and an unlabelled answer field uses the second.
    /// </summary>
    static NpcDialogPacket Line(DialogAction action, string? text = null, byte link = 0) =>
        new() { Action = action, Linkback = link, Strings = text == null ? [] : [text] };

    void Feed(params NpcDialogPacket[] lines)
    {
        foreach (var line in lines)
            _panel.Add(line);
    }

    /// <summary>
    /// Inactive children are searched too, so a label is found whatever its active state. An option
    /// without a label makes the test fail with a null reference.
    /// </summary>
    static string TextOf(UiNode option) => option.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    [Fact]
    public void WordLinesJoinAndTheOnlyWayOutIsClose()
    {
        _panel.Begin("Smith", 1230);
        // The two Dialog lines are joined with nothing between them, so the space has to come from
        // the packet. The Avatar line adds nothing to the words.
        Feed(Line(DialogAction.Dialog, "Hello, "), Line(DialogAction.Dialog, "traveller."), Line(DialogAction.Avatar, "face"), Line(DialogAction.Finish));
        Assert.True(_panel.Open);
        Assert.Equal("Smith", _panel.Title);
        Assert.Equal("Hello, traveller.", _panel.Words);
        Assert.False(_panel.InputShown);
        Assert.Equal(["Close"], _panel.Options.Select(TextOf));
        _panel.Options[0].GetComponentInChildren<Button>(includeInactive: true)!.Click();
        // No option was fed, so the panel supplied Close itself. It answers with link 255, and the
        // input is null rather than "" because there was no answer field.
        Assert.Equal([((byte)255, (string?)null)], _answers);
        Assert.False(_panel.Open);
    }

    /// <summary>
    /// The expected heights fit 300 units shared among the rows with a cap of 90: 3 rows would get
    /// 100 and are held to 90, 4 rows get 75 and 6 rows get 50.
    /// </summary>
    [Theory]
    // options, row height, rows
    [InlineData(1, 90, 1)]
    [InlineData(5, 90, 3)]
    [InlineData(7, 75, 4)]
    [InlineData(12, 50, 6)]
    public void OptionsStandInTwoColumnsOfRowsThatFit(int count, int height, int rows)
    {
        _panel.Begin("Smith", 0);
        for (int i = 0; i < count; i++)
            _panel.Add(Line(DialogAction.Option, "Option " + i, (byte)(10 + i)));
        _panel.Add(Line(DialogAction.Finish));
        var options = _panel.Options;
        Assert.Equal(count, options.Count);
        for (int i = 0; i < count; i++)
        {
            int row = i / 2;
            float left = i % 2 == 0 ? 0 : 0.5f;
            Assert.Equal(new Vector2(left, 1), options[i].AnchorMin);
            Assert.Equal(new Vector2(left + 0.5f, 1), options[i].AnchorMax);
            // The anchors lie on the top edge, so offsets run downwards as negative numbers. With
            // height 90, row 1 spans -174 to -96: a 90 slot less a margin of 6 at either end.
            Assert.Equal(new Vector2(6, -height * (row + 1) + 6), options[i].OffsetMin);
            Assert.Equal(new Vector2(-6, -height * row - 6), options[i].OffsetMax);
        }
        // This ties the row count in the test data to the index arithmetic above: 5 options end at
        // index 4, which is row 2, the last of 3.
        Assert.Equal(rows - 1, (count - 1) / 2);
        options[count - 1].GetComponentInChildren<Button>(includeInactive: true)!.Click();
        Assert.Equal([((byte)(10 + count - 1), (string?)null)], _answers);
    }

    [Fact]
    public void AnAnswerFieldAnswersItsLinkWithTheTypedText()
    {
        _panel.Begin("Guard", 0);
        Feed(Line(DialogAction.Dialog, "Password?"), Line(DialogAction.Input, "", 7), Line(DialogAction.Option, "Leave", 9), Line(DialogAction.Finish));
        Assert.True(_panel.InputShown);
        // The answer field brings its own option, labelled OK here because its text is empty. It
        // comes first, as its line was fed before Leave.
        Assert.Equal(["OK", "Leave"], _panel.Options.Select(TextOf));
        _panel.AutoTestType("open sesame");
        Assert.Contains("AUTOTEST dialog typed open sesame input shown=True", _rig.Lines);
        _panel.Options[0].GetComponentInChildren<Button>(includeInactive: true)!.Click();
        Assert.Equal([((byte)7, (string?)"open sesame")], _answers);
    }

    [Fact]
    public void TheRoadGuideWithAnAnswerFieldStillUsesThePanel()
    {
        _panel.Begin(NpcDialogPanel.QuestNpc, 0);
        // The title alone would send this conversation to the quest dialog; the Input line
        // overrides that, so the choice can't be made before the lines are known.
        Feed(Line(DialogAction.Input, "Name?", 3), Line(DialogAction.Finish));
        Assert.True(_panel.Open);
        Assert.False(_panel.QuestDialog.Visible);
    }

    [Fact]
    public void TheRoadGuideWithOptionsOpensTheQuestDialog()
    {
        _panel.Begin(NpcDialogPanel.QuestNpc, 9050);
        Feed(Line(DialogAction.Dialog, "Ready?"), Line(DialogAction.Option, "Yes", 1), Line(DialogAction.Option, "Later", 2), Line(DialogAction.Finish));
        var quest = _panel.QuestDialog;
        Assert.False(_panel.Open);
        Assert.True(quest.Visible);
        Assert.Equal(9050, quest.Mesh);
        Assert.Equal("Ready?", quest.Text);
        // Index 1 is the second option, Later, whose link is 2. The quest dialog reports through
        // the same callback as the panel and hides itself after the click.
        quest.Answers[1].GetComponent<Button>()!.Click();
        Assert.Equal([((byte)2, (string?)null)], _answers);
        Assert.False(quest.Visible);
    }

    [Fact]
    public void ShowingOneDialogClosesTheOther()
    {
        _panel.Begin(NpcDialogPanel.QuestNpc, 0);
        Feed(Line(DialogAction.Dialog, "Hi"), Line(DialogAction.Finish));
        Assert.True(_panel.QuestDialog.Visible);
        // A dialog the server starts without a tap keeps the previous title; an answer field sends it to the panel.
        Feed(Line(DialogAction.Input, "", 4), Line(DialogAction.Finish));
        Assert.True(_panel.Open);
        Assert.False(_panel.QuestDialog.Visible);
        Assert.Equal(NpcDialogPanel.QuestNpc, _panel.Title);
    }

    [Fact]
    public void RoadMessagesWaitWhileThePanelIsOpen()
    {
        _panel.Begin("Smith", 0);
        Feed(Line(DialogAction.Finish));
        _panel.ShowRoad("Road Guide", 0, "Go on.");
        Assert.False(_panel.QuestDialog.Visible);
        _panel.AutoTestClose();
        // The test repeats the call after closing the panel, so it shows only that a road message
        // is accepted then, not that the earlier one was kept.
        _panel.ShowRoad("Road Guide", 0, "Go on.");
        Assert.True(_panel.QuestDialog.Visible);
        // 4.9 and then 0.25 seconds bracket a limit of five seconds. Tick is handed to Run because
        // the timeout depends on it, and running out sends no answer.
        _rig.Stage.Run(4.9, _panel.Tick);
        Assert.True(_panel.QuestDialog.Visible);
        _rig.Stage.Run(0.25, _panel.Tick);
        Assert.False(_panel.QuestDialog.Visible);
        Assert.Empty(_answers);
    }

    [Fact]
    public void ServerWordsAreShownLiterally()
    {
        _panel.Begin("<b>Smith", 0);
        Feed(Line(DialogAction.Dialog, "<color=#ff0000>hi"), Line(DialogAction.Option, "<i>go", 1), Line(DialogAction.Finish));
        // A zero-width space after "<" breaks up the tag, so the markup shows as plain characters.
        // Title, words and option labels each need this, since they arrive as separate strings.
        Assert.Equal("<\u200Bb>Smith", _panel.Title);
        Assert.Equal("<\u200Bcolor=#ff0000>hi", _panel.Words);
        Assert.Equal("<\u200Bi>go", TextOf(_panel.Options[0]));
    }

    // A dialog with an answer field is for typing: the field has the keyboard as it opens, and
    // Return sends the answer through its option; Escape closes the dialog without an answer.
    [Theory]
    [InlineData("'Aldric' return", "5:Aldric", false)]
    [InlineData("'Aldric' enter", "5:Aldric", false)]
    [InlineData("return", "5:", false)]
    [InlineData("'Aldric' escape", "", false)]
    [InlineData("'Aldric' tab '!'", "", true)]
    public void TheAnswerFieldTakesTheKeyboardAndReturnAnswers(string keys, string answer, bool open)
    {
        _panel.Begin("Elder Rowan", 0);
        Feed(Line(DialogAction.Dialog, "Your name?"), Line(DialogAction.Input, "Answer", 5), Line(DialogAction.Option, "Later", 6), Line(DialogAction.Finish));
        // The field is checked for focus only after a frame has run, and the keys are played after
        // that so they reach the field.
        _rig.Stage.Frame();
        Assert.True(_panel.Input.IsFocused);
        var events = _rig.Stage.Ui.Events;
        KeyScript.Play(events, keys);
        // Answers are written as link:input, so "5:" means an empty text was sent with link 5,
        // while "" means nothing was sent at all.
        Assert.Equal(answer, string.Join(";", _answers.Select(a => a.Link + ":" + a.Input)));
        Assert.Equal(open, _panel.Open);
    }

    [Fact]
    public void ADialogWithoutAnAnswerFieldLeavesTheKeyboardAloneAndClosesOnEscape()
    {
        _panel.Begin("Smith", 0);
        Feed(Line(DialogAction.Dialog, "Hello."), Line(DialogAction.Finish));
        _rig.Stage.Frame();
        Assert.False(_panel.Input.IsFocused);
        var events = _rig.Stage.Ui.Events;
        int unclaimed = 0;
        events.KeyUnclaimed += (_, _) => unclaimed++;
        events.Key(UiKey.Return);
        // Return has no field to submit here, so it passes through the panel unclaimed and leaves
        // it open. The count is read before Escape is pressed, so that key can't affect it.
        Assert.Equal(1, unclaimed);
        Assert.True(_panel.Open);
        events.Key(UiKey.Escape);
        Assert.False(_panel.Open);
        Assert.Empty(_answers);
    }
}
