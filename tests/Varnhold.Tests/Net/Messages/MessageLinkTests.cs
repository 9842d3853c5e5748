/*
 * Sends messages through a real client and test realm, so that encryption, framing and the layout
 * conversion are exercised together with the message classes. KeyedSession connects the two and
 * returns the realm's session. One test sends from the realm and parses what the client dequeues;
 * the other sends from the client and decodes what the session received. Both compare field by
 * field with the values that went in.
 */
using DevRealm;
using DevRealm.Wire;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.Net.Messages;

/// <summary>Messages in their wire form over a keyed link to the test realm, both directions.</summary>
public class MessageLinkTests
{
    /// <summary>
    /// Bounds each wait, so a lost message fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>Connects the client and answers the realm's side of the link once its ticket was accepted.</summary>
    private static async Task<GameSession> KeyedSession(GameServer server, GameClient client)
    {
        // Without the asynchronous option the rest of the test could run inside the server's
        // Connected callback and hold up the server.
        var connected = new TaskCompletionSource<GameSession>(TaskCreationOptions.RunContinuationsAsynchronously);
        // The callback is set before the client connects, so the event cannot be missed.
        server.Connected = s => connected.TrySetResult(s);
        await client.ConnectAsync("127.0.0.1", server.Port, DevAccount.Tester.Id);
        return await connected.Task.WaitAsync(Wait);
    }

    [Fact]
    public async Task RealmWireMessagesArriveAsTranslatedRecords()
    {
        await using var server = new GameServer().Start();
        using var client = new GameClient();
        var session = await KeyedSession(server, client);

        // The values differ from one another, so a field read from another field's place shows up
        // in the comparison.
        var spawn = new SpawnEntity { Id = 1000007, Lookface = 1003, X = 120, Y = 140, Direction = 3, Level = 99, Life = 777, GuildId = 42, GuildRank = 90, SteedType = 300002, SteedColor = 0x00203040, Name = "Wend" };
        session.SendMany([
            ServerMessages.Spawn(spawn),
            ServerMessages.Walk(1000007, 13, WalkPacket.Run),
            ServerMessages.Action(0x01020304, 1000007, 5, 6, 7, (ushort)DataAction.Jump),
            ServerMessages.Update(1000007, [new(UpdatePacket.Stamina, 150), new(UpdatePacket.Life, 700)]),
        ]);

        var packets = new List<GamePacket>();
        using var timer = new CancellationTokenSource(Wait);
        // Packets arrive on their own schedule, so the inbox is drained repeatedly until four are
        // there; the timer ends the loop through Task.Delay.
        while (packets.Count < 4)
        {
            while (client.TryDequeue(out var p)) packets.Add(p);
            // A packet of type 0 fails the test at once instead of letting it wait for the timer.
            Assert.DoesNotContain(packets, p => p.Type == 0);
            await Task.Delay(5, timer.Token);
        }

        // Order matters here: the messages must come out as they were sent, under internal type
        // numbers.
        Assert.Equal([Msg.SpawnEntity, Msg.Walk, Msg.Action, Msg.Update], packets.Select(p => p.Type));
        var e = SpawnEntity.Parse(packets[0].Data);
        Assert.Equal((1000007u, 1003u, (ushort)120, (ushort)140, (byte)3, (ushort)99, (ushort)777), (e.Id, e.Lookface, e.X, e.Y, e.Direction, e.Level, e.Life));
        Assert.Equal((42u, (byte)90, 300002u, 0x00203040u, "Wend"), (e.GuildId, e.GuildRank, e.SteedType, e.SteedColor, e.Name));
        // The walk was sent with direction 13, which a running step reduces to 5, that is 13
        // modulo 8.
        var w = WalkPacket.Parse(packets[1].Data);
        Assert.Equal((1000007u, (byte)5, WalkPacket.Run), (w.Uid, w.Direction, w.Mode));
        var a = ActionPacket.Parse(packets[2].Data);
        Assert.Equal((0x01020304u, 1000007u, 5u, 6u, (ushort)7, DataAction.Jump), (a.Timestamp, a.Uid, a.Data1, a.Data2, a.Data3, a.Action));
        var updates = new List<StatUpdate>();
        Assert.Equal(1000007u, UpdatePacket.Read(packets[3].Data, updates));
        Assert.Equal([new StatUpdate(UpdatePacket.Stamina, 150), new StatUpdate(UpdatePacket.Life, 700)], updates);
    }

    [Fact]
    public async Task ClientMessagesReachTheRealmInWireForm()
    {
        await using var server = new GameServer().Start();
        using var client = new GameClient();
        var session = await KeyedSession(server, client);

        // The four messages are sent without waiting in between; the session is asked for each by
        // type afterwards.
        client.SendPacket(Msg.Walk, b => WalkPacket.Write(b, 1000001, 7, WalkPacket.Run));
        client.SendPacket(Msg.Action, b => ActionPacket.Write(b, 1000001, DataAction.Jump, 300, 310, 0, 99));
        client.SendPacket(Msg.Interact, b => InteractPacket.WriteMagic(b, 1000001, 1000007, 301, 311, 1045, 4, 12345));
        client.SendPacket(Msg.ItemAction, b => ItemActionPacket.Write(b, 55, 0, ItemAction.Drop, 0, 7));

        // Walk and action travel under wire types of their own, hence the ServerMessages
        // constants; interaction and item action are awaited under their Msg types.
        Assert.Equal(new ClientMessages.Walk(1000001, 7, 1), ClientMessages.Decode(await session.WaitForTypeAsync(ServerMessages.WalkType, Wait)));
        Assert.Equal(new ClientMessages.Action(99, 1000001, 300, 310, 0, (ushort)DataAction.Jump), ClientMessages.Decode(await session.WaitForTypeAsync(ServerMessages.ActionType, Wait)));
        Assert.Equal(new ClientMessages.Magic(12345, 1000001, 1000007, 301, 311, 1045, 4), ClientMessages.Decode(await session.WaitForTypeAsync(Msg.Interact, Wait)));
        // The drop is expected back as action 3, although WireOstra sends action 3 as 37. The
        // amount 7 comes before the final 0 in the decoded record.
        Assert.Equal(new ClientMessages.ItemAction(55, 0, 3, 7, 0), ClientMessages.Decode(await session.WaitForTypeAsync(Msg.ItemAction, Wait)));
        // Checked last, when the session has taken in all four messages.
        Assert.Empty(session.Violations);
    }
}
