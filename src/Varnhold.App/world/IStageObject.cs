using System.Numerics;

namespace Varnhold.App.World;

/// <summary>
/// An object of the world's 3D scene that the world view places each frame: a cover quad, a
/// character holder or an effect holder. Positions are world points; the view pulls layered
/// objects toward the camera by their depth.
/// </summary>
public interface IStageObject
{
    bool Active { get; set; }

    /// <summary>Active itself and under an active parent.</summary>
    bool ActiveInHierarchy { get; }

    Vector3 Position { get; set; }

    /// <summary>Takes the camera's rotation and the given local scale.</summary>
    void FaceCamera(Vector3 scale);

    void Destroy();
}
