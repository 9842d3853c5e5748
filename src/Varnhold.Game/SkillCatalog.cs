
/*
 * Finds skill rows by id and level in one dictionary whose integer key holds the id above the low
 * eight bits and the level in them. The first Get runs Load, which parses the table row by row and
 * then adds the built-in rows where the table has none. Get steps down through the levels, so a
 * single level 0 row can answer for a whole skill. Reset drops the dictionary and the next Get
 * loads it again.
 */
using Varnhold.Core;

namespace Varnhold.Game;

/// <summary>Skill rows by id and level, read on the first lookup from the "magictype" table plus three built-in rows.</summary>
public static class SkillCatalog
{
    public const ushort Riding = 7001;
    public const ushort Spook = 7002;
    public const ushort WarCry = 7003;
    public const ushort TwofoldBlades = 6000;
    public const ushort PoisonStar = 6002;
    public const ushort ArcherBane = 6004;

    /// <summary>Status bits 1 and 43.</summary>
    public const ulong PoisonedEffects = 8796093022210;

    /// <summary>Status bit 50.</summary>
    public const ulong RidingEffect = 1125899906842624;

    private static Dictionary<int, SkillInfo>? _rows;

    /// <summary>The row for the level, else the skill's highest lower level, else null.</summary>
    public static SkillInfo? Get(ushort id, ushort level)
    {
        var rows = _rows ?? Load();
        // The cap at 255 keeps the level within its eight bits, as a larger one would run into the
        // id. With rows for levels 0 and 2, asking for level 3 misses once and returns level 2,
        // and asking for level 1 returns level 0.
        for (int n = Math.Min((int)level, 255); n >= 0; n--)
        {
            if (rows.TryGetValue((id << 8) | n, out var row)) return row;
        }
        return null;
    }

    internal static void Reset() => _rows = null;

    private static Dictionary<int, SkillInfo> Load()
    {
        var rows = _rows = new Dictionary<int, SkillInfo>();
        string? text = GameResources.Read("magictype");
        if (text == null)
        {
            Log.Warning("SkillCatalog: magictype.txt missing from Resources");
            return rows;
        }
        foreach (var c in TextTable.Rows(text))
        {
            // Parse reads up to column 13 unconditionally, so shorter rows are skipped here,
            // without a warning.
            if (c.Length < 14) continue;
            var row = Parse(c, out int badColumn);
            if (row == null)
            {
                // One bad row must not cut the table short: the rest and the built-in rows still load.
                Log.Warning("SkillCatalog: magictype row skipped, bad number in column " + badColumn + ": " + string.Join(' ', c));
                continue;
            }
            // Id 7001 at level 3 gets key 7001 * 256 + 3 = 1792259. A repeated id and level
            // replaces the earlier row.
            rows[(row.Id << 8) | row.Level] = row;
        }
        AddBuiltIn(rows, new SkillInfo { Id = Riding, Name = "Riding", Sort = SkillSort.AttachStatus, Target = SkillTarget.Self });
        AddBuiltIn(rows, new SkillInfo { Id = Spook, Name = "Spook", Sort = SkillSort.Attack, Target = SkillTarget.Enemy, Distance = 10 });
        AddBuiltIn(rows, new SkillInfo { Id = WarCry, Name = "War Cry", Sort = SkillSort.Area, Target = SkillTarget.NoTarget, Range = 10 });
        return rows;
    }

    /// <summary>
    /// The key is that of level 0, and TryAdd lets a level 0 row from the table win over the
    /// built-in one. Table rows of higher levels still take precedence when Get asks for those
    /// levels.
    /// </summary>
    private static void AddBuiltIn(Dictionary<int, SkillInfo> rows, SkillInfo row) => rows.TryAdd(row.Id << 8, row);

    /// <summary>A row from its columns, or null with the first strict column that does not parse.</summary>
    private static SkillInfo? Parse(string[] c, out int badColumn)
    {
        // Set ahead of each parse so that a failed return already names the column. After a
        // success it holds the last column tried and means nothing.
        badColumn = 0;
        if (!TextTable.TryUShort(c[0], out ushort id)) return null;
        badColumn = 1;
        if (!TextTable.TryUShort(c[1], out ushort level)) return null;
        // Indexed by column number, hence 13 entries to reach column 12; the slots of columns not
        // listed below stay unused.
        int[] strict = new int[13];
        foreach (int col in (ReadOnlySpan<int>)[2, 4, 5, 6, 7, 8, 9, 10, 12])
        {
            badColumn = col;
            if (!TextTable.TryInt(c[col], out strict[col])) return null;
        }

        var row = new SkillInfo
        {
            Id = id,
            Level = level,
            Sort = (SkillSort)strict[2],
            Ground = c[3] != "0",
            Target = (SkillTarget)strict[4],
            UseMP = strict[5],
            Distance = strict[6],
            Range = strict[7],
            UseXP = strict[8],
            UseStamina = strict[9],
            WeaponSubtype = strict[10],
            AutoActive = c[11] != "0",
            IntoneMs = strict[12],
            Name = c[13],
        };
        // The two delays are set only when both parse. From here on a missing or bad column leaves
        // the default instead of rejecting the row.
        if (c.Length >= 16 && TextTable.TryInt(c[14], out int pcIntone) && TextTable.TryInt(c[15], out int pcDelay))
        {
            row.PcIntoneMs = pcIntone;
            row.PcDelayMs = pcDelay;
        }
        if (c.Length >= 17 && TextTable.TryUInt(c[16], out uint needExp)) row.NeedExp = needExp;
        return row;
    }
}
