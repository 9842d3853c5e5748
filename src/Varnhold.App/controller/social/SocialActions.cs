using Varnhold.App.Controller.Combat;
using Varnhold.App.Controller.Items;
using Varnhold.App.Controller.Sync;
using Varnhold.App.Ui.Composer;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Social;

/// <summary>
/// The hero's dealings with other players as the windows ask for them: the social verbs of the
/// social window, the player menu and the private chat, item locks, the mentorship refresh, the
/// team plates' picks, the NPC dialog's answers, the captain's auto-invite and the friend offers
/// of system lines. Every question to the player goes through the request prompt.
/// </summary>
internal sealed class SocialActions : ISocialHooks
{
    /// <summary>The end of a system line that offers friendship.</summary>
    public const string FriendAsk = " wishes to make friends with you.";

    public const float AutoInviteEvery = 3, AutoInviteAgain = 60;

    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly Targeting _targets;
    private readonly ItemWindows _items;
    private readonly GuildRecord _guilds;
    private readonly Dictionary<uint, float> _autoInvited = [];
    private float _autoInviteAt;

    public SocialActions(ControllerContext ctx, HeroRecord session, Targeting targets, ItemWindows items, GuildRecord guilds)
    {
        (_ctx, _session, _targets, _items, _guilds) = (ctx, session, targets, items, guilds);
    }

    private Game.World World => _ctx.World;

    private WorldComposer Ui => _ctx.Ui;

