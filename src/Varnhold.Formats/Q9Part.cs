using System.Numerics;

namespace Varnhold.Formats;

/// <summary>
/// One mesh part of a model file. Every vertex array has one entry per vertex; positions go
/// through <see cref="InitMatrix"/> before skinning. Read-only once parsed.
/// </summary>
public sealed class Q9Part
{
    /// <summary>An alpha animation key.</summary>
    public readonly record struct AlphaKey(int Frame, float Alpha);

    /// <summary>A visibility key.</summary>
    public readonly record struct ShowKey(int Frame, bool Shown);

    /// <summary>A texture-cell key: from this frame the part shows that cell of its texture grid.</summary>
    public readonly record struct TexKey(int Frame, int Cell);

    public string Name { get; internal set; } = "";

    /// <summary>The count stored after the name; carried, not used.</summary>
    public uint BlendCount { get; internal set; }

    public Vector3[] Positions { get; internal set; } = [];

    /// <summary>Texture coordinates as stored (v grows downward; mesh builders use 1 - v).</summary>
    public Vector2[] Uvs { get; internal set; } = [];

    /// <summary>Bone indices as stored; users treat an index at or past the palette as the identity.</summary>
    public uint[] Bone0 { get; internal set; } = [];

    public uint[] Bone1 { get; internal set; } = [];
    public float[] Weight0 { get; internal set; } = [];
    public float[] Weight1 { get; internal set; } = [];

    /// <summary>Vertex indices, three per triangle, every one below the vertex count (a part that broke that has none).</summary>
    public ushort[] Triangles { get; internal set; } = [];

    /// <summary>Index in <see cref="Triangles"/> where the alpha-blended triangles begin.</summary>
    public int AlphaTriangleStart { get; internal set; }

    public string Texture { get; internal set; } = "";
    public Matrix4x4 InitMatrix { get; internal set; } = Matrix4x4.Identity;

    /// <summary>Bytes of the chunk left after the initial matrix.</summary>
    public int TrailingBytes { get; internal set; }

    public AlphaKey[] AlphaKeys { get; internal set; } = [];
    public ShowKey[] ShowKeys { get; internal set; } = [];
    public TexKey[] TexKeys { get; internal set; } = [];

    /// <summary>Texture offset per frame when no texture key applies.</summary>
    public Vector2 UvStep { get; internal set; }

    /// <summary>The texture is a grid of TexRows x TexRows cells.</summary>
    public int TexRows { get; internal set; } = 1;

    /// <summary>The texture offset at a whole frame: the cell of the key that applies, else UvStep x frame.</summary>
    public Vector2 UvShift(int frame)
    {
        var keys = TexKeys;
        for (int i = 0; i < keys.Length; i++)
        {
            int at = keys[i].Frame;
            bool applies = at == frame || (at < frame && i + 1 < keys.Length && frame < keys[i + 1].Frame);
            if (!applies) continue;
            int cell = Math.Max(keys[i].Cell, 0);
            int rows = TexRows < 2 ? 1 : TexRows;
            return new Vector2(cell % rows / (float)rows, cell / rows / (float)rows);
        }
        return UvStep * frame;
    }

    /// <summary>The alpha at a fractional frame, interpolated between keys and held beyond them; 1 without keys.</summary>
    public float AlphaAt(float frame)
    {
        var keys = AlphaKeys;
        if (keys.Length == 0) return 1;
        if (frame <= keys[0].Frame) return keys[0].Alpha;
        for (int i = 0; i + 1 < keys.Length; i++)
        {
            if (keys[i + 1].Frame < frame) continue;
            float t = (frame - keys[i].Frame) / Math.Max(keys[i + 1].Frame - keys[i].Frame, 1);
            t = Math.Clamp(t, 0, 1);
            return keys[i].Alpha + (keys[i + 1].Alpha - keys[i].Alpha) * t;
        }
        return keys[^1].Alpha;
    }

    /// <summary>Whether the part shows at a frame: before the first key the opposite of that key's state.</summary>
    public bool ShownAt(float frame)
    {
        var keys = ShowKeys;
        if (keys.Length == 0) return true;
        bool shown = !keys[0].Shown;
        foreach (var k in keys)
            if (k.Frame <= frame) shown = k.Shown;
        return shown;
    }
}
