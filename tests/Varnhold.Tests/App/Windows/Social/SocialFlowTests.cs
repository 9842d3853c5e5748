/*
 * Each test opens a Society, which logs the tester's hero into a living realm and waits for the
 * login to settle. It then acts through the controller's windows, menus and prompt as a player
 * would. Answers arrive later over the connection, so a test plays the app with Until before it
 * reads a result that the realm must send. Requests in the other direction start with
 * Realm.SelaAsks and are met with Answer. Many results are checked twice, in the app's own world
 * and in the realm's record of the hero, so that a change shown only on the screen would not pass.
 */
using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using DevRealm;
using DevRealm.Living;
using DevRealm.Web;
using Varnhold.App.Controller;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Packs;
using Varnhold.Platform.Web;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.App.Windows.Social;

/// <summary>
/// The whole app headless against the test realm's society over loopback: Sela answers and makes
/// team, friend, trade, mentorship and partner requests; the hero's guild takes donations, a
/// bulletin and allies; the nobility ladder, the arena page, the avatar shop, the VIP services and
/// the package catalog over HTTPS.
/// </summary>
[Collection(LiveRealm.Name)]
public sealed class SocialFlowTests
{
    /// <summary>
    /// Must be the id under which the realm knows the tester's hero, because the bond, the guild
    /// and Sela's requests are all looked up with it.
    /// </summary>
    private const uint HeroId = 1000001;

    /// <summary>
    /// Owns the running app, its realm and the hold on the catalogs for one test. It is made only
    /// through Open, so a test receives it after the login is complete.
    /// </summary>
    private sealed class Society : IAsyncDisposable
    {
        /// <summary>
        /// Given back last in DisposeAsync, so the hold outlasts the running app.
        /// </summary>
        private readonly IDisposable _catalogs = CatalogLock.Hold();
        public readonly AppHarness H;

        private Society(AppHarness h) => H = h;

        public static async Task<Society> Open()
        {
            var world = new LivingWorld();
            world.OpenMarket();
            world.OpenSociety();
            var s = new Society(new AppHarness(world: world));
            try
            {
                s.H.EnterWorld(DevAccount.Tester);
                // Joins the facts that tests use without a further wait: Sela to tap, the silver
                // that sums start from, the level, the bag's thirteen items and the VIP tier. They
                // need not arrive together, and a test that began early could find no Sela or no
                // sword in the bag.
                s.H.PlayUntil(() => s.W.Entities.ContainsKey(LivingWorld.SelaId) && s.C.Hero?.Money == LivingWorld.SocietyMoney && s.C.Hero.Level == 80
                    && s.W.Inventory.Items.Count == 13 && s.C.Vip.Tier == 4, "Sela, the society's wealth, the kit and the VIP snapshot");
                return s;
            }
            catch
            {
                // A caller's await using takes over only once Open has returned. If the login
                // fails, the harness and the catalog hold must be released here, or they would
                // stay behind for later tests.
                await s.DisposeAsync();
                throw;
            }
        }

        public WorldController C => H.App.Controller;
        public Varnhold.Game.World W => C.World;
        public LivingWorld Realm => H.World!;
        public LivingWorld.BondView Bond => Realm.BondOf(HeroId)!;
        /// <summary>
        /// Looked up at each use, so it gives the present entity; it throws if Sela is not in the
        /// world, which is why Open waits for her.
        /// </summary>
        public Entity Sela => W.Entities[LivingWorld.SelaId];

        public void Until(Func<bool> condition, string what) => H.PlayUntil(condition, what);

        /// <summary>Waits for a question of the request prompt and answers it.</summary>
        public void Answer(string question, bool yes = true)
        {
            // The whole text is compared, so an answer cannot land on some other question that
            // happens to be open.
            Until(() => C.Prompt.Question == question, "the question \"" + question + "\"");
            (yes ? C.Prompt.Accept : C.Prompt.Decline).Click();
        }

        /// <summary>Taps Sela and presses a row of her player menu.</summary>
        public void Menu(string verb)
        {
            // Expects that no pick is running: while the team window is picking, the same tap
            // invites Sela instead of opening her menu.
            C.OnEntityTapped(Sela);
            Assert.True(C.PlayerMenu.Visible);
            Assert.Equal(LivingWorld.SelaName, C.PlayerMenu.Title);
            C.PlayerMenu.Press(verb);
        }

