/*
 * Turns each parsed skill effect message into motion, sounds, visual effects and damage or
 * healing. Show turns the caster, starts its motion and sounds, then runs ShowEffects before
 * ShowHits. The two share a dictionary keyed by target: ShowEffects enters an empty action for
 * each target with something in flight, ShowHits appends what must wait, and the landing callback
 * looks the action up and runs it. A target without an entry gets its number at once. Life changes
 * go to World or CombatPresentation when the message is handled, so delayed callbacks only
 * display.
 */
using System.Numerics;
using Varnhold.App.Audio;
using Varnhold.App.Controller.Casting;
using Varnhold.App.World;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Presentation;

/// <summary>
/// The server's skill effects (1105) as the player sees and hears them: the caster's motion and
/// sounds, the effects on caster, targets and ground, projectiles and arrows in flight, and the
/// numbers of each hit, shown when its projectile lands while the life bar drops at once.
/// </summary>
internal sealed class SkillEffects
{
    public const float TwofoldSecondHit = 0.25f;
    /// <summary>
    /// A pack action with this code is replaced by 401 in Show, which puts it in the 401 to 403
    /// range that CombatSounds.Motion plays as a swing.
    /// </summary>
    public const string ScatterAction = "801";
    public const string PoisonMissEffect = "poisonmiss";

    private static readonly UiColor HeroSpellColour = new(0.5f, 0.85f, 1, 1);
    private static readonly UiColor HealColour = new(0.3f, 1, 0.3f, 1);
    private static readonly UiColor ManaColour = new(0.35f, 0.65f, 1, 1);

    private readonly ControllerContext _ctx;
    private readonly CombatPresentation _combat;
    private readonly CombatSounds _sounds;

    public SkillEffects(ControllerContext ctx, CombatPresentation combat, CombatSounds sounds, MessageRouter router)
    {
        (_ctx, _combat, _sounds) = (ctx, combat, sounds);
        router.Take(Msg.SkillEffect, f => Show(SkillEffectPacket.Parse(f)));
    }

    private Game.World World => _ctx.World;

    private WorldView View => _ctx.View;

