using System.Globalization;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Social;

/// <summary>
/// The donation window of the nobility ladder in the classic nobility art: six rank tabs with the
/// donation the chosen rank still needs, the top five donors, a ladder of up to five pages of ten,
/// and a message box for confirmations and notices. Donations leave through the callbacks; the
/// owner feeds back the server's answers. The needed amounts are asked one rank at a time and
/// matched to the answers by order; the questions are forgotten when the window opens, and one
/// that gets no answer within a few seconds is given up so the rest go on. Donor names come from
/// other players and are escaped. Main thread only.
/// </summary>
public sealed partial class NobilityWindow : GameWindow
{
    public const float S = 1.6f;
    public const long Minimum = 3_000_000;
    public const long SilverPerKv = 50_000;

    /// <summary>A rank question the server leaves unanswered this long is given up.</summary>
    public const float QueryTimeout = 5;

    /// <summary>The medal of each tab: King or Queen, Prince, Duke, Earl, Baron, Knight.</summary>
    public static readonly IReadOnlyList<int> Tabs = [12, 9, 7, 5, 3, 1];

    static readonly string[] TabKeys = ["infante", "shirefather", "shiremarquis", "shireuncle", "shirechevalier", "shireguard"];
    static readonly float[] TabX = [193, 225, 257, 290, 323, 355];
    static readonly float[] TopY = [45, 78, 110, 143, 175];
    static readonly float[] LadderY = [80, 103, 127, 151, 175, 199, 223, 247, 271, 295];

    public static readonly UiColor Ink = new(0.45f, 0.1f, 0.04f, 1);
    public static readonly UiColor Light = new(1, 0.95f, 0.82f, 1);

    public const string HelpText = "Players above level 70 can donate silver to win a noble rank and battle power bonus. 1 Silver = 1 Contribution. Without enough silver, 1 KV pays for 50,000 silver.";

    /// <summary>The nobility art's buttons: "nob/" + key + "normal" at rest, + "click" while held.</summary>
    public sealed class PressSwap() : PressedArtSwap("nob/", "click", "normal", blankWhenMissing: false);

    /// <summary>One line of the top list or the ladder.</summary>
    public sealed class Row
    {
        public Label Rank = null!, Name = null!, Donation = null!;
        public RawImage Medal = null!, Title = null!;
        public UiNode[] Parts = [];
    }

    /// <summary>One donation area: the amount, the result text and the six tabs.</summary>
    public sealed class Donor
    {
        public InputField Amount = null!;
        public Label Result = null!;
        public readonly RawImage[] Tabs = new RawImage[6];
        public readonly PressSwap[] Swaps = new PressSwap[6];
    }

    readonly Func<HeroInfo?> _hero;
    readonly Action<long> _donate;
    readonly Action<int> _query, _list;
    readonly GameWindow _ladder, _box;
    readonly Label _boxText, _page;
    readonly UiNode _boxCancel;
    readonly List<(RawImage Image, string Key)> _art = [];
    readonly List<Donor> _donors = [];
    readonly Row[] _top = new Row[5], _rows = new Row[10];
    readonly long[] _needed = new long[13];
    readonly Queue<int> _asked = new();
    Action? _boxOk;
    bool _artDone;
    int _tab = -1, _ladderPage, _ladderPages = 1;
    long _justDonated;
    float _askedAt;

    /// <summary>The unscaled frame clock in seconds.</summary>
    internal Func<float> Now;

