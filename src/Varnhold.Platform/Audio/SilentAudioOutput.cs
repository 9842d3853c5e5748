using Raylib_cs;

namespace Varnhold.Platform.Audio;

/// <summary>
/// Audio output that plays nothing but keeps time: a clip counts as playing for its length on
/// the given clock (or until stopped, without one). Records the last plays for tests; the record
/// stops growing there, so a long run without a sound device holds no more and allocates nothing per play.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Func<double>? _clock;
    private readonly SilentVoice[] _voices;

    public SilentAudioOutput(Func<double>? clock = null)
    {
        _clock = clock;
        _voices = Enumerable.Range(0, IAudioOutput.VoiceCount).Select(i => new SilentVoice(this, i)).ToArray();
        Music = new SilentMusic(this);
    }

    public bool IsSilent => true;

    public IReadOnlyList<IAudioVoice> Voices => _voices;

    public IMusicSource Music { get; }

    /// <summary>How many of the latest plays <see cref="Plays"/> keeps.</summary>
    public const int PlaysKept = 256;

    /// <summary>The latest plays in order (at most <see cref="PlaysKept"/>): the voice index (-1 for music), the clip's name and the volume.</summary>
    public List<(int Voice, string Clip, float Volume)> Plays { get; } = new(PlaysKept);

    public IAudioClip CreateClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        AudioOutput.CheckClip(name, samples, channels, sampleRate);
        return new Clip(name, samples.Length / channels / (float)sampleRate, false);
    }

    /// <summary>Decodes the file once to know it is Ogg Vorbis and how long it is.</summary>
    public unsafe MusicRequest LoadMusic(string name, string path)
    {
        if (!File.Exists(path)) return new MusicRequest(null, "Cannot open file " + path);
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 4 || bytes[0] != 'O' || bytes[1] != 'g' || bytes[2] != 'g' || bytes[3] != 'S')
            return new MusicRequest(null, "Not an Ogg Vorbis file: " + path);
        var wave = Raylib.LoadWaveFromMemory(".ogg", bytes);
        try
        {
            if (wave.Data == null || wave.SampleCount == 0 || wave.SampleRate == 0)
                return new MusicRequest(null, "Cannot decode " + path);
            return new MusicRequest(new Clip(name, wave.SampleCount / (float)wave.SampleRate, true), "");
        }
        finally { Raylib.UnloadWave(wave); }
    }

    /// <summary>Ends the playing music track at once, as if it had reached its end (tests).</summary>
    public void EndTrack() => ((SilentMusic)Music).End();

    public void Tick() { }

    public void Dispose() { }

    private double Now => _clock?.Invoke() ?? 0;

    private void Record(int voice, string clip, float volume)
    {
        if (Plays.Count >= PlaysKept) Plays.RemoveAt(0);
        Plays.Add((voice, clip, volume));
    }

    private bool Running(double start, IAudioClip? clip, bool ended) =>
        clip != null && !ended && (_clock == null || Now < start + clip.LengthSeconds);

    private sealed class Clip(string name, float length, bool music) : IAudioClip
    {
        public string Name => name;
        public float LengthSeconds => length;
        public bool IsMusic => music;
        public void Dispose() { }
    }

    private sealed class SilentVoice(SilentAudioOutput owner, int index) : IAudioVoice
    {
        private IAudioClip? _clip;
        private double _start;
        private bool _stopped;

        public void Play(IAudioClip clip, float volume)
        {
            if (clip.IsMusic) throw new ArgumentException("Play: a voice plays effect clips", nameof(clip));
            _clip = clip;
            _start = owner.Now;
            _stopped = false;
            owner.Record(index, clip.Name, volume);
        }

        public void Stop() => _stopped = true;

        public bool IsPlaying => owner.Running(_start, _clip, _stopped);
    }

    private sealed class SilentMusic(SilentAudioOutput owner) : IMusicSource
    {
        private double _start;
        private bool _stopped = true;

        public float Volume { get; set; } = 1;

        public IAudioClip? Clip { get; private set; }

        public void Play(IAudioClip music)
        {
            if (!music.IsMusic) throw new ArgumentException("Play: the music source plays music clips", nameof(music));
            Clip = music;
            _start = owner.Now;
            _stopped = false;
            owner.Record(-1, music.Name, Volume);
        }

        public void Stop() => _stopped = true;

        public void End() => _stopped = true;

        public bool IsPlaying => owner.Running(_start, Clip, _stopped);
    }
}
