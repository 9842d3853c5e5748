/*
 * Checks what the social window lists and which actions it sends, without drawing a picture. xUnit
 * builds a new instance of the class for each test, so the world, the window and the recorded
 * actions start fresh. A test writes contacts, entities or items straight into the world, makes
 * the window rebuild its rows through Rows(), Tick() or ShowSection(), and compares the texts and
 * button captions. Presses and tab clicks then come back through the callback into _acts, which is
 * compared in order. The window stays visible except where a test hides it.
 */
using System.Globalization;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Tests.App.Windows.Chat;
using Varnhold.Tests.App.Windows.Items;

namespace Varnhold.Tests.App.Windows.Social;

/// <summary>
/// xUnit runs the tests of one collection one after another, so these never overlap with other
/// tests marked "Catalogs".
/// </summary>
[Collection("Catalogs")]
public sealed class SocialScreenTests : IDisposable
{
    const uint Hero = 1000001;

    readonly ChatRig _rig = new();
    readonly Varnhold.Game.World _world = new();
    readonly SocialScreen _window;
    /// <summary>
    /// Filled by the window's callback in call order. Most tests compare the whole list, so a
    /// surplus action fails them as surely as a missing one; verbs without a target arrive with id
    /// 0.
    /// </summary>
    readonly List<(string Verb, uint Id)> _acts = [];

    public SocialScreenTests()
    {
        _world.HeroId = Hero;
        // Near() adds its offsets to the same 50, 50, so moving the hero here without changing
        // Near() would shift the distances under test.
        _world.HeroX = 50;
        _world.HeroY = 50;
        _window = new SocialScreen(_rig.Root, _world.Social, () => Hero, (verb, id) => _acts.Add((verb, id)), _world);
        _window.Visible = true;
    }

    public void Dispose() => _rig.Dispose();

    Varnhold.Game.Social S => _world.Social;

    void Friend(uint id, string name, bool online = false) => S.Friends[id] = new Contact { Id = id, Name = name, Online = online };

    void Enemy(uint id, string name, bool online = false) => S.Enemies[id] = new Contact { Id = id, Name = name, Online = online };

    void Near(uint id, string name, int dx, int dy, ushort level = 20) =>
        _world.Entities[id] = new Entity { Id = id, Name = name, Kind = EntityKind.Player, X = 50 + dx, Y = 50 + dy, Level = level };

    IReadOnlyList<(string Text, string? Button)> Rows()
    {
        // The helpers write directly into the dictionaries, so the version is raised by hand to
        // signal a change before Tick() rebuilds the rows.
        S.Version++;
        _window.Tick();
        return _window.Rows;
    }

    [Fact]
    public void TwelveFriendsFillTheEightRowsByIdWithoutPagingAndTheInfoCountsAll()
    {
        // Added from 12 down to 1, so the ascending order expected below has to come from sorting
        // by id. The uint counter ends the loop at 0, before it could wrap.
        for (uint i = 12; i >= 1; i--) Friend(i, "F" + i, online: i % 2 == 0);
        var rows = Rows();
        // Ids 1 to 8 fill the rows, with even ids online and green. Friends 9 to 12 get neither a
        // row nor a page, and only the info line counts them.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => (i % 2 == 0 ? "<color=#7fdc7f>●</color> " : "<color=#8a8494>●</color> ") + "F" + i), rows.Select(r => r.Text));
        Assert.All(rows, r => Assert.Equal("Remove", r.Button));
        Assert.Equal("", _window.PageText);
        Assert.Equal("12 friends, 0 enemies. Tap a player in the world to add a friend.", _window.Info);
    }

    [Fact]
    public void FiveFriendsAndFiveEnemiesShowTheThreeLowestEnemiesAfterTheFriends()
    {
        for (uint i = 1; i <= 5; i++) Friend(i, "F" + i);
        // Five friends leave three of the eight rows. The enemies go in as 30, 10, 20, 40, 50, so
        // seeing 10, 20, 30 proves both the sorting and the cut.
        Enemy(30, "E30", online: true);
        Enemy(10, "E10");
        Enemy(20, "E20");
        Enemy(40, "E40");
        Enemy(50, "<b>E50</b>");
        var rows = Rows();
        Assert.Equal(["<color=#e06060>Enemy</color>  E10", "<color=#e06060>Enemy</color>  E20", "<color=#e06060>Enemy</color>  E30  (online)"],
            rows.Skip(5).Select(r => r.Text));
        // Row indexes start at 0, so row 5 is the first enemy, id 10. The verb depends on the kind
        // of row pressed.
        _window.PressRow(5);
        _window.PressRow(0);
        Assert.Equal([("unenemy", 10u), ("unfriend", 1u)], _acts);
    }

