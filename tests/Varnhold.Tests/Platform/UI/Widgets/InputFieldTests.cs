/*
 * Drives an InputField through a whole UI scene: taps go in through the scene, characters and keys
 * through its event system, and results are read back from the field, its label, the clipboard and
 * a log. Every test builds its own Form, which lays out a field and a button and writes the
 * notifications of both into one list, so their order can be checked. Typing reaches the field
 * only while it has the focus, so tests that type tap it first. Layout is run again before caret
 * vertices or glyphs are read, since those come from the laid-out label.
 */
using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI.Widgets;

public class InputFieldTests
{
    /// <summary>
    /// Screen points at the centres of the two boxes Form builds. The field has offset (0, 0) and
    /// the button offset -300, which gives 540 - 300 = 240, so moving a box means moving its point
    /// as well.
    /// </summary>
    private static readonly Vector2 FieldAt = new(960, 540);
    private static readonly Vector2 ButtonAt = new(960, 240);

    private sealed class Form
    {
        public readonly UiTestScene Scene = new();
        public readonly InputField Field;
        public readonly Label Shown, Placeholder;
        /// <summary>
        /// Shared by the field's listeners and the button's, so the list keeps the order in which
        /// they fired across both controls.
        /// </summary>
        public readonly List<string> Log = [];

        public Form(ContentType type = ContentType.Standard, int limit = 0)
        {
            var node = UiTestScene.Box(Scene.Root, "Input", 0, 0, 600, 60);
            node.AddComponent<Image>();
            Field = node.AddComponent<InputField>();
            // The label is stretched over the field and inset by 16 at the sides and 4 above and
            // below, which leaves 600 - 32 = 568 units of width for text.
            Shown = UiTestScene.Rect(node, "Text", Vector2.Zero, Vector2.One, new(16, 4), new(-16, -4)).AddComponent<Label>();
            Placeholder = UiTestScene.Rect(node, "Placeholder", Vector2.Zero, Vector2.One, new(16, 4), new(-16, -4)).AddComponent<Label>();
            Placeholder.Text = "Name";
            Field.TextComponent = Shown;
            Field.Placeholder = Placeholder;
            Field.ContentType = type;
            Field.CharacterLimit = limit;
            Field.AddValueChangedListener(t => Log.Add($"value:{t}"));
            Field.AddEndEditListener((t, submitted) => Log.Add($"end:{t}:{submitted}"));
            var button = UiTestScene.Box(Scene.Root, "Button", 0, -300, 200, 80);
            button.AddComponent<Image>();
            button.AddComponent<Button>().AddListener(() => Log.Add("click"));
            // Taps are aimed at screen points, so the boxes need their places before a test makes
            // its first tap.
            Scene.Ui.Layout();
        }

        public UiEventSystem Events => Scene.Ui.Events;

        /// <summary>
        /// Sends UTF-16 units one by one, whereas TextInput takes a whole code point. A character
        /// outside the basic plane would arrive here as two surrogate halves, which the field
        /// ignores, so such a character has to go to TextInput directly.
        /// </summary>
        public void Type(string s)
        {
            foreach (var c in s) Events.TextInput(c);
        }
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_change_the_text()
    {
        var f = new Form();
        f.Scene.Tap(FieldAt);
        Assert.True(f.Field.IsFocused);
        f.Type("hello");
        // From "hello" with the caret at 5, two steps left give 3. Backspace takes the "l" before
        // the caret, Delete the "l" after it, leaving "heo" with the caret at 2, and X then makes
        // "heXo" with the caret at 3.
        f.Events.Key(UiKey.Left);
        f.Events.Key(UiKey.Left);
        f.Events.Key(UiKey.Backspace);
        f.Events.Key(UiKey.Delete);
        f.Type("X");
        Assert.Equal("heXo", f.Field.Text);
        Assert.Equal(3, f.Field.CaretPosition);
        // Shift extends a selection from the start over "he". Cutting it leaves "Xo" and fills the
        // clipboard, so pasting at the end gives "Xohe".
        f.Events.Key(UiKey.Home);
        f.Events.Key(UiKey.Right, UiKeyModifiers.Shift);
        f.Events.Key(UiKey.Right, UiKeyModifiers.Shift);
        f.Events.Key(UiKey.X, UiKeyModifiers.Control);
        Assert.Equal("Xo", f.Field.Text);
        f.Events.Key(UiKey.End);
        f.Events.Key(UiKey.V, UiKeyModifiers.Control);
        Assert.Equal("Xohe", f.Field.Text);
        f.Events.Key(UiKey.A, UiKeyModifiers.Control);
        f.Events.Key(UiKey.C, UiKeyModifiers.Control);
        Assert.Equal("Xohe", f.Scene.Ui.Clipboard.GetText());
        // The whole text is still selected here, so this also shows that a refused character does
        // not replace the selection.
        f.Type("\u0001\n\t");
        Assert.Equal("Xohe", f.Field.Text);
        Assert.Equal("Xohe", f.Shown.Text);
        Assert.False(f.Placeholder.Enabled);
    }

