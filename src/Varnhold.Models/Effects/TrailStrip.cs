using System.Numerics;

namespace Varnhold.Models.Effects;

/// <summary>
/// The samples and geometry of one trail ribbon: up to <see cref="MaxPairs"/> pairs of edge
/// points, newest first, and the strip between them. Every array is made once; sampling and
/// rebuilding reuse them, so a steady frame allocates nothing.
/// </summary>
public sealed class TrailStrip
{
    /// <summary>The most pairs any trail keeps.</summary>
    public const int MaxPairs = 17;

    private static readonly ushort[] AllTriangles = Triangles();

    private readonly (Vector3 A, Vector3 B)[] _ring = new (Vector3, Vector3)[MaxPairs];
    private readonly Vector3[] _positions = new Vector3[2 * MaxPairs];
    private readonly Vector2[] _uvs = new Vector2[2 * MaxPairs];
    private int _start;

    public TrailStrip(int trail) => Keep = KeepFor(trail);

    /// <summary>Pairs kept for a shape's trail length: 2 below 2, trail + 1 up to 16, 17 above.</summary>
    public static int KeepFor(int trail) => Math.Clamp(trail, 1, MaxPairs - 1) + 1;

    /// <summary>Most pairs kept, 2 to 17.</summary>
    public int Keep { get; }

    /// <summary>Pairs held now.</summary>
    public int Count { get; private set; }

    /// <summary>Pair i, 0 the newest.</summary>
    public (Vector3 A, Vector3 B) this[int i] =>
        (uint)i < (uint)Count ? _ring[(_start + i) % MaxPairs] : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>Stores a pair in front; the oldest beyond <see cref="Keep"/> drops off.</summary>
    public void Push(Vector3 a, Vector3 b)
    {
        _start = (_start + MaxPairs - 1) % MaxPairs;
        _ring[_start] = (a, b);
        if (Count < Keep) Count++;
    }

    /// <summary>Replaces the newest pair (stores it when there is none).</summary>
    public void ReplaceFront(Vector3 a, Vector3 b)
    {
        if (Count == 0) Push(a, b);
        else _ring[_start] = (a, b);
    }

    /// <summary>Moves every stored point by the same vector.</summary>
    public void Shift(Vector3 by)
    {
        for (int i = 0; i < Count; i++)
        {
            ref var pair = ref _ring[(_start + i) % MaxPairs];
            pair = (pair.A + by, pair.B + by);
        }
    }

    public void Clear() => Count = _start = 0;

    /// <summary>Vertices of the strip built last: 2 per pair.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, 2 * Built);

    public ReadOnlySpan<Vector2> Uvs => _uvs.AsSpan(0, 2 * Built);

    /// <summary>Two triangles per gap between pairs.</summary>
    public ReadOnlySpan<ushort> TriangleList => AllTriangles.AsSpan(0, Built < 2 ? 0 : 6 * (Built - 1));

    /// <summary>Pairs in the strip built last.</summary>
    public int Built { get; private set; }

    /// <summary>
    /// Builds the strip from the stored pairs, each point carried through <paramref name="into"/>
    /// when <paramref name="mapped"/>: vertex 2i is pair i's A, 2i + 1 its B, with texture
    /// coordinates (i / (n - 1), 0) and (i / (n - 1), 1). False (nothing built) with fewer than 2 pairs.
    /// </summary>
    public bool Build(in Matrix4x4 into, bool mapped)
    {
        int n = Count;
        if (n < 2) return false;
        var m = into;
        for (int i = 0; i < n; i++)
        {
            var (a, b) = _ring[(_start + i) % MaxPairs];
            if (mapped)
            {
                a = Vector3.Transform(a, m);
                b = Vector3.Transform(b, m);
            }
            float u = i / (float)(n - 1);
            _positions[2 * i] = a;
            _positions[2 * i + 1] = b;
            _uvs[2 * i] = new Vector2(u, 0);
            _uvs[2 * i + 1] = new Vector2(u, 1);
        }
        Built = n;
        return true;
    }

    // The triangles of n pairs are the first 6 (n - 1) indices of the longest strip's.
    private static ushort[] Triangles()
    {
        var t = new ushort[6 * (MaxPairs - 1)];
        for (int j = 0; j < MaxPairs - 1; j++)
        {
            int v = 2 * j;
            t[6 * j] = (ushort)v;
            t[6 * j + 1] = (ushort)(v + 1);
            t[6 * j + 2] = (ushort)(v + 2);
            t[6 * j + 3] = (ushort)(v + 1);
            t[6 * j + 4] = (ushort)(v + 3);
            t[6 * j + 5] = (ushort)(v + 2);
        }
        return t;
    }
}
