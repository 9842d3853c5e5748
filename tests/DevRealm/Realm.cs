namespace DevRealm;

/// <summary>
/// The whole test realm on one host: an account server whose accepted accounts become the game
/// server's valid tickets, and the game server its replies point to.
/// </summary>
public sealed class Realm : IAsyncDisposable
{
    public const int DefaultAccountPort = 39961;
    public const int DefaultGamePort = 39962;

    public Realm(IReadOnlyList<DevAccount>? accounts = null, string host = "127.0.0.1", int accountPort = 0, int gamePort = 0)
    {
        Host = host;
        Accounts = new AccountServer(accounts ?? DevAccount.Defaults, host, accountPort);
        Game = new GameServer(host, gamePort);
        Game.AcceptTicket = Accounts.WasIssued;
    }

    public string Host { get; }
    public AccountServer Accounts { get; }
    public GameServer Game { get; }

    public Realm Start()
    {
        Game.Start();
        Accounts.GameHost = Host;
        Accounts.GamePort = Game.Port;
        Accounts.Start();
        return this;
    }

    public async ValueTask DisposeAsync()
    {
        await Accounts.DisposeAsync();
        await Game.DisposeAsync();
    }
}
