using Varnhold.App.World;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.World;

/// <summary>Map packs for the world view built in code: one map "field" (id 7) with a picture per piece slot.</summary>
public static class WorldMaps
{
    public const uint FieldId = 7;

    /// <summary>A w x h map in a pw x ph piece grid; slot k shows picture k + 1, slots in <paramref name="absent"/> have no picture.</summary>
    public static MapPack Field(int w, int h, int pw, int ph, Func<int, bool>? absent = null, Action<WdfWriter>? more = null, (int X, int Y)[]? portals = null,
        IDecodeQueue? decodes = null)
    {
        var pieces = new ushort[pw * ph];
        var writer = new WdfWriter().Add(MapPack.IndexPath, "map 7 field\n");
        for (int k = 0; k < pieces.Length; k++)
        {
            pieces[k] = (ushort)(k + 1);
            if (absent?.Invoke(k) != true) writer.Add("vh/map/field/" + (k + 1) + ".jpg", MapFixtures.Png(2, 2));
        }
        writer.Add("vh/map/field.grid", MapWriter.WriteGrid(w, h, pw, ph, pieces, (_, _) => false));
        if (portals != null) writer.Add("vh/map/field.portals", MapWriter.WritePortals(portals));
        more?.Invoke(writer);
        return new MapPack(new WdfArchive(new MemoryStream(writer.ToArray())), new HeadlessTextureFactory(), decodes);
    }
}