    public NobilityWindow(UiNode hud, Func<HeroInfo?> hero, Action<long> donate, Action<int> query, Action<int> list, Func<float> now)
        : base(UiKit.Box("Nobility", hud, 666 * S, 512 * S))
    {
        Now = now;
        _hero = hero;
        _donate = donate;
        _query = query;
        _list = list;

        Root.GetComponent<PanelFocus>()!.Centered = true;
        Art(Root, "window", 0, 0, 447, 512);
        Button(Root, "help", 386, 24, 30, 29, Help);
        Button(Root, "close", 412, 24, 30, 29, RequestClose);
        Button(Root, "closeBtn", 188, 455, 71, 28, RequestClose);
        _donors.Add(DonationArea(Root, 98, 153, 208, 148, 185, 55, 210, true));
        var ranking = ClassicArt.Place("Ranking", Root, 444, 178, 222, 252, S);
        Art(ranking, "side", 0, 0, 222, 252);
        for (int i = 0; i < _top.Length; i++)
        {
            float y = TopY[i];
            _top[i] = MakeRow(ranking, (14, y + 3, 24, 16, 19, TextAnchor.MiddleCenter), (37, y + 5, 16, 16), (57, y - 1, 32, 32),
                (95, y, 115, 16, 18, TextAnchor.MiddleLeft), (95, y + 15, 115, 16, 17, TextAnchor.MiddleLeft));
        }
        Button(ranking, "more", 75, 208, 71, 28, () => OpenLadder(0));

        var ladder = UiKit.Box("NobilityLadder", hud, 450 * S, 587 * S);
        _ladder = new GameWindow(ladder);
        ladder.GetComponent<PanelFocus>()!.Centered = true;
        Art(ladder, "ladder", 0, 0, 450, 512);
        Art(ladder, "ladder2", 0, 512, 450, 75);
        Button(ladder, "help", 388, 24, 30, 29, Help);
        Button(ladder, "close", 414, 24, 30, 29, _ladder.RequestClose);
        for (int i = 0; i < _rows.Length; i++)
        {
            float y = LadderY[i];
            _rows[i] = MakeRow(ladder, (64, y, 40, 16, 19, TextAnchor.MiddleCenter), (118, y - 4, 24, 24), (145, y - 8, 32, 32),
                (182, y, 120, 16, 19, TextAnchor.MiddleCenter), (296, y, 96, 16, 19, TextAnchor.MiddleCenter));
        }
        Button(ladder, "leftarrowhead", 180, 350, 21, 21, () => OpenLadder(_ladderPage - 1));
        _page = Words(ladder, 201, 350, 39, 21, 19, TextAnchor.MiddleCenter, Ink);
        _page.Text = "1/1";
        Button(ladder, "rightarrowhead", 240, 350, 21, 21, () => OpenLadder(_ladderPage + 1));
        _donors.Add(DonationArea(ladder, 100, 380, 210, 374, 406, 66, 428, false));
        Button(ladder, "closeBtn", 185, 518, 71, 28, _ladder.RequestClose);

        var centre = new Vector2(0.5f, 0.5f);
        var box = UiKit.Rect("NobilityMessage", hud, centre, centre);
        _box = new GameWindow(box);
        box.SizeDelta = new Vector2(480, 192);
        box.AddComponent<Image>().Color = new UiColor(0.93f, 0.84f, 0.64f, 1);
        box.AddComponent<ThemeSurface>();
        _boxText = Words(box, 14, 10, 272, 70, 20, TextAnchor.MiddleCenter, Ink);
        _boxText.Wrap = true;
        var topLeft = new Vector2(0, 1);
        UiKit.Button(UiKit.Rect("Ok", box, topLeft, topLeft, new Vector2(72, -176), new Vector2(200, -134.4f)), "OK", BoxOk, 22,
            new UiColor(0.55f, 0.2f, 0.08f, 1));
        _boxCancel = UiKit.Rect("Cancel", box, topLeft, topLeft, new Vector2(280, -176), new Vector2(408, -134.4f));
        UiKit.Button(_boxCancel, "Cancel", CancelBox, 22, new UiColor(0.4f, 0.3f, 0.2f, 1));
        _box.Form.Submit = BoxOk;
        _box.Form.Close = CancelBox;

        foreach (var r in _top.Concat(_rows)) Hide(r);
        HideBuilt();
        _ladder.Hide();
        _box.Hide();
    }

    public UiNode Ladder => _ladder.Root;

    public UiNode Box => _box.Root;

    /// <summary>The rank name of a medal; a female hero's King is a Queen.</summary>
    public static string Title(int medal, bool female) =>
        medal == 12 && female ? "Queen" : medal == 0 ? "Commoner" : NobilityPacket.Title(medal);

    public static string ArtName(int medal, bool female) => NobilityArt.ArtName(medal, female);

