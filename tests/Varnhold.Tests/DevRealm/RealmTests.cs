/*
 * Runs a GameClient over loopback against a whole Realm, or a lone GameServer, and checks what
 * both ends saw. In a Realm, login yields a host, port and account id, and the game port admits
 * the client only when it presents an id the account side issued. Hooks such as Scenario and
 * SessionStarted must be set before the client connects.
 */
using System.Buffers.Binary;
using DevRealm;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Tests.Net.Connection;

namespace Varnhold.Tests.DevRealm;

public class RealmTests
{
    /// <summary>
    /// WaitAsync throws once this limit passes, so a stalled handshake fails the test instead of
    /// hanging the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    [Fact]
    public async Task LoginThenConnectRunsTheScenarioAfter1052()
    {
        await using var realm = new Realm().Start();
        var accepted = new List<string>();
        realm.Accounts.Accepted = a => accepted.Add(a.Name);
        // A whole frame, little-endian: length 8, type 0x03EC = 1004, then four payload bytes.
        byte[] greeting = [8, 0, 0xEC, 0x03, 1, 2, 3, 4];
        realm.Game.Scenario = (session, _) =>
        {
            session.Send(greeting);
            return Task.CompletedTask;
        };

        var login = await new LoginClient("127.0.0.1", realm.Accounts.Port).LoginAsync("tester", "secret1", "Varnhold").WaitAsync(Bound);
        Assert.True(login.Accepted);
        using var client = new GameClient();
        await client.ConnectAsync(login.GameHost, login.GamePort, login.AccountId).WaitAsync(Bound);
        Assert.Equal(greeting, (await TestLink.NextAsync(client)).Data);
        Assert.Equal(["tester"], accepted);
        var session = Assert.Single(realm.Game.Sessions);
        Assert.Equal(1000001u, session.Ticket);
    }

    [Fact]
    public async Task ATicketNoAccountServerIssuedIsRefused()
    {
        await using var realm = new Realm().Start();
        bool ran = false;
        realm.Game.Scenario = (_, _) => { ran = true; return Task.CompletedTask; };
        using var client = new GameClient();
        await client.ConnectAsync("127.0.0.1", realm.Game.Port, 1000001).WaitAsync(Bound);
        // Waiting for the closing marker comes first: by then the server has refused the ticket,
        // so the session and its violation can be checked.
        var marker = await TestLink.NextAsync(client);
        Assert.Equal(0, marker.Type);
        Assert.Equal("Server closed the connection", marker.ReasonText);
        var session = Assert.Single(realm.Game.Sessions);
        Assert.StartsWith("Refused first frame: type 1052, ticket 1000001", Assert.Single(session.Violations));
        Assert.False(ran);
    }

    [Fact]
    public async Task FramesTheClientSendsReachTheHookDeciphered()
    {
        await using var server = new GameServer().Start();
        var hooked = new List<ushort>();
        // The type is the 16-bit value at offset 2, after the length. The lock covers the list
        // because the hook may run on another thread than the test.
        server.SessionStarted = s => s.FrameReceived = (_, f) => { lock (hooked) hooked.Add(BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(2))); };
        using var client = new GameClient();
        await client.ConnectAsync("127.0.0.1", server.Port, 1000001).WaitAsync(Bound);
        client.SendPacket(1010, w => w.Zeros(24));
        var session = await server.NextSessionAsync(Bound);
        var action = await session.WaitForTypeAsync(WireOstra.ActionType, Bound);
        Assert.Equal(32, action.Length);
        lock (hooked) Assert.Equal([Msg.Connect, WireOstra.ActionType], hooked);
    }
}