    [Fact]
    public void NoFriendsShowsTheEmptyText()
    {
        Assert.Empty(Rows());
        Assert.Equal("No friends or rivals yet.", _window.EmptyText);
    }

    [Fact]
    public void NamesFromTheServerAreEscaped()
    {
        Friend(1, "<color=red>Eve</color>");
        Assert.Equal("<color=#8a8494>●</color> <\u200Bcolor=red>Eve<\u200B/color>", Rows()[0].Text);
    }

    [Fact]
    public void TheMentorSectionAsksForFreshDataEachTimeItIsEntered()
    {
        // Three clicks must give three requests: the second lands on the section that is already
        // open, and the click on Main still ends in the Mentor section.
        _window.ExtraTabs[0].Click();
        _window.ExtraTabs[0].Click();
        _window.Main.Click();
        Assert.Equal([("mentorrefresh", 0u), ("mentorrefresh", 0u), ("mentorrefresh", 0u)], _acts);
        Assert.Equal(SocialScreen.Mentor, _window.Section);
        Assert.Equal("Mentorship / shared battle power and server-confirmed rewards", _window.Info);
    }

    [Fact]
    public void AnEmptyMentorshipShowsJustTheThreeClaimsWithoutButtons()
    {
        _window.ShowSection(SocialScreen.Mentor);
        var claims = Rows();
        Assert.Equal([
            ("Claimable EXP: " + 0.0.ToString("0.00", CultureInfo.CurrentCulture) + " EXP balls", null),
            ("Claimable Super Gems: 0", null),
            ("Claimable +6 Stones / DB Scrolls: 0", (string?)null),
        ], claims);
        Assert.Equal("", _window.PageText);
        Assert.Equal("", _window.EmptyText);
    }

    /// <summary>
    /// One EXP ball is 600 experience, so 900 gives 1.50. Milestones count in full hundreds: 99
    /// gives 0 and no button, 100 gives 1, and 250 gives 2.
    /// </summary>
    [Theory]
    [InlineData(900u, (ushort)0, (ushort)99, "1.50", "Claim EXP", null, "0", null)]
    [InlineData(0u, (ushort)3, (ushort)250, "0.00", null, "Choose gems", "2", "Choose rewards")]
    [InlineData(600u, (ushort)1, (ushort)100, "1.00", "Claim EXP", "Choose gems", "1", "Choose rewards")]
    public void ClaimsShowTheirAmountsAndOfferAButtonOnlyWhenThereIsSomethingToClaim(uint exp, ushort gems, ushort milestones, string balls,
        string? expButton, string? gemButton, string count, string? milestoneButton)
    {
        S.ClaimExperience = exp;
        S.ClaimSuperGems = gems;
        S.ClaimMilestones = milestones;
        _window.ShowSection(SocialScreen.Mentor);
        var rows = Rows();
        // The attribute holds the number with a point; it is formatted again in the current
        // culture because the window does the same, so "1.50" is expected as "1,50" where a comma
        // is used.
        var culture = decimal.Parse(balls, CultureInfo.InvariantCulture).ToString("0.00", CultureInfo.CurrentCulture);
        Assert.Equal(("Claimable EXP: " + culture + " EXP balls", expButton), rows[0]);
        Assert.Equal(("Claimable Super Gems: " + gems, gemButton), rows[1]);
        Assert.Equal(("Claimable +6 Stones / DB Scrolls: " + count, milestoneButton), rows[2]);
    }

