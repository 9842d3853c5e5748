using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Items;
using Varnhold.App.Controller.Leave;
using Varnhold.App.Controller.Loot;
using Varnhold.App.Controller.Movement;
using Varnhold.App.Controller.Presentation;
using Varnhold.App.Controller.Social;
using Varnhold.App.Ui;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Sync;

/// <summary>
/// The world as the server reports it and the hero's entry into it: walks, spawns, static objects,
/// NPCs, skills and proficiencies, strings, the general action routed on to the feature that owns
/// each (the placement, teleports, corrections, jumps and dashes, removals are here), the world
/// entry, the location request until the server places the hero, and the hero's local XP.
/// </summary>
internal sealed class WorldSync
{
    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly Death _death;
    private readonly HeroUpdates _updates;
    private readonly GuildRecord _guilds;
    private readonly Culling _culling;
    private readonly HeroMovement _moves;
    private readonly GroundLoot _loot;
    private readonly CombatPresentation _presentation;
    private readonly SocialInbox _social;
    private readonly ItemWindows _items;
    private readonly Leaving _leaving;
    private readonly ActionRouter _actions;
    private bool _greeted;
    private float _locateAt;
    private bool _skillsChanged;
    private float _nextXp;
    private readonly EntryCollections _collections = EntryCollections.Forced();

    public WorldSync(ControllerContext ctx, HeroRecord session, Death death, HeroUpdates updates, GuildRecord guilds, Culling culling,
        HeroMovement moves, GroundLoot loot, CombatPresentation presentation, SocialInbox social, ItemWindows items, Leaving leaving,
        MessageRouter router, ActionRouter actions)
    {
        (_ctx, _session, _death, _updates, _guilds, _culling, _moves, _loot) = (ctx, session, death, updates, guilds, culling, moves, loot);
        (_presentation, _social, _items, _leaving, _actions) = (presentation, social, items, leaving, actions);
        Register(router);
        actions.On(DataAction.SetLocation, (a, _) => OnLocation(a));
        actions.On(DataAction.Teleport, (a, _) => OnTeleport(a));
        actions.On(DataAction.NewCoordinates, OnCorrection);
        actions.On(DataAction.RemoveEntity, (a, _) => culling.Drop(a.Uid));
        actions.On(DataAction.Jump, OnJump);
        actions.On(DataAction.Shift, OnDash);
    }

    private Game.World World => _ctx.World;

    private void Register(MessageRouter r)
    {
        r.Take(Msg.Walk, f =>
        {
            var w = WalkPacket.Parse(f);
            World.Step(w.Uid, w.Direction, w.Mode);
            _culling.CullMover(w.Uid);
        });
        r.Take(Msg.Action, f => OnAction(ActionPacket.Parse(f)));
        r.Take(Msg.SpawnEntity, f => OnSpawn(SpawnEntity.Parse(f)));
        r.Offer(Msg.Strings, f =>
        {
            OnStrings(StringsPacket.Parse(f, 9));
            return false;
        });
        r.Take(Msg.Proficiency, OnProficiency);
        r.Take(Msg.Skill, f => OnSkill(SkillPacket.Parse(f)));
        r.Take(Msg.SpawnSob, f => OnSob(SpawnSob.Parse(f)));
        r.Take(Msg.SpawnNpc, f => OnNpc(SpawnNpc.Parse(f)));
        r.Take(Msg.NpcDialog, f => _ctx.Ui.Dialog.Add(NpcDialogPacket.Parse(f)));
        r.Take(Msg.Vip, f => _ctx.Ui.Vip.OnSnapshot(f));
    }

    private void OnAction(ActionPacket a)
    {
        if (_ctx.Tracing)
            _ctx.Trace.Write($"rx action {a.Action} uid={a.Uid} d1={a.Data1} xy={a.Data2Low},{a.Data2High}");
        _actions.Route(a, a.Uid == World.HeroId);
    }

