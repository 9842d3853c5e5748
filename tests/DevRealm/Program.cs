using System.Globalization;
using System.Runtime.InteropServices;
using DevRealm.Scenario;

namespace DevRealm;

/// <summary>
/// Runs the test realm until Ctrl+C:
/// <c>dotnet run --project tests/DevRealm -- [--host 127.0.0.1] [--account-port 39961] [--game-port 39962] [--registration-port 39963] [--web-port 39964] [--with-client] [--market] [--society] [--bar MAP,X,Y] [--flood] [--crowd N]</c>.
/// Accounts: "tester" / "secret1" (has a hero) and "tester2" / "secret2" (meets hero creation);
/// accounts registered through the registration service log in too, until the realm stops.
/// With --with-client the client is started against the realm and the realm stops when it exits;
/// with --market the world's market is open and heroes enter with the market kit; with --society
/// Sela, the guilds, the nobility ladder, the avatar master and the VIP services are there; each
/// --bar holds a cell closed that the map shows open, so the realm refuses steps and jumps onto it. The
/// realm's web site (the VIP package catalog) runs over HTTPS on 127.0.0.1 with a certificate made
/// for this run; the client it starts trusts that one certificate. With --flood a hero may flood its
/// own client by saying "/flood spawns|far|items|talk|forged|offmap [count] [seconds]".
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        string host = "127.0.0.1";
        int accountPort = Realm.DefaultAccountPort, gamePort = Realm.DefaultGamePort;
        int registrationPort = DevRealm.Registration.RegistrationServer.DefaultPort, webPort = DevRealm.Web.WebSite.DefaultPort;
        bool withClient = false, market = false, society = false, flood = false;
        var bars = new List<(uint Map, int X, int Y)>();
        int crowd = 0;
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
                case "--web-port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out webPort): i++; break;
                case "--market": market = true; break;
                case "--society": society = true; break;
                case "--bar" when Cell(value) is { } bar: bars.Add(bar); i++; break;
                case "--flood": flood = true; break;
                case "--crowd" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out crowd): i++; break;
                default:
                    Console.Error.WriteLine("Usage: DevRealm [--host 127.0.0.1] [--account-port 39961] [--game-port 39962] [--registration-port 39963] [--web-port 39964] [--with-client] [--market] [--society] [--bar MAP,X,Y] [--flood] [--crowd N]");
                    return 2;
            }
        }

        await using var realm = new Realm(host: host, accountPort: accountPort, gamePort: gamePort);
        realm.Accounts.Accepted = a => Console.WriteLine("DevRealm: account " + a.Name + " accepted, id " + a.Id.ToString(CultureInfo.InvariantCulture));
        realm.Game.Connected = s => Console.WriteLine("DevRealm: game connection " + s.Id.ToString(CultureInfo.InvariantCulture) + " keyed, ticket " + s.Ticket.ToString(CultureInfo.InvariantCulture));
        // A crowd stands within sight of the heroes' start, for the busiest scene.
        var world = new DevRealm.Living.LivingWorld(crowd: crowd, crowdRadius: crowd > 0 ? 9 : 15) { Said = line => Console.WriteLine("DevRealm: " + line) };
        if (market) world.OpenMarket();
        if (society) world.OpenSociety();
        foreach (var (map, x, y) in bars) world.Bar(map, x, y);
        world.FloodsAllowed = flood;
        var scenario = new EntryScenario(realm) { World = world };
        scenario.Entered = (s, hero) => Console.WriteLine("DevRealm: hero " + hero.Name + " entered the world on connection " + s.Id.ToString(CultureInfo.InvariantCulture));
        // The registration port also serves the update files: clients ask for both on the realm's host.
        var registrationAddress = System.Net.IPAddress.TryParse(host, out var parsed) ? parsed : null;
        await using var registration = new DevRealm.Registration.RegistrationServer(registrationPort, registrationAddress) { Realm = realm.Accounts };
        using var certificate = DevRealm.Web.SiteCertificate.Make();
        await using var site = new DevRealm.Web.WebSite(certificate, webPort);
        try
        {
            realm.Start();
            registration.Start();
            site.Start();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            // Most often another test realm is still running on the same ports.
            Console.Error.WriteLine("DevRealm: cannot listen on " + host + " ports " + accountPort.ToString(CultureInfo.InvariantCulture) + ", "
                + gamePort.ToString(CultureInfo.InvariantCulture) + ", " + registrationPort.ToString(CultureInfo.InvariantCulture) + ", "
                + webPort.ToString(CultureInfo.InvariantCulture) + ": " + e.Message);
            return 1;
        }
        Console.WriteLine("DevRealm: account server on " + host + ":" + realm.Accounts.Port.ToString(CultureInfo.InvariantCulture)
            + ", game server on " + host + ":" + realm.Game.Port.ToString(CultureInfo.InvariantCulture));
        Console.WriteLine("DevRealm: registration service on " + (registrationAddress?.ToString() ?? "127.0.0.1") + ":" + registration.Port.ToString(CultureInfo.InvariantCulture));
        // A client reaches the realm's site with the site's own certificate as its one extra trusted root.
        Directory.CreateDirectory(ClientLauncher.Home);
        string pem = Path.Combine(ClientLauncher.Home, "web-site.pem");
        File.WriteAllText(pem, DevRealm.Web.SiteCertificate.Pem(certificate));
        Console.WriteLine("DevRealm: web site on " + site.Address + "; its certificate, made for this run, is in " + pem);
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
            using var client = ClientLauncher.Start(environment: new Dictionary<string, string> { ["VH_WEBSITE"] = site.Address, ["VH_TRUST_CERT"] = pem });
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

    /// <summary>"MAP,X,Y": a cell the realm holds closed though its map shows it open, to meet the realm's refusals by hand.</summary>
    private static (uint Map, int X, int Y)? Cell(string value)
    {
        var parts = value.Split(',');
        return parts.Length == 3 && uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out uint map)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int x)
            && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out int y) ? (map, x, y) : null;
    }
}
