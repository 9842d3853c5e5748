/*
 * Checks that loading a DDS file flips its rows, uses the model texture settings, and returns null
 * without creating a texture when the bytes can't be read.
 */
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Masks = Varnhold.Packs.DdsWriter.Masks;

namespace Varnhold.Tests.Models;

/// <summary>The upload of a decoded DDS file as a model texture.</summary>
public class DdsTexturesTests
{
    [Fact]
    public void LoadTurnsTheRowsOverAndUploads()
    {
        var source = new PixelBuffer(1, 3);
        // Only the top and bottom rows are marked, with reds 10 and 30, so a missing flip shows as
        // the two values in file order.
        source.Set(0, 0, 10, 0, 0);
        source.Set(0, 2, 30, 0, 0);
        var textures = new HeadlessTextureFactory();
        var texture = (HeadlessTextureFactory.HeadlessTexture)Dds.Load(DdsWriter.Uncompressed(source, 32, Masks.Argb8888), textures)!;
        Assert.Equal((30, 10), (texture.Pixels.Get(0, 0).R, texture.Pixels.Get(0, 2).R));
        Assert.Equal(TextureDesc.Model, texture.Desc);
        Assert.Null(Dds.Load([1, 2, 3], textures));
        // Still one: the failed load must not leave a texture behind.
        Assert.Equal(1, textures.Created);
    }
}
