using System.Reflection;
using Varnhold.App.Shell;
using Varnhold.Core;
using Varnhold.Models;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.App;

public static class Program
{
    /// <summary>Opens the desktop window, boots the root object and runs the frame loop until quit; answers its exit code.</summary>
    public static int Main(string[] args)
    {
        var folders = new AppFolders();
        using var logFile = Log.AddFileSink(folders.LogFile);
        AppPrefs.Current = new Preferences(folders);
        PackFile.Configure(folders.Persistent, Path.Combine(folders.Packaged, "data"), Version);
        var loop = new FrameLoop(new WindowHost(1280, 720, "Varnhold"));
        loop.Started += () => GameApp.Boot(loop.Scene);
        return loop.Run();
    }

    public static string Version =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
}
