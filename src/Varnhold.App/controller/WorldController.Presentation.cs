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

// The server's combat messages as the player sees and hears them: blows, arrows, poison ticks,
// kills and skill effects become motions, floating numbers, effects and sounds, and the model
// takes the damage, heals and deaths the server reports no separate update for.
public sealed partial class WorldController
{
    public const float SwingEchoWindow = 0.8f;
    public const float TwofoldSecondHit = 0.25f;
    public const string ScatterAction = "801";
    public const string PoisonMissEffect = "poisonmiss";

    private static readonly UiColor HeroHurtColour = new(1, 0.4f, 0.4f, 1);
    private static readonly UiColor HeroBlowColour = new(1, 0.9f, 0.3f, 1);
    private static readonly UiColor HeroSpellColour = new(0.5f, 0.85f, 1, 1);
    private static readonly UiColor PoisonColour = new(0.55f, 1, 0.35f, 1);
    private static readonly UiColor HealColour = new(0.3f, 1, 0.3f, 1);
    private static readonly UiColor ManaColour = new(0.35f, 0.65f, 1, 1);

    private readonly Dictionary<uint, uint> _lastHit = [];
    private ushort _swungSkill;
    private float _swungAt;

    /// <summary>Random draws of the knock-back choice; tests seed their own.</summary>
    internal Random Dice { get; set; } = Random.Shared;

    private float Near(uint a, uint b) => a == World.HeroId || b == World.HeroId ? 1 : 0.4f;

    // ---- interactions (1022) ----

    private void OnInteract(InteractPacket p)
    {
        uint hero = World.HeroId;
        switch (p.Action)
        {
            case InteractAction.CounterKill:
                if (p.Attacker != hero || p.Target != hero || p.Value > 1 || _session.Hero == null) return;
                _session.Hero.CounterKillKnown = true;
                _session.Hero.CounterKillEnabled = p.Value == 1;
                RefreshStrip();
                SetStatus(p.Value == 1 ? "Counter-Kill enabled." : "Counter-Kill terminated.");
                return;
            case InteractAction.Attack:
            case InteractAction.Shoot:
                if (p.Attacker == hero)
                {
                    if (World.Entities.TryGetValue(p.Target, out var t)) _moves.Face(t.X, t.Y);
                    if (_view.HeroSwingAge > 0.25f) _view.HeroAttack(null);
                }
                else _view.EntityAttack(p.Attacker, null);
                Blow(p);
                return;
            case InteractAction.FatalStrike:
                Blow(p);
                return;
            case InteractAction.Poison:
                if (p.Value != 0) _view.Float(p.Target, "-" + p.Value.ToString(Inv), PoisonColour, 0);
                return;
            case InteractAction.Kill:
                OnKill(p);
                return;
        }
    }

    private void Blow(InteractPacket p)
    {
        float near = Near(p.Attacker, p.Target);
        bool fatal = p.Action == InteractAction.FatalStrike;
        if (p.Action != InteractAction.Shoot) _lastHit[p.Target] = p.Value;
        if (fatal) GameAudio.Current?.Play(GameAudio.FatalStrikeHit, near);
        else AttackSound(p.Attacker, near, 0);
        if (p.Action == InteractAction.Shoot && ShootArrow(p.Attacker, p.Target, () => Land(p, near))) return;
        Land(p, near);
    }

    /// <summary>The blow arrives: the flinch, the number, and the damage the model takes.</summary>
    private void Land(InteractPacket p, float near)
    {
        bool fatal = p.Action == InteractAction.FatalStrike;
        uint v = p.Value;
        if (v != 0)
        {
            if (!fatal) GameAudio.Current?.Hit(WeaponOf(p.Attacker), near);
            _view.Hurt(p.Target);
        }
        if (p.Target == World.HeroId)
        {
            _view.Float(p.Target, v == 0 ? "Dodge" : "-" + v.ToString(Inv), HeroHurtColour, 0);
            HurtHero(v);
        }
        else
        {
            World.Damage(p.Target, v);
            _view.Float(p.Target, v == 0 ? "Miss" : v.ToString(Inv), p.Attacker == World.HeroId ? HeroBlowColour : UiColor.White, 0);
        }
        if (fatal) FatalStrikeHitEffects(p.Attacker, p.Target);
    }

