using System.Collections;
using System.Globalization;
using Varnhold.App.Shell;
using Varnhold.Core;
using Varnhold.Platform.Runtime;

namespace Varnhold.App.DevTest;

/// <summary>
/// The test mode's long session ("VH_TRIPS" = N): once the first map is drawn (an "entry" line
/// gives the worst frame of the world entry), the hero walks onto the map's portal, waits until the
/// other map is drawn, and goes back, N times. After each trip a "trip" trace line gives the
/// resident memory, the managed heap, the collections, the bytes allocated and the largest
/// main-thread CPU time of a frame of the map change and of the walk, with their phases; the last line
/// compares the last trip's memory with the tenth's (or the first's, for fewer trips) and the run
/// quits 0 when every trip arrived.
/// </summary>
internal sealed class PortalTrips(GameApp app, TraceSink trace, int trips, Action<int> quit)
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private const double ArrivalSeconds = 30;
    private const int BaseTrip = 10;
    // Frames drawn after the map is ready still count as the change's: late uploads land there.
    private const int SettleFrames = 30;

    /// <summary>The resident set after each trip, in bytes (index 0 is the first trip).</summary>
    public List<long> Resident { get; } = [];

    /// <summary>The largest frame CPU time of each trip's map change (from the frame that handled the teleport until the new map has settled), in milliseconds.</summary>
    public List<double> WorstFrame { get; } = [];

    /// <summary>The largest frame CPU time of each trip's walk to the portal, in milliseconds.</summary>
    public List<double> WorstWalkFrame { get; } = [];

    /// <summary>The bytes the main thread allocated during each trip.</summary>
    public List<long> Allocated { get; } = [];

    /// <summary>The largest frame CPU time from the start until the first map was drawn, in milliseconds.</summary>
    public double EntryWorstFrame { get; private set; }

    public IEnumerator Run()
    {
        var stats = app.Loop.Stats;
        stats.Enabled = true;
        var worst = default(FrameSample);
        while (app.WorldView.Map == null || !app.WorldView.MapReady)
        {
            yield return null;
            Keep(ref worst, stats.Last);
        }
        for (int i = 0; i < SettleFrames; i++)
        {
            yield return null;
            Keep(ref worst, stats.Last);
        }
        EntryWorstFrame = worst.CpuMs;
        trace.Write("entry map=" + app.Controller.World.MapId.ToString(Inv) + " worstframe=" + Phases(worst));
        for (int trip = 1; trip <= trips; trip++)
        {
            var world = app.Controller.World;
            uint from = world.MapId;
            var map = app.WorldView.Map!;
            if (map.Portals.Count == 0)
            {
                trace.Write("trips: map " + map.Name + " has no portal");
                quit(1);
                yield break;
            }
            var (px, py) = map.Portals[0];
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1);
            var walk = default(FrameSample);
            worst = default;
            double began = app.Time.RealtimeSinceStartup;
            app.Controller.AutoTestMove(px, py);
            bool changed = false;
            while (!changed || !app.WorldView.MapReady)
            {
                if (app.Time.RealtimeSinceStartup - began > ArrivalSeconds)
                {
                    trace.Write("trips: trip " + trip.ToString(Inv) + " did not arrive (map " + world.MapId.ToString(Inv) + ")");
                    quit(1);
                    yield break;
                }
                yield return null;
                // The frame that handled the teleport is the first of the change: it is the last one seen when the new map shows.
                if (changed) Keep(ref worst, stats.Last);
                else Keep(ref walk, stats.Last);
                changed = world.MapId != from;
            }
            for (int i = 0; i < SettleFrames; i++)
            {
                yield return null;
                Keep(ref worst, stats.Last);
            }
            long resident = Environment.WorkingSet;
            Resident.Add(resident);
            WorstFrame.Add(worst.CpuMs);
            WorstWalkFrame.Add(walk.CpuMs);
            Allocated.Add(GC.GetAllocatedBytesForCurrentThread() - allocated);
            var gc = GC.GetGCMemoryInfo();
            var young = GC.GetGCMemoryInfo(GCKind.Ephemeral);
            string pause = GC.CollectionCount(0) == gen0 ? "" : string.Format(Inv, " (last {0:0.0}ms, {1}KB promoted)",
                young.PauseDurations[0].TotalMilliseconds, young.PromotedBytes / 1024);
            trace.Write(string.Format(Inv, "trip {0} map={1} rss={2:0.0}MB heap={3:0.0}MB committed={4:0.0}MB gc={5}/{6}/{7}{8} alloc={9:0.00}MB worstframe={10} walk={11} took={12:0.0}s",
                trip, world.MapId, resident / 1048576.0, gc.HeapSizeBytes / 1048576.0, gc.TotalCommittedBytes / 1048576.0,
                GC.CollectionCount(0) - gen0, GC.CollectionCount(1) - gen1, GC.CollectionCount(2), pause,
                Allocated[^1] / 1048576.0, Phases(worst), Phases(walk), app.Time.RealtimeSinceStartup - began));
        }
        int baseTrip = Math.Min(BaseTrip, trips) - 1;
        double growth = (double)Resident[^1] / Resident[baseTrip] - 1;
        trace.Write(string.Format(Inv, "trips done: rss after trip {0} {1:0.0}MB, after trip {2} {3:0.0}MB ({4:+0.0;-0.0}%), worst map-change frame {5:0.00}ms, of the walks {6:0.00}ms, of the entry {7:0.00}ms",
            baseTrip + 1, Resident[baseTrip] / 1048576.0, trips, Resident[^1] / 1048576.0, growth * 100,
            WorstFrame.DefaultIfEmpty(0).Max(), WorstWalkFrame.DefaultIfEmpty(0).Max(), EntryWorstFrame));
        quit(0);
    }

    private static void Keep(ref FrameSample worst, in FrameSample frame)
    {
        if (frame.CpuMs > worst.CpuMs) worst = frame;
    }

    // The frame's CPU time and where it went: update, layout, build, submit; its uploaded bytes and received messages.
    private static string Phases(in FrameSample f) => string.Format(Inv, "{0:0.00}ms (u {1:0.0} l {2:0.0} b {3:0.0} s {4:0.0}, up {5}KB, rx {6}, alloc {7}KB)",
        f.CpuMs, f.UpdateMs, f.LayoutMs, f.BuildMs, f.SubmitMs, f.UploadedBytes / 1024, f.Received, f.AllocatedBytes / 1024);
}
