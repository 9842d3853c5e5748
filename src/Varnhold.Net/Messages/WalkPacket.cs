namespace Varnhold.Net.Messages;

/// <summary>One step of an entity (message 1005, 12 bytes; the wire carries it as 10005).</summary>
public sealed class WalkPacket
{
    public const byte Walk = 0;
    public const byte Run = 1;
    public const byte Ride = 9;

    public uint Uid;
    public byte Direction;
    public byte Mode;

    // 4 uid, 8 direction, 9 mode, 10 u16 zero
    public static WalkPacket Parse(byte[] f)
    {
        MessageBytes.Need(f, 10, "Walk");
        byte mode = f[9];
        byte dir = f[8];
        return new WalkPacket
        {
            Uid = MessageBytes.U32(f, 4),
            Mode = mode,
            // A steed turns in 24 directions; on foot only the low three bits count.
            Direction = mode == Ride ? (byte)(dir % 24) : (byte)(dir & 7),
        };
    }

    public static void Write(PacketWriter w, uint uid, int direction, byte mode)
    {
        w.Write(uid);
        w.Write(unchecked((byte)direction));
        w.Write(mode);
        w.Write((ushort)0);
    }
}