    [Fact]
    public void End_edit_fires_before_another_controls_click()
    {
        var f = new Form();
        f.Scene.Tap(FieldAt);
        f.Type("ab");
        // Drops the "value:" entries left by typing, so that the list compared below holds only
        // what the second tap caused.
        f.Log.Clear();
        f.Scene.Tap(ButtonAt);
        Assert.Equal(["end:ab:False", "click"], f.Log);
        Assert.False(f.Field.IsFocused);
    }

    [Fact]
    public void A_field_taken_up_again_by_its_end_edit_listener_keeps_the_keyboard()
    {
        var f = new Form();
        // Runs while the tap on the button is taking the focus away, so the field asks for the
        // keyboard back in the middle of that change. The click must still go through, and the end
        // of the edit must be reported only once.
        f.Field.AddEndEditListener((_, _) => f.Field.ActivateInputField());
        f.Scene.Tap(FieldAt);
        f.Scene.Tap(ButtonAt);
        Assert.Equal(["end::False", "click"], f.Log);
        Assert.Same(f.Field, f.Events.Selected);
        Assert.True(f.Field.IsFocused);
        f.Type("x");
        Assert.Equal("x", f.Field.Text);
    }

    [Theory]
    [InlineData(UiKey.Return)]
    [InlineData(UiKey.KeypadEnter)]
    public void Submit_keys_end_the_edit_as_submitted(UiKey key)
    {
        var f = new Form();
        f.Scene.Tap(FieldAt);
        f.Type("hi");
        f.Events.Key(key);
        // Only the last entry is looked at, because typing has already logged its "value:"
        // entries. The True marks a submit, where losing the focus gives False.
        Assert.Equal("end:hi:True", f.Log[^1]);
        Assert.Null(f.Events.Selected);
        // With nothing selected the characters have no receiver, so the text stays as submitted.
        f.Type("more");
        Assert.Equal("hi", f.Field.Text);
    }

    [Fact]
    public void Setting_the_text_notifies_and_the_quiet_setter_does_not()
    {
        var f = new Form();
        f.Field.Text = "abc";
        f.Field.SetTextWithoutNotify("xyz");
        // One entry for two changes: the quiet setter skips the listener but still updates the
        // label, as the next line checks.
        Assert.Equal(["value:abc"], f.Log);
        Assert.Equal("xyz", f.Shown.Text);
    }

    /// <summary>
    /// Columns are type, limit (0 for none), typed, stored and shown text. In "-1a2-3" the minus is
    /// kept only at the front, giving "-123". Alphanumeric drops the accented letter as well as the
    /// space, dash and underscore. A password is masked only in the label, while Text keeps the
    /// real characters.
    /// </summary>
    [Theory]
    [InlineData(ContentType.Standard, 0, "ab-12", "ab-12", "ab-12")]
    [InlineData(ContentType.Password, 0, "secret", "secret", "******")]
    [InlineData(ContentType.IntegerNumber, 0, "-1a2-3", "-123", "-123")]
    [InlineData(ContentType.IntegerNumber, 3, "98765", "987", "987")]
    [InlineData(ContentType.Standard, 4, "abcdef", "abcd", "abcd")]
    [InlineData(ContentType.Alphanumeric, 0, "a b-1é_Z", "ab1Z", "ab1Z")]
    public void Content_type_and_limit_filter_typing(ContentType type, int limit, string typed, string text, string shown)
    {
        var f = new Form(type, limit);
        f.Scene.Tap(FieldAt);
        f.Type(typed);
        Assert.Equal(text, f.Field.Text);
        Assert.Equal(shown, f.Shown.Text);
    }

    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    public void The_caret_sits_at_the_character_whatever_the_labels_pivot(float px, float py)
    {
        var f = new Form();
        // Moving the pivot shifts the origin of the label's local coordinates. Comparing in screen
        // space shows whether the caret follows the text through that shift.
        f.Shown.Node.Pivot = new(px, py);
        f.Scene.Tap(FieldAt);
        f.Type("ab");
        f.Events.Key(UiKey.Left);
        f.Scene.Ui.Layout();
        var label = f.Shown.Node;
        var caret = label.Find("Caret")!;
        var v = caret.Graphic!.Mesh.Vertices;
        // After "ab" and one step left the caret stands before "b", the character with index 1.
        // Its corner is compared with caret vertex 1, the upper left one.
        var ch = f.Shown.Layout.Characters[1];
        var expected = label.LocalToScreenPoint(new Vector2(ch.X, ch.Y));
        var upperLeft = caret.LocalToScreenPoint(v[1].Position);
        Assert.Equal(expected.X, upperLeft.X, 0.01f);
        Assert.Equal(expected.Y, upperLeft.Y, 0.01f);
    }

