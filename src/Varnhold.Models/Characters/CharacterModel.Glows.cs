using System.Globalization;
using System.Numerics;
using System.Text;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models.Effects;
using Varnhold.Platform;
using Varnhold.Platform.Rendering;

namespace Varnhold.Models.Characters;

public sealed partial class CharacterModel
{
    /// <summary>The developers' switch that turns every weapon glow off when exactly "1".</summary>
    public const string NoGlowVariable = "VH_NOGLOW";

    // The materials of weapon effects, one per effect part, shared by its pieces.
    private readonly List<Material> _effectMaterials = [];

    /// <summary>A ribbon trailing behind a weapon's blade, sampled from the weapon's movement.</summary>
    internal sealed class GlowTrail(Q9Shape shape, Matrix4x4[] sweep, Piece weapon, float frameSeconds, Mesh mesh, Material material)
    {
        /// <summary>The blade line: its first and last points are the ribbon's edges; its trail sets the length.</summary>
        public Q9Shape Shape { get; } = shape;

        /// <summary>The file's first shape motion, one matrix per frame; empty when it has none.</summary>
        public Matrix4x4[] Sweep { get; } = sweep;

        public Piece Weapon { get; } = weapon;

        /// <summary>Seconds between samples and per sweep frame, at least 0.001.</summary>
        public float FrameSeconds { get; } = frameSeconds;

        /// <summary>The trail's own clock in seconds, running on across actions.</summary>
        public float Clock { get; set; }

        public float NextSample { get; set; }

        public Mesh Mesh { get; } = mesh;

        public Material Material { get; } = material;

        /// <summary>Edge pairs in the character's space, newest first.</summary>
        public TrailStrip History { get; } = new(shape.Trail);
    }

    /// <summary>A weapon effect's particle system, carried by a dummy of the body.</summary>
    private readonly record struct WeaponParticles(Q9ParticleMesh Particles, Material Material, int DummyTrack, float FrameSeconds);

    private int WeaponPiece(int track)
    {
        for (int i = _pieces.Count - 1; i >= 0; i--)
            if (_pieces[i].DummyTrack == track) return i;
        return -1;
    }

    private static Material EffectMaterial(Varnhold.Platform.Imaging.ITexture? texture, int src, int dst)
    {
        var m = new Material(EffectInstance.EffectShader);
        if (texture != null) m.MainTexture = texture;
        m.SetFloat(EffectInstance.SrcId, EffectInstance.Blend(src));
        m.SetFloat(EffectInstance.DstId, EffectInstance.Blend(dst));
        m.SetFloat(EffectInstance.ZTestId, EffectInstance.LessEqual);
        return m;
    }

    /// <summary>Adds the glow the pack lists for a weapon (by its legendary look), following the last piece hung at the dummy.</summary>
    private void AddGlow(uint weapon, string dummy)
    {
        if (Env.Flag(NoGlowVariable)) return;
        var glow = _pack.WeaponGlow(LegendaryItems.Look(weapon));
        if (glow == null) return;
        var file = _pack.Q9(glow.Mesh);
        if (file == null || file.Shapes.Count == 0 || file.Shapes[0].Points.Length < 2) return;
        int track = DummyTrack(dummy);
        if (track < 0) return;
        int at = WeaponPiece(track);
        if (at < 0) return;
        var o = Root.CreateChild("Glow");
        var mesh = EffectInstance.StripMesh("Glow");
        var material = EffectMaterial(_pack.Texture(glow.Texture), glow.SrcBlend, glow.DstBlend);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = material;
        renderer.SortingOrder = EffectInstance.SortingOrder;
        var sweep = file.ShapeMotions.Count > 0 ? file.ShapeMotions[0] : [];
        _glows.Add(new GlowTrail(file.Shapes[0], sweep, _pieces[at], Math.Max(glow.FrameMs, 1) / 1000f, mesh, material));
    }