    /// <summary>The name of the visible entity with that id, else "Someone".</summary>
    public string NameOf(uint id) => World.Entities.TryGetValue(id, out var e) ? e.Name : "Someone";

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
            case "invite" when !World.Social.InTeam: _ctx.SetStatus("Create a team first (More > Team)."); break;
            case "invite": SendTeam(TeamPacket.RequestInvite, target); break;
            case "kick": SendTeam(TeamPacket.Kick, target); break;
            case "leave": SendTeam(TeamPacket.Leave, hero); break;
            case "dismiss": SendTeam(TeamPacket.Dismiss, hero); break;
            case "teamwindow":
                Ui.SocialScreen.Visible = false;
                Ui.TeamWindow.Visible = true;
                break;
            case "friend": SendAssociate(target, AssociatePacket.RequestFriend); break;
            case "unfriend": SendAssociate(target, AssociatePacket.RemoveFriend); break;
            case "unenemy": SendAssociate(target, AssociatePacket.RemoveEnemy); break;
            case "trade":
                SendTrade(target);
                _ctx.SetStatus("Trade request sent to " + NameOf(target) + ".");
                break;
            case "guildinvite":
                _guilds.Send(GuildPacket.InviteJoin, target);
                _ctx.SetStatus("Guild invitation sent to " + NameOf(target) + ".");
                break;
            case "guildjoin":
                _guilds.Send(GuildPacket.ApplyJoin, target);
                _ctx.SetStatus("Asked " + NameOf(target) + " to join their guild.");
                break;
            case "guildleave": _guilds.Send(GuildPacket.Leave, 0); break;
            case "mentor": SendMentor(2, target); break;
            case "apprentice": SendMentor(1, target); break;
            case "leavementor": Ui.Prompt.Ask("End your current mentorship?", () => SendMentor(3, target), null); break;
            case "expel": Ui.Prompt.Ask("End the relationship with this apprentice?", () => SendMentor(4, target), null); break;
            case "mentorrefresh": RefreshMentorship(); break;
            case "claimexp": SendPrize(1); break;
            case "claimgems": SendPrize(2); break;
            case "claimmilestones": SendPrize(3); break;
            case "partner": SendPartner(target, 0); break;
            case "unpartner":
                Ui.Prompt.Ask("Remove this trade partnership? Locked-item trading with them will end.", () => SendPartner(target, 4), null);
                break;
            case "lock": ChangeItemLock(target, false); break;
            case "unlock": ChangeItemLock(target, true); break;
            case "observe": _items.Observe(target); break;
            case "whisper":
                if (World.Entities.TryGetValue(target, out var e)) Ui.Whisper.Open(e.Name);
                break;
            case "booth":
                Ui.SocialScreen.Visible = false;
                _items.OpenBooth(null);
                break;
        }
    }

    public void SendTeam(byte code, uint id) => _ctx.Send(Msg.Team, w => TeamPacket.Write(w, code, id));

    public void SendAssociate(uint id, byte action) => _ctx.Send(Msg.Associate, w => AssociatePacket.Write(w, id, action));

    public void SendTrade(uint id) => _ctx.Send(Msg.Trade, w => TradePacket.Write(w, id, TradeScreen.Request));

    public void SendPrize(byte action) => _ctx.Send(Msg.MentorPrize, w => SocialPackets.Prize(w, action));

    public void SendMentor(byte action, uint target)
    {
        uint hero = World.HeroId;
        _ctx.Send(Msg.MentorAction, w => SocialPackets.Mentor(w, action, hero, target));
    }

    public void SendPartner(uint target, byte action) => _ctx.Send(Msg.TradePartner, w => SocialPackets.Partner(w, target, action));

    /// <summary>Locking or unlocking gear, after a question; only equipment is locked.</summary>
    public void ChangeItemLock(uint uid, bool unlock)
    {
        if (!World.Inventory.Items.TryGetValue(uid, out var item)) return;
        string name = ItemCatalog.Get(item.Type)?.Name is { Length: > 0 } n ? n : item.Type.ToString(Inv);
        void Send2048()
        {
            if (World.Inventory.Items.ContainsKey(uid)) _ctx.Send(Msg.ItemLock, w => SocialPackets.Lock(w, uid, unlock ? 1u : 0u));
        }
        if (unlock)
        {
            Ui.Prompt.Ask("Are you sure you want to unlock " + name + "?", Send2048, null);
            return;
        }
        if (!item.IsEquipment)
        {
            _ctx.SetStatus("Only equipment can be locked!");
            return;
        }
        if (item.Locked) return;
        Ui.Prompt.Ask("Once " + name + " is locked, it can't be traded, discarded or sold. Are you sure you want to lock it?", Send2048, null);
    }

    /// <summary>Forgets the mentorship and asks for it again: the mentor, the apprentices, the claims.</summary>
    public void RefreshMentorship()
    {
        World.Social.ClearMentorship();
        World.Social.Version++;
        _ctx.Send(Msg.MentorInfo, w => SocialPackets.ReadMentor(w, 1, 0));
        _ctx.Send(Msg.MentorInfo, w => SocialPackets.ReadMentor(w, 2, 0));
        SendPrize(4);
    }

    /// <summary>A captain with auto-invite invites one player in sight at a time, every 3 s, none again within 60 s.</summary>
    public void TickAutoInvite()
    {
        var social = World.Social;
        if (!social.AutoInvite || !social.Leader || social.Team.Count > 4) return;
        float now = _ctx.Now;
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

    /// <summary>A system line "name wishes to make friends with you." asks the hero about that player in sight.</summary>
    public void OfferFriend(TalkMessage m)
    {
        if (m.Type != ChatType.System || m.Words is not { } words || !words.EndsWith(FriendAsk, StringComparison.CurrentCulture)) return;
        string name = words[..^FriendAsk.Length];
        foreach (var e in World.Entities.Values)
        {
            if (e.Name != name) continue;
            uint id = e.Id;
            Ui.Prompt.Ask(name + " wants to be your friend.", () => SendAssociate(id, AssociatePacket.RequestFriend), null);
            return;
        }
    }

    /// <summary>A team member picked on the team plates becomes the friendly target.</summary>
    public void TeamMemberTapped(uint id)
    {
        _targets.PickFriend(id);
        _ctx.SetStatus("Target: " + NameOf(id));
    }

    /// <summary>An answer to the NPC's dialog.</summary>
    public void Answer(byte linkback, string? input) => _ctx.Send(Msg.NpcDialog, w => NpcDialogPacket.WriteAnswer(w, linkback, input ?? ""));
}
