using System.Numerics;

namespace Varnhold.App.World;

/// <summary>
/// The 3D side of the world view: the roots "Actors" and "MapCovers" of the world scene, the
/// camera's direction and the mapping from the "World" rect to world points. The view works in
/// view units (canvas units from the centre of the "World" rect, y up) and asks the stage for the
/// world point of each.
/// </summary>
public interface IWorldStage
{
    /// <summary>Activates or deactivates "Actors" and "MapCovers" together.</summary>
    bool Active { set; }

    /// <summary>The world point of a point of the "World" rect, given from its centre in its own units.</summary>
    Vector3 WorldPoint(Vector2 view);

    /// <summary>The camera's forward direction (unit length); layered objects move against it.</summary>
    Vector3 CameraForward { get; }

    /// <summary>World units per view unit: the x of the "World" rect's world scale.</summary>
    float WorldScale { get; }

    /// <summary>A new hidden cover quad under "MapCovers".</summary>
    IStageQuad NewCoverQuad();

    /// <summary>A new empty object under "Actors" (character, effect, arrow and aura holders).</summary>
    IStageObject NewHolder(string name);
}
