namespace Varnhold.Game;

/// <summary>
/// The hero's relations: team, friends, enemies, mentorship and trade partners. Main thread only.
/// <see cref="Version"/> moves on every change a reader must redraw for, and only then; writers
/// that fill the contact maps or the mentorship directly add to it themselves.
/// </summary>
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

    // What each member looked like when last set: a caller may change its instance in place and
    // set it again, and only a copy tells that apart from no change.
    private readonly Dictionary<uint, TeamMember> _membersSeen = new();

    public void SetMember(TeamMember m)
    {
        int i = Team.FindIndex(t => t.Id == m.Id);
        bool changed = !InTeam || i < 0 || !_membersSeen.TryGetValue(m.Id, out var seen) || !seen.SameAs(m);
        InTeam = true;
        if (i >= 0) Team[i] = m;
        else Team.Add(m);
        _membersSeen[m.Id] = m.Copy();
        if (changed) Version++;
    }

    public void RemoveMember(uint id)
    {
        _membersSeen.Remove(id);
        if (Team.RemoveAll(t => t.Id == id) > 0) Version++;
    }

    /// <summary>The hero's team is over: every team switch back to its start, the local auto-join choice kept.</summary>
    public void LeaveTeam()
    {
        bool changed = InTeam || Leader || JoinForbidden || ItemsShared || AutoInvite || !MoneyShared || Team.Count > 0;
        InTeam = Leader = JoinForbidden = ItemsShared = AutoInvite = false;
        MoneyShared = true;
        Team.Clear();
        _membersSeen.Clear();
        if (changed) Version++;
    }

    public void ClearMentorship()
    {
        bool changed = Mentor != null || Apprentices.Count > 0 || ClaimExperience != 0 || ClaimSuperGems != 0 || ClaimMilestones != 0;
        Mentor = null;
        Apprentices.Clear();
        ClaimExperience = 0;
        ClaimSuperGems = 0;
        ClaimMilestones = 0;
        if (changed) Version++;
    }

    /// <summary>Forgets team, contacts, mentorship and partners; the sharing and automatic switches stay.</summary>
    public void Clear()
    {
        bool changed = InTeam || Leader || Team.Count > 0 || Friends.Count > 0 || Enemies.Count > 0 || Partners.Count > 0;
        InTeam = Leader = false;
        Team.Clear();
        _membersSeen.Clear();
        Friends.Clear();
        Enemies.Clear();
        ClearMentorship();
        Partners.Clear();
        if (changed) Version++;
    }
}

public sealed class TeamMember
{
    public uint Id;
    public uint Mesh;
    public string Name = "";
    public int Life;
    public int MaxLife;

    internal bool SameAs(TeamMember o) => Id == o.Id && Mesh == o.Mesh && Name == o.Name && Life == o.Life && MaxLife == o.MaxLife;

    internal TeamMember Copy() => (TeamMember)MemberwiseClone();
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
