using System.Buffers.Binary;
using System.Numerics;
using Varnhold.Core;

namespace Varnhold.Formats;

/// <summary>
/// One parsed model file: "MAXFILE", 9 unread header bytes, then chunks of a 4-character tag, an
/// i32 data size and the data. Its lists hold mesh parts, bone animations, shapes, particle systems
/// and shape motions in chunk order; motion i moves part i where a user pairs them. Read-only once
/// parsed and shared from the model pack's cache. Matrices act on row vectors (translation in row
/// 3); the file's up axis is -z.
/// </summary>
public sealed class Q9File
{
    public const string Magic = "MAXFILE";
    public const int HeaderSize = 16;

    /// <summary>
    /// Most rows x (bones + 1) one motion may hold, about 8 MiB of matrices and row arrays. Keyed
    /// motions store far fewer matrices than rows, so the chunk's size cannot bound them; a motion
    /// past this is taken for a damaged file.
    /// </summary>
    public const int MaxMotionMatrices = 1 << 17;

    private const int KeyCountLimit = 4096;
    private const int KeyRecord = 16;
    private const int ProbeTail = 100;

    private readonly List<Q9Particles> _particles = [];
    private readonly List<Q9Part> _parts = [];
    private readonly List<Q9Motion> _motions = [];
    private readonly List<Q9Shape> _shapes = [];
    private readonly List<Matrix4x4[]> _shapeMotions = [];

    private Q9File()
    {
    }

    /// <summary>Particle systems (chunks "PTCL", "PTC3").</summary>
    public IReadOnlyList<Q9Particles> Particles => _particles;

    /// <summary>Mesh parts (chunks "PHY ", "PHY3", "PHY4").</summary>
    public IReadOnlyList<Q9Part> Parts => _parts;

    /// <summary>Bone animations (chunk "MOTI").</summary>
    public IReadOnlyList<Q9Motion> Motions => _motions;

    /// <summary>Shapes (chunk "SHAP").</summary>
    public IReadOnlyList<Q9Shape> Shapes => _shapes;

    /// <summary>Shape motions (chunk "SMOT"), one matrix array per chunk.</summary>
    public IReadOnlyList<Matrix4x4[]> ShapeMotions => _shapeMotions;

    /// <summary>[x y z 1] x m: row 3 is the translation, column 3 is ignored.</summary>
    public static Vector3 Transform(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31 + m.M41,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32 + m.M42,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33 + m.M43);

    /// <inheritdoc cref="Parse(ReadOnlySpan{byte}, string?)"/>
    public static Q9File Parse(byte[]? bytes, string? name = null) =>
        bytes == null ? throw new InvalidDataException("Not a Q9 file") : Parse(bytes.AsSpan(), name);

