/*
 * Builds a model archive in memory and returns its bytes. Build creates the archive writer, the
 * index writer and a set of paths already added, then hands small delegates over them to the Add
 * methods for bodies, gear, steed, creatures and effects. Those methods put meshes, motions and
 * textures into the archive and, except for the steed, append index lines that refer to the files
 * by path. The path helpers serve both sides, so a file and its index line agree on the name.
 * Creatures reuse body meshes and motions that the body step adds, and the index goes in last,
 * once its lines are complete.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using static Varnhold.Packs.SampleBodies;
using Compression = Varnhold.Packs.DdsWriter.Compression;
using Masks = Varnhold.Packs.DdsWriter.Masks;

namespace Varnhold.Packs;

/// <summary>
/// The sample model pack "vh-q9.wdf": a jointed humanoid for each player body, with every motion on
/// foot and in the saddle, armour, robes, hair, helmets, weapons, a shield, a bow and its arrows, the
/// steed with its saddles and gaits, monsters and NPCs, and effects with pieces, particles and
/// ribbons, weapon glows and weapon effects, skill and status effects and ground strikes; its index
/// "vh/models.ini" uses every kind of line. Textures come from the DDS writer in each of its formats.
/// </summary>
public static class SampleModels
{
    /// <summary>Armour looks (item types with the quality digit cleared) of the sample item table and the legendary dress.</summary>
    public static readonly IReadOnlyList<uint> Armours = [130000, 131000, 132000, 132010, 133000, 134000, 135000];

    /// <summary>Garment looks: drawn as robes over the body.</summary>
    public static readonly IReadOnlyList<uint> Garments = [181300, 181980];

    /// <summary>Helmet looks and the head piece each one wears.</summary>
    public static readonly IReadOnlyDictionary<uint, string> Helmets = new Dictionary<uint, string>
    {
        [111000] = "helmet", [112000] = "hat", [113000] = "headgear", [114000] = "cap",
    };

    /// <summary>Hair styles (the hair value's last three digits); 310 is the fallback every body needs.</summary>
    public static readonly IReadOnlyDictionary<int, string> Hairs = new Dictionary<int, string> { [310] = "hair-short", [410] = "hair-long" };

    /// <summary>Looks that carry dyed textures for colours 3 to 9 (colour 4 left to the plain texture).</summary>
    public static readonly IReadOnlyList<uint> Dyed = [130000, 131000, 111000];

    /// <summary>
    /// Both keys end in 000 and serve as the index keys of the plain bow and shield. AddGear spells
    /// the same numbers out in its texture paths, so a change here needs the same change there.
    /// </summary>
    public const uint Bow = 500000, Shield = 900000;

    /// <summary>Weapon types of quality 8 or 9 that glow, and the weapon effects by exact type.</summary>
    public static readonly IReadOnlyDictionary<uint, string> WeaponEffects = new Dictionary<uint, string> { [410009] = "bladeflame", [900009] = "shieldaura" };

    /// <summary>Monster lookfaces: a beast, a goblin with its own motions only, and the two ghost bodies.</summary>
    public const int Beast = 110, Goblin = 112, GhostSlight = 99, GhostBroad = 98;

    /// <summary>
    /// Each action gets a motion file of its own and an index line. Action 100 becomes the key
    /// "0110000100": body 0110, stance 000, action 100.
    /// </summary>
    public static readonly IReadOnlyList<string> BeastActions = ["100", "110", "120", "320", "330", "401"];
    /// <summary>
    /// Ghosts have no motion files of their own: their index lines point at the player motions of
    /// stance 000. An action listed here must therefore also be in Actions, or its line would name
    /// a path that was not added.
    /// </summary>
    public static readonly IReadOnlyList<string> GhostActions = ["100", "110", "120", "320", "330"];

    /// <summary>NPC types (mesh / 10) of the sample NPC table; the booth is a stall without motion.</summary>
    public static readonly IReadOnlyList<int> Npcs = [108, 113, 114, 115, 120, 163, 250, 300];

    /// <summary>
    /// Kept out of Npcs because the loop over that list gives its types the robed body and a stand
    /// motion, while the booth has its own mesh and no motion line.
    /// </summary>
    public const int Booth = 130;

    /// <summary>Steed coats with their own texture; others fall back to coat 0.</summary>
    public const int Coats = 5;

    /// <summary>
    /// Saddles are numbered from 1, not 0, so the files run from 8010001 to 8010012.
    /// </summary>
    public const int Saddles = 12;

    /// <summary>Stance keys and the stance family whose motions they use.</summary>
    public static readonly IReadOnlyDictionary<string, string> StanceFamily = new Dictionary<string, string>
    {
        ["410"] = "410", ["420"] = "410", ["421"] = "410", ["480"] = "410", ["560"] = "410", ["561"] = "410", ["601"] = "410",
        ["500"] = "500", ["611"] = "611",
        ["700"] = "700", ["741"] = "700", ["742"] = "700", ["748"] = "700",
    };

    /// <summary>
    /// AddEffects turns one record into an effect line followed by one part line per entry of
    /// Parts, joined by Name. Mesh and Texture are full pack paths, which is why the table wraps
    /// them in Fx; Src and Dst go to the index unchanged.
    /// </summary>
    public sealed record EffectDef(string Name, int FrameMs, int Loops, int DelayMs, int LoopGapMs, Vector3 Offset, int Scale, (string Mesh, string? Texture, int Src, int Dst)[] Parts);

    private static readonly Vector3 Middle = new(0, 10, 0);

    /// <summary>Every named effect: status auras, skill effects, hits, dashes, trails, weapon effects and a level-up.</summary>
    public static readonly IReadOnlyList<EffectDef> Effects =
    [
        new("LevelUp", 40, 1, 0, 0, Vector3.Zero, 100, [(Fx("ring"), Fx("levelup.dds"), 5, 2), (Fx("sparks"), Fx("spark.dds"), 5, 2)]),
        new("hitstar", 33, 1, 0, 0, Middle, 100, [(Fx("star"), Fx("star.dds"), 5, 2)]),
        new("arrowhit", 25, 1, 0, 0, Middle, 80, [(Fx("star"), Fx("star-red.dds"), 5, 2)]),
        new("KOTeleport", 33, 1, 0, 0, Vector3.Zero, 100, [(Fx("dash-trail"), Fx("trail.dds"), 5, 2), (Fx("puff"), Fx("puff.dds"), 5, 6)]),
        new("gainTeleport", 33, 1, 0, 0, Vector3.Zero, 120, [(Fx("puff"), Fx("puff.dds"), 5, 2)]),
        new("arrowtrail", 33, 1, 0, 0, Vector3.Zero, 100, [(Fx("arrow-trail"), Fx("trail.dds"), 5, 2)]),
        new("poisonmiss", 40, 1, 0, 0, Middle, 100, [(Fx("puff"), Fx("poison.dds"), 5, 6)]),
        new("poisonaura", 50, 1, 0, 0, Vector3.Zero, 100, [(Fx("aura"), Fx("aura-green.dds"), 5, 2)]),
        new("xpaura", 50, 1, 0, 0, Vector3.Zero, 100, [(Fx("aura"), Fx("aura-gold.dds"), 5, 2), (Fx("sparks"), Fx("spark.dds"), 5, 2)]),
        new("superaura", 50, 1, 0, 0, Vector3.Zero, 110, [(Fx("aura"), Fx("aura-red.dds"), 5, 2)]),
        new("cycloneaura", 50, 1, 0, 0, Vector3.Zero, 100, [(Fx("aura"), Fx("aura-blue.dds"), 5, 2), (Fx("sparks-fast"), Fx("spark.dds"), 5, 2)]),
        new("endureXPscreen", 50, 1, 0, 0, Vector3.Zero, 140, [(Fx("aura"), Fx("aura-red.dds"), 2, 2)]),
        new("cyclonehanddart", 33, 1, 0, 0, Middle, 100, [(Fx("dart"), Fx("star.dds"), 5, 2)]),
        new("intone", 40, 2, 0, 150, Vector3.Zero, 100, [(Fx("sparks"), Fx("spark.dds"), 5, 2)]),
        new("cast", 33, 1, 0, 0, Middle, 60, [(Fx("star"), Fx("star.dds"), 5, 2)]),
        new("burst", 33, 1, 0, 0, Middle, 150, [(Fx("star"), Fx("star-red.dds"), 5, 2), (Fx("puff"), Fx("puff.dds"), 5, 6)]),
        new("slash", 30, 1, 0, 0, Vector3.Zero, 100, [(Fx("slash"), Fx("slash.dds"), 5, 2)]),
        new("quakestep", 40, 1, 100, 0, Vector3.Zero, 100, [(Fx("quake"), Fx("rock.dds"), 5, 6), (Fx("puff"), Fx("puff.dds"), 5, 6)]),
        new("attach_fly03", 33, 1, 0, 0, Vector3.Zero, 100, [(Fx("dart"), Fx("star.dds"), 5, 2)]),
        new("bladeflame", 50, 1, 0, 0, Vector3.Zero, 100, [(Fx("blade-flame"), Fx("flame.dds"), 5, 2), (Fx("blade-sparks"), Fx("spark.dds"), 5, 2)]),
        new("shieldaura", 60, 1, 0, 0, Vector3.Zero, 100, [(Fx("shield-glow"), Fx("aura-gold.dds"), 5, 2)]),
    ];

    /// <summary>Status bits and their auras; bits 1 and 43 are both poison.</summary>
    public static readonly IReadOnlyList<(int Bit, string Effect)> StatusAuras = [(1, "poisonaura"), (4, "xpaura"), (18, "superaura"), (23, "cycloneaura"), (43, "poisonaura")];

    /// <summary>Skill effects by skill and level (levels between fall back to the one below).</summary>
    public static readonly IReadOnlyList<(int Skill, int Level, ModelPack.SkillEffects Set)> Skills =
    [
        (1000, 0, new(null, null, "slash", null, "401", null, 150)),
        (1001, 0, new("intone", null, "burst", null, "402", null, 300)),
        (1005, 0, new(null, "cast", "burst", null, "403", null, 250)),
        (1005, 2, new(null, "cast", "hitstar", null, "403", null, 200)),
        (1010, 0, new("intone", null, "burst", null, null, null, 0)),
        (1045, 0, new(null, null, null, "quake", "401", null, 0)),
        (1046, 0, new("intone", null, null, "quake", null, null, 0)),
        (6000, 0, new("intone", "cast", null, null, null, null, 0)),
        (6002, 0, new(null, null, "poisonmiss", null, "401", "attach_fly03", 0)),
        (8001, 0, new(null, null, "hitstar", null, "801", null, 0)),
        (1290, 0, new(null, null, "burst", null, null, null, 100)),
    ];

    /// <summary>The ground strike "quake": four steps of rocks ahead of the caster, in ground units (37.5 a cell).</summary>
    public static readonly IReadOnlyList<ModelPack.GroundStep> Quake =
        [new("quakestep", 75, 0, 0), new("quakestep", 150, -40, 150), new("quakestep", 150, 40, 150), new("quakestep", 225, 0, 300)];

    /// <summary>
    /// A name ending in lower-case ".dds" keeps its extension and any other gets ".q9", so a mesh
    /// and a texture can share a base name: "star" gives q9/effect/star.q9 and "star.dds" gives
    /// q9/effect/star.dds.
    /// </summary>
    private static string Fx(string name) => "q9/effect/" + name + (name.EndsWith(".dds", StringComparison.Ordinal) ? "" : ".q9");

    /// <summary>
    /// The invariant culture keeps keys and paths the same on any machine, whatever its regional
    /// settings.
    /// </summary>
    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The file name is the lower-cased name of the Dress member, as in q9/body/f/armour.q9, so
    /// renaming a member renames the file in the pack.
    /// </summary>
    public static string BodyPath(bool slight, Dress dress) => "q9/body/" + (slight ? "f" : "m") + "/" + dress.ToString().ToLowerInvariant() + ".q9";

    /// <summary>
    /// Takes the stance family, not the stance: stances 410, 420 and 601 all lead to the folder 410
    /// through StanceFamily. Motions without a stance use "000".
    /// </summary>
    public static string MotionPath(bool slight, string family, string action) => "q9/motion/" + (slight ? "f" : "m") + "/" + family + "/" + action + ".q9";

    /// <summary>
    /// The folder is the body number plus 1000, so body 1 rides from q9/1001/. AddBodies writes no
    /// index line for these files, so the path itself is what identifies a ride motion.
    /// </summary>
    public static string RidePath(int body, string seat, string ride) => "q9/" + N(body + 1000) + "/" + seat + "/" + ride + ".q9";

    /// <summary>The body key with four digits, as motion keys write it.</summary>
    public static string Body4(int body) => body.ToString("D4", CultureInfo.InvariantCulture);

    /// <summary>The pack; <paramref name="rework"/>, when given, rewrites each file (path, bytes) before it is added (benchmarks use it for denser meshes).</summary>
    public static byte[] Build(Func<string, byte[], byte[]>? rework = null)
    {
        var w = new WdfWriter();
        var index = new ModelIndexWriter();
        // Remembers the paths handed out so far. Comparison is ordinal, so two paths that differ
        // in letter case count as two files.
        var added = new HashSet<string>(StringComparer.Ordinal);
        void Add(string path, Func<byte[]> bytes)
        {
            // The first request for a path wins. A repeated one is dropped before its delegate
            // runs, which saves the work of making the bytes but also means that different content
            // under the same path is silently ignored.
            if (added.Add(path)) w.Add(path, rework == null ? bytes() : rework(path, bytes()));
        }
        // The picture is drawn inside the delegate, so a texture whose path is already taken costs
        // nothing. This route is for the compressed kinds; uncompressed textures call the writer
        // themselves and go through Add.
        Texture dds = (path, picture, kind) => Add(path, () => DdsWriter.Compressed(picture(), kind));

        AddBodies(index, Add, dds);
        AddGear(index, Add, dds);
        AddSteed(Add);
        AddCreatures(index, Add, dds);
        AddEffects(index, Add, dds);

        // Must follow the five calls above, since they append the lines that ToArray turns into
        // bytes. It goes straight to the writer, so rework does not get to see the index.
        w.Add(ModelPack.IndexPath, index.ToArray());
        return w.ToArray();
    }

    private delegate void Texture(string path, Func<PixelBuffer> picture, Compression kind);

    /// <summary>
    /// Makes the bytes on the first request for a key and returns the same array for later ones.
    /// Callers share that array, so a rework function must return new bytes rather than write into
    /// its input, or later bodies would receive the altered motion.
    /// </summary>
    private static byte[] Shared<TKey>(Dictionary<TKey, byte[]> made, TKey key, Func<byte[]> make) where TKey : notnull
    {
        if (!made.TryGetValue(key, out var bytes)) made[key] = bytes = make();
        return bytes;
    }

    private static void AddBodies(ModelIndexWriter index, Action<string, Func<byte[]>> add, Texture dds)
    {
        var rideFiles = new Dictionary<(bool, string, string), byte[]>();
        foreach (bool slight in new[] { true, false })
        {
            // The three dresses differ in vertex form as well as shape: the bare body is written
            // with the short form, armour and robe with the long one, and armour alone asks for
            // phy4.
            add(BodyPath(slight, Dress.Bare), () => BodyFile(slight, Dress.Bare, Q9Writer.VertexForm.Short));
            add(BodyPath(slight, Dress.Armour), () => BodyFile(slight, Dress.Armour, Q9Writer.VertexForm.Long, phy4: true));
            add(BodyPath(slight, Dress.Robe), () => BodyFile(slight, Dress.Robe, Q9Writer.VertexForm.Long));
            // Helmets and hair share one folder per build, so a kind name must not occur in both
            // tables; the second would be dropped as a duplicate path.
            foreach (var kind in Helmets.Values.Concat(Hairs.Values))
                add("q9/head/" + (slight ? "f" : "m") + "/" + kind + ".q9", () => HeadFile(slight, kind));
            foreach (var action in Actions) add(MotionPath(slight, "000", action), () => MotionFile(slight, "000", action));
            foreach (var (family, actions) in StanceActions)
                foreach (var action in actions) add(MotionPath(slight, family, action), () => MotionFile(slight, family, action));
        }

        // Gear textures depend on the look and colour but not on the body, so they are made once
        // here, outside the loop over bodies, and the bodies' index lines share them.
        foreach (var key in Armours.Concat(Garments).Concat(Helmets.Keys))
        {
            dds(Gear(key), () => SampleModelArt.Atlas(SampleModelArt.GearPalette(key)), Compression.Dxt1);
            if (Dyed.Contains(key))
                for (int colour = 3; colour <= 9; colour++)
                {
                    // A for loop has one variable for all its rounds, so the lambda captures a
                    // copy. Add runs the lambda at once today; the copy keeps the colour right
                    // should that call ever be deferred.
                    int c = colour;
                    if (c != 4) dds(Gear(key, c), () => SampleModelArt.Atlas(SampleModelArt.GearPalette(key, c)), Compression.Dxt1);
                }
        }

        foreach (int body in Bodies)
        {
            bool slight = Slight(body);
            // The body number sits above the six digits of the look: body 3 in armour 131000 has
            // the key 3131000. The long literal makes the product a long, as an int would overflow
            // from body 2148 on.
            long b = body * 1000000L;
            string skin = "q9/body/" + N(body) + "/skin.dds";
            string hair = "q9/body/" + N(body) + "/hair.dds";
            dds(skin, () => SampleModelArt.Atlas(SampleModelArt.BodyPalette(body)), Compression.Dxt1);
            // The hair texture is the body's own atlas with the hair colour replaced, so it
            // belongs to a body and not to a style: both hair meshes of a body use this one file.
            dds(hair, () => SampleModelArt.Atlas(SampleModelArt.BodyPalette(body).With((SampleModelArt.Hair, HairColour(body)))), Compression.Dxt3);

            // The bare body takes the key with no look added, for example 1000000 for body 1.
            index.Part("armor", b, BodyPath(slight, Dress.Bare), skin);
            foreach (var key in Armours) index.Part("armor", b + key, BodyPath(slight, Dress.Armour), Gear(key), DyedOf(key));
            foreach (var key in Garments) index.Part("armor", b + key, BodyPath(slight, Dress.Robe), Gear(key));
            foreach (var (key, kind) in Helmets) index.Part("armet", b + key, "q9/head/" + (slight ? "f" : "m") + "/" + kind + ".q9", Gear(key), DyedOf(key));
            // Hair shares the "armet" section with helmets. Adding 119000 keeps it apart from the
            // helmet keys 111000 to 114000: style 310 on body 3 becomes 3119310.
            foreach (var (style, kind) in Hairs) index.Part("armet", b + 119000 + style, "q9/head/" + (slight ? "f" : "m") + "/" + kind + ".q9", hair);

            foreach (var action in Actions) index.Motion(Body4(body) + "000" + action, MotionPath(slight, "000", action));
            // The key carries the stance while the path carries its family, so body 1 in stance
            // 420 has keys starting "0001420" that point into folder 410. A family named in
            // StanceFamily needs an entry in StanceActions, or this lookup fails.
            foreach (var (stance, family) in StanceFamily)
                foreach (var action in StanceActions[family]) index.Motion(Body4(body) + stance + action, MotionPath(slight, family, action));

            // Bodies of one build share their ride motions' bytes; each folder still has its own entries.
            foreach (var (seat, rides) in SeatActions)
                foreach (var ride in rides) add(RidePath(body, seat, ride), () => Shared(rideFiles, (slight, seat, ride), () => RideFile(slight, seat, ride)));
        }
    }

    private static Rgb HairColour(int body) => body switch { 1 => new(200, 160, 80), 2 => new(60, 40, 30), 3 => new(110, 70, 40), _ => new(30, 26, 24) };

    /// <summary>
    /// Colour 0 means the plain texture and adds no suffix: 130000 gives 130000.dds, and colour 5
    /// gives 130000-5.dds.
    /// </summary>
    private static string Gear(uint key, int colour = 0) => "q9/gear/" + N(key) + (colour == 0 ? "" : "-" + N(colour)) + ".dds";

    /// <summary>
    /// Returns seven entries, where position i stands for colour i + 3. Colour 4 holds "-" because
    /// AddBodies writes no texture for it; leaving it out would shift the later colours by one. The
    /// range and the gap must match the loop there. Looks without dyes give null.
    /// </summary>
    private static string[]? DyedOf(uint key) => Dyed.Contains(key)
        ? Enumerable.Range(3, 7).Select(c => c == 4 ? "-" : Gear(key, c)).ToArray()
        : null;

    private static void AddGear(ModelIndexWriter index, Action<string, Func<byte[]>> add, Texture dds)
    {
        // A mesh is made once per weapon kind and shared by its keys, while each key has its own
        // texture and index line.
        foreach (var (kind, keys) in SampleGear.Weapons)
        {
            add("q9/weapon/" + kind + ".q9", () => SampleGear.WeaponFile(kind));
            foreach (var key in keys)
            {
                dds("q9/weapon/" + N(key) + ".dds", () => SampleModelArt.Atlas(SampleModelArt.GearPalette(key)), Compression.Dxt1);
                index.Part("weapon", key, "q9/weapon/" + kind + ".q9", "q9/weapon/" + N(key) + ".dds");
            }
        }
        // The finest blade has a model of its own, found by its exact type before the quality-cleared one.
        add("q9/weapon/blade-fine.q9", () => SampleGear.WeaponFile("blade-fine"));
        // Add keeps the first bytes given for a path, so 410009 must not also be among the keys of
        // SampleGear.Weapons, or this brighter steel would be dropped.
        dds("q9/weapon/410009.dds", () => SampleModelArt.Atlas(SampleModelArt.GearPalette(410009).With((SampleModelArt.Steel, new Rgb(255, 236, 200)))), Compression.Dxt1);
        index.Part("weapon", 410009, "q9/weapon/blade-fine.q9", "q9/weapon/410009.dds");

        add("q9/weapon/bow.q9", SampleGear.BowFile);
        add("q9/weapon/bow-401.q9", SampleGear.BowDrawFile);
        dds("q9/weapon/500000.dds", () => SampleModelArt.Atlas(SampleModelArt.GearPalette(Bow)), Compression.Dxt1);
        index.Part("weapon", Bow, "q9/weapon/bow.q9", "q9/weapon/500000.dds");
        // The motion key is the exact bow type followed by 999401, for example "500005999401".
        // Both types share one draw motion.
        foreach (uint bow in new uint[] { 500005, 500009 }) index.WeaponMotion(N(bow) + "999401", "q9/weapon/bow-401.q9");

        add("q9/weapon/shield.q9", SampleGear.ShieldFile);
        dds("q9/weapon/900000.dds", () => SampleModelArt.Atlas(SampleModelArt.GearPalette(Shield)), Compression.Dxt1);
        index.Part("shield", Shield, "q9/weapon/shield.q9", "q9/weapon/900000.dds");

        foreach (bool fine in new[] { false, true })
        {
            string name = fine ? "1050009" : "1050000";
            add("q9/arrow/" + name + ".q9", () => SampleGear.ArrowFile(fine));
            dds("q9/arrow/" + name + ".dds", () => SampleModelArt.Atlas(SampleModelArt.GearPalette(fine ? 1050009u : 1050000u)), Compression.Dxt1);
        }
        index.Fly(ModelPack.AnyBow, ModelPack.PlainArrows, "q9/arrow/1050000.q9", "q9/arrow/1050000.dds", "arrowtrail", "arrowhit");
        index.Fly(500009, ModelPack.PlainArrows, "q9/arrow/1050009.q9", "q9/arrow/1050009.dds", "arrowtrail", "hitstar");

        // Glows: the finest blade's trails behind the blade and wobbles; the finest bow's has no sweep.
        add("q9/flash/4102.q9", () => SampleEffects.GlowLine(new Vector3(0, -10, 0), new Vector3(0, -70, 0), 10, sweep: true));
        // Written through add because the dds helper can only compress. The bit count must suit
        // the masks: 32 with Argb8888 here, 16 with Argb1555 for the bow's strip.
        add("q9/flash/4102.dds", () => DdsWriter.Uncompressed(SampleModelArt.GlowStrip(new Rgb(120, 200, 255)), 32, Masks.Argb8888));
        add("q9/flash/5002.q9", () => SampleEffects.GlowLine(new Vector3(0, -44, -4), new Vector3(0, 44, -4), 6, sweep: false));
        add("q9/flash/5002.dds", () => DdsWriter.Uncompressed(SampleModelArt.GlowStrip(new Rgb(255, 200, 90)), 16, Masks.Argb1555));
        index.Flash("Flash4102", "q9/flash/4102.q9", "q9/flash/4102.dds", 5, 2, 40);
        // Keys are matched in any letter case.
        index.Flash("flash5002", "q9/flash/5002.q9", "q9/flash/5002.dds", 5, 6, 50);
        // The effect names must exist in Effects, where "bladeflame" and "shieldaura" are defined.
        foreach (var (weapon, effect) in WeaponEffects) index.WeaponEffect(weapon, effect);
    }

    /// <summary>
    /// Takes no index: steed, gait, coat and saddle files get no index lines and are named by fixed
    /// folders and numbers.
    /// </summary>
    private static void AddSteed(Action<string, Func<byte[]>> add)
    {
        add(SampleSteed.File, SampleSteed.SteedFile);
        foreach (var ride in Rides) add(SampleSteed.Dir + ride + ".q9", () => SampleSteed.GaitFile(ride));
        for (int coat = 0; coat < Coats; coat++)
        {
            var colour = CoatColour(coat);
            // Coats are a hundred apart, so coat 2 is 8010200.dds. One coat colour gives three
            // shades: full on the body, 0.9 on the face and 0.4 on the hair.
            add(SampleSteed.Dir + N(8010000 + coat * 100) + ".dds", () => DdsWriter.Uncompressed(SampleModelArt.Atlas(SampleModelArt.Base.With(
                (SampleModelArt.Shirt, colour), (SampleModelArt.Face, colour.Scale(0.9f)), (SampleModelArt.Hair, colour.Scale(0.4f))), size: 32), 16, Masks.Rgb565));
        }
        for (int lineage = 1; lineage <= Saddles; lineage++)
        {
            int n = lineage;
            add(SampleSteed.SaddleDir + N(8010000 + n) + ".q9", () => SampleSteed.SaddleFile(n));
            add(SampleSteed.SaddleDir + N(8010000 + n) + ".dds", () => DdsWriter.Uncompressed(SampleModelArt.Atlas(SampleModelArt.Base.With(
                (SampleModelArt.Accent, Rgb.FromKey((uint)n * 977))), size: 32), 24, Masks.Rgb888));
        }
    }

    /// <summary>
    /// Reads the game's own coat table, one row per coat with red, green and blue in columns 0 to
    /// 2. Coats must not exceed its number of rows, or the read throws.
    /// </summary>
    private static Rgb CoatColour(int coat) => new(CharacterCoats[coat, 0], CharacterCoats[coat, 1], CharacterCoats[coat, 2]);

    private static byte[,] CharacterCoats => Varnhold.Game.CharacterLook.SteedCoats;

    private static void AddCreatures(ModelIndexWriter index, Action<string, Func<byte[]>> add, Texture dds)
    {
        // Mesh and motions take the same size; scaling one without the other would leave them out
        // of proportion.
        const float beastSize = 0.6f;
        add("q9/monster/110.q9", () => SampleSteed.BeastFile(beastSize));
        dds("q9/monster/110.dds", () => SampleModelArt.Atlas(SampleModelArt.Base.With((SampleModelArt.Shirt, new Rgb(120, 110, 100)), (SampleModelArt.Boots, new Rgb(60, 50, 40)))), Compression.Dxt1);
        index.Part("armor", Beast * 1000000L, "q9/monster/110.q9", "q9/monster/110.dds");
        foreach (var action in BeastActions)
        {
            add("q9/monster/110-" + action + ".q9", () => SampleSteed.BeastMotionFile(action, beastSize));
            index.Motion(Body4(Beast) + "000" + action, "q9/monster/110-" + action + ".q9");
        }

        // The goblin's index lists no motions: its own file's stand motion serves.
        add("q9/monster/112.q9", () => BodyFile(false, Dress.Bare, Q9Writer.VertexForm.Short, size: 0.7f, ownMotion: "100"));
        dds("q9/monster/112.dds", () => SampleModelArt.Atlas(SampleModelArt.Base.With((SampleModelArt.Skin, new Rgb(110, 150, 70)), (SampleModelArt.Face, new Rgb(110, 150, 70)))), Compression.Dxt1);
        index.Part("armor", Goblin * 1000000L, "q9/monster/112.q9", "q9/monster/112.dds");

        // Ghosts borrow the bare player meshes and differ by texture alone. Its alpha of 150 is
        // partly transparent, which Dxt5 can store and Dxt1, with its single alpha bit, can't.
        foreach (var (ghost, slight) in new[] { (GhostSlight, true), (GhostBroad, false) })
        {
            string texture = "q9/monster/" + N(ghost) + ".dds";
            dds(texture, () => SampleModelArt.Atlas(SampleModelArt.Base.With((SampleModelArt.Skin, new Rgb(200, 220, 255)), (SampleModelArt.Shirt, new Rgb(180, 200, 240))), alpha: 150), Compression.Dxt5);
            index.Part("armor", ghost * 1000000L, BodyPath(slight, Dress.Bare), texture);
            foreach (var action in GhostActions) index.Motion(Body4(ghost) + "000" + action, MotionPath(slight, "000", action));
        }

        foreach (int type in Npcs)
        {
            // NPCs share one robed mesh and one stand motion, so colour is what sets them apart.
            // The palette key is derived from the type: 108 gives 10908.
            dds("q9/npc/" + N(type) + ".dds", () => SampleModelArt.Atlas(SampleModelArt.GearPalette((uint)type * 101)), Compression.Dxt1);
            index.Part("npc", type, BodyPath(false, Dress.Robe), "q9/npc/" + N(type) + ".dds");
            index.NpcMotion(type, MotionPath(false, "000", "100"));
        }
        add("q9/npc/booth.q9", BoothFile);
        dds("q9/npc/booth.dds", () => SampleModelArt.Atlas(SampleModelArt.Base), Compression.Dxt1);
        index.Part("npc", Booth, "q9/npc/booth.q9", "q9/npc/booth.dds");
    }

    /// <summary>A market stall: a counter under an awning, with no motion at all.</summary>
    private static byte[] BoothFile()
    {
        var m = new ModelMesh();
        var b = new ModelMesh.Binding(0);
        // Height runs towards negative z: the counter is placed at z -40 and the awning at -150,
        // with the posts at -95 between them.
        m.Box(new Vector3(0, 0, -40), new Vector3(50, 25, 40), Cells.Wood, b);
        m.Box(new Vector3(0, 0, -150), new Vector3(60, 35, 4), Cells.Cloth, b);
        foreach (int x in new[] { -55, 55 }) m.Box(new Vector3(x, 30, -95), new Vector3(3, 3, 55), Cells.Wood, b);
        return new Q9Writer().Part(m.ToMesh("v_body")).ToArray();
    }

    private static void AddEffects(ModelIndexWriter index, Action<string, Func<byte[]>> add, Texture dds)
    {
        add(Fx("ring"), SampleEffects.Ring);
        add(Fx("sparks"), () => SampleEffects.Sparks());
        add(Fx("sparks-fast"), () => SampleEffects.Sparks(16, 16, ptc3: true));
        add(Fx("puff"), SampleEffects.Puff);
        add(Fx("star"), () => SampleEffects.Star());
        add(Fx("dart"), SampleEffects.Dart);
        add(Fx("dash-trail"), () => SampleEffects.Ribbon(new Vector3(0, 0, -20), new Vector3(0, 0, -150), 10));
        add(Fx("arrow-trail"), () => SampleEffects.Ribbon(new Vector3(0, 0, -3), new Vector3(0, 0, 3), 6));
        add(Fx("aura"), SampleEffects.Aura);
        add(Fx("slash"), SampleEffects.Slash);
        add(Fx("quake"), SampleEffects.Quake);
        add(Fx("blade-flame"), SampleEffects.BladeFlame);
        add(Fx("blade-sparks"), SampleEffects.BladeSparks);
        add(Fx("shield-glow"), SampleEffects.ShieldGlow);

        dds(Fx("levelup.dds"), SampleModelArt.RingGlow, Compression.Dxt5);
        dds(Fx("spark.dds"), SampleModelArt.Sparks, Compression.Dxt5);
        dds(Fx("star.dds"), () => SampleModelArt.Star(new Rgb(255, 240, 170)), Compression.Dxt5);
        dds(Fx("star-red.dds"), () => SampleModelArt.Star(new Rgb(255, 120, 80)), Compression.Dxt5);
        dds(Fx("trail.dds"), () => SampleModelArt.Trail(new Rgb(170, 210, 255)), Compression.Dxt5);
        dds(Fx("puff.dds"), () => SampleModelArt.Puff(new Rgb(230, 230, 220)), Compression.Dxt3);
        dds(Fx("poison.dds"), () => SampleModelArt.Puff(new Rgb(120, 220, 90)), Compression.Dxt3);
        // Effects names these files literally, as in "aura-green.dds", so a colour renamed here
        // must be renamed there too.
        foreach (var (name, colour) in new[] { ("green", new Rgb(90, 220, 90)), ("gold", new Rgb(255, 210, 80)), ("red", new Rgb(255, 80, 60)), ("blue", new Rgb(90, 160, 255)) })
            dds(Fx("aura-" + name + ".dds"), () => SampleModelArt.Aura(colour), Compression.Dxt5);
        dds(Fx("slash.dds"), SampleModelArt.Slash, Compression.Dxt5);
        dds(Fx("rock.dds"), SampleModelArt.Rock, Compression.Dxt1);
        dds(Fx("flame.dds"), SampleModelArt.Flame, Compression.Dxt5);

        foreach (var e in Effects)
        {
            index.Effect(e.Name, e.FrameMs, e.Loops, e.DelayMs, e.LoopGapMs, e.Offset, e.Scale);
            // A part line holds paths, not content, so the meshes and textures named in Effects
            // must be among those added above.
            foreach (var (mesh, texture, src, dst) in e.Parts) index.EffectPart(e.Name, mesh, texture, src, dst);
        }
        foreach (var (bit, effect) in StatusAuras) index.StatusEffect(bit, effect);
        foreach (var (skill, level, set) in Skills) index.SkillEffects(skill, level, set);
        // "quake" here is the ground strike's name, which the sets of skills 1045 and 1046 refer
        // to. The effect drawn at its steps is "quakestep", which must be in Effects.
        foreach (var step in Quake) index.GroundStep("quake", step.Effect, step.Forward, step.Side, step.DelayMs);
    }
}
