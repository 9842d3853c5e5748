/*
 * Turns raw client frames into typed records and has no state of its own. Decode reads the message
 * number at offset 2 and passes the frame to the decoder for that layout; a decoder can also be
 * called directly, since it checks number and length itself. Decoders read fields at fixed offsets
 * and check unused bytes with Zero, whose end offset is exclusive. Frames with strings are walked
 * by a moving offset, so their exact length is checked after the text is read. Action and interact
 * numbers pass through ServerMessages, so those records hold internal numbers, not wire ones.
 */
using System.Numerics;
using System.Text;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using static DevRealm.Wire.WireCodec;

namespace DevRealm.Wire;

/// <summary>
/// Decoders of the frames the client puts on the wire (header included, seal removed). They are
/// strict: a wrong type, length or a non-zero reserved byte fails with <see cref="InvalidDataException"/>.
/// </summary>
public static class ClientMessages
{
    public sealed record Talk(uint Color, ushort Channel, uint Timestamp, string Speaker, string Hearer, string Emotion, string Words);
    public sealed record Walk(uint Uid, byte Direction, byte Mode);
    /// <summary>
    /// Type is the internal number: a frame carrying 132 yields 130. Arguments are in record order,
    /// which differs from the wire, where Data2 comes last.
    /// </summary>
    public sealed record Action(uint Timestamp, uint Uid, uint Data1, uint Data2, ushort Data3, ushort Type);
    public sealed record Interact(uint Timestamp, uint Attacker, uint Target, ushort X, ushort Y, uint Type);
    public sealed record Magic(uint Timestamp, uint Attacker, uint Target, ushort X, ushort Y, ushort Skill, ushort Level);
    /// <summary>
    /// A drop is reported as Type 3 although it travels as 37.
    /// </summary>
    public sealed record ItemAction(uint Uid, uint Id, uint Type, uint Timestamp, uint Amount);
    public sealed record Team(uint Type, uint Uid);
    public sealed record OfflineTG(ushort Type);
    public sealed record TeamLeader(bool On);
    public sealed record Associate(uint Id, byte Type);
    /// <summary>
    /// Text is null for the 12-byte form, which has no string; a text frame of length zero gives an
    /// empty string instead.
    /// </summary>
    public sealed record Guild(uint Type, uint Data, string? Text);
    /// <summary>
    /// The meaning of Value depends on Kind: a donated amount for 1, a page for 2, a medal for 4.
    /// </summary>
    public sealed record Nobility(uint Kind, long Value);
    public sealed record NpcAnswer(byte Linkback, string Input);
    public sealed record NpcActivate(uint Npc);
    /// <summary>
    /// Record equality compares Minors by reference, so two results with the same ids are not
    /// equal; compare the array element by element.
    /// </summary>
    public sealed record Compose(uint Main, uint[] Minors);
    public sealed record Broadcast(string Words);
    public sealed record Warehouse(uint Npc, byte Type, uint Value);
    public sealed record SocketGem(uint Hero, uint Item, uint Gem, ushort Socket, ushort Type);
    public sealed record Pick(uint Uid, uint ItemType, ushort X, ushort Y, byte Color);
    public sealed record Partner(uint Uid, byte Type);
    public sealed record Lock(uint Uid, uint Type);
    public sealed record Mentor(byte Type, uint Own, uint Other);
    public sealed record ReadMentor(byte Type, uint Subject);
    public sealed record Prize(byte Type);
    public sealed record Attributes(byte Strength, byte Agility, byte Vitality, byte Spirit);
    public sealed record Trade(uint Value, uint Type);
    public sealed record Vip(ushort Action, uint Sequence);

