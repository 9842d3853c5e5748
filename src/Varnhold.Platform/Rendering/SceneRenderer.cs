using System.Runtime.CompilerServices;
using Varnhold.Platform.Runtime;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// Runs the cameras of one frame loop. Enabled cameras with a target draw at the start of the draw
/// phase (before any canvas, so a raw image shows this frame's picture); window cameras draw in the
/// world pass at draw order <see cref="WorldPass"/>, after the canvases sorted below 0 and before
/// those from 0 up, lower <see cref="Camera.Depth"/> first. The first window camera clearing to a
/// colour sets the frame's clear colour. Every draw builds its list on the CPU; GL calls happen
/// only with a window, so a headless loop runs the same code and draws nothing.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>The draw order of the world pass; canvases of lower sorting orders draw under it.</summary>
    public const int WorldPass = 0;

    /// <summary>The draw order of cameras that draw into targets.</summary>
    public const int TargetPass = int.MinValue / 2;

    private static readonly ConditionalWeakTable<FrameLoop, SceneRenderer> PerLoop = [];

    private readonly FrameLoop _loop;
    private readonly List<Camera> _cameras = [];
    private readonly List<Camera> _walk = [];
    private readonly SceneDrawList _list = new();
    private RaylibSceneRenderer? _gl;

    private SceneRenderer(FrameLoop loop)
    {
        _loop = loop;
        loop.AddLayoutHook(ApplyClearColor, int.MaxValue);
        loop.AddDrawHook(TargetPass, DrawTargets);
        loop.AddDrawHook(WorldPass, DrawWindowCameras);
        // Buffers and programs go while the window (and its context) still exists.
        loop.AddTeardownHook(() =>
        {
            _gl?.Dispose();
            _gl = null;
        });
    }

    public static SceneRenderer For(FrameLoop loop) => PerLoop.GetValue(loop, l => new SceneRenderer(l));

    /// <summary>The loop's renderer when one was made; none made here.</summary>
    public static SceneRenderer? TryFor(FrameLoop loop) => PerLoop.TryGetValue(loop, out var r) ? r : null;

    /// <summary>
    /// The boxes, in window pixels from the lower left, that opaque interface drawn after the world
    /// pass covers this frame (the UI binding fills them): window cameras leave out the draws under
    /// them and cut back those they cover from a side.
    /// </summary>
    public List<Varnhold.Platform.UI.UiPixelBox> FrontCover { get; } = [];

    /// <summary>The draws of the last camera drawn (inspected by tests).</summary>
    public SceneDrawList LastList => _list;

    /// <summary>Meshes holding device buffers now (0 headless).</summary>
    public int LiveMeshes => _gl?.LiveMeshes ?? 0;

    /// <summary>Camera draws since start, headless ones included.</summary>
    public int Draws { get; private set; }

    internal void Add(Camera camera)
    {
        if (!_cameras.Contains(camera)) _cameras.Add(camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    /// <summary>Draws one camera now, enabled or not.</summary>
    public void Render(Camera camera)
    {
        if (camera.IsDestroyed || camera.Object == null) return;
        var stats = _loop.Stats;
        double began = stats.BeginBuild();
        _list.Build(camera, camera.Aspect);
        stats.EndBuild(began);
        Draws++;
        if (camera.Target != null) camera.Target.Renders++;
        if (!_loop.Host.HasWindow) return;
        _gl ??= new RaylibSceneRenderer(GpuTextures.For(_loop), _loop.Stats);
        _gl.Draw(_list, camera, camera.Target == null ? FrontCover : null, new System.Numerics.Vector2(_loop.Host.Width, _loop.Host.Height));
    }

    private void ApplyClearColor()
    {
        var first = FirstWindowCamera();
        if (first is { Clear: CameraClear.SolidColor }) _loop.ClearColor = first.Background;
    }

    private Camera? FirstWindowCamera()
    {
        Camera? first = null;
        foreach (var c in _cameras)
            if (c.Target == null && c.IsActiveAndEnabled && (first == null || c.Depth < first.Depth)) first = c;
        return first;
    }

    private void DrawTargets()
    {
        Snapshot();
        foreach (var c in _walk)
            if (c.Target != null && c.IsActiveAndEnabled) Render(c);
        _walk.Clear();
    }

    private void DrawWindowCameras()
    {
        Snapshot();
        // A few cameras at most: an insertion sort keeps equal depths in the order they came and allocates nothing.
        for (int i = 1; i < _walk.Count; i++)
        {
            var c = _walk[i];
            int j = i - 1;
            while (j >= 0 && _walk[j].Depth > c.Depth)
            {
                _walk[j + 1] = _walk[j];
                j--;
            }
            _walk[j + 1] = c;
        }
        foreach (var c in _walk)
            if (c.Target == null && c.IsActiveAndEnabled) Render(c);
        _walk.Clear();
    }

    // Drawing may enable or disable cameras (a component reacting to a render): walk a copy.
    private void Snapshot()
    {
        _walk.Clear();
        _walk.AddRange(_cameras);
    }
}
