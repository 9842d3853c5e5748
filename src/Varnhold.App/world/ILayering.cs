using System.Numerics;

namespace Varnhold.App.World;

/// <summary>The depth services of the frame: the queue of this frame's layered objects and the depth of objects drawn in front of them.</summary>
public interface ILayering
{
    /// <summary>Queues a 3D object for this frame's layering at its world point.</summary>
    void Layer(IStageObject t, Vector3 at, float key, uint tie, float slice);

    /// <summary>The depth in front of the layered objects for a depth key (cell sum).</summary>
    float Front(float depthKey);
}
