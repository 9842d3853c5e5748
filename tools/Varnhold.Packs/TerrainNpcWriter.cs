using System.Globalization;
using System.Text;

namespace Varnhold.Packs;

/// <summary>One "terrainnpc" line: a sprite part of a terrain NPC type.</summary>
public sealed record TerrainNpcRow(int Type, int Dx, int Dy, int OffsetX, int OffsetY, int Frames, int? BaseW = null, int? BaseH = null, string? Footprint = null);

/// <summary>Writes the terrain-NPC tables: "terrainnpc" (parts) and "npcex" (looks by life).</summary>
public static class TerrainNpcWriter
{
    public static string WriteTable(IEnumerable<TerrainNpcRow> rows)
    {
        var sb = new StringBuilder("# type\tdx\tdy\toffsetX\toffsetY\tframes\tbaseW\tbaseH\tfootprint\n");
        foreach (var r in rows)
        {
            sb.AppendJoin('\t', new[] { r.Type, r.Dx, r.Dy, r.OffsetX, r.OffsetY, r.Frames }.Select(Num));
            if (r.BaseW is int w && r.BaseH is int h)
                sb.Append('\t').Append(Num(w)).Append('\t').Append(Num(h)).Append('\t').Append(string.IsNullOrEmpty(r.Footprint) ? NoFootprint(w, h) : r.Footprint);
            sb.Append('\n');
        }
        return sb.ToString();
    }

    public static string WriteLooks(IEnumerable<(int Type, int Threshold, int Look)> looks)
    {
        var sb = new StringBuilder();
        foreach (var (type, threshold, look) in looks) sb.Append(Num(type)).Append('\t').Append(Num(threshold)).Append('\t').Append(Num(look)).Append('\n');
        return sb.ToString();
    }

    /// <summary>The resource name of one frame picture.</summary>
    public static string FrameName(int type, int part, int frame) =>
        string.Create(CultureInfo.InvariantCulture, $"TerrainNpc/{type}_{part}_{frame}");

    /// <summary>
    /// Readers trim a line before splitting it, so an empty last field would take the base size
    /// with it; a field of the wrong length keeps the size and gives no footprint.
    /// </summary>
    private static string NoFootprint(int w, int h) => (long)w * h == 1 ? "--" : "-";

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
}
