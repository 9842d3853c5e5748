using System.Diagnostics;
using DevRealm;
using DevRealm.Living;
using DevRealm.Scenario;
using Varnhold.App.Login;
using Varnhold.App.Services;
using Varnhold.App.Shell;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.Bench;

/// <summary>
/// The whole app headless on a fake clock with every sample pack, and the test realm over loopback
/// with a living world: what the benchmarks of whole frames share. Disposing stops both and
/// deletes the packs.
/// </summary>
internal sealed class RealmClient : IDisposable
{
    private readonly string _dir;

    public RealmClient(string name, LivingWorld world)
    {
        _dir = Path.Combine(Path.GetTempPath(), "vh-" + name + "-" + Guid.NewGuid().ToString("N"));
        SamplePacks.Build(_dir);
        var data = Path.Combine(_dir, SamplePacks.DataFolder);
        PackFile.Configure(Path.Combine(_dir, "persist"), data, "1");

        World = world;
        Realm = new Realm();
        _ = new EntryScenario(Realm) { World = world };
        Realm.Start();

        var context = SynchronizationContext.Current;
        Loop = new FrameLoop(new HeadlessHost(Clock, 0), Clock);
        var services = BenchServices.Make(Loop.Time, Path.Combine(_dir, "prefs.json"));
        _packs = services.Packs;
        services.Prefs.SetString(ServerDirectory.RealmPreference, services.Realms.Dev.Id);
        Loop.Start();
        SynchronizationContext.SetSynchronizationContext(context);
        App = GameApp.Boot(Loop.Scene, services);
        App.EndpointFromHostField = true;
    }

    private readonly PackShelf _packs;

    public FakeClock Clock { get; } = new();
    public Realm Realm { get; }
    public LivingWorld World { get; }
    public FrameLoop Loop { get; }
    public GameApp App { get; }

    /// <summary>Logs the tester in once the packs are loaded and plays frames until <paramref name="entered"/> holds.</summary>
    public void LogIn(Func<bool> entered, string what, Action frame, double limitSeconds)
    {
        Until(() => _packs.Models != null && _packs.Maps != null && _packs.Ui != null, "the packs", frame, limitSeconds);
        App.Login.Host.Text = "127.0.0.1:" + Realm.Accounts.Port;
        App.Login.Account.Text = DevAccount.Tester.Name;
        App.Login.Password.Text = DevAccount.Tester.Password;
        _ = App.BeginLoginAsync();
        Until(entered, what, frame, limitSeconds);
    }

    /// <summary>Plays frames, a millisecond apart in real time, until the condition holds; a timeout past the limit.</summary>
    public static void Until(Func<bool> condition, string what, Action frame, double limitSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(limitSeconds)) throw new TimeoutException("no " + what);
            frame();
            Thread.Sleep(1);
        }
    }

    /// <summary>Resident memory and the managed heap, in MB.</summary>
    public static string Memory() => "resident memory " + Process.GetCurrentProcess().WorkingSet64 / (1024 * 1024)
        + " MB, managed heap " + GC.GetTotalMemory(false) / (1024 * 1024) + " MB";

    public void Dispose()
    {
        Loop.Shutdown();
        Realm.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { /* an archive may still be open */ }
    }
}
