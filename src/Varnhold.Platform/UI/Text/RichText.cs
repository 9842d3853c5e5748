using System.Buffers;
using System.Globalization;

namespace Varnhold.Platform.UI.Text;

/// <summary>
/// The rich-text markup of labels: exactly &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt;,
/// &lt;/color&gt;, &lt;size=N&gt; (N clamped to <see cref="MinSize"/>..<see cref="MaxSize"/>),
/// &lt;/size&gt;, &lt;b&gt;, &lt;/b&gt;, &lt;i&gt;, &lt;/i&gt;. Anything else, a closing tag with
/// nothing open included, is shown as typed.
/// </summary>
public static class RichText
{
    public const int MinSize = 1;
    public const int MaxSize = 300;

    /// <summary>U+200B: no width and nothing drawn; after a "&lt;" it keeps the tag from opening.</summary>
    public const char ZeroWidthSpace = '\u200B';

    /// <summary>Makes text from the server or another player safe for a rich-text label: every "&lt;" is followed by U+200B. Null gives "".</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return text.Contains('<') ? text.Replace("<", "<\u200B", StringComparison.Ordinal) : text;
    }

    /// <summary>
    /// Makes text from the server or another player one line of its own: every control character
    /// (below U+0020, U+007F to U+009F) and the line and paragraph separators U+2028 and U+2029
    /// become a space, so no speaker, name or words can start a line that looks like another
    /// message. A space rather than a visible mark: a break in a dialog or a tab in a name then reads
    /// as the gap it stood for. Null gives "".
    /// </summary>
    public static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        int first = text.AsSpan().IndexOfAny(LineBreaking);
        if (first < 0) return text;
        return string.Create(text.Length, (text, first), static (span, state) =>
        {
            state.text.AsSpan().CopyTo(span);
            for (int i = state.first; i < span.Length; i++)
                if (BreaksLine(span[i])) span[i] = ' ';
        });
    }

    /// <summary>A character <see cref="OneLine"/> replaces, and a single-line field refuses.</summary>
    public static bool BreaksLine(char c) => c < ' ' || c is >= '\u007F' and <= '\u009F' or '\u2028' or '\u2029';

    private static readonly SearchValues<char> LineBreaking =
        SearchValues.Create([.. Enumerable.Range(0, '\u2029' + 1).Select(c => (char)c).Where(BreaksLine)]);

    public enum TagKind { None, ColorOpen, ColorClose, SizeOpen, SizeClose, BoldOpen, BoldClose, ItalicOpen, ItalicClose }

    /// <summary>
    /// Reads a tag at <paramref name="at"/> (a '&lt;'); answers its kind and length, or
    /// <see cref="TagKind.None"/> when the text there is not one of the tags. Whether a closing tag
    /// closes anything is the caller's question.
    /// </summary>
    public static TagKind ReadTag(ReadOnlySpan<char> text, int at, out int length, out UiColor color, out int size)
    {
        length = 0;
        color = default;
        size = 0;
        var s = text[at..];
        int close = s.IndexOf('>');
        if (s.Length < 3 || s[0] != '<' || close < 0) return TagKind.None;
        var body = s[1..close];
        length = close + 1;
        switch (body)
        {
            case "b": return TagKind.BoldOpen;
            case "/b": return TagKind.BoldClose;
            case "i": return TagKind.ItalicOpen;
            case "/i": return TagKind.ItalicClose;
            case "/color": return TagKind.ColorClose;
            case "/size": return TagKind.SizeClose;
        }
        if (body.StartsWith("color=#") && UiColor.TryParseHex(body[7..], out color)) return TagKind.ColorOpen;
        if (body.StartsWith("size=") && body.Length > 5 && body.Length <= 12 && IsDigits(body[5..]) &&
            long.TryParse(body[5..], NumberStyles.None, CultureInfo.InvariantCulture, out long n))
        {
            size = (int)Math.Clamp(n, MinSize, MaxSize);
            return TagKind.SizeOpen;
        }
        length = 0;
        return TagKind.None;
    }

    private static bool IsDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s)
            if (c < '0' || c > '9') return false;
        return true;
    }
}
