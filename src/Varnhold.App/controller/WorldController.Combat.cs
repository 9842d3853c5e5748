using Varnhold.App.Controller.Combat;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.Controller;

// What the hero fights and what a tap means, as the combat feature answers them.
public sealed partial class WorldController
{
    /// <summary>The entity fought in melee, 0 for none.</summary>
    internal uint AttackTarget => _targets.AttackTarget;

    internal uint SpellTarget => _targets.SpellTarget;

    internal uint FriendTarget => _targets.FriendTarget;

    /// <summary>A tap on an entity: attack, talk, or walk there.</summary>
    internal void OnEntityTapped(Entity e) => _taps.EntityTapped(e);

    /// <summary>The ATTACK button: the nearest attackable foe within reach and two cells.</summary>
    public void AttackNearest() => _taps.AttackNearest();

    internal bool MayAttack(Entity e) => _targets.MayAttack(e);

    internal static bool IsGuard(Entity e) => TargetRules.IsGuard(e);

    /// <summary>A static object other than a guild flag or a city gate.</summary>
    internal static bool IsStake(Entity e) => TargetRules.IsStake(e);

    /// <summary>The nearest attackable monster, boss or stake within the distance; the first met wins ties.</summary>
    internal Entity? NearestMonster(int within) => _targets.NearestFoe(within);

    /// <summary>The weapon in the hero's right hand, or a player's.</summary>
    internal uint WeaponOf(uint id) => _targets.WeaponOf(id);

    internal bool HoldingBow => _targets.HoldingBow;

    internal int AttackReach => _targets.AttackReach;

    /// <summary>Static objects are struck from at least 2 cells, guild flags from 2 more.</summary>
    internal int ReachTo(Entity t) => _targets.ReachTo(t);

    internal bool FatalStrikeReach(Entity t) => _targets.FatalStrikeReach(t);

    /// <summary>Sends an action of the hero (message 1010).</summary>
    internal void SendAction(DataAction a, uint d1, uint d2) => _ctx.SendAction(a, d1, d2);

    /// <summary>Asks for the next PK mode; it changes only when the server answers.</summary>
    public void NextPkMode() => _combat.NextPkMode();

    internal void MarkDead() => _combat.MarkDead();

    internal void Revive(bool here) => _death.Revive(here);
}