    private void HurtHero(uint v)
    {
        if (_session.Hero == null) return;
        _session.Hero.Life = v >= (uint)_session.Hero.Life ? 0 : _session.Hero.Life - (int)v;
        _hud.ShowHero(_session.Hero);
    }

    private void OnKill(InteractPacket p)
    {
        uint hero = World.HeroId;
        TraceLine("AUTOTEST rx kill " + p.Attacker.ToString(Inv) + "->" + p.Target.ToString(Inv) + " value=" + p.Value.ToString(Inv)
            + " status=" + World.HeroStatus.ToString(Inv));
        const ulong koStatus = StatusFlags.Superman | StatusFlags.Cyclone;
        if (p.Attacker == hero)
        {
            _heroKo = p.Value >> 16;
            if ((World.HeroStatus & koStatus) != 0 && p.Value >= 65536)
            {
                if (_heroKo is 20 or 50 || _heroKo % 100 == 0) GameAudio.Current?.Play(GameAudio.KoFlash, 1);
                _hud.ShowKo((int)_heroKo);
            }
        }
        else if (World.Entities.TryGetValue(p.Attacker, out var killer) && p.Value >= 65536 && (killer.Status & koStatus) != 0)
        {
            killer.Ko = (int)(p.Value >> 16);
            World.Version++;
        }
        float near = Near(p.Attacker, p.Target);
        if (TargetRules.IsWildMonster(p.Target)) MonsterDeathSound(p, near);
        else MotionSound(p.Target, "330", near);
        if (p.Target == hero)
        {
            MarkDead();
            return;
        }
        World.Kill(p.Target);
        if (p.Attacker == hero && _session.Hero != null && _session.Hero.Xp < 100 && !ServerCountsXp)
        {
            _session.Hero.Xp++;
            _hud.ShowHero(_session.Hero);
        }
        _targets.Forget(p.Target);
    }

    // ---- skill effects (1105) ----

