using System.Numerics;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.App.Windows.Items;

/// <summary>
/// The paper doll's 3D side: a stage of its own far from the world (each preview another place),
/// an orthographic camera under it that draws only the stage into the target, and the character
/// figure built from the model pack. The camera draws in the frame's draw phase, when told to.
/// </summary>
public sealed class ModelPaperDollStage : IPaperDollStage
{
    public const float NearPlane = 5, FarPlane = 4000, CameraDistance = 1500, MinHalfHeight = 60;

    readonly Func<ModelPack?> _packs;
    readonly SceneObject _stage;
    readonly Camera _camera;
    readonly List<MeshRenderer> _renderers = [];
    readonly IDisposable _drawHook;
    CharacterModel? _model;
    ModelPack? _pack;
    RenderTarget? _target;
    Bounds _bounds;
    bool _due;

    /// <param name="number">The how-manieth stage of the run: its place is 2000 units from the one before.</param>
    /// <param name="packs">The model pack to build from; the loaded one unless given.</param>
    public ModelPaperDollStage(Scene scene, int number, Func<ModelPack?>? packs = null)
    {
        _packs = packs ?? (() => ModelPack.Current);
        _stage = new SceneObject(scene, "OutfitPaperDollStage");
        _stage.Transform.Position = new Vector3(10000 + 2000 * number, 10000, 0);
        var eye = _stage.CreateChild("PaperDollCamera");
        _camera = eye.AddComponent<Camera>();
        _camera.Enabled = false;
        _camera.SetClip(NearPlane, FarPlane);
        _camera.Clear = CameraClear.SolidColor;
        _camera.Background = new UiColor(0, 0, 0, 0);
        _camera.Root = _stage;
        _drawHook = scene.Loop.AddDrawHook(SceneRenderer.TargetPass - 1, Draw);
    }

    public bool Ready => _packs() != null;

    /// <summary>The stage's scene object (tests look at its place and children).</summary>
    public SceneObject Stage => _stage;

    public Camera Camera => _camera;

    public ITexture NewTarget(int width, int height)
    {
        _camera.Target = null;
        _target?.Dispose();
        _target = new RenderTarget(width, height, "OutfitPaperDoll");
        _camera.Target = _target;
        return _target;
    }

    public bool EnsureFigure()
    {
        var pack = _packs();
        if (pack == null || (_model != null && pack == _pack)) return false;
        _model?.Destroy(true);
        _model = new CharacterModel(pack, _stage);
        _pack = pack;
        return true;
    }

    public bool Pose(CharacterLook look, float yaw, float dt)
    {
        if (_model == null) return false;
        _model.SetLook(look);
        _model.Root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180);
        _model.Play("100", true, false, 0);
        _model.Tick(dt);
        _renderers.Clear();
        _model.Root.GetComponentsInChildren(_renderers);
        bool any = false;
        foreach (var r in _renderers)
        {
            if (!r.IsActiveAndEnabled) continue;
            if (r.Object.Name.Contains("shadow", StringComparison.OrdinalIgnoreCase))
            {
                r.Enabled = false;
                continue;
            }
            var b = r.WorldBounds;
            _bounds = any ? _bounds.Encapsulate(b) : b;
            any = true;
        }
        return any && _bounds.Extents != Vector3.Zero;
    }

    public void Frame(float aspect)
    {
        var root = _model!.Root.Transform.Position;
        var min = _bounds.Min;
        var max = _bounds.Max;
        // Wide enough for the figure at any turn.
        float u = MathF.Max(MathF.Max(MathF.Abs(min.X - root.X), MathF.Abs(max.X - root.X)), MathF.Max(MathF.Abs(min.Z - root.Z), MathF.Abs(max.Z - root.Z)));
        _camera.OrthographicSize = MathF.Max(MinHalfHeight, MathF.Max(1.08f * _bounds.Extents.Y, 1.04f * u / aspect));
        _camera.Object.Transform.LocalPosition = new Vector3(0, _bounds.Center.Y - _stage.Transform.Position.Y, -CameraDistance);
    }

    /// <summary>Asks for a picture; the camera draws it in this frame's draw phase, before the canvases show it.</summary>
    public void Render() => _due = true;

    void Draw()
    {
        if (!_due || _target == null) return;
        _due = false;
        _camera.Render();
    }

    public void Dispose()
    {
        _drawHook.Dispose();
        _model?.Destroy(true);
        _model = null;
        _camera.Target = null;
        _target?.Dispose();
        _target = null;
        _stage.DestroyImmediate();
    }
}
