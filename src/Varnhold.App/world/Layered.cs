using System.Numerics;

namespace Varnhold.App.World;

/// <summary>One 3D object to place this frame: back-to-front key, tie among equal keys, depth share, the object and its world point.</summary>
public readonly record struct Layered(float Key, uint Tie, float Slice, IStageObject T, Vector3 At);
