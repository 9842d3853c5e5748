namespace Varnhold.Net.Messages;

/// <summary>A warehouse request or reply (message 1102).</summary>
public sealed class WarehousePacket
{
    public const byte List = 0;
    public const byte Add = 1;
    public const byte Remove = 2;
    public const byte Clear = 3;
    public const byte Storage = 10;

    /// <summary>The most items one reply may list; a larger count carries none.</summary>
    public const uint MaxCount = 100;

    /// <summary>One stored item as the list carries it; the bytes it does not read (durability among them) are not kept.</summary>
    public sealed class Entry
    {
        public uint Uid;
        public uint Type;
        public byte Gem1;
        public byte Gem2;
        public byte Plus;
        public byte Bless;
        public byte Enchant;
        public byte Color;
        public uint CompositionProgress;
    }

    public uint Npc;
    public uint Count;
    public byte Action;
    public readonly List<Entry> Items = new();

    // 4 npc, 8 action, 12 count, 16 records of 32 bytes (24 when the frame is too short for 32)
    private const int RecordsAt = 16;

    /// <summary>
    /// Reads a reply. Only list and add replies with a count of 1..100 carry items; records are
    /// read while they wholly fit, so a short frame yields the items read so far.
    /// </summary>
    public static WarehousePacket Parse(byte[] f)
    {
        MessageBytes.Need(f, RecordsAt, "Warehouse");
        var p = new WarehousePacket
        {
            Npc = MessageBytes.U32(f, 4),
            Action = f[8],
            Count = MessageBytes.U32(f, 12),
        };
        if (p.Action is not (List or Add) || p.Count is 0 or > MaxCount) return p;
        int size = f.Length >= (long)p.Count * 32 + RecordsAt ? 32 : 24;
        for (int i = 0, r = RecordsAt; i < p.Count && r + size <= f.Length; i++, r += size)
        {
            p.Items.Add(new Entry
            {
                Uid = MessageBytes.U32(f, r),
                Type = MessageBytes.U32(f, r + 4),
                Gem1 = f[r + 9],
                Gem2 = f[r + 10],
                Plus = f[r + 13],
                Bless = f[r + 14],
                Enchant = f[r + 16],
                Color = f[r + 23],
                CompositionProgress = size == 32 ? MessageBytes.U32(f, r + 28) : 0,
            });
        }
        return p;
    }

    /// <summary>A request: <see cref="List"/> asks for the list, <see cref="Add"/> deposits and <see cref="Remove"/> withdraws item <paramref name="value"/>.</summary>
    public static void Write(PacketWriter w, uint npc, byte action, uint value)
    {
        w.Write(npc);
        w.Write(action);
        w.Write(Storage);
        w.Write((ushort)0);
        w.Write(value);
        w.Write(0u);
        w.Write(0u);
    }
}
