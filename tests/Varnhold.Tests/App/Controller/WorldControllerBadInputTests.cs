using DevRealm.Wire;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.App.Controller;

/// <summary>What the server may send wrong: damaged frames, unknown entities, cells off the map. None of it throws or moves the hero.</summary>
[Collection("AppState")]
public sealed class WorldControllerBadInputTests
{
    private static readonly ushort[] InWorldTypes =
    [
        1005, 1008, 1009, 1010, 1014, 1015, 1017, 1019, 1022, 1023, 1025, 1026, 1033, 1056, 1101, 1102, 1103, 1105, 1106, 1107, 1108,
        1109, 2030, 2032, 2044, 2045, 2046, 2048, 2064, 2065, 2066, 2067, 65001,
    ];

    [Fact]
    public void DamagedFramesOfEveryInWorldMessageNeverThrowAndLogAtMostOneLineEach()
    {
        using var rig = new ControllerRig().Entered();
        rig.Deliver(ControllerRig.Spawn(400001, "Pheasant", 21, 20));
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
                BitConverter.GetBytes((ushort)length).CopyTo(frame, 0);
                BitConverter.GetBytes(type).CopyTo(frame, 2);
                int before = rig.Warnings.Count;
                rig.Controller.Handle(new GamePacket(type, frame));
                Assert.True(rig.Warnings.Count - before <= 1, type + " of " + length + " bytes: " + string.Join(" / ", rig.Warnings.Skip(before)));
                if (++sent % 16 == 0) rig.Run(1.0 / 30);
            }
        rig.Run(1);
    }

    [Theory]
    [InlineData(DataAction.SetLocation)]
    [InlineData(DataAction.Teleport)]
    [InlineData(DataAction.NewCoordinates)]
    public async Task APlacementOffTheDrawnMapIsIgnoredWithOneWarning(DataAction action)
    {
        await using var h = await AppHarness.InLivingWorld();
        var world = h.App.Controller.World;
        var at = (world.HeroX, world.HeroY);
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
        var spawn = new SpawnEntity { Id = world.HeroId, Name = "Aldric", Lookface = 11003, X = 32768, Y = 1, Life = 100 };
        Assert.True(h.App.Controller.Handle(new GamePacket(Msg.SpawnEntity, WireOstra.Incoming(ServerMessages.Spawn(spawn)))));
        Assert.Equal(at, (world.HeroX, world.HeroY));
        Assert.Equal(version, world.Version);
        Assert.Single(h.LogLines.Where(l => l.StartsWith("WARN ", StringComparison.Ordinal)).Skip(warnings),
            l => l.Contains("spawn at 32768,1 lies outside map 1002; ignored", StringComparison.Ordinal));

        // A spawn of the hero on the map still places it.
        spawn.X = (ushort)(at.HeroX + 1);
        spawn.Y = (ushort)at.HeroY;
        h.App.Controller.Handle(new GamePacket(Msg.SpawnEntity, WireOstra.Incoming(ServerMessages.Spawn(spawn))));
        Assert.Equal((at.HeroX + 1, at.HeroY), (world.HeroX, world.HeroY));
    }
}
