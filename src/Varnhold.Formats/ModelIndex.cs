using System.Globalization;
using System.Numerics;

namespace Varnhold.Formats;

/// <summary>
/// The model pack's index "vh/models.ini": body and gear parts, motions, effects, weapon glows and
/// effects, skill and status effects, flying arrows and ground strikes, read once into maps that
/// every lookup probes once. Paths are the pack's own, kept unchanged.
/// </summary>
public partial class ModelIndex
{
    public const string IndexPath = "vh/models.ini";

    /// <summary>The bow key of flying arrows that any bow shoots.</summary>
    public const uint AnyBow = 999999;

    /// <summary>The arrows of the last fallback in <see cref="Arrow"/>.</summary>
    public const uint PlainArrows = 1050000;

    private const int MaxSkillLevel = 255;

    /// <summary>
    /// The largest index read. The sample pack's is 25 KB (557 lines) and a full realm's art a
    /// few times that; every byte of the index becomes text, tokens and map entries (an index of
    /// 51 MB took 600 MB), so a larger one fails the load before it is read.
    /// </summary>
    public const int MaxIndexBytes = 4 << 20;

    private readonly Dictionary<string, Glow> _glows = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(uint Bow, uint Arrows), FlyingArrow> _arrows = new();
    private readonly Dictionary<string, Effect> _effects = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, SkillEffects> _skillEffects = new();
    private readonly Dictionary<uint, string> _weaponEffects = new();
    private readonly OrderedDictionary<int, string> _statusEffects = new();
    private readonly Dictionary<string, List<GroundStep>> _ground = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Part> _parts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _motions = new(StringComparer.Ordinal);

    /// <summary>Reads the index text; a strict number that does not parse, or a text past <see cref="MaxIndexBytes"/>, fails with InvalidDataException.</summary>
    public ModelIndex(string text)
    {
        if (text.Length > MaxIndexBytes) throw TooLarge(text.Length);
        ReadIndex(text);
    }

    /// <summary>
    /// The index text of a model pack; a missing index, or one whose stored size is past
    /// <see cref="MaxIndexBytes"/> (refused before its bytes are read), fails with InvalidDataException.
    /// </summary>
    public static string ReadText(WdfArchive wdf)
    {
        uint size = wdf.Size(IndexPath) ?? throw new InvalidDataException(IndexPath + " missing from the pack");
        if (size > MaxIndexBytes) throw TooLarge(size);
        return PackText.Ascii(wdf.Read(IndexPath)!);
    }

    private static InvalidDataException TooLarge(long size) =>
        new($"{IndexPath} is {size.ToString(CultureInfo.InvariantCulture)} bytes, more than the {MaxIndexBytes.ToString(CultureInfo.InvariantCulture)} bytes an index may have");

    /// <summary>Status bit (0 to 63) to effect name, in the order the index first names each bit.</summary>
    public IReadOnlyDictionary<int, string> StatusEffects => _statusEffects;

    /// <summary>
    /// The part named kind followed by the key in decimal ("armor" and 3130000 name
    /// "armor3130000"); false with every field empty when the index lacks it.
    /// </summary>
    public bool TryPart(string kind, long key, out Part part)
    {
        if (_parts.TryGetValue(kind + key.ToString(CultureInfo.InvariantCulture), out part)) return true;
        part = new Part("", "", null);
        return false;
    }

    /// <summary>The model file of a "motion" key, or null.</summary>
    public string? Motion(string key) => _motions.GetValueOrDefault("motion" + key);

    /// <summary>The model file of a "wmotion" key, or null.</summary>
    public string? WeaponMotion(string key) => _motions.GetValueOrDefault("wmotion" + key);

    /// <summary>The one motion file of an NPC type, or null.</summary>
    public string? NpcMotion(int type) => _motions.GetValueOrDefault("npcmotion" + type.ToString(CultureInfo.InvariantCulture));

    /// <summary>The effect of that name in any letter case, or null.</summary>
    public Effect? GetEffect(string? name) => name != null && _effects.TryGetValue(name, out var e) ? e : null;

    /// <summary>The effects of the skill at its level or, failing that, the nearest lower level the index lists.</summary>
    public SkillEffects? GetSkillEffects(int id, int level)
    {
        if (level < 0) return null;
        for (int n = Math.Min(level, MaxSkillLevel); n >= 0; n--)
            if (_skillEffects.TryGetValue(SkillKey(id, n), out var set)) return set;
        return null;
    }

    private static int SkillKey(int id, int level) => unchecked(id << 8 | level);

    /// <summary>
    /// The glow of weapons of quality 8 or 9 (the last digit): "Flash" + weapon / 1000 +
    /// (2 x (weapon / 10 mod 100) + 1 for quality 8, + 2 for 9), in any letter case; else null.
    /// </summary>
    public Glow? WeaponGlow(uint weapon)
    {
        uint q = weapon % 10;
        if (q is not (8 or 9)) return null;
        uint grade = 2 * (weapon / 10 % 100) + (q == 8 ? 1u : 2u);
        string key = "Flash" + (weapon / 1000).ToString(CultureInfo.InvariantCulture) + grade.ToString(CultureInfo.InvariantCulture);
        return _glows.GetValueOrDefault(key);
    }

    /// <summary>The effect the index names for exactly this weapon type, or null.</summary>
    public Effect? WeaponEffect(uint weapon) => _weaponEffects.TryGetValue(weapon, out var name) ? GetEffect(name) : null;

