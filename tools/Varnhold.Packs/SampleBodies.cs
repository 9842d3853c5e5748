/*
 * Generates humanoid sample models as byte arrays, with no input files and no state changed
 * between calls. Rig supplies named joints in model space; the body mesh, the dummies and the pose
 * functions look bones up by those names, so a renamed bone must change everywhere. BodyFile
 * writes mesh, dummies and an optional motion into one writer, while MotionFile and RideFile write
 * motions alone. Both motion paths hand ModelMotion.Write a function from time t to a pose, built
 * by OnFoot or Seated. Rig, mesh, dummies and motion of one model must get the same build and
 * size, or skin, weapons and animation stop lining up.
 */
using System.Numerics;
using static Varnhold.Packs.ModelMotion;

namespace Varnhold.Packs;

/// <summary>
/// The jointed humanoids of the sample model pack: a rig per build (bodies 1 and 2 slighter than
/// 3 and 4), the bare, armoured and robed body meshes with their dummies, hair and helmets, and
/// procedural motions for every action code on foot and in the saddle. Models face -y with -z
/// up; their right hand is at -x; the origin lies on the ground between the feet.
/// </summary>
public static class SampleBodies
{
    /// <summary>The player bodies the sample looks use (meshes 2001, 2002, 1003, 1004).</summary>
    public static readonly IReadOnlyList<int> Bodies = [1, 2, 3, 4];

    /// <summary>Part order of every humanoid body file; motion i of a motion file moves part i.</summary>
    public static readonly IReadOnlyList<string> Parts = ["v_body", "v_armet", "v_r_weapon", "v_l_weapon"];

    /// <summary>Actions on foot: the character Parts' codes, flight, the vortex, the dash and the emotes with motions.</summary>
    public static readonly IReadOnlyList<string> Actions =
        ["100", "110", "120", "121", "130", "310", "320", "330", "401", "402", "403", "501", "510", "520", "550", "560", "912", "913", "915", "230", "231", "270", "271", "001", "250"];

    /// <summary>The ride gaits a rider's motions and the steed's are looked up by.</summary>
    public static readonly IReadOnlyList<string> Rides = ["100", "101", "110", "111", "120", "121", "130", "130-1", "130-2", "130-3", "310", "401", "702"];

    /// <summary>Stances with their own motions (the others fall back to "000"): one-handed, bow, two weapons, shield.</summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> StanceActions = new Dictionary<string, IReadOnlyList<string>>
    {
        ["410"] = ["100", "110", "120", "121", "401", "402", "403"],
        ["500"] = ["100", "401"],
        ["611"] = ["100", "401", "402", "403"],
        ["700"] = ["100", "110", "401"],
    };

    /// <summary>Seat stances with their own ride motions.</summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> SeatActions = new Dictionary<string, IReadOnlyList<string>>
    {
        ["000"] = Rides,
        ["410"] = ["100", "401"],
    };

    /// <summary>
    /// Decides the loop flag given to ModelMotion.Write. Foot and ride codes share this one set:
    /// "101" and "111" occur only among the rides, while "100" and "110" count for both. A code
    /// that is absent plays once and holds its last frame.
    /// </summary>
    private static readonly HashSet<string> Looping = ["100", "110", "120", "121", "501", "510", "912", "231", "271", "001", "250", "101", "111"];

    /// <summary>
    /// There is no range check: any number up to 2 counts as slight and any above 2 as the larger
    /// build.
    /// </summary>
    public static bool Slight(int body) => body <= 2;

    /// <summary>
    /// Bodies 1 and 2 give the same key, as do 3 and 4, so the result tells builds apart but not
    /// bodies.
    /// </summary>
    public static string Build(int body) => Slight(body) ? "f" : "m";

    /// <summary>
    /// Applied to heights, not to widths: the head joint at 158 comes to about 147 on the slight
    /// build.
    /// </summary>
    private static float Scale(bool slight) => slight ? 0.93f : 1f;

    /// <summary>
    /// Distance from the middle line to a shoulder joint. It already differs per build, so it is
    /// multiplied by size but not by Scale.
    /// </summary>
    private static float Shoulder(bool slight) => slight ? 18 : 22;

    /// <summary>
    /// Distance from the middle line to a hip joint, the same for both builds and multiplied by
    /// size alone.
    /// </summary>
    private const float Hip = 10;

