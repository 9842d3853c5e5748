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

// What the hero fights: what a tap on an entity means, who may be attacked under the PK mode, the
// melee blow with its reach and pace, the PK-mode button, and the hero's death and revival.
public sealed partial class WorldController
{

    /// <summary>The entity fought in melee, 0 for none.</summary>
    internal uint AttackTarget => _targets.AttackTarget;

    internal uint SpellTarget => _targets.SpellTarget;

    internal uint FriendTarget => _targets.FriendTarget;

    /// <summary>A tap on an entity: attack, talk, or walk there.</summary>
    internal void OnEntityTapped(Entity e)
    {
        if (e.Companion) return;
        if (_socialWindows.TeamPick(e)) return;
        bool pk = _targets.PkMode == PkMode.PK;
        var picked = PickedSkill;
        if (e.Kind == EntityKind.Player && picked != null && picked.Friendly && picked.Sort != SkillSort.AddMana
            && picked.Target != SkillTarget.Self && e.Dead == (picked.Sort == SkillSort.DetachStatus))
        {
            _targets.PickFriend(e.Id);
            _casting.Cast(picked.Id, e.Id);
            TraceLine("AUTOTEST tap-support " + picked.Name + " on " + e.Id.ToString(Inv) + " " + e.Name + " queued=" + (_casts.Queued != null));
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
            case EntityKind.Player when !MayAttack(e):
                _targets.PickFriend(e.Id);
                if (e.Id != World.HeroId) _socialWindows.OpenPlayerMenu(e);
                break;
            case EntityKind.Player:
                AttackPath(e);
                break;
            default:
                MoveTo(e.X, e.Y);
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
            SetStatus("Switch to PK mode to attack the gate.");
            return;
        }
        if (_items.OpenNpcService(e)) return;
        if (e.NpcType == 5)
        {
            _ui.FaceWindow.Visible = true;
            return;
        }
        _ui.Dialog.Begin(e.Name, e.Mesh);
        _items.TalkedTo(e.Id);
        uint npc = e.Id;
        Send(Msg.Npc, w => NpcPacket.WriteActivate(w, npc));
    }

    /// <summary>An answer to the NPC's dialog.</summary>
    private void Answer(byte linkback, string? input) => Send(Msg.NpcDialog, w => NpcDialogPacket.WriteAnswer(w, linkback, input ?? ""));

    /// <summary>The skill on the attack button, when the hero knows it.</summary>
    private SkillInfo? PickedSkill =>
        _ui.SkillBar.Picked != 0 && World.Skills.TryGetValue(_ui.SkillBar.Picked, out var level) ? SkillCatalog.Get(_ui.SkillBar.Picked, level) : null;

    private void AttackPath(Entity e)
    {
        if (e.Dead) return;
        string name = e.Kind is EntityKind.Monster or EntityKind.Boss ? MonsterCatalog.DisplayName(e.Name) ?? e.Name : e.Name;
        if (!MayAttack(e))
        {
            SetStatus(e.Sob ? name + " is already broken." : "Switch to PK mode to attack " + name + ".");
            return;
        }
        if (PickedSkill is { } picked && AimsAtFoe(picked) && !SkillBar.DragOnly(picked))
        {
            _targets.Engage(e.Id);
            _ui.Side.CombatShown = true;
            _casting.Cast(picked.Id, e.Id);
            TraceLine("AUTOTEST tap-cast " + picked.Id.ToString(Inv) + " on " + e.Id.ToString(Inv) + " " + e.Name + " queued=" + (_casts.Queued != null));
            return;
        }
        if (e.Id != _targets.AttackTarget && FatalStrikeReach(e)) _targets.PaceBlows(0);
        _targets.Engage(e.Id);
        _ui.Side.CombatShown = true;
        _casts.Drop();
        SetStatus("Target: " + name);
    }

    /// <summary>The ATTACK button: the nearest attackable foe within reach and two cells.</summary>
    public void AttackNearest()
    {
        if (PickedSkill is { } picked)
        {
            if (SkillBar.DragOnly(picked)) _aim.DragHint(picked, true);
            else _casting.Cast(picked.Id, 0);
            return;
        }
        if (NearestMonster(AttackReach + 2) is { } foe) OnEntityTapped(foe);
        else SetStatus("No monster in range.");
    }

    internal bool MayAttack(Entity e) => _targets.MayAttack(e);

    internal static bool IsGuard(Entity e) => TargetRules.IsGuard(e);

    /// <summary>A static object other than a guild flag or a city gate.</summary>
    internal static bool IsStake(Entity e) => TargetRules.IsStake(e);

    /// <summary>The nearest attackable monster, boss or stake within the distance; the first met wins ties.</summary>
    internal Entity? NearestMonster(int within) => _targets.NearestFoe(within);

    /// <summary>The weapon in the hero's right hand, or a player's.</summary>
    internal uint WeaponOf(uint id) => _targets.WeaponOf(id);

    internal bool HoldingBow => _targets.HoldingBow;

    internal int AttackReach => _targets.AttackReach;

    /// <summary>Static objects are struck from at least 2 cells, guild flags from 2 more.</summary>
    internal int ReachTo(Entity t) => _targets.ReachTo(t);

    internal bool FatalStrikeReach(Entity t) => _targets.FatalStrikeReach(t);

    /// <summary>Sends an action of the hero (message 1010).</summary>
    internal void SendAction(DataAction a, uint d1, uint d2) => _ctx.SendAction(a, d1, d2);

    /// <summary>Asks for the next PK mode; it changes only when the server answers.</summary>
    public void NextPkMode() => _combat.NextPkMode();

    internal void MarkDead() => _combat.MarkDead();

    internal void Revive(bool here) => _death.Revive(here);
}
