using System.Numerics;
using Varnhold.Formats;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;

namespace Varnhold.Models.Effects;

/// <summary>
/// One playing 3D effect of the model pack: skinned mesh pieces, camera-facing particle quads
/// and trail ribbons built from the parts of an effect definition under one root object, run by
/// the effect's clock (a delay, cycles of frames with a gap, a bounded number of cycles or no
/// end). Each tick re-skins the pieces in software into buffers kept from tick to tick and sets
/// their alpha, visibility and texture cell. Model files have -z up; a model point (x, y, z)
/// lands at (x, -(z + Offset.z), y) in the root's space.
/// </summary>
/// <remarks>
/// The owner per frame: <see cref="ScrollRibbons"/> (trails), <see cref="Tick"/>, then either
/// <see cref="Destroy"/> or placing the root and <see cref="TickRibbons"/> (trails). Textures and
/// model files belong to the pack and outlive the instance.
/// </remarks>
public sealed class EffectInstance
{
    /// <summary>Model units per pixel of an effect's offset.</summary>
    public const float PcPixel = 0.7f;

    /// <summary>Height of a body's middle in model units: where an offset effect is centred.</summary>
    public const float BodyMiddle = 110f;

    public const int SortingOrder = 1;

    public const int MaxLoops = EffectClock.MaxLoops;

    public const string ShaderName = "Varnhold/Q9Effect";

    /// <summary>Below this alpha a piece is hidden.</summary>
    public const float ShownAlpha = 0.003f;

    public static readonly int ColorId = Material.ColorId;
    public static readonly int SrcId = Shader.PropertyToId("_SrcBlend");
    public static readonly int DstId = Shader.PropertyToId("_DstBlend");
    public static readonly int ZTestId = Shader.PropertyToId("_ZTest");

    /// <summary>Depth-compare codes: less or equal, and always.</summary>
    public const float LessEqual = 4, Always = 8;

    // Direct3D blend numbers 1..11 as the renderer's factor codes; other numbers blend by source alpha.
    private static readonly float[] BlendCodes = [0, 1, 3, 6, 5, 10, 1, 0, 2, 4, 9];

    private static Shader? _shader;

    private readonly List<Ribbon> _ribbons = [];
    private readonly List<Piece> _pieces = [];
    private readonly List<(Q9ParticleMesh Mesh, Material Material)> _particles = [];
    private readonly ModelPack.Effect _effect;
    private readonly EffectClock _clock;

    /// <summary>One skinned mesh piece.</summary>
    public sealed class Piece
    {
        internal Piece(Q9Part part, Q9Motion? motion, Mesh mesh, Material material, MeshRenderer renderer, int effectPart)
        {
            Part = part;
            Motion = motion;
            Mesh = mesh;
            Material = material;
            Renderer = renderer;
            Buffer = new Vector3[part.Positions.Length];
            EffectPart = effectPart;
        }

        public Q9Part Part { get; }
        public Q9Motion? Motion { get; }
        public Mesh Mesh { get; }
        public Material Material { get; }
        public MeshRenderer Renderer { get; }

        /// <summary>One skinned position per vertex, reused every tick.</summary>
        public Vector3[] Buffer { get; }

        /// <summary>The effect part it was made from, counting every part of the definition from 0.</summary>
        public int EffectPart { get; }

        /// <summary>The bone palette of the current frame, reused.</summary>
        public Matrix4x4[]? Bones { get; internal set; }
    }

    /// <summary>One trail ribbon: two edge points in the root's space sampled into world points.</summary>
    public sealed class Ribbon
    {
        internal Ribbon(Vector3 a, Vector3 b, int trail, Mesh mesh, Material material)
        {
            A = a;
            B = b;
            History = new TrailStrip(trail);
            Mesh = mesh;
            Material = material;
        }

        public Vector3 A { get; }
        public Vector3 B { get; }
        public int Keep => History.Keep;
        public Mesh Mesh { get; }
        public Material Material { get; }

        /// <summary>Clock time (seconds) at which the next sample is due.</summary>
        public float NextSample { get; internal set; }

        /// <summary>World-point samples, newest first.</summary>
        public TrailStrip History { get; }
    }

