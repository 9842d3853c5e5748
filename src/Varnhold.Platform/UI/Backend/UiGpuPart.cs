using Raylib_cs;

namespace Varnhold.Platform.UI.Backend;

/// <summary>
/// One canvas's draws on the device: its vertices and 16-bit indices in buffers made once and
/// written in place when the part changed (two sets taken in turn, so a write never waits for the
/// frame still drawing from the other), and the runs to draw, one a batch. A part of more than
/// 65,536 vertices is drawn in windows: each run's indices count from its window's first vertex,
/// and the vertex attributes are pointed there before it draws.
/// </summary>
internal sealed unsafe class UiGpuPart
{
    /// <summary>One draw call: batch <see cref="Batch"/> of the part, <see cref="Count"/> indices from <see cref="First"/>, counted from vertex <see cref="Base"/>.</summary>
    public readonly record struct Run(int Batch, int Base, int First, int Count);

    private sealed class Buffers
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity, PointedAt = -1;
    }

    private readonly Buffers[] _sets = [new(), new()];
    private readonly List<Run> _runs = [];
    private ushort[] _indices = new ushort[384];
    private int _current = -1;

    public UiGpuPart(UiDrawPart part) => Part = part;

    public UiDrawPart Part { get; }

    /// <summary>The part's version now on the device; -1 before the first upload.</summary>
    public int Version { get; private set; } = -1;

    public IReadOnlyList<Run> Runs => _runs;

    /// <summary>Uploads the part when it changed since the last upload; answers the bytes written.</summary>
    public long Sync(int[] attributeLocations)
    {
        if (Version == Part.Version && _current >= 0) return 0;
        Version = Part.Version;
        _current = (_current + 1) % _sets.Length;
        var set = _sets[_current];
        MakeRuns();
        int nv = Part.VertexCount, ni = Part.IndexCount;
        if (set.Vao == 0 || nv > set.VertexCapacity || ni > set.IndexCapacity) Make(set, Math.Max(nv, 1024), Math.Max(ni, 1536), attributeLocations);
        int stride = sizeof(UiDrawList.DrawVertex);
        Rlgl.EnableVertexArray(set.Vao);
        if (nv > 0)
            fixed (UiDrawList.DrawVertex* p = Part.Vertices) Rlgl.UpdateVertexBuffer(set.Vbo, p, nv * stride, 0);
        if (ni > 0)
            fixed (ushort* p = _indices) Rlgl.UpdateVertexBufferElements(set.Ebo, p, ni * 2, 0);
        Rlgl.DisableVertexArray();
        return (long)nv * stride + ni * 2L;
    }

    /// <summary>Binds the vertex array of the current upload.</summary>
    public void Bind() => Rlgl.EnableVertexArray(_sets[_current].Vao);

    /// <summary>Points the vertex attributes at the run's window when it is not there already (the array is bound).</summary>
    public void PointAt(int baseVertex, int[] attributeLocations)
    {
        var set = _sets[_current];
        if (set.PointedAt == baseVertex) return;
        Rlgl.EnableVertexBuffer(set.Vbo);
        Point(baseVertex * sizeof(UiDrawList.DrawVertex), attributeLocations);
        set.PointedAt = baseVertex;
    }

    // The part's 32-bit indices as 16-bit ones of windows of at most 65,536 vertices; a run a batch,
    // split where a triangle falls outside the batch's current window.
    private void MakeRuns()
    {
        _runs.Clear();
        var src = Part.Indices;
        if (_indices.Length < src.Length) _indices = new ushort[Math.Max(src.Length, _indices.Length * 2)];
        var batches = Part.Batches;
        for (int bi = 0; bi < batches.Count; bi++)
        {
            var b = batches[bi];
            int runStart = b.IndexStart, baseVertex = -1;
            for (int i = b.IndexStart; i + 2 < b.IndexStart + b.IndexCount; i += 3)
            {
                int lo = Math.Min(src[i], Math.Min(src[i + 1], src[i + 2]));
                int hi = Math.Max(src[i], Math.Max(src[i + 1], src[i + 2]));
                if (baseVertex < 0 || lo < baseVertex || hi - baseVertex > ushort.MaxValue)
                {
                    if (baseVertex >= 0) _runs.Add(new Run(bi, baseVertex, runStart, i - runStart));
                    // The whole part in one window when it fits, so most parts never move their attributes.
                    baseVertex = Part.VertexCount <= ushort.MaxValue + 1 ? 0 : lo;
                    runStart = i;
                }
                _indices[i] = (ushort)(src[i] - baseVertex);
                _indices[i + 1] = (ushort)(src[i + 1] - baseVertex);
                _indices[i + 2] = (ushort)(src[i + 2] - baseVertex);
            }
            if (baseVertex >= 0) _runs.Add(new Run(bi, baseVertex, runStart, b.IndexStart + b.IndexCount - runStart));
        }
    }

    private static void Make(Buffers set, int vertices, int indices, int[] attributeLocations)
    {
        Unload(set);
        set.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(set.Vao);
        set.Vbo = Rlgl.LoadVertexBuffer(null, vertices * sizeof(UiDrawList.DrawVertex), true);
        Point(0, attributeLocations);
        set.PointedAt = 0;
        set.Ebo = Rlgl.LoadVertexBufferElement(null, indices * 2, true);
        set.VertexCapacity = vertices;
        set.IndexCapacity = indices;
        Rlgl.DisableVertexArray();
    }

    // 20 bytes a vertex: x, y, u, v floats and RGBA8; locations below 0 are attributes the shader lacks.
    private static void Point(int offset, int[] locations)
    {
        int stride = sizeof(UiDrawList.DrawVertex);
        Attribute(locations[0], 2, Rlgl.FLOAT, false, stride, offset);
        Attribute(locations[1], 2, Rlgl.FLOAT, false, stride, offset + 8);
        Attribute(locations[2], 4, Rlgl.UNSIGNED_BYTE, true, stride, offset + 16);
    }

    private static void Attribute(int loc, int size, int type, bool normalised, int stride, int offset)
    {
        if (loc < 0) return;
        Rlgl.SetVertexAttribute((uint)loc, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)loc);
    }

    private static void Unload(Buffers set)
    {
        if (set.Vao == 0) return;
        Rlgl.UnloadVertexBuffer(set.Vbo);
        Rlgl.UnloadVertexBuffer(set.Ebo);
        Rlgl.UnloadVertexArray(set.Vao);
        set.Vao = set.Vbo = set.Ebo = 0;
        set.VertexCapacity = set.IndexCapacity = 0;
        set.PointedAt = -1;
    }

    public void Dispose()
    {
        foreach (var set in _sets) Unload(set);
        _current = -1;
        Version = -1;
    }
}
