/*
 * Fixes how a talk message becomes a chat line: its channel label and colours, the name a reply
 * would go to, the tab it shows under and the length of its words. The functions are static and
 * work on the message alone, plus the player's own name where that matters. Only the markup test
 * goes further and lays the line out, to see what would really be drawn.
 */
using Varnhold.App.Ui;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.Ui;

public sealed class ChatLinesTests
{
    /// <summary>
    /// The default hearer addresses everyone, which a finished line shows as "All".
    /// </summary>
    static TalkMessage Talk(ChatType type, string speaker, string words, string hearer = "ALLUSERS") =>
        new() { Type = type, Speaker = speaker, Words = words, Hearer = hearer };

    /// <summary>
    /// The flag tells whether the speaker is named. An empty or SYSTEM speaker turns Talk into a
    /// [System] line, while Broadcast keeps its label and only loses the name. Two types may share
    /// a label and differ in the flag, as Guild and SynAnnounce do, and an undefined type such as
    /// 2999 falls back to [System].
    /// </summary>
    [Theory]
    [InlineData(ChatType.Talk, "Bob", "[Talk]", true)]
    [InlineData(ChatType.Talk, "", "[System]", false)]
    [InlineData(ChatType.Talk, "SYSTEM", "[System]", false)]
    [InlineData(ChatType.Whisper, "Bob", "[Whisper]", true)]
    [InlineData(ChatType.Team, "Bob", "[Team]", true)]
    [InlineData(ChatType.Guild, "Bob", "[Guild]", true)]
    [InlineData(ChatType.Friend, "Bob", "[Friend]", true)]
    [InlineData(ChatType.Global, "Bob", "[Broadcast]", false)]
    [InlineData(ChatType.GM, "Bob", "[GM]", false)]
    [InlineData(ChatType.GM, "SYSTEM", "[System]", false)]
    [InlineData(ChatType.Ghost, "Bob", "[Ghost]", true)]
    [InlineData(ChatType.World, "Bob", "[World]", true)]
    [InlineData(ChatType.CryOut, "Bob", "[Booth]", true)]
    [InlineData(ChatType.SynAnnounce, "Bob", "[Guild]", false)]
    [InlineData(ChatType.Broadcast, "Bob", "[Broadcast]", true)]
    [InlineData(ChatType.Broadcast, "SYSTEM", "[Broadcast]", false)]
    [InlineData(ChatType.System, "Bob", "[System]", false)]
    [InlineData((ChatType)2999, "Bob", "[System]", false)]
    public void ChannelOfALine(ChatType type, string speaker, string label, bool named) =>
        Assert.Equal((label, named), ChatLines.Channel(type, speaker));

    /// <summary>
    /// Each part has its own colour tag, so the order and spacing of the parts is part of the
    /// contract. A line without a named speaker drops the hearer as well.
    /// </summary>
    [Fact]
    public void TalkLineIsPaintedPartByPart()
    {
        Assert.Equal(
            "<color=#00ff00>[Talk]</color><color=#aaffaa>Bob</color><color=#ffffff> speaks to </color><color=#aaffaa>All</color>" +
            "<color=#ffffff>: </color><color=#ffff00>hi</color>",
            ChatLines.Line(Talk(ChatType.Talk, "Bob", "hi"), null));
        // A system line: the label, then the words only.
        Assert.Equal("<color=#00ff00>[System]</color><color=#ffff00>Server restarts soon</color>",
            ChatLines.Line(Talk(ChatType.System, "SYSTEM", "Server restarts soon"), "Ann"));
    }

    /// <summary>
    /// The player's name is searched for as a case-sensitive piece of the text, so the hearer
    /// "Annabel" counts for Ann but "ann" in the words does not. An empty name must be ruled out
    /// beforehand, because every string contains the empty string.
    /// </summary>
    [Theory]
    [InlineData("Ann", "hello Ann", "Bob", "Cid", true)]
    [InlineData("Ann", "hello", "Ann", "Cid", true)]
    [InlineData("Ann", "hello", "Bob", "Annabel", true)]
    [InlineData("Ann", "hello ann", "Bob", "Cid", false)]
    [InlineData(null, "hello Ann", "Bob", "Cid", false)]
    [InlineData("", "hello", "Bob", "Cid", false)]
    public void HerosOwnConcernPaintsTheLabelMagenta(string? me, string words, string speaker, string hearer, bool mine) =>
        Assert.StartsWith(mine ? "<color=#ff00ff>[World]" : "<color=#00ff00>[World]", ChatLines.Line(Talk(ChatType.World, speaker, words, hearer), me));