    /// <summary>
    /// Joints are absolute bind-pose places, not offsets from the parent, so moving a shoulder does
    /// not carry the elbow and wrist along. The order matters too: a parent is listed before its
    /// children.
    /// </summary>
    public static ModelRig Rig(bool slight, float size = 1)
    {
        // Only s includes the build's height factor; w and h follow size alone, which keeps the
        // slight build from being narrowed twice.
        float s = Scale(slight) * size, w = Shoulder(slight) * size, h = Hip * size;
        // Takes a height above the ground and negates it, since up is -z: At(0, 100) on the slight
        // build at size 1 is (0, 0, -93).
        Vector3 At(float x, float up) => new(x, 0, -up * s);
        return new ModelRig(
            ("hips", null, At(0, 100)),
            ("chest", "hips", At(0, 118)),
            ("head", "chest", At(0, 158)),
            ("upperarm_r", "chest", At(-w, 152)),
            ("forearm_r", "upperarm_r", At(-w - 1, 123)),
            ("hand_r", "forearm_r", At(-w - 2, 95)),
            ("upperarm_l", "chest", At(w, 152)),
            ("forearm_l", "upperarm_l", At(w + 1, 123)),
            ("hand_l", "forearm_l", At(w + 2, 95)),
            ("thigh_r", "hips", At(-h, 98)),
            ("shin_r", "thigh_r", At(-h, 54)),
            ("foot_r", "shin_r", At(-h, 10)),
            ("thigh_l", "hips", At(h, 98)),
            ("shin_l", "thigh_l", At(h, 54)),
            ("foot_l", "shin_l", At(h, 10)));
    }

    /// <summary>What a body file's mesh wears: the bare body, armour plates, or a robe to the shins.</summary>
    public enum Dress { Bare, Armour, Robe }

    /// <summary>Atlas cells (column, row) of the sample textures.</summary>
    public static class Cells
    {
        /// <summary>
        /// Column comes first, then row, both from 0 to 3. The sixteen names fill the four by four
        /// grid without sharing a cell, so a new name has to reuse one.
        /// </summary>
        public static readonly (int, int) Skin = (0, 0), Face = (1, 0), Hair = (2, 0), Shirt = (3, 0);
        public static readonly (int, int) Sleeve = (0, 1), Trousers = (1, 1), Boots = (2, 1), Belt = (3, 1);
        public static readonly (int, int) Metal = (0, 2), Cloth = (1, 2), Wood = (2, 2), Steel = (3, 2);
        public static readonly (int, int) Leather = (0, 3), Gold = (1, 3), Accent = (2, 3), Glow = (3, 3);
    }

    /// <summary>
    /// Binds vertices wholly to one bone. The index comes from the rig by name, so the order of
    /// joints in Rig can change without touching the mesh code.
    /// </summary>
    private static ModelMesh.Binding On(ModelRig rig, string bone) => new((uint)rig[bone]);

    /// <summary>
    /// Equal shares make the skin at a joint move halfway between the two bones, which softens the
    /// bend at an elbow or knee.
    /// </summary>
    private static ModelMesh.Binding Between(ModelRig rig, string bone, string other) => ModelMesh.Binding.Blend((uint)rig[bone], (uint)rig[other], 0.5f);

