namespace Varnhold.Net.Messages;

/// <summary>
/// Trade partnership, item lock and mentorship messages: body writers, the name-list reader and
/// the readers of the partner, mentor and prize replies. The social model takes what they read
/// (<c>Varnhold.Game.SocialMessages</c>).
/// </summary>
public static class SocialPackets
{
    // Forwards under the names the message numbers also go by; code says Msg (one name per number).
    public const ushort TradePartner = Msg.TradePartner;
    public const ushort ItemLock = Msg.ItemLock;
    public const ushort MentorAction = Msg.MentorAction;
    public const ushort MentorInfo = Msg.MentorInfo;
    public const ushort MentorPrize = Msg.MentorPrize;

    /// <summary>A trade partner reply (2046).</summary>
    public sealed record Partnership(uint Id, byte Action, bool Online, int Minutes, string Name);

    /// <summary>A mentor (kind 1) or apprentice (kind 2) record (2066).</summary>
    public sealed record MentorRecord(byte Kind, uint Id, uint SharedPower, byte Level, byte Class, bool Online, uint Experience,
        ushort Blessing, ushort Stones, string Name);

    /// <summary>The mentor prizes the hero may claim (2067, kind 4).</summary>
    public sealed record Claims(uint Experience, ushort SuperGems, ushort Milestones);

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
    /// <summary>The reply, or null for a frame shorter than 32 bytes or a zero id.</summary>
    public static Partnership? ParsePartner(byte[]? data)
    {
        if (data is null || data.Length < 32) return null;
        uint id = MessageBytes.U32(data, 4);
        if (id == 0) return null;
        return new Partnership(id, data[8], data[9] != 0, MessageBytes.I32(data, 10), MessageBytes.Ascii(data, 16, 16));
    }

    // 2066: 4 kind, 12 id, 20 shared power, 32 level, 33 class, 48 online, 56 experience,
    // 64 blessing, 66 stones, 68 name list (mentor: name 1; apprentice: name 0)
    private const int MentorNamesAt = 68;

    /// <summary>The record, or null for a short frame, a kind other than 1 or 2, a name list without its name, or a zero id.</summary>
    public static MentorRecord? ParseMentor(byte[]? data)
    {
        if (data is null || data.Length <= MentorNamesAt) return null;
        byte kind = data[4];
        if (kind is not (1 or 2)) return null;
        var names = Names(data, MentorNamesAt);
        int nameIndex = kind == 1 ? 1 : 0;
        if (names.Length <= nameIndex) return null;
        uint id = MessageBytes.U32(data, 12);
        if (id == 0) return null;
        return new MentorRecord(kind, id, MessageBytes.U32(data, 20), data[32], data[33], data[48] != 0, MessageBytes.U32(data, 56),
            MessageBytes.U16(data, 64), MessageBytes.U16(data, 66), names[nameIndex]);
    }

    // 2067: 4 kind (4 = the claims), 24 experience, 32 super gems, 34 milestones
    /// <summary>The claims, or null for a frame shorter than 36 bytes or of another kind.</summary>
    public static Claims? ParsePrize(byte[]? data)
    {
        if (data is null || data.Length < 36 || data[4] != 4) return null;
        return new Claims(MessageBytes.U32(data, 24), MessageBytes.U16(data, 32), MessageBytes.U16(data, 34));
    }
}
