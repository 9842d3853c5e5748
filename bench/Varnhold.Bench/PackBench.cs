/*
 * Measures the map pack's cost from opening it down to hashing one path. Setup writes the sample
 * pack to a temporary folder and keeps one archive open, whose paths and grid bytes the read,
 * decode and hash benchmarks share. Opening is timed on a separate archive over the same file.
 */
using BenchmarkDotNet.Attributes;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;

namespace Varnhold.Bench;

/// <summary>Opening the sample map pack, reading entries by path, decoding a grid, and the path hash.</summary>
[MemoryDiagnoser]
public class PackBench
{
    private const int Reads = 10_000;
    private string _dir = "";
    private string _packPath = "";
    private WdfArchive _wdf = null!;
    private string[] _paths = [];
    private byte[] _grid = [];

    [GlobalSetup]
    public void Setup()
    {
        // The process id keeps benchmark processes running at the same time out of each other's
        // folder.
        _dir = Path.Combine(Path.GetTempPath(), "vh-bench-" + Environment.ProcessId);
        _packPath = Path.Combine(_dir, "vh-maps.wdf");
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(_packPath, SampleMaps.Build());
        _wdf = WdfArchive.Open(_packPath);
        var plan = SampleMaps.ZivaRovu;
        // Small entries (grid, portals, covers) and whole pieces, in the mix a map change reads.
        var paths = new List<string> { "vh/maps.ini" };
        foreach (var p in SampleMaps.Plans)
            paths.AddRange(["vh/map/" + p.Name + ".grid", "vh/map/" + p.Name + ".portals", "vh/map/" + p.Name + ".covers"]);
        // Numbers start at 1 and stop below the product, so a 4 by 3 plan adds 1.jpg to 11.jpg.
        for (int i = 1; i < plan.PiecesW * plan.PiecesH; i++) paths.Add("vh/map/" + plan.Name + "/" + i + ".jpg");
        // Drops paths the pack lacks, because ReadByPath dereferences each result without a null
        // check.
        _paths = paths.Where(p => _wdf.Read(p) != null).ToArray();
        _grid = _wdf.Read("vh/map/" + plan.Name + ".grid")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closed before the delete, since an open file can block removing its folder.
        _wdf.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Benchmark]
    public int OpenPack()
    {
        using var wdf = WdfArchive.Open(_packPath);
        return new MapPack(wdf, new HeadlessTextureFactory()).Map(SampleMaps.ZivaRovuId)!.Width;
    }

    [Benchmark(OperationsPerInvoke = Reads)]
    public long ReadByPath()
    {
        long total = 0;
        // The modulo cycles through the paths, so the list must not be empty.
        for (int i = 0; i < Reads; i++) total += _wdf.Read(_paths[i % _paths.Length])!.Length;
        return total;
    }

    /// <summary>An 8-byte entry: what is allocated beyond its 32-byte array is the lookup's own cost.</summary>
    [Benchmark(OperationsPerInvoke = Reads)]
    public long ReadSmallByPath()
    {
        long total = 0;
        // Built once outside the loop, so its allocation is spread over 10,000 reads.
        string path = "vh/map/" + SampleMaps.ZivaRovu.Name + ".portals";
        for (int i = 0; i < Reads; i++) total += _wdf.Read(path)!.Length;
        return total;
    }

    /// <summary>
    /// The grid entry was already read in setup, so that read is not timed here.
    /// </summary>
    [Benchmark]
    public int DecodeGrid() => new GameMapData(_wdf, SampleMaps.ZivaRovu.Name, _grid, new HeadlessTextureFactory()).Covers.Count;

    [Benchmark(OperationsPerInvoke = Reads)]
    public uint PathHashUid()
    {
        uint x = 0;
        // Folding each hash into the returned value keeps the calls from being optimised away.
        for (int i = 0; i < Reads; i++) x ^= PathHash.Uid(_paths[i % _paths.Length]);
        return x;
    }
}
