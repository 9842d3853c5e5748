using System.Numerics;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// Whether a mesh's triangles close round solid shells, each wound one way, so that wherever the
/// mesh is opaque its inner faces lie behind its outer ones and need not be drawn. Vertices are
/// matched by position (a texture seam's copies share an edge); every edge then belongs to
/// exactly two triangles that run it in opposite directions, and no two triangles cover the same
/// three points (a sheet drawn from both sides has no inside). Which winding faces out follows
/// from each shell's signed volume.
/// </summary>
/// <remarks>
/// A reading is made once per set of triangles and shared by every mesh with the same triangles
/// and the same vertices matched (a crowd's figures of one kind, a piece's two meshes), so new
/// figures read nothing and allocate nothing. A mesh whose positions change is checked again only
/// for what a pose can break: copies that moved apart, a shell turned inside out or flat.
/// </remarks>
internal sealed class ClosedSurface
{
    /// <summary>What a mesh keeps of its reading.</summary>
    internal struct State
    {
        public ClosedSurface? Surface;
        public int Shape;
        // The positions the reading was tried with while they were not placed yet (-1 once read).
        public int Unplaced;
        public int Checked;
        public int Outward;
    }

    private const int MostShared = 512;
    private const long OnceEachWay = 1L << 32 | 1;

    // Readings in use, by a hash of what they were read from; per thread, as drawing is.
    [ThreadStatic] private static Dictionary<ulong, ClosedSurface>? _shared;
    [ThreadStatic] private static Scratch? _scratch;

    private static readonly ClosedSurface Open = new([], [], false, [], [], 0);

    private readonly ushort[] _triangles;
    private readonly int[] _first;
    private readonly bool _closed;
    // Pairs of vertices at one position when the triangles were read: (copy, first vertex there).
    private readonly int[] _seams;
    // The shell of each triangle, -1 for one with two corners at one position (it covers no pixel).
    private readonly int[] _shellOf;
    private readonly int _shells;

    private ClosedSurface(ushort[] triangles, int[] first, bool closed, int[] seams, int[] shellOf, int shells)
    {
        _triangles = triangles;
        _first = first;
        _closed = closed;
        _seams = seams;
        _shellOf = shellOf;
        _shells = shells;
    }

    private sealed class Scratch
    {
        public readonly Dictionary<Vector3, int> At = [];
        public readonly Dictionary<long, long> Edges = [];
        public readonly HashSet<(int, int, int)> Faces = [];
        public readonly Dictionary<int, int> Shells = [];
        public int[] First = [];
        public int[] Parent = [];
        public double[] Volumes = [];
    }

    /// <summary>
    /// +1 when the mesh is closed with its outer faces wound counter-clockwise (seen from outside,
    /// in a right-handed space), -1 when clockwise, 0 when it is not closed or not now (its
    /// matched copies apart, a shell flat or inside out against the others).
    /// </summary>
    public static int Outward(Mesh mesh)
    {
        ref var state = ref mesh.SurfaceState;
        if (state.Surface == null || state.Shape != mesh.ShapeVersion || state.Unplaced >= 0 && state.Unplaced != mesh.PositionsVersion)
        {
            var surface = Read(mesh, out bool placed);
            state = new State { Surface = surface, Shape = mesh.ShapeVersion, Unplaced = placed ? -1 : mesh.PositionsVersion, Checked = -1 };
        }
        if (!state.Surface._closed) return 0;
        if (state.Checked != mesh.PositionsVersion)
        {
            state.Checked = mesh.PositionsVersion;
            state.Outward = state.Surface.Orientation(mesh);
        }
        return state.Outward;
    }

