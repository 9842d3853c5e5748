/*
 * Opens the generated model pack and asks it for parts, motions, effects and textures by the keys
 * that game code would build. Some tests walk the text index line by line; others start from the
 * item table, the skill list, the NPC table or the realm's monsters and check that each lookup
 * leads to a usable file. A log sink gathers warnings while a test runs, and several tests end by
 * requiring that there were none. The last tests look at raw texture headers and at repeatable
 * generation.
 */
using System.Buffers.Binary;
using System.Globalization;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Packs;

/// <summary>
/// The sample model pack holds what the character, effect and world Parts look up, every file it
/// names reads without a warning, and its index uses every kind of line.
/// </summary>
[Collection("PackStatics")]
public sealed class SampleModelsTests : IClassFixture<SampleSet>, IDisposable
{
    private readonly SampleSet _sample;
    private readonly WdfArchive _wdf;
    private readonly ModelPack _pack;
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this list starts empty and holds
    /// the warnings of one test.
    /// </summary>
    private readonly SyncList<string> _warnings = new();
    private readonly IDisposable _sink;

    public SampleModelsTests(SampleSet sample)
    {
        _sample = sample;
        // The sink is in place before the archive and pack are opened, so warnings raised while
        // the index loads are caught too.
        _sink = Varnhold.Core.Log.AddSink((level, line) =>
        {
            if (level == Varnhold.Core.LogLevel.Warning) _warnings.Add(line);
        });
        _wdf = sample.Open(ModelPack.FileName);
        _pack = new ModelPack(_wdf, new HeadlessTextureFactory());
    }

    public void Dispose()
    {
        _sink.Dispose();
        _wdf.Dispose();
    }

    private string[][] IndexLines() =>
        PackTextLines(System.Text.Encoding.ASCII.GetString(_wdf.Read(ModelPack.IndexPath)!));

    /// <summary>
    /// Columns are split at single spaces: t[0] is the kind, and the file names follow at positions
    /// that depend on it. Lines with fewer than three columns, blank ones included, are dropped.
    /// Two spaces in a row would create an empty column and shift the rest.
    /// </summary>
    private static string[][] PackTextLines(string text) => text.Split('\n').Select(l => l.Split(' ')).Where(t => t.Length >= 3).ToArray();

    /// <summary>
    /// Turns a null result into a failure that names the path, so callers can use the file without
    /// a check of their own.
    /// </summary>
    private Q9File File(string path) => _pack.Q9(path) ?? throw new Xunit.Sdk.XunitException("missing or damaged model file " + path);

    private void Picture(string path) => Assert.True(_pack.Texture(path) != null, "missing or damaged texture " + path);

    [Fact]
    public void TheIndexUsesEveryLineKind()
    {
        var kinds = IndexLines().Select(t => t[0]).ToHashSet();
        foreach (var kind in new[] { "motion", "wmotion", "npcmotion", "effect", "effectpart", "flash", "tme", "fly", "wfx", "statusfx", "skillfx", "armor", "armet", "weapon", "shield", "npc" })
            Assert.Contains(kind, kinds);
        // Eleven columns are the kind, the key, the mesh, the base texture and seven dyed
        // textures. At least one such line must have a "-" in place of an entry, so that readers
        // meet a gap.
        Assert.Contains(IndexLines(), t => t.Length == 11 && t[0] == "armor" && t.Contains("-"));
    }

    [Fact]
    public void EveryFileTheIndexNamesReadsWithoutAWarning()
    {
        foreach (var t in IndexLines())
        {
            // The mesh is normally in column 2 and the texture in column 3, but "fly" has them one
            // column later. The kinds "effect", "tme", "wfx", "statusfx" and "skillfx" match no
            // case, so nothing is read for them here.
            switch (t[0])
            {
                case "motion" or "wmotion" or "npcmotion":
                    Assert.NotEmpty(File(t[2]).Motions);
                    break;
                case "effectpart":
                    File(t[2]);
                    // A "-" means that the piece has no texture.
                    if (t[3] != "-") Picture(t[3]);
                    break;
                case "flash":
                    Assert.True(File(t[2]).Shapes[0].Points.Length >= 2);
                    Picture(t[3]);
                    break;
                case "fly":
                    Assert.NotEmpty(File(t[3]).Parts);
                    Picture(t[4]);
                    break;
                case "armor" or "armet" or "weapon" or "shield" or "npc":
                    Assert.NotEmpty(File(t[2]).Parts);
                    Picture(t[3]);
                    foreach (var dyed in t.Skip(4).Where(d => d != "-")) Picture(dyed);
                    break;
            }
        }
        // Checked last, because a file can load and still log a warning on the way.
        Assert.Empty(_warnings);
    }

