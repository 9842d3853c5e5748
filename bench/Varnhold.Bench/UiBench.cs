using System.Numerics;
using BenchmarkDotNet.Attributes;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Bench;

/// <summary>
/// A 2,000-widget screen (rich-text labels, images, buttons, a scroll view of rows) on the CPU:
/// a full layout pass, a frame's hit tests and the draw-list build, alone and as one frame.
/// Headless: without a window neither renderer makes a GL call, so GL submission, uploads, the
/// swap and the driver's own work are left out; the real window's frame is measured by the client's
/// "VH_FRAMESTATS" switch beside bench/PlainRaylib.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private UiSystem _ui = null!;
    private readonly UiDrawList _list = new();
    private Vector2[] _points = [];
    private UiNode _scrollContent = null!;
    private int _frame;

    private FrameLoop? _loop;
    private UiFrameBinding? _binding;

    /// <summary>A window for <see cref="FullFrame"/> (run under xvfb-run; without a display the frame runs headless).</summary>
    [GlobalSetup(Target = nameof(FullFrame))]
    public void SetupWindow()
    {
        Setup();
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        _loop = new FrameLoop(display ? new WindowHost(1920, 1080) : new HeadlessHost()) { TargetFps = 100000 };
        _binding = new UiFrameBinding(_ui, _loop);
        _loop.Start();
        _loop.RunFrames(3);
    }

    [GlobalCleanup(Target = nameof(FullFrame))]
    public void CloseWindow()
    {
        _loop?.Shutdown();
        _binding?.Dispose();
    }

    [GlobalSetup(Targets = [nameof(Layout), nameof(HitTest), nameof(BuildDrawList), nameof(Frame)])]
    public void Setup()
    {
        _ui = new UiSystem { ScreenSize = new Vector2(1920, 1080) };
        var root = _ui.CreateCanvas("UI", 3).Node;
        var circle = Sprite.Circle(new HeadlessTextureFactory(), 64);
        int widgets = 0;
        // A grid of panels, each with an image, a button with a caption and a rich-text label.
        for (int i = 0; i < 300; i++)
        {
            var panel = root.AddChild("Panel");
            panel.SetAnchors(new(0, 1), new(0, 1));
            panel.Pivot = new(0, 1);
            panel.SizeDelta = new(120, 60);
            panel.AnchoredPosition = new(10 + i % 15 * 125, -10 - i / 15 * 52);
            panel.AddComponent<Image>().Color = new UiColor(0.1f, 0.1f, 0.12f, 0.9f);
            var icon = panel.AddChild("Icon");
            icon.SetAnchors(new(0, 0.5f), new(0, 0.5f));
            icon.SizeDelta = new(40, 40);
            icon.AnchoredPosition = new(24, 0);
            var img = icon.AddComponent<Image>();
            img.Sprite = circle;
            img.RaycastTarget = false;
            var button = panel.AddChild("Button");
            button.SetAnchors(new(0.5f, 0), new(1, 1));
            button.AddComponent<Image>().Color = new UiColor(0.27f, 0.2f, 0.1f);
            button.AddComponent<Button>();
            var caption = button.AddChild("Label");
            caption.SetAnchors(Vector2.Zero, Vector2.One);
            var c = caption.AddComponent<Label>();
            c.Text = "Go";
            c.FontSize = 20;
            c.Alignment = TextAnchor.MiddleCenter;
            c.RaycastTarget = false;
            c.Node.AddComponent<Outline>().EffectColor = new UiColor(0, 0, 0, 0.8f);
            var text = panel.AddChild("Text");
            text.SetAnchors(new(0, 0), new(0.5f, 0.4f));
            var t = text.AddComponent<Label>();
            t.Text = $"<color=#e6c35c>#{i}</color> <size=12>hp</size>";
            t.FontSize = 14;
            widgets += 6;
        }
        // A scroll view with rows of rich text.
        var box = root.AddChild("Scroll");
        box.SetAnchors(new(1, 0), new(1, 0));
        box.Pivot = new(1, 0);
        box.SizeDelta = new(400, 500);
        box.AddComponent<Image>().Color = new UiColor(0.05f, 0.07f, 0.07f);
        var viewport = box.AddChild("Viewport");
        viewport.SetAnchors(Vector2.Zero, Vector2.One);
        viewport.AddComponent<RectMask>();
        _scrollContent = viewport.AddChild("Content");
        _scrollContent.SetAnchors(new(0, 1), new(1, 1));
        _scrollContent.Pivot = new(0.5f, 1);
        var group = _scrollContent.AddComponent<VerticalLayoutGroup>();
        group.ChildControlWidth = group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        _scrollContent.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var view = box.AddComponent<ScrollView>();
        view.Viewport = viewport;
        view.Content = _scrollContent;
        widgets += 3;
        while (widgets < 2000)
        {
            var row = _scrollContent.AddChild("Row").AddComponent<Label>();
            row.Text = $"<color=#82d6cf>[Team]</color> Hero{widgets}: <b>hello</b> there";
            row.FontSize = 18;
            widgets++;
        }
        _points = new Vector2[16];
        for (int i = 0; i < _points.Length; i++) _points[i] = new Vector2(60 + i * 117 % 1900, 40 + i * 67 % 1000);
        // Warm up: lay out, build every mesh and rasterise every glyph once.
        _ui.LayoutAll();
        _list.Build(_ui);
    }

    /// <summary>Everything laid out again (as after a resize).</summary>
    [Benchmark]
    public void Layout() => _ui.LayoutAll();

    [Benchmark]
    public Graphic? HitTest()
    {
        Graphic? last = null;
        foreach (var p in _points) last = _ui.Raycast(p);
        return last;
    }

    [Benchmark]
    public int BuildDrawList()
    {
        _list.Invalidate(); // a whole build: an unchanged tree alone would keep every canvas
        _list.Build(_ui);
        return _list.VertexCount;
    }

    /// <summary>A frame of a scrolling list: the pointer moves, the content moves, layout, draw list.</summary>
    [Benchmark]
    public int Frame()
    {
        _frame++;
        _ui.Events.PointerMove(-1, _points[_frame % _points.Length]);
        _scrollContent.AnchoredPosition = new Vector2(0, _frame % 200);
        _ui.LateTick(1 / 60f);
        _ui.Layout();
        _list.Build(_ui);
        return _list.VertexCount;
    }

    /// <summary>One whole frame of the loop: input, late step, layout, draw-list build, drawing and presenting.</summary>
    [Benchmark]
    public void FullFrame()
    {
        _frame++;
        _scrollContent.AnchoredPosition = new Vector2(0, _frame % 200);
        _loop!.Step();
    }
}
