using System.Numerics;
using Varnhold.Platform.Imaging;

namespace Varnhold.Platform.Rendering;

/// <summary>Which triangles a draw may leave out by their winding on the screen.</summary>
internal enum FaceCulling
{
    None,
    Clockwise,
    CounterClockwise,
}

internal static class FaceCullingRules
{
    /// <summary>
    /// The winding a draw's hidden inner faces show on the screen, when it may leave them out: a
    /// closed mesh (<see cref="ClosedSurface"/>) under a shader that culls closed meshes, with a
    /// texture of no see-through texels (or none) and not faded. A matrix that mirrors turns the
    /// winding over, so the sign of its determinant picks the side.
    /// </summary>
    public static FaceCulling Of(MeshRenderer renderer, Matrix4x4 worldViewProjection)
    {
        var shader = renderer.Material!.Shader;
        if (!shader.CullsClosed) return FaceCulling.None;
        if (shader.CullUnlessBelowOne >= 0 && !(renderer.Resolve(shader.CullUnlessBelowOne).Float >= 1)) return FaceCulling.None;
        if (shader.TextureProperty >= 0 && renderer.Resolve(shader.TextureProperty).Texture is not (null or HeadlessTextureFactory.HeadlessTexture { IsOpaque: true }))
            return FaceCulling.None;
        int outward = ClosedSurface.Outward(renderer.Mesh!);
        if (outward == 0) return FaceCulling.None;
        float det = worldViewProjection.GetDeterminant();
        if (!float.IsFinite(det) || det == 0) return FaceCulling.None;
        // Clip space is left-handed: a map into it keeping an outward counter-clockwise face
        // counter-clockwise on the screen while it faces the eye has a negative determinant.
        return outward * det < 0 ? FaceCulling.Clockwise : FaceCulling.CounterClockwise;
    }
}
