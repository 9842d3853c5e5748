
using Varnhold.Net.Messages;

namespace Varnhold.Game;

/// <summary>
/// Trade partnership, item lock and mentorship messages: body writers, the name-list reader and
/// the appliers that write received frames into <see cref="Social"/>.
/// </summary>
public static class SocialPackets
{
    public const ushort TradePartner = Msg.TradePartner;
    public const ushort ItemLock = Msg.ItemLock;
    public const ushort MentorAction = Msg.MentorAction;
    public const ushort MentorInfo = Msg.MentorInfo;
    public const ushort MentorPrize = Msg.MentorPrize;

    public static void Partner(PacketWriter w, uint uid, byte action)
    {
        w.Write(uid);
        w.Write(action);
        w.Write((byte)0);
        w.Write(0);
        w.Write((ushort)0);
        w.Zeros(16);
    }

    public static void Lock(PacketWriter w, uint uid, uint action)
    {
        w.Write(uid);
        w.Write(action);
        w.Write(0u);
    }

    public static void Mentor(PacketWriter w, byte action, uint own, uint other)
    {
        w.Write(action);
        w.Zeros(3);
        w.Write(own);
        w.Write(other);
        w.Write(0u);
        w.Write(0u);
    }

    public static void ReadMentor(PacketWriter w, byte action, uint subject)
    {
        w.Write(action);
        w.Zeros(3);
        w.Write(subject);
        w.Zeros(60);
    }

    public static void Prize(PacketWriter w, byte action)
    {
        w.Write(action);
        w.Zeros(35);
    }

    /// <summary>
    /// The ASCII name list at <paramref name="offset"/>: all or nothing, so a list cut short
    /// gives an empty array rather than the names before the cut.
    /// </summary>
    public static string[] Names(byte[]? data, int offset)
    {
        if (data is null) return [];
        var names = new List<string>();
        return StringsPacket.ReadStrings(data, offset, names) ? [.. names] : [];
    }

    // 2046: 4 id, 8 action, 9 online, 10 i32 minutes (unaligned), 16 16-byte ASCII name
    public static bool ApplyPartner(Social social, byte[] data)
    {
        if (data is null || data.Length < 32) return false;
        uint id = MessageBytes.U32(data, 4);
        if (id == 0) return false;
        switch (data[8])
        {
            case 5:
                social.Partners[id] = new TradePartnerContact
                {
                    Id = id,
                    Online = data[9] != 0,
                    Minutes = MessageBytes.I32(data, 10),
                    Name = MessageBytes.Ascii(data, 16, 16),
                };
                break;
            case 4:
                social.Partners.Remove(id);
                break;
            default:
                return false;
        }
        social.Version++;
        return true;
    }

    // 2066: 4 kind, 12 id, 20 shared power, 32 level, 33 class, 48 online, 56 experience,
    // 64 blessing, 66 stones, 68 name list (mentor: name 1; apprentice: name 0)
    private const int MentorNamesAt = 68;

    public static bool ApplyMentor(Social social, byte[] data)
    {
        if (data is null || data.Length <= MentorNamesAt) return false;
        byte kind = data[4];
        if (kind is not (1 or 2)) return false;
        var names = Names(data, MentorNamesAt);
        int nameIndex = kind == 1 ? 1 : 0;
        if (names.Length <= nameIndex) return false;
        uint id = MessageBytes.U32(data, 12);
        if (id == 0) return false;
        var c = new MentorContact
        {
            Id = id,
            SharedPower = MessageBytes.U32(data, 20),
            Level = data[32],
            Class = data[33],
            Online = data[48] != 0,
            Experience = MessageBytes.U32(data, 56),
            Blessing = MessageBytes.U16(data, 64),
            Stones = MessageBytes.U16(data, 66),
            Name = names[nameIndex],
        };
        if (kind == 1) social.Mentor = c;
        else social.Apprentices[id] = c;
        social.Version++;
        return true;
    }

    // 2067: 4 kind (4 = the claims), 24 experience, 32 super gems, 34 milestones
    public static bool ApplyPrize(Social social, byte[] data)
    {
        if (data is null || data.Length < 36 || data[4] != 4) return false;
        social.ClaimExperience = MessageBytes.U32(data, 24);
        social.ClaimSuperGems = MessageBytes.U16(data, 32);
        social.ClaimMilestones = MessageBytes.U16(data, 34);
        social.Version++;
        return true;
    }
}
