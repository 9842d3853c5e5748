/*
 * Checks the message layouts by building a message on one side and reading it on the other. Four
 * tables map a case name to the functions that do the work and to what the check needs; the
 * theories receive only the name and look the case up. Client writers go through
 * WireOstra.Outgoing into the realm's decoder, or straight back into the client's own readers.
 * Realm messages go through WireOstra.Incoming into the client's readers. The work sits in
 * functions, so a failing case throws inside its own test and not while the tables are built.
 */
using System.Reflection;
using DevRealm.Wire;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using static Varnhold.Tests.Net.Messages.Hex;
using Cm = DevRealm.Wire.ClientMessages;

namespace Varnhold.Tests.Net.Messages;

/// <summary>
/// Every writer against the realm's decoder (through the wire translation), every writer against
/// the client's own reader, and every realm-built wire message against the client's reader, each
/// with all fields set to values other than their defaults.
/// </summary>
public class MessageRoundTripTests
{
    /// <summary>
    /// Four different bytes, so a timestamp that is shifted, cut short or read in the wrong byte
    /// order does not compare equal.
    /// </summary>
    private const uint T = 0x0A0B0C0D;

    /// <summary>
    /// Takes a client frame through the outgoing translation, so the decoder in the ToRealm cases
    /// gets the translated bytes and not the client's own layout.
    /// </summary>
    private static byte[] Sent(ushort type, Action<PacketWriter> body) => WireOstra.Outgoing(Frame(type, body));

