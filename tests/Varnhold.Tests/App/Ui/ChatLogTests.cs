/*
 * Tests the chat log of HudScreen from the outside: messages go in through OnTalk, and the results
 * are read back from the UI tree, the log's counters and the stored preferences. Say and SayLines
 * feed the messages, and ShownWords cuts the spoken words out of the label's coloured text so that
 * tests compare plain strings. Lookups start from the current _hud, which lets a test build a
 * second HudScreen after changing the preferences or the root. Checks on glyphs, taps and icons
 * need a stage frame after the last message, because they rest on laid-out text.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Platform.UI;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Ui;

public sealed class ChatLogTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the stage and the HUD start
    /// without lines from another test.
    /// </summary>
    readonly UiStage _stage = new();
    readonly TempFolder _dir = new();
    readonly Preferences _prefs;
    readonly Varnhold.App.Services.GameServices _services;
    HudScreen _hud;

    public ChatLogTests()
    {
        _services = _stage.Services;
        // The same object the HUD gets through its services: tests write switches here for the HUD
        // to read, and read back what it stored.
        _prefs = _services.Prefs;
        _hud = new HudScreen(_stage.Root, _services, SampleHero.ExpToNext);
    }

    public void Dispose()
    {
        _dir.Dispose();
        _stage.Dispose();
    }

    /// <summary>
    /// Searched anew on each access, as a test may replace _hud; a kept node would go on pointing
    /// at the first HUD's panel.
    /// </summary>
    UiNode Panel => _hud.RootTransform.Find("Chat")!;
    Label Log => Panel.Find("Lines")!.Find("Label")!.GetComponent<Label>()!;
    /// <summary>
    /// Includes inactive nodes, so a button is found even under a node that is switched off.
    /// </summary>
    Button Named(string rect) => Panel.Find(rect)!.GetComponentInChildren<Button>(includeInactive: true)!;
    string NewerCaption => Panel.Find("LogNewer")!.GetComponentInChildren<Label>()!.Text;
    Scrollbar Bar => Panel.Find("LogBar")!.GetComponent<Scrollbar>()!;

    /// <summary>The words of the shown lines, oldest first (each line's last painted part).</summary>
    string[] ShownWords() => Log.Text.Length == 0
        ? []
        : Log.Text.Split('\n').Select(l => l[(l.LastIndexOf("<color=#ffff00>", StringComparison.Ordinal) + 15)..^8]).ToArray();

    /// <summary>
    /// Goes straight to the talk handler and runs no frame. The defaults make a Talk line from Bob
    /// to ALLUSERS, so a test names just the part it is about.
    /// </summary>
    void Say(string words, ChatType type = ChatType.Talk, string speaker = "Bob", string hearer = "ALLUSERS") =>
        _hud.OnTalk(new TalkMessage { Type = type, Speaker = speaker, Words = words, Hearer = hearer });

    void SayLines(int n, ChatType type = ChatType.Talk)
    {
        for (int i = 0; i < n; i++) Say("line " + i, type);
    }

    /// <summary>
    /// Two conditions meet here: the stored switch must be 0 and the log must hold a line. A
    /// message that arrives while the switch is 1 is still kept, which is why the second toggle
    /// brings the panel up at once.
    /// </summary>
    [Fact]
    public void PanelShowsWithTheFirstLineAndHidesWhenCleared()
    {
        Assert.False(Panel.ActiveSelf);
        _hud.ToggleLog();
        Assert.Equal(1, _prefs.GetInt(HudScreen.LogHiddenKey));
        Assert.False(Panel.ActiveSelf);
        Say("hidden");
        Assert.False(Panel.ActiveSelf);
        _hud.ToggleLog();
        Assert.Equal(0, _prefs.GetInt(HudScreen.LogHiddenKey));
        Assert.True(Panel.ActiveSelf);

        _hud.ClearChat();
        Assert.False(Panel.ActiveSelf);
        Assert.Equal("", Log.Text);
        Assert.Equal(0, _hud.LogCount);
        // Two toggles bring the switch back to 0, so it is the lack of lines that keeps the panel
        // down.
        _hud.ToggleLog();
        _hud.ToggleLog();
        Assert.False(Panel.ActiveSelf); // no lines: stays hidden
        Say("back");
        Assert.True(Panel.ActiveSelf);
    }

    [Fact]
    public void StoredHiddenSwitchAndSizeAreReadAtConstruction()
    {
        // Both keys are written before the second HudScreen is built, because it reads them in its
        // constructor. The stored size is a zero-based step: 5 becomes step 2, which has 4 lines
        // and its top at 248.5, as in LogSizesCycle.
        _prefs.SetInt(HudScreen.LogHiddenKey, 1);
        _prefs.SetInt(HudScreen.LogSizeKey, 5);
        _hud = new HudScreen(_stage.Root, _services, SampleHero.ExpToNext);
        Say("quiet");
        Assert.False(Panel.ActiveSelf);
        Assert.Equal(4, _hud.LogLines); // 5 is clamped to the last size
        Assert.Equal(248.5f, Panel.OffsetMax.Y);
    }

    [Fact]
    public void HistoryKeepsTheLast200LinesHoweverFastTheyCome()
    {
        SayLines(1000);
        Assert.Equal(HudScreen.LogHistory, _hud.LogCount);
        _hud.ScrollLog(10000);
        Assert.Equal("line 800", ShownWords()[0]);
        _hud.ClearChat();
        SayLines(201);
        _hud.ScrollLog(1000);
        Assert.Equal("line 1", ShownWords()[0]);
    }

    [Fact]
    public void LineLongerThanTheLogTakesIsCutNotDropped()
    {
        Say(new string('w', 5000));
        Assert.Equal(1, _hud.LogCount);
        var words = ShownWords().Single();
        // The ellipsis counts towards MaxWords, so MaxWords - 1 letters stand before it.
        Assert.Equal(ChatLines.MaxWords, words.Length);
        Assert.EndsWith("w…", words);
    }

    /// <summary>One frame as the app runs it: the HUD's tick first, then layout.</summary>
    void AppFrame()
    {
        _hud.Tick();
        _stage.Frame();
    }

    [Fact]
    public void LinesPushedOutOfTheLogByLongOnesAreNotLaidOut()
    {
        SayLines(3);
        AppFrame();
        Assert.Equal(["line 0", "line 1", "line 2"], ShownWords());
        static string Long(int i) => i + " " + string.Concat(Enumerable.Repeat("wide words ", 12));
        // As many long lines as the history holds, so the three short ones are pushed out. Each
        // has more than 130 characters and wraps, which fills the log's height before its line
        // count is reached.
        for (int i = 0; i < HudScreen.LogHistory; i++) Say(Long(i));
        AppFrame();
        // The label holds the newest lines that reach the log's top and no line above them.
        void AssertReachesTopOnly()
        {
            var r = Log.Node.Rect;
            var lines = Log.Text.Split('\n');
            Assert.InRange(lines.Length, 1, _hud.LogLines - 1);
            // The two measurements bracket the choice: with its oldest line the text reaches the
            // height of the rectangle, without that line it falls short. One line fewer would
            // leave a gap at the top, one more would be laid out unseen.
            Assert.True(TextLayout.Measure(Log.Text, Log.Settings, r.Width, out _) >= r.Height);
            Assert.True(TextLayout.Measure(string.Join('\n', lines[1..]), Log.Settings, r.Width, out _) < r.Height);
            Assert.Equal(ChatLines.Cut(Long(HudScreen.LogHistory - 1), ChatLines.MaxWords), ShownWords()[^1]);
        }
        AssertReachesTopOnly();
        // A taller log picks its lines again on the next frames, without a new line.
        _hud.NextLogSize();
        // AppFrame ticks before it lays out, so a height that layout sets in the first frame is
        // there for the tick of the second.
        AppFrame();
        AppFrame();
        AssertReachesTopOnly();
        // Short lines again: as many show as the log has lines.
        SayLines(HudScreen.LogSizes.Max());
        Assert.Equal(_hud.LogLines, ShownWords().Length);
    }

    [Fact]
    public void NewLineWhileScrolledBackKeepsTheViewAndMarksNew()
    {
        SayLines(20);
        _hud.ScrollLog(3);
        var before = ShownWords();
        Say("fresh");
        Assert.Equal(4, _hud.LogBack);
        Assert.Equal(before, ShownWords());
        Assert.Equal("NEW", NewerCaption);
        Assert.Equal(HudScreen.LogNewLine, ((Image)Named("LogNewer").TargetGraphic!).Color);
        Assert.True(Named("LogNewer").Interactable);

        Named("LogNewer").Click(); // 6 lines down: 4 - 6 clamps to 0
        Assert.Equal(0, _hud.LogBack);
        Assert.Equal("DOWN", NewerCaption);
        Assert.Equal(HudScreen.LogButton, ((Image)Named("LogNewer").TargetGraphic!).Color);
        Assert.False(Named("LogNewer").Interactable);
        Assert.Equal("fresh", ShownWords()[^1]);
    }

    [Fact]
    public void TwelveLinesWithSevenShownScrollByButtonAndBar()
    {
        SayLines(12);
        Assert.Equal(7f / 12, Bar.Size, 5);
        Assert.Equal(0, Bar.Value);
        Assert.True(Named("LogOlder").Interactable);
        Named("LogOlder").Click(); // +6, clamped to the overflow of 5
        Assert.Equal(5, _hud.LogBack);
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "line " + i), ShownWords());
        Assert.Equal(1, Bar.Value);

        Bar.Value = 0.5f; // 5 x 0.5 = 2.5 rounds to the even 2
        Assert.Equal(2, _hud.LogBack);
        Assert.Equal("line 9", ShownWords()[^1]);

        _hud.ClearChat();
        // Three lines fit into seven, so there is no overflow: the bar is full size, and neither
        // it nor the older button can be used.
        SayLines(3);
        Assert.Equal(1, Bar.Size);
        Assert.False(Named("LogOlder").Interactable);
        Assert.False(Bar.Interactable);
    }

    [Fact]
    public void ScrollbarSizeHasAFloor()
    {
        // The plain share would be 7 / 100 = 0.07, which is raised to 0.4.
        SayLines(100);
        Assert.Equal(0.4f, Bar.Size);
    }

    [Fact]
    public void TabsFilterAndGuildTabShowsAnnouncements()
    {
        // Four lines of four types. The announcement comes under GUILD in order of arrival and is
        // missing under TEAM. A tab filters the view and drops nothing: ALL still finds the four
        // lines afterwards.
        Say("guild words", ChatType.Guild);
        Say("talk words");
        Say("announce", ChatType.SynAnnounce, "SYSTEM");
        Say("team words", ChatType.Team);
        Named("TabGUILD").Click();
        Assert.Equal(["guild words", "announce"], ShownWords());
        Assert.Equal(HudScreen.TabSelected, ((Image)Named("TabGUILD").TargetGraphic!).Color);
        Assert.Equal(HudScreen.TabColour, ((Image)Named("TabALL").TargetGraphic!).Color);
        Named("TabTEAM").Click();
        Assert.Equal(["team words"], ShownWords());
        Named("TabALL").Click();
        Assert.Equal(4, ShownWords().Length);
        Assert.Equal(HudScreen.TabSelected, ((Image)Named("TabALL").TargetGraphic!).Color);
    }

    /// <summary>
    /// The tabs start 64 apart, a width of 62 and a gap of 2, up to BROADCAST at 326, which is
    /// wider and has the smaller font. Changing one width or the gap moves the x of the tabs after
    /// it.
    /// </summary>
    [Theory]
    [InlineData("TabALL", 6, 62, 15)]
    [InlineData("TabTEAM", 70, 62, 15)]
    [InlineData("TabGUILD", 134, 62, 15)]
    [InlineData("TabFRIEND", 198, 62, 15)]
    [InlineData("TabWORLD", 262, 62, 15)]
    [InlineData("TabBROADCAST", 326, 88, 13)]
    public void TabPlacesAndSizes(string name, float x, float w, int size)
    {
        var tab = Panel.Find(name)!;
        Assert.Equal((new Vector2(x, -42), new Vector2(x + w, -6)), (tab.OffsetMin, tab.OffsetMax));
        var label = tab.GetComponentInChildren<Label>(includeInactive: true)!;
        Assert.Equal(size, label.FontSize);
        Assert.False(label.Wrap);
    }

    /// <summary>
    /// The log goes from 7 lines to 11, to 4 and back to 7. One line is worth 27 at the top edge:
    /// 329.5 + 4 x 27 = 437.5 and 329.5 - 3 x 27 = 248.5, while the bottom stays put.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 11, 437.5f)]
    [InlineData(1, 2, 4, 248.5f)]
    [InlineData(2, 0, 7, 329.5f)]
    public void LogSizesCycle(int from, int to, int lines, float top)
    {
        for (int i = 0; i < from; i++) _hud.NextLogSize();
        // The returned step and LogSizeStep count from 1, the stored preference from 0.
        Assert.Equal(to + 1, _hud.NextLogSize());
        Assert.Equal(to + 1, _hud.LogSizeStep);
        Assert.Equal(to, _prefs.GetInt(HudScreen.LogSizeKey));
        Assert.Equal(lines, _hud.LogLines);
        Assert.Equal(top, Panel.OffsetMax.Y);
        Assert.Equal(HudScreen.LogBottom, Panel.OffsetMin.Y);
        SayLines(20);
        Assert.Equal(lines, ShownWords().Length);
    }

    [Fact]
    public void RecentNamesAreTheEightNewestDistinct()
    {
        // Read from the newest back, A2, A9 down to A4, and A1 make eight names; A3 would be the
        // ninth. A1 and A2 spoke twice and stand at their later place. The System line is the
        // newest, yet SYSTEM is not listed.
        string[] speakers = ["A1", "A2", "A3", "A1", "A4", "A5", "A6", "A7", "A8", "A9", "A2"];
        foreach (var s in speakers) Say("hi", speaker: s);
        Say("sys", ChatType.System, "SYSTEM");
        Assert.Equal(["A2", "A9", "A8", "A7", "A6", "A5", "A4", "A1"], _hud.RecentNames());
    }

    /// <summary>
    /// In combat the row depends on the root's width, here between 720 and 1188; outside combat it
    /// is 1188 at 1920. The expected tops lie on 32 + rowWidth / 24: 1188 gives 81.5 and 720 gives
    /// 62.
    /// </summary>
    [Theory]
    [InlineData(false, 1920, 1188, 81.5f)]
    [InlineData(true, 1920, 1136.6f, 79.3583f)]
    [InlineData(true, 1400, 720, 62)]
    [InlineData(true, 3000, 1188, 81.5f)]
    public void ChatRowFitsTheMode(bool combat, float width, float rowWidth, float top)
    {
        var narrow = UiKit.Rect("Narrow", _stage.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, 1080));
        // Built again under a root of the tested width, and laid out by a frame before FitChatBar
        // runs. The log panel's right edge has to follow the row's.
        _hud = new HudScreen(narrow, _services, SampleHero.ExpToNext);
        _stage.Frame();
        _hud.FitChatBar(combat);
        Assert.Equal(HudScreen.ChatBarLeft + rowWidth, _hud.ChatRow.OffsetMax.X, 3);
        Assert.Equal(top, _hud.ChatRow.OffsetMax.Y, 3);
        Assert.Equal(HudScreen.ChatBarLeft + rowWidth, Panel.OffsetMax.X, 3);
    }

    [Fact]
    public void BroadcastAlsoGoesToTheBanner()
    {
        // The banner puts the speaker's name before the words, except for SYSTEM, whose words
        // stand alone.
        var banner = _hud.RootTransform.Find("Banner")!;
        Say("all hear this", ChatType.Broadcast, "Lord");
        Assert.True(banner.ActiveSelf);
        Assert.Equal("Lord: all hear this", banner.GetComponentInChildren<Label>()!.Text);
        Say("system news", ChatType.Broadcast, "SYSTEM");
        Assert.Equal("system news", banner.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void OwnNameInTheWordsPaintsTheLabelMagenta()
    {
        var hero = SampleHero.Make();
        hero.Name = "Ann";
        // The HUD learns the name through ShowHero. The colour checked is that of the channel
        // label at the start of the line.
        _hud.ShowHero(hero);
        Say("hello Ann", ChatType.World);
        Assert.StartsWith("<color=#ff00ff>[World]", Log.Text);
    }

    [Fact]
    public void TagsInANameOrTheWordsShowLiterally()
    {
        Say("<b>bold</b> <color=#ff0000>red</color> 1 < 2", speaker: "<b>Ev<il");
        _stage.Frame();
        // Compared by glyphs, because Log.Text also holds the log's own colour tags and would not
        // tell whether the message's tags acted as markup. Spaces give no glyph, hence the
        // expected text without them.
        var glyphs = Log.Layout.Glyphs;
        string shown = string.Concat(glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
        Assert.Equal("[Talk]<b>Ev<ilspeakstoAll:<b>bold</b><color=#ff0000>red</color>1<2", shown);
        Assert.All(glyphs, g => Assert.False(g.Bold));
        Assert.DoesNotContain(glyphs, g => g.Color == new UiColor(1, 0, 0, 1));
    }

    // ---- name taps ----

    Vector2 LinePoint(int fromBottom)
    {
        // Lays out first, so that lines just said have their place. Rows count from 0 at the
        // bottom and are display rows, not messages; the half added to fromBottom aims at the
        // middle of a row, 60 in from the left edge.
        _stage.Frame();
        var r = Log.Node.Rect;
        float h = Log.PreferredHeight / Log.LineCount;
        return Log.Node.LocalToScreenPoint(new Vector2(r.XMin + 60, r.YMin + h * (fromBottom + 0.5f)));
    }

    void Tap(Vector2 at)
    {
        _stage.Ui.Events.PointerDown(-1, at);
        _stage.Ui.Events.PointerUp(-1, at);
    }

    [Fact]
    public void TappingALineOffersItsSpeaker()
    {
        var tapped = new List<string>();
        _hud.ReplyTo = tapped.Add;
        // Ignores case, so the line spoken by "aldric" counts as the hero's own.
        _hud.Replyable = n => !string.Equals(n, "Aldric", StringComparison.OrdinalIgnoreCase);
        Say("first", speaker: "Cid");
        Say("news", ChatType.System, "SYSTEM");
        Say("from me", speaker: "aldric");
        Say("last", speaker: "Bob");

        // From the bottom, row 0 is Bob, 1 aldric, 2 SYSTEM and 3 Cid; row 4 lies above the text.
        Tap(LinePoint(0));
        Tap(LinePoint(3));
        Assert.Equal(["Bob", "Cid"], tapped);
        // The system line and the hero's own line offer nothing, and the tap falls through to the world.
        Assert.Null(_stage.Ui.Raycast(LinePoint(2)));
        Assert.Null(_stage.Ui.Raycast(LinePoint(1)));
        Assert.Null(_stage.Ui.Raycast(LinePoint(4)));
        Tap(LinePoint(1));
        Assert.Equal(2, tapped.Count);
    }

    [Fact]
    public void WrappedLineCountsEveryDisplayLine()
    {
        var tapped = new List<string>();
        _hud.ReplyTo = tapped.Add;
        Say("short", speaker: "Cid");
        Say(string.Join(' ', Enumerable.Repeat("wrapping words", 8)), speaker: "Bob");
        _stage.Frame();
        // Measured with the label's own settings and width to learn how many rows Bob's message
        // takes. Rows 0 to bobLines - 1 are his, and the next one up is Cid's, so the two taps sit
        // on either side of the border.
        TextLayout.Measure(Log.Text.Split('\n')[1], Log.Settings, Log.Node.Rect.Width, out int bobLines);
        Assert.True(bobLines > 1, "lines " + bobLines);
        Tap(LinePoint(bobLines - 1));
        Tap(LinePoint(bobLines));
        Assert.Equal(["Bob", "Cid"], tapped);
    }

    [Fact]
    public void WithoutAReplyHookNothingIsOffered()
    {
        // Cid's line would be offered if ReplyTo were set; without it the line does not even catch
        // the pointer.
        Say("hi", speaker: "Cid");
        Assert.Null(_stage.Ui.Raycast(LinePoint(0)));
    }

    // ---- emotion icons ----

    [Fact]
    public void EmotionCodesOfShownLinesBecomeIcons()
    {
        var pack = TestPacks.Ui(new WdfWriter().Add("vh/ui/emotion/7.png", SampleArt.Emotion(7).Png()).Add("vh/ui/emotion/12.png", SampleArt.Emotion(12).Png())
            .ToArray());
        _services.Packs.Use(pack);
        // Codes 07 and 12 have art in the pack. #33 has none and #7 has a single digit, so both
        // stay in the text as typed.
        Say("hello #07 and #12");
        Say("no art #33, #7 is not a code");
        _stage.Frame();
        _stage.Frame();
        var icons = Log.Node.GetComponent<ChatEmotionIcons>()!;
        Assert.Equal([7, 12], icons.Shown);
        // Filtered by active state, since icon nodes may stay in the list switched off, as the end
        // of the test shows.
        var active = icons.Icons.Where(i => i.Node.ActiveSelf).ToArray();
        Assert.Equal(2, active.Length);
        Assert.Equal(ChatEmotions.Art(pack, 7), active[0].Texture);
        Assert.Contains("#33, #7 is", Log.Text);
        Assert.True(active[0].Node.AnchoredPosition.X < active[1].Node.AnchoredPosition.X);

        // Scrolled past the line with codes, the icons go.
        for (int i = 0; i < 10; i++) Say("plain " + i);
        // Ten plain lines are more than the seven shown, so the line with the codes is out of
        // view.
        _stage.Frame();
        Assert.Empty(icons.Shown);
        Assert.All(icons.Icons, i => Assert.False(i.Node.ActiveSelf));
    }
}
