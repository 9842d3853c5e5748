using System.Numerics;
using Varnhold.App.Ui;

namespace Varnhold.Tests.App.Ui;

public sealed class PanelFitTests
{
    // parent w, h, box w, h, current y, centred -> scale, x, y
    public static TheoryData<float, float, float, float, float, bool, float, float, float> Cases => new()
    {
        // Fits easily: stays at scale 1, moved left of the side-button strip.
        { 1920, 1080, 900, 640, 0, false, 1f, -210, 0 },
        // Too tall for the band: shrinks and is pulled down into it.
        { 1920, 1080, 1600, 900, 0, false, 0.9175f, -210, -48.875f },
        // Keeps its own y while it lies inside the band.
        { 1920, 1080, 760, 420, 300, false, 1f, -210, 154 },
        // Clamped from below as well.
        { 1920, 1080, 760, 420, -900, false, 1f, -210, -314 },
        // Centred windows give up the strip on both sides and sit at the centre.
        { 1920, 1080, 1200, 500, 300, true, 1048f / 1200f, 0, 0 },
        // The same window uncentred keeps scale 1: 1468 units are free.
        { 1920, 1080, 1200, 500, 0, false, 1f, -210, 0 },
        // Exactly the free width: no shrinking.
        { 1920, 1080, 1468, 400, 0, false, 1f, -210, 0 },
        // One unit wider than the free strip allows.
        { 1920, 1080, 1469, 400, 0, false, 1468f / 1469f, -210, 0 },
        // Never enlarged on a big parent.
        { 3840, 2160, 400, 300, 0, false, 1f, -210, 0 },
        // A degenerate parent leaves one unit to fit into.
        { 100, 100, 400, 300, 0, false, 1f / 400f, -210, -79.875f },
        // A zero-size box is treated as one unit.
        { 1920, 1080, 0, 0, 0, false, 1f, -210, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void FitScalesAndPlaces(float pw, float ph, float w, float h, float y, bool centred, float scale, float x, float ey)
    {
        var (s, at) = PanelFocus.FitPlacement(new Vector2(pw, ph), new Vector2(w, h), centred, y);
        Assert.Equal(scale, s, 4);
        Assert.Equal(x, at.X, 3);
        Assert.Equal(ey, at.Y, 3);
    }

    [Fact]
    public void RightStripStaysFreeForUncentredWindows()
    {
        foreach (var (w, h) in new[] { (1900f, 500f), (1468f, 300f), (2000f, 1000f), (600f, 400f) })
        {
            var (s, at) = PanelFocus.FitPlacement(new Vector2(1920, 1080), new Vector2(w, h), false, 0);
            float right = 960 + at.X + s * w / 2;
            Assert.True(right <= 1920 - 420 + 0.01f, $"{w}x{h} reaches {right}");
        }
    }
}