    /// <summary>
    /// Expected values are plain numbers where the writer takes a named constant, so a changed
    /// constant fails here: Drop must arrive as 3, Ride as 9, Shoot as 25 and CompleteLogin as 130.
    /// Large values show lost bits: magic sends 0xFEDCBA98 and 0x8001, which a signed or narrower
    /// read would change, and the donation of 9,000,000,000 does not fit in 32 bits. The item cases
    /// use 5, 6 and 7, so swapped fields show.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Actual, object Expected)> ToRealm = new()
    {
        ["talk"] = (() => Cm.Decode(Sent(Msg.Talk, w => TalkWriter.Write(w, "Kai", "hello é", ChatType.Guild, "Lu", T))),
            new Cm.Talk(0xFFFFFF, 2004, T, "Kai", "Lu", "", "hello é")),
        ["walk"] = (() => Cm.Decode(Sent(Msg.Walk, w => WalkPacket.Write(w, 0xABCDEF, 5, WalkPacket.Ride))), new Cm.Walk(0xABCDEF, 5, 9)),
        ["action"] = (() => Cm.Decode(Sent(Msg.Action, w => ActionPacket.Write(w, 77, DataAction.CompleteLogin, 0x10002, 0x30004, 0x55, T))),
            new Cm.Action(T, 77, 0x10002, 0x30004, 0x55, 130)),
        ["interact"] = (() => Cm.Decode(Sent(Msg.Interact, w => InteractPacket.Write(w, 11, 22, 33, 44, InteractAction.Shoot, T))),
            new Cm.Interact(T, 11, 22, 33, 44, 25)),
        ["magic"] = (() => Cm.Decode(Sent(Msg.Interact, w => InteractPacket.WriteMagic(w, 0x12345, 0xFEDCBA98, 0xFFFF, 0x8001, 1002, 0xFFFE, T))),
            new Cm.Magic(T, 0x12345, 0xFEDCBA98, 0xFFFF, 0x8001, 1002, 0xFFFE)),
        ["drop"] = (() => Cm.Decode(Sent(Msg.ItemAction, w => ItemActionPacket.Write(w, 5, 6, ItemAction.Drop, 7, T))), new Cm.ItemAction(5, 6, 3, T, 7)),
        ["item action"] = (() => Cm.Decode(Sent(Msg.ItemAction, w => ItemActionPacket.Write(w, 5, 6, ItemAction.BuyFromNpc, 7, T))), new Cm.ItemAction(5, 6, 1, T, 7)),
        ["team"] = (() => Cm.Decode(Sent(Msg.Team, w => TeamPacket.Write(w, TeamPacket.Kick, 9))), new Cm.Team(7, 9)),
        ["offline training"] = (() => Cm.Decode(Sent(Msg.OfflineTG, w => OfflineTGPacket.Write(w, OfflineTGPacket.Enter))), new Cm.OfflineTG(1)),
        ["auto-invite"] = (() => Cm.Decode(Sent(Msg.TeamLeader, w => TeamLeaderPacket.Write(w, true))), new Cm.TeamLeader(true)),
        ["associate"] = (() => Cm.Decode(Sent(Msg.Associate, w => AssociatePacket.Write(w, 99, AssociatePacket.RemoveEnemy))), new Cm.Associate(99, 18)),
        ["guild"] = (() => Cm.Decode(Sent(Msg.Guild, w => GuildPacket.Write(w, GuildPacket.Donate, 5000))), new Cm.Guild(11, 5000, null)),
        ["guild text"] = (() => Cm.Decode(Sent(Msg.Guild, w => GuildPacket.WriteText(w, GuildPacket.SetAlly, 3, "Wolves"))), new Cm.Guild(7, 3, "Wolves")),
        ["nobility list"] = (() => Cm.Decode(Sent(Msg.Nobility, w => NobilityPacket.WriteList(w, 4))), new Cm.Nobility(2, 4)),
        ["nobility query"] = (() => Cm.Decode(Sent(Msg.Nobility, w => NobilityPacket.WriteQuery(w, 12))), new Cm.Nobility(4, 12)),
        ["nobility donate"] = (() => Cm.Decode(Sent(Msg.Nobility, w => NobilityPacket.WriteDonate(w, 9_000_000_000))), new Cm.Nobility(1, 9_000_000_000)),
        ["npc answer"] = (() => Cm.Decode(Sent(Msg.NpcDialog, w => NpcDialogPacket.WriteAnswer(w, 4, "Jörd"))), new Cm.NpcAnswer(4, "Jörd")),
        ["npc activate"] = (() => Cm.Decode(Sent(Msg.Npc, w => NpcPacket.WriteActivate(w, 3801))), new Cm.NpcActivate(3801)),
        ["compose"] = (() => Cm.Decode(Sent(Msg.Compose, w => ComposePacket.Write(w, 1, [2, 3, 4]))), new ComposeShape(1, [2, 3, 4])),
        ["broadcast"] = (() => Cm.Decode(Sent(Msg.Broadcast, w => BroadcastPacket.Write(w, "Fair winds"))), new Cm.Broadcast("Fair winds")),
        ["warehouse"] = (() => Cm.Decode(Sent(Msg.Warehouse, w => WarehousePacket.Write(w, 8, WarehousePacket.Remove, 0x10001))), new Cm.Warehouse(8, 2, 0x10001)),
        ["socket gem"] = (() => Cm.Decode(Sent(Msg.SocketGem, w => SocketGemPacket.Write(w, 1, 2, 3, 2, SocketGemPacket.Remove))), new Cm.SocketGem(1, 2, 3, 2, 1)),
        ["pick"] = (() => Cm.Decode(Sent(Msg.GroundItem, w => GroundItemPacket.WritePick(w, 7, 1088000, 300, 310, 5))), new Cm.Pick(7, 1088000, 300, 310, 5)),
        ["partner"] = (() => Cm.Decode(Sent(Msg.TradePartner, w => SocialPackets.Partner(w, 42, 1))), new Cm.Partner(42, 1)),
        ["lock"] = (() => Cm.Decode(Sent(Msg.ItemLock, w => SocialPackets.Lock(w, 0x77, 1))), new Cm.Lock(0x77, 1)),
        ["mentor"] = (() => Cm.Decode(Sent(Msg.MentorAction, w => SocialPackets.Mentor(w, 9, 0x10, 0x20))), new Cm.Mentor(9, 0x10, 0x20)),
        ["read mentor"] = (() => Cm.Decode(Sent(Msg.MentorInfo, w => SocialPackets.ReadMentor(w, 2, 0x51))), new Cm.ReadMentor(2, 0x51)),
        ["prize"] = (() => Cm.Decode(Sent(Msg.MentorPrize, w => SocialPackets.Prize(w, 4))), new Cm.Prize(4)),
        ["trade"] = (() => Cm.Decode(Sent(Msg.Trade, w => TradePacket.Write(w, 0x1234567, 13))), new Cm.Trade(0x1234567, 13)),
        ["vip"] = (() => Cm.Decode(Sent(Msg.Vip, w => Varnhold.App.Windows.Social.VipPanel.Write(w, 41, 0xFEDCBA98))), new Cm.Vip(41, 0xFEDCBA98)),
    };

