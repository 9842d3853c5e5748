/*
 * Checks WavDecoder against small WAV files built in memory by WavWriter, some of them then
 * changed byte by byte. Readable files must give float samples together with channels, rate and
 * frame count. Malformed ones must give null, and no input may throw.
 */
using System.Buffers.Binary;
using Varnhold.App.Audio;
using Varnhold.Packs;

namespace Varnhold.Tests.App.Audio;

public sealed class WavDecoderTests
{
    [Fact]
    public void Sixteen_bit_stereo_keeps_values_and_interleaving()
    {
        // Each value is divided by 32768, so short.MinValue gives exactly -1 and 32767 stays just
        // below 1. Six values in two channels make three frames.
        var wav = WavDecoder.Decode(WavWriter.Pcm16([0, short.MinValue, 16384, -16384, 32767, 1], 2, 44100))!;
        Assert.Equal(2, wav.Channels);
        Assert.Equal(44100, wav.SampleRate);
        Assert.Equal(3, wav.Frames);
        Assert.Equal([0f, -1f, 0.5f, -0.5f, 32767 / 32768f, 1 / 32768f], wav.Samples);
    }

    [Fact]
    public void Eight_bit_samples_are_unsigned()
    {
        // Silence is 128, and the result is (value - 128) / 128: 0 gives -1, 192 gives 0.5 and 255
        // gives 127/128.
        var wav = WavDecoder.Decode(WavWriter.Write([128, 0, 255, 192], 1, 8000, 8))!;
        Assert.Equal([0f, -1f, 127 / 128f, 0.5f], wav.Samples);
        Assert.Equal(8000, wav.SampleRate);
    }

    [Fact]
    public void Other_chunks_are_skipped_with_their_padding_and_a_short_data_chunk_is_cut_to_the_file()
    {
        var plain = WavWriter.Pcm16([100, 200, 300], 1, 22050);
        // Insert an odd-sized "LIST" chunk (padded to even) between "fmt " and "data".
        var list = new byte[8 + 3 + 1];
        "LIST"u8.CopyTo(list);
        // The size field says 3 although four bytes follow, because the padding byte is not
        // counted. A reader that skipped only three would look for the next chunk one byte too
        // early.
        BinaryPrimitives.WriteUInt32LittleEndian(list.AsSpan(4), 3);
        // The RIFF header takes 12 bytes and the "fmt " chunk 8 + 16, so the data chunk begins at
        // 36.
        var bytes = plain[..36].Concat(list).Concat(plain[36..]).ToArray();
        // The data chunk claims more bytes than the file holds.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(36 + list.Length + 4), 1000);
        var wav = WavDecoder.Decode(bytes)!;
        Assert.Equal([100 / 32768f, 200 / 32768f, 300 / 32768f], wav.Samples);
    }

    [Fact]
    public void Data_before_any_format_uses_the_defaults()
    {
        var bytes = WavWriter.Pcm16([1000, 2000, 3000, 4000], 2, 48000);
        // Rename "fmt " so it is skipped: one channel, 22050 Hz, 16 bits remain.
        "junk"u8.CopyTo(bytes.AsSpan(12));
        // The file was written as stereo at 48000 Hz. Read as mono, its four values are four
        // frames instead of two.
        var wav = WavDecoder.Decode(bytes)!;
        Assert.Equal((1, 22050, 4), (wav.Channels, wav.SampleRate, wav.Frames));
    }

    public static TheoryData<string, byte[]> Malformed()
    {
        var good = WavWriter.Pcm16([1, 2, 3, 4], 1, 22050);
        // Works on a clone, so one case's change does not reach the next.
        byte[] With(Action<byte[]> change)
        {
            var b = (byte[])good.Clone();
            change(b);
            return b;
        }
        // Offset 16 holds the size of the "fmt " chunk: 0x7FFFFFF0 plus the 20 bytes before its
        // content exceeds int.MaxValue, and 14 is less than the 16 bytes a PCM format needs. The
        // bytes appended to the two short-data cases lie after the data chunk and must not be
        // taken as samples.
        return new TheoryData<string, byte[]>
        {
            { "shorter than a header", good[..43] },
            { "not RIFF", With(b => "RIFX"u8.CopyTo(b)) },
            { "float format", WavWriter.Write(new byte[16], 1, 22050, 32, format: 3) },
            { "24-bit PCM", WavWriter.Write(new byte[12], 1, 22050, 24) },
            { "32-bit PCM", WavWriter.Write(new byte[16], 1, 22050, 32) },
            { "4-bit PCM", WavWriter.Write(new byte[16], 1, 22050, 4) },
            { "12-bit PCM", WavWriter.Write(new byte[16], 1, 22050, 12) },
            { "no channels", WavWriter.Write(new byte[16], 0, 22050, 16) },
            { "no sample rate", WavWriter.Write(new byte[16], 1, 0, 16) },
            { "no data chunk", With(b => "nota"u8.CopyTo(b.AsSpan(36))) },
            { "empty data", WavWriter.Write([], 1, 22050, 16).Concat(new byte[4]).ToArray() },
            { "less than one stereo frame", WavWriter.Write([1, 2], 2, 22050, 16).Concat(new byte[2]).ToArray() },
            { "chunk past the end", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 0x7FFFFFF0)) },
            { "format chunk too small", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 14)) },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_or_undecodable_files_give_none(string why, byte[] bytes) =>
        Assert.True(WavDecoder.Decode(bytes) == null, why);

    [Fact]
    public void Random_bytes_never_throw()
    {
        // The fixed seed repeats the same sequence in each run, so a failure can be reproduced.
        var random = new Random(7);
        var good = WavWriter.Pcm16(new short[64], 2, 22050);
        for (int i = 0; i < 2000; i++)
        {
            var b = (byte[])good.Clone();
            // The first four bytes stay untouched, so "RIFF" survives and the damage reaches the
            // chunk reading. The random length below also cuts the file anywhere, from empty to
            // whole.
            for (int k = 0; k < 4; k++) b[random.Next(4, b.Length)] = (byte)random.Next(256);
            _ = WavDecoder.Decode(b.AsSpan(0, random.Next(0, b.Length + 1)));
        }
    }
}
