using Varnhold.App.Audio;
using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Loot;
using Varnhold.App.Controller.Movement;
using Varnhold.App.Controller.Presentation;
using Varnhold.App.Controller.Sync;
using Varnhold.App.Ui;
using Varnhold.App.Ui.Composer;
using Varnhold.App.World;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Casting;

/// <summary>
/// Skill casting: a tap queues a cast with a resolved target (self, friend, poisoned or mounted
/// player, fallen player, or the nearest foe), a drag queues one at a fixed cell (<see cref="SkillAim"/>),
/// and the cast step chases into reach, waits for the skill's pace and the hero's glide, then
/// sends the magic attack with its motion, sounds and flash.
/// </summary>
internal sealed class SkillCasting : ICastHooks
{
    public const int AutoAimStep = 2;

    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly Death _death;
    private readonly Targeting _targets;
    private readonly CastQueue _casts;
    private readonly HeroMovement _moves;
    private readonly GroundLoot _loot;
    private readonly CombatSounds _sounds;
    private readonly CombatPresentation _presentation;
    private readonly SkillAim _aim;
    private bool _settleLogged;
    private float _spellReadyAt;
    private ushort _burstSkill;
    private int _burstLeft;
    private float _burstNext;

    public SkillCasting(ControllerContext ctx, HeroRecord session, Death death, Targeting targets, CastQueue casts, HeroMovement moves,
        GroundLoot loot, CombatSounds sounds, CombatPresentation presentation, SkillAim aim, ActionRouter actions)
    {
        (_ctx, _session, _death, _targets, _casts, _moves, _loot, _sounds, _presentation, _aim) =
            (ctx, session, death, targets, casts, moves, loot, sounds, presentation, aim);
        actions.On(DataAction.AbortMagic, (_, own) =>
        {
            if (own) casts.Drop();
        });
    }

    private Game.World World => _ctx.World;

    internal static bool AimsAtFoe(SkillInfo s) =>
        !(s.Friendly || s.Target == SkillTarget.Self || s.Sort == SkillSort.AddMana || s.Id is SkillIds.ToxicFog or SkillIds.CounterKill
            || SkillAim.CasterCentred(s));

    /// <summary>Mana skills other than XP skills and riding wait for the last one's motion.</summary>
    internal static bool Paced(SkillInfo s) => s.UseMP > 0 && s.UseXP == 0 && s.Id != SkillCatalog.Riding;

    internal static int AutoAimReach(int reach) => reach < 2 ? 3 : reach + AutoAimStep;

    private float SpellSeconds(SkillInfo s, string? motion)
    {
        float m = motion == null ? 0 : _ctx.View.HeroMotionSeconds(motion);
        if (m <= 0) m = 0.8f;
        return Math.Max(Math.Min(m, 1.5f) + s.PcIntoneMs / 1000f, s.PcDelayMs / 1000f);
    }

    // ---- queueing ----

    /// <summary>Queues a cast of a skill the hero knows, resolving its target; the tapped entity, if any, first.</summary>
    public void Cast(ushort id, uint tapped)
    {
        if (_death.Dead || _session.Hero is not { } hero || !World.Skills.TryGetValue(id, out var level)) return;
        if (id == SkillIds.CounterKill)
        {
            uint heroId = World.HeroId;
            _ctx.Send(Msg.Interact, w => InteractPacket.Write(w, heroId, 1, (ushort)World.HeroX, (ushort)World.HeroY, InteractAction.CounterKill));
            _ctx.View.FlashAim(WorldView.AimArt.PhoenixSeal, heroId, (World.HeroX, World.HeroY), SkillAim.SelfMark);
            return;
        }
        if (SkillCatalog.Get(id, level) is not { } s)
        {
            _ctx.SetStatus("Unknown skill " + id.ToString(Inv) + ".");
            return;
        }
        if (SkillBar.CanPay(s, hero, _ctx.Services.Gear) is { } refusal)
        {
            _ctx.SetStatus(refusal);
            return;
        }
        _casts.Tapped();
        if (s.Id == SkillIds.ToxicFog || SkillAim.CasterCentred(s))
        {
            _targets.DropFoes();
            _loot.CancelPick();
            _moves.DropPath();
            _moves.ClearTarget();
            Queue(s, level, 0, (World.HeroX, World.HeroY));
            return;
        }
        if (TargetOf(s, tapped) is { } target) Queue(s, level, target, null);
    }

