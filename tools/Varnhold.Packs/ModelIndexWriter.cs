/*
 * Collects index lines in memory and hands them out as text or bytes. The typed methods turn their
 * arguments into tokens with N and F and pass them to Line, which alone appends text and counts
 * lines. Each returns the writer itself, so calls can be chained, and lines keep the order of the
 * calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Varnhold.Models;

namespace Varnhold.Packs;

/// <summary>
/// Writes "vh/models.ini": one line per call, tokens joined by single spaces, LF line ends, numbers
/// in the invariant culture; null names are written as "-".
/// </summary>
public sealed class ModelIndexWriter
{
    private readonly StringBuilder _text = new();

    public int Lines { get; private set; }

    public ModelIndexWriter Motion(string key, string path) => Line("motion", key, path);

    public ModelIndexWriter WeaponMotion(string key, string path) => Line("wmotion", key, path);

    public ModelIndexWriter NpcMotion(int type, string path) => Line("npcmotion", N(type), path);

    public ModelIndexWriter Effect(string name, int frameMs, int loops, int delayMs, int loopGapMs, Vector3 offset, int scale) =>
        Line("effect", name, N(frameMs), N(loops), N(delayMs), N(loopGapMs), F(offset.X), F(offset.Y), F(offset.Z), N(scale));

    public ModelIndexWriter EffectPart(string effect, string mesh, string? texture, int srcBlend, int dstBlend) =>
        Line("effectpart", effect, mesh, texture ?? "-", N(srcBlend), N(dstBlend));

    public ModelIndexWriter Flash(string key, string mesh, string texture, int srcBlend, int dstBlend, int frameMs) =>
        Line("flash", key, mesh, texture, N(srcBlend), N(dstBlend), N(frameMs));

    public ModelIndexWriter GroundStep(string name, string effect, int forward, int side, int delayMs) =>
        Line("tme", name, effect, N(forward), N(side), N(delayMs));

    public ModelIndexWriter Fly(uint bow, uint arrows, string mesh, string texture, string? trail, string? hit) =>
        Line("fly", N(bow), N(arrows), mesh, texture, trail ?? "-", hit ?? "-");

    public ModelIndexWriter WeaponEffect(uint weapon, string effect) => Line("wfx", N(weapon), effect);

    public ModelIndexWriter StatusEffect(int bit, string effect) => Line("statusfx", N(bit), effect);

    public ModelIndexWriter SkillEffects(int skill, int level, ModelPack.SkillEffects set)
    {
        var tokens = new List<string>
        {
            "skillfx", N(skill), N(level), set.Intone ?? "-", set.Sender ?? "-", set.Target ?? "-", set.Ground ?? "-", N(set.TargetDelayMs),
        };
        // The optional tokens are positional. With Flying set but no Action, "-" holds the
        // action's place; with an Action alone, the line ends after it; with neither, both are
        // left out.
        if (set.Action != null || set.Flying != null) tokens.Add(set.Action ?? "-");
        if (set.Flying != null) tokens.Add(set.Flying);
        return Line([.. tokens]);
    }

    /// <summary>A part line: kind and key, mesh, texture and, when given, the seven dyed textures of colours 3 to 9.</summary>
    public ModelIndexWriter Part(string kind, long key, string mesh, string texture, IReadOnlyList<string>? dyed = null)
    {
        // Null passes this test and leaves the dyed textures out; an empty list has a count of 0
        // and throws.
        if (dyed is { Count: not 7 }) throw new ArgumentException("Seven dyed textures, colours 3 to 9", nameof(dyed));
        return Line([kind, N(key), mesh, texture, .. dyed ?? []]);
    }

    /// <summary>Any line, tokens as given.</summary>
    public ModelIndexWriter Line(params string[] tokens)
    {
        // Tokens are neither quoted nor checked, so one containing a space looks like two. A null
        // token would be joined as empty text, leaving two spaces in a row, which is why callers
        // replace missing names with "-" first.
        _text.Append(string.Join(' ', tokens)).Append('\n');
        Lines++;
        return this;
    }

    public override string ToString() => _text.ToString();

    /// <summary>
    /// ASCII encoding turns any character outside its range into "?", so names and paths must be
    /// plain ASCII to survive.
    /// </summary>
    public byte[] ToArray() => Encoding.ASCII.GetBytes(_text.ToString());

    /// <summary>
    /// Taking a long lets int and uint arguments widen without loss.
    /// </summary>
    private static string N(long v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// "R" writes enough digits for the text to parse back to the same float.
    /// </summary>
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