    /// <summary>Builds every piece, particle system and ribbon of <paramref name="effect"/> under <paramref name="parent"/> and shows frame 0 (or is done at once with nothing to draw).</summary>
    public EffectInstance(ModelPack pack, ModelPack.Effect effect, SceneObject parent, bool forever)
    {
        _effect = effect;
        Root = parent.CreateChild("Effect " + effect.Name);
        var offset = effect.Offset;
        if (offset.X != 0 || offset.Y != 0)
            Root.Transform.LocalPosition = Finite(new Vector3(PcPixel * offset.X, BodyMiddle - PcPixel * offset.Y, 0));
        _clock = new EffectClock(effect.FrameMs, effect.DelayMs, effect.LoopGapMs, effect.Loops, forever);
        var shader = EffectShader;
        for (int k = 0; k < effect.Parts.Count; k++)
        {
            var def = effect.Parts[k];
            var file = pack.Q9(def.Mesh);
            if (file == null) continue;
            var texture = pack.Texture(def.Texture);
            for (int i = 0; i < file.Parts.Count; i++)
            {
                var part = file.Parts[i];
                if (part.Positions.Length == 0 || part.Triangles.Length == 0 || part.Positions.Length > Mesh.MaxVertices) continue;
                var motion = i < file.Motions.Count ? file.Motions[i] : null;
                if (motion != null) _clock.AtLeast(motion.Frames);
                foreach (var key in part.AlphaKeys) _clock.AtLeast(key.Frame == int.MaxValue ? key.Frame : key.Frame + 1);
                var o = Root.CreateChild(part.Name);
                var mesh = PieceMesh(part);
                var material = new Material(shader);
                if (texture != null) material.MainTexture = texture;
                material.SetFloat(SrcId, Blend(def.SrcBlend));
                material.SetFloat(DstId, Blend(def.DstBlend));
                var renderer = o.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.Material = material;
                renderer.SortingOrder = SortingOrder;
                _pieces.Add(new Piece(part, motion, mesh, material, renderer, k));
            }
            foreach (var system in file.Particles)
            {
                if (system.Frames.Count == 0) continue;
                _clock.AtLeast(system.Frames.Count);
                var o = Root.CreateChild(system.Name);
                var quads = new Q9ParticleMesh(system);
                var material = Q9ParticleMesh.NewMaterial(texture, def.SrcBlend, def.DstBlend, Always);
                var renderer = o.AddComponent<MeshRenderer>();
                renderer.Mesh = quads.Mesh;
                renderer.Material = material;
                renderer.SortingOrder = SortingOrder;
                _particles.Add((quads, material));
            }
            if (file.Parts.Count == 0 && file.Particles.Count == 0 && file.Shapes.Count > 0 && file.Shapes[0].Points.Length >= 2)
                AddRibbon(file, texture, def);
        }
        if (_pieces.Count > 0 || _particles.Count > 0 || _ribbons.Count > 0) Tick(0);
        else _clock.End();
    }

    /// <summary>The effect's root object, "Effect " and the effect's name.</summary>
    public SceneObject Root { get; }

    /// <summary>The effect has finished or has nothing to draw; it never plays again.</summary>
    public bool Done => _clock.Done;

    public int Pieces => _pieces.Count;

    public int ParticleSystems => _particles.Count;

    /// <summary>Frames of one cycle, at least 1.</summary>
    public int Frames => _clock.Frames;

    /// <summary>Cycles to play: 1 to 3, or the largest i32 for an endless effect.</summary>
    public int Loops => _clock.Loops;

    /// <summary>The effect clock in seconds (folded back by whole cycles when endless).</summary>
    public float Time => _clock.Time;

    /// <summary>The fractional frame shown now.</summary>
    public float Frame => _clock.Frame;

    public IReadOnlyList<Piece> PieceList => _pieces;

    public IReadOnlyList<Ribbon> Ribbons => _ribbons;

    public IReadOnlyList<(Q9ParticleMesh Mesh, Material Material)> Particles => _particles;

    /// <summary>
    /// The renderer's blend-factor code of a Direct3D blend number: 1 zero, 2 one, 3 source colour,
    /// 4 inverse source colour, 5 source alpha, 6 inverse source alpha, 7 destination alpha (read as
    /// one), 8 inverse destination alpha (zero), 9 destination colour, 10 inverse destination colour,
    /// 11 source alpha saturated; any other number source alpha.
    /// </summary>
    public static float Blend(int number) => number is >= 1 and <= 11 ? BlendCodes[number - 1] : 5;

