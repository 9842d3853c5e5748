using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI.Text;

namespace Varnhold.Platform.UI;

/// <summary>
/// What the renderer draws, built on the CPU from the laid-out trees: screen-space vertices with
/// final colours (tint and canvas-group alpha applied), and batches of triangles that share a
/// texture and a clip, canvas by canvas in sorting order. Building never lays anything out; it only
/// rebuilds the meshes of graphics that changed. Buffers are kept between frames.
/// </summary>
public sealed class UiDrawList
{
    /// <summary>A vertex in screen pixels (y up), texture coordinate, RGBA8 colour (0xAABBGGRR).</summary>
    public struct DrawVertex
    {
        public float X, Y, U, V;
        public uint Color;
    }

    /// <summary>A disc clip: the ellipse with centre (X, Y) and radii (Rx, Ry) in screen pixels; Rx 0 means none.</summary>
    public readonly record struct Disc(float X, float Y, float Rx, float Ry)
    {
        public bool IsNone => Rx <= 0;
    }

    /// <summary>Triangles [IndexStart, IndexStart + IndexCount) drawn with one texture under one clip; untextured graphics use the glyph page's white texels.</summary>
    public readonly record struct Batch(ITexture? Texture, int IndexStart, int IndexCount, UiRect Clip, Disc Disc, int SortingOrder,
        BlendFactor Source = BlendFactor.SourceAlpha, BlendFactor Destination = BlendFactor.OneMinusSourceAlpha);

    private DrawVertex[] _vertices = new DrawVertex[4096];
    private int[] _indices = new int[6144];
    private readonly List<Batch> _batches = [];

