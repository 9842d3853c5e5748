/*
 * Feeds the message readers thousands of cut, extended and random frames and checks how they end.
 * Readers gives each reader a name, a message type, a minimum length and the kind of failure
 * allowed; the theory receives only the name, finds the row and runs it over what Frames yields. A
 * result must agree with the row's Kind and Min and pass its Sane check where it has one. An
 * exception that the row does not allow escapes and fails the test.
 */
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.Net.Messages;

/// <summary>
/// Every reader fed truncated, extended and random frames (fixed seed): only the outcomes each
/// reader documents may occur, and nothing reads outside the frame.
/// </summary>
public class MessageRobustnessTests
{
    private enum Kind
    {
        /// <summary>Fails with a range error exactly when the frame is shorter than its mandatory part.</summary>
        Fixed,
        /// <summary>As Fixed, and may also fail with a range error on a string running past the frame.</summary>
        StrictStrings,
        /// <summary>Never fails.</summary>
        Never,
    }

    /// <summary>
    /// Read returns null where null is an answer in its own right, as for proficiency below 14
    /// bytes. Sane also gets the frame, because bounds such as a record count depend on its length;
    /// without a Sane only the outcome is checked. Min has no effect for Kind.Never.
    /// </summary>
    private sealed record Reader(string Name, ushort Type, Kind Kind, int Min, Func<byte[], object?> Read, Func<byte[], object?, bool>? Sane = null);

    /// <summary>
    /// Names must be unique, since the test looks a row up with Single; the type cannot be the key,
    /// as three nobility readers share 2064. Sane runs only after the length check, so update's
    /// bound is never negative: 36 bytes allow (36 - 12) / 12 = 2 records. Three string readers
    /// take their offset from byte 5, and it can be -1 or the frame length itself: in a 6-byte
    /// frame 0xFF gives 255 % 8 - 1 = 6.
    /// </summary>
    private static readonly Reader[] Readers =
    [
        new("hero", 1006, Kind.StrictStrings, 72, f => HeroInfo.Parse(f), (f, r) => ((HeroInfo)r!).Name.Length <= 255),
        new("talk", 1004, Kind.StrictStrings, 25, f => TalkMessage.Parse(f), (f, r) => ((TalkMessage)r!).Words.Length <= 255),
        new("walk", 1005, Kind.Fixed, 10, f => WalkPacket.Parse(f), (f, r) => ((WalkPacket)r!).Direction < 24),
        new("action", 1010, Kind.Fixed, 24, f => ActionPacket.Parse(f)),
        new("interact", 1022, Kind.Fixed, 28, f => InteractPacket.Parse(f)),
        new("skill", 1103, Kind.Fixed, 12, f => SkillPacket.Parse(f)),
        new("skill effect", 1105, Kind.Fixed, 20, f => SkillEffectPacket.Parse(f),
            (f, r) => ((SkillEffectPacket)r!).Targets.Count <= Math.Max(0, (f.Length - 20 + 4) / 12)),
        new("proficiency", 1025, Kind.Never, 0, f => ProficiencyPacket.Parse(f), (f, r) => (r is null) == (f.Length < 14)),
        new("update", 1017, Kind.Fixed, 12, f => { var l = new List<StatUpdate>(); UpdatePacket.Read(f, l); return l; },
            (f, r) => ((List<StatUpdate>)r!).Count <= (f.Length - 12) / 12),
        new("team", 1023, Kind.Fixed, 12, f => TeamPacket.Parse(f)),
        new("offline training", 2044, Kind.Never, 0, f => OfflineTGPacket.Parse(f)),
        new("team leader", 2045, Kind.Never, 0, f => TeamLeaderPacket.Parse(f, out _, out _)),
        new("associate", 1019, Kind.Fixed, 10, f => AssociatePacket.Parse(f), (f, r) => ((AssociatePacket)r!).Name.Length <= 16),
        new("guild attributes", 1106, Kind.Fixed, 16, f => GuildAttrPacket.Parse(f), (f, r) => ((GuildAttrPacket)r!).Leader.Length <= 16),
        new("strings", 1015, Kind.Fixed, 9, f => StringsPacket.Parse(f, 9), (f, r) => ((StringsPacket)r!).Strings.Sum(s => s.Length + 1) <= Math.Max(0, f.Length - 10)),
        new("nobility list", 2064, Kind.Never, 0, f => NobilityPacket.ParseList(f, out _, out _, [])),
        new("nobility info", 2064, Kind.Never, 0, f => NobilityPacket.ParseInfo(f, out _, out _, out _)),
        new("nobility remaining", 2064, Kind.Never, 0, f => NobilityPacket.ParseRemaining(f, out _)),
        new("npc dialog", 2032, Kind.Fixed, 12, f => NpcDialogPacket.Parse(f), (f, r) => ((NpcDialogPacket)r!).Strings.Count <= Math.Max(0, f.Length - 13)),
        new("spawn", 1014, Kind.Fixed, 61, f => SpawnEntity.Parse(f), (f, r) => ((SpawnEntity)r!).GuildId <= 0xFFFFFF),
        new("npc spawn", 2030, Kind.Fixed, 16, f => SpawnNpc.Parse(f)),
        new("static spawn", 1109, Kind.Fixed, 24, f => SpawnSob.Parse(f), (f, r) => !((SpawnSob)r!).Name.EndsWith('\0')),
        new("item info", 1008, Kind.Fixed, 19, f => ItemInfoPacket.Parse(f)),
        new("item action", 1009, Kind.Fixed, 16, f => ItemActionPacket.Parse(f)),
        new("ground item", 1101, Kind.Fixed, 20, f => GroundItemPacket.Parse(f)),
        new("team member", 1026, Kind.Fixed, 36, f => TeamMemberPacket.Parse(f)),
        new("booth item", 1108, Kind.Fixed, 49, f => VendorItemPacket.Parse(f)),
        new("warehouse", 1102, Kind.Fixed, 16, f => WarehousePacket.Parse(f),
            (f, r) => ((WarehousePacket)r!).Items.Count <= Math.Min(100, (f.Length - 16) / 24)),
        new("string list", 0, Kind.Never, 0, f => Strings.Read(f, f.Length > 5 ? f[5] % (f.Length + 2) - 1 : 4)),
        new("name list", 0, Kind.Never, 0, f => SocialPackets.Names(f, f.Length > 5 ? f[5] % (f.Length + 2) - 1 : 4)),
        new("read strings", 0, Kind.Never, 0, f => { var l = new List<string>(); StringsPacket.ReadStrings(f, f.Length > 5 ? f[5] % (f.Length + 2) - 1 : 4, l); return l; }),
        new("apply partner", 2046, Kind.Never, 0, f => Applies(SocialPackets.ApplyPartner, f)),
        new("apply mentor", 2066, Kind.Never, 0, f => Applies(SocialPackets.ApplyMentor, f)),
        new("apply prize", 2067, Kind.Never, 0, f => Applies(SocialPackets.ApplyPrize, f)),
    ];

