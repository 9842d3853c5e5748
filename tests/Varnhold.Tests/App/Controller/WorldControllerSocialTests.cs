/*
 * Drives the controller from both sides of the social features: verbs and taps go in and the
 * frames sent are compared byte for byte, or server messages are delivered and the prompt, status
 * text, windows and social model are read. Questions pass through one prompt, whose Accept or
 * Decline button a test clicks to continue. Expected bodies come from the same packet writers that
 * the program offers, so a test states the fields and not the bytes. The second class runs text
 * commands through the test menu and checks the windows, the frames and the trace log.
 */
using DevRealm.Wire;
using Varnhold.App.Controller;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Sm = DevRealm.Wire.ServerMessages;

namespace Varnhold.Tests.App.Controller;

/// <summary>The social verbs and the social messages: what each verb sends or asks, and what each message changes.</summary>
public sealed class WorldControllerSocialTests
{
    private const uint Hero = ControllerRig.HeroId;
    private const uint Mira = 1000200;

    /// <summary>
    /// Gives a hero in the world with one other player, Mira, in sight. The sent list is cleared
    /// last, so a test sees only the frames that it causes itself. The caller owns the rig and
    /// disposes it.
    /// </summary>
    private static ControllerRig Rig()
    {
        var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Spawn(Mira, "Mira", 22, 22, life: 90, level: 40));
        rig.Sent.Clear();
        return rig;
    }

    private static RequestPrompt Prompt(ControllerRig r) => r.Controller.Prompt;

    /// <summary>The frames the controller sent, as type and body (header cut).</summary>
    private static List<(ushort Type, string Body)> Bodies(ControllerRig r) =>
        [.. r.Sent.Select(s => (s.Type, Convert.ToHexString(s.Frame.AsSpan(4))))];

    /// <summary>
    /// Runs a packet writer on an empty buffer and returns the body as hex. There is no header in
    /// it, which is why Bodies skips the first four bytes of a sent frame before the two are
    /// compared.
    /// </summary>
    private static string Hex(Action<PacketWriter> body)
    {
        var w = new PacketWriter();
        body(w);
        return Convert.ToHexString(w.Written);
    }

    /// <summary>Verbs that send at once: the message type and body.</summary>
    public static readonly TheoryData<string, uint, ushort, string> Sends = new()
    {
        { "create", 0, Msg.Team, Hex(w => TeamPacket.Write(w, TeamPacket.Create, Hero)) },
        { "join", Mira, Msg.Team, Hex(w => TeamPacket.Write(w, TeamPacket.RequestJoin, Mira)) },
        { "kick", Mira, Msg.Team, Hex(w => TeamPacket.Write(w, TeamPacket.Kick, Mira)) },
        { "leave", 0, Msg.Team, Hex(w => TeamPacket.Write(w, TeamPacket.Leave, Hero)) },
        { "dismiss", 0, Msg.Team, Hex(w => TeamPacket.Write(w, TeamPacket.Dismiss, Hero)) },
        { "friend", Mira, Msg.Associate, Hex(w => AssociatePacket.Write(w, Mira, 10)) },
        { "unfriend", Mira, Msg.Associate, Hex(w => AssociatePacket.Write(w, Mira, 14)) },
        { "unenemy", Mira, Msg.Associate, Hex(w => AssociatePacket.Write(w, Mira, 18)) },
        { "trade", Mira, Msg.Trade, Hex(w => TradePacket.Write(w, Mira, 1)) },
        { "guildinvite", Mira, Msg.Guild, Hex(w => GuildPacket.Write(w, 2, Mira)) },
        { "guildjoin", Mira, Msg.Guild, Hex(w => GuildPacket.Write(w, 1, Mira)) },
        { "guildleave", 0, Msg.Guild, Hex(w => GuildPacket.Write(w, 3, 0)) },
        { "mentor", Mira, Msg.MentorAction, Hex(w => SocialPackets.Mentor(w, 2, Hero, Mira)) },
        { "apprentice", Mira, Msg.MentorAction, Hex(w => SocialPackets.Mentor(w, 1, Hero, Mira)) },
        { "claimexp", 0, Msg.MentorPrize, Hex(w => SocialPackets.Prize(w, 1)) },
        { "claimgems", 0, Msg.MentorPrize, Hex(w => SocialPackets.Prize(w, 2)) },
        { "claimmilestones", 0, Msg.MentorPrize, Hex(w => SocialPackets.Prize(w, 3)) },
        { "partner", Mira, Msg.TradePartner, Hex(w => SocialPackets.Partner(w, Mira, 0)) },
        { "observe", Mira, Msg.Action, "" },
    };

    /// <summary>
    /// A target of 0 marks verbs that need no other player. For create, leave and dismiss the
    /// controller must then write the hero's own id, while guildleave writes 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sends))]
    public void AVerbSendsItsMessage(string verb, uint target, ushort type, string body)
    {
        using var r = Rig();
        r.Controller.SocialAction(verb, target);
        // Single also fails on a second frame, so a verb that sends its message twice is caught
        // here.
        var (sentType, sentBody) = Assert.Single(Bodies(r));
        Assert.Equal(type, sentType);
        // The observe row has no expected body, because an action frame is compared by its decoded
        // action, target and argument instead of its raw bytes.
        if (type == Msg.Action) Assert.Equal([(DataAction.ObserveEquipment, Mira, 0u)], r.SentActions());
        else Assert.Equal(body, sentBody);
        // These verbs go out without a question; the ones that ask first are in the Asks table.
        Assert.Null(Prompt(r).Question);
    }

    [Theory]
    [InlineData("trade", "Trade request sent to Mira.")]
    [InlineData("guildinvite", "Guild invitation sent to Mira.")]
    [InlineData("guildjoin", "Asked Mira to join their guild.")]
    public void SomeVerbsSayWhatTheyDid(string verb, string status)
    {
        using var r = Rig();
        r.Controller.SocialAction(verb, Mira);
        Assert.Equal(status, r.Controller.StatusText);
        // No entity with id 4242 was spawned, so there is no name to show and the text falls back
        // to "Someone". The verb still runs and reports.
        r.Controller.SocialAction(verb, 4242);
        Assert.Equal(status.Replace("Mira", "Someone"), r.Controller.StatusText);
    }

    /// <summary>Verbs that ask first: the question, and the message its yes sends.</summary>
    public static readonly TheoryData<string, string, ushort, string> Asks = new()
    {
        { "leavementor", "End your current mentorship?", Msg.MentorAction, Hex(w => SocialPackets.Mentor(w, 3, Hero, Mira)) },
        { "expel", "End the relationship with this apprentice?", Msg.MentorAction, Hex(w => SocialPackets.Mentor(w, 4, Hero, Mira)) },
        { "unpartner", "Remove this trade partnership? Locked-item trading with them will end.", Msg.TradePartner, Hex(w => SocialPackets.Partner(w, Mira, 4)) },
    };

    [Theory]
    [MemberData(nameof(Asks))]
    public void AnIrreversibleVerbAsksFirstAndADeclineSendsNothing(string verb, string question, ushort type, string body)
    {
        // The verb runs twice because a decline ends the question. The sent list is checked after
        // the question and again after the decline, so neither may send; the final check then
        // finds exactly the one frame that the yes sent.
        using var r = Rig();
        r.Controller.SocialAction(verb, Mira);
        Assert.Equal(question, Prompt(r).Question);
        Assert.Empty(r.Sent);
        Prompt(r).Decline.Click();
        Assert.Empty(r.Sent);
        r.Controller.SocialAction(verb, Mira);
        Prompt(r).Accept.Click();
        Assert.Equal([(type, body)], Bodies(r));
    }

    [Fact]
    public void InvitingWithoutATeamOnlyHints()
    {
        using var r = Rig();
        r.Controller.SocialAction("invite", Mira);
        Assert.Empty(r.Sent);
        Assert.Equal("Create a team first (More > Team).", r.Controller.StatusText);
        // The team exists for the controller only once the server's Create message arrives, so the
        // same verb that just gave a hint now sends the invitation.
        r.Deliver(Sm.Team(TeamPacket.Create, Hero));
        r.Controller.SocialAction("invite", Mira);
        Assert.Equal([(Msg.Team, Hex(w => TeamPacket.Write(w, TeamPacket.RequestInvite, Mira)))], Bodies(r));
        // An unknown verb is ignored: the count stays at the one invitation sent before.
        r.Controller.SocialAction("no such verb", Mira);
        Assert.Single(r.Sent);
    }

    [Fact]
    public void RefreshingTheMentorshipForgetsItAndAsksThreeTimes()
    {
        using var r = Rig();
        var social = r.World.Social;
        // Old values are planted first, so that the checks below prove they were wiped and not
        // merely never set. The version is noted after the planting, and the refresh alone must
        // raise it.
        social.Mentor = new MentorContact { Id = 5, Name = "Sage" };
        social.ClaimSuperGems = 3;
        int version = social.Version;
        r.Controller.SocialAction("mentorrefresh", 0);
        Assert.Null(social.Mentor);
        Assert.Equal(0, social.ClaimSuperGems);
        Assert.True(social.Version > version);
        // The order counts: two mentor reads, kinds 1 and 2, then the prize request with 4, where
        // the claim verbs use 1 to 3.
        Assert.Equal([
            (Msg.MentorInfo, Hex(w => SocialPackets.ReadMentor(w, 1, 0))),
            (Msg.MentorInfo, Hex(w => SocialPackets.ReadMentor(w, 2, 0))),
            (Msg.MentorPrize, Hex(w => SocialPackets.Prize(w, 4))),
        ], Bodies(r));
    }

    /// <summary>
    /// The first item type is not equipment and only gives a status. Locking gear that is already
    /// locked does nothing visible: no status and no question. The last two rows ask, with
    /// different words for locking and unlocking.
    /// </summary>
    [Theory]
    [InlineData(1000000u, false, false, "Only equipment can be locked!", null)]
    [InlineData(410005u, true, false, "", null)]
    [InlineData(410005u, false, false, "", "Once Blade is locked, it can't be traded, discarded or sold. Are you sure you want to lock it?")]
    [InlineData(410005u, true, true, "", "Are you sure you want to unlock Blade?")]
    public void LockingGearAsksAndOnlyEquipmentLocks(uint type, bool locked, bool unlock, string status, string? question)
    {
        using var r = Rig();
        // The verb's target is an item's uid, not a player, so item 77 has to be in the inventory
        // before the verb runs.
        r.Deliver(Sm.ItemInfo(new ItemInfoPacket { Uid = 77, ItemType = type, Action = ItemInfoPacket.AddItem, Locked = locked, Durability = 1, MaxDurability = 1 }));
        r.Controller.SocialAction(unlock ? "unlock" : "lock", 77);
        Assert.Equal(status, r.Controller.StatusText);
        Assert.Equal(question, Prompt(r).Question);
        if (question == null) return;
        Prompt(r).Accept.Click();
        // The body carries 0 to lock and 1 to unlock.
        Assert.Equal([(Msg.ItemLock, Hex(w => SocialPackets.Lock(w, 77, unlock ? 1u : 0u)))], Bodies(r));
    }

    [Fact]
    public void TradeMessagesDriveTheTradeWindow()
    {
        // Follows one trade from request to close, and each step needs the one before: code 1
        // asks, 3 opens the window, 8 and 12 bring the other side's silver and KVs, 10 marks their
        // acceptance and 5 closes the window.
        using var r = Rig();
        var trade = r.Controller.Trade;
        r.Deliver(Sm.Trade(Mira, 1));
        Assert.Equal("Mira wants to trade with you.", Prompt(r).Question);
        Prompt(r).Accept.Click();
        // Accepting a request sends the same code 1 back to the player who asked, just as the
        // trade verb does.
        Assert.Equal([(Msg.Trade, Hex(w => TradePacket.Write(w, Mira, 1)))], Bodies(r));
        r.Deliver(Sm.Trade(Mira, 3));
        Assert.True(trade.Visible);
        Assert.Equal("Trading with Mira", trade.Title);
        // A second request while trading is dropped unanswered.
        r.Deliver(Sm.Trade(4242, 1));
        Assert.Null(Prompt(r).Question);
        // An item that arrives with the Trade action belongs to the other side's offer. The empty
        // inventory below proves that it was not taken as the hero's own.
        r.Deliver(Sm.ItemInfo(new ItemInfoPacket { Uid = 5, ItemType = 150009, Action = ItemInfoPacket.Trade }));
        r.Deliver(Sm.Trade(5000, 8));
        r.Deliver(Sm.Trade(20, 12));
        // Digit grouping can follow the machine's culture, and some cultures group with a no-break
        // space. It is turned into a comma so that 5000 reads "5,000" there too.
        Assert.Contains("5,000 silver, 20 KVs", trade.TheirLine.Replace('\u00a0', ','));
        Assert.Empty(r.World.Inventory.Items);
        // An acceptance counts only when it comes from the trade's partner. 4242 is somebody else,
        // so the flag must stay false until Mira's own message arrives.
        r.Deliver(Sm.Trade(4242, 10));
        Assert.False(trade.TheyHaveAccepted);
        r.Deliver(Sm.Trade(Mira, 10));
        Assert.True(trade.TheyHaveAccepted);
        r.Deliver(Sm.Trade(Mira, 5));
        Assert.False(trade.Visible);
        Assert.Equal("Trade closed.", r.Controller.StatusText);
    }

    [Fact]
    public void AShortTradeFrameIsSkippedWithAWarning()
    {
        using var r = Rig();
        // Eight bytes leave only four after the header. Deliver still returns true: the message
        // type is known, and the bad frame costs a warning and not an exception.
        Assert.True(r.Deliver(WireCodec.Frame(8, 1056)));
        Assert.Contains(r.Warnings, w => w.Contains("message 1056 skipped", StringComparison.Ordinal));
    }

    /// <summary>Team messages and what the social model shows after them, from a team the hero leads with Mira in it.</summary>
    [Theory]
    [InlineData(TeamPacket.Leave, Hero, false, 0, "You left the team.")]
    [InlineData(TeamPacket.Kick, Hero, false, 0, "You left the team.")]
    [InlineData(TeamPacket.Leave, Mira, true, 1, "Team created.")]
    [InlineData(TeamPacket.Dismiss, Hero, false, 0, "The team was dismissed.")]
    [InlineData(TeamPacket.ForbidNewMembers, Hero, true, 2, "The team takes no new members.")]
    [InlineData(TeamPacket.AllowMoney, Hero, true, 2, "Team members may pick up silver.")]
    [InlineData(TeamPacket.ForbidMoney, Hero, true, 2, "Team members may not pick up silver.")]
    [InlineData(TeamPacket.AllowItems, Hero, true, 2, "Team members may pick up items.")]
    public void TeamMessagesChangeTheTeam(byte code, uint uid, bool inTeam, int members, string status)
    {
        // Each row starts from the same team of two, checked before the row's message is sent. The
        // member count includes the hero, so Mira leaving gives 1. That row expects "Team
        // created." because another member's leaving does not replace the status text.
        using var r = Rig();
        r.Deliver(Sm.Team(TeamPacket.Create, Hero));
        r.Deliver(Sm.TeamMember(Mira, "Mira", 50002));
        var social = r.World.Social;
        Assert.Equal((true, true, 2), (social.InTeam, social.Leader, social.Team.Count));
        int version = social.Version;
        r.Deliver(Sm.Team(code, uid));
        Assert.Equal((inTeam, members, status), (social.InTeam, social.Team.Count, r.Controller.StatusText));
        // Every row must raise the version, even those that change only a permission and leave the
        // member count at 2.
        Assert.True(social.Version > version);
        if (!inTeam) Assert.True(social.MoneyShared);
        if (code == TeamPacket.ForbidNewMembers) Assert.True(social.JoinForbidden);
    }

    [Theory]
    [InlineData(false, false, "Mira invites you to join their team.")]
    [InlineData(true, false, null)]
    [InlineData(true, true, "Mira invites you to join their team.")]
    public void AnInvitationIsAskedUnlessAutoJoinTakesIt(bool autoJoin, bool inTeam, string? question)
    {
        // Auto-join answers by itself only while the hero has no team; with a team, the question
        // comes back even though the setting is on.
        using var r = Rig();
        r.World.Social.AutoJoin = autoJoin;
        if (inTeam) r.Deliver(Sm.Team(TeamPacket.Create, Hero));
        r.Sent.Clear();
        r.Deliver(Sm.Team(TeamPacket.RequestInvite, Mira));
        Assert.Equal(question, Prompt(r).Question);
        if (question != null) Prompt(r).Accept.Click();
        else Assert.Equal("Joining Mira's team.", r.Controller.StatusText);
        // Both ways, by the question's yes or by auto-join, must end in the same single
        // AcceptInvite frame.
        Assert.Equal([(Msg.Team, Hex(w => TeamPacket.Write(w, TeamPacket.AcceptInvite, Mira)))], Bodies(r));
    }

    [Theory]
    [InlineData(2, true, "The Auto-Invite has been activated.")]
    [InlineData(2, false, "The Auto-Invite has been cancelled.")]
    [InlineData(0, true, "Captain Aldric has activated the Auto-Invite.")]
    public void TheCaptainsAutoInviteAnswer(ushort action, bool on, string status)
    {
        using var r = Rig();
        r.Deliver(Sm.Team(TeamPacket.Create, Hero));
        // The action is a 16-bit number at offset 4 and the on flag a byte at offset 8. Only
        // action 2 changes the hero's own setting; action 0 announces it in the captain's name and
        // leaves AutoInvite false.
        var f = WireCodec.Frame(12, 2045);
        WireCodec.Put(f, 4, action);
        f[8] = on ? (byte)1 : (byte)0;
        r.Deliver(f);
        Assert.Equal(status, r.Controller.StatusText);
        Assert.Equal(action == 2 && on, r.World.Social.AutoInvite);
    }

    [Fact]
    public void AutoInviteAsksOnePlayerEveryThreeSecondsAndNoneAgainWithinAMinute()
    {
        using var r = Rig();
        r.Deliver(ControllerRig.Spawn(1000201, "Tom", 23, 23, life: 90));
        r.Deliver(Sm.Team(TeamPacket.Create, Hero));
        var f = WireCodec.Frame(12, 2045);
        WireCodec.Put(f, 4, (ushort)2);
        f[8] = 1;
        r.Deliver(f);
        r.Sent.Clear();
        // Lists the ids invited so far, in order. The id is read at offset 8 of the whole frame,
        // after the four header bytes and four bytes of body.
        List<uint> Invited() => [.. r.Sent.Where(s => s.Type == Msg.Team).Select(s => WireCodec.U32(s.Frame, 8))];
        // The clock adds up over the runs. Mira is asked by 0.1 s, nobody new by 2.6 s, Tom by 3.6
        // s and nobody by 58.6 s. By 64.6 s a minute has passed since each was asked, and the
        // three-second gap fits between them, so both are asked again.
        r.Run(0.1);
        Assert.Equal([Mira], Invited());
        r.Run(2.5);
        Assert.Equal([Mira], Invited());
        r.Run(1);
        Assert.Equal([Mira, 1000201u], Invited());
        r.Run(55);
        Assert.Equal([Mira, 1000201u], Invited());
        r.Run(6);
        Assert.Equal([Mira, 1000201u, Mira, 1000201u], Invited());
    }

    [Fact]
    public void FriendsAndEnemiesFollowTheAssociateMessages()
    {
        using var r = Rig();
        var s = r.World.Social;
        r.Deliver(Sm.Associate(Mira, AssociatePacket.RequestFriend, true, "Mira"));
        Assert.Equal("Mira wants to be your friend.", Prompt(r).Question);
        Prompt(r).Accept.Click();
        Assert.Equal([(Msg.Associate, Hex(w => AssociatePacket.Write(w, Mira, 10)))], Bodies(r));
        r.Deliver(Sm.Associate(Mira, AssociatePacket.NewFriend, true, "Mira"));
        // An offline notice may come without a name. The known name must then survive, and only
        // the online flag changes.
        r.Deliver(Sm.Associate(Mira, AssociatePacket.SetOfflineFriend, false, ""));
        Assert.Equal(("Mira", false), (s.Friends[Mira].Name, s.Friends[Mira].Online));
        // Id 77 is neither in sight nor named, so it is stored as "Someone". The next message does
        // carry a name, and that one replaces it.
        r.Deliver(Sm.Associate(77, AssociatePacket.AddEnemy, true, ""));
        Assert.Equal("Someone", s.Enemies[77].Name);
        r.Deliver(Sm.Associate(77, AssociatePacket.SetOfflineEnemy, false, "Grim"));
        Assert.Equal(("Grim", false), (s.Enemies[77].Name, s.Enemies[77].Online));
        r.Deliver(Sm.Associate(Mira, AssociatePacket.RemoveFriend, false, ""));
        r.Deliver(Sm.Associate(77, AssociatePacket.RemoveEnemy, false, ""));
        Assert.Empty(s.Friends);
        Assert.Empty(s.Enemies);
    }

    [Fact]
    public void AFriendOfferInASystemLineAsksAboutThatPlayerInSight()
    {
        // The question needs three things at once: a system line, the friend phrase after a name,
        // and a player of that name in sight. The first line fails on sight, the second on its
        // chat type, and the third meets them all.
        using var r = Rig();
        r.Controller.TakeTalk(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "Nobody" + WorldController.FriendAsk });
        Assert.Null(Prompt(r).Question);
        r.Controller.TakeTalk(new TalkMessage { Type = ChatType.Talk, Speaker = "Mira", Words = "Mira" + WorldController.FriendAsk });
        Assert.Null(Prompt(r).Question);
        r.Controller.TakeTalk(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "Mira" + WorldController.FriendAsk });
        Assert.Equal("Mira wants to be your friend.", Prompt(r).Question);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APartnershipRequestIsAskedAndItsDeclineIsSent(bool accept)
    {
        using var r = Rig();
        Assert.True(r.Deliver(Sm.Partner(Mira, 0, "Mira")));
        Assert.Equal("Mira requests a trade partnership. Approved partners may trade locked items.", Prompt(r).Question);
        if (accept) Prompt(r).Accept.Click();
        else r.Run(31);
        // Only partner frames are compared, so other traffic during those 31 seconds cannot upset
        // the check.
        Assert.Equal([(Msg.TradePartner, Hex(w => SocialPackets.Partner(w, Mira, accept ? (byte)0 : (byte)1)))], Bodies(r).Where(b => b.Type == Msg.TradePartner));
        r.Deliver(Sm.Partner(Mira, 5, "Mira"));
        Assert.True(r.World.Social.Partners.ContainsKey(Mira));
        r.Deliver(Sm.Partner(Mira, 1, ""));
        Assert.Equal("Trade partner request declined.", r.Controller.StatusText);
        // A bare header of four bytes has no body to read, and Deliver reports false for it.
        Assert.False(r.Deliver(WireCodec.Frame(4, 2046)));
    }

    [Theory]
    [InlineData(9, "Mira", "Mira offers to mentor you.")]
    [InlineData(8, "Mira", "Mira asks to become your apprentice.")]
    [InlineData(9, "", "Another player offers to mentor you.")]
    public void AMentorshipOfferIsAskedAndAnsweredWithItsAction(byte action, string name, string question)
    {
        using var r = Rig();
        // For the nameless row the frame is cut to 21 bytes and its last byte set to 0. The length
        // at offset 0 is then written again, so that the header agrees with the shorter frame.
        // Mira is in sight, yet the question says "Another player": the name comes from the
        // message and is not looked up.
        var frame = name.Length > 0 ? Sm.MentorOffer(action, Mira, name) : Sm.MentorOffer(action, Mira, "x")[..21];
        if (name.Length == 0) frame[20] = 0;
        WireCodec.Put(frame, 0, (ushort)frame.Length);
        r.Deliver(frame);
        Assert.Equal(question, Prompt(r).Question);
        Prompt(r).Accept.Click();
        // The answer repeats the offer's own action, 9 or 8, with the hero's id before the other
        // player's.
        Assert.Equal([(Msg.MentorAction, Hex(w => SocialPackets.Mentor(w, action, Hero, Mira)))], Bodies(r));
    }

    [Fact]
    public void MentorRecordsAndClaimsFillTheModel()
    {
        using var r = Rig();
        // A refresh from the server makes the controller send three requests. The records after it
        // are delivered by hand: kind 1 fills the mentor, kind 2 adds an apprentice under that
        // player's id.
        r.Deliver(Sm.MentorRefresh());
        Assert.Equal(3, r.Sent.Count);
        r.Deliver(Sm.MentorRecord(1, Mira, "Aldric", "Mira"));
        r.Deliver(Sm.MentorRecord(2, 1000201, "Tom"));
        r.Deliver(Sm.MentorPrize(900, 2, 150));
        var s = r.World.Social;
        Assert.Equal(("Mira", "Tom", 900u, (ushort)2, (ushort)150), (s.Mentor!.Name, s.Apprentices[1000201].Name, s.ClaimExperience, s.ClaimSuperGems, s.ClaimMilestones));
    }

    [Fact]
    public void GuildRequestsAskAndGuildNoticesReachTheWindow()
    {
        using var r = Rig();
        r.Deliver(Sm.Guild(GuildPacket.ApplyJoin, Mira));
        Assert.Equal("Mira asks to join your guild.", Prompt(r).Question);
        Prompt(r).Accept.Click();
        r.Deliver(Sm.Guild(GuildPacket.InviteJoin, Mira));
        Assert.Equal("Mira invites you to join their guild.", Prompt(r).Question);
        Prompt(r).Accept.Click();
        // The two answers differ: a request to join is approved with code 2 and an invitation is
        // taken with code 1, the same codes that the guildinvite and guildjoin verbs send.
        Assert.Equal([(Msg.Guild, Hex(w => GuildPacket.Write(w, 2, Mira))), (Msg.Guild, Hex(w => GuildPacket.Write(w, 1, Mira)))], Bodies(r));

        var window = r.Controller.GuildWindow;
        r.Deliver(Sm.GuildAttr(9, 100, 5000, 3, 100, "Aldric"));
        r.Deliver(Sm.Strings(9, StringsPacket.GuildName, "Lions"));
        // Only the first word is the guild's name, so "Wolves of the north" is listed as "Wolves"
        // under id 40.
        r.Deliver(Sm.Strings(40, StringsPacket.Ally, "Wolves of the north"));
        r.Deliver(Sm.Strings(41, StringsPacket.Enemy, "Crows"));
        r.Deliver(Sm.Guild(GuildPacket.SetAnnounce, 9, "War at dawn"));
        Assert.Equal(("Lions", "Wolves", "Crows", "War at dawn"), (window.Name, window.Allies[40], window.Enemies[41], window.Announce));
        Assert.Equal(9u, window.Attr!.GuildId);
        r.Deliver(Sm.Guild(GuildPacket.ClearAlly, 40));
        r.Deliver(Sm.Guild(GuildPacket.ClearEnemy, 41));
        Assert.Empty(window.Allies);
        Assert.Empty(window.Enemies);
        // Another guild's record starts the lists and the bulletin afresh.
        r.Deliver(Sm.Strings(42, StringsPacket.Ally, "Owls"));
        // The guild id changes from 9 to 10 here. The ally just added and the old announcement
        // must both be gone, or the new guild would show them as its own.
        r.Deliver(Sm.GuildAttr(10, 0, 0, 1, 50, "Leo"));
        Assert.Equal((0, ""), (window.Allies.Count, window.Announce));
        // A frame too short for its id asks nothing.
        var cut = Sm.Guild(GuildPacket.ApplyJoin, Mira)[..11];
        // The length field is set to 11 as well, so the frame is consistent in itself and only its
        // body is too short.
        WireCodec.Put(cut, 0, (ushort)11);
        Assert.True(r.Deliver(cut));
        Assert.Null(Prompt(r).Question);
    }

    [Fact]
    public void NobilityMessagesFeedTheWindowAndTheHero()
    {
        using var r = Rig();
        var nobility = r.Controller.Nobility;
        nobility.Visible = true;
        Assert.False(r.Deliver(Sm.NobilityRemaining(4_000_000)));
        Assert.Equal(3_999_999L, nobility.Needed(1));
        // The text holds id, donation, medal and place, parted by spaces. This record has Mira's
        // id, so the hero's nobility stays unknown; the next one, with the hero's id, fills it in.
        r.Deliver(Sm.NobilityInfo("1000200 9000000 9 1"));
        Assert.False(r.Controller.Hero!.NobilityKnown);
        r.Deliver(Sm.NobilityInfo(Hero + " 5000000 3 2"));
        var hero = r.Controller.Hero!;
        Assert.Equal((true, 3, 5_000_000L, 2), (hero.NobilityKnown, hero.NobilityMedal, hero.NobilityDonated, hero.NobilityPlace));
        r.Deliver(Sm.NobilityList(0, 1, "0 0 10003 Leo 12000000 12 0"));
        Assert.Equal("Leo", nobility.Shown(false)[0].Name);
    }

    [Fact]
    public void AVipSnapshotSetsTheTierThatMakesVigorUnlimited()
    {
        using var r = Rig();
        // The second argument is the tier. Vigor is unlimited at tier 4 and not at 3, and the
        // second snapshot shows that the right is lost again when the tier falls.
        Assert.True(r.Deliver(Sm.VipSnapshot(3, 4, 1, 5, 6)));
        Assert.Equal(4, r.Controller.Vip.Tier);
        Assert.True(r.Controller.UnlimitedVigor);
        r.Deliver(Sm.VipSnapshot(3, 3, 1, 5, 6));
        Assert.False(r.Controller.UnlimitedVigor);
    }

    [Fact]
    public void TheFirstPlacementAsksForAVipSnapshot()
    {
        // Builds the rig without Entered, so that the first placement happens inside the test. The
        // position packs x in the low 16 bits and y in the high ones: 20 and 20 make 1310740. The
        // second, equal placement must not send another request.
        using var r = new ControllerRig();
        r.Controller.EnterWorld(new HeroInfo { Id = Hero, Name = "Aldric", Level = 15, Life = 100, MaxLife = 100 });
        r.Deliver(ServerMessages.Action(0, Hero, 1002, 20 | 20u << 16, 0, (ushort)DataAction.SetLocation));
        r.Deliver(ServerMessages.Action(0, Hero, 1002, 20 | 20u << 16, 0, (ushort)DataAction.SetLocation));
        var vip = Assert.Single(r.Sent, s => s.Type == Msg.Vip);
        Assert.Equal(Hex(w => VipPanel.Write(w, 0, 1)), Convert.ToHexString(vip.Frame.AsSpan(4)));
    }

    [Fact]
    public void TappingAPlayerWhileTheTeamWindowPicksInvitesThemAndEndsThePick()
    {
        using var r = Rig();
        r.Deliver(Sm.Team(TeamPacket.Create, Hero));
        r.Controller.TeamWindow.Visible = true;
        // This press starts the pick, so the next tap on a player is an invitation and must not
        // open the player menu that a tap opens otherwise. One tap uses the pick up.
        r.Controller.TeamWindow.Press(1);
        r.Sent.Clear();
        r.Controller.OnEntityTapped(r.World.Entities[Mira]);
        Assert.Equal(TeamWindow.PickNone, r.Controller.TeamWindow.Picking);
        Assert.Equal("Team invitation sent to Mira.", r.Controller.StatusText);
        Assert.Equal([(Msg.Team, Hex(w => TeamPacket.Write(w, TeamPacket.RequestInvite, Mira)))], Bodies(r));
        Assert.False(r.Controller.PlayerMenu.Visible);
    }

    /// <summary>
    /// The join row needs a hero without a guild and a target with one. The invite row needs a
    /// target without a guild and a hero of enough rank: 90 will do, 50 will not. Two players in
    /// different guilds see neither row, even at rank 100.
    /// </summary>
    [Theory]
    [InlineData(0u, 0, 0u, false, false)]
    [InlineData(0u, 0, 55u, false, true)]
    [InlineData(9u, 90, 0u, true, false)]
    [InlineData(9u, 50, 0u, false, false)]
    [InlineData(9u, 100, 55u, false, false)]
    public void APeacefulPlayerTapOpensTheMenuWithTheGuildRowTheHeroMayUse(uint guild, byte rank, uint theirs, bool invite, bool join)
    {
        using var r = Rig();
        if (guild != 0) r.Deliver(Sm.GuildAttr(guild, 0, 0, 1, rank, "Aldric"));
        r.Deliver(ControllerRig.Spawn(1000201, "Tom", 23, 23, life: 90, guild: theirs));
        r.Controller.OnEntityTapped(r.World.Entities[1000201]);
        var menu = r.Controller.PlayerMenu;
        Assert.True(menu.Visible);
        Assert.Equal((1000201u, "Tom"), (menu.Target, menu.Title));
        Assert.Equal((invite, join), (menu.Root.Find("guildinvite")!.ActiveSelf, menu.Root.Find("guildjoin")!.ActiveSelf));
        Assert.Equal(1000201u, r.Controller.FriendTarget);
    }

    [Fact]
    public void AnAvatarNpcOpensTheFaceShop()
    {
        using var r = Rig();
        r.Deliver(Sm.Npc(1008, 21, 21, 1150, 5, "Avatar Master"));
        // Frames from the setup are dropped, so the last check speaks of the tap alone: the shop
        // opens on the client and no Npc message goes out.
        r.Sent.Clear();
        r.Controller.OnEntityTapped(r.World.Entities[1008]);
        Assert.True(r.Controller.FaceShop.Visible);
        Assert.DoesNotContain(r.Sent, s => s.Type == Msg.Npc);
    }
}

