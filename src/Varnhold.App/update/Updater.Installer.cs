/*
 * Carries an offered Android build from the button tap to the system installer. Begin first needs
 * the install permission, then runs Download, which takes up a saved download or enqueues one,
 * polls it, has Intact check the file on a worker thread and only then calls Install. The steps
 * share two ids: _downloadId is -1 when idle, 0 once a tap has claimed the download and the
 * manager's id while it runs; _readyId names a package that passed the check. The download's id
 * and build are also kept in the preferences, so a later run can take it up.
 */
using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using Varnhold.Core;
using Varnhold.Platform.Device;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Web;

namespace Varnhold.App.Update;

public sealed partial class Updater
{
    public const string ApkMime = "application/vnd.android.package-archive";
    /// <summary>
    /// The two keys are written and deleted together: an id counts only for the build stored beside
    /// it.
    /// </summary>
    public const string PrefId = "vh.update.downloadId";
    public const string PrefBuild = "vh.update.downloadBuild";

    private const string AndroidHint = "The update downloads by itself; Android then asks you to install it.";
    private const string FailedCaption = "UPDATE DOWNLOAD FAILED - TAP TO RETRY";

    /// <summary>
    /// The update button. On an iPhone offer (also the desktop's) it opens the build's address;
    /// on Android it asks for the install permission, downloads and checks the package, then hands
    /// it to the system installer. The desktop never downloads or installs a package.
    /// </summary>
    private void Begin()
    {
        if (_iosCaption != null)
        {
            // A tap does nothing while a pack download shows its progress on the button, or when
            // the announced build came without an https address.
            if (PackLine != null || _iosUrl == null) return;
            if (TestUrl != null) TestReport("ios open " + _iosUrl);
            else OpenBrowser(_iosUrl);
            return;
        }
        // An id of 0 or more means a download is claimed or running, so a second tap cannot start
        // another.
        if (Devices.Info.Kind != PlatformKind.Android || _offered == 0 || _downloadId >= 0) return;
        if (!CanInstall())
        {
            try
            {
                Devices.Intents.OpenSettings(IIntentLauncher.ManageUnknownAppSources, "package:" + Devices.Packages.PackageName);
            }
            catch (Exception e)
            {
                Log.Warning("Updater: could not open the install settings: " + e.Message);
            }
            // Nothing waits for the permission to be granted: the next tap runs Begin from the top
            // and asks again.
            Screen.ShowUpdate("ALLOW 'INSTALL UNKNOWN APPS', THEN TAP HERE AGAIN", -1);
            return;
        }
        // This package was already checked, so a repeated tap opens the installer without
        // downloading or hashing again.
        if (_readyId >= 0)
        {
            Install();
            return;
        }
        // Claims the download before an id exists; until it is -1 again, Begin ignores taps and
        // Check starts no version check.
        _downloadId = 0;
        Screen.SetServerEnabled(false); // before the routine's first step, which may already fail and enable it again
        Run(Download());
    }

    /// <summary>
    /// An error counts as no permission: a tap then leads to the settings, and Offer does not begin
    /// by itself.
    /// </summary>
    private bool CanInstall()
    {
        try { return Devices.Packages.CanRequestPackageInstalls(); }
        catch (Exception e)
        {
            Log.Warning("Updater: install permission unknown: " + e.Message);
            return false;
        }
    }

    private void ApkProgress(int status, long done, long total)
    {
        // Until the total is known the listed size stands in. With 39321600 bytes done, total 0
        // and 157286400 listed, the fraction is 0.25 and the text "Downloading update 25% of 150
        // MB".
        long t = total > 0 ? total : _offeredSize;
        double fraction = t > 0 ? Math.Clamp(done / (double)t, 0, 1) : 0;
        string sizeText = string.Format(CultureInfo.InvariantCulture, "{0:0} MB", t / 1048576f);
        string percent = string.Format(CultureInfo.InvariantCulture, "{0:0}%", fraction * 100);
        // Paused is tested first, so a download that waits before its first byte does not read as
        // preparing.
        string text = status == DownloadStatus.Paused ? "Update download waiting for network (" + percent + ")"
            : done < 1 ? "Preparing update download (" + sizeText + ")..."
            : "Downloading update " + percent + " of " + sizeText;
        InstallerLine = text;
        Screen.ShowUpdate(text.ToUpperInvariant(), (float)fraction);
        TestReport(text);
    }

    /// <summary>The developer test offer: a fake build whose package is downloaded to the cache and deleted, never installed.</summary>
    private IEnumerator TestOffer()
    {
        _offered = 999999;
        // 150 * 1048576 bytes, matching the caption below; TestApk passes a total of 0, so its
        // percentages are taken from this size.
        _offeredSize = 157286400;
        Screen.ShowUpdate("UPDATE AVAILABLE (150 MB) - TAP TO INSTALL", -1);
        Screen.ShowWhatsNew("test build", "- Windows test of the download progress.", AndroidHint);
        yield return TestApk();
    }

