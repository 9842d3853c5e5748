using System.Numerics;
using Varnhold.App.World.Characters;
using Varnhold.App.World.Effects;

namespace Varnhold.App.World;

// Effects on entities and cells, delayed and ground-laid effects, arrows and throws, and status auras.
public sealed partial class WorldView : IModelLookup
{
    public const int MaxEffects = EffectPlayer.MaxEffects;
    public const float ArrowPixelsPerSecond = EffectPlayer.ArrowPixelsPerSecond;
    public const float ArrowLaunchPixels = EffectPlayer.ArrowLaunchPixels;
    public const float ArrowLift = EffectPlayer.ArrowLift;
    public const float ThrowSpeed = EffectPlayer.ThrowSpeed;
    public const float GroundUnitsPerCell = EffectQueues.GroundUnitsPerCell;
    public const int MaxAuras = StatusAuras.MaxAuras;
    public const int HaloKey = StatusAuras.HaloKey, FatalStrikeScreenKey = StatusAuras.FatalStrikeScreenKey, VortexScreenKey = StatusAuras.VortexScreenKey;

    /// <summary>Degrees added to a thrown model's yaw.</summary>
    public static readonly IReadOnlyDictionary<string, float> ThrowModelYaw = EffectPlayer.ThrowModelYaw;

    public static readonly string[] GemEffects = EffectWarmer.GemEffects;

    public static readonly string[] FatalStrikeEffects = EffectWarmer.FatalStrikeEffects;

    /// <summary>The screen yaw of a cell direction, the angle a character facing it turns to.</summary>
    public static float FacingYaw(Vector2 origin, Vector2 toward) => EffectPlayer.FacingYaw(origin, toward);

    /// <summary>The drawn cell of the hero or an entity; false for an unknown id.</summary>
    public bool CellOf(uint id, out Vector2 cell) => _cells.CellOf(id, out cell);

    /// <summary>Plays an effect at the entity's server cell; none for an unknown entity.</summary>
    public IEffectInstance? PlayEffect(string name, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing) =>
        _effects.PlayEffect(name, entity, yaw, scale, behind, rise, whileDashing);

    /// <summary>Plays an effect at a cell, staying on the entity when one is given; none without a pack, an unknown name or 40 effects running.</summary>
    public IEffectInstance? PlayEffectAt(string name, float x, float y, uint entity, float yaw, float scale, bool behind, float rise, bool whileDashing) =>
        _effects.PlayEffectAt(name, x, y, entity, yaw, scale, behind, rise, whileDashing);

    /// <summary>Stops the entity's running effects of that name and plays it anew.</summary>
    public IEffectInstance? RestartEffect(string name, uint entity) => _effects.RestartEffect(name, entity);

    /// <summary>Plays an effect on an entity after a delay of unscaled milliseconds, at once for none.</summary>
    public void PlayEffectLater(string name, uint entity, int delayMs) => _queues.PlayEffectLater(name, entity, delayMs);

    /// <summary>Shoots an arrow from one entity to another; landed runs when it arrives. False when it cannot fly.</summary>
    public bool ShootArrow(uint shooter, uint target, uint bow, uint arrows, Action? landed) => _effects.ShootArrow(shooter, target, bow, arrows, landed);

    /// <summary>Throws an effect from the caster at a target entity, following it; false when either cell is unknown.</summary>
    public bool Throw(string name, uint caster, uint target, Action? landed) => _effects.Throw(name, caster, target, landed);

    /// <summary>Throws an effect from the caster at a fixed cell.</summary>
    public bool ThrowTo(string name, uint caster, Vector2 cell, Action? landed) => _effects.ThrowTo(name, caster, cell, landed);

    /// <summary>Lays a ground effect from origin toward a cell: its steps one after another, or the effect once facing the direction.</summary>
    public void PlayGround(string name, Vector2 origin, Vector2 toward) => _queues.PlayGround(name, origin, toward);

    /// <summary>One line per running effect: its root, its holder and what it draws.</summary>
    public string EffectsDebug() => _effects.EffectsDebug();

    internal IReadOnlyList<PlayingEffect> Effects => _effects.Effects;

    internal int AuraCount => _auras.AuraCount;

    internal bool HasAura(uint id, int key) => _auras.HasAura(id, key);

    ICharacterModel? IModelLookup.ModelOf(uint id) => ModelOf(id);

    ICharacterModel? IModelLookup.EntityModel(uint id) => _models.GetValueOrDefault(id);
}
