using System.Buffers.Binary;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Tests.Formats;
using Varnhold.Platform.Imaging;
using static Varnhold.Tests.Models.PackReaderFuzzTests;

namespace Varnhold.Tests.Models;

/// <summary>
/// Truncated, bit-flipped and count-corrupted model files, textures and model packs, with fixed
/// seeds: each reads or fails with its documented error, and no reading allocates more than the
/// file can justify.
/// </summary>
[Collection("PackStatics")]
public class ModelReaderFuzzTests
{
    private static readonly int[] Extremes = [-1, int.MinValue, int.MaxValue, 0x7FFFFF00, 0x10000000, 65536, 4097, 100001, 1 << 17, 0];

    /// <summary>The cuts and flips, then at every byte offset an i32 overwritten with an extreme count.</summary>
    private static IEnumerable<byte[]> WithCounts(byte[] valid, int seed)
    {
        foreach (var m in Mutations(valid, seed)) yield return m;
        var random = new Random(seed);
        for (int at = 0; at + 4 <= valid.Length; at++)
        {
            var copy = (byte[])valid.Clone();
            BinaryPrimitives.WriteInt32LittleEndian(copy.AsSpan(at), Extremes[random.Next(Extremes.Length)]);
            yield return copy;
        }
    }

    /// <summary>Runs read and fails when it allocated more than the bound for that input.</summary>
    private static void Bounded(byte[] bytes, Func<byte[], long> bound, Action<byte[]> read)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            read(bytes);
        }
        finally
        {
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(used <= bound(bytes), $"{used} bytes allocated reading {bytes.Length} bytes (bound {bound(bytes)})");
        }
    }

    /// <summary>Arrays sized by counts the chunk holds, plus the motion ceiling.</summary>
    private static long ModelBound(byte[] bytes) => 64L * bytes.Length + 10L * 1024 * 1024;

    /// <summary>The output buffer the header asks for, plus a little.</summary>
    private static long TextureBound(byte[] bytes)
    {
        long w = bytes.Length >= 20 ? Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)), 0, Dds.MaxSide) : 0;
        long h = bytes.Length >= 20 ? Math.Clamp(BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12)), 0, Dds.MaxSide) : 0;
        return 4 * w * h + 64 * 1024;
    }

    /// <summary>Uses what the character and effect code will use of a file.</summary>
    private static void Exercise(Q9File file)
    {
        foreach (var part in file.Parts)
        {
            foreach (int index in part.Triangles) Assert.True(index < part.Positions.Length);
            part.UvShift(3);
            part.AlphaAt(2.5f);
            part.ShownAt(1);
        }
        foreach (var motion in file.Motions)
        {
            motion.Blend(1, 2, 0.5f, null);
            motion.Get(-1, 0);
        }
        foreach (var system in file.Particles)
            foreach (var frame in system.Frames)
                Assert.True(frame.Positions.Length == frame.Ages.Length && frame.Ages.Length == frame.Sizes.Length && frame.Sizes.Length <= system.Max);
    }

    [Fact]
    public void ModelFiles() => OnlyDocumented(WithCounts(Q9Fixtures.EveryChunk(), 11),
        bytes => Bounded(bytes, ModelBound, b => Exercise(Q9File.Parse(b))), typeof(InvalidDataException));

    public static TheoryData<DdsWriter.Compression?, int> Textures => new()
    {
        { DdsWriter.Compression.Dxt1, 12 }, { DdsWriter.Compression.Dxt3, 13 }, { DdsWriter.Compression.Dxt5, 14 }, { null, 15 },
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void DdsFiles(DdsWriter.Compression? kind, int seed)
    {
        var picture = new PixelBuffer(12, 8);
        for (int i = 0; i < picture.Rgba.Length; i++) picture.Rgba[i] = (byte)(i * 37);
        var valid = kind is { } k ? DdsWriter.Compressed(picture, k) : DdsWriter.Uncompressed(picture, 32, DdsWriter.Masks.Argb8888);
        // The decoder has no documented error: every outcome is an image or null.
        OnlyDocumented(WithCounts(valid, seed), bytes => Bounded(bytes, TextureBound, b =>
        {
            if (Dds.Decode(b) is { } image) Assert.Equal(4L * image.Width * image.Height, image.Pixels.Length);
        }));
    }

    private static byte[] ModelPackBytes() => new WdfWriter()
        .Add(ModelPack.IndexPath, new ModelIndexWriter()
            .Part("armor", 3000000, "body.q9", "body.dds")
            .Motion("0003000100", "stand.q9")
            .Effect("Burst", 40, 1, 0, 0, new System.Numerics.Vector3(0, 10, 0), 100)
            .EffectPart("Burst", "fx.q9", "fx.dds", 5, 2)
            .Flash("Flash4102", "glow.q9", "fx.dds", 5, 2, 40)
            .SkillEffects(1000, 0, new ModelPack.SkillEffects(null, null, "Burst", null, "401", null, 100))
            .ToArray())
        .Add("body.q9", new Q9Writer().Part(Q9Fixtures.Quad("v_body")).Part(Q9Fixtures.Quad("v_armet")).ToArray())
        .Add("stand.q9", new Q9Writer().Motion(4, 3, Q9Writer.MotionForm.Rotation, [new(0, [.. Enumerable.Repeat(System.Numerics.Matrix4x4.Identity, 4)])]).ToArray())
        .Add("fx.q9", new Q9Writer().Particles("p", 2, 3, [Q9Fixtures.Sparks(3, 1)]).ToArray())
        .Add("glow.q9", new Q9Writer().Shape("blade", [[new(0, 0, 0), new(0, -40, 0)]], 8).ShapeMotion([System.Numerics.Matrix4x4.Identity]).ToArray())
        .Add("body.dds", DdsWriter.Compressed(new PixelBuffer(8, 8), DdsWriter.Compression.Dxt1))
        .Add("fx.dds", DdsWriter.Compressed(new PixelBuffer(8, 8), DdsWriter.Compression.Dxt5))
        .ToArray();

    [Fact]
    public void ModelPackOverADamagedArchive() => OnlyDocumented(ModelPackBytes(), 16, bytes =>
    {
        var pack = new ModelPack(new WdfArchive(new MemoryStream(bytes)), new HeadlessTextureFactory());
        // Damaged entries are logged, cached as missing and drawn as nothing: no lookup throws.
        if (pack.TryPart("armor", 3000000, out var body) && pack.Q9(body.Mesh) is { } file) Exercise(file);
        pack.Texture(body.Texture);
        if (pack.Motion("0003000100") is { } motion && pack.Q9(motion) is { } moves) Exercise(moves);
        pack.Warm("Burst");
        pack.Q9(pack.WeaponGlow(410009)?.Mesh);
        pack.GetSkillEffects(1000, 5);
    }, typeof(InvalidDataException), typeof(EndOfStreamException));
}
