/*
 * Runs the desktop versions of the device services against a temporary folder. The download test
 * joins a loopback web server, an HttpService and a hand-stepped FrameLoop: requests are queued
 * first, then the loop is stepped until both have ended, and only then are states and files
 * compared. The second test checks the fixed answers a desktop gives about installing, background
 * work and notifications.
 */
using System.Text;
using Varnhold.Platform.Device;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Platform.Web;
using Varnhold.Tests.Platform.Web;

namespace Varnhold.Tests.Platform.Device;

public sealed class DesktopDeviceServicesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the tests do not share this folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("vh-dev-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void The_desktop_download_manager_downloads_and_reports_like_the_system_one()
    {
        var body = Encoding.ASCII.GetBytes(new string('p', 5000));
        // One path gets the 5000 bytes and any other a 404, which lets a single server provide
        // both outcomes.
        using var server = new LoopbackHttpServer((r, s) => r.Path == "/Varnhold.apk"
            ? LoopbackHttpServer.Respond(s, 200, body)
            : LoopbackHttpServer.Respond(s, 404, []));
        var loop = new FrameLoop(new HeadlessHost());
        // HttpService is given the loop's dispatcher, which is why the wait below steps the loop
        // instead of only sleeping.
        using var http = new HttpService(loop.Dispatcher);
        var dm = new DesktopDownloadManager(http);
        var folder = Path.Combine(_dir, "updates");
        long ok = dm.Enqueue(new DownloadRequest(server.BaseUrl + "Varnhold.apk", "application/vnd.android.package-archive", "Varnhold update", folder, "Varnhold-7.apk"));
        long missing = dm.Enqueue(new DownloadRequest(server.BaseUrl + "nothing", "x", "t", folder, "n.apk"));
        var until = DateTime.UtcNow.AddSeconds(20);
        // Relies on the order of DownloadStatus: values below Successful count as unfinished. The
        // deadline of 20 seconds turns a stuck download into a failed assertion instead of an
        // endless wait.
        while ((dm.Query(ok).Status < DownloadStatus.Successful || dm.Query(missing).Status < DownloadStatus.Successful) && DateTime.UtcNow < until)
        {
            loop.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(new DownloadState(DownloadStatus.Successful, 5000, 5000, 0), dm.Query(ok));
        Assert.Equal(body, File.ReadAllBytes(Path.Combine(folder, "Varnhold-7.apk")));
        Assert.StartsWith("file://", dm.UriForDownloadedFile(ok));
        Assert.Equal((DownloadStatus.Failed, 404), (dm.Query(missing).Status, dm.Query(missing).Reason));
        Assert.Null(dm.UriForDownloadedFile(missing));
        // Removing a finished download forgets its id and also deletes the file.
        dm.Remove(ok);
        Assert.Equal(DownloadState.Unknown, dm.Query(ok));
        Assert.False(File.Exists(Path.Combine(folder, "Varnhold-7.apk")));
        // A file name that climbs out of the target folder is refused by Enqueue itself, before
        // there is an id to query.
        Assert.Throws<ArgumentException>(() => dm.Enqueue(new DownloadRequest(server.BaseUrl, "x", "t", folder, "../escape.apk")));
    }

    [Fact]
    public void A_desktop_never_installs_a_package_and_needs_no_background_service()
    {
        var services = DeviceServices.Desktop(new AppFolders(_dir), new HttpService(new Dispatcher()));
        Assert.Throws<NotSupportedException>(() => services.Intents.InstallPackage("file:///tmp/x.apk", "application/vnd.android.package-archive"));
        Assert.False(services.Packages.CanRequestPackageInstalls());
        Assert.True(services.ForegroundService.Start("Varnhold", "Your hero stays online. Tap to return to the game."));
        Assert.True(services.ForegroundService.IsIgnoringBatteryOptimizations());
        Assert.True(services.Notifications.IsGranted);
        Assert.Equal(Path.Combine(_dir, "data", "external", "updates"), services.Info.ExternalFilesDir("updates"));
    }
}
