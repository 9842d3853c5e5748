using System.Numerics;
using Varnhold.Formats;
using Varnhold.Platform.Rendering;

namespace Varnhold.Models.Effects;

/// <summary>
/// Software skinning of one mesh part into a buffer the caller keeps: each position goes through
/// the part's initial matrix, up to two bones of a palette, an optional carrying matrix, and is
/// written in scene axes. Model files have -z up; the scene has y up, so (x, y, z) lands at
/// (x, -(z + lift), y).
/// </summary>
public static class Skinning
{
    /// <summary>
    /// Skins every vertex of <paramref name="part"/> into <paramref name="into"/> (one slot per
    /// vertex) and returns the highest model-space up value (-z) met, before the lift.
    /// With a palette, a vertex's first bone moves it alone unless its second weight is above 0 and
    /// its first below 1; then both bones blend by their stored weights, not normalised. A bone
    /// index at or past <paramref name="usable"/> uses the identity. Without a palette (no motion)
    /// the positions are used as they are. <paramref name="carry"/>, when given, follows the bones
    /// (a dummy's matrix times a seat's).
    /// </summary>
    public static float Skin(Q9Part part, Matrix4x4[]? palette, int usable, in Matrix4x4 carry, bool carried, float lift, Span<Vector3> into) =>
        Skin(part, palette, usable, carry, carried, lift, into, out _);

    /// <inheritdoc cref="Skin(Q9Part, Matrix4x4[], int, in Matrix4x4, bool, float, Span{Vector3})"/>
    /// <param name="bounds">The box of the written positions; none when the part fills less than the whole buffer.</param>
    public static float Skin(Q9Part part, Matrix4x4[]? palette, int usable, in Matrix4x4 carry, bool carried, float lift, Span<Vector3> into,
        out Bounds? bounds)
    {
        var positions = part.Positions;
        int count = Math.Min(positions.Length, into.Length);
        var init = part.InitMatrix;
        bool initial = !init.IsIdentity;
        var bone0 = part.Bone0;
        var bone1 = part.Bone1;
        var weight0 = part.Weight0;
        var weight1 = part.Weight1;
        uint bones = palette == null ? 0 : (uint)Math.Clamp(usable, 0, palette.Length);
        var m = carry;
        float top = float.NegativeInfinity;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int k = 0; k < count; k++)
        {
            var p = positions[k];
            if (initial) p = Vector3.Transform(p, init);
            if (palette != null)
            {
                uint b0 = bone0[k];
                var a = b0 < bones ? Vector3.Transform(p, palette[b0]) : p;
                float w0 = weight0[k], w1 = weight1[k];
                if (w1 > 0 && w0 < 1)
                {
                    uint b1 = bone1[k];
                    var b = b1 < bones ? Vector3.Transform(p, palette[b1]) : p;
                    p = a * w0 + b * w1;
                }
                else p = a;
            }
            if (carried) p = Vector3.Transform(p, m);
            if (-p.Z > top) top = -p.Z;
            var q = new Vector3(p.X, -(p.Z + lift), p.Y);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
            into[k] = q;
        }
        bounds = count > 0 && count == into.Length ? Bounds.FromMinMax(min, max) : null;
        return top;
    }

    /// <summary>A model-space point in scene axes: (x, -(z + lift), y).</summary>
    public static Vector3 ToScene(Vector3 p, float lift = 0) => new(p.X, -(p.Z + lift), p.Y);
}
