
/*
 * Feeds text lines to SoundIndex.Parse and checks which table each entry lands in, under which key
 * and with which values. A line that does not fit its keyword adds no entry and does not throw.
 */
using Varnhold.App.Audio;

namespace Varnhold.Tests.App.Audio;

public sealed class SoundIndexTests
{
    /// <summary>
    /// The double space in "hit  410 blade" counts as an extra, empty field, so that line is
    /// dropped like one with a word too many. A skill takes exactly four names after its two
    /// numbers.
    /// </summary>
    [Theory]
    [InlineData("hit 410 blade", 1)]
    [InlineData("hit 410", 0)]
    [InlineData("hit 410 blade extra", 0)]
    [InlineData("hit x blade", 0)]
    [InlineData("hit  410 blade", 0)]
    [InlineData("action 1003 100 step", 1)]
    [InlineData("action 1003 step", 0)]
    [InlineData("media 1000000 gethp", 1)]
    [InlineData("media -5 gethp", 0)]
    [InlineData("skill 1000 2 a b c d", 1)]
    [InlineData("skill 1000 2 a b c", 0)]
    [InlineData("skill 1000 2 a b c d e", 0)]
    [InlineData("swing 1 410 401 whoosh", 1)]
    [InlineData("swing 2 410 401 whoosh", 0)]
    [InlineData("swing 1 410 whoosh", 0)]
    [InlineData("music 1002 0 0 10 10 - a,b", 1)]
    [InlineData("music 1002 0 0 10 10 a,b", 0)]
    [InlineData("music 1002 0 0 ten 10 - a", 0)]
    [InlineData("volume 80", 0)]
    [InlineData("", 0)]
    public void Each_keyword_takes_an_exact_field_count(string line, int entries)
    {
        var index = SoundIndex.Parse(line);
        int total = index.Hits.Count + index.Actions.Count + index.Media.Count + index.Skills.Count + index.Swings.Count + index.Regions.Count;
        Assert.Equal(entries, total);
    }

    [Fact]
    public void Entries_land_under_their_keys_and_later_lines_win()
    {
        // The first line has leading spaces and ends in a space and "\r\n", which must not spoil
        // its fields. The second "hit 410" and the second login line replace the first ones.
        var index = SoundIndex.Parse(
            "  hit 410 first \r\nhit 410 second\naction 1003 100 step\nmedia 1000000 gethp\n" +
            "skill 1000 0 i s t g\nswing 1 480 402 whoosh\nlogin theme 250\nlogin intro 40\n" +
            "music 1002 5 6 10 20 - a,b\nmusic 1002 0 0 64 64 title c\n");
        Assert.Equal("second", index.Hits[410]);
        Assert.Equal("step", index.Actions[(1003, 100)]);
        Assert.Equal("gethp", index.Media[1000000]);
        Assert.Equal(["i", "s", "t", "g"], index.Skills[(1000, 0)]);
        Assert.Equal("whoosh", index.Swings[(480, 402)]);
        var login = index.Login!;
        // The login music is held as a region too, with uint.MaxValue in place of a map number.
        Assert.Equal(uint.MaxValue, login.Map);
        Assert.Equal(["intro"], login.Tracks);
        Assert.Equal(0.4f, login.Volume);
        // Unlike hits, music lines for one map do not replace each other: both stay, in file
        // order.
        Assert.Equal(2, index.Regions.Count);
        var first = index.Regions[0];
        Assert.Null(first.Title);
        Assert.Equal(["a", "b"], first.Tracks);
        // Start (5, 6) and size 10 by 20 cover x 5 to 14 and y 6 to 25; x = 15 and y = 26 are
        // already outside.
        Assert.True(first.Contains(5, 6) && first.Contains(14, 25));
        Assert.False(first.Contains(15, 6) || first.Contains(5, 26) || first.Contains(4, 6));
        Assert.Equal("title", index.Regions[1].Title);
    }

    [Theory]
    [InlineData("login theme 250", 1f)]
    [InlineData("login theme -20", 0f)]
    [InlineData("login theme 55", 0.55f)]
    public void Login_volume_is_a_clamped_percentage(string line, float volume) =>
        Assert.Equal(volume, SoundIndex.Parse(line).Login!.Volume, 3);
}