    private void OnSkillEffect(SkillEffectPacket p)
    {
        if (Trace)
            Log.Info("AUTOTEST rx skill " + p.Skill.ToString(Inv) + " lv " + p.Level.ToString(Inv) + " caster=" + p.Caster.ToString(Inv) + " hits "
                + string.Join(" ", p.Targets.Select(t => t.Target.ToString(Inv) + ":" + t.Value.ToString(Inv))));
        var skill = SkillCatalog.Get(p.Skill, p.Level);
        var fx = ModelPack.Current?.GetSkillEffects(p.Skill, p.Level);
        string? motion = fx?.Action == ScatterAction ? "401" : fx?.Action;
        FaceCast(p, skill);
        uint hero = World.HeroId;
        float near = p.Caster == hero ? 1 : 0.4f;
        foreach (var (target, _) in p.Targets)
            if (target == hero) near = 1;
        var audio = GameAudio.Current;
        if (p.Skill != SkillCatalog.Riding)
        {
            if (p.Caster == hero && p.Skill == _swungSkill && Now - _swungAt < SwingEchoWindow) _swungSkill = 0;
            else
            {
                if (p.Caster == hero) _view.HeroAttack(motion);
                else _view.EntityAttack(p.Caster, motion);
                MotionSound(p.Caster, motion, near);
                audio?.Skill(p.Skill, p.Level, GameAudio.SkillPhase.Intone, near);
            }
        }
        audio?.Skill(p.Skill, p.Level, GameAudio.SkillPhase.Sender, near);
        if (skill is { Ground: true }) audio?.Skill(p.Skill, p.Level, GameAudio.SkillPhase.Ground, near);

        // The target-phase sound plays once: at the first landing, or now when nothing flies.
        bool hitSounded = false;
        void HitSound()
        {
            if (hitSounded) return;
            hitSounded = true;
            audio?.Skill(p.Skill, p.Level, GameAudio.SkillPhase.Target, near);
        }
        var flying = fx != null ? ShowSkillEffects(p, skill, fx, HitSound) : null;
        if (p.Targets.Count > 0 && (flying == null || flying.Count == 0)) HitSound();

        bool heroCast = p.Caster == hero;
        foreach (var (target, v) in p.Targets)
        {
            bool inFlight = flying != null && flying.TryGetValue(target, out _);
            if (p.Skill == ToxicFog)
            {
                if (v != 0) _view.Float(target, "Poisoned", PoisonColour, 0);
                else _view.PlayEffect(PoisonMissEffect, target, 0, 1, false, 0, false);
            }
            else if (p.Skill == SkillCatalog.PoisonStar)
            {
                if (v != 0) continue;
                if (inFlight) flying![target] += () => _view.PlayEffect(PoisonMissEffect, target, 0, 1, false, 0, false);
                else _view.PlayEffect(PoisonMissEffect, target, 0, 1, false, 0, false);
            }
            else if (skill?.Sort == SkillSort.AddMana)
            {
                if (v != 0) _view.Float(target, "+" + v.ToString(Inv), ManaColour, 0);
            }
            else if (skill is { Friendly: true })
            {
                if (v == 0) continue;
                _view.Float(target, "+" + v.ToString(Inv), HealColour, 0);
                if (target != hero) World.Heal(target, v);
            }
            else if (inFlight)
            {
                // The number waits for the landing; the life bar drops at once.
                flying![target] += () => ShowHit(target, v, heroCast);
                if (target == hero) HurtHero(v);
                else World.Damage(target, v);
            }
            else SkillHit(p.Skill, target, v, heroCast);
        }
    }

    /// <summary>
    /// The skill's effects on caster, targets and ground. Answers the targets whose projectile or
    /// arrow is in flight, each with what its landing still has to show (added to by the numbers).
    /// </summary>
    private Dictionary<uint, Action>? ShowSkillEffects(SkillEffectPacket p, SkillInfo? skill, ModelPack.SkillEffects fx, Action hitSound)
    {
        uint hero = World.HeroId;
        bool twofold = p.Skill == SkillCatalog.TwofoldBlades;
        bool grounded = skill != null && (skill.Ground || skill.Target == SkillTarget.NoTarget);
        var origin = CasterCell(p.Caster) ?? Vector2.Zero;
        float yaw = 0;
        if (twofold)
        {
            var first = p.Targets.Count > 0 && CasterCell(p.Targets[0].Target) is { } t ? t : origin;
            if (Vector2.DistanceSquared(first, origin) < 1e-10f)
            {
                int d = p.Caster == hero ? World.HeroDirection & 7 : World.Entities.TryGetValue(p.Caster, out var c) ? c.Direction & 7 : 0;
                first = origin + new Vector2(Direction.DX[d], Direction.DY[d]);
            }
            yaw = WorldView.FacingYaw(origin, first);
        }
        if (p.Caster != hero && fx.Intone != null) _view.PlayEffect(fx.Intone, p.Caster, 0, 1, false, 0, false);
        if (fx.Sender != null) _view.PlayEffect(fx.Sender, p.Caster, yaw, 1, false, 0, false);
        string? targetFx = p.Skill == 8001 ? "hitstar" : fx.Target;
        var flying = new Dictionary<uint, Action>();
        foreach (var (target, value) in p.Targets)
        {
            if (target == p.Caster)
            {
                if (targetFx != null) _view.PlayEffect(targetFx, target, 0, 1, false, 0, false);
                continue;
            }
            bool bane = p.Skill == SkillCatalog.ArcherBane;
            if (bane) _view.HoldFlight(target, 2);
            string? effect = p.Skill == SkillCatalog.PoisonStar && value == 0 ? null : targetFx;
            uint id = target;
            void Land()
            {
                if (effect != null) _view.PlayEffect(effect, id, yaw, 1, false, 0, false);
                if (bane) _view.ShootDown(id);
                hitSound();
            }
            void Arrived()
            {
                Land();
                if (flying.TryGetValue(id, out var deferred)) deferred();
            }
            bool inFlight = false;
            if (fx.Flying != null && !grounded && _view.CellOf(target, out _))
                inFlight = _view.Throw(fx.Flying, p.Caster, target, Arrived);
            if (!inFlight && skill is { WeaponSubtype: 500 } && skill.Sort is not (SkillSort.Area or SkillSort.Line))
                inFlight = ShootArrow(p.Caster, target, Arrived);
            if (inFlight)
            {
                flying[target] = () => { };
                continue;
            }
            if (bane) _view.ShootDown(target);
            if (effect == null) continue;
            if (fx.TargetDelayMs > 0) _view.PlayEffectLater(effect, target, fx.TargetDelayMs);
            else _view.PlayEffect(effect, target, yaw, 1, false, 0, false);
        }
        string? ground = p.Skill is SkillCatalog.PoisonStar or SkillCatalog.ArcherBane ? null : fx.Ground;
        if (ground != null)
        {
            var cell = new Vector2(p.DataLow, p.DataHigh);
            if (fx.Flying == null || !grounded || !_view.ThrowTo(fx.Flying, p.Caster, cell, () => PlayGround(p, skill, ground)))
                PlayGround(p, skill, ground);
        }
        return flying;
    }

