/*
 * Checks the parsers for received messages, working on complete frames in the internal layout.
 * Hex.Bytes builds a frame from text, a Parse or Read method turns it into a record, and the test
 * compares the fields as tuples. Gaps are often filled with FF, so that a read at a wrong offset
 * gives a wrong value. Many theories cut a frame byte by byte, because the parsers differ in what
 * a short frame means: some throw, some return null or false, and others leave the missing fields
 * at their defaults.
 */
using Varnhold.Net.Messages;

using static Varnhold.Tests.Net.Messages.Hex;

namespace Varnhold.Tests.Net.Messages;

/// <summary>Each received message read from a frame written out byte by byte.</summary>
public class MessageReaderTests
{
    [Fact]
    public void HeroRecord()
    {
        var h = HeroInfo.Parse(Bytes("""
            4F 00 EE 03              // 79 bytes, 1006
            41 42 0F 00              // 4 id 1000001
            FA 2A 00 00              // 8 lookface 11002 (body 2)
            9A 01                    // 12 hair 410
            40 E2 01 00              // 14 money 123456
            15 03 00 00              // 18 premium 789
            89 67 45 23 01 00 00 00  // 22 experience
            FF*20                    // 30 not read
            10 00 11 00 12 00 13 00  // 50 strength, agility, vitality, spirit
            14 00                    // 58 unspent points
            B8 0B F4 01              // 60 life 3000, mana 500
            FD FF                    // 64 pk -3
            82 0F FF 02 FF           // 66 level 130, class 15, -, reborn 2, -
            02 03 41 64 61 02 42 6F  // 71 two strings "Ada", "Bo"
            """));
        Assert.Equal(
            (1000001u, 11002u, (ushort)410, 123456u, 789u, 0x123456789UL),
            (h.Id, h.Lookface, h.Hair, h.Money, h.TarvicPoints, h.Experience));
        Assert.Equal(((ushort)0x10, (ushort)0x11, (ushort)0x12, (ushort)0x13, (ushort)0x14), (h.Strength, h.Agility, h.Vitality, h.Spirit, h.ExtraStats));
        Assert.Equal((3000, 500, (short)-3, (byte)130, (byte)15, (byte)2), (h.Life, h.Mana, h.PkPoints, h.Level, h.Class, h.Reborn));
        Assert.Equal(("Ada", "Bo"), (h.Name, h.Spouse));
        // Follows from lookface 11002, whose body number is 2.
        Assert.True(h.Female);
        // The record does not carry these, so they keep their starting values; -1 tells an unknown
        // stamina or place from a real 0.
        Assert.Equal((-1, -1, 0), (h.Stamina, h.NobilityPlace, h.TotalBattlePower));
    }

