/*
 * Turns a received friend or enemy frame into an object, and writes the body of an outgoing one
 * directly from an id and an action code.
 */
namespace Varnhold.Net.Messages;

/// <summary>A friend or enemy notice or request (message 1019, 48 bytes as sent).</summary>
public sealed class AssociatePacket
{
    public const byte RequestFriend = 10;
    public const byte NewFriend = 11;
    public const byte SetOnlineFriend = 12;
    public const byte SetOfflineFriend = 13;
    public const byte RemoveFriend = 14;
    public const byte AddFriend = 15;
    public const byte SetOnlineEnemy = 16;
    public const byte SetOfflineEnemy = 17;
    public const byte RemoveEnemy = 18;
    public const byte AddEnemy = 19;

    public uint Id;
    public byte Action;
    public bool Online;
    public string Name = "";

    // 4 id, 8 action, 9 online, 10..19 not read, 20 16-byte ASCII name, 36..47 not read
    private const int NameAt = 20;
    private const int NameSize = 16;

    public static AssociatePacket Parse(byte[] f)
    {
        // Only the id, action and online flag are mandatory: a frame of 10 to 35 bytes still
        // parses, with an empty name.
        MessageBytes.Need(f, 10, "Associate");
        return new AssociatePacket
        {
            Id = MessageBytes.U32(f, 4),
            Action = f[8],
            Online = f[9] != 0,
            Name = f.Length >= NameAt + NameSize ? MessageBytes.Ascii(f, NameAt, NameSize) : "",
        };
    }

    public static void Write(PacketWriter w, uint id, byte action)
    {
        w.Write(id);
        w.Write(action);
        w.Write((byte)0);
        // Zeros cover offsets 10 to 47, the name field included, so the request names its subject
        // by id alone.
        w.Zeros(38);
    }
}
