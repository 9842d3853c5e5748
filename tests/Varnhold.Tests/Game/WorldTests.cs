/*
 * Checks the world model that the game's messages are written into: spawns create or refresh
 * entities, Step and Jump move them, Damage, Heal and Kill change their life, and PlaceHero,
 * Remove and NewSession drop state. World.Version runs through nearly all of it: it must move once
 * for a visible change and not at all for a repeat or a call that finds nothing to do. Time comes
 * from the test's own clock, and monster life and NPC names come from the static catalogs, which
 * is why the class belongs to the "Catalogs" collection.
 */
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.Game;

[Collection("Catalogs")]
public class WorldTests
{
    private const uint Hero = 1000001;
    private const uint Player = 1000002;
    private const uint Monster = 400010;

    /// <summary>
    /// The time the world sees, in seconds. The Clock delegate reads this field on every call, so a
    /// test moves time by assigning it; xUnit builds a new instance for each test, so it starts at
    /// 10 again.
    /// </summary>
    private float _now = 10;

    /// <summary>
    /// Reset names the hero's id. It must come before any spawn, because the world tells the hero's
    /// own record from others by that id.
    /// </summary>
    private World NewWorld()
    {
        var w = new World { Clock = () => _now };
        w.Reset(Hero);
        return w;
    }

    /// <summary>
    /// Some values are chosen to need conversion: Lookface 2512003 becomes mesh 2003, its last four
    /// digits, and direction 13 becomes 5, the remainder by 8.
    /// </summary>
    private static SpawnEntity Record(uint id, ushort life = 100, ulong status = 0, string name = "Someone", ushort level = 1) =>
        new() { Id = id, Life = life, Status = status, Name = name, Level = level, X = 50, Y = 60, Lookface = 2512003, Direction = 13, Reborn = 2, Nobility = 3, GuildId = 77, GuildRank = 90 };

    /// <summary>
    /// The hero is kept apart from Entities: his record gives null, sets HeroX and HeroY and adds
    /// no entity. The same position a second time is no change.
    /// </summary>
    [Fact]
    public void TheHerosOwnSpawnOnlyMovesTheHero()
    {
        var w = NewWorld();
        int v = w.Version;
        Assert.Null(w.Spawn(Record(Hero)));
        Assert.Equal((50, 60, v + 1), (w.HeroX, w.HeroY, w.Version));
        Assert.Empty(w.Entities);
        w.Spawn(Record(Hero));
        Assert.Equal(v + 1, w.Version);
    }

    /// <summary>
    /// The record carries no maximum, so the largest life seen serves as one: 800, then 500, leaves
    /// MaxLife at 800. The second spawn refreshes the same Entity, so references held elsewhere
    /// stay valid.
    /// </summary>
    [Fact]
    public void PlayerSpawnCopiesTheRecordAndKeepsTheLargestLife()
    {
        var w = NewWorld();
        var e = w.Spawn(Record(Player, life: 800))!;
        Assert.Equal((EntityKind.Player, "Someone", 50, 60, 5, (ushort)2003), (e.Kind, e.Name, e.X, e.Y, e.Direction, e.Mesh));
        Assert.Equal(((byte)2, (byte)3, 77u, (byte)90), (e.Reborn, e.Nobility, e.GuildId, e.GuildRank));
        w.Spawn(Record(Player, life: 500));
        Assert.Equal((500, 800), (e.Life, e.MaxLife));
        Assert.Same(e, w.Entities[Player]);
    }

    [Fact]
    public void SameSpawnTwiceMovesVersionOnce()
    {
        var w = NewWorld();
        w.Spawn(Record(Player));
        int v = w.Version;
        w.Spawn(Record(Player));
        Assert.Equal(v, w.Version);
        var moved = Record(Player);
        moved.X = 51;
        w.Spawn(moved);
        Assert.Equal(v + 1, w.Version);
    }

