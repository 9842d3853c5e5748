using System.Numerics;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;

namespace Varnhold.Tests.Models.Effects;

/// <summary>Small model packs and a headless scene for effect and character tests.</summary>
internal static class FxFixtures
{
    /// <summary>A model pack of an index and the files added to it.</summary>
    public static ModelPack Pack(ModelIndexWriter index, Action<WdfWriter>? files = null)
    {
        var w = new WdfWriter().Add(ModelPack.IndexPath, index.ToArray());
        files?.Invoke(w);
        return new ModelPack(new WdfArchive(new MemoryStream(w.ToArray())), new HeadlessTextureFactory());
    }

    /// <summary>A root object of a new headless loop's scene.</summary>
    public static (FrameLoop Loop, SceneObject World) Scene()
    {
        var loop = new FrameLoop(new HeadlessHost(new FakeClock()));
        return (loop, new SceneObject(loop.Scene, "World"));
    }

    /// <summary>A quad on one bone with the given alpha keys, moved by a motion of <paramref name="frames"/> frames that rises 1 a frame.</summary>
    public static byte[] Piece(int frames, Q9Part.AlphaKey[]? alpha = null, string name = "quad") => new Q9Writer()
        .Part(new Q9Writer.Mesh
        {
            Name = name,
            Positions = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
            Keys = alpha == null ? null : new Q9Writer.Keys(1, alpha, [], []),
        })
        .Motion(Enumerable.Range(0, frames).Select(f => new[] { Matrix4x4.CreateTranslation(0, 0, -f) }).ToArray())
        .ToArray();

    /// <summary>A particle system of <paramref name="frames"/> frames, two particles on the x axis.</summary>
    public static byte[] Sparks(int frames) => new Q9Writer()
        .Particles("sparks", 2, 2, Enumerable.Range(0, frames).Select(f => new Q9Writer.ParticleFrame(
            [new(f, 0, 0), new(f, 0, -10)], [1 - f / (float)frames, 0.5f], [2, 4], Matrix4x4.Identity)).ToArray())
        .ToArray();

    /// <summary>A ribbon's shape from a to b with its trail length, placed by one shape-motion matrix.</summary>
    public static byte[] Trail(int trail, Matrix4x4? place = null) => new Q9Writer()
        .Shape("trail", [[new(0, 0, -20), new(0, 0, -60)]], trail)
        .ShapeMotion([place ?? Matrix4x4.Identity])
        .ToArray();
}