    /// <summary>The entity a tapped cast goes to (0 for none); null, with the reason on the status line, when it cannot go out.</summary>
    private uint? TargetOf(SkillInfo s, uint tapped)
    {
        if (s.Target == SkillTarget.Self || s.Sort == SkillSort.AddMana) return World.HeroId;
        if (s.Id == SkillCatalog.PoisonStar)
            return Found(Chain(PoisonedPlayer, s, tapped, _targets.AttackTarget, _targets.FriendTarget), "Poison Star: select a player poisoned by Toxic Fog.");
        if (s.Id == SkillCatalog.Spook)
            return Found(Chain(MountedPlayer, s, tapped, _targets.AttackTarget, _targets.FriendTarget), "Spook: select a player riding a steed.");
        if (s.Sort == SkillSort.DetachStatus) return Found(Chain(DeadPlayer, s, _targets.FriendTarget), "No fallen player to " + s.Name + ".");
        if (s.Friendly) return LivingPlayer(_targets.FriendTarget) ? _targets.FriendTarget : World.HeroId;
        uint target = tapped;
        uint current = _targets.Shown;
        int reach = AutoAimReach(s.Distance);
        if (target == 0 && World.Entities.TryGetValue(current, out var c) && !c.Dead && _ctx.Distance(c.X, c.Y) <= reach) target = current;
        if (target == 0 && _targets.NearestFoe(reach) is { } foe) target = foe.Id;
        if (target == 0 && s.Target != SkillTarget.NoTarget) return Found(0, "No target in range for " + s.Name + ".");
        return target;
    }

    private uint? Found(uint target, string refusal)
    {
        if (target != 0) return target;
        _ctx.SetStatus(refusal);
        return null;
    }

    private void Queue(SkillInfo s, ushort level, uint target, (int, int)? aim, bool dragged = false)
    {
        _casts.Queue(s, level, target, aim, dragged);
        _settleLogged = false;
    }

    /// <summary>A drag released on a ground-aimed skill: queued at the cell it points at; the attack target stays.</summary>
    public void CastAimed(SkillInfo s, System.Numerics.Vector2 drag)
    {
        if (_death.Dead || _session.Hero is not { } hero || !World.Skills.TryGetValue(s.Id, out var level) || SkillCatalog.Get(s.Id, level) is not { } row)
            return;
        if (SkillBar.CanPay(row, hero, _ctx.Services.Gear) is { } refusal)
        {
            _ctx.SetStatus(refusal);
            _ctx.Trace.Write($"aimed {s.Name} refused: {refusal}");
            return;
        }
        _ctx.Trace.Write($"aimed {s.Name} at {_aim.Cell(row, drag).X},{_aim.Cell(row, drag).Y}");
        Queue(row, level, 0, SkillAim.CasterCentred(row) ? (World.HeroX, World.HeroY) : _aim.Cell(row, drag), dragged: true);
        _moves.DropPath();
        _moves.EndChase();
        _moves.ClearTarget();
    }

    private bool PoisonedPlayer(uint id) =>
        World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && !e.Dead && (e.Status & SkillCatalog.PoisonedEffects) != 0
        && _targets.MayAttack(e);

    private bool MountedPlayer(uint id) =>
        World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && !e.Dead && (e.Status & SkillCatalog.RidingEffect) != 0;

    private bool DeadPlayer(uint id) => World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && e.Dead;

    private bool LivingPlayer(uint id) => World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && !e.Dead;

