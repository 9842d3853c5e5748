using Varnhold.App.Audio;
using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Movement;
using Varnhold.App.Controller.Sync;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Presentation;

/// <summary>
/// The server's combat messages as the player sees and hears them: blows and arrows, poison
/// ticks and kills become motions, floating numbers, effects and sounds, and the world takes the
/// damage and deaths the server reports no separate update for. Also the emotes, level-ups and
/// role effects of other messages, the hero's kill count and the archer's quiver on the HUD.
/// </summary>
internal sealed class CombatPresentation
{
    public const float SwingEchoWindow = 0.8f;

    /// <summary>The words a fatal strike flashes on its target, by the hero's kill count mod 9.</summary>
    public static readonly string[] FatalStrikeWords =
    [
        "endureXPwordlin", "endureXPwordb", "endureXPwordd", "endureXPwordzhe", "endureXPwordj",
        "endureXPwordzhen", "endureXPwordl", "endureXPwordzai", "endureXPwordq",
    ];

    public static readonly UiColor HeroHurtColour = new(1, 0.4f, 0.4f, 1);
    private static readonly UiColor HeroBlowColour = new(1, 0.9f, 0.3f, 1);
    public static readonly UiColor PoisonColour = new(0.55f, 1, 0.35f, 1);
    private static readonly UiColor LevelUpColour = new(1, 0.85f, 0.3f, 1);

    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly Targeting _targets;
    private readonly CombatSounds _sounds;
    private readonly HeroMovement _moves;
    private readonly Dictionary<uint, uint> _lastHit = [];
    private uint _heroKo;
    private ushort _swungSkill;
    private float _swungAt;
    private (uint Type, int Count) _arrowsShown = (1, -1);
    private bool _arrowsApplied;

    public CombatPresentation(
        ControllerContext ctx, HeroRecord session, Targeting targets, CombatSounds sounds, HeroMovement moves, MessageRouter router, ActionRouter actions)
    {
        (_ctx, _session, _targets, _sounds, _moves) = (ctx, session, targets, sounds, moves);
        router.Take(Msg.Interact, f => OnInteract(InteractPacket.Parse(f)));
        actions.On(DataAction.ChangeAction, (a, _) => OnEmote(a));
        actions.On(DataAction.Leveled, OnLeveled);
        actions.On(DataAction.Mine, (a, _) => ctx.View.Emote(a.Uid, 290));
    }

    /// <summary>The hero was killed: the death itself is the combat feature's.</summary>
    public event Action? HeroKilled;

    /// <summary>Random draws of the knock-back choice; tests seed their own.</summary>
    public Random Dice { get; set; } = Random.Shared;

    private Game.World World => _ctx.World;

    private void OnInteract(InteractPacket p)
    {
        uint hero = World.HeroId;
        switch (p.Action)
        {
            case InteractAction.CounterKill:
                if (p.Attacker != hero || p.Target != hero || p.Value > 1 || _session.Hero is not { } h) return;
                h.CounterKillKnown = true;
                h.CounterKillEnabled = p.Value == 1;
                _ctx.RefreshStrip(h);
                _ctx.SetStatus(p.Value == 1 ? "Counter-Kill enabled." : "Counter-Kill terminated.");
                return;
            case InteractAction.Attack:
            case InteractAction.Shoot:
                if (p.Attacker == hero)
                {
                    if (World.Entities.TryGetValue(p.Target, out var t)) _moves.Face(t.X, t.Y);
                    if (_ctx.View.HeroSwingAge > 0.25f) _ctx.View.HeroAttack(null);
                }
                else _ctx.View.EntityAttack(p.Attacker, null);
                Blow(p);
                return;
            case InteractAction.FatalStrike:
                Blow(p);
                return;
            case InteractAction.Poison:
                if (p.Value != 0) _ctx.View.Float(p.Target, "-" + p.Value.ToString(Inv), PoisonColour, 0);
                return;
            case InteractAction.Kill:
                OnKill(p);
                return;
        }
    }

    private void Blow(InteractPacket p)
    {
        float near = _sounds.Near(p.Attacker, p.Target);
        bool fatal = p.Action == InteractAction.FatalStrike;
        if (p.Action != InteractAction.Shoot) _lastHit[p.Target] = p.Value;
        if (fatal) _ctx.Sound?.Play(GameAudio.FatalStrikeHit, near);
        else _sounds.Attack(p.Attacker, near, 0);
        if (p.Action == InteractAction.Shoot && ShootArrow(p.Attacker, p.Target, () => Land(p, near))) return;
        Land(p, near);
    }