    [Fact]
    public void A_line_longer_than_the_field_shows_the_part_around_the_caret()
    {
        var f = new Form();
        // Twelve words of seven characters, "word00 " to "word11 ", make 84 characters, too many
        // for the label's width.
        string typed = string.Concat(Enumerable.Range(0, 12).Select(i => $"word{i:D2} "));
        f.Scene.Tap(FieldAt);
        f.Type(typed);
        f.Scene.Ui.Layout();
        var label = f.Shown;
        float width = label.Node.Rect.Width;
        Assert.True(TextLayout.PreferredWidth(typed, label.Settings) > width, "the line is longer than the field");
        // The expected ending comes first in this assert: what the label shows must be a tail of
        // the typed text, since the caret is at its end.
        Assert.EndsWith(label.Text, typed);
        Assert.True(label.Text.Length < typed.Length);
        Assert.True(TextLayout.PreferredWidth(label.Text, label.Settings) <= width);
        Assert.Equal(1, label.LineCount);
        var caret = label.Node.Find("Caret")!;
        float caretX = caret.LocalToScreenPoint(caret.Graphic!.Mesh.Vertices[0].Position).X;
        Assert.InRange(caretX, label.Node.ScreenBounds.XMin, label.Node.ScreenBounds.XMax);

        f.Events.Key(UiKey.Home);
        Assert.StartsWith(label.Text, typed);
        f.Events.Key(UiKey.End);
        // The tap below is turned into a caret position from where the characters lie, so the text
        // scrolled by End is laid out first.
        f.Scene.Ui.Layout();
        // A press at the label's left edge puts the caret before the first character shown.
        int firstShown = typed.Length - label.Text.Length;
        f.Scene.Tap(new Vector2(label.Node.ScreenBounds.XMin + 1, FieldAt.Y));
        Assert.Equal(firstShown, f.Field.CaretPosition);

        // Ending the edit scrolls the label back to the start and leaves the stored text whole.
        f.Scene.Tap(ButtonAt);
        Assert.StartsWith(label.Text, typed);
        Assert.Equal(typed, f.Field.Text);
    }

    [Fact]
    public void Typed_values_that_are_not_characters_are_ignored()
    {
        var f = new Form();
        f.Scene.Tap(FieldAt);
        // Lone surrogates, a value above 0x10FFFF and a negative one must leave no trace. 0x1F600
        // is a valid code point and is stored as a surrogate pair.
        foreach (int cp in new[] { 'a', 0xD800, 0xDFFF, 0x110000, -5, 0x1F600, 'b' }) f.Events.TextInput(cp);
        Assert.Equal("a\U0001F600b", f.Field.Text);
    }

    [Theory]
    [InlineData("A\nB")]
    [InlineData("A\rB")]
    [InlineData("A\tB")]
    [InlineData("A\u0000B")]
    [InlineData("A\u007FB")]
    [InlineData("A\u0085B")]
    [InlineData("A\u009FB")]
    [InlineData("A\u2028B")]
    [InlineData("A\u2029B")]
    public void A_single_line_refuses_control_characters_and_line_separators_typed_or_pasted(string text)
    {
        var f = new Form();
        f.Scene.Tap(FieldAt);
        f.Type(text);
        // Typing and pasting are checked in turn. The paste lands at the caret behind the first
        // "AB", so filtering it the same way gives "ABAB".
        Assert.Equal("AB", f.Field.Text);
        f.Scene.Ui.Clipboard.SetText(text);
        f.Events.Key(UiKey.V, UiKeyModifiers.Control);
        Assert.Equal("ABAB", f.Field.Text);
    }

    [Fact]
    public void Password_text_is_not_copied()
    {
        var f = new Form(ContentType.Password);
        f.Scene.Ui.Clipboard.SetText("before");
        f.Scene.Tap(FieldAt);
        f.Type("pw");
        f.Events.Key(UiKey.A, UiKeyModifiers.Control);
        f.Events.Key(UiKey.C, UiKeyModifiers.Control);
        Assert.Equal("before", f.Scene.Ui.Clipboard.GetText());
    }

    [Fact]
    public void The_shown_label_has_rich_text_off()
    {
        var f = new Form();
        f.Scene.Tap(FieldAt);
        f.Type("<b>x");
        f.Scene.Ui.Layout();
        // With tags read as markup only the "x" would give a glyph. Four glyphs mean that "<b>" is
        // shown as typed.
        Assert.Equal(4, f.Shown.Layout.Glyphs.Count);
    }

    /// <summary>
    /// The limit counts UTF-16 units, and the emoji takes two. "ab" plus the emoji is 4 units, over
    /// a limit of 3, while "a" plus the emoji is exactly 3 and stays. The text is set through the
    /// property here, so the limit holds there as well as for typing.
    /// </summary>
    [Theory]
    [InlineData("ab\U0001F600", 3, "ab")]       // the cut would fall inside the pair: the whole character goes
    [InlineData("a\U0001F600b", 3, "a\U0001F600")]
    [InlineData("abcd", 3, "abc")]
    public void The_character_limit_never_splits_a_surrogate_pair(string text, int limit, string expected)
    {
        var f = new Form(limit: limit);
        f.Field.Text = text;
        Assert.Equal(expected, f.Field.Text);
    }
}
