namespace Varnhold.Net.Messages;

/// <summary>A trade request or notice (message 1056, 20 bytes as sent); the codes are the trade window's.</summary>
public static class TradePacket
{
    // 4 u32 value (a player id, an item uid or an amount), 8 u32 code (only its low byte is read), 12 u64 zero
    public static void Write(PacketWriter w, uint value, byte code)
    {
        w.Write(value);
        w.Write((uint)code);
        w.Write(0UL);
    }
}