    /// <summary>The blow arrives: the flinch, the number, and the damage the model takes.</summary>
    private void Land(InteractPacket p, float near)
    {
        bool fatal = p.Action == InteractAction.FatalStrike;
        uint v = p.Value;
        var view = _ctx.View;
        if (v != 0)
        {
            if (!fatal) _ctx.Sound?.Hit(_targets.WeaponOf(p.Attacker), near);
            view.Hurt(p.Target);
        }
        if (p.Target == World.HeroId)
        {
            view.Float(p.Target, v == 0 ? "Dodge" : "-" + v.ToString(Inv), HeroHurtColour, 0);
            HurtHero(v);
        }
        else
        {
            World.Damage(p.Target, v);
            view.Float(p.Target, v == 0 ? "Miss" : v.ToString(Inv), p.Attacker == World.HeroId ? HeroBlowColour : UiColor.White, 0);
        }
        if (fatal) FatalStrikeHitEffects(p.Attacker, p.Target);
    }

    /// <summary>The hero loses life the server reports no update for.</summary>
    public void HurtHero(uint v)
    {
        if (_session.Hero is not { } h) return;
        h.Life = v >= (uint)h.Life ? 0 : h.Life - (int)v;
        _ctx.Hud.ShowHero(h);
    }

    private void OnKill(InteractPacket p)
    {
        uint hero = World.HeroId;
        _ctx.Trace.Write($"rx kill {p.Attacker}->{p.Target} value={p.Value} status={World.HeroStatus}");
        CountKill(p);
        float near = _sounds.Near(p.Attacker, p.Target);
        if (TargetRules.IsWildMonster(p.Target)) MonsterDeathSound(p, near);
        else _sounds.Motion(p.Target, "330", near);
        if (p.Target == hero)
        {
            HeroKilled?.Invoke();
            return;
        }
        World.Kill(p.Target);
        if (p.Attacker == hero && _session.Hero is { Xp: < 100 } h && !_session.ServerCountsXp(_ctx.Now))
        {
            h.Xp++;
            _ctx.Hud.ShowHero(h);
        }
        _targets.Forget(p.Target);
    }

    /// <summary>A killer in cyclone or superman shows its kill count; the hero's flashes at 20, 50 and every hundred.</summary>
    private void CountKill(InteractPacket p)
    {
        const ulong koStatus = StatusFlags.Superman | StatusFlags.Cyclone;
        if (p.Attacker == World.HeroId)
        {
            _heroKo = p.Value >> 16;
            if ((World.HeroStatus & koStatus) == 0 || p.Value < 65536) return;
            if (_heroKo is 20 or 50 || _heroKo % 100 == 0) _ctx.Sound?.Play(GameAudio.KoFlash, 1);
            _ctx.Hud.ShowKo((int)_heroKo);
        }
        else if (World.Entities.TryGetValue(p.Attacker, out var killer) && p.Value >= 65536 && (killer.Status & koStatus) != 0)
        {
            killer.Ko = (int)(p.Value >> 16);
            World.Version++;
        }
    }

    /// <summary>The hero left cyclone and superman: its kill count goes.</summary>
    public void ResetKo()
    {
        _ctx.Hud.ShowKo(0);
        _heroKo = 0;
    }

    /// <summary>A monster falls, knocked back by a heavy last blow or by chance.</summary>
    private void MonsterDeathSound(InteractPacket kill, float scale)
    {
        uint blow = _lastHit.Remove(kill.Target, out var b) ? b : 0;
        int max = World.Entities.TryGetValue(kill.Target, out var t) ? t.MaxLife : 0;
        int percent = max > 0 ? (int)Math.Min((long)blow * 100 / max, int.MaxValue) : 0;
        bool knocked = (kill.Value & 0xFFFF) == 2 || percent > 99
            || (percent >= 70 ? Dice.Next(100) < 50 : percent >= 30 && Dice.Next(100) < 30);
        _ctx.Trace.Write($"monster death {kill.Target} blow={blow} maxLife={max} percent={percent} knocked={(knocked ? "True" : "False")}");
        if (knocked && kill.Attacker != World.HeroId && !World.Entities.ContainsKey(kill.Attacker)) return;
        _ctx.Sound?.Action(_ctx.View.SoundBody(kill.Target), knocked ? 340 : 330, scale);
    }

    // ---- the hero's own skill swings ----

    /// <summary>The hero's cast went out with its swing: the server's echo of it shortly after swings no second time.</summary>
    public void NoteSwing(ushort skill, float now)
    {
        _swungSkill = skill;
        _swungAt = now;
    }

    /// <summary>The server's skill effect is the echo of the hero's own swing (taken once).</summary>
    public bool TakeSwingEcho(uint caster, ushort skill)
    {
        if (caster != World.HeroId || skill != _swungSkill || _ctx.Now - _swungAt >= SwingEchoWindow) return false;
        _swungSkill = 0;
        return true;
    }

    // ---- arrows ----

