
/*
 * Answers NPC name and shop lookups from two dictionaries that are loaded together by whichever
 * lookup comes first. A missing table logs a warning and leaves its dictionary empty, without
 * affecting the other one.
 */
using Varnhold.Core;

namespace Varnhold.Game;

/// <summary>NPC names by mesh and NPC shops by NPC id, read on the first lookup from "npcnames" and "shops".</summary>
public static class NpcCatalog
{
    private static Dictionary<int, string>? _names;
    private static Dictionary<uint, Shop>? _shops;

    /// <summary>The name stored under mesh / 10, or null.</summary>
    public static string? Name(ushort mesh)
    {
        if (_names == null) Load();
        // Integer division makes ten meshes share a name: 1230 to 1239 all look up key 123.
        return _names!.TryGetValue(mesh / 10, out var name) ? name : null;
    }

    public static Shop? ShopOf(uint npcId)
    {
        if (_shops == null) Load();
        return _shops!.TryGetValue(npcId, out var shop) ? shop : null;
    }

    internal static void Reset()
    {
        _names = null;
        _shops = null;
    }

    /// <summary>
    /// Both fields are set before any reading, which is what lets the lookups use them as non-null
    /// afterwards and keeps a missing table from being read again on each call.
    /// </summary>
    private static void Load()
    {
        var names = _names = new Dictionary<int, string>();
        var shops = _shops = new Dictionary<uint, Shop>();
        if (Read("npcnames") is { } nameText)
        {
            foreach (var c in TextTable.Rows(nameText))
            {
                if (c.Length >= 2 && TextTable.TryInt(c[0], out int key)) names[key] = c[1];
            }
        }
        if (Read("shops") is { } shopText)
        {
            foreach (var c in TextTable.Rows(shopText))
            {
                if (c.Length < 4 || !TextTable.TryUInt(c[0], out uint npc)) continue;
                var shop = new Shop { NpcId = npc, Name = c[1], ForKv = c[2] == "1" };
                foreach (string part in c[3].Split(','))
                {
                    // Parts that are not numbers are dropped and the rest keep their order:
                    // "1000,x,1002" sells 1000 and 1002.
                    if (TextTable.TryUInt(part, out uint type)) shop.Items.Add(type);
                }
                shops[npc] = shop;
            }
        }
    }

    private static string? Read(string name)
    {
        string? text = GameResources.Read(name);
        if (text == null) Log.Warning("NpcCatalog: " + name + ".txt missing from Resources");
        return text;
    }
}
