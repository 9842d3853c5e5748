/*
 * Translates the effects, arrows, ground steps and skill sets of the loaded model pack into the
 * view's own records, and starts running effects from them. The lookups go through Pack, which
 * compares the pack delivered now with the one the caches were filled from and empties them when
 * it differs. Def fills two maps together, pack record to view record and back, and Create takes
 * the way back to find what it has to build.
 */
using Varnhold.Models;
using Varnhold.Models.Effects;

namespace Varnhold.App.World;

/// <summary>
/// The world's effects from the loaded model pack, built in the world camera's scene. The records
/// the view reads are made once per pack record, so asking again every frame allocates nothing;
/// none is offered while there is no pack or the stage draws flat on the world canvas.
/// </summary>
public sealed class PackEffects(Func<ModelPack?> pack, Func<IWorldStage?> stage) : IEffectSource
{
    /// <summary>
    /// The pack the caches below belong to; null also while the stage is flat.
    /// </summary>
    private ModelPack? _pack;
    private readonly Dictionary<ModelPack.Effect, EffectDef> _defs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EffectDef, ModelPack.Effect> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ModelPack.FlyingArrow, ArrowDef> _arrows = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Keyed by name without regard to case, unlike the other maps, whose keys must be the very
    /// same object.
    /// </summary>
    private readonly Dictionary<string, IReadOnlyList<GroundStepDef>> _steps = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<ModelPack.SkillEffects, SkillEffectsDef> _skills = new(ReferenceEqualityComparer.Instance);
    private readonly List<(int Bit, string Name)> _status = [];

    /// <summary>The loaded pack while effects can be drawn; a new pack forgets the records of the old one.</summary>
    private ModelPack? Pack
    {
        get
        {
            // A flat stage counts as having no pack, so leaving the 3D scene empties the caches
            // too.
            var current = stage() is SceneStage ? pack() : null;
            if (current != _pack)
            {
                _pack = current;
                // The maps are emptied together: a view record surviving in one of them would lead
                // Create to a definition of the previous pack.
                _defs.Clear();
                _effects.Clear();
                _arrows.Clear();
                _steps.Clear();
                _skills.Clear();
                _status.Clear();
                if (current != null)
                    foreach (var (bit, name) in current.StatusEffects) _status.Add((bit, name));
            }
            return current;
        }
    }

    private EffectDef Def(ModelPack.Effect effect)
    {
        if (_defs.TryGetValue(effect, out var def)) return def;
        def = new EffectDef(effect.Name, effect.FrameMs, effect.Scale);
        _defs[effect] = def;
        // The way back for Create, which is handed only the view's record.
        _effects[def] = effect;
        return def;
    }

    public EffectDef? GetEffect(string? name) => Pack?.GetEffect(name) is { } e ? Def(e) : null;

    public ArrowDef? Arrow(uint bow, uint arrows)
    {
        if (Pack?.Arrow(bow, arrows) is not { } arrow) return null;
        // The arrow's effect goes through Def, so Create finds that record in the map like any
        // other.
        if (!_arrows.TryGetValue(arrow, out var def)) _arrows[arrow] = def = new ArrowDef(Def(arrow.Arrow), arrow.Trail, arrow.Hit);
        return def;
    }

    public IReadOnlyList<GroundStepDef>? GroundSteps(string name)
    {
        var p = Pack;
        if (p == null) return null;
        if (_steps.TryGetValue(name, out var steps)) return steps;
        // An unknown name is not remembered, so the pack is asked again each time.
        if (p.GroundSteps(name) is not { } found) return null;
        return _steps[name] = found.Select(s => new GroundStepDef(s.Effect, s.Forward, s.Side, s.DelayMs)).ToArray();
    }

    public SkillEffectsDef? GetSkillEffects(ushort id, ushort level)
    {
        if (Pack?.GetSkillEffects(id, level) is not { } set) return null;
        if (!_skills.TryGetValue(set, out var def)) _skills[set] = def = new SkillEffectsDef(set.Intone, set.Sender, set.Target, set.Flying);
        return def;
    }

    public void Warm(string name) => Pack?.Warm(name);

    public IReadOnlyList<(int Bit, string Name)> StatusEffects
    {
        get
        {
            // Read for its side effect: a changed pack refills the list before it is returned.
            _ = Pack;
            return _status;
        }
    }

    public IEffectInstance Create(EffectDef effect, IStageObject holder, bool forever)
    {
        var p = Pack ?? throw new InvalidOperationException("PackEffects: no model pack");
        // A record made before the pack changed is no longer in the map, so its effect is looked
        // up by name in the present pack.
        if (!_effects.TryGetValue(effect, out var definition))
            definition = p.GetEffect(effect.Name) ?? throw new ArgumentException("PackEffects: no effect " + effect.Name, nameof(effect));
        var parent = SceneStage.ObjectOf(holder) ?? throw new ArgumentException("PackEffects: the holder is not of the world scene", nameof(holder));
        return new SceneEffect(new EffectInstance(p, definition, parent, forever));
    }
}
