using System.Numerics;
using Varnhold.App.Windows.Social;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.App.Controller;

// The hero's dealings with other players: the social verbs the windows raise, and the trade,
// team, friend, partner, mentor, guild and nobility messages of the server. Every question to
// the player goes through the request prompt.
public sealed partial class WorldController
{
    /// <summary>The end of a system line that offers friendship.</summary>
    public const string FriendAsk = " wishes to make friends with you.";

    public const float AutoInviteEvery = 3, AutoInviteAgain = 60;

    private readonly Dictionary<uint, float> _autoInvited = [];
    private float _autoInviteAt;

    /// <summary>The name of the visible entity with that id, else "Someone".</summary>
    internal string NameOf(uint id) => World.Entities.TryGetValue(id, out var e) ? e.Name : "Someone";

    /// <summary>
    /// A social verb with its target (a player, an item uid or 0): the requests of the social
    /// window, the player menu and the private chat. An unknown verb does nothing.
    /// </summary>
    public void SocialAction(string verb, uint target)
    {
        uint hero = World.HeroId;
        switch (verb)
        {
            case "create": SendTeam(TeamPacket.Create, hero); break;
            case "join": SendTeam(TeamPacket.RequestJoin, target); break;
            case "invite" when !World.Social.InTeam: SetStatus("Create a team first (More > Team)."); break;
            case "invite": SendTeam(TeamPacket.RequestInvite, target); break;
            case "kick": SendTeam(TeamPacket.Kick, target); break;
            case "leave": SendTeam(TeamPacket.Leave, hero); break;
            case "dismiss": SendTeam(TeamPacket.Dismiss, hero); break;
            case "teamwindow":
                _ui.SocialScreen.Visible = false;
                _ui.TeamWindow.Visible = true;
                break;
            case "friend": SendAssociate(target, AssociatePacket.RequestFriend); break;
            case "unfriend": SendAssociate(target, AssociatePacket.RemoveFriend); break;
            case "unenemy": SendAssociate(target, AssociatePacket.RemoveEnemy); break;
            case "trade":
                SendTrade(target);
                SetStatus("Trade request sent to " + NameOf(target) + ".");
                break;
            case "guildinvite":
                _guilds.Send(GuildPacket.InviteJoin, target);
                SetStatus("Guild invitation sent to " + NameOf(target) + ".");
                break;
            case "guildjoin":
                _guilds.Send(GuildPacket.ApplyJoin, target);
                SetStatus("Asked " + NameOf(target) + " to join their guild.");
                break;
            case "guildleave": _guilds.Send(GuildPacket.Leave, 0); break;
            case "mentor": SendMentor(2, target); break;
            case "apprentice": SendMentor(1, target); break;
            case "leavementor": _ui.Prompt.Ask("End your current mentorship?", () => SendMentor(3, target), null); break;
            case "expel": _ui.Prompt.Ask("End the relationship with this apprentice?", () => SendMentor(4, target), null); break;
            case "mentorrefresh": RefreshMentorship(); break;
            case "claimexp": SendPrize(1); break;
            case "claimgems": SendPrize(2); break;
            case "claimmilestones": SendPrize(3); break;
            case "partner": SendPartner(target, 0); break;
            case "unpartner":
                _ui.Prompt.Ask("Remove this trade partnership? Locked-item trading with them will end.", () => SendPartner(target, 4), null);
                break;
            case "lock": ChangeItemLock(target, false); break;
            case "unlock": ChangeItemLock(target, true); break;
            case "observe": ObservePlayer(target); break;
            case "whisper":
                if (World.Entities.TryGetValue(target, out var e)) _ui.Whisper.Open(e.Name);
                break;
            case "booth":
                _ui.SocialScreen.Visible = false;
                OpenBooth(null);
                break;
        }
    }

    private void SendTeam(byte code, uint id) => Send(Msg.Team, w => TeamPacket.Write(w, code, id));

    private void SendAssociate(uint id, byte action) => Send(Msg.Associate, w => AssociatePacket.Write(w, id, action));

