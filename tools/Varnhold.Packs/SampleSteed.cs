using System.Numerics;
using static Varnhold.Packs.ModelMotion;
using static Varnhold.Packs.SampleBodies;

namespace Varnhold.Packs;

/// <summary>
/// The sample steed (and, smaller, the beast monster built like it): a four-legged rig facing -y,
/// its body mesh and the seat dummy "v_mount" whose motion carries a rider, saddles skinned by the
/// steed's body bone, and the gaits of every ride motion.
/// </summary>
public static class SampleSteed
{
    /// <summary>The folder of the steed's model files and gaits, and the steed's own file.</summary>
    public const string Dir = "q9/mount/801/", File = Dir + "8010000.q9";

    /// <summary>The folder of the saddles, one per lineage 1 to 12.</summary>
    public const string SaddleDir = "q9/mountsaddle/801/";

    /// <summary>Part order of the steed file; the steed's motion files move these in this order.</summary>
    public static readonly IReadOnlyList<string> Parts = ["v_body", "v_mount"];

    /// <summary>Where a rider sits, relative to the body bone's joint.</summary>
    private static readonly Vector3 SeatOffset = new(0, -6, -20);

    public static ModelRig Rig(float size = 1)
    {
        Vector3 At(float x, float y, float up) => new Vector3(x, y, -up) * size;
        return new ModelRig(
            ("body", null, At(0, 0, 95)),
            ("neck", "body", At(0, -40, 108)),
            ("head", "neck", At(0, -62, 145)),
            ("leg_fr", "body", At(-12, -36, 84)),
            ("shank_fr", "leg_fr", At(-12, -36, 44)),
            ("leg_fl", "body", At(12, -36, 84)),
            ("shank_fl", "leg_fl", At(12, -36, 44)),
            ("leg_br", "body", At(-12, 36, 84)),
            ("shank_br", "leg_br", At(-12, 36, 44)),
            ("leg_bl", "body", At(12, 36, 84)),
            ("shank_bl", "leg_bl", At(12, 36, 44)),
            ("tail", "body", At(0, 48, 102)));
    }

    private static readonly string[] Legs = ["fr", "fl", "br", "bl"];

