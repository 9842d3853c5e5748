/*
 * Tests the shadow decisions as plain functions, without a character: which kind shows, how large
 * the blob is and which way the light points. A ticked character is expected to show the same
 * results, so a changed number here has to be changed in the character tests too.
 */
using System.Numerics;
using Varnhold.Models.Characters;

namespace Varnhold.Tests.Models.Characters;

public class ShadowRulesTests
{
    /// <summary>Shadows on, simple, pieces, fade; projected shown, blob shown.</summary>
    [Theory]
    [InlineData(true, false, true, 1f, true, false)]
    [InlineData(true, true, true, 1f, false, true)]
    [InlineData(false, false, true, 1f, false, false)]
    [InlineData(false, true, true, 1f, false, false)]
    [InlineData(true, false, true, 0.99f, false, false)]
    [InlineData(true, true, true, 0.5f, false, false)]
    [InlineData(true, true, false, 1f, false, false)]
    public void ShadowKindFollowsTheSwitchesAndTheFade(bool on, bool simple, bool pieces, float fade, bool projected, bool blob)
    {
        // Projected isn't told about pieces, while Blob is, so that a character without any gets
        // no blob.
        Assert.Equal(projected, ShadowRules.Projected(on, simple, fade));
        Assert.Equal(blob, ShadowRules.Blob(on, simple, pieces, fade));
    }

    /// <summary>
    /// 100 gives 20, raised to 28; 1000 gives 200, cut to 140. A height of zero or less counts as
    /// unmeasured and takes 44, not the lower bound.
    /// </summary>
    [Theory]
    [InlineData(0f, 44f)]
    [InlineData(-5f, 44f)]
    [InlineData(100f, 28f)]
    [InlineData(400f, 80f)]
    [InlineData(1000f, 140f)]
    public void BlobIsAFifthOfTheHeightWithinBounds(float height, float size) => Assert.Equal(size, ShadowRules.BlobSize(height), 4);

    /// <summary>
    /// A NaN yaw is treated as 0, so it can't spread into the light vector.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.35f, -0.2f)]
    [InlineData(90f, 0.2f, 0.35f)]
    [InlineData(180f, -0.35f, 0.2f)]
    [InlineData(-90f, -0.2f, -0.35f)]
    [InlineData(float.NaN, 0.35f, -0.2f)]
    public void LightTurnsBackByTheFacing(float yaw, float x, float z)
    {
        var l = ShadowRules.LightFor(yaw);
        Assert.True(Vector4.Distance(new Vector4(x, -1, z, 0), l) < 1e-5f, yaw + ": " + l);
    }
}
