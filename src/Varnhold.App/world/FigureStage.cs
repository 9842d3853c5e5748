using System.Numerics;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.App.World;

/// <summary>
/// An off-screen stage for one character figure, far from the world: a scene object at its own
/// origin with a camera that draws only the stage's subtree, only when told to, into a render
/// target; the figure is rebuilt when the model pack changes. The NPC portrait and the paper doll
/// build on it.
/// </summary>
public sealed class FigureStage : IDisposable
{
    public const float Near = 5, Far = 4000;

    private readonly Func<ModelPack?> _pack;
    private readonly string _targetName;
    private readonly List<MeshRenderer> _renderers = [];
    private RenderTarget? _target;
    private ModelPack? _builtFrom;

    public FigureStage(Scene scene, string name, string cameraName, string targetName, Vector3 origin, Func<ModelPack?> pack)
    {
        _pack = pack;
        _targetName = targetName;
        Stage = new SceneObject(scene, name);
        Stage.Transform.Position = origin;
        Camera = Stage.CreateChild(cameraName).AddComponent<Camera>();
        Camera.Enabled = false;
        Camera.SetClip(Near, Far);
        Camera.Clear = CameraClear.SolidColor;
        Camera.Background = new UiColor(0, 0, 0, 0);
        Camera.Root = Stage;
    }

    public SceneObject Stage { get; }

    public Camera Camera { get; }

    /// <summary>The figure, none before <see cref="EnsureFigure"/>.</summary>
    public CharacterModel? Figure { get; private set; }

    public bool Ready => _pack() != null;

    /// <summary>The camera's target of exactly that size; the old one is released when the size differs.</summary>
    public ITexture Target(int width, int height)
    {
        if (_target is { IsDisposed: false } t && t.Width == width && t.Height == height) return t;
        Camera.Target = null;
        _target?.Dispose();
        _target = new RenderTarget(width, height, _targetName);
        Camera.Target = _target;
        return _target;
    }

    /// <summary>Builds the figure when there is none or the pack changed since; true when it did.</summary>
    public bool EnsureFigure()
    {
        var pack = _pack();
        if (pack == null || (Figure != null && pack == _builtFrom)) return false;
        Figure?.Destroy(false);
        Figure = new CharacterModel(pack, Stage);
        _builtFrom = pack;
        return true;
    }

    /// <summary>
    /// Switches the figure's shadow parts off and answers the world box of the renderers left on
    /// (centre and half sizes); none when nothing would draw.
    /// </summary>
    public (Vector3 Centre, Vector3 Extents)? Bounds()
    {
        if (Figure == null) return null;
        _renderers.Clear();
        Figure.Root.GetComponentsInChildren(_renderers);
        Bounds? box = null;
        foreach (var r in _renderers)
        {
            if (r.Object.Name.Contains("shadow", StringComparison.OrdinalIgnoreCase))
            {
                r.Enabled = false;
                continue;
            }
            if (!r.Enabled) continue;
            var b = r.WorldBounds;
            box = box is { } joined ? joined.Encapsulate(b) : b;
        }
        _renderers.Clear();
        return box is { } found ? (found.Center, found.Extents) : null;
    }

    /// <summary>Places the camera: orthographic half-height and position in the stage.</summary>
    public void Aim(float orthographicSize, Vector3 local)
    {
        if (!(orthographicSize > 0) || !float.IsFinite(orthographicSize)) return;
        Camera.OrthographicSize = orthographicSize;
        if (float.IsFinite(local.X) && float.IsFinite(local.Y) && float.IsFinite(local.Z)) Camera.Object.Transform.LocalPosition = local;
    }

    public void Render() => Camera.Render();

    public void Dispose()
    {
        Figure?.Destroy(false);
        Figure = null;
        Camera.Target = null;
        _target?.Dispose();
        _target = null;
        Stage.Destroy();
    }
}