    private Vector2? CasterCell(uint id) =>
        id == World.HeroId ? new Vector2(World.HeroX, World.HeroY) : World.Entities.TryGetValue(id, out var e) ? new Vector2(e.X, e.Y) : null;

    /// <summary>A skill's ground effect: shaped skills play from the caster toward the aim, others at the aim.</summary>
    private void PlayGround(SkillEffectPacket p, SkillInfo? skill, string ground)
    {
        var origin = CasterCell(p.Caster) ?? new Vector2(World.HeroX, World.HeroY);
        Vector2 aim;
        if (skill != null && (skill.Ground || skill.Target == SkillTarget.NoTarget || skill.Sort == SkillSort.Line))
            aim = new Vector2(p.DataLow, p.DataHigh);
        else aim = p.Targets.Count > 0 && CasterCell(p.Targets[0].Target) is { } t ? t : origin;
        if (skill?.Sort is SkillSort.Line or SkillSort.Sector) _view.PlayGround(ground, origin, aim);
        else _view.PlayGround(ground, aim, aim + (aim - origin));
    }

    /// <summary>A number that waited for its projectile.</summary>
    private void ShowHit(uint id, uint v, bool heroCast)
    {
        if (v != 0) _view.Hurt(id);
        bool hero = id == World.HeroId;
        TraceLine("AUTOTEST hit shown " + id.ToString(Inv) + " " + v.ToString(Inv) + (hero ? " (hero)" : ""));
        if (hero) _view.Float(id, v == 0 ? "Dodge" : "-" + v.ToString(Inv), HeroHurtColour, 0);
        else _view.Float(id, v == 0 ? "Miss" : v.ToString(Inv), heroCast ? HeroSpellColour : UiColor.White, 0);
    }

    private void SkillHit(ushort skill, uint target, uint v, bool heroCast)
    {
        bool onHero = target == World.HeroId;
        if (v != 0) _view.Hurt(target);
        string sign = onHero ? "-" : "";
        var colour = onHero ? HeroHurtColour : heroCast ? HeroSpellColour : UiColor.White;
        if (skill == SkillCatalog.TwofoldBlades && v > 1)
        {
            uint h = v >> 1;
            _view.Float(target, sign + h.ToString(Inv), colour, 0);
            _view.FloatLater(target, sign + (v - h).ToString(Inv), colour, TwofoldSecondHit, 40);
        }
        else _view.Float(target, v != 0 ? sign + v.ToString(Inv) : onHero ? "Dodge" : "Miss", colour, 0);
        if (onHero) HurtHero(v);
        else World.Damage(target, v);
    }

