using System.Numerics;
using Varnhold.Formats;
using Varnhold.Models;

namespace Varnhold.Packs;

/// <summary>
/// Builds model files: "MAXFILE", 9 header bytes, then chunks in the order added. Every chunk kind
/// the reader knows can be written, in each of its forms, and raw chunks for damaged fixtures.
/// </summary>
public sealed class Q9Writer
{
    /// <summary>How a part's vertices are stored: 40 or 76 bytes ("PHY " and "PHY4"), or 52 ("PHY3").</summary>
    public enum VertexForm { Short, Long, Phy3 }

    /// <summary>The keys block of a part; a null UvStep writes no "STEP" tag.</summary>
    public sealed record Keys(uint TexRows, Q9Part.AlphaKey[] Alpha, Q9Part.ShowKey[] Show, Q9Part.TexKey[] Tex, Vector2? UvStep = null);

    /// <summary>
    /// One mesh part. Bones and weights may be left null (bone 0 with weight 1, no second bone);
    /// the last AlphaTriangles triangles are the alpha-blended ones.
    /// </summary>
    public sealed class Mesh
    {
        public string Name = "";
        public uint BlendCount;
        public Vector3[] Positions = [];
        public Vector2[]? Uvs;
        public uint[]? Bone0, Bone1;
        public float[]? Weight0, Weight1;
        public ushort[] Triangles = [];
        public int AlphaTriangles;
        public string Texture = "";
        public Matrix4x4 InitMatrix = Matrix4x4.Identity;
        public Keys? Keys;

        /// <summary>Vertex count split between the two stored counts as first + rest.</summary>
        public int FirstCount = -1;
    }

    /// <summary>How a motion is stored.</summary>
    public enum MotionForm
    {
        /// <summary>No tag: every frame of every bone, bone-major.</summary>
        Plain,

        /// <summary>"KKEY": held keys of full matrices.</summary>
        Held,

        /// <summary>"XKEY": keys of 12 floats per bone, rows between them blended.</summary>
        Affine,

        /// <summary>"ZKEY": keys of a quaternion and a translation per bone.</summary>
        Rotation,
    }

    /// <summary>A key: a frame and one matrix per bone (rigid for "ZKEY").</summary>
    public sealed record MotionKey(int Frame, Matrix4x4[] Bones);

    private readonly ByteSink _sink = new();

    public Q9Writer()
    {
        _sink.Ascii(Q9File.Magic).Zeros(Q9File.HeaderSize - Q9File.Magic.Length);
    }

    /// <summary>A chunk with any tag and data, as given.</summary>
    public Q9Writer Chunk(string tag, ReadOnlySpan<byte> data)
    {
        if (tag.Length != 4) throw new ArgumentException("Chunk tags have 4 characters", nameof(tag));
        _sink.Ascii(tag).I32(data.Length).Bytes(data);
        return this;
    }

    /// <summary>A mesh part; Short and Long forms are tagged "PHY " unless <paramref name="phy4"/>.</summary>
    public Q9Writer Part(Mesh mesh, VertexForm form = VertexForm.Short, bool phy4 = false) =>
        Chunk(form == VertexForm.Phy3 ? "PHY3" : phy4 ? "PHY4" : "PHY ", PartData(mesh, form));

    public static byte[] PartData(Mesh mesh, VertexForm form)
    {
        int n = mesh.Positions.Length;
        int first = mesh.FirstCount < 0 ? n : mesh.FirstCount;
        var s = new ByteSink();
        String(s, mesh.Name);
        s.U32(mesh.BlendCount).I32(first).I32(n - first);
        for (int i = 0; i < n; i++)
        {
            s.Vec3(mesh.Positions[i]);
            if (form == VertexForm.Long) s.Zeros(36);
            var uv = mesh.Uvs?[i] ?? Vector2.Zero;
            s.F32(uv.X).F32(uv.Y).U32(0);
            s.U32(mesh.Bone0?[i] ?? 0).U32(mesh.Bone1?[i] ?? 0);
            s.F32(mesh.Weight0?[i] ?? 1).F32(mesh.Weight1?[i] ?? 0);
            if (form == VertexForm.Phy3) s.Zeros(12);
        }
        int triangles = mesh.Triangles.Length / 3;
        s.I32(triangles - mesh.AlphaTriangles).I32(mesh.AlphaTriangles);
        foreach (var index in mesh.Triangles) s.U16(index);
        String(s, mesh.Texture);
        s.Zeros(24).Matrix(mesh.InitMatrix);
        if (mesh.Keys != null) KeysData(s, mesh.Keys);
        return s.ToArray();
    }

    private static void KeysData(ByteSink s, Keys keys)
    {
        int start = s.Length;
        s.U32(keys.TexRows);
        s.I32(keys.Alpha.Length);
        foreach (var k in keys.Alpha) s.I32(k.Frame).F32(k.Alpha).Zeros(8);
        s.I32(keys.Show.Length);
        foreach (var k in keys.Show) s.I32(k.Frame).I32(0).I32(k.Shown ? 1 : 0).I32(0);
        s.I32(keys.Tex.Length);
        foreach (var k in keys.Tex) s.I32(k.Frame).Zeros(8).I32(k.Cell);
        if (keys.UvStep is { } step)
        {
            s.Ascii("STEP").F32(step.X).F32(step.Y);
            return;
        }
        // Readers skip a block shorter than 24 bytes: pad with a tag that is not "STEP".
        s.Ascii("NONE");
        if (s.Length - start < KeysMinimum) s.Zeros(KeysMinimum - (s.Length - start));
    }

