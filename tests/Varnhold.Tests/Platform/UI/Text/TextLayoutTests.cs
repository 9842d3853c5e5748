/*
 * Checks how rich text becomes placed glyphs, from the static TextLayout up to the Label
 * component. A layout result offers Characters, indexed by source position, Glyphs, which holds
 * what is drawn, and Lines. Expected positions come from the font's own metrics through Advance
 * and LineHeight, while Shown joins the drawn glyphs for comparison. Y grows upward, so text
 * starts at the top of its rect and later lines lie lower. The label tests add a scene and count
 * LayoutRuns to tell a new layout from a mere mesh rebuild.
 */
using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI.Text;

public class TextLayoutTests
{
    private static readonly UiFont Font = UiFont.Default;
    private static TextSettings Settings(int size = 32, TextAnchor align = TextAnchor.UpperLeft) =>
        new() { Font = Font, FontSize = size, Alignment = align };

    /// <summary>
    /// Scales the font's advance from font units to the given size. The cast to float comes before
    /// the division, which would otherwise drop the fraction.
    /// </summary>
    private static float Advance(char c, int size, bool bold = false)
    {
        var f = Font.Face(bold);
        return f.Advance(f.GlyphOf(c)) * (float)size / f.UnitsPerEm;
    }

    /// <summary>
    /// The descender is subtracted because it is a signed distance, negative below the baseline.
    /// </summary>
    private static float LineHeight(int size) =>
        (Font.Regular.Ascender - Font.Regular.Descender + Font.Regular.LineGap) * (float)size / Font.Regular.UnitsPerEm;

