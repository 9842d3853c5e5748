using System.Numerics;
using Varnhold.App.Audio;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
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

// Skill casting: a tap queues a cast with a resolved target (self, friend, poisoned or mounted
// player, fallen player, or the nearest foe), a drag queues one at a fixed cell, and the cast step
// chases into reach, waits for the skill's pace and the hero's glide, then sends the magic attack.
public sealed partial class WorldController
{
    public const int AutoAimStep = 2;
    public const float TargetMark = 1.2f;
    public const float SelfMark = 1.5f;

    private bool _settleLogged;
    private float _spellReadyAt;

    private ushort _burstSkill;
    private int _burstLeft;
    private float _burstNext;

    /// <summary>The test mode's burst of taps on one skill, one every 0.15 s.</summary>
    private void TickBurst()
    {
        float now = Now;
        if (_burstLeft <= 0 || now < _burstNext) return;
        _burstLeft--;
        _burstNext = now + 0.15f;
        Log.Info("AUTOTEST tap " + _burstSkill.ToString(Inv) + " at " + now.ToString("0.00", Inv));
        Cast(_burstSkill, 0);
    }

    /// <summary>The queued cast, none when nothing is queued.</summary>
    internal SkillInfo? QueuedCast => _casts.Queued;

    internal uint CastTarget => _casts.Target;

    internal static bool AimsAtFoe(SkillInfo s) =>
        !(s.Friendly || s.Target == SkillTarget.Self || s.Sort == SkillSort.AddMana || s.Id is ToxicFog or CounterKill || CasterCentred(s));

    /// <summary>An area around the hero itself.</summary>
    internal static bool CasterCentred(SkillInfo s) => s.Sort == SkillSort.Area && s.Target == SkillTarget.NoTarget;

    /// <summary>Mana skills other than XP skills and riding wait for the last one's motion.</summary>
    internal static bool Paced(SkillInfo s) => s.UseMP > 0 && s.UseXP == 0 && s.Id != SkillCatalog.Riding;

    private float SpellSeconds(SkillInfo s, string? motion)
    {
        float m = motion == null ? 0 : _view.HeroMotionSeconds(motion);
        if (m <= 0) m = 0.8f;
        return Math.Max(Math.Min(m, 1.5f) + s.PcIntoneMs / 1000f, s.PcDelayMs / 1000f);
    }

    internal static int AutoAimReach(int reach) => reach < 2 ? 3 : reach + AutoAimStep;

    private bool PoisonedPlayer(uint id) =>
        World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player && !e.Dead && (e.Status & SkillCatalog.PoisonedEffects) != 0
        && MayAttack(e);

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
            int d = Distance(e.X, e.Y);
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

