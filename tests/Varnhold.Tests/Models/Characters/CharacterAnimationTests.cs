/*
 * Checks how a CharacterModel turns looks and actions into moving meshes. SetLook, SetMonster or
 * SetNpc choose the body and its pieces, Play picks a motion file with fallbacks, and Tick runs
 * the clock, blends two frames and skins the pieces. Two sources feed the tests: Rig, a tiny pack
 * whose positions can be worked out by hand, and the sample pack with full bodies, steeds,
 * monsters and weapon effects. Motions run at 30 frames a second, so a tick of 1/60 s is half a
 * frame.
 */
using System.Numerics;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Packs;
using Varnhold.Platform;
using static Varnhold.Tests.Models.Characters.CharacterFixtures;

namespace Varnhold.Tests.Models.Characters;

public class CharacterAnimationTests
{
    /// <summary>
    /// Shared by the tests of this class. The Assert.Same checks on motion files need the character
    /// and the test to ask the same pack, which hands out one instance for a path.
    /// </summary>
    private static readonly ModelPack SamplePack = Sample();

    private static void AssertNear(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, what + ": expected " + expected + ", got " + actual);

    [Fact]
    public void TheTwoBoneBodyAndItsWeaponMatchTheHandWorkedPositions()
    {
        var c = Character(Rig(), out _);
        c.SetLook(Look(body: 1, right: 410000));
        // A tick of 0 poses the pieces without moving the clock, so the positions below are
        // exactly those of frame 0.
        c.Tick(0);

        var body = c.PieceList[0];
        // Frame 0: bone 0 is the identity, bone 1 (x, y, z) -> (-y, x, z + 5); scene axes (x, -z, y).
        AssertNear(new Vector3(1, 0, 0), body.Mesh.Positions[0], "first bone alone");
        // The mean of the two points is (-0.5, 0.5, 2.5) in model space; the axis change (x, -z,
        // y) makes it (-0.5, -2.5, 0.5).
        AssertNear(new Vector3(-0.5f, -2.5f, 0.5f), body.Mesh.Positions[1], "half each: (0, 1, 0) and (-1, 0, 5)");
        AssertNear(new Vector3(0, -6, 0), body.Mesh.Positions[2], "weight0 1 wins: (0, 0, 6)");
        AssertNear(new Vector3(0, -1.25f, 0.5f), body.Mesh.Positions[3], "quarter each, pulled in: (0, 0.5, 1.25)");
        AssertNear(new Vector3(0, 3, 0), body.Mesh.Positions[4], "bone 7 past the palette: the identity");
        // The blade hangs at the right hand's dummy, 100 up: model (0, -10, -100).
        var blade = c.PieceList[1];
        AssertNear(new Vector3(0, 100, -10), blade.Mesh.Positions[0], "carried by the dummy");

        c.Tick(1 / 60f); // half a frame: bone 0 moves by (0.5, 0, 0)
        AssertNear(new Vector3(1.5f, 0, 0), c.PieceList[0].Mesh.Positions[0], "blended halfway to frame 1");
        Assert.Equal(0.5f, c.ShownBlend, 3);
        // The 3 is the height of the vertex at (0, 3, 0), the highest of the body; the blade at
        // 100 would otherwise set it.
        Assert.Equal(3, c.Height, 3); // the blade does not count
    }

    /// <summary>
    /// A piece owns two meshes and writes the one not on show, then swaps them. The renderer and
    /// the shadow renderer have to follow the swap, or they would go on drawing the older pose.
    /// </summary>
    [Fact]
    public void TheTwoMeshesOfAPieceAlternate()
    {
        var c = Character(Rig(), out _);
        c.SetLook(Look(body: 1));
        var piece = c.PieceList[0];
        var first = piece.Mesh;
        var second = piece.Back;

        c.Tick(0.1f);
        Assert.Same(second, piece.Mesh);
        Assert.Same(second, piece.Renderer.Mesh);
        Assert.Same(second, piece.ShadowRenderer!.Mesh);
        var shown = piece.Mesh.Positions[0];
        c.Tick(0.1f);
        Assert.Same(first, piece.Mesh);
        Assert.Equal(shown, second.Positions[0]); // the mesh shown last frame was not written
    }

