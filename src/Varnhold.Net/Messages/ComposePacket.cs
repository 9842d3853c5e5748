namespace Varnhold.Net.Messages;

/// <summary>Item composition (message 2036): a main item and the minors that feed it.</summary>
public static class ComposePacket
{
    public static void Write(PacketWriter w, uint main, uint[] minors)
    {
        w.Write((byte)0);
        w.Write((byte)(minors.Length + 1));
        w.Write((ushort)0);
        w.Write(main);
        foreach (uint m in minors) w.Write(m);
    }
}
