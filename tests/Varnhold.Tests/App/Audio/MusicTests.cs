/*
 * Checks which music track starts, when it stops and how loud it is as the hero moves through the
 * map regions of a sound index. Loaded gives the rig that index and its track names, Enter reports
 * a position and runs frames, and EndTrack finishes the playing track so that the next one is
 * chosen. The tests then compare _rig.Music, the tracks started so far in order, with the expected
 * list. xUnit builds a new instance for each test, so each has its own rig, released in Dispose.
 */
using Varnhold.App.Audio;
using Varnhold.Core;
using Varnhold.Tests.App.Ui;

namespace Varnhold.Tests.App.Audio;

public sealed class MusicTests : IDisposable
{
    /// <summary>
    /// Map 7 has three regions side by side, each 10 by 10: x 0-9 with a title, x 10-19 with the
    /// same a,b but no title ("-"), and x 20-29 with c. Maps 9 and 10 name tracks with a path in
    /// them, and map 11 begins with ghost, which Tracks does not hold.
    /// </summary>
    const string Index =
        "login intro 80\n" +
        "music 7 0 0 10 10 title a,b\n" +
        "music 7 10 0 10 10 - a,b\n" +
        "music 7 20 0 10 10 - c\n" +
        "music 9 0 0 10 10 - ../evil\n" +
        "music 10 0 0 10 10 - sub/evil\n" +
        "music 11 0 0 10 10 - ghost,a\n";

    static readonly string[] Tracks = ["intro", "title", "a", "b", "c"];

    readonly AudioRig _rig = new();
    GameAudio Audio => _rig.Audio;

    public void Dispose() => _rig.Dispose();

    GameAudio Loaded() => _rig.Load(Index, Tracks);

    void Enter(uint map, int x, int y)
    {
        Audio.Music(map, x, y);
        _rig.Frame();
        _rig.Frame();
    }

    [Fact]
    public void A_region_with_a_title_plays_it_then_cycles_its_tracks()
    {
        Loaded();
        // (1, 1) lies in the titled region: the title starts on entry, and the four ends give a,
        // b, a, b, so the title is not part of the cycle.
        Enter(7, 1, 1);
        for (int i = 0; i < 4; i++) _rig.EndTrack();
        Assert.Equal(["title", "a", "b", "a", "b"], _rig.Music);
        Assert.True(File.Exists(Path.Combine(_rig.CacheDir, "music-title.ogg")));
    }

    [Fact]
    public void A_region_without_a_title_plays_its_first_track_twice_at_the_start()
    {
        Loaded();
        Enter(7, 15, 1);
        // With no title the first track takes its place: a on entry, then the cycle a, b, a for
        // the three ends.
        for (int i = 0; i < 3; i++) _rig.EndTrack();
        Assert.Equal(["a", "a", "b", "a"], _rig.Music);
    }

    [Fact]
    public void The_next_track_waits_for_the_focus()
    {
        Loaded();
        Enter(7, 25, 1);
        Audio.Focused = false;
        // The track ends while the focus is away, so the list must stay at one entry until the
        // focus is back and frames have run.
        _rig.EndTrack();
        Assert.Equal(["c"], _rig.Music);
        Audio.Focused = true;
        _rig.Frame();
        _rig.Frame();
        Assert.Equal(["c", "c"], _rig.Music);
    }

    [Fact]
    public void The_loop_gives_the_window_focus_to_the_player()
    {
        var host = new Varnhold.Platform.Runtime.HeadlessHost();
        var loop = new Varnhold.Platform.Runtime.FrameLoop(host);
        Audio.Drive(loop);
        loop.Start();
        try
        {
            host.IsFocused = false;
            loop.RunFrames(1);
            Assert.False(Audio.Focused);
            host.IsFocused = true;
            loop.RunFrames(1);
            Assert.True(Audio.Focused);
            // The host still has the focus here, so the pause alone must clear Audio.Focused.
            loop.SetPaused(true);
            loop.RunFrames(1);
            Assert.False(Audio.Focused);
        }
        finally { loop.Shutdown(); }
    }

