using System.Globalization;
using System.Numerics;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Models.Effects;
using Varnhold.Platform;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// One effect of the model pack drawn as a small animated picture inside a UI rect: every drawable
/// mesh part becomes a UI graphic whose mesh is the part flattened into the plane of its texture,
/// posed by the part's bone motion, cell animation, alpha and show keys. The effect loops for as
/// long as the icon exists; meshes are rebuilt only when the whole frame number changes, alpha only
/// moves the draw-time colour, and nothing runs while the icon is hidden.
/// </summary>
public sealed class EffectIcon : UiComponent, IUiLateTick
{
    public const float ShownAlpha = 0.003f;

    readonly List<Part> _parts = [];
    ModelPack.Effect? _effect;
    int _frames = 1;
    float _time;

    /// <summary>At least one part was built.</summary>
    public bool Ready => _parts.Count > 0;

    /// <summary>Told how each loaded part's picture is cut (the developer test mode reads it); none tells nobody.</summary>
    public TraceSink? Trace { get; set; }

    public IReadOnlyList<Part> Parts => _parts;

    /// <summary>The effect frame on show: fractional, resting on the last frame during the loop gap.</summary>
    public float Frame { get; private set; }

    /// <summary>
    /// The frame at a time: the effect plays its frames, rests on the last one for the loop gap and
    /// starts again. A cycle that would be 0 ms counts as 1 ms.
    /// </summary>
    public static float FrameAt(float seconds, int frames, int frameMs, int loopGapMs)
    {
        frames = Math.Max(frames, 1);
        long cycle = Math.Max(1, (long)frames * frameMs + loopGapMs);
        double t = seconds * 1000.0 % cycle;
        return frameMs <= 0 ? 0 : (float)Math.Min(t / frameMs, frames - 1);
    }

    /// <summary>The renderer's blend factor of a Direct3D blend number, by the table effects and weapon effects share.</summary>
    public static BlendFactor Blend(int number) => RenderCodes.Blend(EffectInstance.Blend(number));

