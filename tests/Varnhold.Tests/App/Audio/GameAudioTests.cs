/*
 * Checks how the game's sound player picks, decodes, scales and plays effects, using the silent
 * output of an AudioRig instead of real sound. xUnit makes a new instance of the class for each
 * test case, so decode counts, voices and preferences start fresh and Dispose removes the rig's
 * folder. Most tests load a pack built around a small text index, call the player, then read what
 * reached the output, the decode count, the trace or the last effect asked for. The two tables at
 * the end call static item rules and need no pack.
 */
using Varnhold.App.DevTest;
using Varnhold.App.Audio;
using Varnhold.App.Controller;
using Varnhold.Core;
using Varnhold.Tests.App.Ui;

namespace Varnhold.Tests.App.Audio;

public sealed class GameAudioTests : IDisposable
{
    /// <summary>
    /// The expected sounds below depend on which rows are here and which are absent: there is no
    /// hit row for 421 or 430, no swing row for 404 and no media row for 1060000. A "-" stands for
    /// no sound.
    /// </summary>
    const string Index =
        "hit 0 hit\nhit 410 blade\nhit 420 blade\n" +
        "swing 1 0 401 swing\nswing 1 0 402 swing\nswing 1 0 403 swing\nswing 1 410 401 blade\n" +
        "action 1003 110 step\nmedia 1000000 gethp\nmedia 1001000 getmp\nmedia 1050000 gethp\n" +
        "skill 1000 0 - burn hit -\nskill 1000 2 step step step step\n";

    readonly AudioRig _rig = new();
    GameAudio Audio => _rig.Audio;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Nothing_plays_or_is_cached_before_the_pack_or_for_a_dash()
    {
        // An effect asked for before a pack is loaded must not count as tried, unlike a name
        // missing from a loaded pack, which does raise the count.
        Audio.Play("hit", 1);
        Assert.Equal(0, Audio.DecodedCount);
        _rig.Load(Index);
        Audio.Play("-", 1);
        Audio.Play("", 1);
        Audio.Play(null, 1);
        Assert.Equal(0, Audio.DecodedCount);
        Assert.Empty(_rig.Output.Plays);
    }

    [Fact]
    public void A_silent_setting_decodes_nothing_and_the_volume_scales_each_effect()
    {
        _rig.Load(Index);
        _rig.Prefs.SetFloat(GameAudio.SoundKey, 0);
        Audio.Play("hit", 1);
        Assert.Equal(0, Audio.DecodedCount);
        // A stored 3 acts as 1, so 0.4 comes out as 0.4. With the key deleted the default applies,
        // and 1 comes out as 0.8.
        _rig.Prefs.SetFloat(GameAudio.SoundKey, 3);
        Audio.Play("hit", 0.4f);
        _rig.Prefs.DeleteKey(GameAudio.SoundKey);
        Audio.Play("hit", 1);
        Assert.Equal([0.4f, 0.8f], _rig.Output.Plays.Select(p => p.Volume));
    }

    [Fact]
    public void Without_an_index_named_effects_still_play_and_indexed_ones_do_not()
    {
        var lines = new SyncList<string>();
        // The listener has to be in place before Load, because the summary line is traced during
        // loading.
        using var sink = _rig.Trace.Listen(l => lines.Add(TraceLog.Prefix + l));
        Audio.Load(AudioRig.Pack("hit 0 hit\n"));
        Assert.Contains("AUTOTEST sound pack: 0 music regions, 1 hit, 0 action, 0 skill sounds", lines);
        // A second rig gives a player that has not seen an index. Its pack holds only hit.wav, so
        // Hit finds no row and stays silent while Play reaches the file by name. xUnit disposes
        // only the test class, hence the finally.
        var bare = new AudioRig();
        try
        {
            var w = new Varnhold.Packs.WdfWriter().Add("vh/sound/hit.wav", Varnhold.Packs.WavWriter.Tone(300, 200, 0.01));
            bare.Audio.Load(new Varnhold.Formats.WdfArchive(new MemoryStream(w.ToArray())));
            bare.Audio.Hit(410020, 1);
            bare.Audio.Play("hit", 1);
            Assert.Equal(["hit"], bare.Sounds.Select(s => s.Clip));
        }
        finally { bare.Dispose(); }
    }

