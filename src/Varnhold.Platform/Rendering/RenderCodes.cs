using Varnhold.Platform.UI;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// The renderer's numeric codes that shaders take as float properties ("_SrcBlend", "_DstBlend",
/// "_ZTest"): blend factors Zero 0, One 1, DstColor 2, SrcColor 3, OneMinusDstColor 4, SrcAlpha 5,
/// OneMinusSrcColor 6, DstAlpha 7, OneMinusDstAlpha 8, SrcAlphaSaturate 9, OneMinusSrcAlpha 10;
/// depth compares 4 (less or equal) and 8 (always).
/// </summary>
public static class RenderCodes
{
    private static readonly BlendFactor[] Factors =
    [
        BlendFactor.Zero, BlendFactor.One, BlendFactor.DestinationColor, BlendFactor.SourceColor,
        BlendFactor.OneMinusDestinationColor, BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceColor,
        BlendFactor.DestinationAlpha, BlendFactor.OneMinusDestinationAlpha, BlendFactor.SourceAlphaSaturate,
        BlendFactor.OneMinusSourceAlpha,
    ];

    /// <summary>The factor of a blend code rounded to the nearest whole number; a code outside 0..10 blends by source alpha.</summary>
    public static BlendFactor Blend(float code)
    {
        float r = MathF.Round(code);
        return r >= 0 && r < Factors.Length ? Factors[(int)r] : BlendFactor.SourceAlpha;
    }

    /// <summary>8 (always) and 0 (no test) draw regardless of depth; every other code compares less or equal.</summary>
    public static DepthTest Depth(float code)
    {
        float r = MathF.Round(code);
        return r == 8 || r == 0 ? DepthTest.Always : DepthTest.LessEqual;
    }
}