    /// <summary>Builds the parts of the named effect at an edge of <paramref name="size"/>; false when nothing could be drawn.</summary>
    public bool Load(ModelPack? pack, string name, float size)
    {
        _effect = pack?.GetEffect(name);
        if (_effect == null)
            return false;
        Matrix4x4? plane = null;
        foreach (var effectPart in _effect.Parts)
        {
            var file = pack!.Q9(effectPart.Mesh);
            if (file == null)
                continue;
            var texture = pack.Texture(effectPart.Texture);
            for (int i = 0; i < file.Parts.Count; i++)
            {
                var q9 = file.Parts[i];
                if (q9.Positions.Length == 0 || q9.Triangles.Length == 0)
                    continue;
                var motion = i < file.Motions.Count ? file.Motions[i] : null;
                if (plane == null)
                {
                    if (!IconPlane(q9, motion, out var found))
                        continue;
                    plane = found;
                }
                _frames = Math.Max(_frames, motion?.Frames ?? 0);
                foreach (var key in q9.AlphaKeys)
                    _frames = Math.Max(_frames, key.Frame + 1);
                var node = UiKit.Rect(q9.Name, Node, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
                var part = node.AddComponent<Part>();
                part.RaycastTarget = false;
                part.BlendSource = Blend(effectPart.SrcBlend);
                part.BlendDestination = Blend(effectPart.DstBlend);
                part.Q9 = q9;
                part.Motion = motion;
                part.Tex = texture;
                part.Size = size;
                part.ToIcon = plane.Value;
                _parts.Add(part);
            }
        }
        Pose();
        if (Trace?.Listening == true)
            foreach (var part in _parts)
                LogPlane(name, part);
        return _parts.Count > 0;
    }

    void LogPlane(string name, Part part)
    {
        var lo = new Vector2(float.MaxValue);
        var hi = new Vector2(float.MinValue);
        for (int i = 0; i < part.Q9!.Positions.Length; i++)
        {
            var q = Vector3.Transform(Posed(part.Q9, part.Motion, i), part.ToIcon);
            lo = Vector2.Min(lo, new Vector2(q.X, q.Y));
            hi = Vector2.Max(hi, new Vector2(q.X, q.Y));
        }
        Trace!.Write($"status icon {name} part {part.Node.Name}: uv {lo} .. {hi}");
    }

    /// <summary>The rest pose of a vertex: through the part's initial matrix, then its first bone at frame 0.</summary>
    static Vector3 Posed(Q9Part part, Q9Motion? motion, int i)
    {
        var p = Q9File.Transform(part.Positions[i], part.InitMatrix);
        if (motion is { Frames: >= 1 })
            p = Q9File.Transform(p, motion.Get(0, i < part.Bone0.Length ? (int)part.Bone0[i] : 0));
        return p;
    }

    /// <summary>
    /// The plane of the part's texture from its first triangle: a matrix taking a posed model point to
    /// (u, v, height above the plane). Fails for a triangle whose texture coordinates lie on a line.
    /// </summary>
    public static bool IconPlane(Q9Part part, Q9Motion? motion, out Matrix4x4 toIcon)
    {
        toIcon = Matrix4x4.Identity;
        if (part.Triangles.Length < 3 || part.Uvs.Length < part.Positions.Length)
            return false;
        int a = part.Triangles[0], b = part.Triangles[1], c = part.Triangles[2];
        return IconPlane(Posed(part, motion, a), Posed(part, motion, b), Posed(part, motion, c), part.Uvs[a], part.Uvs[b], part.Uvs[c], out toIcon);
    }

    /// <summary>The same for three posed corners and their texture coordinates (points are row vectors: q = p x toIcon).</summary>
    public static bool IconPlane(Vector3 pA, Vector3 pB, Vector3 pC, Vector2 uvA, Vector2 uvB, Vector2 uvC, out Matrix4x4 toIcon)
    {
        toIcon = Matrix4x4.Identity;
        float duB = uvB.X - uvA.X, dvB = uvB.Y - uvA.Y, duC = uvC.X - uvA.X, dvC = uvC.Y - uvA.Y;
        float det = duB * dvC - dvB * duC;
        if (MathF.Abs(det) < 0.000001f)
            return false;
        var eB = pB - pA;
        var eC = pC - pA;
        var tu = (eB * dvC - eC * dvB) / det;
        var tv = (eC * duB - eB * duC) / det;
        var n = Vector3.Cross(tu, tv);
        n = n.Length() > 0.00001f ? Vector3.Normalize(n) : Vector3.Zero;
        // Rows Tu, Tv, N and pA map (u - uA, v - vA, height) to a model point; its inverse goes back.
        var toModel = new Matrix4x4(tu.X, tu.Y, tu.Z, 0, tv.X, tv.Y, tv.Z, 0, n.X, n.Y, n.Z, 0, pA.X, pA.Y, pA.Z, 1);
        if (!Matrix4x4.Invert(toModel, out var back))
            return false;
        toIcon = back * Matrix4x4.CreateTranslation(uvA.X, uvA.Y, 0);
        return true;
    }

    public void LateTick(float unscaledDelta)
    {
        if (_effect == null || _parts.Count == 0)
            return;
        _time += unscaledDelta;
        Pose();
    }

    void Pose()
    {
        if (_effect == null)
            return;
        Frame = FrameAt(_time, _frames, _effect.FrameMs, _effect.LoopGapMs);
        int whole = (int)Frame;
        foreach (var part in _parts)
        {
            float alpha = part.Q9!.AlphaAt(Frame);
            bool on = alpha > ShownAlpha && part.Q9.ShownAt(Frame);
            if (part.Enabled != on)
                part.Enabled = on;
            if (!on)
                continue;
            var colour = new UiColor(1, 1, 1, alpha);
            if (part.MaterialColor != colour)
                part.MaterialColor = colour;
            if (whole != part.Frame || _time == 0)
            {
                part.Frame = whole;
                part.SetVerticesDirty();
            }
        }
    }

    /// <summary>One mesh part of the effect as a UI graphic in the icon's plane: the texture square 0..1 fills a square of Size.</summary>
    public sealed class Part : Graphic
    {
        public Q9Part? Q9;
        public Q9Motion? Motion;
        public ITexture? Tex;
        public float Size;
        public Matrix4x4 ToIcon = Matrix4x4.Identity;
        public int Frame = -1;

        public override ITexture? MainTexture => Tex;

        protected override void OnPopulateMesh(UiMesh mesh)
        {
            mesh.Clear();
            var q9 = Q9;
            if (q9 == null)
                return;
            var shift = q9.UvShift(Frame);
            int rows = Motion?.Matrices.Length ?? 0;
            int f = Motion == null ? 0 : Math.Clamp(Math.Min(Frame, Math.Max(Motion.Frames, 1) - 1), 0, rows - 1);
            for (int i = 0; i < q9.Positions.Length; i++)
            {
                var p = Q9File.Transform(q9.Positions[i], q9.InitMatrix);
                if (Motion != null)
                {
                    float w0 = i < q9.Weight0.Length ? q9.Weight0[i] : 1, w1 = i < q9.Weight1.Length ? q9.Weight1[i] : 0;
                    var first = Q9File.Transform(p, Motion.Get(f, i < q9.Bone0.Length ? (int)q9.Bone0[i] : 0));
                    p = w1 > 0 && w0 < 1 && i < q9.Bone1.Length
                        ? w0 * first + w1 * Q9File.Transform(p, Motion.Get(f, (int)q9.Bone1[i]))
                        : first;
                }
                // Model texture coordinates grow downward, as the UI's do, so they are used as stored.
                var uv = i < q9.Uvs.Length ? q9.Uvs[i] + shift : Vector2.Zero;
                var q = Vector3.Transform(p, ToIcon);
                mesh.AddVertex(new Vector2((q.X - 0.5f) * Size, (0.5f - q.Y) * Size), UiColor.White, uv);
            }
            var t = q9.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
                mesh.AddTriangle(t[i], t[i + 1], t[i + 2]);
        }
    }
}
