namespace Varnhold.Net.Messages;

/// <summary>The captain's auto-invite switch (message 2045, 20 bytes as sent).</summary>
public static class TeamLeaderPacket
{
    public const ushort AutoInvite = 0;
    public const ushort CaptainInfo = 1;
    public const ushort AutoInviteResult = 2;

    public static void Write(PacketWriter w, bool on)
    {
        w.Write(AutoInvite);
        w.Write((ushort)0);
        w.Write(on ? 1u : 0u);
        w.Write(0u);
        w.Write(0u);
    }

    /// <summary>The action at 4 and the switch byte at 8; false for a frame under 12 bytes. Never fails.</summary>
    public static bool Parse(byte[] f, out ushort action, out bool on)
    {
        action = 0;
        on = false;
        if (f is null || f.Length < 12) return false;
        action = MessageBytes.U16(f, 4);
        on = f[8] != 0;
        return true;
    }
}
