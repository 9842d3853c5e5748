using System.Numerics;
using static Varnhold.Packs.SampleBodies;

namespace Varnhold.Packs;

/// <summary>
/// Hand-held sample models in their dummy's space: the grip at the origin, blades and shafts
/// pointing along -y (forward when the forearm hangs), -z up. The bow has bones of its own and a
/// drawing motion; the arrow points along -y, the way effects fly.
/// </summary>
public static class SampleGear
{
    /// <summary>The weapon meshes and the look keys (item type with the quality digit cleared) that use them.</summary>
    public static readonly IReadOnlyDictionary<string, uint[]> Weapons = new Dictionary<string, uint[]>
    {
        ["blade"] = [410000, 420000, 421000],
        ["club"] = [480000],
        ["spear"] = [560000],
        ["wand"] = [561000],
        ["katana"] = [601000],
    };

    /// <summary>Weapon types whose exact type has its own entry, tried before the quality-cleared one.</summary>
    public static readonly IReadOnlyList<uint> ExactWeapons = [410009];

    public static byte[] WeaponFile(string kind)
    {
        var m = new ModelMesh();
        var b = new ModelMesh.Binding(0);
        switch (kind)
        {
            case "blade":
            case "blade-fine":
                float length = kind == "blade" ? 62 : 72;
                m.Box(new Vector3(0, 4, 0), new Vector3(1.8f, 5, 1.8f), Cells.Leather, b);
                m.Box(new Vector3(0, -1, 0), new Vector3(7, 1.2f, 2), Cells.Gold, b);
                // Flat and tapering: 2.6 wide and 0.6 thick at the guard, 0.8 and 0.3 at the tip.
                var blade = new Vector3[8];
                for (int i = 0; i < 8; i++)
                {
                    int ix = i & 1, iy = (i >> 1) & 1, iz = i >> 2;
                    float w = iy == 0 ? 2.6f : 0.8f, t = iy == 0 ? 0.6f : 0.3f;
                    blade[i] = new Vector3((2 * ix - 1) * w, iy == 0 ? -2 : -2 - length, (2 * iz - 1) * t);
                }
                m.Hull(blade, Cells.Steel, _ => b);
                return new Q9Writer().Part(m.ToMesh(kind), Q9Writer.VertexForm.Long).ToArray();
            case "club":
                m.Box(new Vector3(0, 2, 0), new Vector3(2, 6, 2), Cells.Leather, b);
                m.Box(new Vector3(0, -28, 0), new Vector3(4.5f, 22, 4.5f), Cells.Wood, b);
                return new Q9Writer().Part(m.ToMesh("club"), Q9Writer.VertexForm.Short, phy4: true).ToArray();
            case "spear":
                m.Box(new Vector3(0, -20, 0), new Vector3(1.5f, 70, 1.5f), Cells.Wood, b);
                m.Box(new Vector3(0, -98, 0), new Vector3(3, 8, 0.8f), Cells.Steel, b);
                return new Q9Writer().Part(m.ToMesh("spear")).ToArray();
            case "wand":
                m.Box(new Vector3(0, -18, 0), new Vector3(1.2f, 22, 1.2f), Cells.Wood, b);
                m.Box(new Vector3(0, -42, 0), new Vector3(3, 3, 3), Cells.Glow, b);
                return new Q9Writer().Part(m.ToMesh("wand")).ToArray();
            default:
                m.Box(new Vector3(0, 3, 0), new Vector3(1.5f, 6, 1.5f), Cells.Leather, b);
                m.Box(new Vector3(0, -40, 0), new Vector3(0.5f, 38, 1.6f), Cells.Steel, b);
                return new Q9Writer().Part(m.ToMesh("katana"), Q9Writer.VertexForm.Long, phy4: true).ToArray();
        }
    }

    /// <summary>
    /// A shield board across the forearm's line, so that it faces forward when the forearm is raised;
    /// its initial matrix sets it a little past the fist.
    /// </summary>
    public static byte[] ShieldFile()
    {
        var m = new ModelMesh();
        var b = new ModelMesh.Binding(0);
        m.Box(Vector3.Zero, new Vector3(15, 19, 1.5f), Cells.Wood, b);
        m.Box(new Vector3(0, 0, 2), new Vector3(5, 5, 1), Cells.Gold, b);
        return new Q9Writer().Part(m.ToMesh("shield", init: Matrix4x4.CreateTranslation(3, -2, 5))).ToArray();
    }

