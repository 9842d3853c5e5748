/*
 * Writes the body that activates an NPC: its id, then eight zero bytes.
 */
namespace Varnhold.Net.Messages;

/// <summary>NPC activation (message 2031, 16 bytes).</summary>
public static class NpcPacket
{
    public static void WriteActivate(PacketWriter w, uint npc)
    {
        w.Write(npc);
        w.Write(0u);
        w.Write((ushort)0);
        w.Write((ushort)0);
    }
}