    /// <summary>
    /// Parses a model file. A bad header or a chunk that cannot be read fails with
    /// InvalidDataException; a chunk whose size runs past the end ends the file quietly. The name
    /// only labels log lines.
    /// </summary>
    public static Q9File Parse(ReadOnlySpan<byte> bytes, string? name = null)
    {
        if (bytes.Length < HeaderSize || !bytes[..Magic.Length].SequenceEqual("MAXFILE"u8))
            throw new InvalidDataException("Not a Q9 file");
        var file = new Q9File();
        int o = HeaderSize;
        while ((long)o + 8 <= bytes.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes[(o + 4)..]);
            if (size < 0 || (long)o + 8 + size > bytes.Length) break;
            file.ReadChunk(bytes.Slice(o, 4), bytes.Slice(o + 8, size), o, name);
            o += 8 + size;
        }
        return file;
    }

    private void ReadChunk(ReadOnlySpan<byte> tagBytes, ReadOnlySpan<byte> data, int at, string? name)
    {
        string tag = Q9Reader.Ascii(tagBytes);
        var r = new Q9Reader(data, tag, at);
        switch (tag)
        {
            case "PHY ":
            case "PHY4":
                _parts.Add(ReadPhy(ref r, false, name));
                break;
            case "PHY3":
                _parts.Add(ReadPhy(ref r, true, name));
                break;
            case "MOTI":
                _motions.Add(ReadMotion(ref r));
                break;
            case "SHAP":
                _shapes.Add(ReadShape(ref r));
                break;
            case "PTCL":
            case "PTC3":
                if (ReadParticles(ref r, tag == "PTC3") is { } system) _particles.Add(system);
                break;
            case "SMOT":
                _shapeMotions.Add(ReadShapeMotion(ref r));
                break;
        }
    }

    private static Q9Part ReadPhy(ref Q9Reader r, bool phy3, string? file)
    {
        var part = new Q9Part { Name = r.String("part name") };
        part.BlendCount = r.U32("blend count");
        long at = r.Position;
        int n1 = r.I32("vertex count"), n2 = r.I32("second vertex count");
        if (n1 < 0 || n2 < 0) throw r.Fail($"negative vertex count {n1} + {n2}", at);
        long n = (long)n1 + n2;
        int form = phy3 ? 52 : FitsTriangles(r, n) ? 76 : 40;
        if (n * form > r.Remaining) throw r.Fail($"{n} vertices of {form} bytes run past the end of the chunk", r.Position);

        int count = (int)n;
        var positions = new Vector3[count];
        var uvs = new Vector2[count];
        var bone0 = new uint[count];
        var bone1 = new uint[count];
        var weight0 = new float[count];
        var weight1 = new float[count];
        for (int i = 0; i < count; i++)
        {
            positions[i] = r.Vec3("vertex position");
            if (form == 76) r.Skip(36);
            uvs[i] = new Vector2(r.F32("vertex u"), r.F32("vertex v"));
            r.Skip(4);
            bone0[i] = r.U32("first bone");
            bone1[i] = r.U32("second bone");
            weight0[i] = r.F32("first weight");
            weight1[i] = r.F32("second weight");
            if (form == 52) r.Skip(12);
        }
        part.Positions = positions;
        part.Uvs = uvs;
        part.Bone0 = bone0;
        part.Bone1 = bone1;
        part.Weight0 = weight0;
        part.Weight1 = weight1;

        at = r.Position;
        int t1 = r.I32("opaque triangle count"), t2 = r.I32("alpha triangle count");
        if (t1 < 0 || t2 < 0) throw r.Fail($"negative triangle count {t1} + {t2}", at);
        long indices = 3 * ((long)t1 + t2);
        if (indices * 2 > r.Remaining) throw r.Fail($"{indices} triangle indices run past the end of the chunk", r.Position);
        var triangles = new ushort[indices];
        int highest = -1;
        for (int i = 0; i < triangles.Length; i++)
        {
            triangles[i] = r.U16("triangle index");
            highest = Math.Max(highest, triangles[i]);
        }
        part.Triangles = triangles;
        part.AlphaTriangleStart = 3 * t1;

        part.Texture = r.String("texture name");
        r.Skip(24);
        part.InitMatrix = r.Matrix("initial matrix");
        part.TrailingBytes = (int)r.Remaining;
        if (part.TrailingBytes >= 24) ReadKeys(ref r, part);

        if (highest >= count)
        {
            // A mesh upload would read outside the vertex buffer. The part keeps its place, so that
            // motion i still pairs with part i, but has nothing to draw.
            Log.Warning($"Q9File: {file ?? "model file"}: part \"{part.Name}\" has triangle index {highest} for its {count} vertices; drawn as nothing");
            part.Triangles = [];
            part.AlphaTriangleStart = 0;
        }
        return part;
    }

    /// <summary>Whether the vertices take 76 bytes: triangle counts and the part's tail fit behind them.</summary>
    private static bool FitsTriangles(Q9Reader probe, long vertices)
    {
        // The reader is a copy: whatever the answer, reading resumes where it was.
        probe.Skip(76 * vertices);
        if (!probe.Has(8)) return false;
        int a = probe.I32("probe"), b = probe.I32("probe");
        if (a < 0 || b < 0 || (long)a + b < 1) return false;
        return probe.Has(6 * ((long)a + b) + ProbeTail - 8);
    }

    /// <summary>Alpha, show and texture-cell keys, then an optional "STEP"; a damaged block is dropped whole.</summary>
    private static void ReadKeys(ref Q9Reader r, Q9Part part)
    {
        long start = r.Position;
        if (TryReadKeys(ref r, part)) return;
        part.AlphaKeys = [];
        part.ShowKeys = [];
        part.TexKeys = [];
        part.UvStep = Vector2.Zero;
        part.TexRows = 1;
        r.Position = start;
    }

    private static bool TryReadKeys(ref Q9Reader r, Q9Part part)
    {
        if (!r.Has(4)) return false;
        uint rows = r.U32("texture rows");

        if (!TryKeyCount(ref r, out int count)) return false;
        var alpha = new Q9Part.AlphaKey[count];
        for (int i = 0; i < count; i++)
        {
            int frame = r.I32("alpha key frame");
            alpha[i] = new Q9Part.AlphaKey(frame, r.F32("alpha key"));
            r.Skip(8);
        }

        if (!TryKeyCount(ref r, out count)) return false;
        var show = new Q9Part.ShowKey[count];
        for (int i = 0; i < count; i++)
        {
            int frame = r.I32("show key frame");
            r.Skip(4);
            show[i] = new Q9Part.ShowKey(frame, r.I32("show key state") != 0);
            r.Skip(4);
        }

        if (!TryKeyCount(ref r, out count)) return false;
        var tex = new Q9Part.TexKey[count];
        for (int i = 0; i < count; i++)
        {
            int frame = r.I32("texture key frame");
            r.Skip(8);
            tex[i] = new Q9Part.TexKey(frame, r.I32("texture key cell"));
        }

        var step = Vector2.Zero;
        if (r.Tag() == "STEP")
        {
            if (!r.Has(8)) return false;
            step = new Vector2(r.F32("step u"), r.F32("step v"));
        }

        part.TexRows = rows < 256 ? (int)rows : 256;
        part.AlphaKeys = alpha;
        part.ShowKeys = show;
        part.TexKeys = tex;
        part.UvStep = step;
        return true;
    }

    /// <summary>A key count read as unsigned, at most 4096, whose 16-byte records all lie in the chunk.</summary>
    private static bool TryKeyCount(ref Q9Reader r, out int count)
    {
        count = 0;
        if (!r.Has(4)) return false;
        uint n = r.U32("key count");
        if (n > KeyCountLimit || !r.Has(n * KeyRecord)) return false;
        count = (int)n;
        return true;
    }

    private static Q9Motion ReadMotion(ref Q9Reader r)
    {
        long at = r.Position;
        int bones = r.I32("bone count"), frames = r.I32("frame count");
        if (bones < 0) throw r.Fail($"negative bone count {bones}", at);
        int rows = Math.Max(frames, 1);
        if ((long)rows * (bones + 1L) > MaxMotionMatrices)
            throw r.Fail($"motion of {bones} bones x {frames} frames is too large", at);

        long afterFrames = r.Position;
        switch (r.Tag())
        {
            case "KKEY":
                return new Q9Motion(bones, frames, ReadHeldKeys(ref r, bones, rows));
            case "XKEY":
                return new Q9Motion(bones, frames, ReadBlendedKeys(ref r, bones, rows, false));
            case "ZKEY":
                return new Q9Motion(bones, frames, ReadBlendedKeys(ref r, bones, rows, true));
        }

        // No encoding tag: Bones x Frames matrices, bone-major.
        r.Position = afterFrames;
        if ((long)bones * frames * 64 > r.Remaining)
            throw r.Fail($"{bones} bones x {frames} frames of matrices run past the end of the chunk", r.Position);
        var matrices = NewRows(rows, bones);
        for (int b = 0; b < bones; b++)
            for (int f = 0; f < frames; f++) matrices[f][b] = r.Matrix("bone matrix");
        return new Q9Motion(bones, frames, matrices);
    }

    private static Matrix4x4[][] NewRows(int rows, int bones)
    {
        var matrices = new Matrix4x4[rows][];
        for (int i = 0; i < rows; i++) matrices[i] = new Matrix4x4[bones];
        return matrices;
    }

    /// <summary>"KKEY": each row holds the key in force at its frame, unblended.</summary>
    private static Matrix4x4[][] ReadHeldKeys(ref Q9Reader r, int bones, int rows)
    {
        long at = r.Position;
        int count = r.I32("key count");
        if (count < 0) throw r.Fail($"negative key count {count}", at);
        if (count * (4 + 64L * bones) > r.Remaining) throw r.Fail($"{count} keys of {bones} bones run past the end of the chunk", r.Position);

        var matrices = new Matrix4x4[rows][];
        if (count == 0)
        {
            Array.Fill(matrices, new Matrix4x4[bones]);
            return matrices;
        }
        var frames = new int[count];
        var keys = new Matrix4x4[count][];
        for (int k = 0; k < count; k++)
        {
            frames[k] = r.I32("key frame");
            keys[k] = new Matrix4x4[bones];
            for (int b = 0; b < bones; b++) keys[k][b] = r.Matrix("key matrix");
        }
        // The first key j with row < frames[j + 1] only moves forward as the row grows.
        int j = 0;
        for (int i = 0; i < rows; i++)
        {
            while (j < count - 1 && i >= frames[j + 1]) j++;
            matrices[i] = keys[j];
        }
        return matrices;
    }

    /// <summary>"XKEY" (12 floats per bone) and "ZKEY" (quaternion and translation): rows between keys are interpolated.</summary>
    private static Matrix4x4[][] ReadBlendedKeys(ref Q9Reader r, int bones, int rows, bool quaternions)
    {
        int count = r.I32("key count");
        int entry = quaternions ? 28 : 48;
        if (count > 0 && count * (2 + (long)entry * bones) > r.Remaining)
            throw r.Fail($"{count} keys of {bones} bones run past the end of the chunk", r.Position);

        var matrices = new Matrix4x4[rows][];
        for (int k = 0; k < count; k++)
        {
            int frame = r.U16("key frame");
            if (frame >= rows)
            {
                r.Skip((long)entry * bones);
                continue;
            }
            var row = matrices[frame] ??= new Matrix4x4[bones];
            for (int b = 0; b < bones; b++) row[b] = quaternions ? ReadRotation(ref r) : ReadAffine(ref r);
        }
        FillBetweenKeys(matrices, bones);
        return matrices;
    }

    /// <summary>Rows 0 to 3 of columns 0 to 2; column 3 is (0, 0, 0, 1).</summary>
    private static Matrix4x4 ReadAffine(ref Q9Reader r) => new(
        r.F32("key"), r.F32("key"), r.F32("key"), 0,
        r.F32("key"), r.F32("key"), r.F32("key"), 0,
        r.F32("key"), r.F32("key"), r.F32("key"), 0,
        r.F32("key"), r.F32("key"), r.F32("key"), 1);

    private static Matrix4x4 ReadRotation(ref Q9Reader r)
    {
        float qx = r.F32("key"), qy = r.F32("key"), qz = r.F32("key"), qw = r.F32("key");
        return RowMatrix(qx, qy, qz, qw, r.Vec3("key translation"));
    }

    /// <summary>The rotation of a unit quaternion followed by a translation, for row vectors.</summary>
    public static Matrix4x4 RowMatrix(float qx, float qy, float qz, float qw, Vector3 t) => new(
        1 - 2 * (qy * qy + qz * qz), 2 * (qx * qy + qz * qw), 2 * (qx * qz - qy * qw), 0,
        2 * (qx * qy - qz * qw), 1 - 2 * (qx * qx + qz * qz), 2 * (qy * qz + qx * qw), 0,
        2 * (qx * qz + qy * qw), 2 * (qy * qz - qx * qw), 1 - 2 * (qx * qx + qy * qy), 0,
        t.X, t.Y, t.Z, 1);

    /// <summary>
    /// Rows no key set: identities when nothing is keyed; between two keyed rows an element-wise
    /// blend; before the first or after the last keyed row a copy of the nearest one. Copies share
    /// their source's array.
    /// </summary>
    private static void FillBetweenKeys(Matrix4x4[][] rows, int bones)
    {
        int first = Array.FindIndex(rows, row => row != null);
        if (first < 0)
        {
            var identity = new Matrix4x4[bones];
            Array.Fill(identity, Matrix4x4.Identity);
            Array.Fill(rows, identity);
            return;
        }
        var next = new int[rows.Length];
        int upcoming = -1;
        for (int i = rows.Length - 1; i >= 0; i--)
        {
            next[i] = upcoming;
            if (rows[i] != null) upcoming = i;
        }
        var keyed = Array.ConvertAll(rows, row => row != null);
        int p = -1;
        for (int i = 0; i < rows.Length; i++)
        {
            if (keyed[i])
            {
                p = i;
                continue;
            }
            int n = next[i];
            if (n < 0 || p < 0)
            {
                rows[i] = rows[n < 0 && p >= 0 ? p : first];
                continue;
            }
            float t = (i - p) / (float)(n - p);
            var row = new Matrix4x4[bones];
            for (int b = 0; b < bones; b++) row[b] = Q9Motion.Lerp(rows[p][b], rows[n][b], t);
            rows[i] = row;
        }
    }

    private static Q9Shape ReadShape(ref Q9Reader r)
    {
        string name = r.String("shape name");
        int lines = r.I32("line count");
        Vector3[] points = [];
        for (int l = 0; l < lines; l++)
        {
            int count = r.I32("point count");
            if (count <= 0) continue;
            if (count * 12L > r.Remaining) throw r.Fail($"{count} points run past the end of the chunk", r.Position);
            if (l > 0)
            {
                r.Skip(count * 12L);
                continue;
            }
            points = new Vector3[count];
            for (int i = 0; i < count; i++) points[i] = r.Vec3("shape point");
        }
        r.String("shape text");
        int trail = r.Has(4) ? r.I32("trail") : Q9Shape.DefaultTrail;
        return new Q9Shape(name, points, trail);
    }

    /// <summary>A particle system, or null when damaged; only a negative string length fails the whole file.</summary>
    private static Q9Particles? ReadParticles(ref Q9Reader r, bool ptc3)
    {
        if (!r.Has(4)) return null;
        string name = r.String("particle system name");
        if (!r.Has(4)) return null;
        r.String("particle system text");
        if (!r.Has(4)) return null;
        int rows = r.I32("particle rows");
        if (ptc3) r.Skip(50);
        if (!r.Has(8)) return null;
        int max = r.I32("most particles"), count = r.I32("particle frame count");
        if ((uint)count > Q9Particles.MaxFrames || (uint)max > Q9Particles.MaxParticles) return null;

        // Every frame takes at least its 4-byte count, so the capacity stays within the chunk.
        var frames = new List<Q9Particles.Frame>((int)Math.Min(count, r.Remaining / 4));
        for (int f = 0; f < count; f++)
        {
            if (!r.Has(4)) return null;
            int n = r.I32("particle count");
            if (n < 0 || n > max) return null;
            if (n == 0)
            {
                frames.Add(new Q9Particles.Frame([], [], [], Matrix4x4.Identity));
                continue;
            }
            if (ptc3) r.Skip(2L * n);
            if (!r.Has(20L * n + 64)) return null;
            var positions = new Vector3[n];
            var ages = new float[n];
            var sizes = new float[n];
            for (int i = 0; i < n; i++) positions[i] = r.Vec3("particle position");
            for (int i = 0; i < n; i++) ages[i] = r.F32("particle age");
            for (int i = 0; i < n; i++) sizes[i] = r.F32("particle size");
            frames.Add(new Q9Particles.Frame(positions, ages, sizes, r.Matrix("particle frame matrix")));
        }
        return r.Position == r.Length ? new Q9Particles(name, Math.Max(rows, 1), max, frames) : null;
    }

    /// <summary>As many of the stated matrices as the chunk holds.</summary>
    private static Matrix4x4[] ReadShapeMotion(ref Q9Reader r)
    {
        int n = r.I32("shape motion count");
        int count = (int)Math.Min(Math.Max(n, 0), (r.Length - 4) / 64);
        var matrices = new Matrix4x4[count];
        for (int i = 0; i < count; i++) matrices[i] = r.Matrix("shape motion matrix");
        return matrices;
    }
}
