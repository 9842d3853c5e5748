using System.Text;

namespace Varnhold.Net.Messages;

/// <summary>The string list shared by spawn and NPC dialog messages: a count byte, then per string a length byte and UTF-8 bytes.</summary>
public static class Strings
{
    /// <summary>
    /// Reads the list at <paramref name="o"/>. A declared length longer than the rest of the frame
    /// takes the rest; a list cut short yields the strings read so far. Trailing NULs are removed.
    /// </summary>
    public static List<string> Read(byte[] f, int o)
    {
        var list = new List<string>();
        if (o < 0 || o >= f.Length) return list;
        int count = f[o];
        int p = o + 1;
        for (int i = 0; i < count && p < f.Length; i++)
        {
            int declared = f[p++];
            int n = Math.Min(declared, f.Length - p);
            list.Add(Encoding.UTF8.GetString(f, p, n).TrimEnd('\0'));
            p += n;
        }
        return list;
    }

    /// <summary>One string of a list: a length byte and that many UTF-8 bytes; a string running past the frame fails.</summary>
    internal static string ReadStrict(byte[] f, ref int at, string message)
    {
        MessageBytes.Need(f, at + 1, message);
        int n = f[at];
        MessageBytes.Need(f, at + 1 + n, message);
        string s = Encoding.UTF8.GetString(f, at + 1, n);
        at += 1 + n;
        return s;
    }

    /// <summary>The first string of the list at <paramref name="o"/>, "" when there is none.</summary>
    public static string First(byte[] f, int o)
    {
        var list = Read(f, o);
        return list.Count > 0 ? list[0] : "";
    }
}
