/*
 * Checks that the preference store saves each change at once, keeps one type per key and survives
 * damaged files. Each test works in its own temporary directory, and a second Preferences on the
 * same path stands for the next start, since it can know only what reached the disk.
 */
using Varnhold.Platform.Storage;

namespace Varnhold.Tests.Platform.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vh-prefs-").FullName;
    /// <summary>
    /// The config folder is not made here, so the first save has to create it.
    /// </summary>
    private string PrefsPath => Path.Combine(_dir, "config", "prefs.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void Values_round_trip_through_a_new_store_and_each_change_is_saved_at_once()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("vh.background.notifyAsked", 1);
        p.SetFloat("set.music", 0.35f);
        p.SetString("serverOstra.realm", "beta \"quoted\" ünïcode");
        p.SetString("vh.update.downloadId", "12");
        p.DeleteKey("vh.update.downloadId");
        var q = new Preferences(PrefsPath); // no explicit save
        Assert.Equal(1, q.GetInt("vh.background.notifyAsked"));
        Assert.Equal(0.35f, q.GetFloat("set.music"));
        Assert.Equal("beta \"quoted\" ünïcode", q.GetString("serverOstra.realm"));
        Assert.False(q.HasKey("vh.update.downloadId"));
        Assert.Equal(0.8f, q.GetFloat("set.sound", 0.8f));
    }

    [Fact]
    public void A_key_has_one_type_and_reading_it_as_another_gives_the_fallback()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("k", 3);
        Assert.Equal(-1f, p.GetFloat("k", -1f));
        Assert.Equal("x", p.GetString("k", "x"));
        // Writing text takes the key over from the integer, so a new store reading it as an
        // integer gets the fallback 7 and not the old 3.
        p.SetString("k", "now text");
        Assert.Equal(7, new Preferences(PrefsPath).GetInt("k", 7));
        Assert.Throws<ArgumentOutOfRangeException>(() => p.SetFloat("f", float.NaN));
    }

    [Fact]
    public void A_save_interrupted_mid_write_leaves_the_last_complete_save()
    {
        var p = new Preferences(PrefsPath);
        p.SetInt("a", 1);
        var lines = new SyncList<string>();
        // The lock is there because a sink may be called from another thread while the test reads
        // the list.
        using var sink = Varnhold.Core.Log.AddSink((_, l) => { lock (lines) lines.Add(l); });
        // Replaced after the first save, so the value 1 is already on disk. The exception comes
        // before the half-written file can take the place of prefs.json, which is why the new
        // store below still reads 1.
        p.WriteTemp = (path, bytes) =>
        {
            File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); // half written, then the "crash"
            throw new IOException("disk gone");
        };
        p.SetInt("a", 2);
        // A failed save is logged, not thrown, and the running store goes on with the new value.
        Assert.Equal(2, p.GetInt("a")); // kept in memory
        Assert.Contains("Preferences: save failed: disk gone", lines);
        Assert.Equal(1, new Preferences(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void A_leftover_temporary_file_is_ignored_and_an_unreadable_store_starts_empty()
    {
        new Preferences(PrefsPath).SetString("s", "kept");
        // A cut-off file beside the real one, as an interrupted save leaves it; loading must not
        // pick it up.
        File.WriteAllText(PrefsPath + ".tmp", "{\"string\":{\"s\":\"half");
        Assert.Equal("kept", new Preferences(PrefsPath).GetString("s"));
        File.WriteAllText(PrefsPath, "garbage");
        var p = new Preferences(PrefsPath);
        Assert.False(p.HasKey("s"));
        // Starting empty must also leave the store usable, so the next change replaces the
        // unreadable file.
        p.SetInt("fresh", 1);
        Assert.Equal(1, new Preferences(PrefsPath).GetInt("fresh"));
    }
}
