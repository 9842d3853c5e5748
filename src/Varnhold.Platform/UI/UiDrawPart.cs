using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI.Text;

namespace Varnhold.Platform.UI;

/// <summary>
/// The draws of one canvas: its vertices, triangle indices (counted from the part's first vertex)
/// and batches, rebuilt only when something in the canvas changed what it draws, and finished again
/// when the opaque draws of the canvases in front moved. <see cref="Version"/> moves with every
/// change, so the renderer uploads a part again only then.
/// </summary>
public sealed class UiDrawPart
{
    private UiDrawList.DrawVertex[] _vertices = new UiDrawList.DrawVertex[256];
    private int[] _indices = new int[384];
    private int[] _emitted = new int[384];
    private int _emittedCount;
    private readonly List<UiDrawList.Batch> _batches = [];
    private readonly List<UiDrawItem> _items = [];
    // Each item's clip and pixels as emitted: a finish cuts them back afresh against the boxes in front now.
    private readonly List<(UiRect Clip, UiPixelBox Touched)> _whole = [];
    private int[] _order = new int[64];
    private readonly List<UiPixelBox> _ownOccluders = [];
    // The last finish's items as drawn: an item with a hole cut out is there as the pieces around it.
    private readonly List<UiDrawItem> _drawn = [];
    private readonly List<(int Item, UiDrawItem Piece)> _pieces = [];
    private readonly List<UiPixelBox> _cuts = [];

    internal UiDrawPart(Canvas canvas) => Canvas = canvas;

    public Canvas Canvas { get; }

    /// <summary>The canvas's sorting order when the part was built.</summary>
    public int SortingOrder { get; private set; }

    public ReadOnlySpan<UiDrawList.DrawVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Batches in draw order; their index ranges count within this part.</summary>
    public IReadOnlyList<UiDrawList.Batch> Batches => _batches;

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Moves whenever the part is rebuilt.</summary>
    public int Version { get; private set; }

    // What the part was built against: a change of any of these rebuilds it even when no node said so.
    internal UiRect BuiltScreen;
    internal int BuiltAtlasGeneration = -1;
    internal bool BuiltShown;

    // The occluders of the canvases in front the part was last finished against (their count and a hash).
    internal int FinishedAgainst = -1;
    internal long FinishedHash;

    /// <summary>The graphics the last walk emitted, in tree order.</summary>
    internal IReadOnlyList<UiDrawItem> Items => _items;

    /// <summary>Items left out as hidden behind opaque draws in front of them, as of the last finish.</summary>
    public int HiddenCount { get; private set; }

    internal void Clear(int sortingOrder)
    {
        VertexCount = IndexCount = _emittedCount = 0;
        _batches.Clear();
        _items.Clear();
        _whole.Clear();
        _ownOccluders.Clear();
        SortingOrder = sortingOrder;
        FinishedAgainst = -1;
        Version++;
    }

    /// <summary>Adds the opaque boxes of the last finish to the occluders of the canvases behind, when the part need not finish again.</summary>
    internal void AddOccluders(List<UiPixelBox> occluders) => occluders.AddRange(_ownOccluders);

    /// <summary>Walks the canvas's tree into the part; <see cref="Finish"/> then makes its batches.</summary>
    internal void Build(UiRect screen, IUiAtlas? atlas)
    {
        Clear(Canvas.SortingOrder);
        _atlas = atlas;
        Walk(Canvas.Node, screen, default, 1);
    }

    private IUiAtlas? _atlas;

