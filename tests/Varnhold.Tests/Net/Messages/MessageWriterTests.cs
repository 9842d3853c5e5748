/*
 * Runs the client's packet writers on fixed arguments and checks the bytes they produce. The
 * dictionary pairs each writer call with its expected body; the theory receives just the name and
 * looks both up. The remaining tests cover what one fixed body cannot show: how the clock affects
 * a magic attack, and where long texts are cut. Talk texts and dialog answers are framed and
 * parsed again for this, while other bodies are inspected at fixed offsets.
 */
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.Tests.Net.Messages.Hex;

namespace Varnhold.Tests.Net.Messages;

/// <summary>Every message body the client writes, compared byte for byte with a hand-written body.</summary>
public class MessageWriterTests
{
    private const uint Stamp = 0x0A0B0C0D;

    /// <summary>
    /// Bodies start after the length and id header. Numbers are little-endian, so 0xABCDEF reads EF
    /// CD AB 00, and "00*8" stands for eight zero bytes. Several arguments are picked to expose an
    /// encoding: 3,000,000,000 does not fit a signed 32-bit integer and must still come out as 00
    /// 5E D0 B2. The é in "hé" takes two UTF-8 bytes in talk, giving length 3, whereas guild text
    /// writes it as the single byte 3F.
    /// </summary>
    private static readonly Dictionary<string, (Action<PacketWriter> Write, string Body)> Cases = new()
    {
        ["talk"] = (w => TalkWriter.Write(w, "Kai", "hé", ChatType.Whisper, "Lu", 0x11223344),
            "FF FF FF 00 D1 07 00 00 44 33 22 11 00*8 04 03 4B 61 69 02 4C 75 00 03 68 C3 A9 00 00 00"),
        ["walk"] = (w => WalkPacket.Write(w, 0xABCDEF, 0x106, WalkPacket.Run), "EF CD AB 00 06 01 00 00"),
        ["action"] = (w => ActionPacket.Write(w, 100001, DataAction.Jump, 0x00200010, 0x00400030, 0x55, 0x01020304),
            "04 03 02 01 A1 86 01 00 10 00 20 00 30 00 40 00 55 00 85 00 00 00 00 00"),
        ["interact"] = (w => InteractPacket.Write(w, 0x11, 0x22, 0x133, 0x144, InteractAction.Shoot, Stamp),
            "0D 0C 0B 0A 11 00 00 00 22 00 00 00 33 01 44 01 19 00 00 00 00 00 00 00"),
        ["magic"] = (w => InteractPacket.WriteMagic(w, 0x12345, 0x54321, 0x133, 0x144, 1002, 3, Stamp),
            "0D 0C 0B 0A 45 23 01 00 C4 5A 89 B6 97 95 DF CD 15 00 00 00 BF A0 22 3A"),
        ["team"] = (w => TeamPacket.Write(w, TeamPacket.RequestInvite, 12345), "04 00 00 00 39 30 00 00 00*8"),
        ["offline training"] = (w => OfflineTGPacket.Write(w, OfflineTGPacket.Enter), "01 00 00 00 00 00 00 00"),
        ["auto-invite"] = (w => TeamLeaderPacket.Write(w, true), "00 00 00 00 01 00 00 00 00*8"),
        ["associate"] = (w => AssociatePacket.Write(w, 123457, AssociatePacket.RequestFriend), "41 E2 01 00 0A 00 00*38"),
        ["guild"] = (w => GuildPacket.Write(w, GuildPacket.QueryAttributes, 10), "0C 00 00 00 0A 00 00 00"),
        ["guild text"] = (w => GuildPacket.WriteText(w, GuildPacket.SetAnnounce, 10, "Hi é"), "1B 00 00 00 0A 00 00 00 00*12 01 04 48 69 20 3F"),
        ["nobility list"] = (w => NobilityPacket.WriteList(w, 3), "02 00 00 00 03 00 00 00 00 00 00 00"),
        ["nobility query"] = (w => NobilityPacket.WriteQuery(w, 9), "04 00 00 00 09 00 00 00 00 00 00 00"),
        ["nobility donate"] = (w => NobilityPacket.WriteDonate(w, 3_000_000_000), "01 00 00 00 00 5E D0 B2 00 00 00 00"),
        ["npc answer"] = (w => NpcDialogPacket.WriteAnswer(w, 3, ""), "00 00 00 00 00 00 03 02 00 00 00 00"),
        ["npc answer with input"] = (w => NpcDialogPacket.WriteAnswer(w, 3, "5"), "00 00 00 00 00 00 03 02 01 01 35"),
        ["npc activate"] = (w => NpcPacket.WriteActivate(w, 3801), "D9 0E 00 00 00*8"),
        ["compose"] = (w => ComposePacket.Write(w, 0x101, [0x202, 0x303]), "00 03 00 00 01 01 00 00 02 02 00 00 03 03 00 00"),
        ["broadcast"] = (w => BroadcastPacket.Write(w, "Hey"), "03 00 00 00 00 00 00 00 01 03 48 65 79 00 00 00"),
        ["item action"] = (w => ItemActionPacket.Write(w, 0x11, 0x22, ItemAction.Equip, 7, Stamp),
            "11 00 00 00 22 00 00 00 04 00 00 00 0D 0C 0B 0A 07 00 00 00"),
        ["warehouse"] = (w => WarehousePacket.Write(w, 8, WarehousePacket.Add, 0x10001), "08 00 00 00 01 0A 00 00 01 00 01 00 00*8"),
        ["socket gem"] = (w => SocketGemPacket.Write(w, 1, 2, 3, 1, SocketGemPacket.Embed), "01 00 00 00 02 00 00 00 03 00 00 00 01 00 00 00 00 00 00 00"),
        ["pick"] = (w => GroundItemPacket.WritePick(w, 100000, 1088000, 300, 310, 5), "A0 86 01 00 00 9A 10 00 2C 01 36 01 05 00 03 00"),
        ["partner"] = (w => SocialPackets.Partner(w, 42, 4), "2A 00 00 00 04 00*23"),
        ["lock"] = (w => SocialPackets.Lock(w, 0x77, 1), "77 00 00 00 01 00 00 00 00 00 00 00"),
        ["mentor"] = (w => SocialPackets.Mentor(w, 8, 0x10, 0x20), "08 00 00 00 10 00 00 00 20 00 00 00 00*8"),
        ["read mentor"] = (w => SocialPackets.ReadMentor(w, 2, 0x51), "02 00 00 00 51 00 00 00 00*60"),
        ["prize"] = (w => SocialPackets.Prize(w, 3), "03 00*35"),
    };