    public static Q9Writer.Mesh BodyMesh(ModelRig rig, float size = 1)
    {
        var m = new ModelMesh();
        Vector3 J(string bone) => rig.Joints[rig[bone]];
        ModelMesh.Binding On(string bone) => new((uint)rig[bone]);
        ModelMesh.Binding Half(string bone, string other) => ModelMesh.Binding.Blend((uint)rig[bone], (uint)rig[other], 0.5f);
        float k = size;
        m.Box(J("body"), new Vector3(14, 46, 14) * k, Cells.Shirt, On("body"));
        // The neck rises forward from the chest to the head.
        var neck = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            int ix = i & 1, iy = (i >> 1) & 1, iz = i >> 2;
            var at = iz == 0 ? J("head") + new Vector3(0, 4, 6) * k : J("neck") + new Vector3(0, 4, 4) * k;
            neck[i] = at + new Vector3((2 * ix - 1) * 7, (2 * iy - 1) * 9, 0) * k;
        }
        m.Hull(neck, Cells.Shirt, i => i < 4 ? On("neck") : Half("neck", "body"));
        m.Box(J("head") + new Vector3(0, -12, -2) * k, new Vector3(7, 16, 8) * k, Cells.Face, On("head"));
        m.Box(J("head") + new Vector3(0, 6, -12) * k, new Vector3(5, 3, 4) * k, Cells.Hair, On("head"));
        foreach (var leg in Legs)
        {
            m.Limb(J("leg_" + leg), J("shank_" + leg), new Vector2(6, 8) * k, new Vector2(4, 5) * k, Cells.Shirt, On("leg_" + leg), Half("leg_" + leg, "body"));
            m.Limb(J("shank_" + leg), J("shank_" + leg) with { Z = 0 }, new Vector2(3.5f, 4) * k, new Vector2(4, 4.5f) * k, Cells.Boots, On("shank_" + leg), Half("shank_" + leg, "leg_" + leg));
        }
        m.Limb(J("tail"), J("tail") + new Vector3(0, 10, 55) * k, new Vector2(3, 3) * k, new Vector2(5, 4) * k, Cells.Hair, On("tail"));
        return m.ToMesh("v_body");
    }

    /// <summary>The steed file: its body and the seat dummy.</summary>
    public static byte[] SteedFile() => new Q9Writer().Part(BodyMesh(Rig()))
        .Part(ModelMesh.Dummy("v_mount", Rig().Joints[0] + SeatOffset)).ToArray();

    /// <summary>A saddle skinned by the steed's body bone (bone 0); higher lineages get a taller cantle.</summary>
    public static byte[] SaddleFile(int lineage)
    {
        var rig = Rig();
        var top = rig.Joints[0] + SeatOffset;
        var m = new ModelMesh();
        var body = new ModelMesh.Binding((uint)rig["body"]);
        m.Box(top + new Vector3(0, 0, 4), new Vector3(13, 15, 3), Cells.Leather, body);
        m.Box(top + new Vector3(0, 13, 0), new Vector3(9, 2.5f, 3 + lineage / 3f), Cells.Gold, body);
        foreach (int side in new[] { -1, 1 })
            m.Box(top + new Vector3(side * 15, 0, 16), new Vector3(1.5f, 11, 12), Cells.Accent, body);
        return new Q9Writer().Part(m.ToMesh("v_body"), Q9Writer.VertexForm.Short, phy4: true).ToArray();
    }

    /// <summary>A gait of the steed: the body's motion and the seat's, in the order of the steed's parts.</summary>
    public static byte[] GaitFile(string ride, float size = 1)
    {
        var rig = Rig(size);
        int frames = ride switch { "120" or "121" => 16, "110" or "111" => 32, "100" or "101" or "702" => 40, _ => 24 };
        bool loop = ride is "100" or "101" or "110" or "111" or "120" or "121";
        var seat = new[] { new Dummy("body", Matrix4x4.CreateTranslation(SeatOffset * size)) };
        var form = ride is "120" or "121" ? Q9Writer.MotionForm.Affine : Q9Writer.MotionForm.Rotation;
        return ModelMotion.Write(new Q9Writer(), rig, seat, frames, loop, t => Gait(rig, ride, t, size), form).ToArray();
    }

    /// <summary>A beast monster: the steed's build at a smaller size, its own motions in motion files.</summary>
    public static byte[] BeastFile(float size) => new Q9Writer().Part(BodyMesh(Rig(size), size), Q9Writer.VertexForm.Long).ToArray();

    /// <summary>The beast's motions share the steed's gaits: walk and run, a lunge for "401", a flinch and a fall.</summary>
    public static byte[] BeastMotionFile(string action, float size)
    {
        var rig = Rig(size);
        var (ride, frames, loop) = action switch
        {
            "110" => ("110", 32, true),
            "120" => ("120", 16, true),
            "320" => ("310", 12, false),
            "330" => ("330", 30, false),
            "401" => ("401", 20, false),
            _ => ("100", 40, true),
        };
        return ModelMotion.Write(new Q9Writer(), rig, [], frames, loop, t => Gait(rig, ride, t, size), Q9Writer.MotionForm.Rotation).ToArray();
    }

    private static ModelRig.Pose Gait(ModelRig rig, string ride, float t, float size)
    {
        var p = rig.NewPose();
        p.Set("tail", 10 + 6 * Sin(t), 0, 8 * Sin(t, 2)).Set("neck", 3 * Sin(t));
        void Legs4(float swing, float lift, float offset)
        {
            float[] phase = [0, 0.5f, 0.5f + offset, offset];
            string[] legs = ["fr", "fl", "br", "bl"];
            for (int i = 0; i < 4; i++)
            {
                float u = t + phase[i];
                p.Set("leg_" + legs[i], swing * Sin(u)).Set("shank_" + legs[i], -lift * Math.Max(0, Sin(u + 0.25f)));
            }
        }
        switch (ride)
        {
            case "101":
                p.Set("neck", -35 * Wave(t)).Set("head", -20 * Wave(t));
                break;
            case "110":
            case "111":
                Legs4(18, 30, 0.25f);
                p.Set("neck", (ride == "111" ? 10 : 4) * Sin(t, 2));
                p.Shift = new Vector3(0, 0, -1.5f * size * Sin(t, 2));
                break;
            case "120":
            case "121":
                Legs4(38, 60, 0.1f);
                p.Set("body", 5 * Sin(t)).Set("neck", 12 * Sin(ride == "121" ? t + 0.25f : t));
                p.Shift = new Vector3(0, 0, -6 * size * MathF.Abs(Sin(t)));
                break;
            case "130":
            case "130-1":
            case "130-2":
            case "130-3":
                float height = ride switch { "130" => 40, "130-1" => 55, "130-2" => 70, _ => 85 };
                float air = Bump(t, 0.15f, 0.5f, 0.85f);
                p.Set("body", 12 * Bump(t, 0.1f, 0.3f, 0.5f) - 10 * Bump(t, 0.5f, 0.7f, 0.9f));
                foreach (var leg in new[] { "fr", "fl" }) p.Set("leg_" + leg, 40 * air).Set("shank_" + leg, -70 * air);
                foreach (var leg in new[] { "br", "bl" }) p.Set("leg_" + leg, -30 * air).Set("shank_" + leg, -20 * air);
                p.Shift = new Vector3(0, 0, -height * size * air);
                break;
            case "310":
                float shy = Bump(t, 0, 0.3f, 1.01f);
                p.Set("body", 10 * shy).Set("neck", 25 * shy);
                p.Shift = new Vector3(0, 10 * shy * size, 0);
                break;
            case "330":
                float fall = Ramp(t, 0.1f, 0.7f);
                p.Set("body", 0, 80 * fall * fall);
                foreach (var leg in new[] { "fr", "fl", "br", "bl" }) p.Set("leg_" + leg, 20 * fall);
                p.Shift = new Vector3(0, 0, 70 * fall * size);
                break;
            case "401":
            case "702":
                // Rears up on the hind legs and comes down again.
                float rear = Bump(t, 0.05f, ride == "702" ? 0.45f : 0.35f, 0.9f);
                p.Set("body", 40 * rear).Set("neck", -15 * rear);
                foreach (var leg in new[] { "fr", "fl" }) p.Set("leg_" + leg, 50 * rear).Set("shank_" + leg, -80 * rear);
                foreach (var leg in new[] { "br", "bl" }) p.Set("leg_" + leg, 40 * rear);
                p.Shift = new Vector3(0, 20 * rear * size, -15 * rear * size);
                break;
            default:
                p.Set("body", 1.5f * Sin(t));
                break;
        }
        return p;
    }
}
