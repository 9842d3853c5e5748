using System.Numerics;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI.Backend;

namespace Varnhold.Platform.UI;

/// <summary>
/// Runs a <see cref="UiSystem"/> inside the frame loop: window input in the input phase; the late
/// step, the layout pass and the draw-list build in the layout phase; one draw pass per canvas
/// sorting order, so the loop's other draw passes (the world at 0) fall between canvases.
/// Pause notices reach the UI's gesture handlers. Without a window nothing is drawn.
/// </summary>
public sealed class UiFrameBinding : IDisposable
{
    private readonly UiSystem _ui;
    private readonly FrameLoop _loop;
    private readonly List<IDisposable> _hooks = [];
    private readonly HashSet<int> _orders = [];
    private readonly RaylibUiInput _input = new();
    private RaylibUiRenderer? _renderer;

    public UiFrameBinding(UiSystem ui, FrameLoop loop)
    {
        _ui = ui;
        _loop = loop;
        _hooks.Add(loop.AddInputHook(OnInput));
        _hooks.Add(loop.AddLayoutHook(OnLayout));
        loop.AddPauseHook(paused => _ui.OnApplicationPause(paused));
        // GL objects go while the window (and its context) still exists.
        loop.AddQuitHook(ReleaseRenderer);
    }

    private void ReleaseRenderer()
    {
        _renderer?.Dispose();
        _renderer = null;
    }

    public UiDrawList DrawList { get; } = new();

    public UiSystem Ui => _ui;

    private void OnInput()
    {
        _ui.ScreenSize = new Vector2(_loop.Host.Width, _loop.Host.Height);
        if (!_loop.Host.HasWindow) return;
        if (_ui.Clipboard is MemoryClipboard) _ui.Clipboard = new RaylibClipboard();
        _input.Poll(_ui);
    }

    private void OnLayout()
    {
        _ui.LateTick(_loop.Time.UnscaledDeltaTime);
        _ui.Layout();
        if (_loop.Host.HasWindow)
        {
            var textures = GpuTextures.For(_loop);
            textures.NextFrame();
            DrawList.Atlas = textures.Atlas;
        }
        var stats = _loop.Stats;
        double began = stats.BeginBuild();
        DrawList.Build(_ui);
        stats.EndBuild(began);
        if (SceneRenderer.TryFor(_loop) is { } scene)
        {
            scene.FrontCover.Clear();
            DrawList.OpaqueBoxes(SceneRenderer.WorldPass, scene.FrontCover);
        }
        var canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (_orders.Add(canvases[i].SortingOrder)) AddDrawPass(canvases[i].SortingOrder);
    }

    // Its own method, so the closure is made only for a new order, not on every frame.
    private void AddDrawPass(int order) => _hooks.Add(_loop.AddDrawHook(order, () => Draw(order)));

    private void Draw(int order)
    {
        if (!_loop.Host.HasWindow) return;
        _renderer ??= new RaylibUiRenderer(GpuTextures.For(_loop)) { Stats = _loop.Stats };
        _renderer.Draw(DrawList, _ui.ScreenSize, order, order);
    }

    public void Dispose()
    {
        foreach (var h in _hooks) h.Dispose();
        _hooks.Clear();
        if (_loop.Host.HasWindow) ReleaseRenderer();
    }
}
