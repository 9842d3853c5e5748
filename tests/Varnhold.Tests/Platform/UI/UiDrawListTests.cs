using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI;

public class UiDrawListTests
{
    /// <summary>A plain image of w x h units at (x, y) from the screen's centre.</summary>
    private static Image Plate(UiNode parent, float x, float y, float w, float h, float alpha = 1)
    {
        var image = UiTestScene.Box(parent, "Plate", x, y, w, h).AddComponent<Image>();
        image.Color = new UiColor(1, 1, 1, alpha);
        return image;
    }

    [Theory]
    [InlineData("inside", 200 * 100)]
    [InlineData("half off the screen", 100 * 100)] // the screen is the canvas's clip
    [InlineData("twice over", 2 * 200 * 100)]      // overdraw counts as often as it happens
    [InlineData("clipped by a mask", 50 * 100)]
    [InlineData("invisible", 0)]                   // never drawn, never counted
    [InlineData("other canvas", 0)]                // outside the asked sorting orders
    public void Covered_pixels_count_what_the_triangles_fill_inside_their_clip(string layout, double pixels)
    {
        var scene = new UiTestScene(); // 1920 x 1080: a unit is a pixel
        var root = scene.Root;
        switch (layout)
        {
            case "inside": Plate(root, 0, 0, 200, 100); break;
            case "half off the screen": Plate(root, 960, 0, 200, 100); break;
            case "twice over": Plate(root, 0, 0, 200, 100); Plate(root, 10, 10, 200, 100, 0.5f); break;
            case "clipped by a mask":
                var mask = UiTestScene.Box(root, "Mask", -75, 0, 50, 1080);
                mask.AddComponent<RectMask>();
                Plate(mask, 75, 0, 200, 100);
                break;
            case "invisible": Plate(root, 0, 0, 200, 100, 0); break;
            default: Plate(scene.Ui.CreateCanvas("Other", 5).Node, 0, 0, 200, 100); break;
        }
        scene.Ui.Layout();
        var list = new UiDrawList();
        list.Build(scene.Ui);
        Assert.Equal(pixels, list.CoveredPixels(0, 0), 3);
    }
}