    /// <summary>
    /// The wire holds 16 bits, so a larger maximum is sent as a share of 65535: 32767 * 100000 /
    /// 65535 gives 49999. That product is about 3.3 billion and does not fit an int, so it needs
    /// wider arithmetic.
    /// </summary>
    [Theory]
    [InlineData(100000, 65535, 100000)]
    [InlineData(100000, 32767, 49999)]
    [InlineData(65535, 1234, 1234)]
    public void MonsterLifeIsUnscaledByTheTable(int max, int wire, int life)
    {
        using var t = new Tables(("monstertype", Tables.Row("Rat", 12, max)));
        var w = NewWorld();
        var e = w.Spawn(Record(Monster, life: (ushort)wire, name: "Rat", level: 12))!;
        Assert.Equal((EntityKind.Monster, life, max), (e.Kind, e.Life, e.MaxLife));
        // The record does carry nobility, rebirth and guild, but for a monster they are left at
        // zero.
        Assert.Equal(((byte)0, (byte)0, 0u), (e.Nobility, e.Reborn, e.GuildId));
    }

    /// <summary>
    /// Life 0 kills a monster but not a player, status 0x20 kills both, and 0x400 counts for
    /// players alone. The empty tables leave the monster without a maximum, so its life stays as
    /// sent.
    /// </summary>
    [Theory]
    [InlineData(Monster, 0, 0ul, true)]
    [InlineData(Monster, 10, 0x20ul, true)]
    [InlineData(Monster, 10, 0x400ul, false)]
    [InlineData(Player, 0, 0ul, false)]
    [InlineData(Player, 10, 0x20ul, true)]
    [InlineData(Player, 10, 0x400ul, true)]
    public void DeathRules(uint id, int life, ulong status, bool dead)
    {
        using var t = new Tables();
        var w = NewWorld();
        Assert.Equal(dead, w.Spawn(Record(id, life: (ushort)life, status: status))!.Dead);
    }

    /// <summary>
    /// The id range gives the kind, except that a boss name turns id 450000 from a monster into a
    /// boss. The last two expected flags are worked out from the id in the assertion.
    /// </summary>
    [Theory]
    [InlineData(450000u, "Bat", EntityKind.Monster, false)]
    [InlineData(450000u, "SnowBanshee", EntityKind.Boss, false)]
    [InlineData(500001u, "Pet", EntityKind.Monster, true)]
    [InlineData(130400u, "Guide", EntityKind.Npc, false)]
    [InlineData(1900000000u, "Friend", EntityKind.Player, false)]
    public void KindsFromIdsAndNames(uint id, string name, EntityKind kind, bool pet)
    {
        using var t = new Tables();
        var e = NewWorld().Spawn(Record(id, name: name))!;
        Assert.Equal((kind, pet, id == 130400, id >= 1900000000), (e.Kind, e.Pet, e.PlayerMeshNpc, e.Companion));
    }

    /// <summary>
    /// A life is counted on the change from dead to alive, so the third spawn, alive after alive,
    /// adds nothing.
    /// </summary>
    [Fact]
    public void ComingBackAliveCountsALife()
    {
        using var t = new Tables();
        var w = NewWorld();
        var e = w.Spawn(Record(Monster, life: 0))!;
        w.Spawn(Record(Monster, life: 5));
        w.Spawn(Record(Monster, life: 5));
        Assert.Equal((1, false), (e.Lives, e.Dead));
    }