    private IEnumerator TestApk()
    {
        Directory.CreateDirectory(TempDir);
        string file = Path.Combine(TempDir, "update-test.apk");
        var req = Track(Web.Get(BaseUrl + "Varnhold.apk")).DownloadTo(file, append: false).Send();
        // Ends on success and failure alike; the result is only reported, and the file is deleted
        // either way.
        while (!req.IsDone)
        {
            ApkProgress(DownloadStatus.Running, req.DownloadedBytes, 0);
            yield return Wait.RealSeconds(0.5);
        }
        InstallerLine = null;
        TestReport(string.Format(CultureInfo.InvariantCulture, "test APK done {0} code {1}", req.Result, req.ResponseCode));
        Screen.ShowUpdate("INSTALLING UPDATE...", -1);
        TryDelete(file);
    }

    private string? UpdatesDir() => Devices.Info.ExternalFilesDir("updates");

    private void SaveDownload(long id, int build)
    {
        // The id is a long, so it is stored as invariant text rather than through SetInt.
        Prefs.SetString(PrefId, id.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(PrefBuild, build);
        Prefs.Save();
    }

    private void ClearSavedDownload()
    {
        Prefs.DeleteKey(PrefId);
        Prefs.DeleteKey(PrefBuild);
        Prefs.Save();
    }

    /// <summary>
    /// Gives -1 when the record belongs to another build or its id is not a number; StartDownload
    /// then enqueues a new download.
    /// </summary>
    private long SavedDownload(int build)
    {
        if (Prefs.GetInt(PrefBuild) != build) return -1;
        return long.TryParse(Prefs.GetString(PrefId), NumberStyles.Integer, CultureInfo.InvariantCulture, out long id) ? id : -1;
    }

    private void ForgetDownloadUpTo(int installed)
    {
        int stored = Prefs.GetInt(PrefBuild);
        // 0 means no record. With 42 stored, installed build 41 keeps the download because it is
        // still wanted; 42 or higher clears it.
        if (stored == 0 || installed < stored) return;
        try
        {
            if (long.TryParse(Prefs.GetString(PrefId), NumberStyles.Integer, CultureInfo.InvariantCulture, out long id) && id > 0)
                Devices.Downloads.Remove(id);
            if (UpdatesDir() is { } dir && Directory.Exists(dir))
                foreach (var old in Directory.GetFiles(dir, "Varnhold-*.apk")) File.Delete(old);
        }
        catch (Exception e)
        {
            Log.Warning("Updater: could not clear the old download: " + e.Message);
        }
        // Also reached after a failed removal, so the same clean-up is not tried again at the next
        // check.
        ClearSavedDownload();
    }

    private long Enqueue(IDownloadManager dm)
    {
        string name = "Varnhold-" + _offered.ToString(CultureInfo.InvariantCulture) + ".apk";
        try
        {
            // Clears a leftover under the name that Download later opens; if it cannot be deleted,
            // the size and hash check still decides.
            if (UpdatesDir() is { } dir) File.Delete(Path.Combine(dir, name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        long id = dm.Enqueue(new DownloadRequest(BaseUrl + "Varnhold.apk", ApkMime, "Varnhold update", UpdatesDir() ?? "updates", name));
        // Recorded at once, so the download can be found again after a restart or a realm change,
        // neither of which removes it here.
        SaveDownload(id, _offered);
        return id;
    }

    /// <summary>
    /// True only for a file of the listed size whose SHA-256 matches the listed one (either case).
    /// A missing size or hash fails the check: nothing downloaded is installed unchecked. Runs off
    /// the main thread; the file is read through a 1 MiB buffer and may be read by others meanwhile.
    /// </summary>
    internal static bool Intact(string path, long size, string? sha256)
    {
        try
        {
            if (size < 1 || string.IsNullOrEmpty(sha256)) return false;
            var info = new FileInfo(path);
            // The length is compared first, so a cut-off file is refused without hashing it.
            if (!info.Exists || info.Length != size) return false;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1 << 20);
            using var sha = SHA256.Create();
            var buffer = new byte[1 << 20];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0) sha.TransformBlock(buffer, 0, n, null, 0);
            // The empty last block completes the hash; Hash cannot be read before it.
            sha.TransformFinalBlock([], 0, 0);
            return string.Equals(Convert.ToHexString(sha.Hash!), sha256, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception)
        {
            // An unreadable file counts as not intact, so callers can read the task's result
            // without handling an exception.
            return false;
        }
    }

    private IEnumerator Download()
    {
        // On false StartDownload has already shown the failure and reset the state.
        if (!StartDownload(out var dm, out long id, out var state)) yield break;
        _downloadId = id;
        ApkProgress(state.Status, state.BytesSoFar, state.TotalSize);
        // A saved download that had already finished skips the loop and goes straight to the
        // check.
        while (state.Status is not (DownloadStatus.Successful or DownloadStatus.Failed))
        {
            yield return Wait.RealSeconds(0.5);
            state = SafeQuery(dm, id, state.Reason);
            // Status 0 means the query failed or gave no state; left as it is, it would keep the
            // loop polling for good.
            if (state.Status == 0) state = state with { Status = DownloadStatus.Failed };
            if (state.Status is not (DownloadStatus.Successful or DownloadStatus.Failed)) ApkProgress(state.Status, state.BytesSoFar, state.TotalSize);
        }
        InstallerLine = null;
        if (state.Status == DownloadStatus.Successful)
        {
            string? file = UpdatesDir() is { } dir ? Path.Combine(dir, "Varnhold-" + _offered.ToString(CultureInfo.InvariantCulture) + ".apk") : null;
            Screen.ShowUpdate("CHECKING THE DOWNLOADED UPDATE...", 1);
            bool ok = false;
            if (file != null)
            {
                // Copied before the task starts, because ServerChanged may clear the fields while
                // the worker is still hashing.
                long size = _offeredSize;
                string? sha = _offeredSha;
                var check = Task.Run(() => Intact(file, size, sha));
                while (!check.IsCompleted) yield return null;
                ok = check.Result;
            }
            if (ok)
            {
                // Both ids are set before Install, which reads _readyId and resets it if the
                // installer cannot be opened.
                _downloadId = -1;
                _readyId = id;
                Screen.SetServerEnabled(true);
                Install();
                yield break;
            }
        }
        // Reached by a failed transfer and by a finished file that did not pass the check.
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Updater: APK download {0} failed (reason {1})", id, state.Reason));
        Screen.ShowUpdate(FailedCaption, -1);
        try { dm.Remove(id); }
        catch (Exception e) { Log.Warning("Updater: could not remove the failed download: " + e.Message); }
        // Without the record the next tap enqueues a fresh download instead of taking up this one.
        ClearSavedDownload();
        _downloadId = -1;
        Screen.SetServerEnabled(true);
    }

    /// <summary>Takes up the saved download of the offered build, or enqueues a new one.</summary>
    private bool StartDownload(out IDownloadManager dm, out long id, out DownloadState state)
    {
        dm = null!;
        id = -1;
        state = default;
        try
        {
            dm = Devices.Downloads;
            id = SavedDownload(_offered);
            bool replace = id <= 0;
            if (id > 0)
            {
                state = dm.Query(id);
                // A saved id the manager reports with status 0 or as failed is replaced; a
                // pending, running, paused or finished one is kept.
                replace = state.Status is 0 or DownloadStatus.Failed;
            }
            if (replace)
            {
                if (id > 0) dm.Remove(id);
                id = Enqueue(dm);
                state = new DownloadState(DownloadStatus.Pending, 0, 0, 0);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Updater: could not start the APK download: " + e.Message);
            ClearSavedDownload();
            // Releases the claim Begin made with 0, so that the button works again.
            _downloadId = -1;
            Screen.ShowUpdate(FailedCaption, -1);
            Screen.SetServerEnabled(true);
            return false;
        }
    }

    private static DownloadState SafeQuery(IDownloadManager dm, long id, int lastReason)
    {
        try { return dm.Query(id); }
        catch (Exception e)
        {
            Log.Warning("Updater: could not query the APK download: " + e.Message);
            // Status 0 makes Download treat this as a failure; the last known reason is passed on
            // for its log line.
            return new DownloadState(0, 0, 0, lastReason);
        }
    }

    private void Install()
    {
        try
        {
            string uri = Devices.Downloads.UriForDownloadedFile(_readyId) ?? throw new IOException("the downloaded file is gone");
            Devices.Intents.InstallPackage(uri, ApkMime); // a view intent on the address, new task, read permission granted
            // _readyId stays set, so if the user dismisses the installer another tap opens it
            // again.
            Screen.ShowUpdate("UPDATE DOWNLOADED - TAP TO INSTALL", 1);
        }
        catch (Exception e)
        {
            Log.Warning("Updater: could not open the installer: " + e.Message);
            // Dropping both the id and the record sends the next tap through a whole new download.
            _readyId = -1;
            ClearSavedDownload();
            Screen.ShowUpdate("COULD NOT OPEN THE INSTALLER - TAP TO DOWNLOAD AGAIN", -1);
        }
    }
}
