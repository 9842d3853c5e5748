using System.Numerics;
using Varnhold.Formats;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using Varnhold.Tests.Models.Effects;

namespace Varnhold.Tests.Models.Characters;

/// <summary>The sample model pack, and a small rig whose every matrix is known, for character tests.</summary>
internal static class CharacterFixtures
{
    private static readonly Lazy<byte[]> SampleBytes = new(() => SampleModels.Build());

    /// <summary>A fresh instance of the sample model pack (its caches are its own).</summary>
    public static ModelPack Sample() => new(new WdfArchive(new MemoryStream(SampleBytes.Value)), new HeadlessTextureFactory());

    public static CharacterModel Character(ModelPack pack, out FrameLoop loop, ShadowSwitches? shadows = null)
    {
        (loop, var world) = FxFixtures.Scene();
        return new CharacterModel(pack, world, shadows);
    }

    public static CharacterLook Look(int body = 3, uint armor = 0, uint helmet = 0, uint garment = 0, uint right = 0, uint left = 0,
        byte armorColor = 0, byte helmetColor = 0, ushort hair = 0, int steed = 0, int lineage = 0) => new()
    {
        Body = body, Armor = armor, Helmet = helmet, Garment = garment, WeaponR = right, WeaponL = left,
        ArmorColor = armorColor, HelmetColor = helmetColor, Hair = hair, Steed = steed, SteedPlus = lineage,
    };

    // The small rig: body 1. Its body file holds "v_body" and three dummies; the motions move bone 0
    // of "v_body" by (frame, 0, 0) and turn bone 1 a quarter about z; the right hand's dummy hangs
    // 100 units up ((0, 0, -100) in model space) and the left's moves by (0, 0, -frame).

    public static readonly Matrix4x4 TurnLift = new(0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1, 0, 0, 0, 5, 1);

    public static Q9Writer.Mesh TwoBoneBody() => new()
    {
        Name = "v_body",
        Positions = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1), new(1, 1, 0), new(0, 0, -3)],
        Bone0 = [0, 0, 1, 0, 7],
        Bone1 = [1, 1, 0, 1, 9],
        Weight0 = [1, 0.5f, 1, 0.25f, 1],
        Weight1 = [0, 0.5f, 0.5f, 0.25f, 0],
        Triangles = [0, 1, 2, 2, 3, 4],
    };

    private static Q9Writer.Mesh Dummy(string name) => new()
    {
        Name = name,
        Positions = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
        Triangles = [0, 1, 2],
    };

    /// <summary>A motion file of the rig: four motions of <paramref name="frames"/> frames (or the given counts for the body).</summary>
    public static byte[] RigMotion(int frames, int? bodyFrames = null)
    {
        int body = bodyFrames ?? frames;
        return new Q9Writer()
            .Motion(Enumerable.Range(0, body).Select(f => new[] { Matrix4x4.CreateTranslation(f, 0, 0), TurnLift }).ToArray())
            .Motion(Enumerable.Range(0, frames).Select(_ => new[] { Matrix4x4.CreateTranslation(0, 0, -150) }).ToArray())
            .Motion(Enumerable.Range(0, frames).Select(_ => new[] { Matrix4x4.CreateTranslation(0, 0, -100) }).ToArray())
            .Motion(Enumerable.Range(0, frames).Select(f => new[] { Matrix4x4.CreateTranslation(0, 0, -f) }).ToArray())
            .ToArray();
    }

    /// <summary>The small rig's pack; <paramref name="more"/> adds lines and files.</summary>
    public static ModelPack Rig(Action<ModelIndexWriter, WdfWriter>? more = null)
    {
        var index = new ModelIndexWriter()
            .Part("armor", 1000000, "c/body.q9", "")
            .Part("armor", 2000000, "c/dummies.q9", "")
            .Part("weapon", 410000, "c/blade.q9", "")
            .Motion("0001000100", "c/100.q9")
            .Motion("0001000330", "c/330.q9")
            .Motion("0001000401", "c/401.q9")
            .Motion("0001000402", "c/two.q9");
        var body = new Q9Writer().Part(TwoBoneBody()).Part(Dummy("v_armet")).Part(Dummy("v_r_weapon")).Part(Dummy("v_l_weapon")).ToArray();
        var blade = new Q9Writer()
            .Part(new Q9Writer.Mesh { Name = "blade", Positions = [new(0, -10, 0), new(1, -10, 0), new(0, 0, 0)], Triangles = [0, 1, 2] })
            .Motion([[Matrix4x4.Identity]])
            .ToArray();
        return FxFixtures.Pack(index, w =>
        {
            w.Add("c/body.q9", body).Add("c/blade.q9", blade);
            w.Add("c/dummies.q9", new Q9Writer().Part(Dummy("v_armet")).Part(Dummy("v_r_weapon")).ToArray());
            w.Add("c/100.q9", RigMotion(10)).Add("c/330.q9", RigMotion(10)).Add("c/401.q9", RigMotion(15)).Add("c/two.q9", RigMotion(12, 20));
            more?.Invoke(index, w);
            w.Add(ModelPack.IndexPath, index.ToArray()); // the later copy of the index wins
        });
    }
}
