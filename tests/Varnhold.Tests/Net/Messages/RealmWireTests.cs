/*
 * Checks the test realm's side of the protocol in both directions. The theory picks a case by
 * name, runs its ServerMessages builder and compares the complete frame, header included, with the
 * hand-written bytes. A separate test feeds malformed frames to the ClientMessages decoders and
 * expects them to throw.
 */
using DevRealm.Wire;
using Varnhold.Net.Messages;
using static Varnhold.Tests.Net.Messages.Hex;

namespace Varnhold.Tests.Net.Messages;

/// <summary>The test realm's wire-form builders, compared byte for byte with hand-written wire frames.</summary>
public class RealmWireTests
{
    /// <summary>
    /// Evaluated when the test runner asks for it, after the static fields are set, so its place
    /// above Cases does no harm.
    /// </summary>
    public static TheoryData<string> Names => new(Cases.Keys);

    /// <summary>
    /// A frame starts with its own total length and then the message id, both as 16-bit
    /// little-endian: walk's 14 00 is 20 bytes, counting these four. Some codes differ from those
    /// the client code uses: Jump is 85 in the client's own action body but 89 here, and Shoot is
    /// 19 there but 1C here. A5 runs are filler, so they must be matched like any other byte. The
    /// spawn's guild field packs two values, with the id 0x123456 in the low three bytes and rank 7
    /// in the top one.
    /// </summary>
    private static readonly Dictionary<string, (Func<byte[]> Build, string Wire)> Cases = new()
    {
        ["walk"] = (() => ServerMessages.Walk(0xABCDEF, 30, WalkPacket.Ride),
            "14 00 15 27 1E 00 00 00 EF CD AB 00 09 00*7"),
        ["action"] = (() => ServerMessages.Action(0x01020304, 100001, 0x00200010, 0x00400030, 0x55, (ushort)DataAction.Jump),
            "20 00 1A 27 A1 86 01 00 10 00 20 00 04 03 02 01 89 00 55 00 30 00 40 00 00*8"),
        ["update"] = (() => ServerMessages.Update(7, [new(UpdatePacket.Life, 1), new(UpdatePacket.Stamina, 0x1_0000_0002), new(UpdatePacket.KV, 3), new(UpdatePacket.BoundKv, 4)]),
            """
            3C 00 21 27 07 00 00 00 04 00 00 00
            00 00 00 00 01 00 00 00 00 00 00 00
            08 00 00 00 02 00 00 00 01 00 00 00   // stamina 9 travels as 8
            1D 00 00 00 03 00 00 00 00 00 00 00   // premium currency 30 as 29
            2D 00 00 00 04 00 00 00 00 00 00 00   // 45 stays
            """),
        ["interact"] = (() => ServerMessages.Interact(new InteractPacket { Timestamp = 0x0A0B0C0D, Attacker = 0x11, Target = 0x22, X = 0x133, Y = 0x144, Action = InteractAction.Shoot, Value = 987 }),
            "20 00 FE 03 0D 0C 0B 0A 11 00 00 00 22 00 00 00 33 01 44 01 1C 00 00 00 DB 03 00 00 00*4"),
        ["nobility list"] = (() => ServerMessages.NobilityList(1, 5, "1 A"),
            "21 00 10 08 02 00 00 00 01 00 05 00 00*4 A5*12 01 03 31 20 41"),
        ["nobility info"] = (() => ServerMessages.NobilityInfo("A 1 2 3"),
            "25 00 10 08 03 00 00 00 00*8 A5*12 01 07 41 20 31 20 32 20 33"),
        ["hero"] = (() => ServerMessages.Hero(new HeroInfo { Id = 0x01020304, Lookface = 1002, Life = 300, Level = 5, Name = "Ada", Spouse = "" }),
            """
            5D 00 EE 03 04 03 02 01 EA 03 00 00       // 93 bytes; id, lookface
            00*48 2C 01 00 00 00 00 05 00 00 00 00    // 12..59 zero, 60 life 300, 66 level 5
            A5*16                                     // 71..86: fields the client drops
            02 03 41 64 61 00                         // 87 "Ada", ""
            """),
        ["steed item"] = (() => ServerMessages.ItemInfo(new ItemInfoPacket { Uid = 1, ItemType = 300000, Durability = 2, MaxDurability = 3, Action = 1, Enchant = 9, SteedColor = 0x00112233, Locked = true, Color = 4, CompositionProgress = 5 }),
            """
            30 00 F0 03 01 00 00 00 E0 93 04 00 02 00 03 00 01 00 00 00
            11 22 33 00              // 20 steed colour, outer bytes swapped
            00*7 09                  // 31 enchant
            00*6 01 00 04 00 00 00 05 00 00 00
            """),
        ["spawn"] = (() => ServerMessages.Spawn(new SpawnEntity { Id = 1, Lookface = 2, GuildId = 0x123456, GuildRank = 7, Status = 0x0800000000000008, Helmet = 3, Garment = 4, Armor = 5, WeaponL = 6, WeaponR = 7, SteedType = 8, Life = 9, Level = 10, Hair = 11, X = 12, Y = 13, Direction = 14, Reborn = 1, Nobility = 3, SteedPlus = 15, SteedColor = 0x00AABBCC, Name = "Bo" }),
            """
            8C 00 1E 27
            02 00 00 00 01 00 00 00 56 34 12 07      // 4 look, 8 id, 12 guild
            08 00 00 00 00 00 00 08                  // 16 status
            03 00 00 00 04 00 00 00 05 00 00 00      // 24 helmet, 28 garment, 32 armour
            06 00 00 00 07 00 00 00 08 00 00 00      // 36 left, 40 right, 44 steed
            00 00 00 00 09 00 0A 00 0B 00 0C 00 0D 00 0E 00   // 52 life, level, 56 hair, 58 x, y, 62 direction
            00*4 01 00*19 03 00*13 0F 00 00*4         // 68 reborn, 88 nobility, 102 steed plus
            AA BB CC 00 00*24                        // 108 steed colour 0xAABBCC, outer bytes swapped
            01 02 42 6F                              // 136 "Bo"
            """),
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void WireFormIsByteExact(string name)
        => Assert.Equal(Bytes(Cases[name].Wire), Cases[name].Build());

    /// <summary>
    /// Assert.Throws accepts the exact exception type only, so a decoder that fails with an index
    /// error instead of InvalidDataException does not pass.
    /// </summary>
    [Fact]
    public void DecodersRefuseWhatTheClientMustNotSend()
    {
        // The length field is right at 20 bytes, but the last byte is 01 where the walk frame
        // built above ends in zeros.
        Assert.Throws<InvalidDataException>(() => ClientMessages.DecodeWalk(Bytes("14 00 15 27 01 00 00 00 EF CD AB 00 09 00*6 01")));
        // The header's 19 agrees with the bytes present, so no length mismatch gives this frame
        // away. It is one byte short of the four-byte header plus the 16-byte team body that the
        // client writes.
        Assert.Throws<InvalidDataException>(() => ClientMessages.DecodeTeam(Bytes("13 00 FF 03 05 00 00 00 39 30 00 00 00*7")));
        // A bare header of length 4 with id 1001 and no body at all.
        Assert.Throws<InvalidDataException>(() => ClientMessages.Decode(Bytes("04 00 E9 03")));
    }
}
