using System.Globalization;

namespace Varnhold.Models;

/// <summary>Line and number rules shared by the text files inside packs and packaged tables.</summary>
internal static class PackText
{
    /// <summary>Lines split at LF, each trimmed of white space at both ends (empty ones included).</summary>
    public static IEnumerable<string> TrimmedLines(string text)
    {
        foreach (var line in text.Split('\n')) yield return line.Trim();
    }

    /// <summary>Integer with optional surrounding white space and sign, invariant culture.</summary>
    public static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryUInt(string text, out uint value) =>
        uint.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    public static bool TryLong(string text, out long value) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Index lines: "key name" or "map id name" split at single spaces with an exact token count;
    /// the numeric token must be an unsigned 32-bit integer. A later line for a key wins.
    /// </summary>
    public static void ReadKeyedNames(string text, string? keyword, Dictionary<uint, string> into)
    {
        int tokens = keyword == null ? 2 : 3;
        foreach (var line in TrimmedLines(text))
        {
            var parts = line.Split(' ');
            if (parts.Length != tokens) continue;
            if (keyword != null && !string.Equals(parts[0], keyword, StringComparison.Ordinal)) continue;
            if (!TryUInt(parts[tokens - 2], out uint key)) continue;
            into[key] = parts[tokens - 1];
        }
    }

    /// <summary>Decodes pack text as ASCII; bytes above 127 become "?".</summary>
    public static string Ascii(byte[] bytes) => System.Text.Encoding.ASCII.GetString(bytes);
}