    /// <summary>The body mesh: limbs hang from their joints, elbows, knees and shoulders shared half with the bone above.</summary>
    public static Q9Writer.Mesh BodyMesh(ModelRig rig, bool slight, Dress dress, float size = 1)
    {
        // Lengths along the body use s and thicknesses use k, so the slight build is shorter but
        // its limbs are as thick as the larger one's.
        float s = Scale(slight) * size, w = Shoulder(slight) * size, k = size;
        var m = new ModelMesh();
        // Limbs start and end at the rig's own joints, so a joint moved in Rig moves the mesh with
        // it.
        Vector3 J(string bone) => rig.Joints[rig[bone]];
        Vector3 Up(float x, float up, float y = 0) => new(x, y, -up * s);
        // Armour thickens the hips and torso by 3 units at size 1; for the bare body and the robe
        // this is zero and the same shapes are reused.
        float bulk = dress == Dress.Armour ? 3 * k : 0;

        m.Box(Up(0, 104), new Vector3(15 * k + bulk, 9 * k + bulk, 10 * s), dress == Dress.Armour ? Cells.Metal : Cells.Belt, On(rig, "hips"));
        // The upper width is taken from the shoulders less 4, giving 14 or 18 by build at size 1,
        // and 17 or 21 in armour, so the torso keeps meeting the arms if Shoulder changes.
        m.Limb(Up(0, 156), Up(0, 113), new Vector2(w - 4 * k + bulk, 10 * k + bulk), new Vector2(13 * k + bulk, 9 * k + bulk),
            dress == Dress.Armour ? Cells.Metal : Cells.Shirt, On(rig, "chest"), Between(rig, "chest", "hips"));
        // Starts one unit above the head joint at 158 and ends at 192. Head pieces from HeadFile
        // are shaped around this span, so change them together.
        m.Limb(Up(0, 192), Up(0, 159), new Vector2(9 * k, 10 * k), new Vector2(8 * k, 9 * k), Cells.Face, On(rig, "head"));
        // The letters complete the bone names, so they must match the suffixes used in Rig.
        foreach (var side in new[] { "r", "l" })
        {
            // Affects the forearm only; the upper arm wears the sleeve cell in all three outfits.
            var sleeve = dress == Dress.Bare ? Cells.Skin : Cells.Sleeve;
            m.Limb(J("upperarm_" + side), J("forearm_" + side), new Vector2(5 * k, 5 * k), new Vector2(4.5f * k, 4.5f * k), Cells.Sleeve,
                On(rig, "upperarm_" + side), Between(rig, "upperarm_" + side, "chest"));
            m.Limb(J("forearm_" + side), J("hand_" + side), new Vector2(4.5f * k, 4.5f * k), new Vector2(3.8f * k, 3.8f * k), sleeve,
                On(rig, "forearm_" + side), Between(rig, "forearm_" + side, "upperarm_" + side));
            // The hand has no joint beyond it to reach for, so its end is set 10 * s below the
            // wrist; +z points down.
            m.Limb(J("hand_" + side), J("hand_" + side) + new Vector3(0, 0, 10 * s), new Vector2(3.6f * k, 3.2f * k), new Vector2(3.4f * k, 2.5f * k), Cells.Skin, On(rig, "hand_" + side));
            m.Limb(J("thigh_" + side), J("shin_" + side), new Vector2(6.5f * k, 7 * k), new Vector2(5 * k, 5.5f * k), Cells.Trousers,
                On(rig, "thigh_" + side), Between(rig, "thigh_" + side, "hips"));
            m.Limb(J("shin_" + side), J("foot_" + side), new Vector2(5 * k, 5.5f * k), new Vector2(4 * k, 4.5f * k), Cells.Trousers,
                On(rig, "shin_" + side), Between(rig, "shin_" + side, "thigh_" + side));
            // The ankle joint is at height 10, so moving down by 5 * s puts the box at height 5,
            // and -4 * k in y pushes it forward to form the toes.
            m.Box(J("foot_" + side) + new Vector3(0, -4 * k, 5 * s), new Vector3(4.5f * k, 9 * k, 5 * s), Cells.Boots, On(rig, "foot_" + side));
            // Shoulder plates hang on the upper arm, not the chest, so they lift with the arm.
            if (dress == Dress.Armour)
                m.Box(J("upperarm_" + side) + new Vector3(0, 0, 3 * s), new Vector3(8 * k, 8 * k, 4 * s), Cells.Metal, On(rig, "upperarm_" + side));
        }
        if (dress == Dress.Armour)
        {
            // A skirt of plates: front and back hang with the hips.
            m.Limb(Up(0, 100), Up(0, 78), new Vector2(17 * k, 11 * k), new Vector2(18 * k, 12 * k), Cells.Metal, On(rig, "hips"));
        }
        if (dress == Dress.Robe)
        {
            // The hem's corners follow the thigh on their side, so the robe opens with the stride.
            var top = Up(0, 112);
            var corners = new Vector3[8];
            for (int i = 0; i < 8; i++)
            {
                // The three bits of i pick right or left, front or back, and top or hem. For i = 5
                // they are 1, 0 and 1: the left front hem corner, at x = 20 * k, y = -15 * k and
                // height 30.
                int ix = i & 1, iy = (i >> 1) & 1, iz = i >> 2;
                corners[i] = iz == 0
                    ? top + new Vector3((2 * ix - 1) * 16 * k, (2 * iy - 1) * 11 * k, 0)
                    : Up((2 * ix - 1) * 20 * k, 30, (2 * iy - 1) * 15 * k);
            }
            // The first four corners are the waist and stay with the hips. For the hem, bit 0
            // picks the thigh and must agree with the x sign above: clear means -x, the right
            // side.
            m.Hull(corners, Cells.Cloth, i => i < 4 ? On(rig, "hips") : ModelMesh.Binding.Blend((uint)rig[(i & 1) == 0 ? "thigh_r" : "thigh_l"], (uint)rig["hips"], 0.7f));
        }
        // The name has to stay equal to Parts[0], as the dummies and motions are ordered by that
        // list.
        return m.ToMesh("v_body", "");
    }