    /// <summary>Bodies, armour, garments, helmets and hair as the character assembly asks for them, for every look of the sample tables.</summary>
    [Fact]
    public void EveryBodyWearsEveryLookOfTheItemTable()
    {
        var items = SampleUi.ItemsOf(System.IO.File.ReadAllText(SampleSet.ItemTable)).Select(LegendaryItems.Look).ToArray();
        // Clears the last digit by integer division: 130009 becomes 130000. Part keys use this
        // rounded type, so items that differ in that digit alone share one part.
        static uint Look10(uint type) => type / 10 * 10;
        foreach (int body in SampleBodies.Bodies)
        {
            // A part key is the body times a million plus the item look, so body 3 with look
            // 130000 gives 3130000. With nothing added, the key names the bare body.
            long b = body * 1000000L;
            Assert.True(_pack.TryPart("armor", b, out var bare));
            AssertBody(File(bare.Mesh));
            // The pattern reads as 130 to 135, or exactly 181, since "and" binds tighter than
            // "or".
            foreach (var type in items.Where(t => t / 1000 is >= 130 and <= 135 or 181))
            {
                Assert.True(_pack.TryPart("armor", b + Look10(type), out var part), "armour " + type + " of body " + body);
                AssertBody(File(part.Mesh));
                // TextureFor must lead to an existing picture for each colour from 0 to 10,
                // including colours for which the index line has no dyed texture.
                for (int colour = 0; colour <= 10; colour++) Picture(part.TextureFor(colour));
            }
            foreach (var type in items.Where(t => t / 1000 is >= 111 and <= 114))
                Assert.True(_pack.TryPart("armet", b + Look10(type), out _), "helmet " + type + " of body " + body);
            // These two keys do not come from the item table, so they are asked for directly.
            Assert.True(_pack.TryPart("armet", b + 119000 + 410, out _));
            Assert.True(_pack.TryPart("armet", b + 119310, out _));
        }
        // A weapon may have a part under its exact look or share the rounded one: 410009 is tried
        // first, then 410000. Shields below are looked up by the rounded look only.
        foreach (var type in items.Where(t => t / 1000 is >= 400 and <= 699 && t / 100000 != 3))
            Assert.True(_pack.TryPart("weapon", type, out _) || _pack.TryPart("weapon", Look10(type), out _), "weapon " + type);
        foreach (var type in items.Where(t => t / 1000 == 900))
            Assert.True(_pack.TryPart("shield", Look10(type), out _), "shield " + type);
        Assert.Empty(_warnings);
    }

    /// <summary>A player body: the skinned "v_body" first, then the three dummies the items hang at.</summary>
    private static void AssertBody(Q9File file)
    {
        // The comparison is by order as well as by name, because motions are matched to parts by
        // position.
        Assert.Equal(SampleBodies.Parts, file.Parts.Select(p => p.Name));
        Assert.NotEmpty(file.Parts[0].Triangles);
        Assert.All(file.Parts.Skip(1), p => Assert.Empty(p.Triangles));
    }

    /// <summary>The character's stance rule without its "611"/"612" index test: enough to know which keys a look asks for.</summary>
    private static string Stance(uint r, uint l)
    {
        uint rt = r / 1000, lt = l / 1000;
        static bool OneHanded(uint t) => t == 601 || t is >= 400 and <= 499;
        // A shield with an empty right hand or a weapon of class 400 to 499 has its own stance:
        // class 410 gives 41 + 700 = 741, and an empty hand gives 700. Class 601 is not included,
        // so with a shield it falls through to "601".
        if (lt == 900 && (r < 1000 || rt is >= 400 and <= 499)) return (rt / 10 + 700).ToString(CultureInfo.InvariantCulture);
        if (OneHanded(rt) && OneHanded(lt)) return "611";
        // Otherwise the right hand alone decides. Padding to three digits matters for an empty
        // hand, which must give "000" and not "0".
        return rt.ToString("D3", CultureInfo.InvariantCulture);
    }