    /// <summary>
    /// Players choose these texts, so a tag typed by one must appear as letters and change neither
    /// colour nor weight.
    /// </summary>
    [Theory]
    [InlineData("<b>Bob</b>", "<b>bold</b>")]
    [InlineData("<color=#ff0000>Red</color>", "<color=#ff0000>red words</color>")]
    [InlineData("Bo<b", "an unclosed < here")]
    public void SpeakerAndWordsNeverOpenATag(string speaker, string words)
    {
        var line = ChatLines.Line(Talk(ChatType.Talk, speaker, words), null);
        // The area is wide enough to keep the line on one row, so the glyphs come in plain reading
        // order.
        var layout = TextLayout.Layout(line, new TextSettings { FontSize = 24 }, new System.Numerics.Vector2(4000, 100));
        string shown = string.Concat(layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
        // The glyph list is compared without spaces, hence "speaksto". For "<b>Bob</b>" all ten
        // characters must be there, which shows that the tags were drawn and not obeyed.
        Assert.Equal(("[Talk]" + speaker + "speaksto" + "All" + ":" + words).Replace(" ", ""), shown);
        // Only the line's own colour tags took effect: every glyph of the speaker is name-green.
        var nameGlyphs = layout.Glyphs.Skip("[Talk]".Length).Take(speaker.Replace(" ", "").Length);
        UiColor.TryParseHex("aaffaa", out var green);
        Assert.All(nameGlyphs, g => Assert.Equal(green, g.Color));
        // A bold tag that took effect would be missing from the text above and would also show
        // here.
        Assert.All(layout.Glyphs, g => Assert.False(g.Bold));
    }

    /// <summary>
    /// The player is Ann. Her own whisper is answered to its hearer, and a "To " prefix is removed
    /// for whispers only. Names are trimmed; one with a space inside, an empty one, SYSTEM or
    /// ALLUSERS gives null, as do the GM, Global, SynAnnounce and System channels even with a
    /// usable name.
    /// </summary>
    [Theory]
    [InlineData(ChatType.Whisper, "Ann", "Cid", "Cid")]
    [InlineData(ChatType.Whisper, "Ann", "Cid Two", null)]
    [InlineData(ChatType.Whisper, "To Cid", "Ann", "Cid")]
    [InlineData(ChatType.Whisper, "  Bob  ", "Ann", "Bob")]
    [InlineData(ChatType.Talk, "Bob Two", "ALLUSERS", null)]
    [InlineData(ChatType.Talk, "SYSTEM", "ALLUSERS", null)]
    [InlineData(ChatType.Talk, "ALLUSERS", "ALLUSERS", null)]
    [InlineData(ChatType.Talk, "To Cid", "ALLUSERS", null)]
    [InlineData(ChatType.Team, "Bob", "", "Bob")]
    [InlineData(ChatType.Guild, "Bob", "", "Bob")]
    [InlineData(ChatType.Friend, "Bob", "", "Bob")]
    [InlineData(ChatType.Ghost, "Bob", "", "Bob")]
    [InlineData(ChatType.World, "Bob", "", "Bob")]
    [InlineData(ChatType.CryOut, "Bob", "", "Bob")]
    [InlineData(ChatType.Broadcast, "Bob", "", "Bob")]
    [InlineData(ChatType.GM, "Bob", "", null)]
    [InlineData(ChatType.Global, "Bob", "", null)]
    [InlineData(ChatType.SynAnnounce, "Bob", "", null)]
    [InlineData(ChatType.System, "Bob", "", null)]
    [InlineData(ChatType.Talk, "", "", null)]
    public void ReplyNames(ChatType type, string speaker, string hearer, string? name) =>
        Assert.Equal(name, ChatLines.ReplyName(Talk(type, speaker, "hi", hearer), "Ann"));

    /// <summary>
    /// No filter lets the line through. Guild announcements have no tab of their own and pass under
    /// Guild.
    /// </summary>
    [Theory]
    [InlineData(ChatType.Team, null, true)]
    [InlineData(ChatType.Team, ChatType.Team, true)]
    [InlineData(ChatType.Team, ChatType.Guild, false)]
    [InlineData(ChatType.SynAnnounce, ChatType.Guild, true)]
    [InlineData(ChatType.SynAnnounce, ChatType.Team, false)]
    [InlineData(ChatType.Guild, ChatType.Guild, true)]
    public void TabFilter(ChatType type, ChatType? filter, bool passes) => Assert.Equal(passes, ChatLines.Passes(type, filter));

    /// <summary>
    /// The limit counts UTF-16 units and includes the ellipsis, so "abcd" at 3 becomes "ab…". In
    /// the emoji case two units would end in the middle of its surrogate pair, so the whole emoji
    /// goes and the result is one unit shorter than allowed.
    /// </summary>
    [Fact]
    public void LongWordsAreCutWithAnEllipsisNeverInsideAPair()
    {
        Assert.Equal("abc", ChatLines.Cut("abc", 3));
        Assert.Equal("ab…", ChatLines.Cut("abcd", 3));
        Assert.Equal("a…", ChatLines.Cut("a\U0001F600bc", 3));
        Assert.Equal("", ChatLines.Cut(null, 3));
        // Line applies the cut itself: of 5000 letters, MaxWords - 1 remain before the ellipsis,
        // and the colour tag is still closed after it.
        var line = ChatLines.Line(Talk(ChatType.Talk, "Bob", new string('x', 5000)), null);
        Assert.Contains(new string('x', ChatLines.MaxWords - 1) + "…</color>", line);
    }
}
