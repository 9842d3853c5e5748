/*
 * Drives a LivingWorld without network or real time: tests move its clock with Advance and put
 * monsters where they need them. Requests go in through Receive as wire frames, and what the world
 * sends the hero gathers in _frames, which Of filters by type and the packet parsers read. Each
 * test gets a fresh world and must call Enter first. The tests cover loot, fights, recovery,
 * experience, returning heroes, teams and the guild.
 */
using DevRealm.Living;
using DevRealm.Wire;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Tests.Net.Messages;

namespace Varnhold.Tests.DevRealm;

/// <summary>The test realm's living world on its own clock, spoken to in wire frames.</summary>
public sealed class LivingWorldTests
{
    private const uint HeroId = 1000001;
    private const uint Pheasant = 400001;

    private readonly LivingWorld _world = new();
    /// <summary>
    /// Holds frames as the world sent them, in order, since the test began or last cleared it.
    /// </summary>
    private readonly List<byte[]> _frames = [];

    /// <summary>The hero enters at the start and is placed, as its client's location request asks.</summary>
    private void Enter(byte level = 15)
    {
        _world.Enter(new HeroInfo { Id = HeroId, Name = "Aldric", Lookface = 11003, Level = level }, _frames.Add);
        _world.Receive(HeroId, ServerMessages.Action(0, HeroId, 0, 0, 0, (ushort)DataAction.SetLocation));
    }

    /// <summary>A frame as the client puts it on the wire.</summary>
    private void Send(ushort type, Action<PacketWriter> body) => _world.Receive(HeroId, WireOstra.Outgoing(Hex.Frame(type, body)));

    /// <summary>
    /// Looks up the monster's present cell, since monsters wander and the blow names the cell it is
    /// aimed at.
    /// </summary>
    private void Strike(uint mob)
    {
        var m = _world.Mobs().Single(x => x.Id == mob);
        Send(Msg.Interact, w => InteractPacket.Write(w, HeroId, mob, (ushort)m.X, (ushort)m.Y, InteractAction.Attack));
    }

    /// <summary>
    /// The type sits at byte 2 of a frame. The query is lazy, so each enumeration goes over _frames
    /// again and also sees frames that came since.
    /// </summary>
    private IEnumerable<byte[]> Of(ushort type) => _frames.Select(WireOstra.Incoming).Where(f => WireCodec.U16(f, 2) == type);

    /// <summary>The values the hero's updates gave one attribute, in order.</summary>
    private List<ulong> Updates(uint attribute)
    {
        var records = new List<StatUpdate>();
        var values = new List<ulong>();
        foreach (var f in Of(Msg.Update))
            if (UpdatePacket.Read(f, records) == HeroId)
                values.AddRange(records.Where(r => r.Type == attribute).Select(r => r.Value));
        return values;
    }

    /// <summary>
    /// Keeps the attacks that have the hero as target, so its own blows on monsters are left out.
    /// </summary>
    private IEnumerable<InteractPacket> BlowsOnTheHero() =>
        Of(Msg.Interact).Select(InteractPacket.Parse).Where(i => i.Target == HeroId && i.Action == InteractAction.Attack);

    /// <summary>Strikes the pheasant beside the hero until it dies, then lets it come back.</summary>
    private void KillThePheasant()
    {
        _world.PlaceMob(Pheasant, 21, 20);
        // One blow a second; the limit of ten turns a monster that cannot be killed into a failure
        // instead of an endless loop.
        for (int blows = 0; !_world.Mobs().Single(m => m.Id == Pheasant).Dead; blows++)
        {
            Assert.True(blows < 10, "the pheasant outlived ten blows");
            Strike(Pheasant);
            _world.Advance(1);
        }
        // Lets the dead pheasant return, so the method can be called several times in a row.
        _world.Advance(LivingWorld.RespawnSeconds);
    }

    [Fact]
    public void LootLiesItsTimeThenLeavesTheGroundForEveryoneOnTheMap()
    {
        Enter();
        uint uid = _world.Lay(1002, 22, 22, 1000000);

        // One second short of its time the loot still lies there; the two seconds further down
        // carry it past the limit by one. Checking both sides keeps the lifetime from being
        // shorter or longer.
        _world.Advance(LivingWorld.DropSeconds - 1);
        Assert.Contains(_world.Drops(), d => d.Uid == uid);
        Assert.DoesNotContain(GroundItems(), g => g.Uid == uid && g.Action == GroundItemPacket.Delete);

        _world.Advance(2);
        Assert.DoesNotContain(_world.Drops(), d => d.Uid == uid);
        // Exactly one delete frame may go out, as the client drops the item from the ground by it.
        Assert.Single(GroundItems(), g => g.Uid == uid && g.Action == GroundItemPacket.Delete);
    }

    private IEnumerable<GroundItemPacket> GroundItems() => Of(Msg.GroundItem).Select(GroundItemPacket.Parse);

    [Fact]
    public void MonstersLeaveAHeroAloneUntilItStrikesAndThenOnlyTheStruckOneFightsBack()
    {
        Enter();
        // The four monsters stand on the four sides of cell 20,20, near enough to strike, so a
        // minute without blows shows restraint and not distance.
        foreach (var (mob, x, y) in new (uint, int, int)[] { (400001, 21, 20), (400002, 19, 20), (400003, 20, 21), (400004, 20, 19) })
            _world.PlaceMob(mob, x, y);
        _world.Advance(60);
        Assert.Empty(BlowsOnTheHero());
        Assert.Equal(100, _world.Hero(HeroId)!.Life);

        // They wandered meanwhile: the hero strikes one put back beside it.
        _world.PlaceMob(400003, 20, 21);
        Strike(400003);
        _world.Advance(10);
        Assert.NotEmpty(BlowsOnTheHero());
        Assert.All(BlowsOnTheHero(), b => Assert.Equal(400003u, b.Attacker));
        // Below 100 shows that blows did harm, and above 0 that the hero outlived them.
        Assert.InRange(_world.Hero(HeroId)!.Life, 1, 99);
    }

