using System.Numerics;
using Varnhold.App.World;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.App.World;

/// <summary>A world scene that only records: world points are view units at z 0, the camera looks along +z, so a placed object's depth is -z.</summary>
public sealed class FakeStage : IWorldStage
{
    public readonly List<Thing> Made = [];
    public bool Shown = true;

    public bool Active { set => Shown = value; }

    public Vector3 WorldPoint(Vector2 view) => new(view, 0);

    public Vector3 CameraForward => Vector3.UnitZ;

    public float WorldScale { get; set; } = 1;

    public IStageQuad NewCoverQuad() => Add(new Thing("Cover") { Active = false });

    public IStageObject NewHolder(string name) => Add(new Thing(name));

    private Thing Add(Thing t)
    {
        Made.Add(t);
        t.Stage = this;
        return t;
    }

    /// <summary>Placements in the order they happened this run (layering writes back to front).</summary>
    public readonly List<Thing> Placed = [];

    public sealed class Thing(string name) : IStageQuad
    {
        public readonly string Name = name;
        public FakeStage Stage = null!;
        public bool Active { get; set; } = true;
        public bool ActiveInHierarchy => Active && Stage.Shown && !Destroyed;
        public Vector3 Scale;
        public bool Destroyed;
        public ITexture? Picture { get; set; }

        public Vector3 Position
        {
            get => _position;
            set
            {
                _position = value;
                Stage.Placed.Add(this);
            }
        }

        private Vector3 _position;

        public float Depth => -_position.Z;

        public void FaceCamera(Vector3 scale) => Scale = scale;

        public void Destroy() => Destroyed = true;
    }
}
