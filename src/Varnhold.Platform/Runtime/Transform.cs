using System.Numerics;

namespace Varnhold.Platform.Runtime;

/// <summary>
/// The placement of a <see cref="SceneObject"/> in 3D: position, rotation and scale relative to its
/// parent, and the world matrix they make. Matrices act on row vectors (a point p becomes p × M),
/// so the world matrix is the local one followed by the parent's world matrix. Axes: x right,
/// y up, z away from an unrotated camera.
/// </summary>
/// <remarks>
/// A change marks the object and its whole subtree stale; the world matrix is computed again when
/// next read. Invariant: every object below a stale one is stale too, so marking stops early at
/// an object that already is.
/// </remarks>
public sealed class Transform
{
    private Vector3 _position;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _stale = true;

    internal Transform(SceneObject obj) => Object = obj;

    public SceneObject Object { get; }

    public Transform? Parent => Object.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _position;
        set
        {
            Check(value, nameof(LocalPosition));
            if (value == _position) return; // owners set placements every frame; an unchanged one keeps the matrices below it
            _position = value;
            MarkStale();
        }
    }

    public Quaternion LocalRotation
    {
        get => _rotation;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W) || value.LengthSquared() < 1e-12f)
                throw new ArgumentOutOfRangeException(nameof(LocalRotation), value, "LocalRotation must be a finite, non-zero quaternion");
            var rotation = Quaternion.Normalize(value);
            if (rotation == _rotation) return;
            _rotation = rotation;
            MarkStale();
        }
    }

    public Vector3 LocalScale
    {
        get => _scale;
        set
        {
            Check(value, nameof(LocalScale));
            if (value == _scale) return;
            _scale = value;
            MarkStale();
        }
    }

    /// <summary>Scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!_stale) return _world;
            var parent = Parent;
            _world = parent == null ? LocalMatrix : LocalMatrix * parent.WorldMatrix;
            _stale = false;
            return _world;
        }
    }

    /// <summary>The world position; setting it moves the object so that it lands there.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            Check(value, nameof(Position));
            var parent = Parent;
            LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
        }
    }

    /// <summary>The world rotation: the local rotations of the object and its parents, innermost first.</summary>
    public Quaternion Rotation
    {
        get
        {
            var q = _rotation;
            for (var p = Parent; p != null; p = p.Parent) q = p._rotation * q;
            return q;
        }
        set
        {
            var parent = Parent;
            LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>The world directions of the local axes (unit length).</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The world scale along each local axis (exact without skewing parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(WorldMatrix, out var inverse) ? Vector3.Transform(world, inverse) : Vector3.Zero;

    /// <summary>A direction from local to world space by rotation only (scale does not change it).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Sets position and rotation in one step.</summary>
    public void SetLocal(Vector3 position, Quaternion rotation)
    {
        LocalPosition = position;
        LocalRotation = rotation;
    }

    internal void MarkStale()
    {
        if (_stale) return;
        _stale = true;
        var children = Object.Children;
        for (int i = 0; i < children.Count; i++) children[i].Transform.MarkStale();
    }

    private static void Check(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, name + " must be finite");
    }

    /// <summary>Degrees about x, y and z, applied z first, then x, then y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * (MathF.PI / 180), x * (MathF.PI / 180), z * (MathF.PI / 180));
}
