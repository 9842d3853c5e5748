using System.Collections;
using System.Globalization;
using System.Text;
using Varnhold.App.Audio;
using Varnhold.App.Controller;
using Varnhold.App.Create;
using Varnhold.App.Login;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.App.Update;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.World;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.App.Shell;

/// <summary>
/// The one root object: builds every screen and the world at start-up, owns the current game
/// connection (at most one) and the app state, and each frame ticks the HUD, the world controller
/// or the creation screen and then drains the received messages.
/// </summary>
public sealed partial class GameApp : Component
{
    public enum State { Login = 0, Connecting = 1, Create = 2, InGame = 3 }

    /// <summary>The server name sent with every account login.</summary>
    public const string ServerName = "Varnhold";

    private LoginScreen _login = null!;
    private CreateScreen _create = null!;
    private RegisterPanel _register = null!;
    private HudScreen _hud = null!;
    private WorldView _worldView = null!;
    private WorldController _world = null!;
    private Camera _camera = null!;
    private GameClient? _game;
    private State _state;
    private bool _realmLoading;
    private Routine? _initialModels, _initialMaps, _initialUi;
    private Routine? _reconnectWait;
    private Routine? _resumeProbe;

    // The last login, the reconnection and the auto-hunt command; the screens per state.
    private readonly LoginRoad _road = new();
    private ScreenRouter _screens = null!;

    private readonly GameServices _services;
    private readonly Updater _updater;
    private readonly BackgroundKeeper _keeper;
    private UiFrameBinding? _uiBinding;

    /// <summary>
    /// The start-up hook: puts the root object on its own scene object "GameApp" unless one exists
    /// anywhere, and answers the one that runs.
    /// </summary>
    public static GameApp Boot(Scene scene, GameServices services) =>
        scene.FindComponent<GameApp>() ?? new SceneObject(scene, "GameApp").AddComponent(new GameApp(services));

    internal GameApp(GameServices services)
    {
        _services = services;
        _updater = new Updater(services);
        _keeper = new BackgroundKeeper(services.Devices, services.Prefs);
        PackLoads = new PackLoaders(services.Packs);
    }

    /// <summary>The start-up's and the realm change's pack loads.</summary>
    internal PackLoaders PackLoads { get; }

    /// <summary>Told of the start-up's end, every frame, every message, the world entry and the call for a new hero (the test mode).</summary>
    public IAppWatcher? Watcher { get; set; }

    /// <summary>What the app's parts work with: the preferences, devices, realms, clocks and trace sink.</summary>
    public GameServices Services => _services;

    /// <summary>Keeps the process alive in the background while the hero is in the world.</summary>
    public BackgroundKeeper Keeper => _keeper;

    internal Updater Updater => _updater;

    /// <summary>The UI of the window: the three canvases in their sorting order.</summary>
    public UiSystem Ui { get; private set; } = null!;

    /// <summary>What the UI drew last frame (tests measure it).</summary>
    internal UiDrawList DrawList => _uiBinding!.DrawList;

    public State CurrentState => _state;

    /// <summary>The current game connection, none when there is none.</summary>
    public GameClient? Connection => _game;

    internal LoginScreen Login => _login;
    internal CreateScreen Create => _create;
    internal RegisterPanel Register => _register;
    internal WorldController Controller => _world;
    internal HudScreen Hud => _hud;
    internal WorldView WorldView => _worldView;

    /// <summary>A realm reload runs; logins are ignored meanwhile.</summary>
    internal bool RealmLoading => _realmLoading;

    /// <summary>The account-server port when the realm table gives none (the selected realm's while the wire translation is on).</summary>
    public int DefaultLoginPort => WireOstra.Enabled ? _services.Realms.Current.LoginPort : 19960;

    public int DefaultGamePort => WireOstra.Enabled ? _services.Realms.Current.GamePort : 15816;

