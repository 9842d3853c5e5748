/*
 * Checks how ModelPack loads the model files and textures of an archive on demand, and how
 * PackShelf loads such a pack from disk. The first class builds archives in memory and watches two
 * counts: seeks on the stream, which show the archive being read again, and textures created. The
 * second class writes packs into real folders set through PackFile.Configure; as that setting is
 * process-wide, the class belongs to the PackStatics collection. Both gather log lines starting
 * with "ModelPack: " to check what is reported and how often.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Tests.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Models;

public class ModelPackTests
{
    private static ModelPack Pack(string index, Action<WdfWriter>? more = null) => Pack(index, more, out _, out _);

    /// <summary>
    /// Hands out the stream and the factory along with the pack, so a test can count reads and
    /// textures after the pack is built.
    /// </summary>
    private static ModelPack Pack(string index, Action<WdfWriter>? more, out CountingStream stream, out HeadlessTextureFactory textures)
    {
        var w = new WdfWriter().Add(ModelPack.IndexPath, index);
        more?.Invoke(w);
        stream = new CountingStream(w.ToArray());
        textures = new HeadlessTextureFactory();
        return new ModelPack(new WdfArchive(stream), textures);
    }

    /// <summary>
    /// The single entry "x" makes the archive itself valid, so the constructor fails on the absent
    /// index and not on the file format.
    /// </summary>
    [Fact]
    public void APackWithoutItsIndexFails() =>
        Assert.Equal("vh/models.ini missing from the pack",
            Assert.Throws<InvalidDataException>(() => new ModelPack(new WdfArchive(new MemoryStream(new WdfWriter().Add("x", [1]).ToArray())), new HeadlessTextureFactory())).Message);

    private static byte[] Body() => new Q9Writer().Part(Q9Fixtures.Quad()).ToArray();

    private static byte[] Texture(int w = 4) => DdsWriter.Compressed(new PixelBuffer(w, 4), DdsWriter.Compression.Dxt1);

    [Fact]
    public void ModelFilesAreParsedOnceAndFailuresAreLoggedOnceAndKept()
    {
        // The two bad files fail at different depths. Three bytes are no Q9 file at all, while
        // cut.q9 has a MOTI chunk of 4 + 4 + 4 + 2 = 14 bytes, so its key count at offset 12 has
        // only two bytes left to read.
        var pack = Pack("", w => w.Add("good.q9", Body()).Add("bad.q9", [1, 2, 3]).Add("cut.q9", Q9Fixtures.OneChunk("MOTI", new ByteSink().I32(10).I32(10).Ascii("KKEY").U16(0).ToArray())),
            out var stream, out _);
        var lines = new SyncList<string>();
        // Taken after the pack is built, so that seeks made while opening the archive and reading
        // the index are not counted.
        int before = stream.Seeks;
        // AddSink is static, so lines from other code can arrive here too; the prefix filter drops
        // them, and leaving the block ends the gathering.
        using (Varnhold.Core.Log.AddSink((_, l) => { if (l.StartsWith("ModelPack: ", StringComparison.Ordinal)) lock (lines) lines.Add(l); }))
        {
            var good = pack.Q9("good.q9")!;
            Assert.Same(good, pack.Q9("good.q9"));
            // The second round of the same three paths must be answered from memory, with no new
            // seek and no new line.
            foreach (var path in new[] { "bad.q9", "missing.q9", "cut.q9", "bad.q9", "missing.q9", "cut.q9" }) Assert.Null(pack.Q9(path));
            Assert.Null(pack.Q9(""));
            Assert.Null(pack.Q9(null));
            // The cache keys paths as written (the archive's path hash ignores letter case).
            Assert.NotSame(good, pack.Q9("GOOD.q9"));
        }
        // "good", "GOOD", "bad" and "cut" reach the file once each; the misses are remembered.
        Assert.Equal(before + 4, stream.Seeks);
        // Only two lines for three failing paths: a file that is not in the archive gives null
        // without being logged.
        Assert.Equal(["ModelPack: Q9 bad.q9: Not a Q9 file", "ModelPack: Q9 cut.q9: Q9 chunk \"MOTI\" at offset 16: key count runs past the end of the chunk (14 bytes) (chunk offset 12)"], lines);
    }

    [Fact]
    public void TexturesAreDecodedOnceAndFailuresAreLoggedOnceAndKept()
    {
        // cut.dds is added last, so shortening the archive damages that entry and leaves the
        // others readable. Its error therefore comes from reading the archive, and that of bad.dds
        // from the decoder.
        var w = new WdfWriter().Add(ModelPack.IndexPath, "").Add("good.dds", Texture(8)).Add("bad.dds", [1, 2]).Add("cut.dds", Texture());
        var stream = new CountingStream(MapFixtures.CutShort(w.ToArray(), 3));
        var textures = new HeadlessTextureFactory();
        var pack = new ModelPack(new WdfArchive(stream), textures);
        var lines = new SyncList<string>();
        using (Varnhold.Core.Log.AddSink((_, l) => { if (l.StartsWith("ModelPack: ", StringComparison.Ordinal)) lock (lines) lines.Add(l); }))
        {
            var good = pack.Texture("good.dds")!;
            Assert.Equal(8, good.Width);
            Assert.Same(good, pack.Texture("good.dds"));
            foreach (var path in new[] { "bad.dds", "cut.dds", "none.dds", "bad.dds", "cut.dds", "none.dds" }) Assert.Null(pack.Texture(path));
            Assert.Null(pack.Texture(null));
        }
        // Failed files make no texture, and none.dds, being absent, adds no line.
        Assert.Equal(1, textures.Created);
        Assert.Equal(2, lines.Count);
        Assert.Equal("ModelPack: texture bad.dds is not a supported DDS file; drawn without it", lines[0]);
        Assert.StartsWith("ModelPack: texture cut.dds: WDF entry", lines[1]);
    }

    [Fact]
    public void TexturesPastTheBudgetAreDroppedWithOneLineAndCountAsMissing()
    {
        // 8 x 4 and 4 x 4 take 128 and 64 bytes of pixels: a budget of 200 keeps the first two.
        var w = new WdfWriter().Add(ModelPack.IndexPath, "").Add("a.dds", Texture(8)).Add("b.dds", Texture()).Add("c.dds", Texture()).Add("bad.dds", [1, 2]);
        var textures = new HeadlessTextureFactory();
        var pack = new ModelPack(new WdfArchive(new MemoryStream(w.ToArray())), textures, textureBudget: 200);
        var lines = new SyncList<string>();
        using (Varnhold.Core.Log.AddSink((_, l) => { if (l.StartsWith("ModelPack: ", StringComparison.Ordinal)) lock (lines) lines.Add(l); }))
        {
            Assert.NotNull(pack.Texture("a.dds"));
            Assert.NotNull(pack.Texture("b.dds"));
            Assert.Equal(192, pack.TextureBytes);
            // A third texture would bring the total to 192 + 64 = 256 bytes, past 200. The refusal
            // is remembered, so the repeated ask logs nothing more.
            Assert.Null(pack.Texture("c.dds"));
            Assert.Null(pack.Texture("c.dds"));
            // A full budget does not hide other failures: this one is still reported as an
            // unsupported file.
            Assert.Null(pack.Texture("bad.dds"));
        }
        // The refused texture was never created, so the size is checked before the factory is
        // called.
        Assert.Equal((2, 192L), (textures.Created, pack.TextureBytes));
        Assert.Equal(["ModelPack: texture c.dds (4 x 4) would take the decoded textures past their budget of 200 bytes; drawn without it",
            "ModelPack: texture bad.dds is not a supported DDS file; drawn without it"], lines);
    }

    [Fact]
    public void TheSamplePackFitsWellWithinTheTextureBudget()
    {
        var wdf = new WdfArchive(new MemoryStream(SampleModels.Build()));
        var pack = new ModelPack(wdf, new HeadlessTextureFactory());
        // Every texture the sample index names, through the cache: all are kept, in well under a hundredth of the budget.
        var named = PackText.Ascii(wdf.Read(ModelIndex.IndexPath)!).Split('\n', ' ').Select(t => t.TrimEnd('\r')).Where(t => t.EndsWith(".dds", StringComparison.Ordinal)).Distinct().ToList();
        Assert.All(named, path => Assert.NotNull(pack.Texture(path)));
        Assert.InRange(pack.TextureBytes, 1, ModelPack.TextureBudget / 100);
    }

    [Fact]
    public void WarmLoadsEveryPartOfAnEffect()
    {
        // The second part has "-" in place of a texture, meaning none, so warming both parts
        // creates one texture.
        var pack = Pack("effect Burst 40 1 0 0 0 0 0 100\neffectpart Burst a.q9 a.dds 5 6\neffectpart Burst b.q9 - 5 6\n",
            w => w.Add("a.q9", Body()).Add("a.dds", Texture()).Add("b.q9", Body()), out var stream, out var textures);
        // The index says "Burst": effect names are matched without regard to letter case.
        pack.Warm("burst");
        // Counted after the warm-up, so any file that Warm skipped would show as an extra seek
        // below.
        int after = stream.Seeks;
        Assert.Equal(1, textures.Created);
        Assert.NotNull(pack.Q9("a.q9"));
        Assert.NotNull(pack.Q9("b.q9"));
        Assert.NotNull(pack.Texture("a.dds"));
        Assert.Equal(after, stream.Seeks);
        // An unknown effect and null are accepted and read nothing.
        pack.Warm("none");
        pack.Warm(null);
        Assert.Equal(after, stream.Seeks);
    }
}

[Collection("PackStatics")]
public sealed class ModelPackLoadTests : IDisposable
{
    private readonly TempFolder _dir = new();

    /// <summary>
    /// xUnit makes a new instance for each test and the field above is set before this body runs,
    /// so the folders are fresh and the first load finds no pack.
    /// </summary>
    public ModelPackLoadTests() => PackFile.Configure(_dir["persist"], _dir["data"], "1");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// LoadModels is a routine that advances only when it is stepped. This steps it to the end and
    /// ignores what it yields, so the shelf's state can be checked straight afterwards.
    /// </summary>
    private static void Run(IEnumerator routine)
    {
        while (routine.MoveNext()) { }
    }

    private static byte[] PackBytes(string index) => new WdfWriter().Add(ModelPack.IndexPath, index).Add("a.q9", new Q9Writer().Part(Q9Fixtures.Quad()).ToArray()).ToArray();

    [Fact]
    public void LoadFillsTheShelfOrNotesTheErrorAndAReloadReplacesThePack()
    {
        var shelf = new PackShelf(new HeadlessTextureFactory());
        var lines = new SyncList<string>();
        using var sink = Varnhold.Core.Log.AddSink((_, l) => { if (l.StartsWith("ModelPack: ", StringComparison.Ordinal)) lock (lines) lines.Add(l); });
        // Each failed load below must leave this same value on the shelf, whatever it is.
        var before = shelf.Models;
        Run(shelf.LoadModels());
        Assert.Equal("vh-q9.wdf missing; characters show as markers.", shelf.ModelError);
        Assert.Contains("ModelPack: vh-q9.wdf missing; characters show as markers.", lines);
        Assert.Same(before, shelf.Models);

        // A readable archive without an index: the exception from the ModelPack constructor ends
        // up as text in ModelError instead of escaping from the routine.
        _dir.Write(new WdfWriter().Add("x", [1]).ToArray(), "data", "vh-q9.wdf");
        Run(shelf.LoadModels());
        Assert.Equal("Model pack unreadable: vh/models.ini missing from the pack", shelf.ModelError);

        // Ten bytes over the limit: 4194304 + 10 = 4194314, the size the message must give.
        _dir.Write(new WdfWriter().Add(ModelPack.IndexPath, new byte[ModelIndex.MaxIndexBytes + 10]).ToArray(), "data", "vh-q9.wdf");
        Run(shelf.LoadModels());
        Assert.Equal("Model pack unreadable: vh/models.ini is 4194314 bytes, more than the 4194304 bytes an index may have", shelf.ModelError);
        Assert.Contains("ModelPack: Model pack unreadable: vh/models.ini is 4194314 bytes, more than the 4194304 bytes an index may have", lines);
        Assert.Same(before, shelf.Models);

        _dir.Write(PackBytes("effect Fire x 1 0 0 0 0 0 100\n"), "data", "vh-q9.wdf");
        Run(shelf.LoadModels());
        Assert.Equal("Model pack unreadable: vh/models.ini line 1: frame time \"x\" is not a number", shelf.ModelError);
        Assert.Same(before, shelf.Models);

        _dir.Write(PackBytes("armor 1000000 a.q9 a.dds\n"), "data", "vh-q9.wdf");
        Run(shelf.LoadModels());
        // A load that succeeds clears the error left by the one before it.
        Assert.Null(shelf.ModelError);
        var first = shelf.Models!;
        Assert.True(first.TryPart("armor", 1000000, out _));
        var body = first.Q9("a.q9");
        Assert.NotNull(body);

        // A realm switch loads again; a downloaded copy now wins. The old pack keeps answering from its own index and cache.
        _dir.Write(PackBytes("armor 2000000 a.q9 a.dds\n"), "persist", "packs", "shared", "vh-q9.wdf");
        _dir.Write("3", "persist", "packs", "shared", "vh-q9.wdf.version");
        Run(shelf.LoadModels());
        var second = shelf.Models!;
        Assert.NotSame(first, second);
        // The data folder still holds the pack with 1000000, so finding 2000000 shows that the
        // copy under persist was the one loaded.
        Assert.True(second.TryPart("armor", 2000000, out _));
        Assert.False(second.TryPart("armor", 1000000, out _));
        Assert.True(first.TryPart("armor", 1000000, out _));
        // Each pack has its own cache: the old one returns the object it parsed earlier, and the
        // new one parses its own.
        Assert.Same(body, first.Q9("a.q9"));
        Assert.NotSame(body, second.Q9("a.q9"));
    }
}
