using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Presentation;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Sync;

/// <summary>
/// Attribute updates (1017) applied to the hero record and to the entities in sight: life and
/// death, look, level, status bits (the ends of a fatal strike or a vortex show), timed blessings,
/// XP and battle power; then the HUD, the skill ring and the status window show the hero again.
/// Also the hero's battle power as the HUD shows it.
/// </summary>
internal sealed class HeroUpdates
{
    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly Death _death;
    private readonly HeroCombat _combat;
    private readonly CombatPresentation _presentation;
    private readonly List<StatUpdate> _updates = [];

    // The badge is redrawn only when one of its three parts changed, and the power worked out
    // again only when the gear or the hero's standing did: the text would be the same.
    private (int Version, int Level, int Reborn, int Medal) _powerFor = (-1, -1, -1, -1);
    private (int Personal, int Shared, int Bonus) _powerShown = (-1, -1, -1);

    public HeroUpdates(ControllerContext ctx, HeroRecord session, Death death, HeroCombat combat, CombatPresentation presentation, MessageRouter router)
    {
        (_ctx, _session, _death, _combat, _presentation) = (ctx, session, death, combat, presentation);
        router.Take(Msg.Update, f => OnUpdate(UpdatePacket.Read(f, _updates)));
    }

    private Game.World World => _ctx.World;

    /// <summary>A world entry: the record's battle power is worked out anew and the badge drawn again.</summary>
    public void Enter(HeroInfo hero)
    {
        hero.PersonalBattlePower = BattlePower.Calculate(hero, World.Inventory, WireOstra.Enabled);
        _powerFor = (-1, -1, -1, -1);
        _powerShown = (-1, -1, -1);
    }

    /// <summary>Each frame: the hero's battle power, worked out again when the gear or the hero's standing changed.</summary>
    public void ShowBattlePower()
    {
        if (_session.Hero is not { } hero) return;
        var key = (World.Inventory.Version, hero.Level, hero.Reborn, hero.NobilityMedal);
        if (key != _powerFor)
        {
            _powerFor = key;
            hero.PersonalBattlePower = BattlePower.Calculate(hero, World.Inventory, WireOstra.Enabled);
        }
        var shown = (hero.PersonalBattlePower, hero.SharedBattlePower, hero.BonusBattlePower);
        if (shown == _powerShown) return;
        _powerShown = shown;
        _ctx.Hud.ShowBattlePower(hero);
    }

    /// <summary>Each frame: the status strip for the hero record as it stands; a hero who knows Counter-Kill knows its state.</summary>
    public void TickStrip()
    {
        var hero = _session.Hero;
        if (hero != null && World.Skills.ContainsKey(Casting.SkillIds.CounterKill)) hero.CounterKillKnown = true;
        _ctx.Ui.StatusStrip.Hero = hero;
        _ctx.Ui.StatusStrip.Tick();
    }

    private void OnUpdate(uint subject)
    {
        if (subject == World.HeroId && _session.Hero is { } hero) OnHeroUpdate(hero);
        else if (World.Entities.TryGetValue(subject, out var e)) OnEntityUpdate(e);
    }

    private static int Clamp(ulong value) => (int)Math.Min(value, int.MaxValue);

    private DateTime LocalIn(ulong value, double secondsPerUnit) =>
        _ctx.WallNow.AddSeconds(Math.Min(value * secondsPerUnit, TimeSpan.MaxValue.TotalSeconds / 2));

    // ---- other entities ----

    private void OnEntityUpdate(Entity e)
    {
        foreach (var u in _updates)
        {
            switch (u.Type)
            {
                case UpdatePacket.Life: e.Life = Clamp(u.Value); break;
                case UpdatePacket.MaxLife: e.MaxLife = Clamp(u.Value); break;
                case UpdatePacket.Lookface: e.Lookface = (uint)u.Value; break;
                case UpdatePacket.StatusEffects: EntityStatus(e, u.Value); break;
                case UpdatePacket.Hair: e.Hair = (ushort)u.Value; break;
                default: continue;
            }
            World.Version++;
        }
    }

    /// <summary>A player falls with a fallen bit and comes back when the last one goes; without cyclone or superman the kill badge goes.</summary>
    private void EntityStatus(Entity e, ulong now)
    {
        ulong old = e.Status;
        _presentation.StatusEnded(e.Id, old, now, 0.4f);
        if (e.Kind == EntityKind.Player)
        {
            bool fell = (now & Game.World.FallenFlags) != 0, wasFallen = (old & Game.World.FallenFlags) != 0;
            if (fell && !wasFallen) e.Dead = true;
            else if (!fell && wasFallen && e.Dead)
            {
                e.Dead = false;
                e.Lives++;
            }
        }
        e.Status = now;
        if ((now & (StatusFlags.Cyclone | StatusFlags.Superman)) == 0) e.Ko = 0;
    }

    // ---- the hero ----

    private void OnHeroUpdate(HeroInfo h)
    {
        foreach (var u in _updates) ApplyToHero(h, u);
        _ctx.Hud.ShowHero(h);
        _ctx.Ui.SkillBar.Refresh(h);
        _ctx.Ui.StatusScreen.Show(h);
    }

