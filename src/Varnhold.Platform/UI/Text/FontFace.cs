/*
 * Parses a TrueType file once, in the constructor, and afterwards answers lookups from plain
 * arrays and a dictionary. The constructor finds the tables it needs through the file's table
 * directory, copies the face-wide figures, then fills the advance and box of each glyph before the
 * character map is read. That order matters, because the map reader drops glyph numbers not below
 * GlyphCount and needs the map's offset. Callers go from character to glyph with GlyphOf, then
 * pass the glyph to Advance or Box, and scale by size / UnitsPerEm.
 */
using System.Buffers.Binary;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Platform.UI.Text;

/// <summary>
/// The metrics of one TrueType face read on the CPU: units per em, ascender, descender, line gap,
/// and per character its glyph, advance and outline box. Text layout uses only these, so it runs
/// without a window and gives the same result everywhere. The raw file is kept for rasterising.
/// </summary>
public sealed class FontFace
{
    /// <summary>
    /// The caller's array itself, not a copy, so a later change to it would show through Data.
    /// </summary>
    private readonly byte[] _data;
    private readonly Dictionary<int, int> _glyphOf = [];
    private readonly ushort[] _advance;
    private readonly short[] _box; // xMin, yMin, xMax, yMax per glyph
    private readonly int _cmap;

