/*
 * Receives the server's social messages and turns them into changes of World.Social, the hero's
 * record and the windows, or into questions to the player. The constructor registers a handler for
 * each message type, and the handlers read fields at fixed offsets or through packet parsers. A
 * request opens a prompt whose acceptance sends the reply through SocialActions or GuildRecord, so
 * nothing is agreed until the player answers; the exception is a team invitation under auto-join.
 * The team, leader and associate handlers finish by raising World.Social.Version once they have
 * handled a message.
 */
using System.Numerics;
using Varnhold.App.Controller.Sync;
using Varnhold.App.Ui.Composer;
using Varnhold.App.Windows.Social;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Social;

/// <summary>
/// The server's social messages: trade requests and the partner's offer, the team and its
/// members, the captain's auto-invite, friends and enemies, trade partners and mentors, guild
/// requests and nobility with its insignia.
/// </summary>
internal sealed class SocialInbox
{
    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly SocialActions _actions;
    private readonly GuildRecord _guilds;

    public SocialInbox(ControllerContext ctx, HeroRecord session, SocialActions actions, GuildRecord guilds, MessageRouter router)
    {
        (_ctx, _session, _actions, _guilds) = (ctx, session, actions, guilds);
        router.Take(Msg.Trade, OnTrade);
        router.Take(Msg.Team, f => OnTeam(TeamPacket.Parse(f)));
        router.Take(Msg.TeamLeader, OnTeamLeader);
        router.Take(Msg.TeamMember, f => OnTeamMember(TeamMemberPacket.Parse(f)));
        router.Take(Msg.Associate, f => OnAssociate(AssociatePacket.Parse(f)));
        // The loop variable is new in each round, so each handler keeps its own message type.
        foreach (ushort type in new[] { Msg.TradePartner, Msg.ItemLock, Msg.MentorAction, Msg.MentorInfo, Msg.MentorPrize })
            router.Offer(type, f => OnSocialPacket(type, f));
        router.Take(Msg.Guild, OnGuildRequest);
        router.Offer(Msg.Nobility, f =>
        {
            // The answer is false whether or not OnNobility made use of the message.
            OnNobility(f);
            return false;
        });
    }

    private Game.World World => _ctx.World;

    private WorldComposer Ui => _ctx.Ui;

    // ---- trade (1056): 4 value, 8 code ----

    private void OnTrade(byte[] f)
    {
        // Nine bytes cover the value at 4 to 7 and the code at 8.
        MessageBytes.Need(f, 9, "Trade");
        // Its meaning depends on the code: a player's id for a request, an opened table or an
        // acceptance, an amount for money and points.
        uint value = MessageBytes.U32(f, 4);
        switch (f[8])
        {
            case TradeScreen.Request:
                // A request that comes while a trade is on screen is dropped without a question or
                // a reply.
                if (Ui.Trade.IsShown) return;
                uint asker = value;
                // Agreeing sends the same request code back to the asker; refusing sends nothing.
                Ui.Prompt.Ask(_actions.NameOf(asker) + " wants to trade with you.", () => _actions.SendTrade(asker), null);
                break;
            case TradeScreen.Close:
            case TradeScreen.HideTable:
                // The status is checked before End, and appears only if a trade was on screen; End
                // runs either way.
                if (Ui.Trade.IsShown) _ctx.SetStatus("Trade closed.");
                Ui.Trade.End();
                break;
            case TradeScreen.ShowTable:
                Ui.Trade.Open(value, _actions.NameOf(value));
                break;
            case TradeScreen.ShowMoney:
                Ui.Trade.TheirMoney(value);
                break;
            case TradeScreen.ShowTarvicPoints:
                Ui.Trade.TheirKvs(value);
                break;
            // An acceptance naming anyone but the current partner matches no case and is ignored.
            case TradeScreen.Accept when value == Ui.Trade.Partner:
                Ui.Trade.TheyAccepted();
                break;
        }
    }

    // ---- team (1023, 2045, 1026) ----

