using System.Buffers.Binary;

namespace Varnhold.App.Audio;

/// <summary>Interleaved samples in -1..1 decoded from a WAV file.</summary>
public sealed record WavSound(float[] Samples, int Channels, int SampleRate)
{
    public int Frames => Samples.Length / Channels;
}

/// <summary>
/// Reads RIFF WAVE effects. Only what it can decode faithfully is accepted: PCM with 8-bit unsigned
/// or 16-bit signed samples and one or more channels. Anything else, and any chunk running past the
/// end of the file, gives none rather than noise.
/// </summary>
public static class WavDecoder
{
    const int HeaderSize = 44;

    public static WavSound? Decode(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < HeaderSize || !bytes[..4].SequenceEqual("RIFF"u8)) return null;
        int channels = 1, rate = 22050, bits = 16;
        int at = 12;
        while (at + 8 <= bytes.Length)
        {
            var id = bytes.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            int body = at + 8;
            if (id.SequenceEqual("data"u8))
            {
                int length = (int)Math.Min(size, bytes.Length - body);
                return Samples(bytes.Slice(body, length), channels, rate, bits);
            }
            if (body + size > bytes.Length) return null;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) return null;
                var fmt = bytes.Slice(body, 16);
                if (BinaryPrimitives.ReadUInt16LittleEndian(fmt) != 1) return null;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
            }
            at = (int)(body + size + (size & 1));
        }
        return null;
    }

    static WavSound? Samples(ReadOnlySpan<byte> data, int channels, int rate, int bits)
    {
        if (bits is not (8 or 16) || channels <= 0 || rate <= 0) return null;
        int width = bits / 8;
        int frames = data.Length / (channels * width);
        if (frames <= 0) return null;
        var samples = new float[frames * channels];
        if (bits == 8)
            for (int i = 0; i < samples.Length; i++)
                samples[i] = (data[i] - 128) / 128f;
        else
            for (int i = 0; i < samples.Length; i++)
                samples[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]) / 32768f;
        return new WavSound(samples, channels, rate);
    }
}