    /// <summary>The start-up step, run once by the frame loop.</summary>
    protected override void OnStart()
    {
        Loop.TargetFps = 60;
        Loop.RunInBackground = true;
        _camera = MainCamera();
        _initialModels = StartRoutine(AfterFirstFrame(() => PackLoads.Models()));
        _initialMaps = StartRoutine(AfterFirstFrame(() => PackLoads.Maps()));
        _initialUi = StartRoutine(AfterFirstFrame(() => PackLoads.Ui()));
        GameAudio.Create(_services, Loop);

        Ui = new UiSystem();
        _uiBinding = new UiFrameBinding(Ui, Loop);
        var worldCanvas = UiKit.CreateCanvas(Ui, "WorldCanvas", _camera, 100, _services, minScale: 0);
        var drops = UiKit.CreateCanvas(Ui, "WorldDrops", _camera, 12, _services, minScale: 0);
        var overlay = UiKit.CreateCanvas(Ui, "WorldOverlay", _camera, 12, _services, minScale: 0);
        var ui = UiKit.CreateCanvas(Ui, "UI", _camera, 10, _services);
        var safe = UiKit.SafeArea(ui);
        worldCanvas.SortingOrder = -1;
        drops.SortingOrder = 1;
        overlay.SortingOrder = 2;
        ui.SortingOrder = 3;

        _login = new LoginScreen(safe, _services, () => _ = LoginAsync(false)) { ClearedInBg = true }; // the camera clears in Bg
        _updater.Loop = Loop;
        _updater.Attach(_login);
        _register = new RegisterPanel(safe, () => _login.Host.Text, OnRegistered, Loop.Dispatcher);
        _login.OnRegister = OpenRegistration;
        _create = new CreateScreen(safe, _services.Time, SendRegister);
        _create.OnBack = () => EndSession("");

        var world = new Game.World();
        var packs = _services.Packs;
        // The sources reach the view's stage once it is made: characters and effects are built only in the world camera's scene.
        _worldView = new WorldView(worldCanvas, overlay, world, _services, sources: new WorldSources
        {
            Maps = () => packs.Maps,
            MapError = () => packs.MapError,
            Ui = () => packs.Ui,
            Characters = new PackCharacters(() => packs.Models, () => _worldView?.Stage, _services.Shadows),
            Effects = new PackEffects(() => packs.Models, () => _worldView?.Stage),
            ActionSound = (body, action, scale) => _services.Sound?.Action(body, action, scale),
        }, drops: drops);
        _hud = new HudScreen(safe, _services);
        _world = new WorldController(world, _worldView, _hud, () => _game, _services);
        RegisterHandlers(_world.Router);
        _login.OnServerChanged += () => StartRoutine(ReloadRealmAssets());
        _world.LogOut = EndSession;
        _screens = new ScreenRouter(_login, _create, _hud, _worldView, _services);
        Show(State.Login);

        Watcher?.StartedUp();
    }

    /// <summary>A start-up pack load begun a frame later, so the login screen's first frame reads no pack.</summary>
    private static IEnumerator AfterFirstFrame(Func<IEnumerator> load)
    {
        yield return null;
        yield return load();
    }

    /// <summary>
    /// The scene's main camera, made when there is none: orthographic, cleared to the palette's
    /// backdrop colour (which the frame starts with, under every canvas).
    /// </summary>
    private Camera MainCamera()
    {
        var camera = Camera.Main(Loop.Scene)
            ?? new SceneObject(Loop.Scene, "Camera") { Tag = Camera.MainTag }.AddComponent<Camera>();
        camera.Clear = CameraClear.SolidColor;
        camera.Background = UiKit.Bg;
        camera.OrthographicSize = 5;
        camera.SetClip(5, 105);
        return camera;
    }

    /// <summary>The per-frame step.</summary>
    protected override void Tick()
    {
        Watcher?.FrameStarted(Time.UnscaledDeltaTime);
        _hud?.Tick();
        if (_state == State.InGame) _world.Tick();
        if (_state == State.Create) _create.Tick();
        Pump();
    }

    /// <summary>Drains every received message in arrival order; the connection is read again before each dequeue.</summary>
    internal void Pump()
    {
        while (_game != null && _game.TryDequeue(out var p))
            Deliver(p);
    }

    /// <summary>One message through the pump: counted, watched, then handled under a guard.</summary>
    internal void Deliver(GamePacket p)
    {
        Watcher?.Received(p.Type);
        Loop.Stats.CountReceived();
        if (p.Type == Msg.Talk) WatchTalk(p);
        try
        {
            Handle(p);
        }
        catch (Exception e)
        {
            Log.Warning("Packet " + p.Type.ToString(CultureInfo.InvariantCulture) + " failed: " + e.Message);
        }
    }

    public void Show(State s)
    {
        _state = s;
        _screens.Show(s);
    }