    /// <summary>
    /// Spaces, tags, zero width spaces and fully transparent tagged text have no glyph, so they are
    /// missing from this string. Expected values in the tests are written without them.
    /// </summary>
    private static string Shown(TextLayoutResult r) => string.Concat(r.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));

    [Fact]
    public void Bundled_font_has_the_characters_the_screens_use()
    {
        foreach (var c in "·●—▾Aé€")
        {
            // Both weights are checked because a bold tag switches to the other face, which has
            // its own set of glyphs.
            Assert.True(Font.Regular.HasGlyph(c), $"regular lacks {c}");
            Assert.True(Font.Bold.HasGlyph(c), $"bold lacks {c}");
        }
    }

    [Fact]
    public void Every_source_character_has_a_record_and_tags_take_no_width()
    {
        const string text = "ab<color=#ff0000>cd</color>e";
        var r = TextLayout.Layout(text, Settings(), new Vector2(1000, 100));
        // The characters of the tags are counted too, which keeps record indexes equal to string
        // indexes.
        Assert.Equal(text.Length, r.Characters.Count);
        Assert.Equal("abcde", Shown(r));
        float bx = r.Characters[1].X, cx = r.Characters[text.IndexOf('c')].X;
        Assert.Equal(bx + Advance('b', 32), cx, 0.001f);
        for (int i = 2; i < text.IndexOf('c'); i++)
        {
            Assert.Equal(0, r.Characters[i].Width);
            Assert.Equal(cx, r.Characters[i].X, 0.001f);
        }
        // Glyph indexes skip the tags: 2 is the c inside the colour and 4 is the e after it.
        Assert.Equal(new UiColor(1, 0, 0, 1), r.Glyphs[2].Color);
        Assert.Equal(UiColor.White, r.Glyphs[4].Color);
    }

    [Fact]
    public void Nested_colour_and_size_tags_stack()
    {
        var r = TextLayout.Layout("<color=#00ff00>a<size=40>b<color=#0000ff80>c</color>d</size>e</color>f", Settings(), new Vector2(1000, 200));
        Assert.Equal("abcdef", Shown(r));
        var green = new UiColor(0, 1, 0, 1);
        var blue = new UiColor(0, 0, 1, 128 / 255f);
        // Closing a tag returns to the enclosing value, not to the default: d is green again after
        // the blue c, and only f, outside both, is white.
        Assert.Equal([green, green, blue, green, green, UiColor.White], r.Glyphs.Select(g => g.Color));
        Assert.Equal([32, 40, 40, 40, 32, 32], r.Glyphs.Select(g => g.Size));
        // The largest size on a line sets its height, so the one 40 stretch outweighs the 32
        // around it.
        Assert.Equal(LineHeight(40), r.Lines[0].Height, 0.001f);
    }

    /// <summary>
    /// A tag that is not understood stays in the text as ordinary glyphs, and so does a closing tag
    /// with nothing to close. The last row has valid tags, which vanish along with the space.
    /// </summary>
    [Theory]
    [InlineData("<u>x</u>", "<u>x</u>")]
    [InlineData("<color=red>x</color>", "<color=red>x</color>")]
    [InlineData("</b>x", "</b>x")]
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("a < b", "a<b")]
    [InlineData("<b>bold</b> <i>it</i>", "boldit")]
    public void Unknown_or_broken_tags_show_literally(string text, string shown)
    {
        var r = TextLayout.Layout(text, Settings(), new Vector2(2000, 100));
        Assert.Equal(shown, Shown(r));
        Assert.Equal(text.Length, r.Characters.Count);
    }

    [Fact]
    public void Escaped_text_never_opens_a_tag()
    {
        string player = "<color=#ff0000>red</color> <b>x";
        var r = TextLayout.Layout(RichText.Escape(player), Settings(), new Vector2(4000, 100));
        // Removing the spaces is enough to match, because the zero width spaces put in by Escape
        // are not drawn either.
        Assert.Equal(player.Replace(" ", ""), Shown(r));
        Assert.All(r.Glyphs, g => Assert.Equal(UiColor.White, g.Color));
        Assert.All(r.Glyphs, g => Assert.False(g.Bold));
        // The index is taken in the escaped string, since that is the text that was laid out and
        // that the records follow.
        int zws = RichText.Escape(player).IndexOf(RichText.ZeroWidthSpace);
        Assert.Equal(0, r.Characters[zws].Width);
    }

    /// <summary>
    /// The mark goes in after the angle bracket, which separates it from the tag name. A null
    /// becomes an empty string, and text without an angle bracket comes back equal.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("plain", "plain")]
    [InlineData("a<b>c<", "a<\u200Bb>c<\u200B")]
    public void Escape_follows_every_open_angle_with_a_zero_width_space(string? text, string expected) =>
        Assert.Equal(expected, RichText.Escape(text));

    /// <summary>
    /// Replacement is one for one, so a carriage return and line feed give two spaces. The last row
    /// holds a no-break space, a zero width space, an accented letter and a surrogate pair, which
    /// must survive.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("plain words", "plain words")]
    [InlineData("Spnl\nnext", "Spnl next")]
    [InlineData("a\r\nb", "a  b")]
    [InlineData("\ttab\u0000nul\u001Fus", " tab nul us")]
    [InlineData("del\u007Fnel\u0085c1\u009Fend", "del nel c1 end")]
    [InlineData("ls\u2028ps\u2029", "ls ps ")]
    [InlineData("kept \u00A0\u200B\u00E9\U0001F600", "kept \u00A0\u200B\u00E9\U0001F600")]
    public void OneLine_turns_every_control_character_and_line_separator_into_a_space(string? text, string expected)
    {
        Assert.Equal(expected, RichText.OneLine(text));
        var r = TextLayout.Layout(RichText.OneLine(text), Settings(), new Vector2(4000, 100));
        // Replacing the characters is only useful if the layout then finds no break, and the
        // height of the result is what callers rely on.
        Assert.True(r.LineCount <= 1, "lines: " + r.LineCount);
    }

    [Fact]
    public void Size_tags_are_clamped()
    {
        var r = TextLayout.Layout("<size=99999>a</size><size=0>b</size>", Settings(), new Vector2(4000, 1000));
        // 99999 comes down to MaxSize and 0 goes up to MinSize, rather than either tag being
        // refused and shown as text.
        Assert.Equal([RichText.MaxSize, RichText.MinSize], r.Glyphs.Select(g => g.Size));
    }

    [Fact]
    public void Transparent_glyphs_keep_their_room()
    {
        var r = TextLayout.Layout("<color=#00000000>MM</color>x", Settings(), new Vector2(1000, 100));
        Assert.Equal("x", Shown(r));
        // The last record is the x and the first is the start of the tag, at the left edge, so the
        // gap is the width of the two unseen letters.
        Assert.Equal(2 * Advance('M', 32), r.Characters[^1].X - r.Characters[0].X, 0.001f);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_records_lines()
    {
        // Room for three letters and a space with 1 to spare, so the second word cannot fit on the
        // first line.
        float w = Advance('a', 32) * 3 + Advance(' ', 32) + 1;
        var r = TextLayout.Layout("aaa bbb\ncc", Settings(), new Vector2(w, 500));
        Assert.Equal(3, r.LineCount);
        // The space at index 3 and the newline at index 7 belong to the line they end, so the next
        // lines start at 4 and 8.
        Assert.Equal([0, 4, 8], r.Lines.Select(l => l.StartChar));
        Assert.Equal(0, r.Characters[4].X, 0.001f);
        // A record's Y is the top of its line. The rect's top is 500, and the second line starts
        // one line height below it.
        Assert.Equal(500 - LineHeight(32), r.Characters[4].Y, 0.001f);
        Assert.Equal(3 * LineHeight(32), r.Height, 0.001f);

        var off = TextLayout.Layout("aaa bbb", Settings() with { Wrap = false }, new Vector2(w, 500));
        Assert.Equal(1, off.LineCount);
    }

    [Fact]
    public void A_word_longer_than_the_line_is_cut_inside()
    {
        // Two letters fit and a third does not, so the five letters split as 2, 2 and 1. A break
        // inside a word happens because there is no space to use.
        float w = Advance('a', 32) * 2.5f;
        var r = TextLayout.Layout("aaaaa", Settings(), new Vector2(w, 500));
        Assert.Equal([0, 2, 4], r.Lines.Select(l => l.StartChar));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft)]
    [InlineData(TextAnchor.UpperCenter)]
    [InlineData(TextAnchor.UpperRight)]
    [InlineData(TextAnchor.MiddleLeft)]
    [InlineData(TextAnchor.MiddleCenter)]
    [InlineData(TextAnchor.MiddleRight)]
    [InlineData(TextAnchor.LowerLeft)]
    [InlineData(TextAnchor.LowerCenter)]
    [InlineData(TextAnchor.LowerRight)]
    public void Nine_alignments_place_the_line(TextAnchor align)
    {
        var rect = new Vector2(300, 100);
        var r = TextLayout.Layout("Hi", Settings(20, align), rect, origin: new Vector2(-150, -50));
        float w = Advance('H', 20) + Advance('i', 20), h = LineHeight(20);
        // This relies on the order of the enum: three columns per row, starting at the upper left.
        // MiddleRight is 5, giving column 2 and row 1.
        int col = (int)align % 3, row = (int)align / 3;
        // Column 0, 1 or 2 moves the line by none, half or all of the spare width. The rows do the
        // same downward from the top edge, -50 + 100 = 50.
        Assert.Equal(-150 + (300 - w) * col / 2, r.Characters[0].X, 0.001f);
        Assert.Equal(50 - (100 - h) * row / 2, r.Lines[0].TopY, 0.001f);
    }

    [Fact]
    public void Line_spacing_multiplies_line_height()
    {
        float one = TextLayout.PreferredHeight("a\nb", Settings(), 500);
        float spaced = TextLayout.PreferredHeight("a\nb", Settings() with { LineSpacing = 1.25f }, 500);
        // The factor applies to each line, the last one included, so the whole height grows by
        // exactly 1.25.
        Assert.Equal(one * 1.25f, spaced, 0.001f);
    }

    [Fact]
    public void Truncation_drops_lines_that_do_not_fit()
    {
        var s = Settings() with { VerticalOverflow = VerticalOverflow.Truncate };
        // Room for two and a half lines: the half does not count, so the third line goes
        // completely.
        var r = TextLayout.Layout("one\ntwo\nthree", s, new Vector2(500, LineHeight(32) * 2.5f));
        Assert.Equal(2, r.LineCount);
        Assert.Equal("onetwo", Shown(r));
        // Unlike a tag, a dropped line leaves no records, so code that looks up a source index
        // must allow for a shorter list. Here 4 + 4 remain, newlines included.
        Assert.Equal("one\ntwo\n".Length, r.Characters.Count);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        const string text = "the quick brown fox jumps over the lazy dog";
        var rect = new Vector2(300, 120);
        var s = Settings() with { BestFit = true, BestFitMin = 10, BestFitMax = 60 };
        var r = TextLayout.Layout(text, s, rect);
        // Strictly between the limits, so that the next size up is still an allowed one and the
        // two checks below really prove the choice.
        Assert.InRange(r.FontSize, 11, 59);
        // PreferredHeight is given a width and no height to fit into, so it measures at FontSize
        // even though BestFit is still set.
        Assert.True(TextLayout.PreferredHeight(text, s with { FontSize = r.FontSize }, rect.X) <= rect.Y);
        Assert.True(TextLayout.PreferredHeight(text, s with { FontSize = r.FontSize + 1 }, rect.X) > rect.Y);
        Assert.All(r.Glyphs, g => Assert.Equal(r.FontSize, g.Size));
    }

    // Text, rect width, lines of room, wrap -> what shows; "…" ends every cut.
    [Theory]
    [InlineData("short", 400, 1, false, "short")]
    [InlineData("Meditation Lv0", 120, 1, false, "Medi…")]
    [InlineData("Long name here", 150, 1, false, "Longn…")]
    [InlineData("WWWWWWWWWWWWWWWWWWWW", 200, 1, false, "WWWWW…")]
    [InlineData("one two three four five six", 170, 2, true, "onetwothreefo…")]
    [InlineData("one\ntwo\nthree", 400, 2, false, "onetwo…")]
    // A word longer than a line keeps its line, cut, rather than break in the middle.
    [InlineData("WWWWWWWWWWWWWWWWWWWW", 200, 2, true, "WWWWW…")]
    [InlineData("ab WWWWWWWWWWWWWWWWWWWW", 200, 2, true, "abWWWWW…")]
    [InlineData("a<color=#ff0000>bcdefghijkl</color>mnop", 120, 1, false, "abcd…")]
    public void Ellipsis_cuts_what_does_not_fit_and_stays_inside_the_rect(string text, float width, int lines, bool wrap, string shown)
    {
        // The expected strings leave out spaces, so "Longn…" stands for "Long n" with the mark.
        // Height has 1 to spare, so rounding cannot push out a line that should fit.
        var s = Settings() with { Ellipsis = true, Wrap = wrap };
        var rect = new Vector2(width, LineHeight(32) * lines + 1);
        var r = TextLayout.Layout(text, s, rect);
        Assert.Equal(shown, Shown(r));
        Assert.True(r.LineCount <= lines);
        foreach (var g in r.Glyphs)
            Assert.True(g.X + Advance((char)g.Codepoint, g.Size) <= width + 0.01f, $"'{(char)g.Codepoint}' ends past {width}");
        Assert.True(r.Width <= width + 0.01f);
        // The cut characters of a kept line keep their records (at no width), so carets and taps still find them.
        if (!text.Contains('\n') && !wrap)
            Assert.Equal(text.Length, r.Characters.Count);
    }

    [Fact]
    public void The_ellipsis_takes_the_colour_of_the_text_before_it()
    {
        var r = TextLayout.Layout("ab<color=#ff0000>cdefghijklmnopqrstuvwxyz</color>", Settings() with { Ellipsis = true, Wrap = false }, new Vector2(150, 60));
        var mark = r.Glyphs[^1];
        Assert.Equal(TextLayout.EllipsisChar, (char)mark.Codepoint);
        // Tagged says that the colour came from a tag and not from the settings. The mark needs it
        // as well, or a later change of the label's colour would recolour it apart from its text.
        Assert.Equal((new UiColor(1, 0, 0, 1), true), (mark.Color, mark.Tagged));
    }

    [Fact]
    public void Best_fit_shrinks_to_its_floor_before_the_ellipsis_cuts()
    {
        var s = Settings(32) with { BestFit = true, BestFitMin = 20, BestFitMax = 32, Wrap = false, Ellipsis = true };
        // The width is chosen so that the word overflows at 32 but fits somewhere above the floor
        // of 20, where shrinking alone is enough and no mark appears.
        var fits = TextLayout.Layout("Thunder", s, new Vector2(Advance('T', 26) * 7.5f, 60));
        Assert.InRange(fits.FontSize, 21, 31);
        Assert.DoesNotContain(fits.Glyphs, g => g.Codepoint == TextLayout.EllipsisChar);
        var cut = TextLayout.Layout("Thunder and lightning", s, new Vector2(120, 60));
        // This text is too wide even at 20, so the size stops there and the cut does the rest.
        Assert.Equal(20, cut.FontSize);
        Assert.Equal(TextLayout.EllipsisChar, (char)cut.Glyphs[^1].Codepoint);
    }

    [Fact]
    public void A_minimum_size_raises_every_size_the_best_fit_and_the_tags_included()
    {
        var s = Settings(12) with { MinSize = 18 };
        var r = TextLayout.Layout("a<size=10>b</size>", s, new Vector2(500, 100));
        // Both the base size of 12 and the tag's 10 are below the minimum and become 18.
        Assert.Equal([18, 18], r.Glyphs.Select(g => g.Size));
        // Measuring has to apply the same minimum as the layout, or a box sized from it would be
        // too narrow for its text.
        Assert.Equal(TextLayout.PreferredWidth("ab", Settings(18)), TextLayout.PreferredWidth("ab", s), 0.001f);
        var fit = TextLayout.Layout("the quick brown fox", s with { BestFit = true, BestFitMin = 8, BestFitMax = 40, Wrap = false }, new Vector2(60, 30));
        // The text does not fit at 18 either, yet MinSize wins over the lower BestFitMin of 8.
        Assert.Equal(18, fit.FontSize);
    }

    [Fact]
    public void Zero_width_space_takes_no_room_and_is_not_drawn()
    {
        var r = TextLayout.Layout("a\u200Bb", Settings(), new Vector2(500, 100));
        Assert.Equal("ab", Shown(r));
        // The records exist for both positions, and b starts exactly where the zero width space
        // does.
        Assert.Equal(r.Characters[1].X, r.Characters[2].X);
    }

    [Fact]
    public void A_label_colour_change_rebuilds_the_mesh_without_laying_the_text_out()
    {
        var scene = new UiTestScene();
        var label = UiTestScene.Box(scene.Root, "Text", 0, 0, 600, 100).AddComponent<Label>();
        label.Text = "a<color=#ff0000>b</color>";
        // A clear label colour hides a but not b, which has its own colour, so the mesh below
        // holds one quad of 4 vertices.
        label.Color = UiColor.Clear;
        var list = new UiDrawList();
        scene.Ui.Layout();
        list.Build(scene.Ui);
        Assert.Equal(4, label.Mesh.VertexCount);
        // Taken after the first complete pass, so any further layout shows up as a higher number.
        int runs = label.LayoutRuns;

        var blue = new UiColor(0, 0, 1);
        label.Color = blue;
        scene.Ui.Layout();
        list.Build(scene.Ui);
        Assert.Equal(runs, label.LayoutRuns);
        // The a comes back without a new layout, so the layout must have kept its glyph and left
        // the hiding to the mesh. The tagged b stays red because its colour is not the label's.
        Assert.Equal([blue, blue, blue, blue, new(1, 0, 0), new(1, 0, 0), new(1, 0, 0), new(1, 0, 0)], label.Mesh.Vertices.Select(v => v.Color));
    }

    [Fact]
    public void A_label_set_from_characters_reads_as_text_and_lays_out_only_when_they_change()
    {
        var scene = new UiTestScene();
        var label = UiTestScene.Box(scene.Root, "Text", 0, 0, 600, 100).AddComponent<Label>();
        label.Text = "ab";
        scene.Ui.Layout();
        // Reading Layout makes sure that it is up to date, so the count that follows is a fair
        // starting point.
        _ = label.Layout;
        int runs = label.LayoutRuns;
        label.SetText("ab");
        _ = label.Layout;
        // Equal contents count as no change, even though they arrive through a different setter.
        Assert.Equal(runs, label.LayoutRuns);
        char[] chars = ['a', 'b', 'c', 'd'];
        // This overload takes the characters without a string, so Text has to be made from the
        // label's own copy later.
        label.SetText(chars);
        chars[0] = 'z'; // the label keeps its own copy
        Assert.Equal("abcd", label.TextSpan.ToString());
        Assert.Equal("abcd", Shown(label.Layout));
        Assert.Equal(runs + 1, label.LayoutRuns);
        Assert.Same(label.Text, label.Text); // one string, made when asked for
        Assert.Equal("abcd", label.Text);
        label.Text = "abcd";
        label.SetText(label.Text.AsSpan(0, 4));
        _ = label.Layout;
        // The contents are still the same after a string and then a span cut from the label's own
        // text, so the one layout made for the new characters is all there is.
        Assert.Equal(runs + 1, label.LayoutRuns);
        label.SetText("");
        Assert.Equal("", label.Text);
        // Switching back to a string after SetText must replace the characters too, so that Text
        // and TextSpan agree.
        label.Text = "x";
        Assert.Equal("x", label.TextSpan.ToString());
    }

    // Screen, canvas floor, minimum scale, the box's own scale -> the size a 12 label is laid out at.
    [Theory]
    [InlineData(1920, 1080, 11, 0, 1, 12)]
    [InlineData(1920, 1080, 11, 0, 0.5f, 22)]
    [InlineData(1280, 720, 11, 0, 1, 17)]
    [InlineData(800, 600, 11, 0, 1, 27)]
    [InlineData(800, 600, 11, 0.55f, 1, 20)]
    [InlineData(800, 600, 0, 0, 1, 12)]
    public void A_canvas_text_floor_raises_labels_to_legible_pixels(float w, float h, float floor, float minScale, float boxScale, int size)
    {
        var scene = new UiTestScene(w, h);
        scene.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scene.Canvas.MinTextPixels = floor;
        scene.Canvas.MinScale = minScale;
        var box = UiTestScene.Box(scene.Root, "Box", 0, 0, 600, 100);
        box.LocalScale = new Vector2(boxScale, boxScale);
        var label = box.AddComponent<Label>();
        label.FontSize = 12;
        label.Text = "a<size=8>b</size>";
        scene.Ui.Layout();
        Assert.Equal(size, label.ShownSize);
        Assert.Equal(size, label.Layout.Glyphs[0].Size);
        // The tagged letter is held to the same floor but not to the label's size. In the first
        // row a stays at 12 and b rises from 8 to 11.
        Assert.Equal(Math.Max(8, label.FloorSize), label.Layout.Glyphs[1].Size);
        Assert.Equal(label.FloorSize, label.Settings.MinSize);
        // Converts the size back to screen pixels. Rounding down instead of up would fail here, as
        // 16 * 2/3 is below 11.
        if (floor > 0)
            Assert.True(size * scene.Canvas.ScaleFactor * boxScale >= floor - 0.01f);
    }

    [Fact]
    public void Label_preferred_sizes_and_fitter()
    {
        var scene = new UiTestScene();
        var node = UiTestScene.Rect(scene.Root, "Text", new(0, 1), new(1, 1));
        // With the pivot on the top edge, the fitter's changes of height move the lower edge and
        // leave the top in place.
        node.Pivot = new(0.5f, 1);
        var label = node.AddComponent<Label>();
        label.FontSize = 26;
        label.Text = "line one\nline two\nline three";
        node.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scene.Ui.Layout();
        Assert.Equal(3 * LineHeight(26), node.Rect.Height, 0.01f);
        Assert.Equal(3, label.LineCount);
        // The sum comes to the width of "line three", the widest of the three lines.
        Assert.Equal(Advance('l', 26) * 2 + "ine three".Sum(c => Advance(c, 26)) - Advance('l', 26), label.PreferredWidth, 0.01f);
        label.Text = "one";
        // Lays out this node at once, without a pass over the scene, and the fitter must shrink it
        // to a single line.
        UiLayout.Rebuild(node);
        Assert.Equal(LineHeight(26), node.Rect.Height, 0.01f);
    }
}
