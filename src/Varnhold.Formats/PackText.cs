using System.Globalization;
using Varnhold.Core;

namespace Varnhold.Formats;

/// <summary>Line and number rules shared by the text files inside packs and packaged tables.</summary>
public static class PackText
{
    /// <summary>Stamp numbers: optional surrounding white space and sign, invariant culture.</summary>
    public static bool TryLong(string text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Index lines: "key name" or "map id name" split at single spaces with an exact token count;
    /// the numeric token must be an unsigned 32-bit integer. A later line for a key wins.
    /// </summary>
    public static void ReadKeyedNames(string text, string? keyword, Dictionary<uint, string> into)
    {
        int tokens = keyword == null ? 2 : 3;
        foreach (var raw in text.Split('\n'))
        {
            var parts = raw.Trim().Split(' ');
            if (parts.Length != tokens) continue;
            if (keyword != null && !string.Equals(parts[0], keyword, StringComparison.Ordinal)) continue;
            if (!TextTable.TryUInt(parts[tokens - 2], out uint key)) continue;
            into[key] = parts[tokens - 1];
        }
    }

    /// <summary>Decodes pack text as ASCII; bytes above 127 become "?".</summary>
    public static string Ascii(byte[] bytes) => System.Text.Encoding.ASCII.GetString(bytes);
}
