/*
 * Parses small index texts with ModelIndex and checks what its lookups return. Lines maps a case
 * name to an index text and a check; LineNames feeds the names to IndexLines, which parses the
 * text and runs the check. A line that a special kind such as effect or wfx does not accept is
 * often kept as a plain part line under its first two tokens, and PartOf is how the cases see
 * that. The later tests cover strict numbers, culture, the size cap and a pack without an index.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.Formats;
using Varnhold.Packs;

namespace Varnhold.Tests.Formats;

/// <summary>The lines of the model pack index and what each makes of its tokens.</summary>
public class ModelIndexTests
{
    /// <summary>
    /// Throws when the key is absent, because TryPart then hands out an empty part that a check
    /// could mistake for a parsed one.
    /// </summary>
    private static ModelIndex.Part PartOf(ModelIndex pack, string kind, long key) => pack.TryPart(kind, key, out var part) ? part : throw new KeyNotFoundException(kind + key);

    /// <summary>A line of the index and what it must make of it.</summary>
    public sealed record LineCase(string Index, Action<ModelIndex> Check);

    private static readonly Dictionary<string, LineCase> Lines = new()
    {
        ["motions of three kinds"] = new("motion 0003000100 a.q9\nwmotion 410005999401 w.q9\nnpcmotion 108 n.q9\n", p =>
        {
            Assert.Equal("a.q9", p.Motion("0003000100"));
            Assert.Equal("w.q9", p.WeaponMotion("410005999401"));
            Assert.Equal("n.q9", p.NpcMotion(108));
            // Each kind of motion has its own table: a weapon motion's key finds nothing among the
            // plain motions.
            Assert.Null(p.Motion("410005999401"));
            Assert.Null(p.NpcMotion(109));
        }),
        ["an effect with parts, found in any letter case"] = new("effect Fire 40 2 100 50 1.5 -2 0.25 80\neffectpart fire a.q9 - 5 6\neffectpart Fire b.q9 b.dds 2 1\n", p =>
        {
            // Lookup ignores case, and so does the link from effectpart to its effect, but Name
            // keeps the spelling of the effect line.
            var e = p.GetEffect("FIRE")!;
            Assert.Equal(("Fire", 40, 2, 100, 50, 80, new Vector3(1.5f, -2, 0.25f)), (e.Name, e.FrameMs, e.Loops, e.DelayMs, e.LoopGapMs, e.Scale, e.Offset));
            // A texture of "-" means none and is stored as an empty string here, whereas a line
            // kept as a part leaves "-" as it stands.
            Assert.Equal([new("a.q9", "", 5, 6), new ModelIndex.EffectPart("b.q9", "b.dds", 2, 1)], e.Parts);
            Assert.Null(p.GetEffect(null));
            Assert.Null(p.GetEffect("Ice"));
        }),
        // Names ending in digits let TryPart (kind + decimal key) reach the part a line fell through to.
        ["an effect part before its effect is a part line"] = new("effectpart Fire2 a.q9 - 5 6\neffect Fire2 40 1 0 0 0 0 0 100\n", p =>
        {
            // No effect Fire2 exists yet when its part line is read, so the line is stored under
            // "effectpart" + "Fire2", which TryPart reaches as kind "effectpartFire" and key 2.
            // The later effect does not collect it.
            Assert.Equal(new ModelIndex.Part("a.q9", "-", null), PartOf(p, "effectpartFire", 2));
            Assert.Empty(p.GetEffect("Fire2")!.Parts);
        }),
        ["an effect repeated drops the parts before it"] = new("effect Fire 40 1 0 0 0 0 0 100\neffectpart Fire a.q9 - 5 6\neffect fire 30 1 0 0 0 0 0 100\neffectpart Fire b.q9 - 5 6\n", p =>
        {
            // The second effect line replaces the whole entry, its name spelling included, so a
            // part belongs to the latest effect line above it.
            var e = p.GetEffect("Fire")!;
            Assert.Equal(("fire", 30), (e.Name, e.FrameMs));
            Assert.Equal("b.q9", Assert.Single(e.Parts).Mesh);
        }),
        ["frame times below 2 become 1"] = new("effect Zero 0 1 0 0 0 0 0 100\neffect Neg -5 1 0 0 0 0 0 100\nflash Flash4102 g.q9 g.dds 5 2 1\n", p =>
        {
            // The 0 and the -5 are both raised to 1, so a frame time read from here is at least 1.
            Assert.Equal((1, 1), (p.GetEffect("Zero")!.FrameMs, p.GetEffect("Neg")!.FrameMs));
            Assert.Equal(1, p.WeaponGlow(410009)!.FrameMs);
        }),
        ["an effect line of 9 tokens is a part line"] = new("effect Short9 40 1 0 0 0 0 0\n", p =>
        {
            // An effect line needs 10 tokens. With 9 it is stored under "effectShort9", and the
            // frame time and loop count land in the mesh and texture fields.
            Assert.Null(p.GetEffect("Short9"));
            Assert.Equal(("40", "1"), (PartOf(p, "effectShort", 9).Mesh, PartOf(p, "effectShort", 9).Texture));
        }),
        ["weapon glows by quality digit"] = new("flash Flash4102 g.q9 g.dds 5 2 40\nflash flash4101 h.q9 h.dds 5 6 30\nflash Flash50002 b.q9 b.dds 5 2 40\n", p =>
        {
            // The key is the weapon type without its last three digits, then a digit for the
            // quality: 410009 gives 410 and 2, so Flash4102, while 410008 ends in 1. For 410019
            // the tens digit adds 2 x 1, giving Flash4104, which has no line. The name's letter
            // case does not matter.
            Assert.Equal(new ModelIndex.Glow("g.q9", "g.dds", 5, 2, 40), p.WeaponGlow(410009));
            Assert.Equal("h.q9", p.WeaponGlow(410008)!.Mesh);
            Assert.Null(p.WeaponGlow(410007));
            Assert.Null(p.WeaponGlow(410019));
            // 500009: 500 and 2 x 0 + 2; 500019: 500 and 2 x 1 + 2.
            Assert.Null(p.WeaponGlow(500009));
            // A longer type keeps all its leading digits: 5000009 gives 5000 and 2, so Flash50002.
            Assert.Equal("b.q9", p.WeaponGlow(5000009)!.Mesh);
        }),
        ["ground steps append in file order"] = new("tme Quake step 75 0 0\ntme quake step2 150 -20 250\n", p =>
        {
            // Repeated tme lines add to one list, unlike repeated effect lines, so their order in
            // the index must be kept.
            Assert.Equal([new("step", 75, 0, 0), new ModelIndex.GroundStep("step2", 150, -20, 250)], p.GroundSteps("QUAKE"));
            Assert.Null(p.GroundSteps("none"));
            Assert.Null(p.GroundSteps(null));
        }),
        ["flying arrows and their fallbacks"] = new("fly 999999 1050000 a.q9 a.dds trail hit\nfly 500009 1050001 b.q9 b.dds - -\nfly x1 1 c.q9 c.dds - -\n", p =>
        {
            // Neither this bow nor this arrow has a line, so the lookup ends at the pair 999999
            // and 1050000, which serves any bow with any arrows.
            var plain = p.Arrow(500005, 1050002)!;
            Assert.Equal(("trail", "hit"), (plain.Trail, plain.Hit));
            var e = plain.Arrow;
            // A fly line gives just the mesh, texture, trail and hit; timing, scale and the blends
            // 5 and 6 are fixed values filled in while parsing.
            Assert.Equal(("arrow a.q9", 33, 1, 0, 0, 100, Vector3.Zero), (e.Name, e.FrameMs, e.Loops, e.DelayMs, e.LoopGapMs, e.Scale, e.Offset));
            Assert.Equal([new ModelIndex.EffectPart("a.q9", "a.dds", 5, 6)], e.Parts);
            // The effect made for an arrow stays out of the named effects, so its made-up name
            // cannot be looked up.
            Assert.Null(p.GetEffect("arrow a.q9"));
            var own = p.Arrow(500009, 1050001)!;
            // An exact bow and arrow pair wins over the fallback, and "-" for trail or hit becomes
            // null.
            Assert.Equal(("b.q9", null, null), (own.Arrow.Parts[0].Mesh, own.Trail, own.Hit));
            // The bow "x1" is not a number, so the line becomes a part under "flyx1" whose mesh is
            // the next token, 1.
            Assert.Equal("1", PartOf(p, "flyx", 1).Mesh);
        }),
        ["arrows fall back to any bow with these arrows"] = new("fly 999999 1050001 a.q9 a.dds - -\n", p =>
        {
            // Bow 1 has no line of its own, but 999999 stands for any bow. The arrow must still
            // match: 1050000 would need its own 999999 line.
            Assert.NotNull(p.Arrow(1, 1050001));
            Assert.Null(p.Arrow(1, 1050000));
        }),
        ["weapon effects for exact weapon types"] = new("effect Flame 40 1 0 0 0 0 0 100\nwfx 410009 flame\nwfx 410008 missing\nwfx -1 flame\n", p =>
        {
            // The line holds just an effect name that is resolved through the named effects, so a
            // name without an effect gives null. There is no fallback from 410000 to a
            // neighbouring type.
            Assert.Equal("Flame", p.WeaponEffect(410009)!.Name);
            Assert.Null(p.WeaponEffect(410008));
            Assert.Null(p.WeaponEffect(410000));
            Assert.Equal("flame", PartOf(p, "wfx", -1).Mesh);
        }),
        ["status effects by bit, names trimmed"] = new("statusfx 3 poison\r\nstatusfx 64 a\nstatusfx -1 b\nstatusfx 1 first\n", p =>
        {
            // The list keeps file order, not bit order, and the CR is trimmed from the name. Bits
            // must fit a 64-bit mask, 0 to 63, so 64 and -1 fall through to part lines.
            Assert.Equal([new(3, "poison"), new KeyValuePair<int, string>(1, "first")], p.StatusEffects);
            Assert.Equal("a", PartOf(p, "statusfx", 64).Mesh);
            Assert.Equal("b", PartOf(p, "statusfx", -1).Mesh);
        }),
        ["skill effects need 8 tokens"] = new("skillfx 1000 2 - - hit -\nskillfx 1001 2 - - hit - 300\n", p =>
        {
            Assert.Equal(("2", "-"), (PartOf(p, "skillfx", 1000).Mesh, PartOf(p, "skillfx", 1000).Texture));
            // The line for 1000 has 7 tokens, one short because the target delay is missing, so it
            // adds no skill effect.
            Assert.Null(p.GetSkillEffects(1000, 2));
            Assert.Equal(new ModelIndex.SkillEffects(null, null, "hit", null, null, null, 300), p.GetSkillEffects(1001, 2));
        }),
        ["skill effects with action and flying"] = new("skillfx 1045 0 in se ta gr 0 401 fl\nskillfx 1046 1 - - - - 10 -\n", p =>
        {
            // After the target delay come two optional tokens, the action and the flying effect.
            // Here the delay is 0, the action 401 and the flying effect fl.
            Assert.Equal(new ModelIndex.SkillEffects("in", "se", "ta", "gr", "401", "fl", 0), p.GetSkillEffects(1045, 0));
            Assert.Null(p.GetSkillEffects(1046, 1)!.Action);
        }),
        ["skill levels fall back to the nearest lower one"] = new("skillfx 1000 2 - - hit - 0\nskillfx 1000 255 - - top - 0\n", p =>
        {
            // Level 9 has no line, so the highest level not above it is taken, which is 2; level
            // 300 takes 255. Level 1 lies below every line of skill 1000 and gives null.
            Assert.Equal("hit", p.GetSkillEffects(1000, 9)!.Target);
            Assert.Equal("top", p.GetSkillEffects(1000, 300)!.Target);
            Assert.Null(p.GetSkillEffects(1000, 1));
            Assert.Null(p.GetSkillEffects(1000, -1));
            Assert.Null(p.GetSkillEffects(1001, 9));
        }),
        ["parts: key, texture and dyed textures"] = new("armor 3130000 body.q9 body.dds c3.dds - c5.dds c6.dds c7.dds c8.dds c9.dds\narmet 3111000 helm.q9\nweapon 410000 blade.q9 blade.dds\n", p =>
        {
            var armour = PartOf(p, "armor", 3130000);
            Assert.Equal(("body.q9", "body.dds"), (armour.Mesh, armour.Texture));
            // The seven tokens after the texture are for colours 3 to 9. Colour 4 is "-" and
            // colours 2 and 10 are outside that range, so all three use the base texture.
            Assert.Equal("c3.dds", armour.TextureFor(3));
            Assert.Equal("body.dds", armour.TextureFor(4));
            Assert.Equal("c9.dds", armour.TextureFor(9));
            Assert.Equal("body.dds", armour.TextureFor(2));
            Assert.Equal("body.dds", armour.TextureFor(10));
            var helmet = PartOf(p, "armet", 3111000);
            Assert.Equal(("helm.q9", "", null), (helmet.Mesh, helmet.Texture, helmet.Dyed));
            Assert.Equal("", helmet.TextureFor(3));
            Assert.False(p.TryPart("weapon", 410005, out var missing));
            // On failure the out value is a part with empty strings, not null, so callers must go
            // by the returned bool.
            Assert.Equal(new ModelIndex.Part("", "", null), missing);
            Assert.True(p.TryPart("weapon", 410000, out _));
            // Unlike effect names, the kind is matched with its letter case.
            Assert.False(p.TryPart("Weapon", 410000, out _));
        }),
        ["ten tokens keep no dyed textures"] = new("armor 1 m t a b c d e f\n", p => Assert.Null(PartOf(p, "armor", 1).Dyed)),
        ["tokens split at each single space; CR stays"] = new("armor 1  m t\r\narmor 2 m t\r\nshort 1\n\n", p =>
        {
            // The double space yields an empty token, which becomes the mesh and pushes "m" into
            // the texture. Lines with fewer than three tokens store nothing.
            Assert.Equal(("", "m"), (PartOf(p, "armor", 1).Mesh, PartOf(p, "armor", 1).Texture));
            Assert.Equal("t\r", PartOf(p, "armor", 2).Texture);
            Assert.False(p.TryPart("short", 1, out _));
        }),
        ["a later line replaces an earlier one"] = new("armor 1 a.q9 a.dds\narmor 1 b.q9 b.dds\nmotion 1 a\nmotion 1 b\n", p =>
        {
            Assert.Equal("b.q9", PartOf(p, "armor", 1).Mesh);
            Assert.Equal("b", p.Motion("1"));
        }),
    };

    /// <summary>
    /// Passing names instead of cases lets the test runner show and select each case by itself,
    /// since strings can be serialised and delegates cannot.
    /// </summary>
    public static TheoryData<string> LineNames => new(Lines.Keys);

    [Theory]
    [MemberData(nameof(LineNames))]
    public void IndexLines(string name) => Lines[name].Check(new ModelIndex(Lines[name].Index));

    [Theory]
    [InlineData("effect Fire x 1 0 0 0 0 0 100", "frame time \"x\"")]
    [InlineData("effect Fire 40 1 0 0 1.5x 0 0 100", "offset x \"1.5x\"")]
    [InlineData("effectpart Fire a.q9 - five 6", "source blend \"five\"")]
    [InlineData("flash F g.q9 g.dds 5 2 fast\r", "frame time \"fast\"")]
    [InlineData("tme Quake step 75 0 soon", "delay \"soon\"")]
    [InlineData("skillfx 1000 2 - - hit - never", "target delay \"never\"")]
    [InlineData("skillfx 99999999999 2 - - hit - 0", "skill \"99999999999\"")]
    public void AStrictNumberThatDoesNotParseFailsThePack(string line, string field)
    {
        var e = Assert.Throws<InvalidDataException>(() => new ModelIndex("effect Fire 40 1 0 0 0 0 0 100\n" + line + "\n"));
        Assert.Equal("vh/models.ini line 2: " + field + " is not a number", e.Message);
    }

    [Fact]
    public void NumbersIgnoreTheDevicesNumberFormat()
    {
        var before = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With these separators a culture-bound parse would take the dot in "1.5" as a group mark
        // and read 15.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        comma.NumberFormat.NumberGroupSeparator = ".";
        CultureInfo.CurrentCulture = comma;
        try
        {
            Assert.Equal(new Vector3(1.5f, -0.25f, 2), new ModelIndex("effect Fire 40 1 0 0 1.5 -0.25 2 100\n").GetEffect("Fire")!.Offset);
        }
        finally
        {
            // Restored even when the assertion fails, or later tests on the same thread would run
            // with the comma format.
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(ModelIndex.MaxIndexBytes, true)]
    [InlineData(ModelIndex.MaxIndexBytes + 1, false)]
    public void AnIndexPastTheCapIsRefusedBeforeItsBytesAreRead(int size, bool read)
    {
        var text = new byte[size];
        Array.Fill(text, (byte)'#');
        var stream = new CountingStream(new WdfWriter().Add(ModelIndex.IndexPath, text).ToArray());
        var wdf = new WdfArchive(stream);
        // Counted after the archive is open, so that the seeks spent on its directory do not blur
        // the comparison below.
        int seeks = stream.Seeks;
        if (read)
        {
            Assert.Equal(size, ModelIndex.ReadText(wdf).Length);
            return;
        }
        // The size comes from the archive's directory, so the refusal needs no further seek. The
        // cap is 4 x 1024 x 1024 = 4194304 bytes and is itself allowed.
        var e = Assert.Throws<InvalidDataException>(() => ModelIndex.ReadText(wdf));
        Assert.Equal("vh/models.ini is 4194305 bytes, more than the 4194304 bytes an index may have", e.Message);
        Assert.Equal(seeks, stream.Seeks);
        // The constructor applies the same cap to text that did not come through ReadText.
        Assert.Equal(e.Message, Assert.Throws<InvalidDataException>(() => new ModelIndex(new string('#', size))).Message);
    }

    [Fact]
    public void AMissingIndexIsNamed() =>
        Assert.Equal("vh/models.ini missing from the pack",
            Assert.Throws<InvalidDataException>(() => ModelIndex.ReadText(new WdfArchive(new MemoryStream(new WdfWriter().Add("x", [1]).ToArray())))).Message);
}