    /// <summary>Decodes any frame the client writes into one of the records above.</summary>
    public static object Decode(byte[] f)
    {
        // The message number occupies bytes 2 and 3, so a shorter frame would fail with an index
        // error instead of the decoder's own exception.
        if (f.Length < 4) throw new InvalidDataException($"Frame of {f.Length} bytes has no header");
        // Number 1022 has two layouts. The arm for action 24 must stay above the plain one or
        // scrambled frames would be read as ordinary interactions. Its length test runs first so
        // that offset 20 can be read; a shorter frame falls to DecodeInteract, which rejects it.
        return U16(f, 2) switch
        {
            1004 => DecodeTalk(f),
            ServerMessages.WalkType => DecodeWalk(f),
            1009 => DecodeItemAction(f),
            ServerMessages.ActionType => DecodeAction(f),
            1019 => DecodeAssociate(f),
            1022 when f.Length >= 24 && U32(f, 20) == 24 => DecodeMagic(f),
            1022 => DecodeInteract(f),
            1023 => DecodeTeam(f),
            1024 => DecodeAttributes(f),
            1027 => DecodeSocketGem(f),
            1056 => DecodeTrade(f),
            1101 => DecodePick(f),
            1102 => DecodeWarehouse(f),
            1107 => DecodeGuild(f),
            2031 => DecodeNpcActivate(f),
            2032 => DecodeNpcAnswer(f),
            2036 => DecodeCompose(f),
            2044 => DecodeOfflineTG(f),
            2045 => DecodeTeamLeader(f),
            2046 => DecodePartner(f),
            2048 => DecodeLock(f),
            2050 => DecodeBroadcast(f),
            2064 => DecodeNobility(f),
            2065 => DecodeMentor(f),
            2066 => DecodeReadMentor(f),
            2067 => DecodePrize(f),
            65001 => DecodeVip(f),
            var t => throw new InvalidDataException($"No decoder for client message {t}"),
        };
    }

    // 4 colour, 8 channel, 10 zero, 12 timestamp, 16 and 20 looks (0 from the client), 24 count 4, strings, 3 zeros
    public static Talk DecodeTalk(byte[] f)
    {
        // Number and length are checked before any string is walked, and 25 bytes is the least
        // that lets the string count at 24 be read.
        if (f.Length < 25 || U16(f, 2) != 1004 || U16(f, 0) != f.Length) throw new InvalidDataException("Not a talk frame");
        Zero(f, 10, 12);
        Zero(f, 16, 24);
        if (f[24] != 4) throw new InvalidDataException($"Talk string count {f[24]}, expected 4");
        int at = 25;
        // The calls run left to right and each moves the offset past its string, so their order
        // must match the wire.
        string speaker = Text(f, ref at), hearer = Text(f, ref at), emotion = Text(f, ref at), words = Text(f, ref at);
        // The expected size is known only now. Four empty strings take one length byte each, so
        // the offset ends at 29 and the frame must be 32 bytes.
        Expect(f, 1004, at + 3);
        Zero(f, at, at + 3);
        return new Talk(U32(f, 4), U16(f, 8), U32(f, 12), speaker, hearer, emotion, words);
    }

    // 10005 (20): 4 direction, 8 uid, 12 mode
    public static Walk DecodeWalk(byte[] f)
    {
        Expect(f, ServerMessages.WalkType, 20);
        // Direction and mode are single bytes, so the rest of their slots must be zero.
        Zero(f, 5, 8);
        Zero(f, 13, 20);
        return new Walk(U32(f, 8), f[4], f[12]);
    }

    // 10010 (32): 4 uid, 8 data1, 12 timestamp, 16 action, 18 data3, 20 data2, 24..31 zero
    public static Action DecodeAction(byte[] f)
    {
        Expect(f, ServerMessages.ActionType, 32);
        Zero(f, 24, 32);
        return new Action(U32(f, 12), U32(f, 4), U32(f, 8), U32(f, 20), U16(f, 18), ServerMessages.ActionFromWire(U16(f, 16)));
    }

    // 1022 (32): 4 timestamp, 8 attacker, 12 target, 16 x, 18 y, 20 action (21 as 24, 25 as 28), 24 value 0
    public static Interact DecodeInteract(byte[] f)
    {
        Expect(f, 1022, 32);
        Zero(f, 24, 32);
        // Wire 28 becomes 25 here. Decode sends 24 to DecodeMagic, so that translation matters
        // only when this method is called directly.
        return new Interact(U32(f, 4), U32(f, 8), U32(f, 12), U16(f, 16), U16(f, 18), ServerMessages.InteractFromWire(U32(f, 20)));
    }

