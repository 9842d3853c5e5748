using Varnhold.App.Audio;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Audio;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.Tests.App.Audio;

/// <summary>
/// A sound player on the silent output with its own frame clock, routines, preferences and cache
/// folder, and a sound pack built in memory. Each <see cref="Frame"/> runs one frame as the loop does.
/// </summary>
public sealed class AudioRig : IDisposable
{
    public static readonly string[] Effects = ["btnclick", "dlgopen", "dlgclose", "hit", "blade", "swing", "step", "equip", "error", "gethp", "burn"];

    public readonly FakeClock Clock = new(new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    public readonly FrameTime Time;
    public readonly RoutineRunner Routines;
    public readonly SilentAudioOutput Output = new();
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "vh-audio-" + Guid.NewGuid().ToString("N"));
    public readonly Preferences Prefs;
    public readonly GameAudio Audio;
    public readonly Varnhold.Core.TraceSink Trace = new();

    public AudioRig()
    {
        Time = new FrameTime(Clock);
        Time.BeginFrame();
        Routines = new RoutineRunner(Time);
        Directory.CreateDirectory(Folder);
        Prefs = new Preferences(Path.Combine(Folder, "prefs.json"));
        Audio = new GameAudio(Output, Routines, Prefs, Path.Combine(Folder, "cache"), Trace, Time);
    }

    public string CacheDir => Path.Combine(Folder, "cache");

    /// <summary>A pack with the index, every effect in <see cref="Effects"/> and the given music tracks.</summary>
    public static WdfArchive Pack(string index, params string[] tracks)
    {
        var w = new WdfWriter();
        w.Add(GameAudio.IndexPath, index);
        foreach (var name in Effects) w.Add("vh/sound/" + name + ".wav", WavWriter.Tone(400, 300, 0.01));
        w.Add("vh/sound/broken.wav", [1, 2, 3]);
        var ogg = File.ReadAllBytes(SampleSound.OggPath!);
        foreach (var t in tracks) w.Add("vh/music/" + t + ".ogg", ogg);
        return new WdfArchive(new MemoryStream(w.ToArray()));
    }

    public GameAudio Load(string index, params string[] tracks)
    {
        Audio.Load(Pack(index, tracks));
        return Audio;
    }

    /// <summary>One frame: clocks, routines, the player's step and its late step.</summary>
    public void Frame()
    {
        Clock.Advance(1.0 / 60);
        Time.BeginFrame();
        Routines.Tick();
        Audio.Tick();
        Audio.LateTick();
    }

    public List<string> Music => Output.Plays.Where(p => p.Voice < 0).Select(p => p.Clip).ToList();

    public List<(int Voice, string Clip)> Sounds => Output.Plays.Where(p => p.Voice >= 0).Select(p => (p.Voice, p.Clip)).ToList();

    /// <summary>Ends the playing track and runs frames until the next one starts (or a few frames pass).</summary>
    public void EndTrack()
    {
        Output.EndTrack();
        for (int i = 0; i < 4; i++) Frame();
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
