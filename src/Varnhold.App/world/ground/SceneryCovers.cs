using System.Numerics;
using Varnhold.App.World.Markers;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;

namespace Varnhold.App.World.Ground;

/// <summary>
/// The map's scenery covers and the parts of the terrain NPCs drawn, as camera-facing quads of the
/// world scene layered by their cells with the characters. Quads are reused by index and the surplus
/// hidden; the map's cover pictures are trimmed to those in use when they pass a budget.
/// </summary>
internal sealed class SceneryCovers(Game.World world, ViewClock clock, IWorldStage stage, ILayering layers, IDrawnCells cells, IMarkers drawn,
    UiNode root, WarnOnce warnings)
{
    public const int CoverRadius = 45;
    public const int CoverTextureBudget = 200;
    public const float CoverSlice = 0.02f;
    // Covers farther than this past the view's edge are rejected before their pictures are fetched.
    private const float CoverMargin = 1024;
    private const float PieceScale = ViewGeometry.PieceScale;

    private readonly List<IStageQuad> _coverQuads = [];
    private readonly List<int> _nearCovers = [];
    private readonly List<ITexture> _coverKeep = [];

    /// <summary>The frame's covers and terrain-NPC parts of the map drawn now; without a map every quad hides.</summary>
    public void Tick(GameMapData? map)
    {
        int n = 0;
        if (map != null)
        {
            float t = clock.GameTime;
            float s = stage.WorldScale;
            _coverKeep.Clear();
            var c = map.CellToPixel(cells.Hero.X, cells.Hero.Y);
            var half = ViewGeometry.HalfSize(root.Rect.Size);
            map.CoversNear((int)MathF.Round(cells.Hero.X), (int)MathF.Round(cells.Hero.Y), CoverRadius, _nearCovers);
            var covers = map.Covers;
            for (int k = 0; k < _nearCovers.Count; k++)
            {
                int i = _nearCovers[k];
                var cover = covers[i];
                var anchor = map.CellToPixel(cover.X, cover.Y);
                if (MathF.Abs(anchor.X - c.X) > half.X + CoverMargin || MathF.Abs(anchor.Y - c.Y) > half.Y + CoverMargin) continue;
                var picture = CoverFrame(map, ref cover, t);
                if (picture == null) continue;
                var corner = new Vector2(anchor.X - cover.OffsetX, anchor.Y - cover.OffsetY);
                if (!InView(corner, picture, c, half)) continue;
                _coverKeep.Add(picture);
                DrawQuad(ref n, picture, corner, c, cover.X + cover.Y, (uint)i, s);
            }
            if (map.CoverTextureCount > CoverTextureBudget) map.TrimCovers(_coverKeep);
            DrawTerrainNpcs(map, ref n, t, c, half, s);
        }
        for (int k = n; k < _coverQuads.Count; k++) _coverQuads[k].Active = false;
    }

    private ITexture? CoverFrame(GameMapData map, ref Cover cover, float t)
    {
        try
        {
            return map.CoverFrame(ref cover, t);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            warnings.Warn("cover " + cover.X + "," + cover.Y + " of " + map.Name, e.Message);
            return null;
        }
    }

    private void DrawTerrainNpcs(GameMapData map, ref int n, float t, Vector2 c, Vector2 half, float s)
    {
        // Over what is drawn, not the whole table: a static object always gets a marker before any figure.
        foreach (var (id, _) in drawn)
        {
            if (!world.Entities.TryGetValue(id, out var e) || !e.Gate || TerrainNpc.Of(e.Mesh / 10) is not { } parts) continue;
            for (int j = 0; j < parts.Count; j++)
            {
                var part = parts[j];
                var frames = part.Frames;
                var picture = frames[frames.Length > 1 ? (int)((long)(t * 5) % frames.Length) : 0];
                int x = e.X + part.Dx, y = e.Y + part.Dy;
                var corner = map.CellToPixel(x, y) + new Vector2(part.OffsetX, part.OffsetY);
                if (!InView(corner, picture, c, half)) continue;
                DrawQuad(ref n, picture, corner, c, x + y, e.Id + (uint)j, s);
            }
        }
    }

    /// <summary>Whether a picture with its top-left corner there overlaps the view rectangle (touching edges count).</summary>
    private static bool InView(Vector2 corner, ITexture picture, Vector2 c, Vector2 half) =>
        corner.X <= c.X + half.X && corner.X + picture.Width >= c.X - half.X
        && corner.Y <= c.Y + half.Y && corner.Y + picture.Height >= c.Y - half.Y;

    private void DrawQuad(ref int n, ITexture picture, Vector2 corner, Vector2 c, float key, uint tie, float s)
    {
        if (n == _coverQuads.Count) _coverQuads.Add(stage.NewCoverQuad());
        var quad = _coverQuads[n++];
        var view = new Vector2((corner.X - c.X) * PieceScale, (corner.Y - c.Y) * -PieceScale);
        layers.Layer(quad, stage.WorldPoint(view), key, tie, CoverSlice);
        quad.FaceCamera(new Vector3(s * picture.Width * PieceScale, s * picture.Height * PieceScale, 1));
        quad.Picture = picture;
        quad.Active = true;
    }
}