    /// <summary>The bow's bones: grip, both limbs and the string's nock point.</summary>
    public static readonly ModelRig BowRig = new(
        ("grip", null, Vector3.Zero),
        ("upper", "grip", new Vector3(0, -8, 0)),
        ("lower", "grip", new Vector3(0, 8, 0)),
        ("string", "grip", new Vector3(0, 0, -4)));

    /// <summary>
    /// A bow in the left hand: its limbs run along the hand's y (upright once the arm is raised to
    /// shoot), the tips and the string toward the hand's -z (the archer), with its resting motion (one frame).
    /// </summary>
    public static byte[] BowFile()
    {
        var r = BowRig;
        var m = new ModelMesh();
        m.Box(Vector3.Zero, new Vector3(1.6f, 8, 2.5f), Cells.Leather, new((uint)r["grip"]));
        m.Hull(Beam(new Vector3(0, -45, -4), new Vector3(0, -8, 0), 1, 1.5f), Cells.Wood, _ => new((uint)r["upper"]));
        m.Hull(Beam(new Vector3(0, 8, 0), new Vector3(0, 45, -4), 1.5f, 1), Cells.Wood, _ => new((uint)r["lower"]));
        // The string: its ends ride the limbs' tips, its middle the nock point.
        m.Hull(Beam(new Vector3(0, -44, -4), new Vector3(0, 0, -4), 0.3f, 0.3f), Cells.Glow, i => (i >> 1 & 1) == 0 ? new((uint)r["upper"]) : new((uint)r["string"]));
        m.Hull(Beam(new Vector3(0, 0, -4), new Vector3(0, 44, -4), 0.3f, 0.3f), Cells.Glow, i => (i >> 1 & 1) == 0 ? new((uint)r["string"]) : new((uint)r["lower"]));
        var w = new Q9Writer().Part(m.ToMesh("bow"));
        ModelMotion.Emit(w, [r.Palette(r.World(r.NewPose()))], 1, Q9Writer.MotionForm.Plain, 1);
        return w.ToArray();
    }

    /// <summary>A square beam from a to b running mostly along y (corner iy 0 at a, 1 at b).</summary>
    private static Vector3[] Beam(Vector3 a, Vector3 b, float halfA, float halfB)
    {
        var corners = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            int ix = i & 1, iy = (i >> 1) & 1, iz = i >> 2;
            float h = iy == 0 ? halfA : halfB;
            corners[i] = (iy == 0 ? a : b) + new Vector3((2 * ix - 1) * h, 0, (2 * iz - 1) * h);
        }
        return corners;
    }

    /// <summary>The bow's motion while its archer shoots ("401"): the string drawn back with the limbs bending, then loosed.</summary>
    public static byte[] BowDrawFile()
    {
        var r = BowRig;
        const int frames = 24;
        var rows = new Matrix4x4[frames][];
        for (int f = 0; f < frames; f++)
        {
            float t = f / (float)(frames - 1);
            float draw = ModelMotion.Ramp(t, 0.1f, 0.55f) * (1 - ModelMotion.Ramp(t, 0.8f, 0.86f));
            var pose = r.NewPose().Set("upper", 18 * draw).Set("lower", -18 * draw);
            pose.Turns[r["string"]] = Matrix4x4.CreateTranslation(0, 0, -30 * draw);
            rows[f] = r.Palette(r.World(pose));
        }
        var w = new Q9Writer();
        ModelMotion.Emit(w, rows, frames, Q9Writer.MotionForm.Held, 2);
        return w.ToArray();
    }

    /// <summary>An arrow pointing along -y with its tip at -y 42.</summary>
    public static byte[] ArrowFile(bool fine)
    {
        var m = new ModelMesh();
        var b = new ModelMesh.Binding(0);
        m.Box(new Vector3(0, -16, 0), new Vector3(0.7f, 22, 0.7f), Cells.Wood, b);
        m.Box(new Vector3(0, -40, 0), new Vector3(1.6f, 3, 1.6f), fine ? Cells.Gold : Cells.Steel, b);
        m.Quad(new Vector3(0, 2, 0), new Vector3(0, 8, 0), new Vector3(0, 8, -3.5f), new Vector3(0, 2, -3.5f), new Vector4(0.8f, 0.05f, 0.95f, 0.2f), b);
        return new Q9Writer().Part(m.ToMesh("arrow")).ToArray();
    }
}