    private void SendTrade(uint id) => Send(Msg.Trade, w => TradePacket.Write(w, id, TradeScreen.Request));

    private void SendPrize(byte action) => Send(Msg.MentorPrize, w => SocialPackets.Prize(w, action));

    internal void SendMentor(byte action, uint target)
    {
        uint hero = World.HeroId;
        Send(Msg.MentorAction, w => SocialPackets.Mentor(w, action, hero, target));
    }

    internal void SendPartner(uint target, byte action) => Send(Msg.TradePartner, w => SocialPackets.Partner(w, target, action));

    /// <summary>Locking or unlocking gear, after a question; only equipment is locked.</summary>
    internal void ChangeItemLock(uint uid, bool unlock)
    {
        if (!World.Inventory.Items.TryGetValue(uid, out var item)) return;
        string name = ItemCatalog.Get(item.Type)?.Name is { Length: > 0 } n ? n : item.Type.ToString(Inv);
        void Send2048()
        {
            if (World.Inventory.Items.ContainsKey(uid)) Send(Msg.ItemLock, w => SocialPackets.Lock(w, uid, unlock ? 1u : 0u));
        }
        if (unlock)
        {
            _ui.Prompt.Ask("Are you sure you want to unlock " + name + "?", Send2048, null);
            return;
        }
        if (!item.IsEquipment)
        {
            SetStatus("Only equipment can be locked!");
            return;
        }
        if (item.Locked) return;
        _ui.Prompt.Ask("Once " + name + " is locked, it can't be traded, discarded or sold. Are you sure you want to lock it?", Send2048, null);
    }

    /// <summary>Forgets the mentorship and asks for it again: the mentor, the apprentices, the claims.</summary>
    internal void RefreshMentorship()
    {
        World.Social.ClearMentorship();
        World.Social.Version++;
        Send(Msg.MentorInfo, w => SocialPackets.ReadMentor(w, 1, 0));
        Send(Msg.MentorInfo, w => SocialPackets.ReadMentor(w, 2, 0));
        SendPrize(4);
    }

    // ---- trade (1056): 4 value, 8 code ----

    private void OnTrade(byte[] f)
    {
        MessageBytes.Need(f, 9, "Trade");
        uint value = MessageBytes.U32(f, 4);
        switch (f[8])
        {
            case TradeScreen.Request:
                if (_ui.Trade.IsShown) return;
                uint asker = value;
                _ui.Prompt.Ask(NameOf(asker) + " wants to trade with you.", () => SendTrade(asker), null);
                break;
            case TradeScreen.Close:
            case TradeScreen.HideTable:
                if (_ui.Trade.IsShown) SetStatus("Trade closed.");
                _ui.Trade.End();
                break;
            case TradeScreen.ShowTable:
                _ui.Trade.Open(value, NameOf(value));
                break;
            case TradeScreen.ShowMoney:
                _ui.Trade.TheirMoney(value);
                break;
            case TradeScreen.ShowTarvicPoints:
                _ui.Trade.TheirKvs(value);
                break;
            case TradeScreen.Accept when value == _ui.Trade.Partner:
                _ui.Trade.TheyAccepted();
                break;
        }
    }

    // ---- team (1023, 2045, 1026) ----

