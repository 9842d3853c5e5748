using System.Numerics;

namespace Varnhold.Platform.UI.Text;

/// <summary>
/// The text-layout service: parses rich text, breaks lines at spaces (or inside a word too long for
/// a line, unless the text may be cut), aligns them in a rect and records where every source character went. Works from font
/// metrics only, without a window. Lines are (ascender - descender + line gap) x the largest size on
/// the line tall, times the line spacing; a rect's top-left is where upper-left text starts. With
/// <see cref="TextSettings.Ellipsis"/> what does not fit is cut and ends in "…"; with
/// <see cref="TextSettings.MinSize"/> no text is laid out smaller than that size.
/// </summary>
public static class TextLayout
{
    private struct Item
    {
        public int Src, Len, Codepoint, Size;
        public bool Tag, Bold, Italic, Tagged;
        public UiColor Color;
        public float Advance;
    }

    /// <summary>A line of items [Start, End); a cut line shows [Start, Cut) and then the ellipsis, Width included.</summary>
    private readonly record struct Line(int Start, int End, float Width, int Size, int Cut = -1);

    public const char EllipsisChar = '\u2026';

    [ThreadStatic] private static List<Item>? _items;
    [ThreadStatic] private static List<Line>? _lines;
    [ThreadStatic] private static List<UiColor>? _colors;
    [ThreadStatic] private static List<int>? _sizes;
    [ThreadStatic] private static TextLayoutResult? _scratch;

    /// <summary>Lays <paramref name="text"/> out in a rect of <paramref name="size"/> whose lower-left corner is <paramref name="origin"/>.</summary>
    public static TextLayoutResult Layout(ReadOnlySpan<char> text, in TextSettings s, Vector2 size, TextLayoutResult? into = null, Vector2 origin = default)
    {
        into ??= new TextLayoutResult();
        int fontSize = Math.Max(s.FontSize, s.MinSize);
        if (s.BestFit) fontSize = BestFitSize(text, s, size);
        Run(text, s, fontSize, size, origin, into, record: true);
        return into;
    }

    /// <summary>The width of the widest line with wrapping off.</summary>
    public static float PreferredWidth(ReadOnlySpan<char> text, in TextSettings s)
    {
        var r = _scratch ??= new TextLayoutResult();
        Run(text, s with { Wrap = false, VerticalOverflow = VerticalOverflow.Overflow, Ellipsis = false }, Math.Max(s.FontSize, s.MinSize), new Vector2(0, 0), default, r, record: false);
        return r.Width;
    }

    /// <summary>The height of all lines at the given width (with the settings' wrapping).</summary>
    public static float PreferredHeight(ReadOnlySpan<char> text, in TextSettings s, float width) => Measure(text, s, width, out _);

    /// <summary>The height of all lines at the given width, and how many lines there are.</summary>
    public static float Measure(ReadOnlySpan<char> text, in TextSettings s, float width, out int lines)
    {
        var r = _scratch ??= new TextLayoutResult();
        Run(text, s with { VerticalOverflow = VerticalOverflow.Overflow, Ellipsis = false }, Math.Max(s.FontSize, s.MinSize), new Vector2(width, 0), default, r, record: false);
        lines = r.Lines.Count;
        return r.Height;
    }

    private static int BestFitSize(ReadOnlySpan<char> text, in TextSettings s, Vector2 size)
    {
        int lo = Math.Max(Math.Max(1, s.MinSize), Math.Min(s.BestFitMin, s.BestFitMax)), hi = Math.Max(lo, s.BestFitMax), best = lo;
        var r = _scratch ??= new TextLayoutResult();
        var probe = s with { VerticalOverflow = VerticalOverflow.Overflow, Ellipsis = false };
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Run(text, probe, mid, size, default, r, record: false);
            bool fits = r.Height <= size.Y + 0.001f && (s.Wrap || r.Width <= size.X + 0.001f);
            if (fits) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return best;
    }

    private static void Run(ReadOnlySpan<char> text, in TextSettings s, int fontSize, Vector2 size, Vector2 origin, TextLayoutResult r, bool record)
    {
        r.Clear();
        r.FontSize = fontSize;
        var font = s.Font ?? UiFont.Default;
        var metrics = font.Regular;
        var items = _items ??= [];
        var lines = _lines ??= [];
        Parse(text, s, fontSize, font, items);

        // Break into lines.
        lines.Clear();
        bool wrap = s.Wrap && size.X > 0;
        int start = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (!it.Tag && it.Codepoint == '\n')
            {
                lines.Add(MakeLine(items, start, i + 1, fontSize));
                start = i + 1;
                lastSpace = -1;
                x = 0;
                continue;
            }
            bool space = !it.Tag && it.Codepoint == ' ';
            // A word too long for a whole line is broken, unless the text may be cut: then it keeps
            // its line and ends in the ellipsis, as "Helm…" reads better than "Helm" over "et".
            if (wrap && !space && it.Advance > 0 && x + it.Advance > size.X + 0.001f && HasInk(items, start, i)
                && !(s.Ellipsis && lastSpace < start))
            {
                int cut = lastSpace >= start ? lastSpace + 1 : i;
                lines.Add(MakeLine(items, start, cut, fontSize));
                start = cut;
                lastSpace = -1;
                x = 0;
                for (int k = start; k < i; k++) x += items[k].Advance;
            }
            if (space) lastSpace = i;
            x += it.Advance;
        }
        lines.Add(MakeLine(items, start, items.Count, fontSize));

