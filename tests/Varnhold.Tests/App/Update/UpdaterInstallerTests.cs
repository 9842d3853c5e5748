/*
 * Follows build 8 from its offer over installed build 7 through download, check and installer. The
 * download manager and the intents are fakes that record calls, so a test plays the manager:
 * Report sets a download's state and lets the updater poll it, and Finish also supplies the file
 * and waits for the verdict. Offered brings the rig to an offer that waits for a tap. The saved
 * download id and build number let a later start resume, so tests that need them write both before
 * Start.
 */
using System.Security.Cryptography;
using Varnhold.App.Update;
using Varnhold.Platform.Device;

namespace Varnhold.Tests.App.Update;

[Collection("PackStatics")]
public sealed class UpdaterInstallerTests : IDisposable
{
    private const string Downloaded = "UPDATE DOWNLOADED - TAP TO INSTALL";
    private const string Failed = "UPDATE DOWNLOAD FAILED - TAP TO RETRY";
    /// <summary>
    /// The fake manager gives the first enqueued download id 5, which is why the tests report on
    /// that number.
    /// </summary>
    private const string InstallerIntent = "install content://downloads/5 application/vnd.android.package-archive";
    /// <summary>
    /// Exactly 2 MB, so half and a quarter of its length give round percentages.
    /// </summary>
    private static readonly byte[] Apk = Enumerable.Range(0, 2 * 1048576).Select(i => (byte)(i * 13)).ToArray();
    private readonly UpdaterRig _rig = new();

    public UpdaterInstallerTests() => _rig.Server.PutVersion(8, Apk);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The fake manager writes no file, so tests put the package here themselves, under the name
    /// the updater asks for.
    /// </summary>
    private string ApkFile => Path.Combine(_rig.Device.UpdatesFolder, "Varnhold-8.apk");

    /// <summary>
    /// Relies on the default device having no local network and no saved download; otherwise the
    /// download would begin without the tap.
    /// </summary>
    private void Offered()
    {
        _rig.Start();
        _rig.StepUntil(() => _rig.Screen.Caption?.StartsWith("UPDATE AVAILABLE", StringComparison.Ordinal) == true, "the offer");
    }

    /// <summary>
    /// Three quarters of a second contains at least one half-second poll wherever the last one
    /// fell.
    /// </summary>
    private void Report(long id, int status, long done = 0, long total = 0, int reason = 0)
    {
        _rig.Device.Downloads.States[id] = new DownloadState(status, done, total, reason);
        _rig.StepFor(0.75); // the manager is asked every half second
    }

    /// <summary>
    /// The file and its address must be in place before success is reported, because the next poll
    /// may start the check. Either verdict ends the wait, so a wrong one fails in the test's own
    /// assertion and not as a timeout.
    /// </summary>
    private void Finish(long id, byte[] file)
    {
        File.WriteAllBytes(ApkFile, file);
        _rig.Device.Downloads.Files[id] = "content://downloads/" + id;
        Report(id, DownloadStatus.Successful, file.Length, file.Length);
        _rig.StepUntil(() => _rig.Screen.Caption is Downloaded or Failed, "the check");
    }

