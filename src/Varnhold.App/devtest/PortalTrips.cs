using System.Collections;
using System.Globalization;
using Varnhold.App.Shell;
using Varnhold.Core;
using Varnhold.Platform.Runtime;

namespace Varnhold.App.DevTest;

/// <summary>
/// The test mode's long session ("VH_TRIPS" = N): the hero walks onto the map's portal, waits until
/// the other map is drawn, and goes back, N times. After each trip a "trip" trace line gives the
/// resident memory, the managed heap, the bytes allocated and the largest main-thread CPU time of a
/// frame since the walk began; the last line compares the last trip's memory with the fifth's
/// (or the first's, for fewer trips) and the run quits 0 when every trip arrived.
/// </summary>
internal sealed class PortalTrips(GameApp app, TraceSink trace, int trips, Action<int> quit)
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const double ArrivalSeconds = 30;
    // Frames drawn after the map is ready still count as the change's: late uploads land there.
    private const int SettleFrames = 30;

    /// <summary>The resident set after each trip, in bytes (index 0 is the first trip).</summary>
    public List<long> Resident { get; } = [];

    /// <summary>The largest frame CPU time of each trip, in milliseconds.</summary>
    public List<double> WorstFrame { get; } = [];

    /// <summary>The bytes the main thread allocated during each trip.</summary>
    public List<long> Allocated { get; } = [];

    public IEnumerator Run()
    {
        var stats = app.Loop.Stats;
        stats.Enabled = true;
        for (int trip = 1; trip <= trips; trip++)
        {
            var world = app.Controller.World;
            uint from = world.MapId;
            while (app.WorldView.Map == null || !app.WorldView.MapReady) yield return null;
            var map = app.WorldView.Map!;
            if (map.Portals.Count == 0)
            {
                trace.Write("trips: map " + map.Name + " has no portal");
                quit(1);
                yield break;
            }
            var (px, py) = map.Portals[0];
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            double worst = 0;
            double began = app.Time.RealtimeSinceStartup;
            app.Controller.AutoTestMove(px, py);
            while (world.MapId == from || !app.WorldView.MapReady)
            {
                if (app.Time.RealtimeSinceStartup - began > ArrivalSeconds)
                {
                    trace.Write("trips: trip " + trip.ToString(Inv) + " did not arrive (map " + world.MapId.ToString(Inv) + ")");
                    quit(1);
                    yield break;
                }
                yield return null;
                worst = Math.Max(worst, stats.Last.CpuMs);
            }
            for (int i = 0; i < SettleFrames; i++)
            {
                yield return null;
                worst = Math.Max(worst, stats.Last.CpuMs);
            }
            long resident = Environment.WorkingSet;
            Resident.Add(resident);
            WorstFrame.Add(worst);
            Allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocated);
            var gc = GC.GetGCMemoryInfo();
            trace.Write(string.Format(Inv, "trip {0} map={1} rss={2:0.0}MB heap={3:0.0}MB committed={4:0.0}MB gen2={5} alloc={6:0.00}MB worstframe={7:0.00}ms took={8:0.0}s",
                trip, world.MapId, resident / 1048576.0, gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0,
                GC.CollectionCount(2), Allocated[^1] / 1048576.0, worst, app.Time.RealtimeSinceStartup - began));
        }
        int baseTrip = Math.Min(5, trips) - 1;
        double growth = (double)Resident[^1] / Resident[baseTrip] - 1;
        trace.Write(string.Format(Inv, "trips done: rss after trip {0} {1:0.0}MB, after trip {2} {3:0.0}MB ({4:+0.0;-0.0}%), worst map-change frame after trip 1 {5:0.00}ms",
            baseTrip + 1, Resident[baseTrip] / 1048576.0, trips, Resident[^1] / 1048576.0, growth * 100,
            WorstFrame.Skip(1).DefaultIfEmpty(0).Max()));
        quit(0);
    }
}
