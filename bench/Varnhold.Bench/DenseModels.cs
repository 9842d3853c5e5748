/*
 * Builds an in-memory model pack whose body meshes are subdivided. SamplePack hands the sample
 * builder a callback that picks files by path and passes them to Refine, which parses a file,
 * turns each part into a writer mesh, runs Split on it level by level and writes parts and motions
 * back out.
 */
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Packs;

namespace Varnhold.Bench;

/// <summary>
/// Denser copies of the sample pack's model files: every triangle split into four, edge midpoints
/// shared, a midpoint between two bones weighted half to each, motions kept as they are. The sample
/// figures are a few hundred vertices; a realm's are about ten times that.
/// </summary>
public static class DenseModels
{
    /// <summary>
    /// Each level multiplies triangles by four, so two levels give sixteen times as many; at zero a
    /// file is still parsed and rewritten, but not split.
    /// </summary>
    private const int BodyLevels = 2, GearLevels = 0;

    /// <summary>The sample model pack with its bodies split twice: about 1,500 vertices a figure.</summary>
    public static ModelPack SamplePack()
    {
        var bytes = SampleModels.Build((path, file) =>
            !path.EndsWith(".q9", StringComparison.Ordinal) ? file
            : path.StartsWith("q9/body/", StringComparison.Ordinal) ? Refine(file, BodyLevels)
            : path.StartsWith("q9/head/", StringComparison.Ordinal) || path.StartsWith("q9/weapon/", StringComparison.Ordinal) ? Refine(file, GearLevels)
            : file);
        return new ModelPack(new WdfArchive(new MemoryStream(bytes)), new HeadlessTextureFactory());
    }

    /// <summary>A model file with its parts split <paramref name="levels"/> times.</summary>
    public static byte[] Refine(byte[] file, int levels)
    {
        var q9 = Q9File.Parse(file);
        var w = new Q9Writer();
        foreach (var part in q9.Parts)
        {
            var mesh = MeshOf(part);
            // The size is tested before each split because indices are 16-bit. On a closed mesh a
            // split roughly quadruples the vertices, so 15,999 become about 64,000, still under
            // 65,536.
            for (int i = 0; i < levels && mesh.Positions.Length < 16000; i++) mesh = Split(mesh);
            w.Part(mesh);
        }
        // Splitting adds vertices but no bones, so the matrices still fit.
        foreach (var m in q9.Motions) w.Motion(m.Matrices, m.Frames);
        return w.ToArray();
    }

    private static Q9Writer.Mesh MeshOf(Q9Part p) => new()
    {
        Name = p.Name,
        Positions = p.Positions,
        Uvs = p.Uvs,
        Bone0 = p.Bone0,
        Bone1 = p.Bone1,
        Weight0 = p.Weight0,
        Weight1 = p.Weight1,
        Triangles = p.Triangles,
        Texture = p.Texture,
        InitMatrix = p.InitMatrix,
    };

    private static Q9Writer.Mesh Split(Q9Writer.Mesh m)
    {
        var positions = m.Positions.ToList();
        // Mid indexes these lists by vertex, so a missing array is filled to full length; the
        // defaults bind a vertex wholly to bone 0.
        var uvs = (m.Uvs ?? new System.Numerics.Vector2[m.Positions.Length]).ToList();
        var bone0 = (m.Bone0 ?? new uint[m.Positions.Length]).ToList();
        var bone1 = (m.Bone1 ?? new uint[m.Positions.Length]).ToList();
        var weight0 = (m.Weight0 ?? Enumerable.Repeat(1f, m.Positions.Length).ToArray()).ToList();
        var weight1 = (m.Weight1 ?? new float[m.Positions.Length]).ToList();
        var midpoints = new Dictionary<(int, int), ushort>();
        ushort Mid(int a, int b)
        {
            // Ordering the pair makes edges (2, 5) and (5, 2) one key, so neighbouring triangles
            // share the midpoint.
            var key = a < b ? (a, b) : (b, a);
            if (midpoints.TryGetValue(key, out var v)) return v;
            positions.Add((positions[a] + positions[b]) / 2);
            uvs.Add((uvs[a] + uvs[b]) / 2);
            // Only first bones are compared: if equal, the midpoint copies a's bones and weights;
            // otherwise it blends the two first bones and drops the second ones.
            bool same = bone0[a] == bone0[b];
            bone0.Add(bone0[a]);
            bone1.Add(same ? bone1[a] : bone0[b]);
            weight0.Add(same ? weight0[a] : 0.5f);
            weight1.Add(same ? weight1[a] : 0.5f);
            // Past 65,535 the cast throws instead of wrapping to a wrong vertex.
            return midpoints[key] = checked((ushort)(positions.Count - 1));
        }
        var triangles = new List<ushort>();
        for (int t = 0; t + 2 < m.Triangles.Length; t += 3)
        {
            ushort a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
            ushort ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
            // Three corner triangles and the middle one, all in the source's winding order.
            triangles.AddRange([a, ab, ca, ab, b, bc, ca, bc, c, ab, bc, ca]);
        }
        return new Q9Writer.Mesh
        {
            Name = m.Name,
            Positions = [.. positions],
            Uvs = [.. uvs],
            Bone0 = [.. bone0],
            Bone1 = [.. bone1],
            Weight0 = [.. weight0],
            Weight1 = [.. weight1],
            Triangles = [.. triangles],
            Texture = m.Texture,
            InitMatrix = m.InitMatrix,
        };
    }
}
