/*
 * Exercises a ChatBar on a headless stage: its buttons, chat line, name and channel lists, and the
 * strip of whisper partners above the row. The callbacks given to the bar write a word into one
 * shared list, so a test can check which ran and how often. Time comes from the rig's clock, so a
 * test moves it with a frame and then calls Tick to let blinking, face lookups and visibility
 * catch up. Art exists only where a test loads it, since the rig starts with an empty pack.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Windows.Chat;

public sealed class ChatBarTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly UiNode _row;
    readonly ChatBar _bar;
    readonly List<string> _calls = [];
    readonly List<string> _recent = [];
    /// <summary>
    /// Ignores case because the bar may ask for "Mira" while a test stores "mira". A name not in
    /// here gives look 0, which the bar treats as unknown.
    /// </summary>
    readonly Dictionary<string, uint> _looks = new(StringComparer.OrdinalIgnoreCase);

    public ChatBarTests()
    {
        // The corners give a row of 1188 x 49.5 units, which is 1.65 times the 720 x 30 grid the
        // controls are placed on.
        _row = UiKit.Rect("ChatRow", _rig.Root, Vector2.Zero, Vector2.Zero, new Vector2(263.4f, 32), new Vector2(1451.4f, 81.5f));
        _bar = new ChatBar(_row, () => _calls.Add("send"), () => _calls.Add("channel"), () => _calls.Add("size"), () => _calls.Add("actions"),
            () => _calls.Add("clear"), () => _calls.Add("log"), () => _recent, _rig.Now);
        _bar.LookOf = name => _looks.GetValueOrDefault(name);
        _bar.WhisperTo = name => _calls.Add("whisper " + name);
        _rig.Frame();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Found from the root, as the strip is not hidden merely by its row being inactive; Tick has
    /// to carry the row's state over.
    /// </summary>
    UiNode Strip => _rig.Root.Find("Whispers")!;
    /// <summary>
    /// Inactive labels are included so the text can be read even while the strip hides it.
    /// </summary>
    Label StripName => Strip.Find("WhisperName")!.GetComponentInChildren<Label>(includeInactive: true)!;
    Label Initial => Strip.Find("WhisperFace")!.GetComponentInChildren<Label>(includeInactive: true)!;
    RawImage Face => Strip.Find("WhisperFace")!.Find("Face")!.GetComponent<RawImage>()!;
    Image Frame => Strip.Find("WhisperFace")!.GetComponent<Image>()!;
    Image Art(string key) => _row.Find(key)!.Find("Art")!.GetComponent<Image>()!;

    [Theory]
    // the partners' names, the font size the strip's label keeps
    [InlineData("Mira", 22)]
    [InlineData("Longplayername", 17)]
    public void TheStripsNameFitsItsPlate(string name, int size)
    {
        // Fills the strip to its limit of 12, numbered 0 to 11. The newest comes first, so the
        // shown text is the name with 11 and "1/12". The longer name only fits after its font
        // drops from 22 to 17.
        for (int i = 0; i < ChatBar.WhisperKept; i++) _bar.Whispered(name + i, 0, false);
        _rig.Frame();
        Assert.Equal(name + "11  1/12", StripName.Text);
        Assert.Equal(size, StripName.Layout.FontSize);
        Assert.True(StripName.Layout.Width <= StripName.Node.Rect.Width, StripName.Layout.Width + " in " + StripName.Node.Rect.Width);
    }

    [Theory]
    [InlineData("A\nB")]
    [InlineData("A\u0085B")]
    [InlineData("A\u2028B")]
    public void TheChatLineTakesNoLineBreakTypedOrPasted(string text)
    {
        var events = _rig.Stage.Ui.Events;
        _bar.Line.ActivateInputField();
        // The text goes in twice, typed character by character and then pasted, so a break dropped
        // on both ways leaves "ABAB".
        foreach (var c in text) events.TextInput(c);
        _rig.Stage.Ui.Clipboard.SetText(text);
        events.Key(UiKey.V, UiKeyModifiers.Control);
        Assert.Equal("ABAB", _bar.Line.Text);
    }

    [Fact]
    public void ControlsSitOnTheGridOverTheRow()
    {
        _rig.Frame();
        // The row is 1188 x 49.5 units: 1.65 units per grid unit. "send" is (597, 6, 19, 15) grown by 8.
        var send = _row.Find("send")!;
        // The grid counts y downwards while anchors count upwards, hence the 1 minus. The lower
        // edge is 1 - 29/30 and the upper is 1 + 2/30, so the tap area reaches a little above the
        // row. The art inside keeps the ungrown 19 x 15 size.
        Assert.Equal(new Vector2((597 - 8) / 720f, 1 - (6 + 15 + 8) / 30f), send.AnchorMin);
        Assert.Equal(new Vector2((597 + 19 + 8) / 720f, 1 - (6 - 8) / 30f), send.AnchorMax);
        var art = send.Find("Art")!;
        Assert.Equal(19 * 1.65f, art.Rect.Width, 2);
        Assert.Equal(15 * 1.65f, art.Rect.Height, 2);
        // The chat line covers grid x 233..554 and y 2..22.
        var line = _row.Find("Say something (or /command)")!;
        Assert.Equal(new Vector2(233 / 720f, 1 - 22 / 30f), line.AnchorMin);
        Assert.Equal(new Vector2(554 / 720f, 1 - 2 / 30f), line.AnchorMax);
        Assert.Equal("All", ((Label)_bar.Name.Placeholder!).Text);
        Assert.Null(_bar.Name.Node.GetComponent<ThemeSurface>());
    }

    [Theory]
    [InlineData("list", null)]
    [InlineData("add1", "size")]
    [InlineData("talk", "channel")]
    [InlineData("face", "actions")]
    [InlineData("send", "send")]
    [InlineData("clear", "clear")]
    [InlineData("log", "log")]
    public void EachButtonRunsItsCallback(string key, string? call)
    {
        _row.Find(key)!.GetComponent<Button>()!.Click();
        Assert.Equal(call == null ? [] : [call], _calls);
    }

    [Fact]
    public void ReturnSendsTheLineAndOtherEndsOfTheEditDoNot()
    {
        var events = _rig.Stage.Ui.Events;
        events.Select(_bar.Line);
        events.TextInput('h');
        // Escape ends the edit but keeps the typed text and sends nothing.
        events.Key(UiKey.Escape);
        Assert.Empty(_calls);
        Assert.Equal("h", _bar.Line.Text);

        // Return with nothing focused starts typing in the line; Return in the line sends it.
        events.Key(UiKey.Return);
        Assert.True(_bar.Line.IsFocused);
        events.TextInput('i');
        events.Key(UiKey.KeypadEnter);
        Assert.Equal(["send"], _calls);
        Assert.False(_bar.Line.IsFocused);

        events.Select(_bar.Line);
        // Losing the focus also ends the edit, and the list must still hold just the one earlier
        // send.
        events.Select(null);
        Assert.Equal(["send"], _calls);
    }

    [Fact]
    public void WhisperFromANameInAnotherCaseKeepsOnePartnerWithTheOldLook()
    {
        // A face number is the look divided by 10000, so 30004 gives face 3. The second whisper
        // carries look 0, which must not overwrite the known look, while the name takes its latest
        // spelling.
        _bar.Whispered("Mira", 30004, incoming: true);
        _bar.Whispered("MIRA", 0, incoming: true);
        Assert.Equal("shown=True arrowArt=False label='MIRA' [MIRA:face3(no art)]", _bar.DescribeWhispers());
    }

    [Fact]
    public void TheThirteenthPartnerPushesTheOldestOut()
    {
        for (int i = 1; i <= 13; i++)
            _bar.Whispered("P" + i, 0, incoming: false);
        Assert.Equal("P13  1/12", StripName.Text);
        var described = _bar.DescribeWhispers();
        // The colon keeps this from matching P10 to P13, which are still listed.
        Assert.DoesNotContain("P1:", described);
        Assert.Contains("P2:", described);
        Assert.Contains("[P13:face0(no art)]", described);
    }

    [Fact]
    public void AnIncomingWhisperShowsItFirstAndBlinksUntilTheArrowIsTapped()
    {
        // Newest first gives P4, P3, P2, P1, so two steps from P4 land on P2 at 3/4. The incoming
        // whisper then goes to the front and resets the view to it.
        for (int i = 1; i <= 4; i++)
            _bar.Whispered("P" + i, 0, incoming: false);
        _bar.NextWhisper();
        _bar.NextWhisper();
        Assert.Equal("P2  3/4", StripName.Text);

        _bar.Whispered("Mira", 0, incoming: true);
        Assert.Equal("Mira  1/5", StripName.Text);
        var alphas = new List<float>();
        // Four samples 0.15 seconds apart are enough to catch both the dimmed and the full phase
        // of the blink.
        for (int i = 0; i < 4; i++)
        {
            _rig.Frame(0.15);
            _bar.Tick();
            alphas.Add(Face.Color.A);
        }
        Assert.Contains(0.35f, alphas);
        Assert.Contains(1f, alphas);
        Assert.Equal(new UiColor(0.45f, 0.32f, 0.05f, 0.95f), Frame.Color);

        _row.Find("Whispers");
        // The arrow does two things at once: it ends the blink and moves on from Mira to P4, the
        // second of five.
        Strip.Find("WhisperArrow")!.GetComponent<Button>()!.Click();
        _bar.Tick();
        Assert.Equal(1f, Face.Color.A);
        Assert.Equal(new UiColor(0.03f, 0.05f, 0.07f, 0.9f), Frame.Color);
        Assert.Equal("P4  2/5", StripName.Text);
    }

    [Fact]
    public void TheBlinkEndsByItselfAfterSixSeconds()
    {
        _bar.Whispered("Mira", 0, incoming: true);
        // Runs just past the six seconds, with Tick called along the way, so no tap is involved in
        // ending the blink.
        _rig.Stage.Run(6.1, _bar.Tick);
        Assert.Equal(1f, Face.Color.A);
        Assert.Equal(new UiColor(0.03f, 0.05f, 0.07f, 0.9f), Frame.Color);
    }

    [Theory]
    [InlineData(9999u, "face/0", "M")]
    [InlineData(40003u, "face/3", "M")]
    [InlineData(30003u, "face/3", "")]
    public void APartnerWithoutAFacePictureShowsItsInitial(uint look, string art, string initial)
    {
        _rig.Art(art, "chat/conceal");
        _bar.Whispered("mira", look, incoming: false);
        Assert.Equal(initial, Initial.Text);
        Assert.Equal(initial.Length == 0, Face.Enabled);
        Assert.Contains("arrowArt=True", _bar.DescribeWhispers());
    }

    [Fact]
    public void FacesOfPartnersOutOfSightAreLookedUpOnceASecond()
    {
        _rig.Art("face/5");
        _bar.Whispered("Mira", 0, incoming: false);
        Assert.False(Face.Enabled);
        _looks["mira"] = 50001;
        _rig.Frame(0.5);
        _bar.Tick();
        Assert.True(Face.Enabled);
        // Only half a second has passed since the lookup that found 50001, so the change to 60001
        // is not seen yet and face 5 stays.
        _looks["mira"] = 60001;
        _rig.Frame(0.5);
        _bar.Tick();
        Assert.Contains("[Mira:face5]", _bar.DescribeWhispers());
    }

    [Fact]
    public void TappingTheFaceWhispersTheShownPartner()
    {
        // With no partner yet, the tap must do nothing rather than whisper to an empty name.
        Strip.Find("WhisperFace")!.GetComponent<Button>()!.Click();
        Assert.Empty(_calls);
        _bar.Whispered("Mira", 0, incoming: true);
        _bar.Whispered("Tom", 0, incoming: false);
        // Tom, the latest partner, is shown even though that whisper was outgoing, so one step
        // leads to Mira.
        _bar.NextWhisper();
        Strip.Find("WhisperFace")!.GetComponent<Button>()!.Click();
        Assert.Equal(["whisper Mira"], _calls);
    }

    [Fact]
    public void TheStripHidesWithTheRow()
    {
        _bar.Whispered("Mira", 0, incoming: false);
        _row.SetActive(false);
        _bar.Tick();
        Assert.False(Strip.ActiveSelf);
        _row.SetActive(true);
        _bar.Tick();
        Assert.True(Strip.ActiveSelf);
    }

    [Fact]
    public void RecentNamesOfferAllAndEightDistinctNames()
    {
        _recent.AddRange(["A", "B", "A", "C", "<b>D", "E", "F", "G", "H", "I", "J"]);
        var names = _row.Find("Names")!;
        _row.Find("list")!.GetComponent<Button>()!.Click();
        Assert.True(names.ActiveSelf);
        Assert.Equal(["All", "A", "B", "C", "<b>D", "E", "F", "G", "H"], names.Children.Select(c => c.Name));
        Assert.Equal(new Vector2(260, 44 * 9 + 8), names.SizeDelta);
        // A zero-width space after the bracket stops the label from reading the name as markup.
        // The entry's node keeps the raw name.
        Assert.Equal("<\u200Bb>D", names.Find("<b>D")!.GetComponentInChildren<Label>()!.Text);

        names.Find("C")!.GetComponentInChildren<Button>()!.Click();
        Assert.Equal("C", _bar.Name.Text);
        Assert.False(names.ActiveSelf);

        _row.Find("list")!.GetComponent<Button>()!.Click();
        // "All" is stored as an empty name, so the field falls back to its placeholder.
        names.Find("All")!.GetComponentInChildren<Button>()!.Click();
        Assert.Equal("", _bar.Name.Text);
    }

    [Fact]
    public void KeysWithoutArtShowGreyBlocksThatStillWork()
    {
        // Gives "send" both its normal and pressed pictures, so it can swap sprites. "clear" has
        // neither, so it gets the missing colour and no transition but must still react to a
        // click.
        _rig.Art("chatbar/send", "chatbar/sendclick", "chatbar/bar");
        _bar.Tick();
        Assert.Equal(UiColor.White, Art("send").Color);
        Assert.NotNull(Art("send").Sprite);
        Assert.Equal(Transition.SpriteSwap, _row.Find("send")!.GetComponent<Button>()!.Transition);
        Assert.Equal(ArtSprites.Missing, Art("clear").Color);
        Assert.Equal(Transition.None, _row.Find("clear")!.GetComponent<Button>()!.Transition);
        Assert.Equal(ChatRig.Shade("chatbar/bar"), ChatRig.ShadeOf(_row.Find("Bar")!.GetComponent<RawImage>()!.Texture));
        _row.Find("clear")!.GetComponent<Button>()!.Click();
        Assert.Equal(["clear"], _calls);
    }

    [Fact]
    public void ChannelAndSizeArtFollowTheirKeysAtOnce()
    {
        _rig.Art("chatbar/guild", "chatbar/add2");
        // No Tick follows these calls, so the pictures must change within the calls themselves.
        // White means the art was found; "team" has none and falls back to the missing colour.
        _bar.ShowChannel("guild", "");
        _bar.ShowSize(2);
        Assert.Equal(UiColor.White, Art("talk").Color);
        Assert.Equal(UiColor.White, Art("add1").Color);
        _bar.ShowChannel("team", "<i>x");
        Assert.Equal(ArtSprites.Missing, Art("talk").Color);
        Assert.Equal("<\u200Bi>x", Art("talk").Node.GetComponentInChildren<Label>()!.Text);
    }

    [Fact]
    public void TheChannelListPicksAndHides()
    {
        // Before any channels are given there is no list to open, and toggling must not create
        // one.
        _bar.ToggleChannels();
        Assert.Null(_rig.Root.Find("Channels"));

        var picked = new List<int>();
        _bar.Channels(["talk", "whisper", "world"], picked.Add);
        var list = _rig.Root.Find("Channels")!;
        Assert.False(list.ActiveSelf);
        _bar.ToggleChannels();
        _rig.Frame();
        _bar.Tick();
        Assert.True(list.ActiveSelf);
        // Scaled as the row is to the grid, the list's lower-left corner on the row's top-left corner.
        Assert.Equal(1.65f, list.LocalScale.X, 3);
        // Corner 0 is the lower left and corner 1 the upper left.
        Span<Vector2> rowCorners = stackalloc Vector2[4], listCorners = stackalloc Vector2[4];
        _row.GetScreenCorners(rowCorners);
        list.GetScreenCorners(listCorners);
        Assert.Equal(rowCorners[1].X, listCorners[0].X, 1);
        Assert.Equal(rowCorners[1].Y, listCorners[0].Y, 1);
        // The first key is on top; "world" is taller and wider.
        Assert.True(list.Find("talk")!.OffsetMin.Y > list.Find("whisper")!.OffsetMin.Y);
        Assert.Equal(new Vector2(222, 20 + 22 + 4), list.Find("world")!.OffsetMax);

        list.Find("whisper")!.GetComponent<Button>()!.Click();
        // The callback gets the position in the given keys, so "whisper" yields 1. Picking also
        // closes the list.
        Assert.Equal([1], picked);
        Assert.False(list.ActiveSelf);
    }
}
