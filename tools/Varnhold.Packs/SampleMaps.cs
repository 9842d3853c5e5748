/*
 * Builds a map archive in memory: Build writes the index, then AddMap adds each plan's background
 * pieces, grid, portals, covers and minimap. At decides the ground of a cell from its coordinates
 * alone, and both Pixel, which paints, and Blocked, which fills the grid, go through it, so
 * picture and walkability agree. Trees are kept apart from the ground: they reach Blocked and the
 * covers, not the painted background.
 */
using Varnhold.Formats;
using Varnhold.Models;

namespace Varnhold.Packs;

/// <summary>
/// The sample map pack: two small maps joined by a portal, with blocked cells, trees and an
/// animated banner as covers, background pieces and minimaps, all drawn procedurally.
/// </summary>
public static class SampleMaps
{
    public const uint ZivaRovuId = 1002;
    public const uint CastleCityId = 1011;

    private enum Ground { Void, Grass, Dirt, Water, Stone, Wall, Portal }

    /// <summary>One sample map: its size and layout.</summary>
    public sealed record MapPlan(uint Id, string Name, int Width, int Height, (int X, int Y) Portal, int Seed)
    {
        // One spare piece around the cell area gives corner slots that show no cell.
        public int PiecesW => (64 * Width + 255) / 256 + 1;
        /// <summary>
        /// Rounds up to whole pieces before adding the spare: height 40 gives (1280 + 255) / 256 =
        /// 5, then 6. Both counts suit square maps, whose diamond is 64 pixels wide and 32 high per
        /// cell of side.
        /// </summary>
        public int PiecesH => (32 * Height + 255) / 256 + 1;
    }

    public static readonly MapPlan ZivaRovu = new(ZivaRovuId, "zivarovu", 40, 40, (34, 20), 11);
    public static readonly MapPlan CastleCity = new(CastleCityId, "castlecity", 24, 24, (4, 12), 23);
    public static readonly IReadOnlyList<MapPlan> Plans = [ZivaRovu, CastleCity];

    private static readonly (int X, int Y)[] ZivaRovuTrees = [(8, 8), (12, 6), (6, 14), (26, 30), (30, 27), (18, 33)];
    private static readonly (int X, int Y)[] CastleCityTrees = [(18, 5)];

    public static byte[] Build()
    {
        var w = new WdfWriter();
        w.Add(MapPack.IndexPath, MapWriter.WriteIndex(Plans.Select(p => (p.Id, p.Name))));
        foreach (var plan in Plans) AddMap(w, plan);
        return w.ToArray();
    }

    /// <summary>
    /// A plan other than ZivaRovu falls through to the second layout here and in At, so a third map
    /// needs its own branch in both.
    /// </summary>
    private static (int X, int Y)[] Trees(MapPlan plan) => plan == ZivaRovu ? ZivaRovuTrees : CastleCityTrees;

    private static Ground At(MapPlan plan, int x, int y)
    {
        if (x < 0 || y < 0 || x >= plan.Width || y >= plan.Height) return Ground.Void;
        if (x == 0 || y == 0 || x == plan.Width - 1 || y == plan.Height - 1) return Ground.Wall;
        // Tested before the terrain, because ZivaRovu's portal at (34, 20) lies on the dirt row
        // and would come out as Dirt.
        if ((x, y) == plan.Portal) return Ground.Portal;
        if (plan == ZivaRovu)
        {
            if ((x - 22) * (x - 22) + (y - 12) * (y - 12) * 2 < 20) return Ground.Water;
            // Stone wins over the road below, so the dirt row is cut at (16, 20).
            if (x == 16 && y is > 18 and < 32) return Ground.Stone;
            // Dirt covers x 9 to 29 and x above 30; cell (30, 20) stays grass.
            if (y == 20 && x > 8 && x < 30 || x > 30 && y == 20) return Ground.Dirt;
            return Ground.Grass;
        }
        // Both stone columns open where y % 6 is 3, at y 3, 9, 15 and 21.
        if ((x == 8 || x == 16) && y % 6 != 3) return Ground.Stone;
        return x > 8 && x < 16 ? Ground.Dirt : Ground.Grass;
    }

    /// <summary>Cells the path search must avoid: walls, water, stone and tree trunks.</summary>
    public static bool Blocked(MapPlan plan, int x, int y) =>
        At(plan, x, y) is Ground.Wall or Ground.Water or Ground.Stone or Ground.Void || Trees(plan).Contains((x, y));

    private static Rgb Colour(Ground g) => g switch
    {
        Ground.Grass => new Rgb(78, 128, 58),
        Ground.Dirt => new Rgb(140, 112, 72),
        Ground.Water => new Rgb(48, 92, 150),
        Ground.Stone => new Rgb(118, 118, 124),
        Ground.Wall => new Rgb(82, 74, 70),
        Ground.Portal => new Rgb(170, 150, 220),
        _ => new Rgb(18, 20, 26),
    };