    /// <summary>
    /// The second argument of Tick tells whether a new pose is wanted. Without one the clock still
    /// runs, so a later pose jumps to the right time. The first tick, a new motion and a new body
    /// pose anyway, since the old mesh would show the wrong thing.
    /// </summary>
    [Fact]
    public void ATickWithoutAPoseKeepsThePiecesAsTheyWereUntilTheMotionOrBodyChanges()
    {
        var c = Character(Rig(), out _);
        c.SetLook(Look(body: 1));
        c.Tick(0, false); // the first tick always poses
        var piece = c.PieceList[0];
        var shown = piece.Mesh;
        var at = shown.Positions[0];

        c.Tick(1 / 60f, false);
        Assert.Same(shown, piece.Mesh); // no new pose, no new upload
        Assert.Equal(at, piece.Mesh.Positions[0]);
        Assert.Equal(0.5f, c.ShownBlend, 3); // the clock still runs

        // The skipped tick had moved the clock half a frame, and bone 0 moves 1 per frame, hence
        // 0.5 in x.
        c.Tick(0, true);
        Assert.NotSame(shown, piece.Mesh);
        AssertNear(new Vector3(at.X + 0.5f, at.Y, at.Z), piece.Mesh.Positions[0], "posed where the clock is");

        shown = piece.Mesh;
        c.Play("110", true, false, 0);
        c.Tick(0, false);
        Assert.NotSame(shown, piece.Mesh); // a new motion shows at once

        shown = piece.Mesh;
        c.SetLook(Look(body: 1, right: 410000));
        c.Tick(0, false);
        Assert.Equal(2, c.PieceList.Count);
        // The pieces are fetched again from the list, because the new look may have replaced the
        // ones held before. The buffer of skinned positions must match what the mesh shows.
        Assert.Equal(c.PieceList[0].Buffer, c.PieceList[0].Mesh.Positions.ToArray()); // a new body is posed at once
    }

    [Fact]
    public void ASkinnedMeshsBoundsAreThoseOfItsPositions()
    {
        var c = Character(Rig(), out _);
        c.SetLook(Look(body: 1, right: 410000));
        c.Tick(1 / 60f);
        foreach (var piece in c.PieceList)
        {
            // The bounds are read before RecalculateBounds overwrites them; the other way round
            // the comparison would always hold.
            var measured = piece.Mesh.Bounds;
            piece.Mesh.RecalculateBounds();
            Assert.Equal(piece.Mesh.Bounds, measured);
        }
    }

    /// <summary>
    /// The third argument of Play is force. Callers repeat Play each frame, so without force the
    /// running action must go on at 0.2 s and not start over.
    /// </summary>
    [Fact]
    public void PlayWithoutForceLeavesTheClockRunningAndForceRestartsIt()
    {
        var c = Character(Rig(), out _);
        c.SetLook(Look(body: 1));
        c.Play("100", true, false, 0);
        c.Tick(0.2f);

        c.Play("100", true, false, 0);
        Assert.Equal(0.2f, c.Clock, 5);
        c.Play("100", true, true, 0);
        Assert.Equal(0, c.Clock);
        c.Tick(0);
        Assert.Equal(0, c.ShownFrame);
    }

    /// <summary>Action, loop, requested seconds; the ticks; the frame shown and its blend.</summary>
    [Theory]
    [InlineData("330", false, 0f, new[] { 0.3f }, 9, 0f)]
    [InlineData("330", false, 0f, new[] { 0.2f, 5f }, 9, 0f)]
    [InlineData("330", true, 0f, new[] { 0.35f }, 0, 0.5f)]
    [InlineData("401", false, 0.5f, new[] { 0.25f }, 7, 0.5f)]
    [InlineData("401", false, 0.5f, new[] { 0.5f }, 14, 0f)]
    [InlineData("401", false, 0.5f, new[] { 0.5f, 1f }, 14, 0f)]
    [InlineData("100", true, 0f, new[] { 1e6f }, 0, 0f)]
    public void MotionsLoopHoldOrStretch(string action, bool loop, float seconds, float[] ticks, int frame, float blend)
    {
        // At 30 frames a second 0.35 s is frame 10.5, which in the 10-frame loop of "330" is frame
        // 0, half blended. Without a loop the clock stops at the last frame, 9. Half of the 0.5 s
        // asked for "401" is frame 7.5 of 15. A million seconds is a whole number of 10-frame
        // loops and must land on frame 0 with no blend left over.
        var c = Character(Rig(), out _);
        c.SetLook(Look(body: 1));
        c.Play(action, loop, true, seconds);

        foreach (var dt in ticks) c.Tick(dt);

        Assert.Equal(frame, c.ShownFrame);
        Assert.Equal(blend, c.ShownBlend, 3);
    }