    private void OnSpawn(SpawnEntity s)
    {
        // The hero's own record places the hero: the same bounds as every other placement.
        if (s.Id == World.HeroId && !PlaceableCell(0, s.X, s.Y, "spawn")) return;
        bool known = World.Entities.ContainsKey(s.Id);
        var e = World.Spawn(s);
        if (e != null && !_culling.Keep(e.Id, !known)) return;
        if (!known && e is { Kind: EntityKind.Player, Nobility: not 0 }) _social.FlashNobility(e.Nobility, e.Lookface % 10000 % 1000 is 1 or 2, e.Id);
        if (!known && s.Id != World.HeroId)
            _ctx.Trace.Write($"spawn {s.Name} at {s.X},{s.Y} hero {World.HeroX},{World.HeroY}");
        _guilds.AskName(s.GuildId);
    }

    private void OnNpc(SpawnNpc n)
    {
        bool known = World.Entities.ContainsKey(n.Id);
        World.Spawn(n);
        _culling.Keep(n.Id, !known);
    }

    private void OnSob(SpawnSob s)
    {
        bool known = World.Entities.ContainsKey(s.Id);
        World.Spawn(s);
        if (!_culling.Keep(s.Id, !known)) return;
        _ctx.Trace.Write($"sob {s.Id} {s.Name} mesh {s.Mesh} flag {s.Flag} life {s.Life}/{s.MaxLife} at {s.X},{s.Y}");
    }

    private void OnSkill(SkillPacket s)
    {
        World.Skills[s.Id] = s.Level;
        World.SkillExp[s.Id] = s.Experience;
        World.SkillsVersion++;
        _skillsChanged = true;
    }

    private void OnProficiency(byte[] f)
    {
        var p = ProficiencyPacket.Parse(f);
        if (p == null)
        {
            Log.Warning("Proficiency frame of " + f.Length.ToString(Inv) + " bytes skipped");
            return;
        }
        var table = ProficiencyPacket.LevelExperience;
        bool unknown = p.Level < table.Count && table[p.Level] >= 65536 && !p.ExperienceExact;
        World.Proficiencies[p.Id] = (p.Level, unknown ? 0xFFFFFFFF : p.Experience);
        World.SkillsVersion++;
    }

    private void OnStrings(StringsPacket s)
    {
        if (s.Type is StringsPacket.Ally or StringsPacket.Enemy or StringsPacket.GuildName) _guilds.OnStrings(s);
        else if (s.Type == StringsPacket.RoleEffect) _presentation.PlayRoleEffects(s);
    }

    // ---- the hero's place ----

    /// <summary>
    /// A cell the server puts the hero on: outside the drawn map it is skipped with one line, since
    /// the client cannot stand there (a map the pack lacks is taken as it is).
    /// </summary>
    private bool PlaceableCell(uint map, int x, int y, string what)
    {
        if (_ctx.View.Map is not { } data || (map != 0 && map != World.MapId)) return true;
        if (x < data.Width && y < data.Height) return true;
        Log.Warning("WorldController: " + what + " at " + x.ToString(Inv) + "," + y.ToString(Inv) + " lies outside map "
            + World.MapId.ToString(Inv) + "; ignored");
        return false;
    }

    /// <summary>The server placed the hero: the first time the PK mode is set to peace; once per entry the login requests go out.</summary>
    private void OnLocation(ActionPacket a)
    {
        if (!PlaceableCell(a.Data1, a.Data2Low, a.Data2High, "location")) return;
        World.PlaceHero(a.Data1, a.Data2Low, a.Data2High);
        if (_session.Place()) _ctx.SendAction(DataAction.ChangePkMode, (uint)WorldController.PkMode.Peace, 0);
        _ctx.SendAction(DataAction.GetSurroundings, 0, 0);
        if (_greeted) return;
        _greeted = true;
        _ctx.SendAction(DataAction.Hotkeys, 0, 0);
        _ctx.SendAction(DataAction.ConfirmFriends, 0, 0);
        _ctx.SendAction(DataAction.ConfirmProficiencies, 0, 0);
        _ctx.SendAction(DataAction.ConfirmSkills, 0, 0);
        _ctx.SendAction(DataAction.CompleteLogin, 0, 0);
        _ctx.Ui.Vip.Read();
    }

    private void OnTeleport(ActionPacket a)
    {
        if (!PlaceableCell(a.Data1, a.Data2Low, a.Data2High, "teleport")) return;
        uint old = World.MapId;
        World.PlaceHero(a.Data1, a.Data2Low, a.Data2High);
        World.HeroWarps++;
        _moves.Stop();
        if (a.Data1 != old) _ctx.SendAction(DataAction.Teleport, a.Data1, 0);
        if (_ctx.Ui.Booth.Selling) _ctx.SendAction(DataAction.GetSurroundings, 0, 0);
    }