/// <summary>The test mode's commands of the social and realm-service windows.</summary>
public sealed class WorldControllerSocialCommandTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each case and disposes it afterwards, so every
    /// command starts with a fresh rig and log.
    /// </summary>
    private readonly ControllerRig _rig = new ControllerRig().Entered();

    /// <summary>
    /// The rig's own list and not a copy. Tests hold its lock while they search it, so a writer
    /// that takes the same lock cannot change it in the middle.
    /// </summary>
    private readonly SyncList<string> _log;

    public WorldControllerSocialCommandTests() => _log = _rig.TraceLines;

    public void Dispose() => _rig.Dispose();

    private WorldController C => _rig.Controller;

    /// <summary>
    /// Two values switch a check off: Msg.Action means that no sent frame is looked for, and an
    /// empty window name means that no window is checked. Such a row still proves that the command
    /// was recognised, since the log must not report a missing button.
    /// </summary>
    [Theory]
    [InlineData("teamwin", "team", Msg.Action)]
    [InlineData("teambtn:1", "team created", Msg.Team)]
    [InlineData("donate", "nobility", Msg.Nobility)]
    [InlineData("nobtab:0", "", Msg.Nobility)]
    [InlineData("vip", "vip", Msg.Vip)]
    [InlineData("vipact:12", "", Msg.Vip)]
    [InlineData("viprights", "viprights", Msg.Vip)]
    [InlineData("social:friend:1000200", "social", Msg.Associate)]
    [InlineData("More", "social", Msg.Action)]
    [InlineData("Rank", "nobility", Msg.Nobility)]
    public void ACommandOpensItsWindowOrSendsItsRequest(string command, string shown, ushort sent)
    {
        _rig.Sent.Clear();
        C.AutoTestMenu(command);
        bool open = shown switch
        {
            "team" => C.TeamWindow.Visible,
            "nobility" => C.Nobility.Visible,
            "vip" => C.Vip.Visible,
            "viprights" => C.VipRights.Visible,
            "social" => C.SocialWindow.Visible,
            _ => true,
        };
        Assert.True(open, command);
        if (sent != Msg.Action) Assert.Contains(_rig.Sent, s => s.Type == sent);
        lock (_log) Assert.DoesNotContain(_log, l => l.StartsWith("AUTOTEST no menu button", StringComparison.Ordinal));
    }

    /// <summary>
    /// A command whose argument is refused is treated as the label of a menu button, and the log
    /// then names the whole command. 70000 is a number and is refused too, so digits alone are not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData("nobtab:x")]
    [InlineData("teambtn:")]
    [InlineData("vipact:70000")]
    [InlineData("facepick:one")]
    public void AnArgumentThatDoesNotParseFallsThrough(string command)
    {
        C.AutoTestMenu(command);
        lock (_log) Assert.Contains("AUTOTEST no menu button " + command, _log);
    }

    [Fact]
    public void TheGuildCommandsLogTheWindowsState()
    {
        C.AutoTestMenu("guildstate");
        // The whole line has to match, spaces and order included. With no guild message delivered,
        // the six bars separate seven empty values and the ids are 0.
        lock (_log) Assert.Contains("AUTOTEST guild window page=Status guild=0 name= values=|||||| body= heroGuild=0 label= money=0", _log);
    }
}