    /// <summary>The caster turns toward its aim: the packet's cell for shaped skills, else its first other target.</summary>
    private void FaceCast(SkillEffectPacket p, SkillInfo? skill)
    {
        uint hero = World.HeroId;
        Entity? caster = null;
        int ox, oy;
        if (p.Caster == hero) (ox, oy) = (World.HeroX, World.HeroY);
        else if (World.Entities.TryGetValue(p.Caster, out caster)) (ox, oy) = (caster.X, caster.Y);
        else return;
        int ax, ay;
        if (skill != null && (skill.Sort is SkillSort.Sector or SkillSort.Line || skill.Ground)) (ax, ay) = (p.DataLow, p.DataHigh);
        else if (FirstOtherTarget(p) is { } aim) (ax, ay) = aim;
        else return;
        int d = Direction.Toward(ax - ox, ay - oy);
        if (d == -1) return;
        if (caster == null) World.HeroDirection = d;
        else caster.Direction = d;
        TraceLine("AUTOTEST face " + p.Caster.ToString(Inv) + " dir " + d.ToString(Inv) + " for skill " + p.Skill.ToString(Inv) + " aim "
            + ax.ToString(Inv) + "," + ay.ToString(Inv) + " from " + ox.ToString(Inv) + "," + oy.ToString(Inv));
    }

    private (int X, int Y)? FirstOtherTarget(SkillEffectPacket p)
    {
        foreach (var (target, _) in p.Targets)
        {
            if (target == p.Caster) continue;
            if (target == World.HeroId) return (World.HeroX, World.HeroY);
            if (World.Entities.TryGetValue(target, out var e)) return (e.X, e.Y);
        }
        return null;
    }

    // ---- arrows ----

    /// <summary>Flies an arrow from a bow holder; false when the shooter holds no bow or the view could not fly one.</summary>
    private bool ShootArrow(uint shooter, uint target, Action? landed)
    {
        uint bow = WeaponOf(shooter);
        if (bow is < 500000 or > 500999) return false;
        uint left = shooter == World.HeroId ? World.HeroEquipment.GetValueOrDefault((byte)5)
            : World.Entities.TryGetValue(shooter, out var e) ? e.WeaponL : 0;
        uint arrows = left is >= 1050000 and <= 1050999 ? left : 1050000;
        bool flying = _view.ShootArrow(shooter, target, bow, arrows, landed);
        TraceLine("AUTOTEST arrow " + bow.ToString(Inv) + "/" + arrows.ToString(Inv) + " " + shooter.ToString(Inv) + "->" + target.ToString(Inv)
            + " flying=" + (flying ? "True" : "False"));
        return flying;
    }

    private (uint Type, int Count) _arrowsShown = (1, -1);
    private bool _arrowsApplied;

    /// <summary>An archer's quiver on the HUD: the arrows worn in the left hand and how many are left.</summary>
    private void TickArrows()
    {
        TickArrowTest();
        (uint, int) quiver = (0, 0);
        if (_session.Hero is { Class: >= 40 and <= 49 } && World.Inventory.Worn(5) is { Type: >= 1050000 and <= 1050999 } arrows)
            quiver = (arrows.Type, arrows.Durability);
        if (quiver == _arrowsShown && _arrowsApplied) return;
        _arrowsShown = quiver;
        _arrowsApplied = _hud.ShowArrows(quiver.Item1 != 0 ? UiPack.Current?.Ui("arrows") : null, quiver.Item2);
    }

    // ---- sounds ----

    private void AttackSound(uint id, float scale, int action)
    {
        var audio = GameAudio.Current;
        if (audio == null) return;
        if (id == World.HeroId || (World.Entities.TryGetValue(id, out var e) && e.Kind == EntityKind.Player))
            audio.Swing(WeaponOf(id), scale, action);
        else audio.Action(_view.SoundBody(id), action == 0 ? 401 : action, scale);
    }