    /// <summary>Plays the effect the pack lists for a weapon without end: extra pieces that follow the weapon's dummy and particle systems at it.</summary>
    private void AddWeaponEffect(uint weapon, string dummy)
    {
        var effect = _pack.WeaponEffect(LegendaryItems.Look(weapon));
        int track = DummyTrack(dummy);
        if (effect == null || track < 0) return;
        float frameSeconds = Math.Max(effect.FrameMs, 1) / 1000f;
        foreach (var def in effect.Parts)
        {
            var file = _pack.Q9(def.Mesh);
            if (file == null) continue;
            var material = EffectMaterial(_pack.Texture(def.Texture), def.SrcBlend, def.DstBlend);
            _effectMaterials.Add(material);
            for (int i = 0; i < file.Parts.Count; i++)
            {
                var piece = Add(file.Parts[i], i < file.Motions.Count ? file.Motions[i] : null, -1, track, null, material);
                if (piece == null) continue;
                piece.EffectFrameSeconds = frameSeconds;
                piece.Renderer.SortingOrder = EffectInstance.SortingOrder;
            }
            foreach (var system in file.Particles)
            {
                if (system.Frames.Count == 0) continue;
                var o = Root.CreateChild(system.Name);
                var quads = new Q9ParticleMesh(system);
                var quadMaterial = Q9ParticleMesh.NewMaterial(material.MainTexture, def.SrcBlend, def.DstBlend, EffectInstance.LessEqual);
                var renderer = o.AddComponent<MeshRenderer>();
                renderer.Mesh = quads.Mesh;
                renderer.Material = quadMaterial;
                renderer.SortingOrder = EffectInstance.SortingOrder;
                _weaponParticles.Add(new WeaponParticles(quads, quadMaterial, track, frameSeconds));
            }
        }
    }

    /// <summary>Samples every glow's blade edges at the frame and rebuilds its ribbon.</summary>
    private void TickGlows(float dt, int frame)
    {
        if (_glows.Count == 0) return;
        var seat = Seat(frame, -1, 0);
        foreach (var trail in _glows)
        {
            trail.Clock += dt;
            var (motion, own, carried, dummy) = Pose(trail.Weapon, frame);
            var m = Matrix4x4.Identity;
            if (trail.Sweep.Length > 0)
            {
                double step = Math.Floor(trail.Clock / (double)trail.FrameSeconds);
                m = trail.Sweep[double.IsFinite(step) ? (int)(Math.Abs(step) % trail.Sweep.Length) : 0];
            }
            if (motion != null) m *= motion.Get(own, 0);
            if (carried) m *= dummy;
            if (Riding) m *= seat;
            var points = trail.Shape.Points;
            var a = Skinning.ToScene(Vector3.Transform(points[0], m));
            var b = Skinning.ToScene(Vector3.Transform(points[^1], m));
            var history = trail.History;
            if (history.Count == 0 || trail.Clock >= trail.NextSample)
            {
                history.Push(a, b);
                trail.NextSample = trail.Clock + trail.FrameSeconds;
            }
            else history.ReplaceFront(a, b); // the newest edge follows the blade between samples
            if (history.Build(Matrix4x4.Identity, false)) EffectInstance.Upload(trail.Mesh, history);
        }
    }

    /// <summary>Builds every weapon particle system at its dummy, facing the camera, on the weapon effects' own clock.</summary>
    private void TickWeaponParticles(int frame)
    {
        if (_weaponParticles.Count == 0) return;
        var (right, up) = Q9ParticleMesh.CameraAxes(Root.Transform);
        var seat = Seat(frame, -1, 0);
        foreach (var w in _weaponParticles)
        {
            var m = Track(_motion, w.DummyTrack)?.Get(frame, 0) ?? Matrix4x4.Identity;
            if (Riding) m *= seat;
            double step = Math.Floor(_effectTime / (double)Math.Max(w.FrameSeconds, 0.001f));
            int at = double.IsFinite(step) ? (int)Math.Clamp(step, 0, int.MaxValue) : 0;
            w.Particles.Build(at, new ModelPlacement(m), right, up, 0);
        }
    }

    /// <summary>The glow report: the number of trails, then per trail its stored pairs, sweep length and ribbon extents.</summary>
    public string GlowDebug()
    {
        var text = new StringBuilder();
        text.Append(_glows.Count.ToString(CultureInfo.InvariantCulture)).Append(" glow(s)");
        foreach (var trail in _glows)
        {
            var e = trail.Mesh.Bounds.Extents;
            text.Append(CultureInfo.InvariantCulture, $" [trail {trail.History.Count} sweep {trail.Sweep.Length} ext ({e.X:F1}, {e.Y:F1}, {e.Z:F1})]");
        }
        return text.ToString();
    }
}
