using System.Numerics;
using Varnhold.Formats;
using Varnhold.Models;
using static Varnhold.Packs.ModelMotion;

namespace Varnhold.Packs;

/// <summary>
/// The effect model files of the sample pack: skinned pieces with alpha, show and texture keys,
/// particle systems, shapes for ribbons and weapon glows. Effects use model space like characters
/// (-z up, the caster's feet at the origin); weapon effects and glows use the weapon's space.
/// </summary>
public static class SampleEffects
{
    /// <summary>A small fixed-seed generator, so particle files are the same on every build.</summary>
    private sealed class Noise(uint seed)
    {
        private uint _state = seed;

        public float Next()
        {
            _state = _state * 1664525u + 1013904223u;
            return (_state >> 8) / (float)(1 << 24);
        }
    }

    private static readonly ModelMesh.Binding Bone0 = new(0);

    /// <summary>The whole texture, or one cell of its 2 x 2 grid.</summary>
    private static readonly Vector4 WholeUv = new(0, 0, 1, 1), CellUv = new(0, 0, 0.5f, 0.5f);

    /// <summary>One bone scaled by s and moved by t, as an affine key.</summary>
    private static Matrix4x4[] Scaled(float s, Vector3 t) => [Matrix4x4.CreateScale(s) * Matrix4x4.CreateTranslation(t)];

