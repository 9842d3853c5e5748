using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Game;
using Varnhold.Tests.Models;

using static Varnhold.Tests.App.Ui.CanvasShot;

namespace Varnhold.Tests.App.Ui;

/// <summary>
/// The whole HUD in the world with the sample hero and the sample packs: chat lines of several
/// channels with an emotion icon, the minimap over the sample map, the art globe, the status strip
/// with an animated icon and the skill ring open, drawn in a real window and checked pixel by pixel.
/// </summary>
[Collection("Display")]
public sealed class HudWorldScreenshotTests
{
    static readonly UiColor EffectColour = new(0.95f, 0.2f, 0.9f, 1);

    [DisplayFact]
    public async Task WholeHudInTheWorld()
    {
        using var dir = new TempFolder();
        var map = TestPacks.Maps(SampleMaps.Build()).Map(SampleMaps.ZivaRovuId)!;
        var flag = new Q9Writer().Part(EffectIconTests.Square("flag")).ToArray();
        var models = EffectIconTests.Pack("BlessFlag", 100, 0, EffectColour, ("flag.q9", flag));
        using var tables = new Tables(("magictype", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "resources", "magictype.txt"))));

        var loop = new FrameLoop(new WindowHost(W, H)) { ClearColor = new UiColor(6 / 255f, 9 / 255f, 10 / 255f) };
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        UiKit.CreateCanvas(ui, "WorldCanvas").SortingOrder = -1;
        var services = TestServices.Make(loop.Time, dir["prefs.json"]);
        services.Packs.Use(TestPacks.Ui(SampleUi.Build(SampleUi.DefaultItems)));
        var prefs = services.Prefs;
        var canvas = UiKit.CreateCanvas(ui, "UI", services: services);
        canvas.SortingOrder = 3;
        var hud = new HudScreen(UiKit.SafeArea(canvas), services, SampleHero.ExpToNext);
        var root = hud.RootTransform;

        var hero = SampleHero.Make(3);
        hero.Mana = 20;
        hero.Stamina = 80;
        hero.Status = StatusFlags.XpStart;
        hero.BlessedUntil = DateTime.Now.AddHours(3);
        hero.LuckyUntil = DateTime.Now.AddMinutes(20);
        hero.CounterKillKnown = true;
        var world = new Varnhold.Game.World();
        world.Reset(hero.Id);
        world.PlaceHero(SampleMaps.ZivaRovuId, 20, 20);
        uint id = 1;
        foreach (var (kind, x, y) in (ReadOnlySpan<(EntityKind, int, int)>)[(EntityKind.Player, 23, 20), (EntityKind.Monster, 20, 24), (EntityKind.Boss, 16, 19), (EntityKind.Npc, 21, 17)])
            world.Entities[id++] = new Entity { Id = id, Kind = kind, X = x, Y = y };
        foreach (ushort skill in (ushort[])[1000, 1001, 1005, 1040, 1045, 1046, 8001, 1110, 1020])
            world.Skills[skill] = 1;
        world.Version++;

        // The weapon and gear predicates are the world controller's; here every weapon test passes.
        var gear = new HeroGear { Holds = _ => true, HoldsBoth = _ => true, HoldsPair = () => true };
        var minimap = new Minimap(root, () => { });
        Func<float> now = () => (float)loop.Time.UnscaledTime;
        var items = new ItemBar(root, world.Inventory, _ => { }, prefs, now);
        new EmoteButton(root, items.NextBoxAt, ItemBar.BoxSize, _ => { }, prefs, now);
        var strip = new StatusStrip(root, loop.Time) { Hero = hero, RideVigor = "120", Models = () => models };
        var side = new SideMenu(root, _ => { }, new Dictionary<string, Action>());
        var attack = HudButton.Attack(side.Combat, new Vector2(1, 0), SkillBar.PadCentre, () => { });
        var ring = new SkillBar(side.Combat, _ => { }, now) { Gear = gear };
        ring.AimFromAttack(attack, () => { });
        ring.Badge(attack);
        side.CombatShown = true;
        ring.Rebuild(world, hero);

        hud.ShowHero(hero);
        hud.OnTalk(new TalkMessage { Type = ChatType.Team, Speaker = "Bryn", Hearer = "Aldric", Words = "on my way" });
        hud.OnTalk(new TalkMessage { Type = ChatType.World, Speaker = "Cid", Hearer = "ALLUSERS", Words = "selling <b>potions</b> #07 cheap" });
        hud.OnTalk(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = "The arena opens in 5 minutes." });
        hud.OnTalk(new TalkMessage { Type = ChatType.Guild, Speaker = "Dara", Hearer = "Aldric", Words = "meet at the gate" });

        using var tick = loop.AddInputHook(() =>
        {
            // The world controller's per-frame calls of the HUD widgets.
            hud.Tick();
            hud.FitChatBar(side.CombatShown);
            minimap.Tick(world, map);
            strip.Tick();
            items.Tick();
        }, 1);
        var shot = await Capture(loop, "hud-world");

        // Chat: the words in yellow, the team label in green, the emotion icon's yellow face over its placeholder.
        Assert.True(Count(shot, 500, 95, 1400, 200, p => p.R > 200 && p.G > 200 && p.B < 80) > 200, "chat words in yellow");
        Assert.True(Count(shot, 500, 95, 1400, 200, p => p.R < 60 && p.G > 200 && p.B < 60) > 30, "channel labels in green");
        var emotion = root.FindInChildren("Emotion")!;
        var e = emotion.ScreenBounds;
        Assert.True(Count(shot, e.XMin, e.YMin, e.XMax, e.YMax, p => p.R > 220 && p.G > 170 && p.G < 230 && p.B < 90) > 40, "emotion icon");

        // Minimap: the gold hero dot at the centre over the green sample map, a boss dot in violet.
        var centre = new Vector2(W - 130, H - 110);
        Near(Minimap.HeroDot, At(shot, centre.X, centre.Y), "hero dot");
        Assert.True(Count(shot, centre.X - 100, centre.Y - 100, centre.X + 100, centre.Y + 100, p => p.G > 100 && p.R < 110 && p.B < 80) > 2000, "map picture");
        Assert.True(Count(shot, centre.X - 140, centre.Y - 105, centre.X + 140, H, p => p.R > 200 && p.B > 230 && p.G < 110) > 20, "boss dot");

        // Globe: the life column a quarter full in red, the mana column a sixth full in blue, dark glass above.
        var life = At(shot, 110, 95);
        Assert.True(life.R > 90 && life.R > 3 * life.G, $"life fill, got {life}");
        var glass = At(shot, 110, 200);
        Assert.True(glass.R < 60, $"glass above the life fill, got {glass}");
        var mana = At(shot, 160, 85);
        Assert.True(mana.B > 90 && mana.B > 2 * mana.R, $"mana fill, got {mana}");
        Assert.True(Count(shot, 18, 22, 262, 308, p => p.R > 200 && p.G > 160 && p.B > 80 && p.B < 150) > 200, "gold globe frame");

        // Status strip: the blessing's animated icon in its first slot, the mounting slot's picture beside it.
        var bless = At(shot, 596 + 29, H - 24 - 29);
        Assert.True(bless.R > 180 && bless.B > 170 && bless.G < 140, $"blessing effect icon, got {bless}");
        Assert.True(Count(shot, 596 + 66, H - 24 - 58, 596 + 66 + 58, H - 24, p => p.R > 200 && p.G > 160 && p.B < 130) > 40, "mounting picture's gold frame");

        // Skill ring: every skill has its icon in the sample pack; the first ring button (Thunder) shows its
        // icon in full colour, a skill the hero cannot pay (Fire) its icon greyed; the XP arc is up. The
        // icons are sampled on their plain badge, 20 of their 64 pixels left of the middle.
        var first = SkillBar.At(92, SkillBar.Radius) + new Vector2(W, 0);
        Near(Badge(1000, 1), At(shot, first.X - 20 * SkillBar.Diameter / 64, first.Y), "ready skill's icon");
        var fire = SkillBar.At(120, SkillBar.Radius) + new Vector2(W, 0);
        Near(Badge(1001, SkillBar.Greyed.R), At(shot, fire.X - 20 * SkillBar.Diameter / 64, fire.Y), "greyed icon of the skill the hero cannot pay");
        var xp = SkillBar.At(122, SkillBar.XpRadius) + new Vector2(W, 0);
        Assert.True(Count(shot, xp.X - 60, xp.Y - 60, xp.X + 60, xp.Y + 60, p => p.B > 150) > 500, "XP arc button");
        Assert.True(At(shot, W - 180, 216 + 60).R > 100, "attack button");
    }

    /// <summary>A skill icon's badge colour (at (12, 32) of its picture), tinted by <paramref name="tint"/>.</summary>
    static UiColor Badge(int skill, float tint)
    {
        var p = SkillArt.Icon(skill).Pixels.Get(12, 32);
        return new UiColor(p.R / 255f * tint, p.G / 255f * tint, p.B / 255f * tint);
    }
}
