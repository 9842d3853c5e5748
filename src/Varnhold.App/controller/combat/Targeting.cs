using Varnhold.Game;

namespace Varnhold.App.Controller.Combat;

/// <summary>
/// What the hero fights and who it may fight: the melee target, the foe the last single-target
/// spell went to, the player last picked as a friendly target, the PK mode (changed only by the
/// server's answer), and the pace of melee blows. The rules themselves are <see cref="TargetRules"/>.
/// </summary>
internal sealed class Targeting
{
    /// <summary>Seconds between melee blows (a third of it in cyclone).</summary>
    public const float AttackInterval = 0.9f;

    private readonly Game.World _world;

    public Targeting(Game.World world) => _world = world;

    /// <summary>The entity fought in melee, 0 for none.</summary>
    public uint AttackTarget { get; private set; }

    /// <summary>The foe the last single-target, non-XP foe skill went to, 0 for none.</summary>
    public uint SpellTarget { get; private set; }

    public uint FriendTarget { get; private set; }

    public WorldController.PkMode PkMode { get; private set; } = WorldController.PkMode.Peace;

    /// <summary>When the next melee blow may go out (unscaled seconds).</summary>
    public float NextBlow { get; private set; }

    /// <summary>The target the view marks: the melee target, else the spell target.</summary>
    public uint Shown => AttackTarget != 0 ? AttackTarget : SpellTarget;

    /// <summary>Melee on an entity; the spell target is dropped.</summary>
    public void Engage(uint id)
    {
        AttackTarget = id;
        SpellTarget = 0;
    }

    /// <summary>Drops the melee and the spell target.</summary>
    public void DropFoes() => AttackTarget = SpellTarget = 0;

    public void DropAttack() => AttackTarget = 0;

    /// <summary>An entity that left the view or fell: no target stays on it.</summary>
    public void Forget(uint id)
    {
        if (AttackTarget == id) AttackTarget = 0;
        if (SpellTarget == id) SpellTarget = 0;
    }

    /// <summary>
    /// A foe skill went out at an entity: a non-XP skill makes it the spell target and ends
    /// melee; an XP skill makes it the melee target when there is none.
    /// </summary>
    public void SpellAt(uint id, bool xpSkill)
    {
        if (!xpSkill)
        {
            SpellTarget = id;
            AttackTarget = 0;
        }
        else if (AttackTarget == 0) AttackTarget = id;
    }

    public void PickFriend(uint id) => FriendTarget = id;

    public void SetPkMode(WorldController.PkMode mode) => PkMode = mode;

    /// <summary>No blow before then.</summary>
    public void PaceBlows(float until) => NextBlow = until;

    public bool MayAttack(Entity e) => TargetRules.MayAttack(e, (int)PkMode);

    /// <summary>The nearest attackable monster, boss or stake within the distance; the first met wins ties.</summary>
    public Entity? NearestFoe(int within) => TargetRules.NearestFoe(_world, (int)PkMode, within);

    /// <summary>The weapon in the hero's right hand, or a player's.</summary>
    public uint WeaponOf(uint id) => TargetRules.WeaponOf(_world, id);

    public bool HoldingBow => TargetRules.IsBow(WeaponOf(_world.HeroId));

    public int AttackReach => ItemCatalog.AttackReach(WeaponOf(_world.HeroId));

    /// <summary>Static objects are struck from at least 2 cells, guild flags from 2 more.</summary>
    public int ReachTo(Entity t) => TargetRules.ReachTo(t, AttackReach);

    public bool FatalStrikeReach(Entity t) => TargetRules.FatalStrikeReach(_world.HeroStatus, t);
}
