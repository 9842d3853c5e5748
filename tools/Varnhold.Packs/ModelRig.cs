using System.Numerics;

namespace Varnhold.Packs;

/// <summary>
/// The bones of a sample model: joints of the bind pose in model space (-z up, facing -y), parents
/// before children. A pose turns each bone about its joint; the root may also shift. Matrices act
/// on row vectors, as in the model files.
/// </summary>
public sealed class ModelRig
{
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    public ModelRig(params (string Name, string? Parent, Vector3 Joint)[] bones)
    {
        Names = bones.Select(b => b.Name).ToArray();
        Joints = bones.Select(b => b.Joint).ToArray();
        for (int i = 0; i < bones.Length; i++) _index[bones[i].Name] = i;
        Parents = bones.Select(b => b.Parent == null ? -1 : _index[b.Parent]).ToArray();
    }

    public IReadOnlyList<string> Names { get; }
    public IReadOnlyList<int> Parents { get; }
    public IReadOnlyList<Vector3> Joints { get; }
    public int Count => Names.Count;

    public int this[string name] => _index[name];

    /// <summary>
    /// A turn of pitch about x, then roll about y, then yaw about z, in degrees. A positive pitch swings
    /// a hanging limb forward and leans a rising one (chest, head) back.
    /// </summary>
    public static Matrix4x4 Turn(float pitch, float roll = 0, float yaw = 0) =>
        Matrix4x4.CreateRotationX(pitch * MathF.PI / 180) * Matrix4x4.CreateRotationY(roll * MathF.PI / 180) * Matrix4x4.CreateRotationZ(yaw * MathF.PI / 180);

    /// <summary>A pose: a turn per bone (identity when not set) and a shift of the root joint.</summary>
    public sealed class Pose(ModelRig rig)
    {
        public readonly Matrix4x4[] Turns = Enumerable.Repeat(Matrix4x4.Identity, rig.Count).ToArray();
        public Vector3 Shift;

        public Pose Set(string bone, float pitch, float roll = 0, float yaw = 0)
        {
            Turns[rig[bone]] = Turn(pitch, roll, yaw);
            return this;
        }

        /// <summary>Turns a bone further, after what it has.</summary>
        public Pose Add(string bone, float pitch, float roll = 0, float yaw = 0)
        {
            Turns[rig[bone]] *= Turn(pitch, roll, yaw);
            return this;
        }
    }

    public Pose NewPose() => new(this);

    /// <summary>Each bone's transform from its own space (origin at its joint) to model space.</summary>
    public Matrix4x4[] World(Pose pose)
    {
        var world = new Matrix4x4[Count];
        for (int i = 0; i < Count; i++)
        {
            int p = Parents[i];
            var offset = p < 0 ? Joints[i] + pose.Shift : Joints[i] - Joints[p];
            world[i] = pose.Turns[i] * Matrix4x4.CreateTranslation(offset) * (p < 0 ? Matrix4x4.Identity : world[p]);
        }
        return world;
    }

    /// <summary>The skinning palette: a bind-pose point bound to bone i goes to point x palette[i].</summary>
    public Matrix4x4[] Palette(Matrix4x4[] world)
    {
        var palette = new Matrix4x4[Count];
        for (int i = 0; i < Count; i++) palette[i] = Matrix4x4.CreateTranslation(-Joints[i]) * world[i];
        return palette;
    }
}
