using System.Numerics;

namespace Varnhold.Packs;

/// <summary>
/// Writes the motions of a sample model file: one motion per part of the body file, in part
/// order, the first skinning the mesh with every bone of the rig and each later one carrying a
/// dummy (bone 0: the dummy's frame in model space).
/// </summary>
public static class ModelMotion
{
    /// <summary>A dummy: the bone it follows and its frame relative to that bone's joint.</summary>
    public readonly record struct Dummy(string Bone, Matrix4x4 Offset);

    /// <summary>
    /// Frames of a pose function of t: a looping motion samples t in [0, 1) so that its last frame
    /// leads back to the first; a held one runs t from 0 to 1. Keyed forms store every step-th frame
    /// and the last.
    /// </summary>
    public static Q9Writer Write(Q9Writer w, ModelRig rig, IReadOnlyList<Dummy> dummies, int frames, bool loop, Func<float, ModelRig.Pose> pose,
        Q9Writer.MotionForm form, int step = 0)
    {
        // About eight keys a motion, never fewer than one every third frame.
        if (step <= 0) step = Math.Max(3, frames / 8);
        var skin = new Matrix4x4[frames][];
        var carried = dummies.Select(_ => new Matrix4x4[frames][]).ToArray();
        for (int f = 0; f < frames; f++)
        {
            float t = loop ? f / (float)frames : frames == 1 ? 0 : f / (float)(frames - 1);
            var world = rig.World(pose(t));
            skin[f] = rig.Palette(world);
            for (int d = 0; d < dummies.Count; d++) carried[d][f] = [dummies[d].Offset * world[rig[dummies[d].Bone]]];
        }
        Emit(w, skin, frames, form, step);
        foreach (var rows in carried) Emit(w, rows, frames, form, step);
        return w;
    }

    /// <summary>One motion from its rows, in the given form.</summary>
    public static void Emit(Q9Writer w, Matrix4x4[][] rows, int frames, Q9Writer.MotionForm form, int step)
    {
        if (form == Q9Writer.MotionForm.Plain)
        {
            w.Motion(rows);
            return;
        }
        var keys = new List<Q9Writer.MotionKey>();
        for (int f = 0; f < frames; f += step) keys.Add(new(f, rows[f]));
        if (keys[^1].Frame != frames - 1) keys.Add(new(frames - 1, rows[frames - 1]));
        w.Motion(rows[0].Length, frames, form, keys);
    }

    /// <summary>Smooth 0 to 1 and back over t in [0, 1): (1 - cos 2 pi t) / 2.</summary>
    public static float Wave(float t) => (1 - MathF.Cos(2 * MathF.PI * t)) / 2;

    public static float Sin(float t, float cycles = 1) => MathF.Sin(2 * MathF.PI * cycles * t);

    /// <summary>Rises 0 to 1 between a and b, held outside.</summary>
    public static float Ramp(float t, float a, float b) => Math.Clamp((t - a) / (b - a), 0, 1);

    /// <summary>0 outside [a, c], rising to 1 at b in between.</summary>
    public static float Bump(float t, float a, float b, float c) => t <= b ? Ramp(t, a, b) : 1 - Ramp(t, b, c);
}
