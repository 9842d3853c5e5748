/*
 * Checks the rules that pick and reach targets: MayAttack decides by kind, mode, status and life,
 * ReachTo turns a weapon's reach into the distance allowed for a target, and NearestFoe searches
 * the world around the hero. WeaponOf supplies the weapon id that ItemCatalog.AttackReach looks
 * up. The class runs in the "Catalogs" collection because the reach test swaps the static item
 * tables, which tests running beside it would see.
 */
using Varnhold.Game;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.Game;

/// <summary>Who the hero may fight and from how far, as tables.</summary>
[Collection("Catalogs")]
public class TargetRulesTests
{
    // (kind, pk mode, status, sob life, name, pet) -> may attack
    [Theory]
    [InlineData(EntityKind.Monster, 1, 0ul, 0, "Pheasant", false, true)]
    [InlineData(EntityKind.Monster, 1, 0ul, 0, "GuardRonan", false, false)]
    [InlineData(EntityKind.Monster, 0, 0ul, 0, "guardRonan", false, true)]
    [InlineData(EntityKind.Monster, 1, 0ul, 0, "Pheasant", true, false)]
    [InlineData(EntityKind.Monster, 0, 0ul, 0, "Pheasant", true, true)]
    [InlineData(EntityKind.Boss, 1, 0ul, 0, "EmberTyrant", false, true)]
    [InlineData(EntityKind.Player, 1, 0ul, 0, "Wanderer", false, false)]
    [InlineData(EntityKind.Player, 0, 0ul, 0, "Wanderer", false, true)]
    [InlineData(EntityKind.Player, 2, 0ul, 0, "Wanderer", false, true)]
    [InlineData(EntityKind.Player, 3, 0ul, 0, "Wanderer", false, false)]
    [InlineData(EntityKind.Player, 3, 0x4000ul, 0, "Wanderer", false, true)]
    [InlineData(EntityKind.Npc, 0, 0ul, 0, "Elder", false, false)]
    public void WhoMayBeAttackedFollowsThePkMode(EntityKind kind, int mode, ulong status, int life, string name, bool pet, bool may)
    {
        // Rows that differ in one value show what decides: the pet Pheasant is spared in mode 1
        // and open in mode 0, and the player in mode 3 is open once status 0x4000 is set. Death
        // overrides every row, hence the second assertion on the same entity.
        var e = new Entity { Id = 5, Kind = kind, Status = status, Life = life, Name = name, Pet = pet };
        Assert.Equal(may, TargetRules.MayAttack(e, mode));
        e.Dead = true;
        Assert.False(TargetRules.MayAttack(e, mode));
    }

    /// <summary>
    /// World.Kill leaves a static object at life 1, so life 1 has to mean "already down" here. The
    /// loop runs through the modes from PkMode to CaptureMode, since the mode must not matter for
    /// these objects.
    /// </summary>
    [Theory]
    [InlineData(5000, true)]
    [InlineData(1, false)]
    public void AStaticObjectMayBeAttackedWhileItHasMoreThanOneLife(int life, bool may)
    {
        for (int mode = TargetRules.PkMode; mode <= TargetRules.CaptureMode; mode++)
            Assert.Equal(may, TargetRules.MayAttack(new Entity { Kind = EntityKind.Npc, Sob = true, SobFlag = 21, Life = life }, mode));
    }

    // (sob flag) -> stake, guild flag or gate
    [Theory]
    [InlineData(21, true, false)]
    [InlineData(SpawnSob.GuildFlag, false, true)]
    [InlineData(SpawnSob.CityGate, false, true)]
    public void GuildFlagsAndGatesAreNoStakes(int flag, bool stake, bool guild)
    {
        var e = new Entity { Kind = EntityKind.Npc, Sob = true, SobFlag = (ushort)flag };
        Assert.Equal((stake, guild, flag == SpawnSob.CityGate), (TargetRules.IsStake(e), TargetRules.IsGuildSob(e), e.Gate));
    }

