/*
 * Runs a Realm with an EntryScenario on loopback and walks the road into the game with the real
 * LoginClient and GameClient. Enter does the account login and then opens the game connection with
 * the port and account id from the reply; Next then picks the awaited packets out of the client's
 * queue. The scenario is attached before the realm starts. The tests cover creating a hero,
 * entering the world, the greeting and a dropped connection, and one checks the faces in HeroBook
 * without a realm.
 */
using DevRealm;
using DevRealm.Scenario;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.DevRealm;

/// <summary>The test realm's entry road, spoken to by a bare connection over loopback.</summary>
public class EntryScenarioTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The caller owns the returned client and must dispose it. A refused login fails here, before
    /// a game connection is tried.
    /// </summary>
    private static async Task<GameClient> Enter(Realm realm, DevAccount account)
    {
        var reply = await new LoginClient(realm.Host, realm.Accounts.Port).LoginAsync(account.Name, account.Password, "Varnhold");
        Assert.True(reply.Accepted);
        var game = new GameClient();
        await game.ConnectAsync(realm.Host, reply.GamePort, reply.AccountId);
        return game;
    }

    /// <summary>
    /// Takes packets off the queue until one of the wanted type comes; those before it are thrown
    /// away, so a test must ask for packets in the order they arrive. When the time is up, the
    /// delay throws and the test fails instead of hanging.
    /// </summary>
    private static async Task<GamePacket> Next(GameClient game, ushort type)
    {
        using var timer = new CancellationTokenSource(Wait);
        while (true)
        {
            while (game.TryDequeue(out var p))
            {
                if (p.Type == type) return p;
                // Type 0 is how the client reports a lost connection, with the reason as text. The
                // wanted type is compared first, so a test that asks for 0 gets this packet and no
                // exception.
                if (p.Type == 0) throw new InvalidOperationException("lost: " + System.Text.Encoding.UTF8.GetString(p.Data));
            }
            await Task.Delay(5, timer.Token);
        }
    }

    [Fact]
    public void NewHeroesTakeTheirFaceFromTheirClassAndBodyAndTheRealmsOwnPeopleEachTheirOwn()
    {
        // The face is the three digits above the last four: 2052001 / 10000 is 205, and the last
        // four, 2001, are the body.
        static uint Face(uint look) => look / 10000 % 1000;
        StartClass[] classes = [StartClass.Trojan, StartClass.Warrior, StartClass.Archer, StartClass.Ninja, StartClass.Taoist];
        var men = classes.SelectMany(c => CharacterCreation.MaleMeshes.Select(m => Face(HeroBook.NewHero(9, "New", m, (byte)c, 1).Lookface))).ToList();
        var women = classes.SelectMany(c => CharacterCreation.FemaleMeshes.Select(m => Face(HeroBook.NewHero(9, "New", m, (byte)c, 1).Lookface))).ToList();
        Assert.All(men, f => Assert.InRange(f, 1u, 12u));
        Assert.All(women, f => Assert.InRange(f, 201u, 212u));
        // No two pairs of class and body may share a face, so the distinct count must equal the
        // full count.
        Assert.Equal(men.Count, men.Distinct().Count());
        Assert.Equal(women.Count, women.Distinct().Count());
        // The mesh's own digits stay below the face: the body is still the one chosen.
        Assert.Equal(2002u, HeroBook.NewHero(9, "New", 2002, (byte)StartClass.Taoist, 1).Lookface % 10000);

        // The global prefix is needed because inside this namespace DevRealm alone would mean
        // Varnhold.Tests.DevRealm.
        uint[] people = [HeroBook.Defaults().Find(DevAccount.Tester.Id)!.Lookface, global::DevRealm.Living.LivingWorld.SelaLook, global::DevRealm.Living.LivingWorld.WandererLook];
        Assert.Equal(people.Length, people.Select(Face).Distinct().Count());
    }

    [Fact]
    public async Task AnAccountWithoutAHeroCreatesOneAndEntersOnTheNextLogin()
    {
        await using var realm = new Realm();
        var scenario = new EntryScenario(realm);
        realm.Start();
        var second = DevAccount.Defaults[1];

        // The first connection is closed at the end of this block. Creating the hero only answers
        // the request; entering with it takes a new login.
        using (var game = await Enter(realm, second))
        {
            var talk = TalkMessage.Parse((await Next(game, 1004)).Data);
            Assert.Equal((ChatType.Entrance, "NEW_ROLE"), (talk.Type, talk.Words));
            game.SendPacket(1001, w => CharacterCreation.WriteRegister(w, second.Name, "Brenna", second.Password, 2001, StartClass.Archer));
            var answer = TalkMessage.Parse((await Next(game, 1004)).Data);
            Assert.Equal((ChatType.Register, "ANSWER_OK"), (answer.Type, answer.Words));
        }

        using var again = await Enter(realm, second);
        var entrance = TalkMessage.Parse((await Next(again, 1004)).Data);
        Assert.Equal("ANSWER_OK", entrance.Words);
        var hero = HeroInfo.Parse((await Next(again, 1006)).Data);
        // A woman's body 2001 of the archers: the women's face 205.
        Assert.Equal(("Brenna", second.Id, (byte)StartClass.Archer, 2052001u), (hero.Name, hero.Id, hero.Class, hero.Lookface));
        // Another account asks for the same name in lower case and is refused, so names are
        // compared without regard to case.
        Assert.Equal("That name is taken. Choose another.", scenario.Heroes.Create(99, "brenna", 1003, 10));
    }

    [Fact]
    public async Task TheHeroInTheWorldGetsItsLocationAndAGreeting()
    {
        await using var realm = new Realm();
        var scenario = new EntryScenario(realm) { Map = 1010, X = 61, Y = 109 };
        realm.Start();

        using var game = await Enter(realm, DevAccount.Tester);
        var hero = HeroInfo.Parse((await Next(game, 1006)).Data);
        Assert.Equal("Aldric", hero.Name);
        game.SendPacket(1010, w => ActionPacket.Write(w, hero.Id, DataAction.SetLocation, 0, 0, 0));
        var place = ActionPacket.Parse((await Next(game, 1010)).Data);
        // Data2 packs the cell into one number, x in the low 16 bits and y above them: 61 + 109 *
        // 65536 = 7143485.
        Assert.Equal((DataAction.SetLocation, hero.Id, 1010u, 61u | 109u << 16), (place.Action, place.Uid, place.Data1, place.Data2));
        game.SendPacket(1010, w => ActionPacket.Write(w, hero.Id, DataAction.CompleteLogin, 0, 0, 0));
        var greeting = TalkMessage.Parse((await Next(game, 1004)).Data);
        Assert.Equal((ChatType.System, "Welcome to Varnhold, Aldric!"), (greeting.Type, greeting.Words));
    }

    [Fact]
    public async Task ADropReachesTheClientAsALostConnection()
    {
        await using var realm = new Realm();
        var scenario = new EntryScenario(realm);
        realm.Start();
        using var game = await Enter(realm, DevAccount.Tester);
        // Waiting for the hero's packet makes sure the realm has taken the client in before
        // DropAll runs; otherwise there might be no connection to drop.
        await Next(game, 1006);
        scenario.DropAll();
        var lost = await Next(game, 0);
        Assert.NotEmpty(System.Text.Encoding.UTF8.GetString(lost.Data));
    }
}