    /// <summary>One skill effect of any caster, the hero's own included.</summary>
    public void Show(SkillEffectPacket p)
    {
        // The guard keeps the target list from being joined into a string when nobody is tracing.
        if (_ctx.Tracing)
            _ctx.Trace.Write($"rx skill {p.Skill} lv {p.Level} caster={p.Caster} hits {string.Join(" ", p.Targets.Select(t => t.Target.ToString(Inv) + ":" + t.Value.ToString(Inv)))}");
        var skill = SkillCatalog.Get(p.Skill, p.Level);
        var fx = _ctx.Services.Packs.Models?.GetSkillEffects(p.Skill, p.Level);
        string? motion = fx?.Action == ScatterAction ? "401" : fx?.Action;
        // Turning comes before the motion and the effects, because TwofoldYaw falls back on the
        // heading set here.
        FaceCast(p, skill);
        uint hero = World.HeroId;
        float near = p.Caster == hero ? 1 : 0.4f;
        // The volume is also full when the hero is only one of several targets: a stranger hitting
        // two others plays at 0.4, but at 1 as soon as the hero is in the list.
        foreach (var (target, _) in p.Targets)
            if (target == hero) near = 1;
        var audio = _ctx.Sound;
        // Riding, or a cast for which TakeSwingEcho answers true, skips the motion, its sound and
        // the intone phase; the later phases still play. Riding is tested first, so it never
        // reaches TakeSwingEcho.
        if (p.Skill != SkillCatalog.Riding && !_combat.TakeSwingEcho(p.Caster, p.Skill))
        {
            if (p.Caster == hero) View.HeroAttack(motion);
            else View.EntityAttack(p.Caster, motion);
            _sounds.Motion(p.Caster, motion, near);
            audio?.Skill(p.Skill, p.Level, GameAudio.SkillPhase.Intone, near);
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
        // Without pack effects flying stays null, and ShowHits then treats each hit as immediate.
        var flying = fx != null ? ShowEffects(p, skill, fx, HitSound) : null;
        if (p.Targets.Count > 0 && (flying == null || flying.Count == 0)) HitSound();
        ShowHits(p, skill, flying);
    }

    /// <summary>What each target takes: poison, mana, heals, or the hit's numbers (after the landing for what flies).</summary>
    private void ShowHits(SkillEffectPacket p, SkillInfo? skill, Dictionary<uint, Action>? flying)
    {
        uint hero = World.HeroId;
        bool heroCast = p.Caster == hero;
        foreach (var (target, v) in p.Targets)
        {
            // The order of the branches below matters: poison, mana and friendly skills are told
            // apart before flight is considered, so their values are never taken off as damage.
            bool inFlight = flying != null && flying.TryGetValue(target, out _);
            if (p.Skill == SkillIds.ToxicFog)
            {
                if (v != 0) View.Float(target, "Poisoned", CombatPresentation.PoisonColour, 0);
                else View.PlayEffect(PoisonMissEffect, target, 0, 1, false, 0, false);
            }
            else if (p.Skill == SkillCatalog.PoisonStar)
            {
                // A poisoned target needs nothing more here. Zero is a miss, for which ShowEffects
                // has already dropped the normal target effect, so only the miss effect appears.
                if (v != 0) continue;
                if (inFlight) flying![target] += () => View.PlayEffect(PoisonMissEffect, target, 0, 1, false, 0, false);
                else View.PlayEffect(PoisonMissEffect, target, 0, 1, false, 0, false);
            }
            else if (skill?.Sort == SkillSort.AddMana)
            {
                if (v != 0) View.Float(target, "+" + v.ToString(Inv), ManaColour, 0);
            }
            else if (skill is { Friendly: true })
            {
                if (v == 0) continue;
                View.Float(target, "+" + v.ToString(Inv), HealColour, 0);
                // The hero's own heal only floats its number here; World.Heal is called for
                // others.
                if (target != hero) World.Heal(target, v);
            }
            else if (inFlight)
            {
                // The number waits for the landing; the life bar drops at once.
                flying![target] += () => ShowHit(target, v, heroCast);
                if (target == hero) _combat.HurtHero(v);
                else World.Damage(target, v);
            }
            else SkillHit(p.Skill, target, v, heroCast);
        }
    }

    /// <summary>
    /// The skill's effects on caster, targets and ground. Answers the targets whose projectile or
    /// arrow is in flight, each with what its landing still has to show (added to by the numbers).
    /// </summary>
    private Dictionary<uint, Action> ShowEffects(SkillEffectPacket p, SkillInfo? skill, ModelPack.SkillEffects fx, Action hitSound)
    {
        // Only the twofold blades are turned; other skills play their effects at yaw 0.
        float yaw = p.Skill == SkillCatalog.TwofoldBlades ? TwofoldYaw(p) : 0;
        if (p.Caster != World.HeroId && fx.Intone != null) View.PlayEffect(fx.Intone, p.Caster, 0, 1, false, 0, false);
        if (fx.Sender != null) View.PlayEffect(fx.Sender, p.Caster, yaw, 1, false, 0, false);
        string? targetFx = p.Skill == 8001 ? "hitstar" : fx.Target;
        var flying = new Dictionary<uint, Action>();
        foreach (var (target, value) in p.Targets)
        {
            // A caster among its own targets gets the effect at once, with no projectile, delay or
            // yaw. It never enters flying, so its number is immediate too.
            if (target == p.Caster)
            {
                if (targetFx != null) View.PlayEffect(targetFx, target, 0, 1, false, 0, false);
                continue;
            }
            string? effect = p.Skill == SkillCatalog.PoisonStar && value == 0 ? null : targetFx;
            TargetEffect(p, skill, fx, target, effect, yaw, hitSound, flying);
        }
        string? ground = p.Skill is SkillCatalog.PoisonStar or SkillCatalog.ArcherBane ? null : fx.Ground;
        if (ground != null)
        {
            bool grounded = skill != null && (skill.Ground || skill.Target == SkillTarget.NoTarget);
            var cell = new Vector2(p.DataLow, p.DataHigh);
            // ThrowTo is reached only for a grounded skill with a flying effect. If it answers
            // true, the ground effect waits for the landing; in the other cases it plays now.
            if (fx.Flying == null || !grounded || !View.ThrowTo(fx.Flying, p.Caster, cell, () => PlayGround(p, skill, ground)))
                PlayGround(p, skill, ground);
        }
        return flying;
    }

    /// <summary>The twofold blades face their first other target, or the caster's heading when it stands on the caster.</summary>
    private float TwofoldYaw(SkillEffectPacket p)
    {
        var origin = CasterCell(p.Caster) ?? Vector2.Zero;
        // Only the first entry is looked at, and an unknown target falls back to the origin. Both
        // that and a first entry that is the caster give a distance of zero, which leads to the
        // heading below.
        var first = p.Targets.Count > 0 && CasterCell(p.Targets[0].Target) is { } t ? t : origin;
        if (Vector2.DistanceSquared(first, origin) < 1e-10f)
        {
            // The mask keeps the index within the eight directions, so 9 becomes 1; a caster not
            // in sight uses 0.
            int d = p.Caster == World.HeroId ? World.HeroDirection & 7 : World.Entities.TryGetValue(p.Caster, out var c) ? c.Direction & 7 : 0;
            first = origin + new Vector2(Direction.DX[d], Direction.DY[d]);
        }
        return WorldView.FacingYaw(origin, first);
    }

    /// <summary>The effect on one other target: at once, after a delay, or when its projectile or arrow lands (then it joins the flying).</summary>
    private void TargetEffect(SkillEffectPacket p, SkillInfo? skill, ModelPack.SkillEffects fx, uint target, string? effect, float yaw,
        Action hitSound, Dictionary<uint, Action> flying)
    {
        bool bane = p.Skill == SkillCatalog.ArcherBane;
        // The hold is set before anything is thrown; ShootDown follows it on landing, or at once
        // when nothing flies.
        if (bane) View.HoldFlight(target, 2);
        void Land()
        {
            if (effect != null) View.PlayEffect(effect, target, yaw, 1, false, 0, false);
            if (bane) View.ShootDown(target);
            hitSound();
        }
        void Arrived()
        {
            Land();
            // The action is looked up at landing rather than captured, because ShowHits replaces
            // the entry with a longer delegate after this callback has been made.
            if (flying.TryGetValue(target, out var deferred)) deferred();
        }
        bool grounded = skill != null && (skill.Ground || skill.Target == SkillTarget.NoTarget);
        bool inFlight = false;
        // Grounded skills send one projectile to their cell from ShowEffects, so none is thrown at
        // each target here.
        if (fx.Flying != null && !grounded && View.CellOf(target, out _))
            inFlight = View.Throw(fx.Flying, p.Caster, target, Arrived);
        // The arrow is a second choice, tried only when the pack's projectile did not fly.
        if (!inFlight && skill is { WeaponSubtype: 500 } && skill.Sort is not (SkillSort.Area or SkillSort.Line))
            inFlight = _combat.ShootArrow(p.Caster, target, Arrived);
        if (inFlight)
        {
            // The empty action marks the target as in flight and gives ShowHits an entry to append
            // to.
            flying[target] = () => { };
            return;
        }
        if (bane) View.ShootDown(target);
        if (effect == null) return;
        if (fx.TargetDelayMs > 0) View.PlayEffectLater(effect, target, fx.TargetDelayMs);
        else View.PlayEffect(effect, target, yaw, 1, false, 0, false);
    }

    /// <summary>
    /// Also used for targets. The answer is null for an id that is neither the hero nor a known
    /// entity, and callers supply their own fallback.
    /// </summary>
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
        // For other shapes the second point continues the line from caster to aim: with the caster
        // at 10,10 and the aim at 13,12 it is 16,14.
        if (skill?.Sort is SkillSort.Line or SkillSort.Sector) View.PlayGround(ground, origin, aim);
        else View.PlayGround(ground, aim, aim + (aim - origin));
    }

