using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI.Text;

namespace Varnhold.Platform.UI;

/// <summary>
/// What the renderer draws, built on the CPU from the laid-out trees: screen-space vertices with
/// final colours (tint and canvas-group alpha applied), and batches of triangles that share a
/// texture and a clip, canvas by canvas in sorting order, one <see cref="UiDrawPart"/> a canvas.
/// Building never lays anything out, and rebuilds only the canvases in which something changed
/// what is drawn (setters say so through <see cref="UiNode.MarkDrawDirty"/>); buffers are kept
/// between frames.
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

    private readonly List<UiDrawPart> _parts = [];
    private readonly List<Batch> _batches = [];
    private DrawVertex[] _vertices = new DrawVertex[256];
    private int[] _indices = new int[384];
    private readonly List<UiPixelBox> _occluders = [];
    private bool _combined, _invalid;

    /// <summary>One part per canvas, in drawing order (ascending sorting order).</summary>
    public IReadOnlyList<UiDrawPart> Parts => _parts;

    /// <summary>Every part's vertices in drawing order (put together when first asked for after a change).</summary>
    public ReadOnlySpan<DrawVertex> Vertices
    {
        get { Combine(); return _vertices.AsSpan(0, VertexCount); }
    }

    /// <summary>Every part's indices, counted from the first vertex of <see cref="Vertices"/>.</summary>
    public ReadOnlySpan<int> Indices
    {
        get { Combine(); return _indices.AsSpan(0, IndexCount); }
    }

    /// <summary>Every part's batches, their index ranges into <see cref="Indices"/>.</summary>
    public IReadOnlyList<Batch> Batches
    {
        get { Combine(); return _batches; }
    }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }

    /// <summary>Canvases rebuilt by the last <see cref="Build"/> (the others kept their draws).</summary>
    public int RebuiltLastTime { get; private set; }

    /// <summary>Makes the next <see cref="Build"/> rebuild every canvas, changed or not.</summary>
    public void Invalidate() => _invalid = true;

    /// <summary>
    /// Where small pictures are drawn from when set (the window's pages): their draws then batch
    /// with each other. Without one (headless) every picture is its own texture.
    /// </summary>
    public IUiAtlas? Atlas
    {
        get => _atlas;
        set
        {
            if (_atlas == value) return;
            _atlas = value;
            _invalid = true;
        }
    }

    private IUiAtlas? _atlas;

    /// <summary>
    /// Brings the list up to date with every active canvas of <paramref name="ui"/>: a canvas is
    /// rebuilt when a node in it changed what it draws (or the screen, the glyph page or its order
    /// moved); the others keep their parts as they are.
    /// </summary>
    public void Build(UiSystem ui)
    {
        var screen = new UiRect(0, 0, ui.ScreenSize.X, ui.ScreenSize.Y);
        var canvases = ui.Canvases;
        Align(canvases);
        RebuiltLastTime = 0;
        // Glyphs rasterised while building may grow the page and move every glyph's place: build again then.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int generation = GlyphAtlas.Shared.Generation;
            for (int i = 0; i < canvases.Count; i++) Refresh(_parts[i], screen, generation);
            _invalid = false;
            if (generation == GlyphAtlas.Shared.Generation) break;
        }
        FinishParts();
        int nv = 0, ni = 0;
        foreach (var p in _parts)
        {
            nv += p.VertexCount;
            ni += p.IndexCount;
        }
        VertexCount = nv;
        IndexCount = ni;
    }

    private void Refresh(UiDrawPart part, UiRect screen, int generation)
    {
        var canvas = part.Canvas;
        var root = canvas.Node;
        bool shown = canvas.Enabled && root.ActiveSelf;
        if (!shown)
        {
            if (part.BuiltShown) Reset(part);
            part.BuiltShown = false;
            return;
        }
        if (!_invalid && !root._drawDirty && part.BuiltShown && part.BuiltScreen == screen && part.BuiltAtlasGeneration == generation &&
            part.SortingOrder == canvas.SortingOrder) return;
        // Cleared first: a change made while building asks for the next build.
        root._drawDirty = false;
        part.BuiltShown = true;
        part.BuiltScreen = screen;
        part.BuiltAtlasGeneration = generation;
        part.Build(screen, _atlas);
        _combined = false;
        RebuiltLastTime++;
    }

    // Front to back: each part is finished against the opaque boxes of the parts in front of it,
    // again only when it was rebuilt or those boxes moved.
    private void FinishParts()
    {
        _occluders.Clear();
        for (int i = _parts.Count - 1; i >= 0; i--)
        {
            var part = _parts[i];
            int count = _occluders.Count;
            long hash = Hash(_occluders);
            if (part.FinishedAgainst == count && part.FinishedHash == hash)
            {
                part.AddOccluders(_occluders);
                continue;
            }
            part.Finish(_occluders);
            part.FinishedAgainst = count;
            part.FinishedHash = hash;
            _combined = false;
        }
    }

    /// <summary>
    /// Adds to <paramref name="into"/> the boxes that opaque draws of the canvases sorted at or above
    /// <paramref name="minOrder"/> surely cover, as of the last <see cref="Build"/>: what anything
    /// drawn before those canvases never shows through.
    /// </summary>
    public void OpaqueBoxes(int minOrder, List<UiPixelBox> into)
    {
        for (int i = 0; i < _parts.Count; i++)
            if (_parts[i].SortingOrder >= minOrder) _parts[i].AddOccluders(into);
    }

    private static long Hash(List<UiPixelBox> boxes)
    {
        long h = 17;
        foreach (var b in boxes) h = (((h * 31 + b.X0) * 31 + b.Y0) * 31 + b.X1) * 31 + b.Y1;
        return h;
    }

    private void Reset(UiDrawPart part)
    {
        part.Clear(part.Canvas.SortingOrder);
        _combined = false;
    }

    // One part per canvas, in the canvases' order; parts of removed canvases go.
    private void Align(IReadOnlyList<Canvas> canvases)
    {
        bool same = _parts.Count == canvases.Count;
        for (int i = 0; same && i < canvases.Count; i++) same = _parts[i].Canvas == canvases[i];
        if (same) return;
        var old = _parts.ToArray();
        _parts.Clear();
        foreach (var c in canvases)
            _parts.Add(Array.Find(old, p => p.Canvas == c) ?? new UiDrawPart(c));
        _combined = false;
    }

    private void Combine()
    {
        if (_combined) return;
        _combined = true;
        _batches.Clear();
        if (_vertices.Length < VertexCount) _vertices = new DrawVertex[Math.Max(VertexCount, _vertices.Length * 2)];
        if (_indices.Length < IndexCount) _indices = new int[Math.Max(IndexCount, _indices.Length * 2)];
        int nv = 0, ni = 0;
        foreach (var p in _parts)
        {
            p.Vertices.CopyTo(_vertices.AsSpan(nv));
            var idx = p.Indices;
            for (int i = 0; i < idx.Length; i++) _indices[ni + i] = idx[i] + nv;
            foreach (var b in p.Batches) _batches.Add(b with { IndexStart = b.IndexStart + ni });
            nv += p.VertexCount;
            ni += p.IndexCount;
        }
    }

    /// <summary>
    /// The pixels the list's triangles cover, each triangle cut to its batch's clip and counted as
    /// often as it is drawn (overdraw included): how much a frame asks the rasteriser to fill, for
    /// the canvases whose sorting order lies in [minOrder, maxOrder]. A statistic of the list, not
    /// a measure of time.
    /// </summary>
    public double CoveredPixels(int minOrder = int.MinValue, int maxOrder = int.MaxValue)
    {
        Combine();
        double total = 0;
        Span<Vector2> poly = stackalloc Vector2[16];
        Span<Vector2> next = stackalloc Vector2[16];
        for (int bi = 0; bi < _batches.Count; bi++)
        {
            var b = _batches[bi];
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

}