    /// <summary>
    /// Only the keys go to the theory, because the delegates in Cases would not make readable or
    /// serializable test data. A new dictionary entry becomes a test case by itself.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void BodyIsByteExact(string name)
        => Assert.Equal(Bytes(Cases[name].Body), Body(Cases[name].Write));

    [Fact]
    public void MagicAttackAtAnotherClockDiffersOnlyInTimestampAndLevel()
    {
        // Both bodies use the same arguments and differ by one tick of the clock, so any differing
        // byte must come from the timestamp.
        var a = Body(w => InteractPacket.WriteMagic(w, 0x12345, 0x54321, 0x133, 0x144, 1002, 3, Stamp));
        var b = Body(w => InteractPacket.WriteMagic(w, 0x12345, 0x54321, 0x133, 0x144, 1002, 3, Stamp + 1));
        Assert.Equal(24, a.Length);
        var differ = Enumerable.Range(0, 24).Where(i => a[i] != b[i]).ToArray();
        // Bytes 0 to 3 hold the timestamp, and the last two bytes also depend on it. Ids,
        // coordinates and skill in between must not move with the clock.
        Assert.All(differ, i => Assert.True(i < 4 || i >= 22));
        Assert.Equal(Bytes("0E 0C 0B 0A"), b[..4]);
        // The "magic" case, one tick earlier, ends in 22 3A with the same level 3, so a level
        // encoded without the clock would fail here.
        Assert.Equal(Bytes("22 39"), b[22..]);
    }

    /// <summary>
    /// Each row gives the text, then the whole characters and UTF-8 bytes that survive. Plain
    /// letters stop at 250 characters, while wider ones stop at 255 bytes: 85 euro signs make 255,
    /// and 240 letters with three emoji make 252 because a fourth would reach 256. The row with 247
    /// letters and two emoji keeps 251 UTF-16 units, which shows that the limit of 250 counts whole
    /// characters and not units.
    /// </summary>
    public static TheoryData<string, int, int> Limits => new()
    {
        { new string('a', 300), 250, 250 },
        { new string('€', 200), 85, 255 },
        { new string('a', 240) + "😀😀😀😀", 243, 252 },
        { new string('a', 247) + "😀😀", 249, 255 },
        { "😀" + new string('€', 100), 84, 253 },
        { "", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void TalkTextsKeepTheirLimitsWithoutSplittingCharacters(string words, int chars, int bytes)
    {
        // The text goes through the writer and back through the parser, so the limits are measured
        // on what a reader of the frame gets.
        var t = TalkMessage.Parse(Frame(1004, w => TalkWriter.Write(w, "", words, ChatType.Talk, "", 1)));
        Assert.Equal(bytes, System.Text.Encoding.UTF8.GetByteCount(t.Words));
        Assert.Equal(chars, t.Words.EnumerateRunes().Count());
        // The kept text must be a prefix of the input; a replacement character left by a split
        // emoji would break this.
        Assert.StartsWith(t.Words, words);
    }

    [Fact]
    public void BroadcastAndAnswerKeepTheirLimits()
    {
        var broadcast = Body(w => BroadcastPacket.Write(w, new string('€', 200)));
        // Byte 8 is the string count and byte 9 the length. 85 euro signs of three bytes fill the
        // length byte exactly.
        Assert.Equal(255, broadcast[9]);
        Assert.Equal(8 + 2 + 255 + 3, broadcast.Length);
        var answer = NpcDialogPacket.Parse(Frame(2032, w => NpcDialogPacket.WriteAnswer(w, 1, new string('x', 300))));
        Assert.Equal(new string('x', 255), Assert.Single(answer.Strings));
        // Two-byte characters: cut to whole characters within 255 bytes, never mid-character.
        var wide = Body(w => NpcDialogPacket.WriteAnswer(w, 1, new string('é', 200)));
        // 127 characters take 254 bytes and one more would need 256, so the length byte stays one
        // below its maximum.
        Assert.Equal((254, 10 + 254), (wide[9], wide.Length));
        Assert.Equal(new string('é', 127), System.Text.Encoding.UTF8.GetString(wide, 10, 254));
        // In a guild body the string count sits at byte 20, its length at 21 and the text from 22.
        var guild = Body(w => GuildPacket.WriteText(w, GuildPacket.SetAnnounce, 1, new string('g', 300)));
        Assert.Equal((255, 22 + 255), (guild[21], guild.Length));
    }
}
