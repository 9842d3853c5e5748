namespace Varnhold.Platform.UI.Text;

/// <summary>
/// One laid-out text, in the local space of the rect it was laid out in (y up). There is one
/// <see cref="Characters"/> record per source character, tags included (at zero width), as long as
/// the character's line was kept; truncated lines leave their characters out.
/// </summary>
public sealed class TextLayoutResult
{
    /// <summary>Where a character sits: X its left edge, Y the top of its line, Width its advance.</summary>
    public readonly record struct CharRecord(float X, float Y, float Width);

    /// <summary>A laid-out line: the index of its first source character, its top y and its height.</summary>
    public readonly record struct LineRecord(int StartChar, float TopY, float Height);

    /// <summary>A glyph to draw: pen position on the baseline, the size and style it is drawn at; <paramref name="Tagged"/> when its colour comes from a colour tag rather than the settings.</summary>
    public readonly record struct GlyphRecord(int Codepoint, float X, float Baseline, int Size, bool Bold, bool Italic, UiColor Color, bool Tagged = false);

    public readonly List<CharRecord> Characters = [];
    public readonly List<LineRecord> Lines = [];
    public readonly List<GlyphRecord> Glyphs = [];

    /// <summary>The widest line's width (trailing spaces excluded).</summary>
    public float Width { get; internal set; }

    /// <summary>The height of all lines (before truncation).</summary>
    public float Height { get; internal set; }

    /// <summary>The size actually used (differs from the setting under best fit).</summary>
    public int FontSize { get; internal set; }

    public int LineCount => Lines.Count;

    internal void Clear()
    {
        Characters.Clear();
        Lines.Clear();
        Glyphs.Clear();
        Width = Height = 0;
    }
}
