using System.Numerics;

namespace Varnhold.Models.Effects;

/// <summary>
/// Where model-space points land in an object's space: through <see cref="Matrix"/> (row
/// vectors), then from the file's -z up into the scene's y up, lowered by <see cref="Lift"/>.
/// </summary>
public readonly record struct ModelPlacement(Matrix4x4 Matrix, float Lift = 0)
{
    public static readonly ModelPlacement Identity = new(Matrix4x4.Identity);

    public Vector3 Place(Vector3 v) => Skinning.ToScene(Vector3.Transform(v, Matrix), Lift);
}
