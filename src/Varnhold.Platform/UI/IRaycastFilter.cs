using System.Numerics;

namespace Varnhold.Platform.UI;

/// <summary>A custom hit shape: a node (or an ancestor) carrying one catches a hit only where it says so.</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint);
}