    [Fact]
    public void AFoeThatGetsAwayIsLetGoAndLifeComesBackOutOfTheFight()
    {
        Enter();
        _world.PlaceMob(Pheasant, 21, 20);
        // Starts the fight from the monster's side, so the hero need not strike and the pheasant
        // stays alive for the whole test.
        _world.Provoke(Pheasant, HeroId);
        _world.Advance(6);
        int hurt = _world.Hero(HeroId)!.Life;
        Assert.InRange(hurt, 1, 99);

        // Out of its reach it lets the hero go; a while later life comes back, a twentieth of it a second.
        _world.PlaceMob(Pheasant, 30, 30);
        // Counts the life updates the fight caused, so that later ones can be told from them.
        int before = Updates(UpdatePacket.Life).Count;
        _world.Advance(LivingWorld.RecoverAfter - 1);
        Assert.Equal(before, Updates(UpdatePacket.Life).Count);
        _world.Advance(30);
        var healed = Updates(UpdatePacket.Life).Skip(before).ToList();
        // A twentieth of 100 is 5: from 90 the first update says 95, and from 97 it stops at 100.
        // At that pace 30 seconds are enough from any starting value.
        Assert.Equal((ulong)Math.Min(100, hurt + 5), healed[0]);
        Assert.Equal(100ul, healed[^1]);
        Assert.Equal(100, _world.Hero(HeroId)!.Life);

        // Back within reach, the pheasant no longer attacks: being let go ends the quarrel for
        // good, not just while the hero is far away.
        _world.PlaceMob(Pheasant, 21, 20);
        _world.Advance(20);
        Assert.Equal(100, _world.Hero(HeroId)!.Life);
    }

    [Fact]
    public void KillsGiveTheMonstersLifeInExperienceAndPassLevelsByTheLevelTable()
    {
        Enter(level: 1);
        KillThePheasant();
        Assert.Equal([33ul], Updates(UpdatePacket.Experience));
        Assert.Empty(Updates(UpdatePacket.Level));

        // The sample table's first level takes 130: the fourth pheasant passes it with 2 to spare.
        for (int i = 0; i < 3; i++) KillThePheasant();
        // Each kill gives 33, and the fourth makes 132. The level takes 130 of that, so the update
        // says 2, what is left over, and not the running total.
        Assert.Equal([33ul, 66, 99, 2], Updates(UpdatePacket.Experience));
        Assert.Equal([2ul], Updates(UpdatePacket.Level));
        // The last life update says 100, full life, on reaching the new level.
        Assert.Equal(100ul, Updates(UpdatePacket.Life)[^1]);
        var leveled = Assert.Single(Of(Msg.Action).Select(ActionPacket.Parse), a => a.Action == DataAction.Leveled);
        Assert.Equal((HeroId, 2u), (leveled.Uid, leveled.Data1));
    }

    [Fact]
    public void AReturningHeroIsToldTheLevelAndExperienceItLeftWith()
    {
        Enter(level: 1);
        for (int i = 0; i < 4; i++) KillThePheasant();
        _world.Leave(HeroId, _frames.Add);
        // Drops the frames of the first stay, so the updates checked below can come only from the
        // second Enter.
        _frames.Clear();

        // The hero comes in with level 1 again; the world must tell it level 2 from its own memory
        // instead.
        _world.Enter(new HeroInfo { Id = HeroId, Name = "Aldric", Lookface = 11003, Level = 1 }, _frames.Add);
        Assert.Equal([2ul], Updates(UpdatePacket.Level));
        Assert.Equal([2ul], Updates(UpdatePacket.Experience));
    }

    [Fact]
    public void WithoutTheSocietyATeamIsFormedAndTheHeroHasAGuildThatAnswers()
    {
        Enter();
        Send(Msg.Team, w => TeamPacket.Write(w, TeamPacket.Create, HeroId));
        var team = TeamPacket.Parse(Assert.Single(Of(Msg.Team)));
        Assert.Equal((TeamPacket.Create, HeroId), (team.Type, team.Uid));

        // The guild is asked for in two steps: the attributes give its id and leader, and the name
        // is then asked for by that id.
        Send(1107, w => GuildPacket.Write(w, GuildPacket.QueryAttributes, 0));
        var guild = GuildAttrPacket.Parse(Assert.Single(Of(1106)));
        Assert.Equal((LivingWorld.WayfarersId, LivingWorld.GuildmateName), (guild.GuildId, guild.Leader));
        Send(1107, w => GuildPacket.Write(w, GuildPacket.QueryName, LivingWorld.WayfarersId));
        var name = StringsPacket.Parse(Assert.Single(Of(Msg.Strings)), 9)!;
        Assert.Equal((LivingWorld.WayfarersId, StringsPacket.GuildName, LivingWorld.WayfarersName), (name.Uid, name.Type, name.Strings[0]));

        // Guild talk gets an answer from the guildmate, on the same channel and with the hero's
        // name in it.
        Send(Msg.Talk, w => TalkWriter.Write(w, "Aldric", "Anyone hunting?", ChatType.Guild, "ALLUSERS"));
        var answer = TalkMessage.Parse(Of(Msg.Talk).First());
        Assert.Equal((ChatType.Guild, LivingWorld.GuildmateName, "The Wayfarers hear you, Aldric."), (answer.Type, answer.Speaker, answer.Words));
    }
}
