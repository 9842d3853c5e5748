/*
 * Checks what the updater decides at the login screen: offer a build, download it unasked, report
 * a fault, retry, or go on to the packs. Each test lists a build on the rig's HTTP server, sets up
 * the device and calls Start, then steps frames until a screen text or a request appears. The
 * rig's app counts as build 7 by default and as build 12 on the iPhone. A request for packs.json
 * shows that the version check let the pack pass begin.
 */
using Varnhold.App.Shell;
using Varnhold.App.Update;
using Varnhold.Platform.Device;

namespace Varnhold.Tests.App.Update;

/// <summary>
/// Classes sharing a collection name are not run in parallel with each other by xUnit, which
/// matters for state held in statics.
/// </summary>
[Collection("PackStatics")]
public sealed class UpdaterCheckTests : IDisposable
{
    private readonly UpdaterRig _rig = new();
    /// <summary>
    /// One and a half megabytes, which the offer shows as 2 MB. The cast keeps the low eight bits,
    /// so index 37 gives 259 and is stored as 3.
    /// </summary>
    private static readonly byte[] Apk = Enumerable.Range(0, 3 * 1048576 / 2).Select(i => (byte)(i * 7)).ToArray();

    public void Dispose() => _rig.Dispose();

    private void WaitForPackList() => _rig.StepUntil(() => _rig.Served("packs.json") > 0, "the pack list");

    [Fact]
    public void Current_build_says_up_to_date_and_runs_the_pack_pass()
    {
        _rig.Server.PutVersion(7, Apk);
        _rig.Start();
        Assert.Equal("Build 7 - checking for updates...", _rig.Screen.Version);
        WaitForPackList();
        // The history is searched, not the current line, because the pack pass can write its own
        // line over this one.
        Assert.Contains("Build 7 - up to date", _rig.Screen.Versions);
        Assert.Null(_rig.Screen.Caption);
    }

    [Fact]
    public void Newer_build_is_offered_with_its_size_and_notes_and_no_pack_pass_runs()
    {
        _rig.Server.PutVersion(8, Apk, version: "2.1", notes: "Faster maps\nNew hats");
        _rig.Start();
        _rig.StepUntil(() => _rig.Screen.Caption != null, "the offer");
        Assert.Equal("Build 7 - build 8 available", _rig.Screen.Version);
        Assert.Equal("UPDATE AVAILABLE (2 MB) - TAP TO INSTALL", _rig.Screen.Caption);
        Assert.Equal(-1, _rig.Screen.Progress);
        Assert.Equal(("2.1", "Faster maps\nNew hats", "The update downloads by itself; Android then asks you to install it."), _rig.Screen.WhatsNew);
        // Nothing signals a pass that does not run, so two seconds of frames give a wrongly
        // started one time to reach the server.
        _rig.StepFor(2);
        Assert.Equal(0, _rig.Served("packs.json"));
        Assert.Empty(_rig.Device.Downloads.Enqueued); // a mobile network and no saved download: it waits for the tap
    }

    [Theory]
    [InlineData(true, 0, true)]   // on Wi-Fi
    [InlineData(false, 8, true)]  // a download of this build was saved
    [InlineData(true, 0, false)]  // installs not allowed: waits for the tap
    public void Newer_build_downloads_without_a_tap_on_wifi_or_with_a_saved_download(bool wifi, int savedBuild, bool mayInstall)
    {
        _rig.Server.PutVersion(8, Apk);
        _rig.Device.Info.IsOnLocalNetwork = wifi;
        _rig.Device.Packages.CanInstall = mayInstall;
        if (savedBuild != 0)
        {
            // The manager has no state for id 99, so the saved download cannot be resumed. It
            // still counts as consent for build 8, and a fresh download is enqueued without a tap.
            _rig.Prefs.SetInt(Updater.PrefBuild, savedBuild);
            _rig.Prefs.SetString(Updater.PrefId, "99");
        }
        _rig.Start();
        _rig.StepUntil(() => _rig.Screen.Caption != null, "the offer");
        _rig.Loop.Step();
        Assert.Equal(mayInstall, _rig.Device.Downloads.Enqueued.Count == 1);
    }

