using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Items;
using Varnhold.App.Windows.Social;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Controller;
using Varnhold.Tests.App.Create;
using Varnhold.Tests.Game;
using Varnhold.Tests.Models;

using static Varnhold.Tests.App.Ui.LongTexts;

namespace Varnhold.Tests.App.Ui;

/// <summary>
/// Every label of the HUD, of every window and of the creation screen, at 1280 x 720 and 800 x
/// 600, filled with the longest texts the game can hold: no text outside its rect or the window,
/// over another label's text or under a control, or drawn below the legible size.
/// </summary>
public sealed class LabelFitTests
{
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 800, 600 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_label_of_the_HUD_fits(int width, int height)
    {
        using var world = new LongWorld(width, height);
        world.Run();
        var root = world.Rig.Hud.RootTransform;
        Assert.True(LabelWalk.Texts(root).Count > 40, "the HUD's labels are walked");
        var faults = LabelWalk.Faults(root, new Vector2(width, height));
        Assert.True(faults.Count == 0, width + " x " + height + ":\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_label_of_every_window_fits(int width, int height)
    {
        using var world = new LongWorld(width, height);
        world.Run();
        var windows = Windows(world.Rig.Hud.RootTransform);
        Assert.True(windows.Count > 20, "the windows are found");
        var faults = new List<string>();
        foreach (var window in windows)
        {
            Open(window);
            world.Run(4);
            foreach (var fault in LabelWalk.Faults(window.Root, new Vector2(width, height)))
                faults.Add(window.GetType().Name + ": " + fault);
            window.Hide();
        }
        Assert.True(faults.Count == 0, width + " x " + height + ":\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_label_of_the_creation_screen_fits(int width, int height)
    {
        using var f = new CreateFixture(width: width, height: height);
        f.Screen.Visible = true;
        f.Frames(2);
        f.Screen.Name = Name16;
        f.Screen.SetStatus(Words255);
        f.Frames(3);
        var root = f.Screen.RootTransform;
        // The screen's words are art; its labels are the typed name and the server's refusal.
        Assert.NotEmpty(LabelWalk.Texts(root));
        var faults = LabelWalk.Faults(root, new Vector2(width, height));
        Assert.True(faults.Count == 0, width + " x " + height + ":\n" + string.Join("\n", faults));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_embed_button_fits_the_longest_gem_name(int width, int height)
    {
        using var world = new LongWorld(width, height);
        var inventory = world.Rig.World.Inventory;
        inventory.Items[1] = new Item { Uid = 1, Type = 111005, Gem1 = 13, Gem2 = 255 };
        inventory.Items[2] = new Item { Uid = 2, Type = LongestItem };
        inventory.Version++;
        var bag = world.Rig.Controller.Bag;
        bag.OpenEmbed(Name255);
        world.Run(4);
        bag.AutoTestPickType(111005);
        world.Run(4);
        var embed = bag.Root.Find("Detail")!.Find("Embed")!;
        Assert.True(embed.ActiveSelf, "the embed button shows");
        var label = embed.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Label>()!;
        Assert.Equal("Embed " + LongestItemName + " (socket 2)", label.Text);
        var text = LabelWalk.Texts(embed).Single();
        var button = embed.ScreenBounds;
        foreach (var line in text.Lines)
            Assert.True(line.XMin >= button.XMin && line.XMax <= button.XMax && line.YMin >= button.YMin && line.YMax <= button.YMax,
                $"{width} x {height}: '{text.Text}' at {line} outside the button {button}");
        // The picked item's tooltip floats over the grid by design; the pane's own labels keep apart.
        var faults = LabelWalk.Faults(bag.Root.Find("Detail")!, new Vector2(width, height));
        Assert.True(faults.Count == 0, width + " x " + height + ":\n" + string.Join("\n", faults));
    }

    /// <summary>Opens a window as the game does: the ones that show parts by what they are opened for get it, the longest there is.</summary>
    static void Open(GameWindow window)
    {
        switch (window)
        {
            case PlayerMenu menu:
                menu.Open(new Entity { Id = 3000, Kind = EntityKind.Player, Name = Name16 }, canInvite: true, canJoin: false);
                break;
            case ShopScreen shop:
                var goods = new Shop { NpcId = 3001, Name = Name255 };
                goods.Items.AddRange([LongestItem, LongestScroll]);
                shop.Open(goods);
                break;
            default:
                window.Show();
                break;
        }
    }

    static List<GameWindow> Windows(UiNode root)
    {
        var found = new List<GameWindow>();
        void Walk(UiNode node)
        {
            if (GameWindow.Of(node) is { } window)
                found.Add(window);
            foreach (var child in node.Children)
                Walk(child);
        }
        Walk(root);
        return found;
    }
}

/// <summary>
/// The whole interface headless at one window size, in the world with the sample interface pack,
/// a hero whose every text is as long as it can be, and chat, whispers and a team to match.
/// </summary>
internal sealed class LongWorld : IDisposable
{
    public readonly ControllerRig Rig;
    readonly IDisposable _catalogs = CatalogLock.Hold();

    public LongWorld(int width, int height)
    {
        Rig = new ControllerRig(width: width, height: height);
        Rig.Services.Packs.Use(TestPacks.Ui(SampleUi.Build(SampleUi.DefaultItems)));
        Rig.Entered();
        Hero = new HeroInfo
        {
            Id = ControllerRig.HeroId, Name = Name16, Level = 130, Class = 135, Reborn = 2, Money = Figure, TarvicPoints = Figure,
            Life = Figure, MaxLife = Figure, Mana = Figure, MaxMana = Figure, Stamina = 150, Xp = 100, PersonalBattlePower = Figure,
            SharedBattlePower = Figure, Lookface = 2_130_003, Experience = 1,
        };
        Rig.Hud.ShowHero(Hero);
        // The windows read the entered hero's record: it gets the long texts too.
        var entered = Rig.Controller.Hero!;
        entered.Name = Name16;
        (entered.Money, entered.TarvicPoints, entered.Life, entered.MaxLife) = (Figure, Figure, Figure, Figure);
        (entered.Mana, entered.MaxMana, entered.PersonalBattlePower, entered.SharedBattlePower) = (Figure, Figure, Figure, Figure);
        (entered.Level, entered.Class, entered.Reborn) = (130, 135, 2);
        foreach (var type in new[] { ChatType.Talk, ChatType.Whisper, ChatType.Team, ChatType.Guild, ChatType.World, ChatType.System })
            Rig.Hud.OnTalk(new TalkMessage { Type = type, Speaker = Name255, Hearer = Name255, Words = Words255 });
        Rig.Controller.ChatBar.Whispered(Name255, 0, true);
        Rig.Controller.ChatBar.Whispered(Name16, 0, true);
        Rig.Hud.OnTalk(new TalkMessage { Type = ChatType.Broadcast, Speaker = Name255, Hearer = "ALLUSERS", Words = Words255 });

        var world = Rig.World;
        world.Version++;
        foreach (ushort skill in (ushort[])[1000, 1010, 1290, 6000, 1046, 1045, 1001])
            world.Skills[skill] = 1;
        var social = world.Social;
        social.InTeam = true;
        social.Leader = true;
        for (uint i = 0; i < 4; i++)
            social.SetMember(new TeamMember { Id = 2000 + i, Name = Name16, Life = Figure, MaxLife = Figure, Mesh = 1003 });
        social.Version++;
        Rig.Controller.QuestHud.OnTalk(new TalkMessage
        {
            Type = ChatType.System, Speaker = "SYSTEM", Words = QuestHudLine(),
        });
        Rig.Hud.Riding = true;
        Rig.Hud.Vigor = Figure;
        Rig.Hud.VigorMax = Figure;
        Rig.Hud.VigorLine = Words255;
        Rig.Hud.ShowHero(Hero);
        Rig.Hud.ShowKo(Figure);
        Rig.Controller.Menu.CombatShown = true;
        Rig.Hud.RootTransform.FindInChildren("Status")!.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Label>()!.Text = Words255;
    }

    /// <summary>A newcomer-road step whose title is as long as a line allows.</summary>
    static string QuestHudLine() => "Newcomer Road: " + Words255[..200] + " (step 1/3). Progress: 1234567/9999999.";

    public HeroInfo Hero { get; }

    /// <summary>Frames enough for every late fit and list to settle, the HUD's step before the world's as the app runs them.</summary>
    public void Run(int frames = 15)
    {
        for (int i = 0; i < frames; i++)
        {
            Rig.Stage.Frame(1.0 / 30);
            Rig.Hud.Tick();
            Rig.Controller.Tick();
        }
    }

    public void Dispose()
    {
        Rig.Dispose();
        _catalogs.Dispose();
    }
}
