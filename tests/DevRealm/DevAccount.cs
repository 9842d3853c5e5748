namespace DevRealm;

/// <summary>An account the test realm accepts.</summary>
public sealed record DevAccount(string Name, string Password, uint Id)
{
    /// <summary>The documented developer account.</summary>
    public static readonly DevAccount Tester = new("tester", "secret1", 1000001);

    public static IReadOnlyList<DevAccount> Defaults { get; } = [Tester, new("tester2", "secret2", 1000002)];
}
