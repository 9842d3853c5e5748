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
    public const string SellerStays = "You're selling. Close your booth (More > Booth) to walk away.";

    private float _nextPing;
    private float _nextXp;
    private float _leaveAt;
    private int _skillGearVersion = -1;
    private uint _boothCarpet;

    internal bool InCyclone => (World.HeroStatus & CycloneBit) != 0;

    /// <summary>The right hand holds a pickaxe.</summary>
    internal bool HoldingPickaxe => World.HeroEquipment.TryGetValue(4, out var type) && type is >= 562000 and <= 562999;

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
        if (_session.Hero != null) ShowBattlePower(_session.Hero);
        var mine = _ui.Mine.Node.Parent!;
        if (mine.ActiveSelf != HoldingPickaxe) mine.SetActive(HoldingPickaxe);
        _ui.Whisper.Tick();
        _ui.ChatBar.Tick();
        _hud.FitChatBar(true);
        _ui.LogoutPrompt.Tick();
        if (_leaveAt > 0 && now >= _leaveAt)
        {
            Leave("Logged out.");
            return false;
        }
        return true;
    }

    // The badge is redrawn only when one of its three parts changed, and the power worked out
    // again only when the gear or the hero's standing did: the text would be the same.
    private (int Version, int Level, int Reborn, int Medal) _powerFor = (-1, -1, -1, -1);
    private (int Personal, int Shared, int Bonus) _powerShown = (-1, -1, -1);

    private void ShowBattlePower(HeroInfo hero)
    {
        var key = (World.Inventory.Version, hero.Level, hero.Reborn, hero.NobilityMedal);
        if (key != _powerFor)
        {
            _powerFor = key;
            hero.PersonalBattlePower = BattlePower.Calculate(hero, World.Inventory, WireOstra.Enabled);
        }
        var shown = (hero.PersonalBattlePower, hero.SharedBattlePower, hero.BonusBattlePower);
        if (shown == _powerShown) return;
        _powerShown = shown;
        _hud.ShowBattlePower(hero);
    }

    /// <summary>The steps after the view: the HUD widgets and windows, the timers, then the hero's death, loot, cast, melee and step.</summary>
    internal void TickGame()
    {
        float now = Now;
        _ui.MapCover.Tick(World.MapId, _view.MapReady, _view.MapMissing, Updater.Status);
        GameAudio.Current?.Music(World.MapId, World.HeroX, World.HeroY);
        _ui.Minimap.Tick(World, _view.Map);
        TickBooth();
        TickItemWindows();
        if (_session.Hero != null && World.Skills.ContainsKey(CounterKill)) _session.Hero.CounterKillKnown = true;
        _ui.StatusStrip.Hero = _session.Hero;
        _ui.StatusStrip.Tick();
        TickVipWindows();
        _moves.TickRiding();
        TickSocialWindows();
        _ui.ItemBar.Tick();
        if (World.Inventory.Version != _skillGearVersion)
        {
            _skillGearVersion = World.Inventory.Version;
            _ui.SkillBar.Refresh(_session.Hero);
        }
        _death.RefreshRevivePrompt();
        TickAutoSteps();
        TickAutoTestBag();
        if (_game() == null) return;

        TickWorldEntry();
        _culling.CullByHero();
        if (Trace) _casting.TickBurst();
        if (_skillsChanged && _session.Hero != null && SkillDrag.Pressed <= 0)
        {
            _skillsChanged = false;
            _ui.SkillBar.Rebuild(World, _session.Hero);
        }
        TickXp();
        TickPing();
        TickArrowTest();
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
        if (_ui.Booth.Selling && _moves.Walking)
        {
            // A seller stays on the carpet.
            _moves.EndChase();
            _moves.ClearTarget();
            _moves.DropPath();
            SetStatus(SellerStays);
        }
        World.HeroHeading = _moves.Walking;
        if (!_moves.StepDue(now)) return;
        TickStep(now);
    }

    /// <summary>A quick-item box: the item is used.</summary>
    private void UseItem(uint uid)
    {
        ItemSound(uid, ItemAction.Use);
        SendItemAction(uid, 0, ItemAction.Use, 0);
    }

    /// <summary>An emote of the hero: it stops walking and fighting and shows it at once.</summary>
    public void Emote(uint code)
    {
        if (_death.Dead || !_session.Located) return;
        _moves.EndWalk();
        _targets.DropAttack();
        _moves.DropPath();
        SendAction(DataAction.ChangeAction, code, 0);
        _view.Emote(World.HeroId, code);
    }

    /// <summary>The mining button: the hero digs where it stands.</summary>
    private void MineClicked()
    {
        if (_death.Dead || !_session.Located) return;
        _moves.EndWalk();
        _targets.DropAttack();
        _moves.DropPath();
        SendAction(DataAction.Mine, 0, 0);
        _view.Emote(World.HeroId, 290);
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

    /// <summary>A local XP point every 3 s while the server reports none.</summary>
    private void TickXp()
    {
        float now = Now;
        if (_session.Hero == null || _death.Dead || ServerCountsXp || now < _nextXp) return;
        _nextXp = now + 3;
        if ((_session.Hero.Status & StatusFlags.XpStart) != 0 || _session.Hero.Xp >= 100) return;
        _session.Hero.Xp++;
        _hud.ShowHero(_session.Hero);
    }

    /// <summary>A ping every 5 s; its round trip is measured on real time.</summary>
    private void TickPing()
    {
        float now = Now;
        if (now < _nextPing) return;
        _nextPing = now + 5;
        _pingSentAt = RealNow;
        SendItemAction(World.HeroId, 0, ItemAction.Ping, 0);
    }

    /// <summary>Walking to a booth carpet: the booth opens on the free cell beside it.</summary>
    private void TickBooth()
    {
        if (_boothCarpet == 0) return;
        if (!World.Entities.TryGetValue(_boothCarpet, out var carpet) || carpet.NpcType != 16)
        {
            SetStatus("Someone else took that carpet.");
            _boothCarpet = 0;
        }
        else if (World.HeroX == carpet.X + 2 && World.HeroY == carpet.Y)
        {
            _boothCarpet = 0;
            _moves.EndWalk();
            _moves.DropPath();
            SendAction(DataAction.Vend, 0, 0);
            SetStatus("Opening your booth...");
        }
        else if (_moves.WalkTarget != (carpet.X + 2, carpet.Y))
        {
            SetStatus("Couldn't reach that carpet.");
            _boothCarpet = 0;
        }
    }
}
