/*
 * Builds the sample sound pack in memory and checks that its index parses, that every effect named
 * by the index or by the fixed GameAudio names decodes, and that the login track is an Ogg file.
 */
using Varnhold.App.Audio;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;

namespace Varnhold.Tests.App.Audio;

public sealed class SampleSoundTests
{
    [Fact]
    public void The_sample_sound_pack_decodes_whole()
    {
        using var pack = new WdfArchive(new MemoryStream(SampleSound.Build()));
        var index = SoundIndex.Parse(System.Text.Encoding.ASCII.GetString(pack.Read(GameAudio.IndexPath)!));
        Assert.Equal([SampleSound.Track], index.Login!.Tracks);
        Assert.Single(index.Regions);
        var names = index.Hits.Values.Concat(index.Swings.Values).Concat(index.Actions.Values).Concat(index.Media.Values)
            .Concat([GameAudio.ClickEffect, GameAudio.OpenEffect, GameAudio.CloseEffect, GameAudio.Equip, GameAudio.Refused]);
        foreach (var name in names.Distinct())
        {
            var wav = WavDecoder.Decode(pack.Read("vh/sound/" + name + ".wav"));
            // The pattern also fails on null, so a missing or undecodable effect is reported by
            // its name instead of throwing.
            Assert.True(wav is { Channels: 1, SampleRate: 22050, Frames: > 0 }, "effect " + name);
        }
        var ogg = pack.Read("vh/music/" + SampleSound.Track + ".ogg")!;
        Assert.Equal("OggS"u8.ToArray(), ogg[..4]);
    }
}
