using System.Globalization;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.App.Ui.Composer;
using Varnhold.App.World;
using Varnhold.Core;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;

namespace Varnhold.App.Controller;

/// <summary>
/// What every feature of the world controller works with: the world model, the view, the HUD,
/// the composed windows, the one send path, the hero's action sender, the clocks and the status
/// line. It holds no game state. Main thread only.
/// </summary>
internal sealed class ControllerContext
{
    /// <summary>The stand-up action code: the hero's emote when it leaves a booth or stops mining.</summary>
    public const uint StandAction = 100;

    /// <summary>What a request that needs the connection says without one.</summary>
    public const string NotConnected = "Not connected.";

    public static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly Func<GameClient?> _game;
    private WorldComposer? _ui;

    public ControllerContext(Game.World world, WorldView view, HudScreen hud, Func<GameClient?> game, GameServices services)
    {
        World = world;
        View = view;
        Hud = hud;
        _game = game;
        Services = services;
    }

    /// <summary>The preferences, clocks, packs, sound and trace sink of the app.</summary>
    public GameServices Services { get; }

    public Game.World World { get; }
    public WorldView View { get; }
    public HudScreen Hud { get; }

    /// <summary>The composed windows: the features are built before them and reach them only once the controller is built.</summary>
    public WorldComposer Ui => _ui ?? throw new InvalidOperationException("the world's windows are not composed yet");

    public void Compose(WorldComposer ui)
    {
        if (_ui != null) throw new InvalidOperationException("the world's windows are composed once");
        _ui = ui;
    }

    /// <summary>The current connection, or null.</summary>
    public GameClient? Game => _game();

    public bool Connected => _game() != null;

    /// <summary>The one send path: nothing leaves without a connection.</summary>
    public void Send(ushort type, Action<PacketWriter> body) => _game()?.SendPacket(type, body);

    /// <summary>As <see cref="Send(ushort, Action{PacketWriter})"/> with the body's values passed in: a static body makes no closure.</summary>
    public void Send<TState>(ushort type, TState state, Action<PacketWriter, TState> body) => _game()?.SendPacket(type, state, body);

    /// <summary>Sends an action of the hero (message 1010). Asking for the surroundings ends a booth at the server: the hero stands up from it.</summary>
    public void SendAction(DataAction a, uint d1, uint d2)
    {
        uint hero = World.HeroId;
        Send(Msg.Action, w => ActionPacket.Write(w, hero, a, d1, d2, 0));
        Trace.Write($"tx action {a} hero={hero}");
        if (a != DataAction.GetSurroundings || !Ui.Booth.Selling) return;
        Ui.Booth.Closed();
        View.Emote(hero, StandAction);
    }

    /// <summary>The frame clock.</summary>
    public FrameTime Time => Services.Time;

    /// <summary>Unscaled frame time.</summary>
    public float Now => (float)Time.UnscaledTime;

    public float RealNow => (float)Time.RealtimeSinceStartup;

    public DateTime WallNow => Time.Now;

    public string StatusText => Ui.Status.Text;

    public void SetStatus(string text) => Ui.Status.Text = text;

    /// <summary>Chebyshev distance from the hero's server cell.</summary>
    public int Distance(int x, int y) => Math.Max(Math.Abs(x - World.HeroX), Math.Abs(y - World.HeroY));

    /// <summary>The status strip redrawn at once for the hero record as it stands.</summary>
    public void RefreshStrip(HeroInfo? hero)
    {
        var strip = Ui.StatusStrip;
        strip.Hero = hero;
        strip.Refresh();
        strip.Tick();
    }

    /// <summary>A stored "set." setting.</summary>
    public int Setting(string key, int fallback) => Services.Prefs.GetInt(key, fallback);

    /// <summary>Cells inside action data: x in the low 16 bits, y in the high.</summary>
    public static uint Cell(int x, int y) => (uint)(ushort)x | (uint)(ushort)y << 16;

    /// <summary>The sound player; none before the root object made one: the features skip the sound then.</summary>
    public IGameSound? Sound => Services.Sound;

    /// <summary>Where the features tell what happened, for whoever listens (the developer test mode).</summary>
    public TraceSink Trace => Services.Trace;

    /// <summary>Someone listens to the trace: a line built by hand is worth building.</summary>
    public bool Tracing => Services.Trace.Listening;
}
