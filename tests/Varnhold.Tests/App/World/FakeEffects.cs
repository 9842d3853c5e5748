/*
 * Supplies effect definitions and instances without a model pack. Definitions are made up from the
 * name asked for, while ground steps, skills and status effects come from collections the test
 * fills. Created effects collect in Made; they age only through Tick and note the calls made on
 * them.
 */
using System.Numerics;
using Varnhold.App.World;

namespace Varnhold.Tests.App.World;

/// <summary>Effects that know every name but "none", last <see cref="Life"/> seconds unless forever, and record what is done with them.</summary>
public sealed class FakeEffects : IEffectSource
{
    public float Life = 1;
    public readonly List<FakeEffect> Made = [];
    public readonly List<string> Warmed = [];
    public readonly Dictionary<string, List<GroundStepDef>> Steps = [];
    public readonly Dictionary<ushort, SkillEffectsDef> Skills = [];
    public List<(int Bit, string Name)> Status = [];

    /// <summary>
    /// A new definition is made per call, so two lookups of one name do not give the same object.
    /// Null, empty and "none" give null, and only "big" gets 200 as its last value.
    /// </summary>
    public EffectDef? GetEffect(string? name) => string.IsNullOrEmpty(name) || name == "none" ? null : new EffectDef(name, 50, name == "big" ? 200 : 100);

    public ArrowDef? Arrow(uint bow, uint arrows) => bow == 0 ? null : new ArrowDef(new EffectDef("arrow", 50, 100), "trail", "hit");

    public IReadOnlyList<GroundStepDef>? GroundSteps(string name) => Steps.GetValueOrDefault(name);

    /// <summary>
    /// The level is ignored: one entry per skill id serves all levels.
    /// </summary>
    public SkillEffectsDef? GetSkillEffects(ushort id, ushort level) => Skills.GetValueOrDefault(id);

    public void Warm(string name) => Warmed.Add(name);

    public IReadOnlyList<(int Bit, string Name)> StatusEffects => Status;

    public IEffectInstance Create(EffectDef effect, IStageObject holder, bool forever)
    {
        // An infinite life keeps a lasting effect from finishing by age, so only Stop ends it.
        // Life is read here, and changing it later leaves existing effects alone.
        var e = new FakeEffect(effect.Name, forever ? float.PositiveInfinity : Life);
        Made.Add(e);
        return e;
    }
}

public sealed class FakeEffect(string name, float life) : IEffectInstance
{
    public float Age;
    public bool Destroyed, Stopped, Tested;
    public Vector3 Scrolled;
    public int Ribbons;
    /// <summary>
    /// Written by both Pose and Fly, with the height of a flight in the Rise slot; the latest call
    /// is the one seen.
    /// </summary>
    public (float Yaw, float Scale, float Rise) Pose0;

    public string Effect => name;
    /// <summary>
    /// Age counts as done on reaching the limit: with a life of 1, two ticks of 0.5 finish it.
    /// Destroy does not affect this.
    /// </summary>
    public bool Done => Stopped || Age >= life;
    public int Pieces => 3;
    public int ParticleSystems => 1;
    public int Frames => 10;
    public string Name => "Effect " + name;
    public void Tick(float dt) => Age += dt;
    public void Stop() => Stopped = true;
    public void Destroy() => Destroyed = true;
    public void DepthTested() => Tested = true;
    public void ScrollRibbons(Vector3 by) => Scrolled += by;
    public void TickRibbons() => Ribbons++;
    public void ShapePart(int part, Vector3 scale, Vector3 shift, bool opaque) { }
    public void Pose(float yaw, float scale, float rise) => Pose0 = (yaw, scale, rise);
    public void Fly(float yaw, float scale, float height) => Pose0 = (yaw, scale, height);
    public string Describe() => " | piece a=1.00";
}