    [Fact]
    public void Tap_downloads_checks_and_opens_the_installer()
    {
        Offered();
        _rig.Screen.Tap();
        var request = Assert.Single(_rig.Device.Downloads.Enqueued);
        Assert.Equal(new DownloadRequest(_rig.Server.BaseUrl + "Varnhold.apk", Updater.ApkMime, "Varnhold update", _rig.Device.UpdatesFolder, "Varnhold-8.apk"), request);
        // The id and the build are saved together: the id finds the download again, and the build
        // tells whether it is still the one on offer.
        Assert.Equal("5", _rig.Prefs.GetString(Updater.PrefId));
        Assert.Equal(8, _rig.Prefs.GetInt(Updater.PrefBuild));
        // The server choice stays locked from the tap until the download has ended, well or badly.
        Assert.False(_rig.Screen.ServerEnabled);
        Assert.Equal("PREPARING UPDATE DOWNLOAD (2 MB)...", _rig.Screen.Caption);
        Assert.Equal("Preparing update download (2 MB)...", _rig.Updater.InstallerLine);

        // 1048576 of 2097152 bytes is 50%. The paused report below has 524288 bytes, hence 25%.
        Report(5, DownloadStatus.Running, Apk.Length / 2, Apk.Length);
        Assert.Equal("DOWNLOADING UPDATE 50% OF 2 MB", _rig.Screen.Caption);
        Assert.Equal(0.5f, _rig.Screen.Progress, 0.001f);
        Report(5, DownloadStatus.Paused, Apk.Length / 4, Apk.Length);
        Assert.Equal("Update download waiting for network (25%)", _rig.Updater.InstallerLine);
        Assert.Equal("UPDATE DOWNLOAD WAITING FOR NETWORK (25%)", _rig.Screen.Caption);
        _rig.Screen.Tap(); // a tap while it runs does nothing
        Assert.Single(_rig.Device.Downloads.Enqueued);

        Finish(5, Apk);
        Assert.Contains("CHECKING THE DOWNLOADED UPDATE...", _rig.Screen.Captions);
        Assert.Equal(Downloaded, _rig.Screen.Caption);
        Assert.Equal(1, _rig.Screen.Progress);
        // The line is null once no download or check is under way.
        Assert.Null(_rig.Updater.InstallerLine);
        Assert.True(_rig.Screen.ServerEnabled);
        Assert.Equal([InstallerIntent], _rig.Device.Intents.Calls);

        _rig.Screen.Tap(); // opens the installer again without downloading
        Assert.Equal([InstallerIntent, InstallerIntent], _rig.Device.Intents.Calls);
        Assert.Single(_rig.Device.Downloads.Enqueued);
    }

    [Theory]
    [InlineData(1)]  // one byte changed: the hash differs
    [InlineData(-1)] // one byte short: the size differs
    public void Download_that_fails_its_check_is_removed_and_never_installed(int fault)
    {
        Offered();
        _rig.Screen.Tap();
        // ToArray makes a copy to damage. Apk is static, so changing it in place would spoil the
        // package for the other tests. Flipping byte 1000 keeps the length and breaks the hash
        // alone, while the short slice breaks the size.
        var bad = fault > 0 ? Apk.ToArray() : Apk[..^1];
        if (fault > 0) bad[1000] ^= 0xFF;
        Finish(5, bad);
        Assert.Equal(Failed, _rig.Screen.Caption);
        // The manager reported success, so there is no failure reason of its own to log and the
        // failed check appears as reason 0.
        Assert.True(_rig.Logged("WARN Updater: APK download 5 failed (reason 0)"));
        Assert.Equal([5L], _rig.Device.Downloads.Removed);
        Assert.Empty(_rig.Device.Intents.Calls);
        // Both keys go, so nothing can resume the bad file and the next tap enqueues a second
        // download.
        Assert.False(_rig.Prefs.HasKey(Updater.PrefId));
        Assert.False(_rig.Prefs.HasKey(Updater.PrefBuild));
        Assert.True(_rig.Screen.ServerEnabled);

        _rig.Screen.Tap(); // the next tap starts afresh
        Assert.Equal(2, _rig.Device.Downloads.Enqueued.Count);
    }

