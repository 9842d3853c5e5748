using BenchmarkDotNet.Attributes;
using Varnhold.Game;

namespace Varnhold.Bench;

/// <summary>
/// Path search on a large open map toward a target outside it, so every call runs to the cell
/// budget; beside it a plain breadth-first search over hash sets with a well-mixed hash as the
/// baseline, and the same search with long's own hash to show what its collisions cost.
/// </summary>
[MemoryDiagnoser]
public class MapPathBench
{
    private const int Size = 2048;
    private const int StartX = 1024, StartY = 1024, TargetX = Size + 50, TargetY = Size + 50;

    private readonly Func<int, int, bool> _blocked = (x, y) => x < 0 || y < 0 || x >= Size || y >= Size;

    [Benchmark]
    public int Find() => MapPath.Find(_blocked, StartX, StartY, TargetX, TargetY).Count;

    /// <summary>
    /// The same with long's own hash, which folds x into y (x ^ y), so packed cells collide heavily:
    /// against this row the search's lead looks many times larger than it is.
    /// </summary>
    [Benchmark]
    public int HashSetBfs() => PlainSearch(_blocked, StartX, StartY, TargetX, TargetY, EqualityComparer<long>.Default).Count;

    /// <summary>The plain search with a well-mixed hash: the fair baseline.</summary>
    [Benchmark(Baseline = true)]
    public int HashSetBfsMixedHash() => PlainSearch(_blocked, StartX, StartY, TargetX, TargetY, MixedHash.Instance).Count;

    private sealed class MixedHash : IEqualityComparer<long>
    {
        public static readonly MixedHash Instance = new();
        public bool Equals(long a, long b) => a == b;
        public int GetHashCode(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    /// <summary>The search written the obvious way: a visited set, a queue and a parent map of 64-bit keys.</summary>
    private static List<(int X, int Y)> PlainSearch(Func<int, int, bool> blocked, int sx, int sy, int tx, int ty, IEqualityComparer<long> hash)
    {
        static long Key(int x, int y) => ((long)x << 32) | (uint)y;
        var visited = new HashSet<long>(hash) { Key(sx, sy) };
        var from = new Dictionary<long, long>(hash) { [Key(sx, sy)] = Key(sx, sy) };
        var queue = new Queue<(int X, int Y)>();
        queue.Enqueue((sx, sy));
        (int X, int Y) end = (sx, sy);
        int best = MapPath.Chebyshev(sx, sy, tx, ty);
        bool reached = false;
        while (queue.Count > 0 && visited.Count < MapPath.MaxVisited)
        {
            var (cx, cy) = queue.Dequeue();
            if (cx == tx && cy == ty)
            {
                reached = true;
                break;
            }
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + Direction.DX[d], ny = cy + Direction.DY[d];
                long key = Key(nx, ny);
                if (visited.Contains(key) || blocked(nx, ny)) continue;
                visited.Add(key);
                from[key] = Key(cx, cy);
                queue.Enqueue((nx, ny));
                int dist = MapPath.Chebyshev(nx, ny, tx, ty);
                if (dist < best)
                {
                    best = dist;
                    end = (nx, ny);
                }
            }
        }
        if (reached) end = (tx, ty);
        var path = new List<(int X, int Y)>();
        long start = Key(sx, sy);
        for (long k = Key(end.X, end.Y); k != start; k = from[k]) path.Add(((int)(k >> 32), (int)k));
        path.Reverse();
        return path;
    }
}
