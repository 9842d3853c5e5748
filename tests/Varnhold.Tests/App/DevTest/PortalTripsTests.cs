using Varnhold.App.DevTest;
using Varnhold.Core;

namespace Varnhold.Tests.App.DevTest;

/// <summary>The long session's portal walk, headless against the living world: after the first round trip nothing grows.</summary>
[Collection(LiveRealm.Name)]
public sealed class PortalTripsTests
{
    private const int Trips = 20;
    // One frame's budget at 60 frames a second, doubled for a loaded machine.
    private const double FrameBudgetMs = 2 * 16.7;

    [Fact]
    public async Task TwentyTripsDecodeNothingAfterTheFirstRoundTripAndKeepEveryMapChangeInBudget()
    {
        await using var h = await AppHarness.InLivingWorld(Controller.WorldFlowTests.ClearTheField);
        int code = -1, decodedAfterRoundTrip = -1;
        var trace = new TraceSink();
        var said = new List<string>();
        using var listening = trace.Listen(l => { lock (said) said.Add(l); });
        var trips = new PortalTrips(h.App, trace, Trips, c => code = c);
        h.App.StartRoutine(Watch(trips.Run(), () => { if (trips.Resident.Count == 2) decodedAfterRoundTrip = h.MapTextures.Created; }));
        h.PlayUntil(() => code >= 0, "the portal trips", limit: Trips * 10);

        Assert.True(code == 0, "the trips ended with " + code + ":\n" + string.Join("\n", said));
        Assert.Equal(Trips, trips.Allocated.Count);
        Assert.True(decodedAfterRoundTrip > 0);
        Assert.Equal(decodedAfterRoundTrip, h.MapTextures.Created);
        // Before the maps kept their pictures each trip allocated 6-9 MB of pixels.
        Assert.All(trips.Allocated.Skip(4), bytes => Assert.InRange(bytes, 0, 2L << 20));
        // The first trip, the other map's first visit, runs the walk's and the map change's code for the first time (a
        // loaded test run compiles it then); from the second on, walks and map changes hold the budget.
        Assert.True(trips.WorstFrame.Skip(1).All(ms => ms <= FrameBudgetMs), "map changes: " + string.Join(" ", trips.WorstFrame.Select(ms => ms.ToString("0.0"))));
        Assert.True(trips.WorstWalkFrame.Skip(1).All(ms => ms <= FrameBudgetMs), "walks: " + string.Join(" ", trips.WorstWalkFrame.Select(ms => ms.ToString("0.0"))));
    }

    // Runs the routine, calling the check after each of its steps.
    private static System.Collections.IEnumerator Watch(System.Collections.IEnumerator routine, Action check)
    {
        while (routine.MoveNext())
        {
            check();
            yield return routine.Current;
        }
        check();
    }
}
