using BenchmarkDotNet.Attributes;
using DevRealm;
using DevRealm.Scenario;
using Varnhold.App.Services;
using Varnhold.App.Shell;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.Bench;

/// <summary>
/// The root object headless, the login road to world entry against the test realm over loopback
/// (account login, key exchange, hero record), frame by frame.
/// Headless: without a window neither renderer makes a GL call, so GL submission, uploads, the
/// swap and the driver's own work are left out; the executable's own start is <see cref="StartupBench"/>.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LoginBench
{
    private readonly string _prefs = Path.Combine(Path.GetTempPath(), "vh-bench-" + Guid.NewGuid().ToString("N") + ".json");
    private Realm _realm = null!;
    private FrameLoop _loop = null!;
    private GameApp _app = null!;

    [GlobalSetup]
    public void Setup()
    {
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

    [IterationSetup(Target = nameof(LoginToWorldEntry))]
    public void BootForLogin()
    {
        var context = SynchronizationContext.Current;
        _loop = new FrameLoop(new HeadlessHost());
        _loop.Start();
        SynchronizationContext.SetSynchronizationContext(context);
        _app = GameApp.Boot(_loop.Scene, BenchServices.Make(_loop.Time, _prefs));
        _app.PackLoads.Models = _app.PackLoads.Maps = _app.PackLoads.Ui = () => Enumerable.Empty<object?>().GetEnumerator();
        _loop.Step();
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