    /// <summary>Records with arrays compare by reference; this one compares by content.</summary>
    private sealed record ComposeShape(uint Main, uint[] Minors);

    public static TheoryData<string> ToRealmNames => new(ToRealm.Keys);

    [Theory]
    [MemberData(nameof(ToRealmNames))]
    public void WriterReachesTheRealmIntact(string name)
    {
        var (actual, expected) = ToRealm[name];
        var got = actual();
        // The compose case holds an array, so its parts are compared one by one. If the decoder
        // returns another type for it, the else branch compares that with a ComposeShape and
        // fails.
        if (got is Cm.Compose c && expected is ComposeShape s)
        {
            Assert.Equal(s.Main, c.Main);
            Assert.Equal(s.Minors, c.Minors);
        }
        else
            Assert.Equal(expected, got);
    }

    /// <summary>
    /// These frames skip WireOstra, so a failure here points at the client's own writer or reader
    /// and not at the translation. Expected values are boxed tuples, which are equal only if their
    /// element types match too; the casts and suffixes are needed, as a tuple with (byte)21 does
    /// not equal one with the int 21. Fields that a writer is not given must read as empty or zero,
    /// such as Value for interact. In auto-invite the tuple is built left to right, so Parse sets a
    /// and on before they are read.
    /// </summary>
    private static readonly Dictionary<string, (Func<object> Actual, object Expected)> OwnReader = new()
    {
        ["talk"] = (() => Fields(TalkMessage.Parse(Frame(Msg.Talk, w => TalkWriter.Write(w, "Kai", "hi", ChatType.Team, "Lu", T)))),
            (ChatType.Team, 0xFFFFFFu, "Kai", "Lu", "", "hi", 0u, 0u)),
        ["walk"] = (() => Fields(WalkPacket.Parse(Frame(Msg.Walk, w => WalkPacket.Write(w, 12, 21, WalkPacket.Ride)))), (12u, (byte)21, (byte)9)),
        ["action"] = (() => Fields(ActionPacket.Parse(Frame(Msg.Action, w => ActionPacket.Write(w, 1, DataAction.AbortMagic, 2, 3, 4, T)))),
            (T, 1u, 2u, 3u, (ushort)4, DataAction.AbortMagic)),
        ["interact"] = (() => Fields(InteractPacket.Parse(Frame(Msg.Interact, w => InteractPacket.Write(w, 1, 2, 3, 4, InteractAction.CounterKill, T)))),
            (T, 1u, 2u, 0u, (ushort)3, (ushort)4, InteractAction.CounterKill)),
        ["item action"] = (() => Fields(ItemActionPacket.Parse(Frame(Msg.ItemAction, w => ItemActionPacket.Write(w, 1, 2, ItemAction.BoothAddKV, 3, T)))),
            (1u, 2u, 3u, ItemAction.BoothAddKV)),
        ["team"] = (() => Fields(TeamPacket.Parse(Frame(Msg.Team, w => TeamPacket.Write(w, TeamPacket.AllowItems, 5)))), ((byte)13, 5u)),
        ["offline training"] = (() => OfflineTGPacket.Parse(Frame(Msg.OfflineTG, w => OfflineTGPacket.Write(w, OfflineTGPacket.Enter))), ((ushort)1, 0u)),
        ["auto-invite"] = (() => (TeamLeaderPacket.Parse(Frame(Msg.TeamLeader, w => TeamLeaderPacket.Write(w, true)), out ushort a, out bool on), a, on), (true, (ushort)0, true)),
        ["associate"] = (() => Fields(AssociatePacket.Parse(Frame(Msg.Associate, w => AssociatePacket.Write(w, 6, AssociatePacket.AddEnemy)))), (6u, (byte)19, false, "")),
        ["npc answer"] = (() => { var d = NpcDialogPacket.Parse(Frame(Msg.NpcDialog, w => NpcDialogPacket.WriteAnswer(w, 8, "yes"))); return (d.Linkback, d.Action, string.Join("|", d.Strings)); },
            ((byte)8, DialogAction.Option, "yes")),
        ["pick"] = (() => Fields(GroundItemPacket.Parse(Frame(Msg.GroundItem, w => GroundItemPacket.WritePick(w, 1, 2, 3, 4, 5)))), (1u, 2u, (ushort)3, (ushort)4, GroundItemPacket.Pick, (byte)5)),
        ["warehouse"] = (() => { var p = WarehousePacket.Parse(Frame(Msg.Warehouse, w => WarehousePacket.Write(w, 8, WarehousePacket.Remove, 5))); return (p.Npc, p.Count, p.Action, p.Items.Count); },
            (8u, 5u, (byte)2, 0)),
    };