        public async ValueTask DisposeAsync()
        {
            await H.DisposeAsync();
            _catalogs.Dispose();
        }
    }

    [Fact]
    public async Task ATeamIsFormedWithSelaAndLeftAndHerInvitationJoinsHers()
    {
        await using var s = await Society.Open();
        var social = s.W.Social;
        s.C.SocialWindow.Visible = true;
        s.C.SocialWindow.TeamTab.Click();
        Assert.True(s.C.TeamWindow.Visible);
        Assert.False(s.C.SocialWindow.Visible);
        s.C.TeamWindow.Press(1);
        s.Until(() => social.InTeam && social.Leader, "the team created");
        Assert.Equal("Team created.", s.C.StatusText);

        // The same button now has another meaning. Without a team it created one; for a leader it
        // starts picking a player to invite.
        s.C.TeamWindow.Press(1);
        Assert.Equal(TeamWindow.PickInvite, s.C.TeamWindow.Picking);
        s.C.OnEntityTapped(s.Sela);
        s.Until(() => social.Team.Count == 2, "Sela in the team");
        Assert.Equal([HeroId, LivingWorld.SelaId], social.Team.Select(m => m.Id));
        // The HUD is redrawn as the app plays, so a tenth of a second passes before it is read. It
        // leaves the hero out, which puts Sela in slot 0 although she is second in the team.
        s.H.Play(0.1);
        Assert.Equal(LivingWorld.SelaId, s.C.TeamHud.IdAt(0));
        Assert.Equal(LivingWorld.SelaName, s.C.TeamHud.NameAt(0));
        Assert.Equal([HeroId, LivingWorld.SelaId], s.Bond.Team);

        // For the leader this ends the whole team, which is why the realm's record is checked as
        // well.
        s.C.TeamWindow.Press(2);
        s.Until(() => !social.InTeam, "the team dismissed");
        Assert.False(s.Bond.InTeam);
        s.H.Play(0.1);
        Assert.False(s.C.TeamHud.Shown(0));

        s.Realm.SelaAsks(HeroId, "team");
        s.Answer("Sela invites you to join their team.");
        s.Until(() => social.InTeam && social.Team.Count == 2, "Sela's team");
        Assert.False(social.Leader);
        // Sela leads this time, so she stands first in the list and the hero is not marked as
        // leader.
        Assert.Equal(LivingWorld.SelaId, social.Team[0].Id);
        s.C.SocialAction("leave", 0);
        s.Until(() => !social.InTeam, "the team left");
        Assert.Equal("You left the team.", s.C.StatusText);
    }

    [Fact]
    public async Task AHeroComingBackIsOfTheSocietysLevelAgainWithNoQuestionOrTradeOfItsLastVisit()
    {
        await using var s = await Society.Open();
        s.C.SocialAction("trade", LivingWorld.SelaId);
        s.Until(() => s.C.Trade.Visible, "the trade with Sela");
        s.Realm.SelaAsks(HeroId, "team");
        s.Realm.SelaAsks(HeroId, "friend");
        // The first question is shown and the second waits behind it, so both the open prompt and
        // its queue have something to lose at logout.
        s.Until(() => s.C.Prompt.Question != null && s.C.Prompt.Waiting == 1, "Sela's questions");

        s.H.Press("SETTINGS");
        s.H.Press("LOG OUT");
        s.H.Press("LOG OUT");
        // Logging in before the realm has let the hero go could meet the old visit instead of
        // starting a new one.
        s.Until(() => s.Realm.Hero(HeroId) == null, "the realm letting the hero go");
        s.H.EnterWorld(DevAccount.Tester);
        s.Until(() => s.C.Hero?.Level == LivingWorld.SocietyLevel && s.C.Hero.MaxLife == LivingWorld.SocietyLife, "the society's level and life again");
        Assert.Null(s.C.Prompt.Question);
        Assert.Equal(0, s.C.Prompt.Waiting);
        Assert.False(s.C.Trade.Visible);
        // Partner 0 means that there is no trade, so the old partner is forgotten along with the
        // window.
        Assert.Equal(0u, s.C.Trade.Partner);
    }

