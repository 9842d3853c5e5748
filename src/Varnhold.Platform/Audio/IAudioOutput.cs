using Varnhold.Platform.Runtime;

namespace Varnhold.Platform.Audio;

/// <summary>A sound ready to play: an effect made from samples, or a streamed music track.</summary>
public interface IAudioClip : IDisposable
{
    string Name { get; }

    float LengthSeconds { get; }

    bool IsMusic { get; }
}

/// <summary>One of the effect voices: plays one clip at a time, once.</summary>
public interface IAudioVoice
{
    /// <summary>Plays the effect clip from the start (cutting what the voice played before) at a volume 0..1.</summary>
    void Play(IAudioClip clip, float volume);

    void Stop();

    bool IsPlaying { get; }
}

/// <summary>The one music source: plays a streamed track once from the start.</summary>
public interface IMusicSource
{
    float Volume { get; set; }

    IAudioClip? Clip { get; }

    void Play(IAudioClip music);

    void Stop();

    bool IsPlaying { get; }
}

/// <summary>A music track being opened; a routine can yield it.</summary>
public sealed class MusicRequest : IRoutineWait
{
    internal MusicRequest(IAudioClip? clip, string error)
    {
        Clip = clip;
        Error = error;
    }

    public IAudioClip? Clip { get; }

    /// <summary>Why no clip came; "" on success.</summary>
    public string Error { get; }

    public bool IsDone => true; // files open at once; the wait keeps the callers' routine shape

    bool IRoutineWait.IsDone(FrameTime time) => true;
}

/// <summary>
/// Audio output: one music source and <see cref="VoiceCount"/> effect voices. <see cref="Tick"/> runs
/// once per frame to feed the music stream.
/// </summary>
public interface IAudioOutput : IDisposable
{
    const int VoiceCount = 10;

    /// <summary>True when nothing is heard (tests, machines without a sound device).</summary>
    bool IsSilent { get; }

    IReadOnlyList<IAudioVoice> Voices { get; }

    IMusicSource Music { get; }

    /// <summary>An effect clip from interleaved samples in -1..1.</summary>
    IAudioClip CreateClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate);

    /// <summary>Opens an Ogg Vorbis file as a streamed music clip.</summary>
    MusicRequest LoadMusic(string name, string path);

    void Tick();
}