    /// <summary>A flat ring on the ground, widening and rising as it fades, stepping through the four cells of its texture.</summary>
    public static byte[] Ring()
    {
        var m = new ModelMesh();
        const int segments = 16;
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2 * MathF.PI * i / segments, a1 = 2 * MathF.PI * (i + 1) / segments;
            Vector3 P(float a, float r) => new(r * MathF.Cos(a), r * MathF.Sin(a), -2);
            m.Quad(P(a0, 28), P(a1, 28), P(a1, 46), P(a0, 46), new Vector4(i / (2f * segments), 0, (i + 1) / (2f * segments), 0.5f), Bone0);
        }
        const int frames = 30;
        var keys = new Q9Writer.Keys(2,
            [new(0, 0), new(4, 1), new(22, 1), new(frames - 1, 0)],
            [new(0, true)],
            Enumerable.Range(0, 8).Select(i => new Q9Part.TexKey(4 * i, i % 4)).ToArray());
        var w = new Q9Writer().Part(m.ToMesh("ring", keys: keys));
        var rows = Enumerable.Range(0, frames).Select(f => Scaled(0.6f + 0.8f * f / (frames - 1), new Vector3(0, 0, -60f * f / (frames - 1)))).ToArray();
        Emit(w, rows, frames, Q9Writer.MotionForm.Affine, 3);
        return w.ToArray();
    }

    /// <summary>Sparks spiralling up around the feet: every slot lives its own life and is born again in the same slot.</summary>
    public static byte[] Sparks(int frames = 30, int count = 24, bool ptc3 = false)
    {
        var noise = new Noise(7);
        var start = Enumerable.Range(0, count).Select(_ => noise.Next()).ToArray();
        var angle = Enumerable.Range(0, count).Select(_ => noise.Next() * 2 * MathF.PI).ToArray();
        var list = new List<Q9Writer.ParticleFrame>();
        for (int f = 0; f < frames; f++)
        {
            var positions = new Vector3[count];
            var ages = new float[count];
            var sizes = new float[count];
            for (int i = 0; i < count; i++)
            {
                float life = (f / (float)frames + start[i]) % 1;
                float a = angle[i] + 4 * life;
                positions[i] = new Vector3(30 * MathF.Cos(a), 30 * MathF.Sin(a), -10 - 140 * life);
                ages[i] = 1 - life;
                sizes[i] = 10 + 8 * (1 - life);
            }
            // The frame's matrix turns the whole cloud a little each frame.
            list.Add(new(positions, ages, sizes, Matrix4x4.CreateRotationZ(f * 0.05f)));
        }
        return new Q9Writer().Particles("sparks", 2, count, list, ptc3).ToArray();
    }

    /// <summary>A puff of soft particles thrown up and out, thinning away; the first frames hold fewer particles.</summary>
    public static byte[] Puff()
    {
        var noise = new Noise(11);
        const int frames = 20, count = 12;
        var dir = Enumerable.Range(0, count).Select(_ => new Vector3(noise.Next() - 0.5f, noise.Next() - 0.5f, -noise.Next())).ToArray();
        var list = new List<Q9Writer.ParticleFrame>();
        for (int f = 0; f < frames; f++)
        {
            int alive = Math.Min(count, 4 + 2 * f);
            float t = f / (float)(frames - 1);
            list.Add(new(
                Enumerable.Range(0, alive).Select(i => dir[i] * 80 * t + new Vector3(0, 0, -10)).ToArray(),
                Enumerable.Range(0, alive).Select(_ => 1 - t).ToArray(),
                Enumerable.Range(0, alive).Select(_ => 16 + 30 * t).ToArray(),
                Matrix4x4.Identity));
        }
        return new Q9Writer().Particles("puff", 2, count, list, ptc3: true, text: "smoke").ToArray();
    }

    /// <summary>Two crossed quads that burst out and fade.</summary>
    public static byte[] Star(int frames = 12)
    {
        var m = new ModelMesh();
        const float r = 30;
        m.Quad(new(-r, 0, -r), new(r, 0, -r), new(r, 0, r), new(-r, 0, r), WholeUv, Bone0);
        m.Quad(new(0, -r, -r), new(0, r, -r), new(0, r, r), new(0, -r, r), WholeUv, Bone0);
        var keys = new Q9Writer.Keys(1, [new(0, 1), new(frames * 2 / 3, 1), new(frames - 1, 0)], [], []);
        var w = new Q9Writer().Part(m.ToMesh("star", keys: keys));
        var rows = Enumerable.Range(0, frames).Select(f => Scaled(0.3f + 1.2f * f / (frames - 1), Vector3.Zero)).ToArray();
        Emit(w, rows, frames, Q9Writer.MotionForm.Affine, 2);
        return w.ToArray();
    }

    /// <summary>A thrown star spinning about its axis as it flies.</summary>
    public static byte[] Dart()
    {
        var m = new ModelMesh();
        const float r = 14;
        m.Quad(new(-r, -r, 0), new(r, -r, 0), new(r, r, 0), new(-r, r, 0), WholeUv, Bone0);
        var w = new Q9Writer().Part(m.ToMesh("dart"));
        const int frames = 8;
        var rows = Enumerable.Range(0, frames).Select(f => new[] { Matrix4x4.CreateRotationZ(2 * MathF.PI * f / frames) }).ToArray();
        Emit(w, rows, frames, Q9Writer.MotionForm.Rotation, 1);
        return w.ToArray();
    }

    /// <summary>
    /// A ribbon's shape only: its first and last points are the two edges a trail is drawn between,
    /// placed by the first shape-motion matrix.
    /// </summary>
    public static byte[] Ribbon(Vector3 a, Vector3 b, int trail) => new Q9Writer()
        .Shape("trail", [[a, (a + b) / 2, b]], trail)
        .ShapeMotion([Matrix4x4.Identity])
        .ToArray();

    /// <summary>An open band around the body whose texture scrolls sideways (its "STEP"), turning slowly, for status auras.</summary>
    public static byte[] Aura()
    {
        var m = new ModelMesh();
        const int segments = 12;
        for (int i = 0; i < segments; i++)
        {
            float a0 = 2 * MathF.PI * i / segments, a1 = 2 * MathF.PI * (i + 1) / segments;
            Vector3 P(float a, float up) => new(36 * MathF.Cos(a), 36 * MathF.Sin(a), -up);
            m.Quad(P(a0, 70), P(a1, 70), P(a1, 0), P(a0, 0), new Vector4(i / (float)segments, 0, (i + 1) / (float)segments, 1), Bone0);
        }
        var keys = new Q9Writer.Keys(1, [new(0, 0.8f)], [new(0, true)], [], new Vector2(0.04f, 0));
        var w = new Q9Writer().Part(m.ToMesh("aura", keys: keys), Q9Writer.VertexForm.Phy3);
        const int frames = 24;
        var rows = Enumerable.Range(0, frames).Select(f => new[] { Matrix4x4.CreateRotationZ(2 * MathF.PI * f / frames / 4) }).ToArray();
        Emit(w, rows, frames, Q9Writer.MotionForm.Rotation, 4);
        return w.ToArray();
    }

    /// <summary>An arc in front of the chest that sweeps across and fades; hidden for its first frame.</summary>
    public static byte[] Slash()
    {
        var m = new ModelMesh();
        const int segments = 8;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.PI * (0.15f + 0.7f * i / segments), a1 = MathF.PI * (0.15f + 0.7f * (i + 1) / segments);
            Vector3 P(float a, float r) => new(-r * MathF.Cos(a), -r * MathF.Sin(a), -110);
            m.Quad(P(a0, 30), P(a1, 30), P(a1, 60), P(a0, 60), new Vector4(i / (float)segments, 0, (i + 1) / (float)segments, 1), Bone0);
        }
        const int frames = 10;
        var keys = new Q9Writer.Keys(1, [new(1, 1), new(6, 1), new(frames - 1, 0)], [new(1, true)], []);
        var w = new Q9Writer().Part(m.ToMesh("arc", keys: keys));
        var rows = Enumerable.Range(0, frames).Select(f => new[] { Matrix4x4.CreateRotationZ(-0.8f + 1.6f * f / (frames - 1)) }).ToArray();
        Emit(w, rows, frames, Q9Writer.MotionForm.Rotation, 3);
        return w.ToArray();
    }

    /// <summary>Rocks bursting out of the ground and falling back: one bone per rock.</summary>
    public static byte[] Quake()
    {
        var m = new ModelMesh();
        var places = new[] { new Vector3(-14, -6, 0), new Vector3(10, -10, 0), new Vector3(2, 12, 0) };
        for (int i = 0; i < places.Length; i++) m.Box(places[i], new Vector3(6, 6, 6), (i, 0), new((uint)i));
        var w = new Q9Writer().Part(m.ToMesh("rocks"));
        const int frames = 16;
        var rows = new Matrix4x4[frames][];
        for (int f = 0; f < frames; f++)
        {
            float t = f / (float)(frames - 1), up = 50 * 4 * t * (1 - t);
            rows[f] = places.Select((p, i) => Matrix4x4.CreateRotationZ(t * (i + 1)) * Matrix4x4.CreateTranslation(p * t * 0.8f + new Vector3(0, 0, -up))).ToArray();
        }
        Emit(w, rows, frames, Q9Writer.MotionForm.Held, 1);
        return w.ToArray();
    }

    /// <summary>A flame along the blade (weapon space: the blade runs along -y): crossed quads flickering through four cells.</summary>
    public static byte[] BladeFlame()
    {
        var m = new ModelMesh();
        m.Quad(new(-6, -6, 0), new(6, -6, 0), new(6, -68, 0), new(-6, -68, 0), CellUv, Bone0);
        m.Quad(new(0, -6, -6), new(0, -6, 6), new(0, -68, 6), new(0, -68, -6), CellUv, Bone0);
        const int frames = 16;
        var keys = new Q9Writer.Keys(2, [], [], Enumerable.Range(0, 8).Select(i => new Q9Part.TexKey(2 * i, (i * 3) % 4)).ToArray());
        var w = new Q9Writer().Part(m.ToMesh("flame", keys: keys), Q9Writer.VertexForm.Long, phy4: true);
        var rows = Enumerable.Range(0, frames).Select(f => new[] { Matrix4x4.CreateScale(1 + 0.25f * Sin(f / (float)frames, 2), 1, 1 + 0.25f * Sin(f / (float)frames, 3)) }).ToArray();
        Emit(w, rows, frames, Q9Writer.MotionForm.Affine, 2);
        return w.ToArray();
    }

    /// <summary>Sparks drifting off the blade in the weapon's space, always all alive.</summary>
    public static byte[] BladeSparks()
    {
        var noise = new Noise(23);
        const int frames = 16, count = 10;
        var along = Enumerable.Range(0, count).Select(_ => -10 - 55 * noise.Next()).ToArray();
        var start = Enumerable.Range(0, count).Select(_ => noise.Next()).ToArray();
        var list = new List<Q9Writer.ParticleFrame>();
        for (int f = 0; f < frames; f++)
        {
            var life = Enumerable.Range(0, count).Select(i => (f / (float)frames + start[i]) % 1).ToArray();
            list.Add(new(
                Enumerable.Range(0, count).Select(i => new Vector3(3 * MathF.Sin(i + life[i] * 6), along[i], -12 * life[i])).ToArray(),
                life.Select(l => 1 - l).ToArray(),
                life.Select(l => 6 - 3 * l).ToArray(),
                Matrix4x4.Identity));
        }
        return new Q9Writer().Particles("embers", 2, count, list).ToArray();
    }

    /// <summary>A glow over a shield's face, in the shield's space.</summary>
    public static byte[] ShieldGlow()
    {
        var m = new ModelMesh();
        m.Quad(new(-18, -22, 3), new(18, -22, 3), new(18, 22, 3), new(-18, 22, 3), WholeUv, Bone0);
        var keys = new Q9Writer.Keys(1, [new(0, 0.4f), new(10, 0.9f), new(19, 0.4f)], [], []);
        var w = new Q9Writer().Part(m.ToMesh("glow", keys: keys));
        const int frames = 20;
        Emit(w, Enumerable.Range(0, frames).Select(f => new[] { Matrix4x4.CreateTranslation(3, -2, 5) }).ToArray(), frames, Q9Writer.MotionForm.Plain, 1);
        return w.ToArray();
    }

    /// <summary>A weapon glow's blade line (weapon space) and the sweep that wobbles it, when given.</summary>
    public static byte[] GlowLine(Vector3 from, Vector3 to, int trail, bool sweep)
    {
        var w = new Q9Writer().Shape("blade", [[from, (from + to) / 2, to]], trail);
        if (sweep)
            w.ShapeMotion(Enumerable.Range(0, 8).Select(i => Matrix4x4.CreateRotationY(0.06f * MathF.Sin(i * MathF.PI / 4))).ToArray());
        return w.ToArray();
    }
}
