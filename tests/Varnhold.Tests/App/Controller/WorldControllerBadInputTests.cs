/*
 * Feeds the controller damaged, misplaced or excessive messages and checks that the world model
 * keeps its state and the log stays short. The rig tests deliver frames to a controller built by
 * ControllerRig and read its World and Warnings; two others run the app through AppHarness and
 * count the WARN lines in its log. In the rig tests the hero stands at 20,20, and spawn cells are
 * reckoned from there. Where a limit is tested, valid input follows or precedes the bad input, to
 * show that the controller still accepts it.
 */
using DevRealm.Wire;
using Varnhold.App.Controller.Sync;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.App.Controller;

/// <summary>What the server may send wrong: damaged frames, unknown entities, cells off the map. None of it throws or moves the hero.</summary>
[Collection(LiveRealm.Name)]
public sealed class WorldControllerBadInputTests
{
    /// <summary>
    /// Each type here is paired with the 76 frame lengths from 4 to 79, which makes 33 x 76 = 2508
    /// frames. A type that is missing gets no damaged frames, so a new handler needs its number
    /// added.
    /// </summary>
    private static readonly ushort[] InWorldTypes =
    [
        1005, 1008, 1009, 1010, 1014, 1015, 1017, 1019, 1022, 1023, 1025, 1026, 1033, 1056, 1101, 1102, 1103, 1105, 1106, 1107, 1108,
        1109, 2030, 2032, 2044, 2045, 2046, 2048, 2064, 2065, 2066, 2067, 65001,
    ];