    private void MotionSound(uint id, string? motion, float scale)
    {
        if (!int.TryParse(motion, System.Globalization.NumberStyles.None, Inv, out int m)) return;
        if (m is >= 401 and <= 403) AttackSound(id, scale, m);
        else GameAudio.Current?.Action(_view.SoundBody(id), m, scale);
    }

    /// <summary>A monster falls, knocked back by a heavy last blow or by chance.</summary>
    private void MonsterDeathSound(InteractPacket kill, float scale)
    {
        uint blow = _lastHit.Remove(kill.Target, out var b) ? b : 0;
        int max = World.Entities.TryGetValue(kill.Target, out var t) ? t.MaxLife : 0;
        int percent = max > 0 ? (int)Math.Min((long)blow * 100 / max, int.MaxValue) : 0;
        bool knocked = (kill.Value & 0xFFFF) == 2 || percent > 99
            || (percent >= 70 ? Dice.Next(100) < 50 : percent >= 30 && Dice.Next(100) < 30);
        TraceLine("AUTOTEST monster death " + kill.Target.ToString(Inv) + " blow=" + blow.ToString(Inv) + " maxLife=" + max.ToString(Inv)
            + " percent=" + percent.ToString(Inv) + " knocked=" + (knocked ? "True" : "False"));
        if (knocked && kill.Attacker != World.HeroId && !World.Entities.ContainsKey(kill.Attacker)) return;
        GameAudio.Current?.Action(_view.SoundBody(kill.Target), knocked ? 340 : 330, scale);
    }

    /// <summary>The sound of an item action the hero asks for.</summary>
    internal void ItemSound(uint uid, ItemAction action)
    {
        var audio = GameAudio.Current;
        if (audio == null) return;
        switch (action)
        {
            case ItemAction.SellToNpc: audio.Play(GameAudio.Sell, 1); break;
            case ItemAction.Equip: audio.Play(GameAudio.Equip, 1); break;
            case ItemAction.Unequip: audio.Play(GameAudio.Unequip, 1); break;
            case ItemAction.RepairItem: audio.Play(GameAudio.Repair, 1); break;
            case ItemAction.Use:
                if (World.Inventory.Items.TryGetValue(uid, out var item) && item.Location == 0)
                    audio.UseItem(item.Type, _session.Hero?.Life ?? 0, _session.Hero?.MaxLife ?? 0, _session.Hero?.Mana ?? 0, _session.Hero?.MaxMana ?? 0);
                break;
        }
    }

    // ---- fatal strike, vortex, aura ----

    private void FatalStrikeHitEffects(uint attacker, uint target)
    {
        _view.PlayEffect("endureXPattack", target, 0, 1, false, 0, false);
        if (attacker == World.HeroId) _view.RestartEffect(FatalStrikeWords[_heroKo % 9], target);
        bool fallen = target == World.HeroId ? _session.Hero is { Life: <= 0 } : World.Entities.TryGetValue(target, out var e) && e.Life <= 0;
        if (fallen) _view.PlayEffect("endureXPdeath", target, 0, 1, false, 0, false);
    }

    private void FatalStrikeEnded(uint id, ulong before, ulong after, float scale)
    {
        if ((before & StatusFlags.FatalStrike) == 0 || (after & StatusFlags.FatalStrike) != 0) return;
        GameAudio.Current?.Play(GameAudio.FatalStrikeEnd, scale);
        _view.RestartEffect("gainTeleport", id);
    }

    private void VortexEnded(uint id, ulong before, ulong after)
    {
        if ((before & StatusFlags.ShurikenVortex) == 0 || (after & StatusFlags.ShurikenVortex) != 0) return;
        if (id == World.HeroId) _view.HeroAttack("913");
        else _view.EntityAttack(id, "913");
        _view.RestartEffect("cyclonehandend", id);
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
}