    /// <summary>The dummies' frames: the head joint for "v_armet", the palms for the weapons.</summary>
    public static IReadOnlyList<Dummy> Dummies(bool slight, float size = 1)
    {
        // Offsets are relative to the named bone. The palm lies 6 * s below the wrist, within the
        // hand's 10 * s length. The list's order must follow Parts from index 1, because BodyFile
        // pairs them by position.
        float s = Scale(slight) * size;
        return
        [
            new("head", Matrix4x4.Identity),
            new("hand_r", Matrix4x4.CreateTranslation(0, 0, 6 * s)),
            new("hand_l", Matrix4x4.CreateTranslation(0, 0, 6 * s)),
        ];
    }

    /// <summary>A humanoid body file: the mesh, then the three dummies at their bind-pose places, and optionally its own motions.</summary>
    public static byte[] BodyFile(bool slight, Dress dress, Q9Writer.VertexForm form, bool phy4 = false, float size = 1, string? ownMotion = null)
    {
        // The same build and size go to the rig, the mesh, the dummies and the motion.
        var rig = Rig(slight, size);
        var w = new Q9Writer().Part(BodyMesh(rig, slight, dress, size), form, phy4);
        var dummies = Dummies(slight, size);
        // Parts[0] is the mesh already written, hence d + 1. A dummy's place is its offset's
        // translation added to its joint: for the larger build's right hand, (-24, 0, -95) plus
        // (0, 0, 6) gives (-24, 0, -89).
        for (int d = 0; d < dummies.Count; d++)
            w.Part(ModelMesh.Dummy(Parts[d + 1], Vector3.Transform(Vector3.Zero, dummies[d].Offset) + rig.Joints[rig[dummies[d].Bone]], (uint)rig[dummies[d].Bone]));
        // Comes after the parts and uses the neutral stance; with null the file holds only the
        // mesh and dummies. The returned writer is ignored because the motion goes into w itself.
        if (ownMotion != null) Motion(w, rig, slight, "000", ownMotion, size);
        return w.ToArray();
    }

    /// <summary>The hair or helmet on the head, in the head's space (origin at the neck joint, -z up).</summary>
    public static byte[] HeadFile(bool slight, string kind)
    {
        // There is no size parameter, so these pieces suit bodies of size 1. Heights are measured
        // from the head joint, where the head mesh runs from 1 to 34.
        float s = Scale(slight);
        var m = new ModelMesh();
        // The file has no rig, so the whole piece hangs on bone index 0.
        var bone = new ModelMesh.Binding(0);
        Vector3 Up(float x, float up, float y = 0) => new(x, y, -up * s);
        switch (kind)
        {
            case "hair-short":
                m.Box(Up(0, 33), new Vector3(10, 11, 3 * s), Cells.Hair, bone);
                // Positive y is behind the head, as models face -y; this box covers the back of
                // the head.
                m.Box(Up(0, 22, 9), new Vector3(9.5f, 2.5f, 9 * s), Cells.Hair, bone);
                break;
            case "hair-long":
                m.Box(Up(0, 33), new Vector3(10.5f, 11.5f, 3.5f * s), Cells.Hair, bone);
                m.Limb(Up(0, 32, 10), Up(0, -2, 12), new Vector2(9.5f, 2.5f), new Vector2(7, 3), Cells.Hair, bone);
                break;
            case "helmet":
                m.Limb(Up(0, 38), Up(0, 18), new Vector2(11, 12), new Vector2(11.5f, 12.5f), Cells.Metal, bone);
                // The negative y puts this strip on the front of the helmet.
                m.Box(Up(0, 20, -12.5f), new Vector3(1.5f, 1, 7 * s), Cells.Gold, bone);
                break;
            case "hat":
                m.Box(Up(0, 31), new Vector3(20, 20, 1.2f * s), Cells.Cloth, bone);
                m.Limb(Up(0, 44), Up(0, 32), new Vector2(7, 7), new Vector2(10, 10), Cells.Cloth, bone);
                break;
            case "headgear":
                m.Box(Up(0, 27), new Vector3(10.5f, 11.5f, 3 * s), Cells.Leather, bone);
                m.Box(Up(0, 27, -11.5f), new Vector3(3, 1, 3 * s), Cells.Gold, bone);
                break;
            // An unknown kind does not fail: it gets this cloth cap, and the mesh still carries
            // the name that was passed in.
            default:
                m.Limb(Up(0, 36), Up(0, 26), new Vector2(8, 9), new Vector2(10.5f, 11.5f), Cells.Cloth, bone);
                break;
        }
        // Head pieces use the 52-byte vertex form.
        return new Q9Writer().Part(m.ToMesh(kind), Q9Writer.VertexForm.Phy3).ToArray();
    }

