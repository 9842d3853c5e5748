using DevRealm.Living;
using DevRealm.Wire;
using Varnhold.Game;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.DevRealm;

/// <summary>The test realm's living world on its own clock, spoken to in wire frames.</summary>
public sealed class LivingWorldTests
{
    private const uint HeroId = 1000001;

    [Fact]
    public void LootLiesItsTimeThenLeavesTheGroundForEveryoneOnTheMap()
    {
        var world = new LivingWorld();
        var frames = new List<byte[]>();
        world.Enter(new HeroInfo { Id = HeroId, Name = "Aldric", Lookface = 11003 }, frames.Add);
        world.Receive(HeroId, ServerMessages.Action(0, HeroId, 0, 0, 0, (ushort)DataAction.SetLocation));
        uint uid = world.Lay(1002, 22, 22, 1000000);

        world.Advance(LivingWorld.DropSeconds - 1);
        Assert.Contains(world.Drops(), d => d.Uid == uid);
        Assert.DoesNotContain(GroundItems(frames), g => g.Uid == uid && g.Action == GroundItemPacket.Delete);

        world.Advance(2);
        Assert.DoesNotContain(world.Drops(), d => d.Uid == uid);
        Assert.Single(GroundItems(frames), g => g.Uid == uid && g.Action == GroundItemPacket.Delete);
    }

    private static IEnumerable<GroundItemPacket> GroundItems(List<byte[]> frames) =>
        frames.Select(WireOstra.Incoming).Where(f => WireCodec.U16(f, 2) == Msg.GroundItem).Select(GroundItemPacket.Parse);
}