    [Fact]
    public async Task ViewingSelasEquipmentShowsWhatSheWears()
    {
        await using var s = await Society.Open();
        s.Menu("observe");
        s.Until(() => s.W.ObservedGear.TryGetValue(LivingWorld.SelaId, out var gear) && gear.Count == 2, "her gear");
        // The key is the slot and the value's Type the item. Sorting by key makes the comparison
        // independent of the order in which the dictionary gives the pieces.
        Assert.Equal([(3, 130005u), (4, 410005u)], s.W.ObservedGear[LivingWorld.SelaId].OrderBy(g => g.Key).Select(g => (g.Key, g.Value.Type)));
    }

    [Fact]
    public async Task WhisperingSelaARequestsWordMakesHerAskIt()
    {
        await using var s = await Society.Open();
        // " Friend " has spaces and a capital to show that the realm matches the word without
        // regard to either.
        foreach (var (word, question) in new[]
                 {
                     ("team", "Sela invites you to join their team."), (" Friend ", "Sela wants to be your friend."),
                     ("partner", "Sela requests a trade partnership. Approved partners may trade locked items."),
                 })
        {
            s.C.ChatBar.Line.Text = "@Sela " + word;
            s.C.SendChat();
            // Saying no leaves the prompt free for the next word and makes no tie with Sela that
            // could change her later requests.
            s.Answer(question, yes: false);
        }
        // Other words get her greeting alone.
        s.C.ChatBar.Line.Text = "@Sela hello";
        s.C.SendChat();
        // A question that must not come cannot be waited for, so a second is played to give it
        // time to appear.
        s.H.Play(1);
        Assert.Null(s.C.Prompt.Question);
    }

    [Fact]
    public async Task SelaBecomesAFriendFromHerMenuIsRemovedFromTheSocialWindowAndAsksAgain()
    {
        await using var s = await Society.Open();
        var social = s.W.Social;
        // Grim is not among the facts that Open waits for, and the row and the count of enemies
        // below depend on him.
        s.Until(() => social.Enemies.ContainsKey(LivingWorld.GrimId), "the enemy from the login");
        s.Menu("friend");
        s.Until(() => social.Friends.ContainsKey(LivingWorld.SelaId), "Sela a friend");
        Assert.True(social.Friends[LivingWorld.SelaId].Online);

        var window = s.C.SocialWindow;
        window.Visible = true;
        s.H.Play(0.1);
        // Friends are listed before enemies, so Sela has row 0 and her button removes her.
        Assert.Equal(("<color=#7fdc7f>●</color> Sela", "Remove"), window.Rows[0]);
        Assert.Equal("<color=#e06060>Enemy</color>  Grim", window.Rows[1].Text);
        window.PressRow(0);
        s.Until(() => social.Friends.Count == 0, "Sela no friend");
        Assert.Empty(s.Bond.Friends);
        s.H.Play(0.1);
        Assert.Equal("0 friends, 1 enemy. Tap a player in the world to add a friend.", window.Info);

        s.Realm.SelaAsks(HeroId, "friend");
        s.Answer("Sela wants to be your friend.");
        s.Until(() => social.Friends.ContainsKey(LivingWorld.SelaId), "Sela a friend again");
    }

