
/*
 * Serves item records by type id from one dictionary that is filled on the first lookup and then
 * shared by all callers. Load works in a fixed order: it parses the base rows, derives the
 * legendary records from them, then applies descriptions, so that the last step reaches both
 * kinds. AttackReach goes through Get like any other caller. After Reset the next lookup builds
 * new records, and records handed out earlier are no longer the ones in the table.
 */
using Varnhold.Core;

namespace Varnhold.Game;

/// <summary>
/// Item types by id, read on the first lookup from the "itemtype" and "itemdesc" tables and
/// completed with the legendary items.
/// </summary>
public static class ItemCatalog
{
    /// <summary>
    /// Null means not loaded yet. An empty dictionary counts as loaded, so after a missing table
    /// Get returns null for each id until Reset.
    /// </summary>
    private static Dictionary<uint, ItemInfo>? _items;

    /// <summary>The record of an item type, or null when unknown.</summary>
    public static ItemInfo? Get(uint id)
    {
        var items = _items ?? Load();
        return items.TryGetValue(id, out var info) ? info : null;
    }

    /// <summary>Attack reach in cells: the record's range, else 8 for bows and 1 for everything else.</summary>
    public static int AttackReach(uint weapon)
    {
        // A positive range in the record wins, even for bows: type 500009 with range 12 gives 12,
        // with range 0 or no record it gives 8. Type 0 skips the lookup and gives 1.
        if (weapon != 0 && Get(weapon) is { AttackRange: > 0 } info) return info.AttackRange;
        return weapon is >= 500000 and <= 500999 ? 8 : 1;
    }

    /// <summary>Forgets the table so the next lookup reads the resources again.</summary>
    internal static void Reset() => _items = null;

    private static Dictionary<uint, ItemInfo> Load()
    {
        // Set before reading so a failed load is never repeated.
        var items = _items = new Dictionary<uint, ItemInfo>();
        string? types = GameResources.Read("itemtype");
        if (types == null)
        {
            Log.Warning("ItemCatalog: itemtype.txt missing from Resources");
            return items;
        }
        foreach (var c in TextTable.Rows(types))
        {
            // Parse reads columns 0 to 16 without checking, so shorter rows must be dropped here.
            // When an id repeats, the later row wins.
            if (c.Length < 17 || !TextTable.TryUInt(c[0], out uint id)) continue;
            items[id] = Parse(id, c);
        }
        // Needs the base rows to copy from, and must come before the descriptions, which only
        // reach ids already in the table.
        AddLegendaries(items);

        string? descs = GameResources.Read("itemdesc");
        if (descs == null)
        {
            Log.Warning("ItemCatalog: itemdesc.txt missing from Resources");
            return items;
        }
        foreach (var c in TextTable.Rows(descs))
        {
            if (c.Length < 3 || !TextTable.TryUInt(c[0], out uint id) || !items.TryGetValue(id, out var info)) continue;
            info.Description = c[2];
            // Legendary records trade their family name for the one in this table; ordinary items
            // keep the name from "itemtype".
            if (LegendaryItems.Name(id) != null) info.Name = c[1];
        }
        return items;
    }

    private static ItemInfo Parse(uint id, string[] c)
    {
        var info = new ItemInfo
        {
            Id = id,
            Name = c[1],
            ProfessionReq = TextTable.Int(c[2]),
            LevelReq = TextTable.Int(c[3]),
            Price = TextTable.Int(c[4]),
            AttackMin = TextTable.Int(c[5]),
            AttackMax = TextTable.Int(c[6]),
            Defense = TextTable.Int(c[7]),
            HealthAdd = TextTable.Int(c[8]),
            ManaAdd = TextTable.Int(c[9]),
            DurabilityMax = TextTable.Int(c[10]),
            MagicAttack = TextTable.Int(c[11]),
            MagicDefense = TextTable.Int(c[12]),
            Dodge = TextTable.Int(c[13]),
            Accuracy = TextTable.Int(c[14]),
            PriceKV = TextTable.Int(c[15]),
            TypeDesc = c[16].Replace('`', '\''),
        };
        if (c.Length >= 18) info.ProficiencyReq = TextTable.Int(c[17]);
        // These six columns are taken together or not at all: a row of 20 columns gets its
        // proficiency but leaves all six at 0.
        if (c.Length >= 24)
        {
            info.GenderReq = TextTable.Int(c[18]);
            info.StrengthReq = TextTable.Int(c[19]);
            info.AgilityReq = TextTable.Int(c[20]);
            info.VitalityReq = TextTable.Int(c[21]);
            info.SpiritReq = TextTable.Int(c[22]);
            info.Weight = TextTable.Int(c[23]);
        }
        if (c.Length >= 25) info.AttackRange = TextTable.Int(c[24]);
        return info;
    }

    private static void AddLegendaries(Dictionary<uint, ItemInfo> items)
    {
        foreach (var piece in LegendaryItems.Pieces)
        {
            // Without the base record there is nothing to copy, so the legendary type stays
            // unknown to Get.
            if (!items.TryGetValue(piece.Look, out var look)) continue;
            // The edits below must land on a copy; made on the look's own record they would change
            // the ordinary item too.
            var info = look.Copy();
            info.Id = piece.Id;
            info.Name = piece.Name;
            info.PriceKV = 0;
            info.GenderReq = 0;
            if (piece.AnyClass) info.ProfessionReq = 0;
            // 181989 is also named "LegendaryDress", so this branch comes first and lets it keep
            // the defense of its look; 132002 and 132512 get 16.
            if (piece.Id == 181989) info.LevelReq = 0;
            else if (piece.Name == "LegendaryDress") info.Defense = 16;
            if (piece.Name == "LegendaryRobe") info.ManaAdd += 3000;
            items[piece.Id] = info;
        }
    }
}