    /// <summary>
    /// The mesh holds two values: 12345 is name key 1234 and direction 5. A static object named
    /// "NONE" is treated as unnamed and looked up too. With no entry in the table an NPC becomes
    /// "NPC" while a static object keeps an empty name. Life 3000000000 is past the int range and
    /// is held at int.MaxValue, even above MaxLife.
    /// </summary>
    [Fact]
    public void NpcAndStaticObjectSpawnsFallBackToTheNameTable()
    {
        using var t = new Tables(("npcnames", Tables.Row(1234, "Storekeeper")), ("shops", ""));
        var w = NewWorld();
        w.Spawn(new SpawnNpc { Id = 5, Mesh = 12345, Type = 16, X = 3, Y = 4 });
        w.Spawn(new SpawnNpc { Id = 6, Mesh = 99, Name = "" });
        w.Spawn(new SpawnSob { Id = 7, Mesh = 12346, Name = "NONE", Flag = 26, Life = 3000000000, MaxLife = 5000 });
        w.Spawn(new SpawnSob { Id = 8, Mesh = 11, Name = "" });
        var npc = w.Entities[5];
        Assert.Equal((EntityKind.Npc, "Storekeeper", 5, (ushort)16, 3, 4), (npc.Kind, npc.Name, npc.Direction, npc.NpcType, npc.X, npc.Y));
        Assert.Equal("NPC", w.Entities[6].Name);
        var gate = w.Entities[7];
        Assert.Equal(("Storekeeper", true, true, 6, int.MaxValue, 5000), (gate.Name, gate.Sob, gate.Gate, gate.Direction, gate.Life, gate.MaxLife));
        Assert.Equal("", w.Entities[8].Name);
    }

    /// <summary>
    /// The first step has no gap to measure and leaves 0.3. A gap of 0.5 moves the pace half way to
    /// 0.4, the next to 0.45. Gaps of 0.8 and 0.05 are no walking rhythm and teach nothing. The
    /// step itself still counts, so X ends five farther on.
    /// </summary>
    [Fact]
    public void StepsLearnThePaceHalfWay()
    {
        var w = NewWorld();
        w.Spawn(Record(Player));
        var e = w.Entities[Player];
        float[] gaps = [0, 0.5f, 0.5f, 0.8f, 0.05f];
        float[] paces = [0.3f, 0.4f, 0.45f, 0.45f, 0.45f];
        for (int i = 0; i < gaps.Length; i++)
        {
            _now += gaps[i];
            w.Step(Player, 6, 0);
            Assert.Equal(paces[i], e.StepSeconds, 4);
        }
        Assert.Equal((55, 60, 6, 5), (e.X, e.Y, e.Direction, e.Steps));
    }

    /// <summary>
    /// Mode 9 reads the direction as a ride code: code 9 moves by (-2, 1), from (50, 60) to (48,
    /// 61). A running step 0.6 s later still gallops; walking steps 1.2 s and 0.7 s after a ride
    /// step do not.
    /// </summary>
    [Fact]
    public void RideStepsMoveByTheRideTableAndKeepGallopingShortlyAfter()
    {
        var w = NewWorld();
        var e = w.Spawn(Record(Player))!;
        int v = w.Version;
        w.Step(Player, 9, 9);
        Assert.Equal((48, 61, Direction.Toward(-2, 1), true, (byte)9), (e.X, e.Y, e.Direction, e.Galloping, e.LastStepMode));
        _now += 0.6f;
        w.Step(Player, 0, 1);
        Assert.True(e.Galloping && e.Running);
        _now += 0.6f;
        w.Step(Player, 0, 0);
        Assert.False(e.Galloping);
        _now = 20;
        w.Step(Player, 33, 9); // code 9 again
        _now = 20.7f;
        w.Step(Player, 0, 0);
        Assert.False(e.Galloping);
        Assert.Equal(v + 5, w.Version);
    }