    private void OnTeam(TeamPacket p)
    {
        var social = World.Social;
        _ctx.Trace.Write($"team {p.Type} uid {p.Uid} members {social.Team.Count}");
        uint id = p.Uid;
        switch (p.Type)
        {
            case TeamPacket.Create:
                // The former team is left first, so the flags and the hero's own entry are set on
                // a clean start. Without a hero record the team begins with no member entry.
                social.LeaveTeam();
                social.InTeam = social.Leader = true;
                if (_session.Hero != null)
                    social.SetMember(new TeamMember { Id = World.HeroId, Name = _session.Hero.Name, Mesh = _session.Hero.Lookface, Life = _session.Hero.Life, MaxLife = _session.Hero.MaxLife });
                _ctx.SetStatus("Team created.");
                break;
            case TeamPacket.RequestJoin:
                Ui.Prompt.Ask(_actions.NameOf(id) + " asks to join your team.", () => _actions.SendTeam(TeamPacket.AcceptJoin, id), null);
                break;
            // This guarded case must stand before the plain one. Auto-join accepts unasked only
            // while the hero has no team; with a team, the same invitation falls through to the
            // prompt.
            case TeamPacket.RequestInvite when social.AutoJoin && !social.InTeam:
                _actions.SendTeam(TeamPacket.AcceptInvite, id);
                _ctx.SetStatus("Joining " + _actions.NameOf(id) + "'s team.");
                break;
            case TeamPacket.RequestInvite:
                Ui.Prompt.Ask(_actions.NameOf(id) + " invites you to join their team.", () => _actions.SendTeam(TeamPacket.AcceptInvite, id), null);
                break;
            case TeamPacket.Leave:
            case TeamPacket.Kick:
                // The same message reports anyone's departure: the hero's own ends the whole team
                // here, another's removes just that member.
                if (id == World.HeroId)
                {
                    social.LeaveTeam();
                    _ctx.SetStatus("You left the team.");
                }
                else social.RemoveMember(id);
                break;
            case TeamPacket.Dismiss:
                social.LeaveTeam();
                _ctx.SetStatus("The team was dismissed.");
                break;
            case TeamPacket.ForbidNewMembers:
            case TeamPacket.AllowNewMembers:
                // Each pair of codes shares a branch, and the flag comes from which of the two
                // arrived.
                social.JoinForbidden = p.Type == TeamPacket.ForbidNewMembers;
                _ctx.SetStatus(social.JoinForbidden ? "The team takes no new members." : "The team takes new members.");
                break;
            case TeamPacket.ForbidMoney:
            case TeamPacket.AllowMoney:
                social.MoneyShared = p.Type == TeamPacket.AllowMoney;
                _ctx.SetStatus(social.MoneyShared ? "Team members may pick up silver." : "Team members may not pick up silver.");
                break;
            case TeamPacket.ForbidItems:
            case TeamPacket.AllowItems:
                social.ItemsShared = p.Type == TeamPacket.AllowItems;
                _ctx.SetStatus(social.ItemsShared ? "Team members may pick up items." : "Team members may not pick up items.");
                break;
            default:
                // An unknown code leaves before the version is raised, as nothing has changed.
                return;
        }
        social.Version++;
    }

    private void OnTeamLeader(byte[] f)
    {
        if (!TeamLeaderPacket.Parse(f, out var action, out var on) || action == TeamLeaderPacket.CaptainInfo) return;
        var social = World.Social;
        // This action reports the hero's own switch and sets the flag that
        // SocialActions.TickAutoInvite checks. The other action only announces what the captain
        // did and leaves that flag alone.
        if (action == TeamLeaderPacket.AutoInviteResult)
        {
            social.AutoInvite = on;
            _ctx.SetStatus(on ? "The Auto-Invite has been activated." : "The Auto-Invite has been cancelled.");
        }
        else
        {
            // The first entry of the member list is taken as the captain, with a general wording
            // for an empty list.
            string captain = social.Team.Count > 0 ? social.Team[0].Name : "The captain";
            _ctx.SetStatus("Captain " + captain + (on ? " has activated the Auto-Invite." : " has cancelled the Auto-Invite."));
        }
        social.Version++;
    }

    private void OnTeamMember(TeamMemberPacket p)
    {
        _ctx.Trace.Write($"teammember {p.Id} {p.Name}{(p.Removed ? " removed" : " added")} look {p.Mesh}");
        if (p.Removed) World.Social.RemoveMember(p.Id);
        else World.Social.SetMember(new TeamMember { Id = p.Id, Name = p.Name, Mesh = p.Mesh, Life = p.Life, MaxLife = p.MaxLife });
    }

    // ---- friends and enemies (1019) ----