    [Fact]
    public async Task ATradeWithItemsSilverAndKvsIsCarriedThroughWithBothSidesAccepting()
    {
        await using var s = await Society.Open();
        var trade = s.C.Trade;
        s.Menu("trade");
        Assert.Equal("Trade request sent to Sela.", s.C.StatusText);
        // The window alone is not enough to wait for: the KVs in her line show that her offer has
        // arrived too.
        s.Until(() => trade.Visible && trade.TheirLine.Contains("20 KVs", StringComparison.Ordinal), "Sela's table and offer");
        Assert.Equal(LivingWorld.SelaId, trade.Partner);

        var offered = s.W.Inventory.Bag().First(i => i.Type == 150005);
        trade.AutoTestAdd(offered.Uid);
        // An amount counts once its field is left. The text is set without a change event, so it
        // is the deactivation that hands it to the trade.
        trade.Money.ActivateInputField();
        trade.Money.SetTextWithoutNotify("1000");
        trade.Money.DeactivateInputField();
        trade.Kvs.ActivateInputField();
        trade.Kvs.SetTextWithoutNotify("5");
        trade.Kvs.DeactivateInputField();
        // Some cultures group digits with a no-break space. Turning it into a comma lets one
        // expected text serve for those and for comma cultures.
        Assert.Contains("1,000 silver, 5 KVs", trade.MineLine.Replace('\u00a0', ','));
        s.H.Play(0.1);

        trade.PressAccept();
        s.Until(() => trade.TheyHaveAccepted, "Sela's acceptance");
        Assert.Equal("Both accepted...", trade.Status);
        s.Until(() => !trade.Visible, "the trade closed");
        Assert.Equal("Trade closed.", s.C.StatusText);
        // Both sides' silver is settled in one sum: the 1,000 given away is taken off and Sela's
        // silver added. The hero's record may come after the trade has closed, hence the wait.
        s.Until(() => s.C.Hero!.Money == LivingWorld.SocietyMoney - 1000 + LivingWorld.SelaSilver, "the silver");
        Assert.Equal(LivingWorld.SocietyKvs - 5 + LivingWorld.SelaKvs, s.C.Hero!.TarvicPoints);
        Assert.False(s.W.Inventory.Items.ContainsKey(offered.Uid));
        Assert.Contains(s.W.Inventory.Bag(), i => i.Type == LivingWorld.SelaTradeItem);
        // The realm's own log of the deal confirms that it received the same item, silver and KVs
        // that the app offered.
        Assert.Contains("trade done: 1 items, 1000 silver, 5 KVs", s.Realm.Dealt);
    }

    [Fact]
    public async Task LockedGearIsRefusedInATradeUntilSelaIsATradePartner()
    {
        await using var s = await Society.Open();
        var social = s.W.Social;
        var sword = s.W.Inventory.Bag().First(i => i.Type == 410009);
        // Locking asks first, and the lock holds only when the realm has confirmed it on the item.
        s.C.SocialAction("lock", sword.Uid);
        s.Answer("Once Blade is locked, it can't be traded, discarded or sold. Are you sure you want to lock it?");
        s.Until(() => s.W.Inventory.Items[sword.Uid].Locked, "the lock");

        s.Menu("trade");
        s.Until(() => s.C.Trade.Visible, "Sela's table");
        s.C.Trade.AutoTestAdd(sword.Uid);
        // The locked sword is turned away as it is added, with the reason in the status line, so
        // it never joins the offer.
        Assert.Equal(TradeScreen.LockedText, s.C.Trade.Status);
        s.C.Trade.PressCancel();
        s.Until(() => !s.C.Trade.Visible, "the trade cancelled");

        s.Realm.SelaAsks(HeroId, "partner");
        s.Answer("Sela requests a trade partnership. Approved partners may trade locked items.");
        s.Until(() => social.Partners.ContainsKey(LivingWorld.SelaId), "Sela a partner");
        s.C.SocialWindow.ShowSection(SocialScreen.Partners);
        s.C.SocialWindow.Visible = true;
        s.H.Play(0.1);
        Assert.Equal(("Sela  Online  Approved", "Remove"), s.C.SocialWindow.Rows[0]);

        s.Menu("trade");
        s.Until(() => s.C.Trade.Visible, "Sela's table again");
        s.C.Trade.AutoTestAdd(sword.Uid);
        // The same sword is accepted now: it is still locked, but Sela has become an approved
        // partner in between.
        Assert.Equal([sword.Uid], s.C.Trade.MyItems);
        s.C.Trade.PressAccept();
        s.Until(() => !s.C.Trade.Visible, "the trade closed");
        s.Until(() => !s.W.Inventory.Items.ContainsKey(sword.Uid), "the sword traded");

        s.C.SocialAction("unpartner", LivingWorld.SelaId);
        s.Answer("Remove this trade partnership? Locked-item trading with them will end.");
        s.Until(() => social.Partners.Count == 0, "the partnership ended");
        s.Realm.SelaAsks(HeroId, "partner");
        s.Answer("Sela requests a trade partnership. Approved partners may trade locked items.", yes: false);
        // A refusal changes nothing in the app's list of partners, so the realm's record is the
        // place to see that it arrived. The id is written in the invariant culture to match the
        // text kept there.
        s.Until(() => s.Bond.Refusals.Contains("partner " + LivingWorld.SelaId.ToString(CultureInfo.InvariantCulture)), "the refusal at the realm");
    }

