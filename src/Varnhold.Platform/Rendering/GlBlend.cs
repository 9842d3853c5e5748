using Raylib_cs;
using Varnhold.Platform.UI;

namespace Varnhold.Platform.Rendering;

/// <summary>The GL blend factor of each platform blend factor, shared by the UI and the 3D renderers.</summary>
internal static class GlBlend
{
    public static int Of(BlendFactor f) => f switch
    {
        BlendFactor.Zero => Rlgl.ZERO,
        BlendFactor.One => Rlgl.ONE,
        BlendFactor.SourceColor => Rlgl.SRC_COLOR,
        BlendFactor.OneMinusSourceColor => Rlgl.ONE_MINUS_SRC_COLOR,
        BlendFactor.SourceAlpha => Rlgl.SRC_ALPHA,
        BlendFactor.OneMinusSourceAlpha => Rlgl.ONE_MINUS_SRC_ALPHA,
        BlendFactor.DestinationColor => Rlgl.DST_COLOR,
        BlendFactor.OneMinusDestinationColor => Rlgl.ONE_MINUS_DST_COLOR,
        BlendFactor.DestinationAlpha => Rlgl.DST_ALPHA,
        BlendFactor.OneMinusDestinationAlpha => Rlgl.ONE_MINUS_DST_ALPHA,
        _ => Rlgl.SRC_ALPHA_SATURATE,
    };
}
