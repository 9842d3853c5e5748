using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.App.World;

/// <summary>
/// The world scene under the world camera: the roots "Actors" and "MapCovers", and the cover
/// quads, which share one mesh, one material of "Varnhold/Q9Unlit" and one property block. World
/// points are the world canvas's points of the "World" rect on its plane; the camera draws the
/// scene between the world canvas and the overlay.
/// </summary>
public sealed class SceneStage : IWorldStage
{
    public const string CoverShader = "Varnhold/Q9Unlit";

    private readonly Camera _camera;
    private readonly Canvas _canvas;
    private readonly UiNode _world;
    private readonly SceneObject _actors, _covers;
    private Mesh? _quad;
    private Material? _coverMaterial;
    private readonly PropertyBlock _coverProps = new();

    public SceneStage(Camera camera, Canvas worldCanvas, UiNode world)
    {
        _camera = camera;
        _canvas = worldCanvas;
        _world = world;
        var scene = camera.Object.Scene;
        _actors = new SceneObject(scene, "Actors");
        _covers = new SceneObject(scene, "MapCovers");
    }

    public bool Active
    {
        set
        {
            _actors.SetActive(value);
            _covers.SetActive(value);
        }
    }

    public Vector3 WorldPoint(Vector2 view) => _canvas.WorldPoint(_world, view);

    public Vector3 CameraForward => _camera.Object.Transform.Forward;

    /// <summary>Where the camera draws a world point, in window pixels from the lower-left corner (the pointer's space).</summary>
    public Vector2 ScreenPoint(Vector3 world)
    {
        var s = _camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    public float WorldScale => _canvas.WorldScale;

    public IStageQuad NewCoverQuad()
    {
        if (_quad == null)
        {
            // Its origin is its top-left corner: a cover is placed by the corner of its picture.
            _quad = new Mesh("CoverQuad");
            _quad.SetPositions([new(0, 0, 0), new(1, 0, 0), new(1, -1, 0), new(0, -1, 0)]);
            _quad.SetUvs([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            _quad.SetTriangles([0, 1, 2, 0, 2, 3]);
            _coverMaterial = new Material(Shader.Find(CoverShader) ?? throw new InvalidOperationException("Shader " + CoverShader + " missing"), "Cover");
        }
        var o = new SceneObject(_covers, "Cover");
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = _quad;
        renderer.Material = _coverMaterial;
        o.SetActive(false);
        return new Quad(o, this, renderer);
    }

    public IStageObject NewHolder(string name) => new Holder(new SceneObject(_actors, name), this);

    /// <summary>The root the world's characters and effects are built under.</summary>
    public SceneObject Actors => _actors;

    /// <summary>The scene object of a holder this stage made; none for any other object.</summary>
    public static SceneObject? ObjectOf(IStageObject holder) => (holder as Holder)?.Object;

    private class Holder(SceneObject o, SceneStage stage) : IStageObject
    {
        internal readonly SceneObject Object = o;
        protected readonly SceneStage Stage = stage;

        public bool Active
        {
            get => Object.ActiveSelf;
            set => Object.SetActive(value);
        }

        public bool ActiveInHierarchy => Object.ActiveInHierarchy;

        public Vector3 Position
        {
            get => Object.Transform.Position;
            set => Object.Transform.Position = value;
        }

        public void FaceCamera(Vector3 scale)
        {
            Object.Transform.Rotation = Stage._camera.Object.Transform.Rotation;
            Object.Transform.LocalScale = scale;
        }

        public void Destroy() => Object.Destroy();
    }

    private sealed class Quad(SceneObject o, SceneStage stage, MeshRenderer renderer) : Holder(o, stage), IStageQuad
    {
        private ITexture? _picture;

        public ITexture? Picture
        {
            get => _picture;
            set
            {
                if (value == _picture) return;
                _picture = value;
                // One block serves every quad: the renderer keeps a copy of its values.
                Stage._coverProps.SetTexture(Material.MainTexId, value);
                renderer.SetPropertyBlock(Stage._coverProps);
            }
        }
    }
}