    [Fact]
    public async Task SelaMentorsTheHeroAndTheMentorSectionShowsHerAndTheClaims()
    {
        await using var s = await Society.Open();
        var social = s.W.Social;
        s.Realm.SelaAsks(HeroId, "mentor");
        s.Answer("Sela offers to mentor you.");
        s.Until(() => social.Mentor?.Id == LivingWorld.SelaId && social.ClaimExperience == 900, "Sela the mentor and the claims");
        var window = s.C.SocialWindow;
        window.Visible = true;
        window.ShowSection(SocialScreen.Mentor);
        // The refresh forgets the mentorship and the realm answers the mentor and the claims apart.
        s.Until(() => window.Rows.Count >= 4 && window.Rows[0].Text.StartsWith("Mentor:", StringComparison.Ordinal) && window.Rows[1].Button != null,
            "the refreshed mentorship and its claims");
        // A mentor already taken must not be offered again among the players nearby.
        Assert.DoesNotContain(window.Rows, r => r.Text.Contains("Nearby: Sela", StringComparison.Ordinal));
        Assert.Equal(("Mentor: Sela  Lv.60  Shared BP 1500", "Leave"), window.Rows[0]);
        Assert.Equal("Claim EXP", window.Rows[1].Button);
        window.PressRow(1);
        s.Until(() => social.ClaimExperience == 0, "the claimed experience");
        window.PressRow(0);
        s.Answer("End your current mentorship?");
        // Ending the mentorship removes the mentor on both sides, but the two super gems still to
        // be claimed remain.
        s.Until(() => s.Bond.Mentor == 0 && social.Mentor == null && social.ClaimSuperGems == 2, "the mentorship over");

        // The same request the other way round: now the hero is the mentor and Sela goes into
        // Apprentices.
        s.Realm.SelaAsks(HeroId, "apprentice");
        s.Answer("Sela asks to become your apprentice.");
        s.Until(() => social.Apprentices.ContainsKey(LivingWorld.SelaId), "Sela the apprentice");
    }

    [Fact]
    public async Task TheGuildTakesADonationABulletinAndAnAllyAndShowsThemOnceTheRealmAnswers()
    {
        await using var s = await Society.Open();
        var window = s.C.GuildWindow;
        // The guild's id, allies, bulletin and name are separate facts and may arrive in any
        // order, so the wait asks for all four before the page is compared.
        s.Until(() => s.W.HeroGuildId == 9 && window.Allies.Count == 1 && window.Announce.Length > 0 && s.W.GuildName(9) == "Lions", "the guild");
        window.Visible = true;
        Assert.Equal(["Guild Leader", "0", "Lions", "Aldric", "200000", "12", ""], window.Values);

        window.AutoTestPress("donate");
        window.AutoTestInput("1500");
        Assert.StartsWith("Donation of ", window.Body);
        // The hero had given 0 before, so the confirmed total is just the 1,500 of this gift. The
        // ending tells this text from the "sent" one shown until then.
        s.Until(() => window.Body.EndsWith(1500.ToString("N0", CultureInfo.CurrentCulture) + ".", StringComparison.Ordinal), "the donation confirmed");
        // The fund started at 200,000, so the gift makes it 201,500.
        Assert.Equal(201_500u, s.Realm.GuildOf(HeroId)!.Fund);
        Assert.Equal(LivingWorld.SocietyMoney - 1500, s.C.Hero!.Money);

        window.AutoTestPress("bulletin");
        window.AutoTestInput("Gather at noon");
        Assert.Equal("Bulletin sent. It shows here once the guild has it.", window.Body);
        s.Until(() => window.Body == "Gather at noon", "the bulletin confirmed");

        window.AutoTestPress("allies");
        window.AutoTestInput("Owls");
        s.Until(() => window.Allies.ContainsValue("Owls"), "the new ally");
        // Owls was added after Wolves, so row 0 is still Wolves, the ally to be removed.
        window.PickRow(0);
        window.AutoTestPress("delete");
        s.Answer("Remove Wolves?");
        s.Until(() => !window.Allies.ContainsValue("Wolves"), "the ally removed");
        Assert.Equal(["Owls"], s.Realm.GuildOf(HeroId)!.Allies);

        // Without the guild art the side menu's Guild shows the guild page of the information panel.
        window.Visible = false;
        // Depends on the art available where the test runs; with the guild frame present this part
        // is skipped.
        if (!window.HasArt)
        {
            s.C.AutoTestMenu("Guild");
            s.Until(() => s.C.Info.Rows.Count == 6, "the guild page");
            Assert.Equal("Guild: Lions", s.C.Info.Rows[0].Text);
            Assert.Equal("Your rank: Guild Leader", s.C.Info.Rows[4].Text);
        }
    }

