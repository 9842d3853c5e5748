using System.Globalization;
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

// The receiving half: the in-world message switch, the world entry and the culling that keeps
// the entity table to what the hero can see.
public sealed partial class WorldController
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly List<StatUpdate> _updates = [];
    private bool _greeted;
    private float _locateAt;
    private bool _skillsChanged;

    /// <summary>Received messages, by number: the features' handlers, then the root object's.</summary>
    public readonly MessageRouter Router = new("WorldController");


    /// <summary>
    /// Routes a received message; false leaves it to no one. A frame too short or malformed for
    /// its reader is skipped with one warning: the world's handlers never throw for the server's bytes.
    /// </summary>
    public bool Handle(GamePacket p) => Router.Route(p);

    private void RegisterHandlers()
    {
        var r = Router;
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
        r.Take(Msg.Update, f => OnUpdate(UpdatePacket.Read(f, _updates)));
        r.Take(Msg.Proficiency, OnProficiency);
        r.Take(Msg.Skill, f =>
        {
            var s = SkillPacket.Parse(f);
            World.Skills[s.Id] = s.Level;
            World.SkillExp[s.Id] = s.Experience;
            World.SkillsVersion++;
            _skillsChanged = true;
        });
        r.Take(Msg.SpawnSob, f =>
        {
            var s = SpawnSob.Parse(f);
            World.Spawn(s);
            TraceLine("AUTOTEST sob " + s.Id.ToString(Inv) + " " + s.Name + " mesh " + s.Mesh.ToString(Inv) + " flag " + s.Flag.ToString(Inv)
                + " life " + s.Life.ToString(Inv) + "/" + s.MaxLife.ToString(Inv) + " at " + s.X.ToString(Inv) + "," + s.Y.ToString(Inv));
        });
        r.Take(Msg.SpawnNpc, f => World.Spawn(SpawnNpc.Parse(f)));
        r.Take(Msg.NpcDialog, f => _ui.Dialog.Add(NpcDialogPacket.Parse(f)));
        r.Take(Msg.Vip, f => _ui.Vip.OnSnapshot(f));
        RegisterActions();
    }

    private void OnSpawn(SpawnEntity s)
    {
        bool known = World.Entities.ContainsKey(s.Id);
        var e = World.Spawn(s);
        if (!known && e is { Kind: EntityKind.Player, Nobility: not 0 }) _socialInbox.FlashNobility(e.Nobility, e.Lookface % 10000 % 1000 is 1 or 2, e.Id);
        if (!known && s.Id != World.HeroId)
            TraceLine("AUTOTEST spawn " + s.Name + " at " + s.X.ToString(Inv) + "," + s.Y.ToString(Inv)
                + " hero " + World.HeroX.ToString(Inv) + "," + World.HeroY.ToString(Inv));
        _guilds.AskName(s.GuildId);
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

    // ---- actions (1010) ----

    private void OnAction(ActionPacket a)
    {
        if (Trace)
            Log.Info("AUTOTEST rx action " + a.Action + " uid=" + a.Uid.ToString(Inv) + " d1=" + a.Data1.ToString(Inv)
                + " xy=" + a.Data2Low.ToString(Inv) + "," + a.Data2High.ToString(Inv));
        _actions.Route(a, a.Uid == World.HeroId);
    }

    private void RegisterActions()
    {
        var on = _actions;
        on.On(DataAction.SetLocation, (a, _) => OnLocation(a));
        on.On(DataAction.Teleport, (a, _) => OnTeleport(a));
        on.On(DataAction.NewCoordinates, (a, own) =>
        {
            if (a.Uid != 0 && !own) return;
            if (!PlaceableCell(a.Data1, a.Data2Low, a.Data2High, "correction")) return;
            _moves.Corrected(a.Data1, a.Data2Low, a.Data2High);
        });
        on.On(DataAction.RemoveEntity, (a, _) => _culling.Drop(a.Uid));
        on.On(DataAction.Jump, OnJump);
        on.On(DataAction.Shift, OnDash);
    }

    private void OnLocation(ActionPacket a)
    {
        if (!PlaceableCell(a.Data1, a.Data2Low, a.Data2High, "location")) return;
        World.PlaceHero(a.Data1, a.Data2Low, a.Data2High);
        if (_session.Place()) SendAction(DataAction.ChangePkMode, (uint)PkMode.Peace, 0);
        SendAction(DataAction.GetSurroundings, 0, 0);
        if (_greeted) return;
        _greeted = true;
        SendAction(DataAction.Hotkeys, 0, 0);
        SendAction(DataAction.ConfirmFriends, 0, 0);
        SendAction(DataAction.ConfirmProficiencies, 0, 0);
        SendAction(DataAction.ConfirmSkills, 0, 0);
        SendAction(DataAction.CompleteLogin, 0, 0);
        _ui.Vip.Read();
    }

    private void OnTeleport(ActionPacket a)
    {
        if (!PlaceableCell(a.Data1, a.Data2Low, a.Data2High, "teleport")) return;
        uint old = World.MapId;
        World.PlaceHero(a.Data1, a.Data2Low, a.Data2High);
        World.HeroWarps++;
        Stop();
        if (a.Data1 != old) SendAction(DataAction.Teleport, a.Data1, 0);
        if (_ui.Booth.Selling) SendAction(DataAction.GetSurroundings, 0, 0);
    }

    /// <summary>
    /// A cell the server puts the hero on: outside the drawn map it is skipped with one line, since
    /// the client cannot stand there (a map the pack lacks is taken as it is).
    /// </summary>
    private bool PlaceableCell(uint map, int x, int y, string what)
    {
        if (_view.Map is not { } data || (map != 0 && map != World.MapId)) return true;
        if (x < data.Width && y < data.Height) return true;
        Log.Warning("WorldController: " + what + " at " + x.ToString(Inv) + "," + y.ToString(Inv) + " lies outside map "
            + World.MapId.ToString(Inv) + "; ignored");
        return false;
    }

    private void OnJump(ActionPacket a, bool own)
    {
        int x = a.Data1Low, y = a.Data1High;
        if (!own)
        {
            if (!World.Entities.ContainsKey(a.Uid)) return;
            _view.StartJump(a.Uid, x, y, true);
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
            _view.StartDash(a.Uid, x, y);
            World.Jump(a.Uid, x, y);
            _culling.CullMover(a.Uid);
            return;
        }
        if (!PlaceableCell(0, x, y, "dash")) return;
        _moves.ServerDash(x, y);
    }

    // ---- attribute updates (1017) ----

    private void OnUpdate(uint subject)
    {
        if (subject == World.HeroId && _session.Hero != null) OnHeroUpdate(_session.Hero);
        else if (World.Entities.TryGetValue(subject, out var e)) OnEntityUpdate(e);
    }

    private void OnEntityUpdate(Entity e)
    {
        foreach (var u in _updates)
        {
            switch (u.Type)
            {
                case UpdatePacket.Life:
                    e.Life = Clamp(u.Value);
                    break;
                case UpdatePacket.MaxLife:
                    e.MaxLife = Clamp(u.Value);
                    break;
                case UpdatePacket.Lookface:
                    e.Lookface = (uint)u.Value;
                    break;
                case UpdatePacket.StatusEffects:
                {
                    ulong old = e.Status, now = u.Value;
                    _presentation.StatusEnded(e.Id, old, now, 0.4f);
                    if (e.Kind == EntityKind.Player)
                    {
                        bool fell = (now & Varnhold.Game.World.FallenFlags) != 0, wasFallen = (old & Varnhold.Game.World.FallenFlags) != 0;
                        if (fell && !wasFallen) e.Dead = true;
                        else if (!fell && wasFallen && e.Dead)
                        {
                            e.Dead = false;
                            e.Lives++;
                        }
                    }
                    e.Status = now;
                    if ((now & (StatusFlags.Cyclone | StatusFlags.Superman)) == 0) e.Ko = 0;
                    break;
                }
                case UpdatePacket.Hair:
                    e.Hair = (ushort)u.Value;
                    break;
                default:
                    continue;
            }
            World.Version++;
        }
    }

    private void OnHeroUpdate(HeroInfo h)
    {
        foreach (var u in _updates)
        {
            switch (u.Type)
            {
                case UpdatePacket.Life:
                    TraceLine("AUTOTEST rx life " + u.Value.ToString(Inv) + " dead=" + (_death.Dead ? "True" : "False"));
                    h.Life = Clamp(u.Value);
                    if (h.Life == 0) MarkDead();
                    else if (_death.Dead) _death.Revived();
                    break;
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
                case UpdatePacket.Lookface:
                    TraceLine("AUTOTEST rx lookface " + h.Lookface.ToString(Inv) + " -> " + u.Value.ToString(Inv));
                    h.Lookface = (uint)u.Value;
                    World.HeroLookface = h.Lookface;
                    World.Version++;
                    break;
                case UpdatePacket.Level:
                    h.Level = (byte)u.Value;
                    World.HeroLevel = h.Level;
                    World.Version++;
                    break;
                case UpdatePacket.Spirit: h.Spirit = (ushort)u.Value; break;
                case UpdatePacket.Vitality: h.Vitality = (ushort)u.Value; break;
                case UpdatePacket.Strength: h.Strength = (ushort)u.Value; break;
                case UpdatePacket.Agility: h.Agility = (ushort)u.Value; break;
                case UpdatePacket.HeavenBlessing: h.BlessedUntil = LocalIn(u.Value, 1); break;
                case UpdatePacket.DoubleExpTime: h.DoubleExpUntil = LocalIn(u.Value, 1); break;
                case UpdatePacket.CurseTime: h.CursedUntil = LocalIn(u.Value, 1); break;
                case UpdatePacket.Reborn: h.Reborn = (byte)u.Value; break;
                case UpdatePacket.StatusEffects:
                    OnHeroStatus(h, u.Value);
                    break;
                case UpdatePacket.Hair:
                    TraceLine("AUTOTEST rx hair " + h.Hair.ToString(Inv) + " -> " + u.Value.ToString(Inv));
                    h.Hair = (ushort)u.Value;
                    World.HeroHair = h.Hair;
                    World.Version++;
                    break;
                case UpdatePacket.Xp:
                    h.Xp = Clamp(u.Value);
                    _session.ServerCountedXp(Now);
                    TraceLine("AUTOTEST rx xp " + u.Value.ToString(Inv) + " t=" + RealNow.ToString("0.00", Inv));
                    break;
                case UpdatePacket.LuckyTime: h.LuckyUntil = LocalIn(u.Value, 0.001); break;
                case UpdatePacket.KV: h.TarvicPoints = (uint)u.Value; break;
                case UpdatePacket.OnlineTraining: h.Training = u.Value != 0; break;
                case UpdatePacket.SharedBattlePower: h.SharedBattlePower = Clamp(u.Value); break;
                case UpdatePacket.BonusBattlePower: h.BonusBattlePower = Clamp(u.Value); break;
                case UpdatePacket.BoundKv: _session.KeepBoundKv((uint)u.Value); break;
            }
        }
        _hud.ShowHero(h);
        _ui.SkillBar.Refresh(h);
        _ui.StatusScreen.Show(h);
    }

    private void OnHeroStatus(HeroInfo h, ulong now)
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
            TraceLine("AUTOTEST rx xpstart " + (xpIs ? "on" : "off") + " shownXp=" + h.Xp.ToString(Inv) + " t=" + RealNow.ToString("0.00", Inv));
    }

    private static int Clamp(ulong value) => (int)Math.Min(value, int.MaxValue);

    private DateTime LocalIn(ulong value, double secondsPerUnit) =>
        WallNow.AddSeconds(Math.Min(value * secondsPerUnit, TimeSpan.MaxValue.TotalSeconds / 2));

    // ---- strings (1015) ----

    private void OnStrings(StringsPacket s)
    {
        if (s.Type is StringsPacket.Ally or StringsPacket.Enemy or StringsPacket.GuildName) _guilds.OnStrings(s);
        else if (s.Type == StringsPacket.RoleEffect) _presentation.PlayRoleEffects(s);
    }

    // ---- world entry ----

    /// <summary>World entry: the hero record, a clean entity table and the location request 1.5 s later.</summary>
    public void EnterWorld(HeroInfo hero)
    {
        _leaving.EnterWorld();
        // The last session's questions and trade ended with its connection.
        _ui.Prompt.Drop();
        _ui.Trade.End();
        _ui.QuestHud.Reset();
        _session.Enter(hero);
        hero.PersonalBattlePower = BattlePower.Calculate(hero, World.Inventory, WireOstra.Enabled);
        _powerFor = (-1, -1, -1, -1);
        _powerShown = (-1, -1, -1);
        _death.Enter(hero.Life == 0);
        World.HeroStatus = hero.Status;
        World.Reset(hero.Id);
        World.HeroLevel = hero.Level;
        World.HeroGuildId = 0;
        _guilds.Enter();
        World.HeroLookface = hero.Lookface;
        World.HeroHair = hero.Hair;
        _ui.SkillBar.Rebuild(World, hero);
        _view.SetHeroName(hero.Name);
        _items.EnterWorld(hero);
        Stop();
        _greeted = false;
        _locateAt = Now + 1.5f;
    }

    /// <summary>Asks where the hero stands until the server has placed it: 1.5 s after entry, then every 3 s.</summary>
    internal void TickWorldEntry()
    {
        if (_session.Located || Now < _locateAt) return;
        _locateAt = Now + 3;
        SendAction(DataAction.SetLocation, 0, 0);
    }
}
