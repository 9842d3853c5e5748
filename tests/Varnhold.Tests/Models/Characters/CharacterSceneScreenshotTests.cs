/*
 * Draws sample characters and effects in a window, captures frames and judges them by pixel
 * colour. Each test builds a Stage, which owns the loop, camera, pack and shadow switches; Add and
 * Play put figures on it, Frames advances and draws them, and Shot returns the next frame. At then
 * maps a point in an object's own space to the pixel where it landed, so that checks follow the
 * pose. The first test looks for bodies, glows, sparks and shadows, while the second compares two
 * drawings of one frozen pose with and without face culling.
 */
using System.Numerics;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Models.Effects;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using static Varnhold.Tests.Models.Characters.CharacterFixtures;

namespace Varnhold.Tests.Models.Characters;

/// <summary>
/// A row of sample characters in their motions, on foot and riding, with weapon glows and
/// effects, status auras, a dash trail and both kinds of shadow, under a camera set up as the
/// world camera is and posed as the world view poses them: each in a holder that faces the camera
/// with its depth squashed, its root pitched 30 degrees and turned by its yaw.
/// </summary>
[Collection("Display")]
public sealed class CharacterSceneScreenshotTests
{
    private const int W = 1280, H = 720;

    // Model units to world units: 72 pixels a world unit, so a 200-unit figure stands 200 pixels tall.
    private const float ModelScale = 1 / 72f;

    /// <summary>
    /// Serves as the camera's background and as the reference for all colour checks, about (114,
    /// 140, 89) in bytes. Green being its strongest channel is what Darkened relies on.
    /// </summary>
    private static readonly UiColor Ground = new(0.45f, 0.55f, 0.35f);

    private sealed class Stage : IDisposable
    {
        public readonly FrameLoop Loop = new(new WindowHost(W, H));
        public readonly Camera Camera;
        public readonly ModelPack Pack = Sample();
        public readonly List<(CharacterModel Model, float Yaw)> Characters = [];
        public readonly List<(EffectInstance Effect, SceneObject Holder)> Effects = [];
        public readonly ShadowSwitches Shadows = new(null);
        private readonly SceneObject _actors;

        public Stage()
        {
            Camera = new SceneObject(Loop.Scene, "Camera") { Tag = Camera.MainTag }.AddComponent<Camera>();
            // Half the view's height: 10 world units over 720 pixels give the 72 pixels a unit
            // that ModelScale divides by, so one model unit covers one pixel.
            Camera.OrthographicSize = 5;
            Camera.SetClip(5, 105);
            Camera.Background = Ground;
            _actors = new SceneObject(Loop.Scene, "Actors");
            Loop.Start();
        }

        private SceneObject Holder(string name, Vector2 at)
        {
            var holder = _actors.CreateChild(name);
            holder.Transform.Position = new Vector3(at, 50);
            holder.Transform.Rotation = Camera.Object.Transform.Rotation;
            // Squashing depth to a tenth keeps a figure thin: 200 model units deep become about
            // 0.28 world units, so figures stay close to z 50, well inside the clip range of 5 to
            // 105.
            holder.Transform.LocalScale = new Vector3(ModelScale, ModelScale, ModelScale * 0.1f);
            return holder;
        }

        /// <summary>
        /// The right-hand factor applies first: the figure turns about its own upright axis and is
        /// then tilted, so the tilt is the same for every yaw.
        /// </summary>
        private static Quaternion Pose(float yaw) => Transform.Euler(-30, 0, 0) * Transform.Euler(0, yaw, 0);

        public CharacterModel Add(Vector2 at, float yaw, Action<CharacterModel> dress, string action, bool loop = true)
        {
            var c = new CharacterModel(Pack, Holder("CharacterHolder", at), Shadows);
            // Dressing comes first because SetMonster decides the Scale read below, and because
            // Play needs a built figure to find its motion for.
            dress(c);
            c.Play(action, loop, true, 0);
            c.Root.Transform.LocalRotation = Pose(yaw);
            c.Root.Transform.LocalScale = new Vector3(c.Scale);
            c.Yaw = yaw;
            Characters.Add((c, yaw));
            return c;
        }