    /// <summary>An applier that answers false must leave the model's counter alone.</summary>
    private static object Applies(Func<Social, byte[], bool> apply, byte[] f)
    {
        var s = new Social();
        bool ok = apply(s, f);
        // True must come with a Version of exactly 1, so a change counted twice is caught too.
        // This exception is not a range error, so the test's catch lets it through and the case
        // fails.
        if (ok != (s.Version == 1)) throw new InvalidOperationException($"answered {ok} with version {s.Version}");
        return ok;
    }

    public static TheoryData<string> Names => new(Readers.Select(r => r.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void OnlyDocumentedOutcomes(string name)
    {
        var reader = Readers.Single(r => r.Name == name);
        int cases = 0;
        // String hash codes differ between .NET processes, so the seed is built from length and
        // first letter and a failing frame comes back on the next run: hero gives 4 * 7919 + 104 =
        // 31780. Names that agree in both, such as talk and team, get the same frames apart from
        // the type bytes.
        foreach (var f in Frames(reader.Type, new Random(name.Length * 7919 + name[0])))
        {
            cases++;
            object? result;
            try
            {
                result = reader.Read(f);
            }
            catch (ArgumentOutOfRangeException) when (reader.Kind != Kind.Never)
            {
                if (reader.Kind == Kind.Fixed)
                    Assert.True(f.Length < reader.Min, $"{name} failed on {f.Length} bytes: {Convert.ToHexString(f)}");
                continue;
            }
            // The other half of the rule: a frame below Min that reads without an error is a
            // failure as well, which makes Min an exact border for Fixed readers.
            Assert.True(reader.Kind == Kind.Never || f.Length >= reader.Min, $"{name} read {f.Length} bytes");
            if (reader.Sane != null)
                Assert.True(reader.Sane(f, result), $"{name} gave an impossible result for {Convert.ToHexString(f)}");
        }
        // Frames yields 3 * (161 + 64) + 2000 = 2675 frames, so this fails if the generator stops
        // early and the loop tests little or nothing.
        Assert.True(cases > 2000);
    }

    /// <summary>
    /// Prefixes and extensions of frames filled with random bytes, with 0xFF (every count and length
    /// at its largest) and with 0x03 (well-formed lists), then random frames of every kind.
    /// </summary>
    private static IEnumerable<byte[]> Frames(ushort type, Random rng)
    {
        // Stamps the true length and the type onto the array in place, so the damage lies in what
        // follows the header. The guards leave frames of 0 to 3 bytes with part of a header or
        // none, where the write would throw.
        byte[] Framed(byte[] b)
        {
            if (b.Length >= 2) System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)b.Length);
            if (b.Length >= 4) System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), type);
            return b;
        }

        var random = new byte[160];
        rng.NextBytes(random);
        byte[][] bases = [random, Enumerable.Repeat((byte)0xFF, 160).ToArray(), Enumerable.Repeat((byte)0x03, 160).ToArray()];
        foreach (var b in bases)
        {
            // A range on an array makes a copy, so Framed does not write its header into the base
            // that later prefixes are cut from.
            for (int n = 0; n <= b.Length; n++) yield return Framed(b[..n]);
            for (int extra = 1; extra <= 64; extra++)
            {
                var tail = new byte[extra];
                rng.NextBytes(tail);
                yield return Framed([.. b, .. tail]);
            }
        }
        for (int i = 0; i < 2000; i++)
        {
            var f = new byte[rng.Next(0, 320)];
            switch (i % 4)
            {
                case 0: rng.NextBytes(f); break;
                case 1: Array.Fill(f, (byte)0xFF); break;
                case 2: rng.NextBytes(f); for (int k = 0; k < f.Length; k += 3) f[k] = 0xFF; break;
                default: for (int k = 0; k < f.Length; k++) f[k] = (byte)rng.Next(0, 5); break;
            }
            // Kind bytes the nobility, social and warehouse readers switch on.
            if (f.Length > 8 && i % 5 == 0) { f[4] = (byte)(i % 6); f[8] = (byte)(i % 6); }
            // Framed comes last, or the fill would overwrite the header. Since 4 and 5 share no
            // factor, the override above reaches all four fills: i = 10 is a random frame striped
            // with 0xFF that gets 4 in both bytes.
            yield return Framed(f);
        }
    }
}
