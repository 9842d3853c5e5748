/*
 * Checks the social model itself: the team list, the contact maps, the team switches and the
 * version that tells readers something changed. The version has to move when visible state changes
 * and stand still on calls that change nothing, so most tests count its moves around SetMember,
 * RemoveMember, LeaveTeam and Clear.
 */
using Varnhold.Game;

namespace Varnhold.Tests.Game;

public class SocialTests
{
    /// <summary>
    /// Two sets and one removal make version 3. An empty member list does not end the team: InTeam
    /// stays true after the last removal.
    /// </summary>
    [Fact]
    public void SetMemberTwiceKeepsOneEntryAndRemovingLastKeepsInTeam()
    {
        var s = new Social();
        s.SetMember(new TeamMember { Id = 7, Name = "a" });
        s.SetMember(new TeamMember { Id = 7, Name = "b" });
        Assert.Single(s.Team);
        Assert.Equal("b", s.Team[0].Name);
        s.RemoveMember(7);
        Assert.True(s.InTeam);
        Assert.Equal(3, s.Version);
    }

    /// <summary>
    /// Clear on a model with switches set but no contacts leaves version 0, so switches do not
    /// count as something to clear. LeaveTeam is what turns MoneyShared back on, and that alone
    /// moves the version by one.
    /// </summary>
    [Fact]
    public void ClearKeepsSwitchesAndMovesVersionOnlyWhenSomethingGoes()
    {
        var s = new Social { AutoJoin = true, AutoInvite = true, JoinForbidden = true, MoneyShared = false, ItemsShared = true };
        s.Clear();
        Assert.Equal(0, s.Version);
        s.Friends[3] = new Contact { Id = 3 };
        s.Mentor = new MentorContact { Id = 9 };
        s.Clear();
        Assert.True(s.Version > 0);
        Assert.Empty(s.Friends);
        Assert.Null(s.Mentor);
        Assert.True(s.AutoJoin && s.AutoInvite && s.JoinForbidden && s.ItemsShared);
        Assert.False(s.MoneyShared);
        int v = s.Version;
        s.LeaveTeam();
        Assert.True(s.MoneyShared);
        Assert.True(s.AutoJoin);
        Assert.Equal(v + 1, s.Version);
    }

    [Fact]
    public void NoOpsLeaveVersionAlone()
    {
        var s = new Social();
        s.RemoveMember(4);
        s.LeaveTeam();
        s.ClearMentorship();
        s.SetMember(new TeamMember { Id = 7, Name = "a", Life = 5 });
        s.SetMember(new TeamMember { Id = 7, Name = "a", Life = 5 });
        Assert.Equal(1, s.Version);
        s.SetMember(new TeamMember { Id = 7, Name = "a", Life = 4 });
        Assert.Equal(2, s.Version);
        Assert.Equal(4, s.Team[0].Life);
    }

    /// <summary>
    /// The list holds the caller's own instance, so comparing it with the argument would compare an
    /// object with itself and miss the change. The values last set must be known apart from it, and
    /// forgotten on removal: removing and setting again adds two moves, from v + 1 to v + 3.
    /// </summary>
    [Fact]
    public void AMemberChangedInPlaceAndSetAgainMovesVersion()
    {
        var s = new Social();
        var m = new TeamMember { Id = 7, Name = "a", Life = 50, MaxLife = 100 };
        s.SetMember(m);
        int v = s.Version;
        m.Life = 20; // the same instance, changed where it lies in the team list
        s.SetMember(m);
        Assert.Equal(v + 1, s.Version);
        s.SetMember(m);
        Assert.Equal(v + 1, s.Version);
        s.RemoveMember(7);
        s.SetMember(m);
        Assert.Equal(v + 3, s.Version);
    }

    /// <summary>
    /// Ids go in as 30, 10, 20 and must come out sorted in all four maps. Partner minutes of -5
    /// read back as 0, so the limit sits in the contact and not just in the packet reader.
    /// </summary>
    [Fact]
    public void ContactMapsIterateInAscendingIds()
    {
        var s = new Social();
        foreach (uint id in new uint[] { 30, 10, 20 })
        {
            s.Friends[id] = new Contact { Id = id };
            s.Enemies[id] = new Contact { Id = id };
            s.Apprentices[id] = new MentorContact { Id = id };
            s.Partners[id] = new TradePartnerContact { Id = id, Minutes = -5 };
        }
        uint[] order = [10, 20, 30];
        Assert.Equal(order, s.Friends.Keys);
        Assert.Equal(order, s.Enemies.Keys);
        Assert.Equal(order, s.Apprentices.Keys);
        Assert.Equal(order, s.Partners.Keys);
        Assert.All(s.Partners.Values, p => Assert.Equal(0, p.Minutes));
    }
}
