using System.Globalization;
using Varnhold.Core;

namespace Varnhold.Game;

/// <summary>Monster maximum life by name and level from "monstertype", and the display-name rule.</summary>
public static class MonsterCatalog
{
    private static Dictionary<string, int>? _life;

    /// <summary>The maximum life of a monster at a level, or 0 when the table has no row.</summary>
    public static int MaxLife(string? name, int level)
    {
        var life = _life ?? Load();
        if (name == null) return 0;
        return life.TryGetValue(Key(name, level), out int max) ? max : 0;
    }

    /// <summary>Life as sent (scaled to 0..65535 for monsters of 65536 or more life) back to real points.</summary>
    public static int Unscale(ushort wire, int maxLife) =>
        maxLife < 65536 ? wire : (int)((long)wire * maxLife / 65535);

    /// <summary>The name without a level suffix: "RatL12" becomes "Rat"; the "L" must follow a lower-case letter.</summary>
    public static string? DisplayName(string? name)
    {
        if (name == null) return null;
        int i = name.Length;
        while (i > 0 && char.IsAsciiDigit(name[i - 1])) i--;
        if (i == name.Length || i < 2 || name[i - 1] != 'L' || !char.IsLower(name[i - 2])) return name;
        return name[..(i - 1)];
    }

    internal static void Reset() => _life = null;

    private static string Key(string name, int level) => name + "|" + level.ToString(CultureInfo.InvariantCulture);

    private static Dictionary<string, int> Load()
    {
        var life = _life = new Dictionary<string, int>();
        string? text = GameResources.Read("monstertype");
        if (text == null) return life;
        // This table has no comment lines: every line counts.
        foreach (var c in TextTable.Rows(text, comments: false))
        {
            if (c.Length == 3 && TextTable.TryInt(c[1], out int level) && TextTable.TryInt(c[2], out int max))
                life[Key(c[0], level)] = max;
        }
        return life;
    }
}