        public EffectInstance Play(string name, Vector2 at, bool forever = true)
        {
            var holder = Holder("EffectHolder", at);
            // The name must exist in the sample pack, as a null result is not handled here.
            var fx = new EffectInstance(Pack, Pack.GetEffect(name)!, holder, forever);
            fx.Root.Transform.LocalRotation = Pose(0);
            fx.DepthTested();
            Effects.Add((fx, holder));
            return fx;
        }

        /// <summary>Frames of 1/60 s: every character and effect ticks, dash trails sample, the window draws.</summary>
        public void Frames(int n, Action<int>? each = null)
        {
            for (int i = 0; i < n; i++)
            {
                // The callback runs before the ticks, so an effect moved in it is sampled by its
                // ribbons at the new place within the same frame.
                each?.Invoke(i);
                foreach (var (c, _) in Characters) c.Tick(1 / 60f);
                foreach (var (fx, _) in Effects)
                {
                    fx.Tick(1 / 60f);
                    fx.TickRibbons();
                }
                Loop.RunFrames(1);
            }
        }

        /// <summary>
        /// The capture is requested before the frame runs and awaited after it. Awaiting first
        /// would hang, since only this code drives the loop. The frame also ticks everything once
        /// more by 1/60 s.
        /// </summary>
        public async Task<PixelBuffer> Shot()
        {
            var capture = Loop.CaptureFrameAsync();
            Frames(1);
            return await capture;
        }

        /// <summary>The pixel drawn where a point of an object's space lands.</summary>
        public (byte R, byte G, byte B, byte A) At(PixelBuffer shot, SceneObject space, Vector3 local)
        {
            var p = Camera.WorldToScreenPoint(space.Transform.TransformPoint(local));
            // Screen points count upward from the bottom and pixel rows downward from the top, so
            // y 0 reads row 719. Clamping makes a point outside the window read the nearest border
            // pixel instead of failing.
            return shot.Get(Math.Clamp((int)p.X, 0, W - 1), Math.Clamp(H - 1 - (int)p.Y, 0, H - 1));
        }

        public void Dispose() => Loop.Shutdown();
    }

    /// <summary>
    /// The largest difference of any one colour channel, from 0 to 255; alpha is ignored.
    /// </summary>
    private static int Distance((byte R, byte G, byte B, byte A) p, UiColor c) =>
        Math.Max(Math.Abs(p.R - (int)(c.R * 255)), Math.Max(Math.Abs(p.G - (int)(c.G * 255)), Math.Abs(p.B - (int)(c.B * 255))));

    /// <summary>
    /// A shadow leaves the ground's hue and lowers each channel below 80 percent, about (92, 112,
    /// 71). Green must still exceed red, which tells shaded ground from many other dark colours.
    /// </summary>
    private static bool Darkened((byte R, byte G, byte B, byte A) p) =>
        p.R < Ground.R * 255 * 0.8f && p.G < Ground.G * 255 * 0.8f && p.B < Ground.B * 255 * 0.8f && p.G > p.R;

    private static void Save(PixelBuffer shot, string name)
    {
        // An unset or empty variable falls back to the temporary folder.
        string dir = Environment.GetEnvironmentVariable("VH_SHOT_DIR") is { Length: > 0 } d ? d : Path.GetTempPath();
        Screenshot.SavePng(shot, Path.Combine(dir, name));
    }