    [Theory]
    [InlineData(0u, 0, 1)]          // bare hands
    [InlineData(500005u, 0, 8)]     // a bow
    [InlineData(560005u, 0, 2)]     // a spear with a table range of 2
    [InlineData(0u, 21, 2)]         // a stake: at least 2
    [InlineData(0u, 10, 4)]         // a guild flag: 2 more
    public void ReachComesFromTheWeaponAndStaticObjectsAreReachedFromFarther(uint weapon, int sobFlag, int reach)
    {
        // Tables takes the catalog lock, empties the catalogs and remembers the earlier resolver.
        // The packaged folder is set right after it and before the first lookup, because the
        // catalogs load on demand; disposing then restores the resolver and resets them again.
        using var t = new Tables();
        GameResources.Resolver = GameResources.FromFolder(Path.Combine(AppContext.BaseDirectory, "resources"));
        var world = new World();
        world.Reset(7);
        if (weapon != 0) world.HeroEquipment[4] = weapon;
        var target = new Entity { Kind = EntityKind.Npc, Sob = sobFlag != 0, SobFlag = (ushort)sobFlag };
        // With bare hands the reach is 1; a stake raises it to 2 and a guild flag to 4, two more
        // than the stake.
        Assert.Equal(reach, TargetRules.ReachTo(target, ItemCatalog.AttackReach(TargetRules.WeaponOf(world, 7))));
    }

    /// <summary>
    /// The hero's weapon comes from HeroEquipment, empty here, so id 7 gives 0. Monster 400010
    /// gives 0 although its WeaponR is set, and so does id 9, which is not in the world.
    /// </summary>
    [Fact]
    public void APlayersWeaponIsItsRightHandAndAMonsterHasNone()
    {
        var world = new World();
        world.Reset(7);
        world.Entities[8] = new Entity { Id = 8, Kind = EntityKind.Player, WeaponR = 500001 };
        world.Entities[400010] = new Entity { Id = 400010, Kind = EntityKind.Monster, WeaponR = 410001 };
        Assert.Equal((0u, 500001u, 0u, 0u), (TargetRules.WeaponOf(world, 7), TargetRules.WeaponOf(world, 8), TargetRules.WeaponOf(world, 400010),
            TargetRules.WeaponOf(world, 9)));
        Assert.True(TargetRules.IsBow(TargetRules.WeaponOf(world, 8)));
    }

    // A fatal strike reaches monsters that are no pets; every id of the monster range spawns a monster.
    [Theory]
    [InlineData(400000u, false, true)]
    [InlineData(400001u, true, true)]
    [InlineData(499999u, true, true)]
    [InlineData(500001u, false, true)]   // a pet
    [InlineData(599999u, false, true)]
    [InlineData(600000u, false, false)]
    public void TheFatalStrikeReachesTheMonstersThatAreNoPets(uint id, bool wild, bool monster)
    {
        Assert.Equal((wild, monster), (TargetRules.IsWildMonster(id), TargetRules.IsMonsterId(id)));
        var t = new Entity { Id = id, Kind = EntityKind.Monster };
        Assert.Equal(wild, TargetRules.FatalStrikeReach(StatusFlags.FatalStrike, t));
        Assert.False(TargetRules.FatalStrikeReach(0, t));
    }

    /// <summary>
    /// The hero stands at x 20. The pet and the player one step away are passed over in both modes,
    /// and so is the guard. Monsters 400011 at 23 and 400012 at 17 tie at distance 3, and the one
    /// added first wins. A range of 2 holds no foe, which gives null.
    /// </summary>
    [Fact]
    public void TheNearestFoeIsTheFirstOfTheNearestThatMayBeAttacked()
    {
        var world = new World();
        world.Reset(7);
        world.PlaceHero(1002, 20, 20);
        void Add(uint id, EntityKind kind, int x, string name = "Pheasant", bool pet = false) =>
            world.Entities[id] = new Entity { Id = id, Kind = kind, X = x, Y = 20, Name = name, Pet = pet, Life = 10 };
        Add(400010, EntityKind.Monster, 24, "GuardRonan");
        Add(500010, EntityKind.Monster, 21, pet: true);
        Add(1000002, EntityKind.Player, 21);
        Add(400011, EntityKind.Monster, 23);
        Add(400012, EntityKind.Monster, 17);
        Assert.Equal(400011u, TargetRules.NearestFoe(world, TargetRules.PeaceMode, 5)?.Id);
        Assert.Equal(400011u, TargetRules.NearestFoe(world, TargetRules.PkMode, 5)?.Id);
        Assert.Null(TargetRules.NearestFoe(world, TargetRules.PeaceMode, 2));
    }
}
