namespace Varnhold.Net.Messages;

/// <summary>A realm-wide broadcast (message 2050).</summary>
public static class BroadcastPacket
{
    /// <summary>A forward of <see cref="Msg.Broadcast"/>; code says Msg.</summary>
    public const ushort Type = Msg.Broadcast;
    public const int MaxChars = 250;
    public const int MaxBytes = 255;

    public static void Write(PacketWriter w, string words)
    {
        w.Write(3u);
        w.Write(0u);
        w.Write((byte)1);
        MessageBytes.WriteString(w, MessageBytes.Utf8Limited(words, MaxChars, MaxBytes));
        w.Zeros(3);
    }
}
