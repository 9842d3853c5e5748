using System.Collections;
using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Prompts;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Ui;
using Varnhold.Tests.Models;

using static Varnhold.Tests.App.Ui.CanvasShot;

namespace Varnhold.Tests.App.Windows.Chat;

/// <summary>The chat windows over an empty world with the sample interface pack, drawn in a real window and checked pixel by pixel.</summary>
[Collection("Display")]
public sealed class ChatScreenshotTests : IDisposable
{
    // The reference size, so one canvas unit is one pixel.
    const int W = CanvasShot.W, H = CanvasShot.H;
    static readonly UiColor Backdrop = new(6 / 255f, 9 / 255f, 10 / 255f);

    readonly TempFolder _dir = new();
    Func<float> _clock = () => 0;

    float Clock() => _clock();

    readonly UiPack _ui = TestPacks.Ui(SampleUi.Build(SampleUi.DefaultItems));

    public void Dispose() => _dir.Dispose();

    static bool White((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;

    static UiColor Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    /// <summary>Builds the windows on a HUD root, runs a few frames (the build step again each frame when asked) and captures one.</summary>
    async Task<PixelBuffer> Shoot(string name, Action<UiNode> build, Action? eachFrame = null, Action<FrameLoop>? started = null)
    {
        var loop = new FrameLoop(new WindowHost(W, H)) { ClearColor = Backdrop };
        var ui = new UiSystem();
        using var binding = new UiFrameBinding(ui, loop);
        // The windows draw from the sample pack, and off-screen figures stand in this loop's scene.
        var services = TestServices.Make(loop.Time);
        services = new GameServices(services.Prefs, loop.Time, services.Devices) { Figures = new FigureScene(loop.Scene) };
        services.Packs.Use(_ui);
        var canvas = UiKit.CreateCanvas(ui, "UI", services: services);
        canvas.SortingOrder = 3;
        var root = UiKit.Stretch("Hud", UiKit.SafeArea(canvas));
        PixelBuffer shot;
        try
        {
            loop.Start();
            // The windows' timers run on this loop's clock.
            _clock = () => (float)loop.Time.UnscaledTime;
            started?.Invoke(loop);
            build(root);
            using var tick = loop.AddInputHook(() => eachFrame?.Invoke(), 1);
            loop.RunFrames(3);
            var capture = loop.CaptureFrameAsync();
            loop.RunFrames(1);
            shot = await capture;
        }
        finally
        {
            loop.Shutdown();
        }
        Assert.Equal((W, H), (shot.Width, shot.Height));
        if (Environment.GetEnvironmentVariable("VH_SHOT_DIR") is { Length: > 0 } dir)
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name + ".png"), ImageCodec.EncodePng(shot));
        }
        return shot;
    }

    static UiNode ChatRow(UiNode root) =>
        UiKit.Rect("ChatRow", root, Vector2.Zero, Vector2.Zero, new Vector2(263.4f, 32), new Vector2(1451.4f, 81.5f));

    [DisplayFact]
    public async Task TheChatBarWithItsChannelListAndWhisperStrip()
    {
        ChatBar bar = null!;
        var shot = await Shoot("chatbar", root =>
        {
            bar = new ChatBar(ChatRow(root), () => { }, () => { }, () => { }, () => { }, () => { }, () => { }, () => [], Clock);
            bar.Channels(["talk", "whisper", "team", "guild", "clan", "friend", "service", "broadcast", "world"], _ => { });
            bar.ShowSize(1);
            bar.ShowChannel("talk", "");
            bar.Whispered("Mira", 40001, incoming: false);
            bar.Line.Text = "Hello there";
        }, () =>
        {
            if (!bar.ChannelsShown)
                bar.ToggleChannels();
            bar.Tick();
        });

        // The bar's own art across the row, the talk plate on the channel button and the typed line in white.
        Assert.True(Count(shot, 270, 40, 540, 75, p => p.B > p.R && p.B < 90) > 2000, "bar art");
        // Plates are sampled near their left edge, clear of the words painted on them.
        var talk = At(shot, 551, 60);
        Assert.True(talk.B > talk.R + 40, $"talk plate on the channel button: {talk}");
        Assert.True(Count(shot, 650, 45, 900, 75, White) > 40, "chat line text");
        // The channel list stands above the channel button, the first key on top: talk (blue), ..., world (violet).
        var top = At(shot, 551, 81.5f + 1.65f * 253);
        Assert.True(top.B > top.R + 40 && top.G > top.R, $"talk entry on top: {top}");
        var world = At(shot, 551, 81.5f + 1.65f * 31);
        Assert.True(world.B > world.G + 50 && world.R > world.G - 20, $"world entry at the bottom: {world}");
        var broadcast = At(shot, 551, 81.5f + 1.65f * 58);
        Assert.True(broadcast.R > broadcast.B + 60, $"broadcast entry: {broadcast}");
        // The whisper strip: the partner's face picture above the row's right part, the name beside it.
        var face = SampleArt.Face(4).Pixels.Get(48, 50);
        Near(Rgb(face.R, face.G, face.B), At(shot, 263.4f + 1.65f * 538, 32 + 1.65f * 52), "whisper face", 40);
        Assert.True(Count(shot, 263.4f + 1.65f * 352, 32 + 1.65f * 39, 263.4f + 1.65f * 490, 32 + 1.65f * 63, p => p.R > 180 && p.G > 140 && p.B < 120) > 20,
            "whisper name in gold");
    }

    [DisplayFact]
    public async Task ThePrivateChat()
    {
        var shot = await Shoot("whisper", root =>
        {
            var window = new WhisperWindow(root, _ => null, _ => null, () => 20003, (_, _) => true, (_, _) => { }, _ => null);
            window.Received("Mira", "Are you coming to the market?", 50001);
            window.Received("Tom", "hi", 0);
            window.Open("Mira");
            window.Sent("Mira", "On my way.");
        });
        // The window art fills the right part; the list art the left; texts in white and gold.
        var left = 960 - 1220.08f / 2;
        Near(Rgb(22, 30, 40), At(shot, left + 322.08f + 2 * 200, H - 8 - 2 * 300), "window art", 20);
        Near(Rgb(22, 30, 40), At(shot, left + 150, H - 8 - 600), "list art", 20);
        Assert.True(Count(shot, left + 322 + 44, H - 8 - 368, left + 322 + 676, H - 8 - 152, White) > 150, "conversation");
        Assert.True(Count(shot, left + 20, H - 8 - 106, left + 300, H - 8 - 62, p => p.R > 200 && p.G > 150 && p.B < 150) > 30, "open talk in the list");
        var face = SampleArt.Face(5).Pixels.Get(48, 50);
        Near(Rgb(face.R, face.G, face.B), At(shot, left + 322.08f + 2 * 393, H - 8 - 2 * 105), "partner's face", 40);
        var own = SampleArt.Face(2).Pixels.Get(48, 50);
        Near(Rgb(own.R, own.G, own.B), At(shot, left + 322.08f + 2 * 393, H - 8 - 2 * 245), "own face", 40);
    }

    [DisplayFact]
    public async Task TheNpcDialogWithOptionsAndAnAnswerField()
    {
        var shot = await Shoot("npcdialog", root =>
        {
            var panel = new NpcDialogPanel(root, ServicesLink.Of(root)!, (_, _) => { }, () => { });
            panel.Begin("Blacksmith Orin", 0);
            foreach (var line in new NpcDialogPacket[]
            {
                new() { Action = DialogAction.Dialog, Strings = ["Welcome, traveller. What brings you to my forge?"] },
                new() { Action = DialogAction.Input, Linkback = 3, Strings = ["Tell"] },
                new() { Action = DialogAction.Option, Linkback = 4, Strings = ["Repair my gear"] },
                new() { Action = DialogAction.Option, Linkback = 5, Strings = ["Goodbye"] },
                new() { Action = DialogAction.Finish },
            })
                panel.Add(line);
            panel.Input.Text = "A sword";
        });
        // The box sits left of the side strip, 210 left of the middle, as the window rule places it.
        var (_, at) = PanelFocus.FitPlacement(new Vector2(W, H), new Vector2(1100, 760), false, 0);
        float x0 = 960 + at.X - 550, yTop = 540 + at.Y + 380;
        Near(new UiColor(0.1f, 0.09f, 0.13f), At(shot, x0 + 900, yTop - 200), "dialog box", 20);
        Assert.True(Count(shot, x0 + 40, yTop - 80, x0 + 600, yTop - 20, p => p.R > 180 && p.G > 140 && p.B < 130) > 60, "title in gold");
        Assert.True(Count(shot, x0 + 40, yTop - 200, x0 + 1000, yTop - 90, White) > 200, "words");
        Assert.True(Count(shot, x0 + 60, yTop - 430, x0 + 600, yTop - 360, White) > 40, "typed answer");
        Assert.True(Count(shot, x0 + 60, yTop - 520, x0 + 530, yTop - 450, p => Math.Abs(p.R - 0.45 * 255) < 40 && p.B > p.G + 10) > 2000, "option button");
    }

    [DisplayFact]
    public async Task TheQuestDialogWithItsPortrait()
    {
        // The sample model pack handed to the stage itself, whatever pack another test has loaded.
        var pack = new ModelPack(new WdfArchive(new MemoryStream(SampleModels.Build())), new HeadlessTextureFactory());
        QuestDialog dialog = null!;
        var shot = await Shoot("questdialog", root =>
        {
            var services = ServicesLink.Of(root)!;
            services.Packs.Use(pack);
            dialog = new QuestDialog(root, services, _ => { }, () => { });
            dialog.Show("Road Guide", 1630, "Meet the Captain (step 2/9). Go to the Captain Lee in Ziva Rovu (440,380) and report.", [(1, "On my way"), (2, "Later")]);
        }, started: loop =>
        {
            // Frames of a twentieth of a second, so the portrait (at most 30 a second) renders on each of them however fast they run.
            loop.Time.CaptureStep = 1.0 / 20;
        });
        Near(new UiColor(18 / 255f, 20 / 255f, 28 / 255f), At(shot, 1200, 30), "band", 10);
        // The NPC's figure, rendered off-screen, stands in the portrait over the band and above it.
        bool Figure((byte R, byte G, byte B, byte A) p) => Math.Abs(p.R - 6) + Math.Abs(p.G - 9) + Math.Abs(p.B - 10) > 40 && Math.Abs(p.R - 18) + Math.Abs(p.G - 20) + Math.Abs(p.B - 28) > 40;
        var target = dialog.Root.Find("Portrait")!.GetComponent<Varnhold.Platform.UI.Widgets.RawImage>()!.Texture as Varnhold.Platform.Rendering.RenderTarget;
        Assert.True(target!.Renders >= 3, "renders " + target.Renders);
        Assert.True(Count(shot, 130, 250, 530, 600, Figure) > 3000, "the figure above the band");
        Assert.True(Count(shot, 130, 0, 530, 250, Figure) > 3000, "the figure over the band");
        Near(QuestStyle.Night, At(shot, 820, 250), "name tab", 10);
        Assert.True(Count(shot, 482, 222, 840, 278, White) > 60, "name on the tab");
        Assert.True(Count(shot, 560, 62, 1740, 214, p => p.R > 200 && p.G > 195) > 200, "words");
        Assert.True(Count(shot, 560, 8, 1400, 110, p => p.R > 180 && p.G > 140 && p.B < 120) > 60, "gold link");
        Near(QuestStyle.Plate, At(shot, 1920 - 400, 292 + 140), "first answer plate", 14);
        Near(QuestStyle.PlateEdge, At(shot, 1920 - 439, 292 + 140), "plate edge", 30);
    }
}