    private void OnTeam(TeamPacket p)
    {
        var social = World.Social;
        TraceLine("AUTOTEST team " + p.Type.ToString(Inv) + " uid " + p.Uid.ToString(Inv) + " members " + social.Team.Count.ToString(Inv));
        uint id = p.Uid;
        switch (p.Type)
        {
            case TeamPacket.Create:
                social.LeaveTeam();
                social.InTeam = social.Leader = true;
                if (_session.Hero != null)
                    social.SetMember(new TeamMember { Id = World.HeroId, Name = _session.Hero.Name, Mesh = _session.Hero.Lookface, Life = _session.Hero.Life, MaxLife = _session.Hero.MaxLife });
                SetStatus("Team created.");
                break;
            case TeamPacket.RequestJoin:
                _ui.Prompt.Ask(NameOf(id) + " asks to join your team.", () => SendTeam(TeamPacket.AcceptJoin, id), null);
                break;
            case TeamPacket.RequestInvite when social.AutoJoin && !social.InTeam:
                SendTeam(TeamPacket.AcceptInvite, id);
                SetStatus("Joining " + NameOf(id) + "'s team.");
                break;
            case TeamPacket.RequestInvite:
                _ui.Prompt.Ask(NameOf(id) + " invites you to join their team.", () => SendTeam(TeamPacket.AcceptInvite, id), null);
                break;
            case TeamPacket.Leave:
            case TeamPacket.Kick:
                if (id == World.HeroId)
                {
                    social.LeaveTeam();
                    SetStatus("You left the team.");
                }
                else social.RemoveMember(id);
                break;
            case TeamPacket.Dismiss:
                social.LeaveTeam();
                SetStatus("The team was dismissed.");
                break;
            case TeamPacket.ForbidNewMembers:
            case TeamPacket.AllowNewMembers:
                social.JoinForbidden = p.Type == TeamPacket.ForbidNewMembers;
                SetStatus(social.JoinForbidden ? "The team takes no new members." : "The team takes new members.");
                break;
            case TeamPacket.ForbidMoney:
            case TeamPacket.AllowMoney:
                social.MoneyShared = p.Type == TeamPacket.AllowMoney;
                SetStatus(social.MoneyShared ? "Team members may pick up silver." : "Team members may not pick up silver.");
                break;
            case TeamPacket.ForbidItems:
            case TeamPacket.AllowItems:
                social.ItemsShared = p.Type == TeamPacket.AllowItems;
                SetStatus(social.ItemsShared ? "Team members may pick up items." : "Team members may not pick up items.");
                break;
            default:
                return;
        }
        social.Version++;
    }

    private void OnTeamLeader(byte[] f)
    {
        if (!TeamLeaderPacket.Parse(f, out var action, out var on) || action == TeamLeaderPacket.CaptainInfo) return;
        var social = World.Social;
        if (action == TeamLeaderPacket.AutoInviteResult)
        {
            social.AutoInvite = on;
            SetStatus(on ? "The Auto-Invite has been activated." : "The Auto-Invite has been cancelled.");
        }
        else
        {
            string captain = social.Team.Count > 0 ? social.Team[0].Name : "The captain";
            SetStatus("Captain " + captain + (on ? " has activated the Auto-Invite." : " has cancelled the Auto-Invite."));
        }
        social.Version++;
    }

    private void OnTeamMember(TeamMemberPacket p)
    {
        TraceLine("AUTOTEST teammember " + p.Id.ToString(Inv) + " " + p.Name + (p.Removed ? " removed" : " added") + " look " + p.Mesh.ToString(Inv));
        if (p.Removed) World.Social.RemoveMember(p.Id);
        else World.Social.SetMember(new TeamMember { Id = p.Id, Name = p.Name, Mesh = p.Mesh, Life = p.Life, MaxLife = p.MaxLife });
    }

    /// <summary>A captain with auto-invite invites one player in sight at a time, every 3 s, none again within 60 s.</summary>
    internal void TickAutoInvite()
    {
        var social = World.Social;
        if (!social.AutoInvite || !social.Leader || social.Team.Count > 4) return;
        float now = Now;
        if (now < _autoInviteAt) return;
        _autoInviteAt = now + AutoInviteEvery;
        foreach (var e in World.Entities.Values)
        {
            if (e.Kind != EntityKind.Player || e.Dead || e.Id == World.HeroId || social.Team.Exists(m => m.Id == e.Id)) continue;
            if (_autoInvited.TryGetValue(e.Id, out var at) && now - at < AutoInviteAgain) continue;
            _autoInvited[e.Id] = now;
            SendTeam(TeamPacket.RequestInvite, e.Id);
            return;
        }
    }

    // ---- friends and enemies (1019) ----

