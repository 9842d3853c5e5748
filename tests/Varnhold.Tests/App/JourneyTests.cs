using DevRealm.Living;
using DevRealm.Registration;
using Varnhold.App.Shell;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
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
/// pointer events as a player's clicks, drags and typing would be, each step checked by what the
/// player would see: a new account and hero, the market, a fight, a skill, another player to
/// whisper, trade and team with, the portal, every side-menu window, a setting, logging out and
/// coming back to find everything as it was.
/// </summary>
[Collection(LiveRealm.Name)]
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
        h.Click(world.LocalToScreenPoint(world.Rect.Center + WorldView.Project(x - w.HeroX, y - w.HeroY)));
    }

    /// <summary>Typing into a field as a player would: a click on it, the characters, then Return.</summary>
    private static void Type(AppHarness h, InputField field, string text)
    {
        h.Tap(field.Node);
        var events = h.App.Ui.Events;
        field.Text = "";
        foreach (var c in text) events.TextInput(c);
    }

    /// <summary>What the HUD chat log shows.</summary>
    private static string ChatLog(AppHarness h) => h.App.Hud.RootTransform.Find("Chat")!.GetComponentInChildren<Label>(true)!.Text;

    [Fact]
    public async Task FromANewAccountThroughTheWorldAndBackAgain()
    {
        using var catalogs = CatalogLock.Hold();
        var world = new LivingWorld();
        world.OpenMarket();
        world.OpenSociety();
        await using var h = new AppHarness(world: world);
        await using var registration = new RegistrationServer { Realm = h.Realm.Accounts }.Start();
        var app = h.App;
        var c = app.Controller;
        var w = c.World;

        // A new account, registered from the login screen; its name and password land in the login fields.
        app.Register.ServicePort = registration.Port;
        h.Press("NEW ADVENTURER?   REGISTER");
        Assert.True(app.Register.Visible);
        Type(h, app.Register.AccountField, "wayfarer_1");
        Type(h, app.Register.PasswordField, "Journey123");
        Type(h, app.Register.ConfirmField, "Journey123");
        h.Press("REGISTER");
        h.Until(() => !app.Register.Busy && h.Status.StartsWith("Account ", StringComparison.Ordinal), "the registration");
        Assert.Equal("Account wayfarer_1 created. Tap ENTER THE REALM.", h.Status);
        Assert.StartsWith("<color=#7dff7d>Account created.</color> Recovery code", app.Register.Status);
        h.Press("BACK");
        Assert.False(app.Register.Visible);

        // Logging in with it leads to hero creation, then into the world.
        h.Press("ENTER THE REALM");
        h.Until(() => app.CurrentState == GameApp.State.Create, "the creation screen");
        app.Create.Name = "Wayfarer";
        app.SendRegister();
        h.Until(() => app.CurrentState == GameApp.State.InGame, "the new hero in the world");
        h.PlayUntil(() => app.WorldView.MapReady && w.Entities.ContainsKey(LivingWorld.BlacksmithId) && w.Entities.ContainsKey(LivingWorld.SelaId)
            && w.Inventory.Items.Count == 13, "the market, Sela, the drawn map and the kit");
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
        h.Press("Buy");
        h.PlayUntil(() => w.Inventory.Items.Values.Any(i => i.Type == Blade) && c.Hero.Money < silver, "the bought blade");
        c.Shop.Visible = false;

        // The blade is worn by a drag from the bag onto the weapon slot.
        h.Tap(h.Find("HudBag"));
        Assert.True(c.Bag.Visible);
        var cells = Cells(c.Bag.Root);
        int bladeAt = w.Inventory.Bag().FindIndex(i => i.Type == Blade);
        h.Drag(cells[Inventory.GearSlots.Count + bladeAt], cells[Inventory.GearSlots.ToList().IndexOf(4)]);
        h.PlayUntil(() => w.Inventory.Worn(4)?.Type == Blade, "the blade worn");
        h.Tap(h.Find("HudBag"));
        Assert.False(c.Bag.Visible);

        // A fight: the nearest pheasant is clicked, fought until it dies, and what it drops is picked up.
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

        // A skill from the ring: Thunder on the nearest monster costs mana.
        int mana = c.Hero.Mana;
        h.Tap(c.SkillBar.Buttons.First(b => b.Skill.Id == 1000).Drag.Node);
        h.PlayUntil(() => c.Hero.Mana < mana, "the mana Thunder costs");
        h.Tap(h.Find("HudFight"));
        Assert.False(c.Menu.CombatShown);

        // Sela, another player: a whisper and her answer, a trade, a team.
        var line = c.ChatBar.Line;
        Type(h, line, "@Sela well met");
        app.Ui.Events.Key(UiKey.Return);
        h.PlayUntil(() => c.WhisperWindow.Talks.Any(t => t.Name == LivingWorld.SelaName && t.Lines.Any(l => !l.Mine)), "Sela's answer");
        Assert.Contains("Trade or team", ChatLog(h));

        var sela = w.Entities[LivingWorld.SelaId];
        c.OnEntityTapped(sela);
        Assert.Equal(LivingWorld.SelaName, c.PlayerMenu.Title);
        h.Press("Trade");
        h.PlayUntil(() => c.Trade.Visible && c.Trade.TheirLine.Contains("20 KVs", StringComparison.Ordinal), "Sela's offer on the trade table");
        h.Press("ACCEPT");
        h.PlayUntil(() => !c.Trade.Visible, "the trade closed");
        Assert.Equal("Trade closed.", c.StatusText);
        h.PlayUntil(() => w.Inventory.Bag().Any(i => i.Type == LivingWorld.SelaTradeItem), "Sela's ring in the bag");

        c.OnEntityTapped(sela);
        h.Press("Ask to join their team");
        h.PlayUntil(() => w.Social.InTeam && w.Social.Team.Count == 2, "Sela's team");
        h.Play(0.1);
        Assert.Equal(LivingWorld.SelaName, c.TeamHud.NameAt(0));

        // Through the portal to Castle City.
        c.AutoTestMenu("portal");
        h.PlayUntil(() => w.MapId == SampleMaps.CastleCityId && app.WorldView.Map?.Name == "castlecity" && !c.MapCover.Visible, "Castle City drawn", 60);

        // Every side-menu window, once: a tap opens it, a second closes it.
        foreach (var (button, shown) in new (string, Func<bool>)[]
        {
            ("More", () => c.SocialWindow.Visible), ("Arena", () => c.Info.Title?.StartsWith("Arena", StringComparison.Ordinal) == true),
            ("Credit", () => c.Credit.Visible), ("Events", () => c.Info.Title?.StartsWith("Events", StringComparison.Ordinal) == true),
            ("Outfit", () => c.Observe.Visible), ("Status", () => c.StatusWindow.Visible), ("Shop", () => c.Shop.Visible), ("Bag", () => c.Bag.Visible),
            ("Guild", () => c.GuildWindow.Visible || c.Info.Title?.StartsWith("Guild", StringComparison.Ordinal) == true),
            ("Skills", () => c.SkillsWindow.Visible), ("Rank", () => c.Nobility.Visible), ("Workshop", () => c.Workshop.Visible),
        })
        {
            h.Press(button.ToUpperInvariant());
            Assert.True(shown(), button + " opens its window");
            c.AutoTestMenu(button);
            h.Play(0.1);
            Assert.False(shown(), button + " closes its window");
        }

        // A setting: monster names always shown, stored at once.
        h.Press("SETTINGS");
        Assert.True(c.Settings.Visible);
        h.Press("Monster names");
        Assert.Equal(1, new Preferences(h.PrefsFile).GetInt("set.showName", 0));
        Assert.True(app.WorldView.AlwaysShowNames);

        // Logging out from the settings window ...
        var bagBefore = w.Inventory.Items.Values.Select(i => (i.Uid, i.Type, i.Location)).OrderBy(i => i.Uid).ToList();
        uint silverBefore = c.Hero.Money;
        var cellBefore = (w.MapId, w.HeroX, w.HeroY);
        h.Press("LOG OUT");
        Assert.True(c.LogoutPrompt.Visible);
        h.Press("LOG OUT");
        Assert.Equal((GameApp.State.Login, "Logged out."), (app.CurrentState, h.Status));
        h.Until(() => world.Hero(w.HeroId) == null, "the realm letting the hero go");

        // ... and back: the same hero, bag, silver, place and setting.
        Type(h, app.Login.Password, "Journey123");
        h.Press("ENTER THE REALM");
        h.Until(() => app.CurrentState == GameApp.State.InGame, "the hero back in the world");
        h.PlayUntil(() => w.Inventory.Items.Count == bagBefore.Count && c.Hero?.Money == silverBefore && w.MapId == cellBefore.MapId,
            "the hero as it left");
        Assert.Equal("Wayfarer", c.Hero!.Name);
        Assert.Equal(bagBefore, w.Inventory.Items.Values.Select(i => (i.Uid, i.Type, i.Location)).OrderBy(i => i.Uid).ToList());
        Assert.Equal(cellBefore, (w.MapId, w.HeroX, w.HeroY));
        Assert.Equal(Blade, w.Inventory.Worn(4)?.Type);
        Assert.True(app.WorldView.AlwaysShowNames);
        h.Press("SETTINGS");
        Assert.True(c.Settings.Root.FindInChildren("set.showName")!.FindInChildren("Tick")!.GetComponent<Image>()!.Enabled);
    }
}
