namespace Varnhold.Game;

/// <summary>The hero's relations: team, friends, enemies, mentorship and trade partners. Main thread only.</summary>
public sealed class Social
{
    public bool InTeam;
    public bool Leader;
    public bool JoinForbidden;
    public bool MoneyShared = true;
    public bool ItemsShared;
    public bool AutoInvite;
    public bool AutoJoin;
    public readonly List<TeamMember> Team = new();
    public readonly SortedDictionary<uint, Contact> Friends = new();
    public readonly SortedDictionary<uint, Contact> Enemies = new();
    public int Version;
    public MentorContact? Mentor;
    public readonly SortedDictionary<uint, MentorContact> Apprentices = new();
    public readonly SortedDictionary<uint, TradePartnerContact> Partners = new();
    public uint ClaimExperience;
    public ushort ClaimSuperGems;
    public ushort ClaimMilestones;

    public void SetMember(TeamMember m)
    {
        InTeam = true;
        int i = Team.FindIndex(t => t.Id == m.Id);
        if (i >= 0) Team[i] = m;
        else Team.Add(m);
        Version++;
    }

    public void RemoveMember(uint id)
    {
        Team.RemoveAll(t => t.Id == id);
        Version++;
    }

    public void LeaveTeam()
    {
        InTeam = Leader = JoinForbidden = ItemsShared = AutoInvite = false;
        MoneyShared = true;
        Team.Clear();
        Version++;
    }

    public void ClearMentorship()
    {
        Mentor = null;
        Apprentices.Clear();
        ClaimExperience = 0;
        ClaimSuperGems = 0;
        ClaimMilestones = 0;
        Version++;
    }

    public void Clear()
    {
        InTeam = Leader = false;
        Team.Clear();
        Friends.Clear();
        Enemies.Clear();
        ClearMentorship();
        Partners.Clear();
        Version++;
    }
}

public sealed class TeamMember
{
    public uint Id;
    public uint Mesh;
    public string Name = "";
    public int Life;
    public int MaxLife;
}

public sealed class Contact
{
    public uint Id;
    public string Name = "";
    public bool Online;
}

public sealed class MentorContact
{
    public uint Id;
    public uint SharedPower;
    public uint Experience;
    public string Name = "";
    public byte Level;
    public byte Class;
    public bool Online;
    public ushort Blessing;
    public ushort Stones;
}

public sealed class TradePartnerContact
{
    public uint Id;
    public string Name = "";
    public bool Online;
    private int _minutes;

    /// <summary>Minutes the partnership still has to run; never negative.</summary>
    public int Minutes { get => _minutes; set => _minutes = Math.Max(0, value); }
}
