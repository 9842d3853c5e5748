using BenchmarkDotNet.Attributes;
using DevRealm;
using DevRealm.Scenario;
using Varnhold.App.Shell;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.Bench;

/// <summary>
/// The root object headless: start-up to the first laid-out and drawn login frame, and the login
/// road to world entry against the test realm over loopback (account login, key exchange, hero record).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StartupBench
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "vh-bench-" + Guid.NewGuid().ToString("N") + ".json");
    private Realm _realm = null!;
    private FrameLoop _loop = null!;
    private GameApp _app = null!;

    [GlobalSetup]
    public void Setup()
    {
        AppPrefs.Current = new Preferences(_prefs);
        PackLoaders.Models = PackLoaders.Maps = PackLoaders.Ui = () => Enumerable.Empty<object?>().GetEnumerator();
        _realm = new Realm();
        _ = new EntryScenario(_realm);
        _realm.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _realm.DisposeAsync().AsTask().GetAwaiter().GetResult();
        File.Delete(_prefs);
    }

    private GameApp Boot()
    {
        var context = SynchronizationContext.Current;
        _loop = new FrameLoop(new HeadlessHost());
        _loop.Start();
        SynchronizationContext.SetSynchronizationContext(context);
        var app = GameApp.Boot(_loop.Scene, new AutoTestSwitches(_ => null));
        _loop.Step();
        return app;
    }

    [Benchmark]
    public int StartupToFirstLoginFrame()
    {
        var app = Boot();
        var frames = 1;
        while (!app.Login.Visible) { _loop.Step(); frames++; }
        _loop.Shutdown();
        return frames;
    }

    [IterationSetup(Target = nameof(LoginToWorldEntry))]
    public void BootForLogin()
    {
        _app = Boot();
        _app.EndpointFromHostField = true;
        _app.Login.Host.Text = "127.0.0.1:" + _realm.Accounts.Port;
        _app.Login.Account.Text = DevAccount.Tester.Name;
        _app.Login.Password.Text = DevAccount.Tester.Password;
    }

    [IterationCleanup(Target = nameof(LoginToWorldEntry))]
    public void ShutDown() => _loop.Shutdown();

    [Benchmark]
    public int LoginToWorldEntry()
    {
        _ = _app.BeginLoginAsync();
        var frames = 0;
        while (_app.CurrentState != GameApp.State.InGame)
        {
            _loop.Step();
            frames++;
            Thread.Yield();
        }
        return frames;
    }
}