    [Fact]
    public async Task TheNobilityLadderTakesADonationAndRanksTheHero()
    {
        await using var s = await Society.Open();
        var window = s.C.Nobility;
        s.C.AutoTestMenu("Rank");
        Assert.True(window.Visible);
        // The top list and the rank's need answer two separate requests made at opening, so both
        // are waited for.
        s.Until(() => window.Shown(false).Count == 3 && window.Needed(1) > 0, "the top donors and the Knight's need");
        Assert.Equal("Leo", window.Shown(false)[0].Name);
        Assert.Equal(3_000_000L, window.Needed(1));
        window.AutoTestDonate(5_000_000);
        Assert.NotNull(window.Notice);
        window.AutoTestConfirm();
        s.Until(() => window.Notice?.StartsWith("You`ve donated", StringComparison.Ordinal) == true, "the donation's answer");
        // Third place is place 2 counted from zero. The medal on the next line is also 3, but that
        // is the rank won by 5,000,000 silver and not the place.
        Assert.EndsWith("Now you rank at 3 place in the Donation Ranking.", window.Notice);
        Assert.Equal((3, 5_000_000L), (s.C.Hero!.NobilityMedal, s.C.Hero.NobilityDonated));
        // The donation makes the window ask for the list again, and the hero joins the three
        // donors already there.
        s.Until(() => window.Shown(false).Count == 4, "the hero on the ladder");
        Assert.Equal(LivingWorld.SocietyMoney - 5_000_000, s.C.Hero.Money);
        window.AutoTestLadder(0);
        s.Until(() => window.Shown(true).Count == 4, "the ladder page");
        Assert.Equal("1/1", window.PageText);
    }

    [Fact]
    public async Task TheArenaPageCapturesTheRealmsAnswersAndTheAvatarMasterChangesTheFace()
    {
        await using var s = await Society.Open();
        s.C.AutoTestMenu("Arena");
        s.Until(() => s.C.Info.Rows.Count == 3, "the arena's answer");
        Assert.Equal("Last champion: Leo", s.C.Info.Rows[2].Text);
        s.C.Info.PressAction(3);
        // The fourth action sends a command of its own, and its single line takes the place of the
        // three caught before.
        s.Until(() => s.C.Info.Rows.Count == 1, "the champions");
        Assert.StartsWith("Champions: Leo", s.C.Info.Rows[0].Text);
        // Choosing the menu entry of the page already open closes the panel.
        s.C.AutoTestMenu("Arena");
        Assert.False(s.C.Info.Visible);

        s.Until(() => s.W.Entities.ContainsKey(LivingWorld.AvatarMasterId), "the avatar master");
        s.C.OnEntityTapped(s.W.Entities[LivingWorld.AvatarMasterId]);
        var face = s.C.FaceShop;
        Assert.True(face.Visible);
        face.AutoTestPick(4);
        face.AutoTestAgree();
        face.AutoTestConfirm();
        // The shop closes as soon as the choice is confirmed; the new face itself comes only with
        // the realm's answer.
        Assert.False(face.Visible);
        // The face number sits above the last four digits of Lookface: 50003 / 10000 % 1000 gives
        // 5. The pick counts from zero, so pick 4 is face 5.
        s.Until(() => s.C.Hero!.Lookface / 10000 % 1000 == 5, "the new face");
        Assert.Equal(LivingWorld.SocietyMoney - LivingWorld.FaceCost, s.C.Hero!.Money);
    }

