using System.Globalization;

namespace Varnhold.Core;

/// <summary>The line and column rules shared by the packaged text tables.</summary>
public static class TextTable
{
    private const NumberStyles Decimal = NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    /// <summary>
    /// Splits a table into rows of TAB-separated columns (empty columns kept). Lines split at "\n";
    /// empty lines and, when <paramref name="comments"/> is on, lines beginning "#" are skipped;
    /// trailing carriage returns are removed.
    /// </summary>
    public static IEnumerable<string[]> Rows(string text, bool comments = true)
    {
        foreach (string raw in text.Split('\n'))
        {
            if (raw.Length == 0 || (comments && raw[0] == '#')) continue;
            yield return raw.TrimEnd('\r').Split('\t');
        }
    }

    public static bool TryInt(string s, out int value) => int.TryParse(s, Decimal, CultureInfo.InvariantCulture, out value);

    public static bool TryUInt(string s, out uint value) => uint.TryParse(s, Decimal, CultureInfo.InvariantCulture, out value);

    public static bool TryUShort(string s, out ushort value) => ushort.TryParse(s, Decimal, CultureInfo.InvariantCulture, out value);

    public static bool TryULong(string s, out ulong value) => ulong.TryParse(s, Decimal, CultureInfo.InvariantCulture, out value);

    /// <summary>A lenient number column: anything that does not parse counts as 0.</summary>
    public static int Int(string s) => TryInt(s, out int v) ? v : 0;
}
