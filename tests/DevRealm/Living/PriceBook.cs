/*
 * Turns two tab-separated tables into in-memory lookups. Load passes each file through Rows, skips
 * rows too short or without a numeric id, and fills both dictionaries before handing out the book.
 * Item and ShopOf then answer from them, with null for an unknown id.
 */
using System.Globalization;

namespace DevRealm.Living;

/// <summary>The realm's own reading of the sample item and shop tables: prices by item type, goods by shop NPC.</summary>
public sealed class PriceBook
{
    public sealed record Type(uint Id, string Name, uint Price, uint PriceKv, ushort Durability);

    public sealed record Shop(uint Npc, bool Kv, IReadOnlyList<uint> Goods);

    private readonly Dictionary<uint, Type> _types = [];
    private readonly Dictionary<uint, Shop> _shops = [];

    /// <summary>Reads the tables beside the realm's build; missing tables leave the book empty.</summary>
    public static PriceBook Load()
    {
        var book = new PriceBook();
        string folder = Path.Combine(AppContext.BaseDirectory, "resources");
        foreach (var c in Rows(Path.Combine(folder, "itemtype.txt")))
        {
            if (c.Length < 17 || !uint.TryParse(c[0], CultureInfo.InvariantCulture, out uint id)) continue;
            // A repeated id overwrites the earlier row. Durability is capped before the cast, so
            // 70000 becomes 65535 instead of wrapping to 4464.
            book._types[id] = new Type(id, c[1], UInt(c[4]), UInt(c[15]), (ushort)Math.Min(UInt(c[10]), ushort.MaxValue));
        }
        foreach (var c in Rows(Path.Combine(folder, "shops.txt")))
        {
            if (c.Length < 4 || !uint.TryParse(c[0], CultureInfo.InvariantCulture, out uint npc)) continue;
            // Unreadable entries become 0 and are dropped: "1001,,x" yields only 1001.
            var goods = c[3].Split(',').Select(UInt).Where(t => t != 0).ToList();
            book._shops[npc] = new Shop(npc, c[2] == "1", goods);
        }
        return book;
    }

    public Type? Item(uint type) => _types.GetValueOrDefault(type);

    public Shop? ShopOf(uint npc) => _shops.GetValueOrDefault(npc);

    private static IEnumerable<string[]> Rows(string path) =>
        File.Exists(path) ? File.ReadLines(path).Where(l => l.Length > 0 && l[0] != '#').Select(l => l.TrimEnd('\r').Split('\t')) : [];

    /// <summary>
    /// Gives 0 for text that is no uint, so a bad price doesn't stop the load.
    /// </summary>
    private static uint UInt(string s) => uint.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out uint v) ? v : 0;
}
