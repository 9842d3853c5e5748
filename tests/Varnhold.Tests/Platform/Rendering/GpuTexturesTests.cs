/*
 * Checks the description a texture carries and how many device copies of textures a running loop
 * keeps. The two display tests open a window, put pictures on RawImage widgets through a
 * UiFrameBinding, and read the counters of GpuTextures.For(loop) or its atlas once the loop has
 * started. The counters are compared after RunFrames, since the work on the device copies is
 * expected within a frame. Both tests shut the loop down in a finally block, so a failed check
 * still ends it.
 */
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Platform.UI;

namespace Varnhold.Tests.Platform.Rendering;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, so tests that open
/// windows under this name take turns.
/// </summary>
[Collection("Display")]
public class GpuTexturesTests
{
    [Fact]
    public void A_texture_keeps_the_description_it_was_made_with()
    {
        var factory = new HeadlessTextureFactory();
        var px = new PixelBuffer(2, 2);
        Assert.Equal(TextureDesc.Picture, factory.Create(px).Desc);
        Assert.Equal(TextureDesc.Model, factory.Create(px, TextureDesc.Model).Desc);
        Assert.Equal(WrapMode.Repeat, TextureDesc.Model.Wrap);
        Assert.Equal(RowOrder.BottomUp, TextureDesc.Model.Rows);
        Assert.Equal(WrapMode.Clamp, TextureDesc.Picture.Wrap);
        Assert.True(Sprite.Circle(factory, 8).Texture.Desc.Mipmaps);
    }

    [DisplayFact]
    public void Loading_and_trimming_the_sample_maps_over_and_over_keeps_the_device_copies_bounded()
    {
        var loop = new FrameLoop(new WindowHost(640, 360));
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        var canvas = ui.CreateCanvas("Map", 0);
        var images = new List<RawImage>();
        // Sixteen columns by eight rows, 110 apart and 100 wide, so the pieces do not cover each
        // other: x runs from -900 to 750 and y from -480 to 290. A map with more than 128
        // different pieces would run past the list.
        for (int i = 0; i < 128; i++)
            images.Add(UiTestScene.Box(canvas.Node, "Piece", -900 + i % 16 * 110, -480 + i / 16 * 110, 100, 100).AddComponent<RawImage>());
        var pack = new MapPack(new WdfArchive(new MemoryStream(SampleMaps.Build())), new HeadlessTextureFactory());
        try
        {
            loop.Start();
            var gpu = GpuTextures.For(loop);
            // One frame before any map is shown, so that the baseline holds the copies the loop
            // and the interface need by themselves.
            loop.RunFrames(1);
            int baseline = gpu.Live, most = 0, shown = 0;
            // Later rounds ask for maps released in earlier ones, so a copy left behind by a
            // release would show as a count above the baseline.
            for (int round = 0; round < 4; round++)
                foreach (var plan in SampleMaps.Plans)
                {
                    var map = pack.Map(plan.Id)!;
                    // Cells may share a picture. The set lets it take only one image, so n counts
                    // different pictures, not cells.
                    var pictures = new HashSet<ITexture>();
                    int n = 0;
                    for (int py = 0; py < map.PiecesH; py++)
                        for (int px = 0; px < map.PiecesW; px++)
                            if (map.Piece(px, py) is { } piece && pictures.Add(piece)) images[n++].Texture = piece;
                    // Without enough pieces the bounds below would hold for an empty map too.
                    Assert.True(n > 8, plan.Name + " has pieces");
                    shown += n;
                    loop.RunFrames(1);
                    most = Math.Max(most, gpu.Live);
                    // Keep one piece, as the world view keeps the ones in range; the rest go.
                    map.Trim([0]);
                    // No image is cleared here, so the copies must go because their pieces were
                    // trimmed, not because a widget let go of them. The count is read only after
                    // another frame.
                    loop.RunFrames(1);
                    Assert.Equal(baseline + 1, gpu.Live);
                    map.Release();
                    loop.RunFrames(1);
                    Assert.Equal(baseline, gpu.Live);
                }
            // A picture shown in four rounds adds four to this sum, so it must have been uploaded
            // again each time.
            Assert.True(gpu.Uploads >= shown, $"every picture shown was uploaded ({gpu.Uploads} of {shown})");
            Assert.True(most <= baseline + 66, "at most one map's pieces at a time: " + most);
        }
        finally
        {
            loop.Shutdown();
        }
    }

    [DisplayFact]
    public void Pictures_placed_under_an_opaque_cover_are_written_ahead_a_few_a_frame_with_one_new_page_at_most()
    {
        var loop = new FrameLoop(new WindowHost(640, 360));
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        var pieces = ui.CreateCanvas("Pieces", 0);
        var cover = ui.CreateCanvas("Cover", 1);
        var factory = new HeadlessTextureFactory();
        const int count = 40; // 256 + 2 texels a slot, 9 to a page: five pages
        for (int i = 0; i < count; i++)
        {
            var image = UiTestScene.Box(pieces.Node, "Piece", -300 + i % 8 * 80, -150 + i / 8 * 60, 70, 50).AddComponent<RawImage>();
            image.Texture = factory.Create(new PixelBuffer(256, 256));
        }
        // Opaque, larger than the window and on the canvas of higher order, so no piece can be
        // seen while it is active.
        var plate = UiTestScene.Box(cover.Node, "LoadingCover", 0, 0, 2000, 2000).AddComponent<Image>();
        plate.Color = UiColor.Black;
        try
        {
            loop.Start();
            var atlas = (PictureAtlas)GpuTextures.For(loop).Atlas;
            int writes = atlas.Writes, pages = atlas.MadePages;
            // Twelve frames must do for 40 pictures. If none was written at the start, that needs
            // at least four writes in some frame, so a lower PictureAtlas.AheadWrites would fail
            // the count after the loop.
            for (int frame = 0; frame < 12; frame++)
            {
                loop.RunFrames(1);
                Assert.InRange(atlas.Writes - writes, 0, PictureAtlas.AheadWrites);
                Assert.InRange(atlas.MadePages - pages, 0, 1);
                (writes, pages) = (atlas.Writes, atlas.MadePages);
            }
            Assert.Equal(count, atlas.Writes); // all of them, without one being drawn
            cover.Node.SetActive(false);
            loop.RunFrames(1);
            Assert.Equal(count, atlas.Writes); // the frame that shows them writes nothing more
        }
        finally
        {
            loop.Shutdown();
        }
    }
}
