using System.Collections;
using System.Globalization;
using Varnhold.App.Services;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Platform.Audio;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.App.Audio;

/// <summary>
/// The one sound player. Effects come from the sound pack and play on ten voices in turn; music
/// plays on one source, chosen by the region of the map the hero stands in (or the login music),
/// each track copied once from the pack to the cache folder and streamed from there. Until the pack
/// is loaded every call is silent. It also records the frames of button clicks and window sounds
/// so that a click in a frame that opened or closed a window stays silent.
/// </summary>
public sealed partial class GameAudio : IGameSound
{
    public const string FileName = "vh-sound.wdf";
    public const string IndexPath = "vh/sound.ini";
    public const string SoundKey = "set.sound";
    public const string MusicKey = "set.music";
    public const float DefaultVolume = 0.8f;
    public const int Voices = 10;

    public const string ClickEffect = "btnclick";
    public const string OpenEffect = "dlgopen";
    public const string CloseEffect = "dlgclose";
    public const string FatalStrikeHit = "koattack";
    public const string FatalStrikeEnd = "koend";
    public const string KoFlash = "koflash";
    public const string LevelUp = "levelup";
    public const string Equip = "equip";
    public const string Unequip = "unequip";
    public const string AddPoint = "addpoint";
    public const string Repair = "fix";
    public const string Sell = "sell";
    public const string Refused = "error";

    /// <summary>A music area: the cells X &lt;= x &lt; X + Cx, Y &lt;= y &lt; Y + Cy of one map (all bits set: the login music).</summary>
    public sealed class Region(uint map, int x, int y, int cx, int cy, string? title, string[] tracks, float volume)
    {
        public uint Map { get; } = map;
        public int X { get; } = x;
        public int Y { get; } = y;
        public int Cx { get; } = cx;
        public int Cy { get; } = cy;
        public string? Title { get; } = title;
        public string[] Tracks { get; } = tracks;
        public float Volume { get; } = volume;

        public bool Contains(int x, int y) => x >= X && x < X + Cx && y >= Y && y < Y + Cy;

        // Compared every frame in the world, so joined once.
        public string TrackList { get; } = string.Join(",", tracks);
    }

    /// <summary>The index into a skill's four sound names.</summary>
    public enum SkillPhase { Intone = 0, Sender = 1, Target = 2, Ground = 3 }

    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    readonly IAudioOutput? _output;
    readonly RoutineRunner? _routines;
    readonly Preferences? _prefs;
    readonly string? _cacheDir;
    readonly TraceSink _trace;
    readonly FrameTime? _time;
    readonly Dictionary<string, IAudioClip?> _clips = new(StringComparer.Ordinal);
    readonly Dictionary<string, IAudioClip?> _music = new(StringComparer.Ordinal);
    WdfArchive? _wdf;
    SoundIndex _index = new();
    int _nextVoice;
    Region? _region;
    bool _wantLogin;
    int _track = -1;
    int _loadingTracks; // loads in flight; a region change can start one while another finishes

    /// <summary>A player; without an output it only records click and window frames.</summary>
    /// <param name="output">Where sound goes (the platform's device, or the silent one in tests).</param>
    /// <param name="routines">Steps the pack opening and the track loading; the running loop's unless given.</param>
    /// <param name="prefs">Holds the two volume settings; without a store both stay at their default.</param>
    /// <param name="cacheDir">Where music tracks are copied before they stream; none keeps music off.</param>
    /// <param name="trace">Told of every effect asked for, the pack's counts and each track started; a sink of its own when none is given.</param>
    /// <param name="time">The frame clock whose frame numbers the click and window marks record; frame 0 without one.</param>
    public GameAudio(IAudioOutput? output = null, RoutineRunner? routines = null, Preferences? prefs = null, string? cacheDir = null, TraceSink? trace = null,
        FrameTime? time = null)
    {
        _time = time;
        _output = output;
        _routines = routines;
        _prefs = prefs;
        _cacheDir = cacheDir;
        _trace = trace ?? new TraceSink();
    }