    [DisplayFact]
    public async Task ARowOfSampleCharactersShowsBodiesGlowsEffectsAndBothShadowKinds()
    {
        using var s = new Stage();
        {
            s.Shadows.On = true;
            s.Shadows.Simple = false;
            // Weapon 410009 is the one that brings a glow, which the trail check further down
            // needs; the guard's 410005 is not examined for one.
            var fighter = s.Add(new(-6.4f, -1.2f), 30, c => c.SetLook(Look(body: 1, armor: 131000, helmet: 112000, right: 410009)), "401");
            var guard = s.Add(new(-2.8f, -1.2f), 0, c => c.SetLook(Look(body: 3, armor: 130000, armorColor: 5, helmet: 111000, right: 410005, left: 900009)), "100");
            var rider = s.Add(new(0.9f, -1.6f), -45, c => c.SetLook(Look(body: 4, armor: 133000, right: 560005, steed: 3, lineage: 12)), "120");
            var beast = s.Add(new(4.4f, -1.2f), 90, c => c.SetMonster(SampleModels.Beast, 1), "110");
            var elder = s.Add(new(7.2f, -1.2f), 0, c => c.SetNpc(108), "100");
            s.Play("cycloneaura", new(4.4f, -1.2f));
            var levelUp = s.Play("LevelUp", new(7.2f, -1.2f));
            // Has to be the last effect played, because the callback below moves Effects[^1]. Over
            // 60 frames it slides from x -8 to -4.46, which gives the ribbon its length.
            var dash = s.Play("KOTeleport", new(-8, -3.6f));
            Assert.All(s.Characters, c => Assert.True(c.Model.Valid));
            Assert.True(rider.IsRiding);
            Assert.Single(fighter.Glows);

            // A second of motion, the dash sliding right along the bottom.
            s.Frames(60, i => s.Effects[^1].Holder.Transform.Position = new Vector3(-8 + i * 0.06f, -3.6f, 50));
            var full = await s.Shot();
            Save(full, "varnhold-characters.png");

            // The same figures stay on stage, so the same model points can be read in both shots
            // and only the kind of shadow differs.
            s.Shadows.Simple = true;
            s.Frames(2);
            var blobs = await s.Shot();
            Save(blobs, "varnhold-characters-blobs.png");

            // The guard's armoured chest is drawn over the ground.
            var guardRoot = guard.Root;
            Assert.True(Distance(s.At(full, guardRoot, new(0, 130, 0)), Ground) > 40, "the guard's body");
            Assert.True(Distance(s.At(full, elder.Root, new(0, 100, 0)), Ground) > 40, "the elder's robe");
            Assert.True(Distance(s.At(full, rider.Root, new(0, 90, 0)), Ground) > 40, "the steed");

            // The fighter's glow trails behind the swinging blade: most of its older edges add their blue over the ground.
            var trail = fighter.Glows[0];
            // The trail's vertices are in the space of this child, so At must map them through it
            // and not through the root.
            var glowObject = fighter.Root.FindChild("Glow")!;
            int bright = 0, edges = 0;
            var seen = new List<string>();
            // Vertices come in pairs, one pair per edge. Starting at 2 skips the first pair, and i
            // + 3 keeps the second pair in range: 20 vertices give i from 2 to 16, just the 8
            // edges required below.
            for (int i = 2; i + 3 < trail.Mesh.VertexCount; i += 2)
            {
                var mid = (trail.Mesh.Positions[i] + trail.Mesh.Positions[i + 1] + trail.Mesh.Positions[i + 2] + trail.Mesh.Positions[i + 3]) / 4;
                var p = s.At(full, glowObject, mid);
                edges++;
                // Blue must exceed about 149 and the channel sum about 434, against 89 and 344 for
                // bare ground.
                if (p.B > Ground.B * 255 + 60 && p.R + p.G + p.B > (Ground.R + Ground.G + Ground.B) * 255 + 90) bright++;
                seen.Add(p.ToString());
            }
            Assert.True(edges >= 8 && bright * 2 >= edges, $"glow trail: {bright} of {edges} edges bright blue: " + string.Join(" ", seen));

            // The level-up's sparks: the quads alive now are brighter than the ground they lie on.
            var sparks = levelUp.Particles[0].Mesh;
            var sparksObject = levelUp.Root.FindChild(sparks.System.Name)!;
            int lit = 0, quads = 0;
            for (int q = 0; q < sparks.Quads; q++)
            {
                var v = sparks.Mesh.Positions.Slice(4 * q, 4);
                // Opposite corners in the same place mean a collapsed quad that draws nothing, so
                // it must not count as unlit.
                if (v[0] == v[2]) continue;
                var p = s.At(full, sparksObject, (v[0] + v[2]) / 2);
                quads++;
                if (p.R + p.G + p.B > (Ground.R + Ground.G + Ground.B) * 255 + 60) lit++;
            }
            // A third is enough for the lit share, but at least ten quads must be alive, or the
            // ratio would say little.
            Assert.True(quads >= 10 && lit * 3 >= quads, $"sparks: {lit} of {quads} quads lit");
            Assert.True(dash.Ribbons[0].Mesh.VertexCount >= 8, "the dash trail");

            // Projected shadows fall to the right and toward the camera; the blob lies round the feet.
            var projected = new Vector3(42, 0, -25);
            var blobSpot = new Vector3(0, 0.5f, -24);
            // The two spots are read crosswise: each must be dark in one shot and within 12 of the
            // ground in the other, which shows that the two kinds of shadow replace each other.
            Assert.True(Darkened(s.At(full, guardRoot, projected)), "the projected shadow: " + s.At(full, guardRoot, projected));
            Assert.True(Distance(s.At(full, guardRoot, blobSpot), Ground) < 12, "no blob with full shadows: " + s.At(full, guardRoot, blobSpot));
            Assert.True(Darkened(s.At(blobs, guardRoot, blobSpot)), "the blob: " + s.At(blobs, guardRoot, blobSpot));
            Assert.True(Distance(s.At(blobs, guardRoot, projected), Ground) < 12, "no projected shadow with blobs: " + s.At(blobs, guardRoot, projected));
        }
    }

