/*
 * Tests NobilityWindow, which shows the hero's rank, asks how much silver a higher rank needs,
 * takes donations and pages through the donors' ladder. The constructor gives it the hero, three
 * senders that write "donate", "query" and "list" lines into _sent, and a clock that reads _now.
 * Showing the window asks for one rank's need and for list page 0; the server's answers are then
 * played through OnRemaining, OnInfo and OnList. An answer to a query does not name its rank, so
 * queries go out one at a time and the order of calls decides which rank an answer fills.
 */
using System.Globalization;
using Varnhold.App.Windows.Social;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows.Chat;
using Varnhold.Tests.Platform.UI;

namespace Varnhold.Tests.App.Windows.Social;

public sealed class NobilityWindowTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly NobilityWindow _window;
    readonly List<string> _sent = [];
    /// <summary>
    /// By default the hero passes the donation checks, with level 80 and 10,000,000 silver, and has
    /// no rank yet. Lookface 10003 reads as male and 10002 as female. Tests change these fields
    /// before showing the window or donating, since the window reads the hero through the lambda.
    /// </summary>
    HeroInfo? _hero = new() { Level = 80, Money = 10_000_000, TarvicPoints = 0, Lookface = 10003 };
    float _now = 10;

    public NobilityWindowTests()
    {
        // Only these pictures exist in the rig. The ranking test relies on others being absent to
        // see a medal hidden.
        _rig.Art("nob/windowx", "status/noble/zj", "nob/nobility16", "nob/nobilityfont");
        _window = new NobilityWindow(_rig.Root, () => _hero, a => _sent.Add("donate " + a), m => _sent.Add("query " + m), p => _sent.Add("list " + p),
            () => _now);
    }

    public void Dispose() => _rig.Dispose();

    static string N0(long v) => v.ToString("N0", CultureInfo.CurrentCulture);

    /// <summary>
    /// Tabs 5 down to 0 stand for medals 1, 3, 5, 7, 9 and 12. Medal 1 therefore opens tab 4 and
    /// asks for 3, and medal 5 opens tab 2 and asks for 7. With medal 12 there is nothing higher,
    /// so the top tab opens and asks for 12 itself.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1)]
    [InlineData(1, 4, 3)]
    [InlineData(5, 2, 7)]
    [InlineData(9, 0, 12)]
    [InlineData(12, 0, 12)]
    public void OpeningPicksTheLowestRankAboveTheHerosAndAsksForItAndTheTopList(int medal, int tab, int asked)
    {
        _hero!.NobilityMedal = medal;
        _window.Visible = true;
        Assert.Equal(tab, _window.Tab);
        Assert.Equal(["query " + asked, "list 0"], _sent);
    }

    /// <summary>
    /// The dots hold the place of the amount until an answer comes. Medal 12 has no next rank, so
    /// its text ends after the title.
    /// </summary>
    [Theory]
    [InlineData(0, false, "You haven`t won a Nobility Rank yet. If you want to be promoted to Knight, you need to donate ... silver at least.")]
    [InlineData(12, false, "You are promoted to King.")]
    [InlineData(12, true, "You are promoted to Queen.")]
    [InlineData(3, false, "You are promoted to Baron. If you want to be promoted to Earl, you need to donate ... silver at least.")]
    public void TheResultTextNamesTheRanks(int medal, bool female, string text)
    {
        _hero!.NobilityMedal = medal;
        _hero.Lookface = female ? 10002u : 10003u;
        _window.Visible = true;
        Assert.Equal(text, _window.Result);
        Assert.Equal(text, _window.Donors[1].Result.Text);
    }

    /// <summary>
    /// An answer of 5,000,000 shows as 4,999,999 and 3,000,001 as exactly 3,000,000. An answer of
    /// 2,000,000 would give 1,999,999 and is raised to the minimum of 3,000,000, and 0 gives the
    /// minimum too.
    /// </summary>
    [Theory]
    [InlineData(2_000_000u, 3_000_000L)]
    [InlineData(3_000_001u, 3_000_000L)]
    [InlineData(5_000_000u, 4_999_999L)]
    [InlineData(0u, 3_000_000L)]
    public void AnAnswerIsShownLessOneButNeverBelowTheMinimum(uint answer, long shown)
    {
        _window.Visible = true;
        _window.OnRemaining(answer);
        Assert.Equal(shown, _window.Needed(1));
        Assert.Contains("donate " + N0(shown) + " silver", _window.Result);
    }

    [Fact]
    public void TwoQuickTabsSendOneQueryAndEachAnswerFillsTheRankAskedFirst()
    {
        _window.Visible = true;
        _sent.Clear();
        _window.AutoTestTab(1);
        _window.AutoTestTab(0);
        // The first opening's question for Knight still waits: nothing new goes out.
        Assert.Empty(_sent);
        // The oldest question gets the answer: 4,000,000 less one is stored for medal 1, and only
        // then does the waiting query for medal 9 go out.
        _window.OnRemaining(4_000_000);
        Assert.Equal(["query 9"], _sent);
        _window.OnRemaining(8_000_000);
        Assert.Equal(["query 9", "query 12"], _sent);
        _window.OnRemaining(20_000_000);
        Assert.Equal((3_999_999L, 7_999_999L, 19_999_999L), (_window.Needed(1), _window.Needed(9), _window.Needed(12)));
        // No question is waiting any more, so this answer is dropped and medal 12 keeps its
        // amount.
        _window.OnRemaining(1);
        Assert.Equal(19_999_999L, _window.Needed(12));
    }

    [Fact]
    public void AQueryLeftUnansweredIsGivenUpSoTheRestGoOn()
    {
        _window.Visible = true;
        _window.AutoTestTab(2);
        _sent.Clear();
        // Stops a tenth of a second short of the limit, where Tick must still wait; the next step
        // of 0.2 passes it.
        _now += NobilityWindow.QueryTimeout - 0.1f;
        _window.Tick();
        Assert.Empty(_sent);
        _now += 0.2f;
        _window.Tick();
        Assert.Equal(["query 7"], _sent);
        _window.OnRemaining(6_000_000);
        // The unanswered medal 1 stays at 0, which means not known, and the next answer goes to
        // medal 7. Without giving up the first query, this amount would have been stored for the
        // wrong rank.
        Assert.Equal((0L, 5_999_999L), (_window.Needed(1), _window.Needed(7)));
    }

    [Fact]
    public void OpeningAgainForgetsTheQuestionsThatWereNeverAnswered()
    {
        _window.Visible = true;
        _window.AutoTestTab(3);
        // Waiting counts the query already sent, for medal 1, as well as the one queued behind it,
        // for medal 5.
        Assert.Equal(2, _window.Waiting);
        _window.Visible = false;
        _sent.Clear();
        _window.Visible = true;
        // Hiding and showing clears both questions, so the query goes out at once instead of
        // waiting behind its older self for the time limit.
        Assert.Equal(["query 1", "list 0"], _sent);
        Assert.Equal(1, _window.Waiting);
        _window.OnRemaining(3_500_000);
        Assert.Equal(3_499_999L, _window.Needed(1));
        Assert.Equal(0L, _window.Needed(5));
    }

    /// <summary>
    /// The checks run in the order of level, minimum and purse. At 3,000,000 silver for 60 KVs, one
    /// KV stands for 50,000 silver: with too little silver, 59 KVs are refused and 60 bring the
    /// offer to pay in KVs. Exactly 3,000,000 silver is enough for a gift of that size.
    /// </summary>
    [Theory]
    [InlineData(69, 10_000_000u, 0u, 5_000_000L, "Only level 70+ can donate.", false)]
    [InlineData(80, 10_000_000u, 0u, 2_999_999L, "You need to donate at least 3,000,000 silver.", false)]
    [InlineData(80, 10_000_000u, 0u, 0L, "You need to donate at least 3,000,000 silver.", false)]
    [InlineData(80, 2_000_000u, 59u, 3_000_000L, "Sorry, you don`t have enough silver.", false)]
    [InlineData(80, 3_000_000u, 0u, 3_000_000L, "silver", true)]
    [InlineData(80, 2_000_000u, 60u, 3_000_000L, "kvs", true)]
    public void ADonationIsCheckedBeforeItIsAsked(int level, uint money, uint kvs, long amount, string message, bool asks)
    {
        _hero!.Level = (byte)level;
        _hero.Money = money;
        _hero.TarvicPoints = kvs;
        _window.Visible = true;
        _sent.Clear();
        _window.AutoTestDonate(amount);
        var n0 = CultureInfo.CurrentCulture;
        // "silver" and "kvs" are short names for the two long questions; other messages are
        // compared as written. The 60 can be fixed because both asking cases donate 3,000,000.
        string expected = message switch
        {
            "silver" => string.Format(n0, "Are you sure you want to donate {0:N0} silver? If you don`t have enough silver, you can pay {1:N0} KVs instead.", amount, 60),
            "kvs" => string.Format(n0, "Sorry, you don`t have {0:N0} silver. You can donate {1:N0} KVs instead. They are equivalent.\n", amount, 60)
                     + string.Format(n0, "Are you sure you want to pay {0:N0} KVs instead of donating {1:N0} silver?", 60, amount),
            _ => message,
        };
        Assert.Equal(expected, _window.Notice);
        Assert.Equal(asks, _window.MessageAsks);
        Assert.Empty(_sent);
        _window.AutoTestConfirm();
        Assert.Null(_window.Notice);
        // Confirming a plain notice only closes it. A question sends the amount in silver, even
        // when the hero was asked to pay in KVs.
        Assert.Equal(asks ? ["donate " + amount] : [], _sent);
    }

    [Theory]
    [InlineData(0, "Now you rank at 1 place in the Donation Ranking.")]
    [InlineData(49, "Now you rank at 50 place in the Donation Ranking.")]
    [InlineData(50, "You are about to be listed in the Donation Ranking.")]
    [InlineData(-1, "You are about to be listed in the Donation Ranking.")]
    public void TheHerosNextRecordAfterADonationTellsTheResultOnce(int place, string ending)
    {
        _window.Visible = true;
        _window.AutoTestDonate(3_000_000);
        _window.AutoTestConfirm();
        _sent.Clear();
        // Gives the total donated and the place counted from zero: 0 reads as place 1 and 49 as
        // place 50. Both 50 and -1 lie outside the ranking and get the other ending.
        _window.OnInfo(9_000_000, place);
        Assert.Equal(string.Format(CultureInfo.CurrentCulture, "You`ve donated {0:N0} silver. Your total donation is {1:N0} silver. ", 3_000_000, 9_000_000) + ending,
            _window.Notice);
        // Looks at the list requests alone. The first page is asked for again because the donation
        // may have changed the ranking.
        Assert.Equal(["list 0"], _sent.Where(s => s.StartsWith("list", StringComparison.Ordinal)));
        _window.AutoTestConfirm();
        // The same record again brings no notice, as the donation it would report has already been
        // told.
        _window.OnInfo(9_000_000, place);
        Assert.Null(_window.Notice);
    }

    [Fact]
    public void ReturnDonatesTheTypedAmountAndReturnAgainConfirmsWhileEscapeForgetsIt()
    {
        _window.Visible = true;
        _rig.Frame();
        var events = _rig.Stage.Ui.Events;
        var field = _window.Root.GetComponentInChildren<InputField>()!;
        events.Select(field);
        KeyScript.Play(events, "'3000000' return");
        Assert.True(_window.MessageAsks);
        for (int i = 0; i < 30; i++) _rig.Frame();
        KeyScript.Play(events, "escape");
        Assert.False(_window.MessageAsks);
        Assert.DoesNotContain(_sent, s => s.StartsWith("donate", StringComparison.Ordinal));
        // Escape closed the box but left the typed amount, so selecting the field and pressing
        // Return is enough to ask again.
        Assert.Equal("3000000", field.Text);
        events.Select(field);
        KeyScript.Play(events, "return");
        for (int i = 0; i < 30; i++) _rig.Frame();
        KeyScript.Play(events, "return");
        Assert.Contains("donate 3000000", _sent);
        Assert.Null(_window.Notice);
    }

    [Fact]
    public void CancelForgetsTheDonation()
    {
        _window.Visible = true;
        _window.AutoTestDonate(3_000_000);
        _window.PressCancel();
        // Cancelling dropped the amount, so confirming afterwards has nothing to send.
        _window.AutoTestConfirm();
        Assert.DoesNotContain(_sent, s => s.StartsWith("donate", StringComparison.Ordinal));
    }

    /// <summary>
    /// The page count is held between 1 and 5: 9 pages are cut to 5, and 0 still gives one page,
    /// shown as "1/1".
    /// </summary>
    [Theory]
    [InlineData(9, 5, "1/5")]
    [InlineData(0, 1, "1/1")]
    [InlineData(3, 3, "1/3")]
    public void TheLadderHoldsAtMostFivePages(int pages, int kept, string label)
    {
        _window.Visible = true;
        _window.AutoTestLadder(0);
        Assert.True(_window.LadderVisible);
        _window.OnList(0, pages, []);
        Assert.Equal(kept, _window.LadderPages);
        Assert.Equal(label, _window.PageText);
        _sent.Clear();
        // Eight steps forward go past the end on purpose. Each real move sends one list request,
        // so with 5 pages there are 4 requests and the page index stops at 4.
        for (int i = 0; i < 8; i++) _window.AutoTestLadder(_window.LadderPage + 1);
        Assert.Equal(kept - 1, _window.LadderPage);
        Assert.Equal(kept - 1, _sent.Count);
        // A page below zero is ignored, not turned into page 0.
        _window.AutoTestLadder(-1);
        Assert.Equal(kept - 1, _window.LadderPage);
    }

    [Fact]
    public void RankingLinesFillTheirRowsAndMalformedOnesHideThem()
    {
        _window.Visible = true;
        _window.AutoTestLadder(0);
        // The fields are split at spaces: the fourth is the name, the fifth the silver and the
        // seventh the place from zero, so Tom's 4 shows as "5". The third line has too few fields
        // and the fourth an amount that is no number; both vanish without moving the others.
        string[] rows =
        [
            "0 0 10003 Leo 12000000 3 0",
            "0 0 10002 <b>Ann</b> 9000000 12 1",
            "0 0 10003 Short 1",
            "0 0 10003 Bad notanumber 1 2",
            "0 0 10003 Tom 5000000 5 4",
        ];
        _window.OnList(0, 1, rows);
        Assert.Equal([("1", "Leo", N0(12_000_000)), ("2", "<\u200Bb>Ann<\u200B/b>", N0(9_000_000)), ("5", "Tom", N0(5_000_000))], _window.Shown(true));
        // One answer for page 0 fills the ladder and the top list alike.
        Assert.Equal(_window.Shown(true), _window.Shown(false));
        // The ladder's medal is the status strip's badge, the top list's the rank art; missing pictures hide.
        Assert.Equal(ChatRig.Shade("status/noble/zj"), ChatRig.ShadeOf(_window.LadderRow(0).Medal.Texture));
        Assert.Equal(ChatRig.Shade("nob/nobility16"), ChatRig.ShadeOf(_window.TopRow(0).Medal.Texture));
        Assert.True(_window.TopRow(0).Title.Node.ActiveSelf);
        Assert.False(_window.TopRow(1).Medal.Node.ActiveSelf);
        // A page the ladder does not show is dropped.
        _window.OnList(3, 5, ["0 0 10003 Zed 1 1 30"]);
        Assert.Equal("Leo", _window.Shown(true)[0].Name);
    }

    [Fact]
    public void ClosingTheWindowClosesTheLadderAndTheBox()
    {
        _window.Visible = true;
        _window.AutoTestLadder(0);
        // A gift of 1 silver is below the minimum, which is the quickest way to get the message
        // box open.
        _window.AutoTestDonate(1);
        Assert.NotNull(_window.Notice);
        _window.Visible = false;
        Assert.False(_window.LadderVisible);
        Assert.Null(_window.Notice);
        Assert.False(_window.Visible);
    }

    /// <summary>
    /// Medal 4 lies between the ranks 3 and 5 and gets the fallback title. Medal 12 shows that the
    /// title depends on the sex as well.
    /// </summary>
    [Theory]
    [InlineData(0, false, "Commoner")]
    [InlineData(1, false, "Knight")]
    [InlineData(12, true, "Queen")]
    [InlineData(12, false, "King")]
    [InlineData(4, false, "Serf")]
    public void RankTitles(int medal, bool female, string title) => Assert.Equal(title, NobilityWindow.Title(medal, female));
}