    /// <summary>
    /// 20 frames give 20/30 s and 15 frames 0.5 s. An action without a file gives 0, so a caller
    /// that divides by the length must check for it. After SetNpc the actions of the former body
    /// are gone.
    /// </summary>
    [Fact]
    public void MotionSecondsIsTheLongestMotionOfTheFile()
    {
        var c = Character(Rig(), out _);
        c.SetLook(Look(body: 1));

        Assert.Equal(20 / 30f, c.MotionSeconds("402"), 5);
        Assert.Equal(0.5f, c.MotionSeconds("401"), 5);
        Assert.Equal(0, c.MotionSeconds("999"));
        Assert.True(c.HasMotion("330"));
        Assert.False(c.HasMotion("999"));

        c.SetNpc(108);
        Assert.Equal(0, c.MotionSeconds("401"));
        Assert.False(c.HasMotion("401"));
    }

    /// <summary>
    /// Play falls back to the standing file, but HasMotion keeps answering for the action asked, so
    /// it can tell a real motion from a fallback.
    /// </summary>
    [Fact]
    public void AnUnknownActionFallsBackToStanding()
    {
        var c = Character(Rig(), out _);
        c.SetLook(Look(body: 1));
        c.Play("777", false, true, 0);

        Assert.Equal(10, c.MotionFile!.Motions[0].Frames); // "c/100.q9"
        Assert.False(c.HasMotion("777"));
    }

    /// <summary>Right and left weapons; the stance of their motion keys.</summary>
    [Theory]
    [InlineData(0u, 900000u, "700")]
    [InlineData(410005u, 900000u, "741")]
    [InlineData(480000u, 900009u, "748")]
    [InlineData(410005u, 420005u, "611")]
    [InlineData(601005u, 0u, "601")]
    [InlineData(500005u, 0u, "500")]
    [InlineData(560005u, 900000u, "560")]
    [InlineData(0u, 0u, "000")]
    [InlineData(0u, 410005u, "000")]
    public void WeaponsChooseTheStance(uint right, uint left, string stance)
    {
        // Left id 900000 puts a 7 before the first two digits of the right weapon: 410005 gives
        // 741, and an empty right hand 700. Weapon 560005 keeps its own 560 beside it. Two
        // one-handed weapons give 611, and a weapon in the left hand alone changes nothing.
        var c = Character(SamplePack, out _);
        c.SetLook(Look(right: right, left: left));

        Assert.Equal(stance, c.StanceOf("100"));
    }

    [Fact]
    public void EverySampleBodyHasEveryMotionItsStancesLookUp()
    {
        uint[][] hands = [[0, 0], [410005, 0], [420005, 420005], [601005, 410005], [500005, 0], [0, 900000], [410005, 900009], [480005, 900000], [560005, 0]];
        var actions = SampleBodies.Actions.Concat(Q9Action.Attacks).Distinct().ToArray();
        // Gaps are gathered and checked at the end, so one run names each missing body, weapon
        // pair and action. HasMotion is asked as well because the fallback to standing would hide
        // a missing file.
        var missing = new List<string>();
        foreach (int body in SampleBodies.Bodies)
            foreach (var hand in hands)
            {
                var c = Character(SamplePack, out _);
                c.SetLook(Look(body: body, right: hand[0], left: hand[1]));
                foreach (var action in actions)
                    if (!c.HasMotion(action) || c.MotionSeconds(action) <= 0) missing.Add($"body {body} hands {hand[0]}/{hand[1]} action {action}");
            }
        Assert.Empty(missing);

        var archer = Character(SamplePack, out _);
        archer.SetLook(Look(right: 500005));
        archer.Play("401", false, true, 0);
        Assert.Same(SamplePack.Q9("q9/weapon/bow-401.q9"), archer.WeaponMotionFile);
    }

