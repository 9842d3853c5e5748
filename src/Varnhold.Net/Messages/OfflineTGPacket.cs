namespace Varnhold.Net.Messages;

/// <summary>Offline training (message 2044, 12 bytes).</summary>
public static class OfflineTGPacket
{
    public const ushort Ask = 0;
    public const ushort Enter = 1;

    public static void Write(PacketWriter w, ushort type)
    {
        w.Write(type);
        w.Write((ushort)0);
        w.Write(0u);
    }

    /// <summary>The code at 4 and the value at 8; (0xFFFF, 0) for a frame under 12 bytes. Never fails.</summary>
    public static (ushort Type, uint Value) Parse(byte[] d)
    {
        if (d is null || d.Length < 12) return (0xFFFF, 0);
        return (MessageBytes.U16(d, 4), MessageBytes.U32(d, 8));
    }
}
