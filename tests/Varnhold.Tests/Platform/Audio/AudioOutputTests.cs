/*
 * Tests the audio layer mostly through SilentAudioOutput, which plays nothing but keeps voices,
 * time and a record of plays. Tone supplies the samples, CreateClip turns them into a clip, and a
 * voice plays it. The last test instead takes whatever output AudioOutput.Create gives for a loop
 * and runs frames to feed it.
 */
using Varnhold.Platform.Audio;
using Varnhold.Platform.Runtime;
using Varnhold.Tests.Platform.Runtime;

namespace Varnhold.Tests.Platform.Audio;

public class AudioOutputTests
{
    /// <summary>
    /// One sample per frame, so the result is only right for clips created with one channel.
    /// </summary>
    private static float[] Tone(int frames) => Enumerable.Range(0, frames).Select(i => MathF.Sin(i * 0.1f) * 0.5f).ToArray();

    [Fact]
    public void Silent_voices_keep_time_on_the_clock_and_record_their_plays()
    {
        // The output reads this variable through the lambda, so assigning to it moves the clock
        // without any waiting.
        double now = 0;
        var output = new SilentAudioOutput(() => now);
        var clip = output.CreateClip("btnclick", Tone(11025), 1, 22050); // half a second
        Assert.Equal(0.5f, clip.LengthSeconds, 4);
        Assert.Equal(IAudioOutput.VoiceCount, output.Voices.Count);
        output.Voices[3].Play(clip, 0.8f);
        Assert.True(output.Voices[3].IsPlaying);
        // Past the clip's half second, so the voice counts as finished. The record still holds the
        // play.
        now = 0.6;
        Assert.False(output.Voices[3].IsPlaying);
        Assert.Equal([(3, "btnclick", 0.8f)], output.Plays);
    }

    [Fact]
    public void The_play_record_keeps_the_latest_plays_and_a_steady_play_allocates_nothing()
    {
        var output = new SilentAudioOutput();
        var clip = output.CreateClip("hit", Tone(2205), 1, 22050);
        // The volume carries the number of the play. After ten plays too many, the oldest one kept
        // is number 10, on voice 10 % 4 = 2.
        for (int i = 0; i < SilentAudioOutput.PlaysKept + 10; i++) output.Voices[i % 4].Play(clip, i / 1000f);
        Assert.Equal(SilentAudioOutput.PlaysKept, output.Plays.Count);
        Assert.Equal((2, "hit", 10 / 1000f), output.Plays[0]); // the ten oldest went
        Assert.Equal(((SilentAudioOutput.PlaysKept + 9) % 4, "hit", (SilentAudioOutput.PlaysKept + 9) / 1000f), output.Plays[^1]);
        // The record is full by now, so this measures plays that must replace an old entry without
        // allocating.
        Assert.Equal(0, SteadyAllocations.Bytes(4 * SilentAudioOutput.PlaysKept, i => output.Voices[i % 4].Play(clip, 0.5f)));
    }

    [Theory]
    [InlineData(0, 22050, 10)]   // no channels
    [InlineData(2, 22050, 11)]   // not whole stereo frames
    [InlineData(1, 10, 10)]      // absurd rate
    public void Bad_sample_layouts_are_refused(int channels, int rate, int samples)
    {
        var output = new SilentAudioOutput();
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        Assert.ThrowsAny<ArgumentException>(() => output.CreateClip("x", new float[samples], channels, rate));
    }

    [Fact]
    public void Music_requests_fail_with_a_reason_for_missing_and_non_ogg_files()
    {
        var output = new SilentAudioOutput();
        // Failure comes back as a null clip with an error text, not as an exception.
        var missing = output.LoadMusic("login", Path.Combine(Path.GetTempPath(), "vh-no-such-track.ogg"));
        Assert.Null(missing.Clip);
        Assert.StartsWith("Cannot open file", missing.Error);
        var path = Path.GetTempFileName();
        File.WriteAllBytes(path, [(byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0]);
        var wrong = output.LoadMusic("login", path);
        // Deleted before the assertions, so a failing one leaves no file behind.
        File.Delete(path);
        Assert.Null(wrong.Clip);
        Assert.StartsWith("Not an Ogg Vorbis file", wrong.Error);
    }

    [Fact]
    public void The_loop_gets_a_working_output_with_or_without_a_sound_device()
    {
        var (loop, _, _) = TestLoop.Create();
        var output = AudioOutput.Create(loop);
        try
        {
            var clip = output.CreateClip("hit", Tone(2205), 1, 22050);
            output.Voices[0].Play(clip, 0.1f);
            loop.RunFrames(2); // the loop feeds the output
            Assert.Equal(IAudioOutput.VoiceCount, output.Voices.Count);
            Assert.False(output.Music.IsPlaying);
        }
        finally { loop.Shutdown(); } // releases the device
    }
}