    /// <summary>Queues a cast of a skill the hero knows, resolving its target; the tapped entity, if any, first.</summary>
    public void Cast(ushort id, uint tapped)
    {
        if (_death.Dead || _session.Hero == null || !World.Skills.TryGetValue(id, out var level)) return;
        uint hero = World.HeroId;
        if (id == CounterKill)
        {
            SendInteract(1, (ushort)World.HeroX, (ushort)World.HeroY, InteractAction.CounterKill);
            _view.FlashAim(WorldView.AimArt.PhoenixSeal, hero, (World.HeroX, World.HeroY), SelfMark);
            return;
        }
        if (SkillCatalog.Get(id, level) is not { } s)
        {
            SetStatus("Unknown skill " + id.ToString(Inv) + ".");
            return;
        }
        if (SkillBar.CanPay(s, _session.Hero) is { } refusal)
        {
            SetStatus(refusal);
            return;
        }
        _casts.Tapped();
        uint target;
        if (s.Id == ToxicFog || CasterCentred(s))
        {
            _targets.DropFoes();
            _loot.CancelPick();
            _moves.DropPath();
            _moves.ClearTarget();
            Queue(s, level, 0, (World.HeroX, World.HeroY));
            return;
        }
        if (s.Target == SkillTarget.Self || s.Sort == SkillSort.AddMana) target = hero;
        else if (s.Id == SkillCatalog.PoisonStar)
        {
            target = Chain(PoisonedPlayer, s, tapped, _targets.AttackTarget, _targets.FriendTarget);
            if (target == 0)
            {
                SetStatus("Poison Star: select a player poisoned by Toxic Fog.");
                return;
            }
        }
        else if (s.Id == SkillCatalog.Spook)
        {
            target = Chain(MountedPlayer, s, tapped, _targets.AttackTarget, _targets.FriendTarget);
            if (target == 0)
            {
                SetStatus("Spook: select a player riding a steed.");
                return;
            }
        }
        else if (s.Sort == SkillSort.DetachStatus)
        {
            target = Chain(DeadPlayer, s, _targets.FriendTarget);
            if (target == 0)
            {
                SetStatus("No fallen player to " + s.Name + ".");
                return;
            }
        }
        else if (s.Friendly) target = LivingPlayer(_targets.FriendTarget) ? _targets.FriendTarget : hero;
        else
        {
            target = tapped;
            uint current = _targets.AttackTarget != 0 ? _targets.AttackTarget : _targets.SpellTarget;
            int reach = AutoAimReach(s.Distance);
            if (target == 0 && World.Entities.TryGetValue(current, out var c) && !c.Dead && Distance(c.X, c.Y) <= reach) target = current;
            if (target == 0 && NearestMonster(reach) is { } foe) target = foe.Id;
            if (target == 0 && s.Target != SkillTarget.NoTarget)
            {
                SetStatus("No target in range for " + s.Name + ".");
                return;
            }
        }
        Queue(s, level, target, null);
    }

    private void Queue(SkillInfo s, ushort level, uint target, (int, int)? aim, bool dragged = false)
    {
        _casts.Queue(s, level, target, aim, dragged);
        _settleLogged = false;
    }

    /// <summary>The cell a drag (canvas units, y up) points at from the hero.</summary>
    internal (int X, int Y) AimCell(SkillInfo s, Vector2 drag)
    {
        float a = 2 * drag.X / WorldView.TileW, b = -2 * drag.Y / WorldView.TileH;
        float c = (a + b) / 2, d = (b - a) / 2;
        if (c * c + d * d < 0.0001f) return (World.HeroX, World.HeroY);
        float length = MathF.Sqrt(c * c + d * d);
        if (length > 0.00001f)
        {
            c /= length;
            d /= length;
        }
        float scale = s.Sort is SkillSort.Sector or SkillSort.Line
            ? Math.Max(1, s.Range > 0 ? s.Range : s.Distance)
            : Math.Min(1, drag.Length() / 220) * Math.Max(1, s.Distance);
        return (World.HeroX + (int)MathF.Round(c * scale, MidpointRounding.ToEven), World.HeroY + (int)MathF.Round(d * scale, MidpointRounding.ToEven));
    }

    /// <summary>A drag released on a ground-aimed skill: queued at the cell it points at; the attack target stays.</summary>
    internal void CastAimed(SkillInfo s, Vector2 drag)
    {
        if (_death.Dead || _session.Hero == null || !World.Skills.TryGetValue(s.Id, out var level) || SkillCatalog.Get(s.Id, level) is not { } row) return;
        if (SkillBar.CanPay(row, _session.Hero) is { } refusal)
        {
            SetStatus(refusal);
            TraceLine("AUTOTEST aimed " + s.Name + " refused: " + refusal);
            return;
        }
        TraceLine("AUTOTEST aimed " + s.Name + " at " + AimCell(row, drag).X.ToString(Inv) + "," + AimCell(row, drag).Y.ToString(Inv));
        Queue(row, level, 0, CasterCentred(row) ? (World.HeroX, World.HeroY) : AimCell(row, drag), dragged: true);
        _moves.DropPath();
        _moves.EndChase();
        _moves.ClearTarget();
    }

    /// <summary>An area's radius: the legendary bag makes it 1.3 times as wide.</summary>
    internal static float AreaRange(int range) => SkillBar.Wears("LegendaryBag") ? MathF.Round(range * 1.3f, MidpointRounding.ToEven) : range;

    private bool _aimLogged;

