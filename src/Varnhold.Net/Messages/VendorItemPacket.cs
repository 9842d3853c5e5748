namespace Varnhold.Net.Messages;

/// <summary>One item of a booth (message 1108).</summary>
public sealed class VendorItemPacket
{
    public const ushort KvView = 3;

    public uint Uid;
    /// <summary>The booth's id.</summary>
    public uint Owner;
    public uint Price;
    public uint ItemType;
    public ushort Durability;
    public ushort MaxDurability;
    public ushort ViewType;
    public byte Gem1;
    public byte Gem2;
    public byte Plus;
    public byte Bless;
    public byte Enchant;
    public byte Color;

    /// <summary>The price is in premium currency.</summary>
    public bool Kv => ViewType == KvView;

    // 4 uid, 8 owner, 12 price, 16 type, 20 durability, 22 max, 24 view type, 32 gem1, 33 gem2,
    // 36 plus, 37 bless, 38 enchant, 48 colour
    public static VendorItemPacket Parse(byte[] f)
    {
        MessageBytes.Need(f, 49, "Booth item");
        return new VendorItemPacket
        {
            Uid = MessageBytes.U32(f, 4),
            Owner = MessageBytes.U32(f, 8),
            Price = MessageBytes.U32(f, 12),
            ItemType = MessageBytes.U32(f, 16),
            Durability = MessageBytes.U16(f, 20),
            MaxDurability = MessageBytes.U16(f, 22),
            ViewType = MessageBytes.U16(f, 24),
            Gem1 = f[32],
            Gem2 = f[33],
            Plus = f[36],
            Bless = f[37],
            Enchant = f[38],
            Color = f[48],
        };
    }
}
