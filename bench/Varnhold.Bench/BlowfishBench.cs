/*
 * Times three in-place passes over one random buffer, which Setup fills before keying both ciphers
 * with the same key and IV. No benchmark restores the buffer, so each call works on the bytes the
 * previous one left.
 */
using BenchmarkDotNet.Attributes;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Parameters;
using Varnhold.Net.Connection;

namespace Varnhold.Bench;

/// <summary>CFB64 throughput of the connection's Blowfish beside BouncyCastle's, on one stream per run.</summary>
[MemoryDiagnoser]
public class BlowfishBench
{
    private static readonly byte[] Key = "Kw82hPz5mQ0vXe3J"u8.ToArray();
    private static readonly byte[] Iv = [1, 2, 3, 4, 5, 6, 7, 8];

    private byte[] _buffer = [];
    private BlowfishCipher _ours = null!;
    private CfbBlockCipher _theirs = null!;

    [Params(4096, 65536)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        _buffer = new byte[Size];
        new Random(1).NextBytes(_buffer);
        _ours = new BlowfishCipher(Key);
        _ours.SetIVs(Iv, Iv);
        // The 64 is the feedback width in bits, so this cipher takes 8 bytes a call.
        _theirs = new CfbBlockCipher(new BlowfishEngine(), 64);
        _theirs.Init(true, new ParametersWithIV(new KeyParameter(Key), Iv));
    }

    [Benchmark(Baseline = true)]
    public void BouncyCastle()
    {
        var b = _buffer;
        // Both sizes are multiples of 8, so no partial block is left: 4096 bytes take 512 calls.
        for (int o = 0; o < b.Length; o += 8) _theirs.ProcessBlock(b, o, b, o);
    }

    [Benchmark]
    public void Varnhold() => _ours.Encrypt(_buffer, _buffer);

    [Benchmark]
    public void VarnholdDecrypt() => _ours.Decrypt(_buffer, _buffer);
}
