/*
 * Checks how a UiDrawList turns a laid-out UI into triangles: how many pixels its draws fill, how
 * opaque draws in front cut back those behind, and which canvases a second build does over. A test
 * puts plates or a label into a headless scene, calls Layout and then Build, and reads the list;
 * that order matters, because Build works from the tree as it was last laid out. The rebuild tests
 * keep one list across several builds, since what it remembers from the build before is the thing
 * under test.
 */
using System.Globalization;
using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI;

public class UiDrawListTests
{
    /// <summary>A plain image of w x h units at (x, y) from the screen's centre.</summary>
    private static Image Plate(UiNode parent, float x, float y, float w, float h, float alpha = 1)
    {
        // The box is anchored to its parent's centre, so a plate at (0, 0) on a canvas root spans
        // half its size to either side of the middle of the screen.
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
            // Centred on the right edge, 960 units from the middle, the plate spans 860 to 1060,
            // so 100 of its 200 units lie on the screen.
            case "half off the screen": Plate(root, 960, 0, 200, 100); break;
            case "twice over": Plate(root, 0, 0, 200, 100); Plate(root, 10, 10, 200, 100, 0.5f); break;
            case "clipped by a mask":
                // The mask spans -100 to -50 from the screen's centre. The plate's 75 is relative
                // to the mask, which puts it back at the screen's centre, spanning -100 to 100, so
                // a strip of 50 x 100 stays visible.
                var mask = UiTestScene.Box(root, "Mask", -75, 0, 50, 1080);
                mask.AddComponent<RectMask>();
                Plate(mask, 75, 0, 200, 100);
                break;
            case "invisible": Plate(root, 0, 0, 200, 100, 0); break;
            // This canvas sorts at 5 while the count below asks for orders 0 to 0, so a plate that
            // is drawn in full still adds nothing.
            default: Plate(scene.Ui.CreateCanvas("Other", 5).Node, 0, 0, 200, 100); break;
        }
        scene.Ui.Layout();
        var list = new UiDrawList();
        list.Build(scene.Ui);
        Assert.Equal(pixels, list.CoveredPixels(0, 0), 3);
    }

    [Theory]
    [InlineData("its right half under an opaque plate in front", 200 * 200)] // cut back to the left half
    [InlineData("under a plate in front as high as itself", 200 * 200)]
    [InlineData("a middle band under a plate in front", 200 * 200)]          // the band is cut out: drawn as the sides beside it
    [InlineData("a hole under a plate in front", 400 * 200 - 200 * 150)]     // drawn as the four pieces around the hole
    [InlineData("two holes under plates side by side in front", 400 * 200 - 2 * 150 * 150)] // the second cut out of a piece the first left
    [InlineData("a small hole under a plate in front", 400 * 200)]
    [InlineData("a middle band under a round-masked plate in front", 400 * 200 - 210 * 200)] // the box inside the disc's opaque part          // not worth the pieces: drawn whole
    [InlineData("its right half under a half-clear plate in front", 400 * 200)]
    [InlineData("its right half over a plate behind", 400 * 200)]
    public void A_draw_is_cut_back_from_a_side_an_opaque_draw_in_front_covers(string layout, double pixels)
    {
        var scene = new UiTestScene();
        // The plate under test spans -200 to 200 across and -100 to 100 up, 80000 pixels when
        // whole. It sits on order 0, the one order counted, so the covering plates on other
        // canvases never add their own pixels.
        Plate(scene.Root, 0, 0, 400, 200);
        var front = scene.Ui.CreateCanvas("Front", 5).Node;
        switch (layout)
        {
            // Spans 0 to 200 across and is higher than the plate behind, so the right half is
            // hidden over its full height and 200 x 200 remains.
            case "its right half under an opaque plate in front": Plate(front, 100, 0, 200, 300); break;
            case "under a plate in front as high as itself": Plate(front, 100, 0, 200, 200); break;
            // Hides -100 to 100 over the full height, leaving two sides of 100 x 200 each,
            // together 200 x 200.
            case "a middle band under a plate in front": Plate(front, 0, 0, 200, 300); break;
            // Only 150 of the 200 units of height are covered, so strips of 25 remain above and
            // below as well as the two sides: 80000 - 30000 = 50000.
            case "a hole under a plate in front": Plate(front, 0, 0, 200, 150); break;
            // The holes span -165 to -15 and 15 to 165, so they do not touch. Each takes 150 x 150
            // away, which leaves 35000.
            case "two holes under plates side by side in front": Plate(front, -90, 0, 150, 150); Plate(front, 90, 0, 150, 150); break;
            // This hole would save 10000 of 80000 pixels, and the expected count is still the full
            // 80000: a hole this small is left uncut.
            case "a small hole under a plate in front": Plate(front, 0, 0, 100, 100); break;
            case "a middle band under a round-masked plate in front":
                // The disc has a radius of 150. A box 210 wide and high has its corners about
                // 148.5 from the centre, just inside, and is higher than the plate behind, so a
                // full-height band of 210 can be taken out.
                var round = UiTestScene.Box(front, "Round", 0, 0, 300, 300);
                round.AddComponent<Image>().Sprite = Sprite.Circle(new Varnhold.Platform.Imaging.HeadlessTextureFactory());
                round.AddComponent<Mask>().ShowMaskGraphic = false;
                Plate(round, 0, 0, 300, 300);
                break;
            // Same place and size as the opaque case, but at half alpha the plate behind shows
            // through, so nothing may be cut.
            case "its right half under a half-clear plate in front": Plate(front, 100, 0, 200, 300, 0.5f); break;
            // A canvas at -5 is drawn before order 0, so its plate lies behind and hides nothing.
            default: Plate(scene.Ui.CreateCanvas("Back", -5).Node, 100, 0, 200, 300); break;
        }
        scene.Ui.Layout();
        var list = new UiDrawList();
        list.Build(scene.Ui);
        Assert.Equal(pixels, list.CoveredPixels(0, 0), 3);
    }

    [Fact]
    public void A_cut_back_draw_is_whole_again_when_what_covered_it_goes()
    {
        var scene = new UiTestScene();
        Plate(scene.Root, 0, 0, 400, 200);
        var cover = Plate(scene.Ui.CreateCanvas("Front", 5).Node, 100, 0, 200, 300);
        scene.Ui.Layout();
        var list = new UiDrawList();
        list.Build(scene.Ui);
        // Only the front canvas changes here, yet the plate on the other canvas has to get its
        // right half back. The second build must therefore not reuse the cut that the first one
        // made.
        cover.Node.SetActive(false);
        scene.Ui.Layout();
        list.Build(scene.Ui);
        Assert.Equal(400 * 200, list.CoveredPixels(0, 0), 3);
    }

    /// <summary>Two canvases, each with a plate, laid out and built once.</summary>
    private static (UiTestScene Scene, UiDrawList List, Image Back, Label Front) TwoCanvases()
    {
        var scene = new UiTestScene();
        var back = Plate(scene.Root, 0, 0, 200, 100);
        // The second canvas holds a text label on a higher sorting order, so a change to one
        // canvas can be told from a change to the other.
        var front = UiTestScene.Box(scene.Ui.CreateCanvas("Front", 5).Node, "Text", 0, 0, 400, 60).AddComponent<Label>();
        front.Text = "12:00";
        scene.Ui.Layout();
        var list = new UiDrawList();
        list.Build(scene.Ui);
        return (scene, list, back, front);
    }

    [Theory]
    [InlineData("nothing", 0)]
    [InlineData("the same position again", 0)]
    [InlineData("the same colour again", 0)]
    [InlineData("the same text again", 0)]
    [InlineData("the same text again from characters", 0)]
    [InlineData("the back plate's colour", 1)]
    [InlineData("the back plate's tint", 1)]
    [InlineData("the back plate moved", 1)]
    [InlineData("the back plate hidden", 1)]
    [InlineData("the clock's text", 1)]
    [InlineData("the clock's text from characters", 1)]
    [InlineData("a group's alpha over the clock", 1)]
    [InlineData("the screen size", 2)]
    [InlineData("both", 2)]
    public void Only_the_canvases_in_which_something_changed_are_built_again(string change, int rebuilt)
    {
        var (scene, list, back, front) = TwoCanvases();
        // ToArray reads the version numbers now. A lazy query would read them after the second
        // build and compare the new numbers with themselves.
        var versions = list.Parts.Select(p => p.Version).ToArray();
        // "nothing" matches no case and leaves the tree as it was. The "again" cases go through
        // the setters with equal values, which must not count as a change.
        switch (change)
        {
            case "the same position again": back.Node.AnchoredPosition = back.Node.AnchoredPosition; break;
            case "the same colour again": back.Color = back.Color; break;
            case "the same text again": front.Text = "12:00"; break;
            case "the same text again from characters": front.SetText(['1', '2', ':', '0', '0']); break;
            case "the back plate's colour": back.Color = new UiColor(1, 0, 0); break;
            case "the back plate's tint": back.TintColor = new UiColor(1, 1, 1, 0.5f); break;
            case "the back plate moved": back.Node.AnchoredPosition += new Vector2(5, 0); break;
            case "the back plate hidden": back.Node.SetActive(false); break;
            case "the clock's text": front.Text = "12:01"; break;
            case "the clock's text from characters": front.SetText("12:01".AsSpan()); break;
            // The group is added to the label's own node, so its alpha concerns the front canvas
            // alone.
            case "a group's alpha over the clock": front.Node.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            // Both canvases are fitted to the screen, so a new size touches both of them.
            case "the screen size": scene.Ui.ScreenSize = new Vector2(1280, 720); break;
            case "both": back.Color = new UiColor(0, 1, 0); front.Text = "12:02"; break;
        }
        scene.Ui.Layout();
        list.Build(scene.Ui);
        Assert.Equal(rebuilt, list.RebuiltLastTime);
        // Counts the parts whose version moved, as a second witness beside the list's own counter.
        // Parts are matched by index, so they must keep their order and number between the builds.
        Assert.Equal(rebuilt, list.Parts.Select((p, i) => p.Version != versions[i]).Count(moved => moved));
    }

    [Fact]
    public void A_kept_canvas_draws_as_it_would_have_been_built_anew()
    {
        var (scene, list, back, front) = TwoCanvases();
        front.Text = "12:01";
        back.Color = new UiColor(0.5f, 0.5f, 1);
        scene.Ui.Layout();
        list.Build(scene.Ui); // both rebuilt
        front.Text = "12:02";
        scene.Ui.Layout();
        list.Build(scene.Ui); // the back plate's canvas kept
        // A new list has nothing to reuse, so it gives the output of a full build to compare the
        // mixed one against.
        var fresh = new UiDrawList();
        fresh.Build(scene.Ui);
        // Shows that the kept path really ran; if both canvases had been rebuilt, the comparisons
        // below would prove nothing about reuse.
        Assert.Equal(1, list.RebuiltLastTime);
        Assert.Equal(fresh.Vertices.ToArray(), list.Vertices.ToArray());
        Assert.Equal(fresh.Indices.ToArray(), list.Indices.ToArray());
        Assert.Equal(fresh.Batches, list.Batches);
    }

    [Fact]
    public void A_still_tree_builds_nothing_and_allocates_nothing()
    {
        var (scene, list, back, _) = TwoCanvases();
        var at = back.Node.AnchoredPosition;
        long bytes = SteadyAllocations.Bytes(20, _ =>
        {
            back.Node.AnchoredPosition = at; // a view placing its nodes every frame
            scene.Ui.Layout();
            list.Build(scene.Ui);
        });
        // Tells about the last of the repeated frames: placing a node where it already stands left
        // no canvas to rebuild.
        Assert.Equal(0, list.RebuiltLastTime);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void A_label_given_new_characters_every_frame_lays_out_and_builds_without_allocating()
    {
        var (scene, list, _, front) = TwoCanvases();
        var text = new TextBuffer();
        void Frame(int i)
        {
            // One buffer is reused and handed over as a span, so no string is made per frame. The
            // "00" format keeps the text at seven characters, for example "Fps: 07".
            front.SetText(text.Clear().Append("Fps: ").Append(i % 100, "00", CultureInfo.InvariantCulture).Span);
            scene.Ui.Layout();
            list.Build(scene.Ui);
        }
        for (int i = 0; i < 100; i++) Frame(i); // every digit's glyph rasterised once
        Assert.Equal(0, SteadyAllocations.Bytes(300, Frame));
        // Two known frames in a row make sure the text differs between the last two builds, so
        // exactly the label's canvas is rebuilt. The string is read after the measuring, where an
        // allocation no longer matters.
        Frame(98);
        Frame(99);
        Assert.Equal(1, list.RebuiltLastTime);
        Assert.Equal("Fps: 99", front.Text);
        // Seven characters at four vertices each, less four for the space, gives 24.
        Assert.Equal(7 * 4 - 4, front.Mesh.VertexCount); // the space draws nothing
    }
}