    private void ApplyToHero(HeroInfo h, StatUpdate u)
    {
        switch (u.Type)
        {
            case UpdatePacket.Life: HeroLife(h, u.Value); break;
            case UpdatePacket.MaxLife: h.MaxLife = Clamp(u.Value); break;
            case UpdatePacket.Mana:
                h.Mana = Clamp(u.Value);
                if (h.MaxMana < h.Mana) h.MaxMana = h.Mana;
                break;
            case UpdatePacket.MaxMana: h.MaxMana = Clamp(u.Value); break;
            case UpdatePacket.Money: h.Money = (uint)u.Value; break;
            case UpdatePacket.Experience: h.Experience = u.Value; break;
            case UpdatePacket.Pk: h.PkPoints = unchecked((short)u.Value); break;
            case UpdatePacket.Stamina: h.Stamina = Clamp(u.Value); break;
            case UpdatePacket.AdditionalPoint: h.ExtraStats = (ushort)u.Value; break;
            case UpdatePacket.Lookface or UpdatePacket.Level or UpdatePacket.Hair: HeroLook(h, u); break;
            case UpdatePacket.Spirit: h.Spirit = (ushort)u.Value; break;
            case UpdatePacket.Vitality: h.Vitality = (ushort)u.Value; break;
            case UpdatePacket.Strength: h.Strength = (ushort)u.Value; break;
            case UpdatePacket.Agility: h.Agility = (ushort)u.Value; break;
            case UpdatePacket.HeavenBlessing: h.BlessedUntil = LocalIn(u.Value, 1); break;
            case UpdatePacket.DoubleExpTime: h.DoubleExpUntil = LocalIn(u.Value, 1); break;
            case UpdatePacket.CurseTime: h.CursedUntil = LocalIn(u.Value, 1); break;
            case UpdatePacket.Reborn: h.Reborn = (byte)u.Value; break;
            case UpdatePacket.StatusEffects: HeroStatus(h, u.Value); break;
            case UpdatePacket.Xp:
                h.Xp = Clamp(u.Value);
                _session.ServerCountedXp(_ctx.Now);
                _ctx.Trace.Write($"rx xp {u.Value} t={_ctx.RealNow:0.00}");
                break;
            case UpdatePacket.LuckyTime: h.LuckyUntil = LocalIn(u.Value, 0.001); break;
            case UpdatePacket.KV: h.TarvicPoints = (uint)u.Value; break;
            case UpdatePacket.OnlineTraining: h.Training = u.Value != 0; break;
            case UpdatePacket.SharedBattlePower: h.SharedBattlePower = Clamp(u.Value); break;
            case UpdatePacket.BonusBattlePower: h.BonusBattlePower = Clamp(u.Value); break;
            case UpdatePacket.BoundKv: _session.KeepBoundKv((uint)u.Value); break;
        }
    }

    /// <summary>A life of 0 kills the hero; any other while dead brings it back.</summary>
    private void HeroLife(HeroInfo h, ulong value)
    {
        _ctx.Trace.Write($"rx life {value} dead={(_death.Dead ? "True" : "False")}");
        h.Life = Clamp(value);
        if (h.Life == 0) _combat.MarkDead();
        else if (_death.Dead) _death.Revived();
    }

    /// <summary>The look, level and hair the world view draws the hero with.</summary>
    private void HeroLook(HeroInfo h, StatUpdate u)
    {
        switch (u.Type)
        {
            case UpdatePacket.Lookface:
                _ctx.Trace.Write($"rx lookface {h.Lookface} -> {u.Value}");
                h.Lookface = (uint)u.Value;
                World.HeroLookface = h.Lookface;
                break;
            case UpdatePacket.Level:
                h.Level = (byte)u.Value;
                World.HeroLevel = h.Level;
                break;
            default:
                _ctx.Trace.Write($"rx hair {h.Hair} -> {u.Value}");
                h.Hair = (ushort)u.Value;
                World.HeroHair = h.Hair;
                break;
        }
        World.Version++;
    }

    /// <summary>The hero's status bits: the XP skill's end empties the XP; without cyclone or superman the kill count goes.</summary>
    private void HeroStatus(HeroInfo h, ulong now)
    {
        ulong old = h.Status;
        bool xpWas = (old & StatusFlags.XpStart) != 0, xpIs = (now & StatusFlags.XpStart) != 0;
        if (xpWas && !xpIs) h.Xp = 0;
        _presentation.StatusEnded(World.HeroId, old, now, 1);
        h.Status = now;
        if ((now & (StatusFlags.Cyclone | StatusFlags.Superman)) == 0) _presentation.ResetKo();
        if (World.HeroStatus != now)
        {
            World.HeroStatus = now;
            World.Version++;
        }
        if (xpWas != xpIs)
            _ctx.Trace.Write($"rx xpstart {(xpIs ? "on" : "off")} shownXp={h.Xp} t={_ctx.RealNow:0.00}");
    }
}