    /// <summary>
    /// Makes the batches from the emitted items: items wholly behind opaque ones in front of them
    /// (<paramref name="occluders"/> holds those of the canvases in front, and gets this canvas's
    /// own) are left out; the rest are ordered for as few batches as their textures and clips allow
    /// without changing what any pixel shows.
    /// </summary>
    internal void Finish(List<UiPixelBox> occluders)
    {
        IndexCount = 0;
        _batches.Clear();
        HiddenCount = 0;
        _ownOccluders.Clear();
        _pieces.Clear();
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var item = _items[i] with { Clip = _whole[i].Clip, Touched = _whole[i].Touched };
            // No pixel centre inside (a map piece just past the screen's edge) draws nothing either.
            bool hidden = item.Touched.IsEmpty || item.Touched.CoveredBy(occluders);
            if (hidden) HiddenCount++;
            else
            {
                item = Trimmed(item, occluders);
                CutHoles(i, item, occluders);
                if (item.Covers.Area >= UiDrawItem.OccluderArea)
                {
                    occluders.Add(item.Covers);
                    _ownOccluders.Add(item.Covers);
                }
            }
            _items[i] = item with { Hidden = hidden };
        }
        Gather();
        int n = UiDrawItem.Order(_drawn, ref _order);
        for (int k = 0; k < n; k++)
        {
            var item = _drawn[_order[k]];
            if (IndexCount + item.IndexCount > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + item.IndexCount));
            Array.Copy(_emitted, item.IndexStart, _indices, IndexCount, item.IndexCount);
            Add(item.Texture, IndexCount, item.IndexCount, item.Clip, item.Disc, item.Source, item.Destination);
            IndexCount += item.IndexCount;
        }
        Version++;
    }

    /// <summary>
    /// The item with its clip cut back from the sides that opaque boxes in front cover across its
    /// whole breadth (a map piece half under a window): the scissor then spares those pixels the shading.
    /// </summary>
    private const long TrimWorth = 64 * 64;

    private static UiDrawItem Trimmed(UiDrawItem item, List<UiPixelBox> occluders)
    {
        var t = item.Touched.TrimmedBy(occluders);
        // A small saving is not worth the batch the new clip may split off.
        if (t.IsEmpty || item.Touched.Area - t.Area < TrimWorth) return item;
        return item with { Touched = t, Clip = item.Clip.Intersect(Kept(t)) };
    }

    /// <summary>Holes smaller than this many pixels are not worth the batches the pieces around them take.</summary>
    private const long HoleWorth = 128 * 128;

    /// <summary>Pieces an item is cut into at most.</summary>
    private const int MostPieces = 16;

    /// <summary>
    /// Cuts out of the item the largest box that one opaque draw in front covers inside it (a panel
    /// over a window's fill), again within the pieces left, and keeps the pieces around the holes in
    /// <see cref="_pieces"/>: each draws the item's triangles under its own clip, so the holes'
    /// pixels are never shaded. An item with no hole worth cutting keeps no pieces.
    /// </summary>
    private void CutHoles(int index, UiDrawItem item, List<UiPixelBox> occluders)
    {
        _cuts.Clear();
        _cuts.Add(item.Touched);
        bool cut = false;
        for (int k = 0; k < _cuts.Count && _cuts.Count + 3 <= MostPieces; k++)
        {
            var t = _cuts[k];
            var hole = UiPixelBox.Empty;
            foreach (var o in occluders)
            {
                var h = o.Intersect(t);
                if (h.Area > hole.Area) hole = h;
            }
            if (hole.Area < HoleWorth) continue;
            _cuts.RemoveAt(k--);
            // Below and above across the whole breadth, then left and right beside the hole.
            if (hole.Y0 > t.Y0) _cuts.Add(t with { Y1 = hole.Y0 - 1 });
            if (hole.Y1 < t.Y1) _cuts.Add(t with { Y0 = hole.Y1 + 1 });
            if (hole.X0 > t.X0) _cuts.Add(new UiPixelBox(t.X0, hole.Y0, hole.X0 - 1, hole.Y1));
            if (hole.X1 < t.X1) _cuts.Add(new UiPixelBox(hole.X1 + 1, hole.Y0, t.X1, hole.Y1));
            cut = true;
        }
        if (!cut) return;
        foreach (var t in _cuts)
            _pieces.Add((index, item with { Touched = t, Clip = item.Clip.Intersect(Kept(t)) }));
    }

    // Pixel i's centre is at i + 0.5: this rect keeps the centres of [X0, X1] x [Y0, Y1] and no others.
    private static UiRect Kept(UiPixelBox t) => new(t.X0, t.Y0, t.X1 + 1 - t.X0, t.Y1 + 1 - t.Y0);

    // The items in tree order as they are drawn: an item cut into pieces gives way to its pieces.
    private void Gather()
    {
        _drawn.Clear();
        // The pieces were added back to front, each item's together.
        int p = _pieces.Count - 1;
        for (int i = 0; i < _items.Count; i++)
        {
            bool pieces = false;
            for (; p >= 0 && _pieces[p].Item == i; p--, pieces = true) _drawn.Add(_pieces[p].Piece);
            if (!pieces) _drawn.Add(_items[i]);
        }
    }

    private void Walk(UiNode n, UiRect clip, UiDrawList.Disc disc, float alpha)
    {
        var comps = n.ComponentList;
        UiRect childClip = clip;
        UiDrawList.Disc childDisc = disc;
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
                    if (m.IsDisc) childDisc = new UiDrawList.Disc(b.Center.X, b.Center.Y, b.Width / 2, b.Height / 2);
                    drawOwn = m.ShowMaskGraphic;
                    break;
            }
        }
        if (alpha <= 0) return;
        var graphic = n.Graphic;
        if (drawOwn && graphic is { Enabled: true }) Emit(graphic, clip, disc, alpha);
        if (childClip.Width <= 0 || childClip.Height <= 0) return;
        var children = n.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) Walk(children[i], childClip, childDisc, alpha);
    }

    private void Emit(Graphic g, UiRect clip, UiDrawList.Disc disc, float alpha)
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
        byte minAlpha = 255;
        int baseV = VertexCount;
        var verts = mesh.Vertices;
        bool plain = tint == UiColor.White;
        // Untextured graphics sample the glyph page's white texels, so they batch with text.
        var tex = g.MainTexture;
        bool white = tex == null;
        if (white) tex = GlyphAtlas.Shared;
        // The middle of the first texel: still inside the white block after the page doubles twice in this build.
        var whiteUv = new Vector2(0.5f / GlyphAtlas.Shared.Width, 0.5f / GlyphAtlas.Shared.Height);
        var picture = tex;
        var uvScale = Vector2.One;
        var uvOffset = Vector2.Zero;
        if (!white && _atlas != null && WithinPicture(verts) && _atlas.TryPlace(tex!, out var page, out var scale, out var offset))
        {
            tex = page;
            uvScale = scale;
            uvOffset = offset;
        }
        for (int i = 0; i < nv; i++)
        {
            var v = verts[i];
            var p = Vector2.Transform(v.Position, m);
            ref var d = ref _vertices[baseV + i];
            d.X = p.X;
            d.Y = p.Y;
            var uv = white ? whiteUv : uvOffset + v.Uv * uvScale;
            d.U = uv.X;
            d.V = uv.Y;
            d.Color = (plain ? v.Color : v.Color * tint).ToRgba32();
            if (i < 4) minAlpha = Math.Min(minAlpha, (byte)(d.Color >> 24));
        }
        VertexCount += nv;
        var idx = mesh.Indices;
        int baseI = _emittedCount;
        for (int i = 0; i < ni; i++) _emitted[baseI + i] = idx[i] + baseV;
        _emittedCount += ni;
        var touched = UiPixelBox.Touched(lo.X, lo.Y, hi.X, hi.Y).Intersect(UiPixelBox.Touched(clip.XMin, clip.YMin, clip.XMax, clip.YMax));
        var covers = minAlpha == 255 ? UiDrawItem.FirstQuadCovers(_vertices, baseV, nv, idx, picture, white, disc, g, clip) : UiPixelBox.Empty;
        _items.Add(new UiDrawItem(tex, baseI, ni, clip, disc, g.BlendSource, g.BlendDestination, touched, covers));
        _whole.Add((clip, touched));
    }

    // Texture coordinates from 0 to 1 only: past the edges a page holds other pictures, not the clamped edge.
    private static bool WithinPicture(List<UiVertex> verts)
    {
        for (int i = 0; i < verts.Count; i++)
        {
            var uv = verts[i].Uv;
            if (!(uv.X >= 0 && uv.X <= 1 && uv.Y >= 0 && uv.Y <= 1)) return false;
        }
        return true;
    }

    private void Add(ITexture? tex, int start, int count, UiRect clip, UiDrawList.Disc disc, BlendFactor source, BlendFactor destination)
    {
        if (_batches.Count > 0)
        {
            var last = _batches[^1];
            if (last.Texture == tex && last.Clip == clip && last.Disc == disc && last.Source == source && last.Destination == destination &&
                last.IndexStart + last.IndexCount == start)
            {
                _batches[^1] = last with { IndexCount = last.IndexCount + count };
                return;
            }
        }
        _batches.Add(new UiDrawList.Batch(tex, start, count, clip, disc, SortingOrder, source, destination));
    }

    private void Reserve(int nv, int ni)
    {
        if (VertexCount + nv > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + nv));
        if (_emittedCount + ni > _emitted.Length) Array.Resize(ref _emitted, Math.Max(_emitted.Length * 2, _emittedCount + ni));
    }
}