    public static TheoryData<string> OwnReaderNames => new(OwnReader.Keys);

    [Theory]
    [MemberData(nameof(OwnReaderNames))]
    public void WriterReadsBackWithTheClientsReader(string name)
        => Assert.Equal(OwnReader[name].Expected, OwnReader[name].Actual());

    /// <summary>
    /// Picks out the fields to compare as a tuple, so the result does not depend on how the packet
    /// types define equality. A type without an arm throws, so a new OwnReader case that uses
    /// Fields needs one here.
    /// </summary>
    private static object Fields(object o) => o switch
    {
        TalkMessage t => (t.Type, t.Color, t.Speaker, t.Hearer, t.Emotion, t.Words, t.HearerLook, t.SpeakerLook),
        WalkPacket w => (w.Uid, w.Direction, w.Mode),
        ActionPacket a => (a.Timestamp, a.Uid, a.Data1, a.Data2, a.Data3, a.Action),
        InteractPacket i => (i.Timestamp, i.Attacker, i.Target, i.Value, i.X, i.Y, i.Action),
        ItemActionPacket i => (i.Uid, i.Id, i.Amount, i.Action),
        TeamPacket t => (t.Type, t.Uid),
        AssociatePacket a => (a.Id, a.Action, a.Online, a.Name),
        GroundItemPacket g => (g.Uid, g.ItemType, g.X, g.Y, g.Action, g.Color),
        _ => throw new ArgumentException(o.GetType().Name),
    };

    // ---- realm-built wire messages through the client's translation into its readers ----

    private static SpawnEntity FullSpawn() => new()
    {
        Id = 1000001, Lookface = 2_110_003, Garment = 181305, Helmet = 112309, Armor = 131309,
        WeaponR = 410339, WeaponL = 900309, GuildId = 0xABCDEF, Life = 4321, Level = 130,
        X = 412, Y = 388, Hair = 310, GuildRank = 100, Direction = 5, Reborn = 2,
        Status = StatusFlags.Fly | StatusFlags.ShurikenVortex, Name = "Ásta", SteedType = 300005,
        SteedColor = 0x00A1B2C3, SteedPlus = 7, Nobility = 12,
    };

    /// <summary>
    /// Several values fail if they are read too narrow or with the wrong sign: Money is above the
    /// signed 32-bit limit, Experience has bits in both 32-bit halves, TarvicPoints needs more than
    /// 16 bits and PkPoints is negative. A public field left unset here must be listed under
    /// NotCarried in the hero case, or the test fails.
    /// </summary>
    private static HeroInfo FullHero() => new()
    {
        Id = 1000002, Lookface = 1_012_002, Money = 4_000_000_000, TarvicPoints = 65537, Experience = 0x1_0000_0001,
        Hair = 410, Strength = 1, Agility = 2, Vitality = 3, Spirit = 4, ExtraStats = 5, Life = 65535, Mana = 60000,
        PkPoints = -300, Level = 140, Class = 25, Reborn = 2, Name = "Hervör", Spouse = "Angantýr",
    };

    /// <summary>
    /// The type number decides which of two fields is set: 201000 to 202999 gives SocketProgress
    /// 400, 300000 to 300999 gives SteedColor 0x00112233, and the other stays 0. That is why the
    /// talisman case lists SteedColor as not carried and the steed cases list SocketProgress. Type
    /// 300000 also lists Bless and Enchant, which are set to 7 and 200 here but must come back at
    /// their defaults.
    /// </summary>
    private static ItemInfoPacket FullItem(uint type) => new()
    {
        Uid = 0x7FFF0001, ItemType = type, Durability = 3000, MaxDurability = 4000, Action = ItemInfoPacket.Update,
        Location = ItemInfoPacket.Garment, Gem1 = 13, Gem2 = 255, Plus = 12, Bless = 7, Enchant = 200, Color = 3,
        CompositionProgress = 5000, SocketProgress = type is >= 201000 and <= 202999 ? 400u : 0,
        SteedColor = type is >= 300000 and <= 300999 ? 0x00112233u : 0, Locked = true, UnlockPending = true,
    };