    /// <summary>A motion file of one action in one stance on foot, one motion per body-file part.</summary>
    public static byte[] MotionFile(bool slight, string stance, string action) => Motion(new Q9Writer(), Rig(slight), slight, stance, action).ToArray();

    /// <summary>
    /// Appends to the writer it is given, which lets BodyFile add a motion behind its parts and
    /// MotionFile start from an empty writer. The rig must have been built with the same slight and
    /// size.
    /// </summary>
    private static Q9Writer Motion(Q9Writer w, ModelRig rig, bool slight, string stance, string action, float size = 1)
    {
        var (frames, form) = Timing(action);
        float s = Scale(slight) * size;
        return ModelMotion.Write(w, rig, Dummies(slight, size), frames, Looping.Contains(action), t => OnFoot(rig, s, stance, action, t), form);
    }

    /// <summary>
    /// Gives the frame count and storage form of a foot action. Codes not named here, such as
    /// "130", "401" and "550", take the last row: 24 frames as rotations.
    /// </summary>
    private static (int Frames, Q9Writer.MotionForm Form) Timing(string action) => action switch
    {
        "100" or "501" or "231" or "271" => (40, Q9Writer.MotionForm.Affine),
        "110" or "510" => (30, Q9Writer.MotionForm.Rotation),
        "120" or "121" or "520" or "912" => (20, Q9Writer.MotionForm.Rotation),
        "320" or "560" => (12, Q9Writer.MotionForm.Held),
        "310" => (14, Q9Writer.MotionForm.Plain),
        "915" => (12, Q9Writer.MotionForm.Plain),
        "330" or "001" or "250" => (30, Q9Writer.MotionForm.Rotation),
        _ => (24, Q9Writer.MotionForm.Rotation),
    };

    /// <summary>Arms held for the stance while an action leaves them alone.</summary>
    private static void Arms(ModelRig.Pose p, string stance, float t)
    {
        float sway = 3 * Sin(t);
        // These are the base angles for all stances; one without a case below, such as "000",
        // keeps them and the sway. A later Set in an action replaces them, while Add builds on
        // them.
        p.Set("upperarm_r", sway, -7).Set("upperarm_l", -sway, 7).Set("forearm_r", 10).Set("forearm_l", 10);
        switch (stance)
        {
            case "410":
                p.Set("upperarm_r", 15, -10).Set("forearm_r", 65);
                break;
            case "500":
                p.Set("upperarm_l", 55, 10).Set("forearm_l", 25);
                break;
            case "611":
                p.Set("upperarm_r", 15, -10).Set("forearm_r", 60).Set("upperarm_l", 15, 10).Set("forearm_l", 60);
                break;
            case "700":
                p.Set("upperarm_l", 25, 15).Set("forearm_l", 75, 0, -20).Set("upperarm_r", 10, -8).Set("forearm_r", 50);
                break;
        }
    }

    /// <summary>
    /// Legs swing in opposition and a foot turns by 0.3 of its thigh's angle: with swing 25 at the
    /// peak of the sine, the thighs are at 25 and -25 and the feet at 7.5 and -7.5.
    /// </summary>
    private static void Stride(ModelRig.Pose p, float swing, float knee, float t)
    {
        float a = swing * Sin(t);
        p.Set("thigh_r", a).Set("thigh_l", -a);
        // The two Max calls take opposite halves of the cycle, so only one knee bends at a time.
        // The angle is zero or negative, folding the shin backwards, and the 0.1 makes the bend
        // lead the thigh slightly.
        p.Set("shin_r", -knee * Math.Max(0, -Sin(t + 0.1f))).Set("shin_l", -knee * Math.Max(0, Sin(t + 0.1f)));
        p.Set("foot_r", 0.3f * a).Set("foot_l", -0.3f * a);
    }

