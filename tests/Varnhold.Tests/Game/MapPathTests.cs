/*
 * Exercises the grid path search on open ground, drawn maps and an endless plane. Each test passes
 * a callback that answers whether a cell is blocked, and compares the returned cells, which leave
 * out the start and end at the target or the nearest cell found. The search keeps reusable state
 * per thread, so one test measures allocations on fresh threads. Others pin the cell budget and
 * the packing of coordinates into keys.
 */
using Varnhold.Game;

namespace Varnhold.Tests.Game;

public class MapPathTests
{
    /// <summary>
    /// The callback reports blocked cells, so false means free to walk.
    /// </summary>
    private static bool Open(int x, int y) => false;

    /// <summary>A map drawn in text: '#' blocked, anything else open; outside the drawing is blocked.</summary>
    private static Func<int, int, bool> Drawn(params string[] rows) =>
        (x, y) => y < 0 || y >= rows.Length || x < 0 || x >= rows[y].Length || rows[y][x] == '#';

    /// <summary>
    /// Equally short routes are settled by the order in which neighbours are tried, so (10, 10) to
    /// (8, 10) goes through (9, 11) and not straight along the row. Changing that order changes
    /// these results.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 12, 12, new[] { 11, 11, 12, 12 })]
    [InlineData(10, 10, 10, 13, new[] { 10, 11, 10, 12, 10, 13 })]
    [InlineData(10, 10, 10, 10, new int[0])]
    [InlineData(10, 10, 8, 10, new[] { 9, 11, 8, 10 })]
    [InlineData(0, 0, -2, -1, new[] { -1, 0, -2, -1 })]
    public void OpenMapPaths(int sx, int sy, int tx, int ty, int[] cells)
    {
        Assert.Equal(Pairs(cells), MapPath.Find(Open, sx, sy, tx, ty));
    }

    [Fact]
    public void ABlockedTargetLeadsToTheFirstNearestReachableCell()
    {
        var blocked = Drawn(
            ".......",
            ".......",
            "...#...",
            ".......");
        // (2, 1) is met before (2, 2) and (2, 3), which are as near by Chebyshev distance.
        Assert.Equal(Pairs([1, 1, 2, 1]), MapPath.Find(blocked, 0, 2, 3, 2));
    }

    [Fact]
    public void NothingNearerThanTheStartMeansStaying()
    {
        // The start is already at distance 1 from the blocked target and no free cell is closer.
        // Only a strictly nearer cell may replace the start as the goal, otherwise the hero would
        // shuffle about for nothing.
        var blocked = Drawn(
            ".....",
            "..#..",
            ".....");
        Assert.Empty(MapPath.Find(blocked, 2, 0, 2, 1));
    }

    [Fact]
    public void AReachedTargetEndsThePathEvenWhenANearerCellWasSeenFirst()
    {
        // Cell (2, 2) is one step from the target and is met first, but must not end the search.
        // The full way round is (0, 2), (0, 1), (1, 0), (2, 0), (3, 1), one more cell, then (2,
        // 3): seven steps.
        var blocked = Drawn(
            "....",
            ".##.",
            ".#..",
            ".#..");
        var path = MapPath.Find(blocked, 0, 3, 2, 3);
        Assert.Equal((2, 3), path[^1]);
        Assert.Equal(7, path.Count);
    }

    [Fact]
    public void AWalledInStartStaysWhereItIs()
    {
        var blocked = Drawn(
            "###",
            "#.#",
            "###");
        Assert.Empty(MapPath.Find(blocked, 1, 1, 5, 5));
    }

    [Fact]
    public void DiagonalsPassBetweenTwoBlockedCells()
    {
        // Both cells beside the diagonal are blocked, and the step is still allowed.
        var blocked = Drawn(
            ".#",
            "#.");
        Assert.Equal(Pairs([1, 1]), MapPath.Find(blocked, 0, 0, 1, 1));
    }

