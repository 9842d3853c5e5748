using Varnhold.App.Audio;
using Varnhold.App.Controller.AutoTest;
using Varnhold.App.Controller.Casting;
using Varnhold.App.Controller.Chat;
using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Items;
using Varnhold.App.Controller.Leave;
using Varnhold.App.Controller.Loot;
using Varnhold.App.Controller.Movement;
using Varnhold.App.Controller.Presentation;
using Varnhold.App.Controller.Social;
using Varnhold.App.Controller.SocialWindows;
using Varnhold.App.Controller.Sync;
using Varnhold.App.Ui;
using Varnhold.App.Ui.Composer;
using Varnhold.App.Services;
using Varnhold.App.World;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Platform.Runtime;

namespace Varnhold.App.Controller;

/// <summary>
/// Runs the game while the hero is in the world, as a composition root: it builds one feature
/// per concern, hands them to the composer that builds the HUD and the windows (which reach the
/// features only through the composer's hook interfaces), and runs the per-frame step in its
/// fixed order. Received messages go through <see cref="Router"/>, where each feature registered
/// its own handlers. Built once, right after the HUD, and reused by every world entry. Main
/// thread only.
/// <para>
/// Each feature owns its state; the others see it through read-only properties, small operations
/// and events, and the arrows point one way (A -> B: A calls B):
/// the session state (HeroRecord, Targeting, CastQueue, GuildRecord, PingTimer, StepQueue) -> nothing;
/// Death, Riding, GateMap, Culling -> the session state;
/// HeroMovement -> Riding, GateMap, Targeting, CastQueue, Death;
/// GroundLoot -> HeroMovement (its walk event arms the portals);
/// CombatSounds, CombatPresentation, SkillEffects -> HeroMovement and the session state (the hero's death goes back as an event);
/// SkillAim, SkillCasting -> GroundLoot, presentation, movement; HeroCombat -> presentation, movement, Death;
/// InventorySync, ItemWindows -> casting's queue, loot, movement, sounds; SocialActions, SocialInbox -> ItemWindows, GuildRecord;
/// SocialWindowBindings -> SocialActions; SidePages, Leaving -> ItemWindows, GuildRecord (its change event);
/// EntityTaps -> casting, combat, ItemWindows, SocialWindowBindings; ChatRouting -> SocialActions, Leaving, InventorySync;
/// HeroUpdates, WorldSync -> the features above; TestHarness -> every feature's surface.
/// </para>
/// </summary>
public sealed partial class WorldController
{
    public enum PkMode { PK = TargetRules.PkMode, Peace = TargetRules.PeaceMode, Team = TargetRules.TeamMode, Capture = TargetRules.CaptureMode }

    /// <summary>
    /// The test switch: someone listens to the app's trace sink (the developer test mode does).
    /// The controller itself asks its own services (<see cref="Tracing"/>).
    /// </summary>
    public static bool Trace => GameServices.Process?.Trace.Listening ?? false;

    /// <summary>Someone listens to this controller's trace sink.</summary>
    public bool Tracing => _ctx.Tracing;

    /// <summary>The world model.</summary>
    public readonly Game.World World;

    /// <summary>Received messages, by number: the features' handlers, then the root object's.</summary>
    public readonly MessageRouter Router = new("WorldController");

    /// <summary>The end-of-session hook, called with the status text for the login screen.</summary>
    public Action<string>? LogOut;

    /// <summary>Test hooks of the in-world harness: start a frame recording (seconds, fps), show or hide the HUD.</summary>
    public Action<float, int>? AutoRecord;
    public Action<bool>? AutoHud;

    private readonly ControllerContext _ctx;
    private readonly WorldComposer _ui;
    private readonly ActionRouter _actions = new();
    private readonly HeroRecord _session = new();
    private readonly CastQueue _casts = new();
    private readonly StepQueue _steps = new();
    private readonly Targeting _targets;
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
    private readonly GuildRecord _guilds;
    private readonly ItemWindows _items;
    private readonly SocialActions _social;
    private readonly SocialInbox _socialInbox;
    private readonly SocialWindowBindings _socialWindows;
    private readonly SidePages _pages;
    private readonly EntityTaps _taps;
    private readonly Leaving _leaving;
    private readonly ChatRouting _chat;
    private readonly HeroUpdates _heroUpdates;
    private readonly WorldSync _sync;
    private readonly TestHarness _harness;

