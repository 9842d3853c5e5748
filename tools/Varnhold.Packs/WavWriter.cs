using System.Buffers.Binary;

namespace Varnhold.Packs;

/// <summary>Writes RIFF WAVE files: a "fmt " chunk and a "data" chunk, sample bytes as given.</summary>
public static class WavWriter
{
    /// <summary>A file whose format chunk says what it is told, whatever the sample bytes are.</summary>
    public static byte[] Write(ReadOnlySpan<byte> data, int channels, int sampleRate, int bitsPerSample, ushort format = 1)
    {
        var bytes = new byte[44 + data.Length];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + data.Length));
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], format);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)sampleRate);
        int block = channels * Math.Max(bitsPerSample, 8) / 8;
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(sampleRate * block));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)block);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], (ushort)bitsPerSample);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)data.Length);
        data.CopyTo(s[44..]);
        return bytes;
    }

    /// <summary>16-bit signed samples, interleaved.</summary>
    public static byte[] Pcm16(ReadOnlySpan<short> samples, int channels, int sampleRate)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), samples[i]);
        return Write(data, channels, sampleRate, 16);
    }

    /// <summary>A mono tone of <paramref name="seconds"/> that sweeps from one pitch to another and fades out.</summary>
    public static byte[] Tone(double fromHz, double toHz, double seconds, int sampleRate = 22050, double loudness = 0.4)
    {
        int n = Math.Max(1, (int)(seconds * sampleRate));
        var samples = new short[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)n;
            phase += 2 * Math.PI * (fromHz + (toHz - fromHz) * t) / sampleRate;
            double envelope = Math.Min(1, i / (0.005 * sampleRate)) * (1 - t);
            samples[i] = (short)(Math.Sin(phase) * envelope * loudness * short.MaxValue);
        }
        return Pcm16(samples, 1, sampleRate);
    }
}
