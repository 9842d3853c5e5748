using BenchmarkDotNet.Attributes;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;

namespace Varnhold.Bench;

/// <summary>
/// Decoding 1024 x 1024 DXT1 and DXT5 textures, parsing the sample body's model file, and DDS
/// files whose header states far more pixels than their data holds (a bare 128-byte header
/// stating 8192 x 8192, compressed and uncompressed, and 4096 x 4096 over 1 KB of blocks), and
/// opening a model pack whose index is the sample index repeated 2,000 times (51 MB).
/// </summary>
[MemoryDiagnoser]
public class ModelBench
{
    private const int Side = 1024;
    private byte[] _dxt1 = [];
    private byte[] _dxt5 = [];
    private byte[] _body = [];
    private byte[] _bareDxt1 = [];
    private byte[] _bareRaw = [];
    private byte[] _kilobyte = [];
    private byte[] _repeatedIndexPack = [];

    [GlobalSetup]
    public void Setup()
    {
        // Varied art, so every block takes the decoder's general path.
        var picture = new PixelBuffer(Side, Side);
        for (int y = 0; y < Side; y++)
            for (int x = 0; x < Side; x++)
                picture.Set(x, y, (byte)(x * 7 ^ y), (byte)(y * 3 + x / 5), (byte)(x ^ y * 11), (byte)((x + y) * 5));
        _dxt1 = DdsWriter.Compressed(picture, DdsWriter.Compression.Dxt1);
        _dxt5 = DdsWriter.Compressed(picture, DdsWriter.Compression.Dxt5);
        _body = SampleBodies.BodyFile(false, SampleBodies.Dress.Armour, Q9Writer.VertexForm.Long, phy4: true);
        _bareDxt1 = DdsWriter.Header(8192, 8192, DdsWriter.FourCcFormat, "DXT1", 0, default);
        _bareRaw = DdsWriter.Header(8192, 8192, DdsWriter.RgbFormat | DdsWriter.AlphaPixels, "", 32, DdsWriter.Masks.Argb8888);
        using (var sample = new WdfArchive(new MemoryStream(SampleModels.Build())))
        {
            var index = sample.Read(ModelIndex.IndexPath)!;
            var repeated = new byte[index.Length * 2000];
            for (int i = 0; i < 2000; i++) index.CopyTo(repeated, i * index.Length);
            _repeatedIndexPack = new WdfWriter().Add(ModelIndex.IndexPath, repeated).ToArray();
        }
        _kilobyte = [.. DdsWriter.Header(4096, 4096, DdsWriter.FourCcFormat, "DXT1", 0, default), .. new byte[1024 - Dds.HeaderSize]];
    }

    /// <summary>Megapixels per second = 1.048576 / the mean in seconds.</summary>
    [Benchmark]
    public int DecodeDxt1() => Dds.Decode(_dxt1)!.Width;

    [Benchmark]
    public int DecodeDxt5() => Dds.Decode(_dxt5)!.Width;

    [Benchmark]
    public int BareHeader8192Dxt1() => Dds.Decode(_bareDxt1)?.Width ?? 0;

    [Benchmark]
    public int BareHeader8192Uncompressed() => Dds.Decode(_bareRaw)?.Width ?? 0;

    [Benchmark]
    public int Header4096OverOneKilobyte() => Dds.Decode(_kilobyte)?.Width ?? 0;

    /// <summary>1 when the pack opens, 0 when it is refused.</summary>
    [Benchmark]
    public int OpenPackWithRepeatedIndex()
    {
        try
        {
            _ = new ModelPack(new WdfArchive(new MemoryStream(_repeatedIndexPack)), new HeadlessTextureFactory());
            return 1;
        }
        catch (InvalidDataException)
        {
            return 0;
        }
    }

    [Benchmark]
    public int ParseSampleBody() => Q9File.Parse(_body).Parts.Count;
}