    /// <summary>
    /// Lays down the stance's arms and a breathing chest first, then lets the action override them,
    /// so a case need only mention the bones it changes. Angles are in degrees; lengths in Shift
    /// use s to fit the build.
    /// </summary>
    private static ModelRig.Pose OnFoot(ModelRig rig, float s, string stance, string action, float t)
    {
        var p = rig.NewPose();
        Arms(p, stance, t);
        p.Set("chest", 2 * Sin(t));
        switch (action)
        {
            case "110":
                Stride(p, 25, 35, t);
                // Each arm swings against the leg on its own side, hence the signs opposite to
                // those in Stride.
                p.Add("upperarm_r", -18 * Sin(t)).Add("upperarm_l", 18 * Sin(t));
                // The remainder applies to 2 * t, so the body bobs twice per cycle, once for each
                // step: t = 0.25 and t = 0.75 both give 0.5. Negative z lifts.
                p.Shift = new Vector3(0, 0, -2 * s * Wave(2 * t % 1));
                break;
            case "120":
            case "121":
                // Half a cycle's offset makes "121" the same run begun on the other leg.
                float phase = action == "121" ? t + 0.5f : t;
                Stride(p, 42, 75, phase);
                p.Set("chest", -12).Add("upperarm_r", -35 * Sin(phase)).Add("upperarm_l", 35 * Sin(phase)).Add("forearm_r", 50).Add("forearm_l", 50);
                p.Shift = new Vector3(0, 0, -5 * s * MathF.Abs(Sin(phase)));
                break;
            case "130":
                // Two crouches share one value, the take-off early on and the landing near the
                // end, with the flight overlapping both so the legs do not snap straight between
                // them.
                float crouch = Bump(t, 0, 0.2f, 0.35f) + Bump(t, 0.75f, 0.9f, 1.01f);
                float air = Bump(t, 0.25f, 0.55f, 0.85f);
                p.Set("thigh_r", 50 * crouch + 30 * air).Set("thigh_l", 50 * crouch + 30 * air).Set("shin_r", -90 * crouch - 50 * air).Set("shin_l", -90 * crouch - 50 * air);
                p.Add("upperarm_r", 60 * air).Add("upperarm_l", 60 * air);
                // Positive z is down: a full crouch sinks the body by 25 * s and the top of the
                // jump raises it by 60 * s.
                p.Shift = new Vector3(0, 0, (25 * crouch - 60 * air) * s);
                break;
            case "310":
                float dodge = Bump(t, 0, 0.35f, 1.01f);
                p.Set("chest", 15 * dodge, 12 * dodge).Set("thigh_r", -15 * dodge).Set("thigh_l", 20 * dodge).Set("shin_l", -30 * dodge);
                p.Shift = new Vector3(-18 * dodge, 16 * dodge, 0);
                break;
            case "320":
            case "560":
                float hit = Bump(t, 0, 0.25f, 1.01f);
                p.Set("chest", 22 * hit).Set("head", 18 * hit).Add("upperarm_r", 20 * hit, -15 * hit).Add("upperarm_l", 20 * hit, 15 * hit);
                // The same recoil as "320", but with the legs held folded throughout.
                if (action == "560") p.Set("thigh_r", 30).Set("thigh_l", 20).Set("shin_r", -40).Set("shin_l", -50);
                break;
            case "330":
                // Topples backwards and lies on the ground; a motion that does not loop holds its last frame.
                float fall = Ramp(t, 0.05f, 0.7f);
                float knees = Bump(t, 0, 0.3f, 0.8f);
                // Squaring makes the tilt start slowly: with fall at 0.5 the hips have turned 22
                // of their 88 degrees.
                p.Set("hips", 88 * fall * fall).Set("thigh_r", 50 * knees).Set("thigh_l", 50 * knees).Set("shin_r", -70 * knees).Set("shin_l", -70 * knees);
                p.Add("upperarm_r", 60 * fall, -40 * fall).Add("upperarm_l", 60 * fall, 40 * fall);
                // At the end the hips have dropped 88 * s from their height of 100 * s and lie 12
                // * s above the ground.
                p.Shift = new Vector3(0, 20 * fall * s, (30 * knees + 88 * fall) * s);
                break;
            case "401":
            case "520":
                if (stance == "500")
                {
                    // Draws the string to the chin, holds, and looses.
                    float draw = Ramp(t, 0.1f, 0.55f) * (1 - Ramp(t, 0.8f, 0.86f));
                    // The draw is one ramp multiplied by the reverse of a later one, so it rises,
                    // stays and drops quickly. The right forearm goes from 10 to 130 degrees with
                    // it while the left arm stays out.
                    p.Set("upperarm_l", 85, 10).Set("forearm_l", 5).Set("upperarm_r", 85, -10 + 20 * draw, -50 * draw).Set("forearm_r", 10 + 120 * draw);
                    p.Set("chest", 0, 0, 15 * draw);
                    break;
                }
                // The strike begins before the lift has ended, so the sum of both blends the
                // raised arm into the blow.
                float lift = Bump(t, 0, 0.4f, 0.62f), strike = Bump(t, 0.4f, 0.6f, 1.01f);
                p.Set("upperarm_r", 165 * lift + 40 * strike, -10).Set("forearm_r", 30 * lift + 20 * strike).Set("chest", 8 * lift - 15 * strike);
                if (stance == "611") p.Set("upperarm_l", 90 * strike, 10).Set("forearm_l", 40);
                p.Set("thigh_r", 25 * strike).Set("thigh_l", -10 * strike).Set("shin_l", -15 * strike);
                if (action == "520") p.Set("thigh_r", 35).Set("thigh_l", 20).Set("shin_r", -40).Set("shin_l", -60);
                break;
            case "402":
                float swing = Ramp(t, 0.2f, 0.6f), wind = Bump(t, 0, 0.2f, 0.6f);
                // The last factor brings the chest back to the front after 0.8, because swing
                // itself stays at its end value. The arm has no such factor and finishes at -70.
                p.Set("chest", -5, 0, 35 * wind - 45 * swing * (1 - Ramp(t, 0.8f, 1)));
                p.Set("upperarm_r", 85, -10, 60 * wind - 70 * swing).Set("forearm_r", 25);
                // The second weapon mirrors the first by negating the sideways and turning angles.
                if (stance == "611") p.Set("upperarm_l", 85, 10, -60 * wind + 70 * swing).Set("forearm_l", 25);
                p.Set("thigh_l", 15 * swing).Set("thigh_r", -10 * swing);
                break;
            case "403":
                float thrust = Bump(t, 0.3f, 0.55f, 1.01f), pull = Bump(t, 0, 0.3f, 0.55f);
                // The forearm folds to 115 degrees at full pull and is straight at full thrust,
                // while the shift below lunges the body forward.
                p.Set("upperarm_r", 55 + 35 * thrust, -10).Set("forearm_r", 95 * (1 - thrust) + 20 * pull);
                if (stance == "611") p.Set("upperarm_l", 55 + 35 * thrust, 10).Set("forearm_l", 95 * (1 - thrust));
                p.Set("thigh_r", 35 * thrust).Set("shin_l", -25 * thrust).Set("chest", -10 * thrust);
                p.Shift = new Vector3(0, -12 * thrust * s, 3 * thrust * s);
                break;
            case "501":
                p.Set("upperarm_r", 10, -60 - 8 * Sin(t)).Set("upperarm_l", 10, 60 + 8 * Sin(t)).Set("thigh_r", 10).Set("thigh_l", 5).Set("shin_r", -25).Set("shin_l", -15);
                p.Shift = new Vector3(0, 0, -4 * s * Sin(t));
                break;
            case "510":
                p.Set("hips", -25).Set("chest", -10).Set("upperarm_r", -40, -35).Set("upperarm_l", -40, 35).Set("thigh_r", -10 + 8 * Sin(t)).Set("thigh_l", -10 - 8 * Sin(t));
                break;
            case "550":
                float tumble = Ramp(t, 0, 1);
                p.Set("hips", -40 * tumble).Set("upperarm_r", 120 * Sin(t, 2), -30).Set("upperarm_l", -120 * Sin(t, 2), 30).Set("thigh_r", 40 * Sin(t, 2)).Set("thigh_l", -40 * Sin(t, 2));
                break;
            case "912":
                // A whole turn over the cycle ends in the orientation it began with, so the loop
                // shows no jump.
                p.Set("hips", 0, 0, 360 * t).Set("upperarm_r", 10, -80).Set("upperarm_l", 10, 80).Set("forearm_r", 0).Set("forearm_l", 0);
                break;
            case "913":
                float stop = Ramp(t, 0, 1);
                // The turn eases out: with stop at 0.5 it has covered 202.5 of its 270 degrees,
                // and it slows to rest as the arms come down.
                p.Set("hips", 0, 0, 270 * (1 - (1 - stop) * (1 - stop))).Set("upperarm_r", 10, -80 * (1 - stop)).Set("upperarm_l", 10, 80 * (1 - stop));
                break;
            case "915":
                p.Set("hips", -30).Set("chest", -10).Set("upperarm_r", -50, -20).Set("upperarm_l", -50, 20).Set("thigh_r", 20).Set("thigh_l", -45).Set("shin_r", -50).Set("shin_l", -20);
                p.Shift = new Vector3(0, 0, 12 * s);
                break;
            case "230":
            case "231":
                // "230" goes down into the bow and "231" holds it at 1, so the first ends in the
                // pose the second keeps. Change the angles for both together.
                float bow = action == "231" ? 1 : Ramp(t, 0, 0.6f);
                p.Set("chest", -45 * bow).Set("head", -15 * bow).Set("upperarm_r", 20 * bow, -5).Set("upperarm_l", 20 * bow, 5);
                break;
            case "270":
            case "271":
                // As with the bow, "270" leads into the pose that "271" holds.
                float sit = action == "271" ? 1 : Ramp(t, 0, 0.8f);
                p.Set("thigh_r", 90 * sit, -10 * sit).Set("thigh_l", 90 * sit, 10 * sit).Set("shin_r", -95 * sit).Set("shin_l", -95 * sit).Set("chest", 5 * sit);
                // The drop of 44 equals the thigh's length, from 98 to 54, so with the thighs
                // level the knees stay at their standing height and the feet near the ground.
                p.Shift = new Vector3(0, 6 * sit * s, 44 * sit * s);
                break;
            case "001":
                p.Set("upperarm_r", 10, -150 + 20 * Sin(t, 2)).Set("forearm_r", 30 + 20 * Sin(t, 2));
                break;
            case "250":
                float cheer = Wave(t);
                p.Set("upperarm_r", 20, -160 * cheer).Set("upperarm_l", 20, 160 * cheer);
                p.Shift = new Vector3(0, 0, -8 * s * cheer);
                break;
            default:
                // Standing: breathing and a slight shift of weight.
                p.Set("hips", 0, 1.5f * Sin(t)).Set("thigh_r", 0, -1.5f * Sin(t)).Set("thigh_l", 0, -1.5f * Sin(t));
                break;
        }
        return p;
    }