    /// <summary>The arrow of this bow and these arrows, else of any bow with them, else of any bow with plain arrows.</summary>
    public FlyingArrow? Arrow(uint bow, uint arrows) =>
        _arrows.GetValueOrDefault((bow, arrows)) ?? _arrows.GetValueOrDefault((AnyBow, arrows)) ?? _arrows.GetValueOrDefault((AnyBow, PlainArrows));

    /// <summary>The steps of a ground strike in index order, or null.</summary>
    public IReadOnlyList<GroundStep>? GroundSteps(string? name) => name != null && _ground.TryGetValue(name, out var steps) ? steps : null;

    /// <summary>
    /// Applies every line of the index in order. Lines split at each single space, untrimmed (a CR
    /// stays on the last token); lines of fewer than 3 tokens are skipped. A line of a known kind
    /// that lacks tokens, fails a lenient number or (effectpart) names no effect yet is a part line.
    /// Numbers are read with the invariant culture whatever the device's format, so that one index
    /// reads the same everywhere.
    /// </summary>
    private void ReadIndex(string text)
    {
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var t = lines[i].Split(' ');
            if (t.Length < 3) continue;
            if (!ReadKnownLine(t, i + 1)) ReadPartLine(t);
        }
    }

    private bool ReadKnownLine(string[] t, int line)
    {
        switch (t[0])
        {
            case "motion":
            case "wmotion":
            case "npcmotion":
                _motions[t[0] + t[1]] = t[2];
                return true;
            case "effect" when t.Length >= 10:
                var offset = new Vector3(Decimal(t[6], line, "offset x"), Decimal(t[7], line, "offset y"), Decimal(t[8], line, "offset z"));
                _effects[t[1]] = new Effect(t[1], AtLeastOne(Strict(t[2], line, "frame time")), Strict(t[3], line, "loops"),
                    Strict(t[4], line, "delay"), Strict(t[5], line, "loop gap"), Strict(t[9], line, "scale"), offset);
                return true;
            case "effectpart" when t.Length >= 6 && _effects.TryGetValue(t[1], out var owner):
                owner.PartList.Add(new EffectPart(t[2], t[3] == "-" ? "" : t[3], Strict(t[4], line, "source blend"), Strict(t[5], line, "destination blend")));
                return true;
            case "flash" when t.Length >= 7:
                _glows[t[1]] = new Glow(t[2], t[3], Strict(t[4], line, "source blend"), Strict(t[5], line, "destination blend"),
                    AtLeastOne(Strict(t[6], line, "frame time")));
                return true;
            case "tme" when t.Length >= 6:
                if (!_ground.TryGetValue(t[1], out var steps)) _ground[t[1]] = steps = [];
                steps.Add(new GroundStep(t[2], Strict(t[3], line, "forward"), Strict(t[4], line, "side"), Strict(t[5], line, "delay")));
                return true;
            case "fly" when t.Length >= 7 && Unsigned(t[1], out uint bow) && Unsigned(t[2], out uint arrows):
                var arrow = new Effect("arrow " + t[3], 33, 1, 0, 0, 100, Vector3.Zero);
                arrow.PartList.Add(new EffectPart(t[3], t[4], 5, 6));
                _arrows[(bow, arrows)] = new FlyingArrow(arrow, NoneIfDash(t[5]), NoneIfDash(t[6]));
                return true;
            case "wfx" when Unsigned(t[1], out uint weapon):
                _weaponEffects[weapon] = t[2];
                return true;
            case "statusfx" when int.TryParse(t[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int bit) && bit is >= 0 and <= 63:
                _statusEffects[bit] = t[2].Trim();
                return true;
            case "skillfx" when t.Length >= 8:
                int key = SkillKey(Strict(t[1], line, "skill"), Strict(t[2], line, "level"));
                _skillEffects[key] = new SkillEffects(NoneIfDash(t[3]), NoneIfDash(t[4]), NoneIfDash(t[5]), NoneIfDash(t[6]),
                    t.Length >= 9 ? NoneIfDash(t[8]) : null, t.Length >= 10 ? NoneIfDash(t[9]) : null, Strict(t[7], line, "target delay"));
                return true;
            default:
                return false;
        }
    }

    /// <summary>Key t0 + t1: mesh t2, texture t3 (empty without it), dyed textures t4 to t10 with at least 11 tokens.</summary>
    private void ReadPartLine(string[] t) =>
        _parts[t[0] + t[1]] = new Part(t[2], t.Length >= 4 ? t[3] : "", t.Length >= 11 ? t[4..11] : null);

    private static int AtLeastOne(int frameMs) => frameMs < 2 ? 1 : frameMs;

    private static string? NoneIfDash(string token) => token == "-" ? null : token;

    private static bool Unsigned(string token, out uint value) =>
        uint.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>A number the whole pack depends on: one that does not parse fails the load.</summary>
    private static int Strict(string token, int line, string field) =>
        int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : throw NotANumber(token, line, field);

    private static float Decimal(string token, int line, string field) =>
        float.TryParse(token, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out float v) ? v : throw NotANumber(token, line, field);

    private static InvalidDataException NotANumber(string token, int line, string field) =>
        new($"{IndexPath} line {line}: {field} \"{token.TrimEnd('\r')}\" is not a number");
}