    public FontFace(byte[] data, string name)
    {
        _data = data;
        Name = name;
        // The readers below don't check lengths themselves: a read past the end throws from the
        // span or array, and the catch turns that into one InvalidDataException naming the face.
        try
        {
            int head = Table("head"), hhea = Table("hhea"), hmtx = Table("hmtx"), maxp = Table("maxp");
            int loca = Table("loca"), glyf = Table("glyf");
            _cmap = Table("cmap");
            UnitsPerEm = U16(head + 18);
            // Text layout divides by this value, so zero is refused here.
            if (UnitsPerEm == 0) throw new InvalidDataException("unitsPerEm is 0");
            bool longLoca = S16(head + 50) != 0;
            Ascender = S16(hhea + 4);
            Descender = S16(hhea + 6);
            LineGap = S16(hhea + 8);
            int hMetrics = U16(hhea + 34);
            GlyphCount = U16(maxp + 4);
            _advance = new ushort[GlyphCount];
            _box = new short[GlyphCount * 4];
            for (int g = 0; g < GlyphCount; g++)
            {
                // Glyphs past the last full metric share its advance: with hMetrics 3, glyph 7
                // reads entry 2, at hmtx + 8.
                _advance[g] = U16(hmtx + 4 * Math.Min(g, hMetrics - 1));
                // The short form stores half the byte offset, hence the doubling. The table holds
                // one entry more than there are glyphs, so reading g + 1 works for the last glyph
                // too.
                int off = longLoca ? (int)U32(loca + 4 * g) : U16(loca + 2 * g) * 2;
                int next = longLoca ? (int)U32(loca + 4 * g + 4) : U16(loca + 2 * g + 2) * 2;
                if (next <= off) continue; // empty glyph (space)
                // Skips the two-byte contour count that precedes the four box values.
                for (int k = 0; k < 4; k++) _box[g * 4 + k] = S16(glyf + off + 2 + 2 * k);
            }
            ReadCmap();
        }
        catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"FontFace: '{name}' is truncated or damaged", e);
        }
    }

    public string Name { get; }
    public int UnitsPerEm { get; }
    public int Ascender { get; }
    public int Descender { get; }
    public int LineGap { get; }
    public int GlyphCount { get; }

    /// <summary>The file's bytes, for the rasteriser.</summary>
    public ReadOnlySpan<byte> Data => _data;

    public static FontFace Load(string path) => new(File.ReadAllBytes(path), Path.GetFileName(path));

    /// <summary>The glyph of a character; 0 (the missing-glyph box) when the face has none.</summary>
    public int GlyphOf(int codepoint) => _glyphOf.GetValueOrDefault(codepoint);

    public bool HasGlyph(int codepoint) => _glyphOf.ContainsKey(codepoint);

    /// <summary>Advance width in font units.</summary>
    public int Advance(int glyph) => _advance[glyph];

    /// <summary>Outline box in font units (y up); all zero for an empty glyph.</summary>
    public (int XMin, int YMin, int XMax, int YMax) Box(int glyph) =>
        (_box[glyph * 4], _box[glyph * 4 + 1], _box[glyph * 4 + 2], _box[glyph * 4 + 3]);

    private void ReadCmap()
    {
        int n = U16(_cmap + 2), best = -1, bestFormat = 0;
        for (int i = 0; i < n; i++)
        {
            int platform = U16(_cmap + 4 + 8 * i), encoding = U16(_cmap + 6 + 8 * i);
            int sub = _cmap + (int)U32(_cmap + 8 + 8 * i);
            int format = U16(sub);
            bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12)) continue;
            // Format 12 wins over 4 since it reaches beyond U+FFFF; between equal formats the
            // first listed stays.
            if (format > bestFormat) { best = sub; bestFormat = format; }
        }
        if (best < 0) throw new InvalidDataException($"FontFace: '{Name}' has no Unicode character map");
        if (bestFormat == 12)
        {
            uint groups = U32(best + 12);
            for (uint g = 0; g < groups; g++)
            {
                int at = best + 16 + (int)g * 12;
                uint start = U32(at), end = U32(at + 4), glyph = U32(at + 8);
                // The 0x110000 limit ends the walk at the last Unicode code point, however large a
                // group's end claims to be.
                for (uint c = start; c <= end && c < 0x110000; c++)
                    if (glyph + (c - start) < GlyphCount) _glyphOf[(int)c] = (int)(glyph + (c - start));
            }
            return;
        }
        int segs = U16(best + 6) / 2;
        // Four parallel arrays follow the 14-byte header, with two padding bytes after the first.
        // For two segments they start at best + 14, + 20, + 24 and + 28.
        int ends = best + 14, starts = ends + 2 * segs + 2, deltas = starts + 2 * segs, ranges = deltas + 2 * segs;
        for (int s = 0; s < segs; s++)
        {
            int end = U16(ends + 2 * s), start = U16(starts + 2 * s), delta = S16(deltas + 2 * s);
            int rangeAt = ranges + 2 * s, range = U16(rangeAt);
            // 0xFFFF only marks the closing segment, so it is not mapped.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                // The sum wraps at 16 bits: character 65 with delta -29 gives glyph 36.
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range counts bytes from its own entry's position: rangeAt 100, range 8
                    // and the third character of the segment read at 112.
                    glyph = U16(rangeAt + range + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                // Glyph 0 is left out, so HasGlyph answers false while GlyphOf still falls back to
                // 0.
                if (glyph != 0 && glyph < GlyphCount) _glyphOf[c] = glyph;
            }
        }
    }

    /// <summary>
    /// Walks the 16-byte directory records after the 12-byte header and returns the table's offset
    /// from the start of the file. The error text uses Name, so that must be set first.
    /// </summary>
    private int Table(string tag)
    {
        int n = U16(4);
        for (int i = 0; i < n; i++)
        {
            int rec = 12 + 16 * i;
            if (_data[rec] == tag[0] && _data[rec + 1] == tag[1] && _data[rec + 2] == tag[2] && _data[rec + 3] == tag[3])
                return checked((int)U32(rec + 8));
        }
        throw new InvalidDataException($"FontFace: '{Name}' has no '{tag}' table");
    }

    /// <summary>
    /// TrueType numbers are big-endian whatever the machine, so all multi-byte reads go through
    /// these three.
    /// </summary>
    private ushort U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at, 2));
    private short S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(at, 2));
    private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(at, 4));
}
