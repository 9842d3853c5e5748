using System.Numerics;

namespace Varnhold.Packs;

/// <summary>
/// Builds the mesh part of a sample model from boxes and quads. Solids wind so that (b - a) x
/// (c - a) points out of them; quads are two-sided. Texture coordinates pick a cell of the
/// 4 x 4 atlas every sample texture is painted on, v growing downward as stored in model files.
/// </summary>
public sealed class ModelMesh
{
    /// <summary>A vertex's bones: the first takes Weight0, the second the rest.</summary>
    public readonly record struct Binding(uint Bone0, uint Bone1 = 0, float Weight0 = 1, float Weight1 = 0)
    {
        public static Binding Blend(uint a, uint b, float wa) => new(a, b, wa, 1 - wa);
    }

    private readonly List<Vector3> _positions = [];
    private readonly List<Vector2> _uvs = [];
    private readonly List<Binding> _bindings = [];
    private readonly List<ushort> _triangles = [];
    private int _alphaFrom = -1;

    public int Vertices => _positions.Count;

    /// <summary>The atlas cell (column, row) at a place inside it (0..1 each way).</summary>
    public static Vector2 Cell(int column, int row, float u, float v) =>
        new((column + 0.1f + 0.8f * u) / 4, (row + 0.1f + 0.8f * v) / 4);

    /// <summary>A vertex; returns its index.</summary>
    public ushort Vertex(Vector3 position, Vector2 uv, Binding binding)
    {
        _positions.Add(position);
        _uvs.Add(uv);
        _bindings.Add(binding);
        return checked((ushort)(_positions.Count - 1));
    }

    public ModelMesh Triangle(ushort a, ushort b, ushort c)
    {
        _triangles.Add(a);
        _triangles.Add(b);
        _triangles.Add(c);
        return this;
    }

    /// <summary>Triangles added from here on are the alpha-blended ones.</summary>
    public ModelMesh AlphaFromHere()
    {
        _alphaFrom = _triangles.Count;
        return this;
    }

    /// <summary>
    /// A six-sided solid from eight corners indexed ix + 2 iy + 4 iz (0 for the low and 1 for the
    /// high x, y and z), textured in one cell, with a binding per corner.
    /// </summary>
    public ModelMesh Hull(Vector3[] corners, (int Column, int Row) cell, Func<int, Binding> binding)
    {
        var center = corners.Aggregate(Vector3.Zero, (s, c) => s + c) / 8;
        var v = new ushort[8];
        for (int i = 0; i < 8; i++)
        {
            int ix = i & 1, iy = (i >> 1) & 1, iz = i >> 2;
            v[i] = Vertex(corners[i], Cell(cell.Column, cell.Row, (ix + iy) / 2f, iz), binding(i));
        }
        int[][] faces = [[0, 2, 6, 4], [1, 3, 7, 5], [0, 1, 5, 4], [2, 3, 7, 6], [0, 1, 3, 2], [4, 5, 7, 6]];
        foreach (var f in faces)
        {
            var a = corners[f[0]];
            var n = Vector3.Cross(corners[f[1]] - a, corners[f[2]] - a);
            var faceCenter = (a + corners[f[1]] + corners[f[2]] + corners[f[3]]) / 4;
            bool outward = Vector3.Dot(n, faceCenter - center) > 0;
            if (outward) Triangle(v[f[0]], v[f[1]], v[f[2]]).Triangle(v[f[0]], v[f[2]], v[f[3]]);
            else Triangle(v[f[0]], v[f[2]], v[f[1]]).Triangle(v[f[0]], v[f[3]], v[f[2]]);
        }
        return this;
    }

    /// <summary>An axis-aligned box around a centre.</summary>
    public ModelMesh Box(Vector3 center, Vector3 half, (int Column, int Row) cell, Binding binding) =>
        Hull(Corners(center, half, half), cell, _ => binding);

    /// <summary>
    /// A limb: a box hanging from top to bottom (z grows downward) that narrows from topHalf to
    /// bottomHalf (x and y); its top corners take topBinding, the others binding.
    /// </summary>
    public ModelMesh Limb(Vector3 top, Vector3 bottom, Vector2 topHalf, Vector2 bottomHalf, (int Column, int Row) cell, Binding binding, Binding? topBinding = null)
    {
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            int ix = i & 1, iy = (i >> 1) & 1, iz = i >> 2;
            var at = iz == 0 ? top : bottom;
            var half = iz == 0 ? topHalf : bottomHalf;
            corners[i] = at + new Vector3((2 * ix - 1) * half.X, (2 * iy - 1) * half.Y, 0);
        }
        return Hull(corners, cell, i => i < 4 && topBinding is { } t ? t : binding);
    }

    private static Vector3[] Corners(Vector3 center, Vector3 lowHalf, Vector3 highHalf)
    {
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            int ix = i & 1, iy = (i >> 1) & 1, iz = i >> 2;
            corners[i] = center + new Vector3(ix == 0 ? -lowHalf.X : highHalf.X, iy == 0 ? -lowHalf.Y : highHalf.Y, iz == 0 ? -lowHalf.Z : highHalf.Z);
        }
        return corners;
    }

    /// <summary>A two-sided quad a, b, c, d with the texture rectangle (u0, v0)-(u1, v1) stretched over it.</summary>
    public ModelMesh Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 uv, Binding binding)
    {
        ushort va = Vertex(a, new(uv.X, uv.Y), binding), vb = Vertex(b, new(uv.Z, uv.Y), binding);
        ushort vc = Vertex(c, new(uv.Z, uv.W), binding), vd = Vertex(d, new(uv.X, uv.W), binding);
        return Triangle(va, vb, vc).Triangle(va, vc, vd).Triangle(va, vc, vb).Triangle(va, vd, vc);
    }

    /// <summary>The part as the model-file writer takes it.</summary>
    public Q9Writer.Mesh ToMesh(string name, string texture = "", Matrix4x4? init = null, Q9Writer.Keys? keys = null) => new()
    {
        Name = name,
        Positions = [.. _positions],
        Uvs = [.. _uvs],
        Bone0 = _bindings.Select(b => b.Bone0).ToArray(),
        Bone1 = _bindings.Select(b => b.Bone1).ToArray(),
        Weight0 = _bindings.Select(b => b.Weight0).ToArray(),
        Weight1 = _bindings.Select(b => b.Weight1).ToArray(),
        Triangles = [.. _triangles],
        AlphaTriangles = _alphaFrom < 0 ? 0 : (_triangles.Count - _alphaFrom) / 3,
        Texture = texture,
        InitMatrix = init ?? Matrix4x4.Identity,
        Keys = keys,
        // Split the vertex count across both stored counts, as exporters do.
        FirstCount = _positions.Count / 2,
    };

    /// <summary>A dummy: one vertex at a joint and nothing to draw; only its motion is used.</summary>
    public static Q9Writer.Mesh Dummy(string name, Vector3 at, uint bone = 0) => new()
    {
        Name = name,
        Positions = [at],
        Uvs = [Vector2.Zero],
        Bone0 = [bone],
        Bone1 = [bone],
        Weight0 = [1],
        Weight1 = [0],
    };
}
