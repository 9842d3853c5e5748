using Varnhold.Core;
using Varnhold.Platform.Audio;
using Varnhold.Platform.Device;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Platform.Web;

namespace Varnhold.Platform;

/// <summary>
/// Everything this layer offers, built once by the program's entry point and handed to the app root:
/// the desktop set (a window, the sound device, the user's folders) or the headless set for tests.
/// The services are released at the loop's teardown.
/// </summary>
public sealed class PlatformServices
{
    private PlatformServices(FrameLoop loop, AppFolders folders, IAudioOutput? audio, ITextureFactory textures, Func<HttpService, DeviceServices> device, IBrowserLauncher launcher)
    {
        Loop = loop;
        Folders = folders;
        Preferences = new Preferences(folders);
        Http = new HttpService(loop.Dispatcher);
        Browser = new Browser(launcher);
        Audio = audio ?? AudioOutput.Create(loop);
        Textures = textures;
        Device = device(Http);
        Packaged = PackagedFiles.ForApp(folders);
        Resources = PackagedFiles.ForResources(folders);
        loop.AddTeardownHook(Http.Dispose);
    }

    public FrameLoop Loop { get; }
    public AppFolders Folders { get; }
    public Preferences Preferences { get; }
    public HttpService Http { get; }
    public Browser Browser { get; }
    public IAudioOutput Audio { get; }
    public ITextureFactory Textures { get; }
    public DeviceServices Device { get; }

    /// <summary>Files shipped next to the executable.</summary>
    public PackagedFiles Packaged { get; }

    /// <summary>Named resources shipped with the app (text tables, pictures, shaders).</summary>
    public PackagedFiles Resources { get; }

    /// <summary>The desktop program: a "Varnhold" window at 60 frames a second, the log also written to the user's state folder.</summary>
    public static PlatformServices Desktop()
    {
        var folders = new AppFolders();
        var loop = new FrameLoop(new WindowHost()) { TargetFps = 60 };
        try
        {
            var logFile = Log.AddRunFile(folders.Logs, DateTime.Now);
            loop.AddTeardownHook(logFile.Dispose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("PlatformServices: no log file: " + e.Message);
        }
        return new PlatformServices(loop, folders, null, new RaylibTextureFactory(), http => DeviceServices.Desktop(folders, http), new DesktopBrowserLauncher());
    }

    /// <summary>No window, no sound, recording device services, every folder under <paramref name="root"/>, frames on the clock given.</summary>
    public static PlatformServices Headless(string root, FakeClock? clock = null)
    {
        var folders = new AppFolders(root);
        var loop = new FrameLoop(new HeadlessHost(clock));
        var audio = new SilentAudioOutput(() => loop.Time.RealtimeSinceStartup);
        return new PlatformServices(loop, folders, audio, new HeadlessTextureFactory(), _ => DeviceServices.Recording(), new RecordingBrowserLauncher());
    }
}