    [Fact]
    public void TheMentorAndApprenticesComeFirstAndAreNotListedAsNearby()
    {
        S.Mentor = new MentorContact { Id = 70, Name = "Sage", Level = 120, SharedPower = 45 };
        S.Apprentices[80] = new MentorContact { Id = 80, Name = "Kid", Level = 30, Online = true };
        // Sage and Kid stand in range too, yet must not appear again as nearby. That leaves
        // mentor, apprentice, three claims and the stranger: six rows, with the stranger at index
        // 5.
        Near(70, "Sage", 1, 1);
        Near(80, "Kid", 2, 2);
        Near(90, "Stranger", 3, 3, level: 44);
        _window.ShowSection(SocialScreen.Mentor);
        var rows = Rows();
        Assert.Equal(("Mentor: Sage  Lv.120  Shared BP 45", "Leave"), rows[0]);
        Assert.Equal(("Apprentice: Kid  Lv.30  Online", "End link"), rows[1]);
        Assert.Equal(("Nearby: Stranger  Lv.44", "Request link"), rows[5]);
        Assert.Equal(6, rows.Count);
        _window.PressRow(0);
        _window.PressRow(1);
        _window.PressRow(5);
        Assert.Equal([("mentorrefresh", 0u), ("leavementor", 70u), ("expel", 80u), ("mentor", 90u)], _acts);
    }

    /// <summary>
    /// The distance is the larger of |dx| and |dy|, not a straight line: 18, 18 is listed although
    /// it is about 25 cells away, and 19, 0 is not.
    /// </summary>
    [Theory]
    [InlineData(18, 18, true)]
    [InlineData(-18, 0, true)]
    [InlineData(19, 0, false)]
    [InlineData(0, -19, false)]
    public void NearbyPlayersAreThoseWithinEighteenCellsOnTheLargerAxis(int dx, int dy, bool listed)
    {
        // The hero and a monster stand on the centre cell, well within range, so the lists below
        // also prove that both are filtered out.
        Near(Hero, "Aldric", 0, 0);
        Near(5, "Mira", dx, dy);
        _world.Entities[6] = new Entity { Id = 6, Name = "Pheasant", Kind = EntityKind.Monster, X = 50, Y = 50 };
        _window.ShowSection(SocialScreen.Partners);
        var rows = Rows();
        Assert.Equal(listed ? [("Nearby: Mira", "Invite partner")] : [], rows);
        Assert.Equal(listed ? "" : "No trade partners yet. Invite a nearby player here or from their player menu.", _window.EmptyText);
    }

    /// <summary>
    /// Zero or fewer minutes left counts as approved; a positive number is shown as the waiting
    /// time.
    /// </summary>
    [Theory]
    [InlineData(0, "  Approved")]
    [InlineData(-3, "  Approved")]
    [InlineData(45, "  Pending 45m")]
    public void APartnerShowsWhetherThePartnershipIsApproved(int minutes, string state)
    {
        S.Partners[4] = new TradePartnerContact { Id = 4, Name = "Tom", Online = true, Minutes = minutes };
        _window.ShowSection(SocialScreen.Partners);
        Assert.Equal(("Tom  Online" + state, "Remove"), Rows()[0]);
    }

    [Fact]
    public void NinePartnersAndTwoNearbyPlayersMakeTwoPages()
    {
        // Nine partners and two nearby players make 11 rows, at eight to a page: eight, then
        // three.
        for (uint i = 1; i <= 9; i++) S.Partners[i] = new TradePartnerContact { Id = i, Name = "P" + i };
        Near(100, "A", 1, 0);
        Near(101, "B", 0, 1);
        _window.ShowSection(SocialScreen.Partners);
        Assert.Equal(8, Rows().Count);
        Assert.Equal("1 / 2", _window.PageText);
        Assert.False(_window.Previous.Interactable);
        Assert.True(_window.Next.Interactable);
        _window.Next.Click();
        Assert.Equal(["P9  Offline  Approved", "Nearby: A", "Nearby: B"], _window.Rows.Select(r => r.Text));
        Assert.Equal("2 / 2", _window.PageText);
        Assert.True(_window.Previous.Interactable);
        Assert.False(_window.Next.Interactable);
        // The index counts from the top of the current page, so row 2 here is the eleventh entry,
        // player 101.
        _window.PressRow(2);
        Assert.Equal(("partner", 101u), _acts[^1]);
    }