    private void OnAssociate(AssociatePacket p)
    {
        var social = World.Social;
        uint id = p.Id;
        switch (p.Action)
        {
            case AssociatePacket.RequestFriend:
                // Accepting returns the same request action with the asker's id; declining sends
                // nothing.
                Ui.Prompt.Ask(_actions.NameOf(id) + " wants to be your friend.", () => _actions.SendAssociate(id, AssociatePacket.RequestFriend), null);
                break;
            case AssociatePacket.NewFriend:
            case AssociatePacket.AddFriend:
                Keep(social.Friends, p, p.Online);
                break;
            case AssociatePacket.SetOnlineFriend:
            case AssociatePacket.SetOfflineFriend:
                // Here the action itself says whether the friend is online; the packet's own flag
                // counts only when a friend is added.
                Keep(social.Friends, p, p.Action == AssociatePacket.SetOnlineFriend);
                break;
            case AssociatePacket.RemoveFriend:
                social.Friends.Remove(id);
                break;
            case AssociatePacket.SetOnlineEnemy:
            case AssociatePacket.SetOfflineEnemy:
            case AssociatePacket.AddEnemy:
                // Three actions share this line: adding an enemy trusts the packet's flag, while
                // the other two carry the state in the action.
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
        // A status change with an empty name therefore keeps the known name. For a contact not yet
        // listed, NameOf gives the visible entity's name or "Someone".
        string name = p.Name.Length > 0 ? p.Name : contacts.TryGetValue(p.Id, out var known) ? known.Name : _actions.NameOf(p.Id);
        // The whole entry is replaced, so the name has to be settled beforehand.
        contacts[p.Id] = new Contact { Id = p.Id, Name = name, Online = online };
    }

    // ---- trade partners, item locks and mentors (2046, 2048, 2065, 2066, 2067) ----

    private bool OnSocialPacket(ushort type, byte[] f)
    {
        // Byte 4 is read below without a further check, so shorter messages are turned away here.
        if (f.Length <= 4) return false;
        var social = World.Social;
        switch (type)
        {
            // The name fills bytes 16 to 31, hence the 32. A shorter partner message matches no
            // case, changes nothing and is still answered with true.
            case Msg.TradePartner when f.Length >= 32:
            {
                uint id = MessageBytes.U32(f, 4);
                switch (f[8])
                {
                    case 0:
                        string name = MessageBytes.AsciiToZero(f, 16, 16);
                        // Unlike the trade, team and friend questions, this one also sends a reply
                        // on refusal: 0 accepts and 1 declines.
                        Ui.Prompt.Ask(name + " requests a trade partnership. Approved partners may trade locked items.", () => _actions.SendPartner(id, 0),
                            () => _actions.SendPartner(id, 1));
                        break;
                    case 1:
                        _ctx.SetStatus("Trade partner request declined.");
                        break;
                    default:
                        SocialPackets.ApplyPartner(social, f);
                        break;
                }
                break;
            }
            case Msg.MentorAction:
                // Action 7 carries no details that are used here; the mentorship is cleared and
                // requested afresh.
                if (f[4] == 7) _actions.RefreshMentorship();
                else if (f[4] is 8 or 9 && f.Length >= 20)
                {
                    byte action = f[4];
                    uint id = MessageBytes.U32(f, 8);
                    var names = SocialPackets.Names(f, 20);
                    string name = names.Length > 0 ? names[0] : "Another player";
                    // The received action, 8 or 9, is sent back with the other player's id as the
                    // acceptance. Action 9 is the offer to mentor, 8 the wish to be an apprentice.
                    Ui.Prompt.Ask(name + (action == 9 ? " offers to mentor you." : " asks to become your apprentice."), () => _actions.SendMentor(action, id), null);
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
        // The id takes bytes 8 to 11, so at least twelve are needed.
        if (f.Length <= 11) return;
        uint id = MessageBytes.U32(f, 8);
        switch (MessageBytes.U32(f, 4))
        {
            case GuildPacket.ApplyJoin:
                // Acceptance uses the opposite code: a wish to join is answered with an
                // invitation, and an invitation below with a wish to join.
                Ui.Prompt.Ask(_actions.NameOf(id) + " asks to join your guild.", () => _guilds.Send(GuildPacket.InviteJoin, id), null);
                break;
            case GuildPacket.InviteJoin:
                Ui.Prompt.Ask(_actions.NameOf(id) + " invites you to join their guild.", () => _guilds.Send(GuildPacket.ApplyJoin, id), null);
                break;
            case GuildPacket.ClearAlly:
                Ui.GuildWindow.Allies.Remove(id);
                Ui.GuildWindow.Refresh();
                break;
            case GuildPacket.ClearEnemy:
                Ui.GuildWindow.Enemies.Remove(id);
                Ui.GuildWindow.Refresh();
                break;
            case GuildPacket.SetAnnounce:
            {
                var strings = new List<string>();
                StringsPacket.ReadStrings(f, 24, strings);
                // A message without strings empties the announcement rather than keeping the old
                // one.
                Ui.GuildWindow.Announce = strings.Count > 0 ? strings[0] : "";
                Ui.GuildWindow.Refresh();
                break;
            }
        }
    }

    // ---- nobility (2064) ----

    private void OnNobility(byte[] f)
    {
        // The dump stops at 48 bytes, and the type is read only when byte 4 exists, so a short
        // message can still be traced.
        if (_ctx.Tracing)
            _ctx.Trace.Write($"rx nobility len {f.Length} type {(f.Length > 4 ? f[4].ToString(Inv) : "-1")} hero {(_session.Hero != null ? "True" : "False")} {BitConverter.ToString(f, 0, Math.Min(48, f.Length))}");
        // The three forms are tried in turn: the remaining amount, then the info, and last the
        // list; each of the first two returns once recognised.
        if (f.Length > 11 && f[4] == NobilityPacket.QueryRemaining)
        {
            Ui.Nobility.OnRemaining(MessageBytes.U32(f, 8));
            return;
        }
        if (NobilityPacket.ParseInfo(f, out var donation, out var medal, out var place))
        {
            var strings = new List<string>();
            StringsPacket.ReadStrings(f, 16, strings);
            // The first word of the first string must be the hero's id in plain digits: "1000001 5
            // 3" gives 1000001. A missing or malformed id, or another player's, ends the handling
            // with nothing changed.
            var first = strings.Count > 0 ? strings[0].Split(' ')[0] : "";
            if (!uint.TryParse(first, System.Globalization.NumberStyles.None, Inv, out var who) || who != World.HeroId) return;
            if (_session.Hero != null)
            {
                // The insignia flashes only for the first info on this hero record, so the test
                // has to come before NobilityKnown is set below.
                if (!_session.Hero.NobilityKnown) FlashNobility(medal, _session.Hero.Female, World.HeroId);
                _session.Hero.NobilityMedal = medal;
                _session.Hero.NobilityDonated = donation;
                _session.Hero.NobilityPlace = place;
                _session.Hero.NobilityKnown = true;
                Ui.StatusStrip.Hero = _session.Hero;
                Ui.StatusStrip.Refresh();
                Ui.StatusStrip.Tick();
            }
            // The window is told even when there is no hero record to update.
            Ui.Nobility.OnInfo(donation, place);
            return;
        }
        var rows = new List<string>();
        // Rows are filled by ParseList; a message that is too short or does not parse leaves the
        // window as it was.
        if (f.Length > 15 && NobilityPacket.ParseList(f, out var page, out var pages, rows)) Ui.Nobility.OnList(page, pages, rows);
    }

    /// <summary>The insignia and the letter of a noble rank over an entity.</summary>
    public void FlashNobility(int medal, bool female, uint id)
    {
        // Parts are shaped only if the rank has an insignia and the view returned an effect for
        // it.
        if (NobilityPacket.Insignia(medal, female) is { } insignia && _ctx.View.PlayEffect(insignia, id, 0, 1, true, -12, false) is { } fx)
        {
            bool kings = insignia == "SynKings";
            // The main part is number 1 in SynKings and 0 in the others. SynKings then shapes part
            // 3 as well, SynQueens part 2, and the remaining insignia nothing more.
            fx.ShapePart(kings ? 1 : 0, new Vector3(4.4f, 5.4f, 4.4f), new Vector3(-15, 0, 0), true);
            if (kings) fx.ShapePart(3, new Vector3(4.4f, 2.5f, 4.4f), new Vector3(0, -40, 0), false);
            if (insignia == "SynQueens") fx.ShapePart(2, new Vector3(4.4f, 2.5f, 4.4f), new Vector3(0, -40, 0), false);
        }
        // The letter does not depend on the insignia: it plays even if none was found or shown.
        if (NobilityPacket.Letter(medal, female) is { } letter) _ctx.View.PlayEffect(letter, id, 0, 1, false, 0, false);
    }
}
