
/*
 * Pins down how CreateLayout reads its two text formats: space-separated layout rows, and
 * selection texts grouped in sections. Small inline inputs mix good lines with odd ones, so each
 * expected value shows one parsing rule.
 */
using Varnhold.App.Create;

namespace Varnhold.Tests.App.Create;

public sealed class CreateLayoutTests
{
    [Fact]
    public void Rows_skip_comments_and_blanks_and_find_takes_the_first_match()
    {
        var layout = CreateLayout.Parse("# stage\r\n\n  img back 24 700 140 52  \nimg back 1 2 3 4\ntext name 690.5 389\nimg odd 1 x\nson hero 3 -120 240 120\n");
        Assert.Equal(5, layout.Rows.Count);
        Assert.Equal((24f, 700f, 140f, 52f), layout.Find("img", "back"));
        Assert.Equal((690.5f, 389f, 0f, 0f), layout.Find("text", "name"));
        // Both the unreadable x and the absent fields count as 0.
        Assert.Equal((1f, 0f, 0f, 0f), layout.Find("img", "odd"));
        Assert.Equal((0f, 0f, 0f, 0f), layout.Find("img", "missing"));
        Assert.Equal((0f, 0f, 0f, 0f), layout.Find("text", "back"));
        Assert.Equal(["son", "hero", "3", "-120", "240", "120"], layout.OfKind("son").Single());
        Assert.True(CreateLayout.Parse("# only a comment\n\n").IsEmpty);
        Assert.True(CreateLayout.Parse(null).IsEmpty);
    }

    [Fact]
    public void Fields_are_split_at_single_spaces()
    {
        var row = CreateLayout.Parse("img a  1 2 3 4").Rows.Single();
        Assert.Equal(["img", "a", "", "1", "2", "3", "4"], row);
        // The double space makes an empty field that reads as 0, so the numbers shift by one and
        // the 4 is left out.
        Assert.Equal((0f, 1f, 2f, 3f), CreateLayout.Parse("img a  1 2 3 4").Find("img", "a"));
    }

    [Fact]
    public void Selection_texts_are_keyed_by_section_with_breaks_and_spaces()
    {
        var ini = CreateLayout.ParseSelection(
            "early=before\n[info]\r\n info0=Hello~there\\nfriend \n=no key\nnoequals\ninfo0=later\n[affirmPanel]\nshape2=Big~woman=tall\n[open\nx=y");
        Assert.Equal("before", ini[".early"]);
        Assert.Equal("later", ini["info.info0"]);
        Assert.Equal("Big woman=tall", ini["affirmPanel.shape2"]);
        Assert.Equal("y", ini["open.x"]);
        // The line with an empty key and the one without an equals sign add nothing, and the
        // repeated info0 replaces its earlier value.
        Assert.Equal(4, ini.Count);
        // Parsed alone because the later info0 hides this text above: the tilde becomes a space,
        // the written \n a line break.
        Assert.Equal("Hello there\nfriend", CreateLayout.ParseSelection("[info]\ninfo0=Hello~there\\nfriend")["info.info0"]);
    }
}
