using DevRealm;
using DevRealm.Living;
using Varnhold.App;
using Varnhold.Game;

namespace Varnhold.Tests.App.Controller;

/// <summary>The hero enters the test realm's living world: located, greeted, shown what stands around it.</summary>
[Collection("AppState")]
public sealed class WorldEntryTests
{
    [Fact]
    public async Task TheHeroIsPlacedAndSeesTheMonstersTheNpcAndTheWanderer()
    {
        await using var h = new AppHarness(world: new LivingWorld());
        h.EnterWorld(DevAccount.Tester);
        var w = h.App.Controller.World;
        h.PlayUntil(() => w.MapId == 1002 && w.Entities.ContainsKey(LivingWorld.NpcId), "the surroundings");
        Assert.Equal((20, 20), (w.HeroX, w.HeroY));
        Assert.Equal(EntityKind.Npc, w.Entities[LivingWorld.NpcId].Kind);
        Assert.Equal(EntityKind.Player, w.Entities[LivingWorld.WandererId].Kind);
        Assert.Contains(w.Entities.Values, e => e.Kind == EntityKind.Monster && e.Name == "Pheasant" && e.MaxLife == 33);
        Assert.Equal(100, h.App.Controller.Hero!.MaxLife);
        h.PlayUntil(() => h.App.Controller.World.Skills.Count == 3, "the skills");
    }
}
