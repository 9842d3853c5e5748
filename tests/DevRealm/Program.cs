using System.Globalization;
using System.Runtime.InteropServices;
using DevRealm.Scenario;

namespace DevRealm;

/// <summary>
/// Runs the test realm until Ctrl+C:
/// <c>dotnet run --project tests/DevRealm -- [--host 127.0.0.1] [--account-port 39961] [--game-port 39962] [--registration-port 39963] [--with-client] [--market]</c>.
/// Accounts: "tester" / "secret1" (has a hero) and "tester2" / "secret2" (meets hero creation).
/// With --with-client the client is started against the realm and the realm stops when it exits;
/// with --market the world's market is open and heroes enter with the market kit.
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string host = "127.0.0.1";
        int accountPort = Realm.DefaultAccountPort, gamePort = Realm.DefaultGamePort;
        int registrationPort = DevRealm.Registration.RegistrationServer.DefaultPort;
        bool withClient = false, market = false;
        for (int i = 0; i < args.Length; i++)
        {
            string value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--host": host = value; i++; break;
                case "--account-port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out accountPort): i++; break;
                case "--game-port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out gamePort): i++; break;
                case "--registration-port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out registrationPort): i++; break;
                case "--with-client": withClient = true; break;
                case "--market": market = true; break;
                default:
                    Console.Error.WriteLine("Usage: DevRealm [--host 127.0.0.1] [--account-port 39961] [--game-port 39962] [--registration-port 39963] [--with-client] [--market]");
                    return 2;
            }
        }

        await using var realm = new Realm(host: host, accountPort: accountPort, gamePort: gamePort);
        realm.Accounts.Accepted = a => Console.WriteLine("DevRealm: account " + a.Name + " accepted, id " + a.Id.ToString(CultureInfo.InvariantCulture));
        realm.Game.Connected = s => Console.WriteLine("DevRealm: game connection " + s.Id.ToString(CultureInfo.InvariantCulture) + " keyed, ticket " + s.Ticket.ToString(CultureInfo.InvariantCulture));
        var world = new DevRealm.Living.LivingWorld { Said = line => Console.WriteLine("DevRealm: " + line) };
        if (market) world.OpenMarket();
        var scenario = new EntryScenario(realm) { World = world };
        scenario.Entered = (s, hero) => Console.WriteLine("DevRealm: hero " + hero.Name + " entered the world on connection " + s.Id.ToString(CultureInfo.InvariantCulture));
        await using var registration = new DevRealm.Registration.RegistrationServer(registrationPort);
        try
        {
            realm.Start();
            registration.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            // Most often another test realm is still running on the same ports.
            Console.Error.WriteLine("DevRealm: cannot listen on " + host + " ports " + accountPort.ToString(CultureInfo.InvariantCulture) + ", "
                + gamePort.ToString(CultureInfo.InvariantCulture) + ", " + registrationPort.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            return 1;
        }
        Console.WriteLine("DevRealm: account server on " + host + ":" + realm.Accounts.Port.ToString(CultureInfo.InvariantCulture)
            + ", game server on " + host + ":" + realm.Game.Port.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("DevRealm: registration service on 127.0.0.1:" + registration.Port.ToString(CultureInfo.InvariantCulture));
        foreach (var a in realm.Accounts.Accounts) Console.WriteLine("DevRealm: account \"" + a.Name + "\" / \"" + a.Password + "\"");
        Console.WriteLine("DevRealm: press Ctrl+C to stop");

        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            stop.TrySetResult();
        });
        // The world runs on real time here; tests step its clock themselves.
        using var clock = new CancellationTokenSource();
        var living = world.RunAsync(clock.Token);
        if (withClient)
        {
            using var client = ClientLauncher.Start();
            if (client == null)
            {
                Console.Error.WriteLine("DevRealm: no source tree found to start the client from");
                return 1;
            }
            Console.WriteLine("DevRealm: client started; sign in as \"tester\" / \"secret1\" on the realm \"Mobile DEV (Tailscale)\"");
            await Task.WhenAny(stop.Task, client.WaitForExitAsync());
            if (!client.HasExited) client.Kill(entireProcessTree: true);
        }
        else await stop.Task;
        clock.Cancel();
        await living;
        Console.WriteLine("DevRealm: stopped");
        return 0;
    }
}