    /// <summary>The app's sound player (the running program's services'); none until the root object has made one.</summary>
    public static GameAudio? Current => GameServices.Process?.Sound as GameAudio;

    /// <summary>Frame of the last button click; -1 before any.</summary>
    public long ClickFrame { get; private set; } = -1;

    /// <summary>Frame of the last window sound; -1 before any.</summary>
    public long DialogFrame { get; private set; } = -1;

    /// <summary>The last effect asked for, with its frame (heard or not).</summary>
    public (string Effect, long Frame)? LastEffect { get; private set; }

    /// <summary>Whether the app has the input focus; music moves on to the next track only while it has.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>The login music was asked for and the world has not overruled it yet.</summary>
    public bool WantsLoginMusic => _wantLogin;

    /// <summary>The sound pack is open.</summary>
    public bool IsLoaded => _wdf != null;

    public SoundIndex Index => _index;

    /// <summary>The region whose music plays; none while silent.</summary>
    public Region? CurrentRegion => _region;

    /// <summary>The index of the region track playing; -1 while the title (or the single login track) plays.</summary>
    public int Track => _track;

    /// <summary>
    /// Makes the app's sound player once: a persistent "GameAudio" object on the loop whose
    /// component steps the player every frame, and the pack opening. The sound goes to the given
    /// output (headless runs pass the silent one), else to the platform's device.
    /// </summary>
    public static GameAudio Create(GameServices services, FrameLoop loop, IAudioOutput? output = null)
    {
        if (services.Sound is GameAudio made) return made;
        var audio = new GameAudio(output ?? AudioOutput.Create(loop), loop.Routines, services.Prefs, new AppFolders().Temporary, services.Trace,
            services.Time);
        audio.Drive(loop);
        services.Sound = audio;
        audio.Open();
        return audio;
    }

    /// <summary>Starts opening the sound pack; a failure leaves the player silent for the run.</summary>
    public void Open() =>
        StartRoutine(PackFile.Open(FileName, Load, message => Log.Warning("GameAudio: Sound pack: " + message)));

    /// <summary>Takes the opened pack and reads its index.</summary>
    public void Load(WdfArchive archive)
    {
        _wdf = archive;
        var text = ReadText(IndexPath);
        if (text == null) return;
        _index = SoundIndex.Parse(text);
        if (_wantLogin) LoginMusic();
        _trace.Write($"sound pack: {_index.Regions.Count} music regions, {_index.Hits.Count} hit, {_index.Actions.Count} action, {_index.Skills.Count} skill sounds");
    }

    // ---- effects ----

    /// <summary>Plays one effect at the effects volume times scale on the next voice.</summary>
    public void Play(string? name, float scale)
    {
        if (string.IsNullOrEmpty(name) || name == "-") return;
        LastEffect = (name, Frame);
        if (_wdf == null || _output == null) return;
        float volume = Volume(SoundKey) * scale;
        if (volume <= 0) return;
        if (!_clips.TryGetValue(name, out var clip))
            _clips[name] = clip = DecodeEffect(name);
        _trace.Write($"sound {name}{(clip == null ? " MISSING" : "")} x{scale:0.0}");
        if (clip == null) return;
        _output.Voices[_nextVoice % _output.Voices.Count].Play(clip, volume);
        _nextVoice = (_nextVoice + 1) % Voices;
    }

    /// <summary>The hit of a weapon: its thousands, else its ten-thousands as a round key, else the bare-hand line.</summary>
    public void Hit(uint weaponType, float scale)
    {
        if (_index.Hits.TryGetValue((int)(weaponType / 1000), out var name)
            || _index.Hits.TryGetValue((int)(weaponType / 10000 * 10), out name)
            || _index.Hits.TryGetValue(0, out name))
            Play(name, scale);
    }

    /// <summary>The swing of a weapon for an attack action; action 0 is one of the three attacks at random.</summary>
    public void Swing(uint weaponType, float scale, int action)
    {
        if (action == 0) action = Dice.Next(401, 404);
        if (_index.Swings.TryGetValue(((int)(weaponType / 1000), action), out var name)
            || _index.Swings.TryGetValue((0, action), out name))
            Play(name, scale);
    }

