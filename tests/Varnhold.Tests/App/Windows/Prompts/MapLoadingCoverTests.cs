
/*
 * Drives a MapLoadingCover by hand, one Tick per simulated frame, and reads back its visibility,
 * texts and Continue state. xUnit builds the class anew for each test case, so no dismissal leaks
 * from one case to the next, and Dispose releases the rig. Within a test the cover remembers the
 * dismissed map between ticks, which makes the order of the Tick and Continue calls part of what
 * is checked.
 */
using Varnhold.App.DevTest;
using Varnhold.App.Windows.Prompts;
using Varnhold.Tests.App.Windows.Chat;

namespace Varnhold.Tests.App.Windows.Prompts;

public sealed class MapLoadingCoverTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly MapLoadingCover _cover;

    public MapLoadingCoverTests() => _cover = new MapLoadingCover(_rig.Root, _rig.Stage.Services);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// A null and an empty download text both mean that no download runs, so a missing map then
    /// offers Continue. With a text such as "Maps: 40%" the detail quotes it and Continue is
    /// withheld. Map 7777 has no name to show, so its number goes into the title.
    /// </summary>
    [Theory]
    // map, ready, missing, download, shown, title, detail, continue
    [InlineData(0u, false, false, null, true, "Entering the world...", "", false)]
    [InlineData(1002u, false, false, null, true, "Loading Ziva Rovu...", "", false)]
    [InlineData(1011u, false, true, null, true, "Loading Castle City...", "This map isn't in the app's map pack yet.", true)]
    [InlineData(1011u, false, true, "Maps: 40%", true, "Loading Castle City...", "This map comes with the full map pack. Maps: 40%", false)]
    [InlineData(7777u, false, true, "", true, "Loading Map 7777...", "This map isn't in the app's map pack yet.", true)]
    [InlineData(1002u, true, false, null, false, "", "", false)]
    public void TheCoverShowsWhileTheMapIsNotReady(uint map, bool ready, bool missing, string? download, bool shown, string title, string detail, bool canContinue)
    {
        _cover.Tick(map, ready, missing, download);
        Assert.Equal(shown, _cover.Visible);
        Assert.Equal(title, _cover.Title);
        Assert.Equal(detail, _cover.Detail);
        Assert.Equal(canContinue, _cover.CanContinue);
    }

    [Fact]
    public void ContinueDismissesThatMapUntilAMapIsReadyOrAnotherIsDismissed()
    {
        _cover.Tick(1011, false, true, null);
        // Clicking the real widget also covers the wiring from the button to the dismissal.
        _cover.Root.Find("Continue")!.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Button>()!.Click();
        _cover.Tick(1011, false, true, null);
        Assert.False(_cover.Visible);
        _cover.Tick(1011, false, true, null);
        Assert.False(_cover.Visible);

        // Another map shows the cover; back on the dismissed map it stays away.
        _cover.Tick(1002, false, false, null);
        Assert.True(_cover.Visible);
        _cover.Tick(1011, false, true, null);
        Assert.False(_cover.Visible);

        // A ready map ends the dismissal: the next visit covers again.
        _cover.Tick(1002, true, false, null);
        // It was map 1002 that became ready, yet the dismissal of 1011 is gone: readiness on one
        // map clears it for another.
        _cover.Tick(1011, false, true, null);
        Assert.True(_cover.Visible);
    }

    [Fact]
    public void MapZeroCannotBeDismissed()
    {
        _cover.Tick(0, false, true, null);
        // Continue is called directly, without the button, so the refusal for map 0 must lie in
        // the cover's own logic.
        _cover.Continue();
        _cover.Tick(0, false, true, null);
        Assert.True(_cover.Visible);
    }

    [Fact]
    public void EverySwitchIsLoggedInTheTestMode()
    {
        _cover.Tick(0, false, false, null);
        _cover.Tick(1002, true, false, null);
        // The prefix filter keeps the rig's other log lines out of the count. The seconds differ
        // from run to run, so only their form with one decimal is matched.
        var lines = _rig.Lines.Where(l => l.StartsWith("AUTOTEST map cover", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^AUTOTEST map cover on map 0 at [0-9]+\.[0-9]s$", lines[0]);
        Assert.Matches(@"^AUTOTEST map cover off map 1002 at [0-9]+\.[0-9]s$", lines[1]);
    }

    [Fact]
    public void ACloseRequestLeavesTheCoverUntilTheMapIsReady()
    {
        _cover.Tick(1002, false, false, null);
        _cover.RequestClose();
        Assert.True(_cover.Visible);
        _cover.Tick(1002, true, false, null);
        Assert.False(_cover.Visible);
    }
}