    [Fact]
    public void EveryRideGaitAnActionPlaysHasItsOwnRiderAndSteedFiles()
    {
        foreach (int body in SampleBodies.Bodies)
        {
            var c = Character(SamplePack, out _);
            c.SetLook(Look(body: body, right: 410005, steed: 2, lineage: 7));
            // The second strides ("101", "111", "121") come only from loop ends; the gait tests play them.
            foreach (var ride in SampleBodies.Rides.Where(r => MotionRules.MountAction(r) == r))
            {
                c.Play(ride, true, true, 0);
                // A weapon has its own seat files for some gaits; for the others the rider uses
                // those of the empty-handed seat "000".
                string seat = SampleBodies.SeatActions["410"].Contains(ride) ? "410" : "000";
                Assert.True(ReferenceEquals(SamplePack.Q9(SampleModels.RidePath(body, seat, ride)), c.MotionFile), $"body {body} ride {ride} seat {seat}: {c.Ride}");
                Assert.Same(SamplePack.Q9(SampleSteed.Dir + ride + ".q9"), c.MountMotionFile);
            }
        }
    }

    /// <summary>
    /// Four stands of 40 frames end at frame 160, the second gait at 200, and the same again at 360
    /// and 400. The index may be one off because 1/30 does not add up exactly. Eight of the ten
    /// loops are stands, which is what StandLoops counts.
    /// </summary>
    [Fact]
    public void ARiderStandingPlaysFourStandsThenItsSecondGait()
    {
        var c = Character(SamplePack, out _);
        c.SetLook(Look(steed: 1));
        var rides = new List<string>();

        // The ride stand and its second gait have 40 frames each: 10 loops in 400 frames and a bit.
        for (int i = 0; i < 420; i++)
        {
            rides.Add(c.Ride!);
            c.Tick(1 / 30f);
        }

        Assert.Equal(["100", "101", "100", "101", "100"], Collapse(rides));
        Assert.InRange(rides.IndexOf("101"), 159, 161);
        Assert.Equal(8, c.StandLoops);
    }

    /// <summary>Runs of equal gaits collapsed to one entry.</summary>
    private static List<string> Collapse(List<string> gaits)
    {
        var runs = new List<string>();
        foreach (var g in gaits)
            if (runs.Count == 0 || runs[^1] != g) runs.Add(g);
        return runs;
    }

    [Fact]
    public void ARiderWalkingAlternatesItsStridesLoopByLoop()
    {
        var c = Character(SamplePack, out _);
        c.SetLook(Look(steed: 1));
        c.Play("110", true, false, 0);
        var rides = new List<string>();

        // A stride has 32 frames. Four strides and a half give five runs, and stopping in the
        // middle of one keeps rounding at a loop end out of the result.
        for (int i = 0; i < 32 * 4 + 16; i++)
        {
            c.Tick(1 / 30f);
            rides.Add(c.Ride!);
        }

        Assert.Equal(["110", "111", "110", "111", "110"], Collapse(rides));
    }

    /// <summary>
    /// The steed's speed scales the clock: 0.1 s becomes 0.15 at 1.5 and 0.075 at 0.75. Lineages 12
    /// and 20 give the same speed.
    /// </summary>
    [Theory]
    [InlineData(12, 1.5f)]
    [InlineData(20, 1.5f)]
    [InlineData(0, 0.75f)]
    public void ARiderRunsAtTheSteedsSpeed(int lineage, float speed)
    {
        var c = Character(SamplePack, out _);
        c.SetLook(Look(steed: 1, lineage: lineage));
        c.Play("120", true, false, 0);

        c.Tick(0.1f);

        Assert.Equal(0.1f * speed, c.Clock, 4);
    }

    /// <summary>
    /// The gait, not the action, names the files, and rider and steed must play the same one to
    /// stay together. "402" shares the gait "401" and "320" shares "310". "121" is a second stride
    /// reached at a loop's end; asked for directly it plays the stand "100".
    /// </summary>
    [Theory]
    [InlineData("121", "100")]
    [InlineData("402", "401")]
    [InlineData("320", "310")]
    [InlineData("130", "130")]
    [InlineData("702", "702")]
    public void RiderActionsPlayTheirGaits(string action, string ride)
    {
        var c = Character(SamplePack, out _);
        c.SetLook(Look(steed: 1, lineage: 9));
        c.Play(action, false, true, 0);

        Assert.Equal(ride, c.Ride);
        Assert.Same(SamplePack.Q9(SampleModels.RidePath(3, "000", ride)), c.MotionFile);
        Assert.Same(SamplePack.Q9("q9/mount/801/" + ride + ".q9"), c.MountMotionFile);
        Assert.Equal("130-2", c.RideJump);
        Assert.True(c.HasMotion("702"));
    }

