namespace DevRealm.Living;

/// <summary>A hero in the living world: a session's hero or the realm's own wandering player.</summary>
public sealed class Walker(uint id, string name, uint look, Action<byte[]>? send)
{
    public uint Id { get; } = id;
    public string Name { get; } = name;
    public uint Look { get; set; } = look;

    /// <summary>Where this hero's messages go: its newest session's; none for the realm's own player.</summary>
    public Action<byte[]>? Send { get; set; } = send;

    public uint Map;
    public int X, Y;
    public int Direction;
    public int Life = 100, MaxLife = 100, Mana = 120, MaxMana = 120, Stamina = 100;
    public uint Money;
    public byte Level = 15;
    public ulong Experience;

    /// <summary>When it last struck or was struck; life comes back a while after.</summary>
    public double FoughtAt = double.NegativeInfinity;
    public bool Dead;
    public byte PkMode = 1;
    public readonly Dictionary<ushort, ushort> Skills = [];

    /// <summary>Entities this hero's client has been shown and not yet lost from sight.</summary>
    public readonly HashSet<uint> Seen = [];

    /// <summary>Items picked up: uid to item type.</summary>
    public readonly Dictionary<uint, uint> Bag = [];

    /// <summary>Everything the hero carries, bag and worn, as the market knows it (location 0 is the bag).</summary>
    public readonly Dictionary<uint, Varnhold.Net.Messages.ItemInfoPacket> Items = [];

    public uint Kvs;
    public ushort Strength = 5, Agility = 3, Vitality = 4, Spirit, ExtraStats;

    /// <summary>Stored items and silver by warehouse NPC.</summary>
    public readonly Dictionary<uint, List<Varnhold.Net.Messages.ItemInfoPacket>> Stored = [];
    public uint StoredSilver;

    /// <summary>The carpet of the hero's open booth (0 for none) and its goods: uid to (price, in KVs).</summary>
    public uint BoothCarpet;
    public readonly Dictionary<uint, (uint Price, bool Kv)> Listings = [];

    public double NextStep, NextRest;
    public int Leg;
}
