using Varnhold.Core;
using Varnhold.Platform.Runtime;

namespace Varnhold.Platform.Audio;

public static class AudioOutput
{
    /// <summary>
    /// The sound device when there is one, else the silent output; either way fed once per frame
    /// by the loop and released at teardown. VH_SILENT=1 asks for silence.
    /// </summary>
    public static IAudioOutput Create(FrameLoop loop)
    {
        IAudioOutput output = (Env.Flag("VH_SILENT") ? null : (IAudioOutput?)RaylibAudioOutput.TryCreate())
            ?? new SilentAudioOutput(() => loop.Time.RealtimeSinceStartup);
        if (output.IsSilent) Log.Info("AudioOutput: no sound device, running silent");
        loop.AddInputHook(output.Tick, int.MaxValue);
        loop.AddTeardownHook(output.Dispose);
        return output;
    }

    internal static void CheckClip(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), "CreateClip: bad channel count " + channels);
        if (sampleRate is < 1000 or > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "CreateClip: bad sample rate " + sampleRate);
        if (samples.Length == 0 || samples.Length % channels != 0) throw new ArgumentException("CreateClip: the samples are not whole frames", nameof(samples));
    }
}