    public ReadOnlySpan<DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);
    public IReadOnlyList<Batch> Batches => _batches;
    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Rebuilds the list from every active canvas of <paramref name="ui"/>.</summary>
    public void Build(UiSystem ui)
    {
        VertexCount = IndexCount = 0;
        _batches.Clear();
        var screen = new UiRect(0, 0, ui.ScreenSize.X, ui.ScreenSize.Y);
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (canvases[i].Enabled && canvases[i].Node.ActiveSelf)
                Walk(canvases[i].Node, screen, default, 1, canvases[i].SortingOrder);
    }

    private void Walk(UiNode n, UiRect clip, Disc disc, float alpha, int order)
    {
        var comps = n.ComponentList;
        UiRect childClip = clip;
        Disc childDisc = disc;
        bool drawOwn = true;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case CanvasGroup g:
                    alpha *= g.Alpha;
                    break;
                case RectMask:
                    childClip = childClip.Intersect(n.ScreenBounds);
                    break;
                case Mask m:
                    var b = n.ScreenBounds;
                    childClip = childClip.Intersect(b);
                    if (m.IsDisc) childDisc = new Disc(b.Center.X, b.Center.Y, b.Width / 2, b.Height / 2);
                    drawOwn = m.ShowMaskGraphic;
                    break;
            }
        }
        if (alpha <= 0) return;
        var graphic = n.Graphic;
        if (drawOwn && graphic is { Enabled: true }) Emit(graphic, clip, disc, alpha, order);
        if (childClip.Width <= 0 || childClip.Height <= 0) return;
        var children = n.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Walk(children[i], childClip, childDisc, alpha, order);
    }

    private void Emit(Graphic g, UiRect clip, Disc disc, float alpha, int order)
    {
        var mesh = g.Mesh;
        int nv = mesh.Vertices.Count, ni = mesh.Indices.Count;
        var tint = g.TintColor * g.MaterialColor;
        tint = tint with { A = tint.A * alpha };
        if (nv == 0 || ni == 0 || !g.MeshHasInk || tint.A <= 0) return;
        var m = g.Node.LocalToScreen;
        // Wholly outside the clip (rows scrolled out of a view): leave it out before touching its vertices.
        var b = g.MeshBounds;
        var p0 = Vector2.Transform(b.Min, m);
        var p1 = Vector2.Transform(b.Max, m);
        var p2 = Vector2.Transform(new Vector2(b.XMin, b.YMax), m);
        var p3 = Vector2.Transform(new Vector2(b.XMax, b.YMin), m);
        var lo = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var hi = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        if (hi.X < clip.XMin || lo.X > clip.XMax || hi.Y < clip.YMin || lo.Y > clip.YMax) return;
        Reserve(nv, ni);
        int baseV = VertexCount;
        var verts = mesh.Vertices;
        bool plain = tint == UiColor.White;
        // Untextured graphics sample the glyph page's white texels, so they batch with text.
        var tex = g.MainTexture;
        bool white = tex == null;
        if (white) tex = GlyphAtlas.Shared;
        // The middle of the first texel: still inside the white block after the page doubles twice in this build.
        var whiteUv = new Vector2(0.5f / GlyphAtlas.Shared.Width, 0.5f / GlyphAtlas.Shared.Height);
        for (int i = 0; i < nv; i++)
        {
            var v = verts[i];
            var p = Vector2.Transform(v.Position, m);
            ref var d = ref _vertices[baseV + i];
            d.X = p.X;
            d.Y = p.Y;
            var uv = white ? whiteUv : v.Uv;
            d.U = uv.X;
            d.V = uv.Y;
            d.Color = (plain ? v.Color : v.Color * tint).ToRgba32();
        }
        VertexCount += nv;
        var idx = mesh.Indices;
        int baseI = IndexCount;
        for (int i = 0; i < ni; i++) _indices[baseI + i] = idx[i] + baseV;
        IndexCount += ni;

        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (last.Texture == tex && last.Clip == clip && last.Disc == disc && last.SortingOrder == order &&
                last.Source == g.BlendSource && last.Destination == g.BlendDestination && last.IndexStart + last.IndexCount == baseI)
            {
                _batches[^1] = last with { IndexCount = last.IndexCount + ni };
                return;
            }
        }
        _batches.Add(new Batch(tex, baseI, ni, clip, disc, order, g.BlendSource, g.BlendDestination));
    }

    /// <summary>
    /// The pixels the list's triangles cover, each triangle cut to its batch's clip and counted as
    /// often as it is drawn (overdraw included): how much a frame asks the rasteriser to fill, for
    /// the canvases whose sorting order lies in [minOrder, maxOrder]. A statistic of the list, not
    /// a measure of time.
    /// </summary>
    public double CoveredPixels(int minOrder = int.MinValue, int maxOrder = int.MaxValue)
    {
        double total = 0;
        Span<Vector2> poly = stackalloc Vector2[16];
        Span<Vector2> next = stackalloc Vector2[16];
        foreach (var b in _batches)
        {
            if (b.SortingOrder < minOrder || b.SortingOrder > maxOrder) continue;
            var c = b.Clip;
            for (int i = b.IndexStart; i + 2 < b.IndexStart + b.IndexCount; i += 3)
            {
                int n = 3;
                for (int k = 0; k < 3; k++)
                {
                    ref var v = ref _vertices[_indices[i + k]];
                    poly[k] = new Vector2(v.X, v.Y);
                }
                // Cut the triangle to the clip, one edge of the rect at a time.
                for (int edge = 0; edge < 4 && n > 0; edge++)
                {
                    int m = 0;
                    for (int k = 0; k < n; k++)
                    {
                        var a = poly[k];
                        var z = poly[(k + 1) % n];
                        float da = Inside(a, c, edge), dz = Inside(z, c, edge);
                        if (da >= 0) next[m++] = a;
                        if ((da >= 0) != (dz >= 0)) next[m++] = a + (z - a) * (da / (da - dz));
                    }
                    n = m;
                    next[..n].CopyTo(poly);
                }
                double twice = 0;
                for (int k = 0; k < n; k++)
                {
                    var a = poly[k];
                    var z = poly[(k + 1) % n];
                    twice += (double)a.X * z.Y - (double)z.X * a.Y;
                }
                total += Math.Abs(twice) / 2;
            }
        }
        return total;
    }

    // How far inside edge 0..3 (left, right, bottom, top) of the clip a point lies; negative outside.
    private static float Inside(Vector2 p, UiRect c, int edge) => edge switch
    {
        0 => p.X - c.XMin,
        1 => c.XMax - p.X,
        2 => p.Y - c.YMin,
        _ => c.YMax - p.Y,
    };

    private void Reserve(int nv, int ni)
    {
        if (VertexCount + nv > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + nv));
        if (IndexCount + ni > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + ni));
    }
}
