using BenchmarkDotNet.Attributes;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;

namespace Varnhold.Bench;

/// <summary>Decoding 1024 x 1024 DXT1 and DXT5 textures, and parsing the sample body's model file.</summary>
[MemoryDiagnoser]
public class ModelBench
{
    private const int Side = 1024;
    private byte[] _dxt1 = [];
    private byte[] _dxt5 = [];
    private byte[] _body = [];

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
    }

    /// <summary>Megapixels per second = 1.048576 / the mean in seconds.</summary>
    [Benchmark]
    public int DecodeDxt1() => Dds.Decode(_dxt1)!.Width;

    [Benchmark]
    public int DecodeDxt5() => Dds.Decode(_dxt5)!.Width;

    [Benchmark]
    public int ParseSampleBody() => Q9File.Parse(_body).Parts.Count;
}
