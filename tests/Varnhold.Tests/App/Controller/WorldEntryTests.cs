/*
 * Logs the Tester account into a LivingWorld through the app harness and checks the client's world
 * model, first after one entry and then after a logout and a second entry. State reaches the
 * client while the app is played, so PlayUntil waits for a named condition before the exact values
 * are asserted.
 */
using DevRealm;
using DevRealm.Living;
using Varnhold.App;
using Varnhold.App.Shell;
using Varnhold.Game;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.App.Controller;

/// <summary>The hero enters the test realm's living world: located, greeted, shown what stands around it.</summary>
[Collection(LiveRealm.Name)]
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

    [Fact]
    public async Task AHeroThatLogsOutAndInAgainFindsItsCellBagGearAndSilverAsTheyWere()
    {
        // Declared before the harness, so it is released only after the harness has been disposed:
        // using declarations unwind in reverse order.
        using var catalogs = CatalogLock.Hold();
        var world = new LivingWorld();
        world.OpenMarket();
        await using var h = new AppHarness(world: world);
        h.EnterWorld(DevAccount.Tester);
        var c = h.App.Controller;
        var w = c.World;
        h.PlayUntil(() => w.Entities.ContainsKey(LivingWorld.BlacksmithId) && w.Inventory.Items.Count == 13 && c.Hero?.Money == LivingWorld.KitMoney,
            "the market and the kit");
        c.AutoTestMenu("npc:1001:buy0");
        h.PlayUntil(() => w.Inventory.Items.Count == 14, "the bought weapon");
        c.AutoTestMenu("moveto:22,21");
        h.PlayUntil(() => (w.HeroX, w.HeroY) == (22, 21), "the walk");
        // Sorted by Uid so that the later comparison depends on the items alone and not on the
        // order in which the dictionary lists them.
        var before = w.Inventory.Items.Values.Select(i => (i.Uid, i.Type, i.Location)).OrderBy(i => i.Uid).ToList();
        uint money = c.Hero!.Money;
        Assert.True(money < LivingWorld.KitMoney);

        c.AutoTestLogoutOpen(false);
        c.AutoTestLogoutPress(false);
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        // The client is back at the login state while the realm may still hold the hero. Waiting
        // for null here makes the second entry a fresh one.
        h.Until(() => world.Hero(DevAccount.Tester.Id) == null, "the realm letting the hero go");

        h.EnterWorld(DevAccount.Tester);
        h.PlayUntil(() => w.Inventory.Items.Count == 14 && c.Hero?.Money == money && (w.HeroX, w.HeroY) == (22, 21), "the hero as it left");
        Assert.Equal(before, w.Inventory.Items.Values.Select(i => (i.Uid, i.Type, i.Location)).OrderBy(i => i.Uid).ToList());
    }
}
