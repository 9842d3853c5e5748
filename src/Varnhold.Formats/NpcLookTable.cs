using Varnhold.Core;

namespace Varnhold.Formats;

/// <summary>
/// The packaged table "npcex": per terrain-NPC type, (life threshold, look) pairs in file order,
/// and the rule that picks a look from the remaining life.
/// </summary>
public sealed class NpcLookTable
{
    private readonly Dictionary<int, List<(int Threshold, int Look)>> _looks = new();

    /// <summary>Reads TAB-separated "type threshold look" lines; others are skipped. Null text gives an empty table.</summary>
    public NpcLookTable(string? text)
    {
        if (text == null) return;
        foreach (var raw in text.Split('\n'))
        {
            var f = raw.Trim().Split('\t');
            if (f.Length < 3 || !TextTable.TryInt(f[0], out int type) || !TextTable.TryInt(f[1], out int threshold) || !TextTable.TryInt(f[2], out int look)) continue;
            if (!_looks.TryGetValue(type, out var list)) _looks[type] = list = [];
            list.Add((threshold, look));
        }
    }

    /// <summary>The look for the remaining life: the smallest threshold at or above it, else the largest non-negative one; 0 without an entry.</summary>
    public int Look(int type, int lifePercent)
    {
        if (!_looks.TryGetValue(type, out var list)) return 0;
        int best = int.MaxValue, answer = 0;
        foreach (var (threshold, look) in list)
        {
            if (threshold >= lifePercent && threshold < best)
            {
                best = threshold;
                answer = look;
            }
        }
        if (answer != 0) return answer;
        foreach (var (threshold, look) in list)
        {
            if (threshold >= 0 && (answer == 0 || threshold > best))
            {
                best = threshold;
                answer = look;
            }
        }
        return answer;
    }
}