    /// <summary>The frame drawn again without ticking: the same poses, whatever changed since.</summary>
    private static async Task<PixelBuffer> Redrawn(Stage s)
    {
        var capture = s.Loop.CaptureFrameAsync();
        s.Loop.RunFrames(1);
        return await capture;
    }

    [DisplayFact]
    public async Task SampleFiguresLookTheSameWithTheirClosedPiecesInnerFacesLeftOut()
    {
        using var s = new Stage();
        // Leaves the figures alone in the comparison, without shadow pixels.
        s.Shadows.On = false;
        s.Add(new(-6.4f, -1.2f), 30, c => c.SetLook(Look(body: 1, armor: 131000, helmet: 112000, right: 410009)), "401");
        s.Add(new(-2.8f, -1.2f), 200, c => c.SetLook(Look(body: 3, armor: 130000, armorColor: 5, helmet: 111000, right: 410005, left: 900009)), "100");
        s.Add(new(0.9f, -1.6f), -45, c => c.SetLook(Look(body: 4, armor: 133000, right: 560005, steed: 3, lineage: 12)), "120");
        s.Add(new(4.4f, -1.2f), 90, c => c.SetMonster(SampleModels.Beast, 1), "110");
        s.Add(new(7.2f, -1.2f), 160, c => c.SetNpc(108), "100");
        s.Frames(20);
        var culled = await Redrawn(s);
        // Guards against an empty proof: if no piece were culled, both drawings would match
        // whatever culling did.
        var culling = s.Characters.SelectMany(c => c.Model.PieceList).Count(p => FaceCullingRules.Of(p.Renderer, Matrix4x4.Identity) != FaceCulling.None);
        Assert.True(culling > 0, "no sample piece is closed and opaque");

        // A fade a hair short of 1 draws every face and blends by less than a 255th.
        var nearlyWhole = new PropertyBlock();
        // The blend lets through 0.0001 of what lies behind, at most about 0.03 of a colour step,
        // so only rounding can change a pixel, and by one step at most.
        nearlyWhole.SetFloat("_Fade", 0.9999f);
        foreach (var piece in s.Characters.SelectMany(c => c.Model.PieceList))
            if (piece.Renderer.Material!.Shader.CullsClosed) piece.Renderer.SetPropertyBlock(nearlyWhole);
        var whole = await Redrawn(s);
        int differing = 0, worst = 0;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                var a = culled.Get(x, y);
                var b = whole.Get(x, y);
                int d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
                if (d > 0) differing++;
                worst = Math.Max(worst, d);
            }
        // Allows for that rounding alone: no channel off by more than 1, and fewer than 50 of the
        // 921,600 pixels touched. An inner face showing through would exceed this.
        Assert.True(worst <= 1 && differing < 50, $"{differing} pixels differ, by up to {worst}");
    }
}