    /// <summary>A rider's motion file: the seated pose in the seat's space (the saddle's top at the origin) for one gait.</summary>
    public static byte[] RideFile(bool slight, string seat, string ride)
    {
        var rig = Rig(slight);
        float s = Scale(slight);
        // Gaits not named here run for 24 frames.
        int frames = ride switch { "120" or "121" => 16, "110" or "111" => 32, "702" => 40, "100" or "101" => 40, _ => 24 };
        bool loop = Looping.Contains(ride) || ride == "120" || ride == "121";
        var form = ride == "101" ? Q9Writer.MotionForm.Affine : Q9Writer.MotionForm.Rotation;
        return ModelMotion.Write(new Q9Writer(), rig, Dummies(slight), frames, loop, t => Seated(rig, s, seat, ride, t), form).ToArray();
    }

    /// <summary>
    /// Unlike OnFoot, this works from the seat and not the ground. It sets the whole seated pose
    /// first, then the gait moves the upper body.
    /// </summary>
    private static ModelRig.Pose Seated(ModelRig rig, float s, string seat, string ride, float t)
    {
        var p = rig.NewPose();
        // Subtracting the hip joint brings the hips to the origin, and -6 * s then raises them
        // just above the saddle's top.
        p.Shift = -rig.Joints[rig["hips"]] + new Vector3(0, 0, -6 * s);
        // The thighs reach forward and spread 22 degrees to either side to straddle the steed.
        p.Set("thigh_r", 70, -22).Set("thigh_l", 70, 22).Set("shin_r", -75).Set("shin_l", -75).Set("foot_r", 10).Set("foot_l", 10);
        p.Set("upperarm_r", 30, -8).Set("upperarm_l", 30, 8).Set("forearm_r", 50).Set("forearm_l", 50);
        if (seat == "410") p.Set("upperarm_r", 20, -12).Set("forearm_r", 75);
        switch (ride)
        {
            case "101":
                p.Set("head", 0, 0, 35 * Wave(t)).Set("chest", 0, 0, 10 * Wave(t));
                break;
            case "110":
            case "111":
                // The sideways sway belongs to "111" alone; "110" passes zero and only rocks.
                p.Set("chest", -3 - 3 * Sin(t, 2), ride == "111" ? 3 * Sin(t) : 0);
                break;
            case "120":
            case "121":
                p.Set("chest", -25 - 5 * Sin(t, 1)).Set("head", 10);
                break;
            case "130":
            case "130-1":
            case "130-2":
            case "130-3":
                p.Set("chest", -30 * Bump(t, 0.1f, 0.4f, 0.9f));
                break;
            case "310":
                p.Set("chest", 25 * Bump(t, 0, 0.3f, 1.01f));
                break;
            case "401":
                float lift = Bump(t, 0, 0.4f, 0.62f), strike = Bump(t, 0.4f, 0.6f, 1.01f);
                // The same lift and strike timing as on foot, but the legs are left alone so the
                // rider stays seated.
                p.Set("upperarm_r", 160 * lift + 50 * strike, -15).Set("forearm_r", 30).Set("chest", -15 * strike, 0, 20 * lift);
                break;
            case "702":
                float shout = Bump(t, 0, 0.3f, 1.01f);
                p.Set("upperarm_r", 10, -150 * shout).Set("chest", 15 * shout).Set("head", 20 * shout);
                break;
            // Covers "100" and any unknown gait with quiet breathing instead of failing.
            default:
                p.Set("chest", 2 * Sin(t));
                break;
        }
        return p;
    }
}
