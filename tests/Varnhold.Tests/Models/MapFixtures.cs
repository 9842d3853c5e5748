/*
 * Builds the map packs the tests read, in memory. Archive puts an index and the grid of "field"
 * into a pack, lets the caller add files, and opens it; Map goes on to load id 7 from it.
 */
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Models;

/// <summary>Small map packs built in code.</summary>
public static class MapFixtures
{
    /// <summary>
    /// Colours depend on the pixel's place; from x = 7 on, x * 40 no longer fits a byte and wraps
    /// (280 becomes 24).
    /// </summary>
    public static byte[] Png(int w, int h, byte alpha = 255)
    {
        var pb = new PixelBuffer(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) pb.Set(x, y, (byte)(x * 40), (byte)(y * 40), 90, alpha);
        return ImageCodec.EncodePng(pb);
    }

    /// <summary>A 4 x 3 map "field" in 2 x 1 pieces, cell (1, 0) and (3, 2) blocked.</summary>
    public static byte[] Grid() => MapWriter.WriteGrid(4, 3, 2, 1, [10, 11], (x, y) => (x, y) is (1, 0) or (3, 2));

    /// <summary>The pack with record k's size grown past the end of the file.</summary>
    public static byte[] CutShort(byte[] pack, int k)
    {
        // The index position is read at byte 8; records are 16 bytes long with the size at byte 8.
        // The given array itself is changed, so calls can be nested.
        int indexAt = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(pack.AsSpan(8));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(pack.AsSpan(indexAt + 16 * k + 8), 0x7FFFFFF0);
        return pack;
    }

    /// <summary>
    /// A custom index must still name "field" for the built-in grid to be found.
    /// </summary>
    public static WdfArchive Archive(Action<WdfWriter>? more = null, string index = "map 7 field\n")
    {
        var w = new WdfWriter().Add("vh/maps.ini", index).Add("vh/map/field.grid", Grid());
        more?.Invoke(w);
        return new WdfArchive(new MemoryStream(w.ToArray()));
    }

    public static GameMapData Map(Action<WdfWriter>? more = null, ITextureFactory? textures = null, IDecodeQueue? decodes = null) =>
        new MapPack(Archive(more), textures ?? new HeadlessTextureFactory(), decodes).Map(7)!;
}
