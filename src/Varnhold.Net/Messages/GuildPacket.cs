namespace Varnhold.Net.Messages;

/// <summary>Guild requests (message 1107); received ones are read by the world controller.</summary>
public static class GuildPacket
{
    public const uint ApplyJoin = 1;
    public const uint InviteJoin = 2;
    public const uint Leave = 3;
    public const uint QueryName = 6;
    public const uint SetAlly = 7;
    public const uint ClearAlly = 8;
    public const uint SetEnemy = 9;
    public const uint ClearEnemy = 10;
    public const uint Donate = 11;
    public const uint QueryAttributes = 12;
    public const uint SetAnnounce = 27;

    public const int MaxTextChars = 255;

    public static void Write(PacketWriter w, uint action, uint data)
    {
        w.Write(action);
        w.Write(data);
    }

    /// <summary>A request carrying one ASCII text, cut to its first 255 characters.</summary>
    public static void WriteText(PacketWriter w, uint action, uint data, string text)
    {
        w.Write(action);
        w.Write(data);
        w.Zeros(12);
        w.Write((byte)1);
        MessageBytes.WriteString(w, MessageBytes.AsciiLimited(text, MaxTextChars));
    }
}