    /// <summary>
    /// A live or finished download for build 8 is taken up, so nothing is enqueued. A failed or
    /// unknown one is removed and replaced. One saved for build 9 is not resumed: the tap enqueues
    /// a new download and 42 stays with the manager.
    /// </summary>
    [Theory]
    [InlineData(DownloadStatus.Pending, 8, false, false)]
    [InlineData(DownloadStatus.Running, 8, false, false)]
    [InlineData(DownloadStatus.Paused, 8, false, false)]
    [InlineData(DownloadStatus.Successful, 8, false, false)]
    [InlineData(DownloadStatus.Failed, 8, true, true)]
    [InlineData(0, 8, true, true)]                    // unknown to the manager
    [InlineData(DownloadStatus.Running, 9, true, false)] // saved for another build: left alone
    public void Saved_download_is_taken_up_or_replaced(int status, int savedBuild, bool enqueues, bool removesSaved)
    {
        _rig.Prefs.SetString(Updater.PrefId, "42");
        _rig.Prefs.SetInt(Updater.PrefBuild, savedBuild);
        // Status 0 leaves the id without a state, which is how the fake shows a download the
        // manager does not know.
        if (status != 0) _rig.Device.Downloads.States[42] = new DownloadState(status, 0, 0, 0);
        if (status == DownloadStatus.Successful)
        {
            File.WriteAllBytes(ApkFile, Apk);
            _rig.Device.Downloads.Files[42] = "content://downloads/42";
        }
        _rig.Start();
        // Waits for the notes, not a caption, because the caption depends on the state of the
        // saved download.
        _rig.StepUntil(() => _rig.Screen.WhatsNew != null, "the offer");
        if (savedBuild != 8) _rig.Screen.Tap(); // a download saved for the offered build is taken up without a tap
        Assert.Equal(enqueues, _rig.Device.Downloads.Enqueued.Count == 1);
        Assert.Equal(removesSaved, _rig.Device.Downloads.Removed.Contains(42));
        if (status == DownloadStatus.Successful)
        {
            _rig.StepUntil(() => _rig.Screen.Caption == Downloaded, "the installer");
            Assert.Equal(["install content://downloads/42 application/vnd.android.package-archive"], _rig.Device.Intents.Calls);
        }
    }

    [Fact]
    public void Missing_install_permission_opens_the_settings_page()
    {
        // Permission is looked at before downloading: the tap leads to the settings page and
        // enqueues nothing, and the caption asks for another tap.
        _rig.Device.Packages.CanInstall = false;
        Offered();
        _rig.Screen.Tap();
        Assert.Equal("ALLOW 'INSTALL UNKNOWN APPS', THEN TAP HERE AGAIN", _rig.Screen.Caption);
        Assert.Equal(["settings android.settings.MANAGE_UNKNOWN_APP_SOURCES package:com.varnhold.client"], _rig.Device.Intents.Calls);
        Assert.Empty(_rig.Device.Downloads.Enqueued);
    }

    [Fact]
    public void Download_that_cannot_start_reports_and_clears_the_saved_one()
    {
        // The failure strikes at the tap, when the download is enqueued. The server choice must be
        // unlocked again and no build left saved for a download that does not exist.
        _rig.Device.Downloads.EnqueueFailure = new InvalidOperationException("no storage");
        Offered();
        _rig.Screen.Tap();
        Assert.Equal(Failed, _rig.Screen.Caption);
        Assert.True(_rig.Logged("WARN Updater: could not start the APK download: no storage"));
        Assert.True(_rig.Screen.ServerEnabled);
        Assert.False(_rig.Prefs.HasKey(Updater.PrefBuild));
    }

    [Fact]
    public void Installer_that_cannot_be_opened_offers_a_new_download()
    {
        Offered();
        _rig.Screen.Tap();
        // Finish is not used because it would register a content address. Here the file passes its
        // check but id 5 has no address, so opening the installer is the step that fails.
        File.WriteAllBytes(ApkFile, Apk);
        Report(5, DownloadStatus.Successful, Apk.Length, Apk.Length);
        _rig.StepUntil(() => _rig.Screen.Caption == "COULD NOT OPEN THE INSTALLER - TAP TO DOWNLOAD AGAIN", "the failure");
        Assert.True(_rig.Logged("WARN Updater: could not open the installer: the downloaded file is gone"));
        Assert.False(_rig.Prefs.HasKey(Updater.PrefId));
        _rig.Screen.Tap();
        Assert.Equal(2, _rig.Device.Downloads.Enqueued.Count);
    }

