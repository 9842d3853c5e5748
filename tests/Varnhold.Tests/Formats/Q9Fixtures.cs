using System.Numerics;
using Varnhold.Models;
using Varnhold.Packs;

namespace Varnhold.Tests.Formats;

/// <summary>Small model files built in code.</summary>
public static class Q9Fixtures
{
    /// <summary>A unit quad of two triangles, its vertices on bones 0 to 3 with the given keys block.</summary>
    public static Q9Writer.Mesh Quad(string name = "quad", Q9Writer.Keys? keys = null, float shift = 0) => new()
    {
        Name = name,
        BlendCount = 2,
        Positions = [new(shift, 0, 0), new(1 + shift, 0, 0), new(1 + shift, 1, 0), new(shift, 1, 0)],
        Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Bone0 = [0, 1, 2, 3],
        Bone1 = [1, 2, 3, 0xFFFFFFFF],
        Weight0 = [1, 0.75f, 0.5f, 0.25f],
        Weight1 = [0, 0.25f, 0.5f, 0.75f],
        Triangles = [0, 1, 2, 0, 2, 3],
        AlphaTriangles = 1,
        Texture = "quad.dds",
        InitMatrix = Matrix4x4.CreateTranslation(1, 2, 3),
        Keys = keys,
    };

    /// <summary>A matrix whose elements all equal v.</summary>
    public static Matrix4x4 Filled(float v) => new(v, v, v, v, v, v, v, v, v, v, v, v, v, v, v, v);

    /// <summary>A file of one chunk with the given data.</summary>
    public static byte[] OneChunk(string tag, byte[] data) => new Q9Writer().Chunk(tag, data).ToArray();

    /// <summary>Every frame's particles on a line, ages falling from 1.</summary>
    public static Q9Writer.ParticleFrame Sparks(int count, float z) => new(
        Enumerable.Range(0, count).Select(i => new Vector3(i, 0, z)).ToArray(),
        Enumerable.Range(0, count).Select(i => 1 - i / (float)Math.Max(count, 1)).ToArray(),
        Enumerable.Range(0, count).Select(i => 2f + i).ToArray(),
        Matrix4x4.CreateTranslation(0, 0, -z));

    /// <summary>A file holding one of every chunk kind: the mesh forms, every motion form, a shape, a shape motion and both particle kinds.</summary>
    public static byte[] EveryChunk() => new Q9Writer()
        .Part(Quad("short", new Q9Writer.Keys(2, [new(0, 1), new(10, 0)], [new(5, true)], [new(0, 1), new(5, 2)], new Vector2(0.1f, 0.2f))))
        .Part(Quad("long"), Q9Writer.VertexForm.Long)
        .Part(Quad("phy3"), Q9Writer.VertexForm.Phy3)
        .Part(Quad("phy4"), Q9Writer.VertexForm.Long, phy4: true)
        .Motion([[Filled(1), Filled(2)], [Filled(3), Filled(4)]])
        .Motion(2, 4, Q9Writer.MotionForm.Held, [new(0, [Filled(5), Filled(6)]), new(2, [Filled(7), Filled(8)])])
        .Motion(1, 3, Q9Writer.MotionForm.Affine, [new(0, [Matrix4x4.CreateTranslation(1, 2, 3)]), new(2, [Matrix4x4.CreateTranslation(3, 2, 1)])])
        .Motion(1, 2, Q9Writer.MotionForm.Rotation, [new(1, [Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(4, 5, 6)])])
        .Shape("blade", [[new(0, 0, 0), new(0, -1, 0), new(0, -2, 0)], [new(9, 9, 9)]], 12, "spare")
        .ShapeMotion([Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, 1, 0)])
        .Particles("sparks", 4, 3, [Sparks(3, 1), Sparks(0, 0), Sparks(2, 2)])
        .Particles("smoke", 0, 2, [Sparks(2, 5)], ptc3: true)
        .ToArray();
}
