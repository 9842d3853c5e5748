/*
 * Feeds damaged copies of valid files to the archive, map, interface, altitude and terrain NPC
 * readers, and checks that they fail only in the ways listed for them. Mutations makes the copies
 * from a seed, and OnlyDocumented runs a reader on each, accepting a normal return or a listed
 * exception type. ModelReaderFuzzTests uses both helpers too. The terrain test sets process-wide
 * resources, so the class is in the PackStatics collection and that test resets them when it ends.
 */
using System.Text;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Models;

/// <summary>
/// Truncated and bit-flipped files fed to every reader with fixed seeds: each either reads or
/// fails with one of its documented errors, never anything else.
/// </summary>
[Collection("PackStatics")]
public class PackReaderFuzzTests
{
    private const int Flips = 150;

    /// <summary>Every cut of short files (a spread of cuts of long ones), then copies with 1 to 4 flipped bits.</summary>
    internal static IEnumerable<byte[]> Mutations(byte[] valid, int seed)
    {
        var random = new Random(seed);
        // Below 128 bytes the step is 1 and every length is tried. A file of 1000 bytes gives 1000
        // / 64 = 15, so cuts at 0, 15, 30 and so on up to 990. The first cut is always the empty
        // file.
        int step = Math.Max(1, valid.Length / 64);
        for (int n = 0; n < valid.Length; n += step) yield return valid[..n];
        for (int i = 0; i < Flips; i++)
        {
            var copy = (byte[])valid.Clone();
            // Next(1, 5) gives 1 to 4 flips. Two may hit the same bit and cancel out, leaving a
            // valid copy, which is fine because a normal read also passes.
            for (int k = random.Next(1, 5); k > 0; k--) copy[random.Next(copy.Length)] ^= (byte)(1 << random.Next(8));
            yield return copy;
        }
    }

    internal static void OnlyDocumented(byte[] valid, int seed, Action<byte[]> read, params Type[] allowed) =>
        OnlyDocumented(Mutations(valid, seed), read, allowed);