    /// <summary>
    /// The random generator has a fixed seed, so a failing type and length come up again with the
    /// same bytes in the next run.
    /// </summary>
    [Fact]
    public void DamagedFramesOfEveryInWorldMessageNeverThrowAndLogAtMostOneLineEach()
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Spawn(400001, "Pheasant", 21, 20));
        // The hero, the pheasant just spawned, zero, and an id this test never spawns, so that
        // lookups can hit as well as miss.
        uint[] ids = [ControllerRig.HeroId, 400001, 0, 1000100];
        var rng = new Random(11);
        int sent = 0;
        foreach (var type in InWorldTypes)
            for (int length = 4; length < 80; length++)
            {
                var frame = new byte[length];
                rng.NextBytes(frame);
                // Known ids where the readers look for them, so the handlers run past their lookups too.
                foreach (int at in (ReadOnlySpan<int>)[4, 8, 12, 16])
                    if (at + 4 <= length && rng.Next(2) == 0) BitConverter.GetBytes(ids[rng.Next(ids.Length)]).CopyTo(frame, at);
                // The header goes in after the random bytes and the ids: the length at 0 and the
                // type at 2 match the packet, and the damage is confined to the body.
                BitConverter.GetBytes((ushort)length).CopyTo(frame, 0);
                BitConverter.GetBytes(type).CopyTo(frame, 2);
                // Warnings pile up over the whole run, so the limit of one is measured from the
                // count just before this frame.
                int before = rig.Warnings.Count;
                rig.Controller.Handle(new GamePacket(type, frame));
                Assert.True(rig.Warnings.Count - before <= 1, type + " of " + length + " bytes: " + string.Join(" / ", rig.Warnings.Skip(before)));
                // A tick after each 16th frame makes the controller's update work on whatever
                // state the damaged frames left behind.
                if (++sent % 16 == 0) rig.Run(1.0 / 30);
            }
        rig.Run(1);
    }

    /// <summary>
    /// The cell travels packed in one number, x in the low 16 bits and y in the high ones: 500 |
    /// 500 &lt;&lt; 16 is 32768500. Handle still returns true, because a refused placement counts
    /// as a message taken.
    /// </summary>
    [Theory]
    [InlineData(DataAction.SetLocation)]
    [InlineData(DataAction.Teleport)]
    [InlineData(DataAction.NewCoordinates)]
    public async Task APlacementOffTheDrawnMapIsIgnoredWithOneWarning(DataAction action)
    {
        await using var h = await AppHarness.InLivingWorld();
        var world = h.App.Controller.World;
        var at = (world.HeroX, world.HeroY);
        // Entering the world may already have logged warnings; they are counted here and skipped
        // below, so the check sees just the new lines.
        int warnings = h.LogLines.Count(l => l.StartsWith("WARN ", StringComparison.Ordinal));
        var frame = WireOstra.Incoming(ServerMessages.Action(0, world.HeroId, world.MapId, 500 | 500u << 16, 0, (ushort)action));
        Assert.True(h.App.Controller.Handle(new GamePacket(Msg.Action, frame)));
        Assert.Equal(at, (world.HeroX, world.HeroY));
        Assert.Single(h.LogLines.Where(l => l.StartsWith("WARN ", StringComparison.Ordinal)).Skip(warnings),
            l => l.Contains("500,500 lies outside map 1002", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ASpawnOfTheHeroOffTheDrawnMapIsIgnoredWithOneWarning()
    {
        await using var h = await AppHarness.InLivingWorld();
        var world = h.App.Controller.World;
        var at = (world.HeroX, world.HeroY);
        int version = world.Version;
        int warnings = h.LogLines.Count(l => l.StartsWith("WARN ", StringComparison.Ordinal));
        // 32768 is the first value past the signed 16-bit range. The warning must show it as
        // 32768, so the coordinate has to stay unsigned all the way.
        var spawn = new SpawnEntity { Id = world.HeroId, Name = "Aldric", Lookface = 11003, X = 32768, Y = 1, Life = 100 };
        Assert.True(h.App.Controller.Handle(new GamePacket(Msg.SpawnEntity, WireOstra.Incoming(ServerMessages.Spawn(spawn)))));
        Assert.Equal(at, (world.HeroX, world.HeroY));
        // An ignored spawn must not count as a change of the world either, so the version stays
        // put.
        Assert.Equal(version, world.Version);
        Assert.Single(h.LogLines.Where(l => l.StartsWith("WARN ", StringComparison.Ordinal)).Skip(warnings),
            l => l.Contains("spawn at 32768,1 lies outside map 1002; ignored", StringComparison.Ordinal));

        // A spawn of the hero on the map still places it.
        spawn.X = (ushort)(at.HeroX + 1);
        // The same record is sent again with nothing but its cell changed, which shows that the
        // position alone caused the refusal.
        spawn.Y = (ushort)at.HeroY;
        h.App.Controller.Handle(new GamePacket(Msg.SpawnEntity, WireOstra.Incoming(ServerMessages.Spawn(spawn))));
        Assert.Equal((at.HeroX + 1, at.HeroY), (world.HeroX, world.HeroY));
    }

    /// <summary>
    /// The rows sit on both sides of each edge: 20 + 17 = 37 is kept and 38 is not, 20 - 18 = 2 is
    /// kept and 1 is not. The last row gives 20 + 65515 = 65535, the largest value a 16-bit
    /// coordinate holds.
    /// </summary>
    [Theory]
    // offsets from the hero at 20,20: the part of the map the server shows is -18..17 on both axes
    [InlineData(17, 0, true)]
    [InlineData(18, 0, false)]
    [InlineData(-18, -18, true)]
    [InlineData(-19, 0, false)]
    [InlineData(0, 18, false)]
    [InlineData(65515, 65515, false)]
    public void APlayerOrMonsterSpawnedOutsideTheHerosSightIsNotKept(int dx, int dy, bool kept)
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Spawn(400001, "Pheasant", 20 + dx, 20 + dy));
        rig.Deliver(ControllerRig.Spawn(1000300, "Bryn", 20 + dx, 20 + dy));
        Assert.Equal(kept, rig.World.Entities.ContainsKey(400001));
        Assert.Equal(kept, rig.World.Entities.ContainsKey(1000300));
        // A known entity spawned again out of sight goes, as a walk out of it would take it.
        rig.Deliver(ControllerRig.Spawn(400002, "Pheasant", 21, 20));
        rig.Deliver(ControllerRig.Spawn(400002, "Pheasant", 20 + dx, 20 + dy));
        Assert.Equal(kept, rig.World.Entities.ContainsKey(400002));
        // Being out of sight is ordinary traffic, so it is dropped without a warning, unlike a
        // hero placed off the map.
        Assert.Empty(rig.Warnings);
    }

    /// <summary>
    /// The pheasant and the elder enter first. The elder stands 30 cells off and gives up its place
    /// when the table fills, so the pheasant and MaxEntities - 1 flooders remain, and the other 501
    /// flooders are turned away.
    /// </summary>
    [Fact]
    public void AFloodInSightFillsTheTableOnceOutOfSightFirstAndPushesNothingSeenOut()
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Spawn(400001, "Pheasant", 21, 20));
        // An NPC stays however far off it stands, until room is needed.
        rig.Deliver(ServerMessages.Npc(2005, 50, 50, 1200, 2, "Far Elder"));
        Assert.True(rig.World.Entities.ContainsKey(2005));
        int flood = Culling.MaxEntities + 500;
        // The flooders share the 100 cells from 15,15 to 24,24, well inside sight, so the size of
        // the table decides and not the distance. Number 37, for example, stands at 22,18.
        for (uint i = 0; i < flood; i++) rig.Deliver(ControllerRig.Spawn(1300000 + i, "Flooder", 15 + (int)(i % 10), 15 + (int)(i / 10 % 10)));
        var table = rig.World.Entities;
        Assert.Equal(Culling.MaxEntities, table.Count);
        Assert.True(table.ContainsKey(400001));
        Assert.False(table.ContainsKey(2005));
        Assert.True(table.ContainsKey(1300000));
        Assert.False(table.ContainsKey(1300000 + (uint)flood - 1));
        Assert.Single(rig.Warnings, w => w.Contains("entity table is full", StringComparison.Ordinal));
        // The line above counts matching warnings; this one demands that there is no other warning
        // besides.
        Assert.Single(rig.Warnings);
    }

    /// <summary>
    /// The records leave Location at 0, which is the bag. 20000 of them must yield one warning in
    /// total, not one per refused item.
    /// </summary>
    [Fact]
    public void ItemRecordsPastTheBagsPlacesAreNotKeptWithOneWarning()
    {
        using var rig = new ControllerRig().Entered();
        for (uint i = 0; i < 20000; i++)
            rig.Deliver(ServerMessages.ItemInfo(new ItemInfoPacket { Uid = 5000000 + i, ItemType = 1000000, Durability = 1, MaxDurability = 1, Action = ItemInfoPacket.AddItem }));
        var inventory = rig.World.Inventory;
        Assert.Equal(Inventory.BagSize, inventory.Bag().Count);
        // The first arrivals keep their places in order of arrival; later ones neither replace nor
        // reorder them.
        Assert.Equal(Enumerable.Range(0, Inventory.BagSize).Select(i => 5000000u + (uint)i), inventory.Bag().Select(i => i.Uid));
        Assert.Single(rig.Warnings, w => w.Contains("bag is full", StringComparison.Ordinal));
        Assert.Single(rig.Warnings);

        // A carried item still changes, and gear still goes on.
        rig.Deliver(ServerMessages.ItemInfo(new ItemInfoPacket { Uid = 5000000, ItemType = 1000000, Durability = 3, MaxDurability = 5, Action = ItemInfoPacket.Update }));
        Assert.Equal(3, inventory.Items[5000000].Durability);
        // Location 3 is a worn slot, so this item needs no place in the full bag.
        rig.Deliver(ServerMessages.ItemInfo(new ItemInfoPacket { Uid = 6000000, ItemType = 130009, Location = 3, Durability = 100, MaxDurability = 100, Action = ItemInfoPacket.AddItem }));
        Assert.Equal(6000000u, inventory.Worn(3)?.Uid);
        Assert.Equal(130009u, rig.World.HeroEquipment[3]);
    }
}
