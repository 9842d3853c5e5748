/*
 * Plays effects and music through raylib's audio device, which outputs share by a count: the first
 * opens it, the last closes it. CreateClip loads samples into a sound, and a voice plays that
 * sound through an alias of its own, so several voices can play one clip at once. Music goes
 * through a single player that Tick must keep feeding. Teardown runs from borrower to owner:
 * aliases, then sounds, then the device.
 */
using Raylib_cs;
using Varnhold.Core;

namespace Varnhold.Platform.Audio;

/// <summary>Audio on the sound device: effects as shared sample buffers played through aliases, music streamed from Ogg.</summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // The sound device is one per process, and its start and stop (the sound system's own
    // configuration reading among them) are not safe from two threads at once: every output
    // starts and stops it under one lock, and the device closes when the last output goes.
    private static readonly Lock DeviceGate = new();
    /// <summary>
    /// Outputs now holding the device; read and changed only under DeviceGate. Going from 0 to 1
    /// opens the device, and from 1 to 0 closes it.
    /// </summary>
    private static int _openOutputs;

    private readonly Voice[] _voices;
    private readonly MusicPlayer _music = new();
    /// <summary>
    /// Effect clips not yet disposed, so Dispose can unload them before the device closes. Music
    /// clips are not listed here.
    /// </summary>
    private readonly List<EffectClip> _clips = [];
    private bool _disposed;

    private RaylibAudioOutput()
    {
        _voices = Enumerable.Range(0, IAudioOutput.VoiceCount).Select(_ => new Voice()).ToArray();
    }

    /// <summary>Opens the sound device; null when there is none.</summary>
    public static RaylibAudioOutput? TryCreate()
    {
        lock (DeviceGate)
        {
            try
            {
                if (_openOutputs == 0)
                {
                    // Set before the device starts, so that its informational start-up messages
                    // are already filtered out.
                    Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                    Raylib.InitAudioDevice();
                }
                if (!Raylib.IsAudioDeviceReady()) return null; // a failed start leaves nothing to close
                // Counted only once the device is ready, so each output handed out matches exactly
                // one decrement in Dispose.
                _openOutputs++;
                return new RaylibAudioOutput();
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // A missing native library or entry point counts as having no device: the null
                // below makes AudioOutput.Create fall back to silent output.
                Log.Warning("AudioOutput: " + e.Message);
            }
        }
        return null;
    }

    public bool IsSilent => false;

    public IReadOnlyList<IAudioVoice> Voices => _voices;

    public IMusicSource Music => _music;

    public IAudioClip CreateClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        // Throws before anything native is allocated, and guarantees whole frames, so the
        // divisions by channels below are exact.
        AudioOutput.CheckClip(name, samples, channels, sampleRate);
        Sound sound;
        fixed (float* data = samples)
        {
            // SampleCount is in frames, not floats: 9600 floats in 2 channels make 4800 frames.
            var wave = new Wave { SampleCount = (uint)(samples.Length / channels), SampleRate = (uint)sampleRate, SampleSize = 32, Channels = (uint)channels, Data = data };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        // Frames divided by rate gives seconds: 4800 frames at 48000 Hz last 0.1 s. The float cast
        // keeps the fraction.
        var clip = new EffectClip(this, name, sound, samples.Length / channels / (float)sampleRate);
        _clips.Add(clip);
        return clip;
    }

    public MusicRequest LoadMusic(string name, string path)
    {
        if (!File.Exists(path)) return new MusicRequest(null, "Cannot open file " + path);
        var music = Raylib.LoadMusicStream(path);
        if (!Raylib.IsMusicValid(music)) return new MusicRequest(null, "Cannot decode " + path);
        // Without looping the track ends by itself and IsPlaying turns false. Music is a struct,
        // so this must be set before MusicClip takes its copy.
        music.Looping = false;
        return new MusicRequest(new MusicClip(name, music), "");
    }

    public void Tick() => _music.Update();

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices) v.Release();
        _music.Stop();
        // Iterates over a copy, because each clip's Dispose calls Forget, which removes it from
        // _clips.
        foreach (var c in _clips.ToArray()) c.Dispose();
        lock (DeviceGate)
        {
            if (--_openOutputs == 0) Raylib.CloseAudioDevice();
        }
    }

    private void Forget(EffectClip clip)
    {
        // Frees only the voices whose alias was made from this clip; the others play on.
        foreach (var v in _voices) if (v.Current == clip) v.Release();
        _clips.Remove(clip);
    }

    private sealed class EffectClip(RaylibAudioOutput owner, string name, Sound sound, float length) : IAudioClip
    {
        private bool _disposed;
        public Sound Sound => sound;
        public string Name => name;
        public float LengthSeconds => length;
        public bool IsMusic => false;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            owner.Forget(this); // aliases share the samples: they go first
            Raylib.UnloadSound(sound);
        }
    }

    private sealed class MusicClip(string name, Music music) : IAudioClip
    {
        private bool _disposed;
        public Music Stream => music;
        public string Name => name;
        public float LengthSeconds => Raylib.GetMusicTimeLength(music);
        public bool IsMusic => true;

        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Raylib.UnloadMusicStream(music);
        }
    }

    private sealed class Voice : IAudioVoice
    {
        private Sound _alias;
        private bool _hasAlias;

        public EffectClip? Current { get; private set; }

        public void Play(IAudioClip clip, float volume)
        {
            if (clip is not EffectClip effect) throw new ArgumentException("Play: a voice plays effect clips", nameof(clip));
            // Runs after the type check, so a wrong clip leaves the current sound playing. It also
            // keeps a voice to one alias at most.
            Release();
            _alias = Raylib.LoadSoundAlias(effect.Sound);
            _hasAlias = true;
            Current = effect;
            Raylib.SetSoundVolume(_alias, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(_alias);
        }

        public void Stop()
        {
            // The alias and Current stay until the next Play or Release; only the sound stops.
            if (_hasAlias) Raylib.StopSound(_alias);
        }

        public bool IsPlaying => _hasAlias && Raylib.IsSoundPlaying(_alias);

        public void Release()
        {
            if (!_hasAlias) return;
            Raylib.StopSound(_alias);
            Raylib.UnloadSoundAlias(_alias);
            _hasAlias = false;
            Current = null;
        }
    }

    private sealed class MusicPlayer : IMusicSource
    {
        /// <summary>
        /// Kept here rather than in the stream, so a volume set while no track is loaded still
        /// applies to the next one.
        /// </summary>
        private float _volume = 1;

        public float Volume
        {
            get => _volume;
            set
            {
                _volume = Math.Clamp(value, 0f, 1f);
                if (Clip is MusicClip m) Raylib.SetMusicVolume(m.Stream, _volume);
            }
        }

        public IAudioClip? Clip { get; private set; }

        public void Play(IAudioClip music)
        {
            if (music is not MusicClip m) throw new ArgumentException("Play: the music source plays music clips", nameof(music));
            // Also covers replaying the current clip, which would otherwise carry on from its
            // position.
            Stop();
            Clip = m;
            Raylib.SetMusicVolume(m.Stream, _volume);
            Raylib.PlayMusicStream(m.Stream); // after a stop it starts from the beginning
        }

        public void Stop()
        {
            if (Clip is MusicClip m) Raylib.StopMusicStream(m.Stream);
        }

        public bool IsPlaying => Clip is MusicClip m && Raylib.IsMusicStreamPlaying(m.Stream);

        public void Update()
        {
            // Refills the stream's buffers; with frames too far apart the music would stutter. A
            // stopped or finished track is skipped.
            if (Clip is MusicClip m && Raylib.IsMusicStreamPlaying(m.Stream)) Raylib.UpdateMusicStream(m.Stream);
        }
    }
}
