using Varnhold.Net.Messages;

namespace Varnhold.Game;

/// <summary>
/// Who the hero may fight and from how far, as pure answers of the game model: the PK mode's
/// permissions, guards and stakes, the weapons' reach, and the monsters a fatal strike reaches.
/// </summary>
public static class TargetRules
{
    /// <summary>The hero's PK modes: attack anyone, no players, players but not guards or pets, only players marked as criminals.</summary>
    public const int PkMode = 0, PeaceMode = 1, TeamMode = 2, CaptureMode = 3;

    /// <summary>Status bits that mark a player as fair game in capture mode.</summary>
    public const ulong CaptureMarks = 0xC001;

    /// <summary>
    /// Monsters that are not pets: the ids a fatal strike reaches and whose fall plays a monster's
    /// death sound. Every monster id, pets included, is <see cref="IsMonsterId"/>.
    /// </summary>
    public const uint FirstWildMonsterId = 400001, LastWildMonsterId = 499999;

    public static bool IsWildMonster(uint id) => id is >= FirstWildMonsterId and <= LastWildMonsterId;

    /// <summary>A monster's id, pets included: the spawn makes it a monster or a boss rather than a player.</summary>
    public static bool IsMonsterId(uint id) => id is >= World.MonsterIdMin and < World.MonsterIdMax;

    /// <summary>
    /// Whether the hero may attack an entity in a PK mode: never the dead; pets only in PK mode;
    /// static objects while they have more than one life; players by the mode; monsters unless
    /// they are guards outside PK mode; bosses always.
    /// </summary>
    public static bool MayAttack(Entity e, int pkMode)
    {
        if (e.Dead) return false;
        if (e.Pet) return pkMode == PkMode;
        if (e.Sob) return e.Life > 1;
        return e.Kind switch
        {
            EntityKind.Player => pkMode switch
            {
                PkMode or TeamMode => true,
                CaptureMode => (e.Status & CaptureMarks) != 0,
                _ => false,
            },
            EntityKind.Monster => !IsGuard(e) || pkMode == PkMode,
            EntityKind.Boss => true,
            _ => false,
        };
    }

    /// <summary>A monster whose name starts with "Guard" in any case; a nameless one is none.</summary>
    public static bool IsGuard(Entity e) => e.Name.StartsWith("Guard", StringComparison.OrdinalIgnoreCase);

    /// <summary>A static object other than a guild flag or a city gate.</summary>
    public static bool IsStake(Entity e) => e.Sob && e.SobFlag is not (SpawnSob.GuildFlag or SpawnSob.CityGate);

    /// <summary>A guild flag or a city gate: outside PK mode a tap talks to it rather than attacking it.</summary>
    public static bool IsGuildSob(Entity e) => e.Sob && e.SobFlag is (SpawnSob.GuildFlag or SpawnSob.CityGate);

    /// <summary>The weapon in the hero's right hand, or a player's; 0 for anyone else.</summary>
    public static uint WeaponOf(World world, uint id)
    {
        if (id == world.HeroId) return world.HeroEquipment.TryGetValue(4, out var type) ? type : 0;
        return world.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player ? e.WeaponR : 0;
    }

    public static bool IsBow(uint weapon) => weapon is >= 500000 and <= 500999;

    /// <summary>Static objects are struck from at least 2 cells, guild flags from 2 more; anything else from the weapon's reach.</summary>
    public static int ReachTo(Entity t, int attackReach) =>
        t.Sob ? Math.Max(attackReach, 2) + (t.SobFlag == SpawnSob.GuildFlag ? 2 : 0) : attackReach;

    /// <summary>The hero's fatal strike reaches a monster or boss that is no pet, from afar.</summary>
    public static bool FatalStrikeReach(ulong heroStatus, Entity t) =>
        (heroStatus & StatusFlags.FatalStrike) != 0 && t.Kind is EntityKind.Monster or EntityKind.Boss && IsWildMonster(t.Id);

    /// <summary>
    /// The nearest monster, boss or stake the hero may attack within a distance of its cell; the
    /// first met in table order wins ties.
    /// </summary>
    public static Entity? NearestFoe(World world, int pkMode, int within)
    {
        Entity? best = null;
        int bestDistance = int.MaxValue;
        foreach (var e in world.Entities.Values)
        {
            if (!(e.Kind is EntityKind.Monster or EntityKind.Boss || IsStake(e)) || e.Pet || !MayAttack(e, pkMode)) continue;
            int d = MapPath.Chebyshev(e.X, e.Y, world.HeroX, world.HeroY);
            if (d <= within && d < bestDistance)
            {
                best = e;
                bestDistance = d;
            }
        }
        return best;
    }
}