    /// <summary>
    /// The first string is the name and the second the spouse. Missing ones are empty and a third
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData("01 03 41 64 61", "Ada", "")]
    [InlineData("03 01 41 01 42 02 43 44", "A", "B")]
    [InlineData("00", "", "")]
    public void HeroStringCounts(string strings, string name, string spouse)
    {
        // Four header bytes and 67 zeros place the string list at offset 71, where the hero record
        // has it.
        var f = Bytes("00 00 EE 03 00*67 " + strings);
        // Only the low byte of the size is patched, which is enough for frames under 256 bytes.
        f[0] = (byte)f.Length;
        var h = HeroInfo.Parse(f);
        Assert.Equal((name, spouse), (h.Name, h.Spouse));
    }

    /// <summary>
    /// In these rows a lookface ending in 1 or 2 is female and one ending in 3 is not. The leading
    /// digits do not matter: 2,991,002 is still female.
    /// </summary>
    [Theory]
    [InlineData(1002u, true)]
    [InlineData(1001u, true)]
    [InlineData(1003u, false)]
    [InlineData(2_991_002u, true)]
    [InlineData(2_990_003u, false)]
    public void FemaleFollowsTheBodyNumber(uint lookface, bool female)
        => Assert.Equal(female, new HeroInfo { Lookface = lookface }.Female);

    /// <summary>
    /// The parts add up, 100 + 50 + 25 = 175. A sum below zero gives 0, and so does one that passes
    /// int.MaxValue; it is not held at the maximum.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 25, 175)]
    [InlineData(int.MaxValue, 1, 0, 0)]
    [InlineData(-10, 5, 0, 0)]
    public void TotalBattlePowerNeverNegative(int personal, int shared, int bonus, int total)
        => Assert.Equal(total, new HeroInfo { PersonalBattlePower = personal, SharedBattlePower = shared, BonusBattlePower = bonus }.TotalBattlePower);

    [Fact]
    public void TalkLine()
    {
        // The strings start at 24, after the two looks, in the order speaker, hearer, emotion,
        // words. An empty string still takes its length byte, and the three NULs after the list
        // are padding.
        var t = TalkMessage.Parse(Bytes("""
            28 00 EC 03
            00 88 FF 00              // 4 colour
            D1 07 00 00              // 8 whisper, 10 zero
            44 33 22 11              // 12 timestamp
            57 04 00 00 AE 08 00 00  // 16 hearer look 1111, 20 speaker look 2222
            04 03 4B 61 69 02 4C 75 00 03 68 C3 A9  // "Kai", "Lu", "", "hé"
            00 00 00
            """));
        Assert.Equal((ChatType.Whisper, 0xFF8800u, 1111u, 2222u), (t.Type, t.Color, t.HearerLook, t.SpeakerLook));
        // The length of the last string counts bytes, not characters: "hé" is announced as 3
        // because é takes two bytes in UTF-8.
        Assert.Equal(("Kai", "Lu", "", "hé"), (t.Speaker, t.Hearer, t.Emotion, t.Words));
    }

    [Fact]
    public void TalkLineWithTwoStringsLeavesEmotionAndWordsEmpty()
    {
        // The list announces two strings, so the zeros after them must not be read as further
        // ones.
        var t = TalkMessage.Parse(Bytes("1E 00 EC 03 FF FF FF 00 D0 07 00*14 02 01 41 01 42 00 00 00"));
        Assert.Equal(("A", "B", "", ""), (t.Speaker, t.Hearer, t.Emotion, t.Words));
    }

    /// <summary>
    /// The rows fit a remainder of 24 when riding and of 8 otherwise. Raw 30 gives 6 either way,
    /// while 13 tells them apart: it stays 13 on a steed and becomes 5 on foot.
    /// </summary>
    [Theory]
    [InlineData(30, WalkPacket.Ride, 6)]
    [InlineData(30, WalkPacket.Run, 6)]
    [InlineData(13, WalkPacket.Ride, 13)]
    [InlineData(13, WalkPacket.Run, 5)]
    [InlineData(7, WalkPacket.Walk, 7)]
    public void WalkDirection(byte raw, byte mode, byte direction)
    {
        var f = Bytes("0C 00 ED 03 EF CD AB 00 00 00 00 00");
        // Raw direction and mode are single bytes at 8 and 9, after the id.
        f[8] = raw;
        f[9] = mode;
        var w = WalkPacket.Parse(f);
        Assert.Equal((0xABCDEFu, direction, mode), (w.Uid, w.Direction, w.Mode));
    }

    [Fact]
    public void GeneralAction()
    {
        // Timestamp at 4, id at 8, two data words at 12 and 16, a short at 20 and the action at
        // 22, where 0x85 is 133.
        var a = ActionPacket.Parse(Bytes("1C 00 F2 03 04 03 02 01 A1 86 01 00 10 00 20 00 30 00 40 00 55 00 85 00 00 00 00 00"));
        Assert.Equal((0x01020304u, 100001u, 0x00200010u, 0x00400030u, (ushort)0x55, DataAction.Jump), (a.Timestamp, a.Uid, a.Data1, a.Data2, a.Data3, a.Action));
        // The same data words can be read as halves, low half first: 0x00200010 holds 0x10 and
        // 0x20, as two coordinates would.
        Assert.Equal(((ushort)0x10, (ushort)0x20, (ushort)0x30, (ushort)0x40), (a.Data1Low, a.Data1High, a.Data2Low, a.Data2High));
    }

    [Fact]
    public void Interaction()
    {
        // From offset 4: timestamp, attacker and target with four bytes each, x and y with two
        // each, then action and value with four each.
        var p = InteractPacket.Parse(Bytes("1C 00 FE 03 0D 0C 0B 0A 11 00 00 00 22 00 00 00 33 01 44 01 15 00 00 00 DB 03 00 00"));
        Assert.Equal((0x0A0B0C0Du, 0x11u, 0x22u, (ushort)0x133, (ushort)0x144, InteractAction.MagicAttack, 987u), (p.Timestamp, p.Attacker, p.Target, p.X, p.Y, p.Action, p.Value));
    }

    [Fact]
    public void LearnedSkill()
    {
        // Experience comes first with four bytes at 4; the skill id 0x0415, which is 1045, and the
        // level follow as shorts.
        var s = SkillPacket.Parse(Bytes("0C 00 4F 04 01 02 03 00 15 04 04 00"));
        Assert.Equal((0x030201u, (ushort)1045, (ushort)4), (s.Experience, s.Id, s.Level));
    }

    [Fact]
    public void SkillEffectKeepsTheRecordsThatFit()
    {
        // A target record takes 12 bytes but just the first 8 are used, so the second counts
        // although its end is missing. The third was announced but has no bytes, and is left out
        // without an error.
        var s = SkillEffectPacket.Parse(Bytes("""
            28 00 51 04
            64 00 00 00 06 00 05 00  // caster 100, data
            EA 03 03 00              // skill 1002, level 3
            03 00 00 00              // three targets announced
            C9 00 00 00 F4 01 00 00 FF FF FF FF  // 201: 500
            CA 00 00 00 58 02 00 00              // 202: 600, its last 4 bytes missing
            """));
        Assert.Equal((100u, (ushort)6, (ushort)5, (ushort)1002, (ushort)3), (s.Caster, s.DataLow, s.DataHigh, s.Skill, s.Level));
        Assert.Equal([(201u, 500u), (202u, 600u)], s.Targets);
    }

    /// <summary>
    /// Experience at 12 needs four bytes to be exact. With 14 or 15 bytes only the lower two are
    /// used, so 0x12345 shrinks to 0x2345 and is marked inexact; the lone third byte of the middle
    /// row is ignored.
    /// </summary>
    [Theory]
    [InlineData("10 00 01 04 9A 01 FF FF 0C 00 FF FF 45 23 01 00", 0x12345u, true)]
    [InlineData("0F 00 01 04 9A 01 FF FF 0C 00 FF FF 45 23 01", 0x2345u, false)]
    [InlineData("0E 00 01 04 9A 01 FF FF 0C 00 FF FF 45 23", 0x2345u, false)]
    public void Proficiency(string hex, uint experience, bool exact)
    {
        var p = ProficiencyPacket.Parse(Bytes(hex))!;
        Assert.Equal(((ushort)410, (ushort)12, experience, exact), (p.Id, p.Level, p.Experience, p.ExperienceExact));
        Assert.Equal(142500000u, ProficiencyPacket.LevelExperience[p.Level]);
    }

    [Fact]
    public void ProficiencyOfThirteenBytesIsNoRecord()
        => Assert.Null(ProficiencyPacket.Parse(Bytes("0D 00 01 04 9A 01 FF FF 0C 00 FF FF 45")));

    [Fact]
    public void UpdateReadsOnlyWholeRecords()
    {
        // The entry put in beforehand must be gone afterwards: Read empties the list it is given
        // before it fills it.
        var into = new List<StatUpdate> { new(1, 1) };
        uint id = UpdatePacket.Read(Bytes("""
            1E 00 F9 03 07 00 00 00
            02 00 00 00                               // two records announced
            1A 00 00 00 10 00 00 00 00 80 00 00       // status effects
            05 00 00 00 01 02                         // half a record
            """), into);
        Assert.Equal(7u, id);
        // The value has bit 4 and bit 47 set, so it comes out right only if all eight bytes are
        // read. The second record has 6 of its 12 bytes and is dropped.
        Assert.Equal([new StatUpdate(UpdatePacket.StatusEffects, StatusFlags.FatalStrike | StatusFlags.XpStart)], into);
    }

    [Fact]
    public void Team()
    {
        // The type is at 4 and the id at 8; the eight bytes after them are not needed.
        var t = TeamPacket.Parse(Bytes("14 00 FF 03 05 00 00 00 39 30 00 00 00*8"));
        Assert.Equal((TeamPacket.AcceptJoin, 12345u), (t.Type, t.Uid));
    }

    /// <summary>
    /// The second frame lacks the last byte of the value. Its type could still be read, but the
    /// result is 0xFFFF with 0, so callers never see a type without its value.
    /// </summary>
    [Theory]
    [InlineData("0C 00 FC 07 01 00 00 00 78 56 34 12", 1, 0x12345678u)]
    [InlineData("0B 00 FC 07 01 00 00 00 78 56 34", 0xFFFF, 0u)]
    public void OfflineTraining(string hex, int type, uint value)
        => Assert.Equal(((ushort)type, value), OfflineTGPacket.Parse(Bytes(hex)));

    /// <summary>
    /// Action at 4 and switch at 8 need 12 bytes together. One byte less gives false, and both
    /// results are reset although the action was there.
    /// </summary>
    [Theory]
    [InlineData("14 00 FD 07 02 00 00 00 01 00 00 00 00*8", true, 2, true)]
    [InlineData("0C 00 FD 07 01 00 00 00 00 00 00 00", true, 1, false)]
    [InlineData("0B 00 FD 07 02 00 00 00 01 00 00", false, 0, false)]
    public void TeamLeader(string hex, bool ok, int action, bool on)
    {
        Assert.Equal(ok, TeamLeaderPacket.Parse(Bytes(hex), out ushort a, out bool o));
        Assert.Equal(((ushort)action, on), (a, o));
    }

    /// <summary>
    /// The name is a fixed field of 16 bytes from 20 to 35. At 36 bytes it is complete; at 35 it is
    /// left empty, even though "Mia" and its NUL are present. A byte outside ASCII becomes one
    /// question mark.
    /// </summary>
    [Theory]
    [InlineData("30 00 FB 03 41 E2 01 00 0C 01 00*10 4D 69 61 00*13 00*12", "Mia")]
    [InlineData("30 00 FB 03 41 E2 01 00 0C 01 00*10 4D E9 61 00*13 00*12", "M?a")]
    [InlineData("24 00 FB 03 41 E2 01 00 0C 01 00*10 4D 69 61 00*13", "Mia")]
    [InlineData("23 00 FB 03 41 E2 01 00 0C 01 00*10 4D 69 61 00*12", "")]
    public void Associate(string hex, string name)
    {
        var a = AssociatePacket.Parse(Bytes(hex));
        Assert.Equal((123457u, AssociatePacket.SetOnlineFriend, true, name), (a.Id, a.Action, a.Online, a.Name));
    }

    [Fact]
    public void GuildAttributes()
    {
        // The leader's name is a 16-byte field at 21 that ends at its first NUL, so the 5A behind
        // "Rex" is not part of it.
        var g = GuildAttrPacket.Parse(Bytes("25 00 52 04 0A 00 00 00 10 27 00 00 40 42 0F 00 1E 00 00 00 64 52 65 78 00 5A 00*11"));
        Assert.Equal((10u, 10000u, 1000000u, 30u, (byte)100, "Rex"), (g.GuildId, g.Donation, g.Fund, g.Members, g.Rank, g.Leader));
    }

    /// <summary>
    /// Each missing field falls back on its own: 16 bytes lose the member count, 20 bytes lose rank
    /// and leader, and 36 bytes lose just the leader, whose field is one byte short.
    /// </summary>
    [Theory]
    [InlineData("14 00 52 04 0A 00 00 00 10 27 00 00 40 42 0F 00 1E 00 00 00", 30u, 0, "")]
    [InlineData("10 00 52 04 0A 00 00 00 10 27 00 00 40 42 0F 00", 0u, 0, "")]
    [InlineData("24 00 52 04 0A 00 00 00 10 27 00 00 40 42 0F 00 1E 00 00 00 64 52 65 78 00 5A 00*10", 30u, 100, "")]
    public void GuildAttributesOfShortFrames(string hex, uint members, int rank, string leader)
    {
        var g = GuildAttrPacket.Parse(Bytes(hex));
        Assert.Equal((members, (byte)rank, leader), (g.Members, g.Rank, g.Leader));
    }

    /// <summary>
    /// In the first row the second string claims 9 bytes where 2 are left, so reading stops and
    /// "Iron" is kept. SocialPackets.Names would drop the whole list instead. In the last row the
    /// list offset equals the frame length, which means no strings.
    /// </summary>
    [Theory]
    [InlineData("12 00 F7 03 EF BE 00 00 03 03 04 49 72 6F 6E 09 57 6F", 9, new[] { "Iron" })]
    [InlineData("13 00 F7 03 EF BE 00 00 03 02 04 49 72 6F 6E 02 57 6F 00", 9, new[] { "Iron", "Wo" })]
    [InlineData("09 00 F7 03 EF BE 00 00 03", 9, new string[0])]
    public void StringsMessage(string hex, int at, string[] strings)
    {
        var s = StringsPacket.Parse(Bytes(hex), at);
        Assert.Equal((0xBEEFu, StringsPacket.GuildName), (s.Uid, s.Type));
        Assert.Equal(strings, s.Strings);
    }

    [Fact]
    public void NobilityList()
    {
        // Rows are appended to the caller's list, so entries already in it stay. A caller that
        // wants one page has to clear the list itself.
        var rows = new List<string> { "kept" };
        Assert.True(NobilityPacket.ParseList(Bytes("""
            23 00 10 08 02 00 00 00 01 00 05 00 00 00 00 00
            02 09 31 20 41 6E 6E 20 39 30 30 07 32 20 42 6F 20 38 30   // "1 Ann 900", "2 Bo 80"
            """), out int page, out int pages, rows));
        Assert.Equal((1, 5), (page, pages));
        Assert.Equal(["kept", "1 Ann 900", "2 Bo 80"], rows);
        // Kind 3 is not a list: the call returns false, sets both page numbers to 0 and leaves the
        // rows alone.
        Assert.False(NobilityPacket.ParseList(Bytes("10 00 10 08 03 00 00 00 01 00 05 00 00 00 00 00"), out page, out pages, rows));
        Assert.Equal((0, 0), (page, pages));
    }

    /// <summary>
    /// The line is split into name, donation, medal and rank. With a part missing nothing is read
    /// and the rank is -1. With an unreadable rank the result is false too, but donation and medal
    /// are already set, so callers must look at the return value first.
    /// </summary>
    [Theory]
    [InlineData("Ann 123456789012 9 4", true, 123456789012L, 9, 4)]
    [InlineData("Ann 123456789012 9", false, 0L, 0, -1)]
    [InlineData("Ann 5 9 x", false, 5L, 9, 0)]
    public void NobilityInfo(string line, bool ok, long donation, int medal, int rank)
    {
        var text = System.Text.Encoding.ASCII.GetBytes(line);
        // The list sits at 16: a count of 1, then a length byte that is patched below once the
        // text is known. The first donation exceeds 32 bits.
        var f = Bytes("00 00 10 08 03 00 00 00 00*8 01 00").Concat(text).ToArray();
        f[17] = (byte)text.Length;
        f[0] = (byte)f.Length;
        Assert.Equal(ok, NobilityPacket.ParseInfo(f, out long d, out int m, out int r));
        Assert.Equal((donation, medal, rank), (d, m, r));
    }

    /// <summary>
    /// The value at 8 is read for kind 4 alone and needs all 12 bytes; otherwise the result is
    /// false with 0.
    /// </summary>
    [Theory]
    [InlineData("0C 00 10 08 04 00 00 00 F4 01 00 00", true, 500u)]
    [InlineData("0C 00 10 08 03 00 00 00 F4 01 00 00", false, 0u)]
    [InlineData("0B 00 10 08 04 00 00 00 F4 01 00", false, 0u)]
    public void NobilityRemaining(string hex, bool ok, uint data1)
    {
        Assert.Equal(ok, NobilityPacket.ParseRemaining(Bytes(hex), out uint d));
        Assert.Equal(data1, d);
    }

    /// <summary>
    /// Medals 1, 3, 5, 7, 9 and 12 have titles. Gaps such as 2 and values above 12 fall back to
    /// Serf, with null for both images. For 12 the images depend on the sex, while the title stays
    /// King.
    /// </summary>
    [Theory]
    [InlineData(1, false, "Knight", "letter2", "InsigniaNoble02s")]
    [InlineData(3, false, "Baron", "letter3", "InsigniaNoble03s")]
    [InlineData(5, false, "Earl", "letter1", "InsigniaNoble04s")]
    [InlineData(7, true, "Duke", "letter5", "InsigniaNoble05s")]
    [InlineData(9, false, "Prince", "letter4", "InsigniaNoble06s")]
    [InlineData(12, true, "King", "letter6", "SynQueens")]
    [InlineData(12, false, "King", "letter7", "SynKings")]
    [InlineData(2, false, "Serf", null, null)]
    [InlineData(0, false, "Serf", null, null)]
    [InlineData(13, true, "Serf", null, null)]
    public void RankNames(int medal, bool female, string title, string? letter, string? insignia)
        => Assert.Equal((title, letter, insignia), (NobilityPacket.Title(medal), NobilityPacket.Letter(medal, female), NobilityPacket.Insignia(medal, female)));

    /// <summary>
    /// The string is announced with 3 bytes, "Hi" and a NUL, and loses the NUL. A frame that ends
    /// at 12, where the list would start, has no strings.
    /// </summary>
    [Theory]
    [InlineData("11 00 F0 07 10 27 00 00 0C 00 07 02 01 03 48 69 00", new[] { "Hi" })]
    [InlineData("0C 00 F0 07 10 27 00 00 0C 00 07 02", new string[0])]
    public void NpcDialog(string hex, string[] strings)
    {
        var d = NpcDialogPacket.Parse(Bytes(hex));
        Assert.Equal((10000u, (ushort)12, (byte)7, DialogAction.Option), (d.Uid, d.Id, d.Linkback, d.Action));
        Assert.Equal(strings, d.Strings);
    }

    [Fact]
    public void SpawnOfAPlayer()
    {
        // These offsets are the internal ones that WireOstra produces from the wire spawn. The
        // four bytes at 20 hold two values: the lower three are the guild, the top one is the
        // rank.
        var e = SpawnEntity.Parse(Bytes("""
            63 00 F6 03
            43 42 0F 00              // 4 id
            B1 AD 01 00              // 8 lookface 110001
            10 00 80 00 00 40 00 00  // 12 status
            56 34 12 5A              // 20 guild 0x123456, rank 0x5A
            41 0D 03 00 C1 D4 01 00 B1 2A 02 00  // 24 garment, 28 helmet, 32 armour
            C1 F3 06 00 A1 BB 0D 00 E0 93 04 00  // 36 right, 40 left, 44 steed
            57 04 78 00 90 01 C2 01 36 01        // 48 life, level, x, y, hair
            05 FF 01 FF FF FF                    // 58 direction, -, reborn, -
            06 00 FF FF 09 FF FF FF              // 64 steed plus, 68 nobility
            33 22 11 00 FF*8                     // 72 steed colour
            07 FF 08 FF FF FF                    // 84 helmet dye, 86 armour dye
            01 05 53 61 62 6C 65 00 00           // 90 "Sable"
            """));
        Assert.Equal((0xF4243u, 110001u, 0x0000400000800010UL, 0x123456u, (byte)0x5A), (e.Id, e.Lookface, e.Status, e.GuildId, e.GuildRank));
        Assert.Equal((0x30D41u, 0x1D4C1u, 0x22AB1u, 0x6F3C1u, 0xDBBA1u, 300000u), (e.Garment, e.Helmet, e.Armor, e.WeaponR, e.WeaponL, e.SteedType));
        Assert.Equal(((ushort)0x457, (ushort)120, (ushort)400, (ushort)450, (ushort)0x136), (e.Life, e.Level, e.X, e.Y, e.Hair));
        Assert.Equal(((byte)5, (byte)1, (ushort)6, (byte)9, 0x112233u), (e.Direction, e.Reborn, e.SteedPlus, e.Nobility, e.SteedColor));
        Assert.Equal(((byte)7, (byte)8, "Sable"), (e.HelmetColor, e.ArmorColor, e.Name));
    }

    [Fact]
    public void SpawnOfSixtyOneBytesHasOnlyTheMandatoryFields()
    {
        // The byte at 60, reborn, is the last one required. What lies beyond it reads as 0 or an
        // empty name, but without that byte the frame is refused.
        var f = Bytes("3D 00 F6 03 01 00 00 00 00*52 04");
        var e = SpawnEntity.Parse(f);
        Assert.Equal((1u, (byte)4, (ushort)0, 0u, (byte)0, (byte)0, (byte)0, ""), (e.Id, e.Reborn, e.SteedPlus, e.SteedColor, e.Nobility, e.HelmetColor, e.ArmorColor, e.Name));
        Assert.Throws<ArgumentOutOfRangeException>(() => SpawnEntity.Parse(f[..60]));
    }

    /// <summary>
    /// The name list starts at 18, after two unread bytes; a frame that ends there gives an empty
    /// name and no error.
    /// </summary>
    [Theory]
    [InlineData("18 00 EE 07 D9 0E 00 00 C8 00 D2 00 B8 0B 02 00 FF FF 01 04 4D 61 72 61", "Mara")]
    [InlineData("12 00 EE 07 D9 0E 00 00 C8 00 D2 00 B8 0B 02 00 FF FF", "")]
    public void SpawnOfAnNpc(string hex, string name)
    {
        var n = SpawnNpc.Parse(Bytes(hex));
        Assert.Equal((3801u, (ushort)200, (ushort)210, (ushort)3000, (ushort)2, name), (n.Id, n.X, n.Y, n.Mesh, n.Type, n.Name));
    }

    [Fact]
    public void SpawnOfAStaticObjectDropsTrailingNuls()
    {
        // The name is announced with 6 bytes, of which the last two are NULs. Maximum life comes
        // before current life.
        var s = SpawnSob.Parse(Bytes("22 00 55 04 65 00 00 00 80 96 98 00 40 4B 4C 00 64 00 6E 00 92 04 1A 00 FF FF 01 06 47 61 74 65 00 00"));
        Assert.Equal((101u, 10_000_000u, 5_000_000u, (ushort)100, (ushort)110, (ushort)1170, SpawnSob.CityGate, "Gate"), (s.Id, s.MaxLife, s.Life, s.X, s.Y, s.Mesh, s.Flag, s.Name));
    }

    /// <summary>
    /// The count is an upper limit: three announced with one present gives one. A length past the
    /// end is cut to what is left, so 9 still gives "ABC", unlike in StringsPacket, which drops
    /// such a string. A count of 0 or a missing count byte gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("01 03 41 42 43", new[] { "ABC" })]
    [InlineData("03 03 41 42 43", new[] { "ABC" })]
    [InlineData("02 09 41 42 43", new[] { "ABC" })]
    [InlineData("02 02 41 00 02 C3 A9", new[] { "A", "é" })]
    [InlineData("00 03 41 42 43", new string[0])]
    [InlineData("", new string[0])]
    public void StringList(string list, string[] strings)
        => Assert.Equal(strings, Strings.Read(Bytes("00 00 00 00 " + list), 4));

    /// <summary>
    /// A full 48-byte item record that the tests below patch or cut. The colour bytes at 32 are
    /// deliberately not zero, so a reader that takes them for a non-steed is noticed.
    /// </summary>
    private const string Talisman = """
        30 00 F0 03
        01 00 01 00 2B 11 03 00  // 4 uid, 8 type 201003
        B8 0B A0 0F              // 12 durability 3000, max 4000
        01 FF 07 FF              // 16 action add, 18 location 7
        90 01 00 00              // 20 socket progress 400
        0D FF FF FF              // 24 gems 13 and empty
        0C 07 C8 FF              // 28 plus 12, bless 7, enchant 200
        44 33 22 11 FF FF        // 32 colour bytes of steeds only
        02 00                    // 38 lock bits: unlock pending
        03 FF FF FF              // 40 colour 3
        88 13 00 00              // 44 composition 5000
        """;

    [Fact]
    public void ItemInformationOfATalisman()
    {
        var i = ItemInfoPacket.Parse(Bytes(Talisman));
        Assert.Equal((0x10001u, 201003u, (ushort)3000, (ushort)4000, ItemInfoPacket.AddItem, (byte)7), (i.Uid, i.ItemType, i.Durability, i.MaxDurability, i.Action, i.Location));
        Assert.Equal(((byte)13, (byte)255, (byte)12, (byte)7, (byte)200, (byte)3), (i.Gem1, i.Gem2, i.Plus, i.Bless, i.Enchant, i.Color));
        Assert.Equal((400u, 0u, 5000u, true, true), (i.SocketProgress, i.SteedColor, i.CompositionProgress, i.Locked, i.UnlockPending));
    }

    /// <summary>
    /// The type decides which fields are read. Progress at 20 counts for 201003 and 202999 but not
    /// for 200999; the colour at 32 counts for 300005 and 300999 but not for 301000. Lock bit 1
    /// means locked; bit 2 means an unlock is pending, and such an item still counts as locked.
    /// </summary>
    [Theory]
    [InlineData(300005u, 1, 0u, 0x11223344u, true, false)]
    [InlineData(300999u, 0, 0u, 0x11223344u, false, false)]
    [InlineData(301000u, 3, 0u, 0u, true, true)]
    [InlineData(202999u, 2, 400u, 0u, true, true)]
    [InlineData(200999u, 2, 0u, 0u, true, true)]
    public void ItemInformationReadsProgressAndColourByType(uint type, int lockBits, uint socket, uint steed, bool locked, bool pending)
    {
        var f = Bytes(Talisman);
        Poke.U32(f, 8, type);
        f[38] = (byte)lockBits;
        var i = ItemInfoPacket.Parse(f);
        Assert.Equal((socket, steed, locked, pending), (i.SocketProgress, i.SteedColor, i.Locked, i.UnlockPending));
    }

    [Fact]
    public void ItemInformationOfNineteenBytes()
    {
        // Nineteen bytes end with the location at 18. Later fields stay at their defaults,
        // including the lock, so such an item reads as unlocked.
        var i = ItemInfoPacket.Parse(Bytes(Talisman)[..19]);
        Assert.Equal(((byte)7, 0u, (byte)0, false), (i.Location, i.SocketProgress, i.Gem1, i.Locked));
    }

    /// <summary>
    /// The amount at 20 is optional: a 20-byte frame gives 0, a 24-byte one gives its 0x28, which
    /// is 40.
    /// </summary>
    [Theory]
    [InlineData("14 00 F1 03 11 00 00 00 22 00 00 00 05 00 00 00 0D 0C 0B 0A", 0u)]
    [InlineData("18 00 F1 03 11 00 00 00 22 00 00 00 05 00 00 00 0D 0C 0B 0A 28 00 00 00", 40u)]
    public void ItemAction(string hex, uint amount)
    {
        var a = ItemActionPacket.Parse(Bytes(hex));
        // The full name is needed because this test method is itself called ItemAction and hides
        // the type.
        Assert.Equal((0x11u, 0x22u, Varnhold.Net.Messages.ItemAction.SetEquipItem, amount), (a.Uid, a.Id, a.Action, a.Amount));
    }

    [Fact]
    public void GroundItem()
    {
        // Id at 4, type at 8, x and y as shorts at 12 and 14, colour at 16, then an unread byte
        // before the action at 18.
        var g = GroundItemPacket.Parse(Bytes("14 00 4D 04 A0 86 01 00 00 9A 10 00 2C 01 36 01 05 FF 01 00"));
        Assert.Equal((100000u, 1088000u, (ushort)300, (ushort)310, (byte)5, GroundItemPacket.Create), (g.Uid, g.ItemType, g.X, g.Y, g.Color, g.Action));
    }

    [Fact]
    public void TeamMember()
    {
        // The name takes 16 bytes from 8 to 23, with NULs as filling. Id and mesh follow with four
        // bytes each, then maximum life before current life as shorts.
        var m = TeamMemberPacket.Parse(Bytes("24 00 02 04 01 FF FF FF 49 76 6F 00*13 09 03 00 00 EB 03 00 00 D0 07 E8 03"));
        Assert.Equal((true, "Ivo", 777u, 1003u, (ushort)2000, (ushort)1000), (m.Removed, m.Name, m.Id, m.Mesh, m.MaxLife, m.Life));
    }
}

/// <summary>Little-endian pokes into fixtures, through the same primitives the code uses.</summary>
internal static class Poke
{
    /// <summary>
    /// Overwrites four bytes in place, so the fixture must reach at least to o + 4; a shorter array
    /// throws.
    /// </summary>
    public static void U32(byte[] f, int o, uint v) => System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(o), v);
}