    /// <summary>Handles one received message: the world's handlers first, then the root object's own.</summary>
    public void Handle(GamePacket p) => _world.Router.Route(p);

    /// <summary>The root object's messages, offered after the world controller's (its failures reach the pump).</summary>
    private void RegisterHandlers(MessageRouter router)
    {
        router.Take(Msg.Hero, f => OnHero(HeroInfo.Parse(f)), skipRejected: false);
        router.Take(Msg.Talk, f =>
        {
            var m = TalkMessage.Parse(f);
            _services.Trace.Write($"talk {m.Type} {m.Speaker}: {m.Words}");
            OnTalk(m);
        }, skipRejected: false);
        router.Take(0, f => OnDisconnected(Encoding.UTF8.GetString(f)), skipRejected: false);
    }

    /// <summary>The hero record: the HUD shows it; the first one of a session enters the world.</summary>
    private void OnHero(HeroInfo hero)
    {
        _hud.ShowHero(hero);
        var was = _state;
        Show(State.InGame);
        if (was == State.InGame) return;
        Log.Info("GameApp: " + Log.Escape(hero.Name) + " entered the world");
        _world.EnterWorld(hero);
        EnteredWorld(hero);
        Watcher?.EnteredWorld(hero);
    }

    private void OnDisconnected(string reason)
    {
        Log.Info("GameApp: disconnected (" + reason + ") state=" + _state + " reconnecting=" + (_road.Reconnecting ? "True" : "False"));
        if (_road.Reconnecting) ReconnectFailed(reason);
        else if (ShouldReconnect(reason)) StartReconnect(reason);
        else
        {
            LeaveWorld();
            _login.SetStatus("Disconnected: " + reason);
            Show(State.Login);
        }
    }

    public void OnTalk(TalkMessage m)
    {
        if (m.Type == ChatType.Register)
        {
            if (m.Words == "ANSWER_OK")
            {
                _create.SetStatus("Hero created. Entering world...");
                _game?.Dispose();
                _game = null;
                _ = LoginAsync(false);
            }
            else _create.SetStatus(m.Words ?? "");
            return;
        }
        if (m.Type == ChatType.Entrance)
        {
            if (m.Words == "NEW_ROLE")
            {
                EndEntryWatch();
                Show(State.Create);
                Watcher?.HeroCreationAsked();
            }
            else if (m.Words == "ANSWER_OK") _login.SetStatus("Entering world...");
            return;
        }
        if (_state != State.InGame) return;
        if (!_world.TakeTalk(m)) _hud.OnTalk(m);
    }

    internal void OnRegistered(string account, string password)
    {
        _login.Account.Text = account;
        _login.Password.Text = password;
        _login.SetStatus("Account " + account + " created. Tap ENTER THE REALM.");
    }

    private void OpenRegistration()
    {
        var realms = _services.Realms;
        if (realms.Current.Id == "beta") _services.OpenUrl(realms.Release.RegistrationUrl);
        else if (ReferenceEquals(realms.Current, realms.Server2)) _services.OpenUrl(realms.Server2RegistrationUrl);
        else _register.Visible = true;
    }

    /// <summary>Ends the session: back action of the creation screen and the world controller's logout.</summary>
    private void EndSession(string status)
    {
        Log.Info(_state == State.Create ? "GameApp: left hero creation" : "GameApp: left the world" + (status.Length > 0 ? ": " + status : ""));
        LeaveWorld();
        EndEntryWatch();
        _game?.Dispose();
        _game = null;
        // The player chose to leave: whoever uses the device next types the password again.
        _login.Password.Text = "";
        _login.SetStatus(status);
        Show(State.Login);
    }

    /// <summary>The pause notice; the test mode's freeze calls it as well.</summary>
    internal void PauseNotice(bool paused) => OnPause(paused);

    protected override void OnPause(bool paused)
    {
        _road.Pause(paused, Time.RealtimeSinceStartup);
        if (paused) return;
        if (_state == State.InGame && _game != null && _game.MsSinceReceive > 15000)
        {
            _resumeProbe?.Stop();
            _resumeProbe = StartRoutine(ResumeProbe(_game));
        }
    }

    protected override void OnQuit()
    {
        Log.Info("GameApp: quit");
        _keeper.End();
    }

    /// <summary>The teardown.</summary>
    protected override void OnDestroy()
    {
        _keeper.End();
        _game?.Dispose();
        _game = null;
        _uiBinding?.Dispose();
    }
}
