/*
 * Tests a RequestPrompt that shows one question at a time and queues the rest. The prompt reads
 * its time from _now through a delegate, and At moves that clock before it calls Tick, so timeouts
 * run without real waiting. Ask gives each question callbacks that write "yes" or "no" and its
 * name into _calls, which shows who was answered, how and in what order.
 */
using Varnhold.App.DevTest;
using Varnhold.App.Windows.Prompts;
using Varnhold.Tests.App.Windows.Chat;

namespace Varnhold.Tests.App.Windows.Prompts;

public sealed class RequestPromptTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly RequestPrompt _prompt;
    readonly List<string> _calls = [];
    /// <summary>
    /// The clock starts at 100, so a question shown at once has until 130. Changing the field alone
    /// declines nothing; the prompt acts on it at the next Tick.
    /// </summary>
    float _now = 100;

    public RequestPromptTests() => _prompt = new RequestPrompt(_rig.Root, _rig.Stage.Services) { Now = () => _now };

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The "?" is added to the shown text only, so _calls holds the bare name. With decline false
    /// the prompt gets a null action.
    /// </summary>
    void Ask(string name, bool decline = true) =>
        _prompt.Ask(name + "?", () => _calls.Add("yes " + name), decline ? () => _calls.Add("no " + name) : null);

    void At(float t)
    {
        _now = t;
        _prompt.Tick();
    }

    /// <summary>
    /// Asked at 100, the question is still open at exactly 130 and is declined at 130.01: the limit
    /// must be passed, not just reached.
    /// </summary>
    [Theory]
    [InlineData(129.9f, false)]
    [InlineData(130f, false)]
    [InlineData(130.01f, true)]
    [InlineData(500f, true)]
    public void AQuestionLeftAloneDeclinesOnceItsThirtySecondsHavePassed(float t, bool declined)
    {
        Ask("Mira wants to trade with you.");
        At(t);
        Assert.Equal(declined ? ["no Mira wants to trade with you."] : [], _calls);
        Assert.Equal(!declined, _prompt.Root.ActiveSelf);
        // This later tick declines the questions that were still open and must not decline the
        // others again, so each row ends with exactly one "no".
        At(t + 100);
        Assert.Equal(1, _calls.Count(c => c.StartsWith("no", StringComparison.Ordinal)));
    }

    [Fact]
    public void DroppingForgetsTheShownAndTheWaitingQuestionsWithoutAnswering()
    {
        Ask("trade");
        Ask("team");
        _prompt.Drop();
        Assert.Null(_prompt.Question);
        Assert.Equal(0, _prompt.Waiting);
        // Neither the passed deadline nor a click on the emptied prompt may reach the callbacks of
        // the dropped questions.
        At(200);
        _prompt.Decline.Click();
        Assert.Empty(_calls);
        Ask("friend");
        Assert.Equal("friend?", _prompt.Question);
        _prompt.Accept.Click();
        Assert.Equal(["yes friend"], _calls);
    }

    [Fact]
    public void QuestionsWaitInArrivalOrderAndEachAnswerGoesToItsOwnAsker()
    {
        Ask("trade");
        _now = 110;
        Ask("team");
        Ask("friend");
        // The question under the user's finger stays; the later ones wait behind it.
        Assert.Equal("trade?", _prompt.Question);
        Assert.Equal(2, _prompt.Waiting);

        // Accepting at 110 brings up "team", whose thirty seconds therefore end at 140. "friend"
        // was also asked at 110 but is shown, not declined, at 140.01, because its time spent
        // waiting does not count.
        _prompt.Accept.Click();
        Assert.Equal(["yes trade"], _calls);
        Assert.Equal("team?", _prompt.Question);
        // Each question gets its full time from when it shows.
        At(139.9f);
        Assert.Equal("team?", _prompt.Question);
        At(140.01f);
        Assert.Equal(["yes trade", "no team"], _calls);
        Assert.Equal("friend?", _prompt.Question);
        _prompt.Decline.Click();
        Assert.Equal(["yes trade", "no team", "no friend"], _calls);
        Assert.Null(_prompt.Question);
        Assert.False(_prompt.Root.ActiveSelf);
    }

    [Fact]
    public void DeclineWithoutADeclineActionJustHides()
    {
        Ask("lock", decline: false);
        _prompt.Decline.Click();
        Assert.Empty(_calls);
        Assert.False(_prompt.Root.ActiveSelf);
    }

    [Fact]
    public void AnAnswerThatAsksAgainShowsItsQuestionUnlessOthersWait()
    {
        // The new question is asked from inside the accept callback, while the prompt is still
        // handling the click. It must not be lost or hidden when that handling ends.
        _prompt.Ask("first?", () => Ask("follow-up"), null);
        _prompt.Accept.Click();
        Assert.Equal("follow-up?", _prompt.Question);
        _prompt.Accept.Click();

        _prompt.Ask("second?", () => Ask("late"), null);
        Ask("waiting");
        _prompt.Accept.Click();
        // The question that waited is older than the one asked from the answer.
        Assert.Equal("waiting?", _prompt.Question);
        _prompt.Accept.Click();
        Assert.Equal("late?", _prompt.Question);
    }

    [Fact]
    public void AFullQueueDeclinesTheNewcomerAtOnce()
    {
        Ask("shown");
        // MaxWaiting counts only the questions behind the shown one, so the shown question plus
        // MaxWaiting others fit. The next one gets its own decline call at once and leaves the
        // queue as it was.
        for (int i = 0; i < RequestPrompt.MaxWaiting; i++) Ask("w" + i);
        Ask("flood");
        Assert.Equal(["no flood"], _calls);
        Assert.Equal(RequestPrompt.MaxWaiting, _prompt.Waiting);
        Assert.Equal("shown?", _prompt.Question);
    }

    [Fact]
    public void ThePlayersNameCannotFormTags()
    {
        _prompt.Ask("<color=red>Eve</color> wants to trade with you.", () => { }, null);
        // A zero-width space after each "<" breaks the tag, so the name is shown as text and does
        // not colour the label.
        Assert.Equal("<\u200Bcolor=red>Eve<\u200B/color> wants to trade with you.", _prompt.Question);
    }

    [Fact]
    public void WithTheTestSwitchEveryQuestionIsAcceptedInOrderAndLogged()
    {
        _prompt.AutoAccept = true;
        // Setting the switch a second time must not log again; the Assert.Single below depends on
        // it.
        _prompt.AutoAccept = true;
        Ask("one");
        Ask("two");
        Assert.Equal(["yes one", "yes two"], _calls);
        Assert.False(_prompt.Root.ActiveSelf);
        Assert.Single(_rig.Lines, l => l.Contains("VH_ACCEPT is on", StringComparison.Ordinal));
        Assert.Contains("AUTOTEST accept: one?", _rig.Lines);
        Assert.Contains("AUTOTEST accept: two?", _rig.Lines);
    }

    [Fact]
    public void ClosingThePromptDeclinesTheShownQuestionAndTheNextOneComes()
    {
        Ask("A");
        Ask("B");
        _prompt.RequestClose();
        Assert.Equal(["no A"], _calls);
        Assert.Equal("B?", _prompt.Question);
        _prompt.RequestClose();
        // The third request finds no question and must add no further answer.
        _prompt.RequestClose();
        Assert.Equal(["no A", "no B"], _calls);
        Assert.Null(_prompt.Question);
    }
}