    /// <summary>A number that waited for its projectile.</summary>
    private void ShowHit(uint id, uint v, bool heroCast)
    {
        // Display only: ShowHits has already taken the life off, so doing it here would count the
        // hit twice.
        if (v != 0) View.Hurt(id);
        bool hero = id == World.HeroId;
        _ctx.Trace.Write($"hit shown {id} {v}{(hero ? " (hero)" : "")}");
        if (hero) View.Float(id, v == 0 ? "Dodge" : "-" + v.ToString(Inv), CombatPresentation.HeroHurtColour, 0);
        else View.Float(id, v == 0 ? "Miss" : v.ToString(Inv), heroCast ? HeroSpellColour : UiColor.White, 0);
    }

    /// <summary>
    /// Shows and applies a hit in one step, for targets with nothing in flight.
    /// </summary>
    private void SkillHit(ushort skill, uint target, uint v, bool heroCast)
    {
        bool onHero = target == World.HeroId;
        if (v != 0) View.Hurt(target);
        string sign = onHero ? "-" : "";
        var colour = onHero ? CombatPresentation.HeroHurtColour : heroCast ? HeroSpellColour : UiColor.White;
        // The hit is shown as two numbers that add up to the whole, so 7 floats as 3 and then 4. A
        // hit of 1 cannot be halved and stays single. The life is still taken once, with the full
        // value.
        if (skill == SkillCatalog.TwofoldBlades && v > 1)
        {
            uint h = v >> 1;
            View.Float(target, sign + h.ToString(Inv), colour, 0);
            View.FloatLater(target, sign + (v - h).ToString(Inv), colour, TwofoldSecondHit, 40);
        }
        else View.Float(target, v != 0 ? sign + v.ToString(Inv) : onHero ? "Dodge" : "Miss", colour, 0);
        if (onHero) _combat.HurtHero(v);
        else World.Damage(target, v);
    }

