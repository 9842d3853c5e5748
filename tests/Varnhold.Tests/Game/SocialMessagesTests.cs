/*
 * Feeds hand-written message bytes to the ApplyPartner, ApplyMentor and ApplyPrize methods of
 * SocialPackets and checks what they leave in a Social. Each method answers whether it took the
 * message, and Social.Version shows whether the model moved. A refused message must leave the
 * version and the stored contacts as they were. The tests patch single bytes of a valid message,
 * so the offsets they write to are those of the message layout.
 */
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.Tests.Net.Messages.Hex;

namespace Varnhold.Tests.Game;

/// <summary>Partner, mentor and prize replies written into the social model.</summary>
public class SocialMessagesTests
{
    /// <summary>
    /// 32 bytes, as the first byte 20 says: id 42 at 4, action 5 at 8, online at 9, minutes at 10
    /// and the name at 16. The minutes FB FF FF FF are -5 as a little-endian signed number, which
    /// the model keeps as 0.
    /// </summary>
    private const string Partner = "20 00 FE 07 2A 00 00 00 05 01 FB FF FF FF FF FF 5A 65 64 00*13";

    [Fact]
    public void PartnerAddedWithNegativeMinutesKeepsZero()
    {
        var s = new Social();
        Assert.True(SocialPackets.ApplyPartner(s, Bytes(Partner)));
        var p = s.Partners[42];
        Assert.Equal((42u, "Zed", true, 0, 1), (p.Id, p.Name, p.Online, p.Minutes, s.Version));
    }

    /// <summary>
    /// The first message adds partner 42 and brings the version to 1. Action 4 for the unknown id 7
    /// still counts as applied and moves the version to 2, though the list keeps its one partner.
    /// Action 0, id 0 and a message one byte short are refused.
    /// </summary>
    [Theory]
    [InlineData(4, 42, 32, true)]
    [InlineData(4, 7, 32, true)]
    [InlineData(0, 42, 32, false)]
    [InlineData(5, 0, 32, false)]
    [InlineData(5, 42, 31, false)]
    public void PartnerRemovalAndRefusals(byte action, byte id, int size, bool applied)
    {
        var s = new Social();
        SocialPackets.ApplyPartner(s, Bytes(Partner));
        var f = Bytes(Partner)[..size];
        f[8] = action;
        f[4] = id;
        Assert.Equal(applied, SocialPackets.ApplyPartner(s, f));
        Assert.Equal(applied ? 2 : 1, s.Version);
        Assert.Equal(action == 4 && id == 42 ? 0 : 1, s.Partners.Count);
    }

    private const string Apprentice = """
        4D 00 12 08 02 FF*7
        51 00 00 00 FF*4 2C 01 00 00 FF*8   // 12 id 81, 20 shared power 300
        46 0F FF*14                         // 32 level 70, class 15
        01 FF*7 20 4E 00 00 FF*4            // 48 online, 56 experience 20000
        05 00 09 00                         // 64 blessing 5, stones 9
        02 03 55 6D 61 03 56 69 6B          // 68 "Uma", "Vik"
        """;

    [Fact]
    public void ApprenticeRecordsReplaceByIdAndMentorTakesTheSecondName()
    {
        var s = new Social();
        var f = Bytes(Apprentice);
        Assert.True(SocialPackets.ApplyMentor(s, f));
        f[32] = 71;
        Assert.True(SocialPackets.ApplyMentor(s, f));
        var a = Assert.Single(s.Apprentices).Value;
        Assert.Equal((81u, 300u, (byte)71, (byte)15, true, 20000u, (ushort)5, (ushort)9, "Uma"), (a.Id, a.SharedPower, a.Level, a.Class, a.Online, a.Experience, a.Blessing, a.Stones, a.Name));
        f[4] = 1;
        Assert.True(SocialPackets.ApplyMentor(s, f));
        Assert.Equal("Vik", s.Mentor!.Name);
        Assert.Equal(3, s.Version);
    }

    /// <summary>
    /// Size 76 loses just the last letter of "Vik", yet kind 2, which takes the whole first name
    /// "Uma", is refused as well: the names are read as one list before either is used.
    /// </summary>
    [Theory]
    [InlineData(3, 0x51, 77)]   // neither mentor nor apprentice
    [InlineData(1, 0x00, 77)]   // id 0
    [InlineData(1, 0x51, 76)]   // the mentor's name cut off: the whole list is dropped
    [InlineData(2, 0x51, 76)]
    [InlineData(2, 0x51, 68)]   // no list at all
    public void MentorRecordsRefused(byte kind, byte id, int size)
    {
        var s = new Social();
        var f = Bytes(Apprentice)[..size];
        f[4] = kind;
        f[12] = id;
        Assert.False(SocialPackets.ApplyMentor(s, f));
        Assert.Equal((0, null, 0), (s.Version, s.Mentor, s.Apprentices.Count));
    }

    /// <summary>
    /// Kind 4 at offset 4 carries the claims: experience at 24, gems at 32 and milestones at 34.
    /// Kind 3, or 35 bytes in place of 36, is refused and leaves the version at 1.
    /// </summary>
    [Fact]
    public void PrizeClaims()
    {
        var s = new Social();
        var f = Bytes("24 00 13 08 04 FF*19 30 75 00 00 FF FF FF FF 03 00 02 00");
        Assert.True(SocialPackets.ApplyPrize(s, f));
        Assert.Equal((30000u, (ushort)3, (ushort)2, 1), (s.ClaimExperience, s.ClaimSuperGems, s.ClaimMilestones, s.Version));
        f[4] = 3;
        Assert.False(SocialPackets.ApplyPrize(s, f));
        Assert.False(SocialPackets.ApplyPrize(s, Bytes("24 00 13 08 04 FF*19 30 75 00 00 FF FF FF FF 03 00 02")));
        Assert.Equal(1, s.Version);
    }
}
