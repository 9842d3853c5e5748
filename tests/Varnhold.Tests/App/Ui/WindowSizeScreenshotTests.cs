using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Controller;
using Varnhold.Tests.Game;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Ui;

/// <summary>
/// The world's HUD with chat lines and the bag open, drawn in a real window of each size: every
/// control inside the window and clear of its neighbours, every text legible and in its place,
/// and the chat words and the bag on screen where their rects say.
/// </summary>
[Collection("Display")]
public sealed class WindowSizeScreenshotTests
{
    public static TheoryData<int, int> Sizes => new() { { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 900, 1400 } };

    [DisplayTheory]
    [MemberData(nameof(Sizes))]
    public async Task TheHudTheChatLogAndAWindowFitTheWindow(int width, int height)
    {
        using var catalogs = CatalogLock.Hold();
        using var rig = new ControllerRig(width: width, height: height);
        rig.Services.Packs.Use(TestPacks.Ui(SampleUi.Build(SampleUi.DefaultItems)));
        rig.Services.Packs.Use(TestPacks.Maps(SampleMaps.Build()));
        rig.Entered();
        foreach (var (type, words) in (ReadOnlySpan<(ChatType, string)>)[(ChatType.Talk, "hello everyone"), (ChatType.Team, "on my way"), (ChatType.World, "selling potions cheap")])
            rig.Hud.OnTalk(new TalkMessage { Type = type, Speaker = "Mira", Hearer = "ALLUSERS", Words = words });
        rig.Controller.Bag.Visible = true;
        // The rig's world shares the HUD's canvas: the HUD draws over it, as over the app's world canvases.
        rig.Stage.Root.SetAsLastSibling();

        var loop = new FrameLoop(new WindowHost(width, height)) { ClearColor = new UiColor(6 / 255f, 9 / 255f, 10 / 255f) };
        using var binding = new UiFrameBinding(rig.Stage.Ui, loop);
        using var tick = loop.AddInputHook(() =>
        {
            rig.Hud.Tick();
            rig.Controller.Tick();
        }, 1);
        var shot = await CanvasShot.Capture(loop, "hud-" + width + "x" + height, 6, (width, height));

        var root = rig.Hud.RootTransform;
        var screen = new Vector2(width, height);
        var faults = Placement.Faults(root, screen);
        faults.AddRange(LabelWalk.Faults(root, screen));
        Assert.True(faults.Count == 0, width + " x " + height + ":\n" + string.Join("\n", faults));

        // The chat words in yellow inside the lines' rect; the bag's body drawn over the world.
        var lines = root.FindInChildren("Chat")!.Find("Lines")!.ScreenBounds;
        Assert.True(Count(shot, lines, p => p.R > 200 && p.G > 200 && p.B < 80) > 30, "chat words in their area");
        var bag = rig.Controller.Bag.Root.ScreenBounds;
        Assert.True(Count(shot, bag, p => p.R + p.G + p.B > 60) > bag.Width * bag.Height / 20, "the bag drawn");
    }

    /// <summary>Pixels of a screen rect (y up, as the canvas gives it) that pass the test.</summary>
    static int Count(PixelBuffer shot, UiRect r, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, (int)r.YMin); y < Math.Min(shot.Height, (int)r.YMax); y++)
            for (int x = Math.Max(0, (int)r.XMin); x < Math.Min(shot.Width, (int)r.XMax); x++)
                if (test(shot.Get(x, shot.Height - 1 - y))) n++;
        return n;
    }
}

/// <summary>
/// Where the shown controls of a laid-out tree lie on screen: each inside the window, and none over
/// another of the same window (or of the HUD) unless one holds the other.
/// </summary>
internal static class Placement
{
    const float Slack = 1f;

    public static List<string> Faults(UiNode root, Vector2 screen)
    {
        var controls = new List<(UiNode Node, UiNode Layer)>();
        void Walk(UiNode node, UiNode layer)
        {
            if (!node.ActiveSelf || CanvasGroup.AlphaOf(node) <= 0.01f)
                return;
            if (node.GetComponent<PanelFocus>() != null || GameWindow.Of(node) != null)
                layer = node;
            if (node.GetComponent<Selectable>() is { Enabled: true } && node.Graphic is { Enabled: true } g && g.Color.A > 0.05f && !Round(node))
                controls.Add((node, layer));
            foreach (var child in node.Children)
                Walk(child, layer);
        }
        Walk(root, root);
        var faults = new List<string>();
        var window = new UiRect(0, 0, screen.X, screen.Y);
        foreach (var (node, _) in controls)
        {
            var b = node.ScreenBounds;
            if (b.XMin < -Slack || b.YMin < -Slack || b.XMax > window.XMax + Slack || b.YMax > window.YMax + Slack)
                faults.Add(Name(node) + " " + Show(b) + " leaves the window");
        }
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
            {
                var (a, b) = (controls[i], controls[j]);
                if (a.Layer != b.Layer || a.Node.IsDescendantOf(b.Node) || b.Node.IsDescendantOf(a.Node))
                    continue;
                var cut = a.Node.ScreenBounds.Intersect(b.Node.ScreenBounds);
                if (cut.Width > Slack && cut.Height > Slack)
                    faults.Add(Name(a.Node) + " and " + Name(b.Node) + " overlap at " + Show(cut));
            }
        return faults;
    }

    // The minimap's disc is made to overhang the top-right corner, cut by both edges; its square's
    // corners, which lie off the window and over the buttons beside it, are not drawn.
    static bool Round(UiNode node) => node.Name == "Mask" && node.Parent?.Name == "Ring";

    static string Name(UiNode node) => (node.Parent?.Name ?? "") + "/" + node.Name;

    static string Show(UiRect r) => FormattableString.Invariant($"({r.XMin:0},{r.YMin:0})-({r.XMax:0},{r.YMax:0})");
}