    public void Action(int body, int action, float scale)
    {
        if (_index.Actions.TryGetValue((body, action), out var name)) Play(name, scale);
    }

    /// <summary>One phase of a skill; a level without its own line uses level 0's.</summary>
    public void Skill(int id, int level, SkillPhase phase, float scale)
    {
        if (_index.Skills.TryGetValue((id, level), out var names) || _index.Skills.TryGetValue((id, 0), out names))
            Play(names[(int)phase], scale);
    }

    /// <summary>Using an item; a potion the hero has no use for sounds refused.</summary>
    public void UseItem(uint type, int life, int maxLife, int mana, int maxMana)
    {
        int sort = ItemSort(type);
        if (sort is >= 1 and <= 8 or 14)
        {
            Play(Equip, 1);
            return;
        }
        if (!_index.Media.TryGetValue(type, out var name)) return;
        if (type is >= 1000000 and <= 1002999)
        {
            if (name == "gethp" && maxLife > 0 && life >= maxLife) name = Refused;
            else if (name == "getmp" && maxMana > 0 && mana >= maxMana) name = Refused;
        }
        Play(name, 1);
    }

    /// <summary>Marks this frame as a click frame; the late step plays one click for it.</summary>
    public void Click() => ClickFrame = Frame;

    /// <summary>A window opened or closed: its sound, and the click of this frame is dropped.</summary>
    public void Dialog(bool open)
    {
        DialogFrame = Frame;
        Play(open ? OpenEffect : CloseEffect, 1);
    }

    void IGameSound.Skill(int id, int level, int phase, float scale) => Skill(id, level, (SkillPhase)phase, scale);

    long Frame => _time?.FrameCount ?? 0;

    /// <summary>Effects decoded or found missing so far.</summary>
    internal int DecodedCount => _clips.Count;

    /// <summary>Random draws of the swing choice; tests seed their own.</summary>
    internal Random Dice { get; set; } = Random.Shared;

    // ---- per frame ----

    /// <summary>The per-frame step: the music volume follows the setting, and a finished track is followed by the next.</summary>
    public void Tick()
    {
        if (_output == null) return;
        var music = _output.Music;
        music.Volume = Volume(MusicKey) * (_region?.Volume ?? 1);
        if (_region == null || music.IsPlaying || _loadingTracks > 0 || !Focused) return;
        _track = (_track + 1) % _region.Tracks.Length;
        NextTrack(_region.Tracks[_track]);
    }

    /// <summary>The late step, after every other step of the frame: at most one click per frame, none in a frame with a window sound.</summary>
    public void LateTick()
    {
        long frame = Frame;
        if (ClickFrame == frame && DialogFrame != frame) Play(ClickEffect, 1);
    }

    // ---- music ----

    /// <summary>Asks for the login music; honoured once the index is read.</summary>
    public void LoginMusic()
    {
        _wantLogin = true;
        if (_wdf == null || _index.Login == null || _index.Login == _region) return;
        _region = _index.Login;
        _track = -1;
        NextTrack(_region.Tracks[0]);
    }

    /// <summary>Chooses the music for the hero's map and cell; called every frame in the world.</summary>
    public void Music(uint map, int x, int y)
    {
        if (_wdf == null) return;
        _wantLogin = false;
        Region? found = null;
        foreach (var r in _index.Regions)
            if (r.Map == map && r.Contains(x, y))
            {
                found = r;
                break;
            }
        if (found == null)
        {
            if (_region != null && _region.Map == map) return;
            _region = null;
            _output?.Music.Stop();
            return;
        }
        if (found == _region || (_region != null && found.TrackList == _region.TrackList)) return;
        _region = found;
        _track = -1;
        NextTrack(found.Title ?? found.Tracks[0]);
    }

    void NextTrack(string name)
    {
        if (_music.TryGetValue(name, out var clip)) PlayMusic(clip);
        else StartRoutine(LoadTrack(name));
    }