        float upm = metrics.UnitsPerEm;
        float lineUnits = (metrics.Ascender - metrics.Descender + metrics.LineGap) / upm;
        float total = 0, widest = 0;
        int kept = 0;
        float keptHeight = 0;
        for (int li = 0; li < lines.Count; li++)
        {
            total += lineUnits * lines[li].Size * s.LineSpacing;
            widest = MathF.Max(widest, lines[li].Width);
            bool fits = (s.VerticalOverflow == VerticalOverflow.Overflow && !s.Ellipsis) || total <= size.Y + 0.001f;
            // A cut text keeps its first line even where the rect is lower than one line.
            if ((fits || (s.Ellipsis && li == 0)) && kept == li) { kept++; keptHeight = total; }
        }
        r.Width = widest;
        r.Height = total;
        if (s.Ellipsis && size.X > 0)
            r.Width = CutLines(items, lines, kept, size.X, font);
        if (!record)
        {
            for (int i = 0; i < lines.Count; i++) r.Lines.Add(new TextLayoutResult.LineRecord(lines[i].Start, 0, 0));
            return;
        }

        int row = (int)s.Alignment / 3, col = (int)s.Alignment % 3;
        float top = origin.Y + size.Y - (size.Y - keptHeight) * row / 2f;
        for (int li = 0; li < kept; li++)
        {
            var line = lines[li];
            float h = lineUnits * line.Size * s.LineSpacing;
            float baseline = top - metrics.Ascender / upm * line.Size;
            float pen = origin.X + (size.X - line.Width) * col / 2f;
            int firstChar = line.Start < items.Count ? items[line.Start].Src : text.Length;
            r.Lines.Add(new TextLayoutResult.LineRecord(firstChar, top, h));
            for (int i = line.Start; i < line.End; i++)
            {
                var it = items[i];
                if (i == line.Cut)
                    pen += AddEllipsis(r, items, line, font, pen, baseline);
                bool cut = line.Cut >= 0 && i >= line.Cut;
                for (int k = 0; k < it.Len; k++)
                    r.Characters.Add(new TextLayoutResult.CharRecord(pen, top, k == 0 && !it.Tag && !cut ? it.Advance : 0));
                if (cut) continue;
                if (!it.Tag && it.Advance >= 0 && it.Codepoint > ' ' && it.Codepoint != RichText.ZeroWidthSpace && it.Color.A > 0)
                    r.Glyphs.Add(new TextLayoutResult.GlyphRecord(it.Codepoint, pen, baseline, it.Size, it.Bold, it.Italic, it.Color, it.Tagged));
                pen += it.Advance;
            }
            if (line.Cut == line.End)
                AddEllipsis(r, items, line, font, pen, baseline);
            top -= h;
        }
    }

    /// <summary>
    /// Cuts every kept line wider than the room, and the last kept line when lines were dropped
    /// below it, so that each ends in an ellipsis inside the room; answers the widest kept line.
    /// </summary>
    private static float CutLines(List<Item> items, List<Line> lines, int kept, float room, UiFont font)
    {
        float widest = 0;
        for (int li = 0; li < kept; li++)
        {
            var line = lines[li];
            bool dropped = li == kept - 1 && kept < lines.Count;
            if (line.Width > room + 0.001f || dropped)
                lines[li] = line = Cut(items, line, room, font);
            widest = MathF.Max(widest, line.Width);
        }
        return widest;
    }

    private static Line Cut(List<Item> items, Line line, float room, UiFont font)
    {
        float w = 0;
        int cut = line.Start;
        for (int i = line.Start; i < line.End; i++)
        {
            var it = items[i];
            if (it.Tag || it.Codepoint == '\n') { cut = i + 1; continue; }
            if (w + it.Advance + Mark(items, line with { Cut = i + 1 }, font).Advance > room + 0.001f) break;
            w += it.Advance;
            cut = i + 1;
        }
        // Blanks before the mark are dropped: "Long name…", not "Long name …".
        while (cut > line.Start && items[cut - 1] is { Tag: false, Codepoint: ' ' or '\n' })
        {
            cut--;
            w -= items[cut].Advance;
        }
        return line with { Cut = cut, Width = w + Mark(items, line with { Cut = cut }, font).Advance };
    }

    private static float AddEllipsis(TextLayoutResult r, List<Item> items, Line line, UiFont font, float pen, float baseline)
    {
        var mark = Mark(items, line, font);
        if (mark.Color.A > 0)
            r.Glyphs.Add(new TextLayoutResult.GlyphRecord(EllipsisChar, pen, baseline, mark.Size, mark.Bold, mark.Italic, mark.Color, mark.Tagged));
        return mark.Advance;
    }

    /// <summary>The ellipsis at a line's cut, in the size, style and colour of the character before it (or the line's first).</summary>
    private static Item Mark(List<Item> items, Line line, UiFont font)
    {
        int like = -1;
        for (int i = Math.Min(line.Cut, line.End) - 1; i >= line.Start && like < 0; i--)
            if (!items[i].Tag && items[i].Codepoint != '\n') like = i;
        for (int i = line.Start; i < line.End && like < 0; i++)
            if (!items[i].Tag) like = i;
        var it = like >= 0 ? items[like] : new Item { Size = line.Size, Color = UiColor.White };
        var face = font.Face(it.Bold);
        float adv = face.Advance(face.GlyphOf(EllipsisChar)) * (float)it.Size / face.UnitsPerEm;
        return it with { Codepoint = EllipsisChar, Tag = false, Len = 0, Advance = adv };
    }

    private static bool HasInk(List<Item> items, int from, int to)
    {
        for (int k = from; k < to; k++)
            if (!items[k].Tag && items[k].Advance > 0) return true;
        return false;
    }

    private static Line MakeLine(List<Item> items, int start, int end, int baseSize)
    {
        int size = 0;
        float w = 0, wNoTrail = 0;
        for (int i = start; i < end; i++)
        {
            var it = items[i];
            if (!it.Tag || size == 0) size = Math.Max(size, it.Size);
            if (it.Tag) continue;
            w += it.Advance;
            if (it.Codepoint != ' ' && it.Codepoint != '\n') wNoTrail = w;
        }
        return new Line(start, end, wNoTrail, size > 0 ? size : baseSize);
    }

    private static void Parse(ReadOnlySpan<char> text, in TextSettings s, int baseSize, UiFont font, List<Item> items)
    {
        items.Clear();
        var colors = _colors ??= [];
        var sizes = _sizes ??= [];
        colors.Clear();
        sizes.Clear();
        int bold = (s.Style & FontStyle.Bold) != 0 ? 1 : 0, italic = (s.Style & FontStyle.Italic) != 0 ? 1 : 0;
        int baseBold = bold, baseItalic = italic;
        for (int i = 0; i < text.Length;)
        {
            UiColor color = colors.Count > 0 ? colors[^1] : s.Color;
            int size = sizes.Count > 0 ? sizes[^1] : baseSize;
            if (s.RichText && text[i] == '<')
            {
                var kind = RichText.ReadTag(text, i, out int len, out var c, out int n);
                bool taken = kind switch
                {
                    RichText.TagKind.ColorOpen => Push(colors, c),
                    RichText.TagKind.ColorClose => Pop(colors),
                    RichText.TagKind.SizeOpen => Push(sizes, Math.Max(n, s.MinSize)),
                    RichText.TagKind.SizeClose => Pop(sizes),
                    RichText.TagKind.BoldOpen => ++bold > 0,
                    RichText.TagKind.BoldClose => bold > baseBold && --bold >= 0,
                    RichText.TagKind.ItalicOpen => ++italic > 0,
                    RichText.TagKind.ItalicClose => italic > baseItalic && --italic >= 0,
                    _ => false,
                };
                if (taken)
                {
                    items.Add(new Item { Src = i, Len = len, Tag = true, Size = sizes.Count > 0 ? sizes[^1] : baseSize });
                    i += len;
                    continue;
                }
            }
            int cp = text[i], l = 1;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                l = 2;
            }
            var face = font.Face(bold > 0);
            float adv = cp < ' ' || cp == RichText.ZeroWidthSpace ? 0 : face.Advance(face.GlyphOf(cp)) * (float)size / face.UnitsPerEm;
            items.Add(new Item { Src = i, Len = l, Codepoint = cp, Size = size, Bold = bold > 0, Italic = italic > 0, Color = color, Tagged = colors.Count > 0, Advance = adv });
            i += l;
        }
    }

    private static bool Push<T>(List<T> stack, T v)
    {
        stack.Add(v);
        return true;
    }

    private static bool Pop<T>(List<T> stack)
    {
        if (stack.Count == 0) return false;
        stack.RemoveAt(stack.Count - 1);
        return true;
    }
}