    /// <summary>
    /// The direction has to be checked before any field is written, or the throw would leave a
    /// half-made step behind. The saved tuple covers the fields a step touches.
    /// </summary>
    [Theory]
    [InlineData(8, 0)]
    [InlineData(-1, 1)]
    [InlineData(255, 0)]
    [InlineData(-3, 9)] // a ride code is never negative
    public void ABadStepDirectionChangesNothing(int direction, byte mode)
    {
        var w = NewWorld();
        var e = w.Spawn(Record(Player))!;
        int v = w.Version;
        var before = (e.X, e.Y, e.Direction, e.Steps, e.StepAt, e.Running, e.Galloping, e.LastStepMode, e.StepSeconds);
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Step(Player, direction, mode));
        Assert.Equal(before, (e.X, e.Y, e.Direction, e.Steps, e.StepAt, e.Running, e.Galloping, e.LastStepMode, e.StepSeconds));
        Assert.Equal(v, w.Version);
    }

    /// <summary>
    /// A dead player still moves, a dead monster does not. Step also ignores the hero, who is not
    /// among the entities, and unknown ids. A jump turns the ghost toward its goal, and a jump onto
    /// its own place changes nothing.
    /// </summary>
    [Fact]
    public void DeadMonstersStandStillWhileDeadPlayersWalk()
    {
        using var t = new Tables();
        var w = NewWorld();
        var monster = w.Spawn(Record(Monster, life: 0))!;
        var ghost = w.Spawn(Record(Player, status: 0x400))!;
        int v = w.Version;
        w.Step(Monster, 0, 0);
        w.Jump(Monster, 10, 10);
        w.Step(Hero, 0, 0);
        w.Step(12345, 0, 0);
        Assert.Equal((50, 60, v), (monster.X, monster.Y, w.Version));
        w.Jump(Player, 53, 60);
        Assert.Equal((53, 60, 6, v + 1), (ghost.X, ghost.Y, ghost.Direction, w.Version));
        w.Jump(Player, 53, 60);
        Assert.Equal(v + 1, w.Version);
    }

    [Fact]
    public void LifeChanges()
    {
        var w = NewWorld();
        var e = w.Spawn(Record(Player, life: 100))!;
        int v = w.Version;
        w.Damage(Player, 30);
        Assert.Equal((70, v + 1), (e.Life, w.Version));
        // The largest uint must stop at 0 and not wrap through a cast. Life 0 alone does not make
        // a player dead, which is why the heal below still works, up to MaxLife; after Kill,
        // healing and damage do nothing.
        w.Damage(Player, uint.MaxValue);
        Assert.Equal((0, false), (e.Life, e.Dead));
        w.Heal(Player, 500);
        Assert.Equal(100, e.Life);
        w.Kill(Player);
        Assert.Equal((0, true), (e.Life, e.Dead));
        v = w.Version;
        w.Heal(Player, 5);
        w.Kill(Player);
        w.Damage(Player, 5);
        w.Damage(999, 5);
        Assert.Equal(v, w.Version);
    }

    /// <summary>
    /// Life 1 is the felled state that TargetRules.MayAttack refuses. Kill must not lift an object
    /// from 0 to 1, so the second one keeps life 0 and the version stands.
    /// </summary>
    [Fact]
    public void KillLeavesAStaticObjectStandingWithLifeOne()
    {
        var w = NewWorld();
        w.Spawn(new SpawnSob { Id = 7, Name = "Pole", Life = 5000, MaxLife = 5000 });
        w.Kill(7);
        Assert.Equal((1, false), (w.Entities[7].Life, w.Entities[7].Dead));
        w.Spawn(new SpawnSob { Id = 8, Name = "Pole", Life = 0, MaxLife = 5000 });
        int v = w.Version;
        w.Kill(8);
        Assert.Equal((0, v), (w.Entities[8].Life, w.Version));
    }

    /// <summary>
    /// Map id 0 means "the current map", so (0, 6, 5) only moves the hero. A real map change drops
    /// entities and ground items together and moves the version once, from v + 2 to v + 3.
    /// </summary>
    [Fact]
    public void RemoveAndPlaceHeroRules()
    {
        var w = NewWorld();
        w.PlaceHero(1000, 5, 5);
        w.Spawn(Record(Player));
        w.GroundItems[1] = new GroundItem { Uid = 1 };
        int v = w.Version;
        w.Remove(424242);
        w.PlaceHero(0, 5, 5);
        w.PlaceHero(1000, 5, 5);
        Assert.Equal(v, w.Version);
        w.PlaceHero(0, 6, 5);
        w.PlaceHero(1000, 7, 5);
        Assert.Equal((1000u, 7, 1, v + 2), (w.MapId, w.HeroX, w.Entities.Count, w.Version));
        w.PlaceHero(1002, 7, 5);
        Assert.Equal((1002u, 0, 0, v + 3), (w.MapId, w.Entities.Count, w.GroundItems.Count, w.Version));
        w.Spawn(Record(Player));
        w.Remove(Player);
        Assert.Empty(w.Entities);
    }

    /// <summary>
    /// What belongs to the hero goes: skills, equipment, inventory and team. Entities stay. Each
    /// part has its own version, which must move when that part is emptied and stand still when it
    /// is already empty.
    /// </summary>
    [Fact]
    public void NewSessionForgetsTheAccountsHeroButNotTheMap()
    {
        var w = NewWorld();
        w.PlaceHero(1000, 5, 5);
        w.Spawn(Record(Player));
        w.Skills[1000] = 2;
        w.HeroEquipment[4] = 410001;
        w.Inventory.Items[1] = new Item { Uid = 1 };
        w.Social.SetMember(new TeamMember { Id = 3 });
        var before = (w.SkillsVersion, w.Inventory.Version, w.Social.Version);
        int v = w.Version;
        w.NewSession();
        Assert.Equal(v + 1, w.Version);
        w.NewSession();
        Assert.Equal(v + 1, w.Version);
        Assert.Empty(w.Skills);
        Assert.Empty(w.HeroEquipment);
        Assert.Empty(w.Inventory.Items);
        Assert.Empty(w.Social.Team);
        Assert.Single(w.Entities);
        Assert.True(w.SkillsVersion > before.Item1 && w.Inventory.Version > before.Item2 && w.Social.Version > before.Item3);
        before = (w.SkillsVersion, w.Inventory.Version, w.Social.Version);
        w.NewSession();
        Assert.Equal(before, (w.SkillsVersion, w.Inventory.Version, w.Social.Version));
    }

    /// <summary>
    /// Distance is the larger of the x and y differences. From (11, 12), ids 1 and 3 are both one
    /// away, and id 1 wins because it was added first.
    /// </summary>
    [Fact]
    public void AtFindsTheNearestAndTheFirstOnTies()
    {
        var w = NewWorld();
        foreach (var (id, x, y) in new[] { (1u, 10, 12), (2u, 12, 10), (3u, 11, 11), (4u, 8, 8) })
        {
            var r = Record(id);
            r.X = (ushort)x;
            r.Y = (ushort)y;
            w.Spawn(r);
        }
        Assert.Equal(3u, w.At(11, 11, 0)!.Id);
        Assert.Equal(1u, w.At(11, 12, 1)!.Id);
        Assert.Equal(2u, w.At(13, 10, 1)!.Id);
        Assert.Null(w.At(30, 30, 5));
    }

    [Theory]
    [InlineData(1000u, "Desert City")]
    [InlineData(6001u, "Jail")]
    [InlineData(1001u, "Map 1001")]
    public void MapNames(uint id, string name)
    {
        Assert.Equal(name, World.MapName(id));
    }

    /// <summary>
    /// Guild id 0 and a guild not yet named both give null, so callers must handle a missing name.
    /// A rank without a title gives an empty string that can be appended as it is.
    /// </summary>
    [Fact]
    public void GuildNamesAndTitles()
    {
        var w = NewWorld();
        w.GuildNames[5] = "Wolves";
        Assert.Equal(("Wolves", null, null), (w.GuildName(5), w.GuildName(6), w.GuildName(0)));
        Assert.Equal((" - Guild Leader", " - Deputy Leader", ""), (World.GuildTitle(100), World.GuildTitle(90), World.GuildTitle(50)));
    }
}