    IEnumerator LoadTrack(string name)
    {
        _loadingTracks++;
        var region = _region;
        try
        {
            var path = CacheFile(name);
            if (path == null) yield break;
            var request = RequestMusic(name, path);
            if (request == null)
            {
                _music[name] = null;
                yield break;
            }
            yield return request;
            var clip = request.Clip;
            if (clip == null) Log.Warning("GameAudio: Music " + name + ": " + request.Error);
            _music[name] = clip;
            if (_region == region) PlayMusic(clip);
        }
        finally
        {
            _loadingTracks--;
        }
    }

    /// <summary>
    /// The track's cache file, copied from the pack when missing; none when neither has it. A name
    /// that would lead out of the cache folder is refused and remembered as none.
    /// </summary>
    string? CacheFile(string name)
    {
        if (_cacheDir == null || _output == null) return null;
        var path = PackFile.Inside(_cacheDir, "music-" + name + ".ogg");
        if (path == null)
        {
            Log.Warning("GameAudio: refused music track name \"" + name + "\"");
            _music[name] = null;
            return null;
        }
        if (File.Exists(path)) return path;
        var bytes = ReadBytes("vh/music/" + name + ".ogg");
        if (bytes == null) return null;
        try
        {
            Directory.CreateDirectory(_cacheDir);
            var part = path + ".part";
            File.WriteAllBytes(part, bytes);
            File.Move(part, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("GameAudio: Music " + name + ": " + e.Message);
            return null;
        }
    }

    MusicRequest? RequestMusic(string name, string path)
    {
        try
        {
            return _output!.LoadMusic(name, path);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            Log.Warning("GameAudio: Music " + name + ": " + e.Message);
            return null;
        }
    }

    void PlayMusic(IAudioClip? clip)
    {
        if (clip == null || _output == null) return;
        _output.Music.Play(clip);
        _trace.Write($"music {clip.Name} {(int)clip.LengthSeconds}s");
    }

    // ---- helpers ----

    float Volume(string key) => Math.Clamp(_prefs?.GetFloat(key, DefaultVolume) ?? DefaultVolume, 0f, 1f);

    IAudioClip? DecodeEffect(string name)
    {
        var bytes = ReadBytes("vh/sound/" + name + ".wav");
        var wav = bytes == null ? null : WavDecoder.Decode(bytes);
        if (wav == null) return null;
        try
        {
            return _output!.CreateClip(name, wav.Samples, wav.Channels, wav.SampleRate);
        }
        catch (ArgumentException e)
        {
            Log.Warning("GameAudio: sound " + name + ": " + e.Message);
            return null;
        }
    }

    byte[]? ReadBytes(string path)
    {
        try
        {
            return _wdf?.Read(path);
        }
        catch (IOException e)
        {
            Log.Warning("GameAudio: " + path + ": " + e.Message);
            return null;
        }
    }

    string? ReadText(string path) =>
        ReadBytes(path) is { } bytes ? string.Create(bytes.Length, bytes, (span, b) =>
        {
            for (int i = 0; i < b.Length; i++) span[i] = b[i] < 128 ? (char)b[i] : '?';
        }) : null;

    void StartRoutine(IEnumerator routine)
    {
        if (_routines is { } runner) runner.Start(routine);
        else Log.Warning("GameAudio: no frame loop to run a routine");
    }

    /// <summary>The persistent "GameAudio" object that steps this player with the loop.</summary>
    internal void Drive(FrameLoop loop) => new SceneObject(loop.Scene, "GameAudio").AddComponent(new Driver(this));

    /// <summary>Steps the player with the frame loop; the window's focus (none while paused) gates the next track.</summary>
    sealed class Driver(GameAudio audio) : Component
    {
        protected override void Tick()
        {
            audio.Focused = Loop.Host.IsFocused && !Loop.IsPaused;
            audio.Tick();
        }

        protected override void LateTick() => audio.LateTick();

        // A paused loop may not step the player at all.
        protected override void OnPause(bool paused) => audio.Focused = !paused;
    }
}
