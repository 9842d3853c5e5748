using System.Numerics;
using Varnhold.Formats;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;

namespace Varnhold.Models.Effects;

/// <summary>
/// One particle system drawn as camera-facing square quads in a single dynamic mesh: each build
/// places a quad per particle of the frame, blended toward the next stored frame, picks a cell of
/// the cell-animated texture by the particle's age and fades it in and out. The arrays are made
/// once; a build uploads positions, texture coordinates and colours, never the triangles.
/// </summary>
public sealed class Q9ParticleMesh
{
    public const string ShaderName = "Varnhold/Q9Particle";

    private static readonly int SrcBlendId = Shader.PropertyToId("_SrcBlend");
    private static readonly int DstBlendId = Shader.PropertyToId("_DstBlend");
    private static readonly int ZTestId = Shader.PropertyToId("_ZTest");
    private static Shader? _shader;

    private readonly Vector3[] _verts;
    private readonly Vector2[] _uvs;
    private readonly Color32[] _colors;

    public Q9ParticleMesh(Q9Particles system)
    {
        System = system;
        int quads = Math.Max(system.Max, 1);
        _verts = new Vector3[4 * quads];
        _uvs = new Vector2[4 * quads];
        _colors = new Color32[4 * quads];
        var triangles = new ushort[6 * quads];
        for (int q = 0; q < quads; q++)
        {
            int v = 4 * q;
            triangles[6 * q] = (ushort)v;
            triangles[6 * q + 1] = (ushort)(v + 1);
            triangles[6 * q + 2] = (ushort)(v + 2);
            triangles[6 * q + 3] = (ushort)v;
            triangles[6 * q + 4] = (ushort)(v + 2);
            triangles[6 * q + 5] = (ushort)(v + 3);
        }
        Mesh = new Mesh(system.Name);
        Mesh.SetPositions(_verts);
        Mesh.SetUvs(_uvs);
        Mesh.SetColors(_colors);
        Mesh.SetTriangles(triangles);
    }

    public Q9Particles System { get; }

    public Mesh Mesh { get; }

    /// <summary>Quads in the mesh: the system's most particles, at least 1.</summary>
    public int Quads => _verts.Length / 4;

    private static Shader ParticleShader => _shader ??= Shader.Find(ShaderName) ?? throw new InvalidOperationException("no packaged shader " + ShaderName);

    /// <summary>A material of the particle shader with blend numbers mapped by <see cref="EffectInstance.Blend"/> and a depth-compare code.</summary>
    public static Material NewMaterial(ITexture? texture, int src, int dst, float depth)
    {
        var m = new Material(ParticleShader);
        if (texture != null) m.MainTexture = texture;
        m.SetFloat(SrcBlendId, EffectInstance.Blend(src));
        m.SetFloat(DstBlendId, EffectInstance.Blend(dst));
        m.SetFloat(ZTestId, depth);
        return m;
    }

    /// <summary>The main camera's right and up axes carried into <paramref name="space"/>; x and y without a main camera.</summary>
    public static (Vector3 Right, Vector3 Up) CameraAxes(Transform space)
    {
        var camera = Camera.Main(space.Object.Scene);
        if (camera == null) return (Vector3.UnitX, Vector3.UnitY);
        var t = camera.Object.Transform;
        return (Unit(space.InverseTransformDirection(t.Right)), Unit(space.InverseTransformDirection(t.Up)));
    }

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-5f ? v / length : Vector3.Zero;
    }

    /// <summary>The fade byte of an age (1 at birth, 0 at the end): in over the first tenth of life, out over the last quarter.</summary>
    public static byte Fade(float age)
    {
        float a = Math.Clamp(age, 0, 1);
        if (float.IsNaN(a)) return 0;
        float f = Math.Min(Math.Clamp((1 - a) / 0.1f, 0, 1), Math.Clamp(4 * a, 0, 1));
        return (byte)(int)(255 * f);
    }

    /// <summary>
    /// Rebuilds the quads for a stored frame (any number: frames wrap, negatives too), blended by
    /// <paramref name="blend"/> (at most 1) toward the next frame for particles that only grew older.
    /// </summary>
    public void Build(int frame, in ModelPlacement place, Vector3 right, Vector3 up, float blend)
    {
        Array.Clear(_verts);
        var frames = System.Frames;
        int c = frames.Count;
        if (c == 0)
        {
            Mesh.SetPositions(_verts);
            return;
        }
        int f = ((frame % c) + c) % c;
        int next = (f + 1) % c;
        long d = Math.Max(System.Rows, 1), cells = d * d;
        float cell1 = 1f / d;
        var now = frames[f];
        var later = frames[next];
        float t = Math.Min(blend, 1);
        bool blending = blend > 0;
        var m = now.Matrix;
        var mNext = later.Matrix;
        int count = Math.Min(now.Positions.Length, Quads);
        for (int i = 0; i < count; i++)
        {
            var pos = Vector3.Transform(now.Positions[i], m);
            float size = now.Sizes[i], age = now.Ages[i];
            if (blending && i < later.Positions.Length && later.Ages[i] <= age)
            {
                size += (later.Sizes[i] - size) * t;
                age += (later.Ages[i] - age) * t;
                pos += (Vector3.Transform(later.Positions[i], mNext) - pos) * t;
            }
            var w = place.Place(pos);
            var r = right * (size / 2);
            var u = up * (size / 2);
            int v = 4 * i;
            _verts[v] = w - r - u;
            _verts[v + 1] = w - r + u;
            _verts[v + 2] = w + r + u;
            _verts[v + 3] = w + r - u;

            float a = Math.Clamp(age, 0, 1);
            long cell = float.IsNaN(a) ? 0 : Math.Clamp((long)(cells * (double)(1 - a)), 0, cells - 1);
            float left = cell % d * cell1, top = 1 - cell / d * cell1;
            _uvs[v] = new Vector2(left, top - cell1);
            _uvs[v + 1] = new Vector2(left, top);
            _uvs[v + 2] = new Vector2(left + cell1, top);
            _uvs[v + 3] = new Vector2(left + cell1, top - cell1);

            byte fade = Fade(age);
            var colour = new Color32(fade, fade, fade, fade);
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = colour;
        }
        Mesh.SetPositions(_verts);
        Mesh.SetUvs(_uvs);
        Mesh.SetColors(_colors);
    }

    /// <summary>Collapses every quad.</summary>
    public void Hide()
    {
        Array.Clear(_verts);
        Mesh.SetPositions(_verts);
    }
}
