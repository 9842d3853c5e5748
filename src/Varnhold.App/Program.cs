using System.Reflection;
using Varnhold.App.DevTest;
using Varnhold.App.Services;
using Varnhold.App.Shell;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Platform.Device;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Platform.Web;

namespace Varnhold.App;

public static class Program
{
    /// <summary>Opens the desktop window, boots the root object and runs the frame loop until quit; answers its exit code.</summary>
    public static int Main(string[] args)
    {
        CodeWarmer.Start();
        var folders = new AppFolders();
        using var logFile = Log.AddRunFile(folders.Logs, DateTime.Now);
        PackFile.Configure(folders.Persistent, Path.Combine(folders.Packaged, "data"), Version);
        var loop = new FrameLoop(new WindowHost(1280, 720, "Varnhold"));
        var services = new GameServices(new Preferences(folders), loop.Time, DeviceServices.Desktop(folders, new HttpService(loop.Dispatcher)),
            RealmSettings.Shipped(), loop.Dispatcher)
        {
            OpenUrl = SystemBrowser.Open,
            Routines = loop.Routines,
            // The off-screen figures of the quest dialog and the outfit window draw in the app's scene.
            Figures = new FigureScene(loop.Scene),
            CollectOnEntry = true,
        }.ForProcess();
        // The off-screen figures of the quest dialog and the outfit window draw in the app's scene.
        loop.Started += () => AutoTestDriver.Attach(GameApp.Boot(loop.Scene, services), AutoTestSwitches.FromProcess());
        return loop.Run();
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
}