    /// <summary>
    /// The type must match exactly: an exception derived from a listed type counts as undocumented,
    /// and with no types listed any exception fails. A failed assertion inside read is reported the
    /// same way, with its case number.
    /// </summary>
    internal static void OnlyDocumented(IEnumerable<byte[]> mutations, Action<byte[]> read, params Type[] allowed)
    {
        // Counted from 1 in the order the mutations come; since the seeds are fixed, the number in
        // a failure message points to the same bytes on the next run.
        int cases = 0;
        foreach (var bytes in mutations)
        {
            cases++;
            try
            {
                read(bytes);
            }
            catch (Exception e) when (allowed.Contains(e.GetType()))
            {
            }
            catch (Exception e)
            {
                Assert.Fail($"case {cases} ({bytes.Length} bytes): undocumented {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private static readonly Cover[] Covers = [new(3, 4, 1, 1, -5, -6, 100, 0, 2), new(20, 1, 2, 2, 0, 0, 0, 1, 1)];

    /// <summary>
    /// Even undamaged, this pack names things it does not hold: map 8 has no grid, and picture 11
    /// of the fixture's grid is absent. Lookups that find nothing are therefore part of the run.
    /// </summary>
    private static byte[] MapPackBytes() => new WdfWriter()
        .Add("vh/maps.ini", MapWriter.WriteIndex([(7, "field"), (8, "other")]))
        .Add("vh/map/field.grid", MapFixtures.Grid())
        .Add("vh/map/field.portals", MapWriter.WritePortals([(1, 2), (3, 1)]))
        .Add("vh/map/field.covers", MapWriter.WriteCovers(Covers, [5, 6]))
        .Add("vh/map/field/10.jpg", JpegEncoder.Encode(new PixelBuffer(16, 8)))
        .Add("vh/map/field/c5.png", MapFixtures.Png(4, 4, 100))
        .Add("vh/map/field.mini.jpg", JpegEncoder.Encode(new PixelBuffer(8, 4)))
        .ToArray();

    /// <summary>Uses everything a map offers, the way the world view does every frame.</summary>
    private static void Exercise(GameMapData map)
    {
        var near = new List<int>();
        // A flipped size may promise millions of cells: probe a corner and the far edges.
        for (int y = -1; y <= Math.Min(map.Height, 40); y++)
            for (int x = -1; x <= Math.Min(map.Width, 40); x++) map.Blocked(x, y);
        // On a map more than 41 cells wide or high, the loops above stop short of this last cell.
        map.Blocked(map.Width - 1, map.Height - 1);
        for (int py = 0; py < map.PiecesH; py++)
            for (int px = 0; px < map.PiecesW; px++) map.Piece(px, py);
        map.CoversNear(4, 4, 30, near);
        foreach (int k in near)
        {
            var c = map.Covers[k];
            map.CoverFrame(ref c, 1.25f);
        }
        // Reading the property is what sets off the minimap's load, so the value is discarded but
        // the read is needed.
        _ = map.Minimap;
        map.CellToMinimapUv(1, 1);
        map.Release();
    }

    [Fact]
    public void ArchiveReader() => OnlyDocumented(MapPackBytes(), 1, bytes =>
    {
        using var wdf = new WdfArchive(new MemoryStream(bytes));
        foreach (var path in new[] { "vh/maps.ini", "vh/map/field.grid", "vh/map/field/10.jpg", "absent" })
        {
            // Caught for each path, so one entry that ends early does not keep the remaining paths
            // from being tried on the same bytes.
            try { wdf.Read(path); }
            catch (EndOfStreamException) { }
        }
    }, typeof(InvalidDataException), typeof(EndOfStreamException));

    [Fact]
    public void MapPackOverADamagedArchive() => OnlyDocumented(MapPackBytes(), 2, bytes =>
    {
        var pack = new MapPack(new WdfArchive(new MemoryStream(bytes)), new HeadlessTextureFactory());
        if (pack.Map(7) is { } map) Exercise(map);
    }, typeof(InvalidDataException), typeof(EndOfStreamException));

    public static TheoryData<string, int> MapFiles => new() { { "grid", 3 }, { "portals", 4 }, { "covers", 5 } };

    [Theory]
    [MemberData(nameof(MapFiles))]
    public void MapFileReaders(string file, int seed)
    {
        var files = new Dictionary<string, byte[]>
        {
            ["grid"] = MapFixtures.Grid(),
            ["portals"] = MapWriter.WritePortals([(1, 2), (3, 1), (2, 2)]),
            ["covers"] = MapWriter.WriteCovers(Covers, [5, 6]),
        };
        // One file is damaged at a time while the others stay whole. The grid goes to the
        // constructor and the rest into the archive, which is why the loop leaves "grid" out. The
        // archive itself is intact, so only InvalidDataException is allowed.
        OnlyDocumented(files[file], seed, bytes =>
        {
            var w = new WdfWriter().Add("vh/map/f/c5.png", MapFixtures.Png(2, 2)).Add("vh/map/f/10.jpg", MapFixtures.Png(2, 2));
            foreach (var (name, content) in files)
                if (name != "grid") w.Add("vh/map/f." + name, name == file ? bytes : content);
            var wdf = new WdfArchive(new MemoryStream(w.ToArray()));
            Exercise(new GameMapData(wdf, "f", file == "grid" ? bytes : files["grid"], new HeadlessTextureFactory()));
        }, typeof(InvalidDataException));
    }

    [Fact]
    public void InterfacePackIndexesAndPictures()
    {
        var valid = new WdfWriter()
            .Add("vh/icons.ini", "410020 sword\n150000 ring\n")
            .Add("vh/mapicons.ini", "410020 sword\n")
            .Add("vh/icon/sword.png", MapFixtures.Png(6, 6))
            .Add("vh/mapicon/sword.png", MapFixtures.Png(3, 3))
            .Add("vh/ui/face/1.png", SampleArt.Face(1).Png())
            .ToArray();
        OnlyDocumented(valid, 6, bytes =>
        {
            var ui = new UiPack(new WdfArchive(new MemoryStream(bytes)), new HeadlessTextureFactory());
            // Each read has its own catch, so all four get their turn unless an
            // InvalidDataException ends the case. Icon is asked for 410029, which the index does
            // not list, so that path is covered as well.
            foreach (var read in new Action[] { () => ui.Icon(410029, 3), () => ui.GroundIcon(410020, 0), () => ui.Ui("face/1"), () => ui.Text("vh/icons.ini") })
            {
                try { read(); }
                catch (EndOfStreamException) { }
            }
        }, typeof(InvalidDataException), typeof(EndOfStreamException));
    }

    /// <summary>
    /// Twelve values for a 4 x 3 grid, with 300, too large for a byte, and -2, below zero, among
    /// them.
    /// </summary>
    [Fact]
    public void AltitudeGrids() => OnlyDocumented(AltitudeWriter.Write(4, 3, [0, 5, 5, 5, 300, 300, -2, 0, 0, 0, 9, 9]), 7,
        bytes => MapAltitude.Parse(bytes, "m", out _, out _), typeof(InvalidDataException));

    [Fact]
    public void TerrainNpcTablesAndFrames()
    {
        var table = Encoding.ASCII.GetBytes(TerrainNpcWriter.WriteTable([new TerrainNpcRow(42, 0, 0, -10, -20, 2, 2, 1, "10"), new TerrainNpcRow(43, 1, 1, 0, 0, 1)]));
        var looks = Encoding.ASCII.GetBytes(TerrainNpcWriter.WriteLooks([(42, 100, 1), (42, 20, 3)]));
        var frame = SampleArt.Banner(1).Png();
        var resources = new Dictionary<string, byte[]>();
        try
        {
            foreach (var (which, seed) in new[] { ("terrainnpc", 8), ("npcex", 9), (TerrainNpcWriter.FrameName(42, 0, 0), 10) })
            {
                var valid = which == "terrainnpc" ? table : which == "npcex" ? looks : frame;
                OnlyDocumented(valid, seed, bytes =>
                {
                    // The whole files go back first and the damaged one is written last; the other
                    // way round, the damage would be overwritten, and that of an earlier round
                    // could remain.
                    resources["terrainnpc"] = table;
                    resources["npcex"] = looks;
                    resources[TerrainNpcWriter.FrameName(42, 0, 0)] = frame;
                    resources[which] = bytes;
                    // The function looks in the dictionary when it is called, so it serves the
                    // bytes of the current case, and null for any other name.
                    PackagedResources.Configure(n => resources.GetValueOrDefault(n), new HeadlessTextureFactory());
                    TerrainNpc.Look(42, 50);
                    TerrainNpc.Blocks(42, 0, 0, -2, -1);
                }, typeof(FormatException));
            }
        }
        finally
        {
            // Runs even when a case fails, so the damaged resources do not stay configured for
            // later tests in the process.
            PackagedResources.Configure(_ => null, new HeadlessTextureFactory());
        }
    }
}
