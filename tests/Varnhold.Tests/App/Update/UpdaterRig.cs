using DevRealm.Update;
using Varnhold.App.DevTest;
using Varnhold.App.Services;
using Varnhold.App.Update;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Platform.Device;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Update;

/// <summary>
/// An updater on a headless frame loop with a fake clock, attached to a recorded login screen, with
/// recorded device services, its own preference store and pack folders, and the test realm's update
/// server on loopback.
/// </summary>
internal sealed class UpdaterRig : IDisposable
{
    public readonly TempFolder Dir = new();
    public readonly UpdateServer Server = new();
    public readonly FakeUpdateScreen Screen = new();
    public readonly FakeDevice Device;
    public readonly FakeClock Clock = new();
    public readonly FrameLoop Loop;
    public readonly Preferences Prefs;
    public readonly SyncList<string> Log = new();
    public readonly List<string> Browsed = [];
    public readonly GameServices Services;
    public Updater Updater = null!;
    private readonly IDisposable _sink, _trace;

    public UpdaterRig(double frameSeconds = 0.25)
    {
        Device = new FakeDevice(Dir["external"]);
        Loop = new FrameLoop(new HeadlessHost(Clock, frameSeconds));
        Prefs = new Preferences(Dir["config", "prefs.json"]);
        PackFile.Configure(Dir["persist"], Dir["data"], "1.0.12");
        Services = new GameServices(Prefs, Loop.Time, Device.Services);
        // The updater's test reports as the test mode's log writes them.
        _trace = Services.Trace.Listen(line => { lock (Log) Log.Add(TraceLog.Prefix + line); });
        _sink = Varnhold.Core.Log.AddSink((level, line) =>
        {
            lock (Log) Log.Add((level == LogLevel.Warning ? "WARN " : "") + line);
        });
    }

    public string PackDir => PackFile.DownloadDir;

    /// <summary>Builds the updater for the platform and attaches it; the first check starts at once.</summary>
    public Updater Start(PlatformKind platform = PlatformKind.Android, string? testUrl = null, string appVersion = "1.0.12") =>
        Start(u => u.Attach(Screen), platform, testUrl, appVersion);

    public Updater Start(Action<Updater> attach, PlatformKind platform = PlatformKind.Android, string? testUrl = null, string appVersion = "1.0.12")
    {
        Loop.Start();
        Device.Info.Kind = platform;
        Device.Info.AppVersion = appVersion;
        Updater = new Updater(Services)
        {
            Devices = Device.Services,
            OpenBrowser = Browsed.Add,
            Prefs = Prefs,
            TempDir = Dir["cache"],
            RealmUpdateUrl = () => Server.BaseUrl,
            Loop = Loop,
        };
        Updater.TestUrl = testUrl;
        Loop.Step();
        attach(Updater);
        return Updater;
    }

    /// <summary>Steps frames until the condition holds; the wall-clock limit only guards against a hung test.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < until, "timed out waiting for " + what);
            Loop.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps frames until the fake clock has moved on by the given seconds of unscaled time.</summary>
    public void StepFor(double seconds)
    {
        double end = Loop.Time.UnscaledTime + seconds;
        while (Loop.Time.UnscaledTime < end)
        {
            Loop.Step();
            Thread.Sleep(1);
        }
    }

    public int Served(string name) => Server.Requests.Count(r => r.Name == name);

    public bool Logged(string text)
    {
        lock (Log) return Log.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Loop.Shutdown();
        _trace.Dispose();
        _sink.Dispose();
        Server.Dispose();
        Dir.Dispose();
    }
}