    /// <summary>Flies an arrow from a bow holder; false when the shooter holds no bow or the view could not fly one.</summary>
    public bool ShootArrow(uint shooter, uint target, Action? landed)
    {
        uint bow = _targets.WeaponOf(shooter);
        if (!TargetRules.IsBow(bow)) return false;
        uint left = shooter == World.HeroId ? World.HeroEquipment.GetValueOrDefault((byte)5)
            : World.Entities.TryGetValue(shooter, out var e) ? e.WeaponL : 0;
        uint arrows = left is >= 1050000 and <= 1050999 ? left : 1050000;
        bool flying = _ctx.View.ShootArrow(shooter, target, bow, arrows, landed);
        _ctx.Trace.Write($"arrow {bow}/{arrows} {shooter}->{target} flying={(flying ? "True" : "False")}");
        return flying;
    }

    /// <summary>An archer's quiver on the HUD: the arrows worn in the left hand and how many are left.</summary>
    public void TickArrows()
    {
        (uint, int) quiver = (0, 0);
        if (_session.Hero is { Class: >= 40 and <= 49 } && World.Inventory.Worn(5) is { Type: >= 1050000 and <= 1050999 } arrows)
            quiver = (arrows.Type, arrows.Durability);
        if (quiver == _arrowsShown && _arrowsApplied) return;
        _arrowsShown = quiver;
        _arrowsApplied = _ctx.Hud.ShowArrows(quiver.Item1 != 0 ? _ctx.Services.Packs.Ui?.Ui("arrows") : null, quiver.Item2);
    }

    // ---- fatal strike, vortex, emotes ----

    private void FatalStrikeHitEffects(uint attacker, uint target)
    {
        var view = _ctx.View;
        view.PlayEffect("endureXPattack", target, 0, 1, false, 0, false);
        if (attacker == World.HeroId) view.RestartEffect(FatalStrikeWords[_heroKo % 9], target);
        bool fallen = target == World.HeroId ? _session.Hero is { Life: <= 0 } : World.Entities.TryGetValue(target, out var e) && e.Life <= 0;
        if (fallen) view.PlayEffect("endureXPdeath", target, 0, 1, false, 0, false);
    }

    /// <summary>A status change that ended a fatal strike or a shuriken vortex shows its end.</summary>
    public void StatusEnded(uint id, ulong before, ulong after, float scale)
    {
        var view = _ctx.View;
        if ((before & StatusFlags.FatalStrike) != 0 && (after & StatusFlags.FatalStrike) == 0)
        {
            _ctx.Sound?.Play(GameAudio.FatalStrikeEnd, scale);
            view.RestartEffect("gainTeleport", id);
        }
        if ((before & StatusFlags.ShurikenVortex) == 0 || (after & StatusFlags.ShurikenVortex) != 0) return;
        if (id == World.HeroId) view.HeroAttack("913");
        else view.EntityAttack(id, "913");
        view.RestartEffect("cyclonehandend", id);
    }

    /// <summary>The class aura an emote shows: by the class byte, "-s" when the top byte is clear.</summary>
    public static string? CoolAura(uint data)
    {
        uint c = (data >> 16) & 0xFF;
        string? aura = c switch
        {
            >= 10 and <= 19 => "warrior",
            >= 20 and <= 29 => "fighter",
            >= 40 and <= 49 => "archer",
            >= 100 and <= 159 => "taoist",
            _ => null,
        };
        return aura != null && data >> 24 == 0 ? aura + "-s" : aura;
    }

    private void OnEmote(ActionPacket a)
    {
        _ctx.View.Emote(a.Uid, a.Data1 & 0xFFFF);
        if (CoolAura(a.Data1) is not { } aura) return;
        _ctx.Trace.Write($"cool aura {aura} on {a.Uid} (action 0x{a.Data1:X8})");
        _ctx.View.PlayEffect(aura, a.Uid, 0, 1, false, 0, false);
    }

    private void OnLeveled(ActionPacket a, bool own)
    {
        _ctx.View.Float(a.Uid, "LEVEL UP!", LevelUpColour, 0);
        _ctx.Sound?.Play(GameAudio.LevelUp, own ? 1 : 0.4f);
        if (own) _ctx.View.PlayEffect("LevelUp", World.HeroId, 0, 1, false, 0, false);
    }

    /// <summary>Role effects of a strings message: effects played on the entity, and its halo set or taken off.</summary>
    public void PlayRoleEffects(StringsPacket s)
    {
        foreach (var text in s.Strings)
        {
            if (!text.StartsWith("hpk-", StringComparison.Ordinal)) _ctx.View.PlayEffect(text, s.Uid, 0, 1, false, 0, false);
            else if (text == "hpk-off") World.Halos.Remove(s.Uid);
            else World.Halos[s.Uid] = text[4..];
        }
    }
}
