using System.Numerics;

namespace Varnhold.Formats;

/// <summary>
/// One bone animation: max(Frames, 1) rows of bone matrices, indexed [frame][bone]. Rows may share
/// one array (held keys); nothing writes them after parsing.
/// </summary>
public sealed class Q9Motion
{
    internal Q9Motion(int bones, int frames, Matrix4x4[][] matrices)
    {
        Bones = bones;
        Frames = frames;
        Matrices = matrices;
    }

    /// <summary>Bones per frame.</summary>
    public int Bones { get; }

    /// <summary>Frame count as stored; the row count is max(Frames, 1).</summary>
    public int Frames { get; }

    public Matrix4x4[][] Matrices { get; }

    /// <summary>One bone's matrix; the frame is clamped to the rows, a bone outside the row gives the identity.</summary>
    public Matrix4x4 Get(int frame, int bone)
    {
        var row = Matrices[Math.Clamp(frame, 0, Matrices.Length - 1)];
        return (uint)bone < (uint)row.Length ? row[bone] : Matrix4x4.Identity;
    }

    /// <summary>One bone's matrix blended element by element from frame toward next by t (not clamped).</summary>
    public Matrix4x4 Get(int frame, int next, float t, int bone)
    {
        var a = Get(frame, bone);
        if (next == frame || t <= 0) return a;
        return Lerp(a, Get(next, bone), t);
    }

    /// <summary>
    /// The blended palette of every bone of the frame's row, written into <paramref name="into"/>
    /// when it is long enough (entries past the row keep their values), else into a new array.
    /// </summary>
    public Matrix4x4[] Blend(int frame, int next, float t, Matrix4x4[]? into)
    {
        int length = Matrices[Math.Clamp(frame, 0, Matrices.Length - 1)].Length;
        if (into == null || into.Length < length) into = new Matrix4x4[length];
        for (int b = 0; b < length; b++) into[b] = Get(frame, next, t, b);
        return into;
    }

    /// <summary>a + (b - a) x t for all 16 elements.</summary>
    public static Matrix4x4 Lerp(in Matrix4x4 a, in Matrix4x4 b, float t) => a + (b - a) * t;
}
