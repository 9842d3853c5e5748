using System.Runtime.CompilerServices;
using Varnhold.Platform.Imaging;

namespace Varnhold.Platform.UI;

/// <summary>
/// One graphic as a canvas emitted it: its indices in the part's emitted list, what it is drawn
/// with (texture, clip, disc, blend: its batch key), the pixels it may touch and, when it is an
/// opaque rectangle, the pixels it surely covers.
/// </summary>
internal readonly record struct UiDrawItem(ITexture? Texture, int IndexStart, int IndexCount, UiRect Clip, UiDrawList.Disc Disc,
    BlendFactor Source, BlendFactor Destination, UiPixelBox Touched, UiPixelBox Covers, bool Hidden = false, int Level = 0)
{
    /// <summary>Opaque draws smaller than this many pixels are not worth testing others against.</summary>
    public const long OccluderArea = 32 * 32;

    public bool SameBatch(in UiDrawItem o) => ReferenceEquals(Texture, o.Texture) && Clip == o.Clip && Disc == o.Disc &&
        Source == o.Source && Destination == o.Destination;

    /// <summary>
    /// The pixels an opaque graphic surely covers: those of its first quad (the rect an image or a
    /// framed surface fills before anything drawn over it) when that quad is an upright rectangle
    /// of a picture without transparent texels, blended plainly; under a disc, only those inside the
    /// largest box the disc shows fully opaque (its soft edge left out); none otherwise.
    /// The caller has checked that the quad's vertices are opaque.
    /// </summary>
    public static UiPixelBox FirstQuadCovers(UiDrawList.DrawVertex[] v, int first, int count, List<int> indices, ITexture? texture, bool white,
        UiDrawList.Disc disc, Graphic g, UiRect clip)
    {
        if (count < 4 || indices.Count < 6) return UiPixelBox.Empty;
        if (g.BlendSource != BlendFactor.SourceAlpha || g.BlendDestination != BlendFactor.OneMinusSourceAlpha) return UiPixelBox.Empty;
        if (indices[0] != 0 || indices[1] != 1 || indices[2] != 2 || indices[3] != 2 || indices[4] != 3 || indices[5] != 0) return UiPixelBox.Empty;
        if (!white && texture is not HeadlessTextureFactory.HeadlessTexture { IsOpaque: true }) return UiPixelBox.Empty;
        ref var a = ref v[first];
        ref var b = ref v[first + 1];
        ref var c = ref v[first + 2];
        ref var d = ref v[first + 3];
        bool upright = (a.X == b.X && c.X == d.X && b.Y == c.Y && d.Y == a.Y) || (a.Y == b.Y && c.Y == d.Y && b.X == c.X && d.X == a.X);
        if (!upright) return UiPixelBox.Empty;
        float x0 = MathF.Min(a.X, c.X), x1 = MathF.Max(a.X, c.X), y0 = MathF.Min(a.Y, c.Y), y1 = MathF.Max(a.Y, c.Y);
        var covered = UiPixelBox.Covered(x0, y0, x1, y1).Intersect(UiPixelBox.Covered(clip.XMin, clip.YMin, clip.XMax, clip.YMax));
        return disc.IsNone ? covered : covered.Intersect(Inscribed(disc));
    }

    /// <summary>
    /// The pixels inside the box inscribed in the part of the disc the renderer draws fully opaque:
    /// its edge fades over the outer pixel, so the ellipse shrunk by a pixel of its smaller radius.
    /// </summary>
    internal static UiPixelBox Inscribed(UiDrawList.Disc disc)
    {
        float m = MathF.Min(disc.Rx, disc.Ry);
        if (m <= 1) return UiPixelBox.Empty;
        float k = (1 - 1 / m) / MathF.Sqrt(2);
        return UiPixelBox.Covered(disc.X - disc.Rx * k, disc.Y - disc.Ry * k, disc.X + disc.Rx * k, disc.Y + disc.Ry * k);
    }

    /// <summary>
    /// The drawing order of the items that are not hidden, into <paramref name="order"/>; answers their
    /// count. Each item gets a level one above every earlier item it may overlap that batches apart
    /// from it (the same as one that batches with it): items of one level never overlap unless they
    /// batch together, so a level may be drawn in any order of its batches, and within a batch in
    /// tree order. Levels are drawn in turn, each level's batches grouped, starting with the batch
    /// the level before ended with.
    /// </summary>
    // Optimized from its first call, for the same reason as the path search: its loops over a
    // canvas's draws would be recompiled in the middle of a frame.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static int Order(List<UiDrawItem> items, ref int[] order)
    {
        if (order.Length < items.Count * 2) order = new int[Math.Max(items.Count * 2, order.Length * 2)];
        int n = 0, maxLevel = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.Hidden) continue;
            int level = 0;
            for (int k = 0; k < n; k++)
            {
                var o = items[order[k]];
                if (!o.Touched.Overlaps(it.Touched)) continue;
                level = Math.Max(level, o.Level + (o.SameBatch(it) ? 0 : 1));
            }
            items[i] = it with { Level = level };
            maxLevel = Math.Max(maxLevel, level);
            order[n++] = i;
        }
        if (maxLevel == 0 && n <= 1) return n;
        // Level by level, batch by batch: the second half of the array collects the new order.
        int w = n, lastKey = -1;
        for (int level = 0; level <= maxLevel; level++)
        {
            int start = w;
            if (lastKey >= 0) w = Collect(items, order, n, level, lastKey, w);
            for (int k = 0; k < n; k++)
            {
                var it = items[order[k]];
                if (it.Level != level || Placed(items, order, start, w, order[k])) continue;
                w = Collect(items, order, n, level, order[k], w);
            }
            if (w > start) lastKey = order[w - 1];
        }
        Array.Copy(order, n, order, 0, n);
        return n;
    }

    // Appends, in tree order, the items of the level that batch with item key and are not placed yet.
    private static int Collect(List<UiDrawItem> items, int[] order, int n, int level, int key, int w)
    {
        var k0 = items[key];
        int start = w;
        for (int k = 0; k < n; k++)
        {
            int i = order[k];
            var it = items[i];
            if (it.Level == level && it.SameBatch(k0) && !Placed(items, order, start, w, i)) order[w++] = i;
        }
        return w;
    }

    private static bool Placed(List<UiDrawItem> items, int[] order, int from, int to, int i)
    {
        for (int k = from; k < to; k++)
            if (order[k] == i) return true;
        return false;
    }
}