    internal static Shader EffectShader => _shader ??= Shader.Find(ShaderName) ?? throw new InvalidOperationException("no packaged shader " + ShaderName);

    /// <summary>A dynamic mesh of the part's vertices at the origin, its texture coordinates flipped to (u, 1 - v) and its triangles.</summary>
    internal static Mesh PieceMesh(Q9Part part)
    {
        var mesh = new Mesh(part.Name);
        mesh.SetPositions(new Vector3[part.Positions.Length]);
        var uvs = new Vector2[part.Uvs.Length];
        for (int i = 0; i < uvs.Length; i++) uvs[i] = new Vector2(part.Uvs[i].X, 1 - part.Uvs[i].Y);
        mesh.SetUvs(uvs);
        mesh.SetTriangles(part.Triangles);
        return mesh;
    }

    private void AddRibbon(Q9File file, ITexture? texture, ModelPack.EffectPart def)
    {
        var shape = file.Shapes[0];
        var motion = file.ShapeMotions.Count > 0 ? file.ShapeMotions[0] : null;
        var place = motion is { Length: > 0 } ? motion[0] : Matrix4x4.Identity;
        _clock.AtLeast(motion?.Length ?? 1);
        var o = Root.CreateChild(shape.Name);
        var mesh = StripMesh(shape.Name);
        var material = new Material(EffectShader);
        if (texture != null) material.MainTexture = texture;
        material.SetFloat(SrcId, Blend(def.SrcBlend));
        material.SetFloat(DstId, Blend(def.DstBlend));
        material.SetVector(ColorId, Vector4.One);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.SortingOrder = SortingOrder;
        // Ribbons of an effect centred on the body (offset y set) are lowered back to its feet.
        float d = _effect.Offset.Y != 0 ? BodyMiddle : 0;
        Vector3 At(Vector3 q)
        {
            var t = Vector3.Transform(q, place);
            return new Vector3(t.X, -t.Z - d, t.Y);
        }
        _ribbons.Add(new Ribbon(At(shape.Points[0]), At(shape.Points[^1]), shape.Trail, mesh, material));
    }

    /// <summary>Switches depth testing on (less or equal) for every piece and particle material.</summary>
    public void DepthTested()
    {
        foreach (var p in _pieces) p.Material.SetFloat(ZTestId, LessEqual);
        foreach (var (_, material) in _particles) material.SetFloat(ZTestId, LessEqual);
    }

    /// <summary>Advances the clock by dt seconds and updates every piece and particle quad.</summary>
    public void Tick(float dt)
    {
        if (_clock.Done) return;
        if (!_clock.Advance(dt))
        {
            Root.SetActive(false);
            return;
        }
        bool waiting = _clock.Waiting;
        float frame = _clock.Frame;
        int last = _clock.Frames - 1;
        int f = (int)frame;
        int next = Math.Min(f + 1, last);
        float t = frame - f;
        float lift = _effect.Offset.Z;
        foreach (var piece in _pieces) TickPiece(piece, waiting, frame, f, next, t, lift);
        if (_particles.Count == 0) return;
        var (right, up) = Q9ParticleMesh.CameraAxes(Root.Transform);
        var place = new ModelPlacement(Matrix4x4.Identity, lift);
        foreach (var (quads, _) in _particles)
        {
            if (waiting) quads.Hide();
            else quads.Build(f, place, right, up, t);
        }
    }

    private static void TickPiece(Piece piece, bool waiting, float frame, int f, int next, float t, float lift)
    {
        var part = piece.Part;
        float alpha = part.AlphaAt(frame);
        bool shown = !waiting && part.ShownAt(frame) && alpha > ShownAlpha && float.IsFinite(alpha);
        piece.Renderer.Enabled = shown;
        if (!shown) return;
        piece.Material.SetVector(ColorId, new Vector4(1, 1, 1, alpha));
        var uv = part.UvShift(f);
        if (float.IsFinite(uv.X) && float.IsFinite(uv.Y)) piece.Material.MainTextureOffset = new Vector2(uv.X, -uv.Y);
        var motion = piece.Motion;
        int usable = 0;
        if (motion != null)
        {
            piece.Bones = motion.Blend(f, next, t, piece.Bones);
            usable = Math.Min(motion.Bones, motion.Matrices[Math.Clamp(f, 0, motion.Matrices.Length - 1)].Length);
        }
        Skinning.Skin(part, motion != null ? piece.Bones : null, usable, Matrix4x4.Identity, false, lift, piece.Buffer);
        piece.Mesh.SetPositions(piece.Buffer);
    }

