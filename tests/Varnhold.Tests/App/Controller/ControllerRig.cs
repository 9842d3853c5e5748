using DevRealm.Wire;
using Varnhold.App.DevTest;
using Varnhold.App.Controller;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.App.World;
using Varnhold.Core;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Platform.Storage;
using Varnhold.Tests.App.Ui;

namespace Varnhold.Tests.App.Controller;

/// <summary>
/// The world controller on a headless HUD and view with its own frame clock, fed the realm's
/// frames in their wire form (translated as the connection translates them), and a connection
/// that never connects but shows every message the controller builds. It brings its own services
/// (the stage's: its clock, an empty preference store of its own).
/// </summary>
internal sealed class ControllerRig : IDisposable
{
    public readonly UiStage Stage;
    public readonly Varnhold.Game.World World = new();
    public readonly WorldView View;
    public readonly HudScreen Hud;
    public readonly WorldController Controller;
    public readonly GameClient Client = new();
    public readonly List<(ushort Type, byte[] Frame)> Sent = [];
    public readonly SyncList<string> Warnings = new();

    /// <summary>The controller's trace as the test mode's log writes it ("AUTOTEST " + each line).</summary>
    public readonly SyncList<string> TraceLines = new();
    private readonly IDisposable _traceListener;
    private readonly IDisposable _log;

    /// <summary>The controller's services: the stage's clock, a preference store of its own.</summary>
    public GameServices Services => Stage.Services;

    public const uint HeroId = 1000001;

    /// <param name="prepare">Sets stored preferences before the controller is built.</param>
    /// <param name="width">The screen's width in pixels (and <paramref name="height"/> its height).</param>
    public ControllerRig(bool connected = true, Action<Preferences>? prepare = null, float width = 1920, float height = 1080)
    {
        Stage = new UiStage(width: width, height: height);
        _log = Log.Capture((level, line) =>
        {
            if (level == LogLevel.Warning) Warnings.Add(line);
        });
        _traceListener = Services.Trace.Listen(line => TraceLines.Add(TraceLog.Prefix + line));
        prepare?.Invoke(Services.Prefs);
        // The map pack is the services' (none unless a test puts one there).
        View = new WorldView(Stage.Canvas, Stage.Canvas, World, Services, sources: new WorldSources { Maps = () => Services.Packs.Maps });
        Hud = new HudScreen(Stage.Root, Services);
        Client.Sent = (type, frame) => Sent.Add((type, frame.ToArray()));
        Controller = new WorldController(World, View, Hud, () => connected ? Client : null, Services);
    }

    /// <summary>Enters the world with a hero of 100 life and 50 mana, placed by the realm on map 1002 at 20,20.</summary>
    public ControllerRig Entered(bool located = true)
    {
        Controller.EnterWorld(new HeroInfo { Id = HeroId, Name = "Aldric", Level = 15, Life = 100, MaxLife = 100, Mana = 50, MaxMana = 50 });
        if (located) Deliver(ServerMessages.Action(0, HeroId, 1002, 20 | 20u << 16, 0, (ushort)DataAction.SetLocation));
        Sent.Clear();
        return this;
    }

    /// <summary>Hands a wire frame to the dispatcher as the pump would; answers its result.</summary>
    public bool Deliver(byte[] wire)
    {
        var frame = WireOstra.Incoming(wire);
        return Controller.Handle(new GamePacket(WireCodec.U16(frame, 2), frame));
    }

    /// <summary>Frames of game time, each ticking the controller as the root object does.</summary>
    public void Run(double seconds, double step = 1.0 / 30)
    {
        for (; seconds > 1e-9; seconds -= step)
        {
            Stage.Frame(Math.Min(step, seconds));
            Controller.Tick();
        }
    }

    /// <summary>The actions sent, as (action, data1, data2).</summary>
    public List<(DataAction Action, uint D1, uint D2)> SentActions() =>
        [.. Sent.Where(s => s.Type == Msg.Action).Select(s => ActionPacket.Parse(s.Frame)).Select(a => (a.Action, a.Data1, a.Data2))];

    public static byte[] Spawn(uint id, string name, int x, int y, ushort life = 33, ushort level = 1, uint guild = 0) =>
        ServerMessages.Spawn(new SpawnEntity { Id = id, Name = name, X = (ushort)x, Y = (ushort)y, Life = life, Level = level, Lookface = 101, GuildId = guild });

    public static byte[] Update(uint id, params (uint Key, ulong Value)[] records) =>
        ServerMessages.Update(id, [.. records.Select(r => new StatUpdate(r.Key, r.Value))]);

    public static byte[] Action(uint uid, DataAction action, uint d1 = 0, uint d2 = 0) => ServerMessages.Action(0, uid, d1, d2, 0, (ushort)action);

    public static byte[] Interact(uint attacker, uint target, InteractAction action, uint value) =>
        ServerMessages.Interact(new InteractPacket { Attacker = attacker, Target = target, Action = action, Value = value });

    public void Dispose()
    {
        _log.Dispose();
        _traceListener.Dispose();
        Client.Dispose();
        Stage.Dispose();
    }
}