    /// <summary>The caster turns toward its aim: the packet's cell for shaped skills, else its first other target.</summary>
    private void FaceCast(SkillEffectPacket p, SkillInfo? skill)
    {
        // Stays null only for the hero, since an unknown caster returns early; the assignment at
        // the end relies on this to choose whose heading to set.
        Entity? caster = null;
        int ox, oy;
        if (p.Caster == World.HeroId) (ox, oy) = (World.HeroX, World.HeroY);
        else if (World.Entities.TryGetValue(p.Caster, out caster)) (ox, oy) = (caster.X, caster.Y);
        else return;
        int ax, ay;
        if (skill != null && (skill.Sort is SkillSort.Sector or SkillSort.Line || skill.Ground)) (ax, ay) = (p.DataLow, p.DataHigh);
        else if (FirstOtherTarget(p) is { } aim) (ax, ay) = aim;
        else return;
        int d = Direction.Toward(ax - ox, ay - oy);
        // No direction comes out of the offset, so the present heading is kept.
        if (d == -1) return;
        if (caster == null) World.HeroDirection = d;
        else caster.Direction = d;
        _ctx.Trace.Write($"face {p.Caster} dir {d} for skill {p.Skill} aim {ax},{ay} from {ox},{oy}");
    }

    /// <summary>
    /// Skips the caster and targets that are not in sight, going on to the next; null means there
    /// is nobody to turn to.
    /// </summary>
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
}