    [Fact]
    public void Vanished_download_fails_with_reason_0()
    {
        Offered();
        _rig.Screen.Tap();
        // The running download loses its state, and the next poll treats an unknown id as a
        // failure.
        _rig.Device.Downloads.States.Clear();
        _rig.StepUntil(() => _rig.Screen.Caption == Failed, "the failure");
        Assert.True(_rig.Logged("WARN Updater: APK download 5 failed (reason 0)"));
    }

    [Fact]
    public void Installed_build_forgets_its_old_download_and_packages()
    {
        _rig.Prefs.SetString(Updater.PrefId, "42");
        // The saved build equals the installed one, so its download has served its purpose. Start
        // removes it along with packages of this and older builds, and leaves unrelated files
        // alone.
        _rig.Prefs.SetInt(Updater.PrefBuild, 7);
        File.WriteAllBytes(Path.Combine(_rig.Device.UpdatesFolder, "Varnhold-7.apk"), [1]);
        File.WriteAllBytes(Path.Combine(_rig.Device.UpdatesFolder, "Varnhold-6.apk"), [1]);
        File.WriteAllBytes(Path.Combine(_rig.Device.UpdatesFolder, "notes.txt"), [1]);
        _rig.Server.PutVersion(7, Apk);
        _rig.Start();
        Assert.Equal([42L], _rig.Device.Downloads.Removed);
        Assert.Equal(["notes.txt"], Directory.GetFiles(_rig.Device.UpdatesFolder).Select(Path.GetFileName));
        Assert.False(_rig.Prefs.HasKey(Updater.PrefId));
        Assert.False(_rig.Prefs.HasKey(Updater.PrefBuild));
    }

    [Fact]
    public void Test_hook_downloads_the_package_to_the_cache_and_deletes_it()
    {
        // The variable and the test address together start a trial download on the desktop. It
        // bypasses the download manager and the installer, deletes its file afterwards and runs no
        // pack pass.
        using var env = Varnhold.Platform.Env.Override(new Dictionary<string, string> { ["VH_UPDATEAPK"] = "1" });
        _rig.Start(PlatformKind.Other, testUrl: _rig.Server.BaseUrl);
        Assert.Equal(("test build", "- Windows test of the download progress.", "The update downloads by itself; Android then asks you to install it."), _rig.Screen.WhatsNew);
        _rig.StepUntil(() => _rig.Screen.Caption == "INSTALLING UPDATE...", "the test download");
        Assert.True(_rig.Logged("s test APK done Success code 200"));
        Assert.False(File.Exists(Path.Combine(_rig.Dir["cache"], "update-test.apk")));
        Assert.Empty(_rig.Device.Downloads.Enqueued);
        Assert.Empty(_rig.Device.Intents.Calls);
        Assert.Equal(0, _rig.Served("packs.json"));
    }

    public static TheoryData<string, long, string?, bool> IntactCases()
    {
        // ToHexString gives capitals, and the lower-case row shows that the comparison ignores
        // case.
        string sha = Convert.ToHexString(SHA256.HashData(Apk));
        return new()
        {
            { "Varnhold-8.apk", Apk.Length, sha, true },
            { "Varnhold-8.apk", Apk.Length, sha.ToLowerInvariant(), true },
            { "Varnhold-8.apk", Apk.Length + 1, sha, false },
            { "Varnhold-8.apk", Apk.Length, new string('0', 64), false },
            { "Varnhold-8.apk", Apk.Length, null, false }, // no hash: never unchecked
            { "Varnhold-8.apk", 0, sha, false },           // no size: never unchecked
            { "missing.apk", Apk.Length, sha, false },
        };
    }

    [Theory]
    [MemberData(nameof(IntactCases))]
    public void Intact_needs_the_listed_size_and_hash(string name, long size, string? sha, bool intact)
    {
        // The package is written under its usual name in every case, so the row naming another
        // file meets a missing one and must get false, not an exception.
        File.WriteAllBytes(ApkFile, Apk);
        Assert.Equal(intact, Updater.Intact(Path.Combine(_rig.Device.UpdatesFolder, name), size, sha));
    }
}
