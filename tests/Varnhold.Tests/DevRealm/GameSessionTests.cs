/*
 * Checks that a closed client harms neither its session nor the world. The first test joins a
 * GameServer and a LivingWorld by hand, with session.Send as the hero's outlet; the second lets a
 * whole Realm with its EntryScenario do the joining. Both close the client while its hero is in
 * the world, then step the world on.
 */
using DevRealm;
using DevRealm.Living;
using DevRealm.Scenario;
using DevRealm.Wire;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.DevRealm;

/// <summary>The realm's side of a game connection once its client has gone: what is still sent to it is dropped.</summary>
public sealed class GameSessionTests
{
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    private static readonly HeroInfo Aldric = HeroBook.NewHero(DevAccount.Tester.Id, "Aldric", 1003, 10, 15);

    /// <summary>
    /// Sent with this request, the hero gets its surroundings; without it the world would have no
    /// reason to send it the wanderer's steps.
    /// </summary>
    private static byte[] Surroundings() => ServerMessages.Action(0, Aldric.Id, 0, 0, 0, (ushort)DataAction.GetSurroundings);

    [Fact]
    public async Task AWorldStepAfterTheClientClosedDropsWhatItWouldSend()
    {
        await using var server = new GameServer().Start();
        var world = new LivingWorld();
        var game = new GameClient();
        await game.ConnectAsync("127.0.0.1", server.Port, Aldric.Id).WaitAsync(Bound);
        var session = await server.NextSessionAsync(Bound);
        await session.WaitForTypeAsync(Msg.Connect, Bound);
        // The hero sees the wanderer, so each of his steps goes to this session; nobody takes the hero out.
        world.Enter(Aldric, session.Send);
        world.Receive(Aldric.Id, Surroundings());
        var (x, y) = world.WandererCell;

        game.Dispose();
        // Only after the session has ended is it certain that the following sends meet a closed
        // connection.
        await session.Ended.WaitAsync(Bound);
        world.Advance(3);
        // The wanderer has moved, so the world did have a step to send and the test did not pass
        // for want of traffic.
        Assert.NotEqual((x, y), world.WandererCell);
        session.Send(ServerMessages.Action(0, Aldric.Id, 0, 0, 0, (ushort)DataAction.SetLocation));
        session.SendUnciphered([1, 2, 3]);
    }

    [Fact]
    public async Task TheRealmForgetsAHeroWhoseClientClosedWhileTheWorldGoesOn()
    {
        await using var realm = new Realm();
        var world = new LivingWorld();
        _ = new EntryScenario(realm) { World = world };
        realm.Start();
        var login = await new LoginClient(realm.Host, realm.Accounts.Port).LoginAsync("tester", "secret1", "Varnhold").WaitAsync(Bound);
        var game = new GameClient();
        await game.ConnectAsync(login.GameHost, login.GamePort, login.AccountId).WaitAsync(Bound);
        var session = Assert.Single(realm.Game.Sessions);
        // The hero enters on the realm's side some time after the connection is made, so the test
        // polls for it, within the time bound.
        using (var timer = new CancellationTokenSource(Bound))
            while (world.Hero(Aldric.Id) == null) await Task.Delay(5, timer.Token);
        game.SendPacket(WireOstra.ActionType, w => ActionPacket.Write(w, Aldric.Id, DataAction.GetSurroundings, 0, 0, 0));
        // The request must have reached the session before the client closes, or the close could
        // overtake it.
        await session.WaitForTypeAsync(WireOstra.ActionType, Bound);

        // The world steps on real time as the realm's executable does, right through the close.
        game.Dispose();
        // The world keeps stepping while the realm notices the close, so steps fall before, during
        // and after the hero's removal. A hero that is never removed ends in a cancelled delay.
        using (var timer = new CancellationTokenSource(Bound))
            while (world.Hero(Aldric.Id) != null)
            {
                world.Advance(LivingWorld.Tick);
                await Task.Delay(1, timer.Token);
            }
        await session.Ended.WaitAsync(Bound);
        world.Advance(3);
        Assert.Null(world.Hero(Aldric.Id));
    }
}