    /// <summary>The fewest bytes after the initial matrix that readers take for a keys block.</summary>
    public const int KeysMinimum = 24;

    /// <summary>
    /// A plain motion: rows[frame][bone], all rows of one length. Frames defaults to the row count
    /// (a stored 0 reads back as one row).
    /// </summary>
    public Q9Writer Motion(Matrix4x4[][] rows, int? frames = null)
    {
        int bones = rows.Length == 0 ? 0 : rows[0].Length;
        int stored = frames ?? rows.Length;
        var s = new ByteSink().I32(bones).I32(stored);
        for (int b = 0; b < bones; b++)
            for (int f = 0; f < stored; f++) s.Matrix(rows[f][b]);
        return Chunk("MOTI", s.ToArray());
    }

    /// <summary>A keyed motion of Bones bones and Frames rows in the "KKEY", "XKEY" or "ZKEY" form.</summary>
    public Q9Writer Motion(int bones, int frames, MotionForm form, IReadOnlyList<MotionKey> keys)
    {
        if (form == MotionForm.Plain) throw new ArgumentException("Plain motions are written from their rows", nameof(form));
        var s = new ByteSink().I32(bones).I32(frames);
        s.Ascii(form switch { MotionForm.Held => "KKEY", MotionForm.Affine => "XKEY", _ => "ZKEY" }).I32(keys.Count);
        foreach (var key in keys)
        {
            if (key.Bones.Length != bones) throw new ArgumentException("A key holds one matrix per bone", nameof(keys));
            if (form == MotionForm.Held) s.I32(key.Frame);
            else s.U16(checked((ushort)key.Frame));
            foreach (var m in key.Bones)
            {
                switch (form)
                {
                    case MotionForm.Held:
                        s.Matrix(m);
                        break;
                    case MotionForm.Affine:
                        s.F32(m.M11).F32(m.M12).F32(m.M13).F32(m.M21).F32(m.M22).F32(m.M23)
                            .F32(m.M31).F32(m.M32).F32(m.M33).F32(m.M41).F32(m.M42).F32(m.M43);
                        break;
                    default:
                        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
                        s.F32(q.X).F32(q.Y).F32(q.Z).F32(q.W).F32(m.M41).F32(m.M42).F32(m.M43);
                        break;
                }
            }
        }
        return Chunk("MOTI", s.ToArray());
    }

    /// <summary>A shape: its lines of points (only the first is kept by readers), a text and an optional trail.</summary>
    public Q9Writer Shape(string name, IReadOnlyList<Vector3[]> lines, int? trail, string text = "")
    {
        var s = new ByteSink();
        String(s, name);
        s.I32(lines.Count);
        foreach (var line in lines)
        {
            s.I32(line.Length);
            foreach (var p in line) s.Vec3(p);
        }
        String(s, text);
        if (trail is { } t) s.I32(t);
        return Chunk("SHAP", s.ToArray());
    }

    /// <summary>A shape motion; the stated count defaults to the matrices written.</summary>
    public Q9Writer ShapeMotion(IReadOnlyList<Matrix4x4> matrices, int? count = null)
    {
        var s = new ByteSink().I32(count ?? matrices.Count);
        foreach (var m in matrices) s.Matrix(m);
        return Chunk("SMOT", s.ToArray());
    }

    /// <summary>One frame of a particle system: per particle a position, an age (1 new, 0 gone) and a size.</summary>
    public sealed record ParticleFrame(Vector3[] Positions, float[] Ages, float[] Sizes, Matrix4x4 Matrix);

    /// <summary>A particle system, "PTCL" or "PTC3" (with its extra unread bytes).</summary>
    public Q9Writer Particles(string name, int rows, int max, IReadOnlyList<ParticleFrame> frames, bool ptc3 = false, string text = "")
    {
        var s = new ByteSink();
        String(s, name);
        String(s, text);
        s.I32(rows);
        if (ptc3) s.Zeros(50);
        s.I32(max).I32(frames.Count);
        foreach (var f in frames)
        {
            s.I32(f.Positions.Length);
            if (f.Positions.Length == 0) continue;
            if (ptc3) s.Zeros(2 * f.Positions.Length);
            foreach (var p in f.Positions) s.Vec3(p);
            foreach (var a in f.Ages) s.F32(a);
            foreach (var z in f.Sizes) s.F32(z);
            s.Matrix(f.Matrix);
        }
        return Chunk(ptc3 ? "PTC3" : "PTCL", s.ToArray());
    }

    public byte[] ToArray() => _sink.ToArray();

    private static void String(ByteSink s, string text) => s.I32(text.Length).Ascii(text);
}
