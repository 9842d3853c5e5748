using System.Numerics;
using Varnhold.App.Audio;
using Varnhold.App.Controller.AutoTest;
using Varnhold.App.Controller.Casting;
using Varnhold.App.Controller.Chat;
using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Items;
using Varnhold.App.Controller.Leave;
using Varnhold.App.Controller.Loot;
using Varnhold.App.Controller.Presentation;
using Varnhold.App.Controller.Social;
using Varnhold.App.Controller.SocialWindows;
using Varnhold.App.Controller.Movement;
using Varnhold.App.Controller.Sync;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Ui.Composer;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Items;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.App.World;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Controller;

/// <summary>
/// Runs the game while the hero is in the world: applies every in-world message to the world
/// model, the HUD and the view (the dispatch), drives the hero once per frame in a fixed order
/// (the driver: movement, pick-up, portals, melee, casting, death), and turns what the HUD asks
/// for into messages through its one send path. Built once, right after the HUD, and reused by
/// every world entry. Main thread only.
/// </summary>
public sealed partial class WorldController
{
    public enum PkMode { PK = TargetRules.PkMode, Peace = TargetRules.PeaceMode, Team = TargetRules.TeamMode, Capture = TargetRules.CaptureMode }

    public const ushort VigorPacketType = Msg.Vigor;
    public const float AttackInterval = Targeting.AttackInterval;
    public const float StepInterval = MoveRules.StepInterval;
    public const float WalkInterval = MoveRules.WalkInterval;
    public const float JumpInterval = MoveRules.JumpInterval;
    public const int JumpRange = MoveRules.JumpRange;
    public const int FatalStrikeRange = HeroCombat.FatalStrikeRange;
    public const int StrideVigor = MoveRules.StrideVigor;
    public const ushort CounterKill = SkillIds.CounterKill;
    public const ushort ToxicFog = SkillIds.ToxicFog;
    public const ushort ScentSword = SkillIds.ScentSword;
    public const uint FirstMonsterId = TargetRules.FirstWildMonsterId;
    public const uint LastMonsterId = TargetRules.LastWildMonsterId;
    public const float ReviveWait = Death.ReviveWait;
    public const float GuildNameRetry = GuildRecord.NameRetry;

    private const ulong RidingBit = 1UL << 50;
    private const ulong CycloneBit = StatusFlags.Cyclone;
    private const uint CellMask = 0xFFFF;

    /// <summary>Riding vigor caps by steed lineage 0..12.</summary>
    public static int[] VigorCaps => MoveRules.VigorCaps;

    /// <summary>Disguises (lookface / 10000000) in which the hero may not jump.</summary>
    public static IReadOnlySet<int> GroundedDisguise => MoveRules.GroundedDisguise;

    /// <summary>The words a fatal strike flashes on its target, by the hero's kill count mod 9.</summary>
    public static IReadOnlyList<string> FatalStrikeWords => CombatPresentation.FatalStrikeWords;

    /// <summary>The world model.</summary>
    public readonly Game.World World;

    private readonly WorldView _view;
    private readonly HudScreen _hud;
    private readonly Func<GameClient?> _game;
    private readonly FrameTime? _time;

    /// <summary>Test switch: when on, the controller writes "AUTOTEST " log lines.</summary>
    public static bool Trace;

    /// <summary>The end-of-session hook, called with the status text for the login screen.</summary>
    public Action<string>? LogOut;

    /// <summary>Test hooks of the in-world harness: start a frame recording (seconds, fps), show or hide the HUD.</summary>
    public Action<float, int>? AutoRecord;
    public Action<bool>? AutoHud;

    private static readonly System.Globalization.CultureInfo Inv = ControllerContext.Inv;

    private readonly ControllerContext _ctx;
    private readonly ActionRouter _actions = new();
    private readonly WorldComposer _ui;
    private readonly HeroRecord _session = new();
    private readonly Targeting _targets;
    private readonly CastQueue _casts = new();
    private readonly Death _death;
    private readonly Riding _riding;
    private readonly GateMap _gates;
    private readonly Culling _culling;
    private readonly HeroMovement _moves;
    private readonly GroundLoot _loot;
    private readonly CombatSounds _sounds;
    private readonly CombatPresentation _presentation;
    private readonly SkillEffects _skillEffects;
    private readonly SkillAim _aim;
    private readonly SkillCasting _casting;
    private readonly HeroCombat _combat;
    private readonly PingTimer _ping;
    private readonly InventorySync _inventory;
    private readonly ItemWindows _items;
    private readonly GuildRecord _guilds;
    private readonly SocialActions _social;
    private readonly SocialInbox _socialInbox;
    private readonly SocialWindowBindings _socialWindows;
    private readonly SidePages _pages;
    private readonly Leaving _leaving;
    private readonly EntityTaps _taps;
    private readonly StepQueue _steps = new();
    private readonly ChatRouting _chat;
    private readonly HeroUpdates _heroUpdates;
    private readonly WorldSync _sync;
    private readonly TestHarness _harness;

