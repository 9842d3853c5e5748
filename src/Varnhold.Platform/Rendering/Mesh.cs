using System.Numerics;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// A dynamic triangle mesh: positions, one set of texture coordinates (v grows upwards), RGBA8
/// vertex colours and 16-bit triangle indices. The arrays grow only when a larger vertex or index
/// count arrives and are reused otherwise, so a mesh updated every frame allocates nothing; its
/// device buffers follow the same rule and get only the streams that changed.
/// </summary>
public sealed class Mesh : IDisposable
{
    /// <summary>The most vertices 16-bit indices can reach.</summary>
    public const int MaxVertices = 65536;

    private Vector3[] _positions = [];
    private Vector2[] _uvs = [];
    private Color32[] _colors = [];
    private ushort[] _indices = [];
    private int _maxIndex = -1;
    private Bounds _bounds;
    private bool _boundsStale;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, VertexCount);

    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, VertexCount);

    public ReadOnlySpan<Color32> Colors => _colors.AsSpan(0, VertexCount);

    public ReadOnlySpan<ushort> Triangles => _indices.AsSpan(0, IndexCount);

    /// <summary>The box around the positions in the mesh's own space, computed again after they change.</summary>
    public Bounds Bounds
    {
        get
        {
            if (_boundsStale) RecalculateBounds();
            return _bounds;
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>The streams changed since the device last took them.</summary>
    internal MeshStreams Changed { get; set; }

    /// <summary>The device buffers, made on the first draw with a window.</summary>
    internal GpuMesh? Gpu { get; set; }

    /// <summary>Counts changes of the triangles or the vertex count.</summary>
    internal int ShapeVersion { get; private set; }

    /// <summary>Counts position updates.</summary>
    internal int PositionsVersion { get; private set; }

    /// <summary>Whether the triangles close round solid shells, worked out on first ask for this shape.</summary>
    internal ClosedSurface.State SurfaceState;

    internal Vector3[] PositionArray => _positions;
    internal Vector2[] UvArray => _uvs;
    internal Color32[] ColorArray => _colors;
    internal ushort[] IndexArray => _indices;

    /// <summary>
    /// Sets the positions and with them the vertex count. A new count keeps the texture coordinates
    /// and colours of the vertices that stay; added vertices get (0, 0) and white.
    /// </summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        Live();
        if (positions.Length > MaxVertices)
            throw new ArgumentException($"Mesh {Name}: {positions.Length} positions, more than 16-bit indices reach", nameof(positions));
        if (positions.Length <= _maxIndex)
            throw new ArgumentException($"Mesh {Name}: {positions.Length} positions, but a triangle uses vertex {_maxIndex}", nameof(positions));
        Resize(positions.Length);
        positions.CopyTo(_positions);
        PositionsVersion++;
        Changed |= MeshStreams.Positions;
        _boundsStale = true;
    }

    /// <summary>
    /// Sets the positions as <see cref="SetPositions(ReadOnlySpan{Vector3})"/> does, with their bounds
    /// as the caller measured them while writing them (a skinned mesh's every frame), so they are
    /// not walked again.
    /// </summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions, Bounds bounds)
    {
        SetPositions(positions);
        if (positions.Length == 0) return;
        _bounds = bounds;
        _boundsStale = false;
    }

    /// <summary>Sets the texture coordinates, one per vertex.</summary>
    public void SetUvs(ReadOnlySpan<Vector2> uvs)
    {
        Live();
        if (uvs.Length != VertexCount) throw new ArgumentException($"Mesh {Name}: {uvs.Length} texture coordinates for {VertexCount} vertices", nameof(uvs));
        uvs.CopyTo(_uvs);
        Changed |= MeshStreams.Uvs;
    }

    /// <summary>Sets the vertex colours, one per vertex.</summary>
    public void SetColors(ReadOnlySpan<Color32> colors)
    {
        Live();
        if (colors.Length != VertexCount) throw new ArgumentException($"Mesh {Name}: {colors.Length} colours for {VertexCount} vertices", nameof(colors));
        colors.CopyTo(_colors);
        Changed |= MeshStreams.Colors;
    }

    /// <summary>Sets the triangle list: three indices a triangle, each below the vertex count.</summary>
    public void SetTriangles(ReadOnlySpan<ushort> indices)
    {
        Live();
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh {Name}: {indices.Length} indices do not make whole triangles", nameof(indices));
        int max = -1;
        foreach (var i in indices) if (i > max) max = i;
        if (max >= VertexCount) throw new ArgumentException($"Mesh {Name}: index {max} is past the {VertexCount} vertices", nameof(indices));
        if (indices.Length > _indices.Length) _indices = new ushort[Grow(_indices.Length, indices.Length)];
        indices.CopyTo(_indices);
        IndexCount = indices.Length;
        _maxIndex = max;
        ShapeVersion++;
        Changed |= MeshStreams.Indices;
    }

    /// <summary>No vertices and no triangles; the arrays stay for the next fill.</summary>
    public void Clear()
    {
        Live();
        VertexCount = IndexCount = 0;
        _maxIndex = -1;
        ShapeVersion++;
        _bounds = default;
        _boundsStale = false;
        Changed |= MeshStreams.All;
    }

    public void RecalculateBounds()
    {
        _boundsStale = false;
        if (VertexCount == 0)
        {
            _bounds = default;
            return;
        }
        var min = _positions[0];
        var max = min;
        for (int i = 1; i < VertexCount; i++)
        {
            min = Vector3.Min(min, _positions[i]);
            max = Vector3.Max(max, _positions[i]);
        }
        _bounds = Bounds.FromMinMax(min, max);
    }

    private void Resize(int count)
    {
        if (count > _positions.Length)
        {
            int capacity = Grow(_positions.Length, count);
            Array.Resize(ref _positions, capacity);
            Array.Resize(ref _uvs, capacity);
            Array.Resize(ref _colors, capacity);
        }
        if (count > VertexCount)
        {
            _uvs.AsSpan(VertexCount, count - VertexCount).Clear();
            _colors.AsSpan(VertexCount, count - VertexCount).Fill(Color32.White);
            Changed |= MeshStreams.Uvs | MeshStreams.Colors;
        }
        if (count != VertexCount) ShapeVersion++;
        VertexCount = count;
    }

    // The first fill takes its exact size (most meshes never change it); growth after that doubles.
    private static int Grow(int current, int needed) => current == 0 ? needed : Math.Max(needed, current * 2);

    private void Live()
    {
        if (IsDisposed) throw new ObjectDisposedException("Mesh " + Name);
    }

    /// <summary>Releases the device buffers (at the next draw); the mesh is not used afterwards.</summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Gpu?.Release();
    }

    public override string ToString() => Name;
}
