/*
 * Builds the body of a gem request in fixed field order: 20 bytes, which the 4-byte header
 * prepended by the owner brings to 24.
 */
namespace Varnhold.Net.Messages;

/// <summary>Gem socketing (message 1027, 24 bytes).</summary>
public static class SocketGemPacket
{
    public const ushort Embed = 0;
    public const ushort Remove = 1;

    public static void Write(PacketWriter w, uint hero, uint item, uint gem, ushort socket, ushort action)
    {
        w.Write(hero);
        w.Write(item);
        w.Write(gem);
        w.Write(socket);
        w.Write(action);
        w.Write(0u);
    }
}