    /// <summary>
    /// The beast has no "912" and takes its stand file, while the goblin ends at the single file of
    /// its body. The height shows that this last file really poses it.
    /// </summary>
    [Fact]
    public void MonstersFallBackToTheirStandAndThenToTheirOwnFile()
    {
        var beast = Character(SamplePack, out _);
        beast.SetMonster(SampleModels.Beast, 1);
        beast.Play("912", true, true, 0);
        Assert.Same(SamplePack.Q9("q9/monster/110-100.q9"), beast.MotionFile);

        var goblin = Character(SamplePack, out _);
        goblin.SetMonster(SampleModels.Goblin, 1);
        goblin.Play("401", false, true, 0);
        Assert.Same(SamplePack.Q9("q9/monster/112.q9"), goblin.MotionFile);
        goblin.Tick(0.1f);
        Assert.True(goblin.Height > 0);
    }

    [Fact]
    public void AMonsterChangingMotionAllocatesNothingAndKeepsItsFallbacks()
    {
        var beast = Character(SamplePack, out _);
        beast.SetMonster(SampleModels.Beast, 1);
        var goblin = Character(SamplePack, out _);
        goblin.SetMonster(SampleModels.Goblin, 1);
        string[] motions = ["100", "912", "401"];
        void Frame(int i)
        {
            beast.Play(motions[i % 3], true, true, 0);
            goblin.Play(motions[i % 3], false, true, 0);
            beast.Tick(1 / 60f);
            goblin.Tick(1 / 60f);
        }
        // The first 60 frames go through each motion many times, so lookups and buffers are made
        // before the bytes are counted.
        for (int i = 0; i < 60; i++) Frame(i);

        Assert.Equal(0, SteadyAllocations.Bytes(300, Frame));
        beast.Play("912", true, true, 0);
        Assert.Same(SamplePack.Q9("q9/monster/110-100.q9"), beast.MotionFile);
        goblin.Play("401", false, true, 0);
        Assert.Same(SamplePack.Q9("q9/monster/112.q9"), goblin.MotionFile);
        goblin.SetMonster(SampleModels.Beast, 1); // a new body asks its own motions again
        goblin.Play("912", true, true, 0);
        Assert.Same(SamplePack.Q9("q9/monster/110-100.q9"), goblin.MotionFile);
    }

    /// <summary>
    /// The attack is measured first, so a height is there without the character ever having stood;
    /// standing afterwards has to stay in the same range.
    /// </summary>
    [Fact]
    public void HeightsGrowWhileStandingAndInAnyAction()
    {
        var c = Character(SamplePack, out _);
        c.SetLook(Look(right: 560005));
        c.Play("401", false, true, 0);
        c.Tick(0.1f);
        float any = c.Height;
        Assert.InRange(any, 150, 220); // the spear held high does not count

        c.Play("100", true, false, 0);
        c.Tick(0.1f);
        Assert.InRange(c.Height, 150, 220);
    }

    [Fact]
    public void WeaponEffectsRunOnTheirOwnClockAndScrollTheirTexture()
    {
        var c = Character(SamplePack, out _);
        c.SetLook(Look(right: 410009));
        var flame = Assert.Single(c.PieceList, p => p.EffectFrameSeconds > 0);
        Assert.Equal(0.05f, flame.EffectFrameSeconds, 5);

        c.Tick(0.12f); // frame 2 of the flame: texture key 1 is cell 3 of its 2 x 2 grid
        Assert.True(flame.Renderer.HasOverrides);
        Assert.Equal(new Vector4(1, 1, 0.5f, -0.5f), flame.Renderer.Resolve(Varnhold.Platform.Rendering.Material.MainTexStId).Vector);

        // The effect clock now stands at 0.17 s, frame 3, which still shows the same cell. Had
        // Play reset it, it would be at 0.05 s, frame 1.
        c.Play("401", false, true, 0); // actions do not reset the effect clock
        c.Tick(0.05f);
        Assert.Equal(new Vector4(1, 1, 0.5f, -0.5f), flame.Renderer.Resolve(Varnhold.Platform.Rendering.Material.MainTexStId).Vector);
    }