    /// <summary>The nearest entity the test accepts within the distance; 0 for none.</summary>
    private uint Nearest(Func<uint, bool> accepts, int within)
    {
        uint best = 0;
        int bestDistance = int.MaxValue;
        foreach (var e in World.Entities.Values)
        {
            int d = _ctx.Distance(e.X, e.Y);
            if (d <= within && d < bestDistance && accepts(e.Id))
            {
                best = e.Id;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>The first of the ids that the test accepts, else the nearest within the skill's auto-aim reach.</summary>
    private uint Chain(Func<uint, bool> accepts, SkillInfo s, params uint[] ids)
    {
        foreach (var id in ids)
            if (id != 0 && accepts(id)) return id;
        return Nearest(accepts, AutoAimReach(s.Distance));
    }

    // ---- the cast step ----

    /// <summary>The cast step; true while the cast waits (the driver goes on), false when it was sent or dropped.</summary>
    public bool Tick()
    {
        var s = _casts.Queued!;
        float now = _ctx.Now;
        if (!InReach(s, out var target, out bool wait)) return wait;
        var fixedAim = _casts.TakeAim();
        var aim = fixedAim ?? AimOf(s, target);
        if (Paced(s) && now < _spellReadyAt)
        {
            _casts.KeepAim(fixedAim);
            return true;
        }
        if (!_ctx.View.HeroSettled && !_moves.ServerDriving)
        {
            _moves.EndChase();
            _moves.EndWalk();
            _casts.KeepAim(fixedAim);
            if (!_settleLogged) _ctx.Trace.Write($"cast {s.Name} waits for the step to finish");
            _settleLogged = true;
            return true;
        }
        Send(s, aim, now);
        return false;
    }

    /// <summary>
    /// Whether the cast's target (another entity than the hero) is still fit and in reach. Out of
    /// reach the hero chases it (the cast waits), unless the server moved the hero lately; an
    /// unknown or unfit target, or one not chased, drops the cast.
    /// </summary>
    private bool InReach(SkillInfo s, out Entity? target, out bool wait)
    {
        target = null;
        wait = false;
        uint id = _casts.Target;
        if (id == 0 || id == World.HeroId) return true;
        if (!World.Entities.TryGetValue(id, out target) || target.Dead != (s.Sort == SkillSort.DetachStatus))
        {
            _casts.Drop();
            return false;
        }
        if (_ctx.Distance(target.X, target.Y) <= Math.Max(1, s.Distance)) return true;
        if (_moves.ServerDriving) _casts.Drop();
        else
        {
            _moves.Chase(target.X, target.Y);
            wait = true;
        }
        return false;
    }

    /// <summary>The target's cell (the hero's own for the hero); without a target, or for a shaped skill on the hero's cell, ahead in the heading.</summary>
    private (int X, int Y) AimOf(SkillInfo s, Entity? target)
    {
        var aim = target != null ? (target.X, target.Y) : (World.HeroX, World.HeroY);
        bool onHero = aim.Item1 == World.HeroX && aim.Item2 == World.HeroY;
        if (_casts.Target != 0 && !(s.Sort is SkillSort.Sector or SkillSort.Line && onHero)) return aim;
        int ahead = Math.Max(1, s.Distance), d = World.HeroDirection & 7;
        return (World.HeroX + Direction.DX[d] * ahead, World.HeroY + Direction.DY[d] * ahead);
    }

    /// <summary>The magic attack goes out with its flash, motion, sounds and pace; a foe skill's target becomes the one the view marks.</summary>
    private void Send(SkillInfo s, (int X, int Y) aim, float now)
    {
        uint hero = World.HeroId, castTarget = _casts.Target;
        ushort level = _casts.Level;
        _ctx.Send(Msg.Interact, w => InteractPacket.WriteMagic(w, hero, castTarget, (ushort)aim.X, (ushort)aim.Y, s.Id, level));
        _ctx.Trace.Write($"tx magic {s.Id} ({s.Name}) target={castTarget} at {aim.X},{aim.Y}");
        if (!_casts.Dragged) _aim.Flash(s, castTarget, aim);
        _moves.Face(aim.X, aim.Y);
        var fx = _ctx.Services.Packs.Models?.GetSkillEffects(s.Id, level);
        if (s.Id != SkillCatalog.Riding)
        {
            _ctx.View.HeroAttack(fx?.Action);
            _sounds.Motion(hero, fx?.Action, 1);
            _presentation.NoteSwing(s.Id, now);
            if (Paced(s))
            {
                float pace = SpellSeconds(s, fx?.Action);
                _spellReadyAt = now + pace;
                _ctx.Trace.Write($"spell {s.Name} at {now:0.00} on {castTarget}, next in {pace:0.00}s (cast {s.PcIntoneMs}ms, delay {s.PcDelayMs}ms)");
            }
        }
        if (fx?.Intone != null) _ctx.View.PlayEffect(fx.Intone, hero, 0, 1, false, 0, false);
        _ctx.Sound?.Skill(s.Id, level, GameAudio.SkillPhase.Intone, 1);
        _ctx.SetStatus(s.Name);
        _casts.Sent();
        _moves.EndWalk();
        if (AimsAtFoe(s) && castTarget != 0 && castTarget != hero) _targets.SpellAt(castTarget, s.UseXP != 0);
        _targets.PaceBlows(now + Math.Max(s.IntoneMs / 1000f + 0.5f, Targeting.AttackInterval));
    }

    void ICastHooks.Cast(ushort skill) => Cast(skill, 0);
    void ICastHooks.Aim(SkillInfo skill, System.Numerics.Vector2? drag) => _aim.Show(skill, drag);
    void ICastHooks.Aimed(SkillInfo skill, System.Numerics.Vector2 drag) => CastAimed(skill, drag);
    void ICastHooks.PickChanged(SkillInfo? skill) => _aim.PickChanged(skill);
    void ICastHooks.DragHint(SkillInfo skill, bool onAttack) => _aim.DragHint(skill, onAttack);

    // ---- the test mode's burst ----

    /// <summary>The test mode's burst of taps on one skill: that many taps, one every 0.15 s from now.</summary>
    public void Burst(ushort skill, int count)
    {
        _burstSkill = skill;
        _burstLeft = count;
        _burstNext = 0;
    }

    public void TickBurst()
    {
        float now = _ctx.Now;
        if (_burstLeft <= 0 || now < _burstNext) return;
        _burstLeft--;
        _burstNext = now + 0.15f;
        _ctx.Trace.Write($"tap {_burstSkill} at {now:0.00}");
        Cast(_burstSkill, 0);
    }
}