    [Fact]
    public void APageLeftBehindAShrunkListIsClampedToTheFirst()
    {
        // Thirty partners need four pages, numbered 0 to 3, so three clicks reach the last one.
        // With one partner left only page 0 exists, and the next redraw must fall back to it.
        for (uint i = 1; i <= 30; i++) S.Partners[i] = new TradePartnerContact { Id = i, Name = "P" + i };
        _window.ShowSection(SocialScreen.Partners);
        _window.Next.Click();
        _window.Next.Click();
        _window.Next.Click();
        Assert.Equal(3, _window.Page);
        for (uint i = 2; i <= 30; i++) S.Partners.Remove(i);
        Assert.Single(Rows());
        Assert.Equal(0, _window.Page);
        Assert.Equal("", _window.PageText);
    }

    [Fact]
    public void ItemLocksListLockedThenWornThenBagItemsWithTheirStates()
    {
        // Types 480020 and 132002 are left out of the fixture on purpose of the check below: their
        // rows show the type number in place of a name.
        using var items = new ItemFixture([new TypeRow(410020, "Blade"), new TypeRow(130010, "Armor"), new TypeRow(111010, "Cap")]);
        var inventory = _world.Inventory.Items;
        inventory[5] = new Item { Uid = 5, Type = 410020, Plus = 3 };
        inventory[6] = new Item { Uid = 6, Type = 130010, Location = 3 };
        inventory[7] = new Item { Uid = 7, Type = 111010, Location = 0, Locked = true, UnlockPending = true };
        inventory[8] = new Item { Uid = 8, Type = 410020, Location = 4, Locked = true };
        inventory[9] = new Item { Uid = 9, Type = 1000000 };
        inventory[10] = new Item { Uid = 10, Type = 132002 };
        inventory[11] = new Item { Uid = 11, Type = 480020, Location = 40 };
        _window.ShowSection(SocialScreen.Locks);
        _world.Inventory.Version++;
        _window.Tick();
        // The expected order by uid is 8, 7, 6, 11, 5, 10. Item 11 at location 40 sorts with the
        // worn items but gets no slot name, item 9 is not listed as equipment, and the soulbound
        // item 10 comes last without a button.
        Assert.Equal([
            ("<color=#e0c060>Locked</color>  Blade  <color=#8a8494>Right hand</color>", "Unlock"),
            ("<color=#e0a040>Unlocking</color>  Cap", "Unlock"),
            ("<color=#8a8494>Unlocked</color>  Armor  <color=#8a8494>Armor</color>", "Lock"),
            ("<color=#8a8494>Unlocked</color>  480020", "Lock"),
            ("<color=#8a8494>Unlocked</color>  Blade (+3)", "Lock"),
            ("<color=#c89cf0>Soulbound</color>  132002", (string?)null),
        ], _window.Rows);
        // The press follows the lock state at the moment of the press.
        inventory[6].Locked = true;
        // No Tick() runs in between, so row 2 was drawn with "Lock" and must still send unlock for
        // item 6.
        _window.PressRow(2);
        _window.PressRow(0);
        Assert.Equal([("unlock", 6u), ("unlock", 8u)], _acts);
    }

    [Fact]
    public void ItemLocksWithoutEquipmentSayItInOneRow()
    {
        _world.Inventory.Items[3] = new Item { Uid = 3, Type = 1000000 };
        _window.ShowSection(SocialScreen.Locks);
        // Here the message is a row of its own, so EmptyText has to stay empty or the window would
        // say it twice. ShowSection() fills the rows without a Tick().
        Assert.Equal([("You have no equipment to lock.", null)], _window.Rows);
        Assert.Equal("", _window.EmptyText);
    }

    [Fact]
    public void TeamAndBoothTabsOnlyHandTheirVerbsOn()
    {
        _window.TeamTab.Click();
        _window.BoothTab.Click();
        // Section 0 is the team tab's number: it sends its verb and leaves the window on Friends.
        _window.ShowSection(0);
        Assert.Equal([("teamwindow", 0u), ("booth", 0u), ("teamwindow", 0u)], _acts);
        Assert.Equal(SocialScreen.Friends, _window.Section);
    }

    [Fact]
    public void AHiddenWindowDoesNotRedrawUntilShownAgain()
    {
        _window.Visible = false;
        Friend(1, "Mira");
        S.Version++;
        _window.Tick();
        Assert.Empty(_window.Rows);
        _window.Visible = true;
        // The version is not raised again, so the change made while hidden must still be pending
        // when the window returns.
        _window.Tick();
        Assert.Single(_window.Rows);
    }
}
