namespace Varnhold.Net.Messages;

/// <summary>One item's information (message 1008; the wire's enchant and steed-colour bytes are already moved).</summary>
public sealed class ItemInfoPacket
{
    // Gear slots
    public const byte Helmet = 1;
    public const byte Armor = 3;
    public const byte WeaponR = 4;
    public const byte WeaponL = 5;
    public const byte Garment = 9;

    // Actions
    public const byte AddItem = 1;
    public const byte Trade = 2;
    public const byte Update = 3;
    public const byte OtherPlayerEquipment = 4;

    /// <summary>The item's uid; for <see cref="OtherPlayerEquipment"/> the id of the player who wears it.</summary>
    public uint Uid;
    public uint ItemType;
    /// <summary>For stacking items the stack count.</summary>
    public ushort Durability;
    public ushort MaxDurability;
    public byte Action;
    /// <summary>0 the bag, else the gear slot.</summary>
    public byte Location;
    public byte Gem1;
    public byte Gem2;
    public byte Plus;
    public byte Bless;
    public byte Enchant;
    public byte Color;
    public uint CompositionProgress;
    public uint SocketProgress;
    public uint SteedColor;
    public bool Locked;
    public bool UnlockPending;

    public const int MinSize = 19;

    // 4 uid, 8 type, 12 durability, 14 max, 16 action, 18 location, 20 socket progress (talismans),
    // 24 gem1, 25 gem2, 28 plus, 29 bless, 30 enchant, 32 steed colour (steeds), 38 lock bits,
    // 40 colour, 44 composition progress
    public static ItemInfoPacket Parse(byte[] f)
    {
        MessageBytes.Need(f, MinSize, "Item information");
        uint type = MessageBytes.U32(f, 8);
        ushort lockBits = MessageBytes.U16Or0(f, 38);
        return new ItemInfoPacket
        {
            Uid = MessageBytes.U32(f, 4),
            ItemType = type,
            Durability = MessageBytes.U16(f, 12),
            MaxDurability = MessageBytes.U16(f, 14),
            Action = f[16],
            Location = f[18],
            SocketProgress = type is >= 201000 and <= 202999 ? MessageBytes.U32Or0(f, 20) : 0,
            Gem1 = MessageBytes.U8Or0(f, 24),
            Gem2 = MessageBytes.U8Or0(f, 25),
            Plus = MessageBytes.U8Or0(f, 28),
            Bless = MessageBytes.U8Or0(f, 29),
            Enchant = MessageBytes.U8Or0(f, 30),
            SteedColor = type is >= 300000 and <= 300999 ? MessageBytes.U32Or0(f, 32) : 0,
            Locked = (lockBits & 3) != 0,
            UnlockPending = (lockBits & 2) != 0,
            Color = MessageBytes.U8Or0(f, 40),
            CompositionProgress = MessageBytes.U32Or0(f, 44),
        };
    }
}