    /// <summary>
    /// A tick adds one sample of the blade. One sample makes no surface, so the index count stays
    /// 0; two samples with two vertices each make the first strip of 4. The history stops at its
    /// Keep of 11 however long it runs.
    /// </summary>
    [Fact]
    public void GlowsSampleTheBladeAndReportThemselves()
    {
        var c = Character(SamplePack, out _);
        c.SetLook(Look(right: 410009));
        var glow = Assert.Single(c.Glows);
        Assert.Equal(11, glow.History.Keep);
        Assert.Equal(8, glow.Sweep.Length);

        c.Tick(0.01f);
        Assert.Equal(1, glow.History.Count);
        Assert.Equal(0, glow.Mesh.IndexCount);
        Assert.Equal("1 glow(s) [trail 1 sweep 8 ext (0.0, 0.0, 0.0)]", c.GlowDebug());

        c.Tick(0.04f);
        Assert.Equal(2, glow.History.Count);
        Assert.Equal(4, glow.Mesh.VertexCount);
        Assert.Matches(@"^1 glow\(s\) \[trail 2 sweep 8 ext \(\d+\.\d, \d+\.\d, \d+\.\d\)\]$", c.GlowDebug());
        for (int i = 0; i < 40; i++) c.Tick(0.02f);
        Assert.Equal(11, glow.History.Count);
    }

    [Fact]
    public void ABowsGlowHasNoSweepAndTheSwitchTurnsGlowsOff()
    {
        var c = Character(SamplePack, out _);
        c.SetLook(Look(right: 500009));
        Assert.Empty(Assert.Single(c.Glows).Sweep);

        // The switch is set for the life of the using block, so the model has to be made and
        // dressed inside it. Only the value "1" turns glows off; "yes" leaves them on.
        using (Env.Override(new Dictionary<string, string> { [CharacterModel.NoGlowVariable] = "1" }))
        {
            var off = Character(SamplePack, out _);
            off.SetLook(Look(right: 410009));
            Assert.Equal("0 glow(s)", off.GlowDebug());
        }
        using (Env.Override(new Dictionary<string, string> { [CharacterModel.NoGlowVariable] = "yes" }))
        {
            var on = Character(SamplePack, out _);
            on.SetLook(Look(right: 410009));
            Assert.Single(on.Glows);
        }
    }

    [Fact]
    public void AWeaponEffectOfParticlesOnlyAnimatesThemAtTheDummy()
    {
        var pack = Rig((index, w) =>
        {
            index.Effect("embers", 40, 1, 0, 0, Vector3.Zero, 100).EffectPart("embers", "c/embers.q9", null, 5, 2).WeaponEffect(410000, "embers");
            w.Add("c/embers.q9", Varnhold.Tests.Models.Effects.FxFixtures.Sparks(10));
        });
        var c = Character(pack, out _);
        c.SetLook(Look(body: 1, right: 410000));

        // Particles are no pieces: the list holds the body and the blade alone, and the system is
        // counted apart.
        Assert.Equal(["v_body", "blade"], c.PieceList.Select(p => p.Part.Name));
        Assert.Equal(1, c.WeaponParticleSystems);
        c.Tick(0.1f);
        var quads = c.Root.FindChild("sparks")!.GetComponent<Varnhold.Platform.Rendering.MeshRenderer>()!.Mesh!;
        // Frame 2 of the sparks: the first particle at model (2, 0, 0), carried 100 up by the right hand's dummy.
        var centre = (quads.Positions[0] + quads.Positions[2]) / 2;
        AssertNear(new Vector3(2, 100, 0), centre, "at the dummy");
    }

    /// <summary>
    /// The frame makes the calls a game repeats each frame, with a look that stays equal. SetLook
    /// and Play must see that nothing changed and not rebuild. The 120 frames before the count fill
    /// the glow history and take the rider through his strides.
    /// </summary>
    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        var c = Character(SamplePack, out _);
        var look = Look(armor: 130000, helmet: 111000, right: 410009, steed: 1, lineage: 12);
        void Frame(int i)
        {
            c.SetLook(look);
            c.HasMotion("120");
            c.Play("120", true, false, 0);
            c.SetFade(1);
            c.Tick(1 / 60f);
            c.Yaw = i;
        }
        for (int i = 0; i < 120; i++) Frame(i);

        Assert.Equal(0, SteadyAllocations.Bytes(600, Frame));
    }
}
