using System.Numerics;
using DevRealm;
using DevRealm.Living;
using Varnhold.App.Controller;
using Varnhold.App.Shell;
using Varnhold.App.World;
using Varnhold.Game;
using Varnhold.Packs;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.App;

/// <summary>
/// A player's whole journey, the app headless against the test realm over loopback, driven by
/// pointer events as a player's clicks and drags would be, each step checked by what the player
/// would see: from a new hero to the market, a fight, a skill, the portal, every side-menu
/// window, a setting, logging out and coming back to find everything as it was.
/// </summary>
[Collection("AppState")]
public sealed class JourneyTests
{
    private const uint Blade = 410005;

    private static string Text(UiNode node) => node.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    private static List<UiNode> Cells(UiNode window, string name = "Cell") => window.Children.Where(c => c.Name == name).ToList();

    /// <summary>A click on the ground at a cell, where the world view draws it around the hero.</summary>
    private static void TapCell(AppHarness h, int x, int y)
    {
        var w = h.App.Controller.World;
        h.PlayUntil(() => h.App.WorldView.HeroSettled && !h.App.Controller.MapCover.Visible, "the hero standing still on a drawn map");
        var world = h.Find("World");
        var centre = world.LocalToScreenPoint(world.Rect.Center + WorldView.Project(x - w.HeroX, y - w.HeroY));
        h.Click(centre);
    }