    /// <summary>The ground art of a skill being dragged; a drag inside the dead zone, a release or death clears it.</summary>
    internal void AimSkill(SkillInfo s, Vector2? drag)
    {
        if (drag is not { } d || _death.Dead)
        {
            if (_view.Aim != null) TraceLine("AUTOTEST aim cleared (" + s.Name + ")");
            _view.ShowAim(null);
            _aimLogged = false;
            return;
        }
        var from = new Vector2(World.HeroX, World.HeroY);
        var (ax, ay) = AimCell(s, d);
        var to = new Vector2(ax, ay);
        int distance = Math.Max(1, s.Distance);
        WorldView.AimShape shape = s.Sort switch
        {
            SkillSort.Sector => new(WorldView.AimKind.Fan, WorldView.AimArt.PhoenixFan, from, to, 0, AreaRange(distance)),
            SkillSort.Line => new(WorldView.AimKind.Line, s.Id == ScentSword ? WorldView.AimArt.LotusSword : WorldView.AimArt.DragonFang, from, to, 0,
                AreaRange(Math.Max(1, s.Range > 0 ? s.Range : s.Distance))),
            _ when CasterCentred(s) => new(WorldView.AimKind.Area, WorldView.AimArt.DragonSeal, from, from, AreaRange(Math.Max(1, s.Range)), 0),
            _ when s.Sort == SkillSort.Area || s.Id == ToxicFog =>
                new(WorldView.AimKind.Area, WorldView.AimArt.DragonSeal, from, to, AreaRange(Math.Max(1, s.Range)), distance),
            _ => new(WorldView.AimKind.Area, WorldView.AimArt.CrimsonMark, from, to, 0.3f, distance),
        };
        _view.ShowAim(shape);
        if (_aimLogged) return;
        _aimLogged = true;
        TraceLine("AUTOTEST aim " + s.Name + " " + shape.Kind + " " + shape.Art + " r" + shape.Radius.ToString(Inv) + " reach "
            + shape.Reach.ToString(Inv) + " to " + ax.ToString(Inv) + "," + ay.ToString(Inv));
    }

    /// <summary>The skill on the attack button changed.</summary>
    private void PickChanged(SkillInfo? s) =>
        SetStatus(s == null ? "ATTACK is a plain attack again."
            : s.Name + " is on ATTACK. " + (SkillBar.DragOnly(s) ? "Drag from ATTACK to aim it; hold" : "Hold") + " it again for a plain attack.");

    /// <summary>A tap on a skill that only a drag casts.</summary>
    private void DragHint(SkillInfo s, bool onAttack)
    {
        SetStatus("Drag " + (onAttack ? "from ATTACK" : s.Name) + " to aim " + (onAttack ? s.Name : "it") + ".");
        TraceLine("AUTOTEST drag-only tap " + s.Name + (onAttack ? " on ATTACK" : "") + ": nothing cast");
    }

    /// <summary>The ground art flashed where a tapped cast goes out.</summary>
    private void FlashCast(SkillInfo s, uint target, (int X, int Y) aim)
    {
        uint hero = World.HeroId;
        float r = AreaRange(Math.Max(1, s.Range)) + 0.5f;
        var heroCell = (World.HeroX, World.HeroY);
        if (CasterCentred(s)) _view.FlashAim(WorldView.AimArt.DragonSeal, hero, heroCell, r);
        else if (s.Id == ToxicFog) _view.FlashAim(WorldView.AimArt.DragonSeal, 0, aim, r);
        else if (s.Id == CounterKill || s.Sort == SkillSort.AddMana || s.Target == SkillTarget.Self)
            _view.FlashAim(WorldView.AimArt.PhoenixSeal, hero, heroCell, SelfMark);
        else if (s.Friendly)
            _view.FlashAim(WorldView.AimArt.JadeLotus, target != 0 ? target : hero, CellOf(target != 0 ? target : hero), TargetMark);
        else if (target != 0 && target != hero)
        {
            bool area = s.Sort == SkillSort.Area;
            _view.FlashAim(area ? WorldView.AimArt.DragonSeal : WorldView.AimArt.CrimsonMark, target, CellOf(target), area ? r : TargetMark);
        }
    }

