using Varnhold.Game;

namespace Varnhold.Tests.Game;

public class SocialTests
{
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

    [Fact]
    public void ClearKeepsSwitchesAndCountsTwo()
    {
        var s = new Social { AutoJoin = true, AutoInvite = true, JoinForbidden = true, MoneyShared = false, ItemsShared = true };
        s.Clear();
        Assert.True(s.AutoJoin && s.AutoInvite && s.JoinForbidden && s.ItemsShared);
        Assert.False(s.MoneyShared);
        Assert.Equal(2, s.Version);
        s.LeaveTeam();
        Assert.True(s.MoneyShared);
        Assert.True(s.AutoJoin);
    }
}