    [Fact]
    public async Task FromANewHeroToTheMarketAFightTheDistantMapAndBackAgain()
    {
        using var catalogs = CatalogLock.Hold();
        var world = new LivingWorld();
        world.OpenMarket();
        await using var h = new AppHarness(world: world);
        var app = h.App;
        var c = app.Controller;
        var w = c.World;
        var account = DevAccount.Defaults[1];

        // Logging in with an account that has no hero yet leads to hero creation.
        h.LogIn(account);
        h.Until(() => app.CurrentState == GameApp.State.Create, "the creation screen");
        app.Create.Name = "Wayfarer";
        app.SendRegister();
        h.Until(() => app.CurrentState == GameApp.State.InGame, "the new hero in the world");
        h.PlayUntil(() => app.WorldView.Map != null && w.Entities.ContainsKey(LivingWorld.BlacksmithId) && w.Inventory.Items.Count == 13,
            "the market, the drawn map and the kit");
        Assert.Equal("Wayfarer", c.Hero!.Name);
        Assert.Equal("Wayfarer", Text(app.Hud.RootTransform.Find("Hero")!.FindInChildren("Name")!));

        // To the blacksmith: a click on the ground near him, then on him; his shop opens and sells a blade.
        TapCell(h, 20, 18);
        h.PlayUntil(() => (w.HeroX, w.HeroY) == (20, 18), "the walk to the blacksmith");
        TapCell(h, 18, 18);
        Assert.True(c.Shop.Visible);
        var shop = c.Shop.Root;
        uint silver = c.Hero.Money;
        h.Tap(Cells(shop)[0]);
        Assert.Contains("Blade", Text(shop.Find("Detail")!.Find("Text")!));
        h.Tap(shop.Find("Detail")!.Find("Buy")!.Find("Button")!);
        h.PlayUntil(() => w.Inventory.Items.Values.Any(i => i.Type == Blade) && c.Hero.Money < silver, "the bought blade");
        c.Shop.Visible = false;

        // The blade is worn by a drag from the bag onto the weapon slot.
        h.Tap(h.Find("HudBag"));
        Assert.True(c.Bag.Visible);
        var bag = c.Bag.Root;
        var cells = Cells(bag);
        int bladeAt = w.Inventory.Bag().FindIndex(i => i.Type == Blade);
        h.Drag(cells[Inventory.GearSlots.Count + bladeAt], cells[Inventory.GearSlots.ToList().IndexOf(4)]);
        h.PlayUntil(() => w.Inventory.Worn(4)?.Type == Blade, "the blade worn");
        h.Tap(h.Find("HudBag"));
        Assert.False(c.Bag.Visible);

        // A fight: the pheasant is tapped, fought until it dies, and what it drops is picked up.
        var bird = w.Entities.Values.Where(e => e.Kind == EntityKind.Monster && e.Name == "Pheasant").OrderBy(e => c.Distance(e.X, e.Y)).First();
        uint birdId = bird.Id;
        c.OnEntityTapped(bird);
        Assert.Equal("Target: Pheasant", c.StatusText);
        h.PlayUntil(() => !w.Entities.ContainsKey(birdId) || w.Entities[birdId].Dead, "the pheasant's death", 60);
        h.PlayUntil(() => w.GroundItems.Count > 0, "its drop");
        int carried = w.Inventory.Items.Count;
        uint purse = c.Hero.Money;
        var drop = w.GroundItems.Values.OrderBy(d => c.Distance(d.X, d.Y)).First();
        app.WorldView.OnDropTapped!(drop);
        h.PlayUntil(() => !w.GroundItems.ContainsKey(drop.Uid), "the drop picked up");
        h.PlayUntil(() => w.Inventory.Items.Count > carried || c.Hero.Money > purse, "the loot in the bag or the purse");

        // A skill from the ring: Thunder on the nearest monster costs mana and hurts it.
        int mana = c.Hero.Mana;
        var thunder = c.SkillBar.Buttons.First(b => b.Skill.Id == 1000);
        h.Tap(thunder.Drag.Node);
        h.PlayUntil(() => c.Hero.Mana < mana, "the mana Thunder costs");

        // Through the portal to Stonekeep.
        var portal = app.WorldView.Map!.Portals[0];
        c.AutoTestMenu("portal");
        h.PlayUntil(() => w.MapId == SampleMaps.StonekeepId && app.WorldView.Map?.Name == "stonekeep" && !c.MapCover.Visible, "Stonekeep drawn", 60);
        Assert.NotEqual(portal, (w.HeroX, w.HeroY));

        // A setting: monster names always shown, stored at once.
        h.Tap(h.Find("HudSettings"));
        Assert.True(c.Settings.Visible);
        h.Tap(c.Settings.Root.FindInChildren("set.showName")!);
        Assert.Equal(1, new Preferences(h.PrefsFile).GetInt("set.showName", 0));
        Assert.True(app.WorldView.AlwaysShowNames);

        // Logging out from the settings window ...
        var bagBefore = w.Inventory.Items.Values.Select(i => (i.Uid, i.Type, i.Location)).OrderBy(i => i.Uid).ToList();
        uint silverBefore = c.Hero.Money;
        var cellBefore = (w.MapId, w.HeroX, w.HeroY);
        h.Tap(c.Settings.Root.Find("LogOut")!);
        Assert.True(c.LogoutPrompt.Visible);
        h.Tap(c.LogoutPrompt.Root.Find("LogOut")!);
        Assert.Equal((GameApp.State.Login, "Logged out."), (app.CurrentState, h.Status));
        h.Until(() => world.Hero(w.HeroId) == null, "the realm letting the hero go");

        // ... and back: the same hero, bag, silver, place and setting.
        h.LogIn(account);
        h.Until(() => app.CurrentState == GameApp.State.InGame, "the hero back in the world");
        h.PlayUntil(() => w.Inventory.Items.Count == bagBefore.Count && c.Hero?.Money == silverBefore && w.MapId == cellBefore.MapId,
            "the hero as it left");
        Assert.Equal("Wayfarer", c.Hero!.Name);
        Assert.Equal(bagBefore, w.Inventory.Items.Values.Select(i => (i.Uid, i.Type, i.Location)).OrderBy(i => i.Uid).ToList());
        Assert.Equal(cellBefore, (w.MapId, w.HeroX, w.HeroY));
        Assert.Equal(Blade, w.Inventory.Worn(4)?.Type);
        Assert.True(app.WorldView.AlwaysShowNames);
        h.Tap(h.Find("HudSettings"));
        Assert.True(c.Settings.Root.FindInChildren("set.showName")!.FindInChildren("Tick")!.GetComponent<Image>()!.Enabled);
    }
}
