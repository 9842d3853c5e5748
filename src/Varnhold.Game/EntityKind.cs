/*
 * Sorts entities by kind.
 */
namespace Varnhold.Game;

public enum EntityKind
{
    /// <summary>
    /// Being zero, this is what an unset Entity.Kind reads as.
    /// </summary>
    Hero = 0,
    Player = 1,
    Monster = 2,
    Boss = 3,
    Npc = 4,
}