    /// <summary>Each showing opens on the tab of the next rank above the hero's and asks for the first ladder page.</summary>
    protected override void OnShown(bool wasShown)
    {
        LoadArt();
        // Questions asked before are not waited for: their answers may never come.
        _asked.Clear();
        int medal = _hero()?.NobilityMedal ?? 0;
        int tab = 0;
        for (int k = Tabs.Count - 1; k >= 0; k--)
            if (Tabs[k] > medal)
            {
                tab = k;
                break;
            }
        SelectTab(tab);
        _list(0);
    }

    /// <summary>The ladder and the notice close with the window.</summary>
    protected override void OnHidden()
    {
        _ladder.Hide();
        _box.Hide();
    }

    public bool LadderVisible => _ladder.Visible;

    // ---- what tests read ----

    internal int Tab => _tab;

    internal int LadderPage => _ladderPage;

    internal int LadderPages => _ladderPages;

    internal string PageText => _page.Text;

    internal string Result => _donors[0].Result.Text;

    internal string? Notice => _box.IsShown ? _boxText.Text : null;

    internal bool MessageAsks => _boxOk != null;

    internal long Needed(int medal) => _needed[medal];

    internal int Waiting => _asked.Count;

    internal IReadOnlyList<Donor> Donors => _donors;

    /// <summary>The shown rows of the top list or the ladder: rank, name, donation.</summary>
    internal IReadOnlyList<(string Rank, string Name, string Donation)> Shown(bool ladder) =>
        [.. (ladder ? _rows : _top).Where(r => r.Parts[0].ActiveSelf).Select(r => (r.Rank.Text, r.Name.Text, r.Donation.Text))];

    internal Row TopRow(int i) => _top[i];

    internal Row LadderRow(int i) => _rows[i];

    internal void PressCancel() => _boxCancel.GetComponentInChildren<Button>()!.Click();

    // ---- test hooks ----

    public void AutoTestTab(int index) => SelectTab(index);

    public void AutoTestLadder(int page) => OpenLadder(page);

    public void AutoTestDonate(long amount)
    {
        _donors[0].Amount.Text = amount.ToString(CultureInfo.InvariantCulture);
        Go(_donors[0]);
    }

    public void AutoTestConfirm() => BoxOk();

    /// <summary>Picks a rank tab in both donation areas and asks what it still needs.</summary>
    public void SelectTab(int index)
    {
        if (index < 0 || index >= Tabs.Count) return;
        _tab = index;
        ShowTabs();
        int medal = Tabs[index];
        _needed[medal] = 0;
        _asked.Enqueue(medal);
        if (_asked.Count == 1) Ask(medal);
        ShowResult();
    }

    /// <summary>The chosen tab shows pressed in both areas; a female hero's first tab is the Queen's.</summary>
    void ShowTabs()
    {
        bool female = _hero()?.Female ?? false;
        foreach (var donor in _donors)
            for (int k = 0; k < 6; k++)
            {
                string key = k == 0 ? (female ? "infanta" : "infante") : TabKeys[k];
                donor.Swaps[k].Key = key;
                if (_artDone) ClassicArt.Show(donor.Tabs[k], ClassicArt.Ui(Root, "nob/" + key + (k == _tab ? "click" : "normal")));
            }
    }

    /// <summary>Per frame: gives up a rank question the server has left unanswered, so the next one goes out.</summary>
    public void Tick()
    {
        if (_asked.Count == 0 || Now() - _askedAt < QueryTimeout) return;
        _asked.Dequeue();
        if (_asked.TryPeek(out var next)) Ask(next);
    }

    /// <summary>The answer to the oldest rank question: the donation that rank needs, never below the minimum.</summary>
    public void OnRemaining(uint data1)
    {
        if (!_asked.TryDequeue(out var medal)) return;
        _needed[medal] = Math.Max(data1, Minimum + 1) - 1;
        if (_asked.TryPeek(out var next)) Ask(next);
        ShowResult();
    }