    /// <summary>Fields that the message cannot carry for this case, expected at their defaults.</summary>
    private static readonly Dictionary<string, (Func<object> Sent, Func<byte[], object> Read, string[] NotCarried)> FromRealm = new()
    {
        ["spawn"] = (FullSpawn, f => SpawnEntity.Parse(f), ["HelmetColor", "ArmorColor"]),
        ["hero"] = (FullHero, f => HeroInfo.Parse(f), ["PersonalBattlePower", "SharedBattlePower", "BonusBattlePower", "NobilityMedal",
            "Stamina", "Xp", "Status", "MaxLife", "MaxMana", "BlessedUntil", "CursedUntil", "DoubleExpUntil", "LuckyUntil",
            "CounterKillKnown", "CounterKillEnabled", "Training", "NobilityKnown", "NobilityDonated", "NobilityPlace"]),
        ["talisman"] = (() => FullItem(201003), f => ItemInfoPacket.Parse(f), ["SteedColor"]),
        ["steed 300005"] = (() => FullItem(300005), f => ItemInfoPacket.Parse(f), ["SocketProgress"]),
        ["steed 300000"] = (() => FullItem(300000), f => ItemInfoPacket.Parse(f), ["SocketProgress", "Bless", "Enchant"]),
        ["interact"] = (() => new InteractPacket { Timestamp = T, Attacker = 1, Target = 2, Value = 3, X = 4, Y = 5, Action = InteractAction.MagicAttack },
            f => InteractPacket.Parse(f), []),
        ["shoot"] = (() => new InteractPacket { Timestamp = T, Attacker = 1, Target = 2, Value = 3, X = 4, Y = 5, Action = InteractAction.Shoot },
            f => InteractPacket.Parse(f), []),
        ["action"] = (() => new ActionPacket { Timestamp = T, Uid = 1, Data1 = 2, Data2 = 3, Data3 = 4, Action = DataAction.RemoveEntity },
            f => ActionPacket.Parse(f), []),
        ["walk"] = (() => new WalkPacket { Uid = 9, Direction = 23, Mode = WalkPacket.Ride }, f => WalkPacket.Parse(f), []),
    };

    /// <summary>
    /// Picks the realm's builder by the type of the object. Action and Walk take separate values
    /// instead of the object, so a field added to those packets also has to be passed here.
    /// </summary>
    private static byte[] Wire(object o) => o switch
    {
        SpawnEntity e => ServerMessages.Spawn(e),
        HeroInfo h => ServerMessages.Hero(h),
        ItemInfoPacket i => ServerMessages.ItemInfo(i),
        InteractPacket i => ServerMessages.Interact(i),
        ActionPacket a => ServerMessages.Action(a.Timestamp, a.Uid, a.Data1, a.Data2, a.Data3, (ushort)a.Action),
        WalkPacket w => ServerMessages.Walk(w.Uid, w.Direction, w.Mode),
        _ => throw new ArgumentException(o.GetType().Name),
    };

    public static TheoryData<string> FromRealmNames => new(FromRealm.Keys);

    [Theory]
    [MemberData(nameof(FromRealmNames))]
    public void RealmMessageReadsBackThroughTheTranslation(string name)
    {
        var (sent, read, notCarried) = FromRealm[name];
        var original = sent();
        var got = read(WireOstra.Incoming(Wire(original)));
        // Reflection finds the public instance fields, so a field added later is checked without a
        // change here: the case fails until the field has a value or is listed in NotCarried. The
        // Instance flag leaves out static members and constants such as ItemInfoPacket.Garment,
        // and properties are not looked at.
        foreach (var field in original.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            object? want = field.GetValue(original), have = field.GetValue(got);
            object? zero = field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null;
            if (notCarried.Contains(field.Name))
            {
                // A field that the message cannot carry may read as zero or as the value a new
                // object starts with, which covers fields with an initializer. The value sent does
                // not count: for steed 300000 Bless goes in as 7 but must come out as 0 or that
                // starting value.
                Assert.True(Equals(have, zero) || Equals(have, field.GetValue(Activator.CreateInstance(original.GetType()))), $"{name}.{field.Name} = {have}");
                continue;
            }
            // Checks the case and not the reader: if a value were sent at its default, a reader
            // that drops the field would pass unnoticed. An empty string is tested separately,
            // because the zero of a string is null here.
            Assert.False(Equals(want, zero) || Equals(want, ""), $"{name}.{field.Name} is left at its default in the case");
            Assert.True(Equals(want, have), $"{name}.{field.Name}: sent {want}, read {have}");
        }
    }

