using System.Numerics;

namespace Varnhold.App.World.Flight;

/// <summary>The jumps and dashes in progress, as the glides, the character step and the effects follow them.</summary>
public interface IJumps
{
    /// <summary>The entity's jump, and whether it is a jump (not a dash) still under way.</summary>
    bool InAir(uint id, out Jump? jump);

    /// <summary>
    /// The flight position of a jump or dash that still lands on <paramref name="at"/>; a record that is
    /// over, or whose target is no longer the entity's cell, is dropped.
    /// </summary>
    bool Jumping(uint id, Vector2 at, out Vector2 flight);

    /// <summary>Drops the entity's jump (a snap or a respawn).</summary>
    void DropJump(uint id);

    /// <summary>A dash of the entity is under way.</summary>
    bool Dashing(uint id);
}
