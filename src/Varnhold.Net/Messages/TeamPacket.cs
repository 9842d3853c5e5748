/*
 * Carries team actions both ways, as a type code and a uid at the same offsets. Parse needs only
 * 12 bytes because it ignores the trailing zeros that Write adds.
 */
namespace Varnhold.Net.Messages;

/// <summary>A team request or notice (message 1023, 20 bytes as sent).</summary>
public sealed class TeamPacket
{
    public const byte Create = 0;
    public const byte RequestJoin = 1;
    public const byte Leave = 2;
    public const byte AcceptInvite = 3;
    public const byte RequestInvite = 4;
    public const byte AcceptJoin = 5;
    public const byte Dismiss = 6;
    public const byte Kick = 7;
    public const byte ForbidNewMembers = 8;
    public const byte AllowNewMembers = 9;
    public const byte ForbidMoney = 10;
    public const byte AllowMoney = 11;
    public const byte ForbidItems = 12;
    public const byte AllowItems = 13;

    public byte Type;
    public uint Uid;

    // 4 u32 type (only its low byte is read), 8 uid, 12 u64 zero
    public static TeamPacket Parse(byte[] f)
    {
        MessageBytes.Need(f, 12, "Team");
        return new TeamPacket { Type = f[4], Uid = MessageBytes.U32(f, 8) };
    }

    /// <summary>
    /// The type is widened to four bytes so that uid lands at offset 8, where Parse reads it; the
    /// body is 4 + 4 + 8 = 16 bytes before the header.
    /// </summary>
    public static void Write(PacketWriter w, byte type, uint uid)
    {
        w.Write((uint)type);
        w.Write(uid);
        w.Write(0UL);
    }
}