    /// <summary>The social replies as the realm builds them, read by the client's readers (the realm leaves minutes, experience and the stones at 0).</summary>
    private static readonly Dictionary<string, (Func<object?> Actual, object Expected)> SocialFromRealm = new()
    {
        ["partner"] = (() => SocialPackets.ParsePartner(WireOstra.Incoming(ServerMessages.Partner(0x10203, 5, "Zed"))),
            new SocialPackets.Partnership(0x10203, 5, true, 0, "Zed")),
        ["mentor"] = (() => SocialPackets.ParseMentor(WireOstra.Incoming(ServerMessages.MentorRecord(1, 0x51, "Uma", "Vik"))),
            new SocialPackets.MentorRecord(1, 0x51, 1500, 60, 100, true, 0, 0, 0, "Vik")),
        ["apprentice"] = (() => SocialPackets.ParseMentor(WireOstra.Incoming(ServerMessages.MentorRecord(2, 0x52, "Uma", "Vik"))),
            new SocialPackets.MentorRecord(2, 0x52, 1500, 60, 100, true, 0, 0, 0, "Uma")),
        ["prize"] = (() => SocialPackets.ParsePrize(WireOstra.Incoming(ServerMessages.MentorPrize(70000, 3, 65535))),
            new SocialPackets.Claims(70000, 3, 65535)),
    };

    public static TheoryData<string> SocialFromRealmNames => new(SocialFromRealm.Keys);

    /// <summary>
    /// Mentor and apprentice send the same two names, and the first argument decides which one is
    /// expected back: 1 gives Vik and 2 gives Uma. Expected and parsed objects are separate
    /// instances, so the result types must compare by value.
    /// </summary>
    [Theory]
    [MemberData(nameof(SocialFromRealmNames))]
    public void RealmSocialReplyReadsBack(string name)
        => Assert.Equal(SocialFromRealm[name].Expected, SocialFromRealm[name].Actual());

    [Fact]
    public void UpdateRecordsKeepTheirKeysThroughTheTranslation()
    {
        // Five different keys with the values 1 to 5, so a key or value that lands in another
        // record shows up. Read returns the 55 given to the builder and fills the caller's list,
        // which is compared in order.
        StatUpdate[] sent = [new(UpdatePacket.Life, 1), new(UpdatePacket.Stamina, 2), new(UpdatePacket.LuckyTime, 3), new(UpdatePacket.KV, 4), new(UpdatePacket.BoundKv, 5)];
        var into = new List<StatUpdate>();
        Assert.Equal(55u, UpdatePacket.Read(WireOstra.Incoming(ServerMessages.Update(55, sent)), into));
        Assert.Equal(sent, into);
    }

    [Fact]
    public void NobilityPagesAndRankReadBackThroughTheTranslation()
    {
        var rows = new List<string>();
        // ParseList answers whether it could read the message and hands the rest back through the
        // out parameters and the rows list. Page 2 and page count 7 differ, so swapping them
        // fails.
        Assert.True(NobilityPacket.ParseList(WireOstra.Incoming(ServerMessages.NobilityList(2, 7, "1 Ann 900", "2 Bo 80")), out int page, out int pages, rows));
        Assert.Equal((2, 7, "1 Ann 900|2 Bo 80"), (page, pages, string.Join("|", rows)));
        // The figures come from one text with parts split by spaces: the name, then donation,
        // medal and rank. 123456789012 does not fit in 32 bits, and 9 and 4 differ, so a narrow
        // read or a mixed-up order fails.
        Assert.True(NobilityPacket.ParseInfo(WireOstra.Incoming(ServerMessages.NobilityInfo("Ann 123456789012 9 4")), out long donation, out int medal, out int rank));
        Assert.Equal((123456789012L, 9, 4), (donation, medal, rank));
    }
}
