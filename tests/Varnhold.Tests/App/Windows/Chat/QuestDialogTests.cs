/*
 * Checks the quest dialog alone: how it splits a step text into words and a place link, stacks its
 * answers, and closes. Show opens a conversation whose answers reach _picks as link bytes, while
 * ShowRoad opens a road message that sends no pick and closes on its own after five seconds. Link
 * clicks in a conversation raise _walks, the other outcome the tests read.
 */
using Varnhold.App.Windows.Chat;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Windows.Chat;

public sealed class QuestDialogTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly QuestDialog _dialog;
    readonly List<byte> _picks = [];
    int _walks;

    public QuestDialogTests()
    {
        _dialog = new QuestDialog(_rig.Root, _rig.Stage.Services, _picks.Add, () => _walks++);
        _rig.Frame();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A text of the form "Title (step a/b). Rest" becomes the road name, the title and the rest on
    /// three lines. The link names the person to go to, or else the step title, and drops
    /// directions such as "north-east". Without coordinates the link is empty, and digits outside 0
    /// to 9 leave the text unsplit.
    /// </summary>
    [Theory]
    [InlineData("Meet the Captain (step 2/9). Go to the Captain Lee in Ziva Rovu (440,380) and report.",
        "Newcomer Road\nMeet the Captain\nGo to the Captain Lee in Ziva Rovu (440,380) and report.", "[Captain Lee · Ziva Rovu (440,380)]")]
    [InlineData("Back Home (step 9/9). Report to the Road Guide in the Market (210,95).",
        "Newcomer Road\nBack Home\nReport to the Road Guide in the Market (210,95).", "[Road Guide · Market (210,95)]")]
    [InlineData("Wolf Hunt (step 3/9). Slay 10 wolves in the north-east Whispering Woods, around (120,88). Progress: 3/10.",
        "Newcomer Road\nWolf Hunt\nSlay 10 wolves in the north-east Whispering Woods, around (120,88). Progress: 3/10.", "[Wolf Hunt · Whispering Woods (120,88)]")]
    [InlineData("Wolf Hunt (step 3/9). Hunt on the west Plains, around (40,60).",
        "Newcomer Road\nWolf Hunt\nHunt on the west Plains, around (40,60).", "[Wolf Hunt · Plains (40,60)]")]
    [InlineData("Rest (step 4/9). Take a breath.", "Newcomer Road\nRest\nTake a breath.", "")]
    [InlineData("Welcome to the realm, <b>hero</b>.", "Welcome to the realm, <\u200Bb>hero<\u200B/b>.", "")]
    [InlineData("Rest (step \u0664/\u0669). Go to the Road Guide in Market (1,2).", "Rest (step \u0664/\u0669). Go to the Road Guide in Market (1,2).", "")]
    public void StepTextsShowTheRoadAndALinkToThePlace(string text, string words, string link)
    {
        _dialog.Show("Road Guide", 0, text, []);
        Assert.Equal(words, _dialog.Text);
        Assert.Equal(link, _dialog.Link);
        Assert.Equal(link.Length > 0, _dialog.Root.Find("Link")!.ActiveSelf);
    }

    [Fact]
    public void AnswersStackFromTheColumnsBottom()
    {
        _dialog.Show("Road Guide", 9050, "Pick one.", [(1, "A"), (2, "B"), (3, "C"), (4, "D")]);
        // Answers are 100 apart with the last at 0, so the first of four stands at 3 * 100 = 300.
        // At a height of 80, that leaves gaps of 20.
        Assert.Equal([300f, 200f, 100f, 0f], _dialog.Answers.Select(a => a.AnchoredPosition.Y));
        Assert.All(_dialog.Answers, a => Assert.Equal(80, a.SizeDelta.Y));
        _dialog.Answers[2].GetComponent<Button>()!.Click();
        Assert.Equal([(byte)3], _picks);
        Assert.False(_dialog.Visible);

        _dialog.Show("Road Guide", 9050, "Bye.", []);
        // An empty answer list still yields one button, which sends link 255, so the dialog can be
        // closed by hand.
        Assert.Single(_dialog.Answers);
        _dialog.Answers[0].GetComponent<Button>()!.Click();
        Assert.Equal([(byte)3, (byte)255], _picks);
    }

    [Fact]
    public void TheLinkWalksTheRoadInADialogOnly()
    {
        const string step = "Meet the Captain (step 2/9). Go to the Captain Lee in Ziva Rovu (440,380).";
        _dialog.Show("Road Guide", 0, step, [(1, "Go")]);
        _dialog.Root.Find("Link")!.GetComponent<Button>()!.Click();
        Assert.Equal(1, _walks);

        _dialog.ShowRoad("Captain Lee", 0, step);
        Assert.True(_dialog.RoadShown);
        // On a road message the same link only closes the dialog; the walk count stays at 1 from
        // the conversation above.
        _dialog.Root.Find("Link")!.GetComponent<Button>()!.Click();
        Assert.False(_dialog.Visible);
        _dialog.ShowRoad("Captain Lee", 0, step);
        _dialog.Answers[0].GetComponent<Button>()!.Click();
        Assert.Equal(1, _walks);
        Assert.Empty(_picks);
    }

    [Fact]
    public void ARoadMessageClosesAfterFiveSeconds()
    {
        _dialog.ShowRoad("Road Guide", 0, "Go on.");
        _rig.Stage.Run(4.9, _dialog.Tick);
        Assert.True(_dialog.Visible);
        _rig.Stage.Run(0.25, _dialog.Tick);
        Assert.False(_dialog.Visible);
        // A later dialog has no timer.
        _dialog.Show("Road Guide", 0, "Stay.", []);
        // Six seconds is longer than the road message's limit, so a timer left over from the
        // earlier message would close this dialog and fail the test.
        _rig.Stage.Run(6, _dialog.Tick);
        Assert.True(_dialog.Visible);
    }

    [Fact]
    public void TheLinkSitsUnderTheWords()
    {
        _dialog.Show("Road Guide", 0, "Meet the Captain (step 2/9). Go to the Captain Lee in Ziva Rovu (440,380).", []);
        var link = _dialog.Root.Find("Link")!;
        Assert.Equal(link.OffsetMax.Y - 52, link.OffsetMin.Y);
        // The upper limit works out at 214 - 4 - 72 = 138. The link is placed by its top edge,
        // with its height fixed at 52 by the check above.
        Assert.InRange(link.OffsetMax.Y, 60, 214 - 4 - 3 * 24);
    }
}
