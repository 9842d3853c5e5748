namespace Varnhold.Game;

/// <summary>One item: in the hero's bag or gear, or in a warehouse, booth, trade or observed-gear listing.</summary>
public sealed class Item
{
    public uint Uid;
    public uint Type;
    public ushort Durability;
    public ushort MaxDurability;
    public byte Location;
    public byte Plus;
    public byte Bless;
    public byte Enchant;
    public byte Gem1;
    public byte Gem2;
    public byte Color;
    public bool Locked;
    public bool UnlockPending;
    public uint CompositionProgress;
    public uint SocketProgress;
    public uint SteedColor;

    /// <summary>Values of Type / 1000 that are worn gear.</summary>
    public static readonly IReadOnlySet<uint> EquipmentKinds = new HashSet<uint>
    {
        111, 112, 113, 114, 117, 118, 120, 121, 123, 130, 131, 132, 133, 134, 135, 141, 142, 143,
        150, 151, 152, 160, 201, 202, 410, 420, 421, 430, 440, 450, 460, 480, 481, 490, 500, 510,
        530, 540, 560, 561, 580, 601, 900,
    };

    /// <summary>The catalog record of the type, or null when unknown.</summary>
    public ItemInfo? Info => ItemCatalog.Get(Type);

    public bool Stacks => Type is >= 700000 and <= 2099999 && Type is not (>= 900000 and <= 900999) && MaxDurability > 1;

    public bool IsEquipment => EquipmentKinds.Contains(Type / 1000);

    public bool Lockable => IsEquipment || Locked;
}