    [Fact]
    public void Build_listed_without_a_size_and_hash_is_not_offered()
    {
        // The size is present and the hash is not: one missing field is enough to withhold the
        // offer. Unlike an unreadable record, this one still lets the pack pass run.
        _rig.Server.PutText("version.json", "{\"versionCode\":8,\"size\":1000}");
        _rig.Start();
        WaitForPackList();
        Assert.Contains("Build 7 - bad version.json", _rig.Screen.Versions);
        Assert.Null(_rig.Screen.Caption);
        Assert.True(_rig.Logged("WARN Updater: build 8 is listed without a size and a SHA-256; not offered"));
    }

    /// <summary>
    /// The bodies are cut-off JSON, a bare null, and a build number given as a string, which is not
    /// converted.
    /// </summary>
    [Theory]
    [InlineData("{\"versionCode\":", "Build 7 - bad version.json")]
    [InlineData("null", "Build 7 - bad version.json")]
    [InlineData("{\"versionCode\":\"8\"}", "Build 7 - bad version.json")]
    public void Unreadable_version_record_ends_the_check_without_retry(string body, string line)
    {
        _rig.Server.PutText("version.json", body);
        _rig.Start();
        _rig.StepUntil(() => _rig.Screen.Version == line, "the failure line");
        // Forty seconds outlasts the 30 second retry delay, so a scheduled retry would show up as
        // a second request.
        _rig.StepFor(40);
        Assert.Equal(1, _rig.Served("version.json"));
        Assert.Equal(0, _rig.Served("packs.json"));
    }

    [Fact]
    public void Failed_request_retries_after_30_seconds_only_while_the_screen_shows()
    {
        _rig.Start(); // no version.json on the server: 404
        _rig.StepUntil(() => _rig.Screen.Version!.Contains("update server", StringComparison.Ordinal), "the failure line");
        Assert.Equal("Build 7 - update server: HTTP/1.1 404 Not Found", _rig.Screen.Version);
        // The retry falls due while the screen is hidden and is held back, leaving the count at 1.
        // Showing the screen lets it go, and the server by then lists build 7, so the second
        // request leads on to the packs.
        _rig.Screen.Visible = false;
        _rig.StepFor(40);
        Assert.Equal(1, _rig.Served("version.json"));
        _rig.Server.PutVersion(7, Apk);
        _rig.Screen.Visible = true;
        WaitForPackList();
        Assert.Equal(2, _rig.Served("version.json"));
    }

    [Fact]
    public void Unreadable_installed_build_ends_the_check()
    {
        _rig.Device.Packages.Failure = new InvalidOperationException("no package info");
        _rig.Start();
        Assert.Equal("Updates: no package info", _rig.Screen.Version);
        // Longer than the retry delay, to show that this failure is final and that the server is
        // not contacted at all.
        _rig.StepFor(35);
        Assert.Empty(_rig.Server.Requests);
    }

    /// <summary>
    /// Loopback is refused with or without a port, and blanks count as no host. The last row shows
    /// that surrounding spaces do not prevent a check.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:9965", false)]
    [InlineData("127.0.0.1", false)]
    [InlineData("   ", false)]
    [InlineData(" realm.test:9965 ", true)]
    public void Loopback_or_empty_host_makes_no_check(string host, bool checks)
    {
        _rig.Server.PutVersion(7, Apk);
        _rig.Screen.Host = host;
        _rig.Start();
        // The check goes over real loopback HTTP: a second of frame clock may pass before it is served.
        if (checks) _rig.StepUntil(() => _rig.Served("version.json") > 0, "the version check");
        _rig.StepFor(1);
        Assert.Equal(checks, _rig.Served("version.json") == 1);
    }

