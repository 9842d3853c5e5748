namespace DevRealm.Scenario;

/// <summary>What the entry scenario does wrong when told to.</summary>
public enum EntryFault
{
    None,
    /// <summary>Keys the connection and then never sends the hero record or "NEW_ROLE".</summary>
    Stall,
    /// <summary>Refuses every game ticket: the connection closes right after the client's login frame.</summary>
    RefuseTickets,
}
