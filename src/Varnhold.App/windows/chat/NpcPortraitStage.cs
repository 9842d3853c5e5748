using System.Numerics;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;

namespace Varnhold.App.Windows.Chat;

/// <summary>
/// The portrait's stage on the 3D layer: a scene object far from the world holding one NPC figure
/// and a camera that is switched off (it renders only when asked) and sees only this stage's
/// subtree, clearing to transparent, into a render target the portrait shows.
/// </summary>
public sealed class NpcPortraitStage : IPortraitStage
{
    readonly Func<ModelPack?> _packs;
    readonly SceneObject _stage;
    readonly Camera _camera;
    readonly List<MeshRenderer> _renderers = [];
    RenderTarget? _target;
    CharacterModel? _model;
    ModelPack? _pack;

    /// <param name="packs">The model pack to build from; the loaded one unless given.</param>
    public NpcPortraitStage(Scene scene, Vector3 origin, Func<ModelPack?>? packs = null)
    {
        _packs = packs ?? (() => ModelPack.Current);
        _stage = new SceneObject(scene, "NpcPortraitStage");
        _stage.Transform.LocalPosition = origin;
        _camera = _stage.CreateChild("NpcPortraitCamera").AddComponent<Camera>();
        _camera.Enabled = false;
        _camera.SetClip(5, 4000);
        _camera.Clear = CameraClear.SolidColor;
        _camera.Background = Platform.UI.UiColor.Clear;
        _camera.Root = _stage;
    }

    public bool Ready => _packs() != null;

    public ITexture Target(int width, int height)
    {
        _camera.Target = null;
        _target?.Dispose();
        _target = new RenderTarget(width, height, "NpcPortrait");
        _camera.Target = _target;
        return _target;
    }

    public bool EnsureModel()
    {
        var pack = _packs()!;
        if (_model != null && _pack == pack)
            return false;
        _model?.Destroy(true);
        _pack = pack;
        _model = new CharacterModel(_pack, _stage);
        return true;
    }

    public void Show(int npcType, float dt)
    {
        _model!.SetNpc(npcType);
        _model.Tick(dt);
    }

    public (Vector3 Centre, Vector3 Extents)? Bounds()
    {
        _renderers.Clear();
        _model!.Root.GetComponentsInChildren(_renderers);
        Bounds? box = null;
        foreach (var r in _renderers)
        {
            if (r.Object.Name.Contains("shadow", StringComparison.OrdinalIgnoreCase))
                r.Enabled = false;
            else if (r.Enabled && r.Mesh != null)
                box = box is { } b ? b.Encapsulate(r.WorldBounds) : r.WorldBounds;
        }
        return box is { } found ? (found.Center, found.Extents) : null;
    }

    public void Aim(float orthographicSize, Vector3 localPosition)
    {
        _camera.OrthographicSize = orthographicSize;
        _camera.Object.Transform.LocalPosition = localPosition;
    }

    public void Render() => _camera.Render();

    public void Dispose()
    {
        _model?.Destroy(true);
        _camera.Target = null;
        _target?.Dispose();
        _stage.DestroyImmediate();
    }
}