    private (int X, int Y) CellOf(uint id) =>
        id != World.HeroId && World.Entities.TryGetValue(id, out var e) ? (e.X, e.Y) : (World.HeroX, World.HeroY);

    /// <summary>The cast step; true while the cast waits (the driver goes on), false when it was sent or dropped.</summary>
    private bool TickCast()
    {
        var s = _casts.Queued!;
        float now = Now;
        uint hero = World.HeroId;
        Entity? target = null;
        uint castTarget = _casts.Target;
        if (castTarget != 0 && castTarget != hero)
        {
            if (!World.Entities.TryGetValue(castTarget, out target) || target.Dead != (s.Sort == SkillSort.DetachStatus))
            {
                _casts.Drop();
                return false;
            }
            if (Distance(target.X, target.Y) > Math.Max(1, s.Distance))
            {
                if (_moves.ServerDriving)
                {
                    _casts.Drop();
                    return false;
                }
                _moves.Chase(target.X, target.Y);
                return true;
            }
        }
        var fixedAim = _casts.TakeAim();
        (int X, int Y) aim;
        if (fixedAim is { } cell) aim = cell;
        else
        {
            aim = target != null ? (target.X, target.Y) : (World.HeroX, World.HeroY);
            bool onHero = aim.X == World.HeroX && aim.Y == World.HeroY;
            if (castTarget == 0 || (s.Sort is SkillSort.Sector or SkillSort.Line && onHero))
            {
                int ahead = Math.Max(1, s.Distance), d = World.HeroDirection & 7;
                aim = (World.HeroX + Direction.DX[d] * ahead, World.HeroY + Direction.DY[d] * ahead);
            }
        }
        if (Paced(s) && now < _spellReadyAt)
        {
            _casts.KeepAim(fixedAim);
            return true;
        }
        if (!_view.HeroSettled && !_moves.ServerDriving)
        {
            _moves.EndChase();
            _moves.EndWalk();
            _casts.KeepAim(fixedAim);
            if (!_settleLogged) TraceLine("AUTOTEST cast " + s.Name + " waits for the step to finish");
            _settleLogged = true;
            return true;
        }

        ushort level = _casts.Level;
        SendMagic(castTarget, (ushort)aim.X, (ushort)aim.Y, s.Id, level);
        TraceLine("AUTOTEST tx magic " + s.Id.ToString(Inv) + " (" + s.Name + ") target=" + castTarget.ToString(Inv) + " at "
            + aim.X.ToString(Inv) + "," + aim.Y.ToString(Inv));
        if (!_casts.Dragged) FlashCast(s, castTarget, aim);
        _moves.Face(aim.X, aim.Y);
        var fx = ModelPack.Current?.GetSkillEffects(s.Id, level);
        if (s.Id != SkillCatalog.Riding)
        {
            _view.HeroAttack(fx?.Action);
            _sounds.Motion(hero, fx?.Action, 1);
            _presentation.NoteSwing(s.Id, now);
            if (Paced(s))
            {
                float pace = SpellSeconds(s, fx?.Action);
                _spellReadyAt = now + pace;
                TraceLine("AUTOTEST spell " + s.Name + " at " + now.ToString("0.00", Inv) + " on " + castTarget.ToString(Inv) + ", next in "
                    + pace.ToString("0.00", Inv) + "s (cast " + s.PcIntoneMs.ToString(Inv) + "ms, delay " + s.PcDelayMs.ToString(Inv) + "ms)");
            }
        }
        if (fx?.Intone != null) _view.PlayEffect(fx.Intone, hero, 0, 1, false, 0, false);
        GameAudio.Current?.Skill(s.Id, level, GameAudio.SkillPhase.Intone, 1);
        SetStatus(s.Name);
        _casts.Sent();
        _moves.EndWalk();
        if (AimsAtFoe(s) && castTarget != 0 && castTarget != hero) _targets.SpellAt(castTarget, s.UseXP != 0);
        _targets.PaceBlows(now + Math.Max(s.IntoneMs / 1000f + 0.5f, AttackInterval));
        return false;
    }
}
