using Varnhold.App.Controller.Casting;
using Varnhold.App.Controller.Items;
using Varnhold.App.Controller.Loot;
using Varnhold.App.Controller.Movement;
using Varnhold.App.Controller.SocialWindows;
using Varnhold.App.Ui;
using Varnhold.App.Ui.Composer;
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Combat;

/// <summary>
/// What a tap means: on an entity an attack, a friendly cast, an NPC's service or dialog, or the
/// menu of a player the hero may not attack; on the ground, a portal or an item a walk (and a
/// pick-up); the ATTACK button the picked skill or the nearest foe. Also the combat cluster's
/// other buttons and the target the view marks.
/// </summary>
internal sealed class EntityTaps : ICombatHooks
{
    private readonly ControllerContext _ctx;
    private readonly Targeting _targets;
    private readonly CastQueue _casts;
    private readonly Death _death;
    private readonly HeroMovement _moves;
    private readonly GroundLoot _loot;
    private readonly SkillCasting _casting;
    private readonly SkillAim _aim;
    private readonly HeroCombat _combat;
    private readonly ItemWindows _items;
    private readonly SocialWindowBindings _socialWindows;

    public EntityTaps(ControllerContext ctx, Targeting targets, CastQueue casts, Death death, HeroMovement moves, GroundLoot loot,
        SkillCasting casting, SkillAim aim, HeroCombat combat, ItemWindows items, SocialWindowBindings socialWindows)
    {
        (_ctx, _targets, _casts, _death, _moves, _loot, _casting, _aim, _combat, _items, _socialWindows) =
            (ctx, targets, casts, death, moves, loot, casting, aim, combat, items, socialWindows);
    }

    private Game.World World => _ctx.World;

    /// <summary>A tap on the ground or on a portal ring: whatever the hero was after is dropped, then it walks.</summary>
    public void TileTapped(int x, int y)
    {
        _targets.DropFoes();
        _casts.Drop();
        _loot.CancelPick();
        _moves.MoveTo(x, y);
    }

    /// <summary>A tap on an item: the hero walks there and picks it up, at once when it stands on it.</summary>
    public void DropTapped(GroundItem item)
    {
        _targets.DropFoes();
        _casts.Drop();
        _loot.PickUp(item);
    }

    public uint Target() => _targets.Shown;

    public void Stop() => _moves.Stop();

    public void NextPkMode() => _combat.NextPkMode();

    public void Revive(bool here) => _death.Revive(here);

    /// <summary>A tap on an entity: attack, talk, or walk there.</summary>
    public void EntityTapped(Entity e)
    {
        if (e.Companion) return;
        if (_socialWindows.TeamPick(e)) return;
        bool pk = _targets.PkMode == WorldController.PkMode.PK;
        var picked = PickedSkill;
        if (e.Kind == EntityKind.Player && picked != null && picked.Friendly && picked.Sort != SkillSort.AddMana
            && picked.Target != SkillTarget.Self && e.Dead == (picked.Sort == SkillSort.DetachStatus))
        {
            _targets.PickFriend(e.Id);
            _casting.Cast(picked.Id, e.Id);
            _ctx.Trace.Write($"tap-support {picked.Name} on {e.Id} {e.Name} queued={(_casts.Queued != null)}");
            return;
        }
        switch (e.Kind)
        {
            case EntityKind.Monster:
            case EntityKind.Boss:
                AttackPath(e);
                break;
            case EntityKind.Npc when !e.Sob || (TargetRules.IsGuildSob(e) && !pk):
                NpcPath(e);
                break;
            case EntityKind.Npc:
                AttackPath(e);
                break;
            case EntityKind.Player when !_targets.MayAttack(e):
                _targets.PickFriend(e.Id);
                if (e.Id != World.HeroId) _socialWindows.OpenPlayerMenu(e);
                break;
            case EntityKind.Player:
                AttackPath(e);
                break;
            default:
                _moves.MoveTo(e.X, e.Y);
                break;
        }
    }

    private void NpcPath(Entity e)
    {
        _targets.DropFoes();
        _casts.Drop();
        _moves.ClearTarget();
        if (e.Gate)
        {
            _ctx.SetStatus("Switch to PK mode to attack the gate.");
            return;
        }
        if (_items.OpenNpcService(e)) return;
        if (e.NpcType == 5)
        {
            _ctx.Ui.FaceWindow.Visible = true;
            return;
        }
        _ctx.Ui.Dialog.Begin(e.Name, e.Mesh);
        _items.TalkedTo(e.Id);
        uint npc = e.Id;
        _ctx.Send(Msg.Npc, w => NpcPacket.WriteActivate(w, npc));
    }

    /// <summary>The skill on the attack button, when the hero knows it.</summary>
    private SkillInfo? PickedSkill
    {
        get
        {
            ushort picked = _ctx.Ui.SkillBar.Picked;
            return picked != 0 && World.Skills.TryGetValue(picked, out var level) ? SkillCatalog.Get(picked, level) : null;
        }
    }

    private void AttackPath(Entity e)
    {
        if (e.Dead) return;
        string name = e.Kind is EntityKind.Monster or EntityKind.Boss ? MonsterCatalog.DisplayName(e.Name) ?? e.Name : e.Name;
        if (!_targets.MayAttack(e))
        {
            _ctx.SetStatus(e.Sob ? name + " is already broken." : "Switch to PK mode to attack " + name + ".");
            return;
        }
        if (PickedSkill is { } picked && SkillCasting.AimsAtFoe(picked) && !SkillBar.DragOnly(picked))
        {
            _targets.Engage(e.Id);
            _ctx.Ui.Side.CombatShown = true;
            _casting.Cast(picked.Id, e.Id);
            _ctx.Trace.Write($"tap-cast {picked.Id} on {e.Id} {e.Name} queued={(_casts.Queued != null)}");
            return;
        }
        if (e.Id != _targets.AttackTarget && _targets.FatalStrikeReach(e)) _targets.PaceBlows(0);
        _targets.Engage(e.Id);
        _ctx.Ui.Side.CombatShown = true;
        _casts.Drop();
        _ctx.SetStatus("Target: " + name);
    }

    /// <summary>The ATTACK button: the picked skill, else the nearest attackable foe within reach and two cells.</summary>
    public void AttackNearest()
    {
        if (PickedSkill is { } picked)
        {
            if (SkillBar.DragOnly(picked)) _aim.DragHint(picked, true);
            else _casting.Cast(picked.Id, 0);
            return;
        }
        if (_targets.NearestFoe(_targets.AttackReach + 2) is { } foe) EntityTapped(foe);
        else _ctx.SetStatus("No monster in range.");
    }
}
