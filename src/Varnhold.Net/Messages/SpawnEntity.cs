/*
 * Turns a spawn frame into an entity record in one pass over fixed offsets. Parse first demands
 * the 61 mandatory bytes, so direct indexing up to offset 60 stays in bounds. Later fields go
 * through the Or0 readers or the string list reader, so a frame that ends early still yields an
 * entity.
 */
namespace Varnhold.Net.Messages;

/// <summary>A player or monster coming into view (message 1014; the wire carries it as 10014).</summary>
public sealed class SpawnEntity
{
    public uint Id;
    public uint Lookface;
    public uint Garment;
    public uint Helmet;
    public uint Armor;
    public uint WeaponR;
    public uint WeaponL;
    public uint GuildId;
    public ushort Life;
    public ushort Level;
    public ushort X;
    public ushort Y;
    public ushort Hair;
    public byte GuildRank;
    public byte Direction;
    public byte Reborn;
    public ulong Status;
    public string Name = "";
    public uint SteedType;
    public uint SteedColor;
    public ushort SteedPlus;
    public byte Nobility;
    public byte HelmetColor;
    public byte ArmorColor;

    /// <summary>Fields up to <see cref="Reborn"/> (offset 60) are mandatory.</summary>
    public const int MinSize = 61;
    /// <summary>
    /// Offset of the list's count byte; a frame ending at or before it leaves the name empty
    /// instead of failing.
    /// </summary>
    private const int NameAt = 90;

    public static SpawnEntity Parse(byte[] f)
    {
        MessageBytes.Need(f, MinSize, "Spawn");
        // One u32 packs two values: the low 24 bits are the guild id, the top byte the rank. For
        // example, 0x64000123 gives id 0x123 (291) and rank 0x64 (100).
        uint guild = MessageBytes.U32(f, 20);
        return new SpawnEntity
        {
            Id = MessageBytes.U32(f, 4),
            Lookface = MessageBytes.U32(f, 8),
            Status = MessageBytes.U64(f, 12),
            GuildId = guild & 0xFFFFFF,
            GuildRank = (byte)(guild >> 24),
            Garment = MessageBytes.U32(f, 24),
            Helmet = MessageBytes.U32(f, 28),
            Armor = MessageBytes.U32(f, 32),
            WeaponR = MessageBytes.U32(f, 36),
            WeaponL = MessageBytes.U32(f, 40),
            SteedType = MessageBytes.U32(f, 44),
            Life = MessageBytes.U16(f, 48),
            Level = MessageBytes.U16(f, 50),
            X = MessageBytes.U16(f, 52),
            Y = MessageBytes.U16(f, 54),
            Hair = MessageBytes.U16(f, 56),
            Direction = f[58],
            Reborn = f[60],
            SteedPlus = MessageBytes.U16Or0(f, 64),
            Nobility = MessageBytes.U8Or0(f, 68),
            SteedColor = MessageBytes.U32Or0(f, 72),
            HelmetColor = MessageBytes.U8Or0(f, 84),
            ArmorColor = MessageBytes.U8Or0(f, 86),
            Name = Strings.First(f, NameAt),
        };
    }
}
