using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Tests.App.Ui;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.Packs;

/// <summary>
/// The team window sets its 64-wide button pictures 51 apart, each over the right of its left-hand
/// neighbour: a plate and its caption must keep to the part no neighbour covers, and read at 11
/// screen pixels even on an 800 x 600 window (0.55 canvas scale, 1.6 canvas units per art pixel).
/// </summary>
public sealed class TeamArtTests
{
    const int Pitch = 51;
    const float LeastCapHeight = 0.7f * 11 / (0.55f * 1.6f);

    static readonly UiPack Ui = CanvasShot.SampleUiPack();

    static bool Caption((byte R, byte G, byte B, byte A) p) => p.A == 255 && p.R > 200 && p.G > 180 && p.B > 130;

    [Theory]
    [InlineData("groupbtncreate")]
    [InlineData("groupbtninvite")]
    [InlineData("groupbtnjoin")]
    [InlineData("groupbtnout")]
    [InlineData("groupbtnunlay")]
    [InlineData("groupbtnsetup")]
    [InlineData("groupbtnkickout")]
    [InlineData("groupbtnkickoutfalse")]
    [InlineData("helpbtn2")]
    [InlineData("groupbtnunlayclick")]
    public void ATeamButtonKeepsItsPlateAndCaptionClearOfItsNeighbour(string key)
    {
        var art = ((HeadlessTextureFactory.HeadlessTexture)Ui.Ui("team/" + key)!).Pixels;
        Assert.Equal((64, 32), (art.Width, art.Height));
        int top = art.Height, bottom = -1, left = art.Width, right = -1;
        for (int y = 0; y < art.Height; y++)
            for (int x = 0; x < art.Width; x++)
            {
                var p = art.Get(x, y);
                if (x >= Pitch) Assert.True(p.A == 0, $"{key}: ({x}, {y}) lies under the next button");
                if (!Caption(p)) continue;
                (top, bottom, left, right) = (Math.Min(top, y), Math.Max(bottom, y), Math.Min(left, x), Math.Max(right, x));
            }
        Assert.True(bottom >= 0, key + ": no caption");
        Assert.True(left >= 1 && right < SocialArt.TeamPlateWidth - 1, $"{key}: caption spans columns {left}..{right}");
        Assert.True(bottom - top + 1 >= LeastCapHeight, $"{key}: caption {bottom - top + 1} rows high, {LeastCapHeight:0.0} wanted");
    }
}
