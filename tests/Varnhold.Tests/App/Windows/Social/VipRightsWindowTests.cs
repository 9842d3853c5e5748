/*
 * Checks the VIP rights window with its outside effects replaced by recorders: each service
 * callback adds its name to one list, and the browser launcher keeps the addresses it is asked to
 * open. Tests show the window, press buttons by panel name and key, then compare the list, the
 * help page counter and the visibility. Showing the window already calls refresh, so the list
 * begins with that entry.
 */
using Varnhold.App.Windows.Social;
using Varnhold.Platform.Web;
using Varnhold.Tests.App.Windows.Chat;

namespace Varnhold.Tests.App.Windows.Social;

public sealed class VipRightsWindowTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly VipRightsWindow _window;
    readonly List<string> _calls = [];
    readonly RecordingBrowserLauncher _browser = new();
    /// <summary>
    /// Handed to the window through a lambda, so a test can change it after construction and the
    /// next Tick picks it up.
    /// </summary>
    int _tier = 2;

    public VipRightsWindowTests()
    {
        _rig.Stage.Services.Web.Site = () => "https://shop.varnhold.test/";
        _rig.Stage.Services.Web.Browser = new Browser(_browser);
        // Only these three pictures exist, which leaves the other buttons, the forum one among
        // them, to be drawn with placeholders.
        _rig.Art("vipr/frame", "vipr/repair", "vipr/repairclick");
        _window = new VipRightsWindow(_rig.Root, _rig.Stage.Services, () => _tier, () => _calls.Add("warehouse"), () => _calls.Add("repair"), () => _calls.Add("compose"),
            () => _calls.Add("varnhold"), () => _calls.Add("refresh"));
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ShowingRefreshesAndOpensTheHelpAtItsFirstPage()
    {
        _window.Visible = true;
        Assert.Equal(["refresh"], _calls);
        Assert.True(_window.HelpShown);
        Assert.Equal("1/2", _window.PageCounter);
        _window.Press("Help", "close");
        Assert.False(_window.HelpShown);
        // The window is still visible here; setting Visible again is enough to bring back the
        // closed help at its first page.
        _window.Visible = true;
        Assert.True(_window.HelpShown);
        Assert.Equal(VipRightsWindow.HelpPages[0], _window.HelpPage);
    }

    [Theory]
    [InlineData(-1, "None")]
    [InlineData(2, "Silver")]
    [InlineData(4, "Legend")]
    [InlineData(9, "Legend")]
    public void ThePackageLineFollowsTheTierEveryFrame(int tier, string name)
    {
        _window.Visible = true;
        // Changed after showing, so only Tick can bring the new name in. Tiers outside the range
        // are held to its ends: -1 reads as None and 9 as Legend.
        _tier = tier;
        _window.Tick();
        Assert.Equal("Your VIP package: " + name, _window.PackageLine);
    }

    [Fact]
    public void HelpPagesStopAtTheirEnds()
    {
        _window.Visible = true;
        _window.Press("Help", "left");
        Assert.Equal("1/2", _window.PageCounter);
        _window.Press("Help", "right");
        // The second press to the right has no page left to go to, so the counter stays at 2/2 and
        // does not wrap to 1/2.
        _window.Press("Help", "right");
        Assert.Equal("2/2", _window.PageCounter);
        Assert.Equal(VipRightsWindow.HelpPages[1], _window.HelpPage);
        _window.Press("Main", "query");
        Assert.False(_window.HelpShown);
        // The query button toggles the help, and reopening starts at page 1 even though it was
        // closed on page 2.
        _window.Press("Main", "query");
        Assert.Equal("1/2", _window.PageCounter);
    }

    [Theory]
    [InlineData("warehouse", false)]
    [InlineData("compose", false)]
    [InlineData("varnhold", false)]
    [InlineData("repair", true)]
    public void ServiceButtonsCloseTheWindowFirstExceptRepair(string key, bool stays)
    {
        _window.Visible = true;
        _window.Press("Main", key);
        Assert.Equal(["refresh", key], _calls);
        Assert.Equal(stays, _window.Visible);
    }

    [Fact]
    public void TheForumOpensTheSitesPageOverHttps()
    {
        _window.Visible = true;
        _window.Press("Main", "forum");
        // The configured site ends in a slash, so this also checks that joining the path does not
        // double it. Single fails on a second launch as well as on none.
        Assert.Equal("https://shop.varnhold.test/Ostra/", Assert.Single(_browser.Opened).AbsoluteUri);
        Assert.True(_window.Visible);
    }

    [Fact]
    public void ArtIsAppliedOnceWithPlaceholdersForMissingPictures()
    {
        _window.Visible = true;
        // A white tint leaves a picture's own colours unchanged, so white with a sprite means real
        // art. The forum button has no picture and shows the flat brown instead.
        Assert.Equal(Varnhold.Platform.UI.UiColor.White, _window.ArtOf("Main", "repair").Color);
        Assert.NotNull(_window.ArtOf("Main", "repair").Sprite);
        Assert.Equal(new Varnhold.Platform.UI.UiColor(0.55f, 0.3f, 0.12f, 1), _window.ArtOf("Main", "forum").Color);
    }
}