    [Fact]
    public void Eleven_effects_in_a_frame_go_round_the_ten_voices()
    {
        _rig.Load(Index);
        // No frame runs between the calls, so the eleventh effect takes voice 0 again.
        for (int i = 0; i < 11; i++) Audio.Play("hit", 1);
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 0], _rig.Sounds.Select(s => s.Voice));
    }

    [Fact]
    public void Missing_and_undecodable_effects_are_silent_and_tried_once()
    {
        _rig.Load(Index);
        var lines = new SyncList<string>();
        // The test mode's log of the player's trace.
        using (_rig.Trace.Listen(l => lines.Add(TraceLog.Prefix + l)))
        {
            Audio.Play("nothere", 1);
            Audio.Play("broken", 1);
            Audio.Play("broken", 1);
            Audio.Play("hit", 0.4f);
        }
        Assert.Equal(["hit"], _rig.Sounds.Select(s => s.Clip));
        // One try each for "nothere", "broken" and "hit": failures are counted and remembered, so
        // the second "broken" adds nothing.
        Assert.Equal(3, Audio.DecodedCount);
        Assert.Contains("AUTOTEST sound nothere MISSING x1.0", lines);
        Assert.Contains("AUTOTEST sound hit x0.4", lines);
        // The next voice is still the first: silent effects take no voice.
        Assert.Equal(0, _rig.Sounds[0].Voice);
    }

    [Fact]
    public void Clicks_of_one_frame_give_one_click_and_a_window_sound_silences_it()
    {
        _rig.Load(Index);
        Audio.Click();
        Audio.Click();
        Audio.LateTick();
        _rig.Frame();
        // The click is asked for first and still loses to the window sound, so it has to wait for
        // LateTick rather than play at once. The Frame after each LateTick would expose a click
        // left over from the frame before.
        Audio.Click();
        Audio.Dialog(true);
        Audio.LateTick();
        _rig.Frame();
        Audio.Dialog(false);
        Audio.LateTick();
        Assert.Equal(["btnclick", "dlgopen", "dlgclose"], _rig.Sounds.Select(s => s.Clip));
    }

    /// <summary>
    /// With the index above, 410020 matches row 410 directly. 421020 finds no 421 and falls to 420,
    /// while 430020 finds neither 430 nor anything broader and ends at row 0.
    /// </summary>
    [Theory]
    [InlineData(410020u, "blade")]
    [InlineData(421020u, "blade")]
    [InlineData(425020u, "blade")]
    [InlineData(430020u, "hit")]
    [InlineData(0u, "hit")]
    public void A_hit_falls_back_from_thousands_to_ten_thousands_to_bare_hands(uint weapon, string sound)
    {
        _rig.Load(Index);
        Audio.Hit(weapon, 1);
        Assert.Equal(sound, _rig.Sounds.Single().Clip);
    }

    [Fact]
    public void Swings_draw_an_attack_for_action_0_and_fall_back_to_class_0()
    {
        _rig.Load(Index);
        // A fixed seed keeps the random attacks the same on every run.
        Audio.Dice = new Random(3);
        Audio.Swing(410020, 1, 401);
        Audio.Swing(480020, 1, 402);
        // No row has action 404, not even in class 0, so this swing is silent. The total is
        // therefore 1 + 1 + 0 + 30 = 32.
        Audio.Swing(480020, 1, 404);
        for (int i = 0; i < 30; i++) Audio.Swing(480020, 1, 0);
        Assert.Equal(["blade", "swing"], _rig.Sounds.Take(2).Select(s => s.Clip));
        Assert.Equal(32, _rig.Sounds.Count);
    }

    [Fact]
    public void Skills_use_their_level_or_level_0_and_actions_their_pair()
    {
        _rig.Load(Index);
        // Level 3 has no row, so these three calls use level 0, whose Ground sound is "-". Level 2
        // has its own row and gives "step". Skill 1001 and the pair 1003, 100 have no row and add
        // nothing.
        Audio.Skill(1000, 3, GameAudio.SkillPhase.Sender, 1);
        Audio.Skill(1000, 3, GameAudio.SkillPhase.Target, 1);
        Audio.Skill(1000, 3, GameAudio.SkillPhase.Ground, 1);
        Audio.Skill(1000, 2, GameAudio.SkillPhase.Intone, 1);
        Audio.Skill(1001, 0, GameAudio.SkillPhase.Sender, 1);
        Audio.Action(1003, 110, 1);
        Audio.Action(1003, 100, 1);
        Assert.Equal(["burn", "hit", "step", "step"], _rig.Sounds.Select(s => s.Clip));
    }

    /// <summary>
    /// A full hero gets "error" for 1000000 and 1001000, but a maximum of 0 does not count as full.
    /// 1050000 skips that check and sounds even at 100 of 100. Equipment needs no media row, and
    /// 1060000, without one, asks for no sound.
    /// </summary>
    [Theory]
    [InlineData(1000000u, 100, 100, 0, 0, "error")]
    [InlineData(1000000u, 50, 100, 0, 0, "gethp")]
    [InlineData(1000000u, 100, 0, 0, 0, "gethp")]
    [InlineData(1001000u, 0, 0, 30, 30, "error")]
    [InlineData(1001000u, 0, 0, 10, 30, "getmp")]
    [InlineData(1050000u, 100, 100, 0, 0, "gethp")]
    [InlineData(410020u, 0, 0, 0, 0, "equip")]
    [InlineData(300000u, 0, 0, 0, 0, "equip")]
    [InlineData(1060000u, 0, 0, 0, 0, null)]
    public void Using_an_item_sounds_by_its_kind_and_the_hero_state(uint type, int life, int maxLife, int mana, int maxMana, string? sound)
    {
        _rig.Load(Index);
        Audio.UseItem(type, life, maxLife, mana, maxMana);
        // "getmp" is not in the test pack: asked for, but silent.
        Assert.Equal(sound, Audio.LastEffect?.Effect);
    }

    /// <summary>
    /// Neighbouring values pin the edges: 1091019 and 1091020 differ, as do 1088002 and 1088003.
    /// Items from 1000000 up are split further, so 1000000, 1030000 and 1050000 each sound
    /// different.
    /// </summary>
    [Theory]
    [InlineData(1090000u, "dropmed")]
    [InlineData(1091019u, "dropmed")]
    [InlineData(1091020u, "dropmoney")]
    [InlineData(1088000u, "bell")]
    [InlineData(1088002u, "bell")]
    [InlineData(1088003u, "dropitem")]
    [InlineData(1000000u, "dropmedicine")]
    [InlineData(1030000u, "dropbook")]
    [InlineData(1050000u, "dropitem")]
    [InlineData(480020u, "dropequip")]
    [InlineData(500010u, "dropequip")]
    [InlineData(111010u, "dropequip1")]
    [InlineData(900000u, "dropequip1")]
    [InlineData(700011u, "dropitem")]
    [InlineData(2100075u, "dropitem")]
    [InlineData(12u, "dropitem")]
    public void Drop_sounds_follow_the_item_sort(uint type, string sound) => Assert.Equal(sound, GameAudio.DropSound(type));

    /// <summary>
    /// Between 110000 and 190000 the ten-thousands digit decides the sort, as 120000 gives 2, but
    /// 123000 is an exception and gives 1. Only the exact 300000 gives 14, since 300001 has no sort
    /// and returns -1.
    /// </summary>
    [Theory]
    [InlineData(123000u, 1)]
    [InlineData(300000u, 14)]
    [InlineData(300001u, -1)]
    [InlineData(601000u, 4)]
    [InlineData(201000u, 12)]
    [InlineData(105000u, -1)]
    [InlineData(111000u, 1)]
    [InlineData(120000u, 2)]
    [InlineData(130000u, 3)]
    [InlineData(150000u, 7)]
    [InlineData(160000u, 8)]
    [InlineData(190000u, 11)]
    [InlineData(410020u, 4)]
    [InlineData(700011u, 9)]
    [InlineData(900000u, 6)]
    [InlineData(1000000u, 0)]
    [InlineData(2100075u, 10)]
    [InlineData(8000000u, -1)]
    public void Item_sorts(uint type, int sort) => Assert.Equal(sort, GameAudio.ItemSort(type));
}