    /// <summary>The hero's own nobility record: a donation of this window has its answer.</summary>
    public void OnInfo(long donated, int place)
    {
        var n0 = CultureInfo.CurrentCulture;
        if (_justDonated > 0)
        {
            string text = string.Format(n0, "You`ve donated {0:N0} silver. Your total donation is {1:N0} silver. ", _justDonated, donated)
                + (place is >= 0 and <= 49
                    ? string.Format(n0, "Now you rank at {0} place in the Donation Ranking.", place + 1)
                    : "You are about to be listed in the Donation Ranking.");
            Message(text, null);
            _justDonated = 0;
            if (_tab >= 0) SelectTab(_tab);
            _list(0);
            if (LadderVisible && _ladderPage != 0) _list(_ladderPage);
            return;
        }
        if (Visible && _tab >= 0) SelectTab(_tab);
    }

    /// <summary>A page of the donation ranking: page 0 fills the top list; the ladder takes only the page it shows.</summary>
    public void OnList(int page, int pages, IReadOnlyList<string> rows)
    {
        if (page == 0) Fill(_top, rows, false);
        if (page != _ladderPage) return;
        _ladderPages = Math.Clamp(pages, 1, 5);
        Fill(_rows, rows, true);
        _page.Text = PageLabel(page);
    }

    string PageLabel(int page) => (page + 1).ToString(CultureInfo.InvariantCulture) + "/" + _ladderPages.ToString(CultureInfo.InvariantCulture);

    void Ask(int medal)
    {
        _askedAt = Now();
        _query(medal);
    }

    void OpenLadder(int page)
    {
        if (page < 0 || (LadderVisible && page >= _ladderPages)) return;
        _ladderPage = page;
        if (!LadderVisible)
        {
            _ladder.Show();
        }
        _page.Text = PageLabel(page);
        _list(page);
    }

    void ShowResult()
    {
        var hero = _hero();
        bool female = hero?.Female ?? false;
        int m = hero?.NobilityMedal ?? 0;
        int t = _tab >= 0 ? Tabs[_tab] : 0;
        long n = _needed[Math.Clamp(t, 0, 12)];
        string amount = n < 1 ? "..." : n.ToString("N0", CultureInfo.CurrentCulture);
        string text = m == 0
            ? "You haven`t won a Nobility Rank yet. If you want to be promoted to " + Title(t, female) + ", you need to donate " + amount + " silver at least."
            : m < t
                ? "You are promoted to " + Title(m, female) + ". If you want to be promoted to " + Title(t, female) + ", you need to donate " + amount + " silver at least."
                : "You are promoted to " + Title(m, female) + ".";
        foreach (var d in _donors) d.Result.Text = text;
    }

    void Go(Donor donor)
    {
        if (_hero() is not { } hero) return;
        long.TryParse(donor.Amount.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount);
        var n0 = CultureInfo.CurrentCulture;
        if (hero.Level < 70)
        {
            Message("Only level 70+ can donate.", null);
            return;
        }
        if (amount < Minimum)
        {
            Message("You need to donate at least 3,000,000 silver.", null);
            return;
        }
        long kvs = amount / SilverPerKv;
        void Donate()
        {
            _donate(amount);
            _justDonated = amount;
            foreach (var d in _donors) d.Amount.SetTextWithoutNotify("");
        }
        if (hero.Money >= amount)
            Message(string.Format(n0, "Are you sure you want to donate {0:N0} silver? If you don`t have enough silver, you can pay {1:N0} KVs instead.", amount, kvs),
                Donate);
        else if (hero.TarvicPoints >= kvs)
            Message(string.Format(n0, "Sorry, you don`t have {0:N0} silver. You can donate {1:N0} KVs instead. They are equivalent.\n", amount, kvs)
                    + string.Format(n0, "Are you sure you want to pay {0:N0} KVs instead of donating {1:N0} silver?", kvs, amount), Donate);
        else Message("Sorry, you don`t have enough silver.", null);
    }

    void Help() => Message(HelpText, null);

    void Message(string text, Action? ok)
    {
        _boxText.Text = text;
        _boxOk = ok;
        _boxCancel.SetActive(ok != null);
        _box.Show();
    }

    void CancelBox()
    {
        _boxOk = null;
        _box.Hide();
    }

    void BoxOk()
    {
        _box.Hide();
        var ok = _boxOk;
        _boxOk = null;
        ok?.Invoke();
    }
}
