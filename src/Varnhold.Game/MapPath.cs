using System.Runtime.CompilerServices;
namespace Varnhold.Game;

/// <summary>
/// Breadth-first path search over a map's cells in the eight directions, recording at most
/// <see cref="MaxVisited"/> cells; when the target cannot be reached the path ends at the
/// recorded cell nearest to it.
/// </summary>
public static class MapPath
{
    public const int MaxVisited = 60000;

    // The last expansion may record up to seven cells past the cap.
    private const int Capacity = MaxVisited + 8;

    [ThreadStatic] private static Scratch? _scratch;

    /// <summary>Packs a cell into one key: x in the high 32 bits, y in the low 32 bits, distinct for every pair.</summary>
    public static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    public static int Chebyshev(int ax, int ay, int bx, int by) => Math.Max(Math.Abs(ax - bx), Math.Abs(ay - by));

    /// <summary>
    /// Makes the calling thread's search state (some 2 MB) now, so the first search, a walk's first
    /// frame, allocates only its result.
    /// </summary>
    public static void Prepare() => _scratch ??= new Scratch();

    /// <summary>
    /// The cells to step on from (sx, sy) toward (tx, ty), first step first, the start excluded;
    /// empty when the hero stays where it is. <paramref name="blocked"/> is asked at most once per
    /// cell, and never for the start.
    /// </summary>
    public static List<(int X, int Y)> Find(Func<int, int, bool> blocked, int sx, int sy, int tx, int ty)
    {
        // The search state is reused between calls, so a call allocates nothing but its result.
        // It is taken out while in use: a blocked test that searches again gets its own.
        var s = _scratch ?? new Scratch();
        _scratch = null;
        try
        {
            return Search(s, blocked, sx, sy, tx, ty);
        }
        finally
        {
            _scratch = s;
        }
    }

    // Optimized from its first call (and so compiled ahead by the executable's code warmer): a first
    // walk's long search would otherwise be recompiled mid-loop on the main thread.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static List<(int X, int Y)> Search(Scratch s, Func<int, int, bool> blocked, int sx, int sy, int tx, int ty)
    {
        s.Begin();
        s.See(s.Slot(Key(sx, sy)), Key(sx, sy));
        s.Record(sx, sy, -1);
        int end = 0, bestDist = Chebyshev(sx, sy, tx, ty);
        for (int head = 0; head < s.Count && s.Count < MaxVisited; head++)
        {
            int cx = s.Xs[head], cy = s.Ys[head];
            if (cx == tx && cy == ty)
            {
                end = head;
                break;
            }
            for (int d = 0; d < 8; d++)
            {
                int nx = cx + Direction.DX[d], ny = cy + Direction.DY[d];
                long key = Key(nx, ny);
                int slot = s.Slot(key);
                if (s.Seen(slot)) continue;
                // Blocked cells are remembered too, so the test is asked once per cell.
                s.See(slot, key);
                if (blocked(nx, ny)) continue;
                int index = s.Record(nx, ny, head);
                int dist = Chebyshev(nx, ny, tx, ty);
                if (dist < bestDist)
                {
                    bestDist = dist;
                    end = index;
                }
            }
        }

        int steps = 0;
        for (int i = end; s.From[i] >= 0; i = s.From[i]) steps++;
        var path = new List<(int X, int Y)>(steps);
        for (int i = end; s.From[i] >= 0; i = s.From[i]) path.Add((s.Xs[i], s.Ys[i]));
        path.Reverse();
        return path;
    }

    /// <summary>
    /// Recorded cells in recording order (which is also the breadth-first queue order, with the
    /// cell each was reached from) and an open-addressing set of the cells seen, recorded or
    /// blocked. Slots carry the call's stamp, so a new search never clears the set; the set
    /// doubles when it fills past half and keeps its size for later calls.
    /// </summary>
    private sealed class Scratch
    {
        public readonly int[] Xs = new int[Capacity];
        public readonly int[] Ys = new int[Capacity];
        public readonly int[] From = new int[Capacity];
        public int Count;
        private long[] _keys = new long[1 << 17];
        private int[] _stamps = new int[1 << 17];
        private int _bits = 17;
        private int _stamp;
        private int _used;

        public void Begin()
        {
            Count = 0;
            _used = 0;
            if (++_stamp == int.MaxValue)
            {
                Array.Clear(_stamps);
                _stamp = 1;
            }
        }

        /// <summary>The slot holding the key, or the free slot where it would go.</summary>
        public int Slot(long key)
        {
            int mask = _keys.Length - 1;
            int slot = Hash(key, _bits);
            while (_stamps[slot] == _stamp && _keys[slot] != key) slot = (slot + 1) & mask;
            return slot;
        }

        public bool Seen(int slot) => _stamps[slot] == _stamp;

        public void See(int slot, long key)
        {
            _keys[slot] = key;
            _stamps[slot] = _stamp;
            if (++_used * 2 > _keys.Length) Grow();
        }

        public int Record(int x, int y, int from)
        {
            int index = Count++;
            Xs[index] = x;
            Ys[index] = y;
            From[index] = from;
            return index;
        }

        private static int Hash(long key, int bits) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> (64 - bits));

        private void Grow()
        {
            long[] keys = _keys;
            int[] stamps = _stamps;
            _bits++;
            _keys = new long[1 << _bits];
            _stamps = new int[1 << _bits];
            int mask = _keys.Length - 1;
            for (int i = 0; i < keys.Length; i++)
            {
                if (stamps[i] != _stamp) continue;
                int slot = Hash(keys[i], _bits);
                while (_stamps[slot] == _stamp) slot = (slot + 1) & mask;
                _keys[slot] = keys[i];
                _stamps[slot] = _stamp;
            }
        }
    }
}