    // Finds the reading of the mesh's triangles and matched vertices, or makes it; not placed
    // while no triangle has three points apart (every vertex still at the origin) or one is not finite.
    private static ClosedSurface Read(Mesh mesh, out bool placed)
    {
        placed = false;
        var scratch = _scratch ??= new Scratch();
        var positions = mesh.Positions;
        var triangles = mesh.Triangles;
        int n = positions.Length;
        if (scratch.First.Length < n) scratch.First = new int[Math.Max(n, scratch.First.Length * 2)];
        var first = scratch.First.AsSpan(0, n);
        var at = scratch.At;
        at.Clear();
        ulong hash = (ulong)n * 0x9E37_79B9_7F4A_7C15;
        for (int i = 0; i < n; i++)
        {
            var p = positions[i];
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return Open;
            if (!at.TryGetValue(p, out int f)) at[p] = f = i;
            first[i] = f;
            hash = (hash ^ (uint)f) * 0x100_0000_01B3;
        }
        at.Clear();
        bool spread = false;
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = first[triangles[t]], b = first[triangles[t + 1]], c = first[triangles[t + 2]];
            spread |= a != b && b != c && c != a;
            hash = (hash ^ (uint)(triangles[t] | triangles[t + 1] << 16)) * 0x100_0000_01B3;
            hash = (hash ^ triangles[t + 2]) * 0x100_0000_01B3;
        }
        if (!spread) return Open;
        placed = true;
        var shared = _shared ??= [];
        if (shared.TryGetValue(hash, out var known) && triangles.SequenceEqual(known._triangles) && first.SequenceEqual(known._first)) return known;
        var made = Make(scratch, triangles, first);
        if (shared.Count >= MostShared) shared.Clear();
        shared[hash] = made;
        return made;
    }

    private static ClosedSurface Make(Scratch scratch, ReadOnlySpan<ushort> triangles, ReadOnlySpan<int> first)
    {
        int n = first.Length, count = triangles.Length / 3;
        if (scratch.Parent.Length < n) scratch.Parent = new int[Math.Max(n, scratch.Parent.Length * 2)];
        var parent = scratch.Parent;
        for (int i = 0; i < n; i++) parent[i] = i;
        var edges = scratch.Edges;
        var faces = scratch.Faces;
        edges.Clear();
        faces.Clear();
        bool closed = true;
        for (int t = 0; t < count && closed; t++)
        {
            int a = first[triangles[3 * t]], b = first[triangles[3 * t + 1]], c = first[triangles[3 * t + 2]];
            if (a == b || b == c || c == a) continue;
            closed = faces.Add(Sorted(a, b, c));
            Run(edges, a, b);
            Run(edges, b, c);
            Run(edges, c, a);
            Join(parent, a, b);
            Join(parent, a, c);
        }
        foreach (var runs in edges.Values) closed &= runs == OnceEachWay;
        edges.Clear();
        faces.Clear();
        if (!closed) return new ClosedSurface(triangles.ToArray(), first.ToArray(), false, [], [], 0);
        var seams = new List<int>();
        for (int i = 0; i < n; i++)
            if (first[i] != i)
            {
                seams.Add(i);
                seams.Add(first[i]);
            }
        var shells = scratch.Shells;
        shells.Clear();
        var shellOf = new int[count];
        for (int t = 0; t < count; t++)
        {
            int a = first[triangles[3 * t]], b = first[triangles[3 * t + 1]], c = first[triangles[3 * t + 2]];
            if (a == b || b == c || c == a)
            {
                shellOf[t] = -1;
                continue;
            }
            int root = Find(parent, a);
            if (!shells.TryGetValue(root, out int s)) shells[root] = s = shells.Count;
            shellOf[t] = s;
        }
        int shellCount = shells.Count;
        shells.Clear();
        return new ClosedSurface(triangles.ToArray(), first.ToArray(), true, [.. seams], shellOf, shellCount);
    }

    private int Orientation(Mesh mesh)
    {
        var p = mesh.Positions;
        for (int i = 0; i < _seams.Length; i += 2)
            if (p[_seams[i]] != p[_seams[i + 1]]) return 0;
        var scratch = _scratch ??= new Scratch();
        if (scratch.Volumes.Length < _shells) scratch.Volumes = new double[Math.Max(_shells, scratch.Volumes.Length * 2)];
        var volumes = scratch.Volumes.AsSpan(0, _shells);
        volumes.Clear();
        var bounds = mesh.Bounds;
        var centre = bounds.Center;
        var triangles = _triangles;
        for (int t = 0; t < _shellOf.Length; t++)
        {
            int s = _shellOf[t];
            if (s < 0) continue;
            var a = p[triangles[3 * t]] - centre;
            var b = p[triangles[3 * t + 1]] - centre;
            var c = p[triangles[3 * t + 2]] - centre;
            volumes[s] += Vector3.Dot(a, Vector3.Cross(b, c));
        }
        // Six times each shell's volume; one too small to tell from rounding decides nothing.
        double size = 2 * Math.Max(bounds.Extents.X, Math.Max(bounds.Extents.Y, bounds.Extents.Z));
        double least = 1e-6 * size * size * size;
        int sign = 0;
        foreach (double v in volumes)
        {
            if (!(Math.Abs(v) > least)) return 0;
            int s = v > 0 ? 1 : -1;
            if (sign != 0 && s != sign) return 0;
            sign = s;
        }
        return sign;
    }

    private static (int, int, int) Sorted(int a, int b, int c)
    {
        if (a > b) (a, b) = (b, a);
        if (b > c) (b, c) = (c, b);
        if (a > b) (a, b) = (b, a);
        return (a, b, c);
    }

    private static void Run(Dictionary<long, long> edges, int from, int to)
    {
        long key = from < to ? (long)from << 32 | (uint)to : (long)to << 32 | (uint)from;
        edges.TryGetValue(key, out long runs);
        edges[key] = runs + (from < to ? 1 : 1L << 32);
    }

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i) i = parent[i] = parent[parent[i]];
        return i;
    }

    private static void Join(int[] parent, int a, int b)
    {
        a = Find(parent, a);
        b = Find(parent, b);
        if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b);
    }
}
