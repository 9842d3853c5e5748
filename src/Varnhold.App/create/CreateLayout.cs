using System.Globalization;

namespace Varnhold.App.Create;

/// <summary>
/// The two text files of the hero-creation art: the layout (rows of fields split at single spaces,
/// "#" comments, stage units from the top-left corner with y downwards) and the selection texts
/// (ini sections and entries, read as section + "." + key).
/// </summary>
public sealed class CreateLayout
{
    public readonly List<string[]> Rows = [];

    public static CreateLayout Parse(string? text)
    {
        var layout = new CreateLayout();
        foreach (var raw in (text ?? "").Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            layout.Rows.Add(line.Split(' '));
        }
        return layout;
    }

    public bool IsEmpty => Rows.Count == 0;

    /// <summary>The rows of one kind, in file order.</summary>
    public IEnumerable<string[]> OfKind(string kind) => Rows.Where(r => r[0] == kind);

    /// <summary>
    /// (x, y, w, h) of the first row of that kind and key; a "text" row has no size. No such row
    /// gives zeros, as does a missing or unreadable number.
    /// </summary>
    public (float X, float Y, float W, float H) Find(string kind, string key)
    {
        foreach (var r in Rows)
        {
            if (r[0] != kind || r.Length < 2 || r[1] != key) continue;
            return kind == "text" ? (F(r, 2), F(r, 3), 0, 0) : (F(r, 2), F(r, 3), F(r, 4), F(r, 5));
        }
        return (0, 0, 0, 0);
    }

    /// <summary>Field i as a number; 0 when it is missing or not one.</summary>
    public static float F(string[] row, int i) =>
        i < row.Length && float.TryParse(row[i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : 0;

    /// <summary>
    /// The selection texts: "[section]" lines open a section; "key=value" lines (an "=" after the
    /// first character) are entries whose value turns backslash-n into a line break and "~" into a
    /// space. A later duplicate replaces an earlier one.
    /// </summary>
    public static Dictionary<string, string> ParseSelection(string? text)
    {
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        string section = "";
        foreach (var raw in (text ?? "").Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('['))
            {
                section = line.EndsWith(']') && line.Length >= 2 ? line[1..^1] : line[1..];
                continue;
            }
            int eq = line.IndexOf('=');
            if (eq < 1) continue;
            entries[section + "." + line[..eq]] = line[(eq + 1)..].Replace("\\n", "\n", StringComparison.Ordinal).Replace('~', ' ');
        }
        return entries;
    }
}
