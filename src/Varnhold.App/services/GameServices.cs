using Varnhold.Core;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Platform.Device;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.App.Services;

/// <summary>
/// What the app's parts work with and do not own: the preference store, the device services, the
/// frame clock and its routines, the packs, the sound player, the realm table, the trace sink and
/// how a web address opens.
/// The app root builds one and hands it through constructors to the screens, the HUD, the view,
/// the world controller and the windows; a test builds its own, so no two tests share any of it.
/// Main thread only, except the trace sink and the preference store, which are thread-safe.
/// </summary>
public sealed class GameServices
{
    /// <param name="realms">The deployment settings of the realm table; the built-in ones when none are given.</param>
    /// <param name="dispatcher">Where web replies complete (the frame loop's); a dispatcher of its own when none is given.</param>
    public GameServices(Preferences prefs, FrameTime time, DeviceServices devices, RealmSettings? realms = null, Dispatcher? dispatcher = null)
    {
        Prefs = prefs;
        Time = time;
        Devices = devices;
        Realms = new ServerDirectory(realms ?? new RealmSettings(), prefs);
        Shadows = new ShadowSwitches(prefs);
        Web = new RealmWeb(() => Realms.Settings.WebSite, dispatcher ?? new Dispatcher());
    }

    /// <summary>The settings and choices kept between runs.</summary>
    public Preferences Prefs { get; }

    /// <summary>The frame clock: frame numbers, unscaled and real time.</summary>
    public FrameTime Time { get; }

    public DeviceServices Devices { get; }

    /// <summary>The realm table, the selected realm and the web site's pages.</summary>
    public ServerDirectory Realms { get; }

    /// <summary>The character figures' shadow switches, read from the store once; the settings window changes them.</summary>
    public ShadowSwitches Shadows { get; }

    /// <summary>The realm's web site: its pages, the browser they open in, the catalog's client.</summary>
    public RealmWeb Web { get; }

    /// <summary>The sound player, once the root object has made it; none before (and in tests that need none): callers skip the call.</summary>
    public IGameSound? Sound { get; set; }

    /// <summary>What the hero holds and wears, for the skill ring's tests; the world's windows bind it.</summary>
    public HeroGear Gear { get; } = new();

    /// <summary>Where the off-screen figures of the portrait and the paper doll are built; a scene of none draws no figure.</summary>
    public FigureScene Figures { get; init; } = new(null);

    /// <summary>The frame loop's routines (frame-stepped work such as a test gesture); none in tests that step nothing.</summary>
    public RoutineRunner? Routines { get; init; }

    /// <summary>The updater's status lines.</summary>
    public UpdateLines Updates { get; } = new();

    /// <summary>What happened, for whoever listens (the developer test mode); nothing is formatted while no one does.</summary>
    public TraceSink Trace { get; init; } = new();

    /// <summary>The interface, model and map packs and their loads (their pictures made on CPU, uploaded when first drawn).</summary>
    public PackShelf Packs { get; } = new(new HeadlessTextureFactory());

    /// <summary>
    /// Whether a world entry is followed by forced full collections, once its first map is drawn and
    /// once the hero leaves the second map drawn: the running program's is; tests, whose worlds share
    /// one process heap, leave it off.
    /// </summary>
    public bool CollectOnEntry { get; init; }

    /// <summary>Opens a web address of the realm's own pages in the system browser; a test records them.</summary>
    public Action<string> OpenUrl { get; init; } = _ => { };

    /// <summary>
    /// The services of the running program, which the few statics that name the app's one
    /// instance forward to (<c>GameAudio.Current</c>, <c>Updater.Status</c>); none in tests, which
    /// build services of their own and never read these forwards.
    /// </summary>
    public static GameServices? Process { get; private set; }

    /// <summary>Makes these the running program's services (the program's entry point, once).</summary>
    public GameServices ForProcess()
    {
        Process = this;
        Packs.ForProcess();
        return this;
    }

    /// <summary>A stored "set." setting.</summary>
    public int Setting(string key, int fallback) => Prefs.GetInt(key, fallback);
}
