/*
 * Gives connection tests a live client and server pair on loopback. OpenAsync starts the server,
 * connects the client, takes the server's session and waits for the connect message before it
 * hands out the three together. NextAsync then polls the client's inbox, and DisposeAsync ends
 * both sides. Unanswering stands apart and builds an endpoint for connects that get no reply.
 */
using System.Net;
using System.Net.Sockets;
using DevRealm;
using Varnhold.Core;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.Net.Connection;

/// <summary>A keyed client on a fresh test game server, torn down together.</summary>
public sealed class TestLink : IAsyncDisposable
{
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    public const uint Ticket = 1000001;

    private TestLink(GameServer server, GameClient client, GameSession session)
    {
        Server = server;
        Client = client;
        Session = session;
    }

    public GameServer Server { get; }
    public GameClient Client { get; }
    public GameSession Session { get; }

    public static async Task<TestLink> OpenAsync(IMonoClock? clock = null)
    {
        var server = new GameServer().Start();
        var client = clock == null ? new GameClient() : new GameClient(clock);
        await client.ConnectAsync("127.0.0.1", server.Port, Ticket).WaitAsync(Bound);
        var session = await server.NextSessionAsync(Bound);
        // Tests start after the connect message has reached the server, so the handshake is over
        // when they send their own traffic.
        await session.WaitForTypeAsync(Msg.Connect, Bound);
        return new TestLink(server, client, session);
    }

    /// <summary>The next received packet, polled the way the main loop drains the inbox.</summary>
    public static async Task<GamePacket> NextAsync(GameClient client)
    {
        // The token ends the delay after Bound, so a packet that never comes fails the test with a
        // cancellation instead of hanging it.
        using var timer = new CancellationTokenSource(Bound);
        GamePacket? p;
        while (!client.TryDequeue(out p)) await Task.Delay(2, timer.Token);
        return p;
    }

    public Task<GamePacket> NextAsync() => NextAsync(Client);

    /// <summary>A listener whose one-place backlog is taken: further connects get no answer.</summary>
    public static (Socket Listener, TcpClient Filler, int Port) Unanswering()
    {
        var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(0);
        // Binding to port 0 let the system pick a free port, which is known only after the bind.
        int port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var filler = new TcpClient();
        filler.Connect(IPAddress.Loopback, port);
        // The caller owns both sockets and must keep them open while it needs the port unanswered.
        return (listener, filler, port);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }
}