    private void OnAssociate(AssociatePacket p)
    {
        var social = World.Social;
        uint id = p.Id;
        switch (p.Action)
        {
            case AssociatePacket.RequestFriend:
                _ui.Prompt.Ask(NameOf(id) + " wants to be your friend.", () => SendAssociate(id, AssociatePacket.RequestFriend), null);
                break;
            case AssociatePacket.NewFriend:
            case AssociatePacket.AddFriend:
                Keep(social.Friends, p, p.Online);
                break;
            case AssociatePacket.SetOnlineFriend:
            case AssociatePacket.SetOfflineFriend:
                Keep(social.Friends, p, p.Action == AssociatePacket.SetOnlineFriend);
                break;
            case AssociatePacket.RemoveFriend:
                social.Friends.Remove(id);
                break;
            case AssociatePacket.SetOnlineEnemy:
            case AssociatePacket.SetOfflineEnemy:
            case AssociatePacket.AddEnemy:
                Keep(social.Enemies, p, p.Action == AssociatePacket.AddEnemy ? p.Online : p.Action == AssociatePacket.SetOnlineEnemy);
                break;
            case AssociatePacket.RemoveEnemy:
                social.Enemies.Remove(id);
                break;
        }
        social.Version++;
    }

    /// <summary>A contact entry; an empty name keeps the one already known, else the entity's in sight.</summary>
    private void Keep(SortedDictionary<uint, Contact> contacts, AssociatePacket p, bool online)
    {
        string name = p.Name.Length > 0 ? p.Name : contacts.TryGetValue(p.Id, out var known) ? known.Name : NameOf(p.Id);
        contacts[p.Id] = new Contact { Id = p.Id, Name = name, Online = online };
    }

    /// <summary>A system line "name wishes to make friends with you." asks the hero about that player in sight.</summary>
    internal void OfferFriend(TalkMessage m)
    {
        if (m.Type != ChatType.System || m.Words is not { } words || !words.EndsWith(FriendAsk, StringComparison.CurrentCulture)) return;
        string name = words[..^FriendAsk.Length];
        foreach (var e in World.Entities.Values)
        {
            if (e.Name != name) continue;
            uint id = e.Id;
            _ui.Prompt.Ask(name + " wants to be your friend.", () => SendAssociate(id, AssociatePacket.RequestFriend), null);
            return;
        }
    }

    // ---- trade partners, item locks and mentors (2046, 2048, 2065, 2066, 2067) ----

    private bool OnSocialPacket(ushort type, byte[] f)
    {
        if (f.Length <= 4) return false;
        var social = World.Social;
        switch (type)
        {
            case Msg.TradePartner when f.Length >= 32:
            {
                uint id = MessageBytes.U32(f, 4);
                switch (f[8])
                {
                    case 0:
                        string name = MessageBytes.AsciiToZero(f, 16, 16);
                        _ui.Prompt.Ask(name + " requests a trade partnership. Approved partners may trade locked items.", () => SendPartner(id, 0),
                            () => SendPartner(id, 1));
                        break;
                    case 1:
                        SetStatus("Trade partner request declined.");
                        break;
                    default:
                        SocialPackets.ApplyPartner(social, f);
                        break;
                }
                break;
            }
            case Msg.MentorAction:
                if (f[4] == 7) RefreshMentorship();
                else if (f[4] is 8 or 9 && f.Length >= 20)
                {
                    byte action = f[4];
                    uint id = MessageBytes.U32(f, 8);
                    var names = SocialPackets.Names(f, 20);
                    string name = names.Length > 0 ? names[0] : "Another player";
                    _ui.Prompt.Ask(name + (action == 9 ? " offers to mentor you." : " asks to become your apprentice."), () => SendMentor(action, id), null);
                }
                break;
            case Msg.MentorInfo:
                SocialPackets.ApplyMentor(social, f);
                break;
            case Msg.MentorPrize:
                SocialPackets.ApplyPrize(social, f);
                break;
        }
        return true;
    }

    // ---- guild requests (1107): 4 action, 8 id, 24 strings for 27 ----

