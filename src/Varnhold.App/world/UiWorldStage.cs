using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World;

/// <summary>
/// The world scene drawn flat on the world canvas, for a window without the 3D layer: cover quads
/// are pictures in a "MapCovers" rect over the map pieces, and world points are view units with
/// the depth as -z. Layering places objects back to front, so each placed quad moves to the front
/// of its siblings and the painter's order matches the depth order.
/// </summary>
public sealed class UiWorldStage : IWorldStage
{
    private readonly UiNode _covers;
    private readonly UiNode _actors;

    public UiWorldStage(UiNode world)
    {
        var centre = new Vector2(0.5f, 0.5f);
        _covers = UiKit.Rect("MapCovers", world, centre, centre);
        _actors = UiKit.Rect("Actors", world, centre, centre);
    }

    public bool Active
    {
        set
        {
            _covers.SetActive(value);
            _actors.SetActive(value);
        }
    }

    public Vector3 WorldPoint(Vector2 view) => new(view, 0);

    public Vector3 CameraForward => Vector3.UnitZ;

    public float WorldScale => 1;

    public IStageQuad NewCoverQuad() => new Quad(_covers);

    public IStageObject NewHolder(string name) => new Holder(UiKit.Rect(name, _actors, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)));

    private class Holder(UiNode node) : IStageObject
    {
        protected readonly UiNode Node = node;

        public bool Active
        {
            get => Node.ActiveSelf;
            set => Node.SetActive(value);
        }

        public bool ActiveInHierarchy => Node.ActiveInHierarchy;

        public Vector3 Position
        {
            get => new(Node.AnchoredPosition, -_depth);
            set
            {
                Node.AnchoredPosition = new Vector2(value.X, value.Y);
                _depth = -value.Z;
                Node.SetAsLastSibling();
            }
        }

        private float _depth;

        public virtual void FaceCamera(Vector3 scale) { }

        public void Destroy() => Node.Destroy();
    }

    private sealed class Quad : Holder, IStageQuad
    {
        private readonly RawImage _image;

        public Quad(UiNode parent) : base(UiKit.Rect("Cover", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f)))
        {
            Node.Pivot = new Vector2(0, 1);
            _image = Node.AddComponent<RawImage>();
            _image.RaycastTarget = false;
            Node.SetActive(false);
        }

        public ITexture? Picture
        {
            get => _image.Texture;
            set => _image.Texture = value;
        }

        // A quad's scale is its size in world units, view units here.
        public override void FaceCamera(Vector3 scale) => Node.SizeDelta = new Vector2(scale.X, scale.Y);
    }
}