    /// <param name="game">The current connection, none when there is none.</param>
    /// <param name="services">The app's preferences, clocks, packs, sound and trace sink.</param>
    public WorldController(Game.World world, WorldView view, HudScreen hud, Func<GameClient?> game, GameServices services)
    {
        World = world;
        var ctx = _ctx = new ControllerContext(world, view, hud, game, services);
        var router = Router;
        _targets = new Targeting(world);
        _death = new Death(ctx, _session);
        _riding = new Riding(ctx, _session, router);
        _gates = new GateMap(world);
        _culling = new Culling(ctx, _session, _targets);
        _moves = new HeroMovement(ctx, _riding, _gates, _targets, _casts, _death);
        _loot = new GroundLoot(ctx, _moves, router);
        _sounds = new CombatSounds(ctx, _session, _targets);
        _presentation = new CombatPresentation(ctx, _session, _targets, _sounds, _moves, router, _actions);
        _skillEffects = new SkillEffects(ctx, _presentation, _sounds, router);
        _aim = new SkillAim(ctx, _death);
        _combat = new HeroCombat(ctx, _targets, _death, _moves, _presentation, _actions);
        _casting = new SkillCasting(ctx, _session, _death, _targets, _casts, _moves, _loot, _sounds, _presentation, _aim, _actions);
        _ping = new PingTimer(ctx);
        _inventory = new InventorySync(ctx, _ping, router);
        _guilds = new GuildRecord(ctx, router);
        _items = new ItemWindows(ctx, _session, _death, _targets, _casts, _moves, _loot, _sounds, _actions);
        _social = new SocialActions(ctx, _session, _targets, _items, _guilds);
        _socialInbox = new SocialInbox(ctx, _session, _social, _guilds, router);
        _socialWindows = new SocialWindowBindings(ctx, _social);
        _pages = new SidePages(ctx, _guilds);
        _taps = new EntityTaps(ctx, _targets, _casts, _death, _moves, _loot, _casting, _aim, _combat, _items, _socialWindows);
        _leaving = new Leaving(ctx, _session, _items, _pages, status => LogOut?.Invoke(status), router);
        _chat = new ChatRouting(ctx, _session, _death, _targets, _moves, _inventory, _social, _leaving, _steps);
        _heroUpdates = new HeroUpdates(ctx, _session, _death, _combat, _presentation, router);
        _sync = new WorldSync(ctx, _session, _death, _heroUpdates, _guilds, _culling, _moves, _loot, _presentation, _socialInbox, _items,
            _leaving, router, _actions);
        _harness = new TestHarness(new HarnessReach(ctx, _session, _targets, _casts, _moves, _riding, _loot, _sounds, _presentation,
            _skillEffects, _casting, _combat, _taps, _items, _social, _socialInbox, _pages, _leaving, _chat, _steps,
            (seconds, fps) => AutoRecord?.Invoke(seconds, fps), visible => AutoHud?.Invoke(visible)));

        _ui = new WorldComposer(world, view, hud, services,
            new WorldLinks(() => ctx.Now, () => _session.Hero, ctx.Send, ctx.SendAction, ChatRouting.Channels.Select(c => c.Word).ToArray()),
            new WorldHooks(_taps, _casting, _items, _chat, _social, _leaving, _riding.RideTip));
        ctx.Compose(_ui);
        _combat.ShowPkMode();
        _chat.ShowChannel();
    }

    /// <summary>The per-frame step while in the world: the HUD's own parts, the view, then the game.</summary>
    public void Tick()
    {
        if (!TickFirst()) return;
        _ctx.View.Tick();
        TickGame();
    }

    /// <summary>The steps before the view: battle power, the mining button, a delayed leave (false when it ended the frame).</summary>
    internal bool TickFirst()
    {
        _heroUpdates.ShowBattlePower();
        _items.ShowMine();
        _ui.Whisper.Tick();
        _ui.ChatBar.Tick();
        _ctx.Hud.FitChatBar(true);
        _ui.LogoutPrompt.Tick();
        return !_leaving.TickLeave(_ctx.Now);
    }

    /// <summary>The steps after the view: the HUD widgets and windows, the timers, then the hero's death, loot, cast, melee and step.</summary>
    internal void TickGame()
    {
        TickWindows();
        if (!_ctx.Connected) return;
        _sync.TickWorldEntry();
        _culling.CullByHero();
        if (_ctx.Tracing) _casting.TickBurst();
        _sync.TickSkills();
        _sync.TickXp();
        _ping.Tick();
        _harness.TickArrowTest();
        _presentation.TickArrows();
        if (_session.Located) DriveHero(_ctx.Now);
    }

    /// <summary>The view's companions, the HUD widgets and the windows, in the driver's order; they tick without a connection too.</summary>
    private void TickWindows()
    {
        var view = _ctx.View;
        _ui.MapCover.Tick(World.MapId, view.MapReady, view.MapMissing, _ctx.Services.Updates.Packs);
        _ctx.Sound?.Music(World.MapId, World.HeroX, World.HeroY);
        _ui.Minimap.Tick(World, view.Map);
        _items.TickBooth();
        _items.Tick();
        _heroUpdates.TickStrip();
        _socialWindows.TickVip();
        _moves.TickRiding();
        _socialWindows.Tick();
        _ui.ItemBar.Tick();
        _items.RefreshSkillGear();
        _death.RefreshRevivePrompt();
        _ui.QuestHud.Tick();
        _harness.TickSteps();
        _harness.TickBag();
    }

    /// <summary>The located hero: death or pick-up and portals, then the queued cast, melee or the chase, and at most one step.</summary>
    private void DriveHero(float now)
    {
        if (_death.Dead)
        {
            _casts.Drop();
            _targets.DropFoes();
            _loot.CancelPick();
            _death.TickCountdown(now);
        }
        else
        {
            _loot.TickPickUp();
            _loot.TickPortal();
        }
        if (_casts.Queued != null && !_casting.Tick()) return;
        if (_targets.AttackTarget != 0 && _casts.Queued == null)
        {
            if (!_combat.TickMelee(now)) return;
        }
        else if (_moves.Chasing && _casts.Queued == null)
        {
            _moves.EndChase();
            _moves.EndWalk();
        }
        _items.KeepSellerOnCarpet();
        World.HeroHeading = _moves.Walking;
        if (_moves.StepDue(now)) _moves.Step(now, StopDistance());
    }

    /// <summary>How far short of the walk target the hero stops: the queued skill's reach, else the attack target's, else 0.</summary>
    private int StopDistance()
    {
        if (_casts.Queued is { } cast) return Math.Max(1, cast.Distance);
        if (_targets.AttackTarget == 0) return 0;
        return World.Entities.TryGetValue(_targets.AttackTarget, out var t) ? _targets.ReachTo(t) : _targets.AttackReach;
    }
}