    [Fact]
    public void EveryActionHasAMotionInEveryStanceAndTheMotionsFitTheBody()
    {
        var items = SampleUi.ItemsOf(System.IO.File.ReadAllText(SampleSet.ItemTable)).ToArray();
        // The appended 0 is an empty hand, so bare and half-armed combinations are tried as well.
        var rights = items.Where(t => t / 1000 is >= 400 and <= 699).Append(0u).ToArray();
        var lefts = items.Where(t => t / 1000 == 900 || t / 1000 is >= 400 and <= 499).Append(0u).ToArray();
        var actions = SampleBodies.Actions.Concat(Q9Action.Attacks).Append(Q9Action.Stand).Distinct().ToArray();
        foreach (int body in SampleBodies.Bodies)
        {
            string b = SampleModels.Body4(body);
            _pack.TryPart("armor", body * 1000000L, out var bare);
            var bodyFile = File(bare.Mesh);
            foreach (var r in rights)
                foreach (var l in lefts)
                {
                    string s = Stance(r, l);
                    foreach (var action in actions)
                    {
                        // A motion key joins body, stance and action. A stance without a motion of
                        // its own for this action may borrow the one of stance "000"; the test
                        // fails when both are missing.
                        var path = _pack.Motion(b + s + action) ?? _pack.Motion(b + "000" + action);
                        Assert.True(path != null, $"body {body} stance {s} action {action}");
                        var motion = File(path);
                        // Each part of the body needs its own motion track, so the counts must
                        // agree.
                        Assert.Equal(bodyFile.Parts.Count, motion.Motions.Count);
                        // Each vertex of the skinned part names two bones. An index at or past the
                        // bone count of the first track would point outside the motion.
                        Assert.All(bodyFile.Parts[0].Bone0.Concat(bodyFile.Parts[0].Bone1), bone => Assert.True(bone < motion.Motions[0].Bones));
                        // The parts after the skin are rigid dummies, moved by a single bone each.
                        Assert.All(motion.Motions.Skip(1), m => Assert.Equal(1, m.Bones));
                    }
                }
            Assert.NotNull(_pack.WeaponMotion("500005999401"));
        }
    }

    [Fact]
    public void RidersHaveTheirGaitsTheSteedItsSeatCoatsAndSaddles()
    {
        var steed = File(SampleSteed.File);
        Assert.Equal(SampleSteed.Parts, steed.Parts.Select(p => p.Name));
        // Index of the steed's motion track that gives the rider's seat; each gait must have this
        // track with at least one frame.
        int seat = 1;
        foreach (var ride in SampleBodies.Rides)
        {
            var gait = File(SampleSteed.Dir + ride + ".q9");
            Assert.True(gait.Motions.Count > seat && gait.Motions[seat].Frames >= 1);
            Assert.All(steed.Parts[0].Bone0, bone => Assert.True(bone < gait.Motions[0].Bones));
            foreach (int body in SampleBodies.Bodies)
            {
                // Riding motions live in a folder numbered body + 1000, for example q9/1003 for
                // body 3, and need one track for each part of the rider's body.
                var rider = File("q9/" + (body + 1000) + "/000/" + ride + ".q9");
                Assert.Equal(SampleBodies.Parts.Count, rider.Motions.Count);
            }
        }
        Picture(SampleSteed.Dir + "8010000.dds");
        for (int lineage = 1; lineage <= 12; lineage++)
        {
            var saddle = File(SampleSteed.SaddleDir + (8010000 + lineage) + ".q9");
            // The saddle may have other parts, but "v_body" must exist and contain triangles. File
            // numbers run from 8010001 to 8010012.
            Assert.Contains(saddle.Parts, p => p.Name == "v_body" && p.Triangles.Length > 0);
            Picture(SampleSteed.SaddleDir + (8010000 + lineage) + ".dds");
        }
        Assert.Empty(_warnings);
    }