    /// <summary>A magic attack, unscrambled with the same values the client scrambles with.</summary>
    public static Magic DecodeMagic(byte[] f)
    {
        Expect(f, 1022, 32);
        if (U32(f, 20) != 24) throw new InvalidDataException("Not a magic attack");
        Zero(f, 28, 32);
        // Timestamp and attacker travel in the clear and are the keys for the other fields, so
        // they are read first.
        uint t = U32(f, 4), attacker = U32(f, 8);
        // Undoes the scrambling in reverse order: rotate back, remove both XORs, then subtract.
        // The subtraction may wrap below zero, which is why it is unchecked.
        uint target = unchecked((BitOperations.RotateLeft(U32(f, 12), NetSettings.MagicTargetRotate)
            ^ attacker ^ NetSettings.MagicTargetXor) - NetSettings.MagicTargetAdd);
        ushort x = Unscramble(U16(f, 16), attacker, NetSettings.MagicXOffset, NetSettings.MagicXRotate, NetSettings.MagicXXor);
        ushort y = Unscramble(U16(f, 18), attacker, NetSettings.MagicYOffset, NetSettings.MagicYRotate, NetSettings.MagicYXor);
        ushort skill = Unscramble(U16(f, 24), attacker, NetSettings.MagicSkillOffset, NetSettings.MagicSkillRotate, NetSettings.MagicSkillXor);
        // Only the timestamp's lowest byte matters, because the result is cut to 16 bits. With t =
        // 0x0102 the product's low half is 0x0200, so an un-XORed value of 0x0203 gives level 3.
        ushort level = unchecked((ushort)((U16(f, 26) ^ NetSettings.MagicLevelXor) - t * 256));
        return new Magic(t, attacker, target, x, y, skill, level);
    }

    /// <summary>
    /// Restores one 16-bit field: XOR with the attacker's low half and the field's constant, rotate
    /// left within 16 bits, then subtract the offset. With attacker and xor 0, rotate 1 and offset
    /// 1, 0x8001 rotates to 0x0003 and yields 2.
    /// </summary>
    private static ushort Unscramble(ushort v, uint attacker, ushort offset, int rotate, ushort xor)
    {
        // Keeps the count in 0 to 15. At 0 the right shift is by 16 on a value widened to int,
        // which gives 0, so the field passes unrotated.
        int r = rotate & 15;
        ushort u = (ushort)(v ^ (ushort)attacker ^ xor);
        ushort rotated = (ushort)((u << r) | (u >> (16 - r)));
        // Wraps modulo 65536: 0 less an offset of 1 gives 65535.
        return unchecked((ushort)(rotated - offset));
    }

    // 1009 (24): 4 uid, 8 id, 12 action, 16 timestamp, 20 amount; a drop leaves as 28 bytes with action 37
    public static ItemAction DecodeItemAction(byte[] f)
    {
        // Both length and action must match. A 28-byte frame with another action is held to 24
        // bytes and rejected, while a 24-byte frame with action 37 keeps 37 as its type.
        bool drop = f.Length == 28 && f.Length >= 16 && U32(f, 12) == 37;
        Expect(f, 1009, drop ? 28 : 24);
        if (drop) Zero(f, 24, 28);
        return new ItemAction(U32(f, 4), U32(f, 8), drop ? 3u : U32(f, 12), U32(f, 16), U32(f, 20));
    }

    // 1023 (20): 4 type, 8 uid, 12 u64 zero
    public static Team DecodeTeam(byte[] f)
    {
        Expect(f, 1023, 20);
        Zero(f, 12, 20);
        return new Team(U32(f, 4), U32(f, 8));
    }

    // 2044 (12): 4 type, 6 zero, 8 zero
    public static OfflineTG DecodeOfflineTG(byte[] f)
    {
        Expect(f, 2044, 12);
        Zero(f, 6, 12);
        return new OfflineTG(U16(f, 4));
    }

    // 2045 (20): 4 action 0, 6 zero, 8 u32 on, 12 zero
    public static TeamLeader DecodeTeamLeader(byte[] f)
    {
        Expect(f, 2045, 20);
        Zero(f, 4, 8);
        Zero(f, 12, 20);
        uint on = U32(f, 8);
        // Other values are refused so that they cannot pass silently as false.
        if (on > 1) throw new InvalidDataException($"Auto-invite switch {on}");
        return new TeamLeader(on == 1);
    }

    // 1019 (48): 4 id, 8 action, 9..47 zero
    public static Associate DecodeAssociate(byte[] f)
    {
        Expect(f, 1019, 48);
        // The realm's own 1019 puts an online flag at 9 and a name at 20; from the client these
        // bytes must be empty.
        Zero(f, 9, 48);
        return new Associate(U32(f, 4), f[8]);
    }