    private void OnGuildRequest(byte[] f)
    {
        if (f.Length <= 11) return;
        uint id = MessageBytes.U32(f, 8);
        switch (MessageBytes.U32(f, 4))
        {
            case GuildPacket.ApplyJoin:
                _ui.Prompt.Ask(NameOf(id) + " asks to join your guild.", () => _guilds.Send(GuildPacket.InviteJoin, id), null);
                break;
            case GuildPacket.InviteJoin:
                _ui.Prompt.Ask(NameOf(id) + " invites you to join their guild.", () => _guilds.Send(GuildPacket.ApplyJoin, id), null);
                break;
            case GuildPacket.ClearAlly:
                _ui.GuildWindow.Allies.Remove(id);
                _ui.GuildWindow.Refresh();
                break;
            case GuildPacket.ClearEnemy:
                _ui.GuildWindow.Enemies.Remove(id);
                _ui.GuildWindow.Refresh();
                break;
            case GuildPacket.SetAnnounce:
            {
                var strings = new List<string>();
                StringsPacket.ReadStrings(f, 24, strings);
                _ui.GuildWindow.Announce = strings.Count > 0 ? strings[0] : "";
                _ui.GuildWindow.Refresh();
                break;
            }
        }
    }

    // ---- nobility (2064) ----

    private void OnNobility(byte[] f)
    {
        if (Trace)
            Log.Info("AUTOTEST rx nobility len " + f.Length.ToString(Inv) + " type " + (f.Length > 4 ? f[4].ToString(Inv) : "-1") + " hero "
                + (_session.Hero != null ? "True" : "False") + " " + BitConverter.ToString(f, 0, Math.Min(48, f.Length)));
        if (f.Length > 11 && f[4] == NobilityPacket.QueryRemaining)
        {
            _ui.Nobility.OnRemaining(MessageBytes.U32(f, 8));
            return;
        }
        if (NobilityPacket.ParseInfo(f, out var donation, out var medal, out var place))
        {
            var strings = new List<string>();
            StringsPacket.ReadStrings(f, 16, strings);
            var first = strings.Count > 0 ? strings[0].Split(' ')[0] : "";
            if (!uint.TryParse(first, System.Globalization.NumberStyles.None, Inv, out var who) || who != World.HeroId) return;
            if (_session.Hero != null)
            {
                if (!_session.Hero.NobilityKnown) FlashNobility(medal, _session.Hero.Female, World.HeroId);
                _session.Hero.NobilityMedal = medal;
                _session.Hero.NobilityDonated = donation;
                _session.Hero.NobilityPlace = place;
                _session.Hero.NobilityKnown = true;
                _ui.StatusStrip.Hero = _session.Hero;
                _ui.StatusStrip.Refresh();
                _ui.StatusStrip.Tick();
            }
            _ui.Nobility.OnInfo(donation, place);
            return;
        }
        var rows = new List<string>();
        if (f.Length > 15 && NobilityPacket.ParseList(f, out var page, out var pages, rows)) _ui.Nobility.OnList(page, pages, rows);
    }

    /// <summary>The insignia and the letter of a noble rank over an entity.</summary>
    internal void FlashNobility(int medal, bool female, uint id)
    {
        if (NobilityPacket.Insignia(medal, female) is { } insignia && _view.PlayEffect(insignia, id, 0, 1, true, -12, false) is { } fx)
        {
            bool kings = insignia == "SynKings";
            fx.ShapePart(kings ? 1 : 0, new Vector3(4.4f, 5.4f, 4.4f), new Vector3(-15, 0, 0), true);
            if (kings) fx.ShapePart(3, new Vector3(4.4f, 2.5f, 4.4f), new Vector3(0, -40, 0), false);
            if (insignia == "SynQueens") fx.ShapePart(2, new Vector3(4.4f, 2.5f, 4.4f), new Vector3(0, -40, 0), false);
        }
        if (NobilityPacket.Letter(medal, female) is { } letter) _view.PlayEffect(letter, id, 0, 1, false, 0, false);
    }
}
