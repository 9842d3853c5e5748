namespace Varnhold.Net.Messages;

/// <summary>An item lying on the map (message 1101, 20 bytes), and the request to pick it up.</summary>
public sealed class GroundItemPacket
{
    public const ushort Create = 1;
    public const ushort Delete = 2;
    public const ushort Pick = 3;

    public uint Uid;
    public uint ItemType;
    public ushort X;
    public ushort Y;
    public ushort Action;
    public byte Color;

    // 4 uid, 8 type, 12 x, 14 y, 16 colour, 17 not read, 18 action
    public static GroundItemPacket Parse(byte[] f)
    {
        MessageBytes.Need(f, 20, "Ground item");
        return new GroundItemPacket
        {
            Uid = MessageBytes.U32(f, 4),
            ItemType = MessageBytes.U32(f, 8),
            X = MessageBytes.U16(f, 12),
            Y = MessageBytes.U16(f, 14),
            Color = f[16],
            Action = MessageBytes.U16(f, 18),
        };
    }

    public static void WritePick(PacketWriter w, uint uid, uint itemType, int x, int y, byte color)
    {
        w.Write(uid);
        w.Write(itemType);
        w.Write(unchecked((ushort)x));
        w.Write(unchecked((ushort)y));
        w.Write(color);
        w.Write((byte)0);
        w.Write(Pick);
    }
}