    [Fact]
    public void TheBlockedTestIsAskedOncePerCellAndNeverForTheStart()
    {
        var asked = new List<(int, int)>();
        var blocked = Drawn(
            "....",
            ".##.",
            "....");
        // Blocked cells have to be remembered as visited too, or each free neighbour would ask
        // about them again.
        MapPath.Find((x, y) => { asked.Add((x, y)); return blocked(x, y); }, 0, 0, 3, 2);
        Assert.Equal(asked.Count, asked.Distinct().Count());
        Assert.DoesNotContain((0, 0), asked);
    }

    [Fact]
    public void TheSearchStopsAtTheCellBudget()
    {
        int asked = 0;
        // The target is out of reach of the budget. A square reaching 122 cells each way holds 245
        // x 245 = 60025 cells, just about the budget, while 121 gives only 59049. The range allows
        // for the start, which is counted but not asked, and for finishing the neighbours of the
        // last cell.
        var path = MapPath.Find((x, y) => { asked++; return false; }, 0, 0, 1000, 0);
        // About 60000 cells in a square around the start: the nearest edge is x = 122.
        Assert.InRange(asked, MapPath.MaxVisited - 1, MapPath.MaxVisited + 7);
        Assert.Equal(122, path[^1].X);
        Assert.Equal(122, path.Count);
        Assert.Equal(MapPath.Find(Open, 0, 0, 1000, 0), path); // reusing the search state changes nothing
    }

    [Fact]
    public void APreparedThreadsFirstSearchAllocatesOnlyItsResult()
    {
        long first = 0, prepared = 0;
        // Fresh threads: the search state is the thread's own.
        var cold = new Thread(() => first = AllocatedBy(() => MapPath.Find(Open, 0, 0, 3, 3)));
        var warm = new Thread(() =>
        {
            // Prepare has to run on the thread that will search; calling it elsewhere would leave
            // this thread to pay for the large state in its first search.
            MapPath.Prepare();
            prepared = AllocatedBy(() => MapPath.Find(Open, 0, 0, 3, 3));
        });
        cold.Start();
        // Joining makes the value written by the thread visible before the assertions, which stay
        // on the test thread so that a failure is reported normally.
        cold.Join();
        warm.Start();
        warm.Join();
        Assert.True(first > 1_000_000, first + " bytes");
        Assert.InRange(prepared, 1, 1024);
    }

    private static long AllocatedBy(Action search)
    {
        // The counter covers only the calling thread, so this must run inside the thread being
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        search();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(0, -1, 0, 0)]
    [InlineData(-1, 0, 0, -1)]
    [InlineData(1, -1, 1, 0)]
    [InlineData(int.MinValue, int.MaxValue, int.MinValue, -1)]
    public void KeysAreDistinctForEveryPair(int ax, int ay, int bx, int by)
    {
        // x sits in the high half and y, as unsigned bits, in the low half. (0, -1) gives
        // 4294967295 and (-1, 0) gives -4294967296; the two checks below recover both halves.
        Assert.NotEqual(MapPath.Key(ax, ay), MapPath.Key(bx, by));
        Assert.Equal((long)ax, MapPath.Key(ax, ay) >> 32);
        Assert.Equal((uint)ay, (uint)MapPath.Key(ax, ay));
    }

    [Fact]
    public void ACorridorAtANegativeRowIsWalkable()
    {
        // With y sign-extended into x, every cell of row -1 would share one key.
        var path = MapPath.Find((x, y) => y != -1, 0, -1, 3, -1);
        Assert.Equal(Pairs([1, -1, 2, -1, 3, -1]), path);
    }

    private static List<(int X, int Y)> Pairs(int[] cells)
    {
        // Attributes cannot hold tuples, so the cases list x and y alternately; an odd count would
        // run past the end.
        var list = new List<(int, int)>();
        for (int i = 0; i < cells.Length; i += 2) list.Add((cells[i], cells[i + 1]));
        return list;
    }
}