    /// <param name="game">The current connection, none when there is none.</param>
    /// <param name="time">The frame clock; the running loop's when none is given.</param>
    public WorldController(Game.World world, WorldView view, HudScreen hud, Func<GameClient?> game, FrameTime? time = null)
    {
        World = world;
        _view = view;
        _hud = hud;
        _game = game;
        _time = time;
        _ctx = new ControllerContext(world, view, hud, game, time);
        _targets = new Targeting(world);
        _death = new Death(_ctx, _session);
        _riding = new Riding(_ctx, _session, Router);
        _gates = new GateMap(world);
        _culling = new Culling(_ctx, _session, _targets);
        _moves = new HeroMovement(_ctx, _riding, _gates, _targets, _casts, _death);
        _loot = new GroundLoot(_ctx, _moves, Router);
        _sounds = new CombatSounds(_ctx, _session, _targets);
        _presentation = new CombatPresentation(_ctx, _session, _targets, _sounds, _moves, Router, _actions);
        _skillEffects = new SkillEffects(_ctx, _presentation, _sounds, Router);
        _aim = new SkillAim(_ctx, _death);
        _combat = new HeroCombat(_ctx, _targets, _death, _moves, _presentation, _actions);
        _casting = new SkillCasting(_ctx, _session, _death, _targets, _casts, _moves, _loot, _sounds, _presentation, _aim, _actions);
        _ping = new PingTimer(_ctx);
        _inventory = new InventorySync(_ctx, _ping, Router);
        _guilds = new GuildRecord(_ctx, Router);
        _items = new ItemWindows(_ctx, _session, _death, _targets, _casts, _moves, _loot, _sounds, _actions);
        _social = new SocialActions(_ctx, _session, _targets, _items, _guilds);
        _socialInbox = new SocialInbox(_ctx, _session, _social, _guilds, Router);
        _socialWindows = new SocialWindowBindings(_ctx, _social);
        _pages = new SidePages(_ctx, _guilds);
        _taps = new EntityTaps(_ctx, _targets, _casts, _death, _moves, _loot, _casting, _aim, _combat, _items, _socialWindows);
        _leaving = new Leaving(_ctx, _session, _items, _pages, status => LogOut?.Invoke(status), Router);
        _chat = new ChatRouting(_ctx, _session, _death, _targets, _moves, _inventory, _social, _leaving, _steps);

        _ui = new WorldComposer(world, view, hud, time,
            new WorldLinks(() => Now, () => _session.Hero, Send, SendAction, Channels.Select(c => c.Word).ToArray()),
            new WorldHooks(_taps, _casting, _items, _chat, _social, _leaving, RideTip));
        _heroUpdates = new HeroUpdates(_ctx, _session, _death, _combat, _presentation, Router);
        _sync = new WorldSync(_ctx, _session, _death, _heroUpdates, _guilds, _culling, _moves, _loot, _presentation, _socialInbox, _items, _leaving,
            Router, _actions);

        _harness = new TestHarness(new HarnessReach(_ctx, _session, _targets, _casts, _moves, _riding, _loot, _sounds, _presentation, _skillEffects,
            _casting, _combat, _taps, _items, _social, _socialInbox, _pages, _leaving, _chat, _steps,
            (seconds, fps) => AutoRecord?.Invoke(seconds, fps), visible => AutoHud?.Invoke(visible)));
        _ctx.Compose(_ui);
        _combat.ShowPkMode();
        _chat.ShowChannel();
    }

    /// <summary>The current connection, or null.</summary>
    public GameClient? Game => _game();

    public uint HeroId => World.HeroId;

    /// <summary>The hero record handed to the world entry and kept current from the updates.</summary>
    internal HeroInfo? Hero => _session.Hero;

    /// <summary>The HUD's status line.</summary>
    internal string StatusText => _ui.Status.Text;

    internal bool Dead => _death.Dead;

    internal PkMode Mode => _targets.PkMode;

    internal Button AttackButton => _ui.AttackButton;

    internal Button StopButton => _ui.StopButton;

    internal EmoteButton EmoteBox => _ui.EmoteButton;

    internal SideMenu Menu => _ui.Side;

    internal RevivePrompt RevivePrompt => _ui.RevivePrompt;

    internal NpcDialogPanel Dialog => _ui.Dialog;

    internal SkillBar SkillBar => _ui.SkillBar;

    internal StatusStrip Strip => _ui.StatusStrip;

    internal string PkLabel => _combat.PkLabel;

    /// <summary>Unscaled frame time.</summary>
    private float Now => _ctx.Now;

    private float RealNow => _ctx.RealNow;

    private DateTime WallNow => _ctx.WallNow;

    /// <summary>The one send path: nothing leaves without a connection.</summary>
    public void Send(ushort type, Action<PacketWriter> body) => _ctx.Send(type, body);

    // The senders of the per-frame steps: their bodies capture only these parameters, so a frame
    // that sends nothing makes no closure.
    private void SendItemAction(uint uid, uint id, ItemAction action, uint amount) =>
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, uid, id, action, amount));

    private void SendInteract(uint target, ushort x, ushort y, InteractAction action)
    {
        uint hero = World.HeroId;
        Send(Msg.Interact, w => InteractPacket.Write(w, hero, target, x, y, action));
    }

    private void SendMagic(uint target, ushort x, ushort y, ushort skill, ushort level)
    {
        uint hero = World.HeroId;
        Send(Msg.Interact, w => InteractPacket.WriteMagic(w, hero, target, x, y, skill, level));
    }

    private void SetStatus(string text) => _ui.Status.Text = text;

    private static uint Cell(int x, int y) => (uint)(ushort)x | (uint)(ushort)y << 16;

    private static int CellX(uint packed) => (int)(packed & CellMask);

    private static int CellY(uint packed) => (int)(packed >> 16);

    /// <summary>Chebyshev distance from the hero's server cell.</summary>
    internal int Distance(int x, int y) => Math.Max(Math.Abs(x - World.HeroX), Math.Abs(y - World.HeroY));

    private static void TraceLine(string line)
    {
        if (Trace) Log.Info(line);
    }

    /// <summary>True when both offsets from (cx, cy) lie in -18..17: the part of the map the server shows.</summary>
    public static bool OnScreenOf(int cx, int cy, int x, int y) => Culling.OnScreenOf(cx, cy, x, y);

    /// <summary>Only players, monsters and bosses that are not companions are culled.</summary>
    public static bool Culled(Entity e) => Culling.Culled(e);
}