    /// <summary>Moves every recorded ribbon sample by a world vector (to keep trails fixed to the map while the view's origin moves).</summary>
    public void ScrollRibbons(Vector3 by)
    {
        if (by.LengthSquared() < 1e-10f || !float.IsFinite(by.LengthSquared())) return;
        foreach (var r in _ribbons) r.History.Shift(by);
    }

    /// <summary>Samples every ribbon's edges in world space and rebuilds its strip in the root's space.</summary>
    public void TickRibbons()
    {
        if (_ribbons.Count == 0) return;
        var root = Root.Transform;
        var world = root.WorldMatrix;
        if (!Matrix4x4.Invert(world, out var toRoot)) toRoot = Matrix4x4.Identity;
        float time = _clock.Time, step = _clock.FrameMs / 1000f;
        foreach (var r in _ribbons)
        {
            var a = Vector3.Transform(r.A, world);
            var b = Vector3.Transform(r.B, world);
            var history = r.History;
            // A clock that went back (an endless effect folding) samples again at once.
            if (history.Count == 0 || time >= r.NextSample || time < r.NextSample - step)
            {
                history.Push(a, b);
                r.NextSample = time + step;
            }
            else history.ReplaceFront(a, b);
            if (!history.Build(toRoot, true)) continue;
            Upload(r.Mesh, history);
        }
    }

    /// <summary>An empty mesh whose arrays already hold the longest strip, so refilling it never grows them.</summary>
    internal static Mesh StripMesh(string name)
    {
        var mesh = new Mesh(name);
        var full = new TrailStrip(TrailStrip.MaxPairs);
        for (int i = 0; i < TrailStrip.MaxPairs; i++) full.Push(Vector3.Zero, Vector3.Zero);
        full.Build(Matrix4x4.Identity, false);
        Upload(mesh, full);
        mesh.Clear();
        return mesh;
    }

    /// <summary>Refills a strip mesh, keeping its arrays.</summary>
    internal static void Upload(Mesh mesh, TrailStrip strip)
    {
        mesh.Clear();
        mesh.SetPositions(strip.Positions);
        mesh.SetUvs(strip.Uvs);
        mesh.SetTriangles(strip.TriangleList);
        mesh.RecalculateBounds();
    }

    /// <summary>
    /// Sets the local scale and position of every piece made from effect part <paramref name="part"/>
    /// (parts whose file was missing still count); opaque blends them by source alpha over the rest.
    /// </summary>
    public void ShapePart(int part, Vector3 scale, Vector3 shift, bool opaque)
    {
        foreach (var piece in _pieces)
        {
            if (piece.EffectPart != part) continue;
            var t = piece.Renderer.Object.Transform;
            t.LocalScale = Finite(scale, Vector3.One);
            t.LocalPosition = Finite(shift);
            if (!opaque) continue;
            piece.Material.SetFloat(SrcId, 5);
            piece.Material.SetFloat(DstId, 10);
        }
    }

    /// <summary>Ends the effect at once and hides it.</summary>
    public void Stop()
    {
        _clock.End();
        Root.SetActive(false);
    }

    /// <summary>Releases every mesh and material made here, then the root with its children (at the end of the frame).</summary>
    public void Destroy()
    {
        foreach (var r in _ribbons)
        {
            r.Mesh.Dispose();
            r.Material.Dispose();
        }
        foreach (var p in _pieces)
        {
            p.Mesh.Dispose();
            p.Material.Dispose();
        }
        foreach (var (quads, material) in _particles)
        {
            quads.Mesh.Dispose();
            material.Dispose();
        }
        Root.Destroy();
    }

    private static Vector3 Finite(Vector3 v, Vector3 fallback = default) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) ? v : fallback;
}