    [Fact]
    public void WeaponsGlowAndCarryEffectsAndBowsShootArrows()
    {
        var blade = _pack.WeaponGlow(410009)!;
        var bladeLine = File(blade.Mesh);
        // A blade's glow is a line of two or more points that has one motion, whereas the bow's
        // glow below has none.
        Assert.True(bladeLine.Shapes[0].Points.Length >= 2 && bladeLine.ShapeMotions.Count == 1);
        var bow = _pack.WeaponGlow(500009)!;
        Assert.Empty(File(bow.Mesh).ShapeMotions);
        // No glow is a valid answer and comes back as null: the shield has none, and neither does
        // 410005, although 410009 of the same class does.
        Assert.Null(_pack.WeaponGlow(900009));
        Assert.Null(_pack.WeaponGlow(410005));

        var flame = _pack.WeaponEffect(410009)!;
        var files = flame.Parts.Select(p => File(p.Mesh)).ToArray();
        // The triangles and texture keys must be on the same part, in a file that also has
        // motions; the particles may come from another file of the effect.
        Assert.Contains(files, f => f.Parts.Any(p => p.Triangles.Length > 0 && p.TexKeys.Length > 0) && f.Motions.Count > 0);
        Assert.Contains(files, f => f.Particles.Count > 0);
        Assert.NotNull(_pack.WeaponEffect(900009));

        // The arrow's model depends on the bow as well as on the arrow item: the same 1050000
        // becomes 1050009 when shot from 500009.
        Assert.Equal("arrow q9/arrow/1050000.q9", _pack.Arrow(500005, 1050000)!.Arrow.Name);
        var fine = _pack.Arrow(500009, 1050000)!;
        Assert.Equal("arrow q9/arrow/1050009.q9", fine.Arrow.Name);
        Assert.NotNull(_pack.GetEffect(fine.Trail));
        Assert.NotNull(_pack.GetEffect(fine.Hit));
    }

    [Fact]
    public void EffectsHavePiecesParticlesAndRibbonsAndEveryNameResolves()
    {
        // Each check below asks for at least one effect or part with the feature, so together the
        // samples exercise these features without each effect needing them all.
        var all = IndexLines().Where(t => t[0] == "effect").Select(t => _pack.GetEffect(t[1])!).ToArray();
        var files = all.SelectMany(e => e.Parts).Select(p => File(p.Mesh)).ToArray();
        var parts = files.SelectMany(f => f.Parts).ToArray();
        Assert.Contains(parts, p => p.AlphaKeys.Length > 0);
        Assert.Contains(parts, p => p.ShowKeys.Length > 0);
        Assert.Contains(parts, p => p.TexKeys.Length > 0 && p.TexRows == 2);
        Assert.Contains(parts, p => p.UvStep != System.Numerics.Vector2.Zero);
        Assert.Contains(files, f => f.Particles.Count > 0);
        // A file with nothing but a shape, so that ribbons are also covered without pieces or
        // particles beside them.
        Assert.Contains(files, f => f.Parts.Count == 0 && f.Particles.Count == 0 && f.Shapes.Count > 0 && f.Shapes[0].Points.Length >= 2);
        Assert.Contains(all, e => e.Offset.Y != 0);
        Assert.Contains(all, e => e.DelayMs > 0);
        Assert.Contains(all, e => e.LoopGapMs > 0);

        // Entries may be null, since a skill need not fill each effect slot. Nulls are filtered
        // out just before the names are resolved.
        var named = new List<string?> { "LevelUp", "KOTeleport", "hitstar", "poisonmiss", "endureXPscreen", "cyclonehanddart", "gainTeleport" };
        named.AddRange(_pack.StatusEffects.Values);
        foreach (var (skill, level, _) in SampleModels.Skills)
        {
            var set = _pack.GetSkillEffects(skill, level)!;
            named.AddRange([set.Intone, set.Sender, set.Target, set.Flying]);
            if (set.Ground != null)
                foreach (var step in _pack.GroundSteps(set.Ground)!) named.Add(step.Effect);
        }
        // The same skill gives different target effects at levels 9 and 1, so the lookup has to
        // take the level into account.
        Assert.Equal("hitstar", _pack.GetSkillEffects(1005, 9)!.Target);
        Assert.Equal("burst", _pack.GetSkillEffects(1005, 1)!.Target);
        foreach (var name in named.Where(n => n != null)) Assert.True(_pack.GetEffect(name) != null, "effect " + name);
        // The complete list of status keys in order; adding or removing a status effect in the
        // pack means changing this line.
        Assert.Equal([1, 4, 18, 23, 43], _pack.StatusEffects.Keys);
        Assert.Empty(_warnings);
    }

