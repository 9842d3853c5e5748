using Varnhold.Core;

namespace Varnhold.Game;

/// <summary>Experience needed to pass each level, from "levexp" (lines "level experience").</summary>
public static class LevelTable
{
    private static Dictionary<int, ulong>? _exp;

    public static ulong ExpToNext(int level)
    {
        var exp = _exp ?? Load();
        return exp.TryGetValue(level, out ulong v) ? v : 0;
    }

    internal static void Reset() => _exp = null;

    private static Dictionary<int, ulong> Load()
    {
        var exp = _exp = new Dictionary<int, ulong>();
        string? text = GameResources.Read("levexp");
        if (text == null) return exp;
        foreach (string line in text.Split('\n'))
        {
            // Split at single spaces: a doubled space gives an empty part and the line is skipped.
            string[] parts = line.Trim().Split(' ');
            if (parts.Length == 2 && TextTable.TryInt(parts[0], out int level) && TextTable.TryULong(parts[1], out ulong v))
                exp[level] = v;
        }
        return exp;
    }
}