    private void OnCorrection(ActionPacket a, bool own)
    {
        if (a.Uid != 0 && !own) return;
        if (!PlaceableCell(a.Data1, a.Data2Low, a.Data2High, "correction")) return;
        _moves.Corrected(a.Data1, a.Data2Low, a.Data2High);
    }

    private void OnJump(ActionPacket a, bool own)
    {
        int x = a.Data1Low, y = a.Data1High;
        if (!own)
        {
            if (!World.Entities.ContainsKey(a.Uid)) return;
            _ctx.View.StartJump(a.Uid, x, y, true);
            World.Jump(a.Uid, x, y);
            _culling.CullMover(a.Uid);
            return;
        }
        if ((x == World.HeroX && y == World.HeroY) || _moves.OwnJumpEcho(x, y)) return;
        if (!PlaceableCell(0, x, y, "jump")) return;
        _moves.ServerJump(x, y);
        _loot.CancelPick();
    }

    private void OnDash(ActionPacket a, bool own)
    {
        int x = a.Data2Low, y = a.Data2High;
        if (!own)
        {
            if (!World.Entities.ContainsKey(a.Uid)) return;
            _ctx.View.StartDash(a.Uid, x, y);
            World.Jump(a.Uid, x, y);
            _culling.CullMover(a.Uid);
            return;
        }
        if (!PlaceableCell(0, x, y, "dash")) return;
        _moves.ServerDash(x, y);
    }

    // ---- the world entry ----

    /// <summary>World entry: the hero record, a clean entity table and the location request 1.5 s later.</summary>
    public void EnterWorld(HeroInfo hero)
    {
        var ui = _ctx.Ui;
        _leaving.EnterWorld();
        // The last session's questions and trade ended with its connection.
        ui.Prompt.Drop();
        ui.Trade.End();
        ui.QuestHud.Reset();
        _session.Enter(hero);
        _updates.Enter(hero);
        // The walks' search state is made under the entry's cover, not in the first walk's frame.
        MapPath.Prepare();
        _death.Enter(hero.Life == 0);
        World.HeroStatus = hero.Status;
        World.Reset(hero.Id);
        World.HeroLevel = hero.Level;
        World.HeroGuildId = 0;
        _guilds.Enter();
        World.HeroLookface = hero.Lookface;
        World.HeroHair = hero.Hair;
        ui.SkillBar.Rebuild(World, hero);
        _ctx.View.SetHeroName(hero.Name);
        _items.EnterWorld(hero);
        _moves.Stop();
        _greeted = false;
        _locateAt = _ctx.Now + 1.5f;
    }

    /// <summary>
    /// Asks where the hero stands until the server has placed it: 1.5 s after entry, then every 3 s.
    /// Once the first map is drawn, and again as the hero leaves the second map drawn, collects what
    /// entering the world and the first map change left behind.
    /// </summary>
    public void TickWorldEntry()
    {
        if (_ctx.Services.CollectOnEntry) _collections.Tick(World.MapId, _ctx.View.MapReady);
        if (_session.Located || _ctx.Now < _locateAt) return;
        _locateAt = _ctx.Now + 3;
        _ctx.SendAction(DataAction.SetLocation, 0, 0);
    }

    /// <summary>New skills rebuild the skill ring, once no skill button is held.</summary>
    public void TickSkills()
    {
        if (!_skillsChanged || _session.Hero is not { } hero || _ctx.Ui.SkillBar.Presses.Count > 0) return;
        _skillsChanged = false;
        _ctx.Ui.SkillBar.Rebuild(World, hero);
    }

    /// <summary>A local XP point every 3 s while the server reports none.</summary>
    public void TickXp()
    {
        float now = _ctx.Now;
        if (_session.Hero is not { } hero || _death.Dead || _session.ServerCountsXp(now) || now < _nextXp) return;
        _nextXp = now + 3;
        if ((hero.Status & StatusFlags.XpStart) != 0 || hero.Xp >= 100) return;
        hero.Xp++;
        _ctx.Hud.ShowHero(hero);
    }
}