    [Fact]
    public void MonstersAndNpcsHaveBodiesAndMotions()
    {
        Assert.True(_pack.TryPart("armor", SampleModels.Beast * 1000000L, out var beast));
        Assert.Single(File(beast.Mesh).Parts);
        foreach (var action in SampleModels.BeastActions) Assert.Single(File(_pack.Motion("0110000" + action)!).Motions);
        // An action the beast lacks must give null and not some other motion.
        Assert.Null(_pack.Motion("0110000403"));

        Assert.True(_pack.TryPart("armor", SampleModels.Goblin * 1000000L, out var goblin));
        // The goblin has no motion in the index. Its mesh file carries the motions itself, one for
        // each part, as checked below.
        Assert.Null(_pack.Motion("0112000100"));
        Assert.Equal(File(goblin.Mesh).Parts.Count, File(goblin.Mesh).Motions.Count);

        foreach (int ghost in new[] { SampleModels.GhostSlight, SampleModels.GhostBroad })
        {
            Assert.True(_pack.TryPart("armor", ghost * 1000000L, out _));
            Assert.NotNull(_pack.Motion(SampleModels.Body4(ghost) + "000100"));
        }
        // The table is tab-separated with the type number first. Empty lines and lines starting
        // with '#' are skipped before the number is parsed.
        var npcTable = System.IO.File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "resources", "npcnames.txt"))
            .Where(l => l.Length > 0 && l[0] != '#').Select(l => int.Parse(l.Split('\t')[0], CultureInfo.InvariantCulture));
        foreach (int type in npcTable)
        {
            Assert.True(_pack.TryPart("npc", type, out var npc), "npc " + type);
            File(npc.Mesh);
            // The booth is the one type allowed to have no motion, and the check after the loop
            // requires that it has none.
            if (type != SampleModels.Booth) Assert.NotNull(_pack.NpcMotion(type));
        }
        Assert.Null(_pack.NpcMotion(SampleModels.Booth));
        // The test realm's monsters, a crowd included, stand as figures rather than bare markers.
        foreach (var mob in new global::DevRealm.Living.LivingWorld(crowd: 3).Mobs())
            Assert.True(_pack.TryPart("armor", mob.Look * 1000000L, out _), mob.Name + " look " + mob.Look);
        Assert.Empty(_warnings);
    }

    /// <summary>
    /// The second value is the four-letter compression code, or the bits per pixel for an
    /// uncompressed texture.
    /// </summary>
    public static TheoryData<string, string> TextureKinds => new()
    {
        { "q9/body/3/skin.dds", "DXT1" }, { "q9/body/1/hair.dds", "DXT3" }, { "q9/effect/star.dds", "DXT5" },
        { "q9/mount/801/8010000.dds", "16" }, { "q9/flash/5002.dds", "16" }, { "q9/mountsaddle/801/8010001.dds", "24" }, { "q9/flash/4102.dds", "32" },
    };

    [Theory]
    [MemberData(nameof(TextureKinds))]
    public void TexturesComeInEveryFormat(string path, string kind)
    {
        var bytes = _wdf.Read(path)!;
        // In a DDS file the pixel format flags are at byte 80. Flag 4 means that the four-letter
        // code at byte 84 is valid; without it, the bit count at byte 88 describes the pixels.
        string format = (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(80)) & 4) != 0
            ? System.Text.Encoding.ASCII.GetString(bytes, 84, 4)
            : BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(88)).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(kind, format);
        Assert.NotNull(Dds.Decode(bytes));
    }

    /// <summary>
    /// Builds the pack again and compares it with the file the fixture uses, so any dependence on
    /// time, random numbers or unstable ordering shows up as differing bytes.
    /// </summary>
    [Fact]
    public void GenerationIsReproducible() => Assert.Equal(SampleModels.Build(), System.IO.File.ReadAllBytes(_sample.Dir[SamplePacks.DataFolder, ModelPack.FileName]));
}
