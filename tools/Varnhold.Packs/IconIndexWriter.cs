using System.Globalization;
using System.Text;

namespace Varnhold.Packs;

/// <summary>Writes the interface pack's icon indexes ("vh/icons.ini", "vh/mapicons.ini"): "key name" lines.</summary>
public static class IconIndexWriter
{
    public static string Write(IEnumerable<(uint Key, string Name)> icons)
    {
        var sb = new StringBuilder();
        foreach (var (key, name) in icons) sb.Append(key.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(name).Append('\n');
        return sb.ToString();
    }
}