    [Fact]
    public void Second_check_for_the_same_host_does_nothing_and_a_realm_change_checks_again()
    {
        _rig.Server.PutVersion(8, Apk);
        _rig.Start();
        // Both calls come before the first check has made its offer, and neither may add a request
        // for the unchanged host.
        _rig.Screen.EndHostEdit();
        _rig.Updater.Check();
        _rig.StepUntil(() => _rig.Screen.Caption != null, "the offer");
        Assert.Equal(1, _rig.Served("version.json"));

        _rig.Server.PutVersion(7, Apk);
        // A realm change checks again even though the host text is the same. The old offer must
        // vanish at once, before any frame is stepped, since it belonged to the earlier answer.
        _rig.Screen.PickRealm();
        Assert.Null(_rig.Screen.Caption);
        WaitForPackList();
        Assert.Equal(2, _rig.Served("version.json"));
        Assert.Contains("Build 7 - up to date", _rig.Screen.Versions);
    }

    [Fact]
    public void Desktop_names_its_own_version_announces_no_mobile_build_and_runs_the_pack_pass()
    {
        // The version string the real executable reports, not a made-up one.
        string version = DesktopDeviceInfo.VersionOf(typeof(GameApp).Assembly);
        // Both mobile builds are listed as newer, so an offer would appear if the desktop read
        // this record. It must not even request it.
        _rig.Server.PutVersion(999, Apk, iosVersionCode: 13, iosUrl: "https://get.example/varnhold", iosNotes: "Notes");
        _rig.Start(PlatformKind.Other, appVersion: version);
        Assert.Equal("Version " + version, _rig.Screen.Version);
        WaitForPackList();
        _rig.StepFor(2);
        // A single record proves that no checking or up-to-date line was shown in between.
        Assert.Equal(["Version " + version], _rig.Screen.Versions);
        Assert.Null(_rig.Screen.Caption);
        Assert.Null(_rig.Screen.WhatsNew);
        _rig.Screen.Tap();
        Assert.Empty(_rig.Browsed);
        Assert.Empty(_rig.Device.Downloads.Enqueued);
        Assert.Equal(0, _rig.Served("version.json"));
        Assert.Equal(0, _rig.Served("Varnhold.apk"));
    }

    [Fact]
    public void Desktop_pack_lines_begin_with_its_version()
    {
        string version = DesktopDeviceInfo.VersionOf(typeof(GameApp).Assembly);
        _rig.Server.PutPack("vh-q9.wdf", new Varnhold.Packs.WdfWriter().Add("marker", "m").ToArray(), 2);
        _rig.Start(PlatformKind.Other, appVersion: version);
        _rig.StepUntil(() => _rig.Screen.Versions.Contains("Version " + version + " - new models downloaded; restart the app to use it"), "the pack line");
    }

    /// <summary>
    /// Against installed build 12, 13 is offered, 12 is up to date, and 0 announces nothing and
    /// leaves the bare build line. The first row's address is plain http, so its offer shows but a
    /// tap opens nothing.
    /// </summary>
    [Theory]
    [InlineData(13, "http://get.example/varnhold", "BUILD 13 AVAILABLE", "Build 12 - build 13 available")]
    [InlineData(12, "https://get.example/varnhold", null, "Build 12 - up to date")]
    [InlineData(0, null, null, "Build 12")]
    public void Announced_build_texts(int iosBuild, string? url, string? caption, string line)
    {
        _rig.Server.PutVersion(1, null, iosVersionCode: iosBuild, iosUrl: url);
        _rig.Start(PlatformKind.IPhone);
        WaitForPackList();
        Assert.Equal(caption, _rig.Screen.Caption);
        Assert.Equal(line, _rig.Screen.Version);
        _rig.Screen.Tap();
        Assert.Empty(_rig.Browsed); // no https address: nothing to open
    }

    [Fact]
    public void Test_url_runs_the_announce_branch_and_reports_the_offer()
    {
        _rig.Server.PutVersion(1, null, iosVersionCode: 20, iosUrl: "https://get.example/b");
        // The test address makes an Android run take the iPhone's announcing path. There the tap
        // is logged instead of opening the browser, which is why Browsed stays empty.
        _rig.Start(PlatformKind.Android, testUrl: _rig.Server.BaseUrl);
        WaitForPackList();
        Assert.True(_rig.Logged("s ios offer 20 url https://get.example/b"));
        _rig.Screen.Tap();
        Assert.True(_rig.Logged("s ios open https://get.example/b"));
        Assert.Empty(_rig.Browsed);
    }
}
