namespace Varnhold.Tests.App;

/// <summary>
/// Tests that play the test realm's living world: the realm answers over loopback in real time
/// while the app's clock is stepped, and their waits are budgets of game time. They take turns,
/// so a loaded machine's slow loopback does not eat those budgets; they still run beside every
/// other collection.
/// </summary>
[CollectionDefinition(Name)]
public sealed class LiveRealm
{
    public const string Name = "LiveRealm";
}