    [Fact]
    public void Same_tracks_and_leaving_regions_on_the_map_keep_the_music_and_a_new_map_stops_it()
    {
        Loaded();
        Enter(7, 1, 1);
        var first = Audio.CurrentRegion;
        // x = 15 is another region with the same a,b, and (50, 50) is in no region. Both must keep
        // the very same region object, so the title is not played again.
        Enter(7, 15, 1);
        Enter(7, 50, 50);
        Assert.Same(first, Audio.CurrentRegion);
        Assert.True(_rig.Output.Music.IsPlaying);
        Enter(7, 25, 1);
        Assert.Equal(["title", "c"], _rig.Music);
        // The index has no line for map 8, so the region becomes null and the music stops. The
        // count of 2 below shows that nothing new started.
        Enter(8, 1, 1);
        Assert.Null(Audio.CurrentRegion);
        Assert.False(_rig.Output.Music.IsPlaying);
        Assert.Equal(2, _rig.Music.Count);
    }

    [Fact]
    public void Login_music_asked_early_starts_with_the_index_and_the_world_overrules_it()
    {
        // The request comes before any index is loaded. It starts nothing yet but is remembered,
        // so intro plays once Loaded has run.
        Audio.LoginMusic();
        _rig.Frame();
        Assert.Empty(_rig.Music);
        Loaded();
        _rig.Frame();
        _rig.Frame();
        Assert.Equal(["intro"], _rig.Music);
        // The login line's 80 percent multiplies the music setting: 0.5 x 0.8 gives the 0.4 below,
        // and 0.64 here means a setting of 0.8.
        Assert.Equal(0.64f, _rig.Output.Music.Volume, 3);
        _rig.Prefs.SetFloat(GameAudio.MusicKey, 0.5f);
        _rig.Frame();
        Assert.Equal(0.4f, _rig.Output.Music.Volume, 3);

        Enter(7, 1, 1);
        Assert.Equal(["intro", "title"], _rig.Music);
        // A map region has no percentage of its own in the index, so the setting of 0.5 applies
        // unscaled.
        Assert.Equal(0.5f, _rig.Output.Music.Volume, 3);
        Audio.LoginMusic();
        _rig.Frame();
        Assert.Equal(["intro", "title", "intro"], _rig.Music);
    }

    [Theory]
    [InlineData(9u)]
    [InlineData(10u)]
    public void A_track_name_cannot_lead_out_of_the_cache_folder(uint map)
    {
        var lines = new SyncList<string>();
        using var sink = Log.Capture((_, l) => lines.Add(l));
        Loaded();
        Enter(map, 1, 1);
        // Asks for a track once more after the refusal; the log must still hold only one refusal
        // line.
        _rig.EndTrack();
        Assert.Empty(_rig.Music);
        Assert.Empty(Directory.EnumerateFiles(_rig.Folder, "*evil*", SearchOption.AllDirectories));
        Assert.Single(lines, l => l.StartsWith("GameAudio: refused music track name", StringComparison.Ordinal));
    }

    [Fact]
    public void A_track_missing_from_pack_and_cache_is_skipped_for_the_next()
    {
        Loaded();
        Enter(11, 1, 1);
        _rig.Frame();
        Assert.Equal(["a"], _rig.Music);
        Assert.False(File.Exists(Path.Combine(_rig.CacheDir, "music-ghost.ogg")));
    }

    [Fact]
    public void A_track_that_ends_and_starts_again_allocates_nothing_while_no_one_listens()
    {
        Loaded();
        Enter(7, 25, 1);
        for (int i = 0; i < 3; i++) _rig.EndTrack(); // the one track is loaded and kept
        int before = _rig.Music.Count;
        void Frame(int i)
        {
            // For i from 0 to 499 this ends the track 100 times. The bound of 90 further down
            // leaves room for restarts still to come, and keeps the allocation check from passing
            // on silence.
            if (i % 5 == 0) _rig.Output.EndTrack();
            Audio.Music(7, 25, 1);
            _rig.Frame();
        }
        Assert.Equal(0, SteadyAllocations.Bytes(500, Frame));
        Assert.True(_rig.Music.Count > before + 90, "the track started again after each end");
    }
}
