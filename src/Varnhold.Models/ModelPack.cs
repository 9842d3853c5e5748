using System.Collections;
using System.Globalization;
using Varnhold.Core;
using Varnhold.Platform.Imaging;

namespace Varnhold.Models;

/// <summary>
/// The model pack: the index "vh/models.ini" naming body and gear parts, motions, effects, weapon
/// glows and effects, skill and status effects, flying arrows and ground strikes, read once; and
/// the model files and textures it names, parsed on first use and cached by path, a failure
/// included (logged once, never retried). Paths are the pack's own, used unchanged.
/// </summary>
public sealed partial class ModelPack
{
    public const string FileName = "vh-q9.wdf";
    public const string IndexPath = "vh/models.ini";

    /// <summary>The bow key of flying arrows that any bow shoots.</summary>
    public const uint AnyBow = 999999;

    /// <summary>The arrows of the last fallback in <see cref="Arrow"/>.</summary>
    public const uint PlainArrows = 1050000;

    private const int MaxSkillLevel = 255;

    private readonly Dictionary<string, Glow> _glows = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(uint Bow, uint Arrows), FlyingArrow> _arrows = new();
    private readonly Dictionary<string, Effect> _effects = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<int, SkillEffects> _skillEffects = new();
    private readonly Dictionary<uint, string> _weaponEffects = new();
    private readonly OrderedDictionary<int, string> _statusEffects = new();
    private readonly Dictionary<string, List<GroundStep>> _ground = new(StringComparer.OrdinalIgnoreCase);
    private readonly WdfArchive _wdf;
    private readonly Dictionary<string, Part> _parts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _motions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Q9File?> _q9 = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITexture?> _textures = new(StringComparer.Ordinal);
    private readonly ITextureFactory _textureFactory;

    /// <summary>The loaded pack; null until a load succeeds. A later load replaces it and leaves the old pack as it is.</summary>
    public static ModelPack? Current { get; private set; }

    /// <summary>Why the last load failed; null after a load that succeeded.</summary>
    public static string? LoadError { get; private set; }

    /// <summary>Reads the index; a missing index or a strict number that does not parse fails with InvalidDataException.</summary>
    public ModelPack(WdfArchive wdf, ITextureFactory textures)
    {
        _wdf = wdf;
        _textureFactory = textures;
        var index = wdf.Read(IndexPath) ?? throw new InvalidDataException("vh/models.ini missing from the pack");
        ReadIndex(PackText.Ascii(index));
    }

    /// <summary>A frame-stepped routine (null is "wait a frame") that loads the pack into Current or sets LoadError.</summary>
    public static IEnumerator Load(ITextureFactory textures) => PackFile.Open(FileName, archive =>
    {
        try
        {
            Current = new ModelPack(archive, textures);
            LoadError = null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException)
        {
            archive.Dispose();
            Fail("Model pack unreadable: " + e.Message);
        }
    }, text => Fail(text + "; characters show as markers."));

    private static void Fail(string text)
    {
        LoadError = text;
        Log.Warning("ModelPack: " + text);
    }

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

    /// <summary>Loads the model files and textures of every part of the named effect into the caches.</summary>
    public void Warm(string? effect)
    {
        if (GetEffect(effect) is not { } e) return;
        foreach (var part in e.Parts)
        {
            Q9(part.Mesh);
            Texture(part.Texture);
        }
    }

    /// <summary>The parsed model file at path, or null when it is missing or damaged; cached either way.</summary>
    public Q9File? Q9(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_q9.TryGetValue(path, out var cached)) return cached;
        Q9File? file = null;
        try
        {
            var bytes = _wdf.Read(path);
            if (bytes != null) file = Q9File.Parse(bytes, path);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Log.Warning("ModelPack: Q9 " + path + ": " + e.Message);
        }
        _q9[path] = file;
        return file;
    }

    /// <summary>The texture at path, or null when it is missing or not a supported DDS file; cached either way.</summary>
    public ITexture? Texture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var cached)) return cached;
        ITexture? texture = null;
        try
        {
            var bytes = _wdf.Read(path);
            if (bytes != null)
            {
                texture = Dds.Load(bytes, _textureFactory);
                if (texture == null) Log.Warning("ModelPack: texture " + path + " is not a supported DDS file; drawn without it");
            }
        }
        catch (IOException e)
        {
            Log.Warning("ModelPack: texture " + path + ": " + e.Message);
        }
        _textures[path] = texture;
        return texture;
    }
}
