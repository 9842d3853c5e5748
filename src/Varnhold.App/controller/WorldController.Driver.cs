using Varnhold.App.Audio;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Update;
using Varnhold.App.Windows.Chat;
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

// The one per-frame step while the hero is in the world, in a fixed order: the view and the HUD
// first, then the timers (location request, culling, XP, ping), then the hero (death or pick-up
// and portals, the queued cast, melee, at most one movement step).
public sealed partial class WorldController
{
    private int _skillGearVersion = -1;

    internal bool InCyclone => (World.HeroStatus & CycloneBit) != 0;

    /// <summary>The server sent the hero's XP less than 7 s ago: it counts, the client does not.</summary>
    internal bool ServerCountsXp => _session.ServerCountsXp(Now);

    /// <summary>The per-frame step while in the world: the HUD's own parts, the view, then the game.</summary>
    public void Tick()
    {
        if (!TickFirst()) return;
        _view.Tick();
        TickGame();
    }

    /// <summary>The steps before the view: battle power, the mining button, a delayed leave (false when it ended the frame).</summary>
    internal bool TickFirst()
    {
        float now = Now;
        _heroUpdates.ShowBattlePower();
        _items.ShowMine();
        _ui.Whisper.Tick();
        _ui.ChatBar.Tick();
        _hud.FitChatBar(true);
        _ui.LogoutPrompt.Tick();
        if (_leaving.TickLeave(now)) return false;
        return true;
    }

    /// <summary>The steps after the view: the HUD widgets and windows, the timers, then the hero's death, loot, cast, melee and step.</summary>
    internal void TickGame()
    {
        float now = Now;
        _ui.MapCover.Tick(World.MapId, _view.MapReady, _view.MapMissing, Updater.Status);
        GameAudio.Current?.Music(World.MapId, World.HeroX, World.HeroY);
        _ui.Minimap.Tick(World, _view.Map);
        _items.TickBooth();
        _items.Tick();
        if (_session.Hero != null && World.Skills.ContainsKey(CounterKill)) _session.Hero.CounterKillKnown = true;
        _ui.StatusStrip.Hero = _session.Hero;
        _ui.StatusStrip.Tick();
        _socialWindows.TickVip();
        _moves.TickRiding();
        _socialWindows.Tick();
        _ui.ItemBar.Tick();
        if (World.Inventory.Version != _skillGearVersion)
        {
            _skillGearVersion = World.Inventory.Version;
            _ui.SkillBar.Refresh(_session.Hero);
        }
        _death.RefreshRevivePrompt();
        _ui.QuestHud.Tick();
        _harness.TickSteps();
        _harness.TickBag();
        if (_game() == null) return;

        _sync.TickWorldEntry();
        _culling.CullByHero();
        if (Trace) _casting.TickBurst();
        _sync.TickSkills();
        _sync.TickXp();
        _ping.Tick();
        _harness.TickArrowTest();
        _presentation.TickArrows();
        if (!_session.Located) return;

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
        if (!_moves.StepDue(now)) return;
        TickStep(now);
    }

    /// <summary>One movement step toward the walk target, stopping short by the queued skill's reach or the attack target's.</summary>
    private void TickStep(float now)
    {
        var cast = _casts.Queued;
        int stop = cast != null ? Math.Max(1, cast.Distance)
            : _targets.AttackTarget != 0 ? (World.Entities.TryGetValue(_targets.AttackTarget, out var t) ? ReachTo(t) : AttackReach)
            : 0;
        _moves.Step(now, stop);
    }



}
