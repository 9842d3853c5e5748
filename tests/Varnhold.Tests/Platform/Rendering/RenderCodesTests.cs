/*
 * Checks that the numbers materials carry for blending and depth testing become the right
 * settings, and that a blend factor goes on to its GL constant.
 */
using Varnhold.Platform.Rendering;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.Platform.Rendering;

public class RenderCodesTests
{
    // The GL enumerants (glBlendFunc factors) each code must reach.
    public static TheoryData<float, BlendFactor, int> Blends => new()
    {
        { 0, BlendFactor.Zero, 0 },
        { 1, BlendFactor.One, 1 },
        { 2, BlendFactor.DestinationColor, 0x0306 },
        { 3, BlendFactor.SourceColor, 0x0300 },
        { 4, BlendFactor.OneMinusDestinationColor, 0x0307 },
        { 5, BlendFactor.SourceAlpha, 0x0302 },
        { 6, BlendFactor.OneMinusSourceColor, 0x0301 },
        { 7, BlendFactor.DestinationAlpha, 0x0304 },
        { 8, BlendFactor.OneMinusDestinationAlpha, 0x0305 },
        { 9, BlendFactor.SourceAlphaSaturate, 0x0308 },
        { 10, BlendFactor.OneMinusSourceAlpha, 0x0303 },
        { 9.6f, BlendFactor.OneMinusSourceAlpha, 0x0303 },
        { 11, BlendFactor.SourceAlpha, 0x0302 },
        { -1, BlendFactor.SourceAlpha, 0x0302 },
    };

    /// <summary>
    /// A code between whole numbers takes the nearest, so 9.6 is read as 10. Codes outside 0 to 10,
    /// here -1 and 11, fall back to SourceAlpha instead of throwing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blends))]
    public void Blend_codes_reach_their_GL_factors(float code, BlendFactor factor, int gl)
    {
        Assert.Equal(factor, RenderCodes.Blend(code));
        Assert.Equal(gl, GlBlend.Of(factor));
    }

    /// <summary>
    /// 8.2 is read as 8, which is Always, and so is 0. Code 2 gives the same LessEqual as 4.
    /// </summary>
    [Theory]
    [InlineData(4, DepthTest.LessEqual)]
    [InlineData(8, DepthTest.Always)]
    [InlineData(8.2f, DepthTest.Always)]
    [InlineData(0, DepthTest.Always)]
    [InlineData(2, DepthTest.LessEqual)]
    public void Depth_codes(float code, DepthTest test) => Assert.Equal(test, RenderCodes.Depth(code));
}