    [Fact]
    public async Task TheVipPanelTeleportsTheHeroAndFollowsTheRealmsSnapshot()
    {
        await using var s = await Society.Open();
        var vip = s.C.Vip;
        vip.HudButton.GetComponent<Varnhold.Platform.UI.Widgets.Button>()!.Click();
        Assert.True(s.C.VipRights.Visible);
        s.Until(() => s.C.VipRights.PackageLine == "Your VIP package: Legend", "the package line");
        s.C.VipRights.Press("Main", "varnhold");
        Assert.True(vip.Visible);
        s.Until(() => vip.Info.StartsWith("Tier: <color=#e6c35c>Varnhold</color>\nLoot filter: 1 Rare", StringComparison.Ordinal), "the snapshot");
        vip.Press("Loot filter");
        // Choosing a mode closes the panel and sends the choice, which the realm keeps as 6. The
        // panel's own text changes only with the next snapshot, so it is opened again and waited
        // for.
        vip.Press("Leveling mode");
        Assert.False(vip.Visible);
        s.Until(() => s.Bond.Loot == 6, "the loot filter at the realm");
        vip.Visible = true;
        s.Until(() => vip.Info.Contains("6 VIP items", StringComparison.Ordinal), "the new loot mode");

        // From the other map, the teleport named Ziva Rovu lands on that map's start; a city the realm lacks is refused.
        s.C.AutoTestMenu("portal");
        // Both sides must agree on the new map first, as the realm decides on the teleport from
        // where it believes the hero to be.
        s.Until(() => s.W.MapId == SampleMaps.CastleCityId && s.Realm.Hero(HeroId)?.Map == SampleMaps.CastleCityId, "the other map");
        vip.Visible = true;
        vip.Press("City teleport");
        vip.Press("Ziva Rovu");
        s.Until(() => s.W.MapId == SampleMaps.ZivaRovuId, "the teleport");
        Assert.Equal((20, 20), (s.W.HeroX, s.W.HeroY));
        Assert.Contains("vip 10", s.Realm.Dealt);
        vip.Visible = true;
        vip.Press("City teleport");
        vip.Press("Ape City");
        s.Until(() => s.Realm.Dealt.Contains("vip 12"), "the refused teleport");
        // The log shows only that the request arrived. Another half second gives a wrongly granted
        // teleport time to move the hero before the place is compared.
        s.H.Play(0.5);
        Assert.Equal((SampleMaps.ZivaRovuId, 20, 20), (s.W.MapId, s.W.HeroX, s.W.HeroY));
    }

    [Fact]
    public async Task ThePackageCatalogIsFetchedOverHttpsFromTheRealmsSite()
    {
        await using var s = await Society.Open();
        using var certificate = SiteCertificate.Make();
        await using var site = new WebSite(certificate).Start();
        var web = s.H.Services.Web;
        try
        {
            // The address and the HTTP service are set before the Credit page opens, because
            // opening it starts the fetch.
            web.Site = () => site.Address;
            // The app gets only the public part of the site's certificate: X509ContentType.Cert
            // leaves the private key out. The certificate is made for this run, so the client has
            // to be given it to accept the site.
            web.Http = new HttpService(s.H.Loop.Dispatcher, X509CertificateLoader.LoadCertificate(certificate.Export(X509ContentType.Cert)));
            s.C.AutoTestMenu("Credit");
            Assert.True(s.C.Credit.Visible);
            s.Until(() => s.C.Credit.Accepted != null, "the catalog");
            // Exactly one request is expected, so opening the page must not fetch the catalog
            // twice.
            Assert.Equal(["GET " + WebSite.CatalogPath], site.Requests);
            Assert.Equal("Bronze VIP", s.C.Credit.Cards[0].Name);
            Assert.Equal(CreditPanel.Price(9999), s.C.Credit.Cards[3].Price);
            Assert.Equal(CreditPanel.OnlyBeta, s.C.Credit.Note);
            Assert.Equal("Your VIP tier: <color=#e6c35c>Legend</color>", s.C.Credit.Standing);
        }
        finally
        {
            // Runs even when an assertion fails, and before the site is stopped, since await using
            // closes the site only when the method ends.
            web.Http.Dispose();
        }
    }
}