    // 1107: 12 bytes (action, data) or 26 + text (12 zeros, count 1, length, ASCII)
    public static Guild DecodeGuild(byte[] f)
    {
        if (f.Length == 12)
        {
            Expect(f, 1107, 12);
            return new Guild(U32(f, 4), U32(f, 8), null);
        }
        // The text length sits at offset 25, so it can be read only from 26 bytes up.
        if (f.Length < 26) throw new InvalidDataException($"Guild frame of {f.Length} bytes");
        // A five-letter text makes a frame of 31 bytes.
        Expect(f, 1107, 26 + f[25]);
        Zero(f, 12, 24);
        if (f[24] != 1) throw new InvalidDataException("Guild text count is not 1");
        var text = Encoding.ASCII.GetString(f, 26, f[25]);
        return new Guild(U32(f, 4), U32(f, 8), text);
    }

    // 2064: list (2, page, 0), query (4, medal, 0) in 16 bytes; donate (1, i64 amount) in 16 bytes
    public static Nobility DecodeNobility(byte[] f)
    {
        Expect(f, 2064, 16);
        uint kind = U32(f, 4);
        // The amount fills all eight bytes from offset 8, so this form returns before the zero
        // check on the upper four.
        if (kind == 1) return new Nobility(1, I64(f, 8));
        if (kind is not (2 or 4)) throw new InvalidDataException($"Nobility kind {kind}");
        Zero(f, 12, 16);
        // The cast to int keeps the sign: 0xFFFFFFFF becomes -1, not 4294967295.
        return new Nobility(kind, (int)U32(f, 8));
    }

    // 2032: 4 zero, 8 zero, 10 linkback, 11 action 2, then count 1 + length + UTF-8, or 0 + 3 zeros
    public static NpcAnswer DecodeNpcAnswer(byte[] f)
    {
        if (f.Length < 16) throw new InvalidDataException($"NPC answer of {f.Length} bytes");
        Zero(f, 4, 10);
        if (f[11] != 2) throw new InvalidDataException($"NPC answer action {f[11]}");
        // A count of zero means no text was entered, and the three bytes after it are padding.
        if (f[12] == 0)
        {
            Expect(f, 2032, 16);
            Zero(f, 12, 16);
            return new NpcAnswer(f[10], "");
        }
        if (f[12] != 1) throw new InvalidDataException("NPC answer count is not 1");
        int at = 13;
        string input = Text(f, ref at);
        // Unlike talk and broadcast, the frame ends right where the text does.
        Expect(f, 2032, at);
        return new NpcAnswer(f[10], input);
    }

    // 2031 (16): 4 npc, 8..15 zero
    public static NpcActivate DecodeNpcActivate(byte[] f)
    {
        Expect(f, 2031, 16);
        Zero(f, 8, 16);
        return new NpcActivate(U32(f, 4));
    }

    // 2036: 4 zero, 5 count, 6 zero, 8 main, 12 minors
    public static Compose DecodeCompose(byte[] f)
    {
        if (f.Length < 12) throw new InvalidDataException($"Compose frame of {f.Length} bytes");
        // The count includes the main item: 3 means 20 bytes and two minors, at 12 and 16. A count
        // of 0 would need 8 bytes, which the 12-byte minimum has already excluded, so the array
        // size below cannot be negative.
        Expect(f, 2036, 8 + 4 * f[5]);
        Zero(f, 4, 5);
        Zero(f, 6, 8);
        var minors = new uint[f[5] - 1];
        for (int i = 0; i < minors.Length; i++) minors[i] = U32(f, 12 + 4 * i);
        return new Compose(U32(f, 8), minors);
    }

    // 2050: 4 u32 3, 8 zero, 12 count 1, 13 length, UTF-8, 3 zeros
    public static Broadcast DecodeBroadcast(byte[] f)
    {
        // 17 bytes is an empty broadcast: 13 before the text, one length byte and three zeros.
        if (f.Length < 17) throw new InvalidDataException($"Broadcast frame of {f.Length} bytes");
        if (U32(f, 4) != 3 || f[12] != 1) throw new InvalidDataException("Not a broadcast body");
        Zero(f, 8, 12);
        int at = 13;
        string words = Text(f, ref at);
        Expect(f, 2050, at + 3);
        Zero(f, at, at + 3);
        return new Broadcast(words);
    }