    /// <summary>The background colour at a pixel of the whole picture (256·PiecesW by 256·PiecesH).</summary>
    private static Rgb Pixel(MapPlan plan, float px, float py, out bool inside)
    {
        // Inverse of the cell-to-pixel rule: u = x - y, v = x + y.
        float u = (px - 128f * plan.PiecesW) / 32f;
        float v = (py - 16f + 16f * plan.Height - 128f * plan.PiecesH) / 16f;
        float fx = (u + v) / 2, fy = (v - u) / 2;
        // Cell centres sit on whole coordinates. In ZivaRovu, pixel (1856, 1008) gives u 14 and v
        // 54, hence cell (34, 20).
        int cx = (int)MathF.Round(fx), cy = (int)MathF.Round(fy);
        var g = At(plan, cx, cy);
        inside = g != Ground.Void;
        var c = Colour(g);
        if (!inside) return c;
        // A faint diamond edge and hashed grain keep the cells readable.
        float edge = Math.Abs(fx - cx) + Math.Abs(fy - cy);
        float shade = edge > 0.46f ? 0.88f : 1f;
        // The products exceed int and rely on unchecked wrapping. Whole-picture coordinates let
        // the grain run on across piece borders.
        uint h = (uint)((int)px * 73856093 ^ (int)py * 19349663 ^ plan.Seed * 83492791);
        shade *= 0.94f + (h % 13) / 100f;
        return c.Scale(shade);
    }

    private static void AddMap(WdfWriter w, MapPlan plan)
    {
        string dir = "vh/map/" + plan.Name;
        var pieces = new ushort[plan.PiecesW * plan.PiecesH];
        bool voidDrawn = false;
        for (int py = 0; py < plan.PiecesH; py++)
            for (int px = 0; px < plan.PiecesW; px++)
            {
                var piece = Painter.New(GameMapData.PieceSize, GameMapData.PieceSize);
                bool any = false;
                for (int y = 0; y < GameMapData.PieceSize; y++)
                    for (int x = 0; x < GameMapData.PieceSize; x++)
                    {
                        // The literal 256 must equal PieceSize for pieces to join; the half
                        // samples pixel centres.
                        var c = Pixel(plan, px * 256 + x + 0.5f, py * 256 + y + 0.5f, out bool inside);
                        any |= inside;
                        piece.Pixels.Set(x, y, c.R, c.G, c.B);
                    }
                // Slots that show no cell share one empty picture, id 0.
                int slot = px + py * plan.PiecesW;
                // Real pieces start at 1, keeping 0 free for the shared empty one.
                ushort id = any ? (ushort)(slot + 1) : (ushort)0;
                pieces[slot] = id;
                if (any || !voidDrawn) w.Add(dir + "/" + id + ".jpg", SampleArt.Jpeg(piece));
                voidDrawn |= !any;
            }

        w.Add(dir + ".grid", MapWriter.WriteGrid(plan.Width, plan.Height, plan.PiecesW, plan.PiecesH, pieces, (x, y) => Blocked(plan, x, y)));
        w.Add(dir + ".portals", MapWriter.WritePortals([plan.Portal]));

        var covers = new List<Cover>();
        var frames = new List<ushort>();
        foreach (var (x, y) in Trees(plan))
            covers.Add(new Cover(x, y, 1, 1, 48, 120, 0, 0, 1));
        // The covers share one frame list, so order matters: index 0 holds tree picture 1, and
        // indexes 1 to 4 hold banner pictures 10 to 13, matching the closing 0, 1 and 1, 4 of the
        // Cover calls.
        frames.Add(1);
        w.Add(dir + "/c1.png", SampleArt.Tree(plan.Seed).Png());
        // One banner beside the portal waves through four frames.
        covers.Add(new Cover(plan.Portal.X - 1, plan.Portal.Y - 1, 1, 1, 6, 108, 150, 1, 4));
        for (int f = 0; f < 4; f++)
        {
            frames.Add((ushort)(10 + f));
            w.Add(dir + "/c" + (10 + f) + ".png", SampleArt.Banner(f).Png());
        }
        w.Add(dir + ".covers", MapWriter.WriteCovers(covers, frames.ToArray()));

        var mini = Painter.New(256, 256 * plan.PiecesH / plan.PiecesW);
        // One step serves both axes: with 11 by 6 pieces the minimap is 256 by 139 and takes one
        // sample every 11 pixels, without averaging.
        float scale = 256f * plan.PiecesW / mini.Width;
        for (int y = 0; y < mini.Height; y++)
            for (int x = 0; x < mini.Width; x++)
            {
                var c = Pixel(plan, (x + 0.5f) * scale, (y + 0.5f) * scale, out _);
                mini.Pixels.Set(x, y, c.R, c.G, c.B);
            }
        w.Add(dir + ".mini.jpg", SampleArt.Jpeg(mini));
    }
}