    // 1102 (24): 4 npc, 8 action, 9 storage 10, 10 zero, 12 value, 16..23 zero
    public static Warehouse DecodeWarehouse(byte[] f)
    {
        Expect(f, 1102, 24);
        if (f[9] != 10) throw new InvalidDataException($"Warehouse kind {f[9]}");
        Zero(f, 10, 12);
        Zero(f, 16, 24);
        return new Warehouse(U32(f, 4), f[8], U32(f, 12));
    }

    // 1024 (8): the points added to strength, agility, vitality and spirit
    public static Attributes DecodeAttributes(byte[] f)
    {
        Expect(f, 1024, 8);
        return new Attributes(f[4], f[5], f[6], f[7]);
    }

    // 1027 (24): 4 hero, 8 item, 12 gem, 16 socket, 18 action, 20 zero
    public static SocketGem DecodeSocketGem(byte[] f)
    {
        Expect(f, 1027, 24);
        Zero(f, 20, 24);
        return new SocketGem(U32(f, 4), U32(f, 8), U32(f, 12), U16(f, 16), U16(f, 18));
    }

    // 1101 (20): 4 uid, 8 type, 12 x, 14 y, 16 colour, 17 zero, 18 action 3
    public static Pick DecodePick(byte[] f)
    {
        Expect(f, 1101, 20);
        Zero(f, 17, 18);
        // The realm uses 1 and 2 here for create and delete; the client's request must carry 3.
        if (U16(f, 18) != 3) throw new InvalidDataException("Ground item request is not a pick");
        return new Pick(U32(f, 4), U32(f, 8), U16(f, 12), U16(f, 14), f[16]);
    }

    // 2046 (32): 4 uid, 8 action, 9..31 zero
    public static Partner DecodePartner(byte[] f)
    {
        Expect(f, 2046, 32);
        Zero(f, 9, 32);
        return new Partner(U32(f, 4), f[8]);
    }

    // 2048 (16): 4 item, 8 action, 12 zero
    public static Lock DecodeLock(byte[] f)
    {
        Expect(f, 2048, 16);
        Zero(f, 12, 16);
        return new Lock(U32(f, 4), U32(f, 8));
    }

    // 2065 (24): 4 action, 5..7 zero, 8 own, 12 other, 16..23 zero
    public static Mentor DecodeMentor(byte[] f)
    {
        Expect(f, 2065, 24);
        Zero(f, 5, 8);
        Zero(f, 16, 24);
        return new Mentor(f[4], U32(f, 8), U32(f, 12));
    }

    // 2066 (72): 4 action, 5..7 zero, 8 subject, 12..71 zero
    public static ReadMentor DecodeReadMentor(byte[] f)
    {
        // The client's request has the id at 8 and is all zeros from 12, where the realm's record
        // of the same number carries its id.
        Expect(f, 2066, 72);
        Zero(f, 5, 8);
        Zero(f, 12, 72);
        return new ReadMentor(f[4], U32(f, 8));
    }

    // 2067 (40): 4 action, 5..39 zero
    public static Prize DecodePrize(byte[] f)
    {
        // The client's form is 40 bytes; the realm's 2067 is 36 and would be rejected here.
        Expect(f, 2067, 40);
        Zero(f, 5, 40);
        return new Prize(f[4]);
    }

    // 1056 (20): 4 value, 8 u32 code, 12 u64 zero
    public static Trade DecodeTrade(byte[] f)
    {
        Expect(f, 1056, 20);
        Zero(f, 12, 20);
        return new Trade(U32(f, 4), U32(f, 8));
    }

    // 65001 (16): 4 u16 1, 6 action, 8 sequence, 12 zero
    public static Vip DecodeVip(byte[] f)
    {
        // The fixed 16 bytes also keep out the realm's 40-byte snapshot, which shares this number.
        Expect(f, 65001, 16);
        if (U16(f, 4) != 1) throw new InvalidDataException($"VIP request form {U16(f, 4)}");
        Zero(f, 12, 16);
        return new Vip(U16(f, 6), U32(f, 8));
    }
}
